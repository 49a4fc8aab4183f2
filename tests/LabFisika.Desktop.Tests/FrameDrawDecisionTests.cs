/*
 * Checks how the desktop window chooses between drawing a frame and leaving the last one on
 * screen. Frame plays a short list of draw calls into a FrameSignature and returns its number, so
 * two looks can be compared as two values. The other tests hand such numbers, here small made-up
 * ones, to a FrameDrawDecision together with a WindowView and read back a bool or a FrameDraw. The
 * decision remembers what it was last given, so the order of calls matters, and most tests start
 * with one call that only sets that memory.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using LabFisika.Engine.Basics;

namespace LabFisika.Desktop.Tests;

/// <summary>The window skips a frame that looks like the one on screen, and never one that does not.</summary>
public sealed class FrameDrawDecisionTests
{
    /// <summary>
    /// The calm baseline that the tests vary with "with". Exposures is left out on purpose: a view
    /// that sets it, even to 0, comes from a window that reports uncovered parts.
    /// </summary>
    private static readonly WindowView s_still = new(Focused: true, Minimized: false, Hidden: false, Resized: false, Monitor: 0, X: 10, Y: 20);

    /// <summary>
    /// Each name picks an arm of the switch in the test below. The last one has no arm of its own
    /// and lands in the default, so a new name without an arm would repeat the rewrite case.
    /// </summary>
    public static TheoryData<string> OneDifference => ["fill colour", "clip", "clip switched off", "text of equal length", "text rewritten in place"];

    [Theory]
    [MemberData(nameof(OneDifference))]
    public void Two_frames_that_differ_in_one_thing_have_different_signatures(string difference)
    {
        // Built at run time, "77777" is an object of its own. A literal would be shared with equal
        // literals, and RewriteLast would change those too.
        string text = new('7', 5);
        // Must be taken before the switch, because the last arm changes the characters inside this
        // same text object.
        ulong a = Frame(new Color(0.2f, 0.4f, 0.6f), new RectF(0, 0, 100, 50), clipOn: true, text);
        ulong b = difference switch
        {
            "fill colour" => Frame(new Color(0.2f, 0.4f, 0.61f), new RectF(0, 0, 100, 50), clipOn: true, text),
            "clip" => Frame(new Color(0.2f, 0.4f, 0.6f), new RectF(0, 0, 100, 51), clipOn: true, text),
            "clip switched off" => Frame(new Color(0.2f, 0.4f, 0.6f), new RectF(0, 0, 100, 50), clipOn: false, text),
            "text of equal length" => Frame(new Color(0.2f, 0.4f, 0.6f), new RectF(0, 0, 100, 50), clipOn: true, "77.71"),
            _ => Frame(new Color(0.2f, 0.4f, 0.6f), new RectF(0, 0, 100, 50), clipOn: true, RewriteLast(text, '8')),
        };

        // The rewrite case fails here if text is told apart by reference or length: both frames
        // then hold one object of length 5, first "77777" and then "77778".
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_same_look_drawn_again_has_the_same_signature_whatever_string_objects_carry_its_text()
    {
        ulong a = Frame(Color.White, new RectF(1, 2, 3, 4), clipOn: true, "Benar: 3 dari 5");
        // The call joins the parts at run time, so the text is equal but the object is another
        // one. The signature has to come from the characters.
        ulong b = Frame(Color.White, new RectF(1, 2, 3, 4), clipOn: true, string.Concat("Benar: 3", " dari 5"));

        Assert.Equal(a, b);
    }

    [Fact]
    public void An_unchanged_frame_is_skipped_and_a_changed_one_drawn()
    {
        var d = new FrameDrawDecision(everyFrame: false);

        Assert.True(d.ShouldDraw(1, s_still, required: false), "the first frame");
        Assert.False(d.ShouldDraw(1, s_still, required: false));
        Assert.True(d.ShouldDraw(2, s_still, required: false));
        Assert.False(d.ShouldDraw(2, s_still, required: false));
        // The signature and window equal those of the call before, so only the required flag can
        // cause this draw.
        Assert.True(d.ShouldDraw(2, s_still, required: true), "a frame whose pixels are needed");
    }

    [Fact]
    public void A_changed_look_may_be_patched_but_a_window_change_or_a_needed_picture_is_drawn_whole_and_a_quiet_one_shown_again()
    {
        var d = new FrameDrawDecision(everyFrame: false, fallbackFrames: 2);

        Assert.Equal(FrameDraw.Full, d.Decide(1, s_still, required: false));
        Assert.Equal(FrameDraw.Changed, d.Decide(2, s_still, required: false));
        // A new look alone would give Changed, as on the step before. The resize outranks it and
        // asks for the whole picture.
        Assert.Equal(FrameDraw.Full, d.Decide(3, s_still with { Resized = true }, required: false));
        Assert.Equal(FrameDraw.Full, d.Decide(4, s_still, required: true));
        Assert.Equal(FrameDraw.Skip, d.Decide(4, s_still, required: false));
        Assert.Equal(FrameDraw.Skip, d.Decide(4, s_still, required: false));
        // With a fallback of 2, two quiet frames are skipped and the third is shown again. The
        // count starts after the full draw of look 4.
        Assert.Equal(FrameDraw.Refresh, d.Decide(4, s_still, required: false));
        Assert.Equal(FrameDraw.Full, new FrameDrawDecision(everyFrame: true).Decide(1, s_still, required: false));
    }

    /// <summary>
    /// These are the views after the change. The first three equal the baseline, since what matters
    /// there is the state they come from, which the test picks by the same name.
    /// </summary>
    public static TheoryData<string, WindowView> WindowChanges => new()
    {
        { "focus came back", s_still with { Focused = true } },
        { "restored", s_still with { Minimized = false } },
        { "shown again", s_still with { Hidden = false } },
        { "resized", s_still with { Resized = true } },
        { "on another monitor", s_still with { Monitor = 1 } },
        { "moved", s_still with { X = 300 } },
        { "a part uncovered", s_still with { Exposures = 3 } },
    };

    [Theory]
    [MemberData(nameof(WindowChanges))]
    public void A_window_that_may_have_lost_its_picture_is_drawn_though_nothing_in_it_changed(string change, WindowView after)
    {
        // Gives the state before the change. Names without an arm start from the baseline, because
        // their after view already differs from it.
        WindowView before = change switch
        {
            "focus came back" => s_still with { Focused = false },
            "restored" => s_still with { Minimized = true },
            "shown again" => s_still with { Hidden = true },
            "a part uncovered" => s_still with { Exposures = 2 },
            _ => s_still,
        };
        var d = new FrameDrawDecision(everyFrame: false);
        d.ShouldDraw(7, before, required: false);
        // Shows that the before state has settled into skipping, so the draw that follows can only
        // come from the window change.
        Assert.False(d.ShouldDraw(7, before, required: false));

        Assert.True(d.ShouldDraw(7, after, required: false), change);
        // Resized is true just for the frame of the resize, so it is cleared here. Other values
        // stay, such as X at 300, and now match the last view seen.
        Assert.False(d.ShouldDraw(7, after with { Resized = false }, required: false), "only the frame of the change is forced");
    }

    [Fact]
    public void Losing_the_focus_or_being_minimised_draws_nothing_new()
    {
        var d = new FrameDrawDecision(everyFrame: false);
        d.ShouldDraw(7, s_still, required: false);

        // The same fields as in the window changes above, moved the other way: going from focused
        // to unfocused does not cost the window its picture.
        Assert.False(d.ShouldDraw(7, s_still with { Focused = false }, required: false));
        Assert.False(d.ShouldDraw(7, s_still with { Focused = false, Minimized = true }, required: false));
    }

    [Fact]
    public void An_unchanged_frame_is_drawn_anyway_after_the_fallback_count_of_skipped_ones()
    {
        var d = new FrameDrawDecision(everyFrame: false, fallbackFrames: 4);
        d.ShouldDraw(7, s_still, required: false);
        // Four skips and then a draw, which starts the count anew: the draws fall at index 4 and
        // index 9.
        bool[] drawn = [.. Enumerable.Range(0, 10).Select(_ => d.ShouldDraw(7, s_still, required: false))];

        Assert.Equal([false, false, false, false, true, false, false, false, false, true], drawn);
    }

    [Fact]
    public void Where_uncovered_parts_are_reported_the_fallback_is_rarer_and_the_reports_starting_draw_nothing()
    {
        var d = new FrameDrawDecision(everyFrame: false, fallbackFrames: 2);
        d.ShouldDraw(7, s_still, required: false);
        WindowView told = s_still with { Exposures = 0 };
        // One call more than the stretched fallback of 2 times the factor, so the draw must come
        // at the last index. A draw at index 0 would mean that the step from no reports to 0 was
        // taken for an uncovering.
        bool[] drawn = [.. Enumerable.Range(0, (2 * FrameDrawDecision.ToldFallbackFactor) + 1).Select(_ => d.ShouldDraw(7, told, required: false))];

        Assert.Equal(2 * FrameDrawDecision.ToldFallbackFactor, Array.IndexOf(drawn, true));
        Assert.Single(drawn, true);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    [InlineData("yes", false)]
    public void The_environment_switch_draws_every_frame(string? value, bool everyFrame)
    {
        // The lambda plays the environment and answers for one variable only, so the test does not
        // depend on the machine it runs on.
        FrameDrawDecision d = FrameDrawDecision.FromEnvironment(name => name == FrameDrawDecision.EveryFrameVariable ? value : null);
        // The first call draws in either mode, so the switch can only be seen on the second.
        d.ShouldDraw(7, s_still, required: false);

        Assert.Equal(everyFrame, d.EveryFrame);
        Assert.Equal(everyFrame, d.ShouldDraw(7, s_still, required: false));
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("0", FrameDrawDecision.DefaultFallbackFrames)]
    [InlineData("-3", FrameDrawDecision.DefaultFallbackFrames)]
    [InlineData("many", FrameDrawDecision.DefaultFallbackFrames)]
    [InlineData(null, FrameDrawDecision.DefaultFallbackFrames)]
    public void The_fallback_count_can_be_set_from_the_environment(string? value, int frames)
    {
        // Text that is not a number, zero and negative counts give the default, as does a variable
        // that is not set.
        FrameDrawDecision d = FrameDrawDecision.FromEnvironment(name => name == FrameDrawDecision.FallbackVariable ? value : null);

        Assert.Equal(frames, d.FallbackFrames);
    }

    /// <summary>A small frame: a clip, a fill and a text, as a label in a scroll view draws.</summary>
    private static ulong Frame(Color fill, RectF clip, bool clipOn, string text)
    {
        // A new signature for each frame, so the value depends on the calls below and not on an
        // earlier frame.
        var s = new FrameSignature(new TextSizeProbe());
        s.Clear(Color.Black);
        s.SetClip(clipOn, clip);
        s.FillRect(new RectF(5, 5, 40, 20), 3f, fill);
        s.Text(text, new Vector2(8, 8), 18f, Color.White, bold: false);
        s.SetClip(false, default);
        return s.Value;
    }

    /// <summary>The same string object with its last character changed, as a label that reuses its buffer leaves it.</summary>
    private static string RewriteLast(string text, char c)
    {
        // Gets a writable span over the string's own memory, which the language otherwise keeps
        // read-only. The text must not be empty, as the last index would throw, and must be an
        // object that no other code relies on.
        Span<char> chars = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(text.AsSpan()), text.Length);
        chars[^1] = c;
        return text;
    }
}
