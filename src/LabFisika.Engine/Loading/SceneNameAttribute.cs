namespace LabFisika.Engine.Loading;

/// <summary>
/// Marks a string scene field, or the parameter of a designer-bound call, as the name of a scene
/// to switch to: a content check reports a name that no scene of the content has.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter, Inherited = true, AllowMultiple = false)]
public sealed class SceneNameAttribute : Attribute
{
}
