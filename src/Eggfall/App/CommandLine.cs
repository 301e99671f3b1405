/*
 * Turns the argument array into one settings object, or throws a CommandLineException whose
 * message names the problem. Parse walks the arguments once, left to right, and its local
 * functions Value and Int share the loop index, so reading a value also steps past it. The replay
 * and free-mode rules combine several options, so they are checked after the loop, when the order
 * of typing no longer matters. Nothing here opens a file or acts on a setting: paths and scene
 * names are kept as the text given.
 */
using System.Globalization;

namespace Eggfall.App;

/// <summary>What the player, a test or a benchmark asked for on the command line.</summary>
public sealed class CommandLine
{
    public bool Help;
    public bool Version;
    public bool Headless;
    /// <summary>
    /// Null means neither --windowed nor --fullscreen was given, which is different from false, an
    /// explicit --windowed.
    /// </summary>
    public bool? Fullscreen;
    public int Width = 1280, Height = 720;
    /// <summary>True when --size was given; otherwise the stored window size is used.</summary>
    public bool SizeGiven;
    public string? DataDir;
    /// <summary>
    /// Null means no seed was asked for, so 0 and negative numbers remain usable as seeds.
    /// </summary>
    public int? Seed;
    public string? Scene;
    public int? Series, Level;
    public bool Free;
    public int Fps = 60;
    public double? Seconds;
    public string? InputFile;
    public string? ReportFile;
    public string? DumpFile;
    public string? ScreenshotFile;
    public bool Autoplay;
    /// <summary>Frames drawn per second in a window (a display's refresh rate); the game's steps do not follow it.</summary>
    public int FrameRate = 60;
    public string? RecordReplayFile;
    public string? ReplayFile;
    public string? VerifyFile;

    /// <summary>The longest run --seconds asks for: about eleven days of game time.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>
    /// The limits and defaults in this text are typed by hand. A change to a range in Parse, to
    /// MaxSeconds or to a field's default has to be repeated here. The indent of the closing quotes
    /// is stripped from each line.
    /// </summary>
    public const string Usage = """
        Eggfall - catch the falling eggs!

        Usage: Eggfall [options]
          --windowed            play in a window (the default)
          --fullscreen          play full screen (F11 or Alt+Enter switch at any time)
          --size WxH            window size in pixels (default 1280x720)
          --data-dir DIR        where progress, records, settings and the log are kept
          --seed N              seed of the random source (the same seed and input give the same game)
          --scene NAME          start in that scene instead of the logo
          --series N            with --scene: the series to play (0-1 Ice, 2-3 Desert)
          --level N             with --scene: the level to play (0-19; 20 is a climate finished)
          --free                with --scene: free mode
          --headless            no window, GPU or sound; fixed-time frames as fast as possible
          --fps N               steps of game time per game second (1-1000, default 60)
          --frame-rate N        frames drawn per second in a window (1-1000, default 60)
          --seconds S           stop after S seconds of game time (0-1000000)
          --input FILE          scripted input, one event a line (see the README)
          --autoplay            let the game's own player drive the cart
          --report FILE         write a JSON report of the run at exit
          --dump-scene FILE     write the live object tree as JSON at exit
          --screenshot FILE     save the last frame drawn as PNG (windowed)
          --record-replay FILE  write a replay of this run at exit
          --replay FILE         play a replay (window: Esc leaves, 1, 2 and 4 set the speed;
                                headless: as fast as possible, with --report for its counters)
          --verify FILE         play a replay headless and say whether it gives what it claims
          --version             print the game's version
          --help                this text
        """;

