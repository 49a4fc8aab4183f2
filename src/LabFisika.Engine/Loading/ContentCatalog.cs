using System.Buffers;
using System.Text;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Loading;

/// <summary>
/// The scenes and prefabs of a content folder (scenes/*.json, prefabs/*.json). The lists of names are
/// taken once, at construction; a name is only looked up in them, never turned into a path. Each file
/// is read and parsed once and kept; every build makes fresh objects from the parsed form.
/// </summary>
public sealed class ContentCatalog : ISceneCatalog
{
    private const string SceneFolder = "scenes";
    private const string PrefabFolder = "prefabs";

    private readonly ComponentRegistry _registry;
    // A file's bytes in an array rented from the shared pool, given back once parsed.
    private readonly Func<string, (byte[] Bytes, int Length)> _read;
    private readonly SortedSet<string> _scenes;
    private readonly SortedSet<string> _prefabs;
    private readonly Dictionary<string, JsonFile> _parsed = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public ContentCatalog(string contentRoot, ComponentRegistry registry)
    {
        string scenes = Path.Combine(contentRoot, SceneFolder);
        if (!Directory.Exists(scenes))
        {
            throw new DirectoryNotFoundException($"no scene folder at '{scenes}'");
        }

        _registry = registry;
        _scenes = FileNames(scenes);
        _prefabs = FileNames(Path.Combine(contentRoot, PrefabFolder));
        _read = relative => (OrdinaryFile.ReadRented(Path.Combine(contentRoot, relative), out int length), length);
    }

    private ContentCatalog(IEnumerable<string> scenes, IEnumerable<string> prefabs, Func<string, (byte[] Bytes, int Length)> read, ComponentRegistry registry)
    {
        _registry = registry;
        _scenes = new SortedSet<string>(scenes, StringComparer.Ordinal);
        _prefabs = new SortedSet<string>(prefabs, StringComparer.Ordinal);
        _read = read;
    }

    public IReadOnlyCollection<string> Names => _scenes;

    public IReadOnlyCollection<string> PrefabNames => _prefabs;

    public ComponentRegistry Registry => _registry;

    /// <summary>Content held in strings (file name without ".json" → text), for tests and tools.</summary>
    public static ContentCatalog FromMemory(
        IReadOnlyDictionary<string, string> scenes,
        IReadOnlyDictionary<string, string>? prefabs,
        ComponentRegistry registry)
    {
        prefabs ??= new Dictionary<string, string>();
        foreach (string name in scenes.Keys.Concat(prefabs.Keys))
        {
            if (!IsPlainName(name))
            {
                throw new ArgumentException($"'{name}' is not a plain file name", nameof(scenes));
            }
        }

        IReadOnlyDictionary<string, string> p = prefabs;
        return new ContentCatalog(scenes.Keys, prefabs.Keys, Read, registry);

        (byte[] Bytes, int Length) Read(string relative)
        {
            string name = relative[(relative.IndexOf('/', StringComparison.Ordinal) + 1)..^".json".Length];
            IReadOnlyDictionary<string, string> source = relative.StartsWith(SceneFolder + "/", StringComparison.Ordinal) ? scenes : p;
            string text = source[name];
            byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
            return (bytes, Encoding.UTF8.GetBytes(text, bytes));
        }
    }

    /// <summary>Every problem in every scene and prefab of a content folder.</summary>
    public static IReadOnlyList<Diagnostic> Check(string contentRoot, ComponentRegistry registry) =>
        new ContentCatalog(contentRoot, registry).CheckAll();

    public bool Contains(string name) => _scenes.Contains(name);

    /// <summary>Fresh, unattached objects of a scene.</summary>
    /// <exception cref="SceneLoadException">No such scene, or it (or a prefab it uses) has problems; the message lists each.</exception>
    public SceneContent Build(string name)
    {
        if (!_scenes.Contains(name))
        {
            throw new SceneLoadException($"no scene named '{name}'");
        }

        var bag = new DiagnosticBag();
        SceneContent? content = NewBuilder(bag).BuildScene(Parsed(SceneFolder, name));
        ThrowIfAny(bag);
        return content!;
    }

    /// <summary>
    /// The problems of one scene and the prefabs it uses, and the scene names it writes that no scene
    /// has; empty when it loads and names only scenes that exist. Unknown names are not scenes.
    /// </summary>
    public IReadOnlyList<Diagnostic> CheckScene(string name)
    {
        if (!_scenes.Contains(name))
        {
            throw new SceneLoadException($"no scene named '{name}'");
        }

        var bag = new DiagnosticBag();
        JsonFile file = Parsed(SceneFolder, name);
        NewBuilder(bag).BuildScene(file);
        SceneNameCheck.Check(file, _registry, _scenes, bag);
        return bag.Items;
    }

    /// <summary>A fresh, unattached instance of a prefab.</summary>
    /// <exception cref="SceneLoadException">No such prefab, or it has problems.</exception>
    public SceneObject BuildPrefab(string name)
    {
        if (!_prefabs.Contains(name))
        {
            throw new SceneLoadException($"no prefab named '{name}'");
        }

        var bag = new DiagnosticBag();
        SceneObject? root = NewBuilder(bag).BuildPrefab(name);
        ThrowIfAny(bag);
        return root!;
    }

    /// <summary>Checks every scene and every prefab, used or not; an empty list means all of it loads.</summary>
    public IReadOnlyList<Diagnostic> CheckAll()
    {
        var bag = new DiagnosticBag();
        SceneBuilder builder = NewBuilder(bag);
        foreach (string scene in _scenes)
        {
            JsonFile file = Parsed(SceneFolder, scene);
            builder.BuildScene(file);
            SceneNameCheck.Check(file, _registry, _scenes, bag);
        }

        foreach (string prefab in _prefabs)
        {
            builder.BuildPrefab(prefab);
            SceneNameCheck.Check(Parsed(PrefabFolder, prefab), _registry, _scenes, bag);
        }

        return [.. bag.Items.OrderBy(d => d.File, StringComparer.Ordinal).ThenBy(d => d.Line)];
    }

    private static SortedSet<string> FileNames(string folder)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
        {
            foreach (string path in Directory.EnumerateFiles(folder))
            {
                if (Path.GetExtension(path) == ".json")
                {
                    names.Add(Path.GetFileNameWithoutExtension(path));
                }
            }
        }

        return names;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static void ThrowIfAny(DiagnosticBag bag)
    {
        if (bag.Count > 0)
        {
            throw new SceneLoadException(string.Join('\n', bag.Items));
        }
    }

    private SceneBuilder NewBuilder(DiagnosticBag bag) =>
        new(_registry, bag, name => _prefabs.Contains(name) ? Parsed(PrefabFolder, name) : null, _prefabs);

    private JsonFile Parsed(string folder, string name)
    {
        string relative = $"{folder}/{name}.json";
        lock (_lock)
        {
            if (_parsed.TryGetValue(relative, out JsonFile? cached))
            {
                return cached;
            }
        }

        JsonFile file;
        try
        {
            (byte[] bytes, int length) = _read(relative);
            try
            {
                file = JsonFile.Parse(relative, bytes.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
        }
        catch (IOException ex)
        {
            // Not kept: the next build tries the disk again.
            return JsonFile.Unreadable(relative, $"cannot read the file: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            return JsonFile.Unreadable(relative, $"cannot read the file: {ex.Message}");
        }

        lock (_lock)
        {
            _parsed.TryAdd(relative, file);
            return _parsed[relative];
        }
    }
}
