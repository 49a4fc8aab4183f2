using System.Globalization;
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.UI;

/// <summary>Where a scale's ticks grow from their base line, in the object's local frame.</summary>
public enum TickDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// A ruler's graduation in one component: <see cref="Count"/> ticks from index <see cref="First"/>,
/// tick i at i × <see cref="Spacing"/> local units from the object along x (or y when
/// <see cref="Vertical"/>), long at every <see cref="MajorEvery"/>-th, middling at every
/// <see cref="MiddleEvery"/>-th, with optional number labels. Only the ticks on screen (and inside
/// <see cref="Window"/>, when set) are drawn, so a strip of thousands costs what is visible.
/// </summary>
[SceneComponent("tick_scale")]
public sealed class TickScale : Renderer2D
{
    /// <summary>Most ticks one scale may have (a strip of 20,000 millimetres is 20 m long).</summary>
    public const int MaxCount = 20_000;

    /// <summary>Farthest a first index may be from 0, so that no tick index overflows.</summary>
    public const int MaxFirst = 1_000_000;

    [SceneField]
    [SceneRange(0, MaxCount)]
    public int Count = 11;

    /// <summary>Index of the first tick; may be negative (a strip that runs on below its zero).</summary>
    [SceneField]
    [SceneRange(-MaxFirst, MaxFirst)]
    public int First;

    /// <summary>Local units from one tick to the next.</summary>
    [SceneField]
    public float Spacing = 1f;

    [SceneField]
    public float MinorLength = 0.3f;

    [SceneField]
    public float MiddleLength = 0.45f;

    [SceneField]
    public float MajorLength = 0.6f;

    /// <summary>Every n-th tick is middling (0: none).</summary>
    [SceneField]
    public int MiddleEvery = 5;

    /// <summary>Every n-th tick is long (0: none).</summary>
    [SceneField]
    public int MajorEvery = 10;

    /// <summary>Line thickness in local units (drawn at least one pixel wide).</summary>
    [SceneField]
    public float Thickness = 0.03f;

    [SceneField]
    public Color Color = new(0.1f, 0.1f, 0.1f);

    /// <summary>Ticks laid out along the local y axis instead of x.</summary>
    [SceneField]
    public bool Vertical;

    [SceneField]
    public TickDirection Direction = TickDirection.Up;

    /// <summary>A label at every n-th tick (0: no labels).</summary>
    [SceneField]
    public int LabelEvery;

    /// <summary>Label of tick i: <see cref="LabelStart"/> + <see cref="LabelStep"/> × (i / <see cref="LabelEvery"/>).</summary>
    [SceneField]
    public float LabelStart;

    [SceneField]
    public float LabelStep = 1f;

    /// <summary>Above 0, tick indices wrap at this count before labelling (a thimble's 0 … 45, 0 …).</summary>
    [SceneField]
    public int LabelModulo;

    /// <summary>Label font height in local units.</summary>
    [SceneField]
    public float LabelSize = 0.3f;

    /// <summary>Local units between a tick's end and its label.</summary>
    [SceneField]
    public float LabelGap = 0.08f;

    [SceneField]
    public Color LabelColor = new(0.1f, 0.1f, 0.1f);

    [SceneField]
    public bool LabelBold;

    /// <summary>When set, only ticks whose base lies inside this UI element's rectangle are drawn (a window onto a strip).</summary>
    [SceneField]
    public SceneObject? Window;

    private string[] _labels = [];
    private int _labelFirst;
    private (int First, int Count, int Every, float Start, float Step, int Modulo) _labelKey = (0, -1, 0, 0f, 0f, 0);

    /// <summary>Local units of tick <paramref name="index"/>'s base along the scale's axis.</summary>
    public float LocalOffset(int index) => index * Spacing;

    /// <summary>World position of tick <paramref name="index"/>'s base: where a reading is taken.</summary>
    public Vector3 TickWorld(int index)
    {
        float along = LocalOffset(index);
        Vector3 s = Transform.LossyScale;
        Vector3 p = Transform.Position;
        return Vertical ? new Vector3(p.X, p.Y + (along * s.Y), p.Z) : new Vector3(p.X + (along * s.X), p.Y, p.Z);
    }

    /// <summary>The length of tick <paramref name="index"/> in local units: major, middle or minor.</summary>
    public float LengthOf(int index)
    {
        if (MajorEvery > 0 && Mod(index, MajorEvery) == 0)
        {
            return MajorLength;
        }

        return MiddleEvery > 0 && Mod(index, MiddleEvery) == 0 ? MiddleLength : MinorLength;
    }

    /// <summary>The label text of tick <paramref name="index"/>, or null when it has none.</summary>
    public string? LabelOf(int index)
    {
        if (LabelEvery <= 0 || Mod(index, LabelEvery) != 0 || index < First || index >= First + Math.Min(Count, MaxCount))
        {
            return null;
        }

        EnsureLabels();
        return _labels[(index - _labelFirst) / LabelEvery];
    }

