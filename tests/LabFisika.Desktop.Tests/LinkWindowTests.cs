/*
 * Clicks links in the running program and compares the URLs it logs with the expected ones.
 * ContentLeadingTo prepares a copy of the content that starts on the wanted scene, and the
 * LABFISIKA_URL_LOG variable names the file that Urls polls. Click and the pointer moves use
 * window coordinates, whereas the hover colour is read from the whole X screen, so Origin supplies
 * the offset between them. The log is compared in full after the program has ended, which also
 * exposes a link opened by the wrong button.
 */
using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>Links in the real window, clicked with real X input, reach the opener as the right URLs.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class LinkWindowTests(WindowFixture fixture)
{
    private const int SigTerm = 15;

    /// <summary>The shipped content, with the start-up scene leading to "tentang" at once, so the configuration comes along.</summary>
    private static string ContentLeadingTo(TempFolder dir, string scene)
    {
        // The edit below is made in a copy in the temporary folder, so the content beside the
        // program stays as it is for other tests.
        string content = dir.File("content");
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "content");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The relative path is kept, so scenes/loading.json lands in
            // content/scenes/loading.json; its folder has to exist before File.Copy.
            string target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string loading = Path.Combine(content, "scenes", "loading.json");
        string text = File.ReadAllText(loading);
        // Replace returns the text unchanged when it finds no match, so without this check a
        // reworded loading scene would silently lead to "main".
        Assert.Contains("\"load\": \"main\"", text, StringComparison.Ordinal);
        File.WriteAllText(loading, text.Replace("\"load\": \"main\"", $"\"load\": \"{scene}\"", StringComparison.Ordinal).Replace("\"jeda\": 2", "\"jeda\": 0.1", StringComparison.Ordinal));
        return content;
    }

    /// <summary>
    /// A missing file counts as no URLs, so polling can begin before the first link has been
    /// opened.
    /// </summary>
    private static string[] Urls(string log) => File.Exists(log) ? File.ReadAllLines(log) : [];

    [SkippableFact]
    public void A_rich_text_link_colours_under_the_pointer_and_it_and_a_credit_entry_clicked_in_the_window_reach_the_opener_with_their_urls()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using XScreen? screen = XScreen.TryOpen(display, out string? why);
        // Without access to the screen's pixels the hover colour cannot be checked, so the test is
        // skipped with the reason given.
        Skip.If(screen is null, why);
        using var dir = new TempFolder();
        string log = dir.File("urls.txt");
        using Process p = DesktopProgram.Start(
            ["--content", ContentLeadingTo(dir, "tentang"), "--window", "1280x720", "--data-dir", dir.File("data")],
            display,
            new Dictionary<string, string?> { ["LABFISIKA_URL_LOG"] = log });
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            // The window is there before the page is: this leaves time for the loading scene to
            // hand over.
            Thread.Sleep(1500);
            (int left, int top) = Origin(xdotool, display, window);

            // The paragraph's "pustaka grafis Raylib" turns orange under the pointer, and back when it leaves.
            bool Orange() => screen!.Read(left + 90, top + 305, 240, 28).Any(IsHoverColour);
            // Rules out orange that was there already, so that the colour found next must come
            // from the pointer.
            Assert.False(Orange(), "the link is coloured before the pointer is on it");
            // The area Orange reads starts at (90, 305) and is 240 by 28, so (200, 318) lies
            // inside it and (200, 250), used next, lies above.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "200", "318");
            Assert.True(XDoTool.WaitFor(Orange, p), "the link did not colour under the pointer");
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "200", "250");
            Assert.True(XDoTool.WaitFor(() => !Orange(), p), "the link stayed coloured after the pointer left");

            // The secondary button opens nothing, the primary one the link.
            Click(xdotool, display, window, 200, 318, "3");
            // If button 3 had opened the link too, its URL would be an extra line in the log and
            // the final comparison would fail.
            Click(xdotool, display, window, 200, 318, "1");
            Assert.True(XDoTool.WaitFor(() => Urls(log).Length >= 1, p), "the rich-text link opened nothing");

            // To the credits, where an entry opens with any button: Raylib-cs, fourth from the top.
            Click(xdotool, display, window, 1020, 597, "1");
            // The credits must have replaced the page before the next click, or it would land on
            // the old one.
            Thread.Sleep(1200);
            Click(xdotool, display, window, 640, 509, "3");
            Assert.True(XDoTool.WaitFor(() => Urls(log).Length >= 2, p), "the credit entry opened nothing");
            // Gives a surplus URL time to reach the log before the program is ended.
            Thread.Sleep(300);

            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        // Compares number and order as well: the rich-text link once, then the credit entry once.
        Assert.Equal(["https://www.raylib.com/", "https://github.com/ChrisDill/Raylib-cs"], Urls(log));
    }

    // The hover colour #f2994a, give or take the edges' blending; nothing else on the page is near it.
    private static bool IsHoverColour(uint rgb) => (rgb >> 16) > 200 && ((rgb >> 8) & 0xff) is > 120 and < 180 && (rgb & 0xff) < 110;

    /// <summary>
    /// With --shell, xdotool prints lines such as X=40 and Y=25; each is split at its first equals
    /// sign into a name and a value, here giving (40, 25).
    /// </summary>
    private static (int Left, int Top) Origin(string xdotool, string display, string window)
    {
        Dictionary<string, string> geometry = XDoTool.Run(xdotool, display, "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
        return (int.Parse(geometry["X"], System.Globalization.CultureInfo.InvariantCulture), int.Parse(geometry["Y"], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Click(string xdotool, string display, string window, int x, int y, string button)
    {
        // The move comes first and gets a pause, so the program knows the new position when the
        // press arrives. The button is then held for 80 ms to keep press and release apart in
        // time.
        XDoTool.Run(xdotool, display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        XDoTool.Run(xdotool, display, "mousedown", button);
        Thread.Sleep(80);
        XDoTool.Run(xdotool, display, "mouseup", button);
        Thread.Sleep(250);
    }
}
