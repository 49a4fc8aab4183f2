/*
 * Turns a parsed scene or prefab file into live objects and components, putting problems into the
 * diagnostic bag and carrying on where it can. BuildScene and BuildPrefab reset the counters, then
 * BuildObject recurses through children and, by way of BuildInstance and Instantiate, into
 * prefabs. Field values go through the ValueReader, and references are queued in an IdScope until
 * Resolve runs for it. The counters, the prefab stack and the overflow flag are shared by the
 * whole build, so one instance can do one build at a time.
 */
using System.Reflection;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Loading;

/// <summary>
/// Builds fresh objects from parsed content, collecting every problem on the way. References are
/// resolved per id scope once its whole tree is built, so forward references work; a prefab
/// instance is its own scope and is resolved before the scene entry's overrides are applied, so
/// those win.
/// </summary>
internal sealed class SceneBuilder
{
    private static readonly string[] SceneKeys = ["camera", "objects"];
    private static readonly string[] CameraKeys = ["size", "background", "position"];
    private static readonly string[] ObjectKeys = ["id", "name", "active", "position", "scale", "components", "children"];
    /// <summary>
    /// Keys that SetFields passes to ReadFields besides the component's fields. An entry under
    /// "components" also has a "type"; an override names its component by its key and has none.
    /// </summary>
    private static readonly string[] TypeAndEnabled = ["type", "enabled"];
    private static readonly string[] Enabled = ["enabled"];
    private static readonly string[] InstanceKeys = ["prefab", "id", "name", "active", "position", "scale", "components", "children", "overrides"];

    private readonly ComponentRegistry _registry;
    private readonly DiagnosticBag _bag;
    private readonly ValueReader _values;
    private readonly Func<string, JsonFile?> _prefabs;
    private readonly IEnumerable<string> _prefabNames;
    /// <summary>
    /// Names of the prefabs being built, outermost first. It shows cycles, limits nesting and tells
    /// messages where they are.
    /// </summary>
    private readonly List<string> _prefabStack = [];
    private int _objects;
    private long _valueCount;
    /// <summary>
    /// Levels of children above the object being built. Instantiate does not reset it, so a
    /// prefab's content counts from the depth at which it is placed.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Set once, by the object limit or the value limit. From then on no more objects are built, no
    /// fields read and no references resolved, so that one message stands for all that is cut off.
    /// </summary>
    private bool _overflow;

    public SceneBuilder(ComponentRegistry registry, DiagnosticBag bag, Func<string, JsonFile?> prefabs, IEnumerable<string> prefabNames)
    {
        _registry = registry;
        _bag = bag;
        _values = new ValueReader(registry, bag);
        _prefabs = prefabs;
        _prefabNames = prefabNames;
    }

    /// <summary>
    /// Null means there was no root or it was not an object. Any other outcome gives content, even
    /// with problems in the bag, so the bag and not the result tells whether the scene was read
    /// without trouble.
    /// </summary>
    public SceneContent? BuildScene(JsonFile file)
    {
        Reset();
        _bag.AddRange(file.Problems);
        if (file.Root is not { } root)
        {
            return null;
        }

        if (!root.IsObject)
        {
            _bag.Add(root, $"a scene file holds an object {{\"camera\": ..., \"objects\": [...]}}, found {root.Describe()}");
            return null;
        }

        var camera = new Camera();
        var roots = new List<SceneObject>();
        var scope = new IdScope("this scene");
        foreach ((string key, JsonNode value) in root.Properties)
        {
            switch (key)
            {
                case "camera":
                    ReadCamera(value, camera);
                    break;
                case "objects":
                    if (ExpectArray(value, "objects", "objects"))
                    {
                        foreach (JsonNode item in value.Items)
                        {
                            if (BuildObject(item, scope) is { } obj)
                            {
                                roots.Add(obj);
                            }
                        }
                    }

                    break;
                default:
                    UnknownKey(value, key, SceneKeys, "scene file");
                    break;
            }
        }

        Resolve(scope);
        return new SceneContent(camera, roots);
    }

