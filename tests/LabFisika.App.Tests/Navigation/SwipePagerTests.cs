/*
 * Exercises a swipe pager that ties a scrollbar value between 0 and 1 to a row of pages, plus a
 * scroll view that returns to its top when shown. Scene builds the pager, its bar and its label in
 * a code-made catalog, and each pager test then drives frames through the Harness and reads back
 * the bar's value, the pager's Posisi and ScrollPos, and the label. With n pages the snap points
 * lie 1/(n-1) apart, so five pages sit at 0, 0.25, 0.5, 0.75 and 1. While the pointer is held the
 * pager copies the bar; after a release it picks a page and eases the bar towards it frame by
 * frame.
 */
using System.Numerics;
using LabFisika.App.Navigation;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Navigation;

public class SwipePagerTests
{
    /// <summary>"konten" with the pages and the pager, its scrollbar "bar", its label "nomor", and a setter "set" giving the bar 0.8 on a tap.</summary>
    private static Harness Scene(int pages)
    {
        // The bar and label instances are shared between their own scene objects and the
        // components that refer to them, so a change made by the pager or by "set" shows up on the
        // object a test looks up by name.
        var catalog = new CodeSceneCatalog().Add("galeri", () =>
        {
            var bar = new Scrollbar();
            var label = new TextLabel();
            SceneObject barObj = Harness.Obj("bar", new Vector3(0, -4, 0), bar);
            SceneObject konten = Harness.Obj("konten", Vector3.Zero, new SwipeControl { Nomor = label, Scrollbar = barObj });
            // The pager counts the children of "konten", so these empty objects are enough to
            // stand as pages.
            for (int i = 0; i < pages; i++)
            {
                Harness.Under(konten, new SceneObject($"hal{i}"));
            }

            return
            [
                konten, barObj, Harness.Obj("nomor", new Vector3(0, 4, 0), label),
                Harness.Obj("set", new Vector3(4, 3, 0), new BoxCollider2D(), new SetValueScroll { Bar = bar, Value = 0.8f }),
            ];
        });
        return new Harness(catalog, "galeri");
    }

    private static Scrollbar Bar(Harness h) => h.Get("bar").Require<Scrollbar>();

    private static SwipeControl Pager(Harness h) => h.Get("konten").Require<SwipeControl>();

    private static string Label(Harness h) => h.Get("nomor").Require<TextLabel>().Text;

    /// <summary>Holds the pointer with the bar at <paramref name="value"/>, then lets go.</summary>
    private static void SwipeTo(Harness h, float value)
    {
        // The value has to be set before the held frame, because that frame is when the pager
        // takes it over. The release frame already makes the first easing step.
        Bar(h).SetValue(value);
        h.Frame(new Vector2(5, 5), true);
        h.Frame(held: false);
    }

    /// <summary>
    /// A page's window reaches half a step to either side of its snap point. With five pages the
    /// step is 0.25, so page 1 owns the values between 0.125 and 0.375 and 0.3 goes to 0.25, while
    /// 0.124 still falls to page 0. Posisi counts from 0 and the label from 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0.3f, 0.25f, 1, "2 / 5")]
    [InlineData(5, 0.6f, 0.5f, 2, "3 / 5")]
    [InlineData(5, 0.95f, 1f, 4, "5 / 5")]
    [InlineData(5, 0.124f, 0f, 0, "1 / 5")]
    public void On_release_the_pager_eases_onto_the_page_whose_window_holds_the_bar(int pages, float swipe, float snap, int page, string label)
    {
        Harness h = Scene(pages);
        h.Frames(60);
        SwipeTo(h, swipe);
        h.Frames(60);
        Assert.Equal(snap, Bar(h).Value, 3);
        Assert.Equal(page, Pager(h).Posisi);
        Assert.Equal(label, Label(h));
    }

