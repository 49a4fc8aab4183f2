namespace LabFisika.Engine.Scenes;

/// <summary>
/// A public method that designer-bound calls (buttons, input fields, animation events, ad hooks)
/// may name. Property setters and other methods are out of reach of scene files.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class SceneCallAttribute(string? name = null) : Attribute
{
    /// <summary>The name scene files use when it is not the method's own (a stored format's spelling).</summary>
    public string? Name { get; } = name;

    /// <summary>How scene files name <paramref name="method"/>.</summary>
    public static string SceneName(System.Reflection.MethodInfo method) =>
        NameOn(method) ?? NameOn(method.GetBaseDefinition()) ?? method.Name;

    private static string? NameOn(System.Reflection.MethodInfo method) =>
        (Attribute.GetCustomAttribute(method, typeof(SceneCallAttribute), inherit: false) as SceneCallAttribute)?.Name;
}
