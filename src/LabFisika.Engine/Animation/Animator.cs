using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Animation;

/// <summary>
/// Plays key-framed clips on its object and its children under a small state machine: the
/// first state is where it starts; transitions move between states on triggers or at a clip's
/// end. The runtime advances animators after the timed routines, once per frame.
/// <para>
/// Each time its object becomes active the animator starts again: first state, time 0, no
/// trigger set, and the pose at time 0 written at once. Switching only the component off
/// (<see cref="Component.Enabled"/>) freezes it: no time passes, nothing is written, triggers
/// stay set; switched on again it goes on where it stood. <see cref="Speed"/> 0 freezes the time
/// the same way, but triggers still move the state machine.
/// </para>
/// <para>
/// A state entered by a trigger, a play request or a restart shows its time-0 pose in that
/// frame and runs from the next; a state reached at a clip's end goes on with the rest of the
/// frame's time. Tracks write only when the time has moved, so a held or frozen pose leaves the
/// properties to other components. Events run each time the clip's time passes theirs, once per
/// pass, also when one frame spans several loops.
/// </para>
/// </summary>
[SceneComponent("animator")]
public sealed class Animator : Component
{
    /// <summary>More wraps or chained states than this in one frame are dropped (a runaway speed).</summary>
    private const int MaxPassesPerFrame = 64;

    /// <summary>Playback speed, multiplied with the state's; 0 or less stops the time.</summary>
    [SceneField]
    public float Speed = 1f;

    [SceneField]
    public List<AnimationClip> Clips = [];

    /// <summary>The first is the state the animator starts in.</summary>
    [SceneField]
    public List<AnimatorState> States = [];

    [SceneField]
    public List<AnimatorTransition> Transitions = [];

    /// <summary>Trigger names that no transition uses yet but that components may set.</summary>
    [SceneField]
    public List<string> Triggers = [];

    private StatePlayback[] _states = [];
    private TransitionPlayback[] _transitions = [];
    private Dictionary<string, int> _stateIndex = [];
    private Dictionary<string, int> _triggerIndex = [];
    private bool[] _triggerSet = [];
    private bool _compiled;
    private bool _needsRestart = true;
    private int _state = -1;
    private float _time;
    private bool _fresh;
    private bool _dirty;
    private int _version;
    private AnimatorSystem? _system;

    /// <summary>The current state's name; "" before the animator first runs or when it has no states.</summary>
    public string CurrentStateName => _state >= 0 ? _states[_state].Name : "";

    /// <summary>The current state's index, -1 before the animator first runs or when it has no states.</summary>
    public int CurrentStateIndex => _state;

    /// <summary>Seconds into the current state's clip (0 to its length).</summary>
    public float StateTime => _time;

    internal int SystemIndex { get; set; } = -1;