    /// <summary>
    /// The window bounds are exclusive on both sides. For five pages 0.375 ends page 1 and begins
    /// page 2, and for two pages 0.5 is the border; these values are exact in binary, so no
    /// rounding pushes them into a window. With no match the bar keeps its value and Posisi stays
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0.375f)]
    [InlineData(5, 0.625f)]
    [InlineData(2, 0.5f)]
    public void A_release_exactly_halfway_between_two_pages_matches_neither_and_nothing_moves(int pages, float halfway)
    {
        Harness h = Scene(pages);
        h.Frames(5);
        SwipeTo(h, halfway);
        h.Frames(30);
        Assert.Equal(halfway, Bar(h).Value);
        Assert.Equal(0, Pager(h).Posisi);
    }

    [Fact]
    public void Each_frame_after_release_closes_30_percent_of_the_gap_whatever_the_frame_time()
    {
        Harness h = Scene(5);
        h.Frames(60);
        Bar(h).SetValue(0.34f);
        h.Frame(new Vector2(5, 5), true);
        Assert.Equal(0.34f, Pager(h).ScrollPos);

        Assert.Equal("1 / 5", Label(h));
        // Frame times from 1 ms to half a second show that the step depends on the number of
        // frames and not on elapsed time. From 0.34 the gap to page 1 is 0.09, so the bar reads
        // 0.25 + 0.063 = 0.313 after one frame and 0.25 + 0.0441 = 0.2941 after two.
        float[] dts = [0.001f, 0.5f, 0.02f, 0.1f, 0.0167f];
        h.Runtime.Input.SetPointerHeld(false);
        for (int k = 1; k <= dts.Length; k++)
        {
            h.Runtime.Frame(dts[k - 1]);
            Assert.Equal(0.25 + (0.09 * Math.Pow(0.7, k)), Bar(h).Value, 5);
        }

        // The label follows from the frame after the first match.
        Assert.Equal("2 / 5", Label(h));
    }

    [Fact]
    public void While_the_pointer_is_held_the_pager_follows_the_bar_and_keeps_its_page()
    {
        Harness h = Scene(5);
        h.Frames(10);
        h.Frame(new Vector2(5, 5), true);
        // 0.55 and 0.9 lie in the windows of pages 2 and 4, yet Posisi stays 0: a page is chosen
        // after the release, not during the drag.
        foreach (float v in new[] { 0.2f, 0.55f, 0.9f })
        {
            Bar(h).SetValue(v);
            h.Frame();
            Assert.Equal(v, Bar(h).Value);
            Assert.Equal(v, Pager(h).ScrollPos);
            Assert.Equal(0, Pager(h).Posisi);
            Assert.Equal("1 / 5", Label(h));
        }
    }

    [Fact]
    public void Next_and_prev_step_the_aim_from_the_current_page_and_stop_at_either_end()
    {
        Harness h = Scene(5);
        h.Frame();
        SwipeControl pager = Pager(h);
        pager.Prev();
        Assert.Equal(0, pager.Posisi);

        // Both calls come without a frame between them, so the second must count from the page the
        // first one set and not from the bar, which has not moved yet.
        pager.Next();
        pager.Next();
        Assert.Equal(2, pager.Posisi);
        Assert.Equal(0.5f, pager.ScrollPos);
        h.Frames(60);
        Assert.Equal(0.5f, Bar(h).Value, 3);
        Assert.Equal("3 / 5", Label(h));

        // Three steps from page 2 would reach 5; the index stops at 4, the last of five pages, and
        // ScrollPos at 1.
        pager.Next();
        pager.Next();
        pager.Next();
        Assert.Equal(4, pager.Posisi);
        Assert.Equal(1f, pager.ScrollPos);
        pager.Prev();
        Assert.Equal(0.75f, pager.ScrollPos);
    }

    /// <summary>
    /// One page leaves no distance between snap points to divide by, so the bar must stay at 0.6
    /// whatever Next, Prev or the passing frames do.
    /// </summary>
    [Fact]
    public void A_single_page_never_moves_the_bar_and_reads_1_of_1()
    {
        Harness h = Scene(1);
        Bar(h).SetValue(0.6f);
        h.Frames(30);
        Pager(h).Next();
        Pager(h).Prev();
        h.Frames(30);
        Assert.Equal(0.6f, Bar(h).Value);
        Assert.Equal(0, Pager(h).Posisi);
        Assert.Equal("1 / 1", Label(h));
    }

    [Fact]
    public void A_bar_set_by_setvaluescroll_is_pulled_back_to_the_page_the_pager_aims_at()
    {
        Harness h = Scene(5);
        h.Frames(10);
        h.Frame(h.ScreenOf(new Vector3(4, 3, 0)), true);
        h.Frame(h.ScreenOf(new Vector3(4, 3, 0)), false);
        // The tap puts the bar at 0.8 while the pager still aims at page 0, and one easing step
        // leaves 0.8 * 0.7 = 0.56. Setting the bar from outside therefore does not change the
        // page.
        Assert.Equal(0.56f, Bar(h).Value, 4);
        h.Frames(60);
        Assert.Equal(0f, Bar(h).Value, 3);
    }

    [Fact]
    public void Pages_added_or_removed_count_from_the_next_frame_and_the_snap_points_are_kept_while_the_count_holds()
    {
        Harness h = Scene(3);
        h.Frames(3);
        float[] points = Pager(h).Pos;
        h.Frames(3);
        // Same instance, not just equal values: the array is rebuilt when the page count changes,
        // not on each frame.
        Assert.Same(points, Pager(h).Pos);
        Assert.Equal("1 / 3", Label(h));

        h.Runtime.Instantiate(h.Get("konten/hal0"), h.Get("konten").Transform);
        h.Runtime.Instantiate(h.Get("konten/hal0"), h.Get("konten").Transform);
        h.Frame();
        Assert.Equal("1 / 5", Label(h));
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], Pager(h).Pos);
    }

    [Fact]
    public void Scrollup_brings_its_view_to_the_top_each_time_it_is_shown()
    {
        var catalog = new CodeSceneCatalog().Add("a", () =>
        {
            SceneObject content = Harness.Obj("isi", Vector3.Zero, new UiRect { Size = new Vector2(4, 12) });
            SceneObject view = Harness.Obj("teks", Vector3.Zero, new ScrollView { Content = content, Size = new Vector2(4, 4), Horizontal = false }, new ScrollUp());
            Harness.Under(view, content);
            return [view];
        });
        var h = new Harness(catalog, "a");
        ScrollView sv = h.Get("teks").Require<ScrollView>();
        // The first pass covers the first showing and the second a showing after a hide. Moving
        // the view to 0.2 in between makes sure that the second 1 comes from the showing and is
        // not left over.
        for (int i = 0; i < 2; i++)
        {
            h.Frame();
            Assert.Equal(1f, sv.VerticalNormalizedPosition);
            sv.VerticalNormalizedPosition = 0.2f;
            h.Frame();
            h.Get("teks").SetActive(false);
            h.Frame();
            h.Get("teks").SetActive(true);
        }
    }
}
