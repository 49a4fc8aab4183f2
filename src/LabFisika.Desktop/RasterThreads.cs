using System.Runtime.CompilerServices;

namespace LabFisika.Desktop;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe) starts. By default it starts one per
/// core and wakes all of them for every flush, however few pixels it has to draw; a frame that
/// patches a few per cent of the window then spends more on the waking than on the drawing. Two
/// still draw a whole 1920x1080 frame in about a sixtieth of a second; one does not. The variable
/// must be in the C library's environment before the window is created (the runtime's own copy
/// is not what Mesa reads), so it is set when this program's code is first entered, before any
/// thread of ours runs. A value the user set is kept, and drawing every frame whole keeps Mesa's
/// default.
/// </summary>
public static class RasterThreads
{
    /// <summary>Mesa's own variable.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads for a program that redraws only what changed.</summary>
    public const int Patching = 2;

    /// <summary>The value to set, or null to leave the variable as it is.</summary>
    public static string? Choose(Func<string, string?> environment) =>
        environment(Variable) is not null || environment(FrameDrawDecision.EveryFrameVariable) == "1"
            ? null
            : PatchingText;

    // Spelled out rather than formatted: this runs before the window opens, where touching a
    // culture would load the globalization libraries on the main thread.
    private const string PatchingText = "2";

    [ModuleInitializer]
    internal static void Apply()
    {
        if (Choose(Environment.GetEnvironmentVariable) is { } value)
        {
            CLibraryEnvironment.SetDefault(Variable, value);
        }
    }
}
