using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// Something an object draws. Drawn by <see cref="Order"/>, then farther z first, then hierarchy
/// order, then component order; inside a clipping ancestor (a scroll view) it is clipped to it.
/// </summary>
public abstract class Renderer2D : Component
{
    /// <summary>Sorting order: higher draws on top.</summary>
    [SceneField]
    public int Order;

    /// <summary>A colour multiplied into what is drawn (press and hover feedback); runtime state, not a scene value.</summary>
    public Color Tint { get; set; } = Color.White;

    public abstract void Draw(IRenderer renderer, Camera camera);

    /// <summary>The screen rectangle drawn into, when cheaply known: lets clipped items outside their clip be skipped.</summary>
    public virtual bool TryGetScreenBounds(Camera camera, out RectF bounds)
    {
        bounds = default;
        return false;
    }
}
