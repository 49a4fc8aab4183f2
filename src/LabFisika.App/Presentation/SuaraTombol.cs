using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>Plays the shared click player "sfx_klik" when the object's collider is pressed.</summary>
[SceneComponent("suaratombol")]
public sealed class SuaraTombol : Component
{
    public const string Pemutar = "sfx_klik";

    /// <summary>Plays the click from its start; a scene without an active click player stays silent.</summary>
    [SceneCall("tekan")]
    public void Tekan() => Find(Pemutar)?.Require<AudioSource>().Play();

    [SceneCall("lepas")]
    public void Lepas()
    {
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
            Tekan();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
        }
    }
}
