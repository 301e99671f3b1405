using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Scenes;

/// <summary>The controls window, the same from the pause window and from the main menu's settings:
/// every action with its keys and pad button (each a button that rebinds it), the line that answers,
/// the controls that stay as they are (the pointer, the menus, the window), "Defaults" and "Back".
/// The window's opener and its way back are the caller's.</summary>
public static class ControlsPanel
{
    public const float Width = 12f, Height = 8.6f;
    private const float RowTop = 2.05f, RowStep = 0.8f, HeaderY = 2.75f;
    private static readonly float[] ColumnX = { -0.9f, 1.55f, 4.1f };
    private static readonly float[] ColumnW = { 2.2f, 2.2f, 2.5f };

    /// <summary>Builds the window (hidden) and returns it with its back button.</summary>
    public static (GameObject Window, GameObject Back) Build(Build b, GameObject parent)
    {
        var win = GameHud.Window(b, parent, "Controls Window", "Controls", Width, Height);
        var remap = win.AddComponent<RemapControls>();
        b.Label("Action Heading", "Action", win, -4.1f, HeaderY, 2.4f, 0.5f, 0.34f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left, bold: true);
        string[] headings = { "Key", "Other key", "Pad" };
        for (int c = 0; c < 3; c++)
            b.Label(headings[c] + " Heading", headings[c], win, ColumnX[c], HeaderY, ColumnW[c], 0.5f, 0.34f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true);
        var captions = new Text?[ControlBindings.Actions.Length][];
        var buttons = new List<GameObject>();
        for (int a = 0; a < ControlBindings.Actions.Length; a++)
        {
            var action = ControlBindings.Actions[a];
            float y = RowTop - a * RowStep;
            b.Label(action + " Name", ControlBindings.ActionName(action), win, -4.1f, y, 2.6f, 0.6f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left);
            captions[a] = new Text?[3];
            for (int c = 0; c < 3; c++)
            {
                string column = c == 0 ? RemapControls.KeyColumn : c == 1 ? RemapControls.OtherKeyColumn : RemapControls.PadColumn;
                var button = b.Button(action + " " + column, "button_wide_blue", win, ColumnX[c], y, ColumnW[c], 0.66f, "-", textSize: 0.32f);
                int col = c;
                button.GetComponent<Button>()!.AddListener($"{nameof(RemapControls)}.{nameof(RemapControls.Ask)}", () => remap.Ask(action, col));
                captions[a][c] = button.FindChild("Text")!.GetComponent<Text>();
                buttons.Add(button);
            }
        }
        GameHud.SameCaptionSize(buttons.ToArray());
        remap.captions = captions;
        remap.message = b.Label("Answer", "", win, 0, -1.0f, 10.8f, 0.55f, 0.36f, Palette.Ink, SortingLayerNames.Windows, 3, bold: true).GetComponent<Text>();
        var lines = string.Join("\n", ControlsText.FixedLines.Select(l => l.What + ": " + l.How));
        remap.fixedLines = b.Label("Fixed Controls", lines, win, 0, -2.1f, 10.8f, 1.45f, 0.32f, Palette.Ink, SortingLayerNames.Windows, 3, TextAlign.Left).GetComponent<Text>();
        var defaults = b.Button("Defaults", "button_wide_red", win, -2.2f, -3.22f, 3.0f, 0.8f, "Defaults");
        defaults.GetComponent<Button>()!.AddListener($"{nameof(RemapControls)}.{nameof(RemapControls.Defaults)}", remap.Defaults);
        var back = b.Button("Back", "button_wide", win, 2.2f, -3.22f, 3.0f, 0.8f, "Back");
        GameHud.SameCaptionSize(defaults, back);
        var focus = win.AddComponent<FocusOnShow>();
        focus.target = back;
        win.SetActive(false);
        return (win, back);
    }
}
