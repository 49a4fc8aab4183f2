/*
 * Times whole frames of real scenes at rest and under scripted input, then of a made-up scene of
 * 2,000 objects. Each case loads its own SceneRuntime through Start, sets its input just before
 * Measure.Step, and hands the pair to Measure.Frames as the timed body. Counters captured by those
 * bodies run on through warm-up and all rounds, so the scripted movements are cycles that can
 * repeat without end. The synthetic scene is timed whole, then its update and its drawing apart.
 */
using System.Numerics;
using LabFisika.App;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Bench;

/// <summary>Engine cost of one frame (update and draw into a counting renderer), and its allocations.</summary>
internal static class FrameBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string root)
    {
        Console.WriteLine("frame cost (headless, 1280x720, update + draw)");
        var catalog = new ContentCatalog(Paths.Content(root), ComponentRegistry.Create(AppAssembly.Assembly));
        var renderer = new RecordingRenderer();

        SceneRuntime idle = Start(catalog, "latihan_seret");
        Measure.Frames("latihan_seret, idle", () => Measure.Step(idle, renderer));

        SceneRuntime dragging = Start(catalog, "latihan_seret");
        SceneObject card = dragging.Find("kartu_panjang")!;
        // The card's place on screen, so that the pointer goes down on the card itself.
        Vector3 s = dragging.Camera.WorldToScreen(card.Transform.Position);
        dragging.Input.SetPointerPosition(new Vector2(s.X, s.Y));
        dragging.Input.SetPointerHeld(true);
        // One untimed frame with the pointer held still on the card, so the press is taken there
        // before the pointer starts to move.
        Measure.Step(dragging, renderer);
        int n = 0;
        Measure.Frames("latihan_seret, a card carried by a moving pointer", () =>
        {
            n++;
            // The pointer moves on every frame and stays within 199 px across and 119 px down of
            // the start. At n = 130 the offset is (130, 10); the path repeats every 600 frames.
            dragging.Input.SetPointerPosition(new Vector2(s.X + (n % 200), s.Y + (n % 120)));
            Measure.Step(dragging, renderer);
        });

        Material(catalog, renderer);

        SceneRuntime synthetic = Synthetic(2000);
        Measure.Frames("synthetic: 2,000 objects, 2,000 name look-ups a frame", () => Measure.Step(synthetic, renderer));
        Measure.Frames("  of which the frame hooks and look-ups", () => synthetic.Frame(Dt));
        // No update runs between these draws, so the same state is drawn each time.
        Measure.Frames("  of which drawing 2,000 sprites", () => synthetic.Draw(renderer, 1280, 720));
    }

    /// <summary>The material menu paged by its arrow keys, and the instrument pager swiped back and forth.</summary>
    private static void Material(ISceneCatalog catalog, RecordingRenderer renderer)
    {
        SceneRuntime materi = Start(catalog, "materi");
        Measure.Frames("materi, idle", () => Measure.Step(materi, renderer));
        SceneObject menu = materi.Find("menu")!;
        int f = 0;
        Measure.Frames("materi, a page turned every 30 frames", () =>
        {
            // Right, then Left: it walks between two pages, so the menu never ends.
            f++;
            Key key = (f / 30) % 2 == 1 ? Key.Right : Key.Left;
            // The key is down for one frame in 30 and let go on the next, while key still names
            // the same one: Right at f = 30, released at 31, then Left at 60.
            materi.Input.SetKeyHeld(key, f % 30 == 0);
            Measure.Step(materi, renderer);
        });
        // Checked after the timing: an inactive menu would mean that some of the frames measured a
        // scene already over.
        if (!menu.ActiveSelf)
        {
            throw new InvalidOperationException("the material ended while paging");
        }

        SceneRuntime galeri = Start(catalog, "galeri_alat");
        Vector2 at = new(900, 330);
        galeri.Input.SetPointerPosition(at);
        int g = 0;
        Measure.Frames("galeri_alat, swiped: 60 frames held moving, 60 settling", () =>
        {
            // Over 120 frames: a slow drag of 600 px one way or the other, then the easing onto a page.
            g++;
            // Phase 0 presses at the starting point with no offset, phase 59 is 590 px away, and
            // from 60 on the pointer is up and left where it was. The direction flips every 120
            // frames, first to the left.
            int phase = g % 120;
            bool held = phase < 60;
            float dir = (g / 120) % 2 == 0 ? -1f : 1f;
            galeri.Input.SetPointerHeld(held);
            if (held)
            {
                galeri.Input.SetPointerPosition(at + new Vector2(dir * phase * 10f, 0f));
            }

            Measure.Step(galeri, renderer);
        });
    }

    /// <summary>
    /// A fresh runtime with empty preferences in memory, so no case inherits state from another. A
    /// failed load throws instead of letting an empty scene be timed.
    /// </summary>
    private static SceneRuntime Start(ISceneCatalog catalog, string scene)
    {
        var rt = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        if (!rt.LoadFirstScene(scene))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        return rt;
    }



    private static SceneRuntime Synthetic(int count)
    {
        // The names are built once and shared by all the seekers, so formatting strings adds
        // nothing to the measured frames.
        string[] names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = $"benda_{i}";
        }

        var catalog = new CodeSceneCatalog().Add("sintetis", () =>
        {
            var roots = new List<SceneObject>();
            SceneObject? group = null;
            for (int i = 0; i < count; i++)
            {
                // A new root for every 100 objects: 2,000 objects make 20 groups. The first pass,
                // i = 0, always makes one, so group is set before it is used as a parent.
                if (i % 100 == 0)
                {
                    group = new SceneObject($"kelompok_{i / 100}");
                    roots.Add(group);
                }

                var o = new SceneObject(names[i]);
                // Rows of 40, with i / 40 a whole-number division: i = 41 is column 1, row 1, at
                // (-7.6, -4.8).
                o.Transform.LocalPosition = new Vector3((i % 40) * 0.4f - 8, (i / 40) * 0.2f - 5, 0);
                o.AddComponent(new Sprite { Size = new Vector2(0.3f, 0.15f), Color = new Color(0.3f, 0.6f, 0.9f) });
                // Spreads the targets over the scene: object 300 looks for 2100 % 2000 = 100. As 7
                // and 2,000 share no factor, each object is sought by exactly one seeker.
                o.AddComponent(new Seeker { Names = names, Index = (i * 7) % count });
                o.Transform.SetParent(group!.Transform, keepWorld: false);
            }

            return roots;
        });
        return Start(catalog, "sintetis");
    }

    /// <summary>Looks another object up by name every frame, as the app's components do.</summary>
    private sealed class Seeker : Component
    {
        public string[] Names = [];
        public int Index;
        public int Found;

        protected override void Update()
        {
            // The result is not kept for the next frame, because the look-up itself is what is
            // being timed.
            if (Find(Names[Index]) is not null)
            {
                Found++;
            }
        }
    }
}
