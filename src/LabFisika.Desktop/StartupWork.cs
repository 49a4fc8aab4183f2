using System.Diagnostics;
using System.Globalization;
using LabFisika.App;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop;

/// <summary>
/// The start-up work that needs no window, in two steps: checking what was asked for (content,
/// scene name, play script), which decides whether a window opens at all, and preparing the run
/// (the culture, log, preferences, the first scene built, the font files read, the scene runtime
/// made). The signals are taken first of all. Choosing the culture loads the ICU libraries, which
/// the window does not need: it comes after the checks unless a play script, whose faults have
/// numbers, is read. By default the preparation, and the checks when they are more than two looks
/// at the disk, run on a helper thread while the main thread opens the window;
/// LABFISIKA_PLAIN_START=1 runs them in line, one after the other, and builds the first scene only
/// when it is loaded, as a plain start does.
/// </summary>
public sealed class StartupWork
{
    private readonly DesktopOptions _options;
    private readonly ShutdownSignals _signals;
    private readonly Task<Checked> _checked;
    private readonly Task<Prepared?> _prepared;
    private readonly ManualResetEventSlim _launched = new();
    private readonly ManualResetEventSlim _listening = new();
    private readonly ManualResetEventSlim _windowShown = new();
    private volatile bool _windowOpen;

    private StartupWork(DesktopOptions options, ShutdownSignals signals, bool background)
    {
        _options = options;
        _signals = signals;
        if (background && options.PlayFile is null && !options.WritesOutputs)
        {
            // The checks are two looks at the disk then: quicker here than waiting for another thread.
            Checked ok = Check();
            _checked = Task.FromResult(ok);
            if (ok.Error is null)
            {
                // A thread of its own: the pool's threads are not there yet this early. It takes the
                // signals at once, then waits for Launch, so that its libraries do not load while
                // this thread loads the display's.
                _prepared = Task.Factory.StartNew(
                    () =>
                    {
                        Listen();
                        _launched.Wait();
                        return (Prepared?)Prepare(ok, prebuild: true);
                    },
                    CancellationToken.None,
                    TaskCreationOptions.LongRunning,
                    TaskScheduler.Default);
            }
            else
            {
                _listening.Set();
                _prepared = Task.FromResult<Prepared?>(null);
            }
        }
        else if (background)
        {
            _checked = Task.Factory.StartNew(
                () =>
                {
                    Listen();
                    return Check();
                },
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default);
            _prepared = _checked.ContinueWith(t => t.Result.Error is null ? Prepare(t.Result, prebuild: true) : null, TaskContinuationOptions.ExecuteSynchronously);
        }
        else
        {
            Listen();
            _checked = Task.FromResult(Check());
            _prepared = Task.FromResult(_checked.Result.Error is null ? Prepare(_checked.Result, prebuild: false) : null);
        }
    }

    /// <summary>Set to 1, the preparation fails as an unexpected fault would: for testing that path.</summary>
    public const string FaultVariable = "LABFISIKA_START_FAULT";

    public static bool PlainStartRequested => Environment.GetEnvironmentVariable("LABFISIKA_PLAIN_START") == "1";

    /// <summary>Starts the work; <paramref name="signals"/> are taken first of all (see <see cref="WaitListening"/>).</summary>
    public static StartupWork Begin(DesktopOptions options, ShutdownSignals signals, bool background) => new(options, signals, background);

    /// <summary>Lets the preparation go on past the signals, if it waits for that.</summary>
    public void Launch() => _launched.Set();

    /// <summary>Waits until the signals are taken: before the window opens, so that one ends the run through its shutdown.</summary>
    public void WaitListening() => _listening.Wait();

    private void Listen()
    {
        long t = Stopwatch.GetTimestamp();
        try
        {
            _signals.Listen();
        }
        finally
        {
            _listening.Set();
        }

        StartupTimeline.Phase("signals", t);
    }

    /// <summary>Waits for the checks; the error, if any, ends the program with exit 2.</summary>
    public Checked WaitChecked() => _checked.GetAwaiter().GetResult();

    /// <summary>Waits for the preparation; only after <see cref="WaitChecked"/> found no error.</summary>
    public Prepared WaitPrepared()
    {
        Launch();
        return _prepared.GetAwaiter().GetResult() ?? throw new InvalidOperationException("start-up was not prepared: its checks failed");
    }

