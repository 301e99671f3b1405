using System.Text.Json;
using Eggfall.App;
using Eggfall.Game;
using Eggfall.Platform;

/// <summary>
/// The whole story played by the autoplayer from a fresh data folder: the 40 levels in order (Ice
/// series 0 and 1, Desert series 2 and 3), each tried with seeds 1 to 5 until one wins. After every
/// win the stored counts are read back from the progress file on disk and checked against the
/// unlock rule: the climate's count becomes the level won plus two (never lowered) and the last
/// level of a climate opens the next series.
/// </summary>
static class Campaign
{
    public const int Seeds = 5;

    public sealed record Attempt(string Climate, int Level, int Seed, bool Won, double Seconds, string Outcome);

    public static int Run(ContentLibrary content, TextWriter output, int firstSeed = 1)
    {
        var data = Path.Combine(Path.GetTempPath(), "eggfall-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        int failures = 0;
        output.WriteLine($"{"level",-10} {"won with seed",13} {"tries",6} {"game s",7} {"stored count",13} {"series",7} {"rule",5}   outcome");
        try
        {
            int expectedSeries = 0;
            foreach (var (climate, key, firstSeries) in new[] { ("Ice", PrefKeys.IceLevels, 0), ("Desert", PrefKeys.DesertLevels, 2) })
            {
                int expectedCount = 0;
                for (int level = 0; level < 20; level++)
                {
                    int series = firstSeries + (level >= 10 ? 1 : 0);
                    Attempt? won = null;
                    var tries = new List<Attempt>();
                    for (int seed = firstSeed; seed < firstSeed + Seeds && won is null; seed++)
                    {
                        var a = Play(content, data, climate, series, level, seed);
                        tries.Add(a);
                        if (a.Won) won = a;
                    }
                    var stored = ReadPrefs(data);
                    int count = stored.TryGetValue(key, out var c) ? c : 0;
                    int currentSeries = stored.TryGetValue(PrefKeys.CurrentSeries, out var cs) ? cs : 0;
                    if (won is not null)
                    {
                        expectedCount = Math.Max(expectedCount, level + 2);
                        if (level == 19) expectedSeries = Math.Max(expectedSeries, series + 1);
                    }
                    bool rule = count == expectedCount && (level < 19 || currentSeries == expectedSeries);
                    if (won is null || !rule) failures++;
                    string name = $"{climate} {level}";
                    string seedText = won is null ? "none" : won.Seed.ToString();
                    var last = tries[^1];
                    output.WriteLine($"{name,-10} {seedText,13} {tries.Count,6} {last.Seconds,7:0} {count,13} {currentSeries,7} {(rule ? "ok" : "BAD"),5}   "
                        + string.Join("; ", tries.Select(t => $"seed {t.Seed}: {t.Outcome}")));
                }
            }
        }
        finally { Directory.Delete(data, true); }
        output.WriteLine(failures == 0 ? "every level won, every count by the rule" : $"{failures} level(s) not won or counted wrong");
        return failures;
    }

    /// <summary>One try of a level, as a player starting it from the level chooser with that seed.</summary>
    public static Attempt Play(ContentLibrary content, string data, string climate, int series, int level, int seed)
    {
        var cmd = CommandLine.Parse(new[] { "--headless", "--autoplay", "--scene", "Game", "--series", series.ToString(),
            "--level", level.ToString(), "--seed", seed.ToString(), "--data-dir", data });
        var app = new GameApp(cmd, content);
        app.Start();
        const float dt = 1f / 60f;
        app.Step(dt);
        var ui = app.Engine.ActiveScene!.FindObjectOfType<UICanvas>()!;
        while (!ui.gameOver && app.Engine.Time.Elapsed < 400) app.Step(dt);
        bool won = ui.gameOver && !(ui.youLose?.ActiveSelf ?? false);
        string outcome = won ? "won" : ui.gameOver ? $"lost at {app.Engine.Time.Elapsed:0} s ({ui.lives} lives, {ui.normalEggs} caught, {ui.eggsDown} fallen)" : "no end";
        if (won) outcome += $" ({ui.lives} lives, {ui.normalEggs} caught, {ui.eggsDown} fallen)";
        double seconds = app.Engine.Time.Elapsed;
        app.Finish();
        return new Attempt(climate, level, seed, won, seconds, outcome);
    }

    private static Dictionary<string, int> ReadPrefs(string data)
    {
        var result = new Dictionary<string, int>();
        var file = Path.Combine(data, PreferenceStore.FileName);
        if (!File.Exists(file)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) result[p.Name] = v;
        return result;
    }
}
