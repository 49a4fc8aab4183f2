using System.Globalization;
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Audio;

/// <summary>Renders clip descriptions to samples. The same description gives the same samples on every machine.</summary>
public static class ClipSynth
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    // A long piece renders its tracks this many samples at a time (1.5 s): four
    // tracks of a half-minute loop in full would hold over 40 MB at once.
    internal const int Chunk = 1 << 16;

    public static AudioClip Render(ClipDescription description)
    {
        var samples = new float[SampleLength(description)];
        Render(description, samples, null);
        return new AudioClip(description.Name, samples);
    }

    /// <summary>
    /// The same samples as <see cref="Render(ClipDescription)"/> gives, converted to 16-bit PCM a
    /// stretch at a time, so the clip is never held as floats: for the long pieces (the music).
    /// </summary>
    public static AudioClip RenderPcm16(ClipDescription description)
    {
        var pcm = new short[SampleLength(description)];
        Render(description, null, pcm);
        return new AudioClip(description.Name, pcm);
    }

    private static int SampleLength(ClipDescription description) =>
        (int)Math.Ceiling((description.Loop ? description.Length : description.SoundLength) * AudioClip.SampleRate);

    // Into exactly one of the two outputs.
    private static void Render(ClipDescription description, float[]? samples, short[]? pcm)
    {
        int length = samples?.Length ?? pcm!.Length;
        int tracks = description.Tracks.Count;
        if (tracks > 1 && length > AudioClip.SampleRate)
        {
            // A long piece renders a stretch at a time, track after track on this one thread: the
            // first track straight into the mix, each next one into a part then added, which sums
            // each sample in track order as the parts rendered whole would. Side by side on the
            // pool, the tracks cost a part and a thread each, and a thread keeps what it touched.
            double[] mixed = TakeBuffer(Math.Min(Chunk, length));
            double[] part = TakeBuffer(Math.Min(Chunk, length));

            // A track's wave table once for the whole piece: made each stretch, the tables were
            // the larger part of what the music's render allocated (garbage the heap kept resident).
            var tables = new double[]?[tracks];
            for (int i = 0; i < tracks; i++)
            {
                tables[i] = Rings(description.Tracks[i]) ? WaveTable(description.Tracks[i]) : null;
            }

            for (int from = 0; from < length; from += Chunk)
            {
                int n = Math.Min(Chunk, length - from);
                Span<double> mix = mixed.AsSpan(0, n);
                mix.Clear();
                RenderTrack(description.Tracks[0], mix, from, length, Seed(0), description.Loop, tables[0]);
                for (int i = 1; i < tracks; i++)
                {
                    Span<double> p = part.AsSpan(0, n);
                    p.Clear();
                    RenderTrack(description.Tracks[i], p, from, length, Seed(i), description.Loop, tables[i]);
                    for (int j = 0; j < n; j++)
                    {
                        mix[j] += p[j];
                    }
                }

                for (int j = 0; j < n; j++)
                {
                    Put(samples, pcm, from + j, (float)Math.Clamp(mix[j] * description.Volume, -1, 1));
                }
            }

            GiveBuffer(part);
            GiveBuffer(mixed);
        }
        else
        {
            double[] buffer = TakeBuffer(length);
            Span<double> mix = buffer.AsSpan(0, length);
            mix.Clear();
            for (int i = 0; i < tracks; i++)
            {
                RenderTrack(description.Tracks[i], mix, 0, length, Seed(i), description.Loop);
            }

            for (int i = 0; i < length; i++)
            {
                Put(samples, pcm, i, (float)Math.Clamp(mix[i] * description.Volume, -1, 1));
            }

            GiveBuffer(buffer);
        }
    }

    // Mixing buffers kept from one render to the next: the short clips render one after another at
    // start-up and the music after them, in the same two; fresh ones each time would be garbage the
    // heap keeps resident.
    private static readonly double[]?[] s_spare = new double[]?[2];

    private static double[] TakeBuffer(int length)
    {
        for (int i = 0; i < s_spare.Length; i++)
        {
            if (Interlocked.Exchange(ref s_spare[i], null) is { } spare)
            {
                if (spare.Length >= length)
                {
                    return spare;
                }

                GiveBuffer(spare);
            }
        }

        // Not cleared here: a render clears what it uses, and only that is touched.
        return GC.AllocateUninitializedArray<double>(Math.Max(length, Chunk));
    }

    private static void GiveBuffer(double[] buffer)
    {
        for (int i = 0; i < s_spare.Length; i++)
        {
            if (Interlocked.CompareExchange(ref s_spare[i], buffer, null) is null)
            {
                return;
            }
        }
    }

    private static void Put(float[]? samples, short[]? pcm, int at, float value)
    {
        if (samples is not null)
        {
            samples[at] = value;
        }
        else
        {
            pcm![at] = AudioClip.ToPcm16(value);
        }
    }

    internal static uint Seed(int track) => (uint)(0x9E3779B9u + (track * 7919));

    /// <summary>
    /// The frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3": a letter, an optional
    /// sharp (#) or flat (b), and an octave from 0 to 9, tuned equal-tempered to A4 = 440 Hz.
    /// </summary>
    public static bool TryParseNote(string name, out double hz)
    {
        hz = 0;
        if (name.Length is < 2 or > 3)
        {
            return false;
        }

        int letter = char.ToUpperInvariant(name[0]) - 'A';
        if (letter is < 0 or > 6)
        {
            return false;
        }

        int semitone = Semitones[letter];
        int at = 1;
        if (name.Length == 3)
        {
            semitone += name[1] switch { '#' => 1, 'b' => -1, _ => int.MinValue / 2 };
            at = 2;
        }

        if (semitone < -1 || !int.TryParse(name.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9)
        {
            return false;
        }

        int midi = ((octave + 1) * 12) + semitone;
        hz = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    /// <summary>
    /// Adds <paramref name="track"/> to <paramref name="mix"/>, which holds the samples from
    /// <paramref name="from"/> on of a clip <paramref name="length"/> samples long: each sample
    /// gets the same sum, in the same order, whatever stretch it is rendered in.
    /// </summary>
    internal static void RenderTrack(Track track, Span<double> mix, int from, int length, uint seed, bool loop) =>
        RenderTrack(track, mix, from, length, seed, loop, Rings(track) ? WaveTable(track) : null);

    // Notes that ring on past their end, or carry partials: each note on a phase of its own.
    private static bool Rings(Track track) =>
        (track.Harmonics is { Count: > 0 } || track.Envelope.Ring > 0) && track.Wave != Waveform.Noise;

    // With a ringing track's wave table (see WaveTable) made already.
    private static void RenderTrack(Track track, Span<double> mix, int from, int length, uint seed, bool loop, double[]? table)
    {
        if (Rings(track))
        {
            RenderRinging(track, mix, from, length, loop, table);
            return;
        }

        int to = from + mix.Length;
        int start = 0;
        double elapsed = 0;
        double phase = 0;
        uint noise = seed;
        double held = 0;
        foreach (Note note in track.Notes)
        {
            if (start >= to)
            {
                break;
            }

            // Note edges on whole samples from the running total, so long tracks do not drift.
            elapsed += note.Duration;
            int end = Math.Min(length, (int)Math.Round(elapsed * AudioClip.SampleRate));
            int count = end - start;
            if (!note.IsRest)
            {
                for (int i = 0; i < count; i++)
                {
                    double t = i / (double)AudioClip.SampleRate;
                    double hz = note.Pitch + ((note.EndPitch - note.Pitch) * (i / (double)count));
                    double before = phase;
                    phase += hz / AudioClip.SampleRate;
                    phase -= Math.Floor(phase);
                    double value;
                    if (track.Wave == Waveform.Noise)
                    {
                        if (phase < before || i == 0)
                        {
                            noise ^= noise << 13;
                            noise ^= noise >> 17;
                            noise ^= noise << 5;
                            held = (noise / (double)uint.MaxValue * 2) - 1;
                        }

                        value = held;
                    }
                    else
                    {
                        value = Wave(track.Wave, before);
                    }

                    int at = start + i;
                    if (at >= from && at < to)
                    {
                        mix[at - from] += value * track.Envelope.LevelAt(t, note.Duration) * note.Volume * track.Volume;
                    }
                }
            }

            start = end;
        }
    }

    /// <summary>
    /// Each note on its own phase from 0, so its ring can overlap the next note; what rings past the
    /// end of a loop is added at its start, so the loop's seam is as smooth as any other instant.
    /// </summary>
    private static void RenderRinging(Track track, Span<double> mix, int from, int length, bool loop, double[]? table)
    {
        Envelope env = track.Envelope;
        int ringSamples = (int)Math.Ceiling(env.Ring * AudioClip.SampleRate);
        int to = from + mix.Length;
        double elapsed = 0;
        int start = 0;
        foreach (Note note in track.Notes)
        {
            elapsed += note.Duration;
            int end = (int)Math.Round(elapsed * AudioClip.SampleRate);
            int count = end - start;

            // What rings past the loop's end lands at its start, up to here.
            int wrapsTo = loop ? start + count + ringSamples - length : 0;
            bool reaches = start < to && start + count + ringSamples > from;
            if (!note.IsRest && count > 0 && (reaches || wrapsTo > from))
            {
                double endLevel = env.LevelAt(note.Duration, note.Duration);
                double phase = 0;
                double gain = note.Volume * track.Volume;

                // What stays the same from sample to sample, worked out once, to the same bits: the
                // step of a note that does not glide (its glide term is 0) and of the ring, and the
                // level past a ringing note's attack and decay (the sustain, as no release applies).
                bool glides = note.EndPitch != note.Pitch;
                double step = note.EndPitch / AudioClip.SampleRate;
                int sustainFrom = env.Ring > 0 ? SustainFrom(env) : int.MaxValue;
                for (int i = 0; i < count + ringSamples; i++)
                {
                    int at = start + i;
                    if (at >= length)
                    {
                        if (!loop)
                        {
                            break;
                        }

                        at %= length;
                    }
                    else if (at >= to && wrapsTo <= from)
                    {
                        break;
                    }

                    if (at >= from && at < to)
                    {
                        double level = i >= count
                            ? env.RingAt((i - count) / (double)AudioClip.SampleRate, endLevel)
                            : i >= sustainFrom ? env.Sustain : env.LevelAt(i / (double)AudioClip.SampleRate, note.Duration);
                        mix[at - from] += (table is null ? Wave(track.Wave, phase) : Lookup(table, phase)) * level * gain;
                    }

                    phase += glides && i < count
                        ? (note.Pitch + ((note.EndPitch - note.Pitch) * (i / (double)count))) / AudioClip.SampleRate
                        : step;
                    if (phase >= 1)
                    {
                        phase -= Math.Floor(phase);
                    }
                }
            }

            start = end;
        }
    }

    // The first sample of a note whose time (i / rate, as the envelope is asked) is past the
    // attack and the decay; that time only grows with i.
    private static int SustainFrom(Envelope env)
    {
        double edge = env.Attack + env.Decay;
        int i = (int)Math.Clamp(Math.Ceiling(edge * AudioClip.SampleRate), 0, int.MaxValue / 2);
        while (i > 0 && (i - 1) / (double)AudioClip.SampleRate >= edge)
        {
            i--;
        }

        while (i < int.MaxValue / 2 && i / (double)AudioClip.SampleRate < edge)
        {
            i++;
        }

        return i;
    }

    private const int TableSize = 4096;

    /// <summary>
    /// One period of a sine or a sum of partials, sampled finely enough that reading it with linear
    /// interpolation stays far below a 16-bit step: a few sines per note sample would cost much more.
    /// Null for the other waves, which are cheap to compute.
    /// </summary>
    private static double[]? WaveTable(Track track)
    {
        IReadOnlyList<double> partials = track.Harmonics is { Count: > 0 } h ? h : track.Wave == Waveform.Sine ? [1.0] : [];
        if (partials.Count == 0)
        {
            return null;
        }

        double weight = 0;
        for (int k = 0; k < partials.Count; k++)
        {
            weight += Math.Abs(partials[k]);
        }

        var table = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double sum = 0;
            for (int k = 0; k < partials.Count; k++)
            {
                sum += partials[k] * Math.Sin(2 * Math.PI * (k + 1) * i / TableSize);
            }

            table[i] = weight > 0 ? sum / weight : 0;
        }

        return table;
    }

    private static double Lookup(double[] table, double phase)
    {
        double x = phase * TableSize;
        int i = (int)x;
        double f = x - i;
        return table[i] + ((table[i + 1] - table[i]) * f);
    }

    private static double Wave(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1 : -1,
        Waveform.Triangle => phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - (4 * phase) : (4 * phase) - 4,
        Waveform.Saw => phase < 0.5 ? 2 * phase : (2 * phase) - 2,
        _ => Math.Sin(2 * Math.PI * phase),
    };
}
