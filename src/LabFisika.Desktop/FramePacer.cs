using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Keeps the frame loop at sixty frames a second, drawn or not. It sleeps to the frame's absolute
/// deadline and spins only for what a sleep cannot be trusted with: spinning on the clock for the
/// whole wait would cost an idle lesson most of its processor time.
/// </summary>
public sealed class FramePacer
{
    /// <summary>One sixtieth of a second in <see cref="Stopwatch"/> ticks.</summary>
    public static readonly long Period = Stopwatch.Frequency / 60;

    private readonly IClock _clock;
    private readonly long _spin;
    private readonly long _resleep;
    private long _deadline;

    public FramePacer()
        : this(SystemClock.Instance)
    {
    }

    public FramePacer(IClock clock)
    {
        _clock = clock;
        _spin = clock.SleepIsExact ? 0 : Stopwatch.Frequency / 500;

        // A millisecond sleep that woke a little early is not worth another one.
        _resleep = _spin + (clock.SleepIsExact ? 0 : Stopwatch.Frequency / 1000);
        _deadline = clock.Now;
    }

    /// <summary>The clock the pacer reads and sleeps on.</summary>
    public interface IClock
    {
        long Now { get; }

        /// <summary>True when <see cref="SleepUntil"/> wakes at its deadline, not a scheduler tick early or late.</summary>
        bool SleepIsExact { get; }

        /// <summary>Sleeps until about <paramref name="deadline"/>; may wake early.</summary>
        void SleepUntil(long deadline);
    }

    /// <summary>This frame's deadline, for tests.</summary>
    public long Deadline => _deadline;

    /// <summary>Waits out the rest of this frame's sixtieth of a second; a loop that fell behind starts afresh.</summary>
    public void Wait()
    {
        _deadline += Period;
        long now = _clock.Now;
        if (_deadline <= now)
        {
            _deadline = now;
            return;
        }

        // A sleep may end early (a signal): sleep again while the deadline is still well ahead.
        while (_deadline - now > _resleep)
        {
            _clock.SleepUntil(_deadline - _spin);
            now = _clock.Now;
        }

        while (_clock.Now < _deadline)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>
    /// The monotonic clock. On Linux a sleep to an absolute time of the same clock the stopwatch
    /// reads (nanoseconds), so the sleep itself keeps the pace; elsewhere a millisecond sleep short
    /// of the deadline and a spin of at most two milliseconds.
    /// </summary>
    private sealed class SystemClock : IClock
    {
        public static readonly SystemClock Instance = new();

        private const int ClockMonotonic = 1;
        private const int TimerAbsolute = 1;

        private readonly bool _absolute = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && Probe();

        public long Now => Stopwatch.GetTimestamp();

        public bool SleepIsExact => _absolute;

        public void SleepUntil(long deadline)
        {
            if (_absolute)
            {
                var at = new TimeSpec { Seconds = deadline / 1_000_000_000, Nanoseconds = deadline % 1_000_000_000 };
                _ = clock_nanosleep(ClockMonotonic, TimerAbsolute, in at, 0);
                return;
            }

            long ms = (deadline - Now) * 1000 / Stopwatch.Frequency;
            if (ms > 0)
            {
                Thread.Sleep((int)ms);
            }
        }

        private static bool Probe()
        {
            try
            {
                var past = default(TimeSpec);
                return clock_nanosleep(ClockMonotonic, TimerAbsolute, in past, 0) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        [DllImport("libc.so.6", EntryPoint = "clock_nanosleep")]
        private static extern int clock_nanosleep(int clock, int flags, in TimeSpec request, nint remain);

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }
}
