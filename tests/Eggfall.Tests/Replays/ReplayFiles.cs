using System.Text.Json;
using Eggfall.Tests.Desktop;

namespace Eggfall.Tests.Replays;

/// <summary>Scripts, folders and the pieces of reports the replay tests compare.</summary>
internal static class ReplayFiles
{
    public static string TempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"eggfall-{what}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A player's way into a free game from the main menu (the start prompt, the Free button,
    /// the loading bar, the rules window), then driving left and right by turns until the game is lost.</summary>
    public static string MenuToFreeGame(string dir)
    {
        var lines = new List<string> { "1.0 key down Enter", "1.1 key up Enter", "2.0 press \"Free Button\"", "3.5 key down Enter", "3.6 key up Enter" };
        for (int i = 0; i < 30; i++)
        {
            double t = 4.0 + i * 1.3;
            string key = i % 2 == 0 ? "Right" : "Left";
            lines.Add(FormattableString.Invariant($"{t:0.00} key down {key}"));
            lines.Add(FormattableString.Invariant($"{t + 1.1:0.00} key up {key}"));
        }
        var path = Path.Combine(dir, "menu-free.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>The counters and every object of play (tag, layer, position) at the end of a run, from its report and scene dump.</summary>
    public static string PlayOf(string report, string dump)
    {
        using var r = JsonDocument.Parse(File.ReadAllText(report));
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var objects = new List<string>();
        void Walk(JsonElement o, string path)
        {
            string name = o.GetProperty("name").GetString()!;
            string here = path + "/" + name;
            if (o.GetProperty("activeInHierarchy").GetBoolean())
            {
                string tag = o.GetProperty("tag").GetString()!;
                if (tag != "Untagged" || here == "/Cart")
                {
                    var p = o.GetProperty("position");
                    objects.Add(FormattableString.Invariant($"{here}|{tag}|{o.GetProperty("layer").GetInt32()}|{p[0].GetDouble():0.000},{p[1].GetDouble():0.000}"));
                }
            }
            foreach (var c in o.GetProperty("children").EnumerateArray()) Walk(c, here);
        }
        foreach (var o in d.RootElement.GetProperty("objects").EnumerateArray()) Walk(o, "");
        objects.Sort(StringComparer.Ordinal);
        string game = r.RootElement.TryGetProperty("game", out var g) ? g.GetRawText() : "no game";
        return $"{r.RootElement.GetProperty("scene").GetString()} {r.RootElement.GetProperty("frames").GetInt64()} frames\n{game}\n{string.Join("\n", objects)}";
    }

    /// <summary>Whether an object of that name is active in a scene dump.</summary>
    public static bool ActiveInDump(string dump, string name)
    {
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        bool Walk(JsonElement o) =>
            (o.GetProperty("name").GetString() == name && o.GetProperty("activeInHierarchy").GetBoolean())
            || o.GetProperty("children").EnumerateArray().Any(Walk);
        return d.RootElement.GetProperty("objects").EnumerateArray().Any(Walk);
    }

    /// <summary>Runs the game headless and returns its exit code and output.</summary>
    public static (int Code, string Output) Headless(params string[] args) => GameProcess.Run(args.Prepend("--headless").ToArray());
}
