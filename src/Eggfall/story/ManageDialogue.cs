/*
 * Turns BasicValues.series and BasicValues.level into a ready dialogue scene in one pass from
 * Start. The series picks one of two tables of lines, and the level picks the case within it. In a
 * conversation three things have to agree: the order of the names, which gives portrait slots 1
 * and 2, the slot number in the second column of a line, and firstToTalk. CallDialogueManager
 * hands the lines over first, then the SetCharacters overloads fill the slots and reveal the
 * opening speaker. Since they read firstToTalk, a case must set it before that call.
 */
using System.Numerics;
using Eggfall.Platform;

namespace Eggfall.Game;

/// <summary>
/// The dialogue scene's script: when the scene starts it dresses it for the climate (background,
/// speech-box border, music), picks the conversation of the climate and level, decides who speaks
/// in which portrait slot and who speaks first, and hands the conversation to the
/// <see cref="DialogueManager"/> on the same object. Every line of the story is written here.
/// </summary>
/// <remarks>The special levels of each climate (0, 3, 6, 9, 13, 16, 19) have a briefing and level
/// 20, reached once the climate's last level is won, its ending; any other level number gets an
/// empty conversation with the guide's portrait, and the first press leaves the scene.</remarks>
public sealed class ManageDialogue : Behaviour
{
    /// <summary>
    /// The character names are lookup keys as well as labels: ReturnSprite compares them with
    /// sprite names, and SetCharacters uses them to find a child of characters. Renaming one means
    /// renaming the sprite and the figure with it.
    /// </summary>
    public const string HummingBird = "HummingBird";
    public const string Owl = "Owl";
    public const string Bear = "Bear";
    public const string RoadRunner = "RoadRunner";
    public const string Cactus = "Cactus";
    public const string Borders = "Borders";
    public const string DesertBorderColor = "#9DFF6C";
    /// <summary>
    /// The two modes FlipBox understands; any value other than this one gives the unmirrored box.
    /// </summary>
    private const string Mirrored = "r";
    private const string Normal = "o";

    /// <summary>Parent of the full figures, each named after its character.</summary>
    public GameObject? characters;
    /// <summary>Portrait sprites, each named after its character.</summary>
    public List<Sprite> sprites = new();
    /// <summary>Backgrounds by series number, 0 to 3.</summary>
    public List<Sprite> spritesBG = new();
    /// <summary>
    /// Optional: when it is null, Start skips the picture and does not index spritesBG at all.
    /// </summary>
    public GameObject? background;
    /// <summary>The speech box; its child "Borders" is the box's border.</summary>
    public GameObject? box;
    /// <summary>Music: entry 0 for the Ice climate, entry 1 for the Desert.</summary>
    public List<AudioClip> clips = new();
    /// <summary>
    /// Optional as well: without it no entry of clips is read, and the conversation is still set
    /// up.
    /// </summary>
    public AudioSource? audioSource;
    /// <summary>Portrait slot (1 or 2) of the conversation's first speaker.</summary>
    public int firstToTalk = 1;

    /// <summary>
    /// The order matters: the box is put back to normal before CheckSeries, because the cases there
    /// may mirror it and a later reset would undo that.
    /// </summary>
    protected override void Start()
    {
        // With a background present, the series must be a valid index into spritesBG, or the list
        // throws and no conversation is set up.
        background?.SetPicture(spritesBG[BasicValues.series]);
        FlipBox(Normal);
        CheckSeries();
    }

    /// <summary>
    /// Sorts the four series into two climates: 0 and 1 share the Ice lines and music, 2 and 3 the
    /// Desert ones. The clip is assigned before the conversation is built, and playback starts only
    /// at the end, for both climates in one place.
    /// </summary>
    private void CheckSeries()
    {
        if (BasicValues.series is 0 or 1)
        {
            if (audioSource is not null) audioSource.Clip = clips[0];
            CheckIceSeries();
        }
        else if (BasicValues.series is 2 or 3)
        {
            ChangeColorBorders(DesertBorderColor);
            if (audioSource is not null) audioSource.Clip = clips[1];
            CheckDesertSeries();
        }
        // The missing source is checked only here, after the conversation is built, so that a
        // silent scene still gets its lines and portraits.
        if (audioSource is null) return;
        audioSource.Loop = true;
        audioSource.Play();
    }

