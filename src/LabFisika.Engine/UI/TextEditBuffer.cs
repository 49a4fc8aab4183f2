using System.Globalization;
using System.Text;
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.UI;

/// <summary>
/// The editing model of a single-line input field: its text, caret and selection, without drawing
/// or input routing. Every index is in UTF-16 units and lies on a text-element boundary (a letter
/// with its combining marks, a surrogate pair or an emoji sequence is one element), so no edit and
/// no caret move splits what the learner sees as one character.
/// </summary>
/// <remarks>
/// The text never holds control characters (C0, DEL, C1, line and paragraph separators) nor
/// unpaired surrogates: they are dropped wherever text comes in (a NUL in pasted text is dropped
/// and the rest kept). <see cref="CharacterLimit"/> counts text elements, and also bounds the
/// stored length to <see cref="MaxUnitsPerCharacter"/> UTF-16 units for each, so a few letters
/// carrying thousands of combining marks cannot fill a short field. Edits work in place in char buffers that only grow; <see cref="Text"/>
/// makes a string only when the text changed since it was last read.
/// </remarks>
public sealed class TextEditBuffer
{
    /// <summary>
    /// UTF-16 units a limited text may hold per character of its limit: room for the longest
    /// emoji sequences and stacked accents people write, not for a mark repeated thousands of times.
    /// </summary>
    public const int MaxUnitsPerCharacter = 32;

    private char[] _chars = new char[16];
    private int _length;

    // Incoming text after filtering; kept apart so an edit may read the buffer's own text.
    private char[] _incoming = new char[16];

    private string? _text = "";
    private int _limit;
    private int _caret;
    private int _anchor;

    /// <summary>Goes up by one on every change of the text (not on caret or selection moves).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The whole text. Writing filters it as typing does, cuts it to <see cref="CharacterLimit"/>,
    /// clears the selection and puts the caret at the end.
    /// </summary>
    public string Text
    {
        get => _text ??= new string(Span);
        set => SetText(value);
    }

    /// <summary>The text without making a string; valid until the next edit.</summary>
    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    /// <summary>Length of the text in UTF-16 units.</summary>
    public int Length => _length;

    /// <summary>Number of text elements (user-perceived characters) in the text.</summary>
    public int TextElementCount => CountElements(Span);

    /// <summary>The caret, in UTF-16 units from the start; the moving end of the selection.</summary>
    public int Caret => _caret;

    /// <summary>The fixed end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;

