using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// The sound device opened later than the scene starts using it: opening it beside the window slows
/// the window, so it opens once the window shows. Until then clips and voices are kept here, with
/// what each voice was last asked to do; when the device is there they are made on it and a voice
/// asked to play (a click, the music) plays then. Once open, every call goes straight through.
/// Safe across threads: the scene calls it on the main thread, the device arrives on another.
/// </summary>
public sealed class DeferredAudioBackend : IAudioBackend
{
    private readonly object _lock = new();
    private readonly ILog _log;
    private readonly List<AudioClip> _clips = [];
    private readonly List<int> _voiceClip = [];
    private readonly List<bool> _voiceLive = [];
    private readonly List<bool> _playing = [];
    private readonly List<bool> _loop = [];
    private readonly List<float> _volume = [];
    private readonly List<ClipHandle> _deviceClips = [];
    private readonly List<VoiceHandle> _deviceVoices = [];
    private readonly ManualResetEventSlim _settled = new();
    private IAudioBackend? _device;
    private bool _opening;
    private bool _disposed;

    public DeferredAudioBackend(ILog log)
    {
        _log = log;
    }

    /// <summary>Whether the device (or the silent backend in its place) has been attached.</summary>
    public bool Settled => _settled.IsSet;

    /// <summary>
    /// Opens the device with <paramref name="open"/> and attaches it; one that throws leaves the run
    /// silent, with the reason logged. Null: no device will come (no window), the run stays silent.
    /// </summary>
    public void OpenWith(Func<IAudioBackend>? open)
    {
        lock (_lock)
        {
            if (_opening || _disposed)
            {
                _settled.Set();
                return;
            }

            _opening = true;
        }

        IAudioBackend device = NullAudioBackend.Instance;
        try
        {
            if (open is not null)
            {
                device = open();
            }
        }
        catch (Exception e)
        {
            _log.Warn($"no sound device could be opened ({e.GetType().Name}: {e.Message}): running silent");
        }

        try
        {
            Attach(device);
        }
        finally
        {
            _settled.Set();
        }
    }

    private void Attach(IAudioBackend device)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                device.Dispose();
                return;
            }

            foreach (AudioClip clip in _clips)
            {
                _deviceClips.Add(device.Load(clip));
            }

            for (int i = 0; i < _voiceClip.Count; i++)
            {
                VoiceHandle v = device.CreateVoice(_deviceClips[_voiceClip[i] - 1]);
                _deviceVoices.Add(v);
                if (!_voiceLive[i])
                {
                    device.ReleaseVoice(v);
                }
                else if (_playing[i])
                {
                    device.Play(v, _volume[i], _loop[i]);
                }
            }

            _device = device;
        }
    }

    public ClipHandle Load(AudioClip clip)
    {
        lock (_lock)
        {
            _clips.Add(clip);
            if (_device is { } d)
            {
                _deviceClips.Add(d.Load(clip));
            }

            return new ClipHandle(_clips.Count);
        }
    }

    public VoiceHandle CreateVoice(ClipHandle clip)
    {
        lock (_lock)
        {
            if (clip.Id < 1 || clip.Id > _clips.Count)
            {
                throw new ArgumentException($"clip handle {clip.Id} was not loaded here", nameof(clip));
            }

            _voiceClip.Add(clip.Id);
            _voiceLive.Add(true);
            _playing.Add(false);
            _loop.Add(false);
            _volume.Add(1f);
            if (_device is { } d)
            {
                _deviceVoices.Add(d.CreateVoice(_deviceClips[clip.Id - 1]));
            }

            return new VoiceHandle(_voiceClip.Count);
        }
    }

    public void ReleaseVoice(VoiceHandle voice)
    {
        lock (_lock)
        {
            if (Known(voice, out int i) && _voiceLive[i])
            {
                _voiceLive[i] = false;
                _playing[i] = false;
                _device?.ReleaseVoice(_deviceVoices[i]);
            }
        }
    }

    public void Play(VoiceHandle voice, float volume, bool loop)
    {
        lock (_lock)
        {
            if (Known(voice, out int i) && _voiceLive[i])
            {
                _playing[i] = true;
                _loop[i] = loop;
                _volume[i] = volume;
                _device?.Play(_deviceVoices[i], volume, loop);
            }
        }
    }

    public void Stop(VoiceHandle voice)
    {
        lock (_lock)
        {
            if (Known(voice, out int i) && _voiceLive[i])
            {
                _playing[i] = false;
                _device?.Stop(_deviceVoices[i]);
            }
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        lock (_lock)
        {
            if (Known(voice, out int i) && _voiceLive[i])
            {
                _volume[i] = volume;
                _device?.SetVolume(_deviceVoices[i], volume);
            }
        }
    }

    /// <summary>Before the device is there: whether the voice waits to play.</summary>
    public bool IsPlaying(VoiceHandle voice)
    {
        lock (_lock)
        {
            if (!Known(voice, out int i) || !_voiceLive[i])
            {
                return false;
            }

            return _device is { } d ? d.IsPlaying(_deviceVoices[i]) : _playing[i];
        }
    }

    /// <summary>Closes the device; one still opening is waited for (briefly) and closed when it comes.</summary>
    public void Dispose()
    {
        bool wait;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _device?.Dispose();
            wait = _opening;
        }

        if (wait && !_settled.Wait(TimeSpan.FromSeconds(2)))
        {
            _log.Warn("the sound device was still opening at exit");
        }
    }

    private bool Known(VoiceHandle voice, out int index)
    {
        index = voice.Id - 1;
        return !_disposed && index >= 0 && index < _voiceClip.Count;
    }
}
