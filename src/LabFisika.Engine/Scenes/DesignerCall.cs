using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LabFisika.Engine.Scenes;

/// <summary>What a bound call hands to its method.</summary>
public enum CallArgument
{
    /// <summary>The method takes no argument.</summary>
    None,

    /// <summary>A value written in the scene: a number, string, bool, object or component.</summary>
    Fixed,

    /// <summary>The value of the event that fired the call (an input field's text, a scrollbar's value).</summary>
    EventValue,
}

/// <summary>
/// Marks a hook (a field holding calls) whose calls may receive the event's value, and names its type:
/// <c>[SceneField, HookValue(typeof(float))] public List&lt;DesignerCall&gt; onValueChanged = [];</c>
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class HookValueAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>
/// A call bound by the scene designer: a method marked <see cref="SceneCallAttribute"/> of a component
/// on a target object, with no argument, a fixed one, or the value of the event that fires it.
/// </summary>
public sealed class DesignerCall
{
    private static readonly ConcurrentDictionary<MethodInfo, Invoker> Invokers = new();

    private Invoker? _invoker;

    public SceneObject? Target { get; set; }

    public Type ComponentType { get; set; } = typeof(Component);

    public string Method { get; set; } = "";

    public CallArgument ArgumentKind { get; set; }

    /// <summary>The fixed argument: an int, float, string, bool, <see cref="SceneObject"/> or component.</summary>
    public object? Argument { get; set; }

    /// <summary>The type the method's parameter is matched by; by default the fixed argument's own type.</summary>
    public Type? ArgumentType { get; set; }

    /// <summary>The type of the parameter the method must take, or null for a method without one.</summary>
    public Type? ParameterType => ArgumentKind == CallArgument.EventValue ? ArgumentType : ArgumentType ?? Argument?.GetType();

