/*
 * Starts the program through /bin/sh so that its stdout and stderr can be pointed at /dev/full,
 * where writes fail, or closed outright. Runs supplies command lines that end without a window,
 * and the second test does a short window run on the fixture's display. Both go through
 * RunRedirected, which returns the exit code and what reached the shell's own stderr. Since the
 * console shows nothing, the results are read from the exit code, the log and the state dump.
 */
using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>A console that cannot be written (a full disk, a closed descriptor) changes nothing about the run.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ConsoleFailureTests(WindowFixture fixture)
{
    /// <summary>
    /// Two redirects times four command lines give eight cases, each with the code a working
    /// console would give: 0 for help and a passing check, 2 for a bad option or a missing content
    /// folder.
    /// </summary>
    public static TheoryData<string, string, int> Runs()
    {
        var data = new TheoryData<string, string, int>();
        foreach (string redirect in new[] { ">/dev/full 2>/dev/full", ">&- 2>&-" })
        {
            data.Add(redirect, "--help", 0);
            data.Add(redirect, "--bogus", 2);
            data.Add(redirect, "--check", 0);
            data.Add(redirect, "--check --content /tidak/ada", 2);
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void A_console_that_cannot_be_written_leaves_the_exit_code_as_it_is(string redirect, string commandLine, int exit)
    {
        Skip.IfNot(File.Exists("/dev/full") && File.Exists("/bin/sh"), "needs /dev/full and /bin/sh");
        using var dir = new TempFolder();

        (int code, string stderr) = RunRedirected(redirect, [.. commandLine.Split(' '), "--data-dir", dir.File("data")], display: null);

        Assert.True(code == exit, $"exit {code}, expected {exit}; stderr:\n{stderr}");
    }

    [SkippableTheory]
    [InlineData(">/dev/full 2>/dev/full")]
    [InlineData(">&- 2>&-")]
    public void A_window_run_with_no_console_logs_its_problems_and_writes_its_dump(string redirect)
    {
        Skip.IfNot(File.Exists("/dev/full") && File.Exists("/bin/sh"), "needs /dev/full and /bin/sh");
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        // A damaged preference file: reported at start, echoed to the console.
        dir.Write("data/prefs.json", "{ rusak");
        (int code, string stderr) = RunRedirected(
            redirect,
            ["--scene", "main", "--frames", "5", "--data-dir", dir.File("data"), "--dump-state", dir.File("akhir.json")],
            display);

        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        Assert.True(File.Exists(dir.File("akhir.json")), "no state dump");
        // The damaged preference file cannot be reported on the console here, so the log is where
        // the message has to be found.
        string log = File.ReadAllText(Path.Combine(dir.File("data"), "labfisika.log"));
        Assert.Contains("is damaged", log, StringComparison.Ordinal);
        Assert.Contains("ending (FramesDone) after 5 frames", log, StringComparison.Ordinal);
    }

    /// <summary>The program with its stdout and stderr redirected by a shell; stderr of the shell itself is kept.</summary>
    private static (int Code, string Stderr) RunRedirected(string redirect, IEnumerable<string> args, string? display)
    {
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        // The redirect is inserted as shell syntax, while the program and its arguments pass
        // through "$@" and are not split or expanded. exec replaces the shell, so the exit code
        // and the process to kill are the program's own.
        info.ArgumentList.Add($"exec \"$@\" {redirect}");
        // The first argument after the command text becomes $0. Without this one, the dotnet path
        // would take that place and be missing from "$@".
        info.ArgumentList.Add("sh");
        info.ArgumentList.Add(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        info.ArgumentList.Add(DesktopProgram.DllPath);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            info.Environment["DISPLAY"] = display;
        }

        info.Environment.Remove("WAYLAND_DISPLAY");
        using Process p = Process.Start(info)!;
        // Both pipes are drained from the start, so a full one cannot block the child. The text
        // from stdout is not used.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }

        p.WaitForExit();
        return (p.ExitCode, stderr.Result);
    }
}
