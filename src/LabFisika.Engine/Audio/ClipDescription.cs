namespace LabFisika.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>Random values held for one period of the note's pitch: higher pitches hiss brighter.</summary>
    Noise,
}

/// <summary>
/// Loudness over one note: rises over <see cref="Attack"/> seconds, falls over <see cref="Decay"/> to
/// <see cref="Sustain"/> (0 to 1), and fades out over the note's last <see cref="Release"/> seconds;
/// or, with a <see cref="Ring"/>, keeps sounding past its end and dies away over that many seconds,
/// under the notes that follow, as a plucked or struck string does.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release, double Ring = 0)
{
    /// <summary>Short ramps only, against clicks at note edges.</summary>
    public static readonly Envelope Default = new(0.005, 0, 1, 0.005);

    /// <summary>The level <paramref name="after"/> seconds past the end of a note that ended at <paramref name="endLevel"/>: a smooth fall to 0 at <see cref="Ring"/>.</summary>
    public double RingAt(double after, double endLevel)
    {
        double x = 1 - (after / Ring);
        return x <= 0 ? 0 : endLevel * x * x;
    }

    /// <summary>The level <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public double LevelAt(double t, double duration)
    {
        double level;
        if (t < Attack)
        {
            level = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            level = 1 - ((1 - Sustain) * ((t - Attack) / Decay));
        }
        else
        {
            level = Sustain;
        }

        double fromEnd = duration - t;
        if (Ring <= 0 && Release > 0 && fromEnd < Release)
        {
            level *= Math.Max(0, fromEnd / Release);
        }

        return level;
    }
}

/// <summary>A note: a pitch in Hz (0 for a rest) gliding to <see cref="EndPitch"/>, held for <see cref="Duration"/> seconds.</summary>
public readonly record struct Note(double Pitch, double EndPitch, double Duration, double Volume)
{
    public static Note Tone(double hz, double duration, double volume = 1) => new(hz, hz, duration, volume);

    public static Note Rest(double duration) => new(0, 0, duration, 0);

    public bool IsRest => Pitch <= 0;
}

/// <summary>
/// One line of notes played one after another with one waveform and envelope. With
/// <see cref="Harmonics"/> the wave is instead a sum of sines at 1, 2, 3… times the pitch with
/// those relative strengths (a soft, organ- or flute-like tone for a few low partials).
/// </summary>
public sealed record Track(Waveform Wave, Envelope Envelope, double Volume, IReadOnlyList<Note> Notes, IReadOnlyList<double>? Harmonics = null)
{
    public double Length => Notes.Sum(n => n.Duration);
}

/// <summary>
/// How to make a clip: tracks mixed together, scaled by <see cref="Volume"/>. A <see cref="Loop"/>
/// clip is made to repeat: what rings past its end sounds again at its start, so the last sample
/// runs on into the first as if the piece went round.
/// </summary>
public sealed record ClipDescription(string Name, double Volume, IReadOnlyList<Track> Tracks, bool Loop = false)
{
    /// <summary>Seconds of the notes: a loop's period.</summary>
    public double Length => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Length);

    /// <summary>Seconds of samples: a clip that is no loop also keeps its last notes' ring.</summary>
    public double SoundLength => Loop || Tracks.Count == 0 ? Length : Tracks.Max(t => t.Length + t.Envelope.Ring);
}
