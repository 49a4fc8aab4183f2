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
/// (log, preferences, the first scene built, the font files read). By default both run on a helper
/// thread while the main thread opens the window; LABFISIKA_PLAIN_START=1 runs them in line, one
/// after the other, and builds the first scene only when it is loaded, as a plain start does.
/// </summary>
public sealed class StartupWork
{
    private readonly DesktopOptions _options;
    private readonly Task<Checked> _checked;
    private readonly Task<Prepared?> _prepared;

    private StartupWork(DesktopOptions options, bool background)
    {
        _options = options;
        if (background)
        {
            // A thread of its own: the pool's threads are not there yet this early.
            _checked = Task.Factory.StartNew(Check, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            _prepared = _checked.ContinueWith(t => t.Result.Error is null ? Prepare(t.Result, prebuild: true) : null, TaskContinuationOptions.ExecuteSynchronously);
        }
        else
        {
            _checked = Task.FromResult(Check());
            _prepared = Task.FromResult(_checked.Result.Error is null ? Prepare(_checked.Result, prebuild: false) : null);
        }
    }

    /// <summary>Set to 1, the preparation fails as an unexpected fault would: for testing that path.</summary>
    public const string FaultVariable = "LABFISIKA_START_FAULT";

    public static bool PlainStartRequested => Environment.GetEnvironmentVariable("LABFISIKA_PLAIN_START") == "1";

    public static StartupWork Begin(DesktopOptions options, bool background) => new(options, background);

    /// <summary>Waits for the checks; the error, if any, ends the program with exit 2.</summary>
    public Checked WaitChecked() => _checked.GetAwaiter().GetResult();

    /// <summary>Waits for the preparation; only after <see cref="WaitChecked"/> found no error.</summary>
    public Prepared WaitPrepared() => _prepared.GetAwaiter().GetResult()
        ?? throw new InvalidOperationException("start-up was not prepared: its checks failed");

    private Checked Check()
    {
        long t = Stopwatch.GetTimestamp();
        if (!Directory.Exists(Path.Combine(_options.ContentDir, "scenes")))
        {
            return new Checked(null, $"no content in '{_options.ContentDir}' (it has no scenes folder); use --content DIR");
        }

        PlayScript? script = null;
        if (_options.PlayFile is { } playFile)
        {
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
        List<string> scenes = SceneNames(Path.Combine(_options.ContentDir, "scenes"));
        if (!scenes.Contains(_options.Scene))
        {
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
            ? SceneAtlases.Start(_options.ContentDir, regular, bold, log, atlases)
            : null;

        // The clips are synthesised on a helper while the sound device opens here, beside the window.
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

        t = Stopwatch.GetTimestamp();
        IAudioBackend audio = RaylibAudioBackend.Open(log);
        StartupTimeline.Phase("sound-device", t);
        AudioClipLibrary clips = synthesis.GetAwaiter().GetResult();
        StartupTimeline.JitSoFar();
        return new Prepared(log, prefs, catalog, ok.Script, regular, bold, clips, audio, atlases, later);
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
