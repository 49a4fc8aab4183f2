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
