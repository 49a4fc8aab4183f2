/*
 * Starts the real program in the scene latihan_seret and carries a card to a slot with key
 * presses, then checks the state and the picture it leaves behind. Key sends each press through
 * xdotool, and between presses LiveDump.Inspect makes the running process write its state, which
 * Keyboard and Has read as JSON. The order matters: the window must be up and the pointer parked
 * before the first Tab, and the final dump and screenshot are read after SIGTERM has ended the
 * process.
 */
using System.Diagnostics;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>The real window worked with real key presses alone.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class KeyboardWindowTests(WindowFixture fixture)
{
    private const int SigTerm = 15;

    [SkippableFact]
    public void Tab_and_Return_carry_a_card_onto_its_slot_and_the_ring_is_drawn_round_the_next_card()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string dump = dir.File("state.json");
        string shot = dir.File("end.png");
        using Process p = DesktopProgram.Start(
            ["--scene", "latihan_seret", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump, "--screenshot", shot],
            display);
        p.StandardInput.Close();
        // Both streams are drained from the start, because a full pipe would block the program.
        // Their text goes into the exit-code message below.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);

            // The pointer rests in an empty corner of the window, so the keys go to it and nothing is hovered.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "1240", "40");
            // Inspect returns once the program has answered with a dump, so this unread one holds
            // back the first Tab until the program responds.
            LiveDump.Inspect(p, dump).Dispose();

            // Tab until the first card (what comes before it in the top rows is the scene's own business).
            string? ring = null;
            // Stops as soon as the ring names the card, after four Tabs at most; if it never gets
            // there, the Assert.Equal below reports where the ring stood.
            for (int i = 0; i < 4 && ring != "objek/kartu_panjang"; i++)
            {
                Key(xdotool, display, "Tab");
                using JsonDocument now = LiveDump.Inspect(p, dump);
                ring = Keyboard(now, "ring");
                Assert.True(now.RootElement.GetProperty("keyboard").GetProperty("ringShown").GetBoolean());
            }

            Assert.Equal("objek/kartu_panjang", ring);

            // Picked up, steered two slots on from the first (kelvin, kandela, meter), dropped.
            Key(xdotool, display, "Return");
            Key(xdotool, display, "Right");
            Key(xdotool, display, "Right");
            using (JsonDocument carrying = LiveDump.Inspect(p, dump))
            {
                // In mid-carry the two fields part: "carried" still names the card, while "ring"
                // has moved on to the slot.
                Assert.Equal("objek/kartu_panjang", Keyboard(carrying, "carried"));
                Assert.Equal("papan/slot_meter/pos", Keyboard(carrying, "ring"));
            }

            Key(xdotool, display, "Return");
            Thread.Sleep(1000);

            Assert.Equal(0, XDoTool.Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}{stdout.Result}");

            using JsonDocument end = JsonDocument.Parse(File.ReadAllText(dump));
            Assert.Equal("latihan_seret", end.RootElement.GetProperty("scene").GetString());
            // Dropping changes the card's path: objek/kartu_panjang is now found below the slot,
            // so finding the new path proves the move.
            Assert.True(Has(end, "papan/slot_meter/pos/kartu_panjang"), "the card is not on the meter slot");
            // The property must exist and hold JSON null; a missing one would make GetProperty
            // throw.
            Assert.Null(Keyboard(end, "carried"));
            Assert.Equal("objek/kartu_massa", Keyboard(end, "ring"));

            // The ring is drawn just outside the next card's left edge, amber on the dark page.
            JsonElement rect = LiveDump.Obj(end, "objek/kartu_massa").GetProperty("screenRect");
            var image = PngImage.Read(shot);
            // The rectangle is x, y, width, height. With [100, 200, 80, 40] the sampled pixel is
            // (96, 220): four pixels left of the edge, halfway down.
            int x = (int)MathF.Round(rect[0].GetSingle()) - 4;
            int y = (int)MathF.Round(rect[1].GetSingle() + (rect[3].GetSingle() / 2f));
            int rgb = image.Rgb(x, y);
            // Packed as 0xRRGGBB: ffc040 passes with 255, 192 and 64, while white fails on its
            // blue.
            Assert.True(((rgb >> 16) & 0xff) > 200 && ((rgb >> 8) & 0xff) > 150 && (rgb & 0xff) < 120, $"at ({x}, {y}): {rgb:x6}");
        }
        finally
        {
            // A failed assertion can leave the program running, and disposing a Process does not
            // end it, so its window would stay on the display.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    private static void Key(string xdotool, string display, string key)
    {
        // The pause gives the program time to take this key before the next key or dump request.
        XDoTool.Run(xdotool, display, "key", key);
        Thread.Sleep(150);
    }

    private static string? Keyboard(JsonDocument dump, string what) =>
        dump.RootElement.GetProperty("keyboard").GetProperty(what).GetString();

    private static bool Has(JsonDocument dump, string path) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == path && o.GetProperty("activeInHierarchy").GetBoolean());


}
