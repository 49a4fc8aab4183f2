using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>
/// Shows one list of objects and then hides another: on a tap, each time its own object is shown
/// (<see cref="OnStart"/>), at once or after <see cref="DelayTime"/>.
/// </summary>
[SceneComponent("set_act_nact")]
public sealed class SetActNact : Component
{
    [SceneField("obj_active")]
    public List<SceneObject?> ObjActive = [];

    [SceneField("obj_nonactive")]
    public List<SceneObject?> ObjNonactive = [];

    [SceneField("untouch")]
    public bool Untouch;

    [SceneField("onstart")]
    public bool OnStart;

    [SceneField("ondelay")]
    public bool OnDelay;

    [SceneField("delay_time")]
    public float DelayTime;

    /// <summary>The tap: applies unless <see cref="Untouch"/>, however it is called.</summary>
    [SceneCall("tap")]
    public void Tap()
    {
        if (!Untouch)
        {
            Apply();
        }
    }

    [SceneCall("active_obj")]
    public void ActiveObj() => Switch.All(this, ObjActive, true);

    [SceneCall("non_active_obj")]
    public void NonActiveObj() => Switch.All(this, ObjNonactive, false);

    [SceneCall("active_specific_obj")]
    public void ActiveSpecificObj(int a) => Switch.One(this, ObjActive, a, true);

    [SceneCall("non_active_specific_obj")]
    public void NonActiveSpecificObj(int a) => Switch.One(this, ObjNonactive, a, false);

    protected override void BecameActive()
    {
        if (OnStart)
        {
            Apply();
        }
    }

    // An untouchable switch leaves the press to whatever else is under it.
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
            Tap();
        }
    }

    private void Apply()
    {
        if (OnDelay)
        {
            // Each apply waits on its own; a later one never cancels an earlier one.
            StartRoutine(Delay());
            return;
        }

        ActiveObj();
        NonActiveObj();
    }

    private IEnumerator<float> Delay()
    {
        yield return DelayTime;
        ActiveObj();
        NonActiveObj();
    }
}
