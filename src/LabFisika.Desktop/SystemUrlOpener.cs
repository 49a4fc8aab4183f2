using System.ComponentModel;
using System.Diagnostics;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Hands the URLs that <see cref="UrlPolicy"/> accepts to the system's opener. The URL is passed as
/// one argument, never through a shell, and the opener is started off the main thread. Refusals and
/// problems are logged.
/// </summary>
public sealed class SystemUrlOpener(ILog log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!UrlPolicy.Admit(url, log, out string? checkedUrl))
        {
            return;
        }

        string opener = OpenerProgram();
        _ = Task.Run(() => Start(opener, checkedUrl));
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
