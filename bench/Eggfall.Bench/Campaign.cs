using System.Text.Json;
using Eggfall.App;
using Eggfall.Gameplay;
using Eggfall.Menus;
using Eggfall.Platform;
using Eggfall.Scenes;
using Eggfall.Settings;

/// <summary>
/// The whole story played by the autoplayer from a fresh data folder: the 40 levels in order (Ice
/// series 0 and 1, Desert series 2 and 3), each tried with seeds 1 to 5 until one wins, every try
/// entered through the climate and level choosers as a player would, so a level is only played
/// once the wins before it have opened its button. After every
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
                        var a = Play(content, data, climate, level, seed);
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

    /// <summary>One try of a level as a player makes it: the game started with that seed on the
    /// climate chooser, the climate's card pressed, the level's button pressed (both must be open),
    /// the briefing of a first visit moved on with Space, and the level played by the autoplayer.</summary>
    public static Attempt Play(ContentLibrary content, string data, string climate, int level, int seed)
    {
        var cmd = CommandLine.Parse(new[] { "--headless", "--autoplay", "--scene", SceneNames.ChooseSeries,
            "--seed", seed.ToString(), "--data-dir", data });
        var app = new GameApp(cmd, content);
        app.Engine.Log.EchoToConsole = false;
        app.Start();
        const float dt = 1f / 60f;
        app.Step(dt);
        string outcome;
        bool won = false;
        string levels = climate == "Ice" ? SceneNames.IceLevels : SceneNames.DesertLevels;
        if (!Press(app, climate)) outcome = $"the {climate} card is locked";
        else if (!Until(app, () => app.Engine.ActiveScene?.Name == levels, 10) || !Wait(app, 0.5)) outcome = "no level chooser";
        else if (app.Engine.ActiveScene!.FindObjectOfType<LevelsSelection>() is not { } chooser || level >= chooser.buttons.Count
            || chooser.buttons[level].GetComponent<Button>() is not { Interactable: true } button)
            outcome = $"level button {level + 1} is locked";
        else
        {
            button.Press();
            // A first visit of a special level plays its briefing first: Space moves each line on
            // (keys are fed at the start of a frame, as the window's input is).
            bool space = false;
            app.Loop.BeforeFrame += _ =>
            {
                if (app.Engine.ActiveScene?.Name == SceneNames.Dialogue) app.Engine.Input.SetKey(Key.Space, space = !space);
                else if (space) app.Engine.Input.SetKey(Key.Space, space = false);
            };
            if (!Until(app, () => app.Engine.ActiveScene?.Name == SceneNames.Game, 120))
                outcome = $"the game never started (still in {app.Engine.ActiveScene?.Name})";
            else
            {
                var ui = GameParts.Of(app.Engine.ActiveScene)!;
                Until(app, () => ui.Score.gameOver, 400);
                won = ui.Score.gameOver && !(ui.Score.youLose?.ActiveSelf ?? false);
                outcome = (won ? "won" : ui.Score.gameOver ? $"lost at {app.Engine.Time.Elapsed:0} s" : "no end")
                    + $" ({ui.Score.lives} lives, {ui.Score.normalEggs} caught, {ui.Score.eggsDown} fallen)";
            }
        }
        double seconds = app.Engine.Time.Elapsed;
        app.Finish();
        return new Attempt(climate, level, seed, won, seconds, outcome);
    }

    /// <summary>Clicks the named button if it is open.</summary>
    private static bool Press(GameApp app, string name)
    {
        if (app.Engine.ActiveScene?.FindByName(name)?.GetComponent<Button>() is not { Interactable: true } b) return false;
        b.Press();
        return true;
    }

    /// <summary>A moment for a scene that just came up to start (its buttons open at start-up).</summary>
    private static bool Wait(GameApp app, double seconds)
    {
        double end = app.Engine.Time.Elapsed + seconds;
        return Until(app, () => app.Engine.Time.Elapsed >= end, seconds + 1);
    }

    private static bool Until(GameApp app, Func<bool> done, double seconds)
    {
        double end = app.Engine.Time.Elapsed + seconds;
        while (!done())
        {
            if (app.Engine.Time.Elapsed > end) return false;
            app.Step(1f / 60f);
        }
        return true;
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
