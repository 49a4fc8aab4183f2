using System.Numerics;
using LabFisika.Engine.Input;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// The micrometer exercise: the reading, 0 to 25 in steps of 0.01, follows the vertical position
/// of the scroll view on this object, and the thimble scale slides along x with it; the up and
/// down arrows step it by 0.01 (not while a text field has the keyboard); <see cref="cek_nilai"/>
/// judges the typed reading.
/// </summary>
public sealed class mikrometer : Component
{
    [SceneField]
    public SceneObject? feed_benar;

    [SceneField]
    public SceneObject? feed_salah;

    [SceneField]
    public SceneObject? skala_nonius;

    // Local x of the thimble scale at readings 0 and 25: fixed, not designer settings.
    private readonly float titik_awal = 11.5f;
    private readonly float titik_akhir = 53.85f;

    private double nilai;

    /// <summary>The true reading as of the last frame.</summary>
    public double Nilai => nilai;

    [SceneCall]
    public void cek_nilai(InputField input) =>
        Feedback.Restart(InstrumentCheck.IsRight(input, nilai) ? feed_benar : feed_salah);

    protected override void Update()
    {
        ScrollView view = InstrumentCheck.ScrollViewOf(Object);
        float v = view.VerticalNormalizedPosition;

        SceneObject scale = skala_nonius ?? throw new SceneException("skala_nonius is not set");
        Vector3 local = scale.Transform.LocalPosition;
        scale.Transform.LocalPosition = new Vector3(titik_awal + (v * (titik_akhir - titik_awal)), local.Y, local.Z);

        nilai = InstrumentCheck.Reading(v, 25f, 2);
        InstrumentCheck.LogReading(Log, "mikrometer", nilai);
        if (InstrumentCheck.Stepped(Input, Key.Up, Key.Down, nilai, 0.01f, 25f) is { } stepped)
        {
            view.VerticalNormalizedPosition = stepped;
        }
    }
}
