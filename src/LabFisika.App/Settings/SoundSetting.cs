using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Settings;

/// <summary>
/// The sound switch on a UI element: <see cref="SetVolume"/> toggles "bgm_volume" (exactly 0 becomes
/// 1, anything else 0), and each frame its image shows <see cref="Mati"/> for exactly 0, else <see cref="Nyala"/>.
/// </summary>
[SceneComponent("sound_setting")]
public sealed class SoundSetting : Component
{
    public const string Key = "bgm_volume";

    [SceneField("nyala")]
    public Color Nyala = Color.White;

    [SceneField("mati")]
    public Color Mati = Color.White;

    [SceneCall("set_volume")]
    public void SetVolume() => Prefs.SetFloat(Key, Prefs.GetFloat(Key) == 0f ? 1f : 0f);

    protected override void Update() =>
        Object.Require<UiImage>().Color = Prefs.GetFloat(Key) != 0f ? Nyala : Mati;
}
