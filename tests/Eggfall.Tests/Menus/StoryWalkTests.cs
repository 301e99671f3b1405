/*
 * Plays one long headless run of the whole application from generated input and checks the route,
 * the timing and the saved progress. Script writes the timed input lines, the test stores them in
 * a temporary folder that also serves as the data folder, and the command line points the app at
 * both. Scene changes are recorded with their game time during the run, and later checks address
 * them by position. The script's times depend on one another, so a longer briefing or level means
 * moving the later presses and the total run length too.
 */
using System.Globalization;
using System.Text;
using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Menus;

/// <summary>The first steps of story mode played through the real command line with a scripted
/// input file, from the logo to the first won level and back to the level chooser.</summary>
public sealed class StoryWalkTests
{
    private static string Script()
    {
        var s = new StringBuilder();
        s.AppendLine("# the logo gives way to the main menu at 2 s");
        s.AppendLine("2.5 key down Space");
        s.AppendLine("2.6 key up Space");
        s.AppendLine("3.0 press \"Story Button\"");
        s.AppendLine("4.0 press \"Ice\"");
        s.AppendLine("5.0 press \"Level 1\"");
        s.AppendLine("# the first level of a fresh game starts with its briefing: Space moves it on");
        // Gives 68 presses, from 6.0 to 39.5 s, each released 0.1 s later so that the next one
        // counts as a new press. The invariant culture keeps the decimal point whatever the
        // machine's language.
        for (double t = 6; t < 40; t += 0.5)
        {
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key down Space"));
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 0.1:0.0} key up Space"));
        }
        s.AppendLine("# two minutes of play later, the win window");
        // The game scene must come by 38 s and the level lasts a little over 120 s, so the win
        // window is expected well before 190. The run ends at 195, which leaves five seconds to
        // reach the level chooser.
        s.AppendLine("190 press \"Next Level\"");
        return s.ToString();
    }

    [Fact]
    public void From_the_logo_through_the_briefing_to_a_won_first_level_and_back_to_the_chooser()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-walk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var input = Path.Combine(dir, "walk.txt");
        File.WriteAllText(input, Script());
        try
        {
            var cmd = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "5", "--seconds", "195", "--data-dir", dir, "--input", input });
            // Reuses the content that MenuGame loads once, so this run does not load it again.
            var app = new GameApp(cmd, MenuGame.Content);
            app.Engine.Log.EchoToConsole = false;
            var visited = new List<(string Scene, double At)>();
            // Subscribed before Start so that the logo is recorded as entry 0. That makes entry 1
            // the main menu, 5 the game and 6 the chooser after the win.
            app.Engine.Scenes.SceneChanged += s => visited.Add((s.Name, app.Engine.Time.Elapsed));
            app.Start();
            Assert.Equal(SceneNames.Logo, app.Engine.ActiveScene!.Name);
            app.RunHeadless();
            var scene = app.Engine.ActiveScene!;
            var chooser = scene.FindObjectOfType<LevelsSelection>();
            var levelTwo = scene.FindByName("Level 2")?.GetComponent<Button>();
            app.Finish();

            Assert.Equal(
                new[] { SceneNames.Logo, SceneNames.MenuStart, SceneNames.ChooseSeries, SceneNames.IceLevels, SceneNames.Dialogue, SceneNames.Game, SceneNames.IceLevels },
                visited.Select(v => v.Scene));
            Assert.InRange(visited[1].At, 2.0, 2.1);
            // Time between entering the game scene and returning to the chooser, so it includes
            // the wait for the scripted press on the win window.
            var played = visited[6].At - visited[5].At;
            Assert.True(played > 120, $"the level lasted {played:0.0} s");
            // The briefing is over long before the Spaces of the script stop.
            Assert.InRange(visited[5].At, 6, 38);
            Assert.NotNull(chooser);
            Assert.True(levelTwo!.Interactable);
            Assert.False(scene.FindByName("Level 3")!.GetComponent<Button>()!.Interactable);
            // The session has moved on to level index 1, the second level, still in series 0 and
            // in story mode. That agrees with Level 2 being open and Level 3 locked.
            Assert.Equal((1, 0, false), (app.Engine.Session.Level, app.Engine.Session.Series, app.Engine.Session.IsFree));

            var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)))!;
            // Read from disk, so this checks what a restart would find. The stored 2 matches the
            // two open levels.
            Assert.Equal(2, saved[PrefKeys.IceLevels]);
            Assert.Equal(1, saved[PrefKeys.CurrentSeries]);
            Assert.Equal(1, saved[PrefKeys.IntroductionIce]);
            // Leaving out the first letter matches both "Exception" and "exception".
            Assert.DoesNotContain(app.Engine.Log.Lines, l => l.Contains("xception"));
        }
        finally
        {
            // Runs after a failed assert as well. An IOException from the delete is swallowed so
            // that it cannot hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
