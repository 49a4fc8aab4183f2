using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Whether a window can be opened at all. When GLFW cannot reach the display or finds no OpenGL on
/// it, Raylib's InitWindow crashes instead of returning, and the bundled library hides GLFW's error
/// callback; so on X11 everything the window needs is tried first and a failure is reported plainly.
/// The check's connection stays open until the window exists: closing the only client of an X server
/// makes it reset, and a window opened during the reset fails.
/// </summary>
public sealed unsafe class DisplayCheck : IDisposable
{
    private const int Attempts = 3;

    private readonly nint _connection;
    private readonly delegate* unmanaged<nint, int> _close;

    private DisplayCheck(nint connection, delegate* unmanaged<nint, int> close)
    {
        _connection = connection;
        _close = close;
    }

    /// <summary>
    /// Connects to the display and checks it offers OpenGL; on success the connection is held by the
    /// returned object until it is disposed, on failure <paramref name="problem"/> says why.
    /// </summary>
    public static DisplayCheck? TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayCheck(0, null);
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no X display: DISPLAY is not set";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
        {
            problem = "libX11.so.6 is not installed";
            return null;
        }

        var closeDisplay = (delegate* unmanaged<nint, int>)close;
        nint connection = 0;
        for (int attempt = 1; attempt <= Attempts && connection == 0; attempt++)
        {
            connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0 && attempt < Attempts)
            {
                // A server that has just lost its last client resets and refuses for a moment.
                Thread.Sleep(60);
            }
        }

        if (connection == 0)
        {
            problem = $"the X display '{display}' cannot be reached or refuses the connection";
            return null;
        }

        var check = new DisplayCheck(connection, closeDisplay);
        problem = GlxProblem(connection, display);
        if (problem is not null)
        {
            check.Dispose();
            return null;
        }

        return check;
    }

    public void Dispose()
    {
        if (_connection != 0)
        {
            _ = _close(_connection);
        }
    }

    private static string? GlxProblem(nint connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
        {
            return "libGL.so.1 (OpenGL for X11) is not installed";
        }

        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out nint query))
        {
            return "the OpenGL library has no GLX";
        }

        int error, ev;
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &error, &ev) == 0)
        {
            return $"the X display '{display}' offers no OpenGL (GLX)";
        }

        return null;
    }
}
