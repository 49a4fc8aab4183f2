using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// Moves the instrument on <see cref="Alat"/> for practice: <see cref="Acak"/> to a random reading
/// (a whole number of least counts across the range), <see cref="Awal"/> back to where the scene
/// started. Either way the typed answer is cleared and the verdicts hidden, since they belonged to
/// the old position.
/// </summary>
[SceneComponent("posisi_alat")]
public sealed class PosisiAlat : Component
{
    [SceneField("alat")]
    public SceneObject? Alat;

    [SceneField("jawaban")]
    public InputField? Jawaban;

    /// <summary>Objects hidden when the position changes (the verdicts).</summary>
    [SceneField("sembunyikan")]
    public List<SceneObject> Sembunyikan = [];

    /// <summary>Seed of the random positions; 0 takes a fresh one each run.</summary>
    [SceneField("seed")]
    public int Seed;

    private Random? _random;
    private Vector2 _start;
    private bool _started;

    /// <summary>Sets a random reading: a whole number of least counts, never the one shown now.</summary>
    [SceneCall("acak")]
    public void Acak()
    {
        SceneObject a = Alat ?? throw new SceneException("alat is not set");
        InstrumentExercise exercise = InstrumentExercise.On(a);
        Instrument d = exercise.Instrument;
        _random ??= Seed != 0 ? new Random(Seed) : new Random();
        long total = d.StepCount;
        long now = d.Steps(exercise.Nilai);
        long steps;
        do
        {
            steps = _random.NextInt64(0, total + 1);
        }
        while (steps == now);

        d.Place(a.Require<ScrollView>(), d.PositionOfSteps(steps));
        Clear();
    }

    /// <summary>Back to the position the scene started with.</summary>
    [SceneCall("awal")]
    public void Awal()
    {
        SceneObject a = Alat ?? throw new SceneException("alat is not set");
        InstrumentExercise.On(a);
        a.Require<ScrollView>().NormalizedPosition = _start;
        Clear();
    }

    protected override void Start()
    {
        if (!_started && Alat?.GetComponent<ScrollView>() is { } view)
        {
            _started = true;
            _start = view.NormalizedPosition;
        }
    }

    private void Clear()
    {
        if (Jawaban is not null)
        {
            Jawaban.Text = "";
        }

        foreach (SceneObject o in Sembunyikan)
        {
            o.SetActive(false);
        }
    }
}
