namespace LabFisika.Engine.Scenes;

/// <summary>
/// A public method that designer-bound calls (buttons, input fields, animation events, ad hooks)
/// may name. Property setters and other methods are out of reach of scene files.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class SceneCallAttribute : Attribute
{
}
