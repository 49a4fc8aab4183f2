using System.Numerics;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// A palette picture that never runs out: a press leaves an identical copy in its place and the
/// learner carries the pressed one. On a right slot it glides on and stays for good (place sound,
/// right feedback); on a wrong slot it vanishes (wrong sound and feedback); on no slot it vanishes
/// with the return sound.
/// </summary>
public sealed class drag_copy : CarriedPicture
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
    public AudioSource? suara_balik;
    [SceneField]
    public AudioSource? suara_tempel;
    [SceneField]
    public AudioSource? suara_salah;
    [SceneField]
    public SceneObject? feed_benar;
    [SceneField]
    public SceneObject? feed_salah;
    [SceneField]
    public List<SceneObject?> target = [];
    [SceneField]
    public bool dragging = true;
    [SceneField]
    public bool on_pos;
    [SceneField]
    public bool benar = true;

    private SceneObject? target_active;
    private float new_y_save;
    private float new_z_save;
    private Vector3 dist;
    private float posX;
    private float posY;
    private SceneObject? dup;

    /// <summary>The right slot last overlapped.</summary>
    public SceneObject? TargetActive => target_active;

    /// <summary>The copy left in the palette by the last press.</summary>
    public SceneObject? Dup => dup;

    [SceneCall]
    public override void tekan()
    {
        // The copy takes this component's fields as they are now, at rest, and stays in the palette.
        Transform? parent = Transform.Parent;
        dup = Runtime.Instantiate(Object, parent, 0);
        dup.Name = Object.Name;

        dragging = true;
        dist = MainCamera.WorldToScreen(Transform.Position);
        Vector2 pointer = Input.PointerPosition;
        posX = pointer.X - dist.X;
        posY = pointer.Y - dist.Y;
        new_y_Trans = new_y_save;
        new_z_Trans = new_z_save;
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
            Runtime.Destroy(Object);
            Sound(suara_balik, nameof(suara_balik)).Play();
        }
        else if (!benar)
        {
            on_pos = false;
            Feedback.Restart(feed_salah);
            Sound(suara_salah, nameof(suara_salah)).Play();
            Runtime.Destroy(Object);
        }
        else
        {
            Transform.SetParent(target_active?.Transform);
            Object.Require<BoxCollider2D>().Enabled = false;
            if (target_active is { } slot)
            {
                if (slot.GetComponent<CircleCollider2D>() is { } circle)
                {
                    circle.Enabled = false;
                }

                if (slot.GetComponent<BoxCollider2D>() is { } box)
                {
                    box.Enabled = false;
                }
            }

            Sound(suara_tempel, nameof(suara_tempel)).Play();
            Feedback.Restart(feed_benar);
            on_pos = true;
        }
    }

    protected override void Start()
    {
        Trans = Transform.LocalPosition;
        Scale = Transform.LocalScale;
        new_y_save = new_y_Trans;
        new_z_save = new_z_Trans;
    }

    protected override void Update()
    {
        if (dragging)
        {
            return;
        }

        if (on_pos)
        {
            // Marked as over a wrong slot at rest, with no right slot ever recorded: nowhere to glide.
            if (target_active is { } slot)
            {
                DragMotion.ToSlot(Transform, slot.Transform.Position, new_x_Trans, new_y_Trans, new_z_Trans, newScale_tempel, backspeed);
            }
        }
        else
        {
            DragMotion.Home(Transform, Trans, Scale, backspeed);
        }
    }

    protected override void TriggerStay(Collider2D other)
    {
        SceneObject hit = other.Object;
        if (dragging)
        {
            foreach (SceneObject? t in target)
            {
                if (t == hit)
                {
                    on_pos = true;
                    benar = true;
                    target_active = t;
                }
            }
        }

        // Also at rest: a palette picture lying over a slot is marked as over a wrong one.
        if (hit != target_active && hit.Name == "pos")
        {
            on_pos = true;
            benar = false;
        }
    }

    protected override void TriggerExit(Collider2D other)
    {
        if (!dragging)
        {
            return;
        }

        foreach (SceneObject? t in target)
        {
            if (t == other.Object)
            {
                on_pos = false;
                benar = true;
            }
        }
    }

    private static AudioSource Sound(AudioSource? source, string name) =>
        source ?? throw new SceneException($"{name} is not set");
}
