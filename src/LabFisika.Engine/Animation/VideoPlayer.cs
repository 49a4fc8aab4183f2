using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Animation;

/// <summary>
/// A short drawn film: it plays an animator's pictures for <see cref="Length"/> seconds, with play,
/// pause and stop, and says whether it is playing. Paused, the animator is frozen where it stands;
/// at the end the film holds its last picture (its clip, as long as the film, not looping), or
/// starts again with <see cref="Loop"/>. Starting again sets the animator's
/// <see cref="RestartTrigger"/>, whose transition leads back to the film's first state. A film
/// whose object goes inactive pauses.
/// </summary>
[SceneComponent("video_player")]
public sealed class VideoPlayer : Component
{
    /// <summary>The animator that draws the film.</summary>
    [SceneField]
    public Animator? Clip;

    /// <summary>Seconds from start to end.</summary>
    [SceneField]
    public float Length = 10f;

    [SceneField]
    public bool Loop;

    [SceneField]
    public bool PlayOnAwake;

    /// <summary>The trigger that sends the animator back to the start; empty when the film never restarts.</summary>
    [SceneField]
    public string RestartTrigger = "ulang";

    private bool _atEnd;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the film.</summary>
    public double Time { get; private set; }

    [SceneCall]
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (_atEnd)
        {
            Rewind();
        }

        IsPlaying = true;
        Freeze(false);
    }

    [SceneCall]
    public void Pause()
    {
        IsPlaying = false;
        Freeze(true);
    }

    /// <summary>Play when paused, pause when playing: the one button of a small player.</summary>
    [SceneCall]
    public void Toggle()
    {
        if (IsPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Pauses and goes back to the first picture.</summary>
    [SceneCall]
    public void Stop()
    {
        Pause();
        Rewind();
    }

    protected internal override void Start()
    {
        // A film told to play before its first frame keeps playing.
        if (!IsPlaying)
        {
            Freeze(true);
        }
    }

    protected internal override void BecameActive()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void BecameInactive() => Pause();

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        Time += Runtime.DeltaTime;
        if (Time < Length)
        {
            return;
        }

        if (Loop && Length > 0)
        {
            Rewind();
            return;
        }

        // Not frozen here: the animator runs later in the frame and reaches the clip's last picture
        // itself (a clip that does not loop holds it).
        Time = Math.Max(0, Length);
        _atEnd = true;
        IsPlaying = false;
    }

    private void Rewind()
    {
        Time = 0;
        _atEnd = false;
        if (Clip is not null && RestartTrigger.Length > 0)
        {
            Clip.SetTrigger(RestartTrigger);
        }
    }

    private void Freeze(bool frozen)
    {
        if (Clip is not null)
        {
            Clip.Enabled = !frozen;
        }
    }

    protected internal override void WriteState(StateWriter state)
    {
        if (!state.TryBegin("video"))
        {
            return;
        }

        System.Text.Json.Utf8JsonWriter w = state.Json;
        w.WriteStartObject("video");
        w.WriteBoolean("playing", IsPlaying);
        StateWriter.Number(w, "time", (float)Time);
        w.WriteEndObject();
    }
}
