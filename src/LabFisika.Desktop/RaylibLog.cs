using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Raylib's own messages go into the program's log instead of the terminal: warnings and errors
/// at their level, its chatty information at debug level. Raylib may speak before the log is open
/// (the window opens while the helper thread opens the log): those lines wait and are written
/// when it is attached, or to stderr if it never is.
/// </summary>
public static unsafe partial class RaylibLog
{
    // Raylib's own line buffer is this size too.
    private const int LineBytes = 512;

    private static readonly Lock s_gate = new();
    private static readonly List<(LogLevel Level, string Message)> s_waiting = [];
    private static ILog? s_log;
    private static bool s_routed;

    /// <summary>Routes Raylib's messages from now on; call before any other Raylib call.</summary>
    public static void Route()
    {
        // The arguments are read through C's vsnprintf, whose va_list is a plain pointer only there.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        // Under the lock: a second caller (the start-up thread, before its sound device) returns only once it is done.
        lock (s_gate)
        {
            if (s_routed)
            {
                return;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.SetTraceLogCallback(&OnMessage);
            s_routed = true;
        }
    }

    /// <summary>Writes Raylib's messages into <paramref name="log"/>, those that waited first; null detaches it.</summary>
    public static void Attach(ILog? log)
    {
        lock (s_gate)
        {
            s_log = log;
            if (log is null)
            {
                return;
            }

            foreach ((LogLevel level, string message) in s_waiting)
            {
                log.Write(level, message);
            }

            s_waiting.Clear();
        }
    }

    /// <summary>Writes lines still waiting for a log to stderr: the run ends without one.</summary>
    public static void FlushToStderr()
    {
        lock (s_gate)
        {
            foreach ((LogLevel level, string message) in s_waiting)
            {
                if (level is LogLevel.Warning or LogLevel.Error)
                {
                    Console.Error.WriteLine(message);
                }
            }

            s_waiting.Clear();
        }
    }

    private const string NoAudioDevice = "raylib: AUDIO: Failed to initialize";

    /// <summary>The program's level for a Raylib level.</summary>
    public static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int raylibLevel, sbyte* format, sbyte* args)
    {
        try
        {
            LogLevel level = LevelOf(raylibLevel);
            ILog? log = s_log;
            if (log is not null && !log.IsEnabled(level))
            {
                return;
            }

            // The arguments are a C va_list: only C's own formatting can read them, and only once.
            byte* line = stackalloc byte[LineBytes];
            int n = VsnPrintf(line, LineBytes, format, args);
            string message = "raylib: " + (n < 0 ? "" : Encoding.UTF8.GetString(line, Math.Min(n, LineBytes - 1)));

            // No sound device is an ordinary silent run, which the audio backend reports itself.
            if (level == LogLevel.Warning && message.StartsWith(NoAudioDevice, StringComparison.Ordinal))
            {
                level = LogLevel.Info;
            }
            lock (s_gate)
            {
                if (s_log is { } target)
                {
                    target.Write(level, message);
                }
                else if (s_waiting.Count < 200)
                {
                    s_waiting.Add((level, message));
                }
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; a lost line is the lesser harm.
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
