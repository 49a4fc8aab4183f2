using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// The tally of an instrument screen, "Benar: 3 dari 5", in the label on this object: one try per
/// position and answer, and a right one (judged as the check judges it) counts a right answer
/// too. An empty field, an answer already counted at this position, or a second right answer
/// there counts nothing, so pressing the button again changes no score.
/// </summary>
[SceneComponent("skor")]
public sealed class Skor : Component
{
    [SceneField("alat")]
    public SceneObject? Alat;

    private readonly HashSet<string> _counted = new(StringComparer.Ordinal);
    private int _benar;
    private int _coba;
    private long _position = long.MinValue;
    private bool _dirty = true;

    public int Benar => _benar;

    public int Coba => _coba;

    [SceneCall("catat")]
    public void Catat(InputField jawaban)
    {
        InstrumentExercise exercise = InstrumentExercise.On(Alat ?? throw new SceneException("alat is not set"));
        double nilai = exercise.Nilai;
        long position = exercise.Instrument.Steps(nilai);
        if (position != _position)
        {
            _position = position;
            _counted.Clear();
        }

        if (jawaban.Text.Length == 0)
        {
            return;
        }

        // Every right answer at one position is the same answer, whichever way it was written.
        bool right = InstrumentCheck.IsRight(jawaban.Text, nilai, exercise.Instrument);
        if (!_counted.Add(right ? "" : InstrumentCheck.Normalized(jawaban.Text)))
        {
            return;
        }

        _coba++;
        if (right)
        {
            _benar++;
        }

        Show();
    }

    /// <summary>Back to nothing counted.</summary>
    [SceneCall("ulang")]
    public void Ulang()
    {
        _benar = 0;
        _coba = 0;
        _counted.Clear();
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
