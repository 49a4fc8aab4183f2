/*
 * Turns the JSON form of a designer call into a DesignerCall, using reflection to check while
 * loading that the component type has a method fitting the argument. TryRead goes through keys,
 * target, component type, method name and argument in turn, carrying on after a bad part so that
 * one read can report several problems. The method lookup comes last because it needs the type,
 * the name and the argument's type. References are not resolved here: they are queued in
 * ctx.Scope.Pending with callbacks that fill in the same DesignerCall later.
 */
using System.Globalization;
using System.Reflection;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Loading;

/// <summary>
/// A designer-bound call: <c>{"call": {"ref": "id"}, "component": "type", "method": "name", "arg": …}</c>.
/// The argument is a number, string or bool, an object or component reference, or <c>"$value"</c>, the
/// value of the event that fires the call. Target, component, method and argument are checked here.
/// </summary>
internal sealed class CallConverter : FieldConverter<DesignerCall>
{
    /// <summary>The argument that stands for the event's value.</summary>
    public const string EventValue = "$value";

    private static readonly string[] Keys = ["call", "component", "method", "arg"];

    public override string Describe(ComponentRegistry registry) => "call";

    /// <summary>
    /// JSON null is a valid "no call": it gives true with a null value. assignLater is not used,
    /// because the call object exists at once and only its Target or Argument is filled in later.
    /// </summary>
    public override bool TryRead(JsonNode node, ReadContext ctx, Action<object?> assignLater, out object? value)
    {
        value = null;
        if (node.Kind == JsonKind.Null)
        {
            return true;
        }

        // A node without "call" gets one message showing the whole shape. Past this point
        // node["call"] is known to be there, which the target check relies on.
        if (!node.IsObject || node["call"] is null)
        {
            return ctx.Fail(node, this, "{\"call\": {\"ref\": \"id\"}, \"component\": \"type\", \"method\": \"name\"} or null");
        }

        bool ok = true;
        foreach ((string key, JsonNode v) in node.Properties)
        {
            if (Array.IndexOf(Keys, key) < 0)
            {
                ctx.Report(v, $"unknown key '{key}' in a call{Suggest.DidYouMean(key, Keys)}");
                ok = false;
            }
        }

        JsonNode target = node["call"]!;
        string id = "";
        bool idOk = false;
        // The target may hold "ref" and nothing else: {"ref": "door", "component": "x"} is
        // refused, since the component belongs beside "call", not inside it.
        if (!target.IsObject || target["ref"] is not { } refNode || target.Properties.Count != 1)
        {
            ctx.Report(target, $"expected {{\"ref\": \"id\"}} for the call's target, found {target.Describe()}");
        }
        else
        {
            idOk = References.TryId(refNode, ctx, out id);
        }

        // Placeholder so that the call can be built even when the type is bad; typeOk keeps it out
        // of the method lookup.
        Type componentType = typeof(Component);
        bool typeOk = false;
        if (node["component"] is not { } compNode)
        {
            ctx.Report(node, "a call needs a \"component\"");
        }
        else
        {
            typeOk = ctx.Reader.TryComponentType(compNode, out componentType);
        }

        string method = "";
        bool methodOk = false;
        if (node["method"] is not { } methodNode)
        {
            ctx.Report(node, "a call needs a \"method\"");
        }
        else
        {
            methodOk = ctx.Reader.TryString(methodNode, "the call's method", out method);
        }

        // Made before the argument is read, because TryArgument writes into it and a reference
        // argument quotes its Method in messages.
        var call = new DesignerCall { ComponentType = componentType, Method = method };
        JsonNode? argNode = node["arg"];
        bool argOk = argNode is null || TryArgument(argNode, call, ctx);
        // Skipped when a part has already failed, so that one mistake does not bring a second,
        // misleading report about the method.
        if (typeOk && methodOk && argOk && DesignerCall.FindMethod(componentType, method, call.ParameterType) is null)
        {
            // A whole number also suits a float parameter when there is no int one.
            if (call.Argument is int whole && DesignerCall.FindMethod(componentType, method, typeof(float)) is not null)
            {
                // With "arg": 3 and a method taking only a float, the int 3 becomes 3f.
                // ArgumentType must change with it so that value and type agree. An event value is
                // not widened, as TryArgument sets no Argument for it.
                call.Argument = (float)whole;
                call.ArgumentType = typeof(float);
            }
            else
            {
                ctx.Report(argNode ?? node["method"]!, MethodProblem(componentType, method, call, ctx.Registry));
                methodOk = false;
            }
        }

        if (idOk)
        {
            // Looked up even when the call is broken, so that a dangling target is reported too.
            RefKind kind = typeOk ? RefKind.CallTarget : RefKind.Object;
            // The callback holds this very call object, so the call returned below gets its Target
            // only when the pending reference is resolved.
            ctx.Scope.Pending.Add(new PendingRef(target, id, kind, componentType, $"call '{method}'", o => call.Target = o as SceneObject));
        }

        ok &= idOk && typeOk && methodOk && argOk;
        value = ok ? call : null;
        return ok;
    }

