
/*
 * Collects the mistakes in an animator's clips, states and transitions as a list of paths and
 * messages, without changing the animator. Check goes through clips, then states, then
 * transitions, and that order matters: state clips are looked up among the clip names gathered
 * first, and transition ends among the state names gathered second. CheckClip looks inside one
 * clip and reports through a callback into the same list. A null entry is reported and skipped,
 * and the walk goes on, so one call can return many problems; an empty list means none was found.
 */
namespace LabFisika.Engine.Animation;

/// <summary>A problem in an animator's data: where (scene keys from the animator) and what.</summary>
public readonly record struct AnimatorProblem(string Path, string Message)
{
    /// <summary>
    /// Gives a line such as "clips[1].name: a second clip named 'run'" in place of the record's
    /// generated text.
    /// </summary>
    public override string ToString() => $"{Path}: {Message}";
}

/// <summary>Checks of animation data that the loader reports and the animator logs when it first runs.</summary>
internal static class AnimatorChecks
{
    /// <summary>The <see cref="AnimatorTransition.From"/> that means any state.</summary>
    public const string AnyState = "*";

    public static List<AnimatorProblem> Check(Animator a)
    {
        var problems = new List<AnimatorProblem>();
        void Add(string path, string message) => problems.Add(new AnimatorProblem(path, message));

        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < a.Clips.Count; c++)
        {
            string at = $"clips[{c}]";
            if (a.Clips[c] is not { } clip)
            {
                Add(at, "an empty clip");
                continue;
            }

            if (!clipNames.Add(clip.Name))
            {
                Add($"{at}.name", $"a second clip named '{clip.Name}'");
            }

            CheckClip(clip, at, Add);
        }

        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < a.States.Count; s++)
        {
            string at = $"states[{s}]";
            if (a.States[s] is not { } state)
            {
                Add(at, "an empty state");
                continue;
            }

            // Neither of these names enters stateNames, so "*" as a transition's To is reported
            // below as unknown; it is accepted only in From.
            if (state.Name.Length == 0 || state.Name == AnyState)
            {
                Add($"{at}.name", $"a state needs a name (not \"\" or \"{AnyState}\")");
            }
            else if (!stateNames.Add(state.Name))
            {
                Add($"{at}.name", $"a second state named '{state.Name}'");
            }

            if (state.Clip.Length > 0 && !clipNames.Contains(state.Clip))
            {
                Add($"{at}.clip", $"no clip named '{state.Clip}'{Known(clipNames)}");
            }

            // The negated comparison also catches NaN, which a plain "< 0" would let through;
            // IsFinite then rejects positive infinity.
            if (!(state.Speed >= 0f) || !float.IsFinite(state.Speed))
            {
                Add($"{at}.speed", "a state's speed is a number of 0 or more");
            }
        }

        // Null entries count here, so a list holding one null state gets only the "empty state"
        // message. An animator with neither clips nor states passes.
        if (a.States.Count == 0 && a.Clips.Count > 0)
        {
            Add("states", "an animator with clips needs at least one state to play them");
        }

        for (int t = 0; t < a.Transitions.Count; t++)
        {
            string at = $"transitions[{t}]";
            if (a.Transitions[t] is not { } tr)
            {
                Add(at, "an empty transition");
                continue;
            }

            if (tr.From != AnyState && !stateNames.Contains(tr.From))
            {
                Add($"{at}.from", $"no state named '{tr.From}' (a state name, or \"{AnyState}\" for any state){Known(stateNames)}");
            }

            if (!stateNames.Contains(tr.To))
            {
                Add($"{at}.to", $"no state named '{tr.To}'{Known(stateNames)}");
            }

            if (tr.Trigger.Length == 0 && !tr.OnEnd)
            {
                Add(at, "a transition needs a trigger, onEnd, or both");
            }
        }

        return problems;
    }

    private static void CheckClip(AnimationClip clip, string at, Action<string, string> add)
    {
        if (!(clip.Length >= 0f) || !float.IsFinite(clip.Length))
        {
            add($"{at}.length", "a clip's length is a number of seconds, 0 or more (0: up to its last key or event)");
        }

        // Length 0 sets no upper limit, since playback then ends at the last key or event. A
        // negative or NaN length also lands here, so it is reported once and not again for each
        // key.
        float end = clip.Length > 0f ? clip.Length : float.PositiveInfinity;
        for (int t = 0; t < clip.Tracks.Count; t++)
        {
            string tat = $"{at}.tracks[{t}]";
            if (clip.Tracks[t] is not { } track)
            {
                add(tat, "an empty track");
                continue;
            }

            if (track.Property == TrackProperty.None)
            {
                add($"{tat}.property", "a track needs a property: localPosition, localScale, color or active");
            }

            if (track.Keys.Count == 0)
            {
                add($"{tat}.keys", "a track needs at least one key");
            }

            float previous = float.NegativeInfinity;
            for (int k = 0; k < track.Keys.Count; k++)
            {
                string kat = $"{tat}.keys[{k}]";
                if (track.Keys[k] is not { } key)
                {
                    add(kat, "an empty key");
                    continue;
                }

                if (!(key.Time >= 0f) || key.Time > end)
                {
                    add($"{kat}.time", $"a key's time is from 0 to the clip's length ({clip.Length:0.###} s)");
                }
                else if (key.Time < previous)
                {
                    add($"{kat}.time", "keys go in time order");
                }

                // Keeps the latest time so far, not just the previous key's: with times 0, 2, 1,
                // 1.5 both 1 and 1.5 are reported. Equal times pass.
                previous = MathF.Max(previous, key.Time);
                (int min, int max, string shape) = track.Property switch
                {
                    TrackProperty.LocalPosition => (2, 3, "[x, y] or [x, y, z]"),
                    TrackProperty.LocalScale => (1, 3, "[s], [x, y] or [x, y, z]"),
                    TrackProperty.Active => (1, 1, "[1] (on) or [0] (off)"),
                    _ => (0, int.MaxValue, ""),
                };
                // Color and None take the default range, which accepts any count, so a colour
                // key's stray value needs its own test and a track without a property gets no
                // second message here.
                if (track.Property == TrackProperty.Color && key.Value.Length > 0)
                {
                    add($"{kat}.value", "a colour key takes its colour in \"color\", not \"value\"");
                }
                else if (key.Value.Length < min || key.Value.Length > max)
                {
                    add($"{kat}.value", $"a {track.Property} key's value is {shape}");
                }
                else if (k > 0 && track.Keys[0] is { } first && key.Value.Length != first.Value.Length)
                {
                    // Key 0 sets the count: [1, 2] followed by [1, 2, 3] on a position track is
                    // reported at key 1, though each is valid alone. TrackPlayback uses the
                    // smallest count for the whole track.
                    add($"{kat}.value", "every key of a track gives the same number of values");
                }
            }
        }

        for (int e = 0; e < clip.Events.Count; e++)
        {
            string eat = $"{at}.events[{e}]";
            if (clip.Events[e] is not { } ev)
            {
                add(eat, "an empty event");
                continue;
            }

            // Events have no order check, because ClipPlayback sorts them by time.
            if (!(ev.Time >= 0f) || ev.Time > end)
            {
                add($"{eat}.time", $"an event's time is from 0 to the clip's length ({clip.Length:0.###} s)");
            }

            if (ev.Run is null)
            {
                add($"{eat}.run", "an event needs a call to run");
            }
        }
    }

    /// <summary>
    /// An empty set adds nothing, so a message never ends in an empty "known" list.
    /// </summary>
    private static string Known(HashSet<string> names) =>
        names.Count == 0 ? "" : $" (known: {string.Join(", ", names)})";
}