    /// <summary>
    /// Builds the Ice conversation. Each case changes only what differs from the defaults, which
    /// are the hummingbird alone in slot 1, speaking first, with an unmirrored box.
    /// </summary>
    private void CheckIceSeries()
    {
        // Position in this list decides the portrait slot when there are two names: the first gets
        // slot 1, the second slot 2.
        var names = new List<string> { HummingBird };
        var dialogues = new List<string[,]>();
        // No rows but still two columns, so a level without a case passes on the same shape of
        // table as the others, only with nothing in it.
        string[,] lines = new string[0, 2];
        switch (BasicValues.level)
        {
            case 0:
                // The flag is stored as the scene starts, before a line has been read, so leaving
                // the conversation early does not lose it.
                Save(PrefKeys.IntroductionIce);
                names.Add(Owl);
                // The owl opens from slot 2, so the box is mirrored and firstToTalk is set to
                // match the "2" of the first line. Changing who opens means changing all three.
                FlipBox(Mirrored);
                firstToTalk = 2;
                lines = new[,]
                {
                    { "You stole my eggs! These eggs are mine.", "2" },
                    { "I'm taking these back to my home at the top of the mountain.", "2" },
                    { "I saw the whole thing; that owl shouldn't have stolen your eggs!", "1" },
                    { "You're a scientist collecting eggs, you say?", "1" },
                    { "I live in these mountains. I can help you get them.", "1" },
                    { "Let's go, hurry now!", "1" },
                };
                break;
            case 3:
                Save(PrefKeys.SurvivalModeIce1);
                lines = new[,]
                {
                    { "Careful these roads are known for bombs.", "1" },
                    { "Expect many bombs to fall from the sky.", "1" },
                };
                break;
            case 6:
                lines = new[,]
                {
                    { "Things get crazy in this chasm. Standard rules no longer apply.", "1" },
                };
                break;
            case 9:
                Save(PrefKeys.MiniBossIce);
                // Removing the hummingbird leaves the bear as the only name. CallDialogueManager
                // then puts it in slot 2 by its name rather than by its position, which is what
                // the "2" in these lines relies on.
                names.Remove(HummingBird);
                names.Add(Bear);
                FlipBox(Mirrored);
                firstToTalk = 2;
                lines = new[,]
                {
                    { "How dare you wake me from my slumber!", "2" },
                    { "You shall pay.", "2" },
                };
                break;
            case 13:
                lines = new[,]
                {
                    { "We've almost made it to the nest of the owl.", "1" },
                    { "Expect more bombs soon.", "1" },
                };
                break;
            case 16:
                lines = new[,]
                {
                    { "We're so close. I think this area has different rules again.", "1" },
                };
                break;
            case 19:
                names.Add(Owl);
                FlipBox(Mirrored);
                firstToTalk = 2;
                lines = new[,]
                {
                    { "Who dares disturb my nesting site!?", "2" },
                    { "You have some eggs to return Owl!", "1" },
                    { "These are my eggs. I will not give them to the likes of you!", "2" },
                    { "Your friend is not welcome here if he's with you, Hummingbird.", "2" },
                    { "I've equipped your cart with the ability to throw eggs at the owl.", "1" },
                };
                break;
            case 20:
                names.Add(Owl);
                FlipBox(Mirrored);
                firstToTalk = 2;
                lines = new[,]
                {
                    { "I have fallen, you win.", "2" },
                    { "But these eggs were mine.", "2" },
                    { "I think we recovered most of these eggs.", "1" },
                    { "I’m glad I could help you find them.", "1" },
                };
                break;
        }
        // Reached from every case and also when no case matched, so the manager gets a
        // conversation, if only an empty one, at any level.
        CallDialogueManager(dialogues, lines, names);
    }

