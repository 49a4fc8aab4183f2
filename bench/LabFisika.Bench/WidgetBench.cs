/*
 * Builds two scenes in code, without a window, and times their frames through Measure. Run holds
 * the pointer down on the crowded scene from Widgets and times it twice, first only dragging, then
 * typing as well; both loops use the same runtime, and Sweep's frame counter runs on from one to
 * the other. The scene from Deep then times a click on the innermost object of a chain whose root
 * handles it. The builders run when a scene is loaded, so objects they hand out are valid only
 * after that.
 */
using System.Numerics;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Bench;

/// <summary>
/// Engine cost and allocations of a frame full of widgets: 50 buttons inside a scroll view being
/// dragged, 10 input fields with one being typed into, 20 animators running and 10 sounds playing;
/// and the cost of routing one pointer event through 20 levels of parents.
/// </summary>
internal static class WidgetBench
{
    /// <summary>
    /// Frame step of the deep scene; the crowded one is advanced by Measure.Step.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        Console.WriteLine("widgets (headless, 1280x720, update + draw)");
        var renderer = new RecordingRenderer();
        SceneRuntime rt = Widgets(out ScrollView view, out InputField typing);
        // The input takes screen coordinates, so the view's world position goes through the camera
        // first.
        Vector3 at = rt.Camera.WorldToScreen(view.Transform.Position);
        var origin = new Vector2(at.X, at.Y);
        // Position first, then the press, then a step to process it, so the drag starts at the
        // view's centre. The pointer is not released afterwards: both timed loops continue this
        // one drag. The field gets the focus only once the press has been handled.
        rt.Input.SetPointerPosition(origin);
        rt.Input.SetPointerHeld(true);
        Measure.Step(rt, renderer);
        typing.Focus();

        // Collected once here, so the timed loops do no lookup by name.
        AudioSource[] sounds = [.. Sounds(rt)];
        int n = 0;
        void Sweep()
        {
            // The drag sweeps back and forth; every 90 frames the ten sounds start again.
            n++;
            // A triangle wave without jumps: n = 119 gives 357, 120 gives 360, 121 gives 357, and
            // 240 is back at 0. The pointer moves 3 units a frame and, being placed relative to
            // the origin, does not drift.
            float dx = ((n % 240) < 120 ? n % 120 : 120 - (n % 120)) * 3f;
            rt.Input.SetPointerPosition(origin - new Vector2(dx, 0));
            if (n % 90 == 0)
            {
                foreach (AudioSource s in sounds)
                {
                    s.Play();
                }
            }
        }

        (double micros, double bytes) = Measure.Loop(
            () =>
            {
                // The pointer moves before the step, so the step works on this frame's position.
                Sweep();
                Measure.Step(rt, renderer);
            },
            callsPerRound: 2000);
        Measure.Row("50 buttons dragged in a scroll view, 20 animators, 10 sounds, a focused field", micros, "µs/frame");
        Measure.Row("  allocated", bytes, "bytes/frame");

        string letters = "kecepatan";
        (double typeMicros, double typeBytes) = Measure.Loop(
            () =>
            {
                // A letter typed and taken back in turns: the text changes every frame.
                Sweep();
                // Sweep has already advanced n. Even frames add a letter and odd ones delete it,
                // so the text does not grow over thousands of frames. Nine letters and a stride of
                // two still reach the whole word: n = 2, 4, 6, 8, 10 pick c, p, t, n, e.
                if (n % 2 == 0)
                {
                    rt.Input.AddTypedChar(letters[n % letters.Length]);
                }
                else
                {
                    rt.Input.SetKeyHeld(Key.Backspace, true);
                }

                Measure.Step(rt, renderer);
                // Released after the step, so the next Backspace is a new press and not a key
                // still held.
                rt.Input.SetKeyHeld(Key.Backspace, false);
            },
            callsPerRound: 2000);
        Measure.Row("  the same, typing a key every frame", typeMicros, "µs/frame");
        Measure.Row("  allocated (the field's new text)", typeBytes, "bytes/frame");

