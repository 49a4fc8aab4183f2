using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>
/// A deliberate gesture for developer tools: <see cref="Jumlah"/> presses on the object, each
/// within <see cref="Dalam"/> seconds of the first, run <see cref="OnTerbuka"/>. Fewer presses, or
/// presses too far apart, do nothing, so a learner does not open the tools by chance.
/// </summary>
[SceneComponent("ketuk_rahasia")]
public sealed class SecretTap : Component
{
    [SceneField("jumlah")]
    public int Jumlah = 5;

    [SceneField("dalam")]
    public float Dalam = 3f;

    [SceneField("onTerbuka")]
    public List<DesignerCall> OnTerbuka = [];

    private int _count;
    private double _firstAt;

    protected override void PointerDown(PointerEvent e)
    {
        if (!UsePrimary(e))
        {
            return;
        }

        double now = Runtime.Time;
        if (_count == 0 || now - _firstAt > Dalam)
        {
            _count = 0;
            _firstAt = now;
        }

        _count++;
        if (_count >= Math.Max(1, Jumlah))
        {
            _count = 0;
            DesignerCall.InvokeAll(OnTerbuka);
        }
    }
}