    /// <summary>
    /// The Desert counterpart of CheckIceSeries, with the same defaults and the same agreement
    /// between names, line numbers and firstToTalk. It stores no preference flags.
    /// </summary>
    private void CheckDesertSeries()
    {
        var names = new List<string> { HummingBird };
        var dialogues = new List<string[,]>();
        string[,] lines = new string[0, 2];
        switch (BasicValues.level)
        {
            case 0:
                // The roadrunner takes slot 2 but only answers later. The first line is a "1", so
                // firstToTalk keeps its default and the hummingbird's portrait is the one shown at
                // the start.
                names.Add(RoadRunner);
                lines = new[,]
                {
                    { "There should be more eggs around here.", "1" },
                    { "Wow, soo many eggs!", "1" },
                    { "I think we got them all.", "1" },
                    { "I recognize these eggs!", "2" },
                    { "They don’t belong to you!", "2" },
                    { "oh noo!!!", "1" },
                    { "The roadrunner has taken your eggs now.", "1" },
                    { "Fear not, I know these arid zones too.", "1" },
                    { "Let’s go!", "1" },
                };
                break;
            case 3:
                lines = new[,]
                {
                    { "The roadrunner has laid a trap ahead.", "1" },
                    { "Bombs are falling from the sky but fear not.", "1" },
                    { "I’ve equipped your cart with a special gun that shoots eggs.", "1" },
                    { "Just tap your cart to shoot an egg.", "1" },
                    { "Destroy all the bombs that fall to beat this level.", "1" },
                };
                break;
            case 6:
                lines = new[,]
                {
                    { "The only way ahead is to jump.", "1" },
                    { "The area below is filled with branches and spines.", "1" },
                    { "Dodge them on your way down.", "1" },
                };
                break;
            case 9:
                // As with the bear, the cactus ends up alone in the list and so goes to slot 2,
                // matching its lines.
                names.Remove(HummingBird);
                names.Add(Cactus);
                FlipBox(Mirrored);
                firstToTalk = 2;
                lines = new[,]
                {
                    { "I have watched you come into my desert.", "2" },
                    { "You show no respect for the plants and animals that live here.", "2" },
                    { "You have trampled my children.", "2" },
                    { "Your journey ends here!", "2" },
                };
                break;
            case 13:
                lines = new[,]
                {
                    { "Careful nothing but bombs falling ahead", "1" },
                };
                break;
            case 16:
                lines = new[,]
                {
                    { "Keep an eye out, for the rules warp again up ahead.", "1" },
                };
                break;
            case 19:
                names.Add(RoadRunner);
                FlipBox(Mirrored);
                lines = new[,]
                {
                    { "Return those eggs!", "1" },
                    { "So, you’ve managed to enter my lair.", "2" },
                    { "No matter, I will defeat you here.", "2" },
                };
                break;
            case 20:
                names.Add(RoadRunner);
                if (GameObject.FindChild("Box") is { } ownBox) ownBox.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                FlipBox(Mirrored);
                firstToTalk = 2;
                lines = new[,]
                {
                    { "*cries* these were my eggs!", "2" },
                    { "They were stolen from me!", "2" },
                    { "Lies! Lies!", "1" },
                };
                break;
        }
        CallDialogueManager(dialogues, lines, names);
    }

    /// <summary>
    /// Wraps the lines as the only conversation in the list, hands them over, and then places the
    /// characters. With one name, position would give slot 1, so the slot is chosen by name
    /// instead: the hummingbird goes to 1, anyone else to 2.
    /// </summary>
    private void CallDialogueManager(List<string[,]> dialogues, string[,] lines, List<string> names)
    {
        dialogues.Add(lines);
        GameObject.GetComponent<DialogueManager>()?.DefineDialogues(dialogues);
        // The first line is already showing: this is what makes the first speaker visible.
        if (names.Count > 1) SetCharacters(names);
        else if (names.Count == 1) SetCharacters(names[0], names[0] == HummingBird ? 1 : 2);
    }

