using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>
/// The music switch on a 2D collider: a release of a press on it toggles "volume_bgm" (exactly 1
/// becomes 0, anything else 1), and each frame its sprite shows <see cref="Nyala"/> for exactly 1, else <see cref="Mati"/>.
/// </summary>
[SceneComponent("bgm_setvolume")]
public sealed class BgmSetVolume : Component
{
    public const string Key = "volume_bgm";

    [SceneField("nyala")]
    public Color Nyala = Color.White;

    [SceneField("mati")]
    public Color Mati = Color.White;

    protected override void Update() =>
        Object.Require<Sprite>().Color = Prefs.GetInt(Key) == 1 ? Nyala : Mati;

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Prefs.SetInt(Key, Prefs.GetInt(Key) == 1 ? 0 : 1);
        }
    }
}
