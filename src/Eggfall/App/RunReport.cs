/*
 * Turns the state of a finished run into indented JSON text. Build takes the timing and allocation
 * figures from the GameApp, then reads the session, the active scene's score and the preferences
 * from its engine, with Session shaping the session part. It only reads and returns a string;
 * GameApp.Finish writes that to disk, after stopping the wall clock and saving the preferences.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Eggfall.Gameplay;
using Eggfall.Scenes;

namespace Eggfall.App;

/// <summary>The JSON written by --report at the end of a run.</summary>
public static class RunReport
{
    /// <summary>Field names that tools outside the game read (the golden runs compare "game" and
    /// "prefs" with runs recorded earlier): they keep these spellings whatever the code around them
    /// is called.</summary>
    public static class Fields
    {
        /// <summary>
        /// Game and Prefs are keys of the root object; the names after them are keys inside the
        /// Game object.
        /// </summary>
        public const string Game = "game";
        public const string Prefs = "prefs";
        public const string NormalEggs = "normalEggs";
        public const string RottenEggs = "rottenEggs";
        public const string Lives = "lives";
        public const string EggsDown = "eggsDown";
        public const string GameOver = "gameOver";
        public const string Pause = "pause";
    }

    public static string Build(GameApp app)
    {
        var engine = app.Engine;
        // The frameCost figures cover every frame of the run, while the worst-frame figures and
        // framesOver16_7Ms use the frames of play if a window recorded them, else the same set as
        // frameCost. For example, window frames of 10, 17 and 30 ms with driver waits of 1, 9 and
        // 2 ms give a worst frame of 30, a worst work of 28 and two frames over the 16.67 ms
        // limit.
        var root = new JsonObject
        {
            ["version"] = GameVersion.Text,
            ["frames"] = app.Frames,
            ["gameSeconds"] = Math.Round(engine.Time.Elapsed, 4),
            ["wallSeconds"] = Math.Round(app.WallSeconds, 4),
            ["frameCostMeanMs"] = Math.Round(app.FrameCostMean, 4),
            ["frameCostP99Ms"] = Math.Round(app.FrameCostP99, 4),
            ["allocatedBytesPerFrame"] = Math.Round(app.SteadyAllocatedBytesPerFrame, 2),
            ["worstFrameMs"] = Math.Round(app.PlayFrames.Max, 3),
            ["worstFrameWorkMs"] = Math.Round(app.PlayWork.Max, 3),
            ["framesOver16_7Ms"] = app.PlayFrames.Slow,
            ["collectionsInPlay"] = new JsonArray(app.CollectionsInPlay().Select(n => (JsonNode)n).ToArray()),
            ["scene"] = engine.ActiveScene?.Name,
            ["firstFrameMs"] = app.FirstFrame is { } ff ? Math.Round(ff.TotalMilliseconds, 1) : null,
        };
        // The key is left out, not written as null, when the engine's state is not a GameSession.
        if (engine.GameState is GameSession session) root["basicValues"] = Session(session);
        // A run that ends in a scene without these game parts has no "game" object, so a reader
        // must allow for its absence.
        if (GameParts.Of(engine.ActiveScene) is { } ui)
        {
            root[Fields.Game] = new JsonObject
            {
                [Fields.NormalEggs] = ui.Score.normalEggs,
                [Fields.RottenEggs] = ui.Score.rottenEggs,
                [Fields.Lives] = ui.Score.lives,
                [Fields.EggsDown] = ui.Score.eggsDown,
                [Fields.GameOver] = ui.Score.gameOver,
                [Fields.Pause] = ui.Pause.paused,
            };
        }
        // Unlike "game", this object is written even when no preference is stored, and is then
        // empty.
        var prefs = new JsonObject();
        foreach (var (k, v) in engine.Prefs.All) prefs[k] = v;
        root[Fields.Prefs] = prefs;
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
