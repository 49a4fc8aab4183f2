namespace LabFisika.Engine.Audio;

/// <summary>
/// A clip played through a stream: the device asks for a few thousand samples at a time and gets them
/// straight from the clip's one copy, so no whole-length copy is made for the device.
/// </summary>
public static class ClipStream
{
    /// <summary>
    /// Fills <paramref name="output"/> with the clip's samples from <paramref name="at"/> on, from its
    /// first again after its last when <paramref name="loop"/>, otherwise silence after its end; the
    /// position to go on from.
    /// </summary>
    public static int Copy(ReadOnlySpan<short> clip, int at, Span<short> output, bool loop, out bool ended)
    {
        ended = false;
        int written = 0;
        while (written < output.Length)
        {
            if (at >= clip.Length)
            {
                if (!loop || clip.Length == 0)
                {
                    output[written..].Clear();
                    ended = true;
                    return clip.Length;
                }

                at = 0;
            }

            int n = Math.Min(output.Length - written, clip.Length - at);
            clip.Slice(at, n).CopyTo(output[written..]);
            written += n;
            at += n;
        }

        return at;
    }
}
