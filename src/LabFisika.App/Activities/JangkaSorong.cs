using LabFisika.Engine.Scenes;
namespace LabFisika.App.Activities;

/// <summary>
/// The vernier caliper exercise: the reading, 0 to 150 in steps of 0.1, follows the horizontal
/// position of the scroll view on this object; the left and right arrows step it by 0.1.
/// </summary>
[SceneComponent("jangka_sorong")]
public sealed class JangkaSorong : InstrumentExercise
{
    public override Instrument Instrument => Instrument.JangkaSorong;
}
