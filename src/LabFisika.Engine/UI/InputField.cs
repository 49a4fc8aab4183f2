using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A one-line text field. A press gives it the keyboard and puts the caret there (a drag selects);
/// it takes any typed text, Backspace and Delete (with key repeat), the arrows, Home and End (Shift
/// selects, Ctrl moves by word), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V through the system clipboard.
/// Tab moves the keyboard's ring on to the next thing to press (Shift+Tab back); Enter gives the keyboard back and runs
/// <see cref="OnSubmit"/> with the text. The keys it acts on are marked used; the others (Up,
/// Down, Escape) still reach the scene while it has the keyboard.
/// <see cref="Text"/> may be read and written at any time.
/// </summary>
[SceneComponent("input_field")]
public class InputField : UiElement
{
    [SceneField]
    public string Text = "";

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    [SceneField]
    public string Placeholder = "";

    /// <summary>Most characters (as a learner counts them) the field takes; 0: no limit.</summary>
    [SceneField]
    public int CharacterLimit;

    [SceneField]
    public bool Interactable = true;

    /// <summary>Font height in local units.</summary>
    [SceneField]
    public float FontSize = 0.45f;

    [SceneField]
    public Color TextColor = new(0.1f, 0.14f, 0.2f);

    [SceneField]
    public Color PlaceholderColor = new(0.45f, 0.5f, 0.58f);

    [SceneField]
    public Color Color = Color.White;

    [SceneField]
    public Color OutlineColor = new(0.6f, 0.66f, 0.74f);

    /// <summary>The outline while the field has the keyboard.</summary>
    [SceneField]
    public Color FocusColor = new(0.18f, 0.5f, 0.93f);

    [SceneField]
    public Color SelectionColor = new(0.6f, 0.78f, 1f, 0.8f);

    [SceneField]
    public float Corner = 0.12f;

    [SceneField]
    public float Padding = 0.2f;

    /// <summary>Run with the text when Enter is pressed in the field.</summary>
    [SceneField]
    [HookValue(typeof(string))]
    public List<DesignerCall> OnSubmit = [];

    /// <summary>Run with the text after every change made by typing.</summary>
    [SceneField]
    [HookValue(typeof(string))]
    public List<DesignerCall> OnValueChanged = [];

    private const float BlinkSeconds = 0.53f;

    private readonly TextEditBuffer _buffer = new();
    private string? _synced;
    private int _seenVersion = -1;
    private bool _selecting;
    private float _blink;

    // Layout cache: measured only when the text, caret or size change.
    private int _layoutVersion = -1;
    private int _layoutCaret = -1;
    private int _layoutAnchor = -1;
    private float _layoutSize = -1f;
    private float _caretX;
    private float _anchorX;
    private float _scroll;
    private string _shown = "";

    public override bool Focusable => Interactable;

    public bool IsFocused => Object?.Runtime?.Focused == this;

    public int Caret
    {
        get
        {
            SyncIn();
            return _buffer.Caret;
        }
    }

    public int SelectionStart => _buffer.SelectionStart;

    public int SelectionEnd => _buffer.SelectionEnd;

    /// <summary>Gives this field the keyboard, with the caret at the end.</summary>
    [SceneCall]
    public void Focus()
    {
        SyncIn();
        _buffer.End(extend: false);
        Runtime.SetFocus(this);
        _blink = 0f;
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        SyncIn();
        RectF box = ScreenRect(camera);
        float unit = UnitPixels(camera);
        Color tint = DrawTint;
        float corner = MathF.Min(Corner * unit, MathF.Min(box.Width, box.Height) / 2f);
        renderer.FillRect(box, corner, (Interactable ? Color : Color.Multiply(new Color(0.9f, 0.9f, 0.9f))).Multiply(tint));
        bool focused = IsFocused;
        renderer.StrokeRect(box, corner, MathF.Max(1f, unit * (focused ? 0.06f : 0.03f)), (focused ? FocusColor : OutlineColor).Multiply(tint));

        float sizePx = FontSize * MathF.Abs(Transform.LossyScale.Y) * camera.PixelsPerUnit;
        if (sizePx < 1f)
        {
            return;
        }

        float pad = Padding * unit;
        var inner = new RectF(box.X + pad, box.Y, MathF.Max(0f, box.Width - (2f * pad)), box.Height);
        Layout(renderer, sizePx, inner.Width);
        float top = MathF.Round(box.Y + ((box.Height - sizePx) / 2f));
        float left = MathF.Round(inner.X - _scroll);

        SetInnerClip(renderer, inner);
        if (_buffer.Length == 0)
        {
            if (Placeholder.Length > 0 && !focused)
            {
                renderer.Text(Placeholder, new Vector2(MathF.Round(inner.X), top), sizePx, PlaceholderColor.Multiply(tint), false);
            }
        }
        else
        {
            if (focused && _buffer.HasSelection)
            {
                float a = MathF.Min(_caretX, _anchorX);
                float b = MathF.Max(_caretX, _anchorX);
                renderer.FillRect(new RectF(left + a, top, b - a, sizePx * 1.15f), 0f, SelectionColor);
            }

            renderer.Text(_shown, new Vector2(left, top), sizePx, TextColor.Multiply(tint), false);
        }

        if (focused && _blink % (2f * BlinkSeconds) < BlinkSeconds)
        {
            float x = MathF.Round(left + _caretX);
            renderer.FillRect(new RectF(x, top - (sizePx * 0.05f), MathF.Max(1f, sizePx * 0.07f), sizePx * 1.2f), 0f, TextColor.Multiply(tint));
        }

        RestoreClip(renderer);
    }

