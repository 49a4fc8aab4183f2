using LabFisika.Engine.Input;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// The vernier caliper exercise: the reading, 0 to 150 in steps of 0.1, follows the horizontal
/// position of the scroll view on this object; the left and right arrows step it by 0.1 (not while
/// a text field has the keyboard); <see cref="cek_nilai"/> judges the typed reading.
/// </summary>
public sealed class jangka_sorong : Component
{
    [SceneField]
    public SceneObject? feed_benar;

    [SceneField]
    public SceneObject? feed_salah;

    private double nilai;

    /// <summary>The true reading as of the last frame.</summary>
    public double Nilai => nilai;

    [SceneCall]
    public void cek_nilai(InputField input) =>
        Feedback.Restart(InstrumentCheck.IsRight(input, nilai) ? feed_benar : feed_salah);

    protected override void Update()
    {
        ScrollView view = InstrumentCheck.ScrollViewOf(Object);
        nilai = InstrumentCheck.Reading(view.HorizontalNormalizedPosition, 150f, 1);
        InstrumentCheck.LogReading(Log, "jangka sorong", nilai);
        if (InstrumentCheck.Stepped(Input, Key.Right, Key.Left, nilai, 0.1f, 150f) is { } stepped)
        {
            view.HorizontalNormalizedPosition = stepped;
        }
    }
}
