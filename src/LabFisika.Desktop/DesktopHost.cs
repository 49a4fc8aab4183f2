using System.Diagnostics;
using System.Globalization;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// The desktop program: opens the window, runs the frame loop and ends every run through one
/// shutdown (preferences flushed, state dump and screenshot written, window closed).
/// </summary>
public sealed class DesktopHost
{
    public const string WindowTitle = "LabFisika";

    private readonly DesktopOptions _options;
    private readonly StartupWork.Prepared _start;
    private readonly LoadErrorPanel _errorPanel = new();
    private readonly FrameStats? _stats;
    private readonly InputRecorder? _recorder;
    private string? _dismissedError;
    private bool _backToMainTried;
    private bool _writeFailed;

    private DesktopHost(DesktopOptions options, StartupWork.Prepared start)
    {
        _options = options;
        _start = start;
        if (options.StatsFile is not null)
        {
            _stats = new FrameStats(options.Frames ?? FrameStats.DefaultCapacity);
        }

        if (options.RecordFile is not null)
        {
            _recorder = new InputRecorder();
        }
    }

    private const double FramePeriod = 1.0 / 60.0;

    // Twice a second at least, an unchanged frame is drawn anyway.
    private const int RedrawAtLeastEvery = 30;

    private enum StopReason
    {
        WindowClosed,
        AppQuit,
        FramesDone,
        Signal,
    }

    /// <summary>Runs the program; the result is the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        // With no culture named by the system (LANG unset, C or POSIX), numbers follow the lessons' language.
        CultureInfo? chosen = options.Culture
            ?? (CultureInfo.CurrentCulture.Name.Length == 0 ? CultureInfo.GetCultureInfo("id-ID") : null);
        if (chosen is { } culture)
        {
            CultureInfo.DefaultThreadCurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }

        if (options.Check)
        {
            return ContentCheck.Run(options.ContentDir, options.SceneGiven ? options.Scene : null, Console.Out, Console.Error);
        }

        // The window opens on this thread while the helper reads the rest.
        var work = StartupWork.Begin(options, background: !StartupWork.PlainStartRequested);
        using ShutdownSignals signals = ShutdownSignals.Register();
        long t = Stopwatch.GetTimestamp();
        DisplayCheck? display = DisplayCheck.TryOpen(out string? problem);
        StartupTimeline.Phase("display-check", t);

        t = Stopwatch.GetTimestamp();
        StartupWork.Checked ok = work.WaitChecked();
        StartupTimeline.Phase("wait-for-checks", t);
        if (ok.Error is { } error)
        {
            display?.Dispose();
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }

        if (display is not null)
        {
            t = Stopwatch.GetTimestamp();
            problem = OpenWindow(options.WindowWidth, options.WindowHeight, options.Fullscreen);
            StartupTimeline.Phase("window", t);

            // The window holds its own connection now.
            display.Dispose();
        }

        t = Stopwatch.GetTimestamp();
        StartupWork.Prepared start = work.WaitPrepared();
        StartupTimeline.Phase("wait-for-helper", t);
        foreach (string p in signals.Problems)
        {
            start.Log.Warn(p);
        }

        if (problem is not null)
        {
            start.Log.Error($"cannot open a window: {problem}");
            start.Audio.Dispose();
            start.Prefs.Dispose();
            start.Log.Dispose();
            Console.Error.WriteLine("error: no window could be opened; is a display available?");
            return 1;
        }

