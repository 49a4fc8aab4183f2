using LabFisika.Engine.Animation;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// The hydraulic press, on its run control. The control's box collider is on only while a load
/// lies in the slot and a force is typed; releasing a press on it computes the force on the large
/// piston, the load's weight and its acceleration, and lifts the load (speed a / 5) or shows the
/// notice that says why it stays where it is.
/// </summary>
[SceneComponent("hukum_pascal")]
public sealed class HukumPascal : Component
{
    /// <summary>The largest force F₁ the press takes, in newtons; more is no school experiment.</summary>
    public const float MaxForce = 1_000_000f;

    /// <summary>The largest mass a load may have, in kilograms.</summary>
    public const float MaxMass = 10_000f;

    /// <summary>The gravitational acceleration the lesson uses, in m/s².</summary>
    public const float G = 9.8f;

    [SceneField("input")]
    public InputField? GayaInput;

    [SceneField("t1")]
    public TextLabel? T1;

    [SceneField("t2")]
    public TextLabel? T2;

    [SceneField("t3")]
    public TextLabel? T3;

    [SceneField("pos")]
    public SceneObject? Pos;

    [SceneField("animasi")]
    public SceneObject? Animasi;

    [SceneField("notif")]
    public SceneObject? Notif;

    /// <summary>The notice's text, which says what went wrong; optional.</summary>
    [SceneField("pesan")]
    public TextLabel? Pesan;

    /// <summary>The force typed for the small piston in the last run that got as far as the weight.</summary>
    public float F1 { get; private set; }

    /// <summary>The force on the large piston in that run.</summary>
    public float F2 { get; private set; }

    /// <summary>The load's weight in that run.</summary>
    public float W { get; private set; }

    /// <summary>How many runs got as far as the weight; 0 until the first one.</summary>
    public int Runs { get; private set; }

    /// <summary>What the notice says when the typed text is no number.</summary>
    public static string TypeANumber => "Tulis angka, misalnya " + NumberText.Result(19.6);

    /// <summary>The run step: 32-bit arithmetic throughout, in the order the press's labels show it.</summary>
    [SceneCall("jalankan")]
    public void Jalankan()
    {
        InputField field = GayaInput ?? throw new SceneException("input is not set");
        if (!NumberText.TryRead(field.Text, out float f))
        {
            Notice(TypeANumber);
            return;
        }

        if (f < 0f)
        {
            Notice("Gaya F₁ tidak boleh negatif: tulis gaya dorong, misalnya 5");
            return;
        }

        if (f > MaxForce)
        {
            Notice($"Gaya F₁ terlalu besar: paling banyak {NumberText.Result(MaxForce)} N");
            return;
        }

        float gaya = f / 40f * 1000f;
        Label(T1, "t1").Text = NumberText.Result(gaya);

        SceneObject slot = Pos ?? throw new SceneException("pos is not set");
        if (slot.Transform.ChildCount == 0)
        {
            throw new SceneException($"the slot '{slot.Path}' holds no load");
        }

        // The load's name is scene data: one that is no number stops the run, as a scene error would.
        if (!NumberText.TryRead(slot.Transform.GetChild(0).Object.Name, out float m))
        {
            return;
        }

        if (m < 0f || m > MaxMass)
        {
            Notice("Massa beban tidak masuk akal");
            return;
        }

        float w = m * G;
        Label(T2, "t2").Text = NumberText.Result(w);
        F1 = f;
        F2 = gaya;
        W = w;
        Runs++;

        NumberText.TryRead(field.Text, out f);
        if (m == 0f)
        {
            // The acceleration would divide by zero: the notice, and the lift left as it is.
            Label(T3, "t3").Text = "—";
            Notice("Massa beban tidak boleh nol: pilih beban lain");
            return;
        }

        float a = ((f * 1000f / 40f) - w) / m;
        a = (float)Math.Round((double)a, 2, MidpointRounding.ToEven);

        if (a >= 0f)
        {
            Label(T3, "t3").Text = NumberText.Result(a);
            (Notif ?? throw new SceneException("notif is not set")).SetActive(false);
            Animator animator = (Animasi ?? throw new SceneException("animasi is not set")).Require<Animator>();
            animator.Enabled = true;
            animator.Speed = a / 5f;
            animator.Play(0);
        }
        else
        {
            // The piston holds the load where it is: at rest, a = 0. The animator is not touched.
            Label(T3, "t3").Text = NumberText.Result(0);
            Notice($"F₂ = {NumberText.Result(gaya)} N lebih kecil dari berat beban w = {NumberText.Result(w)} N: beban tidak terangkat");
        }
    }

    protected override void Update()
    {
        SceneObject slot = Pos ?? throw new SceneException("pos is not set");
        InputField field = GayaInput ?? throw new SceneException("input is not set");
        Object.Require<BoxCollider2D>().Enabled = slot.Transform.ChildCount > 0 && field.Text.Length > 0;
    }

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            Jalankan();
        }
    }

    private void Notice(string text)
    {
        if (Pesan is not null)
        {
            Pesan.Text = text;
        }

        (Notif ?? throw new SceneException("notif is not set")).SetActive(true);
    }

    private static TextLabel Label(TextLabel? label, string name) =>
        label ?? throw new SceneException($"{name} is not set");
}
