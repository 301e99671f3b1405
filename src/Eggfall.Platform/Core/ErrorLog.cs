namespace Eggfall.Platform;

/// <summary>The error log: one file in the data folder, mirrored on the console.</summary>
public sealed class ErrorLog
{
    private readonly string? _path;
    private readonly object _gate = new();

    public ErrorLog(string? path, bool echoToConsole = true)
    {
        _path = path;
        EchoToConsole = echoToConsole;
    }

    public bool EchoToConsole { get; set; }
    public string? FilePath => _path;
    /// <summary>Lines written this run, newest last (tests read it).</summary>
    public List<string> Lines { get; } = new();

    public void Write(string line)
    {
        lock (_gate)
        {
            Lines.Add(line);
            if (EchoToConsole) Console.Error.WriteLine(line);
            if (_path is null) return;
            try
            {
                File.AppendAllText(_path, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {line}{Environment.NewLine}");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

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
