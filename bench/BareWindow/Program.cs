using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

// The yardstick: a bare Raylib window that clears and presents. Alone it presents one frame and
// exits (start-up); with --frames N it runs N frames at 60 fps and --stats FILE writes the same
// figures as the program's --stats, for frame rate, processor time and memory. It clears the
// colour buffer only, as the program does; --clear depth clears colour and depth the way Raylib's
// ClearBackground does, which costs a software driver a second pass over every pixel.
// Raylib keeps the 60 fps pace inside EndDrawing, after the swap: the first frame waits almost a
// whole frame there before it is marked. --first-frame unpaced sets the pace after the first frame
// instead, so the mark (and a one-frame run's exit) comes right after the picture is presented.
// --draw text also draws one line of text a frame, as Raylib's own first-window example does: a
// window that draws anything at all makes a software driver compile a shader, whose code stays
// resident; one that only clears never does.
long mainAt = Stopwatch.GetTimestamp();
long mainUnixMicros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
var c = CultureInfo.InvariantCulture;
int width = 1280, height = 720, frames = 1;
string? stats = null;
bool depth = false;
bool pacedFirst = true;
bool text = false;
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
        case "--first-frame":
            pacedFirst = args[i + 1] switch
            {
                "paced" => true,
                "unpaced" => false,
                _ => throw new ArgumentException("--first-frame is paced or unpaced"),
            };
            break;
        case "--clear":
            depth = args[i + 1] switch
            {
                "colour" => false,
                "depth" => true,
                _ => throw new ArgumentException("--clear is colour or depth"),
            };
            break;
        case "--draw":
            text = args[i + 1] switch
            {
                "nothing" => false,
                "text" => true,
                _ => throw new ArgumentException("--draw is nothing or text"),
            };
            break;
        default:
            throw new ArgumentException($"unknown option {args[i]}");
    }
}

const int SteadyAfter = 60;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
long windowFrom = Stopwatch.GetTimestamp();
Raylib.InitWindow(width, height, "bare");
long windowTo = Stopwatch.GetTimestamp();
Raylib.SetTargetFPS(pacedFirst ? 60 : 0);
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

    if (text)
    {
        Raylib.DrawText("Selamat datang di jendela pertama!", 190, 200, 20, Color.LightGray);
    }

    Raylib.EndDrawing();
    frameMs[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (f == 0)
    {
        // The same phase lines as the program's (LABFISIKA_REPORT_FIRST_FRAME=1), printed after the mark.
        Console.WriteLine("first-frame");
        if (Environment.GetEnvironmentVariable("LABFISIKA_REPORT_FIRST_FRAME") == "1")
        {
            double Ms(long at) => Stopwatch.GetElapsedTime(mainAt, at).TotalMilliseconds;
            Console.WriteLine(string.Create(c, $"main-at-unix-us {mainUnixMicros}"));
            Console.WriteLine(string.Create(c, $"phase window main {Ms(windowFrom):0.00} {Ms(windowTo):0.00}"));
            Console.WriteLine(string.Create(c, $"phase first-frame main {Ms(start):0.00} {Ms(Stopwatch.GetTimestamp()):0.00}"));
        }

        Raylib.SetTargetFPS(60);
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

long closeFrom = Stopwatch.GetTimestamp();
Raylib.CloseWindow();
if (Environment.GetEnvironmentVariable("LABFISIKA_REPORT_FIRST_FRAME") == "1")
{
    Console.WriteLine(string.Create(c, $"phase exit-close-window main {Stopwatch.GetElapsedTime(mainAt, closeFrom).TotalMilliseconds:0.00} {Stopwatch.GetElapsedTime(mainAt).TotalMilliseconds:0.00}"));
    Console.WriteLine(string.Create(c, $"main-returns {Stopwatch.GetElapsedTime(mainAt).TotalMilliseconds:0.00}"));
}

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
