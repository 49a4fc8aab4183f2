using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace LabFisika.Engine.Prefs;

/// <summary>
/// The on-disk form of the preferences: one ASCII header line followed by a UTF-8 JSON body.
/// <code>
/// labfisika-prefs 1 &lt;body length in bytes&gt; &lt;SHA-256 of the body, lower-case hex&gt;\n
/// {"entries": [
///   {"key": "sound.volume", "kind": "float", "bits": "3F333333", "value": "0.7"},
///   {"key": "level", "kind": "int", "value": 3},
///   {"key": "name", "kind": "string", "value": "Budi"}]}
/// </code>
/// The length and hash catch truncated, padded and garbled files. Floats are stored as their IEEE
/// bit pattern so every value (including -0, NaN and infinities) comes back exactly whatever the
/// culture; their "value" is only there for people reading the file and is ignored on load.
/// Strings are UTF-8, so an unpaired UTF-16 surrogate is saved as U+FFFD.
/// </summary>
internal static class PreferenceFile
{
    public const int Version = 1;

    private const string Magic = "labfisika-prefs";
    private const int MaxHeaderBytes = 256;

    // Far above anything the app stores; refusing bigger files keeps a stray huge file from
    // being read into memory.
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // The file is never embedded in HTML, so keep Indonesian text and symbols readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Encodes entries, which must already be sorted by key, into the file's bytes.</summary>
    public static byte[] Encode(ReadOnlySpan<PreferenceEntry> entries)
    {
        using var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("entries");
            foreach (PreferenceEntry entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("key", entry.Key);
                switch (entry.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("kind", "int");
                        writer.WriteNumber("value", entry.IntValue);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("kind", "float");
                        uint bits = BitConverter.SingleToUInt32Bits(entry.FloatValue);
                        writer.WriteString("bits", bits.ToString("X8", CultureInfo.InvariantCulture));
                        writer.WriteString("value", entry.FloatValue.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("kind", "string");
                        writer.WriteString("value", entry.StringValue);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        byte[] bodyBytes = body.ToArray();
        string header = string.Create(
            CultureInfo.InvariantCulture,
            $"{Magic} {Version} {bodyBytes.Length} {Convert.ToHexStringLower(Sha256.HashData(bodyBytes))}\n");
        byte[] file = new byte[Encoding.ASCII.GetByteCount(header) + bodyBytes.Length];
        int headerLength = Encoding.ASCII.GetBytes(header, file);
        bodyBytes.CopyTo(file.AsSpan(headerLength));
        return file;
    }

    /// <summary>
    /// Decodes a whole file. On failure <paramref name="problem"/> says what is wrong, in words fit
    /// for the log.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out List<PreferenceEntry> entries, out string problem)
    {
        entries = [];
        if (file.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }

        int newline = file[..Math.Min(file.Length, MaxHeaderBytes)].IndexOf((byte)'\n');
        if (newline < 0)
        {
            problem = "it has no header line";
            return false;
        }

        ReadOnlySpan<byte> body = file[(newline + 1)..];
        if (!TryCheckHeader(file[..newline], body, out problem))
        {
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(body.ToArray());
            return TryReadEntries(document.RootElement, entries, out problem);
        }
        catch (JsonException e)
        {
            problem = "its content is not valid JSON: " + e.Message;
            return false;
        }
    }

    private static bool TryCheckHeader(ReadOnlySpan<byte> headerBytes, ReadOnlySpan<byte> body, out string problem)
    {
        string[] parts = Encoding.ASCII.GetString(headerBytes).Split(' ');
        if (parts.Length != 4 || parts[0] != Magic)
        {
            problem = "it is not a preferences file (unknown header)";
            return false;
        }

        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        {
            problem = "its header has no valid format version";
            return false;
        }

        if (version != Version)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"it uses format version {version}, this build reads version {Version}");
            return false;
        }

        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long length))
        {
            problem = "its header has no valid length";
            return false;
        }

        if (length != body.Length)
        {
            problem = string.Create(
                CultureInfo.InvariantCulture,
                $"it is truncated or padded (header says {length} bytes of content, found {body.Length})");
            return false;
        }

        if (!string.Equals(parts[3], Convert.ToHexStringLower(Sha256.HashData(body)), StringComparison.Ordinal))
        {
            problem = "its checksum does not match its content";
            return false;
        }

        problem = "";
        return true;
    }

    private static bool TryReadEntries(JsonElement root, List<PreferenceEntry> entries, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("entries", out JsonElement list)
            || list.ValueKind != JsonValueKind.Array)
        {
            problem = "its content has no entry list";
            return false;
        }

        int index = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            if (!TryReadEntry(item, out PreferenceEntry entry))
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"entry {index} is malformed");
                return false;
            }

            entries.Add(entry);
            index++;
        }

        problem = "";
        return true;
    }

    private static bool TryReadEntry(JsonElement item, out PreferenceEntry entry)
    {
        entry = default;
        if (item.ValueKind != JsonValueKind.Object
            || !TryGetString(item, "key", out string key)
            || !TryGetString(item, "kind", out string kind))
        {
            return false;
        }

        switch (kind)
        {
            case "int":
                if (!item.TryGetProperty("value", out JsonElement number)
                    || number.ValueKind != JsonValueKind.Number
                    || !number.TryGetInt32(out int intValue))
                {
                    return false;
                }

                entry = new PreferenceEntry(key, PreferenceKind.Int, intValue, 0f, "");
                return true;
            case "float":
                if (!TryGetString(item, "bits", out string hex)
                    || hex.Length != 8
                    || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
                {
                    return false;
                }

                entry = new PreferenceEntry(key, PreferenceKind.Float, 0, BitConverter.UInt32BitsToSingle(bits), "");
                return true;
            case "string":
                if (!TryGetString(item, "value", out string text))
                {
                    return false;
                }

                entry = new PreferenceEntry(key, PreferenceKind.String, 0, 0f, text);
                return true;
            default:
                return false;
        }
    }

    private static bool TryGetString(JsonElement item, string name, out string value)
    {
        if (item.TryGetProperty(name, out JsonElement element) && element.ValueKind == JsonValueKind.String)
        {
            value = element.GetString() ?? "";
            return true;
        }

        value = "";
        return false;
    }
}
