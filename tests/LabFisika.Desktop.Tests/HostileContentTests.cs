/*
 * Runs the program on content folders built to exhaust it and checks that it answers in time. Each
 * case is known by a phrase: the theory passes it to Write, which builds the matching folder, and
 * the skip conditions look for words in it, so a phrase must read the same in InlineData and in
 * the switch. The check must exit with 1 and print the diagnostic, whereas a window start must
 * exit with 0, still dump its state and leave any expected diagnostic in its log or on stderr.
 */
using System.Diagnostics;
using System.Text;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// Small, valid-looking content that asks for too much: each is answered with a diagnostic, by
/// --check and by a window start, instead of a hang or an exhausted memory.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class HostileContentTests(WindowFixture fixture)
{
    // Generous, so that a slow machine does not fail it: before these bounds the cases took from
    // 20 s to hours, or never ended.
    private static readonly TimeSpan s_answerWithin = TimeSpan.FromSeconds(20);

    [SkippableTheory]
    [InlineData("two billion ticks", "field 'count' of tick_scale is 2000000000; it must be from 0 to 20000")]
    [InlineData("an unknown key of 8,000 characters", "unknown field 'mmmm")]
    [InlineData("100,000 keys in one object", "unknown key 'x' in scene file")]
    [InlineData("40 ids of 20,000 characters", "no object with id 'yyyy")]
    [InlineData("15,000 triggers in a prefab used 18,620 times", "values in the components of one scene or prefab")]
    [InlineData("a scene over the size limit", "a content file may be at most 8 MiB")]
    [InlineData("a scene that is a link to /dev/zero", "it is a device, not an ordinary file")]
    [InlineData("a scene that is a named pipe", "it is a named pipe, not an ordinary file")]
    public void The_check_answers_hostile_content_within_seconds_with_a_diagnostic(string what, string message)
    {
        Skip.If(what.Contains("/dev/zero", StringComparison.Ordinal) && !File.Exists("/dev/zero"), "no /dev/zero here");
        Skip.If(what.Contains("pipe", StringComparison.Ordinal) && !OperatingSystem.IsLinux(), "named pipes are told apart on Linux");
        using var dir = new TempFolder();
        Write(dir, what);

        var clock = Stopwatch.StartNew();
        RunResult r = DesktopProgram.Run(["--check", "--content", dir.Path], display: null);
        clock.Stop();

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(message, r.Stdout, StringComparison.Ordinal);
        Assert.True(clock.Elapsed < s_answerWithin, $"--check took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [SkippableTheory]
    [InlineData("two billion ticks", "field 'count' of tick_scale is 2000000000")]
    [InlineData("an unknown key of 8,000 characters", "unknown field 'mmmm")]
    [InlineData("a word of 8,000 characters in a narrow text", null)]
    [InlineData("forty clips of 120 seconds", "clips last more than 300 s together")]
    [InlineData("a scene that is a named pipe", "it is a named pipe, not an ordinary file")]
    public void A_window_start_answers_hostile_content_within_seconds(string what, string? logged)
    {
        string display = fixture.RequireDisplay();
        Skip.If(what.Contains("pipe", StringComparison.Ordinal) && !OperatingSystem.IsLinux(), "named pipes are told apart on Linux");
        using var dir = new TempFolder();
        Write(dir, what);

        var clock = Stopwatch.StartNew();
        RunResult r = DesktopProgram.Run(
            ["--content", dir.Path, "--scene", "main", "--frames", "5", "--fixed-dt", "0.016", "--data-dir", dir.File("data"), "--dump-state", dir.File("state.json")],
            display);
        clock.Stop();

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(dir.File("state.json")), r.ToString());
        // The long word is valid content, so its case passes null and checks only that the start
        // succeeds in time.
        if (logged is not null)
        {
            // The log and stderr are searched as one text, so the diagnostic may arrive by either
            // way, but the log file must exist or the read throws.
            Assert.Contains(logged, File.ReadAllText(Path.Combine(dir.File("data"), "labfisika.log")) + r.Stderr, StringComparison.Ordinal);
        }

        Assert.True(clock.Elapsed < s_answerWithin, $"the start took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static void Write(TempFolder dir, string what)
    {
        Directory.CreateDirectory(dir.File("prefabs"));
        string scene = dir.File("scenes/main.json");
        // The doubled dollar sign makes only doubled braces a hole and leaves single ones as JSON.
        static string Scene(string objects) => $$"""{ "camera": { "size": 5 }, "objects": [ {{objects}} ] }""";
        switch (what)
        {
            case "two billion ticks":
                // 2000000000 still fits a 32-bit integer, so a range check has to refuse it, not
                // the number parser.
                dir.Write("scenes/main.json", Scene("""{ "components": [ { "type": "tick_scale", "count": 2000000000, "spacing": 0, "labelEvery": 1 } ] }"""));
                break;
            case "an unknown key of 8,000 characters":
                dir.Write("scenes/main.json", Scene($$"""{ "components": [ { "type": "text", "{{new string('m', 8000)}}": 1 } ] }"""));
                break;
            case "a word of 8,000 characters in a narrow text":
                dir.Write("scenes/main.json", Scene($$"""{ "components": [ { "type": "text", "text": "{{new string('m', 8000)}}", "width": 3 } ] }"""));
                break;
            case "100,000 keys in one object":
                dir.Write("scenes/main.json", $$"""{ "objects": [], "x": { {{string.Join(", ", Enumerable.Range(0, 100_000).Select(i => $"\"k{i}\": 1"))}} } }""");
                break;
            case "40 ids of 20,000 characters":
                // Two digits and 19,998 letters make 20,000 characters. The ref added below has
                // the same length and matches no id, but differs from each only in its first two
                // characters, so neither length nor ending tells them apart.
                var ids = Enumerable.Range(0, 40).Select(i => $$"""{ "id": "{{i:00}}{{new string('y', 19_998)}}" }""").ToList();
                ids.Add($$"""{ "components": [ { "type": "tick_scale", "window": { "ref": "{{new string('y', 20_000)}}" } } ] }""");
                dir.Write("scenes/main.json", Scene(string.Join(", ", ids)));
                break;
            case "15,000 triggers in a prefab used 18,620 times":
                // Both files stay far below 8 MiB, yet 15,000 triggers in 18,620 uses come to
                // 279,300,000 values, so the limit has to count what the prefabs expand to and not
                // the file size.
                dir.Write("prefabs/p.json", $$"""{ "components": [ { "type": "animator", "triggers": [ {{string.Join(", ", Enumerable.Range(0, 15_000).Select(i => $"\"t{i}\""))}} ] } ] }""");
                dir.Write("scenes/main.json", Scene(string.Join(", ", Enumerable.Repeat("""{ "prefab": "p" }""", 18_620))));
                break;
            case "forty clips of 120 seconds":
                // The scene names no clip, so the total is judged from clips.json alone: 40 clips
                // of 120 s make 4800 s against the limit of 300 s.
                dir.Write("scenes/main.json", Scene("""{ "name": "a" }"""));
                var clips = new StringBuilder();
                for (int i = 0; i < 40; i++)
                {
                    clips.Append($$"""{{(i > 0 ? ", " : "")}}"c{{i}}": { "notes": [["A4", 120]] }""");
                }

                dir.Write("audio/clips.json", $$"""{ "clips": { {{clips}} } }""");
                break;
            case "a scene over the size limit":
                Directory.CreateDirectory(dir.File("scenes"));
                using (var f = new FileStream(scene, FileMode.Create))
                {
                    // SetLength gives 8,388,609 bytes, one past 8 MiB, without any content being
                    // written, so the size alone has to be refused.
                    f.SetLength((8 << 20) + 1);
                }

                break;
            case "a scene that is a link to /dev/zero":
                Directory.CreateDirectory(dir.File("scenes"));
                // Reading /dev/zero never reaches an end, so the kind of file has to be told
                // before its content is read.
                File.CreateSymbolicLink(scene, "/dev/zero");
                break;
            case "a scene that is a named pipe":
                Directory.CreateDirectory(dir.File("scenes"));
                // Opening a pipe for reading normally blocks until a writer comes, and none does
                // here. Waiting for mkfifo to exit makes sure the pipe is there before the program
                // starts.
                using (Process mkfifo = Process.Start("mkfifo", scene))
                {
                    mkfifo.WaitForExit();
                }

                break;
            default:
                throw new ArgumentException(what, nameof(what));
        }
    }
}
