using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The window's place is asked of the window system only when it may have changed, yet a move
/// is always seen: at once where the window's moves are counted, within a second where a monitor
/// changed under a window that did not move, every frame where nothing is counted.
/// </summary>
public sealed class WindowPlaceTests
{
    [Fact]
    public void A_counted_move_is_seen_the_frame_it_is_counted_and_a_quiet_window_is_asked_once_a_second()
    {
        int moves = 0;
        int asked = 0;
        (int, int, int) where = (10, 20, 0);
        var place = new WindowPlace(() => { asked++; return where; }, () => moves);

        Assert.Equal((10, 20, 0), place.Current());
        for (int i = 1; i < WindowPlace.RecheckFrames; i++)
        {
            place.Current();
        }

        Assert.Equal(1, asked);

        where = (300, 20, 0);
        moves++;
        Assert.Equal((300, 20, 0), place.Current());
        Assert.Equal(2, asked);

        // Another monitor without a move reported: seen at the next recheck at the latest.
        where = (300, 20, 1);
        int frames = 0;
        while (place.Current().Item3 != 1)
        {
            frames++;
            Assert.True(frames <= WindowPlace.RecheckFrames, "the monitor change was never seen");
        }
    }

    [Fact]
    public void Where_no_moves_are_counted_the_place_is_asked_every_frame()
    {
        int asked = 0;
        var place = new WindowPlace(() => (asked++, 0, 0), () => null);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i, place.Current().Item1);
        }

        Assert.Equal(5, asked);
    }
}

/// <summary>A real move of the window reaches the frame loop at once, not at the next recheck.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed partial class WindowMoveTests(WindowFixture fixture)
{
    private const int SigTerm = 15;
    private const int Moves = 5;

    [SkippableFact]
    public void Each_move_of_an_idle_window_draws_it_again()
    {
        string xdotool = XDoTool.Require();
        string display = fixture.RequireDisplay();
        int still = FullFrames(xdotool, display, moves: 0);
        int moved = FullFrames(xdotool, display, moves: Moves);

        // Five moves inside one second: asked only at the recheck, they would be one or two redraws.
        Assert.True(moved >= still + Moves, $"{moved} frames drawn in full with {Moves} moves, {still} without");
    }

    /// <summary>Runs the main menu idle, moves its window every tenth of a second, and counts the frames drawn in full.</summary>
    private static int FullFrames(string xdotool, string display, int moves)
    {
        using var dir = new TempFolder();
        using Process p = DesktopProgram.Start(
            ["--scene", "main", "--window", "640x480", "--data-dir", dir.File("data")],
            display,
            new Dictionary<string, string?>
            {
                [FrameDrawDecision.EveryFrameVariable] = null,

                // Only a change of the window draws a still scene again.
                [FrameDrawDecision.FallbackVariable] = "1000000",
            });
        p.StandardInput.Close();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        string window = XDoTool.WaitForWindow(xdotool, display, p);

        // The first frames, the atlases made after them: then the scene is still.
        Thread.Sleep(1500);
        for (int i = 0; i < moves; i++)
        {
            XDoTool.Run(xdotool, display, "windowmove", window, (40 + (i * 30)).ToString(CultureInfo.InvariantCulture), "60");
            Thread.Sleep(100);
        }

        Thread.Sleep(300);
        _ = XDoTool.Kill(p.Id, SigTerm);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        string log = File.ReadAllText(Path.Combine(dir.File("data"), "labfisika.log"));
        Match m = DrawnInFull().Match(log);
        Assert.True(m.Success, $"no frame count in the log:\n{log}\n{stderr.Result}");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"; (\d+) drawn in full, \d+ patched")]
    private static partial Regex DrawnInFull();
}
