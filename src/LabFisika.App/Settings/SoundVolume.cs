using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>An effect source under the sound switch: switches sound on when it starts, and each frame takes "bgm_volume" as its volume.</summary>
[SceneComponent("sound_volume")]
public sealed class SoundVolume : Component
{
    protected override void Start() => Prefs.SetFloat(SoundSetting.Key, 1f);

    protected override void Update() => Object.Require<AudioSource>().Volume = Prefs.GetFloat(SoundSetting.Key);
}
