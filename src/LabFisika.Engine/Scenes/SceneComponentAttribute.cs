namespace LabFisika.Engine.Scenes;

/// <summary>The name scene files use for a component type, e.g. <c>[SceneComponent("audio_source")]</c>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class SceneComponentAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
