namespace LabFisika.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>Every-frame readings and the like: the file log leaves them out unless asked.</summary>
    Debug,
}

/// <summary>The application log: for developers, never shown to learners.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);

    /// <summary>Whether lines of <paramref name="level"/> are kept: callers skip formatting them when not.</summary>
    bool IsEnabled(LogLevel level) => true;
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);

    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);

    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
