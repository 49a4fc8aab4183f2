using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>The frame wait keeps sixty frames a second by sleeping to each frame's deadline, spinning for no more than a sleep's error.</summary>
public sealed class FramePacerTests
{
    private static readonly long s_ms = Stopwatch.Frequency / 1000;

    // A few reads of the fake clock: what is left over once the wait has ended.
    private static readonly long s_tolerance = s_ms / 10;

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 9)]
    [InlineData(false, 0)]
    [InlineData(false, 9)]
    public void Frames_that_finish_in_time_end_one_sixtieth_of_a_second_apart(bool exactSleep, int workMs)
    {
        var clock = new FakeClock(exactSleep);
        var pacer = new FramePacer(clock);
        long start = clock.Now;
        for (int frame = 1; frame <= 120; frame++)
        {
            clock.Advance(workMs * s_ms);
            pacer.Wait();
            Assert.InRange(clock.Now - start - (frame * FramePacer.Period), 0, s_tolerance);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wait_is_slept_and_at_most_a_sleeps_error_is_spun(bool exactSleep)
    {
        var clock = new FakeClock(exactSleep);
        var pacer = new FramePacer(clock);
        for (int frame = 0; frame < 60; frame++)
        {
            clock.Advance(3 * s_ms);
            long spun = clock.Awake(pacer.Wait);
            Assert.True(spun <= (exactSleep ? 0 : 3 * s_ms) + s_tolerance, $"spun {spun / (double)s_ms} ms");
        }

        Assert.Equal(60, clock.Sleeps);
    }

    [Fact]
    public void A_sleep_cut_short_is_slept_again_rather_than_spun()
    {
        var clock = new FakeClock(exactSleep: true) { WakeEarlyOnce = 10 * s_ms };
        var pacer = new FramePacer(clock);
        long spun = clock.Awake(pacer.Wait);

        Assert.Equal(2, clock.Sleeps);
        Assert.True(spun <= s_tolerance, $"spun {spun / (double)s_ms} ms");
    }

    [Fact]
    public void A_loop_that_fell_behind_does_not_wait_and_keeps_its_pace_from_then()
    {
        var clock = new FakeClock(exactSleep: true);
        var pacer = new FramePacer(clock);
        clock.Advance(40 * s_ms);
        long late = clock.Now;
        pacer.Wait();

        Assert.InRange(clock.Now - late, 0, s_tolerance);
        Assert.Equal(0, clock.Sleeps);

        // No burst of quick frames to catch up: the next deadline is a full period after the late one.
        clock.Advance(1 * s_ms);
        pacer.Wait();
        Assert.InRange(clock.Now - late - FramePacer.Period, 0, s_tolerance);
    }

    /// <summary>Time passes only when slept through, worked through, or a little at each read while spinning.</summary>
    private sealed class FakeClock(bool exactSleep) : FramePacer.IClock
    {
        private long _now = 1_000 * s_ms;

        public long Step { get; } = s_ms / 100;

        public long Slept { get; private set; }

        public int Sleeps { get; private set; }

        public long WakeEarlyOnce { get; set; }

        public bool SleepIsExact => exactSleep;

        public long Now
        {
            get
            {
                // Each read costs a little: a spin on this clock moves it on.
                _now += Step;
                return _now;
            }
        }

        public void Advance(long ticks) => _now += ticks;

        /// <summary>The time <paramref name="wait"/> took that was not slept.</summary>
        public long Awake(Action wait)
        {
            long from = _now;
            long slept = Slept;
            wait();
            return _now - from - (Slept - slept);
        }

        public void SleepUntil(long deadline)
        {
            Sleeps++;
            long wake = deadline - WakeEarlyOnce;
            WakeEarlyOnce = 0;

            // An inexact sleep ends somewhere short of its deadline, as a millisecond sleep does.
            if (!exactSleep)
            {
                wake -= s_ms / 2;
            }

            if (wake > _now)
            {
                Slept += wake - _now;
                _now = wake;
            }
        }
    }
}
