using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Navigation;

/// <summary>Gives a scrollbar a fixed value when its object is shown (<see cref="OnStart"/>) or tapped.</summary>
[SceneComponent("setvaluescroll")]
public sealed class SetValueScroll : Component
{
    [SceneField("scroll")]
    public Scrollbar? Bar;

    [SceneField("value")]
    public float Value;

    [SceneField("onstart")]
    public bool OnStart;

    [SceneField("untouch")]
    public bool Untouch;

    protected override void BecameActive()
    {
        if (OnStart)
        {
            Apply();
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (!Untouch)
        {
            UsePrimary(e);
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (!Untouch && UsePrimary(e))
        {
            Apply();
        }
    }

    // Through the notifying setter, so a scroll view linked to the bar follows.
    private void Apply() => (Bar ?? throw new SceneException("scroll is not set")).SetValue(Value);
}
