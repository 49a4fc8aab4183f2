/*
 * Tests TextEditBuffer without a scene or a field: caret, selection, filtering, limit, clipboard
 * and version. Most tests are tables in which Run plays a list of steps on a new buffer and Render
 * turns the outcome into one string, so text, caret and anchor are compared together. Tests about
 * stored length, surrogates, the version and random edits call the buffer directly. The rule
 * behind nearly all of them is that a perceived character, however many UTF-16 units it has, is
 * kept, passed over or removed whole.
 */
using System.Globalization;
using System.Text;
using LabFisika.Engine.Platform;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.UI;

// States are written as the text with '|' at the caret and '^' at the selection anchor (only
// when something is selected). Steps: type:TEXT, bs, del, [shift+]left|right|home|end|wordleft|
// wordright, [shift+]click:INDEX, all, copy, cut, paste, clip:TEXT, limit:N, set:TEXT.
public class TextEditBufferTests
{
    /// <summary>
    /// An accent typed on its own joins the letter before it, and one "bs" then removes both. The
    /// last row works the other way: an e typed in front of a lone accent merges with it, so the
    /// caret must land at 2, after the pair, and not at 1 inside it. On an empty buffer deleting
    /// and moving do nothing.
    /// </summary>
    [Theory]
    [InlineData("Kecepatan|", "type:Kecepatan")]
    [InlineData("Kecepata|", "type:Kecepatan", "bs")]
    [InlineData("Ke|epatan", "type:Kecepatan", "home", "right", "right", "del")]
    [InlineData("kafé|", "type:kaf", "type:é")]
    [InlineData("kaf|", "type:kafé", "bs")]
    [InlineData("kafe\u0301|", "type:kafe", "type:\u0301")]
    [InlineData("kaf|", "type:kafe\u0301", "bs")]
    [InlineData("kaf|e\u0301", "type:kafe\u0301", "left")]
    [InlineData("kaf|", "type:kafe\u0301", "left", "del")]
    [InlineData("kafe\u0301|", "type:kafe\u0301", "left", "right")]
    [InlineData("Halo |", "type:Halo 😀", "bs")]
    [InlineData("Halo |😀", "type:Halo 😀", "left")]
    [InlineData("ñ|👍🏽", "type:ñ👍🏽", "home", "right")]
    [InlineData("ñ|", "type:ñ👍🏽", "bs")]
    [InlineData("🇮🇩|🇮🇩", "type:🇮🇩🇮🇩", "left")]
    [InlineData("a|", "type:a👨‍👩‍👧", "bs")]
    [InlineData("|", "bs", "del", "left", "right")]
    [InlineData("ab|", "type:ab", "del", "right")]
    [InlineData("e\u0301|", "set:\u0301", "home", "type:e")]
    public void Typing_and_deleting_treat_each_perceived_character_as_one(string expected, params string[] steps)
    {
        Assert.Equal(expected, Render(Run(steps)));
    }

