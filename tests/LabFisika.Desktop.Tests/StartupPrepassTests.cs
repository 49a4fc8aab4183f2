/*
 * Checks the work that can be done before a window exists: finding the text sizes a scene will
 * draw, and rasterizing fonts at those sizes. The first two tests pass a catalog to
 * SceneTextSizes, one with a scene built in code and one with the content folder beside the
 * program. The last runs FontCache over a range of sizes with raylib's log routed to a memory log,
 * then judges the result from the collected lines.
 */
using LabFisika.Engine.Platform;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Desktop.Tests;

/// <summary>What start-up prepares off the main thread: the text sizes and the font atlases.</summary>
public sealed class StartupPrepassTests
{
    [Fact]
    public void The_text_sizes_of_a_scene_come_from_its_data_without_running_any_component_hook()
    {
        // Stays empty only if no hook of the recorder runs, because each one adds a line.
        var hooks = new List<string>();
        var catalog = new CodeSceneCatalog().Add("adegan", () =>
        {
            var title = new SceneObject("judul");
            title.AddComponent(new TextLabel { Text = "Jangka Sorong", Size = 0.5f, Bold = true });
            title.AddComponent(new HookRecorder(hooks));

            // A panel shown later draws at its own size.
            var panel = new SceneObject("panel");
            panel.AddComponent(new TextLabel { Text = "Selesai!", Size = 0.25f });
            // The inactive panel proves that hidden text is counted too; its size must still
            // appear in the set.
            panel.SetActive(false);
            return [title, panel];
        });

        // Sizes come out in pixels: 0.5 units times 72 gives 36 for the bold title, and 0.25 times
        // 72 gives 18 for the panel.
        HashSet<(int Size, bool Bold)> sizes = SceneTextSizes.Of(catalog, "adegan", 1280, 720);

        // The default camera shows 10 units across 720 pixels: 72 pixels a unit.
        Assert.Contains((36, true), sizes);
        Assert.Contains((18, false), sizes);
        Assert.Empty(hooks);
    }

    [Fact]
    public void Every_shipped_scene_gives_text_sizes_from_its_data_alone()
    {
        var catalog = new LabFisika.Engine.Loading.ContentCatalog(ContentFolder(), LabFisika.Engine.Loading.ComponentRegistry.Create(LabFisika.App.AppAssembly.Assembly));
        foreach (string scene in catalog.Names)
        {
            Assert.NotEmpty(SceneTextSizes.Of(catalog, scene, 1280, 720));
        }
    }

    [Fact]
    public void Raylib_speaks_through_the_program_log_and_no_atlas_size_has_glyphs_taller_than_its_rows()
    {
        var log = new MemoryLog();
        // Raylib's log goes through one process-wide callback: Route installs it, Attach names the
        // log that receives the lines.
        RaylibLog.Route();
        RaylibLog.Attach(log);
        try
        {
            Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Warning, "AUDIO: a test line");
            Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
            byte[] font = File.ReadAllBytes(Path.Combine(ContentFolder(), "fonts", "DejaVuSans.ttf"));
            // Tries each size below 24, then every 17th: 23, 24, 41, 58 and so on up to MaxSize.
            // Small sizes are covered in full while the larger ones are only sampled, which keeps
            // the test short.
            for (int size = FontCache.AtlasSize(0f); size <= FontCache.MaxSize; size += size < 24 ? 1 : 17)
            {
                FontCache.Rasterized? r = FontCache.Rasterize(font, size, bold: false);
                Assert.NotNull(r);
                // Each result is given up at once, so the atlases do not pile up over the loop.
                r.Discard();
            }
        }
        finally
        {
            // Detached even after a failure, so that later raylib lines do not land in this test's
            // log.
            RaylibLog.Attach(null);
        }

        Assert.Contains((LogLevel.Warning, "raylib: AUDIO: a test line"), log.Lines);

        // No sound device is an ordinary silent run: said, not warned of.
        Assert.Contains((LogLevel.Info, "raylib: AUDIO: Failed to initialize playback device"), log.Lines);
        (LogLevel Level, string Message)[] tall = [.. log.Lines.Where(l => l.Message.Contains("bigger than expected", StringComparison.Ordinal))];
        // The joined messages name the offending sizes when the check fails.
        Assert.True(tall.Length == 0, string.Join("\n", tall.Select(l => l.Message)));
    }

    private static string ContentFolder()
    {
        // The folder is looked up beside the built program, so the tests read the content that was
        // put there with it.
        string dir = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        Assert.True(Directory.Exists(dir), $"no content beside the program at '{dir}'");
        return dir;
    }

    /// <summary>Notes every lifecycle hook it is given, with the thread it ran on.</summary>
    private sealed class HookRecorder(List<string> hooks) : Component
    {
        protected override void Created() => hooks.Add($"created on thread {Environment.CurrentManagedThreadId}");

        protected override void BecameActive() => hooks.Add($"activated on thread {Environment.CurrentManagedThreadId}");

        protected override void Start() => hooks.Add("started");
    }
}
