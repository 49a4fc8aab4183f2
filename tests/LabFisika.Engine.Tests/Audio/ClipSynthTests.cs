/*
 * Checks that ClipSynth turns a clip description, made of tracks of notes under envelopes, into
 * the right samples. Short clips are measured with Signal (peak, RMS, pitch from zero crossings)
 * against values worked out from the waveforms; longer pieces are compared sample for sample with
 * a second rendering or with a stored checksum. The numbers rest on 44100 samples a second, at
 * which 441 Hz takes exactly 100 samples a cycle. Note names and the conversion to 16 bits are
 * covered too.
 */
using LabFisika.Engine.Audio;
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Tests.Audio;

public class ClipSynthTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>
    /// No attack, decay or release and full sustain: the level is constant for the whole note, so
    /// peak and RMS depend on the waveform and the volumes alone.
    /// </summary>
    private static readonly Envelope Flat = new(0, 0, 1, 0);

    [Theory]
    [InlineData(Waveform.Sine, 440.0)]
    [InlineData(Waveform.Sine, 261.6256)]
    [InlineData(Waveform.Sine, 1000.0)]
    [InlineData(Waveform.Square, 330.0)]
    [InlineData(Waveform.Triangle, 523.25)]
    [InlineData(Waveform.Saw, 110.0)]
    public void A_synthesised_tone_has_its_pitch_by_zero_crossings(Waveform wave, double hz)
    {
        AudioClip clip = Render(wave, 0.8, Note.Tone(hz, 1.0));

        Assert.Equal(Rate, clip.Samples.Length);
        Assert.Equal(1.0, clip.Length, 9);
        Assert.InRange(Signal.ZeroCrossingHz(clip.Samples, Rate), hz * 0.999, hz * 1.001);
    }

    /// <summary>
    /// RMS over peak is 1/√2 for a sine, 1 for a square and 1/√3 for a triangle or saw, so a
    /// triangle of 0.6 gives 0.3464. At 441 Hz one second holds whole cycles, so no part of a cycle
    /// skews the mean.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.5, 0.5 / 1.41421356)]
    [InlineData(Waveform.Square, 0.25, 0.25)]
    [InlineData(Waveform.Triangle, 0.6, 0.6 / 1.7320508)]
    [InlineData(Waveform.Saw, 0.6, 0.6 / 1.7320508)]
    public void The_clip_volume_is_the_peak_and_each_waveform_has_its_own_rms(Waveform wave, double volume, double rms)
    {
        AudioClip clip = Render(wave, volume, Note.Tone(441, 1.0));

        Assert.Equal(volume, Signal.Peak(clip.Samples), 3);
        Assert.Equal(rms, Signal.Rms(clip.Samples), rms * 0.005);
    }

    /// <summary>
    /// The octave number belongs to the letter and the accidental is applied afterwards, so B#3 is
    /// C4 and Cb4 is B3, at 246.94 Hz. Each semitone multiplies the frequency by 2^(1/12).
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("a4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("A0", 27.5)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Db5", 554.3653)]
    [InlineData("Bb3", 233.0819)]
    [InlineData("B#3", 261.6256)]
    [InlineData("Cb4", 246.9417)]
    [InlineData("C9", 8372.018)]
    public void Note_names_are_tuned_equal_tempered_to_a4_at_440_hz(string name, double hz)
    {
        Assert.True(ClipSynth.TryParseNote(name, out double got));
        Assert.Equal(hz, got, 3);
    }

    /// <summary>
    /// The cases break the form of a letter from A to G, an optional accidental and one octave
    /// digit: A10 has two digits, A-1 a sign, and A# no digit.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#")]
    [InlineData("Ax4")]
    [InlineData("A10")]
    [InlineData("A-1")]
    [InlineData("#A4")]
    [InlineData("")]
    public void Malformed_note_names_are_refused(string name) => Assert.False(ClipSynth.TryParseNote(name, out _));

    [Fact]
    public void The_envelope_rises_decays_to_its_sustain_and_fades_out_at_the_end_of_each_note()
    {
        // On a note of one second the attack ends at 0.1 s, the decay at 0.2 s, and the release
        // starts at 1.0 − 0.2 = 0.8 s, so 0.9 s is half-way down from 0.5.
        var env = new Envelope(Attack: 0.1, Decay: 0.1, Sustain: 0.5, Release: 0.2);
        AudioClip clip = ClipSynth.Render(new ClipDescription("e", 1, [new Track(Waveform.Square, env, 1, [Note.Tone(1000, 1.0)])]));

        // A square wave's magnitude is its envelope: the mean over 40 samples around the moment.
        double Level(double at)
        {
            // Math.Max keeps the window inside the clip at time 0, where it covers samples 0 to
            // 39. The attack averages about 20/4410 = 0.0045 there, under the 0.01 allowed.
            int from = Math.Max(0, (int)(at * Rate) - 20);
            return clip.Samples.AsSpan(from, 40).ToArray().Average(v => Math.Abs(v));
        }


        Assert.InRange(Level(0.0), 0, 0.01);  // the attack starts from silence
        Assert.Equal(0.5, Level(0.05), 2);    // half-way up
        Assert.Equal(1.0, Level(0.1), 2);     // top
        Assert.Equal(0.75, Level(0.15), 2);   // half-way down the decay
        Assert.Equal(0.5, Level(0.5), 2);     // sustained
        Assert.Equal(0.25, Level(0.9), 2);    // half-way through the release
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.001, $"last sample {clip.Samples[^1]}");
    }

    [Fact]
    public void Notes_follow_one_another_and_a_rest_is_silent()
    {
        AudioClip clip = Render(Waveform.Sine, 1, Note.Tone(440, 0.5), Note.Rest(0.25), Note.Tone(880, 0.25));
        ReadOnlySpan<float> s = clip.Samples;

        Assert.Equal(1.0, clip.Length, 9);
        Assert.InRange(Signal.ZeroCrossingHz(s[..(Rate / 2)], Rate), 439, 441);
        Assert.Equal(0, Signal.Peak(s[(Rate / 2)..(Rate * 3 / 4)]));
        Assert.InRange(Signal.ZeroCrossingHz(s[(Rate * 3 / 4)..], Rate), 878, 882);
    }

    [Fact]
    public void A_glide_moves_the_pitch_from_its_start_to_its_end()
    {
        AudioClip clip = Render(Waveform.Sine, 1, new Note(400, 800, 1.0, 1));
        ReadOnlySpan<float> s = clip.Samples;

        // The first and last 0.05 s hold some 20 and 40 cycles, enough to count while the pitch
        // moves little. The bounds lean towards the inside of the glide because the window
        // averages over it.
        Assert.InRange(Signal.ZeroCrossingHz(s[..(Rate / 20)], Rate), 395, 415);
        Assert.InRange(Signal.ZeroCrossingHz(s[(Rate * 19 / 20)..], Rate), 785, 805);
    }

    [Fact]
    public void Tracks_are_mixed_and_the_clip_lasts_as_long_as_its_longest_track()
    {
        var high = new Track(Waveform.Sine, Flat, 0.3, [Note.Tone(1000, 0.5)]);
        var low = new Track(Waveform.Sine, Flat, 0.3, [Note.Tone(100, 1.0)]);
        AudioClip both = ClipSynth.Render(new ClipDescription("m", 1, [high, low]));

        Assert.Equal(1.0, both.Length, 9);
        double rms = Signal.Rms(both.Samples.AsSpan(0, Rate / 2));
        Assert.Equal(0.3, rms, 2); // two uncorrelated sines of 0.3: sqrt(2 × 0.3² / 2)
        Assert.Equal(0.3, Signal.Peak(both.Samples.AsSpan(Rate / 2)), 2);
    }

    [Fact]
    public void A_loud_mix_is_clipped_to_full_scale()
    {
        var a = new Track(Waveform.Square, Flat, 1, [Note.Tone(200, 0.1)]);
        AudioClip clip = ClipSynth.Render(new ClipDescription("laut", 1, [a, a]));

        Assert.Equal(1.0, Signal.Peak(clip.Samples), 6);
        Assert.Equal(short.MaxValue, clip.Pcm16().Max());
    }

    [Fact]
    public void Noise_is_the_same_on_every_render_and_fills_the_range()
    {
        var d = new ClipDescription("desis", 1, [new Track(Waveform.Noise, Flat, 1, [Note.Tone(20000, 0.5)])]);
        float[] first = ClipSynth.Render(d).Samples;

        Assert.Equal(first, ClipSynth.Render(d).Samples);
        Assert.InRange(Signal.Rms(first), 0.5, 0.65); // uniform on −1..1: 1/√3
        Assert.InRange(first.Min(), -1f, -0.95f);
        Assert.InRange(first.Max(), 0.95f, 1f);
    }

    [Fact]
    public void Pcm16_is_the_samples_at_full_16_bit_scale()
    {
        var clip = new AudioClip("pcm", [0f, 0.5f, -1f, 1f, 2f]);

        // The scale is 32767 on both sides, so −1 gives −32767 and not −32768; 0.5 gives 16383.5,
        // rounded to 16384, and 2 is held at full scale.
        Assert.Equal([0, 16384, -32767, 32767, 32767], clip.Pcm16().Select(v => (int)v));
    }

    private static AudioClip Render(Waveform wave, double volume, params Note[] notes) =>
        ClipSynth.Render(new ClipDescription("uji", volume, [new Track(wave, Flat, 1, notes)]));
    [Fact]
    public void A_ringing_note_sounds_on_past_its_end_and_in_a_loop_its_ring_comes_round_to_the_start()
    {
        var ring = new Envelope(0, 0, 1, 0, Ring: 0.2);
        // The rest keeps the first half second free of notes, so what sounds at the loop's start
        // can only be the ring of the tone that ends at 1 s.
        var track = new Track(Waveform.Sine, ring, 1, [Note.Rest(0.5), Note.Tone(441, 0.5)], Harmonics: [1]);

        AudioClip once = ClipSynth.Render(new ClipDescription("eins", 1, [track]));
        AudioClip loop = ClipSynth.Render(new ClipDescription("rund", 1, [track], Loop: true));

        // Without looping the ring is kept after the notes; as a loop the clip is the notes' length.
        Assert.Equal((int)(1.2 * Rate), once.Samples.Length);
        Assert.Equal(Rate, loop.Samples.Length);
        Assert.True(Signal.Rms(once.Samples.AsSpan(Rate, Rate / 20)) > 0.3);
        Assert.Equal(0, Signal.Peak(once.Samples.AsSpan(0, Rate / 2 - 1)), 6);

        // The loop's start carries the ring, sample for sample, so the seam is continuous.
        for (int i = 0; i < Rate / 10; i++)
        {
            Assert.Equal(once.Samples[Rate + i], loop.Samples[i], 5);
        }

        // Neighbouring samples of a unit sine at 441 Hz differ by at most 2·sin(π·441/44100) =
        // 0.063; a larger step across the seam would be heard as a click.
        Assert.True(Math.Abs(loop.Samples[0] - loop.Samples[^1]) < 2 * Math.Sin(Math.PI * 441 / Rate) + 1e-6);
    }

    [Fact]
    public void A_tempo_makes_note_lengths_beats_and_harmonics_add_partials_at_whole_multiples()
    {
        IReadOnlyList<ClipDescription> clips = ClipFile.Parse(
            """{ "clips": { "a": { "tempo": 120, "harmonics": [1, 0, 1], "envelope": { "attack": 0, "release": 0 }, "notes": [[200, 2]] } } }""",
            "audio/clips.json");
        AudioClip clip = ClipSynth.Render(clips[0]);

        // Two beats at 120 a minute last 2 × 60 / 120 = 1 s.
        Assert.Equal(1.0, clip.Length, 9);

        // 200 Hz and 600 Hz at equal strength: the mean of the squared sum is that of two unit sines, halved by the weights.
        Assert.Equal(0.5, Signal.Rms(clip.Samples), 3);
        // sin x + sin 3x = 2·sin 2x·cos x touches zero at a quarter and three quarters of the
        // cycle without crossing it, so there is one upward crossing per 200 Hz cycle despite the
        // 600 Hz partial.
        Assert.Equal(200, Signal.ZeroCrossingHz(clip.Samples, Rate), 1);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_piece_rendered_a_stretch_at_a_time_has_the_samples_of_its_tracks_rendered_whole(bool loop)
    {
        // Notes across the stretches' edges, rings past the loop's end, a glide, a rest, noise.
        var ringing = new Envelope(0.01, 0.2, 0.5, 0, Ring: 1.1);
        // The melody is the longest track, 9 × 0.37 + 0.05 × 32 = 4.93 s, so in a loop the 1.1 s
        // ring of its last note has to come round to the start.
        Track melody = new(Waveform.Sine, ringing, 0.4, [.. Enumerable.Range(0, 9).Select(k => k == 4 ? Note.Rest(0.37) : new Note(300 + (40 * k), 320 + (40 * k), 0.37 + (0.05 * k), 1))], [1, 0.3]);
        Track chords = new(Waveform.Triangle, ringing, 0.3, [Note.Tone(150, 1.49), Note.Tone(190, 1.51), Note.Tone(220, 0.6)]);
        Track hiss = new(Waveform.Noise, Envelope.Default, 0.1, [Note.Tone(3000, 1.6), Note.Rest(0.5), Note.Tone(5000, 1.3)]);
        Track buzz = new(Waveform.Square, Envelope.Default, 0.2, [Note.Tone(110, 1.45), new Note(110, 55, 2.0, 0.8)]);
        var d = new ClipDescription("panjang", 0.9, [melody, chords, hiss, buzz], loop);
        int length = (int)Math.Ceiling((loop ? d.Length : d.SoundLength) * Rate);
        Assert.True(length > 2 * ClipSynth.Chunk, "the piece must span several stretches");

        var whole = new double[d.Tracks.Count][];
        for (int t = 0; t < whole.Length; t++)
        {
            whole[t] = new double[length];
            // The seed comes from the track's index; with another seed the noise would not match
            // the mix.
            ClipSynth.RenderTrack(d.Tracks[t], whole[t], 0, length, ClipSynth.Seed(t), loop);
        }

        float[] samples = ClipSynth.Render(d).Samples;

        Assert.Equal(length, samples.Length);
        for (int j = 0; j < length; j++)
        {
            double mix = 0;
            foreach (double[] part in whole)
            {
                mix += part[j];
            }

            // The comparison is exact, so this must follow Render's arithmetic: doubles added in
            // track order, then volume, clamp and a single cast to float. Another order could
            // change the last bit.
            float expected = (float)Math.Clamp(mix * d.Volume, -1, 1);
            Assert.True(expected == samples[j], $"sample {j}: {samples[j]}, rendered whole {expected}");
        }

        // Rendered straight to 16-bit, a stretch at a time, it is the floats converted.
        AudioClip pcm = ClipSynth.RenderPcm16(d);
        Assert.True(pcm.IsPcm16Only);
        Assert.Equal(new AudioClip("floats", samples).Pcm16(), pcm.Pcm16());
    }

    /// <summary>
    /// The notes of each track add up to 1.85 s, 81585 samples; without the loop the melody's ring
    /// adds about 0.8 s. A change in the order or precision of the arithmetic that moves even one
    /// bit is meant to show up here, audible or not.
    /// </summary>
    [Theory]
    [InlineData(true, 81585, 0xb2f986f03f6e70b6)]
    [InlineData(false, 116866, 0xd866a8a0a2533f0e)]
    public void A_ringing_piece_keeps_its_samples_to_the_bit(bool loop, int length, ulong checksum)
    {
        // Struck and glided notes over their attack, decay, sustain and ring, across the loop's
        // seam, and partials without a ring: a faster render must give these same bits.
        Track melody = new(Waveform.Sine, new Envelope(0.004, 0.21, 0.35, 0, Ring: 0.8), 0.5, [Note.Tone(523.25, 0.4), new Note(392, 440, 0.55, 0.9), Note.Rest(0.2), Note.Tone(659.25, 0.7, 0.8)], [1, 0.25, 0.05]);
        Track bell = new(Waveform.Sine, new Envelope(0.001, 0.3, 0, 0, Ring: 0.5), 0.3, [Note.Tone(1046.5, 0.3), Note.Tone(880, 0.6), new Note(700, 650, 0.95, 1)]);
        Track organ = new(Waveform.Triangle, new Envelope(0.03, 0.1, 0.6, 0.05), 0.25, [Note.Tone(130.81, 0.9), Note.Tone(98, 0.95)], [1, 0.5]);
        var d = new ClipDescription("uji", 0.8, [melody, bell, organ], loop);

        float[] samples = ClipSynth.Render(d).Samples;
        short[] pcm = ClipSynth.RenderPcm16(d).Pcm16();

        Assert.Equal(length, samples.Length);
        ulong hash = 1469598103934665603UL;
        foreach (float x in samples)
        {
            // Each sample goes in by xor and a multiplication that wraps at 64 bits, so the result
            // depends on the samples' order as well as their values.
            hash = (hash ^ BitConverter.SingleToUInt32Bits(x)) * 1099511628211UL;
        }

        foreach (short x in pcm)
        {
            // The cast to ushort keeps a negative sample's 16 bits without extending its sign: −1
            // goes in as 0xFFFF.
            hash = (hash ^ (ushort)x) * 1099511628211UL;
        }

        Assert.Equal(checksum, hash);
    }
}
