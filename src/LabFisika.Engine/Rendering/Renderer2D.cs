using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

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

    /// <summary>A colour multiplied into what is drawn (a pressed picture darkening); runtime state, not a scene value.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// A second colour multiplied into what is drawn, kept by the controls' own hover, press and
    /// disabled looks, so that they and a component's <see cref="Tint"/> do not overwrite each other.
    /// </summary>
    public Color Highlight { get; set; } = Color.White;

    /// <summary>What drawing multiplies in: the tint and the highlight together.</summary>
    protected Color DrawTint => Tint.Multiply(Highlight);

    /// <summary>The frame this renderer last faulted in, so a fault is logged once per frame however many passes draw it.</summary>
    internal long FaultFrame { get; set; } = -1;

    /// <summary>The layout step before drawing: measure and arrange with the runtime's text metrics. Nothing by default.</summary>
    public virtual void Layout(ITextMetrics metrics, Camera camera)
    {
    }

    /// <summary>Draws what the last layout arranged; changes nothing.</summary>
    public abstract void Draw(IRenderer renderer, Camera camera);

    /// <summary>The screen rectangle drawn into, when cheaply known: lets clipped items outside their clip be skipped.</summary>
    /// <summary>Whether its object's children are drawn and hit only inside <see cref="TryGetScreenBounds"/>.</summary>
    public virtual bool ClipsChildren => false;

    public virtual bool TryGetScreenBounds(Camera camera, out RectF bounds)
    {
        bounds = default;
        return false;
    }
}
