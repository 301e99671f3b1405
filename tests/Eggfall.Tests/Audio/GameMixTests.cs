using System.Globalization;
using System.Text;
using Eggfall.App;
using Eggfall.Content;
using Eggfall.Drops;
using Eggfall.Gameplay;
using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Tests.Audio;

/// <summary>
/// The game's own mix, played headless through the real command line into a device that sums
/// every voice at its gain as the speakers get it: no scene goes past the mix's ceiling, busy
/// scenes sit near an ordinary level, the volume settings mean what they say and every cue is
/// heard to its end.
/// </summary>
[Collection("Game state")]
public sealed class GameMixTests
{
    /// <summary>This class's own content: a scene of another test that ends lets go of the sounds it
    /// loaded, and a shared piece of music let go mid-run would be heard late here.</summary>
    private static readonly Lazy<ContentLibrary> OwnContent = new(GameApp.CreateContent);

    /// <summary>A run of the game with the stored volumes given (null: a fresh install) and what it played.</summary>
    private static ListeningAudioDevice Play(int? music, int? effects, double seconds, string? script, params string[] args) =>
        PlayGame(music, effects, seconds, script, args).Device;

    private static (ListeningAudioDevice Device, PreferenceStore Prefs) PlayGame(int? music, int? effects, double seconds, string? script, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "eggfall-mix-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefs = new Dictionary<string, int> { [PrefKeys.IsFirstTime] = 1 };
            if (music is { } m) prefs[PrefKeys.MusicVolume] = m;
            if (effects is { } e) prefs[PrefKeys.EffectsVolume] = e;
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), System.Text.Json.JsonSerializer.Serialize(prefs));
            var all = new List<string> { "--headless", "--seed", "3", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dir };
            if (script != null)
            {
                File.WriteAllText(Path.Combine(dir, "input.txt"), script);
                all.AddRange(new[] { "--input", Path.Combine(dir, "input.txt") });
            }
            all.AddRange(args);
            var app = new GameApp(CommandLine.Parse(all.ToArray()), OwnContent.Value);
            app.Engine.Log.EchoToConsole = false;
            // Music is rendered on a worker thread for a device; a headless run would be far into the
            // level before it is ready, so it is rendered here first, as a window's first frames allow.
            foreach (var piece in Sounds.Music) _ = OwnContent.Value.Clip(piece).Pcm16;
            var device = new ListeningAudioDevice().Follow(app.Loop, 1f / 60f);
            app.Engine.Audio.Backend = device;
            app.Start();
            app.RunHeadless();
            app.Finish();
            return (device, app.Engine.Prefs);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static readonly string[] Ordinary = { "--scene", "Game", "--series", "0", "--level", "1", "--autoplay" };
    private static readonly Lazy<double> OrdinaryLevel = new(() => Loudness.IntegratedLufs(Play(null, null, 40, null, Ordinary).Recording(3)));

    public static TheoryData<string, string[], double, double> BusyScenes() => new()
    {
        { "survival", new[] { "--scene", "Game", "--series", "0", "--level", "3", "--autoplay" }, 40, 3 },
        { "bear", new[] { "--scene", "Game", "--series", "0", "--level", "9", "--autoplay" }, 40, 3 },
        { "desert survival", new[] { "--scene", "Game", "--series", "2", "--level", "13", "--autoplay" }, 40, 3 },
        { "the owl", new[] { "--scene", "Game", "--series", "1", "--level", "19", "--autoplay" }, 40, 3 },
        { "the roadrunner", new[] { "--scene", "Game", "--series", "3", "--level", "19", "--autoplay" }, 40, 3 },
        { "the sky descent", new[] { "--scene", "Game", "--series", "2", "--level", "6", "--autoplay" }, 40, 3 },
        { "the shooting level", new[] { "--scene", "Game", "--series", "2", "--level", "3", "--autoplay" }, 40, 3 },
        // Free mode is at its hardest two minutes in: every wave of drops as big and as quick as it gets.
        { "free mode at its hardest", new[] { "--scene", "Game", "--free", "--autoplay" }, 160, 125 },
    };

    [Theory]
    [MemberData(nameof(BusyScenes))]
    public void A_busy_scene_stays_under_the_ceiling_near_an_ordinary_level_with_every_cue_heard_whole(string scene, string[] args, double seconds, double from)
    {
        var device = Play(null, null, seconds, null, args);
        var mix = device.Recording(from);
        double lufs = Loudness.IntegratedLufs(mix);

        Assert.InRange(mix.SamplePeak, 0.3f, AudioSystem.Ceiling + 1e-3f);
        Assert.True(Math.Abs(lufs - OrdinaryLevel.Value) <= 3,
            $"{scene} measures {lufs:0.0} LUFS against {OrdinaryLevel.Value:0.0} for an ordinary level");
        Assert.Empty(device.Cut);
    }

    [Fact]
    public void A_fresh_install_sounds_exactly_as_stored_full_volumes_do()
    {
        var fresh = Play(null, null, 30, null, "--scene", "Game", "--free", "--autoplay");
        var stored = Play(100, 100, 30, null, "--scene", "Game", "--free", "--autoplay");
        Assert.True(fresh.Mix.Count > 30 * 44000 && fresh.Mix.Any(x => x != 0f));
        Assert.Equal(fresh.Mix, stored.Mix);
    }

    [Fact]
    public void Half_the_effects_volume_is_the_same_effects_six_decibels_quieter()
    {
        // Music off, so the effects alone are measured; bombs included, which sound at 50 % too.
        double full = Loudness.IntegratedLufs(Play(0, 100, 60, null, "--scene", "Game", "--free", "--autoplay").Recording(2));
        var halfRun = Play(0, 50, 60, null, "--scene", "Game", "--free", "--autoplay");
        double half = Loudness.IntegratedLufs(halfRun.Recording(2));
        Assert.InRange(full - half, 5.0, 7.0);
        Assert.Contains(Sounds.BombExplode, halfRun.Played);
    }

    /// <summary>A player's way from the logo into the first level: the focus moved along the main
    /// menu's buttons, buttons pressed, and the briefing conversation read line by line.</summary>
    private static string Walk()
    {
        var s = new StringBuilder();
        s.AppendLine("2.5 key down Space");
        s.AppendLine("2.6 key up Space");
        for (double t = 2.8; t < 3.6; t += 0.2)
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key down Tab\n{t + 0.1:0.0} key up Tab"));
        s.AppendLine("4.0 press \"Story Button\"");
        s.AppendLine("5.0 press \"Ice\"");
        s.AppendLine("6.0 press \"Level 1\"");
        for (double t = 7; t < 20; t += 0.5)
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0} key down Space\n{t + 0.1:0.0} key up Space"));
        return s.ToString();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]
    public void The_menus_a_conversation_and_a_level_are_silent_with_both_volumes_at_zero(int music, int effects)
    {
        var device = Play(music, effects, 26, Walk(), "--autoplay");
        if (music == 0 && effects == 0)
        {
            Assert.All(device.Mix, x => Assert.Equal(0f, x));
            return;
        }
        // The same walk with sound: every interface cue of the way is played, and heard whole.
        Assert.Contains(device.Mix, x => x != 0f);
        foreach (var cue in new[] { Sounds.ButtonFocus, Sounds.ButtonClick, Sounds.DialogueNext })
            Assert.Contains(cue, device.Played);
        // The main menu, the climate chooser and the level chooser share one theme: it runs on, begun once.
        Assert.Equal(1, device.Played.Count(p => p == Sounds.MusicMenu));
        Assert.Empty(device.Cut);
    }

    [Theory]
    [InlineData(3, Tags.HeartItem, Sounds.Heart)]
    [InlineData(4, Tags.SpeedItem, Sounds.Speed)]
    [InlineData(5, Tags.ShieldItem, Sounds.Shield)]
    [InlineData(1, Tags.RottenEgg, Sounds.CatchOther)]
    public void Whatever_the_cart_caught_before_each_catch_sounds_its_own_cue(int template, string tag, string cue)
    {
        using var h = new Harness(seed: 4).SkipIntroduction();
        var device = new ListeningAudioDevice().Follow(h.Loop, Harness.Dt);
        h.Engine.Audio.Backend = device;
        h.StartGame(0, 1);
        // An egg first, so a catch that kept the cart's last sound would sound like an egg.
        Catch(h, 0);
        int before = device.Played.Count;
        Catch(h, template, tag);
        h.Seconds(1.5);

        var after = device.Played.Skip(before).ToList();
        Assert.Equal(1, after.Count(p => p == cue));
        Assert.DoesNotContain(Sounds.EggCatch, after);
        Assert.Empty(device.Cut);
    }

    /// <summary>A drop of the spawner's kind comes down onto the cart, old enough to be caught, as the spawner's drops do.</summary>
    private static void Catch(Harness h, int template, string? tag = null)
    {
        var item = h.Engine.Instantiate(h.Spawner.eggs[template], h.Car.Transform.Position + new System.Numerics.Vector3(0, 3, 0));
        if (tag != null) Assert.Equal(tag, item.Tag);
        item.Layer = Layers.Catchable;
        h.Spawner.AddObjectVisible(item);
        Assert.True(h.RunUntil(() => item.IsDestroyed, 3), "the cart never caught it");
    }

    [Fact]
    public void A_won_level_ticks_its_last_seconds_and_chimes_each_star_it_earns()
    {
        var (device, prefs) = PlayGame(null, null, 130, null, Ordinary);
        int stars = prefs.GetInt(PrefKeys.Stars(true, 1));
        Assert.InRange(stars, 1, 3);
        Assert.Equal(Countdown.TickedSeconds, device.Played.Count(p => p == Sounds.CountdownTick));
        Assert.Equal(stars, device.Played.Count(p => p == Sounds.Star));
        Assert.Contains(Sounds.WinJingle, device.Played);
    }
}
