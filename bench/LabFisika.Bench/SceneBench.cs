/*
 * Measures update and draw for each scene in the content catalog, first idle and then, where
 * something can be dragged, with the pointer held and moving. Run takes a fresh runtime for each
 * of the two cases and asks Draggable for the screen point to press. The catalog, audio clips and
 * recording renderer are shared between scenes, so their loading stays outside the timings.
 */
using System.Numerics;
using System.Reflection;
using LabFisika.App;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Bench;

/// <summary>
/// Engine frame cost of every shipped scene, headless: idle, and with a drag in progress (the
/// first draggable collider carried by a moving pointer), with the bytes each frame allocates.
/// </summary>
internal static class SceneBench
{
    public static void Run(string root)
    {
        Console.WriteLine("shipped scenes (headless, 1280x720, update + draw)");
        string content = Paths.Content(root);
        var catalog = new ContentCatalog(content, ComponentRegistry.Create(AppAssembly.Assembly));
        AudioClipLibrary clips = AudioClipLibrary.LoadContent(content, new MemoryLog());
        var renderer = new RecordingRenderer();
        foreach (string scene in catalog.Names.Order(StringComparer.Ordinal))
        {
            SceneRuntime idle = Start(catalog, clips, scene);
            Measure.Frames($"{scene}, idle", () => Measure.Step(idle, renderer));

            // A second runtime keeps the drag from starting in a state the idle frames have
            // already advanced.
            SceneRuntime busy = Start(catalog, clips, scene);
            // No point to grab means only the idle row is printed for this scene.
            if (Draggable(busy) is not { } grab)
            {
                continue;
            }

            busy.Input.SetPointerPosition(grab);
            busy.Input.SetPointerHeld(true);
            // One untimed step takes in the press at the grab point before the pointer starts to
            // move.
            Measure.Step(busy, renderer);
            int n = 0;
            Measure.Frames($"{scene}, dragging", () =>
            {
                n++;
                // Sweeps around the grab point, x from -100 to 99 and y from -60 to 59; the first
                // call gives (-99, -59), and each axis jumps back when it wraps.
                busy.Input.SetPointerPosition(grab + new Vector2((n % 200) - 100, (n % 120) - 60));
                Measure.Step(busy, renderer);
            });
        }
    }

    /// <summary>The screen point of the first collider that a press would carry, or else of a scroll view's content.</summary>
    private static Vector2? Draggable(SceneRuntime rt)
    {
        // Found first but used only as the fallback: a matching collider below returns before it.
        Vector2? view = null;
        foreach (SceneObject o in rt.AllObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<ScrollView>() is { Content: { } content })
            {
                Vector3 v = rt.Camera.WorldToScreen(content.Transform.Position);
                view = new Vector2(v.X, v.Y);
                break;
            }
        }

        foreach (Collider2D c in rt.Physics.Colliders)
        {
            // Compares the name in the component's attribute, or its type name when there is none,
            // with the two drag components.
            if (c.Object.Components.Any(x => (x.GetType().GetCustomAttribute<SceneComponentAttribute>()?.Name ?? x.GetType().Name) is "drag_objek" or "drag_copy"))
            {
                Vector3 s = rt.Camera.WorldToScreen(c.Object.Transform.Position);
                return new Vector2(s.X, s.Y);
            }
        }

        return view;
    }

    private static SceneRuntime Start(ISceneCatalog catalog, AudioClipLibrary clips, string scene)
    {
        var rt = new SceneRuntime(catalog, new PlatformServices(new QuietLog(), PreferenceStore.InMemory())) { AudioClips = clips };
        if (!rt.LoadFirstScene(scene))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        return rt;
    }


    /// <summary>Keeps debug lines out, as the desktop's file log does unless --verbose.</summary>
    private sealed class QuietLog : ILog
    {
        public void Write(LogLevel level, string message)
        {
        }

        /// <summary>
        /// Debug is reported as off, so callers that ask first can skip building those messages,
        /// which would otherwise add to the measured time and allocations.
        /// </summary>
        public bool IsEnabled(LogLevel level) => level != LogLevel.Debug;
    }

}
