namespace LabFisika.Engine.Platform;

/// <summary>No sound device: keeps nothing and plays nothing. Audio sources stay exact without it.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public ClipHandle Load(AudioClip clip) => default;

    public VoiceHandle CreateVoice(ClipHandle clip) => default;

    public void ReleaseVoice(VoiceHandle voice)
    {
    }

    public void Play(VoiceHandle voice, float volume, bool loop)
    {
    }

    public void Stop(VoiceHandle voice)
    {
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
    }

    public bool IsPlaying(VoiceHandle voice) => false;

    public void Dispose()
    {
    }
}
