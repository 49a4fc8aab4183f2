using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Puts a variable into the C library's own environment, where native libraries such as Mesa read
/// it (the runtime keeps a copy of its own). Called from module initialisers before Main, so it
/// passes C strings it makes itself: marshalling strings would compile a stub before Main.
/// </summary>
internal static unsafe partial class CLibraryEnvironment
{
    /// <summary>Sets <paramref name="name"/> unless the C library's environment already has it (a value the user set wins).</summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            byte* n = stackalloc byte[name.Length + 1];
            byte* v = stackalloc byte[value.Length + 1];
            _ = setenv(Ascii(name, n), Ascii(value, v), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such C library: no Mesa reading it either.
        }
    }

    // The names and values are ASCII constants of this program.
    private static byte* Ascii(string s, byte* into)
    {
        for (int i = 0; i < s.Length; i++)
        {
            into[i] = (byte)s[i];
        }

        into[s.Length] = 0;
        return into;
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv")]
    private static partial int setenv(byte* name, byte* value, int overwrite);
}
