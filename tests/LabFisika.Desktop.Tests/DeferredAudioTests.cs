/*
 * Drives a DeferredAudioBackend with calls made before, during and after OpenWith hands it a
 * device factory. Clips and voices are made on the backend first, so the handles a test holds are
 * the backend's own and must be translated once a real device exists. What reached the device is
 * then read from a RecordingAudioBackend as text lines such as "loop musik 0.3". The threaded
 * tests use events to choose when the factory runs or returns, and await the opener before reading
 * the device.
 */
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The sound device opens after the scene has started: what the scene asked for until then plays
/// once the device is there, a device that cannot open leaves the run silent with a logged reason,
/// and one that comes after the run ended is closed.
/// </summary>
public sealed class DeferredAudioTests
{
    /// <summary>
    /// The clip name is what the recorded lines show, so tests that tell voices apart need
    /// different names; the samples are all zero.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[441]);

    /// <summary>
    /// Each case pairs what is asked with the line the device must record. In "loop-volume" a loop
    /// at 0.8 is turned down to 0.3 before opening, and the device sees only "loop musik 0.3": the
    /// latest state is carried over, not the history of calls.
    /// </summary>
    [Theory]
    [InlineData("play", "play klik 0.8")]
    [InlineData("loop", "loop musik 0.8")]
    [InlineData("loop-volume", "loop musik 0.3")]
    [InlineData("play-stop", "")]
    [InlineData("released", "")]
    public void What_was_asked_before_the_device_opened_sounds_once_it_does(string asked, string heard)
    {
        var log = new MemoryLog();
        using var audio = new DeferredAudioBackend(log);
        // The prefix decides both clip and mode: "loop" and "loop-volume" use the looping "musik",
        // the other cases a one-shot "klik".
        string clipName = asked.StartsWith("loop", StringComparison.Ordinal) ? "musik" : "klik";
        // A second clip with a voice that is never played: both must still be created on the
        // device, but add no line.
        ClipHandle other = audio.Load(Clip("lain"));
        VoiceHandle idle = audio.CreateVoice(other);
        VoiceHandle voice = audio.CreateVoice(audio.Load(Clip(clipName)));
        audio.Play(voice, 0.8f, loop: clipName == "musik");
        switch (asked)
        {
            case "loop-volume":
                audio.SetVolume(voice, 0.3f);
                break;
            case "play-stop":
                audio.Stop(voice);
                break;
            case "released":
                audio.ReleaseVoice(voice);
                break;
        }

        // With no device yet, the answer has to come from what was asked: true after a play, false
        // after a stop or a release.
        Assert.Equal(asked is "play" or "loop" or "loop-volume", audio.IsPlaying(voice));
        Assert.False(audio.IsPlaying(idle));

        var device = new RecordingAudioBackend();
        audio.OpenWith(() => device);

        Assert.True(audio.Settled);
        Assert.Equal(["lain", clipName], device.Loaded.Select(c => c.Name));
        Assert.Equal(2, device.VoiceCount);
        Assert.Equal(asked == "released" ? 1 : 0, device.ReleasedVoices);
        // Joining all lines makes an extra call fail too: "loop musik 0.8 | volume musik 0.3"
        // would not match "loop musik 0.3".
        Assert.Equal(heard, string.Join(" | ", device.Lines));
    }

    [Fact]
    public void Once_open_every_call_goes_to_the_device_in_order_with_its_own_handles()
    {
        using var audio = new DeferredAudioBackend(new MemoryLog());
        VoiceHandle early = audio.CreateVoice(audio.Load(Clip("klik")));
        var device = new RecordingAudioBackend();

        // The device has a clip of its own already: handles are mapped, not assumed equal.
        device.CreateVoice(device.Load(Clip("bukan")));
        audio.OpenWith(() => device);
        // Made after the opening, so this voice tests mapping on a live device, while "early"
        // tests mapping of what was waiting.
        VoiceHandle late = audio.CreateVoice(audio.Load(Clip("benar")));

        audio.Play(early, 1f, loop: false);
        audio.Play(late, 0.5f, loop: true);
        audio.SetVolume(late, 0.25f);
        audio.Stop(early);

        Assert.Equal(["play klik 1", "loop benar 0.5", "volume benar 0.25", "stop klik"], device.Lines);
        Assert.True(audio.IsPlaying(late));
        Assert.False(audio.IsPlaying(early));
    }

    [Fact]
    public void A_device_that_fails_to_open_leaves_the_run_silent_with_the_reason_logged()
    {
        var log = new MemoryLog();
        using var audio = new DeferredAudioBackend(log);
        VoiceHandle voice = audio.CreateVoice(audio.Load(Clip("klik")));
        audio.Play(voice, 1f, loop: false);

        // The factory's exception must be caught inside OpenWith; if it came through, the test
        // would end here.
        audio.OpenWith(() => throw new DllNotFoundException("libasound.so.2"));

        Assert.True(audio.Settled);
        Assert.True(log.Contains("no sound device could be opened"), string.Join("\n", log.Lines));
        Assert.True(log.Contains("libasound.so.2"));

        // The scene goes on: a new clip, plays, stops, nothing throws and nothing sounds.
        VoiceHandle more = audio.CreateVoice(audio.Load(Clip("benar")));
        audio.Play(more, 1f, loop: true);
        audio.Stop(voice);
        // Unlike the wait before opening, when a requested loop counts as playing, a loop asked
        // for after a failed opening reports false.
        Assert.False(audio.IsPlaying(more));
    }

