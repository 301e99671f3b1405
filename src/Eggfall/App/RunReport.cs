using System.Text.Json;
using System.Text.Json.Nodes;
using Eggfall.Gameplay;

namespace Eggfall.App;

/// <summary>The JSON written by --report at the end of a run.</summary>
public static class RunReport
{
    public static string Build(GameApp app)
    {
        var engine = app.Engine;
        var root = new JsonObject
        {
            ["frames"] = app.Frames,
            ["gameSeconds"] = Math.Round(engine.Time.Elapsed, 4),
            ["wallSeconds"] = Math.Round(app.WallSeconds, 4),
            ["frameCostMeanMs"] = Math.Round(app.FrameCostMean, 4),
            ["frameCostP99Ms"] = Math.Round(app.FrameCostP99, 4),
            ["allocatedBytesPerFrame"] = Math.Round(app.SteadyAllocatedBytesPerFrame, 2),
            ["scene"] = engine.ActiveScene?.Name,
            ["firstFrameMs"] = app.FirstFrame is { } ff ? Math.Round(ff.TotalMilliseconds, 1) : null,
        };
        var values = new JsonObject();
        foreach (var (k, v) in BasicValues.Snapshot())
            values[k] = v switch
            {
                float f => JsonValue.Create(Math.Round(f, 5)),
                int i => JsonValue.Create(i),
                bool b => JsonValue.Create(b),
                string s => JsonValue.Create(s),
                _ => null,
            };
        root["basicValues"] = values;
        if (engine.ActiveScene?.FindObjectOfType<UICanvas>(includeInactive: true) is { } ui)
        {
            root["game"] = new JsonObject
            {
                ["normalEggs"] = ui.normalEggs,
                ["rottenEggs"] = ui.rottenEggs,
                ["lives"] = ui.lives,
                ["eggsDown"] = ui.eggsDown,
                ["gameOver"] = ui.gameOver,
                ["pause"] = ui.pause,
            };
        }
        var prefs = new JsonObject();
        foreach (var (k, v) in engine.Prefs.All) prefs[k] = v;
        root["prefs"] = prefs;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
