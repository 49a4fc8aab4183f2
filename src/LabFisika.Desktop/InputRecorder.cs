using System.Globalization;
using System.Numerics;
using System.Text.Json;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop;

/// <summary>
/// Notes the real input of a run, frame by frame, and writes it at exit as a play script that
/// <c>--play</c> replays to the same end state (with the same <c>--fixed-dt</c> and window size).
/// Recording is a tool mode: it may allocate as input arrives.
/// </summary>
public sealed class InputRecorder
{
    private readonly List<Action<Utf8JsonWriter>> _events = [];
    private readonly bool[] _keys = new bool[InputState.KeyCount];
    private readonly Dictionary<int, string> _typed = [];
    private Vector2 _pointer = new(float.NaN);
    private bool _pointerNoted;

    /// <summary>The frame the input being noted is applied before, from 1.</summary>
    public int Frame { get; set; }

    public int Count => _events.Count + _typed.Count;

    public void Pointer(Vector2 at)
    {
        if (_pointerNoted && at == _pointer)
        {
            return;
        }

        _pointer = at;
        _pointerNoted = true;
        int frame = Frame;
        _events.Add(w => PointerEvent(w, frame, "move", at, PointerButton.Primary));
    }

    public void Button(PointerButton button, bool down)
    {
        int frame = Frame;
        Vector2 at = _pointer;
        _events.Add(w => PointerEvent(w, frame, down ? "down" : "up", at, button));
    }

    public void Wheel(Vector2 delta)
    {
        int frame = Frame;
        _events.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("wheel", delta.Y);
            if (delta.X != 0)
            {
                w.WriteNumber("dx", delta.X);
            }

            w.WriteEndObject();
        });
    }

    public void Key(Key key, bool held)
    {
        if (_keys[(int)key] == held)
        {
            return;
        }

        _keys[(int)key] = held;
        KeyEvent(key, held ? "down" : "up");
    }

    public void Repeat(Key key) => KeyEvent(key, "repeat");

    public void Char(char c)
    {
        // Characters of one frame become one text event, placed where the first of them came.
        if (!_typed.TryGetValue(Frame, out string? text))
        {
            int frame = Frame;
            _events.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("frame", frame);
                w.WriteString("text", _typed[frame]);
                w.WriteEndObject();
            });
            text = "";
        }

        _typed[Frame] = text + c;
    }

    /// <summary>The clipboard's text as a paste of this frame read it.</summary>
    public void Clipboard(string text)
    {
        int frame = Frame;
        _events.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteString("clipboard", text);
            w.WriteEndObject();
        });
    }

    public void Write(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartArray();
        foreach (Action<Utf8JsonWriter> e in _events)
        {
            e(w);
        }

        w.WriteEndArray();
    }

    private static void PointerEvent(Utf8JsonWriter w, int frame, string action, Vector2 at, PointerButton button)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteString("pointer", action);
        w.WriteNumber("x", float.IsFinite(at.X) ? at.X : 0f);
        w.WriteNumber("y", float.IsFinite(at.Y) ? at.Y : 0f);
        if (button != PointerButton.Primary)
        {
            w.WriteString("button", button.ToString().ToLower(CultureInfo.InvariantCulture));
        }

        w.WriteEndObject();
    }

    private void KeyEvent(Key key, string action)
    {
        int frame = Frame;
        _events.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteString("key", action);
            w.WriteString("name", key.ToString());
            w.WriteEndObject();
        });
    }
}
