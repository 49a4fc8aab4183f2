using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Reads the window's picture as it is shown. With 4x MSAA, Mesa's software driver (Xvfb) hands
/// glReadPixels the unresolved samples, so a direct read loses the smoothing; blitting the window
/// into a plain framebuffer first resolves it, on every driver.
/// </summary>
public static unsafe class MultisampleResolve
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const uint GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;

    private static bool s_looked;
    private static delegate* unmanaged<int, uint, void> s_bind;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> s_blit;

    /// <summary>The window's current picture, resolved, bottom row last; false when the driver's entry points are missing.</summary>
    public static bool TryRead(out Image image)
    {
        image = default;
        if (!Lookup())
        {
            return false;
        }

        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        RenderTexture2D target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            return false;
        }

        try
        {
            s_bind(GlReadFramebuffer, 0);
            s_bind(GlDrawFramebuffer, target.Id);
            s_blit(0, 0, w, h, 0, 0, w, h, GlColorBufferBit, GlNearest);
            s_bind(GlFramebuffer, 0);
            image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            return image.Width == w && image.Height == h;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static bool Lookup()
    {
        if (!s_looked)
        {
            s_looked = true;
            nint bind = GlFunctions.Find("glBindFramebuffer");
            nint blit = GlFunctions.Find("glBlitFramebuffer");
            if (bind != 0 && blit != 0)
            {
                s_bind = (delegate* unmanaged<int, uint, void>)bind;
                s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
            }
        }

        return s_bind != null && s_blit != null;
    }
}
