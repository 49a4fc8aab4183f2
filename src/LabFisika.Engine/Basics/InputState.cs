using System.Numerics;
using System.Text;

namespace LabFisika.Engine.Basics;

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
    Delete,
    Home,
    End,
    A,
    C,
    V,
    X,
}

public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}

/// <summary>A button going down or up, in the order the device reported it.</summary>
public readonly record struct PointerTransition(PointerButton Button, bool Down, Vector2 Position);

/// <summary>
/// One step of typing: a character, or an editing key pressed (or repeated by the keyboard), with
/// the modifiers held at that moment, so a chord whose keys all come and go inside one frame keeps them.
/// </summary>
public readonly record struct TypingEvent(char Char, Key Key, bool IsKey, bool Repeat, bool Ctrl = false, bool Shift = false);

/// <summary>
/// The input of one frame. A backend writes the raw device state at any time before the frame;
/// the runtime turns it into held and went-down/went-up at the start of the frame. Button
/// transitions and typing are queued in order, so a press and its release that both arrive
/// between two frames still make a click, and a key tapped between two frames still went down.
/// The element with the keyboard marks the keys it acted on as used; the key queries then hide
/// them from everyone else for that frame.
/// </summary>
public sealed class InputState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public const int ButtonCount = 3;

    // Bounded queues: a flood of device events between two frames drops the excess, never allocates.
    private const int MaxTransitions = 256;
    private const int MaxTyping = 128;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _rawKeysDown = new bool[KeyCount];
    private readonly bool[] _rawKeysUp = new bool[KeyCount];
    private readonly bool[] _rawKeysRepeat = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysUp = new bool[KeyCount];
    private readonly bool[] _keysRepeat = new bool[KeyCount];
    private readonly bool[] _keysUsed = new bool[KeyCount];
    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsDown = new bool[ButtonCount];
    private readonly bool[] _buttonsUp = new bool[ButtonCount];
    private readonly PointerTransition[] _rawTransitions = new PointerTransition[MaxTransitions];
    private readonly PointerTransition[] _transitions = new PointerTransition[MaxTransitions];
    private readonly TypingEvent[] _rawTyping = new TypingEvent[MaxTyping];
    private readonly TypingEvent[] _typing = new TypingEvent[MaxTyping];
    private readonly StringBuilder _typed = new();
    private int _rawTransitionCount;
    private int _transitionCount;
    private int _rawTypingCount;
    private int _typingCount;
    private Vector2 _rawPointer;
    private bool _pointerHidden;

    // Far outside any window: nothing is under it.
    private static readonly Vector2 HiddenPointer = new(-1e6f, -1e6f);
    private Vector2 _rawWheel;

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Movement of the pointer since the last frame, in window pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement since the last frame: y positive away from the user, x to the right.</summary>
    public Vector2 Wheel { get; private set; }

    public bool PointerHeld => _buttons[(int)PointerButton.Primary];

    public bool PointerWentDown => _buttonsDown[(int)PointerButton.Primary];

    public bool PointerWentUp => _buttonsUp[(int)PointerButton.Primary];

    /// <summary>Characters typed since the last frame, in order.</summary>
    public StringBuilder TypedText => _typed;

    public bool BackWentDown => KeyWentDown(Key.Escape);

    public bool CtrlHeld => KeyHeld(Key.LeftControl) || KeyHeld(Key.RightControl);

    public bool ShiftHeld => KeyHeld(Key.LeftShift) || KeyHeld(Key.RightShift);

    public int TransitionCount => _transitionCount;

    public int TypingCount => _typingCount;

    public bool ButtonHeld(PointerButton button) => _buttons[(int)button];

    public bool ButtonWentDown(PointerButton button) => _buttonsDown[(int)button];

    public bool ButtonWentUp(PointerButton button) => _buttonsUp[(int)button];

    public PointerTransition GetTransition(int index) => _transitions[index];

    public TypingEvent GetTyping(int index) => _typing[index];

    public bool KeyHeld(Key key) => _held[(int)key];

    /// <summary>The key went down since the last frame (even if it is up again), and no focused element used it.</summary>
    public bool KeyWentDown(Key key) => _keysDown[(int)key] && !_keysUsed[(int)key];

    public bool KeyWentUp(Key key) => _keysUp[(int)key];

    /// <summary>
    /// The key went down or the keyboard repeated it since the last frame, and no focused element
    /// used it: for steps that go on at the system's key-repeat rate while the key is held.
    /// </summary>
    public bool KeyPressedOrRepeated(Key key) => (_keysDown[(int)key] || _keysRepeat[(int)key]) && !_keysUsed[(int)key];

    /// <summary>Marks <paramref name="key"/> as acted on this frame: the key queries no longer report it.</summary>
    public void UseKey(Key key) => _keysUsed[(int)key] = true;

    public bool KeyUsed(Key key) => _keysUsed[(int)key];

    // ---- backend side ----
    public void SetPointerPosition(Vector2 position) => _rawPointer = position;

    /// <summary>The button as the backend last set it, before the frame takes it.</summary>
    public bool RawButtonHeld(PointerButton button) => _rawButtons[(int)button];

    /// <summary>The primary button.</summary>
    public void SetPointerHeld(bool held) => SetButtonHeld(PointerButton.Primary, held);

    public void SetButtonHeld(PointerButton button, bool held)
    {
        ref bool raw = ref _rawButtons[(int)button];
        if (raw == held)
        {
            return;
        }

        raw = held;
        if (_rawTransitionCount < MaxTransitions)
        {
            _rawTransitions[_rawTransitionCount++] = new PointerTransition(button, held, _rawPointer);
        }
    }

    public void AddWheel(Vector2 delta) => _rawWheel += delta;

    /// <summary>The key as the backend last set it, before the frame takes it.</summary>
    public bool RawKeyHeld(Key key) => _rawKeys[(int)key];

    /// <summary>A key going down or up; call it in the order the keyboard reported, the modifiers of a chord first.</summary>
    public void SetKeyHeld(Key key, bool held)
    {
        ref bool raw = ref _rawKeys[(int)key];
        if (raw == held)
        {
            return;
        }

        raw = held;
        if (held)
        {
            _rawKeysDown[(int)key] = true;
            QueueKey(key, repeat: false);
        }
        else
        {
            _rawKeysUp[(int)key] = true;
        }
    }

    /// <summary>The keyboard's auto-repeat of a held key.</summary>
    public void AddKeyRepeat(Key key)
    {
        if (_rawKeys[(int)key])
        {
            _rawKeysRepeat[(int)key] = true;
            QueueKey(key, repeat: true);
        }
    }

    public void AddTypedText(string text)
    {
        foreach (char c in text)
        {
            AddTypedChar(c);
        }
    }

    public void AddTypedChar(char c) => QueueTyping(new TypingEvent(c, default, IsKey: false, Repeat: false));

    /// <summary>Takes the raw state as this frame's input.</summary>
    internal void BeginFrame()
    {
        PointerDelta = _pointerHidden ? Vector2.Zero : _rawPointer - PointerPosition;
        _pointerHidden = false;
        PointerPosition = _rawPointer;
        Wheel = _rawWheel;
        _rawWheel = Vector2.Zero;

        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        for (int i = 0; i < _rawTransitionCount; i++)
        {
            PointerTransition t = _rawTransitions[i];
            if (t.Down)
            {
                _buttonsDown[(int)t.Button] = true;
            }
            else
            {
                _buttonsUp[(int)t.Button] = true;
            }
        }

        Array.Copy(_rawTransitions, _transitions, _rawTransitionCount);
        _transitionCount = _rawTransitionCount;
        _rawTransitionCount = 0;
        Array.Copy(_rawButtons, _buttons, ButtonCount);

        Array.Copy(_rawKeys, _held, KeyCount);
        Array.Copy(_rawKeysDown, _keysDown, KeyCount);
        Array.Copy(_rawKeysUp, _keysUp, KeyCount);
        Array.Copy(_rawKeysRepeat, _keysRepeat, KeyCount);
        Array.Clear(_rawKeysDown);
        Array.Clear(_rawKeysUp);
        Array.Clear(_rawKeysRepeat);
        Array.Clear(_keysUsed);

        Array.Copy(_rawTyping, _typing, _rawTypingCount);
        _typingCount = _rawTypingCount;
        _rawTypingCount = 0;
        _typed.Clear();
        for (int i = 0; i < _typingCount; i++)
        {
            if (!_typing[i].IsKey)
            {
                _typed.Append(_typing[i].Char);
            }
        }
    }

    /// <summary>
    /// Hides this frame's input from everyone after the caller: no button or key changes, no wheel,
    /// no typing, and the pointer off the window (hover leaves what it was over). What is held stays
    /// held, so a release after the frame is still seen as one.
    /// </summary>
    internal void Swallow()
    {
        PointerPosition = HiddenPointer;
        _pointerHidden = true;
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _transitionCount = 0;
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        Array.Clear(_keysRepeat);
        _typingCount = 0;
        _typed.Clear();
        Wheel = Vector2.Zero;
        PointerDelta = Vector2.Zero;
    }

    private void QueueKey(Key key, bool repeat)
    {
        bool ctrl = _rawKeys[(int)Key.LeftControl] || _rawKeys[(int)Key.RightControl];
        bool shift = _rawKeys[(int)Key.LeftShift] || _rawKeys[(int)Key.RightShift];
        QueueTyping(new TypingEvent('\0', key, IsKey: true, repeat, ctrl, shift));
    }

    private void QueueTyping(TypingEvent e)
    {
        if (_rawTypingCount < MaxTyping)
        {
            _rawTyping[_rawTypingCount++] = e;
        }
    }
}
