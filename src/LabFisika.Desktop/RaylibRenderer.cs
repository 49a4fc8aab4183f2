using System.Numerics;
using System.Text;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using Raylib_cs;
using EColor = LabFisika.Engine.Basics.Color;
using RColor = Raylib_cs.Color;

namespace LabFisika.Desktop;

/// <summary>
/// Draws the engine's shapes and text with Raylib. Shapes and glyphs go into one
/// <see cref="ShapeBatch"/> in draw order, antialiased by their shader; call <see cref="Flush"/>
/// once everything of a frame is drawn. Outlines lie inside their shape's edge, so a stroked shape
/// never grows past its fill. Nothing here allocates once the atlases in use exist.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, ITextExtent, IDisposable
{
    private static RaylibRenderer? s_current;

    private readonly ShapeBatch? _batch;

    // Null-terminated UTF-8 of the text being measured; grows, never shrinks.
    private byte[] _utf8 = new byte[512];

    // Drawing is held inside this rectangle too (a damaged part of the picture), when set.
    private bool _limited;
    private PixelRect _limit;
    private int _limitedPasses;

    /// <param name="fonts">The atlases text is drawn from.</param>
    /// <param name="smooth">False draws with Raylib's plain shapes, without the antialiasing shader.</param>
    public RaylibRenderer(FontCache fonts, bool smooth = true)
    {
        Fonts = fonts;
        _batch = smooth ? ShapeBatch.TryCreate() : null;

        // The shader reads a glyph's coverage from one channel; Raylib's own text drawing needs white and alpha.
        fonts.OneChannel = _batch is not null;
        s_current = this;
    }

    public FontCache Fonts { get; }

    /// <summary>Whether shapes are drawn by the antialiasing shader (false when the driver could not compile it).</summary>
    public bool Smooth => _batch is not null;

    /// <summary>Draws what the current renderer still holds, e.g. before reading the screen back.</summary>
    public static void FlushCurrent() => s_current?.Flush();

    /// <summary>
    /// Makes the glyphs the scene's text needs at <paramref name="width"/> x
    /// <paramref name="height"/> now, so its first drawn frame does not wait for them. Nothing is drawn.
    /// </summary>
    public void Prepare(SceneRuntime runtime, int width, int height)
    {
        var probe = new TextSizeProbe(this);
        runtime.Draw(probe, width, height);
        foreach (((int size, bool bold), HashSet<int> codepoints) in probe.Glyphs)
        {
            FontCache.Atlas atlas = Fonts.GetAtlas(size, bold);
            foreach (int cp in codepoints)
            {
                _ = atlas.Glyph(cp);
            }
        }
    }

    /// <summary>Draws everything collected so far; call before EndDrawing and before any other drawing state changes.</summary>
    public void Flush() => _batch?.Flush();

    public void Dispose()
    {
        _batch?.Dispose();
        if (s_current == this)
        {
            s_current = null;
        }
    }

    public void Clear(EColor background)
    {
        // One frame however many damaged parts it is drawn in.
        if (_limitedPasses <= 1)
        {
            Fonts.BeginFrame();
        }

        Flush();
        ColourClear.Clear(ToRaylib(background));
    }

    /// <summary>
    /// Holds everything drawn from now on, the clear included, inside <paramref name="rect"/> as
    /// well as inside each clip; null lifts it. Flushes what is batched first.
    /// </summary>
    public void Limit(PixelRect? rect)
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        _limited = rect is not null;
        _limit = rect ?? default;
        _limitedPasses = _limited ? _limitedPasses + 1 : 0;
        Scissor(_limited, _limit);
    }

    public void SetClip(bool enabled, in RectF rect)
    {
        // Scissor changes apply to what is drawn after them: flush what is batched so far.
        Flush();
        Rlgl.DrawRenderBatchActive();
        if (!enabled)
        {
            Scissor(_limited, _limit);
            return;
        }

        PixelRect clip = PixelRect.Around(rect);
        Scissor(true, _limited ? clip.Intersect(_limit) : clip);
    }

    /// <summary>While drawing a damaged part, a call wholly outside it is left out: the scissor would drop all it draws.</summary>
    private bool Outside(in PixelRect bounds) => _limited && bounds.Intersect(_limit).IsEmpty;

    private static void Scissor(bool on, in PixelRect r)
    {
        if (!on)
        {
            Raylib.EndScissorMode();
            return;
        }

        Raylib.BeginScissorMode(r.X0, r.Y0, Math.Max(0, r.X1 - r.X0), Math.Max(0, r.Y1 - r.Y0));
    }

    public void FillRect(in RectF rect, float cornerRadius, EColor color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0 || Outside(DamageTracker.RectBounds(rect)))
        {
            return;
        }

        var half = new Vector2(rect.Width / 2f, rect.Height / 2f);
        float radius = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, half.Y));
        if (_batch is null)
        {
            PlainShapes.FillRect(rect, radius, ToRaylib(color));
            return;
        }

        _batch.Fill(new Vector2(rect.X + half.X, rect.Y + half.Y), Vector2.UnitX, half, radius, ToRaylib(color));
    }

    public void StrokeRect(in RectF rect, float cornerRadius, float thickness, EColor color)
    {
        var half = new Vector2(rect.Width / 2f, rect.Height / 2f);
        float t = MathF.Min(thickness, MathF.Min(half.X, half.Y));
        if (rect.Width <= 0 || rect.Height <= 0 || t <= 0 || color.A <= 0 || Outside(DamageTracker.RectBounds(rect)))
        {
            return;
        }

        float radius = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, half.Y));
        if (_batch is null)
        {
            PlainShapes.StrokeRect(rect, radius, t, ToRaylib(color));
            return;
        }

        _batch.Outline(new Vector2(rect.X + half.X, rect.Y + half.Y), half, radius, t, ToRaylib(color));
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (radius <= 0 || color.A <= 0 || Outside(DamageTracker.Circle(center, radius)))
        {
            return;
        }

        if (_batch is null)
        {
            PlainShapes.Ring(center, 0f, radius, ToRaylib(color));
            return;
        }

        _batch.Fill(center, Vector2.UnitX, new Vector2(radius, radius), radius, ToRaylib(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, EColor color)
    {
        if (radius <= 0 || thickness <= 0 || color.A <= 0 || Outside(DamageTracker.Circle(center, radius)))
        {
            return;
        }

        float t = MathF.Min(thickness, radius);
        if (_batch is null)
        {
            PlainShapes.Ring(center, radius - t, radius, ToRaylib(color));
            return;
        }

        _batch.Outline(center, new Vector2(radius, radius), radius, t, ToRaylib(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, EColor color)
    {
        float length = Vector2.Distance(from, to);
        if (color.A <= 0 || length <= 0 || Outside(DamageTracker.LineBounds(from, to, thickness)))
        {
            return;
        }

        float t = MathF.Max(thickness, 1f);
        if (_batch is null)
        {
            Raylib.DrawLineEx(from, to, t, ToRaylib(color));
            return;
        }

        _batch.Fill((from + to) / 2f, (to - from) / length, new Vector2(length / 2f, t / 2f), 0f, ToRaylib(color));
    }

    public void Text(string text, Vector2 topLeft, float sizePx, EColor color, bool bold) =>
        Text(text, topLeft, sizePx, color, bold, false);

    /// <summary>The bundled font has no italic face: italic is the upright glyphs slanted about the baseline.</summary>
    public void Text(string text, Vector2 topLeft, float sizePx, EColor color, bool bold, bool italic)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0 || color.A <= 0 || (_limited && Outside(DamageTracker.TextBounds(TextExtent(text, topLeft, sizePx, bold, italic)))))
        {
            return;
        }

        int size = FontCache.AtlasSize(sizePx);
        FontCache.Atlas atlas = Fonts.GetAtlas(size, bold);
        float drawSize = sizePx > FontCache.MaxSize ? sizePx : size;

        // Whole pixels: an atlas drawn at its own size then maps each texel onto one pixel.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (_batch is null)
        {
            fixed (byte* p = Encode(text))
            {
                Raylib.DrawTextEx(atlas.Font, (sbyte*)p, at, drawSize, 0f, ToRaylib(color));
            }

            return;
        }

        Glyphs(atlas, text, at, drawSize, ToRaylib(color), italic ? ItalicSlant : 0f);
    }

    /// <summary>The box of the glyph quads <see cref="Text"/> draws, laid out the same way (slanted when italic).</summary>
    public RectF TextExtent(string text, Vector2 topLeft, float sizePx, bool bold, bool italic)
    {
        int size = FontCache.AtlasSize(sizePx);
        FontCache.Atlas atlas = Fonts.GetAtlas(size, bold);
        float drawSize = sizePx > FontCache.MaxSize ? sizePx : size;
        float scale = drawSize / atlas.BaseSize;
        float pad = atlas.Padding;
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        float x = at.X;
        float y = at.Y;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float slant = italic ? ItalicSlant : 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontCache.CodepointAt(text, ref i);

            if (cp == '\n')
            {
                x = at.X;
                y += drawSize + FontCache.LineSpacing;
                continue;
            }

            ref readonly FontCache.GlyphSlot glyph = ref atlas.Glyph(cp);
            Rectangle rec = glyph.Rec;
            float left = x + ((glyph.OffsetX - pad) * scale);
            float top = y + ((glyph.OffsetY - pad) * scale);
            float bottom = top + ((rec.Height + (2f * pad)) * scale);

            // The slant moves a quad's top edge right and its bottom edge left of the baseline.
            float baseline = y + (drawSize * 0.8f);
            float topShift = slant * (baseline - top);
            float bottomShift = slant * (baseline - bottom);
            x0 = MathF.Min(x0, left + MathF.Min(topShift, bottomShift));
            y0 = MathF.Min(y0, top);
            x1 = MathF.Max(x1, left + ((rec.Width + (2f * pad)) * scale) + MathF.Max(topShift, bottomShift));
            y1 = MathF.Max(y1, bottom);
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }

        return x1 < x0 ? new RectF(at.X, at.Y, 0, 0) : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public Vector2 Measure(string text, float sizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0)
        {
            return new Vector2(0, MathF.Max(sizePx, 0));
        }

        int size = FontCache.AtlasSize(sizePx);
        FontCache.Atlas atlas = Fonts.GetAtlas(size, bold);
        float drawSize = sizePx > FontCache.MaxSize ? sizePx : size;

        return atlas.Measure(text, drawSize);
    }

    // About 11 degrees, as the usual oblique faces lean.
    private const float ItalicSlant = 0.2f;

    public static RColor ToRaylib(EColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    // Lays glyphs out as Raylib's text drawing does (same advances, padding and line step), so
    // what Measure reports is what is drawn.
    private void Glyphs(FontCache.Atlas atlas, string text, Vector2 at, float drawSize, RColor color, float slant = 0f)
    {
        float scale = drawSize / atlas.BaseSize;
        float pad = atlas.Padding;
        float x = at.X;
        float y = at.Y;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontCache.CodepointAt(text, ref i);

            if (cp == '\n')
            {
                x = at.X;
                y += drawSize + FontCache.LineSpacing;
                continue;
            }

            ref readonly FontCache.GlyphSlot glyph = ref atlas.Glyph(cp);
            Rectangle rec = glyph.Rec;

            // A glyph with nothing to draw has no texture: its quad would cover empty texels only.
            if (cp != ' ' && cp != '\t' && glyph.Texture != 0)
            {
                float tw = glyph.TextureWidth;
                float th = glyph.TextureHeight;
                var dst = new Rectangle(
                    x + ((glyph.OffsetX - pad) * scale),
                    y + ((glyph.OffsetY - pad) * scale),
                    (rec.Width + (2f * pad)) * scale,
                    (rec.Height + (2f * pad)) * scale);
                var uv0 = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
                var uv1 = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
                _batch!.Glyph(glyph.Texture, dst, uv0, uv1, color, atlas.OneChannel, slant, y + (drawSize * 0.8f));
            }

            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
    }

    private byte[] Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max)
        {
            _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }
}