    [Fact]
    public void With_no_window_no_device_is_opened_and_the_run_stays_silent()
    {
        using var audio = new DeferredAudioBackend(new MemoryLog());
        VoiceHandle voice = audio.CreateVoice(audio.Load(Clip("klik")));
        // A null factory settles the backend without a device, and the play that follows is
        // accepted but does not count as playing.
        audio.OpenWith(null);
        audio.Play(voice, 1f, loop: false);
        Assert.True(audio.Settled);
        Assert.False(audio.IsPlaying(voice));
    }

    [Fact]
    public async Task A_device_that_arrives_after_the_run_ended_is_closed_and_plays_nothing()
    {
        var audio = new DeferredAudioBackend(new MemoryLog());
        VoiceHandle voice = audio.CreateVoice(audio.Load(Clip("klik")));
        audio.Play(voice, 1f, loop: false);
        audio.Dispose();

        var device = new ClosingDevice();
        audio.OpenWith(() => device);
        // Zero closes and no lines: once disposed, the backend neither plays on this device nor
        // disposes it.
        Assert.Equal(0, device.Closed);
        Assert.Empty(device.Inner.Lines);

        // Ended while the device was opening: the opening is waited for and the device closed.
        var opening = new DeferredAudioBackend(new MemoryLog());
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var slow = new ClosingDevice();
        var opener = Task.Run(() => opening.OpenWith(() =>
        {
            entered.Set();
            gate.Wait();
            return slow;
        }));
        // Waits until OpenWith is inside the factory, so that Dispose cannot come before the
        // opening has begun.
        entered.Wait();
        // Dispose runs on its own task because it may wait for the opening, which cannot end
        // before the gate is set below; called directly here, it could block for good. Whichever
        // of the two finishes first, the device must be closed exactly once.
        var disposing = Task.Run(opening.Dispose);
        gate.Set();
        await disposing;
        await opener;
        Assert.Equal(1, slow.Closed);
    }

    [Fact]
    public async Task Plays_from_the_main_thread_while_the_device_arrives_on_another_are_neither_lost_nor_doubled()
    {
        // The interleaving differs from run to run, so the race is repeated to meet more of its
        // orders.
        for (int round = 0; round < 50; round++)
        {
            using var audio = new DeferredAudioBackend(new MemoryLog());
            // Each voice has its own clip, c0 to c19, so a correct round gives twenty different
            // lines.
            VoiceHandle[] voices = [.. Enumerable.Range(0, 20).Select(i => audio.CreateVoice(audio.Load(Clip($"c{i}"))))];
            var device = new RecordingAudioBackend();
            using var go = new ManualResetEventSlim();
            var opener = Task.Run(() =>
            {
                go.Wait();
                audio.OpenWith(() => device);
            });
            go.Set();
            foreach (VoiceHandle v in voices)
            {
                audio.Play(v, 1f, loop: true);
            }

            // Voices may still be handed over when the loop above ends; the lines are complete
            // only after the opener returns.
            await opener;

            // Each loop started once on the device, whether asked before or after it came.
            Assert.Equal(voices.Length, device.Lines.Count(l => l.StartsWith("loop ", StringComparison.Ordinal)));
            // The count alone would miss one loop lost and another doubled: without c3 and with c4
            // twice there are still 20 lines, but only 19 distinct ones.
            Assert.Equal(voices.Length, device.Lines.Distinct().Count());
        }
    }

    /// <summary>
    /// Passes the audio calls on to a recording backend but counts Dispose instead of forwarding
    /// it, so a test can tell no close, one close and a double close apart.
    /// </summary>
    private sealed class ClosingDevice : IAudioBackend
    {
        public RecordingAudioBackend Inner { get; } = new();

        public int Closed { get; private set; }

        public ClipHandle Load(AudioClip clip) => Inner.Load(clip);

        public VoiceHandle CreateVoice(ClipHandle clip) => Inner.CreateVoice(clip);

        public void ReleaseVoice(VoiceHandle voice) => Inner.ReleaseVoice(voice);

        public void Play(VoiceHandle voice, float volume, bool loop) => Inner.Play(voice, volume, loop);

        public void Stop(VoiceHandle voice) => Inner.Stop(voice);

        public void SetVolume(VoiceHandle voice, float volume) => Inner.SetVolume(voice, volume);

        public bool IsPlaying(VoiceHandle voice) => Inner.IsPlaying(voice);

        public void Dispose() => Closed++;
    }
}
