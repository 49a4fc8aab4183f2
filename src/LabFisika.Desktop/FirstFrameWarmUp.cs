using System.Reflection;
using System.Runtime.CompilerServices;

namespace LabFisika.Desktop;

/// <summary>
/// The code between the window's opening and its first frame, made ready on the start-up helper
/// once its own work is done, while the window is still opening: each method's ahead-compiled code
/// looked up and its fix-ups resolved (the types it uses loaded), so the main thread does not do
/// that work between the window and the first frame. Only a head start: a type missing here is
/// made ready where it is first used, as before.
/// </summary>
internal static class FirstFrameWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    // Their static initialisers touch no window: they may run on this thread.
    private static readonly Type[] s_types =
    [
        typeof(DesktopHost), typeof(RaylibRenderer), typeof(ShapeBatch), typeof(FontCache), typeof(FontCache.Atlas),
        typeof(RaylibGlyphPages), typeof(TextSizeProbe), typeof(DamageTracker), typeof(FrameSignature), typeof(SubBufferPresent),
        typeof(ColourClear), typeof(FrameDrawDecision), typeof(FramePacer), typeof(WindowPlace), typeof(RaylibInputSource),
        typeof(Engine.Rendering.DrawList),
    ];

    /// <summary>Makes the methods ready; the count made.</summary>
    public static int Run()
    {
        // Compiled wholly ahead, there are no fix-ups to resolve: all of it is ready.
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return 0;
        }

        int made = 0;
        foreach (Type type in s_types)
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (MethodInfo method in type.GetMethods(Declared))
            {
                if (method.IsAbstract || method.ContainsGenericParameters)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    made++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
                {
                    // Left to be made where first called.
                }
            }
        }

        return made;
    }
}
