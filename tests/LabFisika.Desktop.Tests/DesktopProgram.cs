using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace LabFisika.Desktop.Tests;

/// <summary>The built desktop program, started as a child process the way a user starts it.</summary>
public static class DesktopProgram
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    /// <summary>LabFisika.Desktop.dll, as the build recorded it in this assembly.</summary>
    public static string DllPath { get; } = Locate();

    /// <summary>Runs the program to its end; a run that hangs is killed and fails the test.</summary>
    public static RunResult Run(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using Process p = Start(args, display, environment);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(s_timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the program did not end within {s_timeout.TotalSeconds} s; stderr:\n{stderr}");
        }

        // Drains the asynchronous readers.
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Starts the program and leaves it running; output goes to the caller's readers. A null value in <paramref name="environment"/> removes the variable.</summary>
    public static Process Start(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };

        // A suite started under nohup, or in the background of a script, ignores SIGINT and SIGHUP,
        // and a child inherits that: the program must get them as a user's terminal sends them.
        string program = Published ?? DotnetHost();
        if (s_defaultSignals.Value)
        {
            info.FileName = EnvTool;
            info.ArgumentList.Add("--default-signal=INT,HUP,TERM");
            info.ArgumentList.Add(program);
        }
        else
        {
            info.FileName = program;
        }

        if (Published is null)
        {
            info.ArgumentList.Add(DllPath);
        }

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
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        return Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
    }

    private const string EnvTool = "/usr/bin/env";

    /// <summary>
    /// A published program (its executable) that the tests run instead of the build's, from
    /// LABFISIKA_TEST_PROGRAM: the same tests for a build compiled another way.
    /// </summary>
    private static string? Published { get; } = Environment.GetEnvironmentVariable("LABFISIKA_TEST_PROGRAM") is { Length: > 0 } p ? Path.GetFullPath(p) : null;

    // GNU env resets signal dispositions before it executes the program; elsewhere it starts as is.
    private static readonly Lazy<bool> s_defaultSignals = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(EnvTool))
        {
            return false;
        }

        try
        {
            using Process p = Process.Start(new ProcessStartInfo(EnvTool, ["--default-signal=INT", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    private static string Locate()
    {
        string? path = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopProgram")?.Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new FileNotFoundException($"the desktop program was not built where the build said ('{path}')");
        }

        return path;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        return "dotnet";
    }
}

public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
}
