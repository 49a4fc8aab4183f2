using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// The micrometer exercise: the reading, 0 to 25 in steps of 0.01, follows the vertical position
/// of the scroll view on this object, and the thimble scale slides along x with it; the up and
/// down arrows step it by 0.01.
/// </summary>
[SceneComponent("mikrometer")]
public sealed class Mikrometer : InstrumentExercise
{
    [SceneField("skala_nonius")]
    public SceneObject? SkalaNonius;

    // Local x of the thimble scale at readings 0 and 25: fixed, not designer settings.
    private readonly float _titikAwal = 11.5f;
    private readonly float _titikAkhir = 53.85f;

    public override Instrument Instrument => Instrument.Mikrometer;

    protected override void Follow(float position)
    {
        SceneObject scale = SkalaNonius ?? throw new SceneException("skala_nonius is not set");
        Vector3 local = scale.Transform.LocalPosition;
        scale.Transform.LocalPosition = new Vector3(_titikAwal + (position * (_titikAkhir - _titikAwal)), local.Y, local.Z);
    }
}
