namespace LabFisika.Engine.Scenes;

/// <summary>
/// A public field that scene and prefab files may set. Fields without it are runtime state:
/// a scene file that names one gets a diagnostic. Also marks the fields of plain data classes
/// (animation clips, keyframes) that scene files describe inline.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SceneFieldAttribute(string? name = null) : Attribute
{
    /// <summary>The name scene files use when it is not the field's own (a stored format's spelling).</summary>
    public string? Name { get; } = name;
}
