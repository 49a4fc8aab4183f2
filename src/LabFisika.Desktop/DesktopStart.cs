using System.Diagnostics;
using System.Globalization;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// From the parsed options to a running window: the content checks and the preparation on a
/// helper thread while this thread opens the window, then the frame loop; every way out of the
/// start-up ends with its exit code and a message.
/// </summary>
public static class DesktopStart
{
    public const string WindowTitle = "LabFisika";

    /// <summary>Runs the program; the result is the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        if (options.Check)
        {
            ChooseCulture(options);
            return ContentCheck.Run(options.ContentDir, options.SceneGiven ? options.Scene : null, Console.Out, Console.Error);
        }

        try
        {
            return RunWindowed(options);
        }
        finally
        {
            RaylibLog.Attach(null);
            RaylibLog.FlushToStderr();
        }
    }

    /// <summary>
    /// Sets the culture of numbers shown and typed, for every thread that has not set its own: with
    /// no culture named by the system (LANG unset, C or POSIX), the lessons' language. Reading the
    /// system's culture loads the ICU libraries: the start-up thread does it while this thread opens
    /// the window, which formats no number before it has waited for that thread (Raylib's messages
    /// meanwhile wait for the log, which is opened after the culture is chosen).
    /// </summary>
    internal static void ChooseCulture(DesktopOptions options)
    {
        CultureInfo? chosen = options.Culture
            ?? (CultureInfo.CurrentCulture.Name.Length == 0 ? CultureInfo.GetCultureInfo("id-ID") : null);
        if (chosen is { } culture)
        {
            CultureInfo.DefaultThreadCurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }
    }

    private static int RunWindowed(DesktopOptions options)
    {
        // The window opens on this thread while the helper checks and reads the rest.
        using ShutdownSignals signals = ShutdownSignals.Create();
        var work = StartupWork.Begin(options, signals, background: !StartupWork.PlainStartRequested);
        RaylibLog.Route();
        long t = Stopwatch.GetTimestamp();
        DisplayCheck? display = DisplayCheck.TryOpen(out string? problem);
        StartupTimeline.Phase("display-check", t);
        work.Launch();

        t = Stopwatch.GetTimestamp();
        StartupWork.Checked ok;
        try
        {
            ok = work.WaitChecked();
        }
        catch (Exception e)
        {
            display?.Dispose();
            return StartupFailed(e, windowOpen: false);
        }

        StartupTimeline.Phase("wait-for-checks", t);
        if (ok.Error is { } error)
        {
            display?.Dispose();
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }

        if (display is not null)
        {
            // A signal once the window shows ends the run through its shutdown.
            work.WaitListening();
            t = Stopwatch.GetTimestamp();
            problem = OpenWindow(options.WindowWidth, options.WindowHeight, options.Fullscreen);
            StartupTimeline.Phase("window", t);
            if (problem is null)
            {
                // Before the button source, whose own error handler passes other connections' errors on to these.
                X11Fatal.Install();
            }

            // The window holds its own connection now.
            display.Dispose();
        }

        work.WindowShown(display is not null && problem is null);

        t = Stopwatch.GetTimestamp();
        StartupWork.Prepared start;
        try
        {
            start = work.WaitPrepared();
        }
        catch (Exception e)
        {
            return StartupFailed(e, windowOpen: problem is null);
        }

        StartupTimeline.Phase("wait-for-helper", t);
        foreach (string p in signals.Problems)
        {
            start.Log.Warn(p);
        }

        if (problem is not null)
        {
            start.Log.Error($"cannot open a window: {problem}");
            start.Release();
            Console.Error.WriteLine("error: no window could be opened; is a display available?");
            return 1;
        }

        DesktopHost host = start.Host;
        int code = host.RunWindow(signals);
        if (host.ShutdownDone != 0)
        {
            StartupTimeline.Phase("exit-devices-log", host.ShutdownDone);
        }

        return code;
    }

    /// <summary>The helper thread failed in a way nothing expected: the window closes and the reason is told.</summary>
    private static int StartupFailed(Exception e, bool windowOpen)
    {
        if (windowOpen)
        {
            Raylib.CloseWindow();
        }

        Console.Error.WriteLine($"error: the program could not start: {e.GetType().Name}: {e.Message}");
        return 1;
    }

    /// <summary>Opens the window; null when it opened, else why not.</summary>
    private static string? OpenWindow(int width, int height, bool fullscreen)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            return $"a {width}x{height} window did not open (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}')";
        }

        // Escape is the app's back key, not Raylib's way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame loop keeps its own pace: frames that are not drawn again keep it too.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 200);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        return null;
    }
}