    public bool IsTriggerSet(string name)
    {
        Compile();
        return _triggerIndex.TryGetValue(name, out int i) && _triggerSet[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it up or it is reset.</summary>
    [SceneCall]
    public void SetTrigger(string name)
    {
        Compile();
        if (_triggerIndex.TryGetValue(name, out int i))
        {
            _triggerSet[i] = true;
        }
        else
        {
            Object.Runtime?.Log.Warn($"animator on '{Object.Path}' has no trigger '{name}'");
        }
    }

    [SceneCall]
    public void ResetTrigger(string name)
    {
        Compile();
        if (_triggerIndex.TryGetValue(name, out int i))
        {
            _triggerSet[i] = false;
        }
    }

    /// <summary>Plays the current state on from where it stands: neither the state nor its time changes.</summary>
    [SceneCall]
    public void Play()
    {
    }

    /// <summary>Plays a state: the current one goes on from its time, another starts at time 0.</summary>
    [SceneCall]
    public void Play(string state)
    {
        Compile();
        if (!_stateIndex.TryGetValue(state, out int i))
        {
            throw new SceneException($"animator on '{Object.Path}' has no state '{state}'");
        }

        Play(i);
    }

    /// <summary>Plays the state at <paramref name="state"/> (counted from 0), as <see cref="Play(string)"/>.</summary>
    [SceneCall]
    public void Play(int state)
    {
        Compile();
        if (state < 0 || state >= _states.Length)
        {
            throw new SceneException($"animator on '{Object.Path}' has no state {state} (it has {_states.Length})");
        }

        if (_needsRestart || state == _state)
        {
            // Not running (object inactive or never started): it starts in its first state anyway.
            return;
        }

        EnterState(state);
    }

    /// <summary>Problems of the animation data, each with a path of scene keys ("clips[0].tracks[1].keys[2]").</summary>
    public List<AnimatorProblem> Validate() => AnimatorChecks.Check(this);

    protected internal override void BecameActive()
    {
        if (_needsRestart)
        {
            _needsRestart = false;
            Restart();
        }

        if (_system is null && Object.Runtime is { } rt)
        {
            _system = rt.Animators;
            _system.Add(this);
        }
    }

    protected internal override void BecameInactive()
    {
        _system?.Remove(this);
        _system = null;

        // The object going inactive (not just the component) makes the next activation a restart.
        if (!Object.ActiveInHierarchy)
        {
            _needsRestart = true;
        }
    }

    protected internal override void Destroyed()
    {
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds; called by <see cref="AnimatorSystem"/>.</summary>
    internal void Step(float dt)
    {
        if (_state < 0 || !IsActiveAndEnabled)
        {
            return;
        }

        TryTransition(AtEnd());
        if (_fresh)
        {
            _fresh = false;
            if (FireEvents(float.NegativeInfinity, 0f))
            {
                Sample();
            }

            return;
        }

        float step = dt * Speed * _states[_state].Speed;
        if (step > 0f && float.IsFinite(step) && !Advance(step))
        {
            return;
        }

        if (_dirty)
        {
            Sample();
        }
    }

    internal void ReportFault(Exception ex)
    {
        if (Object.Runtime is { } rt)
        {
            rt.ReportSceneError(this, "animator", ex);
        }
    }

    private void Restart()
    {
        Compile();
        Array.Clear(_triggerSet);
        foreach (StatePlayback s in _states)
        {
            if (s.Clip is { } clip)
            {
                foreach (TrackPlayback t in clip.Tracks)
                {
                    t.Reported = false;
                }
            }
        }

        if (_states.Length == 0)
        {
            _state = -1;
            return;
        }

        EnterState(0);
        Sample();
    }

    private void EnterState(int index)
    {
        _state = index;
        _time = 0f;
        _fresh = true;
        _dirty = true;
        _version++;
        if (_states[index].Clip is { } clip)
        {
            foreach (TrackPlayback t in clip.Tracks)
            {
                t.Resolve(Object);
                if (t.Target is null || (t.Property == TrackProperty.Color && t.ColorComponent is null))
                {
                    ReportMissing(clip, t);
                }
            }
        }
    }

    private void ReportMissing(ClipPlayback clip, TrackPlayback t)
    {
        if (t.Reported || Object.Runtime is not { } rt)
        {
            return;
        }

        t.Reported = true;
        string what = t.Target is null ? $"the object has no child '{t.Path}'"
            : t.Path.Length == 0 ? "the object has nothing coloured (sprite, text or image)"
            : $"child '{t.Path}' has nothing coloured (sprite, text or image)";
        rt.Log.Error($"scene error in '{Object.Path}' (Animator, clip '{clip.Name}'): {what} for a {t.Property} track");
    }

    private bool AtEnd() => _states[_state].Clip is not { } clip || (!clip.Wraps && _time >= clip.Length);

    /// <summary>Takes the first transition whose conditions hold; true when it did.</summary>
    private bool TryTransition(bool atEnd)
    {
        foreach (TransitionPlayback t in _transitions)
        {
            if ((t.From >= 0 && t.From != _state) || (t.OnEnd && !atEnd) || (t.Trigger >= 0 && !_triggerSet[t.Trigger]))
            {
                continue;
            }

            if (t.Trigger >= 0)
            {
                _triggerSet[t.Trigger] = false;
            }

            EnterState(t.To);
            return true;
        }

        return false;
    }

    /// <summary>Moves the time on by <paramref name="step"/>; false when an event stopped the frame.</summary>
    private bool Advance(float step)
    {
        for (int pass = 0; pass < MaxPassesPerFrame; pass++)
        {
            ClipPlayback? clip = _states[_state].Clip;
            float length = clip?.Length ?? 0f;
            float from = _time;
            float toEnd = length - from;
            if (step < toEnd)
            {
                _time = from + step;
                _dirty = true;
                return FireEvents(from, _time);
            }

            // The end of the clip is reached within this step.
            _time = length;
            _dirty |= toEnd > 0f;
            step -= toEnd;
            if (!FireEvents(from, length))
            {
                return false;
            }

            if (TryTransition(atEnd: true))
            {
                // Reached in the flow of time: the new state takes the rest of the step.
                _fresh = false;
            }
            else if (clip is { Wraps: true })
            {
                _time = 0f;
                _dirty = true;
            }
            else
            {
                return true;
            }

            if (!FireEvents(float.NegativeInfinity, 0f))
            {
                return false;
            }

            if (step <= 0f)
            {
                return true;
            }
        }

        return true;
    }

    /// <summary>Runs the events in (from, to]; false when one changed the state or stopped the animator.</summary>
    private bool FireEvents(float from, float to)
    {
        if (_states[_state].Clip is not { } clip)
        {
            return true;
        }

        int version = _version;
        foreach (AnimationEvent e in clip.Events)
        {
            float t = MathF.Max(e.Time, 0f);
            if (t <= from)
            {
                continue;
            }

            if (t > to)
            {
                break;
            }

            try
            {
                e.Run!.Invoke();
            }
            catch (Exception ex)
            {
                Object.Runtime?.ReportSceneError(this, $"animation event at {e.Time:0.###} s of '{clip.Name}'", ex);
            }

            if (version != _version || !IsActiveAndEnabled)
            {
                return false;
            }
        }

        return true;
    }

    private void Sample()
    {
        _dirty = false;
        if (_states[_state].Clip is not { } clip)
        {
            return;
        }

        foreach (TrackPlayback t in clip.Tracks)
        {
            if (t.Target is not { IsDestroyed: false } target)
            {
                continue;
            }

            Vector4 v = t.Evaluate(_time);
            switch (t.Property)
            {
                case TrackProperty.LocalPosition:
                    target.Transform.LocalPosition = Merge(target.Transform.LocalPosition, v, t.Dims);
                    break;
                case TrackProperty.LocalScale:
                    target.Transform.LocalScale = Merge(target.Transform.LocalScale, v, t.Dims);
                    break;
                case TrackProperty.Color:
                    if (t.ColorComponent is { } c)
                    {
                        ColorTargets.Set(c, t.ColorSlot, new Color(v.X, v.Y, v.Z, v.W));
                    }

                    break;
                case TrackProperty.Active:
                    target.SetActive(v.X >= 0.5f);
                    if (!IsActiveAndEnabled)
                    {
                        return;
                    }

                    break;
            }
        }
    }

    private static Vector3 Merge(Vector3 current, Vector4 v, int dims) =>
        new(v.X, dims > 1 ? v.Y : current.Y, dims > 2 ? v.Z : current.Z);

    /// <summary>Reads the designer data into lookup tables, once.</summary>
    private void Compile()
    {
        if (_compiled)
        {
            return;
        }

        _compiled = true;
        var clips = new Dictionary<string, ClipPlayback>(StringComparer.Ordinal);
        foreach (AnimationClip? c in Clips)
        {
            if (c is not null && !clips.ContainsKey(c.Name))
            {
                clips[c.Name] = new ClipPlayback(c);
            }
        }

        _states = new StatePlayback[States.Count];
        _stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < States.Count; i++)
        {
            AnimatorState s = States[i] ?? new AnimatorState();
            ClipPlayback? clip = s.Clip.Length > 0 && clips.TryGetValue(s.Clip, out ClipPlayback? found) ? found : null;
            _states[i] = new StatePlayback(s.Name, clip, s.Speed);
            _stateIndex.TryAdd(s.Name, i);
        }

        _triggerIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string name in Triggers.Concat(Transitions.Select(t => t?.Trigger ?? "")))
        {
            if (!string.IsNullOrEmpty(name))
            {
                _triggerIndex.TryAdd(name, _triggerIndex.Count);
            }
        }

        _triggerSet = new bool[_triggerIndex.Count];
        var transitions = new List<TransitionPlayback>();
        foreach (AnimatorTransition? t in Transitions)
        {
            if (t is null || !_stateIndex.TryGetValue(t.To, out int to))
            {
                continue;
            }

            int from = t.From == AnimatorChecks.AnyState ? -1 : _stateIndex.GetValueOrDefault(t.From, -2);
            int trigger = t.Trigger.Length > 0 ? _triggerIndex[t.Trigger] : -1;
            if (from == -2 || (trigger < 0 && !t.OnEnd))
            {
                continue;
            }

            transitions.Add(new TransitionPlayback(from, to, trigger, t.OnEnd));
        }

        _transitions = [.. transitions];
        if (Object?.Runtime is { } rt)
        {
            foreach (AnimatorProblem p in Validate())
            {
                rt.Log.Warn($"animator on '{Object.Path}': {p}");
            }
        }
    }

    private sealed record StatePlayback(string Name, ClipPlayback? Clip, float Speed);

    /// <summary>From -1 is any state; Trigger -1 is none.</summary>
    private sealed record TransitionPlayback(int From, int To, int Trigger, bool OnEnd);

    protected internal override void WriteState(StateWriter state)
    {
        if (!state.TryBegin("animator"))
        {
            return;
        }

        System.Text.Json.Utf8JsonWriter w = state.Json;
        w.WriteStartObject("animator");
        w.WriteBoolean("enabled", Enabled);
        StateWriter.Number(w, "speed", Speed);
        w.WriteString("state", CurrentStateName);
        StateWriter.Number(w, "time", StateTime);
        w.WriteEndObject();
    }
}
