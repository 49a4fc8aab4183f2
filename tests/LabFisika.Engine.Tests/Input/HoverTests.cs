/*
 * Moves a pointer over probed objects one frame at a time and compares the whole ordered list of
 * hover events. Positions 0 and 3 lie on the two children and 9 lies on nothing, so each step
 * changes a known part of the chain under the pointer.
 */
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Input;

/// <summary>Hover enter and exit follow the change of the chain of objects under the pointer; they never bubble.</summary>
public class HoverTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so neither the log nor the pointer state carries
    /// over.
    /// </summary>
    private readonly PointerStage _s = new();

    /// <summary>A parent with two side-by-side children (at 0 and 3) that use nothing, so bubbling would show.</summary>
    private void Siblings()
    {
        SceneObject parent = World.Obj("parent", _s.Probe("parent", uses: false));
        World.Under(parent, _s.Card("a", 0, uses: false));
        World.Under(parent, _s.Card("b", 3, uses: false));
        _s.Build(parent);
    }

    [Fact]
    public void Moving_between_two_children_of_one_parent_tells_each_child_and_the_parent_only_once()
    {
        Siblings();
        _s.Frame(_s.ScreenOf(0), false);
        _s.Frame(_s.ScreenOf(3), false);
        _s.Frame(_s.ScreenOf(0), false);
        _s.Frame(_s.ScreenOf(9), false);
        // Entering runs from parent to child and leaving from child to parent; between siblings
        // the old one exits before the new one enters, and the shared parent hears nothing.
        Assert.Equal(
            ["parent.enter", "a.enter", "a.exit", "b.enter", "b.exit", "a.enter", "a.exit", "parent.exit"],
            _s.Hover());
    }

    [Fact]
    public void Hover_holds_still_while_a_press_is_captured_and_catches_up_after_the_release()
    {
        Siblings();
        _s.Frame(_s.ScreenOf(0), false);
        _s.Log.Clear();

        _s.Frame(_s.ScreenOf(0), true);
        _s.Frame(_s.ScreenOf(3), true);
        _s.Frame(_s.ScreenOf(9), true);
        Assert.Empty(_s.Hover());

        // Only the chains before and after the capture are compared: the trip to 9 during the
        // press leaves no parent.exit.
        _s.Frame(_s.ScreenOf(3), false);
        _s.Frame(_s.ScreenOf(3), false);
        Assert.Equal(["a.exit", "b.enter"], _s.Hover());
    }

    [Fact]
    public void A_child_switched_off_under_the_pointer_gets_no_exit_and_the_parent_stays_entered()
    {
        SceneObject parent = World.Obj("parent", _s.Probe("parent", uses: false));
        SceneObject a = World.Under(parent, _s.Card("a", 0, uses: false));
        World.Under(parent, _s.Card("b", 3, uses: false));
        _s.Build(parent);
        _s.Frame(_s.ScreenOf(0), false);
        // The parent is still in the chain when the pointer reaches "b", so it gets no second
        // enter.
        a.SetActive(false);
        _s.Frame(_s.ScreenOf(3), false);
        _s.Frame(_s.ScreenOf(9), false);
        Assert.Equal(["parent.enter", "a.enter", "b.enter", "b.exit", "parent.exit"], _s.Hover());
    }
}
