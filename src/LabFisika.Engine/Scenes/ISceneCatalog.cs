using LabFisika.Engine.Basics;

namespace LabFisika.Engine.Scenes;

/// <summary>The shipped scenes, by name. A name is only ever looked up here, never turned into a path.</summary>
public interface ISceneCatalog
{
    IReadOnlyCollection<string> Names { get; }

    bool Contains(string name);

    /// <summary>Builds a fresh copy of the scene's objects, not yet attached to a runtime.</summary>
    /// <exception cref="SceneLoadException">The scene's data has errors.</exception>
    SceneContent Build(string name);
}

/// <summary>A scene ready to attach: its camera and its root objects in order.</summary>
public sealed class SceneContent(Camera camera, IReadOnlyList<SceneObject> roots)
{
    public Camera Camera { get; } = camera;

    public IReadOnlyList<SceneObject> Roots { get; } = roots;
}

public sealed class SceneLoadException(string message) : Exception(message);

/// <summary>Scenes built by code, for tests and tools.</summary>
public sealed class CodeSceneCatalog : ISceneCatalog
{
    private readonly Dictionary<string, Func<SceneContent>> _scenes = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _scenes.Keys;

    public CodeSceneCatalog Add(string name, Func<SceneContent> build)
    {
        _scenes[name] = build;
        return this;
    }

    /// <summary>Adds a scene whose roots are made by <paramref name="build"/> under a default camera.</summary>
    public CodeSceneCatalog Add(string name, Func<IReadOnlyList<SceneObject>> build) =>
        Add(name, () => new SceneContent(new Camera(), build()));

    public bool Contains(string name) => _scenes.ContainsKey(name);

    public SceneContent Build(string name) =>
        _scenes.TryGetValue(name, out Func<SceneContent>? build) ? build() : throw new SceneLoadException($"no scene named '{name}'");
}
