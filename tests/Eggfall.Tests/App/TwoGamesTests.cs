using System.Globalization;
using Eggfall.App;
using Eggfall.Tests.Desktop;

namespace Eggfall.Tests.App;

/// <summary>Two games in one process, stepped frame by frame in turn, each play exactly the game it
/// plays in a process of its own: nothing one game changes reaches the other.</summary>
public sealed class TwoGamesTests
{
    private const int Seconds = 20;

    /// <summary>A survival level of the Ice climate and the shooting level of the Desert, so the two
    /// games differ in mode, climate, borders, spawner and clock.</summary>
    private static readonly (string Series, string Level, string Seed)[] Levels = { ("0", "3", "11"), ("2", "3", "5") };

    private static string[] Args(string dir, (string Series, string Level, string Seed) level) =>
    [
        "--headless", "--autoplay", "--scene", "Game", "--series", level.Series, "--level", level.Level,
        "--seed", level.Seed, "--seconds", Seconds.ToString(CultureInfo.InvariantCulture),
        "--data-dir", dir, "--dump-scene", Path.Combine(dir, "scene.json"),
    ];

    private static string NewDataFolder(string root, string name)
    {
        var dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
        return dir;
    }

    [Fact]
    public void Two_levels_stepped_in_turn_in_one_process_each_end_as_in_a_process_of_their_own()
    {
        var root = Path.Combine(Path.GetTempPath(), "eggfall-two-games-" + Guid.NewGuid().ToString("N"));
        try
        {
            var alone = new string[Levels.Length];
            Parallel.For(0, Levels.Length, i =>
            {
                var dir = NewDataFolder(root, "alone-" + i);
                var (code, output) = GameProcess.Run(Args(dir, Levels[i]));
                Assert.True(code == 0, output);
                alone[i] = File.ReadAllText(Path.Combine(dir, "scene.json"));
            });

            var dirs = Levels.Select((_, i) => NewDataFolder(root, "together-" + i)).ToArray();
            var apps = Levels.Select((l, i) => new GameApp(CommandLine.Parse(Args(dirs[i], l)), Harness.Content)).ToArray();
            foreach (var app in apps) app.Start();
            for (int frame = 0; frame < Seconds * 60; frame++)
                foreach (var app in apps) app.Step(1f / 60f);
            foreach (var app in apps) app.Finish();

            for (int i = 0; i < Levels.Length; i++)
                Assert.Equal(alone[i], File.ReadAllText(Path.Combine(dirs[i], "scene.json")));
            // The two games really are different games.
            Assert.NotEqual(alone[0], alone[1]);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
