using System.Numerics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// What the drag exercises share: the designer's field block, the grab, the carry, the glide onto
/// a slot or home, and the overlap bookkeeping. A primary press on the picture's collider is
/// <see cref="Tekan"/>, every frame it stays down <see cref="Drag"/>, its release (wherever it is)
/// <see cref="Lepas"/>. While a finish panel is up (<see cref="Modal"/>) presses are ignored.
/// The keyboard carries it the same way (its press led from slot to slot); a press taken back
/// (Escape) is let go as a drop beside every slot.
/// </summary>
public abstract class CarriedPicture : Component, IKeyboardCarry
{
    /// <summary>What every slot of the drag exercises is named.</summary>
    public const string SlotName = "pos";

    [SceneField]
    public Vector3 Trans;
    [SceneField("newScale_tempel")]
    public Vector3 NewScaleTempel;
    [SceneField("newScale_drag")]
    public Vector3 NewScaleDrag;
    [SceneField]
    public Vector3 Scale;
    [SceneField("backspeed")]
    public float Backspeed;
    [SceneField("new_z_Trans")]
    public float NewZTrans;
    [SceneField("new_y_Trans")]
    public float NewYTrans;
    [SceneField("new_x_Trans")]
    public float NewXTrans;
    [SceneField("nice_drag")]
    public bool NiceDrag;
    [SceneField("target")]
    public List<SceneObject?> Target = [];
    [SceneField("dragging")]
    public bool Dragging = true;
    [SceneField("on_pos")]
    public bool OnPos;
    [SceneField("benar")]
    public bool Benar = true;

    private SceneObject? _targetActive;
    private Vector3 _dist;
    private float _posX;
    private float _posY;
    private bool _pressed;
    private Vector2? _pressAt;

    /// <summary>The right slot last overlapped.</summary>
    public SceneObject? TargetActive => _targetActive;

    public abstract void Tekan();

    public void Drag() => Drag(Input.PointerPosition);

    /// <summary>One frame of carrying towards <paramref name="pointer"/> (window pixels).</summary>
    public void Drag(Vector2 pointer) =>
        DragMotion.Carry(Transform, MainCamera, pointer, NiceDrag, _posX, _posY, _dist, NewScaleDrag, Backspeed, NewZTrans);

    /// <summary>Every slot that takes a drop now, right or wrong: the keyboard offers them all.</summary>
    public void DropSpots(List<SceneObject> spots)
    {
        foreach (SceneObject o in Runtime.AllObjects())
        {
            if (o.Name == SlotName && o.ActiveInHierarchy && o.GetComponent<Collider2D>() is { Enabled: true })
            {
                spots.Add(o);
            }
        }
    }

    public abstract void Lepas();

    protected sealed override void PointerDown(PointerEvent e)
    {
        // Under a finish panel the board is still: the press is not taken, and not followed.
        _pressed = !Modal.IsShown(Runtime) && UsePrimary(e);
        if (_pressed)
        {
            // The grab is where the press went down, which a short click or a fast hand can
            // leave behind by the time the frame reads the pointer.
            _pressAt = e.Position;
            try
            {
                Tekan();
            }
            finally
            {
                _pressAt = null;
            }
        }
    }

    protected sealed override void PointerHeld(PointerEvent e)
    {
        if (_pressed && UsePrimary(e))
        {
            // Where the pointer is, or where the keyboard leads the press.
            Drag(e.Position);
        }
    }

    protected sealed override void PointerUp(PointerEvent e)
    {
        if (_pressed && UsePrimary(e))
        {
            _pressed = false;
            if (e.Cancelled)
            {
                // Taken back: over no slot, whatever it touched on the way.
                OnPos = false;
            }

            Lepas();
        }
    }

    protected override void Start()
    {
        Trans = Transform.LocalPosition;
        Scale = Transform.LocalScale;
    }

    protected sealed override void Update()
    {
        if (Dragging)
        {
            return;
        }

        if (!OnPos)
        {
            DragMotion.Home(Transform, Trans, Scale, Backspeed);
        }
        else if (_targetActive is { } slot)
        {
            DragMotion.ToSlot(Transform, slot.Transform.Position, NewXTrans, NewYTrans, NewZTrans, NewScaleTempel, Backspeed);
        }

        // Marked as over a slot with no right slot ever recorded (a wrong one touched at rest): nowhere to glide.
    }

    /// <summary>The grab: the picture's screen point and the pointer's offset from it.</summary>
    protected void Grab()
    {
        _dist = MainCamera.WorldToScreen(Transform.Position);
        Vector2 pointer = _pressAt ?? Input.PointerPosition;
        _posX = pointer.X - _dist.X;
        _posY = pointer.Y - _dist.Y;
    }

    /// <summary>
    /// The slot a right drop lands on. Without one (the flags say right but no slot of
    /// <see cref="Target"/> was ever overlapped) the drop is a miss, logged.
    /// </summary>
    protected bool RightSlot(out SceneObject slot)
    {
        if (_targetActive is { } s)
        {
            slot = s;
            return true;
        }

        slot = null!;
        Log.Warn($"'{Object.Path}': dropped as right but no slot of its target list was overlapped; taken as a miss");
        return false;
    }

    /// <summary>Marks the picture as over <paramref name="hit"/> when that is one of its right slots.</summary>
    protected void MarkRight(SceneObject hit)
    {
        for (int i = 0; i < Target.Count; i++)
        {
            if (Target[i] == hit)
            {
                _targetActive = hit;
                OnPos = true;
                Benar = true;
            }
        }
    }

    /// <summary>Marks the picture as over a wrong slot when <paramref name="hit"/> is a slot other than the right one recorded.</summary>
    protected void MarkWrong(SceneObject hit)
    {
        if (hit != _targetActive && hit.Name == "pos")
        {
            OnPos = true;
            Benar = false;
        }
    }

    /// <summary>Whether <paramref name="obj"/> is one of the right slots.</summary>
    protected bool IsTarget(SceneObject obj)
    {
        for (int i = 0; i < Target.Count; i++)
        {
            if (Target[i] == obj)
            {
                return true;
            }
        }

        return false;
    }
}
