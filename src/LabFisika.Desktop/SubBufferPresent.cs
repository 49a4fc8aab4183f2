using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Puts parts of the window's back buffer on screen without a swap (GLX_MESA_copy_sub_buffer).
/// The back buffer is then never swapped away: it keeps the picture on screen from frame to
/// frame, so a frame need only repaint, and copy out, the rectangles that changed. After a swap
/// its content would be undefined, and this driver does not report a buffer's age. Where the
/// extension is missing there is none of this, and every drawn frame is drawn in full and swapped.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly nint _display;
    private readonly nint _drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private SubBufferPresent(nint display, nint drawable, nint copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
    }

    /// <summary>The window's presenter, looked up with its context current; null where the driver has no such copy.</summary>
    public static SubBufferPresent? TryStart()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libGL.so.1", out nint gl)
            || !NativeLibrary.TryLoad("libX11.so.6", out nint x11)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out nint getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out nint getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out nint extensions)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out nint defaultScreen))
        {
            return null;
        }

        nint display = ((delegate* unmanaged<nint>)getDisplay)();
        nint drawable = ((delegate* unmanaged<nint>)getDrawable)();
        if (display == 0 || drawable == 0)
        {
            return null;
        }

        int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        string? list = Marshal.PtrToStringAnsi(((delegate* unmanaged<nint, int, nint>)extensions)(display, screen));
        if (list is null || !list.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
        {
            return null;
        }

        nint copy = GlFunctions.Find("glXCopySubBufferMESA");
        return copy == 0 ? null : new SubBufferPresent(display, drawable, copy);
    }

    /// <summary>Copies <paramref name="r"/> (window pixels, y down) of the back buffer to the screen; flushes the drawing first.</summary>
    public void Copy(in PixelRect r, int windowHeight)
    {
        if (r.IsEmpty)
        {
            return;
        }

        // GLX counts rows from the bottom.
        _copy(_display, _drawable, r.X0, windowHeight - r.Y1, r.X1 - r.X0, r.Y1 - r.Y0);
    }
}
