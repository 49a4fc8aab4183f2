namespace LabFisika.Engine.Tests.Audio;

/// <summary>Measurements of a stretch of samples.</summary>
public static class Signal
{
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += (double)v * v;
        }

        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static double Peak(ReadOnlySpan<float> s)
    {
        double peak = 0;
        foreach (float v in s)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    /// <summary>The frequency from the upward zero crossings: their count over the time between the first and last.</summary>
    public static double ZeroCrossingHz(ReadOnlySpan<float> s, int sampleRate)
    {
        double first = -1;
        double last = -1;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                // Linear interpolation between the two samples gives sub-sample timing.
                double at = i - 1 + (s[i - 1] / (double)(s[i - 1] - s[i]));
                if (first < 0)
                {
                    first = at;
                }
                else
                {
                    crossings++;
                }

                last = at;
            }
        }

        return crossings == 0 ? 0 : crossings * sampleRate / (last - first);
    }
}
