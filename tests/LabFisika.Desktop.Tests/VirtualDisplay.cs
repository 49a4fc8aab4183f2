using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// A display for the window tests: $DISPLAY when set, else a private Xvfb on a free display number,
/// stopped with the fixture. Without either, <see cref="SkipReason"/> says why the tests skip.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
        : this(Environment.GetEnvironmentVariable("DISPLAY"), [])
    {
    }

    private VirtualDisplay(string? current, string[] serverArgs)
    {
        if (!string.IsNullOrEmpty(current))
        {
            Display = current;
            return;
        }

        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "window tests need an X display: none is set and Xvfb is only used on Linux";
            return;
        }

        string? xvfb = FindXvfb();
        if (xvfb is null)
        {
            SkipReason = "window tests need an X display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }

        try
        {
            _xvfb = StartXvfb(xvfb, serverArgs, out string display);
            Display = display;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            SkipReason = $"window tests need an X display: Xvfb did not start ({e.Message})";
        }
    }

    /// <summary>The display to give the program, e.g. ":99"; null when the tests skip.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    /// <summary>An Xvfb of its own, started with <paramref name="serverArgs"/>, whatever $DISPLAY is.</summary>
    public static VirtualDisplay Private(params string[] serverArgs) => new(null, serverArgs);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
    }

    private static string? FindXvfb()
    {
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return dirs.Append("/usr/bin").Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
    }

    private static Process StartXvfb(string xvfb, string[] serverArgs, out string display)
    {
        // -displayfd picks a free display number itself and writes it once the server is ready.
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(serverArgs))
        {
            info.ArgumentList.Add(a);
        }

        Process p = Process.Start(info) ?? throw new InvalidOperationException("no process");
        Task<string> errors = p.StandardError.ReadToEndAsync();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.WaitForExit();
            string why = errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result.Trim() : "";
            p.Dispose();
            throw new InvalidOperationException($"it reported no display number. {why}");
        }

        display = $":{number}";
        return p;
    }
}