    /// <summary>
    /// Gives list position i the slot i + 1, so { HummingBird, Owl } becomes slots 1 and 2. The
    /// first speaker is looked up again after each character, so a speaker in slot 2 is properly
    /// revealed on the second round, once its figure and picture are in place.
    /// </summary>
    private void SetCharacters(List<string> names)
    {
        for (int i = 0; i < names.Count; i++) SetCharacters(names[i], i + 1);
    }

    /// <summary>
    /// Hides the character's figure and portrait, fills them in, and then shows whichever slot
    /// speaks first. For the owl in slot 2 with firstToTalk 2, both are switched off and straight
    /// on again; for the roadrunner in slot 2 with firstToTalk 1 they stay off.
    /// </summary>
    private void SetCharacters(string name, int portraitNumber)
    {
        var manager = GameObject.GetComponent<DialogueManager>();
        // The hummingbird gets a portrait only: no figure is looked up for it, and the manager's
        // figure for its slot is left as it was.
        if (name != HummingBird)
        {
            var figure = characters?.FindChild(name);
            figure?.SetActive(false);
            if (manager is not null)
            {
                // The manager keeps the figure even while it is hidden. ShowFirstSpeaker below is
                // given it from there, so this must come first.
                if (portraitNumber == 2) manager.character2 = figure;
                else if (portraitNumber == 1) manager.character1 = figure;
            }
        }
        // The child's name is put together from the slot number, so the scene needs children
        // called "Portrait1" and "Portrait2"; a missing one is skipped.
        var portrait = GameObject.FindChild("Portrait" + portraitNumber);
        if (portrait is not null)
        {
            portrait.SetActive(false);
            portrait.SetPicture(ReturnSprite(name));
        }
        if (firstToTalk == 2) ShowFirstSpeaker(DialogueManager.Portrait2, manager?.character2);
        else if (firstToTalk == 1) ShowFirstSpeaker(DialogueManager.Portrait1, manager?.character1);
    }

    /// <summary>
    /// Switches on one slot's portrait and full figure, each independently of the other. A portrait
    /// that has no picture stays hidden, while its figure still appears if there is one.
    /// </summary>
    private void ShowFirstSpeaker(string portraitName, GameObject? figure)
    {
        var portrait = GameObject.FindChild(portraitName);
        if (portrait?.GetPicture() is not null) portrait.SetActive(true);
        figure?.SetActive(true);
    }

    /// <summary>
    /// Returns the first sprite whose name matches exactly, capitals included, or null when there
    /// is none.
    /// </summary>
    private Sprite? ReturnSprite(string name)
    {
        foreach (var sprite in sprites)
            if (sprite.Name == name) return sprite;
        return null;
    }

    /// <summary>
    /// Tints the border only if the code parses and the box has a "Borders" child with an Image;
    /// otherwise the colour stays as it was.
    /// </summary>
    private void ChangeColorBorders(string code)
    {
        if (!Color.TryParseHtml(code, out var color)) return;
        if (box?.FindChild(Borders)?.GetComponent<Image>() is { } border) border.Color = color;
    }

    /// <summary>
    /// Mirrors the box by giving it a negative X scale. The scale is set outright rather than
    /// multiplied, so calling this twice with the same mode does not flip it back; it also replaces
    /// any other scale the box had.
    /// </summary>
    private void FlipBox(string mode)
    {
        if (box is null) return;
        box.Transform.LocalScale = mode == Mirrored ? new Vector3(-1f, 1f, 1f) : new Vector3(1f, 1f, 1f);
    }

    /// <summary>
    /// Leaves the preference at 1 whatever it held before, and skips the write when it is already
    /// 1, as on a second visit to the same level.
    /// </summary>
    private void Save(string key)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key) == 1) return;
        Prefs.SetInt(key, 1);
    }
}
