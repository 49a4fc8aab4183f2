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
    // Sound slots kept for the scenes; dragging here is silent.
    [SceneField]
    public Component? suara_balik;
    [SceneField]
    public Component? suara_tempel;
    [SceneField]
    public Component? suara_ambil;
    [SceneField]
    public Component? suara_salah;

    [SceneCall]
    public override void tekan()
    {
        dragging = true;
        on_pos = false;
        Grab();

        // Picking an object off a slot reopens that slot's circle.
        if (TargetActive?.GetComponent<CircleCollider2D>() is { } circle)
        {
            circle.Enabled = true;
        }
    }

    [SceneCall]
    public override void lepas()
    {
        dragging = false;
        if (on_pos && benar && RightSlot(out SceneObject slot))
        {
            Transform.SetParent(slot.Transform);
            return;
        }

        // A wrong drop comes home under "objek" like a miss: its home point is relative to "objek",
        // so easing there under a slot it was lifted from would land it in the wrong place.
        on_pos = false;
        GoHome();
    }

    protected override void TriggerStay(Collider2D other)
    {
        if (dragging)
        {
            MarkRight(other.Object);
            MarkWrong(other.Object);
        }
    }

    protected override void TriggerExit(Collider2D other)
    {
        if (dragging && other.Object == TargetActive)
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
