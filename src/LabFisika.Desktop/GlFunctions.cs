/*
 * Turns an OpenGL function name into an address: Find makes a zero-terminated byte copy, Lookup
 * hands it to the platform's own resolver, and the copy is freed whatever happens. Callers must
 * test for 0 before calling through the result.
 */
using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>OpenGL entry points that Raylib does not wrap, looked up in the driver once the window's context exists.</summary>
internal static unsafe class GlFunctions
{
    /// <summary>The entry point's address, or 0 when the driver has none.</summary>
    public static nint Find(string name)
    {
        byte* ascii = (byte*)NativeMemory.Alloc((nuint)name.Length + 1);
        try
        {
            for (int i = 0; i < name.Length; i++)
            {
                // The cast keeps only the low byte, so names must be plain ASCII.
                ascii[i] = (byte)name[i];
            }

            ascii[name.Length] = 0;
            return Lookup(name, ascii);
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
        finally
        {
            NativeMemory.Free(ascii);
        }
    }

    private static nint Lookup(string name, byte* ascii)
    {
        if (OperatingSystem.IsWindows())
        {
            // wglGetProcAddress answers for the context current on the calling thread, so one must
            // be current here.
            return NativeLibrary.TryLoad("opengl32.dll", out nint wgl) && NativeLibrary.TryGetExport(wgl, "wglGetProcAddress", out nint get)
                ? ((delegate* unmanaged<byte*, nint>)get)(ascii)
                : 0;
        }

        if (OperatingSystem.IsMacOS())
        {
            // The framework exports its functions by name, so the byte copy goes unused.
            return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out nint gl)
                && NativeLibrary.TryGetExport(gl, name, out nint f) ? f : 0;
        }

        return NativeLibrary.TryLoad("libGL.so.1", out nint lib) && NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out nint glx)
            ? ((delegate* unmanaged<byte*, nint>)glx)(ascii)
            : 0;
    }
}
