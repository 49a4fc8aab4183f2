using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>A UI element that plays the shared click "sfx_klik" from the start on a press, when that player is there.</summary>
[SceneComponent("sound_btn")]
public sealed class SoundBtn : Component
{
    public const string ClickPlayer = "sfx_klik";

    protected override void PointerDown(PointerEvent e)
    {
        if (e.IsPrimary)
        {
            Find(ClickPlayer)?.Require<AudioSource>().Play();
        }
    }
}
