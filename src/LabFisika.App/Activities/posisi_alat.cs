using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// Moves the instrument on <see cref="alat"/> for practice: <see cref="acak"/> to a random reading
/// (a whole number of least counts across the range), <see cref="awal"/> back to where the scene
/// started. Either way the typed answer is cleared and the verdicts hidden, since they belonged to
/// the old position.
/// </summary>
public sealed class posisi_alat : Component
{
    [SceneField]
    public SceneObject? alat;

    [SceneField]
    public InputField? jawaban;

    /// <summary>Objects hidden when the position changes (the verdicts).</summary>
    [SceneField]
    public List<SceneObject> sembunyikan = [];

    /// <summary>Seed of the random positions; 0 takes a fresh one each run.</summary>
    [SceneField]
    public int seed;

    private Random? _random;
    private Vector2 _start;
    private bool _started;

    /// <summary>Sets a random reading: a whole number of least counts, never the one shown now.</summary>
    [SceneCall]
    public void acak()
    {
        SceneObject a = alat ?? throw new SceneException("alat is not set");
        InstrumentExercise exercise = InstrumentExercise.On(a);
        Instrument d = exercise.Instrument;
        _random ??= seed != 0 ? new Random(seed) : new Random();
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
    [SceneCall]
    public void awal()
    {
        SceneObject a = alat ?? throw new SceneException("alat is not set");
        InstrumentExercise.On(a);
        a.Require<ScrollView>().NormalizedPosition = _start;
        Clear();
    }

    protected override void Start()
    {
        if (!_started && alat?.GetComponent<ScrollView>() is { } view)
        {
            _started = true;
            _start = view.NormalizedPosition;
        }
    }

    private void Clear()
    {
        if (jawaban is not null)
        {
            jawaban.Text = "";
        }

        foreach (SceneObject o in sembunyikan)
        {
            o.SetActive(false);
        }
    }
}
