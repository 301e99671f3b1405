using System.Numerics;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Story;

/// <summary>
/// The dialogue scene's script: when the scene starts it dresses it for the climate (background,
/// speech-box border, music), picks the conversation of the climate and level, decides who speaks
/// in which portrait slot and who speaks first, and hands the conversation to the
/// <see cref="DialogueManager"/> on the same object. The lines and their set-up come from the
/// story file (<see cref="Conversations"/>), under the name the <see cref="LevelTable"/> gives the level.
/// </summary>
/// <remarks>The special levels of each climate (0, 3, 6, 9, 13, 16, 19) have a briefing and level
/// 20, reached once the climate's last level is won, its ending; any other level number gets an
/// empty conversation with the guide's portrait, and the first press leaves the scene.</remarks>
public sealed class ManageDialogue : GameBehaviour
{
    public const string HummingBird = "HummingBird";
    public const string Owl = "Owl";
    public const string Bear = "Bear";
    public const string RoadRunner = "RoadRunner";
    public const string Cactus = "Cactus";
    public const string Borders = "Borders";
    public const string DesertBorderColor = "#9DFF6C";
    private const string Mirrored = "r";
    private const string Normal = "o";

    /// <summary>Parent of the full figures, each named after its character.</summary>
    public GameObject? characters;
    /// <summary>Portrait sprites, each named after its character.</summary>
    public List<Sprite> sprites = new();
    /// <summary>Backgrounds by series number, 0 to 3.</summary>
    public List<Sprite> spritesBG = new();
    public GameObject? background;
    /// <summary>The speech box; its child "Borders" is the box's border.</summary>
    public GameObject? box;
    /// <summary>Music: entry 0 for the Ice climate, entry 1 for the Desert.</summary>
    public List<AudioClip> clips = new();
    public AudioSource? audioSource;
    /// <summary>Portrait slot (1 or 2) of the conversation's first speaker.</summary>
    public int firstToTalk = 1;

    protected override void Start()
    {
        background?.SetPicture(spritesBG[Session.Series]);
        FlipBox(Normal);
        CheckSeries();
    }

    private void CheckSeries()
    {
        if (Session.Series is 0 or 1)
        {
            if (audioSource is not null) audioSource.Clip = clips[0];
            CheckIceSeries();
        }
        else if (Session.Series is 2 or 3)
        {
            ChangeColorBorders(DesertBorderColor);
            if (audioSource is not null) audioSource.Clip = clips[1];
            CheckDesertSeries();
        }
        if (audioSource is null) return;
        audioSource.Loop = true;
        audioSource.Play();
    }

    private void CheckIceSeries() => BuildConversation(Climate.Ice);

    private void CheckDesertSeries() => BuildConversation(Climate.Desert);

    /// <summary>Sets up the conversation the level table names for this level of the climate: marks
    /// its briefing, picks the speakers, mirrors the box and says who talks first. A level without
    /// one keeps the guide alone and an empty table.</summary>
    private void BuildConversation(Climate climate)
    {
        var names = new List<string> { HummingBird };
        var dialogues = new List<string[,]>();
        string[,] lines = new string[0, 2];
        var row = LevelTable.For(climate, Session.Level);
        if (row.Conversation is { } name && Conversations.Find(name) is { } conversation)
        {
            if (conversation.MarksBriefing && row.Briefing is { } key) Save(key);
            names = new List<string>(conversation.Speakers);
            if (conversation.MirrorOwnBox && GameObject.FindChild("Box") is { } ownBox)
                ownBox.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            if (conversation.Mirror) FlipBox(Mirrored);
            if (conversation.FirstToTalk is { } first) firstToTalk = first;
            lines = conversation.Table();
        }
        CallDialogueManager(dialogues, lines, names);
    }

    private void CallDialogueManager(List<string[,]> dialogues, string[,] lines, List<string> names)
    {
        dialogues.Add(lines);
        GameObject.GetComponent<DialogueManager>()?.DefineDialogues(dialogues);
        // The first line is already showing: this is what makes the first speaker visible.
        if (names.Count > 1) SetCharacters(names);
        else if (names.Count == 1) SetCharacters(names[0], names[0] == HummingBird ? 1 : 2);
    }

    private void SetCharacters(List<string> names)
    {
        for (int i = 0; i < names.Count; i++) SetCharacters(names[i], i + 1);
    }

    private void SetCharacters(string name, int portraitNumber)
    {
        var manager = GameObject.GetComponent<DialogueManager>();
        if (name != HummingBird)
        {
            var figure = characters?.FindChild(name);
            figure?.SetActive(false);
            if (manager is not null)
            {
                if (portraitNumber == 2) manager.character2 = figure;
                else if (portraitNumber == 1) manager.character1 = figure;
            }
        }
        var portrait = GameObject.FindChild("Portrait" + portraitNumber);
        if (portrait is not null)
        {
            portrait.SetActive(false);
            portrait.SetPicture(ReturnSprite(name));
        }
        if (firstToTalk == 2) ShowFirstSpeaker(DialogueManager.Portrait2, manager?.character2);
        else if (firstToTalk == 1) ShowFirstSpeaker(DialogueManager.Portrait1, manager?.character1);
    }

    private void ShowFirstSpeaker(string portraitName, GameObject? figure)
    {
        var portrait = GameObject.FindChild(portraitName);
        if (portrait?.GetPicture() is not null) portrait.SetActive(true);
        figure?.SetActive(true);
    }

    private Sprite? ReturnSprite(string name)
    {
        foreach (var sprite in sprites)
            if (sprite.Name == name) return sprite;
        return null;
    }

    private void ChangeColorBorders(string code)
    {
        if (!Color.TryParseHtml(code, out var color)) return;
        if (box?.FindChild(Borders)?.GetComponent<Image>() is { } border) border.Color = color;
    }

    private void FlipBox(string mode)
    {
        if (box is null) return;
        box.Transform.LocalScale = mode == Mirrored ? new Vector3(-1f, 1f, 1f) : new Vector3(1f, 1f, 1f);
    }

    private void Save(string key) => PrefKeys.MarkSeen(Prefs, key);
}
