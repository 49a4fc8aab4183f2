using System.Numerics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// The press's picture, following the experiment. The fluid is conserved: as the large piston rises
/// by d the small one goes down by (A₂/A₁)·d; when it reaches the end of its stroke it comes back
/// up and its cylinder refills from the reservoir, as a hydraulic jack's pump does. After a run the
/// arrows F₁, F₂ and w are drawn to one scale, the longest <see cref="Panjang"/> long. The hint to
/// place a load hides while the slot holds one.
/// </summary>
[SceneComponent("gambar_dongkrak")]
public sealed class GambarDongkrak : Component
{
    // Every arrow's head, drawn by the scene at the arrow's tip, is this long.
    private const float HeadLength = 0.16f;

    /// <summary>The experiment whose last run the arrows show.</summary>
    [SceneField("tekan")]
    public HukumPascal? Tekan;

    /// <summary>The large piston, moved by the lift animation.</summary>
    [SceneField("besar")]
    public SceneObject? Besar;

    /// <summary>The small piston; its place at start is the top of its stroke.</summary>
    [SceneField("kecil")]
    public SceneObject? Kecil;

    /// <summary>The fluid in the small cylinder, from <see cref="Dasar"/> up to the small piston's plate.</summary>
    [SceneField("cairan_kecil")]
    public SceneObject? CairanKecil;

    /// <summary>Where the small cylinder's fluid begins (local height, in the cylinder's parent).</summary>
    [SceneField("dasar")]
    public float Dasar;

    /// <summary>Half the small piston plate's thickness: the fluid ends there.</summary>
    [SceneField("tebal_pelat")]
    public float TebalPelat;

    /// <summary>A₂ / A₁: how far the small piston goes for each unit the large one rises.</summary>
    [SceneField("rasio")]
    public float Rasio = 25f;

    /// <summary>The small piston's stroke: how far it goes down before it refills.</summary>
    [SceneField("langkah")]
    public float Langkah = 1.5f;

    /// <summary>The length of the longest arrow.</summary>
    [SceneField("panjang")]
    public float Panjang = 2f;

    /// <summary>F₁, pointing down at the small piston's handle; it rides with the piston.</summary>
    [SceneField("panah_f1")]
    public SceneObject? PanahF1;

    /// <summary>F₂, pointing up at the large piston's plate from below.</summary>
    [SceneField("panah_f2")]
    public SceneObject? PanahF2;

    /// <summary>w, pointing down from the large piston's plate.</summary>
    [SceneField("panah_w")]
    public SceneObject? PanahW;

    [SceneField("label_f1")]
    public TextLabel? LabelF1;

    [SceneField("label_f2")]
    public TextLabel? LabelF2;

    [SceneField("label_w")]
    public TextLabel? LabelW;

    /// <summary>The hint to place a load, hidden while the slot holds one.</summary>
    [SceneField("petunjuk")]
    public SceneObject? Petunjuk;

    /// <summary>The formula line; its g is written in the culture the results use.</summary>
    [SceneField("rumus")]
    public TextLabel? Rumus;

    private float _largeRest;
    private float _smallTop;
    private float _f1Offset;
    private int _shownRun = -1;

    /// <summary>How far the small piston is below the top of its stroke.</summary>
    public float SmallPistonDown { get; private set; }

    protected override void Start()
    {
        _largeRest = Need(Besar, "besar").Transform.LocalPosition.Y;
        _smallTop = Need(Kecil, "kecil").Transform.LocalPosition.Y;
        _f1Offset = PanahF1 is null ? 0f : PanahF1.Transform.LocalPosition.Y - _smallTop;
        if (Rumus is not null)
        {
            Rumus.Text = $"F₂ = {NumberText.Result(Rasio)} × F₁   ·   w = m × g (g = {NumberText.Result(HukumPascal.G)} m/s²)   ·   a = (F₂ − w) / m";
        }

        ShowArrows();
    }

    protected override void Update()
    {
        HukumPascal press = Need(Tekan, "tekan");
        Petunjuk?.SetActive(press.Pos is not { Transform.ChildCount: > 0 });

        // The pumped volume in units of the small piston's travel; each full stroke refills.
        float rise = MathF.Max(0f, Need(Besar, "besar").Transform.LocalPosition.Y - _largeRest);
        float stroke = MathF.Max(Langkah, 0.001f);
        float travel = rise * Rasio;
        float down = travel - (MathF.Floor(travel / stroke) * stroke);
        SmallPistonDown = down;

        Transform small = Need(Kecil, "kecil").Transform;
        float y = _smallTop - down;
        small.LocalPosition = small.LocalPosition with { Y = y };
        if (CairanKecil is not null)
        {
            float top = y - TebalPelat;
            CairanKecil.Transform.LocalPosition = CairanKecil.Transform.LocalPosition with { Y = (top + Dasar) / 2f };
            Sprite fluid = CairanKecil.Require<Sprite>();
            fluid.Size = fluid.Size with { Y = MathF.Max(0f, top - Dasar) };
        }

        if (PanahF1 is not null)
        {
            PanahF1.Transform.LocalPosition = PanahF1.Transform.LocalPosition with { Y = y + _f1Offset };
        }

        if (press.Runs != _shownRun)
        {
            ShowArrows();
        }
    }

    /// <summary>The arrows and their labels for the press's last run; hidden before the first.</summary>
    private void ShowArrows()
    {
        HukumPascal press = Need(Tekan, "tekan");
        _shownRun = press.Runs;
        bool shown = press.Runs > 0;
        float largest = MathF.Max(press.F2, press.W);
        float scale = largest > 0f ? Panjang / largest : 0f;
        Arrow(PanahF1, shown, press.F1 * scale);
        Arrow(PanahF2, shown, press.F2 * scale);
        Arrow(PanahW, shown, press.W * scale);
        if (LabelF1 is not null)
        {
            LabelF1.Text = shown ? $"F₁ = {NumberText.Result(press.F1)} N" : "F₁";
        }

        if (LabelF2 is not null)
        {
            LabelF2.Text = shown ? $"F₂ = {NumberText.Result(press.F2)} N" : "";
        }

        if (LabelW is not null)
        {
            LabelW.Text = shown ? $"w = {NumberText.Result(press.W)} N" : "";
        }
    }

    /// <summary>
    /// An arrow <paramref name="length"/> long from tail to tip. The arrow object sits at its tip
    /// with the head drawn there; its shaft "batang" (a sprite 1 unit long) points away from the
    /// head, up or down as the scene placed it. Shorter than the head, the whole arrow shrinks.
    /// </summary>
    private static void Arrow(SceneObject? arrow, bool shown, float length)
    {
        if (arrow is null)
        {
            return;
        }

        arrow.SetActive(shown && length > 0f);
        SceneObject shaft = arrow.FindChild("batang") ?? throw new SceneException($"the arrow '{arrow.Path}' has no 'batang'");
        float side = shaft.Transform.LocalPosition.Y >= 0f ? 1f : -1f;
        float body = MathF.Max(0f, length - HeadLength);
        shaft.Transform.LocalPosition = shaft.Transform.LocalPosition with { Y = side * (HeadLength + (body / 2f)) };
        Sprite sprite = shaft.Require<Sprite>();
        sprite.Size = sprite.Size with { Y = body };
        float shrink = length < HeadLength ? length / HeadLength : 1f;
        arrow.Transform.LocalScale = new Vector3(shrink, shrink, 1f);
    }

    private static T Need<T>(T? value, string name)
        where T : class =>
        value ?? throw new SceneException($"{name} is not set");
}
