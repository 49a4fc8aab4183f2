/*
 * Runs the desktop program as a process of its own and judges each run by what it leaves behind:
 * exit code, error output, log, state dump and screenshot. Tests that need a window take the
 * shared display from the fixture and skip without one; the test of a failing display makes its
 * own. Every test works in a temporary folder, and runs that are compared get separate data
 * folders there, so nothing saved by one changes the other. The private helpers at the end build
 * the first-frame runs, an unused display name and an X authority file.
 */
using System.Globalization;

namespace LabFisika.Desktop.Tests;

/// <summary>Starting the program: work prepared beside the opening window, and windows that cannot open.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class StartupTests(WindowFixture fixture)
{
    [SkippableTheory]
    [InlineData("main", "en-US")]
    [InlineData("latihan_seret", "id-ID")]
    [InlineData("loading", "id-ID")]
    public void A_start_prepared_on_a_helper_thread_shows_the_same_first_frame_as_a_plain_start(string scene, string culture)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // The two runs differ only in LABFISIKA_PLAIN_START and in the names of their output
        // files, so a difference in the results comes from the way of starting.
        RunResult plain = FirstFrame(display, dir, scene, culture, "plain", plainStart: true);
        RunResult helper = FirstFrame(display, dir, scene, culture, "helper", plainStart: false);

        Assert.True(plain.ExitCode == 0, plain.ToString());
        Assert.True(helper.ExitCode == 0, helper.ToString());
        // The dumps are compared as raw text, so even a number that is formatted differently fails
        // the test.
        Assert.Equal(File.ReadAllText(dir.File("plain.json")), File.ReadAllText(dir.File("helper.json")));
        PngImage a = PngImage.Read(dir.File("plain.png"));
        PngImage b = PngImage.Read(dir.File("helper.png"));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // Two equally blank screenshots would pass the pixel comparison below, so the frame must
        // first show more than 10 colours.
        Assert.True(a.DistinctColours() > 10, "the first frame is blank");
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                Assert.True(a.Rgb(x, y) == b.Rgb(x, y), $"pixel ({x}, {y}): plain {a.Rgb(x, y):x6}, helper {b.Rgb(x, y):x6}");
            }
        }
    }

    [SkippableFact]
    public void Coming_back_to_the_first_scene_builds_it_afresh_like_a_new_start()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // Back to the menu with Escape, then into the exercise again with its button.
        dir.Write("again.json", """
            [
              { "frame": 5, "key": "down", "name": "Escape" },
              { "frame": 11, "key": "up", "name": "Escape" },
              { "frame": 30, "pointer": "down", "at": "tombol_latihan" },
              { "frame": 36, "pointer": "up", "at": "tombol_latihan" }
            ]
            """);
        // Both runs share the scene, window size and time step; only the length, the played input
        // and the data folder differ.
        string[] common = ["--scene", "latihan_seret", "--window", "1280x720", "--fixed-dt", "0.016"];

        // The menu has been seen once, so its first-run welcome does not cover the button.
        Assert.Equal(0, DesktopProgram.Run(["--scene", "main", "--frames", "2", "--data-dir", dir.File("d2")], display).ExitCode);
        // The fresh run ends after 20 frames. The returning run lasts 60, and its last input comes
        // at frame 36, which leaves about 24 frames for the scene to come back before the dump.
        RunResult fresh = DesktopProgram.Run([.. common, "--frames", "20", "--data-dir", dir.File("d1"), "--dump-state", dir.File("fresh.json")], display);
        RunResult again = DesktopProgram.Run(
            [.. common, "--frames", "60", "--play", dir.File("again.json"), "--data-dir", dir.File("d2"), "--dump-state", dir.File("again-end.json")],
            display);

        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        Assert.True(again.ExitCode == 0, again.ToString());
        StateDumpFile a = StateDumpFile.Read(dir.File("fresh.json"));
        StateDumpFile b = StateDumpFile.Read(dir.File("again-end.json"));
        // Had the button press missed, the run would still be in the menu; this check reports that
        // before objects are compared.
        Assert.Equal("latihan_seret", b.Scene);
        // Compares paths and active flags in dump order, so a missing, extra or reordered object
        // fails here. The lookup by path below therefore finds a match for each object.
        Assert.Equal(a.Objects.Select(o => (o.Path, o.Active)), b.Objects.Select(o => (o.Path, o.Active)));
        foreach (DumpedObject o in a.Objects)
        {
            Assert.True(System.Numerics.Vector3.Distance(o.Position, b.Objects.First(x => x.Path == o.Path).Position) < 1e-3f, $"'{o.Path}' is not where a new start puts it");
        }
    }

    [SkippableTheory]
    [InlineData(1, false)]
    [InlineData(30, true)]
    public void The_sound_device_is_opened_only_by_a_run_that_goes_past_its_first_frame(int frames, bool opened)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // No scene is named, so the program picks its own; only the number of frames varies.
        RunResult run = DesktopProgram.Run(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.File("data")], display);

        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(dir.File("data/labfisika.log"));

        // Opened or not there: either way the device was asked for.
        bool asked = log.Contains("sound device open", StringComparison.Ordinal) || log.Contains("no sound device could be opened", StringComparison.Ordinal);
        // Comparing the two flags checks both directions: with 1 frame the device must not have
        // been asked for and the log must say why, with 30 frames it is the other way round.
        Assert.True(asked == opened, log);
        Assert.True(log.Contains("no sound device: the run ends after its first frame", StringComparison.Ordinal) == !opened, log);
    }

    [SkippableTheory]
    [InlineData("nothing there")]
    [InlineData("refusing")]
    public void A_display_that_cannot_be_had_ends_the_program_with_exit_1_and_a_message(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is checked on X11 only");
        // Declared before the server, so it is disposed after it: Xvfb is stopped while the folder
        // with its authority file still exists.
        using var dir = new TempFolder();
        using VirtualDisplay? refusing = kind == "refusing" ? VirtualDisplay.Private("-auth", CookieFile(dir)) : null;
        if (refusing is not null)
        {
            Skip.If(refusing.SkipReason is not null, refusing.SkipReason);
        }

        // A refusing server that got past the skip above has a display, so the free number is used
        // only for the "nothing there" case.
        string display = refusing?.Display ?? FreeDisplay();

        // No cookie for the refusing server: the program is a stranger to it.
        RunResult r = DesktopProgram.Run(
            ["--scene", "main", "--frames", "5", "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json")],
            display,
            new Dictionary<string, string?> { ["XAUTHORITY"] = dir.File("no-such-cookie") });

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"cannot open a window: the X display '{display}'", r.Stderr, StringComparison.Ordinal);
        // The dump was asked for on the command line, so its absence shows that the run stopped
        // before it got that far.
        Assert.False(File.Exists(dir.File("end.json")), "a run without a window wrote a state dump");
    }

    [SkippableFact]
    public void An_unexpected_fault_on_the_start_up_thread_ends_the_program_with_exit_1_and_its_message()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        RunResult r = DesktopProgram.Run(
            ["--scene", "main", "--frames", "5", "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json")],
            display,
            new Dictionary<string, string?> { [StartupWork.FaultVariable] = "1" });

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("error: the program could not start: InvalidOperationException: start-up fault", r.Stderr, StringComparison.Ordinal);
        // The .NET runtime prints this text when an exception escapes a thread, so its absence
        // shows that the program caught the fault and reported it itself.
        Assert.DoesNotContain("Unhandled exception", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name keys all outputs: "plain" gives data-plain, plain.json and plain.png, which the
    /// caller reads back. One frame with a fixed time step keeps the clock out of the comparison.
    /// </summary>
    private static RunResult FirstFrame(string display, TempFolder dir, string scene, string culture, string name, bool plainStart) =>
        DesktopProgram.Run(
            [
                "--scene", scene, "--window", "1280x720", "--frames", "1", "--fixed-dt", "0.016", "--culture", culture,
                "--data-dir", dir.File("data-" + name), "--dump-state", dir.File(name + ".json"), "--screenshot", dir.File(name + ".png"),
            ],
            display,
            new Dictionary<string, string?> { ["LABFISIKA_PLAIN_START"] = plainStart ? "1" : "0" });

    /// <summary>A display number no server listens on.</summary>
    private static string FreeDisplay()
    {
        // An X server on display n normally has a socket and a lock file under these names, and
        // either one rules the number out. If only 150 is in use, the result is ":151".
        for (int n = 150; n < 400; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return ":" + n.ToString(CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("every display number is taken");
    }

    /// <summary>An authority file with one random cookie for any display: the server then admits only holders of it.</summary>
    private static string CookieFile(TempFolder dir)
    {
        // An authority entry stores each field as a two-byte length, high byte first, followed by
        // the bytes. The 18-byte protocol name starts with 0x00 0x12, and an empty field is just
        // two zero bytes.
        static byte[] Field(byte[] b) => [(byte)(b.Length >> 8), (byte)b.Length, .. b];
        byte[] cookie = new byte[16];
        Random.Shared.NextBytes(cookie);

        // Family 0xffff matches every address and display number.
        byte[] entry = [0xff, 0xff, .. Field([]), .. Field([]), .. Field("MIT-MAGIC-COOKIE-1"u8.ToArray()), .. Field(cookie)];
        string path = dir.File("server-cookie");
        File.WriteAllBytes(path, entry);
        return path;
    }
}
