/*
 * Turns the UTF-8 bytes of a content file into a tree of nodes, gathering problems in a list
 * instead of throwing them at the caller. JsonFile.Parse drops a byte order mark, notes where
 * lines start and walks the tokens once with a stack of open containers, attaching new nodes to
 * the container on top. Nodes keep a byte offset, a parent and a key or index, and work out line,
 * path and size from these on demand. The tree is filled during that walk and read afterwards;
 * Root is set last, so a malformed file leaves it null.
 */
using System.Text;
using System.Text.Json;

namespace LabFisika.Engine.Loading;

internal enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>
/// A parsed JSON value that remembers where it was written, so that every diagnostic can name its
/// line and path. Objects keep their keys in file order.
/// </summary>
internal sealed class JsonNode(JsonFile file, JsonKind kind, int offset, JsonNode? parent, string? key, int index)
{
    /// <summary>
    /// Shared by nodes without entries, so leaves allocate no lists; AddProperty and AddItem make a
    /// node's own list before writing, which keeps these two empty.
    /// </summary>
    private static readonly List<KeyValuePair<string, JsonNode>> NoProperties = [];
    private static readonly List<JsonNode> NoItems = [];

    // Objects with more keys than this also keep an index, so a file with many keys reads in linear time.
    private const int IndexFrom = 8;

    private List<KeyValuePair<string, JsonNode>>? _properties;
    private Dictionary<string, JsonNode>? _index;
    private List<JsonNode>? _items;
    /// <summary>
    /// 0 means not worked out yet, which is free to use because a finished count is at least 1.
    /// </summary>
    private long _size;

    public JsonFile File { get; } = file;

    public JsonKind Kind { get; } = kind;

    /// <summary>Byte offset of the value's first character.</summary>
    public int Offset { get; } = offset;

    public JsonNode? Parent { get; } = parent;

    /// <summary>The key of this value in its parent object, or null.</summary>
    public string? Key { get; } = key;

    /// <summary>The index of this value in its parent array, or -1.</summary>
    public int Index { get; } = index;

    /// <summary>A string's value, or a number's text as written.</summary>
    public string Text { get; init; } = "";

    public int Line => File.LineOf(Offset);

    /// <summary>Values in this one and all inside it; worked out once.</summary>
    public long Size
    {
        get
        {
            // The result is kept, so a node must have its whole content before it is first asked.
            // {"a": [1, 2]} gives 4: the object, the array and its two numbers. The recursion goes
            // no deeper than the nesting Read accepted.
            if (_size == 0)
            {
                long size = 1;
                foreach (KeyValuePair<string, JsonNode> p in Properties)
                {
                    size += p.Value.Size;
                }

                foreach (JsonNode item in Items)
                {
                    size += item.Size;
                }

                _size = size;
            }

            return _size;
        }
    }

    public IReadOnlyList<KeyValuePair<string, JsonNode>> Properties => _properties ?? NoProperties;

    public IReadOnlyList<JsonNode> Items => _items ?? NoItems;

    public bool IsObject => Kind == JsonKind.Object;

    public bool IsArray => Kind == JsonKind.Array;

    public bool IsString => Kind == JsonKind.String;

    public bool IsNumber => Kind == JsonKind.Number;

    public bool IsBool => Kind is JsonKind.True or JsonKind.False;

    /// <summary>A number written without fraction or exponent.</summary>
    public bool IsInteger => Kind == JsonKind.Number && Text.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    /// <summary>
    /// Collects the steps from this value outwards and writes them in reverse, as in
    /// $.objects[2].name. The root has no parent and adds no step, so its path is just $.
    /// </summary>
    public string Path
    {
        get
        {
            var parts = new List<JsonNode>();
            for (JsonNode? n = this; n?.Parent is not null; n = n.Parent)
            {
                parts.Add(n);
            }

            var sb = new StringBuilder("$");
            for (int i = parts.Count - 1; i >= 0; i--)
            {
                AppendSegment(sb, parts[i].Key, parts[i].Index);
            }

            return sb.ToString();
        }
    }

