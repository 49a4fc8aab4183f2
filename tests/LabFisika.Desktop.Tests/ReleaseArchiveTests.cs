using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The release archives as a school gets them: the Linux one unpacked, installed into a home of its
/// own with install.sh, run from where it went and removed again; the Windows one run under Wine
/// from its unpacked folder. The archives are built by .ci/run (README, "Install"); without them,
/// or without Wine, the tests skip and say so.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ReleaseArchiveTests(WindowFixture fixture)
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void The_Linux_archive_installs_for_the_user_runs_from_there_and_uninstalls_down_to_the_preferences()
    {
        string archive = Archive("linux-x64.tar.gz");
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        string home = dir.File("home");
        Directory.CreateDirectory(home);
        string unpacked = dir.File("unpacked");
        Directory.CreateDirectory(unpacked);
        Run("tar", ["-xzf", archive, "-C", unpacked], home).ShouldSucceed();
        string folder = Path.Combine(unpacked, $"labfisika-{AppVersion.Text}");
        string[] before = Listing(home);

        Run(Path.Combine(folder, "install.sh"), [], home).ShouldSucceed();

        // The menu entry starts the installed program and names the icon the install put in the theme.
        string share = Path.Combine(home, ".local", "share");
        string program = Path.Combine(share, "labfisika", "LabFisika");
        string entry = File.ReadAllText(Path.Combine(share, "applications", "labfisika.desktop"));
        Assert.Contains($"Exec=\"{program}\"", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=labfisika\n", entry, StringComparison.Ordinal);
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "labfisika.png")), $"no {size}px icon in the theme");
        }

        Assert.Equal($"LabFisika {AppVersion.Text}", Run(program, ["--version"], home).ShouldSucceed().Stdout.Trim());

        // From "loading" to "main", the preferences in the user's own folder, a real picture.
        RunResult r = Run(program, ["--frames", "200", "--fixed-dt", "0.02", "--dump-state", dir.File("end.json"), "--screenshot", dir.File("end.png")], home, display);
        r.ShouldSucceed();
        string config = Path.Combine(home, ".config", "labfisika");
        DragExerciseTests.AssertReachedMainWithSoundPreferences(StateDumpFile.Read(dir.File("end.json")), Path.Combine(config, "prefs.json"));
        Assert.True(PngImage.Read(dir.File("end.png")).DistinctColours() > 50, "the screenshot is nearly blank");
        Assert.DoesNotContain("no icon", File.ReadAllText(Path.Combine(config, "labfisika.log")), StringComparison.Ordinal);

        // The window shows the icon, and its class is the one the menu entry names, so a dock matches the two.
        if (XDoTool.Find() is { } xdotool && FindOnPath("xprop") is { } xprop)
        {
            ProcessStartInfo info = Info(program, ["--frames", "1000000", "--data-dir", dir.File("data-icon")], home, display, null);
            info.RedirectStandardOutput = false;
            info.RedirectStandardError = false;
            using Process running = Process.Start(info)!;
            string window = XDoTool.WaitForWindow(xdotool, display, running);
            // The icon is set once the first frame shows: asked for until it is there.
            string props = "";
            for (int attempt = 0; attempt < 100 && !props.Contains("Icon (", StringComparison.Ordinal); attempt++)
            {
                if (attempt > 0)
                {
                    Thread.Sleep(100);
                }

                props = Run(xprop, ["-id", window, "WM_CLASS", "_NET_WM_ICON"], home, display).ShouldSucceed().Stdout;
            }

            Assert.Contains("WM_CLASS(STRING) = \"LabFisika\", \"LabFisika\"", props, StringComparison.Ordinal);
            Assert.Contains("StartupWMClass=LabFisika\n", entry, StringComparison.Ordinal);
            foreach (int size in new[] { 16, 32, 48, 64, 128 })
            {
                Assert.Contains($"Icon ({size} x {size})", props, StringComparison.Ordinal);
            }

            Assert.Equal(0, XDoTool.Kill(running.Id, 15));
            Assert.True(running.WaitForExit(TimeSpan.FromSeconds(60)), "SIGTERM did not end the installed program");
        }

        // Full globalization in the self-contained build: the lesson's numbers follow the culture.
        foreach ((string culture, string shown) in new[] { ("id-ID", "g = 9,8 m/s"), ("en-US", "g = 9.8 m/s") })
        {
            string dump = dir.File($"pascal-{culture}.json");
            Run(program, ["--scene", "hukum_pascal", "--culture", culture, "--frames", "3", "--data-dir", dir.File("data-" + culture), "--dump-state", dump], home, display).ShouldSucceed();
            Assert.Contains(shown, File.ReadAllText(dump), StringComparison.Ordinal);
        }

        using (var drag = new TempFolder())
        {
            DragExerciseTests.PlayDragExercise(args => Run(program, args, home, display), drag);
        }

        // Uninstalled: nothing left but the preferences folder.
        Run(Path.Combine(share, "labfisika", "uninstall.sh"), [], home).ShouldSucceed();
        string[] kept = [.. Listing(home).Except(before)];
        Assert.Equal([".config", ".config/labfisika", .. Listing(config).Select(f => ".config/labfisika/" + f)], kept);
        Assert.True(File.Exists(Path.Combine(config, "prefs.json")));

        // The archive's own uninstall.sh --purge takes the kept preferences later: the home is as it was.
        Run(Path.Combine(folder, "uninstall.sh"), ["--purge"], home).ShouldSucceed();
        Assert.Equal(before, Listing(home));

        // Installed again and uninstalled with --purge at once: the home is as it was.
        Run(Path.Combine(folder, "install.sh"), [], home).ShouldSucceed();
        Run(Path.Combine(share, "labfisika", "uninstall.sh"), ["--purge"], home).ShouldSucceed();
        Assert.Equal(before, Listing(home));
    }

    [SkippableFact]
    public void The_Windows_archive_runs_under_Wine_from_its_unpacked_folder_with_its_data_in_the_roaming_app_data()
    {
        string archive = Archive("win-x64.zip");
        string? wine = FindOnPath("wine") ?? FindOnPath("wine64");
        Skip.If(wine is null, "Wine is not installed (apt-get install wine64 wine; .ci/run does)");
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        ZipFile.ExtractToDirectory(archive, dir.File("unpacked"));
        string exe = Path.Combine(dir.File("unpacked"), $"labfisika-{AppVersion.Text}", "LabFisika.exe");
        var env = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = dir.File("prefix"),
            ["WINEDEBUG"] = "-all",
            // No Mono or Gecko installer: the program brings its own runtime.
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
        };

        try
        {
            RunUnderWine(wine!, exe, dir, display, env);
        }
        finally
        {
            // The prefix's server would linger a few seconds after its last program.
            Run(FindOnPath("wineserver") ?? "wineserver", ["-k"], dir.Path, display, env);
        }
    }

    private static void RunUnderWine(string wine, string exe, TempFolder dir, string display, Dictionary<string, string?> env)
    {
        Run(wine!, ["wineboot", "--init"], dir.Path, display, env).ShouldSucceed();
        Assert.Equal($"LabFisika {AppVersion.Text}", Run(wine!, [exe, "--version"], dir.Path, display, env).ShouldSucceed().Stdout.Trim());

        RunResult r = Run(wine!, [exe, "--frames", "200", "--fixed-dt", "0.02", "--dump-state", WinePath(dir.File("end.json")), "--screenshot", WinePath(dir.File("end.png"))], dir.Path, display, env);
        r.ShouldSucceed();
        string users = Path.Combine(dir.File("prefix"), "drive_c", "users");
        string? data = Directory.EnumerateDirectories(users).Select(u => Path.Combine(u, "AppData", "Roaming", "LabFisika")).FirstOrDefault(Directory.Exists);
        Assert.True(data is not null, $"no LabFisika folder in any user's roaming app data under {users}\n{r}");
        DragExerciseTests.AssertReachedMainWithSoundPreferences(StateDumpFile.Read(dir.File("end.json")), Path.Combine(data!, "prefs.json"));
        Assert.True(File.Exists(Path.Combine(data!, "labfisika.log")), "no log beside the preferences");
        Assert.True(PngImage.Read(dir.File("end.png")).DistinctColours() > 50, "the screenshot is nearly blank");

        // Ctrl+C reaches the program as SIGINT does on Linux (Wine turns the signal into the console's
        // Ctrl+C event): it ends through its ordinary shutdown.
        string logFile = Path.Combine(data!, "labfisika.log");
        int before = File.ReadAllLines(logFile).Length;
        ProcessStartInfo info = Info(wine, [exe, "--frames", "1000000"], dir.Path, display, env);
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        using Process running = Process.Start(info)!;
        // The signals are taken from before the window opens.
        if (XDoTool.Find() is { } xdotool)
        {
            XDoTool.WaitForWindow(xdotool, display, running);
        }
        else
        {
            Assert.True(
                XDoTool.WaitFor(() => File.ReadAllLines(logFile).Skip(before).Any(l => l.Contains("font atlases", StringComparison.Ordinal)), running),
                "the program under Wine never reached its frame loop");
        }

        Assert.Equal(0, XDoTool.Kill(running.Id, 2));
        Assert.True(running.WaitForExit(TimeSpan.FromSeconds(60)), "Ctrl+C did not end the program");
        Assert.Equal(0, running.ExitCode);
        Assert.Contains(File.ReadAllLines(logFile).Skip(before), l => l.Contains("ending on SIGINT", StringComparison.Ordinal));
    }

    /// <summary>The archive of this version in artifacts/ (or $LABFISIKA_ARCHIVES); the test skips without it.</summary>
    private static string Archive(string suffix)
    {
        string folder = Environment.GetEnvironmentVariable("LABFISIKA_ARCHIVES") is { Length: > 0 } given ? given : Path.Combine(RepoRoot(), "artifacts");
        string path = Path.Combine(folder, $"labfisika-{AppVersion.Text}-{suffix}");
        Skip.IfNot(File.Exists(path), $"no archive at {path}: README's \"Install\" section builds it (.ci/run does)");
        return path;
    }

    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "LabFisika.slnx")))
            {
                return d.FullName;
            }
        }

        return AppContext.BaseDirectory;
    }

    /// <summary>
    /// Every file and folder under <paramref name="root"/>, relative, sorted. The sound server's client
    /// and Mesa keep folders of their own there, which are not ours, nor is a .config that holds only them.
    /// </summary>
    private static string[] Listing(string root)
    {
        string[] all = [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith(".config/pulse", StringComparison.Ordinal) && !p.StartsWith(".cache", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];
        return all.Any(p => p.StartsWith(".config/", StringComparison.Ordinal)) ? all : [.. all.Where(p => p != ".config")];
    }

    private static string WinePath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs a program as the user whose home is <paramref name="home"/>: XDG folders unset, so the defaults under that home are used.</summary>
    private static RunResult Run(string file, IEnumerable<string> args, string home, string? display = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        ProcessStartInfo info = Info(file, args, home, display, env);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        p.StandardInput.Close();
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
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', info.ArgumentList)} did not end within {s_timeout.TotalSeconds} s; stderr:\n{stderr}");
        }

        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    private static ProcessStartInfo Info(string file, IEnumerable<string> args, string home, string? display, IReadOnlyDictionary<string, string?>? env)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["HOME"] = home;
        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "WAYLAND_DISPLAY", "DOTNET_ROOT" })
        {
            info.Environment.Remove(v);
        }

        info.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            info.Environment["DISPLAY"] = display;
        }

        foreach ((string k, string? v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                info.Environment.Remove(k);
            }
            else
            {
                info.Environment[k] = v;
            }
        }

        return info;
    }
}

internal static class RunResultChecks
{
    public static RunResult ShouldSucceed(this RunResult r)
    {
        Assert.True(r.ExitCode == 0, r.ToString());
        return r;
    }
}
