/*
 * Plays the conversations of both climates in the real dialogue scene and holds them against two
 * sources: the Catalogue table for cast, briefing key and length, and the embedded story file for
 * the lines. FileRows reads that file without the Conversations class, so a fault in the game's
 * reader cannot hide itself. Levels turns the Catalogue keys into test cases, and a conversation
 * without an entry there is not played line by line. Other tests cover faulty story files, levels
 * without a conversation, and the backdrop, border and music.
 */
using System.Text.Json;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Story;

namespace Eggfall.Tests.Story;

/// <summary>Every conversation of both climates played through the real dialogue scene: its lines as
/// the story file has them, who speaks from which slot, who is visible, the fades, the briefing key
/// the script marks itself and where the scene leads afterwards.</summary>
public sealed class ManageDialogueTests
{
    /// <summary>The briefing key the script marks, the characters of slots 1 and 2, the first
    /// speaker's slot and the number of rows.</summary>
    public sealed record Setup(string? Key, string? Slot1, string? Slot2, int First, int Rows);

    /// <summary>
    /// A null key means that entering the level stores no preference, and a null slot means that
    /// nobody stands there. On ice level 9, for example, slot 1 is empty and the Bear in slot 2
    /// speaks first, for two rows.
    /// </summary>
    private static readonly Dictionary<(Climate Climate, int Level), Setup> Catalogue = new()
    {
        [(Climate.Ice, 0)] = new("Introduction Ice", "HummingBird", "Owl", 2, 6),
        [(Climate.Ice, 3)] = new("Survival Mode Ice 1", "HummingBird", null, 1, 2),
        [(Climate.Ice, 6)] = new(null, "HummingBird", null, 1, 1),
        [(Climate.Ice, 9)] = new("MiniBoss Ice", null, "Bear", 2, 2),
        [(Climate.Ice, 13)] = new(null, "HummingBird", null, 1, 2),
        [(Climate.Ice, 16)] = new(null, "HummingBird", null, 1, 1),
        [(Climate.Ice, 19)] = new(null, "HummingBird", "Owl", 2, 5),
        [(Climate.Ice, 20)] = new(null, "HummingBird", "Owl", 2, 4),
        [(Climate.Desert, 0)] = new(null, "HummingBird", "RoadRunner", 1, 9),
        [(Climate.Desert, 3)] = new(null, "HummingBird", null, 1, 5),
        [(Climate.Desert, 6)] = new(null, "HummingBird", null, 1, 3),
        [(Climate.Desert, 9)] = new(null, null, "Cactus", 2, 4),
        [(Climate.Desert, 13)] = new(null, "HummingBird", null, 1, 1),
        [(Climate.Desert, 16)] = new(null, "HummingBird", null, 1, 1),
        [(Climate.Desert, 19)] = new(null, "HummingBird", "RoadRunner", 1, 3),
        [(Climate.Desert, 20)] = new(null, "HummingBird", "RoadRunner", 2, 3),
    };

    /// <summary>The rows of a conversation read straight from the story file built into the game,
    /// without the game's own reader.</summary>
    private static (int Slot, string Line)[] FileRows(Climate climate, int level)
    {
        using var stream = typeof(ManageDialogue).Assembly.GetManifestResourceStream(Conversations.ResourceName)!;
        // JsonDocument rejects comments by default, so they have to be skipped explicitly.
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The level must have a conversation; the Catalogue keys and the levels given to
        // The_story_reads_as_written do.
        string name = LevelTable.For(climate, level).Conversation!;
        // ToArray reads all the rows before the document is disposed; a lazy query would fail once
        // the caller used it.
        return doc.RootElement.GetProperty(name).GetProperty("lines").EnumerateArray()
            .Select(l => (l.GetProperty("speaker").GetInt32(), l.GetProperty("text").GetString()!))
            .ToArray();
    }

    private static DialogueStage Enter(Climate climate, int level)
    {
        // Each climate has two series, the second for levels above 9: ice level 9 gives 0, ice 13
        // gives 1 and desert 13 gives 2 + 1 = 3.
        int series = (climate == Climate.Ice ? 0 : 2) + (level > 9 ? 1 : 0);
        // The completion flag is set only for the ending level, where it decides which scene
        // follows.
        return new DialogueStage().Enter(series, level, gameComplete: level == LevelTable.Ending);
    }