    public bool HasSelection => _caret != _anchor;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public ReadOnlySpan<char> SelectedSpan => _chars.AsSpan(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>
    /// The most text elements the text may hold; 0 (or less) means no limit. Lowering it below
    /// the current text cuts the text at a text-element boundary.
    /// </summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            value = Math.Max(0, value);
            if (value == _limit)
            {
                return;
            }

            _limit = value;
            if (value > 0)
            {
                int keep = PrefixWithinUnits(Span[..PrefixOfElements(Span, value)], UnitLimit);
                if (keep < _length)
                {
                    _length = keep;
                    _caret = Math.Min(_caret, keep);
                    _anchor = Math.Min(_anchor, keep);
                    MarkChanged();
                }
            }
        }
    }

    /// <summary>
    /// Types text at the caret, replacing the selection. Control characters are dropped; of what
    /// would go past <see cref="CharacterLimit"/>, the longest part that fits is kept, cut at a
    /// text-element boundary. Text that is empty after filtering changes nothing, not even the
    /// selection. Returns whether the text changed.
    /// </summary>
    public bool Insert(ReadOnlySpan<char> text)
    {
        EnsureIncoming(text.Length);
        text.CopyTo(_incoming);
        return InsertIncoming(text.Length);
    }

    /// <summary>Like <see cref="Insert(ReadOnlySpan{char})"/>; reads the builder without making a string.</summary>
    public bool Insert(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureIncoming(text.Length);
        // Chunks may split a surrogate pair, so join them before filtering.
        int n = 0;
        foreach (ReadOnlyMemory<char> chunk in text.GetChunks())
        {
            chunk.Span.CopyTo(_incoming.AsSpan(n));
            n += chunk.Length;
        }

        return InsertIncoming(n);
    }

    /// <summary>Types one Unicode scalar value, as a keyboard's character event delivers it.</summary>
    public bool Insert(Rune rune)
    {
        Span<char> units = stackalloc char[2];
        int n = rune.EncodeToUtf16(units);
        return Insert(units[..n]);
    }

    /// <summary>Deletes the selection, or else the text element before the caret.</summary>
    public bool Backspace()
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (_caret == 0)
        {
            return false;
        }

        int start = ElementAround(_caret - 1).Start;
        RemoveRange(start, _caret - start);
        _caret = _anchor = SnapBackward(start);
        MarkChanged();
        return true;
    }

    /// <summary>Deletes the selection, or else the text element after the caret.</summary>
    public bool Delete()
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (_caret == _length)
        {
            return false;
        }

        int end = ElementAround(_caret).End;
        RemoveRange(_caret, end - _caret);
        _caret = _anchor = SnapBackward(_caret);
        MarkChanged();
        return true;
    }

    /// <summary>
    /// One text element left; with <paramref name="extend"/> the selection grows or shrinks,
    /// without it a selection collapses to its left end.
    /// </summary>
    public void MoveLeft(bool extend)
    {
        if (!extend && HasSelection)
        {
            _caret = _anchor = SelectionStart;
            return;
        }

        if (_caret > 0)
        {
            _caret = ElementAround(_caret - 1).Start;
        }

        if (!extend)
        {
            _anchor = _caret;
        }
    }

    /// <summary>One text element right; without <paramref name="extend"/> a selection collapses to its right end.</summary>
    public void MoveRight(bool extend)
    {
        if (!extend && HasSelection)
        {
            _caret = _anchor = SelectionEnd;
            return;
        }

        if (_caret < _length)
        {
            _caret = ElementAround(_caret).End;
        }

        if (!extend)
        {
            _anchor = _caret;
        }
    }

    public void Home(bool extend) => MoveTo(0, extend);

    public void End(bool extend) => MoveTo(_length, extend);

    /// <summary>To the start of the word before the caret (words are runs of letters, digits and marks).</summary>
    public void MoveWordLeft(bool extend)
    {
        ReadOnlySpan<char> text = Span;
        int target = 0;
        bool previousIsWord = false;
        for (int pos = 0; pos < _caret;)
        {
            int len = StringInfo.GetNextTextElementLength(text[pos..]);
            bool isWord = IsWordElement(text.Slice(pos, len));
            if (isWord && !previousIsWord)
            {
                target = pos;
            }

            previousIsWord = isWord;
            pos += len;
        }

        MoveTo(target, extend);
    }

    /// <summary>To the end of the word after the caret.</summary>
    public void MoveWordRight(bool extend)
    {
        ReadOnlySpan<char> text = Span;
        int pos = _caret;
        bool seenWord = false;
        while (pos < _length)
        {
            int len = StringInfo.GetNextTextElementLength(text[pos..]);
            bool isWord = IsWordElement(text.Slice(pos, len));
            if (seenWord && !isWord)
            {
                break;
            }

            seenWord |= isWord;
            pos += len;
        }

        MoveTo(pos, extend);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _length;
    }

    /// <summary>
    /// Puts the caret at a UTF-16 index (a click, or a drag with <paramref name="extend"/>),
    /// clamped to the text and moved to the nearer text-element boundary, the earlier on a tie.
    /// </summary>
    public void SetCaretFromIndex(int index, bool extend = false)
    {
        index = Math.Clamp(index, 0, _length);
        (int start, int end) = ElementAround(index);
        int snapped = start == index || index - start <= end - index ? start : end;
        MoveTo(snapped, extend);
    }

    /// <summary>Puts the selected text on the clipboard; with nothing selected, leaves the clipboard alone.</summary>
    public bool Copy(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        if (!HasSelection)
        {
            return false;
        }

        clipboard.SetText(new string(SelectedSpan));
        return true;
    }

    /// <summary>Copies the selection and deletes it.</summary>
    public bool Cut(IClipboard clipboard) => Copy(clipboard) && DeleteSelection();

    /// <summary>Types the clipboard's text, filtered and limited as <see cref="Insert(ReadOnlySpan{char})"/> is.</summary>
    public bool Paste(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        return Insert((clipboard.GetText() ?? "").AsSpan());
    }

    private void SetText(string? value)
    {
        ReadOnlySpan<char> source = value ?? "";
        EnsureIncoming(source.Length);
        source.CopyTo(_incoming);
        int n = FilterIncoming(source.Length);
        if (_limit > 0)
        {
            n = PrefixOfElements(_incoming.AsSpan(0, n), _limit);
            n = PrefixWithinUnits(_incoming.AsSpan(0, n), UnitLimit);
        }

        ReadOnlySpan<char> incoming = _incoming.AsSpan(0, n);
        if (!incoming.SequenceEqual(Span))
        {
            EnsureCapacity(n);
            incoming.CopyTo(_chars);
            _length = n;
            MarkChanged();
        }

        _caret = _anchor = _length;
    }

    private bool InsertIncoming(int count)
    {
        int n = FilterIncoming(count);
        if (n == 0)
        {
            return false;
        }

        int at = SelectionStart;
        bool replaced = HasSelection;
        if (replaced)
        {
            RemoveRange(at, SelectionEnd - at);
        }

        int kept = _limit == 0 ? InsertAll(at, n) : InsertWithinLimit(at, n);
        _caret = _anchor = SnapForward(at + kept);
        if (!replaced && kept == 0)
        {
            return false;
        }

        MarkChanged();
        return true;
    }

    private int InsertAll(int at, int n)
    {
        InsertAt(at, _incoming.AsSpan(0, n));
        return n;
    }

    // The count is taken over the whole result, since elements may join across the seams
    // (a combining mark typed after a letter adds none).
    private int InsertWithinLimit(int at, int n)
    {
        ReadOnlySpan<char> incoming = _incoming.AsSpan(0, n);
        int room = _limit - CountElements(Span);
        int kept = room > 0 ? PrefixOfElements(incoming, room) : 0;
        kept = PrefixWithinUnits(incoming[..kept], UnitLimit - _length);
        incoming = incoming[..PrefixWithinUnits(incoming, UnitLimit - _length)];
        n = incoming.Length;
        InsertAt(at, incoming[..kept]);

        while (kept > 0 && CountElements(Span) > _limit)
        {
            int cut = LastElementStart(incoming[..kept]);
            RemoveRange(at + cut, kept - cut);
            kept = cut;
        }

        while (kept < n)
        {
            int len = StringInfo.GetNextTextElementLength(incoming[kept..]);
            InsertAt(at + kept, incoming.Slice(kept, len));
            if (CountElements(Span) > _limit)
            {
                RemoveRange(at + kept, len);
                break;
            }

            kept += len;
        }

        return kept;
    }

    private bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }

        int start = SelectionStart;
        RemoveRange(start, SelectionEnd - start);
        _caret = _anchor = SnapBackward(start);
        MarkChanged();
        return true;
    }

    private void MoveTo(int index, bool extend)
    {
        _caret = index;
        if (!extend)
        {
            _anchor = index;
        }
    }

    // Drops what a single-line field must not hold, in place; returns the kept length.
    private int FilterIncoming(int count)
    {
        Span<char> s = _incoming.AsSpan(0, count);
        int w = 0;
        for (int r = 0; r < s.Length; r++)
        {
            char c = s[r];
            if (char.IsHighSurrogate(c))
            {
                if (r + 1 < s.Length && char.IsLowSurrogate(s[r + 1]))
                {
                    s[w++] = c;
                    s[w++] = s[++r];
                }

                continue;
            }

            if (char.IsLowSurrogate(c) || char.IsControl(c) || c == '\u2028' || c == '\u2029')
            {
                continue;
            }

            s[w++] = c;
        }

        return w;
    }

    /// <summary>The text element holding <paramref name="index"/>; (length, length) at or past the end.</summary>
    private (int Start, int End) ElementAround(int index)
    {
        ReadOnlySpan<char> text = Span;
        for (int pos = 0; pos < text.Length;)
        {
            int next = pos + StringInfo.GetNextTextElementLength(text[pos..]);
            if (next > index)
            {
                return (pos, next);
            }

            pos = next;
        }

        return (text.Length, text.Length);
    }

    private int SnapBackward(int index) => ElementAround(index).Start;

    private int SnapForward(int index)
    {
        (int start, int end) = ElementAround(index);
        return start == index ? index : end;
    }

    private static int CountElements(ReadOnlySpan<char> text)
    {
        int count = 0;
        for (int pos = 0; pos < text.Length; count++)
        {
            pos += StringInfo.GetNextTextElementLength(text[pos..]);
        }

        return count;
    }

    private int UnitLimit => (int)Math.Min(int.MaxValue, (long)_limit * MaxUnitsPerCharacter);

    /// <summary>Length in UTF-16 units of the whole text elements at the start that fit in <paramref name="units"/>.</summary>
    private static int PrefixWithinUnits(ReadOnlySpan<char> text, int units)
    {
        if (text.Length <= units)
        {
            return text.Length;
        }

        int pos = 0;
        while (pos < text.Length)
        {
            int next = pos + StringInfo.GetNextTextElementLength(text[pos..]);
            if (next > units)
            {
                break;
            }

            pos = next;
        }

        return pos;
    }

    /// <summary>Length in UTF-16 units of the first <paramref name="elements"/> text elements.</summary>
    private static int PrefixOfElements(ReadOnlySpan<char> text, int elements)
    {
        int pos = 0;
        for (int i = 0; i < elements && pos < text.Length; i++)
        {
            pos += StringInfo.GetNextTextElementLength(text[pos..]);
        }

        return pos;
    }

    private static int LastElementStart(ReadOnlySpan<char> text)
    {
        int start = 0;
        for (int pos = 0; pos < text.Length;)
        {
            start = pos;
            pos += StringInfo.GetNextTextElementLength(text[pos..]);
        }

        return start;
    }

    private static bool IsWordElement(ReadOnlySpan<char> element)
    {
        Rune.DecodeFromUtf16(element, out Rune rune, out _);
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => true,
            _ => Rune.IsLetterOrDigit(rune),
        };
    }

    private void InsertAt(int at, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return;
        }

        EnsureCapacity(_length + text.Length);
        Array.Copy(_chars, at, _chars, at + text.Length, _length - at);
        text.CopyTo(_chars.AsSpan(at));
        _length += text.Length;
    }

    private void RemoveRange(int start, int count)
    {
        Array.Copy(_chars, start + count, _chars, start, _length - start - count);
        _length -= count;
    }

    private void EnsureCapacity(int needed)
    {
        if (_chars.Length < needed)
        {
            Array.Resize(ref _chars, Math.Max(needed, _chars.Length * 2));
        }
    }

    private void EnsureIncoming(int needed)
    {
        if (_incoming.Length < needed)
        {
            _incoming = new char[Math.Max(needed, _incoming.Length * 2)];
        }
    }

    private void MarkChanged()
    {
        _text = null;
        Version++;
    }
}
