/*
 * Stands in for a real audio output by keeping clips, voices and received calls in lists. Loading
 * a clip and creating a voice from it hand out handles that later calls turn back into list
 * positions. Play, stop and volume calls append an event under the clip's name, while a separate
 * flag per voice answers whether it is sounding. Clips and voices are never removed, so handles
 * stay valid for the life of the object.
 */
namespace LabFisika.Engine.Platform;

public enum AudioEventKind
{
    Play,
    Stop,
    Volume,
}

/// <summary>One call a backend received: which voice, of which clip, at what volume (for plays and volume changes), looping or not.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, bool Loop = false)
{
    /// <summary>
    /// Volumes are rounded to at most three decimals, so 0.12345 ends in 123; a stop shows no
    /// volume.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AudioEventKind.Stop => $"stop {Clip}",
        AudioEventKind.Volume => $"volume {Clip} {Volume:0.###}",
        _ => $"{(Loop ? "loop" : "play")} {Clip} {Volume:0.###}",
    };
}

/// <summary>For tests: records every play, stop and volume change in order; plays nothing.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioClip> _clips = [];
    /// <summary>
    /// Holds the clip id of each voice, index for index with _sounding; CreateVoice must grow both
    /// together.
    /// </summary>
    private readonly List<int> _voiceClips = [];
    private readonly List<bool> _sounding = [];
    private readonly List<AudioEvent> _events = [];

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Clips loaded, in order of loading.</summary>
    public IReadOnlyList<AudioClip> Loaded => _clips;

    /// <summary>Voices created (released ones included).</summary>
    public int VoiceCount => _voiceClips.Count;

    public int ReleasedVoices { get; private set; }

    /// <summary>The events as short lines ("play klik 1", "loop musik 1", "volume klik 0.5", "stop klik").</summary>
    public IEnumerable<string> Lines => _events.Select(e => e.ToString());

    /// <summary>
    /// Forgets the events only; clips, voices, sounding flags and the release count stay.
    /// </summary>
    public void Clear() => _events.Clear();

    public ClipHandle Load(AudioClip clip)
    {
        _clips.Add(clip);
        // The count after adding makes ids start at 1, so a default handle with id 0 is rejected
        // later.
        return new ClipHandle(_clips.Count);
    }

    public VoiceHandle CreateVoice(ClipHandle clip)
    {
        if (clip.Id < 1 || clip.Id > _clips.Count)
        {
            throw new ArgumentException($"clip handle {clip.Id} was not loaded here", nameof(clip));
        }

        _voiceClips.Add(clip.Id);
        _sounding.Add(false);
        return new VoiceHandle(_voiceClips.Count);
    }

    public void ReleaseVoice(VoiceHandle voice)
    {
        Check(voice);
        // Releasing silences the voice without recording a stop event.
        _sounding[voice.Id - 1] = false;
        ReleasedVoices++;
    }

    public void Play(VoiceHandle voice, float volume, bool loop)
    {
        // ClipOf throws for an unknown voice before anything is recorded.
        _events.Add(new AudioEvent(AudioEventKind.Play, voice.Id, ClipOf(voice), volume, loop));
        // No clip ends by itself here: even an unlooped one sounds until stopped or released.
        _sounding[voice.Id - 1] = true;
    }

    public void Stop(VoiceHandle voice)
    {
        _events.Add(new AudioEvent(AudioEventKind.Stop, voice.Id, ClipOf(voice), 0f));
        _sounding[voice.Id - 1] = false;
    }

    public void SetVolume(VoiceHandle voice, float volume) =>
        _events.Add(new AudioEvent(AudioEventKind.Volume, voice.Id, ClipOf(voice), volume));

    /// <summary>
    /// An unknown voice gives false here instead of throwing.
    /// </summary>
    public bool IsPlaying(VoiceHandle voice) => voice.Id >= 1 && voice.Id <= _sounding.Count && _sounding[voice.Id - 1];

    public void Dispose()
    {
    }

    private string ClipOf(VoiceHandle voice)
    {
        Check(voice);
        // Both ids are 1-based: voice 2 made from clip 1 reads _voiceClips[1], which is 1, then
        // _clips[0].
        return _clips[_voiceClips[voice.Id - 1] - 1].Name;
    }

    private void Check(VoiceHandle voice)
    {
        if (voice.Id < 1 || voice.Id > _voiceClips.Count)
        {
            throw new ArgumentException($"voice {voice.Id} was not created here", nameof(voice));
        }
    }
}
