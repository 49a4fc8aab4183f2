/*
 * Turns JSON text into a checked list of PlayEvent values in frame order. Load reads a file within
 * a size limit and passes its text to Parse, which hands each array element to ReadEvent; that
 * finds the event's kind and builds it through the smaller readers for pointers, keys, numbers,
 * strings and paths. The first problem stops the reading with a PlayScriptException, whose message
 * starts with the source and, inside an event, its position. No state is kept between calls.
 */
using System.Text.Json;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// Carries a finished message for the user: the cause's text is folded into it, and no inner
/// exception is kept.
/// </summary>
public sealed class PlayScriptException(string message) : Exception(message);

/// <summary>
/// A recorded input session: a JSON array of events, each applied before a numbered frame
/// (docs/play-script.md). Reading checks everything, so a bad script fails before any window opens.
/// </summary>
public sealed class PlayScript
{
    /// <summary>Scripts are hand-written or recorded input; anything larger is a mistake, not a script.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>
    /// Hand-written scripts may hold comments and a comma after the last item, both of which strict
    /// JSON refuses.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Private, so a list arrives only from Parse, already checked and sorted.
    /// </summary>
    private PlayScript(IReadOnlyList<PlayEvent> events) => Events = events;

    /// <summary>In frame order; events of one frame keep their order in the file.</summary>
    public IReadOnlyList<PlayEvent> Events { get; }

    public static PlayScript Load(string path)
    {
        string text;
        try
        {
            // A refusal made by ReadBounded itself is a PlayScriptException, which the filter
            // below lets through with its message unchanged.
            text = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayScriptException($"{path}: cannot read the play script ({e.Message})");
        }

        return Parse(text, path);
    }

