using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// The developer log: labfisika.log in the data folder, one line per entry with UTC time and level.
/// Callers only queue the line; a background thread writes it, so no caller waits on the disk.
/// Warnings and errors are echoed to stderr as well. Lines are appended whole, so two instances on
/// one data folder interleave their lines and never overwrite each other's.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "labfisika.log";

    // A log that outgrows this is moved aside at start, keeping one older generation.
    private const long MaxBytesAtStart = 1 << 20;

    private readonly BlockingCollection<Entry> _queue = new(new ConcurrentQueue<Entry>());
    private readonly Thread _writer;
    private readonly AppendOnlyFile? _file;
    private bool _disposed;

    private FileLog(AppendOnlyFile? file, string? openProblem)
    {
        _file = file;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _writer.Start();
        if (openProblem is not null)
        {
            Write(LogLevel.Warning, openProblem);
        }
    }

    public string? FilePath { get; private init; }

    /// <summary>Keep debug lines (every-frame readings) too; off, they cost their callers nothing.</summary>
    public bool Verbose { get; set; }

    public bool IsEnabled(LogLevel level) => level != LogLevel.Debug || Verbose;

    /// <summary>Opens (appending) the log in <paramref name="directory"/>; if that fails, logs to stderr only.</summary>
    public static FileLog Open(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytesAtStart)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            return new FileLog(AppendOnlyFile.Open(path), null) { FilePath = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new FileLog(null, $"log file '{path}' cannot be written ({e.Message}); logging to stderr only");
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (IsEnabled(level) && !_queue.IsAddingCompleted)
        {
            try
            {
                _queue.Add(new Entry(DateTime.UtcNow, level, message));
            }
            catch (InvalidOperationException)
            {
                // Closed between the check and the add: the program is ending.
            }
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
        _file?.Dispose();
        _queue.Dispose();
    }

    private static string Format(in Entry e)
    {
        string level = e.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            LogLevel.Debug => "DEBUG",
            _ => "INFO ",
        };

        // Continuation lines are indented so that every entry starts with its time.
        string message = e.Message.Replace("\n", "\n    ", StringComparison.Ordinal);
        return string.Create(CultureInfo.InvariantCulture, $"{e.Time:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level} {message}");
    }

    private void WriteLoop()
    {
        foreach (Entry e in _queue.GetConsumingEnumerable())
        {
            string line = Format(e);
            if (e.Level is LogLevel.Warning or LogLevel.Error)
            {
                Console.Error.WriteLine(line);
            }

            if (_file is not null)
            {
                try
                {
                    _file.AddLine(line);
                    if (_queue.Count == 0)
                    {
                        _file.Flush();
                    }
                }
                catch (IOException ex)
                {
                    Console.Error.WriteLine($"log write failed: {ex.Message}");
                }
            }
        }
    }

    private readonly record struct Entry(DateTime Time, LogLevel Level, string Message);
}
