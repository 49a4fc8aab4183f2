namespace LabFisika.Engine.Platform;

/// <summary>A clip made playable by a backend.</summary>
public readonly record struct ClipHandle(int Id);

/// <summary>One playing channel of a clip; each audio source has its own, so sources never cut each other off.</summary>
public readonly record struct VoiceHandle(int Id);

/// <summary>
/// Makes the sound, nothing more: playing state and time are kept by <see cref="AudioSource"/>, so a
/// backend that plays nothing (no device) changes no behaviour. Clips and voices are made once, ahead of
/// playing; <see cref="Play"/>, <see cref="Stop"/> and <see cref="SetVolume"/> allocate nothing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Takes a copy of the clip's samples; called once per clip.</summary>
    ClipHandle Load(AudioClip clip);

    /// <summary>A voice of its own over a loaded clip; called once per source and clip.</summary>
    VoiceHandle CreateVoice(ClipHandle clip);

    void ReleaseVoice(VoiceHandle voice);

    /// <summary>
    /// Plays the voice from the start of its clip, restarting it when it is sounding. With
    /// <paramref name="loop"/> the backend repeats the clip itself, sample after sample with no gap,
    /// until <see cref="Stop"/>: a loop made by playing again at each end would gap or jump by a frame.
    /// </summary>
    void Play(VoiceHandle voice, float volume, bool loop);

    void Stop(VoiceHandle voice);

    /// <summary>Volume 0 to 1 from now on, also while the voice is sounding.</summary>
    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>What the device says; informative only (false when there is no device).</summary>
    bool IsPlaying(VoiceHandle voice);
}
