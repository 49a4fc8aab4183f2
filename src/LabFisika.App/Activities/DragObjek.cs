using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// A picture the learner drags onto slots. Dropped on a right slot it becomes the slot's child and
/// glides onto it; dropped elsewhere it glides home under "objek". Every glide is an easing step per
/// frame, not scaled by frame time.
/// </summary>
[SceneComponent("drag_objek")]
public sealed class DragObjek : CarriedPicture
{
    // Sound slots kept for the scenes; dragging here is silent.
    [SceneField("suara_balik")]
    public Component? SuaraBalik;
    [SceneField("suara_tempel")]
    public Component? SuaraTempel;
    [SceneField("suara_ambil")]
    public Component? SuaraAmbil;
    [SceneField("suara_salah")]
    public Component? SuaraSalah;

    [SceneCall("tekan")]
    public override void Tekan()
    {
        Dragging = true;
        OnPos = false;
        Grab();

        // Picking an object off a slot reopens that slot's circle.
        if (TargetActive?.GetComponent<CircleCollider2D>() is { } circle)
        {
            circle.Enabled = true;
        }
    }

    [SceneCall("lepas")]
    public override void Lepas()
    {
        Dragging = false;
        if (OnPos && Benar && RightSlot(out SceneObject slot))
        {
            Transform.SetParent(slot.Transform);
            return;
        }

        // A wrong drop comes home under "objek" like a miss: its home point is relative to "objek",
        // so easing there under a slot it was lifted from would land it in the wrong place.
        OnPos = false;
        GoHome();
    }

    protected override void TriggerStay(Collider2D other)
    {
        if (Dragging)
        {
            MarkRight(other.Object);
            MarkWrong(other.Object);
        }
    }

    protected override void TriggerExit(Collider2D other)
    {
        if (Dragging && other.Object == TargetActive)
        {
            OnPos = false;
            Benar = true;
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