    /// <summary>One instance of a prefab on its own, or null when it cannot be built at all.</summary>
    public SceneObject? BuildPrefab(string name)
    {
        Reset();
        // No entry asked for this one, so an unknown name gives null without a message. The cycle
        // and depth checks, which need a place to report, cannot fire while the prefab stack is
        // empty, as it is after Reset.
        return Instantiate(name, null);
    }

    private void Reset()
    {
        _objects = 0;
        _valueCount = 0;
        _depth = 0;
        _overflow = false;
        _prefabStack.Clear();
    }

    /// <summary>Counts a new object; past the limit the build stops, once reported, naming the prefabs it is inside.</summary>
    private bool CountObject(JsonNode node)
    {
        if (_overflow)
        {
            return false;
        }

        if (++_objects <= LoadLimits.Objects)
        {
            return true;
        }

        _overflow = true;
        _bag.Add(node, $"more than {LoadLimits.Objects} objects in one scene or prefab{Inside()}");
        return false;
    }

    /// <summary>" (inside prefab a → b → … → z)" for the prefabs being built, or "".</summary>
    private string Inside(string? next = null)
    {
        List<string> chain = [.. _prefabStack];
        if (next is not null)
        {
            chain.Add(next);
        }

        return chain.Count == 0 ? "" : $" (inside prefab {Chain(chain)})";
    }

    /// <summary>"a → b → c", shortened to its ends when long.</summary>
    private static string Chain(List<string> names) => names.Count <= 6
        ? string.Join(" → ", names)
        : $"{string.Join(" → ", names.Take(3))} → … → {string.Join(" → ", names.TakeLast(2))}, {names.Count} prefabs";

    private void ReadCamera(JsonNode node, Camera camera)
    {
        if (!node.IsObject)
        {
            _bag.Add(node, $"expected an object for the camera, found {node.Describe()}");
            return;
        }

        foreach ((string key, JsonNode value) in node.Properties)
        {
            switch (key)
            {
                case "size":
                    if (_values.TryFloat(value, "camera size", out float size))
                    {
                        if (size > 0)
                        {
                            camera.OrthographicSize = size;
                        }
                        else
                        {
                            _bag.Add(value, "camera size must be above 0");
                        }
                    }

                    break;
                case "background":
                    // The scope is made for this call and never resolved, so a value assigned
                    // later would be lost; the color is taken at once from the out value.
                    if (_values.TryRead(value, typeof(Color), "background", new IdScope("camera"), static _ => { }, out object? color))
                    {
                        camera.Background = (Color)color!;
                    }

                    break;
                case "position":
                    // Two numbers keep the camera's depth, so that z = 0 stays in front of it.
                    if (_values.TryVector3(value, "camera position", camera.Position.Z, out var p))
                    {
                        camera.Position = p;
                    }

                    break;
                default:
                    UnknownKey(value, key, CameraKeys, "camera");
                    break;
            }
        }
    }

    /// <summary>
    /// Builds one object and all inside it. Null means nothing was built, for instance because the
    /// node is no object or a limit was passed, and callers leave that entry out. A prefab's root
    /// comes through here too, so it may itself be a prefab instance.
    /// </summary>
    private SceneObject? BuildObject(JsonNode node, IdScope scope)
    {
        if (!node.IsObject)
        {
            _bag.Add(node, $"expected an object, found {node.Describe()}");
            return null;
        }

        // Before the count, because the root of an instance is counted when Instantiate builds it;
        // counting here as well would count it twice.
        if (node["prefab"] is { } prefab)
        {
            return BuildInstance(node, prefab, scope);
        }

        if (!CountObject(node))
        {
            return null;
        }

        foreach ((string key, JsonNode value) in node.Properties)
        {
            if (key == "overrides")
            {
                _bag.Add(value, "\"overrides\" is only for prefab instances (objects with a \"prefab\")");
            }
            else if (Array.IndexOf(ObjectKeys, key) < 0)
            {
                UnknownKey(value, key, ObjectKeys, "object");
            }
        }

        string? id = ReadId(node);
        // The id doubles as the name when none is given: {"id": "ball"} makes an object called
        // ball, and one with neither is called object.
        string name = id ?? "object";
        if (node["name"] is { } nameNode && _values.TryString(nameNode, "name", out string n))
        {
            name = n;
        }

        var obj = new SceneObject(name);
        ApplyCommon(obj, node);
        // Before the children, so that when a parent and a child give the same id, the parent
        // keeps it.
        Register(id, node, obj, scope);
        if (node["components"] is { } components && ExpectArray(components, "components", "component entries"))
        {
            foreach (JsonNode entry in components.Items)
            {
                AddComponent(obj, entry, scope, merge: false);
            }
        }

        AddChildren(obj, node, scope);
        return obj;
    }

