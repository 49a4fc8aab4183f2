/*
 * Each path, whether showing the object, pressing its collider or a bound call, ends in Scale,
 * which writes Size to the listed objects; only the show path can wait in the Delayed routine
 * first.
 */
using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>Gives the listed objects a fixed local scale when its object is shown (at once or 2.9999 s later) or pressed.</summary>
[SceneComponent("setscale")]
public sealed class SetScale : Component
{
    /// <summary>The float nearest 2.9999, deliberately not 3.</summary>
    public const float Tunggu = 2.9999f;

    [SceneField("onstart")]
    public bool OnStart;

    [SceneField("ondown")]
    public bool OnDown;

    /// <summary>
    /// Read only when OnStart is set; alone it schedules nothing.
    /// </summary>
    [SceneField("onwait")]
    public bool OnWait;

    [SceneField("obj")]
    public List<SceneObject?> Obj = [];

    /// <summary>
    /// Replaces the local scale on all three axes instead of multiplying it, so repeated calls give
    /// the same result.
    /// </summary>
    [SceneField("size")]
    public Vector3 Size;

    [SceneCall("scale")]
    public void Scale()
    {
        // An empty entry throws midway: with the second of three empty, the first is already
        // scaled and the third untouched.
        foreach (SceneObject? o in Obj)
        {
            (o ?? throw new SceneException($"'{Object.Path}': an entry of setscale's obj is empty")).Transform.LocalScale = Size;
        }
    }

    protected override void BecameActive()
    {
        if (!OnStart)
        {
            return;
        }

        if (OnWait)
        {
            StartRoutine(Delayed());
        }
        else
        {
            Scale();
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (OnDown && PressKinds.Of(this, e) == PressKind.Collider)
        {
            e.Use();
            Scale();
        }
    }

    private IEnumerator<float> Delayed()
    {
        yield return Tunggu;
        Scale();
    }
}
