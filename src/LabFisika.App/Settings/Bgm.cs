using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>
/// The background-music player: survives scene switches from its start, and starts its audio
/// source from the beginning whenever the learner is in "main" and it is not sounding. It never
/// stops the music; muting goes through the volume.
/// </summary>
[SceneComponent("bgm")]
public sealed class Bgm : Component
{
    public const string MusicScene = "main";

    protected override void Start() => Runtime.MarkPersistent(Object);

    protected override void Update()
    {
        if (Runtime.CurrentSceneName != MusicScene)
        {
            return;
        }

        AudioSource music = Object.Require<AudioSource>();
        if (!music.IsPlaying)
        {
            music.Play();
        }
    }
}
