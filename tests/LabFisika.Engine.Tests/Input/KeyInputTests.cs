/*
 * Queues key and text input between frames, runs one frame, and checks what reached a scene probe
 * and what a text field did with it. Build must come first in each test, because it creates the
 * world that Input and Frame work on. The probe writes to _seen during its update, and Frame
 * clears that list, advances the world once and returns a copy, so each assertion covers exactly
 * one frame.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Input;

/// <summary>
/// Keys as the scene sees them: every tap went down even when it came and went between two frames,
/// a held key repeats, a chord keeps its modifiers, and a focused field hides only the keys it used.
/// </summary>
public class KeyInputTests
{
    /// <summary>
    /// Set by Build; reading Input or calling Frame before that would fail on null.
    /// </summary>
    private World _world = null!;

    private readonly List<string> _seen = [];

    private InputState Input => _world.Runtime.Input;

    /// <summary>Receives the submitted text of a field.</summary>
    public sealed class SubmitSink : Component
    {
        public List<string> Got { get; } = [];

        [SceneCall]
        public void Take(string text) => Got.Add(text);
    }

    /// <summary>A field, and a probe that notes each frame which of <paramref name="watched"/> reached the scene.</summary>
    private (InputField Field, SubmitSink Sink) Build(params Key[] watched)
    {
        var sink = new SubmitSink();
        SceneObject sinkObj = World.Obj("sink", sink);
        var field = new InputField { Size = new(6, 1) };
        // The sink is called by method name with the event's own value as argument, so Got
        // receives the text that was submitted.
        field.OnSubmit.Add(new DesignerCall
        {
            Target = sinkObj,
            ComponentType = typeof(SubmitSink),
            Method = nameof(SubmitSink.Take),
            ArgumentKind = CallArgument.EventValue,
            ArgumentType = typeof(string),
        });
        var probe = new Probe
        {
            OnUpdate = p =>
            {
                foreach (Key k in watched)
                {
                    // Went-down is tested first, so a key that satisfies both checks is noted
                    // once, as "down".
                    if (p.Rt.Input.KeyWentDown(k))
                    {
                        _seen.Add($"{k} down");
                    }
                    else if (p.Rt.Input.KeyPressedOrRepeated(k))
                    {
                        _seen.Add($"{k} repeat");
                    }
                }
            },
        };
        SceneObject fieldObj = World.Obj("isian", field);
        fieldObj.Transform.LocalPosition = new Vector3(0, 2, 0);
        _world = new World(new CodeSceneCatalog().Add("s", () => [fieldObj, World.Obj("probe", probe), sinkObj]), "s");
        // Runs one frame before any input is queued, so tests start from a scene already in
        // motion.
        _world.Frames(1);
        return (field, sink);
    }

    private List<string> Frame()
    {
        _seen.Clear();
        _world.Frames(1);
        return [.. _seen];
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_went_down_in_the_next_one_and_only_there()
    {
        Build(Key.Escape);
        Input.SetKeyHeld(Key.Escape, true);
        Input.SetKeyHeld(Key.Escape, false);
        Assert.Equal(["Escape down"], Frame());
        // The key is already up when the frame runs, so held is false while both went-down and
        // went-up are true in that same frame.
        Assert.False(Input.KeyHeld(Key.Escape));
        Assert.True(Input.KeyWentUp(Key.Escape));
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_held_key_goes_down_once_then_counts_again_only_at_each_keyboard_repeat()
    {
        Build(Key.Up);
        Input.SetKeyHeld(Key.Up, true);
        Assert.Equal(["Up down"], Frame());
        Assert.Empty(Frame());
        Input.AddKeyRepeat(Key.Up);
        Assert.Equal(["Up repeat"], Frame());
        Assert.Empty(Frame());
        Input.AddKeyRepeat(Key.Up);
        Assert.Equal(["Up repeat"], Frame());
        Input.SetKeyHeld(Key.Up, false);
        // A repeat that arrives after the key was released must not count.
        Input.AddKeyRepeat(Key.Up);
        Assert.Empty(Frame());
    }

    [Fact]
    public void Ctrl_A_whose_keys_all_come_and_go_between_two_frames_still_selects_all()
    {
        (InputField field, _) = Build();
        field.Text = "12,5";
        field.Focus();
        _world.Frames(1);

        Input.SetKeyHeld(Key.LeftControl, true);
        Input.SetKeyHeld(Key.A, true);
        Input.SetKeyHeld(Key.A, false);
        // Ctrl is already up when the frame handles A, so the modifier has to be remembered as it
        // was when A went down. "12,5" has four characters, hence the selection 0 to 4.
        Input.SetKeyHeld(Key.LeftControl, false);
        _world.Frames(1);
        Assert.Equal((0, 4), (field.SelectionStart, field.SelectionEnd));

        // Typing replaces the selection, which shows that the whole text was really selected.
        Input.AddTypedText("7");
        _world.Frames(1);
        Assert.Equal("7", field.Text);
    }

    [Fact]
    public void An_A_tapped_after_Ctrl_was_let_go_types_instead_of_selecting()
    {
        (InputField field, _) = Build();
        field.Text = "12";
        field.Focus();
        _world.Frames(1);

        Input.SetKeyHeld(Key.LeftControl, true);
        // The order matters: Ctrl goes up before A goes down, so A carries no modifier although
        // both fall in one frame.
        Input.SetKeyHeld(Key.LeftControl, false);
        Input.SetKeyHeld(Key.A, true);
        Input.AddTypedChar('a');
        Input.SetKeyHeld(Key.A, false);
        _world.Frames(1);
        Assert.Equal("12a", field.Text);
    }

    [Fact]
    public void A_focused_field_hides_the_keys_it_uses_and_lets_the_others_through()
    {
        (InputField field, _) = Build(Key.Left, Key.Right, Key.Up, Key.Down, Key.Escape, Key.R);
        field.Focus();
        _world.Frames(1);

        foreach (Key k in new[] { Key.Left, Key.Up, Key.Right, Key.Down, Key.Escape })
        {
            Input.SetKeyHeld(k, true);
            Input.SetKeyHeld(k, false);
        }

        Input.SetKeyHeld(Key.R, true);
        Input.AddTypedChar('r');
        Input.SetKeyHeld(Key.R, false);
        // Left and Right are used by the caret and R by the typing, so they are missing. The rest
        // appear in the order given to Build, not in the order tapped.
        Assert.Equal(["Up down", "Down down", "Escape down"], Frame());
        Assert.Equal("r", field.Text);

        // A held Left repeating moves the caret, never the scene.
        Input.SetKeyHeld(Key.Left, true);
        // The press and its first repeat fall in one frame, and both must stay hidden.
        Input.AddKeyRepeat(Key.Left);
        Assert.Empty(Frame());
        Input.AddKeyRepeat(Key.Left);
        Assert.Empty(Frame());
        Input.SetKeyHeld(Key.Left, false);

        // Unfocused, the same keys reach the scene.
        _world.Runtime.SetFocus(null);
        Input.SetKeyHeld(Key.Left, true);
        Input.SetKeyHeld(Key.Left, false);
        Assert.Equal(["Left down"], Frame());
    }

    [Fact]
    public void Typing_23_4_and_Enter_in_one_frame_calls_onSubmit_with_23_4_and_gives_the_keyboard_back()
    {
        (InputField field, SubmitSink sink) = Build(Key.Left, Key.Enter);
        field.Focus();
        _world.Frames(1);

        Input.AddTypedText("23.4");
        Input.SetKeyHeld(Key.Enter, true);
        Input.SetKeyHeld(Key.Enter, false);
        // The field uses Enter and loses focus in this same frame, yet the key must not leak to
        // the scene. The text queued before it must be applied first, or the sink would receive an
        // incomplete value.
        Assert.Empty(Frame());
        Assert.Equal(["23.4"], sink.Got);
        Assert.Equal("23.4", field.Text);
        Assert.False(field.IsFocused);

        // The arrows are the scene's again.
        Input.SetKeyHeld(Key.Left, true);
        Input.SetKeyHeld(Key.Left, false);
        Assert.Equal(["Left down"], Frame());
        Assert.Equal("23.4", field.Text);
    }
}