    /// <summary>Parses the arguments; a bad option or value throws with one line naming it.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // An option with a value says one thing once: a second one would quietly win over the first.
            if (TakesValue(a) && !given.Add(a)) throw new CommandLineException($"option {a} given twice");
            // Takes the next argument as it stands, even one that starts with a dash, which is
            // what lets "--seed -5" work. It moves the loop's own index, so it must be called just
            // once per option: a second call would swallow the following option.
            string Value()
            {
                if (i + 1 >= args.Length) throw new CommandLineException($"option {a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                var v = Value();
                // Text that is no number and a number too large for an int both fail in TryParse,
                // so they give the same message as a value outside the range. Both ends of the
                // range are allowed.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new CommandLineException($"bad value '{v}' for {a} ({Range(min, max)})");
                return n;
            }
            // Names must match exactly, case included. A stray word that no option consumed as its
            // value ends in the default case and is refused.
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--windowed" or "--fullscreen":
                {
                    bool full = a == "--fullscreen";
                    // Repeating the same one of the two is harmless; only opposite choices clash,
                    // whichever comes first.
                    if (c.Fullscreen is { } earlier && earlier != full)
                        throw new CommandLineException("options --windowed and --fullscreen cannot go together");
                    c.Fullscreen = full;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    c.SizeGiven = true;
                    // "1280x720" splits into exactly two parts, while "1280" or "1x2x3" does not.
                    // The numbers are parsed straight into the fields, but a failure throws, so a
                    // half-filled object never reaches the caller.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out c.Width) || !int.TryParse(parts[1], out c.Height)
                        || c.Width < 320 || c.Height < 240 || c.Width > 16384 || c.Height > 16384)
                        throw new CommandLineException($"bad value '{v}' for --size (use WxH, for example 1280x720)");
                    break;
                }
                case "--data-dir": c.DataDir = Value(); break;
                case "--seed": c.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--scene":
                    c.Scene = Value();
                    break;
                case "--series": c.Series = Int(0, 3); break;
                case "--level": c.Level = Int(0, 20); break;
                case "--free": c.Free = true; break;
                case "--headless": c.Headless = true; break;
                case "--fps": c.Fps = Int(1, 1000); break;
                case "--seconds":
                {
                    var v = Value();
                    // The finite check is needed because NaN is neither below 0 nor above the
                    // maximum and would pass both comparisons. Exponents are accepted, so "1e3" is
                    // 1000 seconds.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                        || !double.IsFinite(s) || s < 0 || s > MaxSeconds)
                        throw new CommandLineException($"bad value '{v}' for --seconds (0 to {MaxSeconds:0})");
                    c.Seconds = s;
                    break;
                }
                case "--input": c.InputFile = Value(); break;
                case "--report": c.ReportFile = Value(); break;
                case "--dump-scene": c.DumpFile = Value(); break;
                case "--screenshot": c.ScreenshotFile = Value(); break;
                case "--autoplay": c.Autoplay = true; break;
                case "--frame-rate": c.FrameRate = Int(1, 1000); break;
                case "--record-replay": c.RecordReplayFile = Value(); break;
                case "--replay": c.ReplayFile = Value(); break;
                case "--verify": c.VerifyFile = Value(); break;
                default: throw new CommandLineException($"unknown option '{a}' (try --help)");
            }
        }
        // Set after the loop, so --verify implies headless wherever it stands among the options.
        if (c.VerifyFile != null) c.Headless = true;
        // Each chain of ?? yields the first value that is not null, so it asks whether any of
        // these options was given. Autoplay is a bool and is turned into a string or null to join
        // the chain.
        if ((c.ReplayFile ?? c.VerifyFile) != null && (c.Scene ?? c.InputFile ?? (c.Autoplay ? "" : null) ?? c.RecordReplayFile) != null)
            throw new CommandLineException("a replay plays as it was recorded: --replay and --verify take no --scene, --input, --autoplay or --record-replay");
        // Needs its own test, since ReplayFile ?? VerifyFile looks no further than the first when
        // both are set.
        if (c.ReplayFile != null && c.VerifyFile != null) throw new CommandLineException("--replay and --verify: one at a time");
        // Free mode is set as the main menu would set it for the scene started: the logo has none.
        if (c.Free && c.Scene is null && c.PlayedReplay is null) throw new CommandLineException("option --free needs --scene (for example --scene Game --free)");
        return c;
    }

    /// <summary>The replay this run plays, if any.</summary>
    public string? PlayedReplay => ReplayFile ?? VerifyFile;

    /// <summary>
    /// A name listed here is refused when it appears twice. The list does not make Parse read a
    /// value: that happens in the option's own case, through Value or Int.
    /// </summary>
    private static readonly string[] ValueOptions =
    {
        "--size", "--data-dir", "--seed", "--scene", "--series", "--level", "--fps", "--seconds",
        "--input", "--report", "--dump-scene", "--screenshot", "--replay", "--verify", "--record-replay",
    };

    private static bool TakesValue(string option) => Array.IndexOf(ValueOptions, option) >= 0;

    /// <summary>
    /// Only words the error message: Int(0, 3) gives "0 to 3", while the full int range, as --seed
    /// uses, reads better as "a whole number".
    /// </summary>
    private static string Range(int min, int max) =>
        min == int.MinValue && max == int.MaxValue ? "a whole number"
            : min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A type of its own lets a caller tell a mistyped command line from other failures and show just
/// the message.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
