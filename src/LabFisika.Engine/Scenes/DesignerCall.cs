using System.Reflection;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// A call bound by the scene designer: a public method of a component on a target object,
/// with no argument or one (int, float, string or bool).
/// </summary>
public sealed class DesignerCall
{
    private object?[]? _args;
    private MethodInfo? _method;

    public SceneObject? Target { get; set; }

    public Type ComponentType { get; set; } = typeof(Component);

    public string Method { get; set; } = "";

    public object? Argument { get; set; }

    /// <summary>The public method a call names, or null when the type has none that fits.</summary>
    public static MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name)
            {
                continue;
            }

            ParameterInfo[] ps = m.GetParameters();
            if (argument is null && ps.Length == 0)
            {
                return m;
            }

            if (argument is not null && ps.Length == 1 && ps[0].ParameterType == argument.GetType())
            {
                return m;
            }
        }

        return null;
    }

    public DesignerCall CloneWith(SceneObject? target) =>
        new() { Target = target, ComponentType = ComponentType, Method = Method, Argument = Argument };

    /// <summary>Runs the call; a missing target or component is a scene error.</summary>
    public void Invoke()
    {
        SceneObject target = Target ?? throw new SceneException($"call to {ComponentType.Name}.{Method} has no target");
        Component c = target.GetComponent(ComponentType)
            ?? throw new SceneException($"object '{target.Path}' has no {ComponentType.Name} for {Method}");
        _method ??= FindMethod(ComponentType, Method, Argument)
            ?? throw new SceneException($"{ComponentType.Name} has no method {Method}");
        _args ??= Argument is null ? [] : [Argument];
        try
        {
            _method.Invoke(c, _args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw ex.InnerException;
        }
    }

    public override string ToString() => $"{Target?.Path ?? "?"}:{ComponentType.Name}.{Method}";
}
