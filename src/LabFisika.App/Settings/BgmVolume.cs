using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Settings;

/// <summary>Each frame: its audio source's volume is the music switch "volume_bgm", or 0 while an active "video" is playing.</summary>
[SceneComponent("bgm_volume")]
public sealed class BgmVolume : Component
{
    protected override void Update()
    {
        AudioSource music = Object.Require<AudioSource>();
        SceneObject? video = Find("video");
        if (video is not null && video.Require<VideoPlayer>().IsPlaying)
        {
            music.Volume = 0f;
            return;
        }

        music.Volume = Prefs.GetInt("volume_bgm");
    }
}
