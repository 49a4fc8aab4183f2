/*
 * Draws filled and outlined rectangles and rings through Raylib's immediate calls, keeping no
 * state of its own. Outlines are put together from bars and quarter rings, and curves get a
 * segment count that grows with the square root of the radius.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RectF = LabFisika.Engine.Basics.RectF;

namespace LabFisika.Desktop;

/// <summary>Shapes from Raylib's own polygons, for a driver that cannot run the antialiasing shader.</summary>
internal static class PlainShapes
{
    public static void FillRect(in RectF rect, float radius, Color c)
    {
        var rec = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rec, c);
            return;
        }

        float half = MathF.Min(rect.Width, rect.Height) / 2f;
        // Raylib takes roundness as a fraction of half the shorter side: radius 10 on a 100 by 40
        // box gives 10 / 20 = 0.5.
        Raylib.DrawRectangleRounded(rec, radius / half, CornerSegments(radius), c);
    }

    public static void StrokeRect(in RectF rect, float r, float t, Color c)
    {
        float x = rect.X;
        float y = rect.Y;
        float w = rect.Width;
        float h = rect.Height;
        r = r < 0.5f ? 0f : r;

        // Straight parts, then the corner arcs; the pieces tile without overlapping, so a
        // translucent outline has no darker seams.
        float m = MathF.Max(r, t);
        Rect(x + r, y, w - (2 * r), t, c);
        Rect(x + r, y + h - t, w - (2 * r), t, c);
        Rect(x, y + m, t, h - (2 * m), c);
        Rect(x + w - t, y + m, t, h - (2 * m), c);
        if (r <= 0f)
        {
            return;
        }

        // An outline thicker than its radius leaves a gap between each corner arc and the side
        // bar. With r = 4 and t = 6 the left bar starts at y + 6 but the arc ends at y + 4, so a 4
        // by 2 patch fills it.
        if (t > r)
        {
            Rect(x, y + r, r, t - r, c);
            Rect(x + w - r, y + r, r, t - r, c);
            Rect(x, y + h - t, r, t - r, c);
            Rect(x + w - r, y + h - t, r, t - r, c);
        }

        // At 0 the quarter ring becomes a full quarter disc.
        float inner = MathF.Max(r - t, 0f);
        int segments = CornerSegments(r);
        // Angles run clockwise on screen from the right, since y points down: 180 to 270 is the
        // top left.
        Raylib.DrawRing(new Vector2(x + r, y + r), inner, r, 180f, 270f, segments, c);
        Raylib.DrawRing(new Vector2(x + w - r, y + r), inner, r, 270f, 360f, segments, c);
        Raylib.DrawRing(new Vector2(x + w - r, y + h - r), inner, r, 0f, 90f, segments, c);
        Raylib.DrawRing(new Vector2(x + r, y + h - r), inner, r, 90f, 180f, segments, c);
    }

    public static void Ring(Vector2 center, float inner, float outer, Color c)
    {
        // Outer radius 50 gives π × 10 = 31.4, so 32 segments.
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2f * outer)), 12, 256);
        if (inner <= 0f)
        {
            Raylib.DrawCircleSector(center, outer, 0f, 360f, segments, c);
        }
        else
        {
            Raylib.DrawRing(center, inner, outer, 0f, 360f, segments, c);
        }
    }

    // Enough pieces that the polygon's edge stays within half a pixel of the true arc.
    private static int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2f * radius) / 4f), 2, 64);

    private static void Rect(float x, float y, float w, float h, Color c)
    {
        // Bars with no length left are skipped: height 10, t = 5 and r = 0 leave the sides 0 high.
        if (w > 0 && h > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), c);
        }
    }
}
