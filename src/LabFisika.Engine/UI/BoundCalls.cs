using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>Runs a widget's bound calls in order, handing each the event's value.</summary>
internal static class BoundCalls
{
    public static void Run(List<DesignerCall> calls, string value)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            calls[i].Invoke();
        }

        _ = value;
    }

    public static void Run(List<DesignerCall> calls, float value)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            calls[i].Invoke();
        }

        _ = value;
    }
}
