using System.Collections.Concurrent;
using LabFisika.Engine.Input;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop;

/// <summary>
/// Glyphs follow the scene on screen. A helper thread rasterises the glyphs a scene's texts draw
/// (at their sizes) just before it may open: when the scene on screen leads to at most <see cref="FewLinks"/>
/// scenes (a lesson's way back to the menu), those at once; otherwise (the menu) the one whose
/// button the pointer rests on; the window writes them into its glyph pages a couple of sizes a
/// frame. It also names the sizes worth keeping, and the window frees every size outside them
/// that the scene has not drawn with since it opened. Made ahead for every scene at once, the
/// glyphs would cost more memory than the lesson on screen.
/// </summary>
public sealed class SceneAtlases
{
    /// <summary>A scene that leads to more scenes than this has the next one made ahead only when pointed at.</summary>
    public const int FewLinks = 2;

    private readonly ContentCatalog _catalog;
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly ILog _log;
    private readonly BlockingCollection<Request> _requests = [];
    private readonly ConcurrentQueue<FontCache.Rasterized> _made = new();
    private readonly ConcurrentQueue<Keep> _keep = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private Dictionary<SceneObject, string> _links = [];
    private string? _scene;
    private SceneObject? _hovered;
    private volatile int _generation;
    private long _switchedAtFrame;
    private Keep? _pendingKeep;

    private SceneAtlases(ContentCatalog catalog, byte[]? regular, byte[]? bold, ILog log, Task after)
    {
        _catalog = catalog;
        _regular = regular;
        _bold = bold ?? regular;
        _log = log;

        // After the first scene's own atlases: they are what the first frame waits for.
        _worker = after.ContinueWith(_ => Work(), CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <param name="catalog">The window's catalogue: its files parsed once serve both, and building from it is safe on any thread.</param>
    public static SceneAtlases Start(ContentCatalog catalog, byte[]? regular, byte[]? bold, ILog log, Task after) =>
        new(catalog, regular, bold, log, after);

    /// <summary>
    /// Every frame, drawn or not, before it is laid out (main thread): notices a scene switch or a
    /// pointer resting on a way to another scene, takes a couple of atlases made ahead, and frees
    /// what the scene on screen no longer needs.
    /// </summary>
    public void AfterUpdate(SceneRuntime runtime, FontCache fonts, int width, int height)
    {
        if (!string.Equals(runtime.CurrentSceneName, _scene, StringComparison.Ordinal))
        {
            _scene = runtime.CurrentSceneName;
            _generation++;
            _switchedAtFrame = fonts.Frame;
            _links = SceneLinks.Of(runtime.Roots, runtime.Catalog);
            _asked.Clear();
            _hovered = null;
            _pendingKeep = null;
            List<string> next = [.. _links.Values.Distinct().Order(StringComparer.Ordinal)];
            _requests.Add(new Request(_scene, next.Count <= FewLinks ? next : [], width, height, _generation));
            _asked.UnionWith(next.Count <= FewLinks ? next : []);
        }
        else if (!ReferenceEquals(runtime.Hovered, _hovered))
        {
            _hovered = runtime.Hovered;
            if (SceneLinks.From(_hovered, _links) is { } scene && _asked.Add(scene))
            {
                _requests.Add(new Request(null, [scene], width, height, _generation));
            }
        }

        // Uploads only, a couple a frame.
        for (int i = 0; i < 2 && _made.TryDequeue(out FontCache.Rasterized? atlas); i++)
        {
            fonts.Adopt(atlas);
        }

        while (_keep.TryDequeue(out Keep? keep))
        {
            if (keep.Generation == _generation)
            {
                _pendingKeep = keep;
            }
        }

        // Once what was made for it is taken: freeing first could drop an atlas about to be wanted.
        if (_pendingKeep is { } k && _made.IsEmpty)
        {
            _pendingKeep = null;
            int freed = fonts.Release(k.Sizes, _switchedAtFrame);
            if (freed > 0)
            {
                _log.Info($"font atlases: {freed} freed in '{_scene}'");
            }
        }
    }

    /// <summary>Stops the helper and frees what it made that was never taken.</summary>
    public void Stop()
    {
        _stop.Cancel();
        _requests.CompleteAdding();

        // At most the atlas being made when asked; a hung helper is not worth a hung exit.
        _worker.Wait(TimeSpan.FromSeconds(5));
        while (_made.TryDequeue(out FontCache.Rasterized? r))
        {
            r.Discard();
        }
    }

    private void Work()
    {
        try
        {
            HashSet<(int Size, bool Bold)> keep = [];
            foreach (Request request in _requests.GetConsumingEnumerable(_stop.Token))
            {
                // A learner clicking through scenes: only the latest one matters.
                if (request.Generation != _generation)
                {
                    continue;
                }

                if (request.Scene is not null)
                {
                    keep = SceneTextSizes.Of(_catalog, request.Scene, request.Width, request.Height);
                }

                if (Prepare(request, keep))
                {
                    _keep.Enqueue(new Keep([.. keep], request.Generation));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _log.Warn($"font atlases of the next scenes not made ahead: {e.Message}");
        }
    }

    private bool Prepare(Request request, HashSet<(int Size, bool Bold)> keep)
    {
        // The glyphs of every next scene together, a size at a time; the window skips those it has.
        var wanted = new Dictionary<(int Size, bool Bold), HashSet<int>>();
        foreach (string scene in request.Next)
        {
            foreach (((int, bool) key, HashSet<int> codepoints) in SceneTextSizes.GlyphsOf(_catalog, scene, request.Width, request.Height))
            {
                keep.Add(key);
                if (!wanted.TryGetValue(key, out HashSet<int>? all))
                {
                    wanted[key] = all = [];
                }

                all.UnionWith(codepoints);
            }
        }

        foreach (((int size, bool bold), HashSet<int> codepoints) in wanted)
        {
            if (_stop.IsCancellationRequested || request.Generation != _generation)
            {
                return false;
            }

            if (FontCache.Rasterize(bold ? _bold : _regular, size, bold, codepoints) is { } r)
            {
                _made.Enqueue(r);
            }
        }

        return true;
    }

    /// <param name="Scene">The scene just opened (its sizes start the set kept), or null for one more scene to make ahead.</param>
    private sealed record Request(string? Scene, List<string> Next, int Width, int Height, int Generation);

    private sealed record Keep(HashSet<(int Size, bool Bold)> Sizes, int Generation);
}
