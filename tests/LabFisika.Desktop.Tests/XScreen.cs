using System.Runtime.InteropServices;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// Reads pixels off the X server's own screen through libX11: what the window really shows,
/// without asking the program for a screenshot (which would make it draw).
/// </summary>
public sealed partial class XScreen : IDisposable
{
    /// <summary>
    /// A set bit for each plane, so that XGetImage returns the pixel values unmasked.
    /// </summary>
    private const ulong AllPlanes = ulong.MaxValue;
    private const int ZPixmap = 2;

    // The last X error, kept by our handler: Xlib's default one ends the whole process (the test host).
    private static int s_lastError;

    private readonly IntPtr _display;
    private readonly IntPtr _root;

    private unsafe XScreen(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        XSetErrorHandler(&OnError);
        Width = XDisplayWidth(display, 0);
        Height = XDisplayHeight(display, 0);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A connection to <paramref name="display"/>, or null and why not.</summary>
    public static XScreen? TryOpen(string display, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "reads the X screen through libX11 on Linux only";
            return null;
        }

        try
        {
            // This is the first call into libX11, so a missing library shows up here as
            // DllNotFoundException and is turned into a reason below.
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
            {
                why = $"libX11 could not connect to '{display}'";
                return null;
            }

            return new XScreen(d);
        }
        catch (DllNotFoundException e)
        {
            why = $"libX11 is not installed (apt-get install libx11-6): {e.Message}";
            return null;
        }
    }

    /// <summary>The pixels of a rectangle of the screen, 0xRRGGBB, row by row.</summary>
    public uint[] Read(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
        {
            throw new InvalidOperationException($"{width}x{height} at ({x}, {y}) is not inside the {Width}x{Height} screen");
        }

        s_lastError = 0;
        IntPtr image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException($"XGetImage failed for {width}x{height} at ({x}, {y}), X error {s_lastError}");
        }

        try
        {
            var pixels = new uint[width * height];
            for (int row = 0; row < height; row++)
            {
                for (int col = 0; col < width; col++)
                {
                    pixels[(row * width) + col] = (uint)(XGetPixel(image, col, row) & 0xFFFFFF);
                }
            }

            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: type, display, resourceid, serial, then the error code as one byte.
        s_lastError = ((byte*)errorEvent)[(sizeof(int) * 2) + (sizeof(IntPtr) * 2) + sizeof(ulong)];
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
