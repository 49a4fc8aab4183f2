using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib carries on after GLFW fails to reach the display
/// and then crashes, so on Linux the X server is tried first and a missing one is reported plainly.
/// </summary>
public static unsafe class DisplayCheck
{
    public static bool TryCheck(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no X display: DISPLAY is not set";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
        {
            problem = "libX11.so.6 is not installed";
            return false;
        }

        nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
        {
            problem = $"the X display '{display}' cannot be reached";
            return false;
        }

        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        return true;
    }
}