    /// <summary>The path's first <paramref name="segments"/> steps, then "…" when it goes on.</summary>
    public string ShortPath(int segments)
    {
        var parts = new List<JsonNode>();
        for (JsonNode? n = this; n?.Parent is not null; n = n.Parent)
        {
            parts.Add(n);
        }

        var sb = new StringBuilder("$");
        // parts runs from the inside out, so the outermost steps are at its end: with 8 parts and
        // 6 segments, i goes from 7 down to 2 and the two innermost steps become the ellipsis.
        for (int i = parts.Count - 1; i >= Math.Max(0, parts.Count - segments); i--)
        {
            AppendSegment(sb, parts[i].Key, parts[i].Index);
        }

        return parts.Count > segments ? sb.Append('…').ToString() : sb.ToString();
    }

    /// <summary>
    /// Null means that the key is missing or that this is not an object. A key written with a JSON
    /// null still gives a node, of kind Null, so a test for a non-null result asks whether the key
    /// is there.
    /// </summary>
    public JsonNode? this[string key]
    {
        get
        {
            if (_properties is null)
            {
                return null;
            }

            if (_index is not null)
            {
                return _index.GetValueOrDefault(key);
            }

            foreach (KeyValuePair<string, JsonNode> p in _properties)
            {
                if (p.Key == key)
                {
                    return p.Value;
                }
            }

            return null;
        }
    }

    /// <summary>What the value is, for messages: an array, the string "x", 1.5...</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => Text.Length <= 40 ? $"the string \"{Text}\"" : "a string",
        JsonKind.Number => Text,
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// The key must be new to this object: the index throws on a second one, and Read checks for
    /// that first. The ninth key builds the index from the list and later ones go into both; the
    /// list is what keeps file order.
    /// </summary>
    internal void AddProperty(string key, JsonNode value)
    {
        (_properties ??= []).Add(new(key, value));
        if (_index is not null)
        {
            _index.Add(key, value);
        }
        else if (_properties.Count > IndexFrom)
        {
            _index = new Dictionary<string, JsonNode>(_properties, StringComparer.Ordinal);
        }
    }

    internal void AddItem(JsonNode value) => (_items ??= []).Add(value);

    /// <summary>
    /// A null key means an array step. Keys that are plain ASCII identifiers read as .name; others
    /// are quoted, so my key becomes ['my key'] and an apostrophe inside gets a backslash.
    /// </summary>
    internal static void AppendSegment(StringBuilder sb, string? key, int index)
    {
        if (key is null)
        {
            sb.Append('[').Append(index).Append(']');
        }
        else if (IsIdentifier(key))
        {
            sb.Append('.').Append(key);
        }
        else
        {
            sb.Append("['").Append(key.Replace("'", "\\'", StringComparison.Ordinal)).Append("']");
        }
    }