    /// <summary>
    /// With a selection a plain arrow only collapses it to that side: after two shift+left the
    /// caret is at 7, and "left" keeps it there. Clicks are clamped to the text and snap out of a
    /// character: the family emoji spans 1 to 9, so index 2 goes to 1 and index 7 to 9. Index 2 in
    /// "a😀b", halfway between 1 and 3, goes to 1.
    /// </summary>
    [Theory]
    [InlineData("^Kecepatan|", "type:Kecepatan", "all")]
    [InlineData("|Kecepatan^", "type:Kecepatan", "shift+home")]
    [InlineData("Kec^epat|an", "type:Kecepatan", "home", "right", "right", "right", "shift+right", "shift+right", "shift+right", "shift+right")]
    [InlineData("Kecepata|n^", "type:Kecepatan", "shift+left", "shift+left", "shift+right")]
    [InlineData("g^aya berat|", "type:gaya berat", "home", "right", "shift+end")]
    [InlineData("|Kecepatan", "type:Kecepatan", "all", "left")]
    [InlineData("Kecepatan|", "type:Kecepatan", "all", "right")]
    [InlineData("Kecepat|an", "type:Kecepatan", "shift+left", "shift+left", "left")]
    [InlineData("Kecepatan|", "type:Kecepatan", "shift+left", "shift+left", "right")]
    [InlineData("Kecepatan|", "type:Kecepatan", "shift+home", "end")]
    [InlineData("Halo| 😀^", "type:Halo 😀", "shift+left", "shift+left")]
    [InlineData("Halo |😀^", "type:Halo 😀", "shift+left")]
    [InlineData("gaya berat |benda", "type:gaya berat benda", "wordleft")]
    [InlineData("gaya |berat benda", "type:gaya berat benda", "wordleft", "wordleft")]
    [InlineData("gaya berat |benda^", "type:gaya berat benda", "shift+wordleft")]
    [InlineData("gaya| berat benda", "type:gaya berat benda", "home", "wordright")]
    [InlineData("gaya berat| benda", "type:gaya berat benda", "home", "wordright", "wordright")]
    [InlineData("anak|-anak", "type:anak-anak", "home", "wordright")]
    [InlineData("kafe\u0301| enak", "type:kafe\u0301 enak", "home", "wordright")]
    [InlineData("Kece|patan", "type:Kecepatan", "click:4")]
    [InlineData("Kecepatan|", "type:Kecepatan", "home", "click:99")]
    [InlineData("|Kecepatan", "type:Kecepatan", "click:-3")]
    [InlineData("a|😀b", "type:a😀b", "click:2")]
    [InlineData("a👨‍👩‍👧|", "type:a👨‍👩‍👧", "click:7")]
    [InlineData("a|👨‍👩‍👧", "type:a👨‍👩‍👧", "click:2")]
    [InlineData("Ke^cep|atan", "type:Kecepatan", "click:2", "shift+click:5")]
    public void Caret_and_selection_follow_arrows_home_end_and_clicks(string expected, params string[] steps)
    {
        Assert.Equal(expected, Render(Run(steps)));
    }

    /// <summary>
    /// Text is filtered before it replaces anything: "\n\t" comes down to nothing, so the selection
    /// survives untouched. Writing the text drops the selection, puts the caret at the end and
    /// filters control characters too.
    /// </summary>
    [Theory]
    [InlineData("Gaya|", "type:Kecepatan", "all", "type:Gaya")]
    [InlineData("Kecepaé|", "type:Kecepatan", "shift+left", "shift+left", "shift+left", "type:é")]
    [InlineData("|patan", "type:Kecepatan", "home", "shift+right", "shift+right", "shift+right", "shift+right", "bs")]
    [InlineData("|patan", "type:Kecepatan", "home", "shift+right", "shift+right", "shift+right", "shift+right", "del")]
    [InlineData("^Kecepatan|", "type:Kecepatan", "all", "type:\n\t")]
    [InlineData("Massa|", "type:Kecepatan", "home", "shift+right", "set:Massa")]
    [InlineData("Gayaberat|", "set:Gaya\nberat\u0007")]
    public void Typing_over_a_selection_replaces_it_and_writing_the_text_filters_it(string expected, params string[] steps)
    {
        Assert.Equal(expected, Render(Run(steps)));
    }

    /// <summary>
    /// A full field still takes an accent, because it joins the last character and the count stays
    /// 1, but it refuses an x. A selection frees its own room: with "Kece" full and one character
    /// selected, "xy" gets in only its x. Lowering the limit cuts existing text and pulls the caret
    /// back if it lay beyond the cut; 0 lifts the limit.
    /// </summary>
    [Theory]
    [InlineData("Kecep|", "limit:5", "type:Kecepatan")]
    [InlineData("Kecep|", "limit:5", "type:Kece", "type:pa", "type:t")]
    [InlineData("e\u0301😀ñ|", "limit:3", "type:e\u0301😀ñ!")]
    [InlineData("e\u0301|", "limit:1", "type:e", "type:\u0301")]
    [InlineData("e|", "limit:1", "type:e", "type:x")]
    [InlineData("K|Gaya", "limit:5", "type:Gaya", "home", "type:Kecepatan")]
    [InlineData("Kecx|", "limit:4", "type:Kece", "shift+left", "type:xy")]
    [InlineData("massa |", "limit:6", "clip:massa benda", "paste")]
    [InlineData("Kecepa|", "limit:6", "type:Gaya", "all", "clip:Kecepatan", "paste")]
    [InlineData("Kece|", "type:Kecepatan", "limit:4")]
    [InlineData("Ke|ce", "type:Kecepatan", "home", "right", "right", "limit:4")]
    [InlineData("Kece|", "limit:4", "set:Kecepatan")]
    [InlineData("Kecepatan|", "limit:3", "limit:0", "type:Kecepatan")]
    public void The_character_limit_counts_perceived_characters_and_cuts_what_goes_past_it(string expected, params string[] steps)
    {
        Assert.Equal(expected, Render(Run(steps)));
    }

