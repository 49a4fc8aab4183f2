using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// A press switches on the animators of <see cref="AnimasiAct"/>, then switches off those of
/// <see cref="AnimasiNact"/> (an object in both ends off). A switched-off animator holds its pose.
/// </summary>
[SceneComponent("anim_enable")]
public sealed class AnimEnable : Component
{
    [SceneField("animasi_act")]
    public List<SceneObject?> AnimasiAct = [];

    [SceneField("animasi_nact")]
    public List<SceneObject?> AnimasiNact = [];

    [SceneField("untouch")]
    public bool Untouch;

    [SceneCall("active_anim")]
    public void ActiveAnim()
    {
        for (int i = 0; i < AnimasiAct.Count; i++)
        {
            ButtonAnimTrigger.AnimatorOf(AnimasiAct[i], "animasi_act").Enabled = true;
        }
    }

    [SceneCall("nonactive_anim")]
    public void NonactiveAnim()
    {
        for (int i = 0; i < AnimasiNact.Count; i++)
        {
            ButtonAnimTrigger.AnimatorOf(AnimasiNact[i], "animasi_nact").Enabled = false;
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (!Untouch && UsePrimary(e))
        {
            ActiveAnim();
            NonactiveAnim();
        }
    }
}
