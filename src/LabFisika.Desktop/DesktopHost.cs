using System.Globalization;
using LabFisika.App;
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
    private readonly ISceneCatalog _catalog;
    private readonly PlayScript? _script;
    private readonly LoadErrorPanel _errorPanel = new();

    private DesktopHost(DesktopOptions options, ISceneCatalog catalog, PlayScript? script)
    {
        _options = options;
        _catalog = catalog;
        _script = script;
    }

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
        if (options.Culture is { } culture)
        {
            CultureInfo.DefaultThreadCurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }

        if (options.Check)
        {
            return ContentCheck.Run(options.ContentDir, Console.Out, Console.Error);
        }

        if (!Directory.Exists(Path.Combine(options.ContentDir, "scenes")))
        {
            Console.Error.WriteLine($"error: no content in '{options.ContentDir}' (it has no scenes folder); use --content DIR");
            return 2;
        }

        PlayScript? script = null;
        if (options.PlayFile is { } playFile)
        {
            try
            {
                script = PlayScript.Load(playFile);
            }
            catch (PlayScriptException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 2;
            }
        }

        var catalog = new ContentCatalog(options.ContentDir, ComponentRegistry.Create(AppAssembly.Assembly));
        if (!catalog.Contains(options.Scene))
        {
            string known = string.Join(", ", catalog.Names.Order(StringComparer.Ordinal));
            Console.Error.WriteLine($"error: no scene named '{options.Scene}'; the scenes are: {known}");
            return 2;
        }

        return new DesktopHost(options, catalog, script).RunWindow();
    }

    private static byte[]? ReadFont(string path, ILog log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"font '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    private static bool OpenWindow(int width, int height, bool fullscreen, ILog log)
    {
        if (!DisplayCheck.TryCheck(out string? problem))
        {
            log.Error($"cannot open a window: {problem}");
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            log.Error($"cannot open a {width}x{height} window (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}')");
            return false;
        }

        // Escape is the app's back key, not Raylib's way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(320, 200);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        return true;
    }

    private int RunWindow()
    {
        using FileLog log = FileLog.Open(_options.DataDir);
        using ShutdownSignals signals = ShutdownSignals.Register(log);
        PreferenceStore prefs = PreferenceStore.Open(_options.DataDir, log);
        using IAudioBackend audio = RaylibAudioBackend.Open(log);
        var runtime = new SceneRuntime(_catalog, new PlatformServices(log, prefs)
        {
            Urls = new SystemUrlOpener(log),
            Clipboard = new RaylibClipboard(),
            Audio = audio,
        });
        log.Info($"starting in scene '{_options.Scene}', content '{_options.ContentDir}', data '{_options.DataDir}', culture '{(CultureInfo.CurrentCulture.Name.Length == 0 ? "invariant" : CultureInfo.CurrentCulture.Name)}'");

        if (!OpenWindow(_options.WindowWidth, _options.WindowHeight, _options.Fullscreen, log))
        {
            prefs.Dispose();
            Console.Error.WriteLine("error: no window could be opened; is a display available?");
            return 1;
        }

        string fonts = Path.Combine(_options.ContentDir, "fonts");
        var fontCache = new FontCache(ReadFont(Path.Combine(fonts, "DejaVuSans.ttf"), log), ReadFont(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), log), log);
        var renderer = new RaylibRenderer(fontCache);
        runtime.AudioClips = AudioClipLibrary.LoadContent(_options.ContentDir, log);

        runtime.LoadFirstScene(_options.Scene);
        renderer.Prepare(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        PlayScriptPlayer? player = _script is null ? null : new PlayScriptPlayer(_script, log);
        int? frames = _options.Frames;
        float? fixedDt = _options.FixedDt;
        string? finalShot = _options.ScreenshotFile;
        List<string> pendingShots = [];
        bool wasFocused = Raylib.IsWindowFocused();

        // The start-up benchmark times the process up to this line.
        bool reportFirstFrame = Environment.GetEnvironmentVariable("LABFISIKA_REPORT_FIRST_FRAME") == "1";
        int frame = 0;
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
                RaylibInputSource.Read(runtime.Input);
            }

            float dt = fixedDt ?? MathF.Min(Raylib.GetFrameTime(), 0.1f);
            runtime.Frame(dt);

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

            Raylib.BeginDrawing();
            DrawScene(runtime, renderer, width, height);

            // A frame drawn while the window is being resized reads back black: keep the request for the next one.
            if (!Raylib.IsWindowResized())
            {
                for (int i = 0; i < pendingShots.Count; i++)
                {
                    ScreenCapture.GrabAndSave(pendingShots[i], log);
                }

                pendingShots.Clear();
                if (stop is not null && finalShot is not null)
                {
                    last = ScreenCapture.Grab();
                }
            }

            Raylib.EndDrawing();
            if (reportFirstFrame && frame == 1)
            {
                Console.WriteLine("first-frame");
            }

            if (stop is { } reason)
            {
                return reason;
            }
        }
    }

    private void DrawScene(SceneRuntime runtime, RaylibRenderer renderer, int width, int height)
    {
        runtime.Draw(renderer, width, height);
        if (runtime.LoadError is { } error)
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
            WriteDump(runtime, dump, log);
        }

        if (last is { } image)
        {
            ScreenCapture.Save(image, _options.ScreenshotFile!, log);
            Raylib.UnloadImage(image);
        }

        // Atlases are GPU textures: free them while the window's context still exists.
        renderer.Fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static void WriteDump(SceneRuntime runtime, string path, ILog log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            StateDump.Write(runtime, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"state dump '{path}' could not be written: {e.Message}");
        }
    }
}
