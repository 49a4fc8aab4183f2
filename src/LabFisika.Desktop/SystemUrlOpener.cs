using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Hands the URLs that <see cref="UrlPolicy"/> accepts to the system's opener through this system's
/// launcher, off the main thread. Refusals and problems are logged.
/// </summary>
public sealed class SystemUrlOpener(ILog log, IUrlLauncher launcher) : IUrlOpener
{
    public void Open(string url)
    {
        if (!UrlPolicy.Admit(url, log, out string? checkedUrl))
        {
            return;
        }

        _ = Task.Run(() => launcher.Launch(checkedUrl, log));
    }
}
