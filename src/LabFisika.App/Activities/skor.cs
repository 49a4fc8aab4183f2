using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// The tally of an instrument screen, "Benar: 3 dari 5", in the label on this object: each check
/// counts a try, and a right one (judged as the check judges it) counts a right answer too.
/// </summary>
public sealed class skor : Component
{
    [SceneField]
    public SceneObject? alat;

    private int _benar;
    private int _coba;
    private bool _dirty = true;

    public int Benar => _benar;

    public int Coba => _coba;

    [SceneCall]
    public void catat(InputField jawaban)
    {
        SceneObject a = alat ?? throw new SceneException("alat is not set");
        _coba++;
        if (InstrumentCheck.IsRight(jawaban, InstrumentReading.Of(a)))
        {
            _benar++;
        }

        Show();
    }

    /// <summary>Back to nothing counted.</summary>
    [SceneCall]
    public void ulang()
    {
        _benar = 0;
        _coba = 0;
        Show();
    }

    protected override void Start()
    {
        if (_dirty)
        {
            Show();
        }
    }

    private void Show()
    {
        _dirty = false;
        Object.Require<TextLabel>().Text = string.Create(CultureInfo.InvariantCulture, $"Benar: {_benar} dari {_coba}");
    }
}
