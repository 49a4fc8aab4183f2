using System.Numerics;
using System.Text.Json.Nodes;

namespace LabFisika.Desktop.Tests;

/// <summary>The real program in the drag-and-drop exercise, driven by a play script.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class DragExerciseTests(WindowFixture fixture)
{
    private const string Scene = "latihan_seret";

    [SkippableFact]
    public void A_card_dropped_on_its_slot_stays_there_and_one_dropped_on_a_wrong_slot_goes_home()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        PlayDragExercise(args => DesktopProgram.Run(args, display), dir);
    }

    /// <summary>The exercise played through <paramref name="run"/>, which starts the program with the arguments it gets: the built one or an installed one.</summary>
    public static void PlayDragExercise(Func<string[], RunResult> run, TempFolder dir)
    {
        // Where everything starts and how it looks, from a run without input.
        RunResult baseline = Run(run, dir, "start", frames: 5);
        Assert.True(baseline.ExitCode == 0, baseline.ToString());
        StateDumpFile start = StateDumpFile.Read(dir.File("start.json"));
        PngImage startShot = PngImage.Read(dir.File("start.png"));

        var script = new JsonArray();
        Drag(script, start, "objek/kartu_panjang", "papan/slot_meter/pos", fromFrame: 20);
        int held = Drag(script, start, "objek/kartu_massa", "papan/slot_kelvin/pos", fromFrame: 80);
        script.Add(new JsonObject { ["frame"] = held, ["screenshot"] = dir.File("over_wrong_slot.png") });
        dir.Write("drag.json", script.ToJsonString());

        RunResult played = Run(run, dir, "end", frames: 240, "--play", dir.File("drag.json"));
        Assert.True(played.ExitCode == 0, played.ToString());
        StateDumpFile end = StateDumpFile.Read(dir.File("end.json"));

        // The right drop: re-parented to the slot and resting on it.
        DumpedObject placed = end.Object("papan/slot_meter/pos/kartu_panjang");
        DumpedObject slot = end.Object("papan/slot_meter/pos");
        Assert.False(end.Has("objek/kartu_panjang"));
        Assert.True(Inside(placed.ScreenCentre, slot.ScreenRect!.Value), $"card at {placed.ScreenCentre}, slot {slot.ScreenRect}");
        Assert.True(Vector2.Distance(XY(placed.Position), XY(slot.Position)) < 0.5f * Vector2.Distance(XY(start.Object("objek/kartu_panjang").Position), XY(slot.Position)));

        // The wrong drop: still under "objek", back at its starting point.
        DumpedObject home = end.Object("objek/kartu_massa");
        Assert.False(end.Has("papan/slot_kelvin/pos/kartu_massa"));
        Assert.True(Vector3.Distance(home.Position, start.Object("objek/kartu_massa").Position) < 0.05f, $"kartu_massa rests at {home.Position}");

        // The wrong drop was really carried over the wrong slot: its colour is there mid-drag.
        DumpedObject massaStart = start.Object("objek/kartu_massa");
        int massaColour = startShot.Rgb(CardPoint(massaStart.ScreenRect!.Value).X, CardPoint(massaStart.ScreenRect!.Value).Y);
        Vector2 kelvin = start.Object("papan/slot_kelvin/pos").ScreenCentre;
        PngImage overWrong = PngImage.Read(dir.File("over_wrong_slot.png"));
        int carried = overWrong.Rgb((int)(kelvin.X - (0.38f * massaStart.ScreenRect!.Value.Z)), (int)kelvin.Y);
        Assert.True(Near(carried, massaColour), $"mid-drag over the wrong slot: {carried:x6}, card colour {massaColour:x6}");

        // The last frame's screenshot: the window's size, a real picture, the card drawn in its slot.
        PngImage shot = PngImage.Read(dir.File("end.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50, "the screenshot is nearly blank");
        Vector4 from = start.Object("objek/kartu_panjang").ScreenRect!.Value;
        int cardColour = startShot.Rgb(CardPoint(from).X, CardPoint(from).Y);
        (int x, int y) onSlot = CardPoint(placed.ScreenRect!.Value);
        Assert.True(Near(shot.Rgb(onSlot.x, onSlot.y), cardColour), $"on the slot: {shot.Rgb(onSlot.x, onSlot.y):x6}, card colour {cardColour:x6}");
        Assert.False(Near(shot.Rgb(CardPoint(from).X, CardPoint(from).Y), cardColour), "the card is still drawn at home");
    }

    [SkippableFact]
    public void Starting_from_loading_writes_the_sound_preferences_and_goes_to_main()
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();

        RunResult r = DesktopProgram.Run(
            ["--scene", "loading", "--frames", "200", "--fixed-dt", "0.02", "--data-dir", dir.File("data"), "--dump-state", dir.File("end.json")],
            display);

        Assert.True(r.ExitCode == 0, r.ToString());
        AssertReachedMainWithSoundPreferences(StateDumpFile.Read(dir.File("end.json")), Path.Combine(dir.File("data"), "prefs.json"));
    }

    /// <summary>A run from "loading" ended in "main" with the five sound preferences, flushed to <paramref name="store"/> too.</summary>
    public static void AssertReachedMainWithSoundPreferences(StateDumpFile end, string store)
    {
        Assert.Equal("main", end.Scene);
        (string Key, string Kind, double Value)[] expected =
        [
            ("sound", "int", 0),
            ("voicevolume", "float", 1.0),
            ("musicvolume", "float", 1.0),
            ("volume", "float", 1.0),
            ("volumeefek", "float", 0.7f),
        ];
        foreach ((string key, string kind, double value) in expected)
        {
            Assert.True(end.Prefs.TryGetValue(key, out var entry), $"'{key}' missing from the preferences");
            Assert.Equal(kind, entry.Kind);
            Assert.Equal((float)value, entry.Value.GetSingle());
        }

        // Flushed at exit: the store file holds them too.
        string stored = File.ReadAllText(store);
        foreach ((string key, _, _) in expected)
        {
            Assert.Contains($"\"{key}\"", stored, StringComparison.Ordinal);
        }
    }

    private static RunResult Run(Func<string[], RunResult> run, TempFolder dir, string name, int frames, params string[] more) =>
        run(
            [
                "--scene", Scene, "--window", "1280x720", "--fixed-dt", "0.016", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", dir.File("data-" + name), "--dump-state", dir.File(name + ".json"), "--screenshot", dir.File(name + ".png"), .. more,
            ]);

    /// <summary>
    /// Presses on the card, carries it to the slot over ten frames, holds it there and lets go.
    /// Returns a frame at which the card is held over the slot.
    /// </summary>
    private static int Drag(JsonArray script, StateDumpFile start, string card, string slot, int fromFrame)
    {
        Vector2 a = start.Object(card).ScreenCentre;
        Vector2 b = start.Object(slot).ScreenCentre;
        script.Add(new JsonObject { ["frame"] = fromFrame, ["pointer"] = "down", ["at"] = card });
        const int Steps = 10;
        for (int i = 1; i <= Steps; i++)
        {
            Vector2 p = Vector2.Lerp(a, b, i / (float)Steps);
            script.Add(new JsonObject { ["frame"] = fromFrame + i, ["pointer"] = "move", ["x"] = p.X, ["y"] = p.Y });
        }

        script.Add(new JsonObject { ["frame"] = fromFrame + Steps + 1, ["pointer"] = "move", ["at"] = slot });
        script.Add(new JsonObject { ["frame"] = fromFrame + Steps + 8, ["pointer"] = "up", ["at"] = slot });
        return fromFrame + Steps + 6;
    }

    // A point on the card's face, clear of its centred label.
    private static (int X, int Y) CardPoint(Vector4 rect) => ((int)(rect.X + (0.12f * rect.Z)), (int)(rect.Y + (0.5f * rect.W)));

    private static bool Inside(Vector2 p, Vector4 rect) => p.X >= rect.X && p.X <= rect.X + rect.Z && p.Y >= rect.Y && p.Y <= rect.Y + rect.W;

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private static bool Near(int rgb, int expected, int tolerance = 24)
    {
        for (int shift = 0; shift <= 16; shift += 8)
        {
            if (Math.Abs(((rgb >> shift) & 0xff) - ((expected >> shift) & 0xff)) > tolerance)
            {
                return false;
            }
        }

        return true;
    }
}
