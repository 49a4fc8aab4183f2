using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// The micrometer exercise: the reading, 0 to 25 in steps of 0.01, follows the vertical position
/// of the scroll view on this object, and the thimble scale slides along x with it; the up and
/// down arrows step it by 0.01.
/// </summary>
public sealed class mikrometer : InstrumentExercise
{
    [SceneField]
    public SceneObject? skala_nonius;

    // Local x of the thimble scale at readings 0 and 25: fixed, not designer settings.
    private readonly float titik_awal = 11.5f;
    private readonly float titik_akhir = 53.85f;

    public override Instrument Instrument => Instrument.Mikrometer;

    protected override void Follow(float position)
    {
        SceneObject scale = skala_nonius ?? throw new SceneException("skala_nonius is not set");
        Vector3 local = scale.Transform.LocalPosition;
        scale.Transform.LocalPosition = new Vector3(titik_awal + (position * (titik_akhir - titik_awal)), local.Y, local.Z);
    }
}