    /// <summary>
    /// Without a selection copy and cut leave the clipboard alone, so "lama" stays. Filtering
    /// happens on the way into the buffer, and the clipboard keeps its control characters. A paste
    /// with nothing left after filtering does not delete the selection.
    /// </summary>
    [Theory]
    [InlineData("^Kece|patan", "Kece", "type:Kecepatan", "home", "shift+right", "shift+right", "shift+right", "shift+right", "copy")]
    [InlineData("|patan", "Kece", "type:Kecepatan", "home", "shift+right", "shift+right", "shift+right", "shift+right", "cut")]
    [InlineData("patanKece|", "Kece", "type:Kecepatan", "home", "shift+right", "shift+right", "shift+right", "shift+right", "cut", "end", "paste")]
    [InlineData("Kecepatan|", "lama", "clip:lama", "type:Kecepatan", "copy", "cut")]
    [InlineData("a^😀|b", "😀", "type:a😀b", "home", "right", "shift+right", "copy")]
    [InlineData("barissatudua|", "baris\r\nsatu\tdua\u0000", "clip:baris\r\nsatu\tdua\u0000", "paste")]
    [InlineData("Gaya kafé 😀|", "kafé 😀", "type:Gaya ", "clip:kafé 😀", "paste")]
    [InlineData("^Kecepatan|", "\n", "type:Kecepatan", "all", "clip:\n", "paste")]
    [InlineData("^Kecepatan|", "", "type:Kecepatan", "all", "clip:", "paste")]
    [InlineData("12,5|", "12\u0000,5", "clip:12\u0000,5", "paste")]
    public void Cut_copy_and_paste_go_through_the_clipboard(string expected, string expectedClipboard, params string[] steps)
    {
        // Made here and handed to Run so that its content can be checked after the steps.
        var clipboard = new RecordingClipboard();
        Assert.Equal(expected, Render(Run(steps, clipboard)));
        Assert.Equal(expectedClipboard, clipboard.Text);
    }

    [Theory]
    [InlineData("type")]
    [InlineData("paste")]
    [InlineData("set")]
    [InlineData("limit after")]
    public void A_limit_also_bounds_the_stored_length_so_piled_up_marks_cannot_fill_a_short_field(string how)
    {
        // Ten characters of 100,001 units each: ten of twelve perceived characters, a million units.
        string heavy = string.Concat(Enumerable.Repeat("e" + new string('\u0301', 100_000), 10));
        var clipboard = new RecordingClipboard { Text = heavy };
        // "limit after" starts unlimited, so the heavy text is first stored whole and the later
        // limit has to trim it.
        var buffer = new TextEditBuffer { CharacterLimit = how == "limit after" ? 0 : 12 };
        // These two bring the heavy text's ten characters to exactly twelve. The character count
        // alone would let everything in, so only the bound on stored length can refuse it.
        buffer.Insert("ab");
        switch (how)
        {
            case "type": buffer.Insert(heavy); break;
            case "paste": buffer.Paste(clipboard); break;
            // Writing replaces the whole text, so "ab" has to be part of the value for the same
            // outcome as in the other cases.
            case "set": buffer.Text = "ab" + heavy; break;
            default: buffer.Insert(heavy); buffer.CharacterLimit = 12; break;
        }

        // The first heavy character is left out whole, not cut down to an e with fewer marks.
        Assert.Equal("ab", buffer.Text);
        Assert.InRange(buffer.Length, 0, 12 * TextEditBuffer.MaxUnitsPerCharacter);
    }

    [Fact]
    public void Stacked_accents_and_long_emoji_still_fill_a_limited_field()
    {
        string accented = "e\u0301\u0323\u0302";
        string family = "👨‍👩‍👧‍👦";
        var buffer = new TextEditBuffer { CharacterLimit = 4 };

        // The accented letter has 4 units and the family emoji 11, so these four characters take
        // 30 units and the stored-length bound has to leave room for them. The x is the fifth
        // character and is the one dropped.
        buffer.Insert(accented + family + accented + family + "x");

        Assert.Equal(accented + family + accented + family, buffer.Text);
    }

