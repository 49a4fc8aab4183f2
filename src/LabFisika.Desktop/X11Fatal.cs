using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// The X server gone (it died, or killed our connection: <c>xdotool windowkill</c>) or a protocol
/// error nobody expected (the window destroyed under us: <c>xdotool windowclose</c>): Xlib would
/// end the process at once with exit 1, writing nothing. These handlers, process-wide in Xlib,
/// end it through <see cref="LastResort"/> instead (preferences flushed, what can be written
/// written, the log closed), with exit 1 as Xlib would.
/// </summary>
internal static unsafe class X11Fatal
{
    // A thread other than the main one that meets the error waits this long for the main thread,
    // which meets it too at its next call, to end the run; then it does so itself.
    private static readonly TimeSpan s_mainThreadGrace = TimeSpan.FromSeconds(5);

    private static int s_mainThread;

    /// <summary>Installs the handlers; false where there is no X library.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out nint xlib)
            || !NativeLibrary.TryGetExport(xlib, "XSetIOErrorHandler", out nint setIo)
            || !NativeLibrary.TryGetExport(xlib, "XSetErrorHandler", out nint setError))
        {
            return false;
        }

        s_mainThread = Environment.CurrentManagedThreadId;
        ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)setIo)(&OnIoError);
        ((delegate* unmanaged<delegate* unmanaged<nint, void*, int>, nint>)setError)(&OnError);
        return true;
    }

    [UnmanagedCallersOnly]
    private static int OnIoError(nint display)
    {
        End("the connection to the X server was lost (the server ended or closed the window's connection)");
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, void* error)
    {
        // XErrorEvent on 64-bit systems: error_code at byte 32, request_code at 33.
        byte* e = (byte*)error;
        End(IntPtr.Size == 8 && e is not null
            ? $"the X server reported error {e[32]} on request {e[33]} (the window was probably destroyed)"
            : "the X server reported an error (the window was probably destroyed)");
        return 0;
    }

    private static void End(string why)
    {
        bool elsewhere = Environment.CurrentManagedThreadId != s_mainThread;
        if (elsewhere)
        {
            Thread.Sleep(s_mainThreadGrace);
        }

        LastResort.End(why, elsewhere, 1);
    }
}
