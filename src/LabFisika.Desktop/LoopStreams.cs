using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Streamed voices: each is a Raylib audio stream whose audio-thread callback copies the clip's 16-bit
/// samples, round and round for a loop, so the last sample of the clip is followed by the first with
/// no gap, whatever the frame rate. Raylib holds only the stream's small buffers, never a copy of the
/// clip. Raylib's callback takes no user data, so there is a fixed set of slots, each with a callback
/// of its own.
/// </summary>
internal static unsafe class LoopStreams
{
    public const int Capacity = 8;

    private static readonly Slot[] s_slots = [new(), new(), new(), new(), new(), new(), new(), new()];

    private static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] s_callbacks =
        [&Fill0, &Fill1, &Fill2, &Fill3, &Fill4, &Fill5, &Fill6, &Fill7];

    /// <summary>A free slot streaming <paramref name="pcm"/>, or -1 when all are taken or no stream can be made.</summary>
    public static int Take(short[] pcm)
    {
        if (pcm.Length == 0)
        {
            return -1;
        }

        for (int i = 0; i < Capacity; i++)
        {
            Slot s = s_slots[i];
            if (s.Taken)
            {
                continue;
            }

            AudioStream stream = Raylib.LoadAudioStream(AudioClip.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                return -1;
            }

            s.Pin = GCHandle.Alloc(pcm, GCHandleType.Pinned);
            s.Data = (short*)s.Pin.AddrOfPinnedObject();
            s.Frames = pcm.Length;
            s.Cursor = 0;
            s.Stream = stream;
            s.Taken = true;
            Raylib.SetAudioStreamCallback(stream, s_callbacks[i]);
            return i;
        }

        return -1;
    }

    /// <summary>From the clip's first sample: looping until stopped, or once through and then silent.</summary>
    public static void Play(int slot, float volume, bool loop)
    {
        Slot s = s_slots[slot];
        Raylib.StopAudioStream(s.Stream);
        s.Once = !loop;
        Volatile.Write(ref s.Ended, 0);
        Volatile.Write(ref s.Restart, 1);
        Raylib.SetAudioStreamVolume(s.Stream, volume);
        Raylib.PlayAudioStream(s.Stream);
    }

    public static void Stop(int slot) => Raylib.StopAudioStream(s_slots[slot].Stream);

    public static void SetVolume(int slot, float volume) => Raylib.SetAudioStreamVolume(s_slots[slot].Stream, volume);

    public static bool IsPlaying(int slot) =>
        Raylib.IsAudioStreamPlaying(s_slots[slot].Stream) && Volatile.Read(ref s_slots[slot].Ended) == 0;

    public static void Free(int slot)
    {
        Slot s = s_slots[slot];
        if (!s.Taken)
        {
            return;
        }

        // Unloading waits for the audio thread's lock, so the callback is done with the samples after it.
        Raylib.StopAudioStream(s.Stream);
        Raylib.UnloadAudioStream(s.Stream);
        s.Data = null;
        s.Pin.Free();
        s.Taken = false;
    }

    private static void Fill(int slot, void* buffer, uint frames)
    {
        Slot s = s_slots[slot];
        var output = new Span<short>(buffer, (int)frames);
        int at = Interlocked.Exchange(ref s.Restart, 0) == 1 ? 0 : s.Cursor;
        s.Cursor = ClipStream.Copy(new ReadOnlySpan<short>(s.Data, s.Data is null ? 0 : s.Frames), at, output, !s.Once, out bool ended);
        if (ended)
        {
            Volatile.Write(ref s.Ended, 1);
        }
    }


    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill0(void* buffer, uint frames) => Fill(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill1(void* buffer, uint frames) => Fill(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill2(void* buffer, uint frames) => Fill(2, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill3(void* buffer, uint frames) => Fill(3, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill4(void* buffer, uint frames) => Fill(4, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill5(void* buffer, uint frames) => Fill(5, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill6(void* buffer, uint frames) => Fill(6, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill7(void* buffer, uint frames) => Fill(7, buffer, frames);

    private sealed class Slot
    {
        public AudioStream Stream;
        public GCHandle Pin;
        public short* Data;
        public int Frames;
        public int Cursor;
        public int Restart;
        public int Ended;
        public bool Once;
        public bool Taken;
    }
}
