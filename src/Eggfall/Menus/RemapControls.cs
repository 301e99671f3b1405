using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Menus;

/// <summary>
/// The controls window: one row per action with its two keys and its pad button, each a button
/// that shows what is bound. Pressing one waits for the key (or pad button) to bind: the next one
/// pressed is taken, Esc (or the pad's B) gives up, and a key another action already has is
/// refused with a line that says which. "Defaults" puts every binding back. Bindings are stored
/// with the settings as they change and saved when the window closes.
/// </summary>
public sealed class RemapControls : Behaviour
{
    public const string KeyColumn = "Key", OtherKeyColumn = "Other Key", PadColumn = "Pad";

    /// <summary>The binding buttons' captions, by action then column (key, other key, pad button).</summary>
    public Text?[][] captions = Array.Empty<Text?[]>();
    /// <summary>The line under the rows: what the window waits for, or why a key was refused.</summary>
    public Text? message;
    /// <summary>The lines that list the controls remapping leaves as they are.</summary>
    public Text? fixedLines;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Pads = Enum.GetValues<PadButton>();

    private GameAction? _action;
    private int _column;
    private long _askedAt = -1;
    private bool _release;

    private ControlBindings Bindings => Engine.Session.Controls;

    /// <summary>True while the window waits for a key or a pad button.</summary>
    public bool Waiting => _action is not null;

    protected override void OnEnable()
    {
        Bindings.Changed += Show;
        Show();
        if (message is not null) message.Value = "";
    }

    protected override void OnDisable()
    {
        Bindings.Changed -= Show;
        StopWaiting();
        _release = false;
        Scene.Ui.KeysCaptured = false;
        Bindings.Store(Prefs);
        Prefs.SaveIfChanged();
    }

    /// <summary>The binding button of <paramref name="action"/>'s <paramref name="column"/> was pressed:
    /// the next key (or pad button, for the pad column) pressed is bound there.</summary>
    public void Ask(GameAction action, int column)
    {
        _action = action;
        _column = column;
        _askedAt = Time.FrameCount;
        Scene.Ui.KeysCaptured = true;
        if (message is not null)
            message.Value = column == 2
                ? $"Press a pad button for \"{ControlBindings.ActionName(action)}\" (B to keep it as it is)"
                : $"Press a key for \"{ControlBindings.ActionName(action)}\" (Esc to keep it as it is)";
        Show();
    }

    /// <summary>Every binding back to the defaults.</summary>
    public void Defaults()
    {
        StopWaiting();
        Bindings.Reset();
        Bindings.Store(Prefs);
        if (message is not null) message.Value = "Every control is back to its default.";
    }

    protected override void Update()
    {
        if (_release)
        {
            _release = false;
            Scene.Ui.KeysCaptured = false;
        }
        if (_action is not { } action) return;
        // The key or click that asked is not the answer.
        if (Time.FrameCount == _askedAt) return;
        if (_column == 2)
        {
            if (Input.Pad.GetDown(PadButton.B) || Input.GetKeyDown(Key.Escape)) { Cancel(); return; }
            foreach (var b in Pads)
                if (Input.Pad.GetDown(b)) { Answer(Bindings.TryBindPad(action, b)); return; }
            return;
        }
        if (Input.GetKeyDown(Key.Escape) || Input.Pad.GetDown(PadButton.B)) { Cancel(); return; }
        if (!Input.AnyKeyDown) return;
        foreach (var k in Keys)
            if (k != Key.None && Input.GetKeyDown(k)) { Answer(Bindings.TryBindKey(action, _column, k)); return; }
    }

    private void Answer(string? refusal)
    {
        var action = _action!.Value;
        StopWaiting();
        if (refusal is null) Bindings.Store(Prefs);
        if (message is not null)
            message.Value = refusal ?? $"\"{ControlBindings.ActionName(action)}\": {ControlsText.Keys(Bindings, action)}, the pad's {ControlBindings.PadName(Bindings.PadOf(action))}";
        Show();
    }

    private void Cancel()
    {
        StopWaiting();
        if (message is not null) message.Value = "";
        Show();
    }

    // The keys go back to the menus a frame later, so the Esc that gave up (or the key just bound)
    // does not also close the window or press a button.
    private void StopWaiting()
    {
        if (_action is not null) _release = true;
        _action = null;
    }

    /// <summary>Writes what is bound on every binding button ("..." on the one waiting).</summary>
    public void Show()
    {
        for (int a = 0; a < captions.Length && a < ControlBindings.Actions.Length; a++)
        {
            var action = ControlBindings.Actions[a];
            for (int c = 0; c < captions[a].Length; c++)
            {
                if (captions[a][c] is not { } t) continue;
                t.Value = _action == action && _column == c ? "..."
                    : c == 2 ? ControlBindings.PadName(Bindings.PadOf(action))
                    : ControlBindings.KeyName(Bindings.KeyOf(action, c));
            }
        }
    }
}
