using System.Numerics;
using LabFisika.Engine.Basics;

namespace LabFisika.Desktop;

public enum PlayEventKind
{
    Pointer,
    Key,
    Text,
    Screenshot,
    Wheel,
    Clipboard,
}

public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>One step of a play script, applied to the raw input before frame <see cref="Frame"/> runs.</summary>
public sealed class PlayEvent
{
    /// <summary>1-based frame number.</summary>
    public required int Frame { get; init; }

    public required PlayEventKind Kind { get; init; }

    /// <summary>Position in the script, from 1, for messages.</summary>
    public int Index { get; init; }

    public PointerAction Pointer { get; init; }

    public PointerButton Button { get; init; }

    /// <summary>Wheel notches: y away from the user, x to the right.</summary>
    public Vector2 Wheel { get; init; }

    /// <summary>The keyboard's auto-repeat of a held key, rather than a press or release.</summary>
    public bool KeyRepeat { get; init; }

    /// <summary>Window pixels, when the event is not placed by <see cref="At"/>.</summary>
    public float X { get; init; }

    public float Y { get; init; }

    /// <summary>Path of the object whose world position gives the pointer's screen point.</summary>
    public string? At { get; init; }

    public Key Key { get; init; }

    public bool KeyDown { get; init; }

    public string? Text { get; init; }

    /// <summary>Absolute path of the PNG to save after the frame is drawn.</summary>
    public string? File { get; init; }
}
