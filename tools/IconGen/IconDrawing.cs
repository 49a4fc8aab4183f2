namespace LabFisika.IconGen;

/// <summary>
/// The application icon as shapes on a unit square: a pendulum swinging on a dark-blue tile, the
/// colours of the lessons' title screen. Every size is drawn from the same shapes, 4×4 samples a pixel.
/// </summary>
public static class IconDrawing
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    private const int Grid = 4;

    private static readonly (float X, float Y) s_pivot = (0.5f, 0.2f);
    private static readonly (float X, float Y) s_bob = Swing(0.36f, 0.52f);

    /// <summary>RGBA pixels, straight alpha, rows top to bottom.</summary>
    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Grid; sy++)
                {
                    for (int sx = 0; sx < Grid; sx++)
                    {
                        float u = (x + ((sx + 0.5f) / Grid)) / size;
                        float v = (y + ((sy + 0.5f) / Grid)) / size;
                        (float cr, float cg, float cb, float ca) = Sample(u, v, size);
                        r += cr * ca;
                        g += cg * ca;
                        b += cb * ca;
                        a += ca;
                    }
                }

                int i = ((y * size) + x) * 4;
                float n = Grid * Grid;
                rgba[i + 3] = ToByte(a / n);
                if (a > 0)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }
            }
        }

        return rgba;
    }

    /// <summary>The colour at one point, painted back to front; alpha 0 outside the tile.</summary>
    private static (float R, float G, float B, float A) Sample(float u, float v, int size)
    {
        if (!InRoundedSquare(u, v, 0.03f, 0.2f))
        {
            return (0, 0, 0, 0);
        }

        // Night blue, lighter towards the top.
        (float r, float g, float b) = Mix((0.13f, 0.27f, 0.50f), (0.06f, 0.13f, 0.25f), v);

        // Small sizes get thicker lines so that the pendulum still reads.
        float px = 1f / size;
        float line = MathF.Max(0.035f, 1.6f * px);

        // The swing's path, faint.
        float arcR = Distance(s_pivot, s_bob);
        float d = Distance(s_pivot, (u, v));
        float angle = MathF.Atan2(u - s_pivot.X, v - s_pivot.Y);
        if (MathF.Abs(d - arcR) < line * 0.45f && MathF.Abs(angle) < 0.7f && size >= 32)
        {
            (r, g, b) = Mix((r, g, b), (0.55f, 0.70f, 0.95f), 0.55f);
        }

        // The support bar and the string.
        if (MathF.Abs(v - s_pivot.Y) < line * 0.8f && MathF.Abs(u - 0.5f) < 0.24f)
        {
            (r, g, b) = (0.92f, 0.94f, 0.98f);
        }

        if (SegmentDistance((u, v), s_pivot, s_bob) < line * 0.5f)
        {
            (r, g, b) = (0.92f, 0.94f, 0.98f);
        }

        // The bob: the title's yellow, with a light spot.
        float bobR = 0.13f;
        float db = Distance(s_bob, (u, v));
        if (db < bobR)
        {
            (r, g, b) = (0.95f, 0.79f, 0.30f);
            if (Distance((s_bob.X - (0.05f), s_bob.Y - 0.05f), (u, v)) < bobR * 0.35f)
            {
                (r, g, b) = (1f, 0.93f, 0.68f);
            }
        }

        return (r, g, b, 1f);
    }

    private static (float X, float Y) Swing(float angle, float length) =>
        (s_pivot.X + (MathF.Sin(angle) * length), s_pivot.Y + (MathF.Cos(angle) * length));

    private static bool InRoundedSquare(float u, float v, float margin, float radius)
    {
        float lo = margin + radius, hi = 1 - margin - radius;
        float dx = MathF.Max(MathF.Max(lo - u, u - hi), 0);
        float dy = MathF.Max(MathF.Max(lo - v, v - hi), 0);
        return u >= margin && u <= 1 - margin && v >= margin && v <= 1 - margin && ((dx * dx) + (dy * dy)) <= radius * radius;
    }

    private static float Distance((float X, float Y) a, (float X, float Y) b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private static float SegmentDistance((float X, float Y) p, (float X, float Y) a, (float X, float Y) b)
    {
        float vx = b.X - a.X, vy = b.Y - a.Y;
        float t = Math.Clamp((((p.X - a.X) * vx) + ((p.Y - a.Y) * vy)) / ((vx * vx) + (vy * vy)), 0, 1);
        return Distance(p, (a.X + (t * vx), a.Y + (t * vy)));
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