    public override bool TryGetScreenBounds(Camera camera, out RectF bounds)
    {
        if (Count <= 0)
        {
            bounds = default;
            return true;
        }

        Vector3 s = Transform.LossyScale;
        float along = (Vertical ? s.Y : s.X) * Spacing;
        float across = Vertical ? s.X : s.Y;
        float reach = (MathF.Max(MajorLength, MathF.Max(MiddleLength, MinorLength)) + LabelGap + (LabelEvery > 0 ? LabelSize * 4f : 0f)) * MathF.Abs(across);
        float a0 = First * along;
        float a1 = (First + Count - 1) * along;
        float lo = MathF.Min(a0, a1) - (LabelEvery > 0 ? LabelSize * 2f * MathF.Abs(across) : 0f) - (Thickness * MathF.Abs(along));
        float hi = MathF.Max(a0, a1) + (LabelEvery > 0 ? LabelSize * 2f * MathF.Abs(across) : 0f) + (Thickness * MathF.Abs(along));
        Vector3 p = Transform.Position;
        Vector3 c = Vertical
            ? new Vector3(p.X, p.Y + ((lo + hi) / 2f), p.Z)
            : new Vector3(p.X + ((lo + hi) / 2f), p.Y, p.Z);
        Vector2 size = Vertical ? new Vector2(2f * reach, hi - lo) : new Vector2(hi - lo, 2f * reach);
        bounds = camera.WorldBoxToScreen(c, size);
        return true;
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        if (Count <= 0)
        {
            return;
        }

        Vector3 s = Transform.LossyScale;
        float ppu = camera.PixelsPerUnit;
        Vector3 origin3 = camera.WorldToScreen(Transform.Position);
        var origin = new Vector2(origin3.X, origin3.Y);

        // Screen steps: along the axis per index, across it per local unit of tick length.
        Vector2 step = Vertical ? new Vector2(0f, -Spacing * s.Y * ppu) : new Vector2(Spacing * s.X * ppu, 0f);
        Vector2 across = Direction switch
        {
            TickDirection.Up => new Vector2(0f, -s.Y * ppu),
            TickDirection.Down => new Vector2(0f, s.Y * ppu),
            TickDirection.Left => new Vector2(-s.X * ppu, 0f),
            _ => new Vector2(s.X * ppu, 0f),
        };
        float unit = MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y)) * ppu;
        float thickness = MathF.Max(1f, Thickness * unit);

        // Visible range along the axis: the viewport, narrowed to the window's rectangle.
        float lo = 0f;
        float hi = Vertical ? camera.ViewportHeight : camera.ViewportWidth;
        if (Window?.GetComponent<UiElement>() is { } window)
        {
            RectF w = window.ScreenRect(camera);
            lo = MathF.Max(lo, Vertical ? w.Y : w.X);
            hi = MathF.Min(hi, Vertical ? w.Bottom : w.Right);
        }

        float o = Vertical ? origin.Y : origin.X;
        float d = Vertical ? step.Y : step.X;
        int from = First;
        // The loader refuses more; a count set from code is held to the same bound.
        int to = First + Math.Min(Count, MaxCount) - 1;
        if (MathF.Abs(d) > 1e-6f)
        {
            // Labels reach past their tick: keep a margin so one half in view is still drawn, unless a window cuts it.
            float margin = Window is null ? (LabelSize * 3f * unit) + thickness : 0f;
            float i0 = (lo - margin - o) / d;
            float i1 = (hi + margin - o) / d;
            from = Math.Max(from, (int)MathF.Ceiling(MathF.Min(i0, i1)));
            to = Math.Min(to, (int)MathF.Floor(MathF.Max(i0, i1)));
        }

        Color color = Color.Multiply(DrawTint);
        Color labelColor = LabelColor.Multiply(DrawTint);
        float labelPx = LabelSize * MathF.Abs(Vertical ? s.X : s.Y) * ppu;
        bool labels = LabelEvery > 0 && labelPx >= 1f;
        if (labels)
        {
            EnsureLabels();
        }

        Vector2 dir = Vector2.Normalize(across);
        for (int i = from; i <= to; i++)
        {
            Vector2 a = origin + (step * i);
            float length = LengthOf(i);
            Vector2 b = a + (across * length);
            renderer.Line(a, b, thickness, color);
            if (labels && Mod(i, LabelEvery) == 0)
            {
                string text = _labels[(i - _labelFirst) / LabelEvery];
                Vector2 m = renderer.Measure(text, labelPx, LabelBold);
                Vector2 at = b + (dir * (LabelGap * unit));
                Vector2 topLeft = Direction switch
                {
                    TickDirection.Up => new Vector2(at.X - (m.X / 2f), at.Y - labelPx),
                    TickDirection.Down => new Vector2(at.X - (m.X / 2f), at.Y),
                    TickDirection.Left => new Vector2(at.X - m.X, at.Y - (labelPx / 2f)),
                    _ => new Vector2(at.X, at.Y - (labelPx / 2f)),
                };
                renderer.Text(text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), labelPx, labelColor, LabelBold);
            }
        }
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Formats every label once; again only when the labelling fields change.</summary>
    private void EnsureLabels()
    {
        var key = (First, Count, LabelEvery, LabelStart, LabelStep, LabelModulo);
        if (key == _labelKey)
        {
            return;
        }

        _labelKey = key;
        int every = Math.Max(1, LabelEvery);
        int first = First + Mod(-First, every);
        _labelFirst = first;
        int last = First + Math.Min(Count, MaxCount) - 1;
        int n = first > last ? 0 : ((last - first) / every) + 1;
        _labels = new string[n];
        for (int k = 0; k < n; k++)
        {
            int index = first + (k * every);
            int wrapped = LabelModulo > 0 ? Mod(index, LabelModulo) : index;
            float value = LabelStart + (LabelStep * (wrapped / every));
            _labels[k] = NumberFormat(value);
        }
    }

    // Scale numbers are part of the picture: the same digits in every culture.
    private static string NumberFormat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
