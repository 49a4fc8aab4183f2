using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

// The yardstick: a bare Raylib window that clears and presents. Alone it presents one frame and
// exits (start-up); with --frames N it runs N frames at 60 fps and --stats FILE writes the same
// figures as the program's --stats, for frame rate, processor time and memory. It clears the
// colour buffer only, as the program does; --clear depth clears colour and depth the way Raylib's
// ClearBackground does, which costs a software driver a second pass over every pixel.
var c = CultureInfo.InvariantCulture;
int width = 1280, height = 720, frames = 1;
string? stats = null;
bool depth = false;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--window":
            string[] wh = args[i + 1].Split('x');
            (width, height) = (int.Parse(wh[0], c), int.Parse(wh[1], c));
            break;
        case "--frames":
            frames = int.Parse(args[i + 1], c);
            break;
        case "--stats":
            stats = args[i + 1];
            break;
        case "--clear":
            depth = args[i + 1] switch
            {
                "colour" => false,
                "depth" => true,
                _ => throw new ArgumentException("--clear is colour or depth"),
            };
            break;
        default:
            throw new ArgumentException($"unknown option {args[i]}");
    }
}

const int SteadyAfter = 60;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(width, height, "bare");
Raylib.SetTargetFPS(60);
ColourOnly.Look();
double[] frameMs = new double[frames];
TimeSpan steadyFrom = default;
long first = Stopwatch.GetTimestamp();
for (int f = 0; f < frames; f++)
{
    long start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    if (depth || !ColourOnly.Clear(Color.DarkBlue))
    {
        Raylib.ClearBackground(Color.DarkBlue);
    }

    Raylib.EndDrawing();
    frameMs[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (f == 0)
    {
        Console.WriteLine("first-frame");
    }

    if (f + 1 == SteadyAfter)
    {
        steadyFrom = Environment.CpuUsage.TotalTime;
    }
}

double seconds = Stopwatch.GetElapsedTime(first).TotalSeconds;
if (stats is not null)
{
    double[] sorted = [.. frameMs.Order()];
    double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
    double steadyCpu = frames > SteadyAfter ? (Environment.CpuUsage.TotalTime - steadyFrom).TotalSeconds : 0;
    using var self = Process.GetCurrentProcess();
    File.WriteAllText(stats, string.Create(c, $$"""
        { "scene": "bare", "width": {{width}}, "height": {{height}}, "frames": {{frames}}, "seconds": {{seconds:0.####}}, "fps": {{frames / seconds:0.##}},
          "frame": { "meanMs": {{frameMs.Average():0.####}}, "medianMs": {{sorted[sorted.Length / 2]:0.####}}, "p99Ms": {{p99:0.####}}, "maxMs": {{sorted[^1]:0.####}} },
          "steadyFrames": {{Math.Max(0, frames - SteadyAfter)}}, "steadyCpuSeconds": {{steadyCpu:0.####}}, "peakMiB": {{self.PeakWorkingSet64 / 1048576.0:0.#}} }
        """));
}

Raylib.CloseWindow();

/// <summary>glClear of the colour buffer alone, looked up in the driver once the window exists.</summary>
internal static unsafe class ColourOnly
{
    private static delegate* unmanaged<uint, void> s_clear;

    public static void Look()
    {
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libGL.so.1", out nint lib)
            && NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out nint glx))
        {
            fixed (byte* name = "glClear"u8)
            {
                s_clear = (delegate* unmanaged<uint, void>)((delegate* unmanaged<byte*, nint>)glx)(name);
            }
        }
    }

    public static bool Clear(Color colour)
    {
        if (s_clear == null)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        s_clear(0x4000);
        return true;
    }
}
