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
[SceneComponent("drag_copy")]
public sealed class DragCopy : CarriedPicture
{
    [SceneField("suara_balik")]
    public AudioSource? SuaraBalik;
    [SceneField("suara_tempel")]
    public AudioSource? SuaraTempel;
    [SceneField("suara_salah")]
    public AudioSource? SuaraSalah;
    [SceneField("feed_benar")]
    public SceneObject? FeedBenar;
    [SceneField("feed_salah")]
    public SceneObject? FeedSalah;

    private float _newYSave;
    private float _newZSave;
    private SceneObject? _dup;

    /// <summary>The copy left in the palette by the last press.</summary>
    public SceneObject? Dup => _dup;

    [SceneCall("tekan")]
    public override void Tekan()
    {
        // The copy takes this component's fields as they are now, at rest, and stays in the palette.
        Transform? parent = Transform.Parent;
        _dup = Runtime.Instantiate(Object, parent, 0);
        _dup.Name = Object.Name;

        Dragging = true;
        Grab();
        NewYTrans = _newYSave;
        NewZTrans = _newZSave;
    }

    [SceneCall("lepas")]
    public override void Lepas()
    {
        Dragging = false;
        if (!OnPos)
        {
            Miss();
        }
        else if (!Benar)
        {
            OnPos = false;
            Feedback.Restart(FeedSalah);
            Sound(SuaraSalah, nameof(SuaraSalah)).Play();
            Runtime.Destroy(Object);
        }
        else if (!RightSlot(out SceneObject slot) || AlreadyPlacedBeside(slot))
        {
            OnPos = false;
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

            Sound(SuaraTempel, nameof(SuaraTempel)).Play();
            Feedback.Restart(FeedBenar);
            OnPos = true;
        }
    }

    protected override void Start()
    {
        base.Start();
        _newYSave = NewYTrans;
        _newZSave = NewZTrans;
    }

    protected override void TriggerStay(Collider2D other)
    {
        if (Dragging)
        {
            MarkRight(other.Object);
        }

        // Also at rest: a palette picture lying over a slot is marked as over a wrong one.
        MarkWrong(other.Object);
    }

    protected override void TriggerExit(Collider2D other)
    {
        if (Dragging && IsTarget(other.Object))
        {
            OnPos = false;
            Benar = true;
        }
    }

    private void Miss()
    {
        Runtime.Destroy(Object);
        Sound(SuaraBalik, nameof(SuaraBalik)).Play();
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