        SceneRuntime deep = Deep(20, out SceneObject leaf);
        Vector3 l = deep.Camera.WorldToScreen(leaf.Transform.Position);
        var p = new Vector2(l.X, l.Y);
        deep.Input.SetPointerPosition(p);
        // An untimed frame with the pointer already on the leaf, before the loop starts.
        deep.Frame(Dt);
        (double routeMicros, double routeBytes) = Measure.Loop(
            () =>
            {
                // Press and release are both set before the one Frame, so that frame has the whole
                // click to route.
                deep.Input.SetPointerHeld(true);
                deep.Input.SetPointerHeld(false);
                deep.Frame(Dt);
            },
            callsPerRound: 5000);
        Measure.Row("a click bubbling through 20 levels of parents (one frame)", routeMicros, "µs");
        Measure.Row("  allocated", routeBytes, "bytes");
    }

    /// <summary>
    /// An iterator: the lookups happen as the caller enumerates. The names and the count of ten
    /// must match the objects Widgets creates, or Find has nothing to return.
    /// </summary>
    private static IEnumerable<AudioSource> Sounds(SceneRuntime rt)
    {
        for (int i = 0; i < 10; i++)
        {
            yield return rt.Find($"bunyi_{i}")!.Require<AudioSource>();
        }
    }


    /// <summary>
    /// A lambda cannot capture out parameters, so the scroll view and the fields are locals which
    /// the builder fills or attaches; they are copied out once the scene has loaded.
    /// </summary>
    private static SceneRuntime Widgets(out ScrollView view, out InputField typing)
    {
        var scroll = new ScrollView { Size = new(8, 6), Vertical = false, Color = new Color(0.9f, 0.93f, 0.97f) };
        var fields = new List<InputField>();
        var catalog = new CodeSceneCatalog().Add("widgets", () =>
        {
            var roots = new List<SceneObject>();
            var viewObj = new SceneObject("daftar");
            viewObj.AddComponent(scroll);
            var content = new SceneObject("isi");
            content.AddComponent(new UiRect { Size = new(50, 6), RaycastTarget = false });
            content.Transform.SetParent(viewObj.Transform, keepWorld: false);
            // With rectangles centred on their objects, the view spans -4 to 4 and the 50-wide
            // content, at 21, spans -4 to 46: the left edges meet and the rest lies to the right,
            // which is why the sweep drags leftwards.
            content.Transform.LocalPosition = new Vector3(21, 0, 0);
            scroll.Content = content;
            for (int i = 0; i < 50; i++)
            {
                var b = new SceneObject($"tombol_{i}");
                b.AddComponent(new Button { Size = new(0.9f, 0.9f) });
                b.AddComponent(new Sprite { Shape = ShapeKind.RoundRect, Size = new(0.9f, 0.9f), Color = new Color(0.2f, 0.5f, 0.9f) });
                b.Transform.SetParent(content.Transform, keepWorld: false);
                // Centres run from -24.5 to 24.5, one unit apart, so the 0.9-wide buttons stay
                // inside the content's ±25; i % 3 spreads them over rows at -1, 0 and 1.
                b.Transform.LocalPosition = new Vector3((i * 1f) - 24.5f, (i % 3) - 1f, 0);
            }

            roots.Add(viewObj);
            for (int i = 0; i < 10; i++)
            {
                var f = new InputField { Size = new(3, 0.8f), Placeholder = "isi" };
                fields.Add(f);
                var o = new SceneObject($"isian_{i}");
                o.AddComponent(f);
                // Five columns and two rows by integer division: i = 7 is column 2, row 1, at
                // (-0.6, -3).
                o.Transform.LocalPosition = new Vector3(-7 + ((i % 5) * 3.2f), -4 + ((i / 5) * 1f), 0);
                roots.Add(o);
            }

            // One clip object serves all twenty animators; their state refers to it by name, so
            // the two strings must agree.
            var clip = new AnimationClip
            {
                Name = "denyut",
                Length = 1,
                Loop = true,
                Tracks =
                [
                    new AnimationTrack
                    {
                        // The first and last keys hold the same scale, so the loop closes without
                        // a jump.
                        Property = TrackProperty.LocalScale,
                        Keys = [new Keyframe { Time = 0, Value = [1] }, new Keyframe { Time = 0.5f, Value = [1.2f], Interpolation = Interpolation.EaseInOut }, new Keyframe { Time = 1, Value = [1] }],
                    },
                ],
            };
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject($"gerak_{i}");
                o.AddComponent(new Sprite { Shape = ShapeKind.Circle, Size = new(0.4f, 0.4f) });
                o.AddComponent(new Animator { Clips = [clip], States = [new AnimatorState { Name = "denyut", Clip = "denyut" }] });
                o.Transform.LocalPosition = new Vector3(-7 + (i * 0.7f), 4, 0);
                roots.Add(o);
            }

            for (int i = 0; i < 10; i++)
            {
                var o = new SceneObject($"bunyi_{i}");
                o.AddComponent(new AudioSource { Clip = "nada", PlayOnAwake = true });
                roots.Add(o);
            }

            return roots;
        });
        // The null backend: a recording one would grow its list of events.
        var rt = new SceneRuntime(catalog, new PlatformServices(new MemoryLog(), PreferenceStore.InMemory()) { Audio = NullAudioBackend.Instance })
        {
            // Set before the scene is loaded, because the sources play on awake and name their
            // clip "nada", which has to match the name given here.
            AudioClips = new AudioClipLibrary([new AudioClip("nada", new float[AudioClip.SampleRate])]),
        };
        // A failed load stops the bench with its reason; otherwise the figures would describe a
        // scene without the widgets.
        if (!rt.LoadFirstScene("widgets"))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        // Must follow the load: the list of fields is empty until the builder has run.
        view = scroll;
        typing = fields[0];
        return rt;
    }

    private static SceneRuntime Deep(int levels, out SceneObject leaf)
    {
        SceneObject? last = null;
        var catalog = new CodeSceneCatalog().Add("dalam", () =>
        {
            var root = new SceneObject("akar");
            // The root carries the handler and the leaf only a rectangle to hit, so a click has
            // the whole chain to climb.
            root.AddComponent(new Counter());
            SceneObject parent = root;
            // Starts at 1 because the root counts as a level: 20 levels are the root and lapis_1
            // to lapis_19. With one level the root is the leaf itself.
            for (int i = 1; i < levels; i++)
            {
                var o = new SceneObject($"lapis_{i}");
                o.Transform.SetParent(parent.Transform, keepWorld: false);
                parent = o;
            }

            parent.AddComponent(new UiRect { Size = new(2, 2) });
            last = parent;
            return [root];
        });
        var rt = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        rt.LoadFirstScene("dalam");
        // Assigned by the builder during the load above, so it is not null once the scene has been
        // built.
        leaf = last!;
        return rt;
    }

    /// <summary>Takes the clicks that reach the root.</summary>
    private sealed class Counter : Component
    {
        public int Clicks;

        protected override void PointerDown(PointerEvent e) => e.Use();

        protected override void PointerClick(PointerEvent e)
        {
            Clicks++;
            e.Use();
        }
    }
}