    private Checked Check()
    {
        long t = Stopwatch.GetTimestamp();
        string scenesFolder = Path.Combine(_options.ContentDir, "scenes");
        if (!Directory.Exists(scenesFolder))
        {
            return new Checked(null, $"no content in '{_options.ContentDir}' (it has no scenes folder); use --content DIR");
        }

        PlayScript? script = null;
        if (_options.PlayFile is { } playFile)
        {
            // A play script's faults are told with numbers: in the run's culture.
            DesktopStart.ChooseCulture(_options);
            try
            {
                script = PlayScript.Load(playFile);
            }
            catch (PlayScriptException e)
            {
                return new Checked(null, e.Message);
            }

            StartupTimeline.Phase("play-script", t);
        }

        // The scene list alone decides the name; the catalogue (component registry and all) is built after.
        if (!SceneExists(scenesFolder, _options.Scene))
        {
            List<string> scenes = SceneNames(scenesFolder);
            return new Checked(script, $"no scene named '{_options.Scene}'; the scenes are: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}");
        }

        // An output that would overwrite another, or a file of the data folder, is a bad command line
        // too: found here, beside the window's opening, and before the store is touched.
        if (OutputClash.Find(_options, script) is { } clash)
        {
            return new Checked(script, clash);
        }

        StartupTimeline.Phase("checks", t);
        return new Checked(script, null);
    }

    /// <summary>
    /// Whether <paramref name="name"/> is one of the scene files' names (without ".json"), as the
    /// folder's listing would tell. The window waits for this: where names are compared as they are
    /// spelt, one look at the file answers it; elsewhere, and for anything that is not a plain file
    /// name, the listing does.
    /// </summary>
    internal static bool SceneExists(string folder, string name)
    {
        bool plain = name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.Trim() == name;
        if (plain && OperatingSystem.IsLinux())
        {
            return File.Exists(Path.Combine(folder, name + ".json"));
        }

        return SceneNames(folder).Contains(name);
    }