    [Fact]
    public void Unpaired_surrogates_are_dropped_but_a_pair_split_across_builder_chunks_is_kept()
    {
        var buffer = new TextEditBuffer();
        // The b stands between the two halves, so neither forms a pair and both are dropped while
        // the letters stay.
        buffer.Insert("a\uD83Db\uDE00c".AsSpan());
        Assert.Equal("abc", buffer.Text);

        // A builder that ran out of room in the middle of the pair holds it in two chunks.
        var typed = new StringBuilder(3);
        typed.Append("xy");
        // One place is left after "xy". It takes the first half of the emoji, and the second half
        // goes into a new chunk.
        typed.Append("😀z");
        // Guards the setup: were the builder in a single chunk, the insert below would not test
        // the split pair.
        Assert.True(CountChunks(typed) > 1);
        buffer.Insert(typed);
        Assert.Equal("abcxy😀z", buffer.Text);

        buffer.Insert(new Rune(0x1F600));
        buffer.Insert(new Rune('é'));
        // Rendering also shows that the caret ended up after the last inserted rune.
        Assert.Equal("abcxy😀z😀é|", Render(buffer));
    }

    [Fact]
    public void The_version_moves_only_when_the_text_changes_and_the_string_is_made_again_only_then()
    {
        var buffer = new TextEditBuffer { Text = "Gaya" };
        int version = buffer.Version;
        string first = buffer.Text;

        // None of the next five calls changes the text. The line break is filtered to nothing, so
        // it does not even replace the selected text, and the last one writes a value equal to the
        // current one.
        buffer.MoveLeft(false);
        buffer.SelectAll();
        buffer.Copy(new RecordingClipboard());
        buffer.Insert("\n".AsSpan());
        buffer.Text = "Gaya";
        Assert.Equal(version, buffer.Version);
        // Compares references, not contents: reading Text again must give back the same string
        // object while the version stands still.
        Assert.Same(first, buffer.Text);

        // The x is appended although everything was selected above, so writing the same text does
        // drop the selection and move the caret to the end, without counting as a change.
        Assert.True(buffer.Insert("x".AsSpan()));
        Assert.Equal(version + 1, buffer.Version);
        Assert.Equal("Gayax", buffer.Text);

        // The caret is at the end, so there is nothing to delete. The call returns false and the
        // version stays, which is why it stands at + 2 after the Backspace and not at + 3.
        Assert.False(buffer.Delete());
        Assert.True(buffer.Backspace());
        Assert.Equal(version + 2, buffer.Version);
        Assert.Equal("Gaya", buffer.Text);
    }

    // Random edits over tricky text: the caret and anchor stay on element boundaries, the text
    // stays free of control characters and within the limit.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_edits_never_split_a_character_nor_break_the_limit(int seed)
    {
        // The lone accent, the joiner and the flag can merge with what stands next to them, so an
        // insert may change where neighbouring characters begin and end. The line break and the
        // tab exercise the filter.
        string[] pieces = ["Kecepatan", "é", "e\u0301", "\u0301", "😀", "👍🏽", "🇮🇩", "a\nb", " ", "\u200D", "👨‍👩‍👧", "ñ\u0303", "\t"];
        // A fixed seed gives the same run of edits each time, so a failing case can be played
        // again.
        var random = new Random(seed);
        var buffer = new TextEditBuffer();
        var clipboard = new RecordingClipboard();
        for (int i = 0; i < 400; i++)
        {
            string before = buffer.Text;
            int version = buffer.Version;
            bool extend = random.Next(2) == 0;
            // Three of the fourteen numbers insert text, so the buffer tends to have something in
            // it for the other edits to work on.
            switch (random.Next(14))
            {
                case 0 or 1 or 2: buffer.Insert(pieces[random.Next(pieces.Length)].AsSpan()); break;
                case 3: buffer.Backspace(); break;
                case 4: buffer.Delete(); break;
                case 5: buffer.MoveLeft(extend); break;
                case 6: buffer.MoveRight(extend); break;
                case 7: buffer.MoveWordLeft(extend); break;
                // The upper bound is exclusive, so indexes run from -2 to Length + 2: both ends
                // are overshot, and many fall inside a character.
                case 8: buffer.SetCaretFromIndex(random.Next(-2, buffer.Length + 3), extend); break;
                case 9: buffer.Cut(clipboard); break;
                case 10: buffer.Copy(clipboard); break;
                case 11: buffer.Paste(clipboard); break;
                // Gives 0 to 11, where 0 switches the limit off. A lower limit may cut the text
                // that is already there.
                case 12: buffer.CharacterLimit = random.Next(0, 12); break;
                default: buffer.Home(extend); break;
            }

            string text = buffer.Text;
            // ParseCombiningCharacters gives the index where each text element starts. The length
            // is added because the caret may also stand after the last one; for empty text it is
            // the only entry.
            int[] boundaries = [.. StringInfo.ParseCombiningCharacters(text), text.Length];
            Assert.Contains(buffer.Caret, boundaries);
            Assert.Contains(buffer.SelectionAnchor, boundaries);
            Assert.DoesNotContain(text, char.IsControl);
            Assert.True(buffer.Span.SequenceEqual(text));
            // At 0 there is no limit to compare with.
            if (buffer.CharacterLimit > 0)
            {
                Assert.True(new StringInfo(text).LengthInTextElements <= buffer.CharacterLimit);
            }

            // Moves, copies and refused inserts leave the text as it was, so a new version is
            // demanded only when the text differs.
            if (text != before)
            {
                Assert.NotEqual(version, buffer.Version);
            }
        }
    }

