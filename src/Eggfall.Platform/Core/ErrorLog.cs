namespace Eggfall.Platform;

/// <summary>The error log: one file in the data folder, mirrored on the console.</summary>
public sealed class ErrorLog
{
    private readonly string? _path;
    private readonly object _gate = new();

    /// <summary>A log appending to <paramref name="path"/> (kept in memory only when null), also written to the console unless told otherwise.</summary>
    public ErrorLog(string? path, bool echoToConsole = true)
    {
        _path = path;
        EchoToConsole = echoToConsole;
    }

    /// <summary>Whether each line also goes to the console's error stream; tests turn it off.</summary>
    public bool EchoToConsole { get; set; }
    /// <summary>The log file, or null when lines are kept in memory only.</summary>
    public string? FilePath => _path;
    /// <summary>Lines written this run, newest last (tests read it).</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Adds one line, time-stamped in the file. Safe from any thread; a log file that cannot be
    /// written is skipped, since the log must never stop the game.</summary>
    public void Write(string line) => Write(line, EchoToConsole);

    /// <summary>Adds one line to the log only, never to the console: a note for whoever reads the log
    /// (how the game is set up), not something a player starting the game needs to see.</summary>
    public void Note(string line) => Write(line, false);

    private void Write(string line, bool echo)
    {
        lock (_gate)
        {
            Lines.Add(line);
            if (echo) Console.Error.WriteLine(line);
            if (_path is null) return;
            try
            {
                File.AppendAllText(_path, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {line}{Environment.NewLine}");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Logs an error with its stack and where it happened (the behaviour and object for a
    /// component); used by the engine when a handler throws, so the game goes on.</summary>
    public void Exception(Exception e, object? where = null)
    {
        var place = where switch
        {
            Component c when c.GameObject is { } go => $"{c.GetType().Name} on '{go.Name}'",
            null => "game",
            _ => where.ToString(),
        };
        Write($"Error in {place}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }
}
