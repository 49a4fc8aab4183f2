using System.Numerics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Input;

/// <summary>A scene built in code, a pointer to move over it, and the log the probes write.</summary>
public sealed class PointerStage
{
    private World _world = null!;

    public List<string> Log { get; } = [];

    public SceneRuntime Rt => _world.Runtime;

    public float PixelsPerUnit => Rt.Camera.PixelsPerUnit;

    public void Build(params SceneObject[] roots)
    {
        _world = new World(new CodeSceneCatalog().Add("s", () => roots), "s");
        _world.Frames(1);
        Log.Clear();
    }

    public Probe Probe(string tag, bool uses = true) => new() { Tag = tag, Events = Log, Uses = uses };

    /// <summary>A 2×2 collider with a picture of <paramref name="order"/> and a probe, at x.</summary>
    public SceneObject Card(string tag, float x, int order = 0, bool uses = true) =>
        At(World.Obj(tag, new BoxCollider2D { Size = new(2, 2) }, new Sprite { Order = order }, Probe(tag, uses)), x);

    public static SceneObject At(SceneObject o, float x, float y = 0)
    {
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public Vector2 ScreenOf(float x, float y = 0) => ScreenOf(new Vector3(x, y, 0));

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Rt.Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public void Frame(Vector2 pointer, bool held)
    {
        Rt.Input.SetPointerPosition(pointer);
        Rt.Input.SetPointerHeld(held);
        _world.Frames(1);
    }

    public void Frame() => _world.Frames(1);

    /// <summary>Presses at <paramref name="at"/>, moves through <paramref name="moves"/> one frame each, releases at the last.</summary>
    public void Press(Vector2 at, params Vector2[] moves)
    {
        Frame(at, true);
        foreach (Vector2 m in moves)
        {
            Frame(m, true);
        }

        Frame(moves.Length > 0 ? moves[^1] : at, false);
    }

    public void Wheel(Vector2 at, float notches)
    {
        Rt.Input.SetPointerPosition(at);
        Rt.Input.AddWheel(new Vector2(0, notches));
        _world.Frames(1);
    }

    /// <summary>The pointer's part of the log: each-frame entries left out.</summary>
    public IEnumerable<string> Pointer => Log.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal));

    public IEnumerable<string> Of(string tag) => Pointer.Where(e => e.StartsWith(tag + ".", StringComparison.Ordinal));

    public IEnumerable<string> Hover() =>
        Log.Where(e => e.EndsWith(".enter", StringComparison.Ordinal) || e.EndsWith(".exit", StringComparison.Ordinal));

    /// <summary>A scroll view 4 wide (sideways only) showing content 12 wide, with a 1×1 button on the content at the origin.</summary>
    public (ScrollView View, SceneObject Button) ScrollWithButton(bool buttonUses = false)
    {
        var view = new ScrollView { Size = new(4, 2), Vertical = false };
        SceneObject viewObj = World.Obj("view", view, Probe("view", uses: false));
        SceneObject content = World.Under(viewObj, World.Obj("content", new UiRect { Size = new(12, 2), RaycastTarget = false }));
        content.Transform.LocalPosition = new Vector3(4, 0, 0);
        SceneObject button = World.Under(content, World.Obj("button", new Button { Size = new(1, 1) }, Probe("btn", buttonUses)));
        button.Transform.Position = Vector3.Zero;
        view.Content = content;
        Build(viewObj);
        return (view, button);
    }
}
