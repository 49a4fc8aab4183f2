using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>Three seconds after its object is shown, shows one list of objects and then hides another.</summary>
[SceneComponent("wait_set_act")]
public sealed class WaitSetAct : Component
{
    public const float Tunggu = 3f;

    [SceneField("obj_active")]
    public List<SceneObject?> ObjActive = [];

    [SceneField("obj_nonactive")]
    public List<SceneObject?> ObjNonactive = [];

    [SceneCall("active_obj")]
    public void ActiveObj() => Switch.All(this, ObjActive, true);

    [SceneCall("non_active_obj")]
    public void NonActiveObj() => Switch.All(this, ObjNonactive, false);

    protected override void BecameActive() => StartRoutine(Mulai());

    private IEnumerator<float> Mulai()
    {
        yield return Tunggu;
        ActiveObj();
        NonActiveObj();
    }
}
