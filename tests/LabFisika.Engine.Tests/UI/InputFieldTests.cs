/*
 * Drives text fields through simulated pointer, keyboard and clipboard input, and checks the text,
 * caret and focus that result. A test calls Build to put two fields in a running world, Click to
 * give one of them focus, and Play to feed it a key script; frames run in between because input
 * takes effect only when a frame is processed. NewField decides which kind of field is built, so a
 * subclass repeats the whole set of tests on another kind.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Set by Build, which must run before Rt, Click or Play is used. xUnit makes a new instance of
    /// the class for each test, so no world is carried over from one to another.
    /// </summary>
    private World _world = null!;

    private SceneRuntime Rt => _world.Runtime;

    /// <summary>The kind of field under test; the rich-text kind edits the same way.</summary>
    protected virtual InputField NewField() => new();

    /// <summary>
    /// Places b two units below a, so the fields do not overlap and Tab goes from a to b. Only a
    /// receives the given text. The frame at the end starts the scene before any input arrives.
    /// </summary>
    private (InputField A, InputField B) Build(string text = "")
    {
        InputField a = NewField(), b = NewField();
        a.Size = b.Size = new(6, 1);
        a.Text = text;
        SceneObject oa = World.Obj("a", a);
        SceneObject ob = World.Obj("b", b);
        ob.Transform.LocalPosition = new Vector3(0, -2, 0);
        _world = new World(new CodeSceneCatalog().Add("s", () => [oa, ob]), "s");
        _world.Frames(1);
        return (a, b);
    }

    /// <summary>
    /// Clicks at the field's centre, moved dx screen pixels to the side. Press and release both
    /// come before the frame, as a quick click would.
    /// </summary>
    private void Click(InputField field, float dx = 0f)
    {
        Vector3 s = Rt.Camera.WorldToScreen(field.Transform.Position);
        Rt.Input.SetPointerPosition(new Vector2(s.X + dx, s.Y));
        Rt.Input.SetPointerHeld(true);
        Rt.Input.SetPointerHeld(false);
        _world.Frames(1);
    }

    /// <summary>
    /// Plays a compact key script: plain characters are typed; {Key} presses a key, {^Key} with
    /// Ctrl, {+Key} with Shift, {Key*3} presses it and lets the keyboard repeat it twice more.
    /// </summary>
    private void Play(string script)
    {
        int i = 0;
        while (i < script.Length)
        {
            if (script[i] != '{')
            {
                // Characters are only handed to the input here; they reach the field in the next
                // key's frame, ahead of that key. In "abc{Home}x" the letters must go in before
                // Home moves the caret, or x would not end up in front of them.
                Rt.Input.AddTypedChar(script[i++]);
                continue;
            }

            int end = script.IndexOf('}', i);
            string token = script[(i + 1)..end];
            i = end + 1;
            // Escape stands for "no modifier" in this method. A plain {Escape} still works, since
            // its token is left whole and is parsed as the key below.
            Key modifier = token[0] switch { '^' => Key.LeftControl, '+' => Key.LeftShift, _ => Key.Escape };
            if (modifier != Key.Escape)
            {
                token = token[1..];
                Rt.Input.SetKeyHeld(modifier, true);
            }

            int repeats = 1;
            if (token.IndexOf('*') is int star and > 0)
            {
                repeats = int.Parse(token[(star + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                token = token[..star];
            }

            Key key = Enum.Parse<Key>(token);
            Rt.Input.SetKeyHeld(key, true);
            for (int r = 1; r < repeats; r++)
            {
                Rt.Input.AddKeyRepeat(key);
            }

            // The frame runs while key and modifier are both still down, so the field sees the
            // combination. Releasing them first could turn Ctrl+A into a plain A.
            _world.Frames(1);
            Rt.Input.SetKeyHeld(key, false);
            if (modifier != Key.Escape)
            {
                Rt.Input.SetKeyHeld(modifier, false);
            }
        }

        // Delivers characters that follow the last key, and the last release, before the caller
        // checks anything.
        _world.Frames(1);
    }

    /// <summary>
    /// Some cases traced: "12,5" has its caret at 4, two Lefts put it at 2, Delete removes the
    /// comma and the typed dot gives "12.5" with the caret at 3. Backspace removes e and its
    /// combining accent together. Shift+Left five times selects "jenis", which typing replaces.
    /// Ctrl+Left stops after the hyphen, at 5, so Delete takes the a. Right at the end of the text
    /// stays there.
    /// </summary>
    [Theory]
    [InlineData("23.4", "23.4", 4)]
    [InlineData("Kecepatan{Backspace*3}", "Kecepa", 6)]
    [InlineData("12,5{Left*2}{Delete}.", "12.5", 3)]
    [InlineData("abc{Home}x{End}y", "xabcy", 5)]
    [InlineData("massa jenis{+Left*5}air", "massa air", 9)]
    [InlineData("kafe\u0301{Backspace}", "kaf", 3)]
    [InlineData("suhu 37°C{^A}{Delete}", "", 0)]
    [InlineData("anak-anak{^Left}{Delete}", "anak-nak", 5)]
    [InlineData("gaya{Left}{Right*3}!", "gaya!", 5)]
    public void Typed_keys_edit_the_text_and_move_the_caret(string script, string text, int caret)
    {
        (InputField field, _) = Build();
        Click(field);
        Play(script);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.Caret);
    }

    [Fact]
    public void A_field_only_takes_keys_while_it_has_focus()
    {
        (InputField field, _) = Build();
        Play("75");
        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);

        Click(field);
        Assert.True(field.IsFocused);
        // The result is "75" and not "7575", so keys played before the click were dropped rather
        // than kept for later.
        Play("75");
        Assert.Equal("75", field.Text);

        // A press on empty space takes the keyboard away again.
        Rt.Input.SetPointerPosition(new Vector2(5, 5));
        Rt.Input.SetPointerHeld(true);
        Rt.Input.SetPointerHeld(false);
        _world.Frames(1);
        Assert.False(field.IsFocused);
        Play("0");
        Assert.Equal("75", field.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_system_clipboard()
    {
        (InputField field, _) = Build();
        var clipboard = (RecordingClipboard)Rt.Clipboard;
        Click(field);
        // End clears the selection before the paste, so the word is added after itself. With the
        // selection still on, the paste would replace it and the text would look untouched.
        Play("tekanan{^A}{^C}{End}{^V}");
        Assert.Equal("tekanantekanan", field.Text);
        Assert.Equal("tekanan", clipboard.GetText());

        // Fills the clipboard with something else, so the check after the cut proves that Ctrl+X
        // wrote to it.
        clipboard.SetText("9,8\nm/s²");
        Play("{^A}{^X}");
        Assert.Equal("", field.Text);
        Assert.Equal("tekanantekanan", clipboard.GetText());

        // The field has a single line: pasting drops the line break but keeps the space after it.
        clipboard.SetText("9.8\n m/s²");
        Play("{^V}");
        Assert.Equal("9.8 m/s²", field.Text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_writing()
    {
        (InputField field, _) = Build();
        field.CharacterLimit = 4;
        Click(field);
        Play("123456");
        Assert.Equal("1234", field.Text);

        field.Text = "abcdefgh";
        // A text set from code is checked against the limit after a frame has run; its first four
        // characters remain.
        _world.Frames(1);
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_shift_tab_back()
    {
        (InputField a, InputField b) = Build();
        Click(a);
        // "10" and Tab arrive in the same frame, so the digits must go to a before the focus
        // moves. Going back with Shift+Tab, the typed 0 lands after "10".
        Play("10{Tab}400");
        Assert.Equal("10", a.Text);
        Assert.Equal("400", b.Text);
        Assert.True(b.IsFocused);
        Play("{+Tab}0");
        Assert.Equal("100", a.Text);
    }

    [Fact]
    public void Text_written_from_outside_is_shown_and_edited_from_its_end()
    {
        (InputField field, _) = Build("awal");
        field.Text = "12.5";
        _world.Frames(1);
        // The click lands well to the right of the centre, and the caret must go to the end of the
        // new text, "12.5", not to a place remembered from "awal".
        Click(field, dx: 150);
        Play("0");
        Assert.Equal("12.50", field.Text);
    }
}

/// <summary>
/// Inherits the tests above and runs them on RichInputField, then adds one for markup, which this
/// field edits as ordinary characters.
/// </summary>
public sealed class RichInputFieldTests : InputFieldTests
{
    protected override InputField NewField() => new RichInputField();

    [Fact]
    public void A_scene_file_sets_its_text_and_markup_is_edited_as_typed_characters()
    {
        string json = Loading.Content.Objects("""{ "components": [ { "type": "tmp_field", "size": [6, 1], "text": "<b>Sari</b>" } ] }""");
        var world = new World(new CodeSceneCatalog().Add("s", () => [.. Loading.Content.Build(json).Roots]), "s");
        world.Frames(1);
        RichInputField field = world.Runtime.Find("object")!.Require<RichInputField>();
        field.Focus();
        world.Runtime.Input.SetKeyHeld(Key.Backspace, true);
        world.Frames(1);
        Assert.Equal("<b>Sari</b", field.Text);
        // "<b>Sari</b>" has 11 characters and focus puts the caret after the last. Backspace
        // removes only the closing bracket, leaving 10, and the now broken tag stays as typed.
        Assert.Equal(10, field.Caret);
    }
}
