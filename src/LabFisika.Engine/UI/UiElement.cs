using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A rectangle of the UI, centred on its object, <see cref="Size"/> in local units. UI elements
/// take the pointer before 2D colliders do; one with <see cref="Clip"/> clips the drawing and the
/// hit-testing of everything below it.
/// </summary>
public abstract class UiElement : Renderer2D, IUiPointerTarget
{
    [SceneField]
    public Vector2 Size = Vector2.One;

    /// <summary>
    /// How the pointer meets this element. Widgets that handle the pointer stop it; decorative
    /// elements ignore it (their constructors say so).
    /// </summary>
    [SceneField]
    public PointerFilter PointerFilter = PointerFilter.Stop;

    /// <summary>False: the same as <see cref="PointerFilter.Ignore"/> (the older way of saying it).</summary>
    [SceneField]
    public bool RaycastTarget = true;

    /// <summary>Children are drawn and hit only inside this element's rectangle.</summary>
    [SceneField]
    public bool Clip;

    /// <summary>The filter the pointer obeys: <see cref="PointerFilter"/>, or ignore when <see cref="RaycastTarget"/> is off.</summary>
    public PointerFilter EffectiveFilter => RaycastTarget ? PointerFilter : PointerFilter.Ignore;

    /// <summary>Takes the keyboard when pressed, and Tab reaches it.</summary>
    public virtual bool Focusable => false;

    /// <summary>Width and height in world units, after the object's scale.</summary>
    public Vector2 WorldSize
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }

    /// <summary>Clips its children when <see cref="Clip"/> is set.</summary>
    public override bool ClipsChildren => Clip;

    internal override void JoinSystems(SceneRuntime runtime)
    {
        PointerRouter.In(runtime);
        UI.Focus.In(runtime);
    }

    public RectF ScreenRect(Camera camera)
    {
        Vector3 s = Transform.LossyScale;
        return camera.WorldBoxToScreen(Transform.Position, new Vector2(Size.X * s.X, Size.Y * s.Y));
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
    }

    protected internal override void WriteState(StateWriter state)
    {
        RectF r = ScreenRect(Runtime.Camera);
        state.Rect("screenRect", r.X, r.Y, r.Width, r.Height);
    }

    public override bool TryGetScreenBounds(Camera camera, out RectF bounds)
    {
        bounds = ScreenRect(camera);
        return true;
    }

    /// <summary>Pixels per local unit of this element, for strokes and corners.</summary>
    protected float UnitPixels(Camera camera)
    {
        Vector3 s = Transform.LossyScale;
        return MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y)) * camera.PixelsPerUnit;
    }
}

/// <summary>
/// A rectangle that only takes part in layout and hits (scroll-view content, hit areas). It
/// handles nothing itself, so by default it passes: its parents get what it is hit by, and a
/// press none of them uses goes on to the colliders below.
/// </summary>
[Scenes.SceneComponent("ui_rect")]
public sealed class UiRect : UiElement
{
    public UiRect() => PointerFilter = PointerFilter.Pass;
}
