namespace LabFisika.Engine.Platform;

/// <summary>A clip's mono samples at <see cref="SampleRate"/>: as floats, or (a long clip) as 16-bit PCM only.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private readonly float[]? _samples;
    private short[]? _pcm16;

    public AudioClip(string name, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = samples;
    }

    /// <summary>A clip held as 16-bit PCM only: half the floats' memory, and what a backend plays anyway.</summary>
    public AudioClip(string name, short[] pcm16)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(pcm16);
        Name = name;
        _pcm16 = pcm16;
    }

    public string Name { get; }

    /// <summary>
    /// The samples as floats. A clip held as 16-bit PCM makes a new array at each call (for checks,
    /// not for playing).
    /// </summary>
    public float[] Samples => _samples ?? ToFloats(_pcm16!);

    public int SampleCount => _samples?.Length ?? _pcm16!.Length;

    /// <summary>True when the clip is held as 16-bit PCM only.</summary>
    public bool IsPcm16Only => _samples is null;

    /// <summary>Seconds from the first sample to the end of the last.</summary>
    public double Length => SampleCount / (double)SampleRate;

    /// <summary>The samples as signed 16-bit PCM, converted once and kept.</summary>
    public short[] Pcm16()
    {
        if (_pcm16 is null)
        {
            float[] samples = _samples!;
            var pcm = new short[samples.Length];
            for (int i = 0; i < pcm.Length; i++)
            {
                pcm[i] = ToPcm16(samples[i]);
            }

            _pcm16 = pcm;
        }

        return _pcm16;
    }

    /// <summary>One sample as 16-bit PCM, clamped to full scale.</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static float[] ToFloats(short[] pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            samples[i] = pcm[i] / (float)short.MaxValue;
        }

        return samples;
    }
}
