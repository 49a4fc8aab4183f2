/*
 * Holds layout and drawing apart: layout measures and places, and drawing repeats what layout
 * left. The tests put a label or a small Renderer2D subclass in a one-scene World, run a frame,
 * then read the calls kept by a RecordingRenderer or the error lines in the world's log.
 * Runtime.Draw with a screen size lays out first, while Runtime.Draw with only a renderer reuses
 * the last layout, so the choice of overload matters in each test.
 */
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Tests.Rendering;

public class LayoutStepTests
{
    [Fact]
    public void Layout_runs_once_before_drawing_and_any_number_of_draws_lay_nothing_out()
    {
        // The list is shared with the StepRenderer in the scene, so it keeps the order of layout
        // and draw calls across passes.
        var steps = new List<string>();
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("a", new StepRenderer(steps))]), "s");
        world.Frames(1);

        world.Runtime.Layout(1280, 720);
        world.Runtime.Draw(new RecordingRenderer());
        world.Runtime.Draw(new RecordingRenderer());

        Assert.Equal(["layout", "draw", "draw"], steps);
    }

    [Fact]
    public void Text_is_wrapped_by_the_runtimes_metrics_given_once_not_by_the_renderer_it_is_drawn_with()
    {
        var label = new TextLabel { Text = "satu dua tiga empat", Size = 1f, Width = 4f };
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("label", label)]), "s");
        // These metrics must win over the renderer's own. At a tenth of the line height a
        // character, the 19 characters measure 1.9 line heights and fit the width of 4.
        world.Runtime.TextMetrics = new NarrowMetrics();
        world.Frames(1);

        // The renderer measures every character as wide as the line is high: it would wrap to four lines.
        var renderer = new RecordingRenderer { Record = true, Metrics = new WideMetrics() };
        world.Runtime.Draw(renderer, 1280, 720);

        // One text call means one line. Had the WideMetrics of the renderer been asked, "satu dua"
        // alone would measure 8 and break.
        Assert.Single(renderer.Calls, c => c.StartsWith("text", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_hung_from_its_top_starts_at_the_object_however_many_lines_it_wraps_to(bool top)
    {
        var shortLabel = new TextLabel { Text = "satu", Size = 1f, Width = 4f, Top = top };
        // Both labels begin with the same word and differ only in line count, one against seven,
        // so a difference in the first line's height can come only from the wrapping.
        var longLabel = new TextLabel { Text = "satu dua tiga empat lima enam tujuh", Size = 1f, Width = 4f, Top = top };
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("pendek", shortLabel), World.Obj("panjang", longLabel)]), "s");
        world.Runtime.TextMetrics = new WideMetrics();
        world.Frames(1);
        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);

        // "text 'line' <x, y> size", one line a word, in scene order: both labels' first lines read "satu".
        List<string> firsts = [.. renderer.Calls.Where(c => c.StartsWith("text 'satu'", StringComparison.Ordinal))];
        // Two labels that did not wrap would give just two text calls, and the comparison below
        // would prove nothing. More than two shows that the long one was broken up.
        Assert.True(renderer.Calls.Count(c => c.StartsWith("text", StringComparison.Ordinal)) > 2);
        string shortFirst = firsts[0];
        string longFirst = firsts[1];
        // Cuts out what lies between the first comma and the first '>': "text 'satu' <10, 20> 5"
        // gives " 20". The leading space is harmless because both sides carry it.
        static string Y(string call) => call[(call.IndexOf(',', StringComparison.Ordinal) + 1)..call.IndexOf('>', StringComparison.Ordinal)];
        // Checks both cases at once: with Top set the two heights must be equal, without it they
        // must differ.
        Assert.Equal(top, Y(shortFirst) == Y(longFirst));
    }

    [Fact]
    public void A_text_changed_after_the_layout_is_drawn_as_laid_out_until_the_next_layout()
    {
        var label = new TextLabel { Text = "lama", Size = 1f };
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("label", label)]), "s");
        world.Frames(1);
        world.Runtime.Layout(1280, 720);
        // Changed between layout and draw on purpose: the next draw must still show "lama", and
        // only the second Layout picks up "baru".
        label.Text = "baru";

        var before = new RecordingRenderer { Record = true };
        world.Runtime.Draw(before);
        world.Runtime.Layout(1280, 720);
        var after = new RecordingRenderer { Record = true };
        world.Runtime.Draw(after);

        Assert.Contains(before.Calls, c => c.Contains("lama", StringComparison.Ordinal));
        Assert.Contains(after.Calls, c => c.Contains("baru", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("draw")]
    [InlineData("layout")]
    public void A_renderer_fault_is_logged_once_a_frame_however_many_passes_draw_it(string faultIn)
    {
        var faulty = new FaultyRenderer(faultIn);
        SceneObject target = World.Obj("rusak", faulty);
        // The magnifier draws its target again, so the faulty object is visited more than once
        // within a single Draw.
        var lens = new Magnifier { Target = target, FollowPointer = false, Order = 5 };
        var world = new World(new CodeSceneCatalog().Add("s", () => [target, World.Obj("lensa", lens)]), "s");
        world.Frames(1);

        // A frame signature, the window and the lens inside it: three passes over the faulty renderer.
        world.Runtime.Draw(new RecordingRenderer(), 1280, 720);
        // No frame runs between the two draws, so the second must add no error: the limit counts
        // frames, not calls to Draw.
        world.Runtime.Draw(new RecordingRenderer(), 1280, 720);
        Assert.Single(Errors(world.Log));
        Assert.Contains($"'rusak' (FaultyRenderer, {faultIn})", Errors(world.Log)[0], StringComparison.Ordinal);

        // A new frame allows the fault to be reported again, which brings the total to two.
        world.Frames(1);
        world.Runtime.Draw(new RecordingRenderer(), 1280, 720);
        Assert.Equal(2, Errors(world.Log).Count);
    }

    /// <summary>
    /// Keeps only the error level, so that other log lines cannot upset the counts.
    /// </summary>
    private static List<string> Errors(MemoryLog log) =>
        [.. log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    private sealed class StepRenderer(List<string> steps) : Renderer2D
    {
        public override void Layout(ITextMetrics metrics, Camera camera) => steps.Add("layout");

        public override void Draw(IRenderer renderer, Camera camera) => steps.Add("draw");
    }

    /// <summary>
    /// Throws in the one step named by faultIn and does nothing in the other, so the logged hook
    /// name can be matched exactly.
    /// </summary>
    private sealed class FaultyRenderer(string faultIn) : Renderer2D
    {
        public override void Layout(ITextMetrics metrics, Camera camera)
        {
            if (faultIn == "layout")
            {
                throw new SceneException("layout fault");
            }
        }

        public override void Draw(IRenderer renderer, Camera camera)
        {
            if (faultIn == "draw")
            {
                throw new SceneException("draw fault");
            }
        }
    }

    private sealed class NarrowMetrics : ITextMetrics
    {
        public System.Numerics.Vector2 Measure(string text, float sizePx, bool bold) => new(text.Length * sizePx * 0.1f, sizePx);
    }

    private sealed class WideMetrics : ITextMetrics
    {
        public System.Numerics.Vector2 Measure(string text, float sizePx, bool bold) => new(text.Length * sizePx, sizePx);
    }
}
