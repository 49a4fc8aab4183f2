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
        InstrumentKind kind = InstrumentReading.KindOf(a);
        _random ??= seed != 0 ? new Random(seed) : new Random();
        long total = (long)Math.Round(InstrumentReading.Range(kind) / InstrumentReading.LeastCount(kind));
        long now = InstrumentReading.Steps(InstrumentReading.Of(a), kind);
        long steps;
        do
        {
            steps = _random.NextInt64(0, total + 1);
        }
        while (steps == now);

        Place(a, kind, steps);
    }

    /// <summary>Back to the position the scene started with.</summary>
    [SceneCall]
    public void awal()
    {
        SceneObject a = alat ?? throw new SceneException("alat is not set");
        InstrumentReading.KindOf(a);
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

    /// <summary>The scroll position whose reading is <paramref name="steps"/> least counts.</summary>
    private void Place(SceneObject a, InstrumentKind kind, long steps)
    {
        ScrollView view = a.Require<ScrollView>();
        float position = (float)(steps / (InstrumentReading.Range(kind) / InstrumentReading.LeastCount(kind)));
        if (kind == InstrumentKind.JangkaSorong)
        {
            view.HorizontalNormalizedPosition = position;
        }
        else
        {
            view.VerticalNormalizedPosition = position;
        }

        Clear();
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
