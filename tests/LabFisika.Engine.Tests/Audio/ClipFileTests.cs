/*
 * Checks how a JSON description of sounds becomes clips: ClipFile.Parse throws one exception
 * holding all the problems it found, while AudioClipLibrary.LoadContent logs them and gives an
 * empty library. The tests go from the parser alone, through the shipped content folder, to scenes
 * whose audio source plays a parsed clip into a recording backend. The last ones cover long
 * pieces, which are rendered apart from the parse and may still be pending when asked for.
 * ContentRoot finds the shipped files from where the test binaries run.
 */
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Audio;

public class ClipFileTests
{
    /// <summary>
    /// Parse gets the text itself, so this name serves only to label messages. It hides
    /// System.IO.File inside the class, which is why file calls here are written out in full.
    /// </summary>
    private const string File = "audio/clips.json";

    /// <summary>
    /// Each row pairs a faulty text with a part of the message it must give, led in most rows by
    /// the file and the JSON path. Some limits need arithmetic: clips of 120, 120 and 61 s make 301
    /// s, over the 300 s total, and the clip that crosses it is blamed. At tempo 120 a duration of
    /// 1 lasts 0.5 s, so 250 give 125 s, over the 120 s limit of one clip. A ring of 10 s after 115
    /// s of notes also counts towards the length and gives 125 s.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { """{ "clips": { "a": { "wave": "sin", "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.wave: unknown wave 'sin': one of sine, square, triangle, saw, noise (did you mean 'sine'?)" },
        { """{ "clips": { "a": { "notes": [["A4", 1], ["H4", 1]] } } }""", "audio/clips.json: $.clips.a.notes[1][0]: 'H4' is not a note" },
        { """{ "clips": { "a": { "notes": [{ "pitch": "A4", "duration": 0 }] } } }""", "audio/clips.json: $.clips.a.notes[0].duration: duration 0 s: a note lasts more than 0" },
        { """{ "clips": { "a": { "notes": [{ "pitch": 5, "duration": 1 }] } } }""", "audio/clips.json: $.clips.a.notes[0].pitch: pitch 5 Hz is outside 20 to 20000" },
        { """{ "clips": { "a": { "notes": [{ "pitch": "A4" }] } } }""", "audio/clips.json: $.clips.a.notes[0]: missing \"duration\"" },
        { """{ "clips": { "a": { "notes": [{ "pitch": "A4", "duration": 1, "duraton": 2 }] } } }""", "audio/clips.json: $.clips.a.notes[0].duraton: unknown key \"duraton\"; known: pitch, to, duration, volume (did you mean 'duration'?)" },
        { """{ "clips": { "a": { "notes": [["A4"]] } } }""", "audio/clips.json: $.clips.a.notes[0]: expected a note" },
        { """{ "clips": { "a": { "notes": [["A4", "1"]] } } }""", "audio/clips.json: $.clips.a.notes[0][1]: expected a duration in seconds, found the string \"1\"" },
        { """{ "clips": { "a": { "notes": [] } } }""", "audio/clips.json: $.clips.a.notes: at least one note is needed" },
        { """{ "clips": { "a": { "volume": 2, "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.volume: 2 is outside 0 to 1" },
        { """{ "clips": { "a": { "envelope": { "sustain": 1.5 }, "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.envelope.sustain: 1.5 is outside 0 to 1" },
        { """{ "clips": { "a": { "envelope": { "atack": 0.1 }, "notes": [["A4", 1]] } } }""", "(did you mean 'attack'?)" },
        { """{ "clips": { "a": { "notes": [["A4", 1]], "tracks": [] } } }""", "audio/clips.json: $.clips.a: give either \"notes\" or \"tracks\", not both" },
        { """{ "clips": { "a": { "tracks": [] } } }""", "audio/clips.json: $.clips.a.tracks: a clip needs at least one track" },
        { """{ "clips": { "a": { "tracks": [{ "wave": "saw" }] } } }""", "audio/clips.json: $.clips.a.tracks[0]: a track needs \"notes\"" },
        { """{ "clips": { "a": { "wave": "sine" } } }""", "audio/clips.json: $.clips.a: a clip needs \"notes\" (one track) or \"tracks\"" },
        { """{ "clips": { "a": { "notes": [{ "pitch": "rest", "to": "A4", "duration": 1 }] } } }""", "audio/clips.json: $.clips.a.notes[0].to: a rest cannot glide" },
        { """{ "clips": { "a": { "notes": [["A4", 100], ["A4", 100]] } } }""", "audio/clips.json: $.clips.a: the clip lasts 200 s; at most 120 s" },
        { """{ "clips": { "a": { "notes": [["A4", 1]] }, "a": { "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a: clip 'a' is described twice" },
        { """{ "clips": { "a": { "notes": [["A4", 120]] }, "b": { "notes": [["A4", 120]] }, "c": { "notes": [["A4", 61]] } } }""", "audio/clips.json: $.clips.c: with this clip the file's clips last more than 300 s together; at most 300 s" },
        { """{ "clips": { "a": { "tempo": 120, "notes": [["A4", 100], ["A4", 100], ["A4", 50]] } } }""", "audio/clips.json: $.clips.a: the clip lasts 125 s; at most 120 s" },
        { """{ "clips": { "a": { "tempo": 1000, "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.tempo: 1000 is outside 20 to 400" },
        { """{ "clips": { "a": { "loop": 1, "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.loop: expected true or false, found the number 1" },
        { """{ "clips": { "a": { "harmonics": [1, 2], "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.harmonics[1]: expected a number from 0 to 1, found the number 2" },
        { """{ "clips": { "a": { "harmonics": [0, 0], "notes": [["A4", 1]] } } }""", "audio/clips.json: $.clips.a.harmonics: give 1 to 16 partial strengths, not all 0" },
        { """{ "clips": { "a": { "wave": "noise", "envelope": { "ring": 0.5 }, "notes": [[8000, 1]] } } }""", "audio/clips.json: $.clips.a: a noise track takes neither \"ring\" nor \"harmonics\"" },
        { """{ "clips": { "a": { "notes": [["A4", 115]], "envelope": { "ring": 10 } } } }""", "audio/clips.json: $.clips.a: the clip lasts 125 s; at most 120 s" },
        { """{ "klips": {} }""", "audio/clips.json: $.klips: unknown key \"klips\"; known: clips (did you mean 'clips'?)" },
        { """[1, 2]""", "audio/clips.json: $: expected an object with \"clips\", found a list" },
        { "{ \"clips\": {\n  \"a\": { \"notes\": [[\"A4\", 1]] \n  \"b\": 1 } }", "audio/clips.json:3: malformed JSON:" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_faulty_description_is_refused_naming_the_file_the_json_path_and_the_fault(string json, string expected)
    {
        AudioClipException e = Assert.Throws<AudioClipException>(() => ClipFile.Parse(json, File));

        // One matching problem is enough, so a row does not show that its fault is the only one
        // reported; the next test checks the count.
        Assert.Contains(e.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_and_good_clips_do_not_hide_them()
    {
        // One good clip and two faulty ones: an unknown wave in the second, then a bad pitch and a
        // negative duration in two notes of one track. The comma after the last clip is allowed
        // and must not count as a problem.
        const string Json = """
            { "clips": {
                "baik": { "notes": [["A4", 0.1]] },
                "satu": { "wave": "kotak", "notes": [["A4", 0.1]] },
                "dua": { "tracks": [ { "notes": [["Z9", 0.1], ["A4", -1]] } ] },
            } }
            """;
        AudioClipException e = Assert.Throws<AudioClipException>(() => ClipFile.Parse(Json, File));

        // Reading goes on after a fault, even within the same track, so all three appear, in the
        // order they stand in the file.
        Assert.Equal(3, e.Problems.Count);
        Assert.Contains("$.clips.satu.wave", e.Problems[0], StringComparison.Ordinal);
        Assert.Contains("$.clips.dua.tracks[0].notes[0][0]", e.Problems[1], StringComparison.Ordinal);
        Assert.Contains("$.clips.dua.tracks[0].notes[1][1]", e.Problems[2], StringComparison.Ordinal);
        // The exception's message is the problem list joined by line breaks, so printing it alone
        // loses nothing.
        Assert.Equal(string.Join('\n', e.Problems), e.Message);
    }

    [Fact]
    public void Comments_trailing_commas_both_note_forms_and_clip_defaults_for_tracks_are_read()
    {
        // Wave and envelope given on the clip are defaults for its tracks. The first track sets
        // neither and inherits both; the second replaces the wave with its own and sets a volume.
        const string Json = """
            {
              // a comment
              "clips": {
                "c": {
                  "wave": "square", "volume": 0.5,
                  "envelope": { "release": 0.2 }, /* the rest of the default stays */
                  "tracks": [
                    { "notes": [ ["A4", 0.5], { "pitch": 220, "to": "A4", "duration": 0.5, "volume": 0.5 }, ] },
                    { "wave": "sine", "volume": 0.25, "notes": [ ["rest", 0.25] ] },
                  ],
                },
              },
            }
            """;
        ClipDescription c = Assert.Single(ClipFile.Parse(Json, File));

        // The clip keeps its volume of 0.5 beside the second track's 0.25: the two values are
        // stored apart, not multiplied into one.
        Assert.Equal(("c", 0.5, 2), (c.Name, c.Volume, c.Tracks.Count));
        Track first = c.Tracks[0];
        Assert.Equal(Waveform.Square, first.Wave);
        // Only the release was given, so the other envelope values must still be the defaults.
        Assert.Equal(Envelope.Default with { Release = 0.2 }, first.Envelope);
        // Both note forms give the same type: a name such as A4 becomes 440 Hz, and a note with
        // "to" glides from its pitch to that one, here 220 to 440.
        Assert.Equal([Note.Tone(440, 0.5), new Note(220, 440, 0.5, 0.5)], first.Notes);
        Assert.Equal((Waveform.Sine, 0.25, true), (c.Tracks[1].Wave, c.Tracks[1].Volume, c.Tracks[1].Notes[0].IsRest));
        // The tracks sound together, so the length is that of the longest: 0.5 + 0.5 s. The 0.25 s
        // rest in the other track adds nothing, and neither does the 0.2 s release.
        Assert.Equal(1.0, c.Length, 9);
    }

    [Fact]
    public void The_shipped_clips_hold_the_app_sounds_and_a_one_second_440_hz_test_tone_at_half_scale()
    {
        var log = new MemoryLog();
        AudioClipLibrary library = AudioClipLibrary.LoadContent(ContentRoot(), log);

        // Loading reports faults through the log and does not throw, so an empty log is what shows
        // the shipped file is free of them.
        Assert.Empty(log.Lines);
        foreach (string name in new[] { "click", "benar", "salah", "tempel", "balik", "musik", "tes_440" })
        {
            AudioClip clip = library.Get(name) ?? throw new Xunit.Sdk.XunitException($"no clip '{name}'");
            Assert.True(Signal.Peak(clip.Samples) > 0.05, $"'{name}' is nearly silent");
        }

        AudioClip tone = library.Get("tes_440")!;
        Assert.Equal(1.0, tone.Length, 9);
        Assert.Equal(0.5, Signal.Peak(tone.Samples), 3);
        // A sine's RMS is its peak divided by the square root of 2, about 0.354 for a peak of 0.5.
        // A square wave of the same peak would give 0.5, so this checks the shape as well as the
        // level.
        Assert.Equal(0.5 / Math.Sqrt(2), Signal.Rms(tone.Samples), 3);
        Assert.InRange(Signal.ZeroCrossingHz(tone.Samples, AudioClip.SampleRate), 439.9, 440.1);

        // The music is a loop of 20 to 40 s at a moderate level whose seam (last sample to first) is no
        // sharper a step than the piece takes anywhere else: the loop does not click.
        AudioClip music = library.Get("musik")!;
        Assert.InRange(music.Length, 20, 40);
        // The longest of the sounds must be held as 16-bit samples only; a float copy beside them
        // would add twice that memory again.
        Assert.True(music.IsPcm16Only, "the music is held as floats too");
        Assert.InRange(Signal.Peak(music.Samples), 0.2, 0.7);
        Assert.InRange(Signal.Rms(music.Samples), 0.04, 0.25);
        float[] m = music.Samples;
        double largestStep = 0;
        // Starts at 1 because each sample is compared with the one before it. The step from the
        // last sample back to the first is left out, so the seam is measured against the inside of
        // the piece only.
        for (int i = 1; i < m.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(m[i] - m[i - 1]));
        }

        Assert.True(Math.Abs(m[0] - m[^1]) <= largestStep, $"seam step {Math.Abs(m[0] - m[^1])}, largest elsewhere {largestStep}");
    }

    [Fact]
    public void A_content_folder_with_faulty_clips_logs_every_problem_and_gives_no_clips()
    {
        // A fresh folder of its own keeps the faulty file away from the shipped content and from
        // other test runs.
        string root = Directory.CreateTempSubdirectory("labfisika-audio-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "audio"));
            System.IO.File.WriteAllText(Path.Combine(root, "audio", "clips.json"), """{ "clips": { "a": { "wave": "x", "notes": [["A4", 1]] } } }""");
            var log = new MemoryLog();

            AudioClipLibrary library = AudioClipLibrary.LoadContent(root, log);

            // One faulty clip empties the whole library, and the caller still gets a library
            // object it can use instead of an exception.
            Assert.Equal(0, library.Count);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("audio/clips.json: $.clips.a.wave", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion above fails, so no folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_scene_file_sets_an_audio_source_by_its_scene_name_and_it_plays_on_load()
    {
        const string Scene = """
            { "objects": [ { "name": "feed_benar", "components": [
                { "type": "audio_source", "clip": "tes_440", "volume": 0.5, "loop": true, "playOnAwake": true } ] } ] }
            """;
        // The scene is parsed from text as a content file would be; the registry turns the type
        // name "audio_source" into the component.
        var catalog = ContentCatalog.FromMemory(new Dictionary<string, string> { ["s"] = Scene }, null, ComponentRegistry.Create());
        var backend = new RecordingAudioBackend();
        var runtime = new SceneRuntime(catalog, new PlatformServices(new MemoryLog(), PreferenceStore.InMemory()) { Audio = backend })
        {
            // The library is given before the scene loads, because playOnAwake asks for the clip
            // during the load.
            AudioClips = AudioClipLibrary.Parse("""{ "clips": { "tes_440": { "notes": [[440, 1]] } } }""", File),
        };

        Assert.True(runtime.LoadFirstScene("s"), runtime.LoadError);

        AudioSource src = runtime.Find("feed_benar")!.Require<AudioSource>();
        Assert.Equal(("tes_440", 0.5f, true, true), (src.Clip, src.Volume, src.Loop, src.PlayOnAwake));
        Assert.True(src.IsPlaying);
        // No test code calls Play here: the load did, and the scene's loop setting makes the
        // command a loop instead of a play.
        Assert.Equal(["loop tes_440 0.5"], backend.Lines);
    }

    [Fact]
    public void A_long_piece_renders_in_the_background_and_its_source_plays_it_whole_once_asked()
    {
        const string Scene = """
            { "objects": [ { "name": "bgm", "components": [ { "type": "audio_source", "clip": "lagu", "loop": true } ] } ] }
            """;
        var catalog = ContentCatalog.FromMemory(new Dictionary<string, string> { ["s"] = Scene }, null, ComponentRegistry.Create());
        var backend = new RecordingAudioBackend();
        AudioClipLibrary clips = AudioClipLibrary.Parse("""{ "clips": { "lagu": { "notes": [[440, 3], [660, 3]] }, "klik": { "notes": [[880, 0.05]] } } }""", File);
        // The 0.05 s clip is ready as soon as Parse returns. The state of the 6 s one is not
        // checked here, since its background rendering may end at any moment.
        Assert.False(clips.IsPending("klik"));
        var runtime = new SceneRuntime(catalog, new PlatformServices(new MemoryLog(), PreferenceStore.InMemory()) { Audio = backend }) { AudioClips = clips };

        Assert.True(runtime.LoadFirstScene("s"), runtime.LoadError);
        AudioSource src = runtime.Find("bgm")!.Require<AudioSource>();
        // Play needs the whole clip, so it returns only once the piece is there: right after it
        // nothing is pending and the length is 3 + 3 s.
        src.Play();

        Assert.True(src.IsPlaying);
        Assert.Equal(["loop lagu 1"], backend.Lines);
        Assert.False(clips.IsPending("lagu"));
        Assert.Equal(6f, clips.Get("lagu")!.Length, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_piece_held_back_waits_for_its_start_or_renders_where_first_played(bool started)
    {
        const string Scene = """
            { "objects": [ { "name": "bgm", "components": [ { "type": "audio_source", "clip": "lagu", "loop": true } ] } ] }
            """;
        var catalog = ContentCatalog.FromMemory(new Dictionary<string, string> { ["s"] = Scene }, null, ComponentRegistry.Create());
        var backend = new RecordingAudioBackend();
        // With startLong off no background work begins, so the pending check below cannot race
        // with a rendering that happens to finish early.
        AudioClipLibrary clips = AudioClipLibrary.Parse("""{ "clips": { "lagu": { "notes": [[440, 3], [660, 3]] } } }""", File, startLong: false);
        Assert.True(clips.IsPending("lagu"));
        if (started)
        {
            clips.StartPending();
            // The second call must do no harm: pieces already started are not to be broken or
            // played double.
            clips.StartPending();
        }

        var runtime = new SceneRuntime(catalog, new PlatformServices(new MemoryLog(), PreferenceStore.InMemory()) { Audio = backend }) { AudioClips = clips };
        Assert.True(runtime.LoadFirstScene("s"), runtime.LoadError);
        // In the run without StartPending nothing has begun to render, so this call has to do it
        // on the spot. Both runs must end alike, with one loop line and a finished 6 s clip.
        runtime.Find("bgm")!.Require<AudioSource>().Play();

        Assert.Equal(["loop lagu 1"], backend.Lines);
        Assert.False(clips.IsPending("lagu"));
        Assert.Equal(6f, clips.Get("lagu")!.Length, 2);
    }

    private static string ContentRoot()
    {
        // Walks up from the folder of the test binaries to the root of the drive, so the depth of
        // the build output does not matter.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            // The folder name alone is not enough: a "content" folder without the clip file is
            // passed over and the search goes on upwards.
            if (System.IO.File.Exists(Path.Combine(candidate, "audio", "clips.json")))
            {
                return candidate;
            }
        }

        // Fails with the reason here; an empty path handed on would show up later as missing
        // clips.
        throw new DirectoryNotFoundException("content folder with audio/clips.json not found above the test binaries");
    }
}