        return new DesktopHost(options, start).RunWindow(signals);
    }

    /// <summary>Opens the window; null when it opened, else why not.</summary>
    private static string? OpenWindow(int width, int height, bool fullscreen)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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

    private int RunWindow(ShutdownSignals signals)
    {
        using FileLog log = _start.Log;
        PreferenceStore prefs = _start.Prefs;
        using IAudioBackend audio = _start.Audio;
        var runtime = new SceneRuntime(_start.Catalog, new PlatformServices(log, prefs)
        {
            Urls = new SystemUrlOpener(log),
            Clipboard = new RaylibClipboard(),
            Audio = audio,
        })
        {
            AudioClips = _start.Clips,
        };
        var fontCache = new FontCache(_start.RegularFont, _start.BoldFont, log);
        var renderer = new RaylibRenderer(fontCache);
        runtime.TextMetrics = renderer;

        long t = Stopwatch.GetTimestamp();
        runtime.LoadFirstScene(_options.Scene);
        StartupTimeline.Phase("scene-load", t);
        t = Stopwatch.GetTimestamp();
        foreach (FontCache.Rasterized atlas in _start.Atlases.GetAwaiter().GetResult())
        {
            fontCache.Adopt(atlas);
        }

        renderer.Prepare(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using IDisposable buttons = RaylibInputSource.Start(log);
        StartupTimeline.Phase("font-atlases", t);
        Image? last = null;
        StopReason reason = Loop(runtime, renderer, signals, prefs, log, ref last);

        if (last is null && _options.ScreenshotFile is not null)
        {
            // The loop ended between frames (window closed, signal): draw the state once more to capture it.
            last = DrawFinalFrame(runtime, renderer);
        }

        log.Info(reason == StopReason.Signal
            ? $"ending on {signals.Signal} after {runtime.FrameCount} frames"
            : $"ending ({reason}) after {runtime.FrameCount} frames");
        return Shutdown(runtime, prefs, renderer, last, log);
    }

    private StopReason Loop(SceneRuntime runtime, RaylibRenderer renderer, ShutdownSignals signals, PreferenceStore prefs, ILog log, ref Image? last)
    {
        PlayScriptPlayer? player = _start.Script is null ? null : new PlayScriptPlayer(_start.Script, log);
        int? frames = _options.Frames;
        float? fixedDt = _options.FixedDt;
        string? finalShot = _options.ScreenshotFile;
        List<string> pendingShots = [];
        bool wasFocused = Raylib.IsWindowFocused();
        long firstFrameFrom = Stopwatch.GetTimestamp();
        int frame = 0;
        long previousStart = 0;
        var signature = new FrameSignature(renderer);
        ulong lastLook = 0;
        int framesSinceDraw = 0;
        bool redrawEveryFrame = Environment.GetEnvironmentVariable("LABFISIKA_DRAW_EVERY_FRAME") == "1";
        long deadline = Stopwatch.GetTimestamp();
        while (true)
        {
            if (signals.Requested)
            {
                return StopReason.Signal;
            }

            if (Raylib.WindowShouldClose())
            {
                return StopReason.WindowClosed;
            }

            long frameStart = Stopwatch.GetTimestamp();
            frame++;
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();

            // Pointer mapping this frame (script positions, routing) uses the window as it is now.
            runtime.Camera.SetViewport(width, height);
            if (player is not null)
            {
                // A script owns the input: the real mouse and keyboard would only disturb it.
                player.Apply(frame, runtime);
                for (int i = 0; i < player.Screenshots.Count; i++)
                {
                    pendingShots.Add(player.Screenshots[i]);
                }
            }
            else
            {
                if (_recorder is not null)
                {
                    _recorder.Frame = frame;
                }

                RaylibInputSource.Read(runtime.Input, _recorder);
            }

            float dt = fixedDt ?? (previousStart == 0 ? 0f : MathF.Min((float)Stopwatch.GetElapsedTime(previousStart, frameStart).TotalSeconds, 0.1f));
            previousStart = frameStart;
            string? shownError = VisibleError(runtime);
            runtime.Frame(dt);
            if (shownError is not null && runtime.Input.BackWentDown && ReferenceEquals(runtime.LoadError, shownError))
            {
                BackFromLoadError(runtime, shownError);
            }

            bool focused = Raylib.IsWindowFocused();
            if (wasFocused && !focused)
            {
                // Off the main thread: the frame loop never waits on the disk.
                ThreadPool.UnsafeQueueUserWorkItem(static p => p.Flush(), prefs, preferLocal: false);
            }

            wasFocused = focused;

            StopReason? stop = runtime.QuitRequested ? StopReason.AppQuit
                : frame >= frames ? StopReason.FramesDone
                : signals.Requested ? StopReason.Signal
                : null;

            long updated = Stopwatch.GetTimestamp();

            // A frame that would look exactly like the one on screen is not drawn again: the
            // input is still read and the pace kept. Now and then it is, in case the window
            // was covered and lost its picture.
            bool mustDraw = redrawEveryFrame || pendingShots.Count > 0 || (stop is not null && finalShot is not null)
                || signals.InspectPending || Raylib.IsWindowResized() || framesSinceDraw >= RedrawAtLeastEvery;
            ulong look = Signature(runtime, signature, width, height);
            if (!mustDraw && look == lastLook)
            {
                framesSinceDraw++;
                Raylib.PollInputEvents();
                Pace(ref deadline);
                _stats?.Add(frameStart, updated, updated, Stopwatch.GetTimestamp());
                if (stop is { } quiet)
                {
                    return quiet;
                }

                continue;
            }

            lastLook = look;
            framesSinceDraw = 0;

            // Atlases made in the background for the other scenes: a couple a frame, uploads only.
            for (int i = 0; i < 2 && _start.LaterAtlases.TryDequeue(out FontCache.Rasterized? atlas); i++)
            {
                renderer.Fonts.Adopt(atlas);
            }

            Raylib.BeginDrawing();
            DrawScene(runtime, renderer, width, height);

            // A frame drawn while the window is being resized reads back black: keep the request for the next one.
            if (!Raylib.IsWindowResized())
            {
                for (int i = 0; i < pendingShots.Count; i++)
                {
                    _writeFailed |= !ScreenCapture.GrabAndSave(pendingShots[i], log);
                }

                pendingShots.Clear();
                if (signals.TakeInspectRequest())
                {
                    Inspect(runtime, log);
                }

                if (stop is not null && finalShot is not null)
                {
                    last = ScreenCapture.Grab();
                }
            }

            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            Pace(ref deadline);
            _stats?.Add(frameStart, updated, drawn, Stopwatch.GetTimestamp());
            if (frame == 1)
            {
                StartupTimeline.Phase("first-frame", firstFrameFrom);
                StartupTimeline.ReportFirstFrame();
            }

            if (stop is { } reason)
            {
                return reason;
            }
        }
    }

    /// <summary>Waits out the rest of this frame's sixtieth of a second; a loop that fell behind starts afresh.</summary>
    private static void Pace(ref long deadline)
    {
        deadline += (long)(Stopwatch.Frequency * FramePeriod);
        long now = Stopwatch.GetTimestamp();
        if (deadline <= now)
        {
            deadline = now;
            return;
        }

        Raylib.WaitTime((deadline - now) / (double)Stopwatch.Frequency);
    }

    /// <summary>The look of the frame as it would be drawn now: the scene, the error panel over it, the window size.</summary>
    private ulong Signature(SceneRuntime runtime, FrameSignature signature, int width, int height)
    {
        runtime.Draw(signature, width, height);
        signature.Add(width);
        signature.Add(height);
        signature.Add(VisibleError(runtime));
        return signature.Value;
    }

    /// <summary>SIGUSR1: the dump and the screenshot of this very frame, and the run goes on.</summary>
    private void Inspect(SceneRuntime runtime, ILog log)
    {
        if (_options.DumpStateFile is null && _options.ScreenshotFile is null)
        {
            log.Warn("SIGUSR1: nothing to write; give --dump-state or --screenshot");
            return;
        }

        if (_options.DumpStateFile is { } dump)
        {
            _writeFailed |= !WriteFile(dump, "state dump", s => StateDump.Write(runtime, s), log);
        }

        if (_options.ScreenshotFile is { } shot)
        {
            _writeFailed |= !ScreenCapture.GrabAndSave(shot, log);
        }

        log.Info($"SIGUSR1: state written at frame {runtime.FrameCount}");
    }

    /// <summary>The load error the panel shows, unless the learner dismissed it.</summary>
    private string? VisibleError(SceneRuntime runtime) =>
        runtime.LoadError is { } e && !ReferenceEquals(e, _dismissedError) ? e : null;

    /// <summary>
    /// The back key over the load-error panel. A scene still running handles the key itself as
    /// always (its own way back) and the panel goes; with no scene at all (the first one failed)
    /// the way back is "main", and when that is the scene that fails, the program ends.
    /// </summary>
    private void BackFromLoadError(SceneRuntime runtime, string error)
    {
        _dismissedError = error;
        if (runtime.CurrentSceneName.Length > 0)
        {
            return;
        }

        // With no scene running, the one that failed is the first scene or, after this, "main".
        if (!_backToMainTried && _options.Scene != "main" && runtime.Catalog.Contains("main"))
        {
            _backToMainTried = true;
            runtime.SwitchScene("main");
        }
        else
        {
            runtime.Quit();
        }
    }

    private void DrawScene(SceneRuntime runtime, RaylibRenderer renderer, int width, int height)
    {
        runtime.Draw(renderer, width, height);
        if (VisibleError(runtime) is { } error)
        {
            _errorPanel.Draw(renderer, error, width, height);
        }

        renderer.Flush();
    }

    private Image DrawFinalFrame(SceneRuntime runtime, RaylibRenderer renderer)
    {
        Image image = default;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Raylib.BeginDrawing();
            DrawScene(runtime, renderer, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool ready = !Raylib.IsWindowResized() || attempt == 2;
            if (ready)
            {
                image = ScreenCapture.Grab();
            }

            Raylib.EndDrawing();
            if (ready)
            {
                break;
            }
        }

        return image;
    }

    private int Shutdown(SceneRuntime runtime, PreferenceStore prefs, RaylibRenderer renderer, Image? last, ILog log)
    {
        prefs.Dispose();
        if (_options.DumpStateFile is { } dump)
        {
            _writeFailed |= !WriteFile(dump, "state dump", s => StateDump.Write(runtime, s), log);
        }

        if (_recorder is not null)
        {
            _writeFailed |= !WriteFile(_options.RecordFile!, "input recording", _recorder.Write, log);
        }

        if (_stats is not null)
        {
            string scene = runtime.CurrentSceneName;
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            _writeFailed |= !WriteFile(_options.StatsFile!, "frame statistics", s => _stats.WriteJson(s, width, height, scene), log);
        }

        if (last is { } image)
        {
            _writeFailed |= !ScreenCapture.Save(image, _options.ScreenshotFile!, log);
            Raylib.UnloadImage(image);
        }

        // Atlases are GPU textures: free them while the window's context still exists.
        renderer.Fonts.Dispose();
        Raylib.CloseWindow();

        // A scripted run must notice that what it asked for is missing.
        return _writeFailed ? 1 : 0;
    }

    private static bool WriteFile(string path, string what, Action<Stream> write, ILog log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            write(file);
            return true;
        }
        catch (Exception e)
        {
            // Any failure, not only the disk's: one output that cannot be written must not stop the others.
            log.Error($"{what} '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
