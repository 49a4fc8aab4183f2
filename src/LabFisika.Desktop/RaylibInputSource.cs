using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Copies the devices into the runtime's raw input: pointer, buttons, wheel, keys with their
/// repeats, typed text. Keys come from Raylib's queue of presses, in order, so a tap or a chord
/// that comes and goes between two frames still went down; pointer buttons come from the X server
/// where there is one (<see cref="X11ButtonSource"/>), else from Raylib once a frame.
/// </summary>
public static class RaylibInputSource
{
    // Indexed by Key.
    private static readonly KeyboardKey[] s_keys = BuildKeyMap();

    // Indexed by Raylib's key code: our key, or -1.
    private static readonly int[] s_fromRaylib = BuildReverseMap();

    private static readonly (PointerButton Button, MouseButton Mouse)[] s_buttons =
    [
        (PointerButton.Primary, MouseButton.Left),
        (PointerButton.Secondary, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    ];

    private static X11ButtonSource? s_xButtons;
    private static long s_polledAt;
    private static bool s_pointerBlocked;

    /// <summary>Starts the button source of the open window; disposing it stops it.</summary>
    public static unsafe IDisposable Start(ILog log)
    {
        s_xButtons = X11ButtonSource.TryOpen((nint)Raylib.GetWindowHandle(), log);
        return new Stopper();
    }

    /// <summary>The count of the window's moves, resizes and maps seen by the X server; null where none is kept.</summary>
    public static int? PlaceChanges => s_xButtons?.PlaceChanges;

    /// <summary>The count of the window's parts the X server reported uncovered; null where none is kept.</summary>
    public static int? Exposures => s_xButtons?.Exposures;

    /// <summary>Marks the start of the window's event poll (Raylib's PollInputEvents, also inside EndDrawing); call just before it.</summary>
    public static void BeforePoll() => Volatile.Write(ref s_polledAt, System.Diagnostics.Stopwatch.GetTimestamp());

    /// <summary>
    /// Reads the devices into <paramref name="input"/>; a <paramref name="recorder"/> notes the same calls.
    /// With <paramref name="pointerBlocked"/> (a panel over the scene takes the pointer) presses and the
    /// wheel go nowhere; releases still pass, so a press begun before ends.
    /// </summary>
    public static void Read(InputState input, InputRecorder? recorder = null, bool pointerBlocked = false)
    {
        s_pointerBlocked = pointerBlocked;
        System.Numerics.Vector2 pointer = Raylib.GetMousePosition();
        if (s_xButtons is { } x)
        {
            // Each transition at the place it happened, then the pointer where it is now.
            while (x.TryTake(Volatile.Read(ref s_polledAt), out PointerButton button, out bool down, out System.Numerics.Vector2 at))
            {
                input.SetPointerPosition(at);
                recorder?.Pointer(at);
                Button(input, recorder, button, down);
            }

            input.SetPointerPosition(pointer);
            recorder?.Pointer(pointer);
        }
        else
        {
            input.SetPointerPosition(pointer);
            recorder?.Pointer(pointer);
            ReadButtons(input, recorder);
        }

        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero && !pointerBlocked)
        {
            input.AddWheel(wheel);
            recorder?.Wheel(wheel);
        }

        ReadKeys(input, recorder);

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

    private static void ReadButtons(InputState input, InputRecorder? recorder)
    {
        foreach ((PointerButton button, MouseButton mouse) in s_buttons)
        {
            // A click shorter than a frame is lost here; one seen pressed and released at once
            // is reported both ways, in order, and the runtime still makes a click of it.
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
    }

    private static void ReadKeys(InputState input, InputRecorder? recorder)
    {
        // Presses in the order they came (the modifiers of a chord before its key); a key pressed
        // again after a release inside the frame goes up first.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            int i = code >= 0 && code < s_fromRaylib.Length ? s_fromRaylib[code] : -1;
            if (i < 0)
            {
                continue;
            }

            if (input.RawKeyHeld((Key)i))
            {
                SetKey(input, recorder, (Key)i, false);
            }

            SetKey(input, recorder, (Key)i, true);
        }

        // Then the keys as they are now: what went up, and what is held without a press seen.
        for (int i = 0; i < s_keys.Length; i++)
        {
            bool held = Raylib.IsKeyDown(s_keys[i]) || (i == (int)Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            SetKey(input, recorder, (Key)i, held);
            if (Raylib.IsKeyPressedRepeat(s_keys[i]) || (i == (int)Key.Enter && Raylib.IsKeyPressedRepeat(KeyboardKey.KpEnter)))
            {
                input.AddKeyRepeat((Key)i);
                recorder?.Repeat((Key)i);
            }
        }
    }

    private static void SetKey(InputState input, InputRecorder? recorder, Key key, bool held)
    {
        if (input.RawKeyHeld(key) == held)
        {
            return;
        }

        input.SetKeyHeld(key, held);
        recorder?.Key(key, held);
    }

    private static void Button(InputState input, InputRecorder? recorder, PointerButton button, bool down)
    {
        if (input.RawButtonHeld(button) == down || (down && s_pointerBlocked))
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

    private static int[] BuildReverseMap()
    {
        var map = new int[512];
        Array.Fill(map, -1);
        for (int i = 0; i < s_keys.Length; i++)
        {
            map[(int)s_keys[i]] = i;
        }

        map[(int)KeyboardKey.KpEnter] = (int)Key.Enter;
        return map;
    }

    private sealed class Stopper : IDisposable
    {
        public void Dispose()
        {
            s_xButtons?.Dispose();
            s_xButtons = null;
        }
    }
}