    public static TheoryData<Climate, int> Levels()
    {
        var data = new TheoryData<Climate, int>();
        foreach (var (climate, level) in Catalogue.Keys) data.Add(climate, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_conversation_plays_the_story_file_line_for_line_with_the_speaker_in_view(Climate climate, int level)
    {
        var c = Catalogue[(climate, level)];
        var rows = FileRows(climate, level);
        // The scene is compared with the file itself, so a line lost from the file would go
        // unnoticed without this fixed count.
        Assert.Equal(c.Rows, rows.Length);
        using var stage = Enter(climate, level);

        Assert.Equal(c.First, stage.Script.firstToTalk);
        // Compares the whole set of stored keys, so an additional preference written on entry
        // fails too.
        Assert.Equal(c.Key is null ? Array.Empty<string>() : new[] { c.Key }, stage.Engine.Prefs.All.Keys.ToArray());
        if (c.Key is not null) Assert.Equal(1, stage.Engine.Prefs.GetInt(c.Key));
        Assert.Equal(rows.Length, stage.Manager.lineCount);

        for (int i = 0; i < rows.Length; i++)
        {
            // Enter has already put up row 0; each later row needs one press.
            if (i > 0)
            {
                // Lets the fade of the last change finish, so that a "Fade" state below can only
                // come from this row.
                stage.Settle();
                stage.Next();
            }
            var (slot, line) = rows[i];
            // The file gives a slot number; the Catalogue tells which character stands there.
            var speaker = slot == 2 ? c.Slot2 : c.Slot1;
            Assert.Equal(line, stage.Line);
            Assert.Equal(i + 1, stage.Manager.id);
            Assert.Equal(slot == 2 ? -1f : 1f, stage.Box.Transform.LocalScale.X);
            Assert.Equal(speaker, stage.Showing(slot));
            // 3 - slot is the other slot: 1 gives 2 and 2 gives 1.
            Assert.Null(stage.Showing(3 - slot));
            // The hummingbird shows only as a portrait, so no full figure is expected while it
            // speaks.
            Assert.Equal(speaker == ManageDialogue.HummingBird ? Array.Empty<string>() : new[] { speaker! }, stage.FiguresShowing());
            // The first row counts as a change, since no speaker comes before it.
            bool speakerChanged = i == 0 || rows[i - 1].Slot != slot;
            Assert.Equal(speakerChanged ? "Fade" : "Idle", stage.Fade.CurrentStateName);
        }

        stage.Settle();
        // The last line stays up until it is pressed away; time alone must not end the scene.
        Assert.Equal(SceneNames.Dialogue, stage.ActiveSceneName);
        stage.Next();
        // Only the ending level leads elsewhere, from ice to the desert levels and from desert to
        // the congratulations.
        string after = level != LevelTable.Ending ? SceneNames.Game
            : climate == Climate.Ice ? SceneNames.DesertLevels : SceneNames.Congratulations;
        Assert.Equal(after, stage.ActiveSceneName);
        // The ending clears the flag, and on the other levels it was never set.
        Assert.False(stage.Session.ClimateFinished);
    }

    /// <summary>Lines of the story as written, straight and typographic apostrophes and the
    /// asterisks included, reached in the scene the way a player reads them.</summary>
    [Theory]
    [InlineData(Climate.Ice, 0, 0, 2, "You stole my eggs! These eggs are mine.")]
    [InlineData(Climate.Ice, 19, 3, 2, "Your friend is not welcome here if he's with you, Hummingbird.")]
    [InlineData(Climate.Ice, 20, 3, 1, "I’m glad I could help you find them.")]
    [InlineData(Climate.Desert, 0, 8, 1, "Let’s go!")]
    [InlineData(Climate.Desert, 3, 2, 1, "I’ve equipped your cart with a special gun that shoots eggs.")]
    [InlineData(Climate.Desert, 13, 0, 1, "Careful nothing but bombs falling ahead")]
    [InlineData(Climate.Desert, 20, 0, 2, "*cries* these were my eggs!")]
    public void The_story_reads_as_written(Climate climate, int level, int row, int slot, string line)
    {
        using var stage = Enter(climate, level);
        // Rows count from zero, so row 3 takes three presses and row 0 none.
        for (int i = 0; i < row; i++)
        {
            stage.Settle();
            stage.Next();
        }
        Assert.Equal(line, stage.Line);
        Assert.Equal(slot == 2 ? -1f : 1f, stage.Box.Transform.LocalScale.X);
    }

    [Fact]
    public void Every_conversation_of_the_story_file_belongs_to_a_level()
    {
        // A set, because a name used by several levels should count once. The comparison works
        // both ways: it fails for a conversation no level uses and for a level naming one the file
        // lacks. Both sides are sorted because neither collection promises an order.
        var named = new HashSet<string>();
        foreach (var climate in new[] { Climate.Ice, Climate.Desert })
            for (int level = 0; level <= LevelTable.Ending; level++)
                if (LevelTable.For(climate, level).Conversation is { } name) named.Add(name);
        Assert.Equal(named.Order(), Conversations.Catalogue.Keys.Order());
    }

    /// <summary>
    /// The faults are a speaker number out of range, empty lists, a speaker given as text, and a
    /// missing speakers list. The message must quote the conversation's name so that the faulty
    /// entry can be found.
    /// </summary>
    [Theory]
    [InlineData("""{ "A": { "speakers": ["HummingBird"], "lines": [ { "speaker": 3, "text": "x" } ] } }""")]
    [InlineData("""{ "A": { "speakers": [], "lines": [] } }""")]
    [InlineData("""{ "A": { "speakers": ["HummingBird"], "lines": [ { "speaker": "1", "text": "x" } ] } }""")]
    [InlineData("""{ "A": { "lines": [] } }""")]
    public void A_faulty_story_file_names_the_conversation(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Conversations.Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json))));
        Assert.Contains("\"A\"", e.Message);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 5)]
    [InlineData(1, 10)]
    [InlineData(1, 14)]
    [InlineData(2, 1)]
    [InlineData(3, 10)]
    [InlineData(3, 17)]
    public void A_level_without_a_conversation_shows_the_guide_and_the_first_press_leaves(int series, int level)
    {
        using var stage = new DialogueStage().Enter(series, level);
        Assert.Equal(0, stage.Manager.lineCount);
        Assert.Equal("", stage.Line);
        // The guide's portrait shows even though there is no line to speak.
        Assert.Equal(ManageDialogue.HummingBird, stage.Showing(1));
        Assert.Null(stage.Showing(2));
        Assert.Empty(stage.FiguresShowing());
        Assert.Empty(stage.Engine.Prefs.All);
        stage.Next();
        Assert.Equal(SceneNames.Game, stage.ActiveSceneName);
    }

    /// <summary>
    /// The backdrop number follows the series, while border and music follow the climate: series 0
    /// and 1 are ice, 2 and 3 desert.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "dialogue_bg_0", false, "music_dialogue_ice")]
    [InlineData(1, 14, "dialogue_bg_1", false, "music_dialogue_ice")]
    [InlineData(1, 20, "dialogue_bg_1", false, "music_dialogue_ice")]
    [InlineData(2, 0, "dialogue_bg_2", true, "music_dialogue_desert")]
    [InlineData(2, 9, "dialogue_bg_2", true, "music_dialogue_desert")]
    [InlineData(3, 14, "dialogue_bg_3", true, "music_dialogue_desert")]
    [InlineData(3, 20, "dialogue_bg_3", true, "music_dialogue_desert")]
    public void The_scene_is_dressed_for_the_climate(int series, int level, string backdrop, bool desertBorder, string music)
    {
        using var stage = new DialogueStage().Enter(series, level);
        Assert.Equal(backdrop, stage.Scene.FindByName("Background")!.GetPicture()!.Name);
        var border = stage.Box.FindChild(ManageDialogue.Borders)!.GetComponent<Image>()!.Color;
        // The desert colour is written out here, so changing it in the game fails this test; the
        // ice colour is read from the scene and follows it.
        var expected = desertBorder ? Color.FromBytes(157, 255, 108) : Eggfall.Scenes.DialogueScene.IceBorder;
        Assert.Equal(expected, border);
        var source = stage.Script.audioSource!;
        Assert.Equal(music, source.Clip!.Name);
        Assert.True(source.Loop);
        // The music has to be playing by the end of the first frame, the only one Enter runs.
        Assert.True(source.IsPlaying);
    }
}