    /// <summary>
    /// Builds the prefab, then lays the entry over it: name, common values, components, overrides
    /// and last the children. The entry's id belongs to the surrounding scope; ids inside the
    /// prefab stay in the prefab's own, so references outside cannot name them.
    /// </summary>
    private SceneObject? BuildInstance(JsonNode node, JsonNode prefab, IdScope scope)
    {
        foreach ((string key, JsonNode value) in node.Properties)
        {
            if (Array.IndexOf(InstanceKeys, key) < 0)
            {
                UnknownKey(value, key, InstanceKeys, "prefab instance");
            }
        }

        string prefabName = "";
        SceneObject? root = null;
        if (_values.TryString(prefab, "prefab", out prefabName))
        {
            root = Instantiate(prefabName, prefab);
        }

        bool built = root is not null;
        if (!built && !CountObject(node))
        {
            return null;
        }

        // Without the prefab the entry's own content is still checked, on a stand-in object.
        root ??= new SceneObject(prefabName.Length > 0 ? prefabName : "object");
        string? id = ReadId(node);
        if (node["name"] is { } nameNode && _values.TryString(nameNode, "name", out string name))
        {
            root.Name = name;
        }

        ApplyCommon(root, node);
        Register(id, node, root, scope);
        if (node["components"] is { } components && ExpectArray(components, "components", "component entries"))
        {
            foreach (JsonNode entry in components.Items)
            {
                AddComponent(root, entry, scope, merge: true);
            }
        }

        if (node["overrides"] is { } overrides)
        {
            if (!overrides.IsObject)
            {
                _bag.Add(overrides, $"expected an object {{\"child/path\": {{\"component\": {{fields}}}}}} for overrides, found {overrides.Describe()}");
            }
            else if (built)
            {
                ApplyOverrides(root, overrides, scope, prefabName);
            }
        }

        // After the overrides, so their paths reach objects of the prefab and not the children
        // added by this entry.
        AddChildren(root, node, scope);
        return root;
    }

    /// <summary>Builds one instance of a prefab in its own id scope; <paramref name="at"/> is where it was asked for.</summary>
    private SceneObject? Instantiate(string name, JsonNode? at)
    {
        if (_prefabs(name) is not { } file)
        {
            if (at is not null)
            {
                _bag.Add(at, $"unknown prefab '{name}'{Suggest.DidYouMean(name, _prefabNames)}");
            }

            return null;
        }

        if (_overflow)
        {
            return null;
        }

        // With a → b → c being built, asking for b finds index 1 and reports b → c → b.
        int loop = _prefabStack.IndexOf(name);
        if (loop >= 0)
        {
            _bag.Add(at!, $"prefab cycle: {Chain([.. _prefabStack.Skip(loop).Append(name)])}");
            return null;
        }

        if (_prefabStack.Count >= LoadLimits.PrefabDepth)
        {
            _bag.Add(at!, $"prefabs nested more than {LoadLimits.PrefabDepth} deep{Inside(name)}");
            return null;
        }

        _bag.AddRange(file.Problems);
        if (file.Root is not { } root)
        {
            return null;
        }

        if (!root.IsObject)
        {
            _bag.Add(root, $"a prefab file holds one object, found {root.Describe()}");
            return null;
        }

        // On the stack while its content is built, which is what lets a nested use of the same
        // name be seen as a cycle. Using a prefab twice side by side is allowed, as the name is
        // taken off in between.
        _prefabStack.Add(name);
        var scope = new IdScope($"prefab '{name}'");
        SceneObject? obj = BuildObject(root, scope);
        // The prefab's own references are stored before the caller gets the object. An override of
        // the same field is queued in the outer scope, is stored later and so wins.
        Resolve(scope);
        _prefabStack.RemoveAt(_prefabStack.Count - 1);
        return obj;
    }

