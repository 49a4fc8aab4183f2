using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Audio;

/// <summary>
/// The clips audio sources name, made once at start. Each clip is loaded into a backend the first time
/// a source asks for it there (or all at once by <see cref="Preload"/>), and the handle is kept.
/// </summary>
public sealed class AudioClipLibrary
{
    /// <summary>Where a content folder keeps its clip descriptions.</summary>
    public const string ContentFile = "audio/clips.json";

    private readonly Dictionary<string, Entry> _clips = new(StringComparer.Ordinal);

    public AudioClipLibrary()
    {
    }

    public AudioClipLibrary(IEnumerable<AudioClip> clips)
    {
        foreach (AudioClip clip in clips)
        {
            Add(clip);
        }
    }

    public int Count => _clips.Count;

    public IEnumerable<string> Names => _clips.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// Renders every description of a clip file's text. A long piece (the music) renders on a helper
    /// thread, so start-up does not wait for it; it is waited for only where it is first needed.
    /// With <paramref name="startLong"/> false the long pieces start only at <see cref="StartPending"/>
    /// (or where first needed): a window keeps the processors for its first frame.
    /// </summary>
    /// <exception cref="AudioClipException">The text has problems.</exception>
    public static AudioClipLibrary Parse(string json, string file, bool startLong = true)
    {
        var library = new AudioClipLibrary();
        foreach (ClipDescription d in ClipFile.Parse(json, file))
        {
            if ((d.Loop ? d.Length : d.SoundLength) > LongClipSeconds)
            {
                // Held as 16-bit PCM only, what a backend streams: the floats would be twice the size.
                var entry = new Entry(() => ClipSynth.RenderPcm16(d));
                library.AddEntry(d.Name, entry);
                if (startLong)
                {
                    entry.StartInBackground();
                }
            }
            else
            {
                library.AddEntry(d.Name, new Entry(ClipSynth.Render(d)));
            }
        }

        return library;
    }

    /// <summary>Clips longer than this are rendered in the background.</summary>
    public const double LongClipSeconds = 5;

    /// <summary>
    /// The clips of a content folder's <see cref="ContentFile"/>. A missing file gives no clips; a file with
    /// problems is logged and gives no clips: sources that name a clip then report it when they play.
    /// </summary>
    public static AudioClipLibrary LoadContent(string contentRoot, ILog log, bool startLong = true)
    {
        string path = Path.Combine(contentRoot, ContentFile);
        if (!File.Exists(path))
        {
            log.Info($"no clip descriptions at '{path}': no sounds");
            return new AudioClipLibrary();
        }

        try
        {
            byte[] bytes = OrdinaryFile.ReadRented(path, out int length);
            string text = System.Text.Encoding.UTF8.GetString(bytes, 0, length);
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
            return Parse(text.StartsWith('\uFEFF') ? text[1..] : text, ContentFile, startLong);
        }
        catch (AudioClipException e)
        {
            log.Error($"clip descriptions not loaded, no sounds:\n{e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"clip descriptions '{path}' cannot be read, no sounds: {e.Message}");
        }

        return new AudioClipLibrary();
    }

    public void Add(AudioClip clip) => AddEntry(clip.Name, new Entry(clip));

    public bool Contains(string name) => _clips.ContainsKey(name);

    /// <summary>True while <paramref name="name"/> is a clip still being rendered in the background.</summary>
    public bool IsPending(string name) => _clips.TryGetValue(name, out Entry? e) && !e.IsReady;

    /// <summary>Starts rendering, in the background, the long pieces not started yet.</summary>
    public void StartPending()
    {
        foreach (Entry e in _clips.Values)
        {
            e.StartInBackground();
        }
    }

    public AudioClip? Get(string name) => _clips.TryGetValue(name, out Entry? e) ? e.Clip : null;

    /// <summary>Loads every clip into <paramref name="backend"/> now, so that no source waits for it later.</summary>
    public void Preload(IAudioBackend backend)
    {
        foreach (Entry e in _clips.Values)
        {
            e.HandleFor(backend);
        }
    }

    /// <summary>The clip and its handle in <paramref name="backend"/>, loading it there the first time.</summary>
    public bool TryResolve(string name, IAudioBackend backend, out AudioClip clip, out ClipHandle handle)
    {
        if (!_clips.TryGetValue(name, out Entry? e))
        {
            clip = null!;
            handle = default;
            return false;
        }

        clip = e.Clip;
        handle = e.HandleFor(backend);
        return true;
    }

    private void AddEntry(string name, Entry entry)
    {
        if (!_clips.TryAdd(name, entry))
        {
            throw new ArgumentException($"a clip named '{name}' is already in the library", nameof(name));
        }
    }

    private sealed class Entry
    {
        // A render runs once: on a pool thread once started, or on the first caller that needs it.
        private readonly Lazy<AudioClip>? _pending;
        private AudioClip? _clip;
        private IAudioBackend? _backend;
        private ClipHandle _handle;
        private int _started;

        public Entry(AudioClip clip) => _clip = clip;

        public Entry(Func<AudioClip> render) => _pending = new Lazy<AudioClip>(render, LazyThreadSafetyMode.ExecutionAndPublication);

        public bool IsReady => _clip is not null || _pending!.IsValueCreated;

        public AudioClip Clip => _clip ??= _pending!.Value;

        public void StartInBackground()
        {
            if (_pending is null || Interlocked.Exchange(ref _started, 1) == 1)
            {
                return;
            }

            ThreadPool.QueueUserWorkItem(static p =>
            {
                try
                {
                    _ = p.Value;
                }
                catch (Exception)
                {
                    // Kept by the Lazy: the caller that needs the clip gets it there.
                }
            }, _pending, preferLocal: false);
        }

        public ClipHandle HandleFor(IAudioBackend backend)
        {
            if (!ReferenceEquals(_backend, backend))
            {
                _handle = backend.Load(Clip);
                _backend = backend;
            }

            return _handle;
        }
    }
}

/// <summary>The clip library as seen from a runtime.</summary>
public static class AudioRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The clips audio sources name; empty until the host gives the runtime its library.</summary>
        public AudioClipLibrary AudioClips
        {
            get => runtime.System(static _ => new AudioClipLibrary());
            set => runtime.SetSystem(value);
        }
    }
}
