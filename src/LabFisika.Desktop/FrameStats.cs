using System.Diagnostics;
using System.Text.Json;

namespace LabFisika.Desktop;

/// <summary>
/// Per-frame times for --stats: update, draw (issuing the draw calls), present (EndDrawing, which
/// rasterises, swaps and waits for the frame rate) and the whole frame. Samples go into arrays made
/// up front, so recording allocates nothing; past their capacity the oldest samples are overwritten
/// and the percentiles describe the most recent frames, while the count and the means cover all.
/// The processor time of the steady state (after the first second) and the peak memory are kept
/// too, so runs can be compared with a bare window.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Ten minutes at 60 fps, for runs without a frame count.</summary>
    public const int DefaultCapacity = 36_000;

    /// <summary>Frames of start-up (atlases, caches, the first scene switch) left out of the steady state.</summary>
    public const int SteadyAfter = 60;

    private static readonly double s_msPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly Series _update;
    private readonly Series _draw;
    private readonly Series _present;
    private readonly Series _frame;
    private long _firstFrameStart;
    private long _lastFrameEnd;
    private TimeSpan _steadyCpuFrom;
    private TimeSpan? _steadyCpuTo;
    private double _shaded;
    private double _windowPixels;
    private long _full;
    private long _patched;
    private long _shown;

    public FrameStats(int capacity)
    {
        _update = new Series(capacity);
        _draw = new Series(capacity);
        _present = new Series(capacity);
        _frame = new Series(capacity);
    }

    public long Count => _frame.Count;

    /// <summary>Records one frame from its four timestamps (Stopwatch ticks).</summary>
    public void Add(long start, long updated, long drawn, long presented)
    {
        if (_frame.Count == 0)
        {
            _firstFrameStart = start;
        }

        _lastFrameEnd = presented;
        _update.Add((float)((updated - start) * s_msPerTick));
        _draw.Add((float)((drawn - updated) * s_msPerTick));
        _present.Add((float)((presented - drawn) * s_msPerTick));
        _frame.Add((float)((presented - start) * s_msPerTick));
        if (_frame.Count == SteadyAfter)
        {
            _steadyCpuFrom = Environment.CpuUsage.TotalTime;
        }
    }

    /// <summary>
    /// Marks the end of the frames: the steady state's processor time stops here, so the
    /// shutdown's file writing (this file among them) is not counted as frames.
    /// </summary>
    public void End() => _steadyCpuTo ??= Environment.CpuUsage.TotalTime;

    /// <summary>Records how the frame reached the screen and how many of the window's pixels it drew.</summary>
    public void Drawn(FrameDraw how, long shaded, long windowPixels)
    {
        _shaded += shaded;
        _windowPixels += windowPixels;
        switch (how)
        {
            case FrameDraw.Full:
                _full++;
                break;
            case FrameDraw.Changed:
                _patched++;
                break;
            case FrameDraw.Refresh:
                _shown++;
                break;
        }
    }

    /// <summary>A frame not drawn: none of its pixels shaded.</summary>
    public void Skipped(long windowPixels) => _windowPixels += windowPixels;

    public void WriteJson(Stream stream, int width, int height, string scene)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", scene);
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
        w.WriteNumber("frames", Count);
        double seconds = (_lastFrameEnd - _firstFrameStart) * s_msPerTick / 1000.0;
        w.WriteNumber("seconds", Math.Round(seconds, 4));
        w.WriteNumber("fps", Count > 0 && seconds > 0 ? Math.Round(Count / seconds, 2) : 0);
        _update.Write(w, "update");
        _draw.Write(w, "draw");
        _present.Write(w, "present");
        _frame.Write(w, "frame");
        w.WriteNumber("fullFrames", _full);
        w.WriteNumber("patchedFrames", _patched);
        w.WriteNumber("shownAgainFrames", _shown);
        w.WriteNumber("shadedShare", _windowPixels > 0 ? Math.Round(_shaded / _windowPixels, 5) : 0);
        bool steady = Count > SteadyAfter;
        w.WriteNumber("steadyFrames", steady ? Count - SteadyAfter : 0);
        w.WriteNumber("steadyCpuSeconds", steady ? Math.Round(((_steadyCpuTo ?? Environment.CpuUsage.TotalTime) - _steadyCpuFrom).TotalSeconds, 4) : 0);
        using (var self = Process.GetCurrentProcess())
        {
            w.WriteNumber("peakMiB", Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
        }

        w.WriteEndObject();
    }

    private sealed class Series(int capacity)
    {
        private readonly float[] _samples = new float[Math.Max(1, capacity)];
        private double _sum;

        public long Count { get; private set; }

        public void Add(float ms)
        {
            _samples[Count % _samples.Length] = ms;
            _sum += ms;
            Count++;
        }

        public void Write(Utf8JsonWriter w, string name)
        {
            int n = (int)Math.Min(Count, _samples.Length);
            float[] sorted = _samples[..n];
            Array.Sort(sorted);
            w.WriteStartObject(name);
            w.WriteNumber("meanMs", Count == 0 ? 0 : Math.Round(_sum / Count, 4));
            w.WriteNumber("medianMs", Math.Round(Percentile(sorted, 0.50), 4));
            w.WriteNumber("p99Ms", Math.Round(Percentile(sorted, 0.99), 4));
            w.WriteNumber("maxMs", n == 0 ? 0 : Math.Round(sorted[^1], 4));
            w.WriteEndObject();
        }

        /// <summary>Nearest rank: the smallest sample with at least <paramref name="p"/> of the samples at or below it.</summary>
        private static double Percentile(float[] sorted, double p) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
