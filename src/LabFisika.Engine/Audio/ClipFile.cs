/*
 * Turns the JSON text of a clip file into clip descriptions, or refuses the whole text with one
 * exception. Parse hands the document to a Reader, which walks from clips to tracks to notes and
 * carries on past a bad value with a fallback or null. The shared problem list doubles as the
 * failure signal: a clip or note compares its length before and after its own reading, and Parse
 * throws unless it is empty. A clip's wave, envelope and harmonics reach its tracks as fallbacks
 * and its tempo reaches the notes through a field, so these are read before the notes.
 */
using System.Globalization;
using System.Text.Json;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Audio;

/// <summary>A clip description file with problems; the message lists every one as "file: path: message".</summary>
public sealed class AudioClipException(string message, IReadOnlyList<string> problems) : Exception(message)
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Reads clip descriptions (see docs/scene-format.md, Audio). Every problem of a file is collected
/// before anything is refused, each with the file and the JSON path of the value.
/// </summary>
public static class ClipFile
{
    /// <summary>The longest clip a description may make.</summary>
    public const double MaxLength = 120;

    /// <summary>The longest all clips of one file may last together: each second is kept as samples in memory.</summary>
    public const double MaxTotalLength = 300;

    private static readonly string[] RootKeys = ["clips"];
    /// <summary>
    /// "tempo" and "loop" belong to the clip alone: Keys reports either of them in a track as an
    /// unknown key, because TrackKeys lacks them.
    /// </summary>
    private static readonly string[] ClipKeys = ["volume", "wave", "envelope", "notes", "tracks", "tempo", "loop", "harmonics"];
    private static readonly string[] TrackKeys = ["volume", "wave", "envelope", "notes", "harmonics"];
    private static readonly string[] EnvelopeKeys = ["attack", "decay", "sustain", "release", "ring"];
    private static readonly string[] NoteKeys = ["pitch", "to", "duration", "volume"];
    /// <summary>
    /// The order must match the Waveform enum, since Wave casts the index found here: "triangle" is
    /// at 2 and becomes Waveform.Triangle. The match is case-sensitive.
    /// </summary>
    private static readonly string[] WaveNames = ["sine", "square", "triangle", "saw", "noise"];

