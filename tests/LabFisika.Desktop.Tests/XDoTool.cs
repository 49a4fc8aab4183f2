using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LabFisika.Desktop.Tests;

/// <summary>Real X input for the window tests: xdotool found or the test skipped, run on a display, and a signal sent.</summary>
public static partial class XDoTool
{
    /// <summary>xdotool's path; the test is skipped where it cannot run.</summary>
    public static string Require()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives the window with xdotool");
        string? xdotool = Find();
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        return xdotool!;
    }

    public static string? Find() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool on <paramref name="display"/> and gives what it printed.</summary>
    public static string Run(string xdotool, string display, params string[] args)
    {
        var info = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process x = Process.Start(info)!;
        string output = x.StandardOutput.ReadToEnd();
        x.WaitForExit();
        return output;
    }

    /// <summary>Waits up to a minute for <paramref name="condition"/>, or until the program ends.</summary>
    public static bool WaitFor(Func<bool> condition, Process p)
    {
        var wait = Stopwatch.StartNew();
        while (!condition() && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }

        return condition();
    }

    /// <summary>The program's window id once it shows (the test fails if it never does).</summary>
    public static string WaitForWindow(string xdotool, string display, Process p)
    {
        string window = "";
        Assert.True(
            WaitFor(
                () =>
                {
                    window = Run(xdotool, display, "search", "--onlyvisible", "--name", "^LabFisika$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                    return window.Length > 0;
                },
                p),
            "the window never appeared");
        return window;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);
}
