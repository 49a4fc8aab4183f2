using System.ComponentModel;
using System.Diagnostics;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Windows: the checked URL goes to the shell's own lookup of the scheme's registered handler
/// (ShellExecuteEx with the URL as the file, no arguments). No command line is built here: a handler's
/// own command puts the URL where its "%1" stands, and the URL, escaped absolute form of http, https or
/// mailto, carries no quote or space to step out of it. Starting explorer or cmd with the URL instead
/// would hand it to a program that reads switches and separators (commas, '&amp;') out of its text.
/// </summary>
public sealed class WindowsUrlLauncher : IUrlLauncher
{
    public string Name => "the shell's default handler";

    public void Launch(string checkedUrl, ILog log)
    {
        // The shell would run a file given here: only a URL with an accepted scheme may arrive.
        if (!Uri.TryCreate(checkedUrl, UriKind.Absolute, out Uri? uri)
            || uri.Scheme is not ("http" or "https" or "mailto")
            || uri.AbsoluteUri != checkedUrl)
        {
            log.Warn($"URL refused: '{checkedUrl}' is not a checked absolute URL");
            return;
        }

        var info = new ProcessStartInfo { FileName = checkedUrl, UseShellExecute = true };
        try
        {
            // A handler that is already running takes the URL over DDE and no process comes back.
            using Process? p = Process.Start(info);
            log.Info($"opening '{checkedUrl}' with {Name}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warn($"cannot open '{checkedUrl}': no handler took it ({e.Message})");
        }
    }
}
