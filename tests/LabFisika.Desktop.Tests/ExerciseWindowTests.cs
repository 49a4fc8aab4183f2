/*
 * Drives the real program with scripted pointer and text input and checks the scene state it
 * dumps. Each test first runs the scene untouched for a few frames, because Drag takes the screen
 * centres of the objects from that start.json. It then writes a play script into the same
 * temporary folder, runs the scene again with --play and reads the new dump, through StateDumpFile
 * for positions and presence and through RawObjects for text, animator and audio fields. A script
 * must be written before the Run that plays it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LabFisika.Desktop.Tests;

/// <summary>The real program in the Pascal press and the drag-to-copy exercise, driven by play scripts.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ExerciseWindowTests(WindowFixture fixture)
{
    [SkippableFact]
    public void The_press_with_a_load_of_10_and_a_typed_force_of_400_shows_10000_98_and_990_2()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        StateDumpFile start = Start(display, dir, "hukum_pascal");

        var script = new JsonArray();
        // Drag spends frames 20 to 38, so the load is released before the press on the force field
        // at 50. The later steps depend on their order too: the field is clicked before the text
        // arrives at 60, and the run button is pressed only at 70, once the force is in.
        Drag(script, start, "objek/10", "dongkrak/piston_besar/pos", fromFrame: 20);
        script.Add(Pointer(50, "down", "kendali/gaya"));
        script.Add(Pointer(56, "up", "kendali/gaya"));
        script.Add(new JsonObject { ["frame"] = 60, ["text"] = "400" });
        script.Add(Pointer(66, "move", "kendali/jalankan"));
        script.Add(Pointer(70, "down", "kendali/jalankan"));
        script.Add(Pointer(76, "up", "kendali/jalankan"));
        dir.Write("run_script.json", script.ToJsonString());

        // 160 frames of 0.016 s leave 84 frames, about 1.3 s, after the last release at 76 for the
        // lift to move. The id-ID culture is why a decimal comma is expected below.
        RunResult run = Run(display, dir, "hukum_pascal", "end", frames: 160, "--play", dir.File("run_script.json"), "--culture", "id-ID");
        Assert.True(run.ExitCode == 0, run.ToString());
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));
        Dictionary<string, JsonElement> objects = RawObjects(dir.File("end.json"));

        Assert.True(end.Has("dongkrak/piston_besar/pos/10"), "the load is not on the slot");
        Assert.Equal("400", objects["kendali/gaya"].GetProperty("text").GetString());
        // The expected figures hang together: 400 typed gives 10000, a factor of 25; the load of
        // 10 weighs 98; and (10000 - 98) / 10 = 990.2.
        Assert.Equal("10000", objects["kendali/baris_f2/t1"].GetProperty("text").GetString());
        Assert.Equal("98", objects["kendali/baris_w/t2"].GetProperty("text").GetString());
        Assert.Equal("990,2", objects["kendali/baris_a/t3"].GetProperty("text").GetString());
        Assert.False(objects["kendali/notif"].GetProperty("activeInHierarchy").GetBoolean());

        // The lift runs at a / 5, and the piston with its load has risen.
        JsonElement animator = objects["dongkrak/piston_besar"].GetProperty("animator");
        Assert.True(animator.GetProperty("enabled").GetBoolean());
        Assert.Equal(198.04f, animator.GetProperty("speed").GetSingle(), 2);
        Assert.True(end.Object("dongkrak/piston_besar").Position.Y > start.Object("dongkrak/piston_besar").Position.Y + 0.5f);
    }

    [SkippableFact]
    public void A_copy_dropped_on_its_quantity_stays_there_and_one_dropped_on_another_vanishes_with_the_wrong_feedback()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        StateDumpFile start = Start(display, dir, "latihan_salin");

        // The right drop, then the dump while its feedback shows.
        var right = new JsonArray();
        // The release falls at frame 38 of 60, so the dump is taken roughly 22 frames, about 0.35
        // s, after the drop.
        Drag(right, start, "rak/termometer", "tabel/kolom_suhu_badan/pos", fromFrame: 20);
        dir.Write("right_script.json", right.ToJsonString());
        RunResult r1 = Run(display, dir, "latihan_salin", "right", frames: 60, "--play", dir.File("right_script.json"));
        Assert.True(r1.ExitCode == 0, r1.ToString());
        StateDumpFile afterRight = StateDumpFile.Read(dir.File("right.json"));

        Assert.True(afterRight.Has("tabel/kolom_suhu_badan/pos/termometer"), "no copy under the slot");
        Assert.True(afterRight.Has("rak/termometer"), "the shelf lost its thermometer");
        Assert.True(afterRight.Has("feed_benar"));
        Assert.False(afterRight.Has("feed_salah"));
        Vector3 copy = afterRight.Object("tabel/kolom_suhu_badan/pos/termometer").Position;
        // Only x and y are compared, so a copy that lies at another depth than its slot still
        // passes.
        Assert.True(Vector2.Distance(XY(copy), XY(afterRight.Object("tabel/kolom_suhu_badan/pos").Position)) < 0.1f, $"the copy rests at {copy}");

        // The wrong drop: the copy is gone, the slot stays empty, the wrong panel shows.
        var wrong = new JsonArray();
        // The positions from the start run still serve here, since each run loads the scene afresh
        // with a data folder of its own.
        Drag(wrong, start, "rak/neraca", "tabel/kolom_arus_lampu/pos", fromFrame: 20);
        dir.Write("wrong_script.json", wrong.ToJsonString());
        RunResult r2 = Run(display, dir, "latihan_salin", "wrong", frames: 60, "--play", dir.File("wrong_script.json"));
        Assert.True(r2.ExitCode == 0, r2.ToString());
        StateDumpFile afterWrong = StateDumpFile.Read(dir.File("wrong.json"));

        Assert.DoesNotContain(afterWrong.Objects, o => o.Path.StartsWith("tabel/kolom_arus_lampu/pos/", StringComparison.Ordinal));
        // Exactly one, so the test fails both when the shelf item is lost and when a second object
        // remains under the same path.
        Assert.Single(afterWrong.Objects, o => o.Path == "rak/neraca");
        Assert.True(afterWrong.Has("feed_salah"));
        Assert.False(afterWrong.Has("feed_benar"));
        Dictionary<string, JsonElement> objects = RawObjects(dir.File("wrong.json"));
        Assert.True(objects["sfx_salah"].GetProperty("audio").GetProperty("plays").GetInt32() == 1);
    }

    private static StateDumpFile Start(string display, TempFolder dir, string scene)
    {
        RunResult baseline = Run(display, dir, scene, "start", frames: 5);
        Assert.True(baseline.ExitCode == 0, baseline.ToString());
        return StateDumpFile.Read(dir.File("start.json"));
    }

    /// <summary>Runs the scene; the dump goes to NAME.json and the last frame to NAME.png.</summary>
    private static RunResult Run(string display, TempFolder dir, string scene, string name, int frames, params string[] more) =>
        DesktopProgram.Run(
            [
                "--scene", scene, "--window", "1280x720", "--fixed-dt", "0.016", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dir.File("data-" + name), "--dump-state", dir.File(name + ".json"), "--screenshot", dir.File(name + ".png"), .. more,
            ],
            display);

    /// <summary>Every object of a dump by path (the first of a path), with all that the dump says of it.</summary>
    private static Dictionary<string, JsonElement> RawObjects(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            // Clone detaches the element from the document, which is disposed on return; a plain
            // JsonElement would throw when read later. TryAdd keeps the first of several objects
            // sharing a path, where Add would throw.
            map.TryAdd(o.GetProperty("path").GetString()!, o.Clone());
        }

        return map;
    }

    private static JsonObject Pointer(int frame, string kind, string at) => new() { ["frame"] = frame, ["pointer"] = kind, ["at"] = at };

    /// <summary>Presses on the object, carries it to the target over ten frames, holds it there and lets go.</summary>
    private static void Drag(JsonArray script, StateDumpFile start, string from, string to, int fromFrame)
    {
        Vector2 a = start.Object(from).ScreenCentre;
        Vector2 b = start.Object(to).ScreenCentre;
        script.Add(Pointer(fromFrame, "down", from));
        const int Steps = 10;
        for (int i = 1; i <= Steps; i++)
        {
            // The cast keeps the division from being whole-number: i = 3 gives 0.3 of the way,
            // where 3 / 10 would give 0.
            Vector2 p = Vector2.Lerp(a, b, i / (float)Steps);
            script.Add(new JsonObject { ["frame"] = fromFrame + i, ["pointer"] = "move", ["x"] = p.X, ["y"] = p.Y });
        }

        // With fromFrame 20 the loop reaches the target at frame 30, this move repeats it at 31
        // and the release comes at 38, seven frames later.
        script.Add(new JsonObject { ["frame"] = fromFrame + Steps + 1, ["pointer"] = "move", ["x"] = b.X, ["y"] = b.Y });
        script.Add(new JsonObject { ["frame"] = fromFrame + Steps + 8, ["pointer"] = "up", ["x"] = b.X, ["y"] = b.Y });
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
