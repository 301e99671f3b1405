using Eggfall.Game;
using Eggfall.Platform;

namespace Eggfall.Tests.Story;

/// <summary>Every conversation of both climates played through the real dialogue scene: its lines
/// word for word, who speaks from which slot, who is visible, the fades, the briefing key the
/// script marks itself and where the scene leads afterwards.</summary>
[Collection("Game state")]
public sealed class ManageDialogueTests
{
    /// <summary>The briefing key the script marks, the characters of slots 1 and 2, the first
    /// speaker's slot and the rows (speaker slot, line).</summary>
    public sealed record Conversation(string? Key, string? Slot1, string? Slot2, int First, (int Slot, string Line)[] Rows);

    private static readonly Dictionary<(string Climate, int Level), Conversation> Catalogue = new()
    {
        [("Ice", 0)] = new("Introduction Ice", "HummingBird", "Owl", 2, new (int, string)[]
        {
            (2, "You stole my eggs! These eggs are mine."),
            (2, "I'm taking these back to my home at the top of the mountain."),
            (1, "I saw the whole thing; that owl shouldn't have stolen your eggs!"),
            (1, "You're a scientist collecting eggs, you say?"),
            (1, "I live in these mountains. I can help you get them."),
            (1, "Let's go, hurry now!"),
        }),
        [("Ice", 3)] = new("Survival Mode Ice 1", "HummingBird", null, 1, new (int, string)[]
        {
            (1, "Careful these roads are known for bombs."),
            (1, "Expect many bombs to fall from the sky."),
        }),
        [("Ice", 6)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "Things get crazy in this chasm. Standard rules no longer apply."),
        }),
        [("Ice", 9)] = new("MiniBoss Ice", null, "Bear", 2, new (int, string)[]
        {
            (2, "How dare you wake me from my slumber!"),
            (2, "You shall pay."),
        }),
        [("Ice", 13)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "We've almost made it to the nest of the owl."),
            (1, "Expect more bombs soon."),
        }),
        [("Ice", 16)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "We're so close. I think this area has different rules again."),
        }),
        [("Ice", 19)] = new(null, "HummingBird", "Owl", 2, new (int, string)[]
        {
            (2, "Who dares disturb my nesting site!?"),
            (1, "You have some eggs to return Owl!"),
            (2, "These are my eggs. I will not give them to the likes of you!"),
            (2, "Your friend is not welcome here if he's with you, Hummingbird."),
            (1, "I've equipped your cart with the ability to throw eggs at the owl."),
        }),
        [("Ice", 20)] = new(null, "HummingBird", "Owl", 2, new (int, string)[]
        {
            (2, "I have fallen, you win."),
            (2, "But these eggs were mine."),
            (1, "I think we recovered most of these eggs."),
            (1, "I’m glad I could help you find them."),
        }),
        [("Desert", 0)] = new(null, "HummingBird", "RoadRunner", 1, new (int, string)[]
        {
            (1, "There should be more eggs around here."),
            (1, "Wow, soo many eggs!"),
            (1, "I think we got them all."),
            (2, "I recognize these eggs!"),
            (2, "They don’t belong to you!"),
            (1, "oh noo!!!"),
            (1, "The roadrunner has taken your eggs now."),
            (1, "Fear not, I know these arid zones too."),
            (1, "Let’s go!"),
        }),
        [("Desert", 3)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "The roadrunner has laid a trap ahead."),
            (1, "Bombs are falling from the sky but fear not."),
            (1, "I’ve equipped your cart with a special gun that shoots eggs."),
            (1, "Just tap your cart to shoot an egg."),
            (1, "Destroy all the bombs that fall to beat this level."),
        }),
        [("Desert", 6)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "The only way ahead is to jump."),
            (1, "The area below is filled with branches and spines."),
            (1, "Dodge them on your way down."),
        }),
        [("Desert", 9)] = new(null, null, "Cactus", 2, new (int, string)[]
        {
            (2, "I have watched you come into my desert."),
            (2, "You show no respect for the plants and animals that live here."),
            (2, "You have trampled my children."),
            (2, "Your journey ends here!"),
        }),
        [("Desert", 13)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "Careful nothing but bombs falling ahead"),
        }),
        [("Desert", 16)] = new(null, "HummingBird", null, 1, new (int, string)[]
        {
            (1, "Keep an eye out, for the rules warp again up ahead."),
        }),
        [("Desert", 19)] = new(null, "HummingBird", "RoadRunner", 1, new (int, string)[]
        {
            (1, "Return those eggs!"),
            (2, "So, you’ve managed to enter my lair."),
            (2, "No matter, I will defeat you here."),
        }),
        [("Desert", 20)] = new(null, "HummingBird", "RoadRunner", 2, new (int, string)[]
        {
            (2, "*cries* these were my eggs!"),
            (2, "They were stolen from me!"),
            (1, "Lies! Lies!"),
        }),
    };

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (var (climate, level) in Catalogue.Keys) data.Add(climate, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_conversation_plays_word_for_word_with_the_speaker_in_view(string climate, int level)
    {
        var c = Catalogue[(climate, level)];
        bool ice = climate == "Ice";
        int series = (ice ? 0 : 2) + (level > 9 ? 1 : 0);
        using var stage = new DialogueStage().Enter(series, level, gameComplete: level == 20);

        Assert.Equal(c.First, stage.Script.firstToTalk);
        Assert.Equal(c.Key is null ? Array.Empty<string>() : new[] { c.Key }, stage.Engine.Prefs.All.Keys.ToArray());
        if (c.Key is not null) Assert.Equal(1, stage.Engine.Prefs.GetInt(c.Key));
        Assert.Equal(c.Rows.Length, stage.Manager.lenght);

        for (int i = 0; i < c.Rows.Length; i++)
        {
            if (i > 0)
            {
                stage.Settle();
                stage.Next();
            }
            var (slot, line) = c.Rows[i];
            var speaker = slot == 2 ? c.Slot2 : c.Slot1;
            Assert.Equal(line, stage.Line);
            Assert.Equal(i + 1, stage.Manager.id);
            Assert.Equal(slot == 2 ? -1f : 1f, stage.Box.Transform.LocalScale.X);
            Assert.Equal(speaker, stage.Showing(slot));
            Assert.Null(stage.Showing(3 - slot));
            Assert.Equal(speaker == ManageDialogue.HummingBird ? Array.Empty<string>() : new[] { speaker! }, stage.FiguresShowing());
            bool speakerChanged = i == 0 || c.Rows[i - 1].Slot != slot;
            Assert.Equal(speakerChanged ? "Fade" : "Idle", stage.Fade.CurrentStateName);
        }

        stage.Settle();
        Assert.Equal(SceneNames.Dialogue, stage.ActiveSceneName);
        stage.Next();
        string after = level != 20 ? SceneNames.Game : ice ? SceneNames.DesertLevels : SceneNames.Congratulations;
        Assert.Equal(after, stage.ActiveSceneName);
        Assert.False(BasicValues.gameComplete);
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
        Assert.Equal(0, stage.Manager.lenght);
        Assert.Equal("", stage.Line);
        Assert.Equal(ManageDialogue.HummingBird, stage.Showing(1));
        Assert.Null(stage.Showing(2));
        Assert.Empty(stage.FiguresShowing());
        Assert.Empty(stage.Engine.Prefs.All);
        stage.Next();
        Assert.Equal(SceneNames.Game, stage.ActiveSceneName);
    }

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
        var expected = desertBorder ? Color.FromBytes(157, 255, 108) : Eggfall.Scenes.DialogueScene.IceBorder;
        Assert.Equal(expected, border);
        var source = stage.Script.audioSource!;
        Assert.Equal(music, source.Clip!.Name);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
    }
}
