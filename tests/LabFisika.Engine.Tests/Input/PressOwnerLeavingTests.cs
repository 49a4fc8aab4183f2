/*
 * Begins a press or drag, takes the pressed object out of play while the button is still down, and
 * checks which closing events are sent and to whom. The scroll view case has the button pressed
 * and the view dragged, while the card case has one object in both roles. Both end the gesture
 * with a normal release, so a second, late closing event would show in the log.
 */
using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Input;

/// <summary>What happens to a press and its drag when the object that owns one leaves mid-way.</summary>
public class PressOwnerLeavingTests
{
    private readonly PointerStage _s = new();

    /// <summary>
    /// False switches the button off, true destroys it. Both must give the same result.
    /// </summary>
    public static TheoryData<bool> Ways => new() { false, true };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_scroll_view_keeps_following_the_drag_when_the_pressed_button_leaves_and_the_button_is_told_it_was_cancelled(bool destroy)
    {
        (ScrollView view, SceneObject button) = _s.ScrollWithButton();
        Vector2 at = _s.ScreenOf(0);
        _s.Frame(at, true);
        // 20 pixels is past the 8 that still count as a click, so the view has begun its drag
        // before the button leaves.
        _s.Frame(at - new Vector2(20, 0), true);
        Assert.Contains("view.begindrag", _s.Log);

        if (destroy)
        {
            // Removal happens at the end of the next frame, after that frame's pointer step.
            _s.Rt.Destroy(button);
        }
        else
        {
            button.SetActive(false);
        }

        _s.Frame(at - new Vector2(60, 0), true);
        _s.Frame(at - new Vector2(100, 0), true);
        _s.Frame(at - new Vector2(100, 0), false);

        // Travel is 12 - 4 = 8 units: 100 pixels of drag in all.
        Assert.Equal(100f / _s.PixelsPerUnit / 8f, view.HorizontalNormalizedPosition, 4);
        // The cancel takes the place of both up and click, and comes only once even though the
        // pointer is released later.
        Assert.Equal(["btn.cancel"], _s.Of("btn").Where(e => e is "btn.cancel" or "btn.up" or "btn.click"));
        Assert.Single(_s.Log, "view.enddrag");
    }

    [Fact]
    public void An_object_switched_off_mid_drag_is_told_its_drag_ended_cancelled_and_the_next_press_starts_clean()
    {
        // The card uses its events, so it owns both the press and the drag.
        SceneObject a = _s.Card("a", 0);
        _s.Build(a, _s.Card("b", 5));
        Vector2 at = _s.ScreenOf(0);
        _s.Frame(at, true);
        _s.Frame(at + new Vector2(30, 0), true);
        Assert.Contains("a.begindrag", _s.Log);

        a.SetActive(false);
        _s.Frame(at + new Vector2(60, 0), true);
        _s.Frame(at + new Vector2(60, 0), false);
        // Leaves out the single drag steps and everything before the cancelled end. What remains
        // fixes the order: the drag ends first, then the press is cancelled, then the object hears
        // that it is inactive.
        Assert.Equal(["a.enddrag:cancelled", "a.cancel", "a.inactive"], _s.Of("a").Where(e => !e.EndsWith(".drag", StringComparison.Ordinal)).SkipWhile(e => e != "a.enddrag:cancelled"));

        _s.Log.Clear();
        // A press on the other card must go through in full with no entry for a, which shows that
        // nothing of the broken gesture is left.
        _s.Press(_s.ScreenOf(5));
        Assert.Equal(["b.down", "b.up", "b.click"], _s.Of("b").Where(e => e is "b.down" or "b.up" or "b.click"));
        Assert.DoesNotContain(_s.Log, e => e.StartsWith("a.", StringComparison.Ordinal));
    }
}
