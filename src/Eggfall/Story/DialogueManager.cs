using System.Globalization;
using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;

namespace Eggfall.Story;

/// <summary>
/// Shows a conversation line by line in the speech box: the box points at whoever speaks (normal
/// for portrait slot 1, mirrored for slot 2), only the speaking slot's portrait and figure are
/// visible, and a short fade plays whenever the speaker changes. After the last line it leaves the
/// dialogue scene: for the game, or after a climate's ending for the Desert level chooser or the
/// congratulations scene.
/// </summary>
/// <remarks>A conversation table has one row per line and two columns: the line as shown and the
/// speaker code, "2" for slot 2 and anything else for slot 1. The dialogue script hands the table
/// over inside a list; only the list's first table is read.</remarks>
public sealed class DialogueManager : GameBehaviour
{
    public const string Portrait1 = "Portrait1";
    public const string Portrait2 = "Portrait2";
    public const string FadeTrigger = "Fade";

    public GameObject? text;
    public GameObject? box;
    public GameObject? fade;
    public GameObject? character1;
    public GameObject? character2;
    public int id;
    public int lineCount;
    public int previous;
    public List<string[,]> dialoguesArray = new();
    public bool canPress = true;

    /// <summary>Takes the conversation and shows its first line at once.</summary>
    public void DefineDialogues(List<string[,]> dialogues)
    {
        dialoguesArray = dialogues;
        lineCount = dialoguesArray[0].Length / 2;
        if (id < lineCount) ShowDialogue();
    }

    /// <summary>The next-line control: shows the next line, or leaves the scene after the last one.</summary>
    public void ShowNext()
    {
        if (!canPress) return;
        if (id < lineCount)
        {
            ShowDialogue();
            return;
        }
        if (Session.ClimateFinished && Session.Series == 3)
        {
            Session.ClimateFinished = false;
            Scenes.Load(SceneNames.Congratulations);
        }
        else if (Session.ClimateFinished && Session.Series == 1)
        {
            Session.ClimateFinished = false;
            Scenes.Load(SceneNames.DesertLevels);
        }
        else
        {
            Scenes.Load(SceneNames.Game);
        }
    }

    private void ShowDialogue()
    {
        canPress = false;
        var table = dialoguesArray[0];
        int speaker = int.TryParse(table[id, 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
        if (speaker != previous) fade?.GetComponent<Animator>()?.SetTrigger(FadeTrigger);
        text?.SetText(table[id, 0]);
        if (box is not null) box.Transform.LocalScale = new Vector3(speaker == 2 ? -1f : 1f, 1f, 1f);
        HideAndShow(speaker != 2, speaker == 2, speaker);
        canPress = true;
        id++;
    }

    private void HideAndShow(bool ch1, bool ch2, int speaking)
    {
        character1?.SetActive(ch1);
        character2?.SetActive(ch2);
        ShowPortrait(Portrait1, ch1);
        ShowPortrait(Portrait2, ch2);
        previous = speaking;
    }

    private void ShowPortrait(string name, bool on)
    {
        // A slot the script gave no picture stays as it is.
        var portrait = GameObject.FindChild(name);
        if (portrait?.GetPicture() is not null) portrait.SetActive(on);
    }
}
