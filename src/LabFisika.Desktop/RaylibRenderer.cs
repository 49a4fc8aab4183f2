using System.Numerics;
using System.Text;
using LabFisika.Engine.Rendering;
using Raylib_cs;
using EColor = LabFisika.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace LabFisika.Desktop;

/// <summary>
/// Draws the engine's shapes and text with Raylib. Outlines lie inside their shape's edge, so a
/// stroked shape never grows past its fill. Nothing here allocates once the atlases in use exist.
/// </summary>
public sealed unsafe class RaylibRenderer(FontCache fonts) : IRenderer
{
    // Null-terminated UTF-8 of the text being drawn or measured; grows, never shrinks.
    private byte[] _utf8 = new byte[512];

    public FontCache Fonts { get; } = fonts;

    public void Flush()
    {
    }

    public void Dispose()
    {
    }

    public void Clear(EColor background)
    {
        Fonts.BeginFrame();
        Raylib.ClearBackground(ToRaylib(background));
    }

    public void FillRect(in RectF rect, float cornerRadius, EColor color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0)
        {
            return;
        }

        float half = MathF.Min(rect.Width, rect.Height) / 2f;
        float radius = Math.Clamp(cornerRadius, 0f, half);
        var rec = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rec, ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRounded(rec, radius / half, CornerSegments(radius), ToRaylib(color));
    }

    public void StrokeRect(in RectF rect, float cornerRadius, float thickness, EColor color)
    {
        float w = rect.Width;
        float h = rect.Height;
        float half = MathF.Min(w, h) / 2f;
        float t = MathF.Min(thickness, half);
        if (w <= 0 || h <= 0 || t <= 0 || color.A <= 0)
        {
            return;
        }

        RColor c = ToRaylib(color);
        float x = rect.X;
        float y = rect.Y;
        float r = Math.Clamp(cornerRadius, 0f, half);
        if (r < 0.5f)
        {
            r = 0f;
        }

        // Straight parts first, then the corner arcs; the pieces tile without overlapping, so a
        // translucent outline has no darker seams.
        float m = MathF.Max(r, t);
        DrawRect(x + r, y, w - (2 * r), t, c);
        DrawRect(x + r, y + h - t, w - (2 * r), t, c);
        DrawRect(x, y + m, t, h - (2 * m), c);
        DrawRect(x + w - t, y + m, t, h - (2 * m), c);
        if (r <= 0f)
        {
            return;
        }

        if (t > r)
        {
            DrawRect(x, y + r, r, t - r, c);
            DrawRect(x + w - r, y + r, r, t - r, c);
            DrawRect(x, y + h - t, r, t - r, c);
            DrawRect(x + w - r, y + h - t, r, t - r, c);
        }

        float inner = MathF.Max(r - t, 0f);
        int segments = CornerSegments(r);
        Raylib.DrawRing(new Vector2(x + r, y + r), inner, r, 180f, 270f, segments, c);
        Raylib.DrawRing(new Vector2(x + w - r, y + r), inner, r, 270f, 360f, segments, c);
        Raylib.DrawRing(new Vector2(x + w - r, y + h - r), inner, r, 0f, 90f, segments, c);
        Raylib.DrawRing(new Vector2(x + r, y + h - r), inner, r, 90f, 180f, segments, c);
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (radius <= 0 || color.A <= 0)
        {
            return;
        }

        Raylib.DrawCircleSector(center, radius, 0f, 360f, CircleSegments(radius), ToRaylib(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, EColor color)
    {
        if (radius <= 0 || thickness <= 0 || color.A <= 0)
        {
            return;
        }

        float inner = MathF.Max(radius - thickness, 0f);
        Raylib.DrawRing(center, inner, radius, 0f, 360f, CircleSegments(radius), ToRaylib(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, EColor color)
    {
        if (color.A <= 0)
        {
            return;
        }

        Raylib.DrawLineEx(from, to, MathF.Max(thickness, 1f), ToRaylib(color));
    }

    public void Text(string text, Vector2 topLeft, float sizePx, EColor color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0 || color.A <= 0)
        {
            return;
        }

        int atlas = FontCache.AtlasSize(sizePx);
        Font font = Fonts.Get(atlas, bold);
        float drawSize = sizePx > FontCache.MaxSize ? sizePx : atlas;
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        fixed (byte* p = Encode(text))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, at, drawSize, 0f, ToRaylib(color));
        }
    }

    public Vector2 Measure(string text, float sizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0)
        {
            return new Vector2(0, MathF.Max(sizePx, 0));
        }

        int atlas = FontCache.AtlasSize(sizePx);
        Font font = Fonts.Get(atlas, bold);
        float drawSize = sizePx > FontCache.MaxSize ? sizePx : atlas;
        fixed (byte* p = Encode(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, drawSize, 0f);
        }
    }

    public static RColor ToRaylib(EColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    // Enough pieces that the polygon's edge stays within half a pixel of the true circle.
    private static int CircleSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2f * radius)), 12, 256);

    private static int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2f * radius) / 4f), 2, 64);

    private static void DrawRect(float x, float y, float w, float h, RColor c)
    {
        if (w > 0 && h > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), c);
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
