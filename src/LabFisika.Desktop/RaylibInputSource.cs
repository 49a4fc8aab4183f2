using LabFisika.Engine.Input;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>Copies Raylib's device state into the runtime's raw input: pointer, buttons, wheel, keys with their repeats, typed text.</summary>
public static class RaylibInputSource
{
    // Indexed by Key.
    private static readonly KeyboardKey[] s_keys = BuildKeyMap();

    private static readonly (PointerButton Button, MouseButton Mouse)[] s_buttons =
    [
        (PointerButton.Primary, MouseButton.Left),
        (PointerButton.Secondary, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    ];

    /// <summary>Reads the devices into <paramref name="input"/>; a <paramref name="recorder"/> notes the same calls.</summary>
    public static void Read(InputState input, InputRecorder? recorder = null)
    {
        System.Numerics.Vector2 pointer = Raylib.GetMousePosition();
        input.SetPointerPosition(pointer);
        recorder?.Pointer(pointer);
        foreach ((PointerButton button, MouseButton mouse) in s_buttons)
        {
            // A click shorter than a frame is seen as pressed and released at once: report
            // both, in order, and the runtime still makes a click of it.
            bool down = Raylib.IsMouseButtonDown(mouse);
            if (Raylib.IsMouseButtonPressed(mouse) || (down && !input.RawButtonHeld(button)))
            {
                Button(input, recorder, button, true);
            }

            if (!down)
            {
                Button(input, recorder, button, false);
            }
        }

        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero)
        {
            input.AddWheel(wheel);
            recorder?.Wheel(wheel);
        }

        for (int i = 0; i < s_keys.Length; i++)
        {
            bool held = Raylib.IsKeyDown(s_keys[i]) || (i == (int)Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            input.SetKeyHeld((Key)i, held);
            recorder?.Key((Key)i, held);
            if (Raylib.IsKeyPressedRepeat(s_keys[i]))
            {
                input.AddKeyRepeat((Key)i);
                recorder?.Repeat((Key)i);
            }
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp is >= 0x7f and < 0xa0)
            {
                continue;
            }

            if (cp < 0x10000)
            {
                Char(input, recorder, (char)cp);
            }
            else if (cp <= 0x10ffff)
            {
                int v = cp - 0x10000;
                Char(input, recorder, (char)(0xd800 + (v >> 10)));
                Char(input, recorder, (char)(0xdc00 + (v & 0x3ff)));
            }
        }
    }

    private static void Button(InputState input, InputRecorder? recorder, PointerButton button, bool down)
    {
        if (input.RawButtonHeld(button) == down)
        {
            return;
        }

        input.SetButtonHeld(button, down);
        recorder?.Button(button, down);
    }

    private static void Char(InputState input, InputRecorder? recorder, char c)
    {
        input.AddTypedChar(c);
        recorder?.Char(c);
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputState.KeyCount];
        foreach (Key key in Enum.GetValues<Key>())
        {
            map[(int)key] = key switch
            {
                Key.Escape => KeyboardKey.Escape,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Q => KeyboardKey.Q,
                Key.R => KeyboardKey.R,
                Key.P => KeyboardKey.P,
                Key.Enter => KeyboardKey.Enter,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Tab => KeyboardKey.Tab,
                Key.Space => KeyboardKey.Space,
                Key.LeftControl => KeyboardKey.LeftControl,
                Key.RightControl => KeyboardKey.RightControl,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.RightShift => KeyboardKey.RightShift,
                Key.Delete => KeyboardKey.Delete,
                Key.Home => KeyboardKey.Home,
                Key.End => KeyboardKey.End,
                Key.A => KeyboardKey.A,
                Key.C => KeyboardKey.C,
                Key.V => KeyboardKey.V,
                Key.X => KeyboardKey.X,
                _ => throw new InvalidOperationException($"key {key} has no Raylib key"),
            };
        }

        return map;
    }
}
