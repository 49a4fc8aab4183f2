using System.Numerics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Animation;

/// <summary>
/// A clip as one animator plays it: keys sorted into flat arrays and targets resolved on the
/// animator's tree, so that sampling neither searches nor allocates.
/// </summary>
internal sealed class ClipPlayback
{
    public ClipPlayback(AnimationClip clip)
    {
        Name = clip.Name;
        Loop = clip.Loop;
        var tracks = new List<TrackPlayback>();
        float last = 0f;
        foreach (AnimationTrack? t in clip.Tracks)
        {
            if (t is null || t.Property == TrackProperty.None || t.Keys.Count == 0)
            {
                continue;
            }

            var track = new TrackPlayback(t);
            if (track.Times.Length == 0)
            {
                continue;
            }

            tracks.Add(track);
            last = MathF.Max(last, track.Times[^1]);
        }

        Tracks = [.. tracks];
        var events = new List<AnimationEvent>();
        foreach (AnimationEvent? e in clip.Events)
        {
            if (e?.Run is not null)
            {
                events.Add(e);
                last = MathF.Max(last, e.Time);
            }
        }

        // Stable by time, so that events at one instant run in list order.
        Events = [.. events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e)];
        Length = clip.Length > 0f ? clip.Length : last;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>True when the clip can wrap: looping and longer than 0.</summary>
    public bool Wraps => Loop && Length > 0f;

    public TrackPlayback[] Tracks { get; }

    public AnimationEvent[] Events { get; }
}

internal sealed class TrackPlayback
{
    private int _cursor;

    public TrackPlayback(AnimationTrack track)
    {
        Path = track.Target;
        Segments = track.Target.Length == 0 ? [] : track.Target.Split('/');
        Property = track.Property;
        Keyframe[] keys = [.. track.Keys.Where(k => k is not null).Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k)];
        Dims = Property switch
        {
            TrackProperty.Color => 4,
            TrackProperty.Active => 1,
            _ => keys.Length == 0 ? 0 : keys.Min(k => k.Value.Length),
        };
        if (Dims == 0)
        {
            keys = [];
        }

        Times = new float[keys.Length];
        Values = new Vector4[keys.Length];
        Steps = new Interpolation[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            Keyframe k = keys[i];
            Times[i] = k.Time;
            Steps[i] = Property == TrackProperty.Active ? Interpolation.Step : k.Interpolation;
            Values[i] = Property switch
            {
                TrackProperty.Color => new Vector4(k.Color.R, k.Color.G, k.Color.B, k.Color.A),
                TrackProperty.LocalScale when Dims == 1 => new Vector4(k.Value[0], k.Value[0], 0f, 0f),
                _ => new Vector4(k.Value[0], Dims > 1 ? k.Value[1] : 0f, Dims > 2 ? k.Value[2] : 0f, 0f),
            };
        }

        // One number on a scale track means x and y.
        if (Property == TrackProperty.LocalScale && Dims == 1)
        {
            Dims = 2;
        }
    }

    public string Path { get; }

    public string[] Segments { get; }

    public TrackProperty Property { get; }

    /// <summary>How many of x, y, z the keys give; the rest keep the object's own values.</summary>
    public int Dims { get; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    public Interpolation[] Steps { get; }

    public SceneObject? Target { get; set; }

    public Component? ColorComponent { get; set; }

    public int ColorSlot { get; set; }

    /// <summary>A missing target was logged since the animator last started.</summary>
    public bool Reported { get; set; }

    public Vector4 Evaluate(float time)
    {
        float[] times = Times;
        int last = times.Length - 1;
        if (time <= times[0])
        {
            return Values[0];
        }

        if (time >= times[last])
        {
            return Values[last];
        }

        // Time mostly moves forward: go on from the previous segment.
        int i = _cursor;
        if (i >= last || times[i] > time)
        {
            i = 0;
        }

        while (times[i + 1] <= time)
        {
            i++;
        }

        _cursor = i;
        float span = times[i + 1] - times[i];
        float u = (time - times[i]) / span;
        switch (Steps[i])
        {
            case Interpolation.Step:
                return Values[i];
            case Interpolation.EaseInOut:
                u = u * u * (3f - (2f * u));
                break;
        }

        return Vector4.Lerp(Values[i], Values[i + 1], u);
    }

    /// <summary>Finds the target under <paramref name="root"/> by child names, active or not.</summary>
    public void Resolve(SceneObject root)
    {
        SceneObject? o = root;
        for (int s = 0; s < Segments.Length && o is not null; s++)
        {
            o = Child(o, Segments[s]);
        }

        Target = o;
        ColorComponent = null;
        ColorSlot = -1;
        if (o is not null && Property == TrackProperty.Color && ColorTargets.TryFind(o, out Component c, out int slot))
        {
            ColorComponent = c;
            ColorSlot = slot;
        }
    }

    private static SceneObject? Child(SceneObject parent, string name)
    {
        Transform t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }
}
