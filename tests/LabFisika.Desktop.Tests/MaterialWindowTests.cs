/*
 * Turns pages in the material menu by clicking and in the instrument gallery by dragging, then
 * checks labels, scroll position and saved page. Run owns the life of one process: it starts it,
 * waits for the window, hands control to the test's callback, ends it with SIGTERM and returns the
 * last state. Inside the callback LiveDump.Inspect shows the state in mid-action; what is asserted
 * afterwards comes from the final dump or from captured variables. Two runs that share a data
 * folder stand for a restart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>The material menu and the instrument pager under real X input.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class MaterialWindowTests(WindowFixture fixture)
{
    private const int SigTerm = 15;

    [SkippableFact]
    public void Pages_turned_with_real_clicks_on_kanan_are_where_the_material_opens_after_a_restart()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        // Both runs use this folder, which is how the second can find the page the first one left;
        // their dump files are separate.
        string data = dir.File("data");

        Run(xdotool, display, data, dir.File("first.json"), (p, window, dump) =>
        {
            (float x, float y) = Centre(LiveDump.Inspect(p, dump), "kanan");
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, Px(x), Px(y));
            // Three clicks lead from page 1 to page 4, hence "4 / 12" below.
            for (int i = 0; i < 3; i++)
            {
                XDoTool.Run(xdotool, display, "click", "1");
                Thread.Sleep(150);
            }
        }, out JsonDocument first);
        Assert.Equal("4 / 12", Text(first, "nomor"));
        Assert.Equal(["menu/mistar"], ShownPages(first));

        // A dump on request comes from a frame the program has run: the material has opened at its page.
        Run(xdotool, display, data, dir.File("second.json"), (p, _, dump) => LiveDump.Inspect(p, dump).Dispose(), out JsonDocument second);
        Assert.Equal("4 / 12", Text(second, "nomor"));
        Assert.Equal(["menu/mistar"], ShownPages(second));
        // The saved position counts from zero, so page 4 is stored as 3.
        Assert.Equal(3, second.RootElement.GetProperty("prefs").EnumerateArray()
            .First(e => e.GetProperty("key").GetString() == "pos_materi").GetProperty("value").GetInt32());
    }

    [SkippableFact]
    public void A_slow_real_drag_past_half_a_page_swipes_the_pager_on_and_it_settles_on_that_page()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        // Filled in by the callback while the button is down, since that dump is disposed there.
        // The starting values fail the checks below, so a skipped assignment would show.
        float held = 0f;
        string heldLabel = "";

        Run(xdotool, display, dir.File("data"), dir.File("state.json"), (p, window, dump) =>
        {
            // Six pages of 907 px: 0.6 of a page to the left, in small steps, the button held throughout.
            LiveDump.Inspect(p, dump).Dispose();
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "900", "330");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mousedown", "1");
            // 34 steps of 16 px make 544 px, about 0.6 of a 907 px page; the pointer ends at x =
            // 356.
            for (int i = 1; i <= 34; i++)
            {
                XDoTool.Run(xdotool, display, "mousemove", "--window", window, Px(900 - (i * 16)), "330");
                Thread.Sleep(15);
            }

            // Lets the last moves take effect before the state is read, with the button still
            // down.
            Thread.Sleep(200);
            using JsonDocument during = LiveDump.Inspect(p, dump);
            held = Scroll(during);
            heldLabel = Text(during, "nomor") ?? "";
            XDoTool.Run(xdotool, display, "mouseup", "1");
            // After the release the pager still has to glide to a whole page; ending the program
            // sooner could catch it between two.
            Thread.Sleep(1500);
        }, out JsonDocument end, "galeri_alat");

        // Six pages have five gaps, so one page is 0.2 of the scroll range and 0.6 of a page is
        // 0.12. The label still names page 1, although the drag is past the halfway point.
        Assert.InRange(held, 0.1f, 0.15f);
        Assert.Equal("1 / 6", heldLabel);
        Assert.Equal("2 / 6", Text(end, "nomor"));
        Assert.Equal(0.2f, Scroll(end), 2);
    }

    /// <summary>Runs the program in <paramref name="scene"/>, lets <paramref name="act"/> drive it, ends it with SIGTERM and reads its last state.</summary>
    private static void Run(string xdotool, string display, string data, string dump, Action<Process, string, string> act, out JsonDocument end, string scene = "materi")
    {
        using Process p = DesktopProgram.Start(
            ["--scene", scene, "--window", "1280x720", "--data-dir", data, "--dump-state", dump], display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            // If the callback throws, the rest is passed over and the finally block ends the
            // process.
            act(p, window, dump);
            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            // This message is built even when the check passes, so Result waits for both streams
            // to close; that is why it follows WaitForExit.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");
            end = JsonDocument.Parse(File.ReadAllText(dump));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }


    private static IEnumerable<JsonElement> Objects(JsonDocument dump) => dump.RootElement.GetProperty("objects").EnumerateArray();


    private static string? Text(JsonDocument dump, string path) => LiveDump.Obj(dump, path).GetProperty("text").GetString();

    /// <summary>
    /// Keeps active objects directly below menu: "menu/mistar" has one slash and counts, while
    /// something inside it has two and does not.
    /// </summary>
    private static string[] ShownPages(JsonDocument dump) =>
    [
        .. Objects(dump)
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean())
            .Select(o => o.GetProperty("path").GetString()!)
            .Where(path => path.StartsWith("menu/", StringComparison.Ordinal) && path.Count(c => c == '/') == 1),
    ];

    /// <summary>
    /// Index 0 is the horizontal position, from 0 at the first page to 1 at the last.
    /// </summary>
    private static float Scroll(JsonDocument dump) => LiveDump.Obj(dump, "galeri").GetProperty("scroll")[0].GetSingle();

    /// <summary>
    /// The rectangle holds x, y, width and height, so [600, 300, 80, 40] gives (640, 320).
    /// </summary>
    private static (float X, float Y) Centre(JsonDocument dump, string path)
    {
        JsonElement r = LiveDump.Obj(dump, path).GetProperty("screenRect");
        return (r[0].GetSingle() + (r[2].GetSingle() / 2f), r[1].GetSingle() + (r[3].GetSingle() / 2f));
    }

    /// <summary>
    /// xdotool is given whole pixels, written the same way whatever the machine's culture.
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
