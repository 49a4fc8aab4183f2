using System.Runtime.InteropServices;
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
            nint bind = Proc("glBindFramebuffer");
            nint blit = Proc("glBlitFramebuffer");
            if (bind != 0 && blit != 0)
            {
                s_bind = (delegate* unmanaged<int, uint, void>)bind;
                s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
            }
        }

        return s_bind != null && s_blit != null;
    }

    private static nint Proc(string name)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return NativeLibrary.TryLoad("opengl32.dll", out nint wgl) && NativeLibrary.TryGetExport(wgl, "wglGetProcAddress", out nint get)
                    ? ((delegate* unmanaged<byte*, nint>)get)(Ascii(name))
                    : 0;
            }

            if (OperatingSystem.IsMacOS())
            {
                return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out nint gl)
                    && NativeLibrary.TryGetExport(gl, name, out nint f) ? f : 0;
            }

            return NativeLibrary.TryLoad("libGL.so.1", out nint lib) && NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out nint glx)
                ? ((delegate* unmanaged<byte*, nint>)glx)(Ascii(name))
                : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    // Leaked on purpose: two short names, looked up once.
    private static byte* Ascii(string name)
    {
        byte* p = (byte*)NativeMemory.Alloc((nuint)name.Length + 1);
        for (int i = 0; i < name.Length; i++)
        {
            p[i] = (byte)name[i];
        }

        p[name.Length] = 0;
        return p;
    }
}
