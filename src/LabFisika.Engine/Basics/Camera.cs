using System.Numerics;

namespace LabFisika.Engine.Basics;

/// <summary>
/// The scene's orthographic main camera. World y is up, screen y is down; the camera looks
/// along +z, so depth is the world z minus the camera's z.
/// </summary>
public sealed class Camera
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Vector3 Position { get; set; } = new(0, 0, -10);

    public Color Background { get; set; } = new(0.06f, 0.14f, 0.25f);

    public float ViewportWidth { get; private set; } = 1280;

    public float ViewportHeight { get; private set; } = 720;

    /// <summary>Where the camera's centre lands on screen, from the viewport's middle (a magnifier's lens).</summary>
    public Vector2 ScreenOffset { get; set; }

    public float Aspect => ViewportWidth / ViewportHeight;

    public float PixelsPerUnit => ViewportHeight / (2f * OrthographicSize);

    /// <summary>Takes another camera's view, as the starting point of a zoomed copy.</summary>
    public void CopyFrom(Camera other)
    {
        OrthographicSize = other.OrthographicSize;
        Position = other.Position;
        Background = other.Background;
        ScreenOffset = other.ScreenOffset;
        SetViewport(other.ViewportWidth, other.ViewportHeight);
    }

    public void SetViewport(float width, float height)
    {
        ViewportWidth = Math.Max(1f, width);
        ViewportHeight = Math.Max(1f, height);
    }

    /// <summary>World point to screen pixels; z of the result is the depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector3(
            ((world.X - Position.X) * ppu) + (ViewportWidth / 2f) + ScreenOffset.X,
            (ViewportHeight / 2f) + ScreenOffset.Y - ((world.Y - Position.Y) * ppu),
            world.Z - Position.Z);
    }

    /// <summary>Screen pixels plus depth (in z) back to a world point.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        return new Vector3(
            ((screen.X - (ViewportWidth / 2f) - ScreenOffset.X) / ppu) + Position.X,
            (((ViewportHeight / 2f) + ScreenOffset.Y - screen.Y) / ppu) + Position.Y,
            Position.Z + screen.Z);
    }

    /// <summary>A world-space box (centre and size) as a screen rectangle.</summary>
    public RectF WorldBoxToScreen(Vector3 center, Vector2 size)
    {
        float ppu = PixelsPerUnit;
        Vector3 c = WorldToScreen(center);
        float w = MathF.Abs(size.X) * ppu;
        float h = MathF.Abs(size.Y) * ppu;
        return new RectF(c.X - (w / 2f), c.Y - (h / 2f), w, h);
    }
}
