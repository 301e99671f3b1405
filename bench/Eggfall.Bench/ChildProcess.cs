using System.Diagnostics;

namespace Eggfall.Bench;

/// <summary>The programs the benchmark starts: the game, the bare programs, the publish step.</summary>
internal static class ChildProcess
{
    /// <summary>Runs <paramref name="command"/> (the program, then its arguments) to its end and gives
    /// its exit code and what it printed. Its error stream is read at the same time, so neither stream
    /// can fill up and hold the program waiting.</summary>
    /// <param name="command">The program, then its arguments.</param>
    /// <param name="environment">Variables to set for it, over those of the benchmark.</param>
    public static (int Code, string Output) Run(IEnumerable<string> command, IReadOnlyDictionary<string, string>? environment = null)
    {
        var all = command.ToArray();
        var psi = new ProcessStartInfo(all[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in all.Skip(1)) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        errors.Wait();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
