using System.Numerics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// A picture the learner drags onto slots. Dropped on a right slot it becomes the slot's child and
/// glides onto it; dropped elsewhere it glides home under "objek". Every glide is an easing step per
/// frame, not scaled by frame time.
/// </summary>
public sealed class drag_objek : Component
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
    public void tekan()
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
    public void drag()
    {
        Vector2 pointer = Input.PointerPosition;
        Vector3 screenGoal = nice_drag
            ? new Vector3(pointer.X - posX, pointer.Y - posY, dist.Z)
            : new Vector3(pointer.X, pointer.Y, dist.Z);
        Vector3 w = MainCamera.ScreenToWorld(screenGoal);

        float scaleF = Clamp01(backspeed * 3f);
        Vector3 scale = Ease(Transform.LocalScale, newScale_drag, scaleF);
        Transform.LocalScale = scale;

        float k = (float)Math.Round((double)scale.X, 2, MidpointRounding.ToEven) == newScale_drag.X ? 6f : 3f;
        Transform.Position = Ease(Transform.Position, new Vector3(w.X, w.Y, 2f * new_z_Trans), Clamp01(backspeed * k));
    }

    [SceneCall]
    public void lepas()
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

    protected override void PointerDown(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            tekan();
        }
    }

    protected override void PointerHeld(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            drag();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            lepas();
        }
    }

    protected override void Update()
    {
        if (dragging)
        {
            return;
        }

        if (on_pos)
        {
            float f = Clamp01(backspeed * 3f);
            Vector3 slot = (target_active ?? throw new SceneException("lying on a slot but no slot was overlapped")).Transform.Position;
            Transform.Position = Ease(Transform.Position, new Vector3(slot.X + new_x_Trans, slot.Y + new_y_Trans, new_z_Trans), f);
            Transform.LocalScale = Ease(Transform.LocalScale, newScale_tempel, f);
        }
        else
        {
            float f = Clamp01(backspeed);
            Transform.LocalPosition = Ease(Transform.LocalPosition, Trans, f);
            Transform.LocalScale = Ease(Transform.LocalScale, Scale, f);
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

    private static float Clamp01(float f) => Math.Clamp(f, 0f, 1f);

    private static Vector3 Ease(Vector3 current, Vector3 goal, float f) => new(
        current.X + ((goal.X - current.X) * f),
        current.Y + ((goal.Y - current.Y) * f),
        current.Z + ((goal.Z - current.Z) * f));
}
