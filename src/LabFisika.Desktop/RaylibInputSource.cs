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

    public static void Read(InputState input)
    {
        input.SetPointerPosition(Raylib.GetMousePosition());
        foreach ((PointerButton button, MouseButton mouse) in s_buttons)
        {
            // A click shorter than a frame is seen as pressed and released at once: report
            // both, in order, and the runtime still makes a click of it.
            bool down = Raylib.IsMouseButtonDown(mouse);
            if (Raylib.IsMouseButtonPressed(mouse))
            {
                input.SetButtonHeld(button, true);
            }

            input.SetButtonHeld(button, down);
        }

        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero)
        {
            input.AddWheel(wheel);
        }

        for (int i = 0; i < s_keys.Length; i++)
        {
            input.SetKeyHeld((Key)i, Raylib.IsKeyDown(s_keys[i]));
            if (Raylib.IsKeyPressedRepeat(s_keys[i]))
            {
                input.AddKeyRepeat((Key)i);
            }
        }

        if (Raylib.IsKeyDown(KeyboardKey.KpEnter))
        {
            input.SetKeyHeld(Key.Enter, true);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp is >= 0x7f and < 0xa0)
            {
                continue;
            }

            if (cp < 0x10000)
            {
                input.AddTypedChar((char)cp);
            }
            else if (cp <= 0x10ffff)
            {
                int v = cp - 0x10000;
                input.AddTypedChar((char)(0xd800 + (v >> 10)));
                input.AddTypedChar((char)(0xdc00 + (v & 0x3ff)));
            }
        }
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
