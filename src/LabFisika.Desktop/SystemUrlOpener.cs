using System.ComponentModel;
using System.Diagnostics;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Hands http, https and mailto URLs to the system's opener. The URL is passed as one argument,
/// never through a shell, and the opener is started off the main thread. Problems are logged.
/// </summary>
public sealed class SystemUrlOpener(ILog log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!TryValidate(url, out string? checkedUrl))
        {
            log.Warn($"URL refused (only http, https and mailto are opened): '{url}'");
            return;
        }

        string opener = OpenerProgram();
        _ = Task.Run(() => Start(opener, checkedUrl));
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

    private static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer";
        }

        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }

    private void Start(string opener, string url)
    {
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        try
        {
            using Process? p = Process.Start(info);
            if (p is null)
            {
                log.Warn($"'{opener}' did not start for '{url}'");
                return;
            }

            log.Info($"opening '{url}' with {opener}");
            p.WaitForExit();
            // explorer exits with 1 even when it opened the URL.
            if (p.ExitCode != 0 && !OperatingSystem.IsWindows())
            {
                log.Warn($"'{opener}' exited with {p.ExitCode} for '{url}'");
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warn($"cannot open '{url}': {opener} is not available ({e.Message})");
        }
    }
}
