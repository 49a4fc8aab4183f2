using System.Diagnostics;
using System.Globalization;

namespace LabFisika.Bench;

/// <summary>
/// The program and the bare window, published the way the README says (ReadyToRun, framework
/// dependent), and a display to run them on: $DISPLAY, or an Xvfb of our own.
/// </summary>
internal static class Published
{
    /// <summary>
    /// Joins the system prefix and the lower-case architecture, such as linux-x64, for the -r
    /// option of publish.
    /// </summary>
    public static string Rid { get; } = (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx-" : "linux-")
        + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    // One folder per checkout, so benchmarks of two worktrees running side by side never publish over each other.
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "labfisika-bench-published-"
        + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Paths.RepoRoot())))[..12].ToLowerInvariant());

    /// <summary>Publishes <paramref name="project"/> into a folder of its own and returns the path of its executable.</summary>
    public static string Publish(string root, string project, string name, params string[] extra)
    {
        string output = Path.Combine(Folder, name);
        // Compiled apart too: a composite image left in the default obj folder by another publish
        // (an archive, an experiment) would otherwise be picked up and the program would abort at start.
        string[] args = ["publish", Path.Combine(root, project), "-c", "Release", "-r", Rid, "--self-contained", "false",
            "-p:IntermediateOutputPath=obj/bench/", "-p:OutputPath=bin/bench/", "-o", output, "-v", "q", "--nologo", .. extra];
        RunToEnd("dotnet", args);
        string exe = Path.Combine(output, Path.GetFileName(project) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        return File.Exists(exe) ? exe : throw new FileNotFoundException($"publishing {project} made no {exe}");
    }

    /// <summary>
    /// Published as the release archive of this system is: on Linux the framework and the program
    /// compiled wholly ahead into one native executable; elsewhere as <see cref="PublishComposite"/>.
    /// </summary>
    public static string PublishArchived(string root, string project, string name) =>
        !OperatingSystem.IsLinux() ? PublishComposite(root, project, name)
            : PublishApart(root, project, name, "aot", "-p:PublishAot=true", "-p:PublishReadyToRun=false");

    /// <summary>Self-contained, the framework and the program compiled ahead together into one ReadyToRun image (the Windows archive).</summary>
    public static string PublishComposite(string root, string project, string name) =>
        PublishApart(root, project, name, "composite", "-p:PublishReadyToRunComposite=true");

    private static string PublishApart(string root, string project, string name, string kind, params string[] extra)
    {
        string output = Path.Combine(Folder, name);
        string[] args = ["publish", Path.Combine(root, project), "-c", "Release", "-r", Rid, "--self-contained", "true", .. extra,
            // Compiled apart: a framework-dependent publish after this one must not pick up its files.
            $"-p:IntermediateOutputPath=obj/{kind}/", $"-p:OutputPath=bin/{kind}/", "-o", output, "-v", "q", "--nologo"];
        RunToEnd("dotnet", args);
        string exe = Path.Combine(output, Path.GetFileName(project) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        return File.Exists(exe) ? exe : throw new FileNotFoundException($"publishing {project} made no {exe}");
    }

    public static void RunToEnd(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach ((string k, string v) in env ?? new Dictionary<string, string>())
        {
            // Adds to or overrides the inherited environment; other variables stay as they are.
            psi.Environment[k] = v;
        }

        using Process p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}");
        }
    }

    public static double Median(IEnumerable<double> values)
    {
        double[] v = [.. values.Order()];
        // An empty input gives NaN; an even count averages the middle two, so 1, 2, 3, 4 gives
        // 2.5.
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>$DISPLAY, or a private Xvfb big enough for 1920x1080 windows.</summary>
    public sealed class Display : IDisposable
    {
        private readonly Process? _xvfb;

        public Display()
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current))
            {
                Name = current;
                return;
            }

            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Xvfb picks a free display itself and writes its number to descriptor 1, the
            // redirected standard output.
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            _xvfb = Process.Start(psi)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            // Error output is read and dropped, because a full pipe would block the server.
            _xvfb.BeginErrorReadLine();
            // Blocks until the number arrives; 99 becomes the name :99, and end of output means
            // the server quit.
            string? line = _xvfb.StandardOutput.ReadLine();
            Name = ":" + int.Parse(line ?? throw new InvalidOperationException("Xvfb did not start"), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }

        public string Name { get; }

        public void Dispose()
        {
            // Null when an existing display was reused, which must be left running.
            if (_xvfb is not null)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
                _xvfb.Dispose();
            }
        }
    }
}