    /// <summary>
    /// Without these options the JSON parser throws on a comment or a trailing comma.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <exception cref="AudioClipException">The text has problems.</exception>
    public static IReadOnlyList<ClipDescription> Parse(string json, string file)
    {
        var problems = new List<string>();
        var clips = new List<ClipDescription>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, Options);
            // The reader writes to the same list that the catch block and the check below use.
            // Malformed text fails before this point, so it gives a single problem and no reader
            // runs.
            var reader = new Reader(file, problems);
            reader.Root(doc.RootElement, clips);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            problems.Add($"{file}:{line}: malformed JSON: {FirstSentence(e.Message)}");
        }

        // The clips list may already hold the clips that had no problems; throwing here drops
        // them, so a caller gets all clips of the file or none.
        if (problems.Count > 0)
        {
            throw new AudioClipException(string.Join('\n', problems), problems);
        }

        return clips;
    }

    private static string FirstSentence(string message)
    {
        // Only the text before " Path:" is kept, since file and line are already in front of it. A
        // message without that marker, or starting with it, is returned whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// One reader serves one Parse call. Its only state besides the shared problem list is the beat
    /// of the clip being read, so clips must be read one at a time.
    /// </summary>
    private sealed class Reader(string file, List<string> problems)
    {
        // Seconds per unit of note duration: 1, or one beat when the clip gives a tempo.
        private double _beat = 1;

        public void Root(JsonElement root, List<ClipDescription> clips)
        {
            if (!Expect(root, JsonValueKind.Object, "$", "an object with \"clips\""))
            {
                return;
            }

            // Unknown or repeated keys are reported without stopping, so the clips below are still
            // checked in the same run.
            Keys(root, "$", RootKeys);
            if (!root.TryGetProperty("clips", out JsonElement all))
            {
                Problem("$", "missing \"clips\": an object of clip name → description");
                return;
            }

            if (!Expect(all, JsonValueKind.Object, "$.clips", "an object of clip name → description"))
            {
                return;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            double total = 0;
            bool tooLong = false;
            foreach (JsonProperty p in all.EnumerateObject())
            {
                string path = $"$.clips.{p.Name}";
                // The JSON document keeps repeated names, so they are caught here, before the
                // library would refuse the second clip of one name. The first description is the
                // one that is read.
                if (!seen.Add(p.Name))
                {
                    Problem(path, $"clip '{p.Name}' is described twice");
                    continue;
                }

                if (p.Name.Length == 0)
                {
                    Problem(path, "a clip needs a name");
                    continue;
                }

                if (Clip(p.Name, p.Value, path) is { } clip)
                {
                    clips.Add(clip);
                    // Only clips without problems count towards the total, and a ring past the
                    // last note counts too unless the clip loops.
                    total += clip.SoundLength;
                    // The flag keeps this to one report, at the clip that crosses the limit: clips
                    // of 120 s each reach 120, 240, then 360, so the third is named and a fourth
                    // adds no message.
                    if (total > MaxTotalLength && !tooLong)
                    {
                        tooLong = true;
                        Problem(path, $"with this clip the file's clips last more than {MaxTotalLength} s together; at most {MaxTotalLength} s");
                    }
                }
            }
        }

        private ClipDescription? Clip(string name, JsonElement e, string path)
        {
            if (!Expect(e, JsonValueKind.Object, path, "an object with \"wave\" and \"notes\", or \"tracks\""))
            {
                return null;
            }

            // Whatever is reported from here on, at any depth, raises the count and makes this
            // clip null at the end.
            int before = problems.Count;
            Keys(e, path, ClipKeys);
            double volume = Number(e, "volume", path, 1, 0, 1);
            Waveform wave = Wave(e, path, Waveform.Sine);
            Envelope envelope = EnvelopeOf(e, path, Envelope.Default);
            List<double>? harmonics = Harmonics(e, path, null);
            // Set for each clip, so one clip's tempo does not carry over to the next. A tempo of
            // 120 gives 60 / 120 = 0.5 s per beat, and a note of duration 2 then lasts 1 s;
            // without a tempo, durations are plain seconds. A bad tempo falls back to 60, which is
            // also 1.
            _beat = e.TryGetProperty("tempo", out _) ? 60 / Number(e, "tempo", path, 60, 20, 400) : 1;
            bool loop = false;
            if (e.TryGetProperty("loop", out JsonElement loopFlag))
            {
                loop = loopFlag.ValueKind == JsonValueKind.True;
                if (loopFlag.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    Problem(path + ".loop", $"expected true or false, found {Describe(loopFlag)}");
                }
            }

            var tracks = new List<Track>();
            bool hasTracks = e.TryGetProperty("tracks", out JsonElement list);
            // With both present neither is read, so only the conflict is reported, not what is
            // wrong inside them.
            if (hasTracks && e.TryGetProperty("notes", out _))
            {
                Problem(path, "give either \"notes\" or \"tracks\", not both");
            }
            else if (hasTracks)
            {
                if (Expect(list, JsonValueKind.Array, path + ".tracks", "a list of tracks") && list.GetArrayLength() == 0)
                {
                    Problem(path + ".tracks", "a clip needs at least one track");
                }
                else if (list.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (JsonElement t in list.EnumerateArray())
                    {
                        if (TrackOf(t, $"{path}.tracks[{i}]", wave, envelope, harmonics) is { } track)
                        {
                            tracks.Add(track);
                        }

                        // Refused tracks are counted too, which keeps the index in later paths
                        // equal to the position in the file.
                        i++;
                    }
                }
            }
            else if (e.TryGetProperty("notes", out _))
            {
                // The track's own volume is 1 because the clip's volume is applied to the whole
                // mix: a clip at 0.5 sounds at 0.5, where passing it here as well would give 0.25.
                tracks.Add(Checked(new Track(wave, envelope, 1, Notes(e, path), harmonics), path));
            }
            else
            {
                Problem(path, "a clip needs \"notes\" (one track) or \"tracks\"");
            }

            var clip = new ClipDescription(name, volume, tracks, loop);
            // The length is judged only when nothing else went wrong, because refused notes or
            // tracks are missing from the clip and would make it look shorter. The sum is in real
            // seconds, after the tempo.
            if (problems.Count == before && clip.SoundLength > MaxLength)
            {
                Problem(path, $"the clip lasts {clip.SoundLength:0.###} s; at most {MaxLength} s");
            }

            return problems.Count == before ? clip : null;
        }

        /// <summary>
        /// What the track leaves out comes from the clip, except the volume, which falls back to 1.
        /// Null is returned only for a non-object or missing notes; after other problems a track
        /// still comes back, and the count in Clip refuses it.
        /// </summary>
        private Track? TrackOf(JsonElement e, string path, Waveform wave, Envelope envelope, List<double>? harmonics)
        {
            if (!Expect(e, JsonValueKind.Object, path, "an object with \"notes\""))
            {
                return null;
            }

            Keys(e, path, TrackKeys);
            double volume = Number(e, "volume", path, 1, 0, 1);
            Waveform w = Wave(e, path, wave);
            Envelope env = EnvelopeOf(e, path, envelope);
            if (!e.TryGetProperty("notes", out _))
            {
                Problem(path, "a track needs \"notes\"");
                return null;
            }

            return Checked(new Track(w, env, volume, Notes(e, path), Harmonics(e, path, harmonics)), path);
        }

        /// <summary>
        /// Looks at the values after fallback, so a noise track is also refused for a ring or
        /// harmonics taken from its clip. It can cancel the ring with "ring": 0 in its own
        /// envelope, but not the harmonics, since an empty or all-zero list is refused as well;
        /// those then belong on the other tracks.
        /// </summary>
        private Track Checked(Track track, string path)
        {
            if (track.Wave == Waveform.Noise && (track.Envelope.Ring > 0 || track.Harmonics is { Count: > 0 }))
            {
                Problem(path, "a noise track takes neither \"ring\" nor \"harmonics\"");
            }

            return track;
        }

        /// <summary>Strengths of the partials 1, 2, 3…: at most 16 numbers from 0 to 1, not all 0.</summary>
        private List<double>? Harmonics(JsonElement owner, string path, List<double>? fallback)
        {
            if (!owner.TryGetProperty("harmonics", out JsonElement e))
            {
                return fallback;
            }

            path += ".harmonics";
            if (!Expect(e, JsonValueKind.Array, path, "a list of partial strengths, such as [1, 0.3, 0.1]"))
            {
                return fallback;
            }

            var list = new List<double>();
            int i = 0;
            foreach (JsonElement v in e.EnumerateArray())
            {
                // The kind is tested first because GetDouble throws on anything but a number.
                if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is < 0 or > 1)
                {
                    Problem($"{path}[{i}]", $"expected a number from 0 to 1, found {Describe(v)}");
                }
                else
                {
                    list.Add(v.GetDouble());
                }

                i++;
            }

            // The all-zero test applies only when each value was accepted (list.Count == i), so
            // [0, 2] reports the 2 and not also a silent sum. An empty list or one of 17 entries
            // fails on i alone.
            if (i is 0 or > 16 || (list.Count == i && list.TrueForAll(x => x == 0)))
            {
                Problem(path, "give 1 to 16 partial strengths, not all 0");
            }

            return list;
        }

        private List<Note> Notes(JsonElement owner, string path)
        {
            var notes = new List<Note>();
            // GetProperty throws when the key is missing, so callers must have checked that
            // "notes" is there; both do.
            JsonElement list = owner.GetProperty("notes");
            path += ".notes";
            if (!Expect(list, JsonValueKind.Array, path, "a list of notes"))
            {
                return notes;
            }

            if (list.GetArrayLength() == 0)
            {
                Problem(path, "at least one note is needed");
            }

            int i = 0;
            foreach (JsonElement n in list.EnumerateArray())
            {
                if (NoteOf(n, $"{path}[{i}]") is { } note)
                {
                    notes.Add(note);
                }

                i++;
            }

            return notes;
        }

        /// <summary>
        /// The short form [440, 0.25] becomes a steady note at full volume: pitch and end pitch
        /// 440, 0.25 beats or seconds long. A glide or a volume needs the object form.
        /// </summary>
        private Note? NoteOf(JsonElement e, string path)
        {
            const string Shape = "a note: { \"pitch\": \"A4\", \"duration\": 0.25 } or [\"A4\", 0.25]";
            if (e.ValueKind == JsonValueKind.Array)
            {
                if (e.GetArrayLength() != 2)
                {
                    Problem(path, $"expected {Shape}");
                    return null;
                }

                double? hz = Pitch(e[0], path + "[0]");
                double? seconds = Duration(e[1], path + "[1]");
                // Both elements are read before this test, so a note with a bad pitch and a bad
                // duration gets two reports.
                return hz is { } h && seconds is { } s ? new Note(h, h, s, 1) : null;
            }

            if (!Expect(e, JsonValueKind.Object, path, Shape))
            {
                return null;
            }

            Keys(e, path, NoteKeys);
            int before = problems.Count;
            double? pitch = e.TryGetProperty("pitch", out JsonElement p) ? Pitch(p, path + ".pitch") : Missing(path, "pitch");
            double? duration = e.TryGetProperty("duration", out JsonElement d) ? Duration(d, path + ".duration") : Missing(path, "duration");
            // Without "to" the note ends at its own pitch. If that pitch was bad, this is null as
            // well, with no second report.
            double? to = e.TryGetProperty("to", out JsonElement t) ? Pitch(t, path + ".to") : pitch;
            double volume = Number(e, "volume", path, 1, 0, 1);
            // The count catches what the nulls do not: a volume out of range or an unknown key
            // leaves pitch and duration usable, yet the note is refused.
            if (problems.Count > before || pitch is not { } from || duration is not { } length || to is not { } end)
            {
                return null;
            }

            // A rest is stored as pitch 0, so exactly one zero means a mix of rest and tone. A
            // rest without "to" has 0 at both ends and passes.
            if ((from == 0) != (end == 0))
            {
                Problem(path + ".to", "a rest cannot glide, nor a note glide to a rest");
                return null;
            }

            return new Note(from, end, length, volume);
        }

        private double? Missing(string path, string key)
        {
            Problem(path, $"missing \"{key}\"");
            return null;
        }

        /// <summary>Hz (20 to 20000), a note name, or "rest" (0).</summary>
        private double? Pitch(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                // The number 0 is refused like any other below 20; a rest has to be written
                // "rest". The range is tested for numbers only, not for the pitch of a note name.
                double hz = e.GetDouble();
                if (hz is >= 20 and <= 20000)
                {
                    return hz;
                }

                Problem(path, $"pitch {hz.ToString(CultureInfo.InvariantCulture)} Hz is outside 20 to 20000");
                return null;
            }

            if (e.ValueKind == JsonValueKind.String)
            {
                string name = e.GetString()!;
                if (name == "rest")
                {
                    // Here 0 is a valid answer, while null means that a problem was reported;
                    // callers must not treat them alike.
                    return 0;
                }

                if (ClipSynth.TryParseNote(name, out double hz))
                {
                    return hz;
                }

                Problem(path, $"'{name}' is not a note: a letter A to G, an optional # or b, and an octave 0 to 9 (\"A4\", \"C#5\", \"Bb3\"), or \"rest\"");
                return null;
            }

            Problem(path, $"expected a pitch in Hz or a note name, found {Describe(e)}");
            return null;
        }

        private double? Duration(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                Problem(path, $"expected a duration in seconds, found {Describe(e)}");
                return null;
            }

            double s = e.GetDouble();
            // The limit applies to the number as written, before the tempo. At tempo 20 a beat is
            // 3 s, so a duration of 60 passes here and becomes 180 s, which the length check in
            // Clip then refuses.
            if (s is > 0 and <= MaxLength)
            {
                return s * _beat;
            }

            Problem(path, $"duration {s.ToString(CultureInfo.InvariantCulture)} s: a note lasts more than 0 and at most {MaxLength} s");
            return null;
        }

        private Waveform Wave(JsonElement owner, string path, Waveform fallback)
        {
            if (!owner.TryGetProperty("wave", out JsonElement e))
            {
                return fallback;
            }

            // A value that is not a string leaves the name null; the message then describes the
            // value and offers no suggestion.
            string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            int index = name is null ? -1 : Array.IndexOf(WaveNames, name);
            if (index < 0)
            {
                string found = name is null ? Describe(e) : $"'{name}'";
                Problem(path + ".wave", $"unknown wave {found}: one of {string.Join(", ", WaveNames)}{(name is null ? "" : Suggest.DidYouMean(name, WaveNames))}");
                return fallback;
            }

            return (Waveform)index;
        }

        /// <summary>
        /// Fallback works key by key, not for the envelope as a whole: if the clip sets "ring": 2
        /// and a track gives only "attack": 0.1, the track has attack 0.1, ring 2 and the clip's
        /// other values.
        /// </summary>
        private Envelope EnvelopeOf(JsonElement owner, string path, Envelope fallback)
        {
            if (!owner.TryGetProperty("envelope", out JsonElement e))
            {
                return fallback;
            }

            path += ".envelope";
            if (!Expect(e, JsonValueKind.Object, path, "an object with attack, decay, sustain, release"))
            {
                return fallback;
            }

            Keys(e, path, EnvelopeKeys);

            // Keys left out take the default's value, so { "release": 0.2 } only lengthens the fade.
            return new Envelope(
                Number(e, "attack", path, fallback.Attack, 0, MaxLength),
                Number(e, "decay", path, fallback.Decay, 0, MaxLength),
                Number(e, "sustain", path, fallback.Sustain, 0, 1),
                Number(e, "release", path, fallback.Release, 0, MaxLength),
                Number(e, "ring", path, fallback.Ring, 0, 10));
        }

        /// <summary>
        /// Both bounds are allowed values. A wrong kind or a value outside them is reported and the
        /// fallback returned, so the caller can go on reading; the fallback itself is not checked.
        /// </summary>
        private double Number(JsonElement owner, string key, string path, double fallback, double min, double max)
        {
            if (!owner.TryGetProperty(key, out JsonElement e))
            {
                return fallback;
            }

            path += "." + key;
            if (e.ValueKind != JsonValueKind.Number)
            {
                // Invariant culture keeps the decimal point, as in JSON, on machines whose own
                // format uses a comma.
                Problem(path, $"expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {Describe(e)}");
                return fallback;
            }

            double v = e.GetDouble();
            if (v < min || v > max)
            {
                Problem(path, $"{v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
                return fallback;
            }

            return v;
        }

        /// <summary>
        /// Lookups by name ignore unknown keys and take the last of repeated ones without
        /// complaint, so a misspelt or doubled key would go unnoticed without this pass. It only
        /// reports; reading continues with whatever the lookups find.
        /// </summary>
        private void Keys(JsonElement e, string path, string[] known)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    Problem($"{path}.{p.Name}", $"\"{p.Name}\" is given twice");
                }
                else if (Array.IndexOf(known, p.Name) < 0)
                {
                    Problem($"{path}.{p.Name}", $"unknown key \"{p.Name}\"; known: {string.Join(", ", known)}{Suggest.DidYouMean(p.Name, known)}");
                }
            }
        }

        /// <summary>
        /// Reports the mismatch itself, so a caller that gets false only has to leave or fall back;
        /// a second Problem call would list the same fault twice.
        /// </summary>
        private bool Expect(JsonElement e, JsonValueKind kind, string path, string what)
        {
            if (e.ValueKind == kind)
            {
                return true;
            }

            Problem(path, $"expected {what}, found {Describe(e)}");
            return false;
        }

        /// <summary>
        /// Each call must add an entry: skipping or merging repeats would hide failures from the
        /// code that compares problems.Count.
        /// </summary>
        private void Problem(string path, string message) => problems.Add($"{file}: {path}: {message}");

        /// <summary>
        /// Numbers are shown by their raw text, so the message has the digits as they stand in the
        /// file, such as 1e3 rather than 1000.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            _ => "an object",
        };
    }
}
