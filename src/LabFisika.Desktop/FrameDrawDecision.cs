using System.Globalization;

namespace LabFisika.Desktop;

/// <summary>What the frame loop sees of its window this frame.</summary>
/// <param name="Focused">The window has the keyboard focus.</param>
/// <param name="Minimized">The window is iconified.</param>
/// <param name="Hidden">The window is not mapped.</param>
/// <param name="Resized">The window's size changed since the last frame.</param>
/// <param name="Monitor">The monitor the window is on.</param>
/// <param name="X">The window's left edge on the desktop.</param>
/// <param name="Y">The window's top edge on the desktop.</param>
/// <param name="Exposures">How many times the window system reported a part of the window uncovered (its picture there lost); null where it reports none.</param>
public readonly record struct WindowView(bool Focused, bool Minimized, bool Hidden, bool Resized, int Monitor, int X, int Y, int? Exposures = null);

/// <summary>How a frame reaches the screen.</summary>
public enum FrameDraw
{
    /// <summary>Not drawn: the picture on screen is this frame's.</summary>
    Skip,

    /// <summary>The picture is this frame's but may be gone from the window: shown again.</summary>
    Refresh,

    /// <summary>The picture changed: only what changed need be drawn.</summary>
    Changed,

    /// <summary>Drawn in full.</summary>
    Full,
}

/// <summary>
/// Whether a frame is drawn. A frame whose signature equals the one on screen is skipped, so an
/// idle lesson costs next to nothing; it is drawn all the same when the window may have lost or
/// stretched its picture (shown again, restored, refocused, resized, moved or put on another
/// monitor), when the caller needs the pixels (a screenshot), and after
/// <see cref="FallbackFrames"/> skipped frames, for the ways of losing the picture no window
/// state tells (a covering window moved away). Where the window system reports the parts it
/// uncovered, such a report draws the frame, and the fallback comes only
/// <see cref="ToldFallbackFactor"/> times as seldom.
/// </summary>
public sealed class FrameDrawDecision
{
    /// <summary>Set to 1, every frame is drawn.</summary>
    public const string EveryFrameVariable = "LABFISIKA_DRAW_EVERY_FRAME";

    /// <summary>A whole number of frames: the fallback redraw comes after that many skipped frames instead.</summary>
    public const string FallbackVariable = "LABFISIKA_DRAW_FALLBACK_FRAMES";

    /// <summary>Twice a second at 60 frames a second.</summary>
    public const int DefaultFallbackFrames = 30;

    /// <summary>Every ten seconds at the default, when uncovered parts are reported.</summary>
    public const int ToldFallbackFactor = 20;

    private ulong _onScreen;
    private bool _anyDrawn;
    private int _skipped;
    private WindowView _window;

    public FrameDrawDecision(bool everyFrame, int fallbackFrames = DefaultFallbackFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fallbackFrames, 1);
        EveryFrame = everyFrame;
        FallbackFrames = fallbackFrames;
    }

    public bool EveryFrame { get; }

    public int FallbackFrames { get; }

    /// <summary>The decision as <see cref="EveryFrameVariable"/> and <see cref="FallbackVariable"/> in <paramref name="environment"/> (the process's by default) ask.</summary>
    public static FrameDrawDecision FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        int fallback = int.TryParse(environment(FallbackVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : DefaultFallbackFrames;
        return new FrameDrawDecision(everyFrame: environment(EveryFrameVariable) == "1", fallback);
    }

    /// <summary>
    /// Decides this frame: true to draw it, and the drawn signature is then the one on screen.
    /// </summary>
    /// <param name="signature">The look of the frame as it would be drawn now.</param>
    /// <param name="window">The window as it is now.</param>
    /// <param name="required">The caller needs this frame's pixels whatever it looks like.</param>
    public bool ShouldDraw(ulong signature, in WindowView window, bool required) =>
        Decide(signature, window, required) != FrameDraw.Skip;

    /// <summary>
    /// Decides this frame and how: in full when every frame is, when the pixels are needed, before
    /// any frame was drawn and after a change of the window; only what changed when the look did;
    /// shown again after <see cref="FallbackFrames"/> skipped frames.
    /// </summary>
    public FrameDraw Decide(ulong signature, in WindowView window, bool required)
    {
        bool windowChanged = _anyDrawn && Disturbed(_window, window);
        _window = window;
        long fallback = window.Exposures is null ? FallbackFrames : (long)FallbackFrames * ToldFallbackFactor;
        FrameDraw draw = EveryFrame || required || windowChanged || !_anyDrawn ? FrameDraw.Full
            : signature != _onScreen ? FrameDraw.Changed
            : _skipped >= fallback ? FrameDraw.Refresh
            : FrameDraw.Skip;
        if (draw != FrameDraw.Skip)
        {
            _onScreen = signature;
            _anyDrawn = true;
            _skipped = 0;
        }
        else
        {
            _skipped++;
        }

        return draw;
    }

    /// <summary>A change of the window after which its picture may be gone or stretched.</summary>
    private static bool Disturbed(in WindowView before, in WindowView now) =>
        now.Resized
        || (now.Focused && !before.Focused)
        || (before.Minimized && !now.Minimized)
        || (before.Hidden && !now.Hidden)
        || now.Monitor != before.Monitor
        || now.X != before.X
        || now.Y != before.Y
        || (before.Exposures is int seen && now.Exposures is int told && told != seen);
}
