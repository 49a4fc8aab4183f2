/*
 * Checks how a tick scale turns its settings into line and text calls, by way of a renderer that
 * records each call as a string. Draw puts the scale in a one-scene World, runs a frame and draws
 * at 1280 by 720; Lines and Texts then read the recorded strings back into end points and labels.
 * The expected pixels come from the runtime's camera, so they follow its zoom rather than fixed
 * numbers. Two tests also call the scale's own Draw, to use a second camera or to measure
 * allocation.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Rendering;

public class TickScaleTests
{
    /// <summary>
    /// The scale's object is the first root and the objects in more follow it. The frame runs
    /// before the recorder exists, so hooks and Start are done by then and the recorder holds the
    /// calls of one draw only.
    /// </summary>
    private static (World World, RecordingRenderer Renderer) Draw(TickScale scale, Vector3 position, Vector3 localScale, params SceneObject[] more)
    {
        SceneObject obj = World.Obj("skala", scale);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = localScale;
        var world = new World(new CodeSceneCatalog().Add("s", () => [obj, .. more]), "s");
        world.Frames(1);
        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        return (world, renderer);
    }

    private static List<(Vector2 From, Vector2 To)> Lines(RecordingRenderer r) =>
        [.. r.Calls.Where(c => c.StartsWith("line ", StringComparison.Ordinal)).Select(ParseLine)];

    private static (Vector2, Vector2) ParseLine(string call)
    {
        // Splitting "line <1, 2> <3, 4>" on brackets, commas and spaces gives line, 1, 2, 3, 4;
        // Skip drops the word and Take ignores whatever follows the two points.
        float[] n = [.. call.Split(['<', '>', ',', ' '], StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(4)
            .Select(s => float.Parse(s, CultureInfo.CurrentCulture))];
        return (new Vector2(n[0], n[1]), new Vector2(n[2], n[3]));
    }

    /// <summary>
    /// The label is what stands between the first pair of single quotes in the recorded call.
    /// </summary>
    private static List<string> Texts(RecordingRenderer r) =>
        [.. r.Calls.Where(c => c.StartsWith("text ", StringComparison.Ordinal)).Select(c => c.Split('\'')[1])];

    [Fact]
    public void Each_tick_is_drawn_from_the_point_TickWorld_gives_with_its_major_middle_or_minor_length()
    {
        var scale = new TickScale { Count = 21, Spacing = 0.5f, MinorLength = 1, MiddleLength = 2, MajorLength = 3, Direction = TickDirection.Up };
        (World world, RecordingRenderer renderer) = Draw(scale, new Vector3(-3, -1, 0), new Vector3(0.4f, 0.2f, 1));
        Camera cam = world.Runtime.Camera;
        List<(Vector2 From, Vector2 To)> lines = Lines(renderer);
        Assert.Equal(21, lines.Count);
        for (int i = 0; i < 21; i++)
        {
            Vector3 at = cam.WorldToScreen(scale.TickWorld(i));
            Assert.Equal(at.X, lines[i].From.X, 0.01f);
            Assert.Equal(at.Y, lines[i].From.Y, 0.01f);
            // Ten is tested before five because multiples of ten are multiples of five too: tick
            // 10 expects 3, tick 5 expects 2 and tick 6 expects 1. The 0.2 is the object's Y
            // scale, which shrinks tick lengths.
            float expectedLength = (i % 10 == 0 ? 3 : i % 5 == 0 ? 2 : 1) * 0.2f * cam.PixelsPerUnit;
            // Screen Y grows downwards, so a tick that points up ends at a smaller Y and the
            // difference is positive.
            Assert.Equal(expectedLength, lines[i].From.Y - lines[i].To.Y, 0.01f);
            Assert.Equal(lines[i].From.X, lines[i].To.X, 0.001f);
        }

        // Spacing is in local units and is stretched by the X scale: 0.5 times 0.4 puts
        // neighbouring ticks 0.2 apart in the world.
        Assert.Equal(0.5f * 0.4f, scale.TickWorld(1).X - scale.TickWorld(0).X, 1e-6f);
    }

    [Fact]
    public void Labels_wrap_at_the_modulo_so_a_strip_below_zero_reads_like_a_thimble()
    {
        var scale = new TickScale
        {
            First = -10,
            Count = 121,
            Spacing = 0.05f,
            Vertical = true,
            Direction = TickDirection.Right,
            MiddleEvery = 5,
            MajorEvery = 5,
            LabelEvery = 5,
            LabelStep = 5,
            LabelModulo = 50,
            LabelSize = 0.1f,
        };
        (_, RecordingRenderer renderer) = Draw(scale, new Vector3(0, -2.5f, 0), Vector3.One);

        // Ticks run from -10 to 110 and every fifth has a label, which makes 25. Tick -10 wraps to
        // 40 and -5 to 45, where the plain C# remainder would be negative; 50 and 100 read 0
        // again.
        Assert.Equal(["40", "45", "0", "5", "10", "15", "20", "25", "30", "35", "40", "45", "0", "5", "10", "15", "20", "25", "30", "35", "40", "45", "0", "5", "10"], Texts(renderer));
        Assert.Equal("45", scale.LabelOf(-5));
        Assert.Equal("0", scale.LabelOf(100));
        Assert.Null(scale.LabelOf(3));
        // 115 is a multiple of five but lies past the last tick, 110, so it has no label either.
        Assert.Null(scale.LabelOf(115));
    }

    [Fact]
    public void With_a_window_only_ticks_whose_base_lies_inside_it_are_drawn_even_when_drawn_through_another_camera()
    {
        var window = new UiRect { Size = new(2, 1), RaycastTarget = false };
        SceneObject windowObj = World.Obj("jendela", window);
        var scale = new TickScale { First = -1000, Count = 3001, Spacing = 0.1f, Vertical = true, Direction = TickDirection.Right, Window = windowObj };
        (World world, RecordingRenderer renderer) = Draw(scale, new Vector3(0, -7.3f, 0), Vector3.One, windowObj);
        RectF w = window.ScreenRect(world.Runtime.Camera);
        List<(Vector2 From, Vector2 To)> lines = Lines(renderer);

        // A unit-high window over 0.1 spacing: ten or eleven ticks, all inside it.
        Assert.InRange(lines.Count, 10, 11);
        Assert.All(lines, l => Assert.InRange(l.From.Y, w.Y - 0.01f, w.Bottom + 0.01f));

        var zoomed = new Camera();
        zoomed.CopyFrom(world.Runtime.Camera);
        // A third of the orthographic size makes everything three times larger on screen. Window
        // and tick spacing grow together, so the count must stay the same; clipping against the
        // first camera's rectangle would leave only three or four ticks.
        zoomed.OrthographicSize /= 3f;
        var again = new RecordingRenderer { Record = true };
        scale.Draw(again, zoomed);
        RectF wz = window.ScreenRect(zoomed);
        List<(Vector2 From, Vector2 To)> zlines = Lines(again);
        Assert.InRange(zlines.Count, 10, 11);
        Assert.All(zlines, l => Assert.InRange(l.From.Y, wz.Y - 0.01f, wz.Bottom + 0.01f));
    }

    [Fact]
    public void Steady_drawing_of_a_labelled_scale_allocates_nothing()
    {
        var scale = new TickScale { Count = 171, Spacing = 0.07f, LabelEvery = 10, LabelSize = 0.2f };
        (World world, RecordingRenderer renderer) = Draw(scale, new Vector3(-6, 0, 0), Vector3.One);
        // Recording is turned off so that the recorder's own strings do not count as allocations.
        renderer.Record = false;
        // One draw before measuring lets the scale make whatever it builds once and keeps.
        scale.Draw(renderer, world.Runtime.Camera);
        // The counter covers this thread alone and only grows, so an equal reading after ten draws
        // means that not one byte was allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            scale.Draw(renderer, world.Runtime.Camera);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
