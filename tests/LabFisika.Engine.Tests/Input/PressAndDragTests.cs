/*
 * Plays gestures through PointerStage and checks them against the probes' log or the control's own
 * value. The stage supplies the world, the log and the conversion to pixels, so each test builds
 * its scene first and then presses, moves or turns the wheel. Distances in the gestures are in
 * screen pixels.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Input;

/// <summary>Clicks against drags, the wheel's way up, queued transitions and a grabbed scrollbar handle.</summary>
public class PressAndDragTests
{
    private readonly PointerStage _s = new();

    /// <summary>
    /// Exactly 8 pixels is still a click. The last case moves only 6.1 on each axis, but the
    /// straight-line distance is about 8.6, so it counts as a drag.
    /// </summary>
    [Theory]
    [InlineData(-8f, 0f, true)]
    [InlineData(0f, 8f, true)]
    [InlineData(-8.5f, 0f, false)]
    [InlineData(-6.1f, -6.1f, false)]
    public void A_press_is_a_click_up_to_8_pixels_of_movement_and_a_drag_past_them(float dx, float dy, bool click)
    {
        (ScrollView view, _) = _s.ScrollWithButton();
        Vector2 at = _s.ScreenOf(0);
        _s.Press(at, at + new Vector2(dx, dy));
        Assert.Equal(click, _s.Log.Contains("btn.click"));
        Assert.Equal(!click, _s.Log.Contains("view.begindrag"));
        // Both drag cases go left, because a view resting at 0 can scroll only that way.
        Assert.Equal(click, view.HorizontalNormalizedPosition == 0f);
    }

    [Fact]
    public void The_wheel_over_a_button_inside_a_scroll_view_scrolls_the_view()
    {
        (ScrollView view, _) = _s.ScrollWithButton();
        // The button's probe leaves the wheel unused, so the event goes on to the view. The log
        // must show the button first.
        _s.Wheel(_s.ScreenOf(0), -1);
        Assert.True(view.HorizontalNormalizedPosition > 0f);
        Assert.Equal(["btn.scroll:Middle", "view.scroll:Middle"], _s.Pointer.Where(e => e.Contains("scroll", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_press_and_release_between_frames_go_to_where_they_happened_not_where_the_pointer_is_when_the_frame_runs()
    {
        _s.Build(_s.Card("a", 0), _s.Card("b", 5));
        // The pointer moves on to b before the frame runs, so each button transition needs the
        // position it happened at. Hover follows the latest position, which is why b gets only an
        // enter.
        _s.Rt.Input.SetPointerPosition(_s.ScreenOf(0));
        _s.Rt.Input.SetPointerHeld(true);
        _s.Rt.Input.SetPointerHeld(false);
        _s.Rt.Input.SetPointerPosition(_s.ScreenOf(5));
        _s.Frame();
        Assert.Equal(["a.down", "a.up", "a.click"], _s.Of("a"));
        Assert.Equal(["b.enter"], _s.Of("b"));
    }

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(false, -0.45f)]
    [InlineData(true, 0.3f)]
    public void A_scrollbar_handle_grabbed_off_its_centre_keeps_that_offset_under_the_pointer(bool vertical, float grabAlong)
    {
        var bar = new Scrollbar { Size = vertical ? new(0.5f, 6) : new(6, 0.5f), Vertical = vertical, HandleSize = 0.25f, Value = 0.2f };
        _s.Build(World.Obj("bar", bar));
        Camera cam = _s.Rt.Camera;
        RectF handle = bar.HandleRect(cam);
        Vector2 centre = new(handle.X + (handle.Width / 2), handle.Y + (handle.Height / 2));
        // grabAlong is a share of the handle's length measured from its centre, so it must stay
        // within half a handle either way for the press to land on it.
        Vector2 offset = vertical ? new(0, -grabAlong * handle.Height) : new(grabAlong * handle.Width, 0);
        Vector2 at = centre + offset;
        Vector2 move = vertical ? new(0, -60) : new(60, 0);

        _s.Frame(at, true);
        // Grabbing the handle off its centre must not make it jump, so the value is unchanged
        // until the pointer moves.
        Assert.Equal(0.2f, bar.Value, 4);
        _s.Frame(at + (move / 3), true);
        _s.Frame(at + move, true);
        RectF moved = bar.HandleRect(cam);
        Vector2 movedCentre = new(moved.X + (moved.Width / 2), moved.Y + (moved.Height / 2));
        // The handle's centre is expected at the pointer less the grab offset. Without the offset
        // kept, it would snap to the pointer.
        Assert.Equal((at + move - offset).X, movedCentre.X, 2);
        Assert.Equal((at + move - offset).Y, movedCentre.Y, 2);
        _s.Frame(at + move, false);
    }
}
