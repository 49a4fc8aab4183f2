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
    public AudioSource? suara_balik;
    [SceneField]
    public AudioSource? suara_tempel;
    [SceneField]
    public AudioSource? suara_salah;
    [SceneField]
    public SceneObject? feed_benar;
    [SceneField]
    public SceneObject? feed_salah;

    private float new_y_save;
    private float new_z_save;
    private SceneObject? dup;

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
        Grab();
        new_y_Trans = new_y_save;
        new_z_Trans = new_z_save;
    }

    [SceneCall]
    public override void lepas()
    {
        dragging = false;
        if (!on_pos)
        {
            Miss();
        }
        else if (!benar)
        {
            on_pos = false;
            Feedback.Restart(feed_salah);
            Sound(suara_salah, nameof(suara_salah)).Play();
            Runtime.Destroy(Object);
        }
        else if (!RightSlot(out SceneObject slot) || AlreadyPlacedBeside(slot))
        {
            on_pos = false;
            Miss();
        }
        else
        {
            Transform.SetParent(slot.Transform);
            Object.Require<BoxCollider2D>().Enabled = false;
            if (slot.GetComponent<CircleCollider2D>() is { } circle)
            {
                circle.Enabled = false;
            }

            if (slot.GetComponent<BoxCollider2D>() is { } box)
            {
                box.Enabled = false;
            }

            Sound(suara_tempel, nameof(suara_tempel)).Play();
            Feedback.Restart(feed_benar);
            on_pos = true;
        }
    }

    protected override void Start()
    {
        base.Start();
        new_y_save = new_y_Trans;
        new_z_save = new_z_Trans;
    }

    protected override void TriggerStay(Collider2D other)
    {
        if (dragging)
        {
            MarkRight(other.Object);
        }

        // Also at rest: a palette picture lying over a slot is marked as over a wrong one.
        MarkWrong(other.Object);
    }

    protected override void TriggerExit(Collider2D other)
    {
        if (dragging && IsTarget(other.Object))
        {
            on_pos = false;
            benar = true;
        }
    }

    private void Miss()
    {
        Runtime.Destroy(Object);
        Sound(suara_balik, nameof(suara_balik)).Play();
    }

    // A quantity with room for several right instruments takes each once: a second copy of one
    // already lying on a sibling slot adds nothing, and goes back like a miss.
    private bool AlreadyPlacedBeside(SceneObject slot)
    {
        Transform? column = slot.Transform.Parent;
        if (column is null)
        {
            return false;
        }

        for (int i = 0; i < column.ChildCount; i++)
        {
            Transform sibling = column.GetChild(i);
            if (sibling == slot.Transform || sibling.Object.Name != slot.Name)
            {
                continue;
            }

            for (int j = 0; j < sibling.ChildCount; j++)
            {
                if (sibling.GetChild(j).Object.Name == Object.Name)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static AudioSource Sound(AudioSource? source, string name) =>
        source ?? throw new SceneException($"{name} is not set");
}
