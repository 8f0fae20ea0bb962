namespace Orvalith.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(DateTime UtcTime, LogLevel Level, string Message);

/// <summary>Somewhere log lines go (the console, the on-screen console, a test's recorder).</summary>
public interface ILogListener
{
    /// <summary>May be called from any thread; implementations must be thread-safe.</summary>
    void Write(in LogEntry entry);
}

/// <summary>Free-form log lines fanned out to listeners. Safe to call from any thread.</summary>
public sealed class Log
{
    private readonly object _gate = new();
    private ILogListener[] _listeners = [];

    public void AddListener(ILogListener listener)
    {
        lock (_gate) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(ILogListener listener)
    {
        lock (_gate) _listeners = _listeners.Where(l => l != listener).ToArray();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        foreach (var l in Volatile.Read(ref _listeners))
        {
            try { l.Write(entry); }
            catch { /* a broken listener must not take logging down with it */ }
        }
    }
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogListener : ILogListener
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        var line = $"{entry.UtcTime:HH:mm:ss.fff} {Tag(entry.Level)} {entry.Message}";
        lock (_gate)
        {
            if (entry.Level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
        }
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
}

/// <summary>Keeps the last lines in memory; the on-screen console and tests read them.</summary>
public sealed class MemoryLogListener : ILogListener
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _lines = new();

    public MemoryLogListener(int capacity = 200) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    /// <summary>Bumped on every new line so readers can tell when to refresh.</summary>
    public int Version { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _lines.Enqueue(entry);
            while (_lines.Count > Capacity) _lines.Dequeue();
            Version++;
        }
    }

    public LogEntry[] Snapshot()
    {
        lock (_gate) return _lines.ToArray();
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }
}
