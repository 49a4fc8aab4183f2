using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>
/// An effect source under the sound switch: switches sound on when it starts, and each frame takes
/// "bgm_volume" as its volume. It takes it also as its object is shown, so that a sound that plays
/// when shown (a feedback object) plays at the switch's volume from its first sample; for that it
/// sits before the audio source on the object.
/// </summary>
[SceneComponent("sound_volume")]
public sealed class SoundVolume : Component
{
    protected override void Start() => Prefs.SetFloat(SoundSetting.Key, 1f);

    protected override void BecameActive() => Apply();

    protected override void Update() => Apply();

    private void Apply() => Object.Require<AudioSource>().Volume = Prefs.GetFloat(SoundSetting.Key);
}
