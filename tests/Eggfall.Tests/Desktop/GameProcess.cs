using System.Diagnostics;

namespace Eggfall.Tests.Desktop;

/// <summary>
/// Runs the game itself, as a player starts it, in a process of its own. Window tests of the
/// whole game go through here: one window per process is how the game runs, and the OpenGL
/// driver does not take several windows opened and closed from the test runner's worker threads.
/// </summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output) Run(params string[] args) => Run(null, args);

    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var window = args.Contains("--headless") ? null : OpenWindow();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Eggfall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop on its own");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller stops it (and holds <see cref="OpenWindow"/> for a window).</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Eggfall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static readonly SemaphoreSlim OneWindow = new(1, 1);

    /// <summary>
    /// Held while a test's window is open. Every window test shares the suite's one display, and a
    /// window that opens there takes the keyboard focus from the one already open: a game that loses
    /// its focus pauses itself, as it should for a player, and its picture then shows the pause
    /// window. The "Game windows" collection keeps its own classes' windows apart; this gate also
    /// keeps apart a window test in any other class, which runs in parallel with that collection.
    /// </summary>
    public static IDisposable OpenWindow()
    {
        OneWindow.Wait();
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            OneWindow.Release();
        }
    }

    /// <summary>Window tests start here: without a display the test is reported skipped, never
    /// passed, and in CI (<c>CI=true</c>) a missing display fails it.</summary>
    public static void RequireDisplay()
    {
        bool has = !OperatingSystem.IsLinux()
                   || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                   || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!has) NoDisplay("no DISPLAY or WAYLAND_DISPLAY is set");
    }

    /// <summary>The window could not open for want of a display: a skip, or in CI a failure.</summary>
    public static void NoDisplay(string why)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI has no display for the window tests: {why.TrimEnd('.')}.");
        throw new SkipException($"No display ({why.TrimEnd('.')}): run the tests under a display, e.g. with ./test.sh or xvfb-run.");
    }
}
