using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Mesa's software rasteriser compiles every shader variant with LLVM, and its IR optimisation
/// passes are most of the LLVM code a run touches: skipping them (<c>GALLIVM_PERF=nopt</c>) keeps
/// about 2 MiB less resident for the whole run, with the same pixels and no slower drawing for
/// shaders as short as ours (the machine code is still optimised). Like the rasteriser's thread
/// count it must be in the C library's environment before the window is created, so it is set
/// when this program's code is first entered; a value the user set is kept.
/// </summary>
public static class ShaderCompileOptions
{
    /// <summary>Mesa's own variable.</summary>
    public const string Variable = "GALLIVM_PERF";

    /// <summary>What is set when the variable is not.</summary>
    public const string NoOptimisationPasses = "nopt";

    [ModuleInitializer]
    internal static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return;
        }

        try
        {
            // Not overwriting: a value put in the C library's environment some other way wins too.
            _ = setenv(Variable, NoOptimisationPasses, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such C library: no llvmpipe to tell either.
        }
    }

    [DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
