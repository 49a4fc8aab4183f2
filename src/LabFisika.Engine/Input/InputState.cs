using System.Numerics;
using System.Text;

namespace LabFisika.Engine.Input;

public enum Key
{
    Escape,
    Left,
    Right,
    Up,
    Down,
    Q,
    R,
    P,
    Enter,
    Backspace,
    Tab,
    Space,
    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
}

/// <summary>
/// The input of one frame. A backend writes the raw device state at any time before the frame;
/// the runtime turns it into held and went-down/went-up at the start of the frame.
/// </summary>
public sealed class InputState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly StringBuilder _rawTyped = new();
    private readonly StringBuilder _typed = new();
    private bool _rawPointerHeld;
    private bool _rawPressedSinceFrame;
    private bool _rawReleasedSinceFrame;
    private Vector2 _rawPointer;

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    /// <summary>Text typed since the last frame.</summary>
    public StringBuilder TypedText => _typed;

    public bool BackWentDown => KeyWentDown(Key.Escape);

    public bool KeyHeld(Key key) => _held[(int)key];

    public bool KeyWentDown(Key key) => _held[(int)key] && !_wasHeld[(int)key];

    public bool KeyWentUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    // ---- backend side ----
    public void SetPointerPosition(Vector2 position) => _rawPointer = position;

    public void SetPointerHeld(bool held)
    {
        if (held && !_rawPointerHeld)
        {
            _rawPressedSinceFrame = true;
        }
        else if (!held && _rawPointerHeld)
        {
            _rawReleasedSinceFrame = true;
        }

        _rawPointerHeld = held;
    }

    public void SetKeyHeld(Key key, bool held) => _rawKeys[(int)key] = held;

    public void AddTypedText(string text) => _rawTyped.Append(text);

    public void AddTypedChar(char c) => _rawTyped.Append(c);

    /// <summary>Takes the raw state as this frame's input.</summary>
    internal void BeginFrame()
    {
        PointerPosition = _rawPointer;
        bool wasHeld = PointerHeld;

        // A press and release both between two frames still count as a press.
        PointerWentDown = _rawPressedSinceFrame || (_rawPointerHeld && !wasHeld);
        PointerWentUp = _rawReleasedSinceFrame && (wasHeld || PointerWentDown);
        PointerHeld = _rawPointerHeld;
        _rawPressedSinceFrame = false;
        _rawReleasedSinceFrame = false;

        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Copy(_rawKeys, _held, KeyCount);
        _typed.Clear();
        _typed.Append(_rawTyped);
        _rawTyped.Clear();
    }
}
