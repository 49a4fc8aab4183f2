/*
 * Plays through the Pascal press scene with xdotool in a live window: it drags a load onto a
 * piston, types a force, presses the run control and stops the program with SIGTERM. The results
 * are then read from the state dump written at exit. No play script or fixed step is used, so the
 * sleeps alone set the pace, and each step must have taken effect before the next begins.
 * Positions are given in world units and turned into window pixels by At, which holds only for the
 * 1280x720 window asked for here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>The Pascal press in the real window, driven with real X input as a learner drives it.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed partial class PressWindowTests(WindowFixture fixture)
{
    private const int SigTerm = 15;

    // World to window pixels at 1280x720: 72 pixels a unit, the origin in the middle.
    private static string[] At(float x, float y) =>
        [(640 + (x * 72)).ToString("0", CultureInfo.InvariantCulture), (360 - (y * 72)).ToString("0", CultureInfo.InvariantCulture)];

    [SkippableFact]
    public void With_no_culture_named_a_load_dragged_on_and_19_comma_6_typed_lift_it_with_results_in_Indonesian()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        // With the locale variables gone, the environment gives no hint of a decimal separator, so
        // the commas expected below have to come from the program's own default.
        var noCulture = new Dictionary<string, string?> { ["LANG"] = null, ["LC_ALL"] = null, ["LC_NUMERIC"] = null, ["LANGUAGE"] = null };
        using Process p = DesktopProgram.Start(
            ["--scene", "hukum_pascal", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json"), "--screenshot", dir.File("end.png")],
            display,
            noCulture);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            Assert.True(
                XDoTool.WaitFor(
                    () =>
                    {
                        // Sets the outer variable, so the id is ready for the mouse commands once
                        // the wait succeeds.
                        window = XDoTool.Run(xdotool, display, "search", "--name", "^LabFisika$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                        return window.Length > 0;
                    },
                    p),
                "the window never appeared");
            Thread.Sleep(1500);

            // The 10 kg load, carried slowly onto the large piston's slot.
            Move(xdotool, display, window, At(1.6f, 1.9f));
            // Pressed at world (1.6, 1.9), which At turns into pixel (755, 223).
            XDoTool.Run(xdotool, display, "mousedown", "1");
            // Twenty equal steps, 30 ms apart, from (1.6, 1.9) to (-2.3, -0.2). Halfway, at i =
            // 10, the pointer is at (-0.35, 0.85), and the last step lands exactly on the slot.
            for (int i = 1; i <= 20; i++)
            {
                Thread.Sleep(30);
                Move(xdotool, display, window, At(1.6f + ((-2.3f - 1.6f) * i / 20f), 1.9f + ((-0.2f - 1.9f) * i / 20f)));
            }

            // Lets the program see the final position before the button comes up, so that the drop
            // counts at the slot.
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            Thread.Sleep(800);

            // The force with a decimal comma, then the run control.
            Move(xdotool, display, window, At(2.3f, 0.25f));
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(80);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            Thread.Sleep(300);
            // The comma is the point of this input: the field has to take it as the decimal
            // separator.
            XDoTool.Run(xdotool, display, "type", "--delay", "80", "19,6");
            Thread.Sleep(400);
            Move(xdotool, display, window, At(5.3f, 0.25f));
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(80);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            // Time for the run to show its results before the program is stopped.
            Thread.Sleep(1500);

            // An orderly stop, so that the dump and screenshot are written.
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

        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(dir.File("end.json")));
        Dictionary<string, JsonElement> objects = [];
        foreach (JsonElement o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            // Paths may repeat; the first object is kept, where Add would throw.
            objects.TryAdd(o.GetProperty("path").GetString()!, o);
        }

        // The path includes the parents, so finding the load under the piston's "pos" shows that
        // the drop attached it there.
        Assert.True(objects.ContainsKey("dongkrak/piston_besar/pos/10"), "the load is not on the slot");
        Assert.Equal("19,6", objects["kendali/gaya"].GetProperty("text").GetString());
        // The three results fit together: 490 N is 25 times the 19.6 N typed, the 10 kg load
        // weighs 10 * 9.8 = 98 N, and (490 - 98) / 10 gives 39.2.
        Assert.Equal("490", objects["kendali/baris_f2/t1"].GetProperty("text").GetString());
        Assert.Equal("98", objects["kendali/baris_w/t2"].GetProperty("text").GetString());
        Assert.Equal("39,2", objects["kendali/baris_a/t3"].GetProperty("text").GetString());
        // Both objects must be in the dump but hidden; a missing one would throw at the lookup.
        Assert.False(objects["kendali/notif"].GetProperty("activeInHierarchy").GetBoolean());
        Assert.False(objects["petunjuk_beban"].GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal("F₂ = 490 N", objects["dongkrak/piston_besar/label_f2"].GetProperty("text").GetString());
        Assert.Contains("g = 9,8 m/s²", objects["kendali/rumus"].GetProperty("text").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Expects the x and y strings in the order At returns them, measured from the window's corner
    /// and not the screen's.
    /// </summary>
    private static void Move(string xdotool, string display, string window, string[] at) =>
        XDoTool.Run(xdotool, display, "mousemove", "--window", window, at[0], at[1]);
}
