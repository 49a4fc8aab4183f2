using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// A minutes-and-seconds countdown on a text label, in game time. When it runs out it hides the
/// grandparent's child 0 (the exercise panel) and shows its child 1 (the end panel).
/// </summary>
[SceneComponent("timer")]
public sealed class CountdownTimer : Component
{
    [SceneField("detik")]
    public float Detik;

    [SceneField("menit")]
    public float Menit;

    // The text is built only when what it shows changes (about once a second) and written every
    // frame, so a text set on the label by anything else lasts one frame at most.
    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;
    private bool _shownMinutePad;
    private bool _shownSecondPad;
    private string _shown = "";

    protected override void Update()
    {
        if (Detik >= 0f)
        {
            Detik -= Runtime.ScaledDeltaTime;
        }
        else
        {
            Detik = 59f;
            if (Menit > 0f)
            {
                Menit -= 1f;
            }
            else
            {
                Detik = 0f;
                Transform grand = Transform.Parent?.Parent
                    ?? throw new SceneException($"'{Object.Path}' has no grandparent to switch panels in");
                grand.GetChild(0).Object.SetActive(false);
                grand.GetChild(1).Object.SetActive(true);
            }
        }

        Show();
    }

    private void Show()
    {
        int minutes = (int)Menit;
        int seconds = (int)Detik;

        // The "0" in front is decided on the float, before truncation: 9.99 shows as 09.
        bool minutePad = Menit < 10f;
        bool secondPad = Detik < 10f;
        TextLabel label = Object.Require<TextLabel>();
        if (minutes != _shownMinutes || seconds != _shownSeconds || minutePad != _shownMinutePad || secondPad != _shownSecondPad)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            _shownMinutePad = minutePad;
            _shownSecondPad = secondPad;
            _shown = (minutePad ? "0" : "") + minutes.ToString(System.Globalization.CultureInfo.CurrentCulture)
                + " : " + (secondPad ? "0" : "") + seconds.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }

        label.Text = _shown;
    }
}
