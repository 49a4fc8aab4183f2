using System.Runtime.CompilerServices;

namespace LabFisika.Desktop;

/// <summary>
/// Mesa's software rasteriser compiles every shader variant with LLVM; skipping its IR
/// optimisation passes (<c>GALLIVM_PERF=nopt</c>) touches less of LLVM's code and keeps about
/// 2 MiB less resident for the whole run, with the same pixels (the machine code is still
/// optimised). The shading costs a little more: a few per cent of a frame that patches what
/// changed, more of one drawn whole, so drawing every frame whole keeps Mesa's default. Like the
/// rasteriser's thread count it must be in the C library's environment before the window is
/// created, so it is set when this program's code is first entered; a value the user set is kept.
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
        if (Environment.GetEnvironmentVariable(Variable) is null
            && Environment.GetEnvironmentVariable(FrameDrawDecision.EveryFrameVariable) != "1")
        {
            CLibraryEnvironment.SetDefault(Variable, NoOptimisationPasses);
        }
    }
}