    private static bool IsIdentifier(string key)
    {
        if (key.Length == 0 || !(char.IsAsciiLetter(key[0]) || key[0] == '_'))
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>One content file read into nodes: its root (null when malformed) and the problems found reading it.</summary>
internal sealed class JsonFile
{
    /// <summary>
    /// Byte offsets at which lines begin, ascending and starting with 0; LineOf relies on both.
    /// They count from after a byte order mark, as node offsets do.
    /// </summary>
    private readonly int[] _lineStarts;
    private readonly List<Diagnostic> _problems = [];

    private JsonFile(string path, ReadOnlySpan<byte> bytes)
    {
        Path = path;
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }

        _lineStarts = [.. starts];
    }

    /// <summary>The path relative to the content root, with forward slashes.</summary>
    public string Path { get; }

    public JsonNode? Root { get; private set; }

    public IReadOnlyList<Diagnostic> Problems => _problems;

    public int LineOf(int offset)
    {
        // An offset inside a line is not found, and the complement of the result is the index of
        // the next line start. With starts 0, 10 and 25, offset 12 gives ~2, so the start before
        // it is index 1 and the line is 2.
        int i = Array.BinarySearch(_lineStarts, offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>Reads a file; comments and trailing commas are allowed. Never throws for bad content.</summary>
    public static JsonFile Parse(string path, ReadOnlySpan<byte> bytes)
    {
        // The JSON reader does not accept a byte order mark, and cutting it here, before lines are
        // indexed, keeps line starts and token offsets on the same base.
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        var file = new JsonFile(path, bytes);
        file.Read(bytes);
        return file;
    }

    public static JsonFile Unreadable(string path, string message)
    {
        var file = new JsonFile(path, []);
        file._problems.Add(new Diagnostic(path, 1, "$", message));
        return file;
    }

    private void Read(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // One more than ours, so that our own short message is the one given.
            MaxDepth = LoadLimits.JsonDepth + 1,
        });
        // Containers begun but not yet ended, innermost on top; the count is the current nesting
        // depth.
        var open = new Stack<JsonNode>();
        string? key = null;
        JsonNode? root = null;
        try
        {
            while (reader.Read())
            {
                JsonKind kind;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = reader.GetString()!;
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.Pop();
                        continue;
                    case JsonTokenType.StartObject:
                        kind = JsonKind.Object;
                        break;
                    case JsonTokenType.StartArray:
                        kind = JsonKind.Array;
                        break;
                    case JsonTokenType.String:
                        kind = JsonKind.String;
                        break;
                    case JsonTokenType.Number:
                        kind = JsonKind.Number;
                        break;
                    case JsonTokenType.True:
                        kind = JsonKind.True;
                        break;
                    case JsonTokenType.False:
                        kind = JsonKind.False;
                        break;
                    case JsonTokenType.Null:
                        kind = JsonKind.Null;
                        break;
                    default:
                        continue;
                }

                JsonNode? parent = open.Count > 0 ? open.Peek() : null;
                // Numbers keep their raw text, so that IsInteger can tell 1 from 1.0 and the
                // conversion is left to whoever reads the value.
                string text = kind switch
                {
                    JsonKind.String => reader.GetString()!,
                    JsonKind.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                    _ => "",
                };
                var node = new JsonNode(this, kind, (int)reader.TokenStartIndex, parent, parent?.IsObject == true ? key : null, parent?.IsArray == true ? parent.Items.Count : -1)
                {
                    Text = text,
                };
                if (parent is null)
                {
                    root = node;
                }
                else if (parent.IsArray)
                {
                    parent.AddItem(node);
                }
                else if (parent[key!] is not null)
                {
                    // The first value wins. The second is left out of the tree, though a container
                    // is still pushed below, so that its content is read and its end token pops
                    // the right entry.
                    _problems.Add(new Diagnostic(Path, node.Line, node.Path, $"duplicate key '{key}'"));
                }
                else
                {
                    parent.AddProperty(key!, node);
                }

                if (kind is JsonKind.Object or JsonKind.Array)
                {
                    // With 256 containers already open, one more ends the read and leaves Root
                    // unset.
                    if (open.Count >= LoadLimits.JsonDepth)
                    {
                        _problems.Add(new Diagnostic(Path, node.Line, node.ShortPath(6), $"nested too deep (more than {LoadLimits.JsonDepth} levels)"));
                        return;
                    }

                    open.Push(node);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // LineNumber counts from 0. An InvalidOperationException, which GetString throws for
            // text that is not valid Unicode, carries no line, so the start of the token is used.
            int line = ex is JsonException { LineNumber: { } l } ? (int)l + 1 : LineOf((int)reader.TokenStartIndex);
            string where = "$";
            if (open.Count > 0)
            {
                JsonNode top = open.Peek();
                if (open.Count > 12)
                {
                    // Deep down, the first steps say where; the rest would only be long.
                    where = top.ShortPath(12);
                }
                else
                {
                    var sb = new StringBuilder(top.Path);
                    if (top.IsObject && key is not null)
                    {
                        JsonNode.AppendSegment(sb, key, -1);
                    }
                    else if (top.IsArray)
                    {
                        // The item that failed is not in the list yet, so the count is its index:
                        // a bad third item is reported at [2].
                        JsonNode.AppendSegment(sb, null, top.Items.Count);
                    }

                    where = sb.ToString();
                }
            }

            _problems.Add(new Diagnostic(Path, line, where, "malformed JSON: " + CleanMessage(ex.Message)));
            return;
        }

        Root = root;
    }

    // The reader appends its own position; the diagnostic already says where.
    private static string CleanMessage(string message)
    {
        // "'x' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 5." becomes
        // "'x' is an invalid start of a value".
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }
}
