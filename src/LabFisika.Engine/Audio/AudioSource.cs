using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Audio;

/// <summary>
/// Plays one clip of the runtime's clip library. The source keeps its own playing state and time from
/// the clip's length and the unscaled frame time, so it is exact whether or not a device makes the sound.
/// Time counts from the frame after the play. A source whose object goes inactive falls silent; with
/// <see cref="PlayOnAwake"/> it plays again from the start each time the object becomes active.
/// </summary>
[SceneComponent("audio_source")]
public sealed class AudioSource : Component
{
    /// <summary>The clip's name in the library; empty plays nothing. A new name applies from the next play.</summary>
    [SceneField]
    public string Clip = "";

    /// <summary>0 to 1; a change reaches a sounding voice in this source's next frame.</summary>
    [SceneField]
    public float Volume = 1f;

    [SceneField]
    public bool Loop;

    /// <summary>Play each time the object becomes active, the first time included.</summary>
    [SceneField]
    public bool PlayOnAwake;

    // Frame times are 32-bit: ends are compared to within half a sample.
    private const double HalfSample = 0.5 / AudioClip.SampleRate;

    private IAudioBackend? _backend;
    private VoiceHandle _voice;
    private string? _voiceClip;
    private double _length;
    private double _time;
    private long _playFrame = -1;
    private float _sentVolume;
    private bool _voiceLooping;

    public bool IsPlaying { get; private set; }

    /// <summary>How many times the source was asked to play and did (loop repeats not counted).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds into the clip while playing, else 0.</summary>
    public double PlaybackTime => IsPlaying ? _time : 0;

    /// <summary>The length of the clip last made ready to play, in seconds.</summary>
    public double ClipLength => _length;

    /// <summary>Plays the clip from its start, restarting it when it is sounding. An inactive source does not play.</summary>
    [SceneCall]
    public void Play()
    {
        SceneRuntime rt = Runtime;
        if (!IsActiveAndEnabled || !ReadyVoice(rt))
        {
            return;
        }

        _time = 0;
        _playFrame = rt.FrameCount;
        _sentVolume = Effective(Volume);
        IsPlaying = true;
        PlayCount++;
        _voiceLooping = Loop;
        _backend!.Play(_voice, _sentVolume, Loop);
    }

    [SceneCall]
    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        _voiceLooping = false;
        _time = 0;
        _backend!.Stop(_voice);
    }

    // A clip still rendering in the background (the music) gets its voice when it first plays.
    protected internal override void Created()
    {
        if (!Runtime.AudioClips.IsPending(Clip))
        {
            ReadyVoice(Runtime);
        }
    }

    protected internal override void BecameActive()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        float volume = Effective(Volume);
        if (volume != _sentVolume)
        {
            _sentVolume = volume;
            _backend!.SetVolume(_voice, volume);
        }

        SceneRuntime rt = Runtime;
        if (_playFrame == rt.FrameCount)
        {
            return;
        }

        // Unscaled: a slowed game does not stretch the sound.
        _time += rt.DeltaTime;
        if (_time + HalfSample < _length)
        {
            return;
        }

        if (Loop && _length > 0)
        {
            _time = Math.Max(0, _time - (_length * Math.Floor((_time + HalfSample) / _length)));
            if (!_voiceLooping)
            {
                // Looping was switched on during the pass: from here the backend repeats the clip.
                _voiceLooping = true;
                _backend!.Play(_voice, volume, loop: true);
            }
        }
        else
        {
            IsPlaying = false;
            _time = 0;
            if (_voiceLooping)
            {
                // Looping was switched off during the pass: the backend would go on repeating.
                _voiceLooping = false;
                _backend!.Stop(_voice);
            }
        }
    }

    protected internal override void BecameInactive() => Stop();

    protected internal override void Destroyed()
    {
        Stop();
        if (_backend is not null)
        {
            _backend.ReleaseVoice(_voice);
            _backend = null;
            _voiceClip = null;
        }
    }

    private static float Effective(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>A voice for the current clip in the current backend, made once: playing allocates nothing.</summary>
    private bool ReadyVoice(SceneRuntime rt)
    {
        IAudioBackend backend = rt.Audio;
        if (ReferenceEquals(backend, _backend) && _voiceClip == Clip)
        {
            return true;
        }

        if (string.IsNullOrEmpty(Clip))
        {
            return false;
        }

        if (!rt.AudioClips.TryResolve(Clip, backend, out AudioClip clip, out ClipHandle handle))
        {
            string known = string.Join(", ", rt.AudioClips.Names);
            throw new SceneException($"audio clip '{Clip}' is not in the clip library{Suggest.DidYouMean(Clip, rt.AudioClips.Names)}; known: {(known.Length == 0 ? "none" : known)}");
        }

        if (_backend is not null)
        {
            Stop();
            _backend.ReleaseVoice(_voice);
        }

        _voice = backend.CreateVoice(handle);
        _backend = backend;
        _voiceClip = Clip;
        _length = clip.Length;
        return true;
    }

    protected internal override void WriteState(StateWriter state)
    {
        if (!state.TryBegin("audio"))
        {
            return;
        }

        System.Text.Json.Utf8JsonWriter w = state.Json;
        w.WriteStartObject("audio");
        w.WriteString("clip", Clip);
        w.WriteBoolean("playing", IsPlaying);
        StateWriter.Number(w, "volume", Volume);
        w.WriteNumber("plays", PlayCount);
        w.WriteEndObject();
    }
}