    /// <summary>Reads at most one byte past the limit, so an endless device or a huge file is refused without filling memory.</summary>
    private static string ReadBounded(string path)
    {
        // Opening a named pipe would wait for a writer that may never come.
        if (OrdinaryFile.NotOrdinary(path) is { } kind and not "a device")
        {
            throw new PlayScriptException($"{path}: the play script is {kind}, not an ordinary file; refused");
        }

        // A buffer size of 1 turns off the stream's own buffering, as the loop already reads in 64
        // KiB blocks. ReadWrite sharing allows a script that another program still has open for
        // writing.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        byte[] buffer = new byte[64 * 1024];
        using var bytes = new MemoryStream();
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, read);
            // Tested after each block, so memory holds at most one block beyond the limit. A
            // script of exactly 16,777,216 bytes still passes.
            if (bytes.Length > MaxBytes)
            {
                throw new PlayScriptException($"{path}: the play script is larger than {MaxBytes >> 20} MiB; refused");
            }
        }

        // GetBuffer returns the whole backing array without copying, spare capacity included, so
        // it must be cut to Length. The cast cannot overflow, since the loop has bounded the
        // length.
        ReadOnlySpan<byte> text = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        // GetString would keep a UTF-8 byte order mark as a first character, which the JSON parser
        // refuses, so its three bytes are cut off here.
        return System.Text.Encoding.UTF8.GetString(text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? text[3..] : text);
    }

    public static PlayScript Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_json);
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0: an error on the third line has 2 and is reported as 3.
            // With no line known, the message says 1.
            throw new PlayScriptException($"{source}:{(e.LineNumber ?? 0) + 1}: not valid JSON ({e.Message})");
        }

        // The elements are views into the document and unusable once it is disposed, so each event
        // must take its values out as plain strings and numbers inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new PlayScriptException($"{source}: a play script is a JSON array of events");
            }

            var events = new List<PlayEvent>();
            int index = 0;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                // Counted in file order before the sort, so messages point to where the event
                // stands in the script.
                index++;
                events.Add(ReadEvent(e, index, source));
            }

            // OrderBy is stable: frames 5, 2, 5 become 2, then the two 5s as written. The player
            // walks this list once, forwards, and relies on that order. An empty array gives a
            // script with no events.
            return new PlayScript([.. events.OrderBy(e => e.Frame)]);
        }
    }

    /// <summary>
    /// The checks build on each other: object, unique names, frame, one kind, allowed fields, and
    /// only then the values.
    /// </summary>
    private static PlayEvent ReadEvent(JsonElement e, int index, string source)
    {
        string where = $"{source}: event {index}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new PlayScriptException($"{where}: an event is a JSON object");
        }

        // Names first: the reader would otherwise take the last of two equal keys without a word.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string name = NameOf(p, where);
            if (!names.Add(name))
            {
                throw new PlayScriptException($"{where}: duplicate key \"{name}\"");
            }
        }

        // TryGetInt32 throws on anything but a number, so the kind is tested first. It returns
        // false for 1.5 or a value beyond the int range, which then get the same message as 0.
        if (!e.TryGetProperty("frame", out JsonElement frameEl) || frameEl.ValueKind != JsonValueKind.Number
            || !frameEl.TryGetInt32(out int frame) || frame < 1)
        {
            throw new PlayScriptException($"{where}: needs \"frame\", a whole number from 1");
        }

        where += $" (frame {frame})";
        string[] kinds = ["pointer", "key", "text", "screenshot", "wheel", "clipboard"];
        // The kind is told by which of these keys is present, wherever it stands in the object:
        // {"frame": 3, "key": "down", "name": "Q"} is a key event.
        string[] present = [.. kinds.Where(k => e.TryGetProperty(k, out _))];
        if (present.Length != 1)
        {
            throw new PlayScriptException(present.Length == 0
                ? $"{where}: unknown event kind; an event has one of \"pointer\", \"key\", \"text\", \"wheel\", \"clipboard\" or \"screenshot\""
                : $"{where}: one event has one kind, not {string.Join(" and ", present.Select(p => $"\"{p}\""))}");
        }

        string kind = present[0];
        // Optional fields are listed too; a missing required one is caught later by the reader of
        // that kind. The last arm serves text, clipboard and screenshot, which take nothing
        // besides the frame.
        string[] allowed = kind switch
        {
            "pointer" => ["frame", "pointer", "x", "y", "at", "button"],
            "wheel" => ["frame", "wheel", "dx"],
            "key" => ["frame", "key", "name"],
            _ => ["frame", kind],
        };
        // Without this a misspelt optional field would pass unseen, and "buton" would leave the
        // button at primary. Names can be read directly here, as NameOf has already decoded each
        // one.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name, StringComparer.Ordinal))
            {
                throw new PlayScriptException($"{where}: unknown field \"{p.Name}\" in a {kind} event");
            }
        }

        // The last arm is reached only by "screenshot", so a new kind needs an arm here as well as
        // entries in the lists above. For the wheel, "dx" may be missing but "wheel" may not:
        // {"frame": 4, "wheel": -1} gives (0, -1).
        return kind switch
        {
            "pointer" => ReadPointer(e, frame, index, where),
            "key" => ReadKey(e, frame, index, where),
            "wheel" => new PlayEvent
            {
                Frame = frame,
                Index = index,
                Kind = PlayEventKind.Wheel,
                Wheel = new System.Numerics.Vector2(Number(e, "dx", where, 0f), Number(e, "wheel", where, null)),
            },
            "text" => new PlayEvent
            {
                Frame = frame,
                Index = index,
                Kind = PlayEventKind.Text,
                Text = String(e, "text", where, allowEmpty: true),
            },
            "clipboard" => new PlayEvent
            {
                Frame = frame,
                Index = index,
                Kind = PlayEventKind.Clipboard,
                Text = String(e, "clipboard", where, allowEmpty: true),
            },
            _ => new PlayEvent
            {
                Frame = frame,
                Index = index,
                Kind = PlayEventKind.Screenshot,
                File = ShotPath(String(e, "screenshot", where, allowEmpty: false), where),
            },
        };
    }

    private static PlayEvent ReadPointer(JsonElement e, int frame, int index, string where)
    {
        PointerAction action = String(e, "pointer", where, false) switch
        {
            "down" => PointerAction.Down,
            "move" => PointerAction.Move,
            "up" => PointerAction.Up,
            string other => throw new PlayScriptException($"{where}: \"pointer\" is \"down\", \"move\" or \"up\", not \"{other}\""),
        };
        // A missing button means primary. A move may name one too, but the player uses it only for
        // down and up.
        PointerButton button = !e.TryGetProperty("button", out _) ? PointerButton.Primary : String(e, "button", where, false) switch
        {
            "primary" => PointerButton.Primary,
            "secondary" => PointerButton.Secondary,
            "middle" => PointerButton.Middle,
            string other => throw new PlayScriptException($"{where}: \"button\" is \"primary\", \"secondary\" or \"middle\", not \"{other}\""),
        };
        bool hasAt = e.TryGetProperty("at", out _);
        bool hasX = e.TryGetProperty("x", out JsonElement xEl);
        bool hasY = e.TryGetProperty("y", out JsonElement yEl);
        if (hasAt)
        {
            if (hasX || hasY)
            {
                throw new PlayScriptException($"{where}: a pointer event has either \"at\" or \"x\" and \"y\", not both");
            }

            // The path stays text until the player applies the event, because the object is looked
            // up in the running scene. A path that matches nothing therefore passes here, and is
            // logged and skipped during play.
            return new PlayEvent { Frame = frame, Index = index, Kind = PlayEventKind.Pointer, Pointer = action, Button = button, At = String(e, "at", where, false) };
        }

        // The kinds come first because TryGetSingle throws on a non-number. A value too large for
        // a float, such as 1e39, can come back as infinity, hence the finite test. Negative
        // positions are accepted.
        if (!hasX || !hasY || xEl.ValueKind != JsonValueKind.Number || yEl.ValueKind != JsonValueKind.Number
            || !xEl.TryGetSingle(out float x) || !yEl.TryGetSingle(out float y) || !float.IsFinite(x) || !float.IsFinite(y))
        {
            throw new PlayScriptException($"{where}: a pointer event needs numbers \"x\" and \"y\" (window pixels) or \"at\" (an object path)");
        }

        return new PlayEvent { Frame = frame, Index = index, Kind = PlayEventKind.Pointer, Pointer = action, Button = button, X = x, Y = y };
    }

    /// <summary>
    /// A repeat also sets KeyDown, but the player looks at KeyRepeat first and does not change the
    /// held state for it.
    /// </summary>
    private static PlayEvent ReadKey(JsonElement e, int frame, int index, string where)
    {
        (bool down, bool repeat) = String(e, "key", where, false) switch
        {
            "down" => (true, false),
            "up" => (false, false),
            "repeat" => (true, true),
            string other => throw new PlayScriptException($"{where}: \"key\" is \"down\", \"up\" or \"repeat\", not \"{other}\""),
        };
        if (!e.TryGetProperty("name", out _))
        {
            throw new PlayScriptException($"{where}: a key event needs \"name\"");
        }

        string name = String(e, "name", where, false);
        string[] names = Enum.GetNames<Key>();
        // Matched exactly, case included, before parsing, because Enum.Parse would also take
        // numbers such as "3" and comma-separated names.
        if (!names.Contains(name, StringComparer.Ordinal))
        {
            throw new PlayScriptException($"{where}: unknown key \"{name}\"; keys are {string.Join(", ", names)}");
        }

        return new PlayEvent { Frame = frame, Index = index, Kind = PlayEventKind.Key, Key = Enum.Parse<Key>(name), KeyDown = down, KeyRepeat = repeat };
    }

    /// <summary>
    /// A null missing value makes the field required; otherwise it is the default. A field that is
    /// present must be a finite number either way.
    /// </summary>
    private static float Number(JsonElement e, string name, string where, float? missing)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
        {
            return missing ?? throw new PlayScriptException($"{where}: needs \"{name}\", a number");
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            throw new PlayScriptException($"{where}: \"{name}\" must be a number");
        }

        return f;
    }

    /// <summary>
    /// An absent field, a JSON null and a value of another type all get the same message.
    /// </summary>
    private static string String(JsonElement e, string name, string where, bool allowEmpty)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.String)
        {
            throw new PlayScriptException($"{where}: \"{name}\" must be a string");
        }

        string s;
        try
        {
            s = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new PlayScriptException($"{where}: \"{name}\" is not valid text (it holds half of a UTF-16 surrogate pair)");
        }

        if (!allowEmpty && s.Length == 0)
        {
            throw new PlayScriptException($"{where}: \"{name}\" must not be empty");
        }

        return s;
    }

    /// <summary>
    /// Decoding happens when Name is read, so a broken escape in a key surfaces here and becomes a
    /// script error.
    /// </summary>
    private static string NameOf(JsonProperty p, string where)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            throw new PlayScriptException($"{where}: a field name is not valid text (it holds half of a UTF-16 surrogate pair)");
        }
    }

    private static string ShotPath(string path, string where)
    {
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new PlayScriptException($"{where}: \"screenshot\" is not a usable file name (it contains a NUL character)");
        }

        try
        {
            // A relative path is fixed now, against the process's current directory and not the
            // script's folder. Nothing is created, nor is the target folder checked.
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PlayScriptException($"{where}: \"screenshot\" is not a usable file name ({e.Message})");
        }
    }
}