    /// <summary>
    /// Touches just the values the node gives, so an instance keeps what its prefab set for the
    /// rest.
    /// </summary>
    private void ApplyCommon(SceneObject obj, JsonNode node)
    {
        if (node["active"] is { } active && _values.TryBool(active, "active", out bool on))
        {
            obj.SetActive(on);
        }

        if (node["position"] is { } position && _values.TryVector3(position, "position", 0f, out var p))
        {
            obj.Transform.LocalPosition = p;
        }

        // The number passed along is the z used when two are given: [2, 3] gives a scale of (2, 3,
        // 1), while a position gets z = 0.
        if (node["scale"] is { } scale && _values.TryVector3(scale, "scale", 1f, out var s))
        {
            obj.Transform.LocalScale = s;
        }
    }

    private string? ReadId(JsonNode node)
    {
        if (node["id"] is not { } idNode)
        {
            return null;
        }

        if (!idNode.IsString || idNode.Text.Length == 0)
        {
            _bag.Add(idNode, $"expected a non-empty string for id, found {idNode.Describe()}");
            return null;
        }

        return idNode.Text;
    }

    private void Register(string? id, JsonNode node, SceneObject obj, IdScope scope)
    {
        if (id is null)
        {
            return;
        }

        JsonNode idNode = node["id"]!;
        // The first object keeps the id. The second is still built but cannot be referred to by
        // it.
        if (scope.IdLines.TryGetValue(id, out int first))
        {
            _bag.Add(idNode, $"duplicate id '{id}' (first given on line {first})");
            return;
        }

        scope.Ids[id] = obj;
        scope.IdLines[id] = idNode.Line;
    }

    private void AddChildren(SceneObject obj, JsonNode node, IdScope scope)
    {
        if (node["children"] is not { } children || !ExpectArray(children, "children", "objects"))
        {
            return;
        }

        // An object at the top has _depth 0, so 100 levels are 0 to 99, and children of an object
        // at 99 are refused. An empty list there is not reported.
        if (_depth + 1 >= LoadLimits.ObjectDepth)
        {
            if (children.Items.Count > 0)
            {
                _bag.Add(new Diagnostic(children.File.Path, children.Line, children.ShortPath(6), $"objects nested more than {LoadLimits.ObjectDepth} deep{Inside()}"));
            }

            return;
        }

        _depth++;
        foreach (JsonNode item in children.Items)
        {
            if (BuildObject(item, scope) is { } child)
            {
                child.Transform.SetParent(obj.Transform, keepWorld: false);
            }
        }

        _depth--;
    }

    /// <summary>
    /// Creates or finds the component, then sets its fields. Once created it stays on the object
    /// even when some of its fields have problems.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonNode entry, IdScope scope, bool merge)
    {
        if (!entry.IsObject)
        {
            _bag.Add(entry, $"expected a component {{\"type\": ..., fields}}, found {entry.Describe()}");
            return;
        }

        if (entry["type"] is not { } typeNode)
        {
            _bag.Add(entry, "a component needs a \"type\"");
            return;
        }

        if (!_values.TryComponentType(typeNode, out Type type))
        {
            return;
        }

        // Without merge, two entries of one type make two components. With it, an entry changes
        // the component the prefab or an earlier entry put there, and adds one if there is none.
        Component? component = merge ? FirstOfType(obj, type) : null;
        if (component is null)
        {
            try
            {
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException ex)
            {
                _bag.Add(typeNode, $"could not create {typeNode.Text}: {ex.InnerException?.Message ?? ex.Message}");
                return;
            }

            obj.AddComponent(component);
        }

        SetFields(component, entry, scope, skipType: true);
    }

