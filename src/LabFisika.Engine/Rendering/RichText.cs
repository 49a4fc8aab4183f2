using LabFisika.Engine.Basics;

namespace LabFisika.Engine.Rendering;

/// <summary>A stretch of visible text in one style. <see cref="Link"/> is −1 outside every link.</summary>
public readonly record struct RichRun(int Start, int Length, Color? Color, bool Bold, bool Italic, int Link);

/// <summary>A link of a rich text: its id (a URL, say) and the visible text it covers.</summary>
public sealed record RichLink(string Id, string Text, int Start, int Length);

/// <summary>
/// Rich-text markup, parsed into visible text, styled runs and links. The tags:
/// <c>&lt;color=NAME&gt;</c> or <c>&lt;color=#rgb&gt;</c>, <c>#rrggbb</c>, <c>#rrggbbaa</c>
/// … <c>&lt;/color&gt;</c>; <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>; <c>&lt;i&gt;</c> …
/// <c>&lt;/i&gt;</c>; <c>&lt;link="ID"&gt;</c> … <c>&lt;/link&gt;</c> (the quotes may be left off
/// when the id holds no <c>&gt;</c>). Tags nest and close in reverse order. Anything else (an
/// unknown tag or colour, a tag never closed, a close without its open, a link inside a link) is
/// shown as the plain text it is, so no text is ever refused.
/// </summary>
public sealed class RichText
{
    /// <summary>Nesting deeper than this is shown as plain text: a hostile text cannot grow the stack without bound.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest tag read, a link's id included: past it the '&lt;' is plain text, so a text of many unclosed tags costs linear time.</summary>
    public const int MaxTagLength = 2100;

    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0f, 0f, 0f),
        ["white"] = new(1f, 1f, 1f),
        ["red"] = new(0.9f, 0.16f, 0.16f),
        ["green"] = new(0.12f, 0.62f, 0.24f),
        ["blue"] = new(0.1f, 0.4f, 0.92f),
        ["yellow"] = new(1f, 0.86f, 0.1f),
        ["orange"] = new(1f, 0.55f, 0.1f),
        ["purple"] = new(0.55f, 0.25f, 0.8f),
        ["cyan"] = new(0.1f, 0.78f, 0.86f),
        ["magenta"] = new(0.86f, 0.2f, 0.7f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["brown"] = new(0.55f, 0.33f, 0.17f),
        ["pink"] = new(1f, 0.6f, 0.75f),
        ["navy"] = new(0.05f, 0.12f, 0.45f),
    };

    private readonly List<RichRun> _runs = [];
    private readonly List<RichLink> _links = [];

    private RichText(string source) => Source = source;

    /// <summary>The text as written, markup and all.</summary>
    public string Source { get; }

    /// <summary>What is shown: the text without its markup.</summary>
    public string Visible { get; private set; } = "";

    public IReadOnlyList<RichRun> Runs => _runs;

    public IReadOnlyList<RichLink> Links => _links;

    /// <summary>A colour as the colour tag takes it: a name (case ignored) or #rgb, #rrggbb, #rrggbbaa.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            foreach (char c in hex)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }

            if (hex.Length == 3)
            {
                Span<char> wide = ['#', hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]];
                return Color.TryParseHex(new string(wide), out color);
            }

            return Color.TryParseHex(new string(text), out color);
        }

        return s_names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out color);
    }

    /// <summary>Parses <paramref name="source"/>; never fails.</summary>
    public static RichText Parse(string source)
    {
        var rich = new RichText(source ?? "");
        rich.Build();
        return rich;
    }

    private enum Kind
    {
        Color,
        Bold,
        Italic,
        Link,
    }

    private readonly record struct Tag(int Start, int End, Kind Kind, bool Close, Color Color, string Id);

    private void Build()
    {
        string s = Source;

        // First pass: which tags are real, that is, opened and closed in order.
        var tags = new List<Tag>();
        var open = new Stack<int>();
        var real = new HashSet<int>();
        int linkDepth = 0;
        int i = 0;
        while (i < s.Length)
        {
            int lt = s.IndexOf('<', i);
            if (lt < 0)
            {
                break;
            }

            if (!TryTag(s, lt, out Tag tag))
            {
                i = lt + 1;
                continue;
            }

            i = tag.End;
            if (!tag.Close)
            {
                if (open.Count >= MaxDepth || (tag.Kind == Kind.Link && linkDepth > 0))
                {
                    continue;
                }

                linkDepth += tag.Kind == Kind.Link ? 1 : 0;
                tags.Add(tag);
                open.Push(tags.Count - 1);
                continue;
            }

            if (open.Count > 0 && tags[open.Peek()].Kind == tag.Kind)
            {
                int opener = open.Pop();
                linkDepth -= tag.Kind == Kind.Link ? 1 : 0;
                tags.Add(tag);
                real.Add(opener);
                real.Add(tags.Count - 1);
            }
        }

        // Second pass: the visible text, runs and links, with only the real tags taken out.
        var visible = new System.Text.StringBuilder(s.Length);
        var colors = new Stack<Color>();
        int bold = 0, italic = 0, link = -1, linkStart = 0;
        string linkId = "";
        int at = 0;
        for (int t = 0; t < tags.Count; t++)
        {
            if (!real.Contains(t))
            {
                continue;
            }

            Tag tag = tags[t];
            Emit(s, at, tag.Start, visible, colors, bold, italic, link);
            at = tag.End;
            switch (tag.Kind)
            {
                case Kind.Color when tag.Close: colors.Pop(); break;
                case Kind.Color: colors.Push(tag.Color); break;
                case Kind.Bold: bold += tag.Close ? -1 : 1; break;
                case Kind.Italic: italic += tag.Close ? -1 : 1; break;
                case Kind.Link when tag.Close:
                    _links.Add(new RichLink(linkId, visible.ToString(linkStart, visible.Length - linkStart), linkStart, visible.Length - linkStart));
                    link = -1;
                    break;
                case Kind.Link:
                    link = _links.Count;
                    linkStart = visible.Length;
                    linkId = tag.Id;
                    break;
            }
        }

        Emit(s, at, s.Length, visible, colors, bold, italic, link);
        Visible = visible.ToString();
    }

    private void Emit(string s, int from, int to, System.Text.StringBuilder visible, Stack<Color> colors, int bold, int italic, int link)
    {
        if (to <= from)
        {
            return;
        }

        int start = visible.Length;
        visible.Append(s, from, to - from);
        Color? color = colors.Count > 0 ? colors.Peek() : null;
        if (_runs.Count > 0 && _runs[^1] is var last && last.Start + last.Length == start
            && last.Color == color && last.Bold == bold > 0 && last.Italic == italic > 0 && last.Link == link)
        {
            _runs[^1] = last with { Length = last.Length + (to - from) };
            return;
        }

        _runs.Add(new RichRun(start, to - from, color, bold > 0, italic > 0, link));
    }

    /// <summary>Reads one well-formed tag at <paramref name="lt"/> (its '&lt;'), or says there is none.</summary>
    private static bool TryTag(string s, int lt, out Tag tag)
    {
        tag = default;
        ReadOnlySpan<char> rest = s.AsSpan(lt, Math.Min(s.Length - lt, MaxTagLength));
        bool close = rest.Length > 1 && rest[1] == '/';
        ReadOnlySpan<char> body = rest[(close ? 2 : 1)..];
        int offset = lt + (close ? 2 : 1);
        if (close)
        {
            foreach ((string name, Kind kind) in s_closers)
            {
                if (body.StartsWith(name, StringComparison.OrdinalIgnoreCase))
                {
                    tag = new Tag(lt, offset + name.Length, kind, true, default, "");
                    return true;
                }
            }

            return false;
        }

        if (body.StartsWith("b>", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(lt, offset + 2, Kind.Bold, false, default, "");
            return true;
        }

        if (body.StartsWith("i>", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(lt, offset + 2, Kind.Italic, false, default, "");
            return true;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = body[6..];
            int gt = value.IndexOf('>');
            if (gt < 0)
            {
                return false;
            }

            ReadOnlySpan<char> name = value[..gt];
            if (name.Length >= 2 && name[0] == '"' && name[^1] == '"')
            {
                name = name[1..^1];
            }

            if (!TryParseColor(name, out Color color))
            {
                return false;
            }

            tag = new Tag(lt, offset + 6 + gt + 1, Kind.Color, false, color, "");
            return true;
        }

        if (body.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = body[5..];
            int consumed;
            string id;
            if (value.Length > 0 && value[0] == '"')
            {
                int quote = value[1..].IndexOf('"');
                if (quote < 0 || value.Length <= quote + 2 || value[quote + 2] != '>')
                {
                    return false;
                }

                id = new string(value.Slice(1, quote));
                consumed = quote + 3;
            }
            else
            {
                int gt = value.IndexOf('>');
                if (gt < 0)
                {
                    return false;
                }

                id = new string(value[..gt]);
                consumed = gt + 1;
            }

            tag = new Tag(lt, offset + 5 + consumed, Kind.Link, false, default, id);
            return true;
        }

        return false;
    }

    private static readonly (string Name, Kind Kind)[] s_closers =
    [
        ("color>", Kind.Color),
        ("b>", Kind.Bold),
        ("i>", Kind.Italic),
        ("link>", Kind.Link),
    ];
}
