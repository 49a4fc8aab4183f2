using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// What differs between the systems the program runs on, chosen here once: where the preferences and
/// the log live, and how a checked URL reaches the system's handler. The engine sees only its platform
/// services.
/// </summary>
public sealed class DesktopPlatform
{
    private readonly Func<string> _dataDir;

    private DesktopPlatform(string name, IUrlLauncher urls, Func<string> dataDir)
    {
        Name = name;
        Urls = urls;
        _dataDir = dataDir;
    }

    public static DesktopPlatform Current { get; } = OperatingSystem.IsWindows() ? Windows : OperatingSystem.IsMacOS() ? MacOS : Linux;

    public static DesktopPlatform Linux => new("linux", new OpenerProgramLauncher("xdg-open"), XdgConfigDir);

    public static DesktopPlatform MacOS => new("macos", new OpenerProgramLauncher("open"), XdgConfigDir);

    /// <summary>%APPDATA%\LabFisika: the roaming application data, which follows the user.</summary>
    public static DesktopPlatform Windows => new(
        "windows",
        new WindowsUrlLauncher(),
        () => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "LabFisika"));

    public string Name { get; }

    public IUrlLauncher Urls { get; }

    /// <summary>The folder of the preferences and the log when no --data-dir is given.</summary>
    public string DefaultDataDir() => _dataDir();

    /// <summary>The URL opener the scenes' links go through: the one check, then this system's launcher.</summary>
    public IUrlOpener UrlOpener(ILog log) => new SystemUrlOpener(log, Urls);

    private static string XdgConfigDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "labfisika");
    }
}
