/*
 * Describes one input event as an immutable value whose fields are shared between the kinds: At is
 * a pointer position, but for Resize it carries the window's width and height. The text form goes
 * into fault reports, so numbers use the invariant culture and read the same on every machine.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.Engine.Basics;

namespace LabFisika.App.Tests.Monkey;

public enum MonkeyEventKind
{
    Move,
    Press,
    Release,
    Drag,
    Wheel,
    Type,
    KeyDown,
    KeyUp,
    KeyTap,
    Wait,
    Resize,
}

/// <summary>
/// One random input event. A drag (press, carry over some frames, hold, release), a key tap and a
/// wait run frames of their own; the others land in the frame being gathered.
/// </summary>
public readonly record struct MonkeyEvent(
    MonkeyEventKind Kind,
    Vector2 At = default,
    Vector2 To = default,
    Key Key = Key.Escape,
    string? Text = null,
    int Frames = 0,
    int Hold = 0,
    float Amount = 0,
    int KeyAt = -1)
{
    public override string ToString() => Kind switch
    {
        MonkeyEventKind.Move or MonkeyEventKind.Press or MonkeyEventKind.Release => $"{Kind} at {P(At)}",
        MonkeyEventKind.Drag => $"Drag {P(At)} -> {P(To)} over {Frames} frames, held {Hold}{(KeyAt < 0 ? "" : $", {Key} tapped at frame {KeyAt}")}",
        MonkeyEventKind.Wheel => $"Wheel {Amount.ToString("0.##", CultureInfo.InvariantCulture)} at {P(At)}",
        MonkeyEventKind.Type => $"Type \"{Escape(Text ?? "")}\"",
        MonkeyEventKind.KeyDown or MonkeyEventKind.KeyUp or MonkeyEventKind.KeyTap => $"{Kind} {Key}",
        MonkeyEventKind.Wait => $"Wait {Frames} frames",
        _ => $"Resize {(int)At.X}x{(int)At.Y}",
    };

    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");

    private static string Escape(string text)
    {
        // Cuts after 40 UTF-16 units: a text of 2000 letters shows its first 40 and then "...
        // (2000 chars)".
        string shown = text.Length > 40 ? text[..40] + $"... ({text.Length} chars)" : text;
        var sb = new System.Text.StringBuilder();
        foreach (char c in shown)
        {
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return sb.ToString();
    }
}
