/*
 * Plays the same headless run twice, once with every copy built new and once with copies reused,
 * and demands identical results. Play starts the app from command-line arguments in a temporary
 * data folder and returns the final scene dump, the report, one fingerprint per frame and the
 * number of reused copies. Fingerprint reduces the scene to a single number, so a difference is
 * caught in the frame where it begins and not just at the end.
 */
using System.Text.Json.Nodes;
using Eggfall.App;
using Eggfall.Platform;

namespace Eggfall.Tests.Game;

/// <summary>The game with copies of templates reused and with every copy built new: the same
/// seed and autoplayer give the same game, frame for frame.</summary>
public sealed class CopyReuseGameTests
{
    /// <summary>One headless run as the command line starts it, with a fingerprint of every frame:
    /// each live object's name, tag, layer, activity and place, the routines and the bodies.</summary>
    internal static (string dump, string report, List<ulong> frames, int reused) Play(bool reuse, double seconds, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-reuse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Written before the app starts, so that the run does not count as the first game of a
            // fresh data folder, which would open the rules window.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"isFirstTime\":1}");
            var cmd = CommandLine.Parse(new[] { "--headless", "--autoplay", "--scene", "Game", "--data-dir", dir,
                "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(args).ToArray());
            var app = new GameApp(cmd, Harness.Content);
            // Set before Start, like the frame handler below, so that no copy is made under the
            // other setting and no frame goes unrecorded.
            app.Engine.ReuseCopies = reuse;
            var frames = new List<ulong>();
            app.Loop.FrameEnded += () => frames.Add(Fingerprint(app.Engine.ActiveScene!));
            app.Start();
            app.RunHeadless();
            var scene = app.Engine.ActiveScene!;
            var report = JsonNode.Parse(RunReport.Build(app))!.AsObject();
            // These figures depend on the machine and its load and differ between any two runs, so
            // they are taken out before the reports are compared as text.
            foreach (var timing in new[] { "wallSeconds", "frameCostMeanMs", "frameCostP99Ms", "allocatedBytesPerFrame", "firstFrameMs",
                "worstFrameMs", "worstFrameWorkMs", "framesOver16_7Ms", "collectionsInPlay" })
                report.Remove(timing);
            return (SceneDump.Build(scene), report.ToJsonString(), frames, scene.ReusedCopies);
        }
        finally
        {
            // A folder that cannot be deleted must not fail the run or hide the real result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static ulong Fingerprint(Scene scene)
    {
        // The start value and the multiplier are those of the 64-bit FNV-1a hash. The order of
        // mixing matters, so two scenes with the same objects in another order differ.
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        // The closing 0xFF marks where a text ends, so "ab" then "c" does not mix like "a" then
        // "bc".
        void Text(string s) { foreach (char c in s) Mix(c); Mix(0xFF); }
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            Text(o.Name);
            Text(o.Tag);
            Mix((ulong)o.Layer);
            Mix(o.ActiveInHierarchy ? 1UL : 2UL);
            var p = o.Transform.Position;
            // The raw bits are mixed with no rounding, so even the smallest drift in a position
            // shows.
            Mix(BitConverter.SingleToUInt32Bits(p.X));
            Mix(BitConverter.SingleToUInt32Bits(p.Y));
            Mix(BitConverter.SingleToUInt32Bits(o.Transform.Rotation));
        }
        Mix((ulong)scene.Routines.RunningCount);
        Mix((ulong)scene.Physics.BodyCount);
        Mix((ulong)scene.Renderers.Items.Count);
        return h;
    }

    [Theory]
    [InlineData(121, new[] { "--free", "--seed", "4" })]
    [InlineData(121, new[] { "--series", "0", "--level", "1", "--seed", "9" })]
    [InlineData(60, new[] { "--series", "2", "--level", "3", "--seed", "1" })] // the shooting level: bombs shot in the air
    [InlineData(60, new[] { "--series", "2", "--level", "6", "--seed", "5" })] // the sky descent: clouds and branches
    public void Reused_copies_play_the_game_exactly_as_copies_built_new(double seconds, string[] args)
    {
        var built = Play(reuse: false, seconds, args);
        var reused = Play(reuse: true, seconds, args);
        Assert.Equal(0, built.reused);
        // Without a minimum of reuse the comparison would prove nothing, since both runs would
        // build their copies new.
        Assert.True(reused.reused >= 20, $"only {reused.reused} copies were reused");
        Assert.Equal(built.frames.Count, reused.frames.Count);
        // The length of the matching start is also the index of the first differing frame: if
        // frames 0 to 99 agree, this is 100. Zip stops at the shorter list, which is why the
        // counts are compared first.
        int first = built.frames.Zip(reused.frames).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(first == built.frames.Count, $"the game differs from frame {first} on");
        Assert.Equal(built.report, reused.report);
        Assert.Equal(built.dump, reused.dump);
    }
}
