using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// Shows how the instrument on <see cref="Alat"/> is read at this moment, part by part, in the
/// label on this object: "skala utama 23 mm + skala nonius 4 × 0.1 mm = 23.4 mm", the total
/// written to the instrument's precision. Built from the same reading the check compares with,
/// and rebuilt only when that reading changes.
/// </summary>
[SceneComponent("cara_baca")]
public sealed class CaraBaca : Component
{
    [SceneField("alat")]
    public SceneObject? Alat;

    private double _shown = double.NaN;

    protected override void Update()
    {
        InstrumentExercise exercise = InstrumentExercise.On(Alat ?? throw new SceneException("alat is not set"));
        double nilai = exercise.Nilai;
        if (nilai.Equals(_shown))
        {
            return;
        }

        _shown = nilai;
        Object.Require<TextLabel>().Text = exercise.Instrument.Worked(nilai);
    }
}
