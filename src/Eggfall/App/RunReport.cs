using System.Text.Json;
using System.Text.Json.Nodes;
using Eggfall.Gameplay;
using Eggfall.Scenes;

namespace Eggfall.App;

/// <summary>The JSON written by --report at the end of a run.</summary>
public static class RunReport
{
    public static string Build(GameApp app)
    {
        var engine = app.Engine;
        var root = new JsonObject
        {
            ["version"] = GameVersion.Text,
            ["frames"] = app.Frames,
            ["gameSeconds"] = Math.Round(engine.Time.Elapsed, 4),
            ["wallSeconds"] = Math.Round(app.WallSeconds, 4),
            ["frameCostMeanMs"] = Math.Round(app.FrameCostMean, 4),
            ["frameCostP99Ms"] = Math.Round(app.FrameCostP99, 4),
            ["allocatedBytesPerFrame"] = Math.Round(app.SteadyAllocatedBytesPerFrame, 2),
            ["scene"] = engine.ActiveScene?.Name,
            ["firstFrameMs"] = app.FirstFrame is { } ff ? Math.Round(ff.TotalMilliseconds, 1) : null,
        };
        if (engine.GameState is GameSession session) root["basicValues"] = Session(session);
        if (GameParts.Of(engine.ActiveScene) is { } ui)
        {
            root["game"] = new JsonObject
            {
                ["normalEggs"] = ui.Score.normalEggs,
                ["rottenEggs"] = ui.Score.rottenEggs,
                ["lives"] = ui.Score.lives,
                ["eggsDown"] = ui.Score.eggsDown,
                ["gameOver"] = ui.Score.gameOver,
                ["pause"] = ui.Pause.paused,
            };
        }
        var prefs = new JsonObject();
        foreach (var (k, v) in engine.Prefs.All) prefs[k] = v;
        root["prefs"] = prefs;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The game session as it stands at exit, one object per part of it.</summary>
    private static JsonObject Session(GameSession s) => new()
    {
        ["mode"] = s.Mode.ToString(),
        ["series"] = s.Series,
        ["level"] = s.Level,
        ["seriesName"] = s.SeriesName,
        ["climateFinished"] = s.ClimateFinished,
        ["spawner"] = new JsonObject
        {
            ["dropsEggs"] = s.Spawner.DropsEggs,
            ["dropsSpecials"] = s.Spawner.DropsSpecials,
            ["longestWait"] = Math.Round(s.Spawner.LongestWait, 5),
            ["burstMin"] = s.Spawner.BurstMin,
            ["burstMax"] = s.Spawner.BurstMax,
            ["atMaximum"] = s.Spawner.AtMaximum,
        },
        ["clock"] = new JsonObject
        {
            ["length"] = Math.Round(s.Clock.Length, 5),
            ["shown"] = s.Clock.Shown,
        },
        ["borders"] = new JsonObject
        {
            ["left"] = Math.Round(s.Borders.Left, 5),
            ["right"] = Math.Round(s.Borders.Right, 5),
            ["top"] = Math.Round(s.Borders.Top, 5),
            ["bottom"] = Math.Round(s.Borders.Bottom, 5),
        },
        ["volumes"] = new JsonObject
        {
            ["music"] = Math.Round(s.Volumes.Music, 5),
            ["effects"] = Math.Round(s.Volumes.Effects, 5),
        },
    };
}
