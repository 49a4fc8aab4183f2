using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// How a UI element or a 2D collider meets the pointer. Scene files write it as
/// <c>"pointerFilter": "stop"</c>, <c>"pass"</c> or <c>"ignore"</c>.
/// </summary>
public enum PointerFilter
{
    /// <summary>Hit and told; a press it leaves unused goes neither to its parents nor to anything below it.</summary>
    Stop,

    /// <summary>Hit and told; a press it leaves unused goes to its parents and then to the colliders below it.</summary>
    Pass,

    /// <summary>Never hit: the pointer sees what is below it. Its children can still be hit.</summary>
    Ignore,
}

/// <summary>
/// A pointer event on its way from the object under the pointer up through its parents. A handler
/// that deals with it calls <see cref="Use"/>, and it goes no further. One instance is reused for
/// every event, so handlers must not keep it.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press (or frame, for hover), in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press that this event belongs to went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Wheel movement, for scroll events.</summary>
    public Vector2 Wheel { get; internal set; }

    /// <summary>The object first hit: where the event started before bubbling.</summary>
    public SceneObject? Target { get; internal set; }

    /// <summary>True when the press began on a UI element rather than a 2D collider.</summary>
    public bool OnUi { get; internal set; }

    /// <summary>The press has moved past the drag threshold and something took the drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The press or drag was cut off (its object switched off or destroyed, the scene left): no release follows.</summary>
    public bool Cancelled { get; internal set; }

    /// <summary>The keyboard made this event (Enter or Space on the focused object), not a pointer button.</summary>
    public bool FromKeyboard { get; internal set; }

    public bool Used { get; private set; }

    public bool IsPrimary => Button == PointerButton.Primary;

    public void Use() => Used = true;

    internal void Reset(PointerButton button, Vector2 position, Vector2 delta, SceneObject? target, bool onUi)
    {
        Button = button;
        Position = position;
        Delta = delta;
        Target = target;
        OnUi = onUi;
        Wheel = Vector2.Zero;
        Cancelled = false;
        FromKeyboard = false;
        Used = false;
    }
}
