using System.Numerics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// A picture the learner drags onto slots. Dropped on a right slot it becomes the slot's child and
/// glides onto it; dropped elsewhere it glides home under "objek". Every glide is an easing step per
/// frame, not scaled by frame time.
/// </summary>
public sealed class drag_objek : CarriedPicture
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

    // Sound slots kept for the scenes; dragging here is silent.
    [SceneField]
    public Component? suara_balik;
    [SceneField]
    public Component? suara_tempel;
    [SceneField]
    public Component? suara_ambil;
    [SceneField]
    public Component? suara_salah;

    [SceneField]
    public List<SceneObject?> target = [];
    [SceneField]
    public bool dragging = true;
    [SceneField]
    public bool on_pos;
    [SceneField]
    public bool benar = true;

    private SceneObject? target_active;
    private Vector3 dist;
    private float posX;
    private float posY;

    /// <summary>The right slot last overlapped; never cleared once set.</summary>
    public SceneObject? TargetActive => target_active;

    [SceneCall]
    public override void tekan()
    {
        dragging = true;
        on_pos = false;
        dist = MainCamera.WorldToScreen(Transform.Position);
        Vector2 pointer = Input.PointerPosition;
        posX = pointer.X - dist.X;
        posY = pointer.Y - dist.Y;

        // Picking an object off a slot reopens that slot's circle.
        if (target_active?.GetComponent<CircleCollider2D>() is { } circle)
        {
            circle.Enabled = true;
        }
    }

    [SceneCall]
    public override void drag() =>
        DragMotion.Carry(Transform, MainCamera, Input.PointerPosition, nice_drag, posX, posY, dist, newScale_drag, backspeed, new_z_Trans);

    [SceneCall]
    public override void lepas()
    {
        dragging = false;
        if (!on_pos)
        {
            GoHome();
        }
        else if (benar)
        {
            on_pos = true;
            Transform.SetParent((target_active ?? throw new SceneException("dropped on a right slot that was never overlapped")).Transform);
        }
        else
        {
            // A wrong drop comes home under "objek" like a miss: its home point is relative to "objek",
            // so easing there under a slot it was lifted from would land it in the wrong place.
            on_pos = false;
            GoHome();
        }
    }

    protected override void Start()
    {
        Trans = Transform.LocalPosition;
        Scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (dragging)
        {
            return;
        }

        if (on_pos)
        {
            SceneObject slot = target_active ?? throw new SceneException("lying on a slot but no slot was overlapped");
            DragMotion.ToSlot(Transform, slot.Transform.Position, new_x_Trans, new_y_Trans, new_z_Trans, newScale_tempel, backspeed);
        }
        else
        {
            DragMotion.Home(Transform, Trans, Scale, backspeed);
        }
    }

    protected override void TriggerStay(Collider2D other)
    {
        if (!dragging)
        {
            return;
        }

        SceneObject hit = other.Object;
        foreach (SceneObject? t in target)
        {
            if (t == hit)
            {
                target_active = t;
                on_pos = true;
                benar = true;
            }
        }

        if (hit != target_active && hit.Name == "pos")
        {
            on_pos = true;
            benar = false;
        }
    }

    protected override void TriggerExit(Collider2D other)
    {
        if (dragging && other.Object == target_active)
        {
            on_pos = false;
            benar = true;
        }
    }

    /// <summary>Back under "objek" (looked up now), keeping the world position; without it the parent stays.</summary>
    private void GoHome()
    {
        if (Find("objek") is { } home)
        {
            Transform.SetParent(home.Transform);
        }
    }
}
