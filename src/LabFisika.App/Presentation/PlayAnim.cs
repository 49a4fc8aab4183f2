using LabFisika.Engine.Animation;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// Pause and resume: <see cref="StopAnimasi"/> freezes the animators where they stand (speed 0),
/// <see cref="PlayAnimasi"/> lets them go on from there. With <see cref="StopOnAwake"/> they are
/// frozen each time the object is shown; a tap released on the object lets them run.
/// </summary>
[SceneComponent("play_anim")]
public sealed class PlayAnim : Component
{
    [SceneField("animasi")]
    public List<Animator?> Animasi = [];

    [SceneField("stop_on_awake")]
    public bool StopOnAwake;

    [SceneCall("stop_animasi")]
    public void StopAnimasi()
    {
        for (int i = 0; i < Animasi.Count; i++)
        {
            Of(i).Speed = 0f;
        }
    }

    [SceneCall("play_animasi")]
    public void PlayAnimasi()
    {
        for (int i = 0; i < Animasi.Count; i++)
        {
            Animator a = Of(i);
            a.Speed = 1f;

            // Names no state and no time: the current state goes on where it stood.
            a.Play();
        }
    }

    protected override void BecameActive()
    {
        if (StopOnAwake)
        {
            StopAnimasi();
        }
    }

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            PlayAnimasi();
        }
    }

    private Animator Of(int i) => Animasi[i] ?? throw new SceneException($"animasi[{i}] is not set");
}