    protected internal override void Start() => SyncIn();

    protected internal override void Update()
    {
        SyncIn();
        _blink += Runtime.DeltaTime;
    }

    protected internal override void PointerDown(PointerEvent e)
    {
        if (!UsePrimary(e) || !Interactable)
        {
            return;
        }

        SyncIn();
        bool extend = IsFocused && Input.ShiftHeld;
        Runtime.SetFocus(this);
        _buffer.SetCaretFromIndex(IndexAt(e.Position.X), extend);
        _selecting = true;
        _blink = 0f;
    }

    protected internal override void PointerHeld(PointerEvent e)
    {
        if (UsePrimary(e) && _selecting && IsFocused)
        {
            _buffer.SetCaretFromIndex(IndexAt(e.Position.X), extend: true);
        }
    }

    protected internal override void BeginDrag(PointerEvent e)
    {
        // Dragging across the text selects it; a scroll view around the field keeps still.
        if (_selecting)
        {
            e.Use();
        }
    }

    protected internal override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            _selecting = false;
        }
    }

    protected internal override void FocusLost() => _selecting = false;

    protected internal override void WriteState(StateWriter state)
    {
        state.String("text", Text);
        base.WriteState(state);
    }

    protected internal override void BecameInactive()
    {
        _selecting = false;
        if (IsFocused)
        {
            Runtime.SetFocus(null);
        }
    }

    protected internal override void Typing(InputState input)
    {
        if (!Interactable)
        {
            return;
        }

        SyncIn();
        Span<char> run = stackalloc char[64];
        int runLength = 0;
        bool submit = false;
        int tab = 0;
        for (int i = 0; i < input.TypingCount && !submit; i++)
        {
            TypingEvent t = input.GetTyping(i);
            if (!t.IsKey)
            {
                if (runLength == run.Length)
                {
                    _buffer.Insert(run);
                    runLength = 0;
                }

                run[runLength++] = t.Char;
                continue;
            }

            // Characters typed before this key go in first, so the order of a frame is kept.
            if (runLength > 0)
            {
                _buffer.Insert(run[..runLength]);
                runLength = 0;
            }

            if (Edit(t, ref submit, ref tab))
            {
                input.UseKey(t.Key);
            }
        }

        if (runLength > 0)
        {
            _buffer.Insert(run[..runLength]);
        }

        _blink = 0f;
        SyncOut();
        if (submit)
        {
            // Enter ends the editing: the keyboard goes back to the scene (the instruments' arrows).
            Runtime.SetFocus(null);
            DesignerCall.InvokeAll(OnSubmit, Text);
        }

        if (tab != 0)
        {
            // Tab goes on through the scene's Tab order: the next field, a button, a card.
            Runtime.Keyboard.Step(Object, backwards: tab < 0);
        }
    }

    /// <summary>Acts on one key; true when the field used it, so nothing else acts on it too.</summary>
    private bool Edit(in TypingEvent t, ref bool submit, ref int tab)
    {
        bool ctrl = t.Ctrl;
        bool shift = t.Shift;
        switch (t.Key)
        {
            case Key.Backspace: _buffer.Backspace(); return true;
            case Key.Delete: _buffer.Delete(); return true;
            case Key.Left when ctrl: _buffer.MoveWordLeft(shift); return true;
            case Key.Left: _buffer.MoveLeft(shift); return true;
            case Key.Right when ctrl: _buffer.MoveWordRight(shift); return true;
            case Key.Right: _buffer.MoveRight(shift); return true;
            case Key.Home: _buffer.Home(shift); return true;
            case Key.End: _buffer.End(shift); return true;
            case Key.A when ctrl: if (!t.Repeat) { _buffer.SelectAll(); } return true;
            case Key.C when ctrl: if (!t.Repeat) { _buffer.Copy(Runtime.Clipboard); } return true;
            case Key.X when ctrl: if (!t.Repeat) { _buffer.Cut(Runtime.Clipboard); } return true;
            case Key.V when ctrl: if (!t.Repeat) { _buffer.Paste(Runtime.Clipboard); } return true;
            case Key.Enter: submit |= !t.Repeat; return true;
            case Key.Tab: if (!t.Repeat) { tab = shift ? -1 : 1; } return true;

            // A key that types a character is the field's too.
            case Key.Space or Key.Q or Key.R or Key.P or Key.A or Key.C or Key.V or Key.X: return !ctrl;
            default: return false;
        }
    }

    // The text may have been written from outside (a component, a reset): take it in, filtered
    // and limited as typing would be, and write the result back.
    private void SyncIn()
    {
        _buffer.CharacterLimit = Math.Max(0, CharacterLimit);
        if (ReferenceEquals(Text, _synced))
        {
            return;
        }

        _buffer.Text = Text ?? "";
        _synced = _buffer.Text;
        Text = _synced;
        _seenVersion = _buffer.Version;
    }

    private void SyncOut()
    {
        if (_buffer.Version == _seenVersion)
        {
            return;
        }

        _seenVersion = _buffer.Version;
        _synced = _buffer.Text;
        Text = _synced;
        DesignerCall.InvokeAll(OnValueChanged, Text);
    }

    private void Layout(IRenderer metrics, float sizePx, float innerWidth)
    {
        if (_layoutVersion != _buffer.Version || _layoutCaret != _buffer.Caret || _layoutAnchor != _buffer.SelectionAnchor || _layoutSize != sizePx)
        {
            _layoutVersion = _buffer.Version;
            _layoutCaret = _buffer.Caret;
            _layoutAnchor = _buffer.SelectionAnchor;
            _layoutSize = sizePx;
            _shown = _buffer.Text;
            _caretX = Width(metrics, _buffer.Caret, sizePx);
            _anchorX = _buffer.HasSelection ? Width(metrics, _buffer.SelectionAnchor, sizePx) : _caretX;
        }

        // Keep the caret in view: scroll only as far as needed.
        float caretRoom = MathF.Max(1f, sizePx * 0.1f);
        if (_caretX - _scroll > innerWidth - caretRoom)
        {
            _scroll = _caretX - innerWidth + caretRoom;
        }
        else if (_caretX - _scroll < 0f)
        {
            _scroll = _caretX;
        }

        _scroll = MathF.Max(0f, _scroll);
    }

    private float Width(Text.ITextMetrics metrics, int chars, float sizePx) =>
        chars <= 0 ? 0f : metrics.Measure(_shown[..chars], sizePx, false).X;

    /// <summary>The caret index nearest to a window x, on a character boundary.</summary>
    private int IndexAt(float x)
    {
        Camera camera = MainCamera;
        RectF box = ScreenRect(camera);
        float sizePx = FontSize * MathF.Abs(Transform.LossyScale.Y) * camera.PixelsPerUnit;
        float local = x - (box.X + (Padding * UnitPixels(camera))) + _scroll;
        string text = _buffer.Text;
        Text.ITextMetrics metrics = Runtime.TextMetrics;
        int best = 0;
        float bestDistance = MathF.Abs(local);
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            int end = elements.ElementIndex + ((string)elements.Current).Length;
            float d = MathF.Abs(local - metrics.Measure(text[..end], sizePx, false).X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = end;
            }
        }

        return best;
    }

    private void SetInnerClip(IRenderer renderer, in RectF inner)
    {
        RectF clip = Object.HasClip ? inner.Intersect(Object.ClipRect) : inner;
        renderer.SetClip(true, clip);
    }

    // Back to the clip the runtime set for this object, so its bookkeeping stays true.
    private void RestoreClip(IRenderer renderer) => renderer.SetClip(Object.HasClip, Object.ClipRect);
}