    /// <summary>
    /// Size counts the object itself and its "type" as well: {"type": "x", "speed": 2} adds 3. The
    /// total is checked before reading, so the component that passes the limit gets none of these
    /// fields.
    /// </summary>
    private void SetFields(Component component, JsonNode fields, IdScope scope, bool skipType)
    {
        // A prefab's fields are read again for every instance: what counts is what the scene expands to.
        _valueCount += fields.Size;
        if (_overflow)
        {
            return;
        }

        if (_valueCount > LoadLimits.Values)
        {
            _overflow = true;
            _bag.Add(fields, $"more than {LoadLimits.Values} values in the components of one scene or prefab, prefab instances included{Inside()}");
            return;
        }

        if (fields["enabled"] is { } enabledNode && _values.TryBool(enabledNode, "enabled", out bool enabled))
        {
            component.Enabled = enabled;
        }

        _values.ReadFields(component, fields, scope, _registry.NameOf(component.GetType()), skipType ? TypeAndEnabled : Enabled);
    }

    /// <summary>
    /// Changes components that are already there and adds none. The scope is the entry's, so a
    /// reference in an override names an id from around the instance, not one inside the prefab.
    /// </summary>
    private void ApplyOverrides(SceneObject root, JsonNode overrides, IdScope scope, string prefabName)
    {
        foreach ((string path, JsonNode spec) in overrides.Properties)
        {
            if (FindPath(root, path) is not { } target)
            {
                _bag.Add(spec, $"prefab '{prefabName}' has no object at '{path}'");
                continue;
            }

            if (!spec.IsObject)
            {
                _bag.Add(spec, $"expected an object {{\"component\": {{fields}}}} for '{path}', found {spec.Describe()}");
                continue;
            }

            foreach ((string componentName, JsonNode fields) in spec.Properties)
            {
                if (!_values.TryComponentType(componentName, fields, out Type type))
                {
                    continue;
                }

                if (FirstOfType(target, type) is not { } component)
                {
                    _bag.Add(fields, $"'{path}' in prefab '{prefabName}' has no {componentName} component");
                    continue;
                }

                if (!fields.IsObject)
                {
                    _bag.Add(fields, $"expected an object of fields for {componentName}, found {fields.Describe()}");
                    continue;
                }

                SetFields(component, fields, scope, skipType: false);
            }
        }
    }

    /// <summary>A descendant by names relative to <paramref name="root"/> ("a/b"; "." is the root); the first match at each step.</summary>
    private static SceneObject? FindPath(SceneObject root, string path)
    {
        SceneObject? current = root;
        foreach (string part in path.Split('/'))
        {
            if (part == ".")
            {
                continue;
            }

            // An empty step makes the path invalid, so "/a" and "a//b" find nothing, while "./a"
            // is the same as "a".
            if (part.Length == 0)
            {
                return null;
            }

            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private static Component? FirstOfType(SceneObject obj, Type type)
    {
        foreach (Component c in obj.Components)
        {
            // The exact type and not a subclass, so that fields land on a component of just the
            // type that was named.
            if (c.GetType() == type)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs once per scope, when its whole tree is built. A reference that cannot be met is
    /// reported and its assignment is not called, so the field is left as it was.
    /// </summary>
    private void Resolve(IdScope scope)
    {
        if (_overflow)
        {
            // The tree was cut short: its missing ids say nothing.
            return;
        }

        foreach (PendingRef p in scope.Pending)
        {
            if (!scope.Ids.TryGetValue(p.Id, out SceneObject? obj))
            {
                _bag.Add(p.Node, $"no object with id '{p.Id}' in {scope.Label}{Suggest.DidYouMean(p.Id, scope.Ids.Keys)}");
                continue;
            }

            if (p.Kind == RefKind.Object)
            {
                p.Assign(obj);
                continue;
            }

            if (obj.GetComponent(p.ComponentType!) is not { } component)
            {
                _bag.Add(p.Node, $"object '{p.Id}' has no {_registry.NameOf(p.ComponentType!)} component (needed by {p.Subject})");
                continue;
            }

            // A component reference stores the component. A kind that is neither this nor Object
            // needs the component to be there but stores the object.
            p.Assign(p.Kind == RefKind.Component ? component : obj);
        }
    }

    private bool ExpectArray(JsonNode node, string key, string what)
    {
        if (node.IsArray)
        {
            return true;
        }

        _bag.Add(node, $"expected an array of {what} for \"{key}\", found {node.Describe()}");
        return false;
    }

    private void UnknownKey(JsonNode value, string key, string[] allowed, string where) =>
        _bag.Add(value, $"unknown key '{key}' in {where}{Suggest.DidYouMean(key, allowed)}");
}
