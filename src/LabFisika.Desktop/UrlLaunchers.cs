using System.ComponentModel;
using System.Diagnostics;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>Hands an already checked absolute URL to the system's default handler; called off the main thread.</summary>
public interface IUrlLauncher
{
    /// <summary>What the log calls it.</summary>
    string Name { get; }

    void Launch(string checkedUrl, ILog log);
}

/// <summary>
/// Linux (xdg-open) and macOS (open): the URL is the opener's one argument, in the argument vector,
/// never through a shell.
/// </summary>
public sealed class OpenerProgramLauncher(string program) : IUrlLauncher
{
    public string Name => program;

    public void Launch(string checkedUrl, ILog log)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(checkedUrl);
        try
        {
            using Process? p = Process.Start(info);
            if (p is null)
            {
                log.Warn($"'{program}' did not start for '{checkedUrl}'");
                return;
            }

            log.Info($"opening '{checkedUrl}' with {program}");
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                log.Warn($"'{program}' exited with {p.ExitCode} for '{checkedUrl}'");
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warn($"cannot open '{checkedUrl}': {program} is not available ({e.Message})");
        }
    }
}
