using System.Diagnostics;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>Keeps the frame loop at sixty frames a second, drawn or not.</summary>
public sealed class FramePacer
{
    private const double FramePeriod = 1.0 / 60.0;

    private long _deadline = Stopwatch.GetTimestamp();

    /// <summary>Waits out the rest of this frame's sixtieth of a second; a loop that fell behind starts afresh.</summary>
    public void Wait()
    {
        _deadline += (long)(Stopwatch.Frequency * FramePeriod);
        long now = Stopwatch.GetTimestamp();
        if (_deadline <= now)
        {
            _deadline = now;
            return;
        }

        Raylib.WaitTime((_deadline - now) / (double)Stopwatch.Frequency);
    }
}