    /// <summary>
    /// The scene-callable method of <paramref name="type"/> called <paramref name="name"/> that takes no
    /// argument (<paramref name="parameter"/> null) or one that <paramref name="parameter"/> fits; an
    /// exact parameter type wins over a wider one. Property accessors and unmarked methods never match.
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string name, Type? parameter)
    {
        MethodInfo? wider = null;
        foreach (MethodInfo m in CallableMethods(type))
        {
            if (SceneCallAttribute.SceneName(m) != name)
            {
                continue;
            }

            ParameterInfo[] ps = m.GetParameters();
            if (parameter is null)
            {
                if (ps.Length == 0)
                {
                    return m;
                }

                continue;
            }

            if (ps.Length != 1)
            {
                continue;
            }

            if (ps[0].ParameterType == parameter)
            {
                return m;
            }

            if (!parameter.IsValueType && ps[0].ParameterType.IsAssignableFrom(parameter))
            {
                wider ??= m;
            }
        }

        return wider;
    }

    /// <summary>The public instance methods a scene may name: marked, not special (no property setters), not generic.</summary>
    public static IEnumerable<MethodInfo> CallableMethods(Type type)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!m.IsSpecialName && !m.ContainsGenericParameters && m.ReturnType == typeof(void)
                && m.IsDefined(typeof(SceneCallAttribute), inherit: true))
            {
                yield return m;
            }
        }
    }

    /// <summary>Runs every call of a hook in order.</summary>
    public static void InvokeAll(List<DesignerCall> calls)
    {
        foreach (DesignerCall call in calls)
        {
            call.Invoke();
        }
    }

    /// <summary>Runs every call of a hook in order, handing <paramref name="eventValue"/> to those that take it.</summary>
    public static void InvokeAll<T>(List<DesignerCall> calls, T eventValue)
    {
        foreach (DesignerCall call in calls)
        {
            call.Invoke(eventValue);
        }
    }

    /// <summary>A copy for a cloned tree: the target and a reference argument go through <paramref name="map"/>.</summary>
    public DesignerCall CloneWith(Func<object?, object?> map) => new()
    {
        Target = map(Target) as SceneObject,
        ComponentType = ComponentType,
        Method = Method,
        ArgumentKind = ArgumentKind,
        Argument = Argument is SceneObject or Component ? map(Argument) : Argument,
        ArgumentType = ArgumentType,
    };

    /// <summary>Runs the call from a hook that has no value; a call that needs one is a scene error.</summary>
    public void Invoke()
    {
        if (ArgumentKind == CallArgument.EventValue)
        {
            throw new SceneException($"call {this} takes the event's value, but its hook passes none");
        }

        Component c = Resolve(out Invoker invoker);
        try
        {
            invoker.Invoke(c, Argument);
        }
        catch (Exception ex) when (ex is not SceneException)
        {
            throw Failed(ex);
        }
    }

    /// <summary>Runs the call from a hook whose event carried <paramref name="eventValue"/>; a fixed argument wins over it.</summary>
    public void Invoke<T>(T eventValue)
    {
        if (ArgumentKind != CallArgument.EventValue)
        {
            Invoke();
            return;
        }

        Component c = Resolve(out Invoker invoker);
        try
        {
            invoker.InvokeWith(c, eventValue, this);
        }
        catch (Exception ex) when (ex is not SceneException)
        {
            throw Failed(ex);
        }
    }

    public override string ToString() => $"{Target?.Path ?? "?"}:{ComponentType.Name}.{Method}";

    private Component Resolve(out Invoker invoker)
    {
        SceneObject target = Target ?? throw new SceneException($"call to {ComponentType.Name}.{Method} has no target");
        Component c = target.GetComponent(ComponentType)
            ?? throw new SceneException($"object '{target.Path}' has no {ComponentType.Name} for {Method}");
        invoker = _invoker ??= Bind();
        return c;
    }

    private Invoker Bind()
    {
        MethodInfo method = FindMethod(ComponentType, Method, ParameterType)
            ?? throw new SceneException($"{ComponentType.Name} has no scene-callable method {Method}"
                + (ParameterType is { } p ? $"({p.Name})" : "()"));
        return Invokers.GetOrAdd(method, static m => Invoker.For(m));
    }

    // The fault's own type, message and stack trace reach the log through the scene error's message.
    private SceneException Failed(Exception ex) => new($"call {this} failed: {ex}");

    /// <summary>The way into one method, made once per method: typed and reflection-free wherever code can be made at run time.</summary>
    internal abstract class Invoker
    {
        // A build compiled wholly ahead of time cannot make the typed invoker's code for a type it
        // has not seen; it calls through reflection instead.
        public static Invoker For(MethodInfo m) => For(m, typed: RuntimeFeature.IsDynamicCodeSupported);

        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "typed only where code can be made at run time")]
        internal static Invoker For(MethodInfo m, bool typed)
        {
            if (!typed)
            {
                return new Reflected(m);
            }

            Type owner = m.DeclaringType!;
            ParameterInfo[] ps = m.GetParameters();
            Type type = ps.Length == 0
                ? typeof(NoArgument<>).MakeGenericType(owner)
                : typeof(OneArgument<,>).MakeGenericType(owner, ps[0].ParameterType);
            return (Invoker)Activator.CreateInstance(type, m)!;
        }

        public abstract void Invoke(Component c, object? argument);

        public abstract void InvokeWith<T>(Component c, T value, DesignerCall call);
    }

    private sealed class Reflected(MethodInfo m) : Invoker
    {
        private readonly Type? _parameter = m.GetParameters() is [var p] ? p.ParameterType : null;

        public override void Invoke(Component c, object? argument) => Call(c, argument);

        public override void InvokeWith<T>(Component c, T value, DesignerCall call)
        {
            if (_parameter is null)
            {
                Call(c, null);
                return;
            }

            if (value is null ? _parameter.IsValueType && Nullable.GetUnderlyingType(_parameter) is null : !_parameter.IsInstanceOfType(value))
            {
                throw new SceneException($"call {call} takes a {_parameter.Name}, but its hook passed a {typeof(T).Name}");
            }

            Call(c, value);
        }

        // The method's own exception, not reflection's wrapper around it, reaches the call's error.
        private void Call(Component c, object? argument) =>
            m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, _parameter is null ? null : [argument], null);
    }

    private sealed class NoArgument<TOwner>(MethodInfo m) : Invoker
        where TOwner : Component
    {
        private readonly Action<TOwner> _call = m.CreateDelegate<Action<TOwner>>();

        public override void Invoke(Component c, object? argument) => _call((TOwner)c);

        public override void InvokeWith<T>(Component c, T value, DesignerCall call) => _call((TOwner)c);
    }

    private sealed class OneArgument<TOwner, TArg>(MethodInfo m) : Invoker
        where TOwner : Component
    {
        private readonly Action<TOwner, TArg> _call = m.CreateDelegate<Action<TOwner, TArg>>();

        public override void Invoke(Component c, object? argument) => _call((TOwner)c, (TArg)argument!);

        public override void InvokeWith<T>(Component c, T value, DesignerCall call)
        {
            // For a value type T the test and the read compile to a plain copy: no boxing.
            if (value is TArg arg)
            {
                _call((TOwner)c, arg);
                return;
            }

            if (value is null && default(TArg) is null)
            {
                _call((TOwner)c, default!);
                return;
            }

            throw new SceneException($"call {call} takes a {typeof(TArg).Name}, but its hook passed a {typeof(T).Name}");
        }
    }
}