    public override object? Copy(object? value, CloneMap map) => (value as DesignerCall)?.CloneWith(map.Map);

    /// <summary>
    /// Fills in the call's argument fields from the JSON kind. An explicit null leaves them
    /// untouched, just as a missing "arg" does.
    /// </summary>
    private static bool TryArgument(JsonNode node, DesignerCall call, ReadContext ctx)
    {
        switch (node.Kind)
        {
            case JsonKind.Null:
                return true;
            case JsonKind.True:
            case JsonKind.False:
                return Fixed(call, node.Kind == JsonKind.True);
            // The order of the string cases matters: "$value" first, then the "$$" escape, then
            // any other "$" as an error, and plain text last.
            case JsonKind.String when node.Text == EventValue:
                if (ctx.HookValue is not { } passed)
                {
                    ctx.Report(node, $"\"{EventValue}\" is the value of the event that fires the call, but '{ctx.Field}' passes none");
                    return false;
                }

                call.ArgumentKind = CallArgument.EventValue;
                // Only the type of the event's value is known while loading; it is enough for the
                // method lookup.
                call.ArgumentType = passed;
                return true;
            case JsonKind.String when node.Text.StartsWith("$$", StringComparison.Ordinal):
                // Drops one "$": "$$value" passes the text "$value" and "$$5" passes "$5".
                return Fixed(call, node.Text[1..]);
            case JsonKind.String when node.Text.StartsWith('$'):
                ctx.Report(node, $"unknown argument '{node.Text}': \"{EventValue}\" passes the event's value, and \"$$…\" is a string starting with \"$\"");
                return false;
            case JsonKind.String:
                return Fixed(call, node.Text);
            case JsonKind.Number when node.IsInteger:
                // An integer too big for int, such as 3000000000, is reported rather than turned
                // into a float.
                if (!int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    ctx.Report(node, $"{node.Text} is out of range for an int argument");
                    return false;
                }

                return Fixed(call, i);
            case JsonKind.Number:
                if (!Numbers.TryFloat(node, out float f))
                {
                    ctx.Report(node, $"{node.Text} is out of range for a float argument");
                    return false;
                }

                return Fixed(call, f);
            case JsonKind.Object when node["ref"] is not null:
                return TryReferenceArgument(node, call, ctx);
            default:
                ctx.Report(node, $"expected a number, string, bool, {{\"ref\": \"id\"}} or \"{EventValue}\" for the call's argument, found {node.Describe()}");
                return false;
        }
    }

    /// <summary>
    /// Records the argument's runtime type, which the method lookup goes by; the argument must not
    /// be null.
    /// </summary>
    private static bool Fixed(DesignerCall call, object argument)
    {
        call.ArgumentKind = CallArgument.Fixed;
        call.Argument = argument;
        call.ArgumentType = argument.GetType();
        return true;
    }

