/*
 * Starts the desktop program with no display and judges it by exit code and output; only the
 * number-format theory calls DesktopOptions.TryParse directly. Exit 0 means a clean check, 1
 * broken content or a window that cannot open, and 2 a refused option, scene name, output path or
 * play script. A run that passes validation here fails at the window with 1, so a 2 proves that
 * the refusal came earlier. Temporary folders supply the scripts, scenes and data folders, and the
 * shipped content is used where no --content is given.
 */
using System.Text.RegularExpressions;

namespace LabFisika.Desktop.Tests;

/// <summary>What the program does before any window: options, content checks, play-script errors.</summary>
[Trait("Category", "Window")]
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row is split at spaces into arguments, so "--scene" alone is an option missing its
    /// value and "--check=yes" gives a value to a switch that takes none. 0,016 is refused because
    /// the decimal sign must be a point.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--window 1280", "--window")]
    [InlineData("--fixed-dt 0,016", "--fixed-dt")]
    [InlineData("--culture xx-Nowhere", "--culture")]
    [InlineData("--scene", "--scene")]
    [InlineData("--check=yes", "--check")]
    [InlineData("--bogus", "--bogus")]
    public void A_bad_option_exits_2_naming_it_and_showing_the_usage(string commandLine, string named)
    {
        RunResult r = DesktopProgram.Run(commandLine.Split(' '), display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(named, r.Stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", r.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--check")]
    [InlineData("--scene main")]
    public void A_content_folder_without_scenes_is_a_bad_command_line_for_the_check_and_a_run_alike(string command)
    {
        using var dir = new TempFolder();

        // The folder tidak-ada is never created. The result is 2 and not 1, because the fault is
        // in the option's value and not in a scene file.
        RunResult r = DesktopProgram.Run([.. command.Split(' '), "--content", dir.File("tidak-ada"), "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("no content in", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_content_checks_clean()
    {
        RunResult r = DesktopProgram.Run(["--check"], display: null);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Problems are printed as file, line and colon, such as "rusak.json:4:", so output without
        // that pattern means that none was reported.
        Assert.DoesNotMatch(new Regex(@"\.json:\d+:"), r.Stdout);
    }

    [Fact]
    public void A_broken_scene_fails_the_check_with_file_and_line_and_the_good_one_is_not_blamed()
    {
        using var content = new TempFolder();
        content.Write("scenes/baik.json", """{ "camera": { "size": 5 }, "objects": [ { "name": "a" } ] }""");
        content.Write("scenes/rusak.json", """
            {
              "camera": { "size": 5 },
              "objects": [
                { "name": "a", "components": [ { "type": "tidak_ada" } ] }
              ]
            }
            """);
        Directory.CreateDirectory(content.File("prefabs"));

        RunResult r = DesktopProgram.Run(["--check", "--content", content.Path], display: null);

        // 1 and not 2: the command line is right and the content is wrong.
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Matches(new Regex(@"rusak\.json:4: .*tidak_ada"), r.Stdout);
        Assert.DoesNotContain("baik.json", r.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "frame": 1 }""", "array")]
    [InlineData("""[ { "frame": 1, "jump": true } ]""", "event 1 (frame 1): unknown event kind")]
    [InlineData("""[ { "frame": 0, "text": "a" } ]""", "event 1: needs \"frame\"")]
    [InlineData("""[ { "frame": 1, "text": "ok" }, { "frame": 3, "pointer": "tap", "x": 1, "y": 1 } ]""", "event 2 (frame 3): \"pointer\" is")]
    [InlineData("""[ { "frame": 2, "pointer": "down" } ]""", "needs numbers \"x\" and \"y\"")]
    [InlineData("""[ { "frame": 2, "pointer": "down", "x": "10", "y": 5 } ]""", "needs numbers \"x\" and \"y\"")]
    [InlineData("""[ { "frame": 2, "pointer": "down", "at": "objek", "x": 3, "y": 4 } ]""", "not both")]
    [InlineData("""[ { "frame": 2, "key": "down", "name": "F13" } ]""", "unknown key \"F13\"")]
    [InlineData("""[ { "frame": 2, "text": "a", "colour": "red" } ]""", "unknown field \"colour\"")]
    [InlineData("""[ { "frame": 2, "text": "a", "screenshot": "x.png" } ]""", "one kind")]
    [InlineData("""[ { "frame": 2, "pointer": "down", "x": 1, "y": 1, "button": "left" } ]""", "\"button\" is \"primary\"")]
    [InlineData("""[ { "frame": 2, "wheel": "up" } ]""", "\"wheel\" must be a number")]
    [InlineData("""[ { "frame": 2, "key": "hold", "name": "A" } ]""", "\"key\" is \"down\", \"up\" or \"repeat\"")]
    [InlineData("""[ { "frame": "5", "text": "a" } ]""", "event 1: needs \"frame\", a whole number")]
    [InlineData("""[ { "frame": true, "text": "a" } ]""", "event 1: needs \"frame\", a whole number")]
    [InlineData("""[ { "frame": null, "text": "a" } ]""", "event 1: needs \"frame\", a whole number")]
    [InlineData("""[ { "frame": 2, "text": "a\ud800b" } ]""", "event 1 (frame 2): \"text\" is not valid text")]
    [InlineData("""[ { "frame": 2, "screenshot": "x\u0000.png" } ]""", "event 1 (frame 2): \"screenshot\" is not a usable file name")]
    [InlineData("""[ { "frame": 2, "text": "a", "text": "b" } ]""", "event 1: duplicate key \"text\"")]
    [InlineData("""[ { "frame": 2, "frame": 3, "text": "a" } ]""", "event 1: duplicate key \"frame\"")]
    public void A_bad_play_script_exits_2_before_any_window_opens(string script, string message)
    {
        using var dir = new TempFolder();
        string path = dir.Write("script.json", script);

        // No display: a run that got as far as opening the window would fail with 1, not 2.
        RunResult r = DesktopProgram.Run(["--scene", "latihan_seret", "--play", path, "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--screenshot", "--dump-state")]
    [InlineData("--dump-state", "--stats")]
    [InlineData("--screenshot", "--stats")]
    [InlineData("--dump-state", "--record")]
    [InlineData("--screenshot", "--play")]
    public void Two_outputs_named_the_same_file_are_refused_with_exit_2(string first, string second)
    {
        // out.file is never created, so the clash has to be found from the paths alone, after
        // "/./" is reduced. The --play row pairs an output with an input: the screenshot would
        // overwrite the script, and the clash is reported even though there is no script to read.
        using var dir = new TempFolder();

        // The same file spelt two ways is still the same file.
        RunResult r = DesktopProgram.Run(
            ["--scene", "main", "--data-dir", dir.File("data"), first, dir.File("out.file"), second, Path.Combine(dir.Path, ".", "out.file")],
            display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"{first} and {second} name the same file", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("symbolic")]
    [InlineData("hard")]
    public void Two_outputs_linked_to_one_file_are_refused_with_exit_2(string link)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links and inodes as Linux has them");
        using var dir = new TempFolder();
        // The target must exist before a hard link to it can be made. Unlike the test above, the
        // two paths stay different however they are normalised, so the program has to look at the
        // files themselves. A symbolic link can be followed to its target; a hard link is simply a
        // second name for the same inode.
        string target = dir.Write("out.file", "");
        string other = dir.File("link.file");
        if (link == "symbolic")
        {
            File.CreateSymbolicLink(other, target);
        }
        else
        {
            using var ln = System.Diagnostics.Process.Start("ln", [target, other]);
            ln.WaitForExit();
            // Some file systems refuse hard links; that says nothing about the program, so the
            // case is skipped.
            Skip.IfNot(ln.ExitCode == 0, "no hard links here");
        }

        RunResult r = DesktopProgram.Run(["--scene", "main", "--data-dir", dir.File("data"), "--screenshot", target, "--dump-state", other], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("--screenshot and --dump-state name the same file", r.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--dump-state", "prefs.json", "the preference store")]
    [InlineData("--stats", "prefs.json.bak", "the preference store's backup")]
    [InlineData("--record", "prefs.lock", "the preference store's lock")]
    [InlineData("--screenshot", "labfisika.log", "the log")]
    public void An_output_on_a_file_the_data_folder_keeps_is_refused_with_exit_2(string option, string name, string what)
    {
        // The data folder is still empty here, so these names are refused for what the program
        // will keep there, not because a file already exists.
        using var dir = new TempFolder();

        // Refused before any window: with no display a run that went on would end with 1.
        RunResult r = DesktopProgram.Run(["--scene", "main", "--data-dir", dir.File("data"), option, Path.Combine(dir.File("data"), name)], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"which is {what} in the data folder", r.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("dump")]
    [InlineData("data/prefs.json")]
    public void A_play_script_screenshot_on_another_output_or_the_store_is_refused_with_exit_2(string on)
    {
        using var dir = new TempFolder();
        string dump = dir.File("dump.json");
        string shot = on == "dump" ? dump : dir.File(on);
        // With two dollar signs the doubled braces are the hole and the single ones are JSON. The
        // serializer adds the quotes and escapes the path, which matters for backslashes. A
        // screenshot path inside a script must pass the same checks as one given as an option.
        string script = dir.Write("script.json", $$"""[ { "frame": 2, "screenshot": {{System.Text.Json.JsonSerializer.Serialize(shot)}} } ]""");

        RunResult r = DesktopProgram.Run(["--scene", "main", "--data-dir", dir.File("data"), "--play", script, "--dump-state", dump], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(on == "dump" ? "\"screenshot\" names the same file as --dump-state" : "which is the preference store", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// /dev/zero reports a length of zero but never ends, so looking at the file length is not
    /// enough: the reading itself must stop at the limit. The other row's text is only a label for
    /// the file made below.
    /// </summary>
    [SkippableTheory]
    [InlineData("a file one byte over 16 MiB")]
    [InlineData("/dev/zero")]
    public void A_play_script_too_large_to_be_one_is_refused_with_exit_2(string what)
    {
        Skip.If(what == "/dev/zero" && !File.Exists("/dev/zero"), "no /dev/zero here");
        using var dir = new TempFolder();
        string path = what;
        if (what != "/dev/zero")
        {
            path = dir.File("huge.json");
            using var f = new FileStream(path, FileMode.Create);
            // 16 << 20 is 16777216 bytes, so this is 16777217. SetLength gives the size without
            // writing the content, and the stream is closed at the end of the block, before the
            // program opens the file.
            f.SetLength((16 << 20) + 1);
        }

        RunResult r = DesktopProgram.Run(["--scene", "main", "--play", path, "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("larger than 16 MiB", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_play_script_that_is_a_named_pipe_is_refused_instead_of_waiting_for_a_writer()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are told apart on Linux");
        using var dir = new TempFolder();
        string path = dir.File("pipe.json");
        // Opening a pipe for reading blocks until someone opens it for writing, and nobody does
        // here, so a program that just opened it would hang. Waiting for mkfifo makes sure that
        // the pipe exists before the program starts.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
        {
            mkfifo.WaitForExit();
        }

        RunResult r = DesktopProgram.Run(["--scene", "main", "--play", path, "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("the play script is a named pipe, not an ordinary file", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_play_script_just_under_the_limit_is_read_like_any_other()
    {
        using var dir = new TempFolder();
        string path = dir.File("padded.json");

        // Valid JSON padded with spaces to just under the limit; its error is a script error, not its size.
        File.WriteAllText(path, """[ { "frame": 0, "text": "a" } ]""" + new string(' ', (16 << 20) - 64));

        RunResult r = DesktopProgram.Run(["--scene", "main", "--play", path, "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("event 1: needs \"frame\"", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// A name must match a listed scene exactly. Case, a trailing space, the extension and paths
    /// that would lead to a real scene file are all refused, so the name is compared with the list
    /// and not simply opened as a file.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("../scenes/loading")]
    [InlineData("scenes/../loading")]
    [InlineData("loading.json")]
    [InlineData("LOADING")]
    [InlineData("loading ")]
    [InlineData(".")]
    public void A_run_in_a_scene_that_is_not_one_of_the_scene_files_exits_2_before_any_window(string scene)
    {
        using var dir = new TempFolder();

        // No display: a run that got as far as opening the window would fail with 1, not 2.
        RunResult r = DesktopProgram.Run(["--scene", scene, "--frames", "1", "--data-dir", dir.File("data")], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"no scene named '{scene}'; the scenes are: ", r.Stderr, StringComparison.Ordinal);
        // One known scene stands for the whole list, so adding scenes does not break the test.
        Assert.Contains("latihan_seret", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// 2147483647 is the int maximum, and one more must be refused and not wrap round. A window
    /// side may be at most 16384, with x or X between the sides. The Arabic-Indic three counts as a
    /// digit for char.IsDigit, so a check built on that would wrongly let it in.
    /// </summary>
    [Theory]
    [InlineData("--frames", "1", true)]
    [InlineData("--frames", "2147483647", true)]
    [InlineData("--frames", "2147483648", false)]
    [InlineData("--frames", "99999999999999999999", false)]
    [InlineData("--frames", "+3", false)]
    [InlineData("--frames", " 3", false)]
    [InlineData("--frames", "3 ", false)]
    [InlineData("--frames", "٣", false)]
    [InlineData("--frames", "", false)]
    [InlineData("--window", "1280x720", true)]
    [InlineData("--window", "16384X16384", true)]
    [InlineData("--window", "16385x720", false)]
    [InlineData("--window", "1280x-720", false)]
    [InlineData("--window", "1280x 720", false)]
    [InlineData("--window", "x720", false)]
    [InlineData("--window", "1280x", false)]
    public void Whole_numbers_in_options_are_plain_ascii_digits_in_range(string option, string value, bool accepted)
    {
        // Option and value travel as one argument, which keeps the empty value and the spaces
        // around 3 intact.
        DesktopOptions? o = DesktopOptions.TryParse([$"{option}={value}"], out string? error);

        // On a mismatch the test shows the parser's own error, or "accepted" when a bad value got
        // through without one.
        Assert.True(accepted == (o is not null), error ?? "accepted");
        if (!accepted)
        {
            Assert.Contains(option, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Checking_an_unknown_scene_fails_naming_it_and_the_scenes_there_are()
    {
        RunResult r = DesktopProgram.Run(["--check", "--scene", "nope"], display: null);

        // Under --check a wrong scene name is still a bad command line, hence 2, while a fault
        // inside a scene gives 1.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("no scene named 'nope'", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("latihan_seret", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both scenes are in the folder for each row, so baik must pass with the broken rusak beside
    /// it.
    /// </summary>
    [Theory]
    [InlineData("baik", 0)]
    [InlineData("rusak", 1)]
    public void Checking_one_scene_reports_that_scene_alone(string scene, int exitCode)
    {
        using var content = new TempFolder();
        content.Write("scenes/baik.json", """{ "camera": { "size": 5 }, "objects": [ { "name": "a" } ] }""");
        content.Write("scenes/rusak.json", """{ "camera": { "size": 5 }, "objects": [ { "name": "a", "components": [ { "type": "tidak_ada" } ] } ] }""");
        Directory.CreateDirectory(content.File("prefabs"));

        RunResult r = DesktopProgram.Run(["--check", "--content", content.Path, "--scene", scene], display: null);

        Assert.True(r.ExitCode == exitCode, r.ToString());
        Assert.Equal(exitCode == 1, r.Stdout.Contains("rusak.json:1:", StringComparison.Ordinal));
        Assert.Contains($"scene '{scene}'", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The other tests lean on this one: it shows that a valid scene without a display ends with 1,
    /// which is what gives their exit code 2 its meaning.
    /// </summary>
    [SkippableFact]
    public void Without_a_display_the_program_says_so_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is checked on X11 only");
        using var dir = new TempFolder();

        RunResult r = DesktopProgram.Run(["--scene", "main", "--frames", "5", "--data-dir", dir.Path], display: null);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("cannot open a window", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_exits_2_listing_the_scenes()
    {
        using var dir = new TempFolder();

        // No --frames is given here, so the refusal of the name does not depend on a limited run.
        RunResult r = DesktopProgram.Run(["--scene", "../scenes/main", "--data-dir", dir.Path], display: null);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("no scene named '../scenes/main'", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("latihan_seret", r.Stderr, StringComparison.Ordinal);
    }
}
