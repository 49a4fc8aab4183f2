/*
 * Holds a menu button down with the real mouse, captures how it looks at that moment, then
 * releases it and checks which scene opened. The one dump file serves twice: SIGUSR1 makes the
 * program write it while the button is held, and after SIGTERM it is read again for the final
 * scene. The held object therefore has to be copied out before the release, and its scale and tint
 * are judged after the program has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace LabFisika.Desktop.Tests;

/// <summary>A menu button held down with the real mouse: it shows that it is pressed, and springs back when let go.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class PressFeedbackWindowTests(WindowFixture fixture)
{
    /// <summary>
    /// Asks the program for its state without ending it, so the button can stay pressed.
    /// </summary>
    private const int SigUsr1 = 10;

    [SkippableFact]
    public void A_held_menu_button_is_smaller_and_darker_and_its_release_opens_the_exercise()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        // A two-frame run in the same data folder goes first and must succeed, so the window run
        // below does not start on an empty one.
        Assert.Equal(0, DesktopProgram.Run(["--scene", "main", "--frames", "2", "--data-dir", dir.File("data")], display).ExitCode);

        string dump = dir.File("now.json");
        using Process p = DesktopProgram.Start(
            ["--scene", "main", "--window", "1280x720", "--data-dir", dir.File("data"), "--dump-state", dump], display);
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string window = XDoTool.WaitForWindow(xdotool, display, p);
            Thread.Sleep(1000);

            // "Memilih Alat Ukur", in the middle of the grid's first row (72 pixels a unit at 1280x720).
            string y = (360 - (0.1f * 72)).ToString("0", CultureInfo.InvariantCulture);
            // The height works out as 360 - 7.2 = 352.8 and is sent as 353; 640 is half the
            // window's width.
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "640", y);
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "mousedown", "1");
            // Leaves time for the pressed look to develop before the state is requested.
            Thread.Sleep(400);
            Assert.Equal(0, XDoTool.Kill(p.Id, SigUsr1));
            JsonElement held = default;
            Assert.True(
                XDoTool.WaitFor(
                    () =>
                    {
                        // The file may be missing or half written when it is read; both cases
                        // return false, and WaitFor tries again.
                        try
                        {
                            using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
                            // Clone detaches the element from its document, which is disposed when
                            // this lambda returns.
                            held = d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "tombol_salin").Clone();
                            return true;
                        }
                        catch (Exception e) when (e is IOException or JsonException)
                        {
                            return false;
                        }
                    },
                    p),
                "no dump after SIGUSR1");

            XDoTool.Run(xdotool, display, "mouseup", "1");
            // The release starts a scene change, which must be over before the final state is
            // written.
            Thread.Sleep(800);
            Assert.Equal(0, XDoTool.Kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after SIGTERM");

            float scale = held.GetProperty("localScale")[0].GetSingle();
            Assert.True(scale < 0.99f, $"held at scale {scale}");
            string tint = held.GetProperty("tint").GetString()!;
            // Takes the two hex digits after the leading character as red: "#c8c8c8" gives 200,
            // below the limit of 240.
            int red = int.Parse(tint.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            Assert.True(red < 0xf0, $"held with tint {tint}");
            // The dump made during the press came from the menu, so this scene name shows that the
            // release opened the exercise.
            Assert.Equal("latihan_salin", StateDumpFile.Read(dump).Scene);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}; {stderr.Result}");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }
}
