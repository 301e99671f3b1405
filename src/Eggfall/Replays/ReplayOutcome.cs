using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json.Nodes;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Scenes;

namespace Eggfall.Replays;

/// <summary>
/// What a replay claims came of its game, and what playing it again must give: the scene it ended
/// in, the counters, and a hash of where every object of play stood at the last step (the cart,
/// what falls, the bosses), so two games that only happen to end with the same counters differ.
/// </summary>
public sealed class ReplayOutcome
{
    private static readonly FrozenSet<string> PlayTags = new[]
    {
        Tags.NormalEgg, Tags.RottenEgg, Tags.Bomb, Tags.HeartItem, Tags.SpeedItem, Tags.ShieldItem, Tags.Ice,
        Tags.Branch, Tags.Projectile, Tags.Bird, Tags.Bear, Tags.Cactus, Tags.RoadRunner,
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The scene active at the end.</summary>
    public string Scene = "";
    /// <summary>The game's counters at the end (none outside a game scene).</summary>
    public int NormalEggs, RottenEggs, Lives, EggsDown;
    /// <summary>Whether the game was over.</summary>
    public bool GameOver;
    /// <summary>The hash of the objects of play.</summary>
    public string State = "";

    /// <summary>The score a free game's record gets: the caught eggs.</summary>
    public int Score => NormalEggs;

    /// <summary>The outcome of the game as it stands in <paramref name="engine"/>.</summary>
    public static ReplayOutcome Of(Engine engine)
    {
        var o = new ReplayOutcome { Scene = engine.ActiveScene?.Name ?? "" };
        ulong hash = 14695981039346656037UL;
        void Mix(ulong v)
        {
            for (int i = 0; i < 8; i++)
            {
                hash ^= (v >> (8 * i)) & 0xFF;
                hash *= 1099511628211UL;
            }
        }
        if (engine.ActiveScene is { } scene)
        {
            if (GameParts.Of(scene) is { } ui)
            {
                o.NormalEggs = ui.Score.normalEggs;
                o.RottenEggs = ui.Score.rottenEggs;
                o.Lives = ui.Score.lives;
                o.EggsDown = ui.Score.eggsDown;
                o.GameOver = ui.Score.gameOver;
            }
            foreach (var go in scene.Objects)
            {
                if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
                bool cart = go.Name == "Cart" && go.Parent is null;
                if (!cart && !PlayTags.Contains(go.Tag)) continue;
                var p = go.Transform.Position;
                Mix((ulong)go.Tag.Length);
                foreach (char c in go.Tag) Mix(c);
                Mix((ulong)go.Layer);
                Mix((uint)BitConverter.SingleToInt32Bits(p.X));
                Mix((uint)BitConverter.SingleToInt32Bits(p.Y));
            }
        }
        Mix((uint)o.NormalEggs);
        Mix((uint)o.RottenEggs);
        Mix((uint)o.Lives);
        Mix((uint)o.EggsDown);
        o.State = hash.ToString("x16", CultureInfo.InvariantCulture);
        return o;
    }

    /// <summary>What differs from <paramref name="claimed"/>, in a few words; null when nothing does.</summary>
    public string? DifferenceFrom(ReplayOutcome claimed)
    {
        if (Scene != claimed.Scene) return $"it ends in {Show(Scene)}, not in {Show(claimed.Scene)}";
        if (NormalEggs != claimed.NormalEggs) return $"it catches {NormalEggs} eggs, not the {claimed.NormalEggs} claimed";
        if (RottenEggs != claimed.RottenEggs) return $"it takes {RottenEggs} rotten eggs, not the {claimed.RottenEggs} claimed";
        if (EggsDown != claimed.EggsDown) return $"it lets {EggsDown} eggs fall, not the {claimed.EggsDown} claimed";
        if (Lives != claimed.Lives) return $"it ends with {Lives} lives, not the {claimed.Lives} claimed";
        if (GameOver != claimed.GameOver) return GameOver ? "its game is over, and the claim says it is not" : "its game is not over, and the claim says it is";
        if (State != claimed.State) return "the cart and what falls are not where the claim says";
        return null;
    }

    private static string Show(string scene) => scene.Length == 0 ? "no scene" : scene;

    internal JsonObject ToJson() => new()
    {
        ["scene"] = Scene,
        ["normalEggs"] = NormalEggs,
        ["rottenEggs"] = RottenEggs,
        ["lives"] = Lives,
        ["eggsDown"] = EggsDown,
        ["gameOver"] = GameOver,
        ["state"] = State,
    };

    internal static ReplayOutcome FromJson(JsonObject o) => new()
    {
        Scene = Replay.Text(o, "scene") is { Length: <= 64 } s ? s : throw new FormatException("no scene at the end"),
        NormalEggs = Replay.Int(o, "normalEggs"),
        RottenEggs = Replay.Int(o, "rottenEggs"),
        Lives = Replay.Int(o, "lives"),
        EggsDown = Replay.Int(o, "eggsDown"),
        GameOver = o["gameOver"]?.GetValue<bool>() ?? false,
        State = Replay.Text(o, "state") is { Length: <= 32 } h ? h : throw new FormatException("no state at the end"),
    };
}
