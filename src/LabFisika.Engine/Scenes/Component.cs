using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// A unit of behaviour on a scene object. Public fields are what scene files set. The runtime
/// calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Created"/> once, the first time the object is active in a running scene;</item>
/// <item><see cref="BecameActive"/> on every change from inactive to active, the first included;</item>
/// <item><see cref="Start"/> once, before the component's first frame, only while it is active;
/// when a scene loads, every active component is told it became active before any is started;</item>
/// <item><see cref="Update"/> each frame;</item>
/// <item>pointer events (docs/design.md, "Pointer events"), routed to the topmost UI element or 2D collider under
/// the pointer and bubbling to its parents until a handler calls <see cref="PointerEvent.Use"/>:
/// <see cref="PointerEnter"/> and <see cref="PointerExit"/> (hover, not bubbling), <see cref="PointerDown"/>,
/// <see cref="PointerHeld"/> (each later frame while held), <see cref="PointerUp"/> (wherever
/// released), <see cref="PointerClick"/> (released over the pressed object, no drag taken), or
/// <see cref="PointerCancel"/> instead of the release when the object leaves mid-press;
/// past the drag threshold <see cref="BeginDrag"/> bubbles like a press, and the object that
/// used it alone gets <see cref="Drag"/> and <see cref="EndDrag"/>; the wheel is <see cref="Scroll"/>;</item>
/// <item><see cref="Typing"/> each frame with keys or text for the object that has keyboard focus;</item>
/// <item><see cref="TriggerStay"/> every physics step while another collider overlaps one of
/// the object's colliders, and <see cref="TriggerExit"/> once when that ends;</item>
/// <item><see cref="BecameInactive"/> and, once, <see cref="Destroyed"/>.</item>
/// </list>
/// A fault thrown from any hook is logged with the object's path and the hook, and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>A disabled component gets no hooks but its fields stay as they are.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Object is { ActiveInHierarchy: true, Runtime: { } rt })
            {
                if (value)
                {
                    rt.ComponentActivated(this);
                }
                else
                {
                    rt.ComponentDeactivated(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && Object is { ActiveInHierarchy: true };

    /// <summary>
    /// Whether this component acts on a press of its object (so the object is something to press:
    /// the keyboard's Tab reaches it and the pointer's hover marks it). By default: whether its
    /// class handles a press going down, coming up or clicking. A component that takes presses
    /// only to keep them from what lies below, or only to show feedback, says false.
    /// </summary>
    public virtual bool HandlesPresses => PressHandlers.Of(GetType());

    internal bool WasCreated { get; set; }

    internal bool HasStarted { get; set; }

    internal bool StartQueued { get; set; }

    internal bool IsLive { get; set; }

    /// <summary>Made live: an engine component asks here for the systems it needs (a UI element the pointer's router).</summary>
    internal virtual void JoinSystems(SceneRuntime runtime)
    {
    }

    protected SceneRuntime Runtime => Object.Runtime ?? throw new SceneException($"'{Object.Path}' is not in a running scene");

    protected InputState Input => Runtime.Input;

    protected PreferenceStore Prefs => Runtime.Prefs;

    protected ILog Log => Runtime.Log;

    protected Camera MainCamera => Runtime.Camera;

    /// <summary>An active object by exact name, or null.</summary>
    protected SceneObject? Find(string name) => Runtime.Find(name);

    /// <summary>Begins a timed routine owned by this component; it runs at once up to its first wait.</summary>
    protected Routine StartRoutine(IEnumerator<float> body) => Runtime.Routines.Start(this, body);

    /// <summary>Uses a primary-button event and says so; events of the other buttons pass on.</summary>
    protected static bool UsePrimary(PointerEvent e)
    {
        if (!e.IsPrimary)
        {
            return false;
        }

        e.Use();
        return true;
    }

    protected internal virtual void Created()
    {
    }

    protected internal virtual void BecameActive()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void PointerEnter(PointerEvent e)
    {
    }

    protected internal virtual void PointerExit(PointerEvent e)
    {
    }

    protected internal virtual void PointerDown(PointerEvent e)
    {
    }

    protected internal virtual void PointerHeld(PointerEvent e)
    {
    }

    protected internal virtual void PointerUp(PointerEvent e)
    {
    }

    protected internal virtual void PointerClick(PointerEvent e)
    {
    }

    /// <summary>
    /// The press this object owned was cut off because the object was switched off
    /// or destroyed, or the scene was left: no up and no click follow. Told even though the object
    /// is no longer active, so it can let go of what it held.
    /// </summary>
    protected internal virtual void PointerCancel(PointerEvent e)
    {
    }

    protected internal virtual void BeginDrag(PointerEvent e)
    {
    }

    protected internal virtual void Drag(PointerEvent e)
    {
    }

    protected internal virtual void EndDrag(PointerEvent e)
    {
    }

    protected internal virtual void Scroll(PointerEvent e)
    {
    }

    /// <summary>Keys and typed text of this frame, for the object with keyboard focus.</summary>
    protected internal virtual void Typing(InputState input)
    {
    }

    protected internal virtual void FocusLost()
    {
    }

    protected internal virtual void TriggerStay(Collider2D other)
    {
    }

    protected internal virtual void TriggerExit(Collider2D other)
    {
    }

    protected internal virtual void BecameInactive()
    {
    }

    protected internal virtual void Destroyed()
    {
    }

    /// <summary>Writes what this component shows (text, colour, sound...) into the state dump; nothing by default.</summary>
    protected internal virtual void WriteState(StateWriter state)
    {
    }
}

/// <summary>Which component classes handle presses, found once per class from the hooks it overrides.</summary>
internal static class PressHandlers
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Known = new();

    private static readonly string[] Hooks = [nameof(Component.PointerDown), nameof(Component.PointerUp), nameof(Component.PointerClick)];

    public static bool Of(Type type) => Known.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (string name in Hooks)
        {
            if (t.GetMethod(name, Flags, [typeof(PointerEvent)]) is { } m && m.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    });
}
