using Eggfall.App;
using Eggfall.Cart;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;

/// <summary>
/// Can a perfect player win a survival level? The level is run once with the cart parked and shielded
/// (the schedule of drops does not depend on the player), every bomb is recorded frame by frame, and a
/// full look-ahead over the whole clock follows every position the cart could hold: each frame it can
/// stay or move one step either way, and a position is lost when the catching box overlaps a bomb.
/// The level is winnable when some position survives the last frame.
/// </summary>
static class SurvivalOracle
{
    public const float Fps = 60f;

    public sealed record Result(int Series, int Level, int Seed, int Bombs, bool Winnable, float LostAt,
        int NarrowestCells, int Cells, float NarrowestAt, bool WinnableWithMargin);

    public static Result Run(ContentLibrary content, int series, int level, int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "eggfall-oracle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"isFirstTime\":1}");
        try
        {
            var cmd = CommandLine.Parse(new[] { "--headless", "--scene", "Game", "--series", series.ToString(), "--level", level.ToString(),
                "--seconds", "123", "--seed", seed.ToString(), "--data-dir", data });
            var app = new GameApp(cmd, content);
            app.Start();
            app.Step(1f / Fps);
            var ui = GameParts.Of(app.Engine.ActiveScene)!;
            var car = ui.Rules.car!;
            // Analysis only: the shield lets every bomb pass so the whole schedule can be seen.
            car.shieldState = new Car.ShieldState(8, true, 0, 0, int.MaxValue / 2);
            float cartY = car.Transform.Position.Y;
            var box = car.GameObject.GetComponent<BoxCollider2D>()!;
            float bandY = cartY + box.Offset.Y, halfW = box.Size.X * 0.5f, halfH = box.Size.Y * 0.5f;
            float radius = ui.Rules.spawner!.eggs[2].GetComponent<CircleCollider2D>()!.Radius;
            var frames = new List<List<(float X, float Y)>>();
            bool started = false;
            app.Loop.FrameEnded += () =>
            {
                if (ui.Hud.instructionWindow is { ActiveInHierarchy: true } w) w.FindChild("Play")?.GetComponent<Button>()?.Press();
                if (ui.Score.gameOver) return;
                if (!ui.Pause.paused) started = true;
                if (!started) return;
                var now = new List<(float, float)>();
                foreach (var o in ui.Rules.spawner!.VisibleObjects)
                    if (GameObject.Alive(o) && o.Tag == Tags.Bomb && o.Layer != Layers.Landed && o.GetComponent<Collider2D>() is not null)
                        now.Add((o.Transform.Position.X, o.Transform.Position.Y));
                frames.Add(now);
            };
            var seen = new HashSet<ObjectRef>();
            app.Loop.FrameEnded += () =>
            {
                foreach (var o in ui.Rules.spawner!.VisibleObjects)
                    if (o.Template?.Tag == Tags.Bomb) seen.Add(new ObjectRef(o));
            };
            app.RunHeadless();

            float step = car.speed / Fps;
            float reachRight = app.Engine.Session.Borders.Right - 0.35f;
            int cells = (int)MathF.Floor(reachRight / step);
            var (won, lostAt, narrow, narrowAt) = Search(frames, cells, step, bandY, halfW, halfH, radius);
            var (wonMargin, _, _, _) = Search(frames, cells, step, bandY, halfW, halfH, radius + 0.15f);
            return new Result(series, level, seed, seen.Count, won, lostAt, narrow, 2 * cells + 1, narrowAt, wonMargin);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Every cart position reachable frame by frame without touching a bomb.</summary>
    private static (bool Won, float LostAt, int Narrowest, float NarrowestAt) Search(List<List<(float X, float Y)>> frames,
        int cells, float step, float bandY, float halfW, float halfH, float radius)
    {
        int n = 2 * cells + 1;
        var alive = new bool[n];
        var next = new bool[n];
        alive[cells] = true; // the cart starts in the middle
        int narrowest = n;
        float narrowestAt = 0f;
        for (int f = 0; f < frames.Count; f++)
        {
            int count = 0;
            for (int c = 0; c < n; c++)
            {
                bool can = alive[c] || (c > 0 && alive[c - 1]) || (c < n - 1 && alive[c + 1]);
                if (can)
                {
                    float x = (c - cells) * step;
                    foreach (var (bx, by) in frames[f])
                    {
                        float dx = MathF.Max(MathF.Abs(bx - x) - halfW, 0f), dy = MathF.Max(MathF.Abs(by - bandY) - halfH, 0f);
                        if (dx * dx + dy * dy < radius * radius) { can = false; break; }
                    }
                }
                next[c] = can;
                if (can) count++;
            }
            (alive, next) = (next, alive);
            if (count == 0) return (false, f / Fps, 0, f / Fps);
            // Only after the opening seconds, when every cell has had time to be reached.
            if (f > 4 * Fps && count < narrowest) { narrowest = count; narrowestAt = f / Fps; }
        }
        return (true, -1f, narrowest, narrowestAt);
    }
}
