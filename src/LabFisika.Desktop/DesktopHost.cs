using System.Diagnostics;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// The open window's run: the frame loop (input, the frame, the draw when the picture changed)
/// and the one shutdown every run ends through (preferences flushed, outputs written, window closed).
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly StartupWork.Prepared _start;
    private readonly LoadErrorPanel _errorPanel = new();
    private readonly LoadErrorDismissal _errors;
    private readonly RunOutputs _outputs;
    private readonly InputRecorder? _recorder;
    private readonly PlayScriptPlayer? _player;
    private readonly SceneRuntime _runtime;
    private int _drawnInFull;
    private int _patched;

    /// <summary>
    /// Everything of the run that needs no window: the scene runtime with its services, the ads and
    /// the keyboard's focus. Made on the start-up thread while the window opens.
    /// </summary>
    internal DesktopHost(DesktopOptions options, StartupWork.Prepared start)
    {
        _options = options;
        _start = start;
        _errors = new LoadErrorDismissal(options.Scene);
        _outputs = new RunOutputs(options);
        _recorder = _outputs.Recorder;
        FileLog log = start.Log;
        _player = start.Script is null ? null : new PlayScriptPlayer(start.Script, log);
        _runtime = new SceneRuntime(start.Catalog, new PlatformServices(log, start.Prefs)
        {
            Urls = UrlLogOpener.Choose(log, DesktopPlatform.Current.UrlOpener(log)),
            Clipboard = _player is not null ? _player.Clipboard
                : _recorder is not null ? new RecordedClipboard(new RaylibClipboard(), _recorder)
                : new RaylibClipboard(),
            Audio = start.Audio,
        })
        {
            AudioClips = start.Clips,
        };
        AdsHost.Attach(_runtime, options.Ads);

        // Tab, Enter and Space work in every scene, whatever its first component asks for.
        Engine.UI.Focus.In(_runtime);
    }

    /// <summary>When the shutdown closed the window (a Stopwatch timestamp); what follows is the devices' and the log's closing.</summary>
    internal long ShutdownDone { get; private set; }

    /// <summary>Set to N, frame N never ends: for testing the way out of a frame that does not return.</summary>
    public const string HangVariable = "LABFISIKA_HANG_AT_FRAME";

    private enum StopReason
    {
        WindowClosed,
        AppQuit,
        FramesDone,
        Signal,
    }

    internal int RunWindow(ShutdownSignals signals)
    {
        using FileLog log = _start.Log;
        PreferenceStore prefs = _start.Prefs;
        using IAudioBackend audio = _start.Audio;
        PlayScriptPlayer? player = _player;
        SceneRuntime runtime = _runtime;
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

        StartupTimeline.Phase("font-atlases", t);
        LastResort.Arm((why, busy) => LastWords(why, busy, runtime, prefs, log));

        // The button source is started beside this thread's work once the window shows (the X
        // errors' handlers are in place by then); a plain start starts it here.
        t = Stopwatch.GetTimestamp();
        using IDisposable? buttons = _start.Buttons is { } started ? started.GetAwaiter().GetResult() : RaylibInputSource.Start(log);
        StartupTimeline.Phase("wait-for-buttons", t);
        Image? last = null;
        StopReason reason = Loop(runtime, renderer, player, signals, prefs, log, ref last);
        _outputs.Stats?.End();

        if (last is null && _options.ScreenshotFile is not null)
        {
            // The loop ended between frames (window closed, signal): draw the state once more to capture it.
            last = DrawFinalFrame(runtime, renderer);
        }

        log.Info(reason == StopReason.Signal
            ? $"ending on {signals.Signal} after {runtime.FrameCount} frames; {Drawn()}"
            : $"ending ({reason}) after {runtime.FrameCount} frames; {Drawn()}");
        return Shutdown(runtime, prefs, renderer, last, log);
    }

    private StopReason Loop(SceneRuntime runtime, RaylibRenderer renderer, PlayScriptPlayer? player, ShutdownSignals signals, PreferenceStore prefs, ILog log, ref Image? last)
    {
        int? frames = _options.Frames;
        float? fixedDt = _options.FixedDt;
        string? finalShot = _options.ScreenshotFile;
        List<string> pendingShots = [];
        bool wasFocused = Raylib.IsWindowFocused();
        long firstFrameFrom = Stopwatch.GetTimestamp();
        int frame = 0;
        long previousStart = 0;
        var tracker = new DamageTracker(renderer, renderer);
        FrameDrawDecision decision = FrameDrawDecision.FromEnvironment();

        // Drawing every frame in full swaps buffers as ever: the picture is not kept, nothing is patched.
        SubBufferPresent? kept = decision.EveryFrame ? null : SubBufferPresent.TryStart();
        if (kept is null && !decision.EveryFrame)
        {
            log.Info("the driver cannot put part of the picture on screen: every drawn frame is drawn in full");
        }
        var pacer = new FramePacer();
        var place = new WindowPlace(ReadPlace, static () => RaylibInputSource.PlaceChanges);
        (int, int) shownSize = default;
        bool backBufferLost = false;

        // For testing a frame that never ends: the loop stops dead at that frame.
        int hangAt = int.TryParse(Environment.GetEnvironmentVariable(HangVariable), out int h) ? h : 0;
        FrameStats? stats = _outputs.Stats;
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
            if (frame == hangAt)
            {
                log.Info($"frame {frame} held ({HangVariable}); {Drawn()}");
                Thread.Sleep(Timeout.Infinite);
            }

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();

            // Pointer mapping this frame (script positions, routing) uses the window as it is now.
            runtime.Camera.SetViewport(width, height);

            // The error panel takes the pointer: a press on it must not reach the scene behind.
            bool panelShown = _errors.Visible(runtime) is not null;
            if (player is not null)
            {
                // A script owns the input: the real mouse and keyboard would only disturb it.
                player.Apply(frame, runtime, panelShown);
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

                RaylibInputSource.Read(runtime.Input, _recorder, panelShown);
            }

            float dt = fixedDt ?? (previousStart == 0 ? 0f : MathF.Min((float)Stopwatch.GetElapsedTime(previousStart, frameStart).TotalSeconds, 0.1f));
            previousStart = frameStart;
            string? shownError = _errors.Visible(runtime);
            runtime.Frame(dt);
            if (shownError is not null && runtime.Input.BackWentDown && ReferenceEquals(runtime.LoadError, shownError))
            {
                _errors.Back(runtime, shownError);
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

            _start.LaterAtlases?.AfterUpdate(runtime, renderer.Fonts, width, height);
            long updated = Stopwatch.GetTimestamp();

            // A frame that would look exactly like the one on screen is not drawn again: the
            // input is still read and the pace kept.
            bool needPixels = pendingShots.Count > 0 || (stop is not null && finalShot is not null) || signals.InspectPending;
            FrameDraw how = decision.Decide(Signature(runtime, tracker, width, height), ReadWindow(place), needPixels || backBufferLost);
            if (how == FrameDraw.Skip)
            {
                RaylibInputSource.BeforePoll();
                Raylib.PollInputEvents();

                // The last frame keeps no pace: nothing follows it.
                if (stop is null)
                {
                    pacer.Wait();
                }

                stats?.Add(frameStart, updated, updated, Stopwatch.GetTimestamp());
                stats?.Skipped((long)width * height);
                if (stop is { } quiet)
                {
                    return quiet;
                }

                continue;
            }

            Raylib.BeginDrawing();
            // A picture kept at another size is no picture to patch or show again.
            long shaded = DrawFrame(ref how, runtime, renderer, tracker, shownSize == (width, height) ? kept : null, width, height);
            stats?.Drawn(how, shaded, (long)width * height);
            _drawnInFull += how == FrameDraw.Full ? 1 : 0;
            _patched += how == FrameDraw.Changed ? 1 : 0;

            // A frame drawn while the window is being resized reads back black: keep the request for the next one.
            if (!Raylib.IsWindowResized())
            {
                for (int i = 0; i < pendingShots.Count; i++)
                {
                    _outputs.SaveScreenshot(pendingShots[i], log);
                }

                pendingShots.Clear();
                if (signals.TakeInspectRequest())
                {
                    _outputs.Inspect(runtime, log);
                }

                if (stop is not null && finalShot is not null)
                {
                    last = ScreenCapture.Grab();
                }
            }

            long drawn = Stopwatch.GetTimestamp();
            backBufferLost = Present(how, kept, tracker, width, height, ref shownSize);
            if (frame == 1)
            {
                // Presented: the wait for the frame's deadline is not part of it.
                StartupTimeline.Phase("first-frame", firstFrameFrom);
                StartupTimeline.ReportFirstFrame();

                // The icon's images are decoded after the first frame, not before it, in the time the
                // frame waits for its deadline anyway: the window manager shows the icon a frame later.
                if (stop is null && WindowIcon.Set(Path.Combine(AppContext.BaseDirectory, "Icon")) is { } noIcon)
                {
                    log.Warn($"the window has no icon: {noIcon}");
                }
            }

            if (stop is null)
            {
                pacer.Wait();
            }

            stats?.Add(frameStart, updated, drawn, Stopwatch.GetTimestamp());
            if (frame == 1)
            {
                if (stop is null)
                {
                    // The first frame is shown: the music renders now, before the lesson menu plays it.
                    _start.Clips.StartPending();
                }
            }

            if (stop is { } reason)
            {
                return reason;
            }
        }
    }

    /// <summary>
    /// Lays the frame out once, then reads its look as it would be drawn now: the scene, the error
    /// panel over it, the window size, each call with the pixels it touches. The draw that may
    /// follow uses the same layout.
    /// </summary>
    private ulong Signature(SceneRuntime runtime, DamageTracker tracker, int width, int height)
    {
        runtime.Layout(width, height);
        tracker.Begin(width, height);
        DrawScene(runtime, tracker, width, height);
        tracker.AddToSignature(_errors.Visible(runtime));
        return tracker.Value;
    }

    /// <summary>
    /// Draws the frame into the back buffer: nothing when it only has to be shown again, only the
    /// damaged parts when the look alone changed and they are small, else all of it.
    /// <paramref name="how"/> becomes the way it was drawn; returns the pixels drawn.
    /// </summary>
    private long DrawFrame(ref FrameDraw how, SceneRuntime runtime, RaylibRenderer renderer, DamageTracker tracker, SubBufferPresent? kept, int width, int height)
    {
        long all = (long)width * height;
        long shaded = all;
        if (kept is not null && how == FrameDraw.Refresh)
        {
            shaded = 0;
        }
        else if (kept is not null && how == FrameDraw.Changed && Damage(tracker) * 2 <= all)
        {
            shaded = Area(tracker.Rects);
            foreach (PixelRect damaged in tracker.Rects)
            {
                renderer.Limit(damaged);
                DrawScene(runtime, renderer, width, height);
            }

            renderer.Limit(null);
        }
        else
        {
            how = FrameDraw.Full;
            DrawScene(runtime, renderer, width, height);
        }

        tracker.Presented();
        return shaded;
    }

    /// <summary>
    /// Ends the frame: the changed parts of the kept back buffer copied to the screen, or the
    /// buffers swapped. A window of another size needs the swap (the driver sizes its buffers
    /// anew only then), which leaves the back buffer undefined: true then, and the next frame
    /// must be drawn in full.
    /// </summary>
    private static bool Present(FrameDraw how, SubBufferPresent? kept, DamageTracker tracker, int width, int height, ref (int, int) shownSize)
    {
        if (kept is null || shownSize != (width, height))
        {
            shownSize = (width, height);
            RaylibInputSource.BeforePoll();
            Raylib.EndDrawing();
            return kept is not null;
        }

        // What EndDrawing does but the swap.
        Rlgl.DrawRenderBatchActive();
        if (how == FrameDraw.Changed)
        {
            foreach (PixelRect damaged in tracker.Rects)
            {
                kept.Copy(damaged, height);
            }
        }
        else
        {
            kept.Copy(new PixelRect(0, 0, width, height), height);
        }

        RaylibInputSource.BeforePoll();

        Raylib.PollInputEvents();
        return false;
    }

    private static long Damage(DamageTracker tracker)
    {
        tracker.FindDamage();
        return Area(tracker.Rects);
    }

    private static long Area(ReadOnlySpan<PixelRect> rects)
    {
        long sum = 0;
        foreach (PixelRect r in rects)
        {
            sum += r.Area;
        }

        return sum;
    }

    private string Drawn() => $"{_drawnInFull} drawn in full, {_patched} patched";

    /// <summary>The window as Raylib sees it this frame; its place as last asked; the uncovered parts the X server reported.</summary>
    private static WindowView ReadWindow(WindowPlace place)
    {
        (int x, int y, int monitor) = place.Current();
        return new WindowView(
            Raylib.IsWindowFocused(),
            Raylib.IsWindowMinimized(),
            Raylib.IsWindowHidden(),
            Raylib.IsWindowResized(),
            monitor,
            x,
            y,
            RaylibInputSource.Exposures);
    }

    private static (int X, int Y, int Monitor) ReadPlace()
    {
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetCurrentMonitor());
    }

    /// <summary>
    /// Everything a frame shows, drawn through <paramref name="renderer"/>: once into the damage
    /// tracker, once (or once per damaged part) into the window. Whatever is drawn over the scene
    /// belongs here, through the renderer, so its changes are tracked like the scene's.
    /// </summary>
    private void DrawScene(SceneRuntime runtime, IRenderer renderer, int width, int height)
    {
        runtime.Draw(renderer);
        if (_errors.Visible(runtime) is { } error)
        {
            _errorPanel.Draw(renderer, error, width, height);
        }

        (renderer as RaylibRenderer)?.Flush();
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

            RaylibInputSource.BeforePoll();

            Raylib.EndDrawing();
            if (ready)
            {
                break;
            }
        }

        return image;
    }

    /// <summary>
    /// The ordinary shutdown cannot be reached and the process ends: the preferences are flushed and,
    /// unless the main thread may still be running a frame, the outputs that need no window written.
    /// </summary>
    private void LastWords(string why, bool mainThreadBusy, SceneRuntime runtime, PreferenceStore prefs, FileLog log)
    {
        log.Error($"{why}; ending after {runtime.FrameCount} frames without the ordinary shutdown");
        if (mainThreadBusy)
        {
            prefs.Flush();
            log.Error("the run's other outputs are not written: a frame may still be changing the scene");
        }
        else
        {
            prefs.Dispose();
            _outputs.WriteAtExit(runtime, null, log);
            if (_options.ScreenshotFile is { } shot)
            {
                log.Error($"screenshot '{shot}' could not be written: the window is gone");
            }
        }

        log.Dispose();
    }

    private int Shutdown(SceneRuntime runtime, PreferenceStore prefs, RaylibRenderer renderer, Image? last, ILog log)
    {
        LastResort.Disarm();
        long t = Stopwatch.GetTimestamp();
        prefs.Dispose();
        StartupTimeline.Phase("exit-preferences", t);
        t = Stopwatch.GetTimestamp();
        _outputs.WriteAtExit(runtime, last, log);
        StartupTimeline.Phase("exit-outputs", t);

        // Atlases are GPU textures: freed while the window's context exists (and so counted: no page
        // lost on the way).
        t = Stopwatch.GetTimestamp();
        _start.StopLaterAtlases();
        renderer.Fonts.Dispose();
        StartupTimeline.Phase("exit-atlases", t);
        t = Stopwatch.GetTimestamp();
        if (RaylibClipboard.Written)
        {
            // The toolkit's close hands text copied from the app to the clipboard manager, so that it
            // can still be pasted once the program is gone.
            Raylib.CloseWindow();
        }
        else
        {
            // The process ends next, and the window and its GL context go with it (the display
            // server frees what a closed connection held): tearing them down one by one only made the
            // exit slower (about 6 ms of freeing). Hidden at once, so that the window is gone however
            // long the sound device takes to close.
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        }

        StartupTimeline.Phase("exit-close-window", t);
        ShutdownDone = Stopwatch.GetTimestamp();

        // A scripted run must notice that what it asked for is missing.
        return _outputs.Failed ? 1 : 0;
    }
}
