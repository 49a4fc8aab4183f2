namespace LabFisika.Desktop;

/// <summary>
/// Where the window is on the desktop (its top-left corner and its monitor), asked of the window
/// system only when it may have changed. Each question is a round trip to the X server (three for
/// the monitor), which cost an idle lesson about half of its processor time when asked every
/// frame. Asked again when the count of the window's moves, resizes and maps changed, every
/// frame where no such count is kept, and every <see cref="RecheckFrames"/> frames all the same,
/// for a monitor rearranged under a window that stayed put.
/// </summary>
public sealed class WindowPlace(Func<(int X, int Y, int Monitor)> read, Func<int?> changes)
{
    /// <summary>Once a second at 60 frames a second.</summary>
    public const int RecheckFrames = 60;

    private (int X, int Y, int Monitor) _place;
    private int? _seenChanges;
    private int _sinceRead = int.MaxValue;

    /// <summary>The place this frame.</summary>
    public (int X, int Y, int Monitor) Current()
    {
        // The count is read before the place: a change that comes in between is seen next frame.
        int? now = changes();
        if (now is null || now != _seenChanges || _sinceRead >= RecheckFrames)
        {
            _seenChanges = now;
            _sinceRead = 0;
            _place = read();
        }

        _sinceRead++;
        return _place;
    }
}
