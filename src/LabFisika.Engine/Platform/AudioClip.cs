namespace LabFisika.Engine.Platform;

/// <summary>A named mono sound: float samples from −1 to 1 at <see cref="SampleRate"/> samples a second.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private short[]? _pcm16;

    public AudioClip(string name, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        Samples = samples;
    }

    public string Name { get; }

    public float[] Samples { get; }

    /// <summary>Seconds from the first sample to the end of the last.</summary>
    public double Length => Samples.Length / (double)SampleRate;

    /// <summary>The samples as signed 16-bit PCM, converted once and kept.</summary>
    public short[] Pcm16()
    {
        if (_pcm16 is null)
        {
            var pcm = new short[Samples.Length];
            for (int i = 0; i < pcm.Length; i++)
            {
                pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
            }

            _pcm16 = pcm;
        }

        return _pcm16;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
