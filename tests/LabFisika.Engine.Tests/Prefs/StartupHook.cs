// The crash test needs a separate process it can kill. Rather than a second project that every
// way of running the tests would have to build first, the child is this test assembly itself,
// started with this class as a .NET startup hook: the runtime calls Initialize before the
// (empty) generated Main, and only when the crash test asks for it.
#pragma warning disable CA1050 // The runtime only looks for a StartupHook type outside any namespace.
internal static class StartupHook
#pragma warning restore CA1050
{
    public static void Initialize()
    {
        string? folder = Environment.GetEnvironmentVariable(LabFisika.Engine.Tests.Prefs.CrashChild.FolderVariable);
        if (folder is not null)
        {
            LabFisika.Engine.Tests.Prefs.CrashChild.Run(folder);
        }
    }
}
