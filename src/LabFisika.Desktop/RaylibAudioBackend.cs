using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Sound through Raylib's audio device: each short clip becomes one Raylib sound, each voice an alias
/// of it (its own playing position over shared samples). A looping play, and every play of a long
/// clip (the music), goes through an audio stream of the voice's own instead, fed from the clip's one
/// 16-bit copy on the audio thread, so the loop has no gap, does not depend on the frame rate, and
/// Raylib holds no whole-length copy of a long clip (its sound would be a stereo float copy, four
/// times the size) (<see cref="LoopStreams"/>). Without a device, <see cref="Open"/> gives the null
/// backend instead, and the app behaves the same, silently.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Sound> _clips = [];
    private readonly List<short[]> _clipPcm = [];
    private readonly List<bool> _clipStreamed = [];
    private readonly List<Sound> _voices = [];
    private readonly List<int> _voiceClip = [];
    private readonly List<bool> _voiceLive = [];
    private readonly List<int> _voiceLoop = [];
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; when it cannot be opened, says so in one log line and returns the null backend.</summary>
    public static IAudioBackend Open(ILog log)
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device could be opened: running silent (null audio backend)");
            return NullAudioBackend.Instance;
        }

        log.Info("sound device open");
        return new RaylibAudioBackend();
    }

    public ClipHandle Load(AudioClip clip)
    {
        short[] pcm = clip.Pcm16();
        bool streamed = clip.Length > AudioClipLibrary.LongClipSeconds;
        Sound sound = default;
        if (pcm.Length > 0 && !streamed)
        {
            fixed (short* data = pcm)
            {
                // Raylib copies the samples into its own buffer.
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = AudioClip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }

        _clips.Add(sound);
        _clipPcm.Add(pcm);
        _clipStreamed.Add(streamed && pcm.Length > 0);
        return new ClipHandle(_clips.Count);
    }

    public VoiceHandle CreateVoice(ClipHandle clip)
    {
        bool known = clip.Id >= 1 && clip.Id <= _clips.Count;
        Sound source = known ? _clips[clip.Id - 1] : default;
        Sound voice = Raylib.IsSoundValid(source) ? Raylib.LoadSoundAlias(source) : default;
        _voices.Add(voice);
        _voiceClip.Add(clip.Id);

        // A streamed clip's voice has no alias: it plays through a loop stream only.
        _voiceLive.Add(Raylib.IsSoundValid(voice) || (known && _clipStreamed[clip.Id - 1]));
        _voiceLoop.Add(-1);
        return new VoiceHandle(_voices.Count);
    }

    public void ReleaseVoice(VoiceHandle voice)
    {
        if (Live(voice, out Sound s))
        {
            if (Raylib.IsSoundValid(s))
            {
                Raylib.StopSound(s);
                Raylib.UnloadSoundAlias(s);
            }

            _voiceLive[voice.Id - 1] = false;
            FreeLoop(voice.Id - 1);
        }
    }

    public void Play(VoiceHandle voice, float volume, bool loop)
    {
        if (!Live(voice, out Sound s))
        {
            return;
        }

        bool valid = Raylib.IsSoundValid(s);
        int slot = loop || !valid ? LoopSlot(voice.Id - 1) : -1;
        if (slot >= 0)
        {
            if (valid)
            {
                Raylib.StopSound(s);
            }

            LoopStreams.Play(slot, volume, loop);
            return;
        }

        // One-shot, or no loop stream left: the alias plays the clip once (a streamed clip, having
        // no alias, stays silent then).
        StopLoop(voice.Id - 1);
        if (!valid)
        {
            return;
        }

        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void Stop(VoiceHandle voice)
    {
        if (Live(voice, out Sound s))
        {
            if (Raylib.IsSoundValid(s))
            {
                Raylib.StopSound(s);
            }

            StopLoop(voice.Id - 1);
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (Live(voice, out Sound s))
        {
            if (Raylib.IsSoundValid(s))
            {
                Raylib.SetSoundVolume(s, volume);
            }

            int slot = _voiceLoop[voice.Id - 1];
            if (slot >= 0)
            {
                LoopStreams.SetVolume(slot, volume);
            }
        }
    }

    public bool IsPlaying(VoiceHandle voice) =>
        Live(voice, out Sound s) && ((Raylib.IsSoundValid(s) && Raylib.IsSoundPlaying(s)) || (_voiceLoop[voice.Id - 1] is int slot && slot >= 0 && LoopStreams.IsPlaying(slot)));

    /// <summary>The voice's loop stream, made at its first looping play; -1 when every stream is taken.</summary>
    private int LoopSlot(int voice)
    {
        if (_voiceLoop[voice] < 0)
        {
            _voiceLoop[voice] = LoopStreams.Take(_clipPcm[_voiceClip[voice] - 1]);
        }

        return _voiceLoop[voice];
    }

    private void StopLoop(int voice)
    {
        if (_voiceLoop[voice] >= 0)
        {
            LoopStreams.Stop(_voiceLoop[voice]);
        }
    }

    private void FreeLoop(int voice)
    {
        if (_voiceLoop[voice] >= 0)
        {
            LoopStreams.Free(_voiceLoop[voice]);
            _voiceLoop[voice] = -1;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Aliases first: they borrow the clips' samples.
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voiceLive[i] && Raylib.IsSoundValid(_voices[i]))
            {
                Raylib.UnloadSoundAlias(_voices[i]);
                _voiceLive[i] = false;
            }

            FreeLoop(i);
        }

        foreach (Sound clip in _clips)
        {
            if (Raylib.IsSoundValid(clip))
            {
                Raylib.UnloadSound(clip);
            }
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private bool Live(VoiceHandle voice, out Sound sound)
    {
        int i = voice.Id - 1;
        if (!_disposed && i >= 0 && i < _voices.Count && _voiceLive[i])
        {
            sound = _voices[i];
            return true;
        }

        sound = default;
        return false;
    }

    /// <summary>
    /// ALSA writes many lines to stderr when it finds no device; a handler that does nothing keeps them
    /// out. Harmless where the library is missing.
    /// </summary>
    private static class AlsaQuiet
    {
        private static bool s_installed;

        public static void Install()
        {
            if (s_installed || !OperatingSystem.IsLinux())
            {
                return;
            }

            s_installed = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint setHandler))
            {
                return;
            }

            // The handler is variadic in C; the fixed arguments are all a do-nothing handler needs to accept.
            delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler = &Ignore;
            ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)handler);

            // The library stays loaded so that the handler stays in place for the audio device.
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(nint file, int line, nint function, int err, nint format)
        {
        }
    }
}