    /// <summary>
    /// Plays the steps in order on a fresh, empty buffer and returns it for Render. Callers pass a
    /// clipboard only when they want to look at it afterwards; copy, cut, paste and clip share it
    /// within one run.
    /// </summary>
    private static TextEditBuffer Run(string[] steps, RecordingClipboard? clipboard = null)
    {
        clipboard ??= new RecordingClipboard();
        var buffer = new TextEditBuffer();
        foreach (string step in steps)
        {
            // Splits at the first colon, so the argument may contain colons itself.
            // "shift+click:5" gives the name "shift+click" and the argument "5"; a step without a
            // colon gets an empty argument.
            int colon = step.IndexOf(':', StringComparison.Ordinal);
            string name = colon < 0 ? step : step[..colon];
            string arg = colon < 0 ? "" : step[(colon + 1)..];
            bool extend = name.StartsWith("shift+", StringComparison.Ordinal);
            // The prefix is cut off so that shifted and plain moves share one case. Only the moves
            // and clicks pass extend on; other steps ignore it.
            switch (extend ? name["shift+".Length..] : name)
            {
                case "type": buffer.Insert(arg.AsSpan()); break;
                case "set": buffer.Text = arg; break;
                case "bs": buffer.Backspace(); break;
                case "del": buffer.Delete(); break;
                case "left": buffer.MoveLeft(extend); break;
                case "right": buffer.MoveRight(extend); break;
                case "home": buffer.Home(extend); break;
                case "end": buffer.End(extend); break;
                case "wordleft": buffer.MoveWordLeft(extend); break;
                case "wordright": buffer.MoveWordRight(extend); break;
                case "click": buffer.SetCaretFromIndex(int.Parse(arg, CultureInfo.InvariantCulture), extend); break;
                case "all": buffer.SelectAll(); break;
                case "copy": buffer.Copy(clipboard); break;
                case "cut": buffer.Cut(clipboard); break;
                case "paste": buffer.Paste(clipboard); break;
                // Fills the clipboard directly, as if another program had copied the text, and
                // leaves the buffer alone.
                case "clip": clipboard.Text = arg; break;
                case "limit": buffer.CharacterLimit = int.Parse(arg, CultureInfo.InvariantCulture); break;
                // A misspelt step fails its row instead of being skipped, which could let the row
                // pass without testing anything.
                default: throw new ArgumentException($"unknown step '{step}'");
            }
        }

        return buffer;
    }

    /// <summary>
    /// Inserts the marker that lies further right first, because an insert shifts what comes after
    /// it. For caret 8 and anchor 9 in "Kecepatan", '^' goes in at 9 and then '|' at 8, giving
    /// "Kecepata|n^". With the anchor on the left the caret goes first. Without a selection only
    /// the caret is shown.
    /// </summary>
    private static string Render(TextEditBuffer buffer)
    {
        var s = new StringBuilder(buffer.Text);
        if (buffer.HasSelection && buffer.SelectionAnchor > buffer.Caret)
        {
            s.Insert(buffer.SelectionAnchor, '^');
        }

        s.Insert(buffer.Caret, '|');
        if (buffer.HasSelection && buffer.SelectionAnchor < buffer.Caret)
        {
            s.Insert(buffer.SelectionAnchor, '^');
        }

        return s.ToString();
    }

    private static int CountChunks(StringBuilder builder)
    {
        int n = 0;
        foreach (ReadOnlyMemory<char> _ in builder.GetChunks())
        {
            n++;
        }

        return n;
    }
}
