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

    /// <summary>True when there is a display to open windows on; in CI its absence is a failure.</summary>
    public static bool HasDisplay(Action<string> note)
    {
        bool has = !OperatingSystem.IsLinux()
                   || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                   || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (has) return true;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI has no display for the window tests.");
        note("Not run: no display (run the tests under a display, e.g. xvfb-run).");
        return false;
    }
}
