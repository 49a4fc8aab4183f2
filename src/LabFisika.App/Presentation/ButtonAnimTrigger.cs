using LabFisika.Engine.Animation;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// Fires the animator trigger <see cref="AnimTrigger"/> once per tap, on the press
/// (<see cref="OnDown"/>) or on its release: on every object of <see cref="Obj"/> with
/// <see cref="OnArray"/>, else on <see cref="AnimObj"/>.
/// </summary>
[SceneComponent("button_animtrigger")]
public sealed class ButtonAnimTrigger : Component
{
    [SceneField("obj")]
    public List<SceneObject?> Obj = [];

    [SceneField("anim_obj")]
    public SceneObject? AnimObj;

    [SceneField("anim_trigger")]
    public string AnimTrigger = "";

    [SceneField("ondown")]
    public bool OnDown;

    [SceneField("onarray")]
    public bool OnArray;

    [SceneCall("trigger")]
    public void Trigger() => AnimatorOf(AnimObj, "anim_obj").SetTrigger(AnimTrigger);

    [SceneCall("array_trigger")]
    public void ArrayTrigger()
    {
        for (int i = 0; i < Obj.Count; i++)
        {
            AnimatorOf(Obj[i], "obj").SetTrigger(AnimTrigger);
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (UsePrimary(e) && OnDown)
        {
            Fire();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e) && !OnDown)
        {
            Fire();
        }
    }

    internal static Animator AnimatorOf(SceneObject? obj, string field) =>
        (obj ?? throw new SceneException($"an entry of {field} is not set")).Require<Animator>();

    private void Fire()
    {
        if (OnArray)
        {
            ArrayTrigger();
        }
        else
        {
            Trigger();
        }
    }
}
