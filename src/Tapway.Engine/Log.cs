namespace Tapway.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where the engine and the game write what happened.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>
/// Keeps the most recent lines in memory (tests read them, the host may show them)
/// and passes every line on to an optional sink such as the console.
/// </summary>
public sealed class MemoryLog : ILog
{
    private readonly Queue<(LogLevel Level, string Message)> _lines = new();
    private readonly object _gate = new();
    private readonly int _capacity;
    private readonly Action<LogLevel, string>? _sink;

    public MemoryLog(int capacity = 2000, Action<LogLevel, string>? sink = null)
    {
        _capacity = capacity;
        _sink = sink;
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_lines.Count == _capacity) _lines.Dequeue();
            _lines.Enqueue((level, message));
        }
        _sink?.Invoke(level, message);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.Select(l => l.Message).ToList(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public static void ToConsole(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}
