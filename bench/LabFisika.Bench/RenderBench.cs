/*
 * Measures real window frames by starting this same program again as a render-child process for
 * each case and round. Run lists the cases and hands them to Compare, which calls Child in turn
 * and prints the median run of each. Child passes the settings as positional arguments; RunChild
 * reads them, opens the window, runs the frames and prints one line starting with "result", which
 * Child finds and splits into fields. The order of the arguments and of the result fields must
 * therefore match on both sides. Sprite cases also get an in-process figure from HeadlessSprites.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LabFisika.App;
using LabFisika.Desktop;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using Raylib_cs;
using EColor = LabFisika.Engine.Basics.Color;

namespace LabFisika.Bench;

/// <summary>
/// Frame cost in the real window, uncapped: the shipped scenes at 1280x720 and 1920x1080 and many
/// sprites against the same draw list headless, each drawn three ways: Raylib's plain polygons
/// smoothed by 4x multisampling (the old way), the same without multisampling (jagged), and the
/// batched antialiasing shader without multisampling. Each case runs in its own process, since
/// multisampling is chosen when the window opens. Needs a display; starts a 1920x1080 Xvfb when
/// there is none.
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Frames drawn before recording starts; the very first of them is still kept as the
    /// first-frame time.
    /// </summary>
    private const int Warmup = 60;
    private const int Frames = 300;

    // Each case runs this many times, interleaved with the others it is compared with; the median counts.
    private const int Rounds = 3;
    private static readonly int[] s_spriteCounts = [10, 100, 1000, 10000];
    private static readonly (int W, int H)[] s_sizes = [(1280, 720), (1920, 1080)];

    /// <summary>
    /// Msaa and Mode are strings because they travel on the command line, where RunChild reads them
    /// as args[5] and args[6].
    /// </summary>
    private static readonly (string Name, string Msaa, string Mode)[] s_ways =
    [
        ("polygons, 4x MSAA", "1", "plain"),
        ("polygons, no MSAA", "0", "plain"),
        ("AA shader, no MSAA", "0", "smooth"),
    ];

    /// <param name="spritesOnly">Only the sprite counts (the shipped scenes take several minutes).</param>
    public static void Run(string root, bool spritesOnly = false)
    {
        using BenchDisplay? xvfb = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : BenchDisplay.Start();
        // The children need the display passed on explicitly, since a private Xvfb does not change
        // this process's own DISPLAY.
        string? display = xvfb?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        string content = Paths.Content(root);

        Console.WriteLine("window frames, uncapped: fps, 99th-percentile and mean frame, draw calls issued (median), window creation, first frame");
        foreach (string scene in spritesOnly ? [] : ShippedScenes(content))
        {
            foreach ((int w, int h) in s_sizes)
            {
                Compare(display, s_ways.Select(x => ($"{scene} {w}x{h}, {x.Name}", new[] { "scene", content, scene, $"{w}", $"{h}", x.Msaa, x.Mode, "lazy" })));
            }
        }

        Console.WriteLine("font atlases: made while the first frame draws, or by Prepare after the scene loads");
        foreach (string scene in spritesOnly ? [] : ShippedScenes(content))
        {
            // Only the last argument differs between the two cases; both use the shader without
            // multisampling, so the gap in first-frame time comes from when the atlases are made.
            Compare(display, new[] { "lazy", "prepare" }.Select(a => ($"{scene} 1280x720, atlases {a}", new[] { "scene", content, scene, "1280", "720", "0", "smooth", a })));
        }

        Console.WriteLine("sprites at 1280x720: window frame against the headless draw list");
        foreach (int n in s_spriteCounts)
        {
            double headless = HeadlessSprites(n);
            Measure.Row($"{n} sprites, headless draw list", headless, "µs/frame");
            Compare(display, s_ways.Select(x => ($"{n} sprites, {x.Name}", new[] { "sprites", content, $"{n}", "1280", "720", x.Msaa, x.Mode, "lazy" })));
        }
    }

    /// <summary>The body of one child process: opens the window, runs the frames, prints one result line.</summary>
    public static void RunChild(string[] args)
    {
        // Positions are kind, content folder, scene name or sprite count, width, height, msaa,
        // mode and atlas choice. The render-child word has already been cut off by the caller.
        string kind = args[0];
        string content = args[1];
        int w = int.Parse(args[3], CultureInfo.InvariantCulture);
        int h = int.Parse(args[4], CultureInfo.InvariantCulture);
        bool msaa = args[5] == "1";
        bool smooth = args[6] == "smooth";
        bool prepare = args[7] == "prepare";

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags must be set before InitWindow, because the multisampled framebuffer is requested
        // when the window is created.
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        long open = Stopwatch.GetTimestamp();
        Raylib.InitWindow(w, h, "bench");
        double createMs = Stopwatch.GetElapsedTime(open).TotalMilliseconds;
        // Zero removes Raylib's frame cap, so EndDrawing does not sleep to hold a target rate and
        // the times show the real cost.
        Raylib.SetTargetFPS(0);

        SceneRuntime rt = kind == "sprites"
            ? Start(SpriteCatalog(int.Parse(args[2], CultureInfo.InvariantCulture)), "sprites")
            : Start(new ContentCatalog(content, ComponentRegistry.Create(AppAssembly.Assembly)), args[2]);
        string fonts = Path.Combine(content, "fonts");
        using var cache = new FontCache(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")), File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf")), new MemoryLog());
        var renderer = new RaylibRenderer(cache, smooth);

        long prep = Stopwatch.GetTimestamp();
        // Done after the scene has loaded and before the loop, so its cost goes to prepareMs and
        // stays out of the first-frame figure. Without it prepareMs is about zero.
        if (prepare)
        {
            renderer.Prepare(rt, w, h);
        }

        double prepareMs = Stopwatch.GetElapsedTime(prep).TotalMilliseconds;
        double firstMs = 0;
        var total = new double[Frames];
        var issue = new double[Frames];
        // Runs from -60 to 299: negative frames are warm-up, and 0 to 299 index the arrays
        // directly.
        for (int f = -Warmup; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(1f / 60f);
            Raylib.BeginDrawing();
            long t1 = Stopwatch.GetTimestamp();
            rt.Draw(renderer, w, h);
            // Flush sits before t2 so that the issue time covers the renderer's remaining work,
            // while the total from t0 to t3 also holds the update and EndDrawing.
            renderer.Flush();
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            if (f == -Warmup)
            {
                firstMs = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
            }

            if (f >= 0)
            {
                total[f] = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
                issue[f] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            }
        }

        double sum = total.Sum();
        // Sorting turns the arrays into percentile tables and loses frame order. With 300 frames,
        // index 297 is the 99th percentile and index 150 the median.
        Array.Sort(total);
        Array.Sort(issue);
        // The first number is frames per second from the summed time: 300 frames in 600 ms give
        // 500. Compare reads these fields by position and Child looks for the leading word, so a
        // change here needs one there. The invariant culture keeps the decimal point that Compare
        // parses.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {Frames * 1000.0 / sum:0.0} {total[(int)(Frames * 0.99)]:0.00} {issue[Frames / 2]:0.000} {createMs:0} {sum / Frames:0.000} {firstMs:0.0} {prepareMs:0.0}"));
        // Both are released before CloseWindow, while the graphics context still exists; the using
        // statement alone would dispose the cache only on return, after the window has closed.
        renderer.Dispose();
        cache.Dispose();
        Raylib.CloseWindow();
    }

    // Runs the cases in turn, Rounds times over, and prints each one's median run (by fps).
    private static void Compare(string? display, IEnumerable<(string Name, string[] Args)> cases)
    {
        (string Name, string[] Args)[] list = [.. cases];
        // One list of results per case, at the same index as the case; failed runs add nothing, so
        // a list may hold fewer than Rounds entries.
        var runs = list.Select(_ => new List<string[]>()).ToArray();
        for (int r = 0; r < Rounds; r++)
        {
            // Going through the cases inside each round spreads slow changes in the machine, such
            // as heat or other load, over all of them instead of the last one.
            for (int i = 0; i < list.Length; i++)
            {
                if (Child(display, list[i].Name, list[i].Args) is { } v)
                {
                    runs[i].Add(v);
                }
            }
        }

        for (int i = 0; i < list.Length; i++)
        {
            // Every round failed, and Child has already printed why, so there is no row to show.
            if (runs[i].Count == 0)
            {
                continue;
            }

            // Field 0 is the word "result" and field 1 the frame rate. Three runs give index 1,
            // the middle one; two also give index 1, the faster. The whole row comes from that
            // single run, so its figures belong together.
            string[] v = [.. runs[i].OrderBy(x => double.Parse(x[1], CultureInfo.InvariantCulture)).ElementAt(runs[i].Count / 2)];
            Console.WriteLine($"  {list[i].Name,-46} {v[1],7} fps  p99 {v[2],6}  mean {v[5],7}  issue {v[3],7}  window {v[4],4}  first {v[6],6}  prepare {v[7],5} ms");
        }
    }

    private static string[]? Child(string? display, string name, string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the process is a host such as dotnet and not the program's own executable, the host
        // needs the assembly path as its first argument.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("LabFisika.Bench", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        }

        psi.ArgumentList.Add("render-child");
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        using Process p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read to its end; reading
        // one after the other could deadlock once the child fills the unread pipe.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other text may share standard output, so only the marked line counts. A child that died
        // before printing it is reported with its exit code and output, and the null leaves that
        // run out of the median.
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        if (line is null)
        {
            Console.WriteLine($"  {name}: failed (exit {p.ExitCode}) {errors.Result.Trim()} {output.Trim()}");
            return null;
        }

        return line.Split(' ');
    }

    private static IEnumerable<string> ShippedScenes(string content) =>
        Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    private static SceneRuntime Start(ISceneCatalog catalog, string scene)
    {
        var rt = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        if (!rt.LoadFirstScene(scene))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        return rt;
    }

    /// <summary>
    /// Times drawing only, with no update between calls, as the engine's share to set against the
    /// window frame.
    /// </summary>
    private static double HeadlessSprites(int n)
    {
        SceneRuntime rt = Start(SpriteCatalog(n), "sprites");
        var renderer = new RecordingRenderer();
        (double micros, _) = Measure.Loop(() => rt.Draw(renderer, 1280, 720), callsPerRound: Math.Max(20, 200_000 / n));
        return micros;
    }

    /// <summary>A grid of <paramref name="n"/> small shapes over the whole view: rectangles, rounded rectangles and circles, some outlined.</summary>
    private static CodeSceneCatalog SpriteCatalog(int n) => new CodeSceneCatalog().Add("sprites", () =>
    {
        // Picks a grid close to 16:9 that has room for n cells. For n = 10 the root is about 4.2,
        // giving 5 columns, then (10 + 4) / 5 = 2 rows.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n * 16f / 9f));
        int rows = (n + cols - 1) / cols;
        // The tighter direction sets the square cell so the grid fits 17.6 by 9.8 units: 10
        // sprites give min(3.52, 4.9) = 3.52.
        float cell = MathF.Min(17.6f / cols, 9.8f / rows);
        var roots = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject($"s{i}");
            // Centres the grid on the origin; with 5 columns the first sits at (0 - 2.5 + 0.5) *
            // 3.52 = -7.04 and the last at 7.04.
            o.Transform.LocalPosition = new Vector3(((i % cols) - (cols / 2f) + 0.5f) * cell, ((i / cols) - (rows / 2f) + 0.5f) * cell, 0);
            // The differing remainders mix shape, colour, transparency and outline, so neighbours
            // seldom share all their settings; every fifth sprite is translucent and every fourth
            // outlined. The choice depends on i alone, so each run draws the same scene.
            o.AddComponent(new Sprite
            {
                Shape = (ShapeKind)(i % 3),
                Size = new Vector2(cell * 0.8f, cell * 0.8f),
                Corner = cell * 0.2f,
                Color = new EColor((i % 7) / 7f, 0.5f, 0.9f, i % 5 == 0 ? 0.6f : 1f),
                Outline = i % 4 == 0 ? cell * 0.08f : 0f,
                OutlineColor = new EColor(1, 1, 1),
            });
            roots.Add(o);
        }

        return roots;
    });

    private sealed class BenchDisplay : IDisposable
    {
        private readonly Process _process;

        private BenchDisplay(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        /// <summary>
        /// Lets Xvfb choose a free number and report it on standard output, and waits for that
        /// line, so the object exists only once the display has a name. Missing or non-numeric
        /// output throws.
        /// </summary>
        public static BenchDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            Process p = Process.Start(psi)!;
            string? number = p.StandardOutput.ReadLine();
            return int.TryParse(number, out int n) ? new BenchDisplay(p, $":{n}") : throw new InvalidOperationException("Xvfb reported no display number");
        }

        /// <summary>
        /// Waiting after the kill makes sure the server has gone before its handle is released.
        /// </summary>
        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
