using System.Numerics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// What the drag exercises share: the designer's field block, the grab, the carry, the glide onto
/// a slot or home, and the overlap bookkeeping. A primary press on the picture's collider is
/// <see cref="tekan"/>, every frame it stays down <see cref="drag"/>, its release (wherever it is)
/// <see cref="lepas"/>. While a finish panel is up (<see cref="Modal"/>) presses are ignored.
/// </summary>
public abstract class CarriedPicture : Component
{
    [SceneField]
    public Vector3 Trans;
    [SceneField]
    public Vector3 newScale_tempel;
    [SceneField]
    public Vector3 newScale_drag;
    [SceneField]
    public Vector3 Scale;
    [SceneField]
    public float backspeed;
    [SceneField]
    public float new_z_Trans;
    [SceneField]
    public float new_y_Trans;
    [SceneField]
    public float new_x_Trans;
    [SceneField]
    public bool nice_drag;
    [SceneField]
    public List<SceneObject?> target = [];
    [SceneField]
    public bool dragging = true;
    [SceneField]
    public bool on_pos;
    [SceneField]
    public bool benar = true;

    private SceneObject? _targetActive;
    private Vector3 _dist;
    private float _posX;
    private float _posY;
    private bool _pressed;

    /// <summary>The right slot last overlapped.</summary>
    public SceneObject? TargetActive => _targetActive;

    public abstract void tekan();

    public void drag() =>
        DragMotion.Carry(Transform, MainCamera, Input.PointerPosition, nice_drag, _posX, _posY, _dist, newScale_drag, backspeed, new_z_Trans);

    public abstract void lepas();

    protected sealed override void PointerDown(PointerEvent e)
    {
        // Under a finish panel the board is still: the press is not taken, and not followed.
        _pressed = !Modal.IsShown(Runtime) && UsePrimary(e);
        if (_pressed)
        {
            tekan();
        }
    }

    protected sealed override void PointerHeld(PointerEvent e)
    {
        if (_pressed && UsePrimary(e))
        {
            drag();
        }
    }

    protected sealed override void PointerUp(PointerEvent e)
    {
        if (_pressed && UsePrimary(e))
        {
            _pressed = false;
            lepas();
        }
    }

    protected override void Start()
    {
        Trans = Transform.LocalPosition;
        Scale = Transform.LocalScale;
    }

    protected sealed override void Update()
    {
        if (dragging)
        {
            return;
        }

        if (!on_pos)
        {
            DragMotion.Home(Transform, Trans, Scale, backspeed);
        }
        else if (_targetActive is { } slot)
        {
            DragMotion.ToSlot(Transform, slot.Transform.Position, new_x_Trans, new_y_Trans, new_z_Trans, newScale_tempel, backspeed);
        }

        // Marked as over a slot with no right slot ever recorded (a wrong one touched at rest): nowhere to glide.
    }

    /// <summary>The grab: the picture's screen point and the pointer's offset from it.</summary>
    protected void Grab()
    {
        _dist = MainCamera.WorldToScreen(Transform.Position);
        Vector2 pointer = Input.PointerPosition;
        _posX = pointer.X - _dist.X;
        _posY = pointer.Y - _dist.Y;
    }

    /// <summary>
    /// The slot a right drop lands on. Without one (the flags say right but no slot of
    /// <see cref="target"/> was ever overlapped) the drop is a miss, logged.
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
        for (int i = 0; i < target.Count; i++)
        {
            if (target[i] == hit)
            {
                _targetActive = hit;
                on_pos = true;
                benar = true;
            }
        }
    }

    /// <summary>Marks the picture as over a wrong slot when <paramref name="hit"/> is a slot other than the right one recorded.</summary>
    protected void MarkWrong(SceneObject hit)
    {
        if (hit != _targetActive && hit.Name == "pos")
        {
            on_pos = true;
            benar = false;
        }
    }

    /// <summary>Whether <paramref name="obj"/> is one of the right slots.</summary>
    protected bool IsTarget(SceneObject obj)
    {
        for (int i = 0; i < target.Count; i++)
        {
            if (target[i] == obj)
            {
                return true;
            }
        }

        return false;
    }
}
