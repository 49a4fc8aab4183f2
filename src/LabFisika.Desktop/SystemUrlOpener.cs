using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Hands http, https and mailto URLs to the system's opener through this system's launcher, off the
/// main thread. Problems are logged.
/// </summary>
public sealed class SystemUrlOpener(ILog log, IUrlLauncher launcher) : IUrlOpener
{
    public void Open(string url)
    {
        if (!TryValidate(url, out string? checkedUrl))
        {
            log.Warn($"URL refused (only http, https and mailto are opened): '{url}'");
            return;
        }

        _ = Task.Run(() => launcher.Launch(checkedUrl, log));
    }

    /// <summary>An absolute http, https or mailto URL, in its escaped form.</summary>
    public static bool TryValidate(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? checkedUrl)
    {
        checkedUrl = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto)
        {
            return false;
        }

        checkedUrl = uri.AbsoluteUri;
        return true;
    }
}
