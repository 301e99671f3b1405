/*
 * Runs a headless game on a temporary copy of a stored data folder and walks its menus with
 * simulated input to check what was loaded. Local helpers queue input, step frames of 1/60 s and
 * wait for a named scene. The checks follow the order of the walk, because each screen is reached
 * from the one before it: volumes from the session, then the record on the board, then level
 * progress.
 */
using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Records;

namespace Eggfall.Tests.App;

/// <summary>A data folder that the game wrote before its state moved into a session object (two
/// Ice levels won with two stars each, the volumes moved in the main menu's settings to 35% and 78%,
/// a lost free game recorded as "Ada") loads as it was: the same progress, the same volumes, the
/// record on the board.</summary>
public sealed class StoredDataTests
{
    /// <summary>
    /// The game gets a copy, so whatever it writes there leaves the fixture unchanged; the caller
    /// deletes the folder.
    /// </summary>
    private static string CopyOfFixture()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "Fixtures", "DataFolder");
        var to = Path.Combine(Path.GetTempPath(), "eggfall-stored-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    [Fact]
    public void A_data_folder_of_the_earlier_game_loads_with_its_progress_volumes_and_record()
    {
        var dir = CopyOfFixture();
        try
        {
            var app = new GameApp(CommandLine.Parse(["--headless", "--data-dir", dir, "--seed", "3"]), Harness.Content);
            var next = new List<Action<InputState>>();
            // Queued actions run once, at the start of the next frame, and are then dropped; Input
            // relies on this by queuing one and stepping one frame.
            app.Loop.BeforeFrame += _ =>
            {
                foreach (var a in next) a(app.Engine.Input);
                next.Clear();
            };
            void Frames(int n) { for (int i = 0; i < n; i++) app.Step(1f / 60f); }
            void Input(Action<InputState> a) { next.Add(a); Frames(1); }
            void Click(string name) => Input(i => i.PressObject(name));
            // Waits at most 600 frames, 10 seconds of game time, then steps once more and checks
            // that the scene is still active.
            bool Reach(string scene)
            {
                for (int i = 0; i < 600 && app.Engine.ActiveScene?.Name != scene; i++) Frames(1);
                Frames(1);
                return app.Engine.ActiveScene?.Name == scene;
            }

            app.Start();
            Assert.True(Reach(SceneNames.MenuStart), "the logo never gave way to the main menu");
            var volumes = app.Engine.Session.Volumes;
            Assert.Equal(0.35f, volumes.Music, 4);
            Assert.Equal(0.78f, volumes.Effects, 4);

            Input(i => i.SetKey(Key.Space, true));
            Input(i => i.SetKey(Key.Space, false));
            Click("Records Button");
            Frames(2);
            var board = app.Engine.ActiveScene!.FindObjectOfType<RegisterWindow>(includeInactive: true)!;
            Assert.Equal(new[] { "Ada" }, board.Rows.Select(r => r.GetChild(1).GetText()));
            Input(i => i.SetKey(Key.Escape, true));
            Input(i => i.SetKey(Key.Escape, false));

            Click("Story Button");
            Assert.True(Reach(SceneNames.ChooseSeries));
            Click("Ice");
            Assert.True(Reach(SceneNames.IceLevels));
            var chooser = app.Engine.ActiveScene!.FindObjectOfType<LevelsSelection>()!;
            // With levels 0 and 1 won, buttons 0 to 2 are open (the won ones and the next) and 3
            // to 19 are locked.
            Assert.Equal(Enumerable.Range(0, 20).Select(i => i < 3), chooser.buttons.Select(b => b.GetComponent<Button>()!.Interactable));
            var stars = app.Engine.ActiveScene!.FindObjectOfType<LevelStars>()!;
            // The third level is open but not won, so its stars stay hidden.
            Assert.Equal(new[] { true, true, false }, chooser.buttons.Take(3).Select(b => b.FindChild("Stars")!.ActiveSelf));
            Assert.All(chooser.buttons.Take(2), b => Assert.Equal(
                new[] { stars.fullStar, stars.fullStar, stars.emptyStar },
                Enumerable.Range(0, 3).Select(s => b.FindChild("Stars")!.GetChild(s).GetComponent<Image>()!.Sprite)));
        }
        finally
        {
            // A failed delete is ignored so that it can't replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
