using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// What the caliper and the micrometer exercises share, on the object that carries the
/// instrument's scroll view: each frame the true reading follows the scroll position along the
/// instrument's axis, the arrows step it by one least count (not while a text field has the
/// keyboard), and once the pointer lets go of a position it moved (a drag, the quick-turn bar,
/// the wheel) the instrument eases onto the nearest least count, so the picture never stops
/// between two lines. <see cref="CekNilai"/> judges the typed reading.
/// </summary>
public abstract class InstrumentExercise : Component
{
    // Fraction of the way to the nearest step per frame, like the drag exercises' glides.
    private const float SettleRate = 0.35f;

    [SceneField("feed_benar")]
    public SceneObject? FeedBenar;

    [SceneField("feed_salah")]
    public SceneObject? FeedSalah;

    private double _nilai;
    private float _last = float.NaN;
    private bool _settling;

    /// <summary>The instrument this exercise shows.</summary>
    public abstract Instrument Instrument { get; }

    /// <summary>The true reading as of the last frame.</summary>
    public double Nilai => _nilai;

    /// <summary>The exercise on <paramref name="alat"/>, or a scene error naming the object.</summary>
    public static InstrumentExercise On(SceneObject alat) =>
        alat.GetComponent<InstrumentExercise>()
        ?? throw new SceneException($"object '{alat.Path}' has neither jangka_sorong nor mikrometer");

    /// <summary>Shows the right or the wrong feedback; an empty field is no answer and shows neither.</summary>
    [SceneCall("cek_nilai")]
    public void CekNilai(InputField input)
    {
        if (input.Text.Length == 0)
        {
            return;
        }

        Feedback.Restart(InstrumentCheck.IsRight(input.Text, _nilai, Instrument) ? FeedBenar : FeedSalah);
    }

    /// <summary>Moves whatever else follows the scroll position, before the reading is taken.</summary>
    protected virtual void Follow(float position)
    {
    }

    protected sealed override void Update()
    {
        Instrument d = Instrument;
        ScrollView view = InstrumentCheck.ScrollViewOf(Object);
        float position = d.PositionOf(view);
        Follow(position);
        _nilai = d.Reading(position);
        InstrumentCheck.LogReading(Log, d.Name, _nilai);
        if (InstrumentCheck.Stepped(Input, d.Up, d.Down, _nilai, d.Division, d.FullScale) is { } stepped)
        {
            d.Place(view, stepped);
            _settling = false;
        }
        else
        {
            Settle(view, position);
        }

        _last = d.PositionOf(view);
    }

    private void Settle(ScrollView view, float position)
    {
        bool pointerMoved = position != _last && !float.IsNaN(_last)
            && (Input.PointerHeld || Input.PointerWentUp || Input.Wheel != Vector2.Zero);
        _settling |= pointerMoved;
        if (!_settling || Input.PointerHeld)
        {
            return;
        }

        Instrument d = Instrument;
        float goal = d.PositionAt(_nilai);
        float next = position + ((goal - position) * SettleRate);
        if (MathF.Abs(next - goal) * d.FullScale < d.Division * 0.01f)
        {
            next = goal;
            _settling = false;
        }

        d.Place(view, next);
    }
}
