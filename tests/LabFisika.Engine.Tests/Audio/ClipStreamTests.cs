/*
 * Checks ClipStream.Copy, which fills a caller's buffer from a clip's 16-bit samples and returns
 * the position to pass to the next call. The caller carries the stream's state in that position,
 * and the tests compare what comes out with the clip itself. They cover looping, playing once, an
 * empty clip and the allocations of a feed.
 */
using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Tests.Audio;

public class ClipStreamTests
{
    // A ringing loop whose ring comes round to its start: the seam is part of the music.
    private static readonly short[] Loop = ClipSynth.RenderPcm16(new ClipDescription(
        "putar",
        0.8,
        [new Track(Waveform.Sine, new Envelope(0, 0, 1, 0, Ring: 0.05), 1, [Note.Tone(441, 0.1), Note.Tone(660, 0.1)], Harmonics: [1, 0.5])],
        Loop: true)).Pcm16();

    /// <summary>
    /// Three rounds and 123 samples more end at position 26583 % 8820 = 123. With 4801 the second
    /// request crosses the seam; with 8827 a single call has to wrap.
    /// </summary>
    [Theory]
    [InlineData(441)]
    [InlineData(1024)]
    [InlineData(4801)]
    [InlineData(8820 + 7)] // more than the whole clip at a time
    public void A_looping_stream_in_requests_of_any_size_gives_the_clip_round_and_round_across_the_loop_point(int request)
    {
        int n = Loop.Length;
        Assert.Equal(8820, n);
        var heard = new short[(3 * n) + 123];
        int at = 0;
        for (int from = 0; from < heard.Length; from += request)
        {
            at = ClipStream.Copy(Loop, at, heard.AsSpan(from, Math.Min(request, heard.Length - from)), loop: true, out bool ended);
            Assert.False(ended);
        }

        for (int k = 0; k < heard.Length; k++)
        {
            Assert.True(heard[k] == Loop[k % n], $"sample {k} (clip sample {k % n}): {heard[k]}, clip {Loop[k % n]}");
        }

        Assert.Equal(heard.Length % n, at);
    }

    /// <summary>
    /// The second buffer takes the last 100 samples and then 200 zeros. The third is filled with
    /// ones first, so its zeros prove that Copy writes silence after the end; the position stays at
    /// the clip's length.
    /// </summary>
    [Fact]
    public void Played_once_a_stream_gives_the_clip_then_silence_and_says_it_has_ended()
    {
        int n = Loop.Length;
        var first = new short[n - 100];
        var second = new short[300];
        var third = new short[50];
        third.AsSpan().Fill(1);

        int at = ClipStream.Copy(Loop, 0, first, loop: false, out bool endedFirst);
        at = ClipStream.Copy(Loop, at, second, loop: false, out bool endedSecond);
        at = ClipStream.Copy(Loop, at, third, loop: false, out bool endedThird);

        Assert.False(endedFirst);
        Assert.True(endedSecond);
        Assert.True(endedThird);
        Assert.Equal(Loop.AsSpan(0, n - 100).ToArray(), first);
        Assert.Equal(Loop.AsSpan(n - 100).ToArray(), second.AsSpan(0, 100).ToArray());
        Assert.All(second.AsSpan(100).ToArray(), v => Assert.Equal(0, v));
        Assert.All(third, v => Assert.Equal(0, v));
        Assert.Equal(n, at);
    }

    [Fact]
    public void Feeding_a_stream_allocates_nothing()
    {
        var buffer = new short[1024];
        // One call goes before the first reading, so that one-time costs such as JIT compilation
        // stay out of the count.
        int at = ClipStream.Copy(Loop, 0, buffer, loop: true, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            at = ClipStream.Copy(Loop, at, buffer, loop: true, out _);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_empty_clip_streams_silence()
    {
        var buffer = new short[64];
        buffer.AsSpan().Fill(5);

        // A loop of no samples could never advance, so the call must end even with loop: true, and
        // overwrite the fives.
        int at = ClipStream.Copy([], 0, buffer, loop: true, out bool ended);

        Assert.True(ended);
        Assert.Equal(0, at);
        Assert.All(buffer, v => Assert.Equal(0, v));
    }
}