    private static List<string> SceneNames(string folder)
    {
        var names = new List<string>();
        foreach (string path in Directory.GetFiles(folder))
        {
            if (path.EndsWith(".json", StringComparison.Ordinal))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        return names;
    }

    private Prepared Prepare(Checked ok, bool prebuild)
    {
        long t = Stopwatch.GetTimestamp();
        DesktopStart.ChooseCulture(_options);

        // The culture's number formats are read from ICU on first use: here, not in the first frame.
        _ = CultureInfo.CurrentCulture.NumberFormat;
        StartupTimeline.Phase("culture", t);
        t = Stopwatch.GetTimestamp();
        FileLog log = FileLog.Open(_options.DataDir);
        log.Verbose = _options.Verbose;
        RaylibLog.Attach(log);
        StartupTimeline.Phase("log", t);
        if (Environment.GetEnvironmentVariable(FaultVariable) == "1")
        {
            throw new InvalidOperationException("start-up fault asked for by " + FaultVariable);
        }

        t = Stopwatch.GetTimestamp();
        PreferenceStore prefs = PreferenceStore.Open(_options.DataDir, log);
        StartupTimeline.Phase("preferences", t);

        // Beside the rest, so that the save at exit finds the hash's native library loaded.
        _ = Task.Run(() =>
        {
            long w = Stopwatch.GetTimestamp();
            PreferenceStore.PrepareSaving();
            StartupTimeline.Phase("save-warm-up", w);
        });
        log.Info($"starting in scene '{_options.Scene}', content '{_options.ContentDir}', data '{_options.DataDir}', culture '{(CultureInfo.CurrentCulture.Name.Length == 0 ? "invariant" : CultureInfo.CurrentCulture.Name)}'");

        t = Stopwatch.GetTimestamp();
        var contentCatalog = new ContentCatalog(_options.ContentDir, ComponentRegistry.Create(AppAssembly.Assembly));
        StartupTimeline.Phase("catalogue", t);
        ISceneCatalog catalog = contentCatalog;
        if (prebuild)
        {
            t = Stopwatch.GetTimestamp();
            catalog = FirstSceneCatalog.Prebuild(contentCatalog, _options.Scene);
            StartupTimeline.Phase("scene-build", t);
        }

        t = Stopwatch.GetTimestamp();
        string fonts = Path.Combine(_options.ContentDir, "fonts");
        byte[]? regular = ReadFont(Path.Combine(fonts, "DejaVuSans.ttf"), log);
        byte[]? bold = ReadFont(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), log);
        StartupTimeline.Phase("font-files", t);

        // The first scene's glyphs, rasterised on another thread while the window opens.
        Task<IReadOnlyList<FontCache.Rasterized>> atlases = prebuild && !_options.Fullscreen
            ? Task.Run(() => Rasterize(contentCatalog, regular, bold, log))
            : Task.FromResult<IReadOnlyList<FontCache.Rasterized>>([]);

        // Then, on a helper, the sizes of the scenes the one on screen leads to.
        SceneAtlases? later = prebuild
            ? SceneAtlases.Start(contentCatalog, regular, bold, log, atlases)
            : null;

        // The clips are synthesised on a helper beside the rest (the sound device opens later).
        // The music, on all processors, would slow the window and its first frame: it starts after
        // that frame, long before it plays, unless the run starts where it plays at once.
        bool musicAtOnce = _options.Scene == LabFisika.App.Settings.Bgm.MusicScene;
        Task<AudioClipLibrary> synthesis = Task.Run(() =>
        {
            long s = Stopwatch.GetTimestamp();
            AudioClipLibrary made = AudioClipLibrary.LoadContent(_options.ContentDir, log, startLong: musicAtOnce);
            StartupTimeline.Phase("sound-synthesis", s);
            return made;
        });

        // Opening the sound device beside the window slows it: a background start opens it once the
        // first frame shows (the sounds asked for until then wait for it), a plain one here.
        IAudioBackend audio;
        DeferredAudioBackend? deferred = null;
        if (prebuild)
        {
            audio = deferred = new DeferredAudioBackend(log);
        }
        else
        {
            t = Stopwatch.GetTimestamp();
            audio = OpenDevice(log);
            StartupTimeline.Phase("sound-device", t);
        }

        AudioClipLibrary clips = synthesis.GetAwaiter().GetResult();
        var prepared = new Prepared(log, prefs, catalog, ok.Script, regular, bold, clips, audio, atlases, later);
        t = Stopwatch.GetTimestamp();
        prepared.Host = new DesktopHost(_options, prepared);
        StartupTimeline.Phase("runtime", t);
        if (deferred is not null)
        {
            var buttons = new TaskCompletionSource<IDisposable?>(TaskCreationOptions.RunContinuationsAsynchronously);
            prepared.Buttons = buttons.Task;
            _ = Task.Factory.StartNew(() => AfterWindow(deferred, buttons, log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        StartupTimeline.JitSoFar();
        return prepared;
    }

    private static IAudioBackend OpenDevice(ILog log)
    {
        // Raylib's messages are routed by the main thread at start; this one may get here first.
        RaylibLog.Route();
        return RaylibAudioBackend.Open(log);
    }

    /// <summary>Tells the helper that the window's opening is over; <paramref name="open"/> whether it shows.</summary>
    public void WindowShown(bool open)
    {
        _windowOpen = open;
        _windowShown.Set();
    }

    /// <summary>
    /// While the window opens, the code of its first frame made ready (<see cref="FirstFrameWarmUp"/>).
    /// Once the window shows, while the main thread loads the scene: the pointer buttons' source (it
    /// needs the window); once the first frame shows, the sound device, unless the run ends with
    /// that frame. With no window, neither.
    /// </summary>
    private void AfterWindow(DeferredAudioBackend audio, TaskCompletionSource<IDisposable?> buttons, ILog log)
    {
        if (!_windowShown.IsSet)
        {
            long w = Stopwatch.GetTimestamp();
            _ = FirstFrameWarmUp.Run();
            StartupTimeline.Phase("first-frame-code", w);
        }

        _windowShown.Wait();
        if (!_windowOpen)
        {
            buttons.SetResult(null);
            audio.OpenWith(null);
            return;
        }

        long t = Stopwatch.GetTimestamp();
        try
        {
            buttons.SetResult(RaylibInputSource.Start(log));
        }
        catch (Exception e)
        {
            // The window reads the buttons once a frame then, as it does without X.
            log.Warn($"pointer buttons not started: {e.Message}");
            buttons.TrySetResult(null);
        }

        StartupTimeline.Phase("buttons", t);
        if (_options.Frames <= 1)
        {
            // Nothing can sound in a run that ends with its first frame: the device would only
            // load its libraries and threads beside the exit, and make the exit wait for them.
            log.Info("no sound device: the run ends after its first frame");
            audio.OpenWith(null);
            return;
        }

        // Opening the device beside the scene's first frame slows that: it waits for
        // that frame, or a second, whichever comes first.
        StartupTimeline.FirstFrameShown.Wait(TimeSpan.FromSeconds(1));

        t = Stopwatch.GetTimestamp();
        audio.OpenWith(() => OpenDevice(log));
        StartupTimeline.Phase("sound-device", t);
    }

    /// <summary>The glyphs the first scene's texts draw, rasterised at their sizes.</summary>
    private IReadOnlyList<FontCache.Rasterized> Rasterize(ContentCatalog catalog, byte[]? regular, byte[]? bold, ILog log)
    {
        long t = Stopwatch.GetTimestamp();
        var list = new List<FontCache.Rasterized>();
        try
        {
            foreach (((int size, bool isBold), HashSet<int> codepoints) in SceneTextSizes.GlyphsOf(catalog, _options.Scene, _options.WindowWidth, _options.WindowHeight))
            {
                if (FontCache.Rasterize(isBold ? bold ?? regular : regular, size, isBold, codepoints) is { } r)
                {
                    list.Add(r);
                }
            }
        }
        catch (Exception e)
        {
            // Only a head start: the window makes whatever is missing when it draws.
            log.Warn($"font atlases not made ahead: {e.Message}");
        }

        StartupTimeline.Phase("font-rasterise", t);
        return list;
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

    /// <summary>The checks' outcome: the play script, or the error that ends the program.</summary>
    public sealed record Checked(PlayScript? Script, string? Error);

    /// <summary>Everything the run needs from before the window; the log and preferences are the caller's to dispose.</summary>
    public sealed record Prepared(
        FileLog Log,
        PreferenceStore Prefs,
        ISceneCatalog Catalog,
        PlayScript? Script,
        byte[]? RegularFont,
        byte[]? BoldFont,
        AudioClipLibrary Clips,
        IAudioBackend Audio,
        Task<IReadOnlyList<FontCache.Rasterized>> Atlases,
        SceneAtlases? LaterAtlases)
    {
        /// <summary>The run's host, its scene runtime made: all it still needs is the window.</summary>
        internal DesktopHost Host { get; set; } = null!;

        /// <summary>The pointer buttons' source, started beside the first frame once the window shows; null: the host starts it.</summary>
        internal Task<IDisposable?>? Buttons { get; set; }

        /// <summary>Stops making atlases for the next scenes and frees those made but never taken.</summary>
        public void StopLaterAtlases() => LaterAtlases?.Stop();

        /// <summary>Frees all of it, for a run that ends before its frame loop.</summary>
        public void Release()
        {
            StopLaterAtlases();
            if (Atlases.IsCompletedSuccessfully)
            {
                foreach (FontCache.Rasterized r in Atlases.Result)
                {
                    r.Discard();
                }
            }

            Audio.Dispose();
            Prefs.Dispose();
            Log.Dispose();
        }
    }

    /// <summary>
    /// The content catalogue with the first scene already built: its first build hands out those
    /// objects (or the load error found while building them), every later build is a fresh one.
    /// </summary>
    private sealed class FirstSceneCatalog : ISceneCatalog
    {
        private readonly ContentCatalog _inner;
        private readonly string _name;
        private SceneContent? _content;
        private SceneLoadException? _error;

        private FirstSceneCatalog(ContentCatalog inner, string name)
        {
            _inner = inner;
            _name = name;
        }

        public IReadOnlyCollection<string> Names => _inner.Names;

        public static FirstSceneCatalog Prebuild(ContentCatalog inner, string name)
        {
            var c = new FirstSceneCatalog(inner, name);
            try
            {
                c._content = inner.Build(name);
            }
            catch (SceneLoadException e)
            {
                c._error = e;
            }

            return c;
        }

        public bool Contains(string name) => _inner.Contains(name);

        public SceneContent Build(string name)
        {
            if (name == _name && (_content is not null || _error is not null))
            {
                SceneContent? content = _content;
                SceneLoadException? error = _error;
                _content = null;
                _error = null;
                return content ?? throw error!;
            }

            return _inner.Build(name);
        }
    }
}