    /// <summary><c>{"ref": "id"}</c> passes the object, <c>{"ref": "id", "component": "type"}</c> that component of it.</summary>
    private static bool TryReferenceArgument(JsonNode node, DesignerCall call, ReadContext ctx)
    {
        call.ArgumentKind = CallArgument.Fixed;
        // Set now rather than when the reference is resolved, because TryRead looks up the method
        // before that. A "component" key narrows it to that component's type.
        call.ArgumentType = typeof(SceneObject);
        Type? componentType = null;
        bool ok = true;
        foreach ((string key, JsonNode value) in node.Properties)
        {
            if (key == "ref")
            {
                continue;
            }

            if (key == "component")
            {
                if (ctx.Reader.TryComponentType(value, out Type named))
                {
                    componentType = named;
                    call.ArgumentType = named;
                }
                else
                {
                    ok = false;
                }

                continue;
            }

            ctx.Report(value, $"unknown key '{key}' in a reference{Suggest.DidYouMean(key, ["ref", "component"])}");
            ok = false;
        }

        if (!References.TryId(node["ref"]!, ctx, out string id))
        {
            return false;
        }

        // A reference with a bad key or component is still queued, so its id gets looked up too,
        // but with a callback that stores nothing because the call will be dropped.
        ctx.Scope.Pending.Add(ok
            ? new PendingRef(node, id, componentType is null ? RefKind.Object : RefKind.Component, componentType, $"the argument of call '{call.Method}'", o => call.Argument = o)
            : new PendingRef(node, id, RefKind.Object, null, "a call's argument", static _ => { }));
        return ok;
    }

    /// <summary>
    /// Words the report for a failed lookup. Either no callable method has the name, or some do but
    /// none takes the argument.
    /// </summary>
    private static string MethodProblem(Type type, string method, DesignerCall call, ComponentRegistry registry)
    {
        string typeName = registry.NameOf(type);
        MethodInfo[] callable = [.. DesignerCall.CallableMethods(type)];
        MethodInfo[] named = [.. callable.Where(m => SceneCallAttribute.SceneName(m) == method)];
        if (named.Length == 0)
        {
            // Searches again by C# name without regard to marking, to tell a method that exists
            // but is closed to scene files from one that does not exist.
            MethodInfo? unmarked = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == method);
            string hint = Suggest.DidYouMean(method, callable.Select(SceneCallAttribute.SceneName));
            // The special-name case must come before "not null", which would match accessors such
            // as get_Speed as well.
            return unmarked switch
            {
                { IsSpecialName: true } => $"'{method}' of {typeName} is a property accessor or operator, which scene files cannot call{hint}",
                not null => $"method '{method}' of {typeName} is not open to scene files (it is not marked [SceneCall]){hint}",
                _ => $"{typeName} has no method '{method}'{hint}",
            };
        }

        string given = call.ArgumentKind switch
        {
            CallArgument.None => "none",
            CallArgument.EventValue => "the event's value, " + Article(ArgName(call.ArgumentType!, registry)),
            _ => Article(ArgName(call.ArgumentType!, registry)),
        };
        // Lists each overload: one without parameters and one taking a SceneObject give "no
        // argument or (object)".
        string takes = string.Join(" or ", named.Select(m => m.GetParameters() is { Length: 0 } ? "no argument" : "(" + string.Join(", ", m.GetParameters().Select(p => ArgName(p.ParameterType, registry))) + ")"));
        return $"method '{method}' of {typeName} takes {takes}, but the call's argument is {given}";
    }

    private static string Article(string name) => ("aeiou".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;

    /// <summary>
    /// Component types skip their converter's description and go by their registry name, the one a
    /// scene file would write.
    /// </summary>
    private static string ArgName(Type t, ComponentRegistry registry) =>
        t == typeof(SceneObject) ? "object" : FieldTypes.For(t) is { } c && !typeof(Component).IsAssignableFrom(t) ? c.Describe(registry) : registry.NameOf(t);
}
