/*
 * Drives the `jangka_sorong` and `mikrometer` scenes from the content folder through a `Harness`
 * and compares what is drawn with the reading the exercise reports. A test opens its own scene
 * with `Open`, moves the instrument by scroll position, drag or button, runs frames so the change
 * takes effect, and then measures. Measurements come by two routes: `ReadCaliper` and
 * `ReadMicrometer` work from tick positions in world units, while `DrawnTextOf` and `DrawnLines`
 * parse the calls of a `RecordingRenderer` in screen pixels. Static state is limited to the
 * content path and the generated patterns, and the random sequences are seeded, so a failing
 * position comes back on the next run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using LabFisika.App.Activities;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Activities;

/// <summary>
/// The shipped caliper and micrometer screens: what the drawing shows at a position is the reading
/// the check compares with, and the practice tools work through the real buttons.
/// </summary>
public partial class InstrumentScreenTests
{
    /// <summary>
    /// Found once, when the class is first used, and shared by the tests; if the search throws, the
    /// tests that touch this class fail with a type initialisation error that wraps it.
    /// </summary>
    private static readonly string ContentRoot = FindContent();

    /// <summary>
    /// Climbs from the folder of the test binaries towards the drive root and takes the nearest
    /// `content` folder, so the result does not depend on the working directory or on how deep the
    /// build output lies.
    /// </summary>
    private static string FindContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            // The `scenes` subfolder is required too, so a folder that merely happens to be called
            // `content` on the way up is passed over.
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    /// <summary>
    /// Builds a new catalog, component registry and harness per call, so what one test does to a
    /// scene cannot reach another. One frame has run by the time the harness is returned, so
    /// callers measure a scene that has been updated once.
    /// </summary>
    private static Harness Open(string scene)
    {
        var h = new Harness(new ContentCatalog(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly)), scene, null, "click", "benar", "salah");
        h.Frame();
        return h;
    }

    /// <summary>Positions across the range: every reading step of a coarse stride, both ends, and some between steps.</summary>
    public static TheoryData<int> Seeds => [1, 2, 3];

    /// <summary>
    /// Yields scroll positions from 0 to 1, where `steps` is the number of least counts in the
    /// range: 1500 tenths for the caliper, 2500 hundredths for the micrometer. The first group lies
    /// exactly on steps, the second between them; callers that need to tell them apart must test
    /// the value.
    /// </summary>
    private static IEnumerable<float> Positions(int steps, int seed)
    {
        var random = new Random(seed);
        yield return 0f;
        yield return 1f;
        // The seed shifts the start of the stride, so the three seeds visit different steps: with
        // 1500 steps, seed 1 gives 1, 38, 75 and seed 2 gives 2, 39, 76.
        for (int s = seed; s <= steps; s += 37)
        {
            yield return s / (float)steps;
        }

        for (int i = 0; i < 40; i++)
        {
            // Off the grid, but clear of the halfway point where the rounding could go either way.
            float f = random.Next(0, steps) + 0.1f + (0.3f * (float)random.NextDouble());
            // `f` lies 0.1 to 0.4 past a whole step, and adding 0.5 moves it to 0.6 to 0.9. Thus
            // 700.25 must round down to 700 and 700.75 up to 701, with at least 0.1 step left to
            // the halfway point. The largest value stays below `steps`, so the position stays
            // below 1.
            yield return (random.Next(2) == 0 ? f : f + 0.5f) / steps;
        }
    }

    /// <summary>
    /// Reads the caliper off its drawing the way a learner does: the main-scale tick at or left of the
    /// vernier's zero gives the millimetres, and the vernier line j that meets main tick (that + j) gives the tenths.
    /// </summary>
    private static double ReadCaliper(Harness h)
    {
        TickScale main = h.Get("jangka/skala_utama").Require<TickScale>();
        TickScale vernier = h.Get("jangka/alat/rahang_geser/geser/skala_nonius").Require<TickScale>();
        // World width of one main-scale millimetre; dividing by it makes the result independent of
        // the size at which the scene draws the instrument.
        float mm = main.TickWorld(1).X - main.TickWorld(0).X;
        double zero = (vernier.TickWorld(0).X - main.TickWorld(0).X) / (double)mm;
        int whole = (int)Math.Floor(zero);
        int best = 0;
        double bestGap = double.MaxValue;
        for (int j = 0; j <= 10; j++)
        {
            double gap = Math.Abs(vernier.TickWorld(j).X - main.TickWorld(whole + j).X);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = j;
            }
        }

        // Rounding removes the binary noise of the sum, so the result can be compared with `Nilai`
        // by plain equality.
        return Math.Round(whole + (best / 10.0), 1);
    }

    /// <summary>
    /// Sets the scroll position directly, which leaves the jaw between steps when the position is
    /// between steps, and checks two things there: the reading is rounded to the nearest tenth, and
    /// the jaws follow the unrounded position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_caliper_drawing_reads_what_the_check_expects_at_every_position(int seed)
    {
        Harness h = Open("jangka_sorong");
        ScrollView view = h.Get("jangka/alat").Require<ScrollView>();
        JangkaSorong caliper = h.Get("jangka/alat").Require<JangkaSorong>();
        TickScale main = h.Get("jangka/skala_utama").Require<TickScale>();
        float mm = main.TickWorld(1).X - main.TickWorld(0).X;
        Sprite fixedJaw = h.Get("jangka/rahang_tetap").Require<Sprite>();
        Sprite movingJaw = h.Get("jangka/alat/rahang_geser/geser/rahang_bawah").Require<Sprite>();

        foreach (float p in Positions(1500, seed))
        {
            view.HorizontalNormalizedPosition = p;
            h.Frame();
            double drawn = ReadCaliper(h);
            // Exact equality is meant: both sides are expected to be the same double with one
            // decimal, so a `Nilai` carrying rounding noise fails here.
            Assert.True(drawn == caliper.Nilai, $"at h = {p}: the drawing reads {drawn}, the check expects {caliper.Nilai}");

            // The jaws stand as far apart as the reading says.
            float gap = (movingJaw.Transform.Position.X - (movingJaw.Size.X * movingJaw.Transform.LossyScale.X / 2f))
                - (fixedJaw.Transform.Position.X + (fixedJaw.Size.X * fixedJaw.Transform.LossyScale.X / 2f));
            // The expected gap is the raw position over 150 mm, not the reading. At 70.03 mm a jaw
            // pulled to the reading 70.0 would be 0.03 mm out and fail the 0.01 mm tolerance.
            Assert.True(Math.Abs((gap / mm) - (p * 150f)) < 0.01f, $"at h = {p}: jaws {gap / mm} mm apart");
        }
    }

    /// <summary>
    /// Guards the proportions that `ReadCaliper` relies on; with another vernier length or line
    /// count its formula of tenths no longer holds.
    /// </summary>
    [Fact]
    public void The_caliper_scales_are_a_millimetre_main_scale_to_150_and_ten_vernier_divisions_over_nine_millimetres()
    {
        Harness h = Open("jangka_sorong");
        TickScale main = h.Get("jangka/skala_utama").Require<TickScale>();
        TickScale vernier = h.Get("jangka/alat/rahang_geser/geser/skala_nonius").Require<TickScale>();
        float mm = main.TickWorld(1).X - main.TickWorld(0).X;
        Assert.True(main.First == 0 && main.First + main.Count - 1 >= 159, "the main scale must reach past 150 mm by the vernier's length");
        // Ten divisions are bounded by eleven lines, numbered 0 to 10.
        Assert.Equal(11, vernier.Count);
        Assert.Equal(9f, (vernier.TickWorld(10).X - vernier.TickWorld(0).X) / mm, 1e-3f);
        Assert.Equal("15", main.LabelOf(150));
        Assert.Equal("10", vernier.LabelOf(10));
        // The length of 150 divisions in world units, which must exceed 9.
        Assert.True(h.Get("jangka").Transform.LossyScale.X * main.Spacing * 150f > 9f, "the caliper is drawn too small to read");
    }

    /// <summary>
    /// Reads the micrometer off its drawing: the thimble line on the datum gives the hundredths within
    /// a half millimetre, and the sleeve lines left of the thimble's edge give the half millimetres.
    /// </summary>
    private static (double Reading, double EdgeMm, double ThimbleOffset, double Sleeve) ReadMicrometer(Harness h)
    {
        // Returns the reading, the thimble edge in millimetres, the distance of the nearest
        // thimble line from the datum in divisions, and the last sleeve graduation left uncovered.
        // The thimble alone cannot tell which half millimetre it is in, so the edge position
        // settles that.
        TickScale sleeve = h.Get("mikro/skala_utama").Require<TickScale>();
        TickScale halves = h.Get("mikro/skala_setengah").Require<TickScale>();
        TickScale thimble = h.Get("mikro/gerak/skala_nonius/alat/pita/skala_putar").Require<TickScale>();
        SceneObject edge = h.Get("mikro/gerak/skala_nonius");
        float mm = sleeve.TickWorld(1).X - sleeve.TickWorld(0).X;
        double edgeMm = (edge.Transform.Position.X - sleeve.TickWorld(0).X) / (double)mm;

        // The strip's line nearest the datum, then how far the datum is from that very line.
        double datum = sleeve.TickWorld(0).Y;
        int last = thimble.First + thimble.Count - 1;
        // Taken over the whole strip rather than from two neighbouring lines, which spreads the
        // float error of the end positions over many divisions. The sign is kept, so the line
        // search works whichever way the strip is numbered.
        double spacing = (thimble.TickWorld(last).Y - thimble.TickWorld(thimble.First).Y) / (last - thimble.First);
        long line = (long)Math.Round((datum - thimble.TickWorld(0).Y) / spacing);
        // Measured again from the nearest line's own position, so an error in `spacing` multiplied
        // by a large line index does not end up in the offset that is returned.
        double k = line + ((datum - thimble.TickWorld((int)line).Y) / spacing);
        // One turn has 50 divisions. The remainder is taken twice because C# gives a negative
        // remainder for a negative line: -3 becomes 47, not -3.
        long t = ((line % 50) + 50) % 50;

        // The last sleeve line not under the thimble.
        double visible = -1;
        // In millimetres: a graduation that coincides with the thimble's edge counts as visible
        // despite float error, yet the tolerance is well below the least count of 0.01 mm.
        const double Tol = 0.002;
        for (int i = 0; i < sleeve.Count; i++)
        {
            if ((sleeve.TickWorld(i).X - sleeve.TickWorld(0).X) / mm <= edgeMm + Tol)
            {
                visible = Math.Max(visible, i);
            }
        }

        for (int i = 0; i < halves.Count; i++)
        {
            // Line i of this second scale stands for i + 0.5 mm; the maximum over both loops is
            // the last graduation showing, or -1 if none does.
            if ((halves.TickWorld(i).X - sleeve.TickWorld(0).X) / mm <= edgeMm + Tol)
            {
                visible = Math.Max(visible, i + 0.5);
            }
        }

        // Whole hundredths agreeing with the thimble and nearest to where the edge stands.
        long n = (long)Math.Round(edgeMm * 100.0);
        // The largest count of hundredths not above `n` that has `t` as its remainder by 50, so
        // the thimble supplies the fine digits and the edge just the turn.
        long fine = n - (((n - t) % 50) + 50) % 50;
        // Chooses the nearer turn when the edge is measured slightly short. With the edge at 749
        // hundredths and the thimble on 0, the step above gives 700; that is 49 away, so 50 is
        // added and the reading is 7.50 instead of 7.00.
        if (n - fine > 25)
        {
            fine += 50;
        }

        return (fine / 100.0, edgeMm, k - line, visible);
    }

    /// <summary>
    /// The micrometer counterpart of the caliper test: 25 mm in 2500 steps of 0.01 mm. The reading
    /// and the edge are checked at every position, the line on the datum and the sleeve just on
    /// whole steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_micrometer_drawing_reads_what_the_check_expects_at_every_position(int seed)
    {
        Harness h = Open("mikrometer");
        ScrollView view = h.Get("mikro/gerak/skala_nonius/alat").Require<ScrollView>();
        Mikrometer gauge = h.Get("mikro/gerak/skala_nonius/alat").Require<Mikrometer>();
        TickScale thimble = h.Get("mikro/gerak/skala_nonius/alat/pita/skala_putar").Require<TickScale>();
        foreach (float p in Positions(2500, seed))
        {
            view.VerticalNormalizedPosition = p;
            h.Frame();
            (double reading, double edgeMm, double offset, double sleeve) = ReadMicrometer(h);
            Assert.True(reading == gauge.Nilai, $"at v = {p}: the drawing reads {reading}, the check expects {gauge.Nilai}");

            // The thimble's edge stands at the reading on the sleeve.
            Assert.True(Math.Abs(edgeMm - (p * 25.0)) < 0.004, $"at v = {p}: thimble edge at {edgeMm} mm");

            // Positions off the grid are at least 0.1 step away, so 0.01 separates the two groups.
            // They must be left out below: at 749.7 steps the reading rounds to 7.50, but the edge
            // at 7.497 still hides the 7.5 line.
            bool onGrid = Math.Abs((p * 2500f) - MathF.Round(p * 2500f)) < 0.01f;
            if (onGrid)
            {
                // On a step a thimble line lies on the datum and the sleeve shows exactly the half millimetres of the reading.
                Assert.True(Math.Abs(offset) < 0.02, $"at v = {p}: no thimble line on the datum (off by {offset})");
                // Rounds the reading down to a half millimetre: 7.49 gives 14.98, then 14, then
                // 7.0. The 1e-9 keeps a product such as 14.9999999999 from dropping a whole half
                // millimetre.
                Assert.Equal(Math.Floor((gauge.Nilai * 2.0) + 1e-9) / 2.0, sleeve);

                // The nearest numbered thimble line below the datum carries the right number.
                long line = (long)Math.Round(gauge.Nilai * 100.0);
                // The strip is indexed through the entire range, but its numbers start again every
                // 50 lines. For 7.43 the line is 743, the numbered line below it is 740, and its
                // label must be 40.
                long labelled = line - (line % 5);
                long hundredths = ((line % 50) + 50) % 50;
                Assert.Equal((hundredths - (hundredths % 5)).ToString(CultureInfo.InvariantCulture), thimble.LabelOf((int)labelled));
            }
        }
    }

    /// <summary>
    /// Checks eight lines to either side of the datum at both ends, so the strip must carry lines
    /// from -8 to 2508; otherwise the face would show a bare patch at 0 or at 25 mm.
    /// </summary>
    [Fact]
    public void The_thimble_line_on_the_datum_is_drawn_inside_the_thimble_face_at_both_ends_of_the_range()
    {
        Harness h = Open("mikrometer");
        ScrollView view = h.Get("mikro/gerak/skala_nonius/alat").Require<ScrollView>();
        UiElement face = h.Get("mikro/gerak/skala_nonius/alat").Require<ScrollView>();
        TickScale thimble = h.Get("mikro/gerak/skala_nonius/alat/pita/skala_putar").Require<TickScale>();
        foreach (float p in new[] { 0f, 1f })
        {
            view.VerticalNormalizedPosition = p;
            h.Frame();
            RectF window = face.ScreenRect(h.Runtime.Camera);
            int line = (int)MathF.Round(p * 2500f);
            for (int k = line - 8; k <= line + 8; k++)
            {
                Vector3 at = h.Runtime.Camera.WorldToScreen(thimble.TickWorld(k));
                Assert.True(k >= thimble.First && k < thimble.First + thimble.Count, $"thimble line {k} is not on the strip");
                // Probed one pixel to the right of the line's start, so a line that begins exactly
                // on the left border of the face is not decided by rounding.
                Assert.True(window.Contains(at.X + 1, at.Y), $"thimble line {k} at {at} is outside the face {window}");
            }
        }
    }

    /// <summary>
    /// The sprite's box in world units, with X and Y at the smallest corner. World y grows upwards,
    /// so `Y` is the lower side here and `Bottom` the upper one. It holds for unrotated objects
    /// with a positive scale.
    /// </summary>
    private static RectF WorldRect(SceneObject o)
    {
        Sprite sprite = o.Require<Sprite>();
        Vector3 p = o.Transform.Position;
        Vector3 s = o.Transform.LossyScale;
        float w = sprite.Size.X * s.X;
        float hgt = sprite.Size.Y * s.Y;
        return new RectF(p.X - (w / 2f), p.Y - (hgt / 2f), w, hgt);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_thimble_covers_the_sleeve_so_no_graduation_shows_right_of_its_edge(float v)
    {
        Harness h = Open("mikrometer");
        h.Get("mikro/gerak/skala_nonius/alat").Require<ScrollView>().VerticalNormalizedPosition = v;
        h.Frame();
        float edge = h.Get("mikro/gerak/skala_nonius").Transform.Position.X;
        SceneObject assembly = h.Get("mikro/gerak/skala_nonius");
        // The direct children of the assembly whose sprite order is above 3 count as cover. The
        // pattern also drops children without a sprite, which `WorldRect` would otherwise ask for
        // one.
        List<RectF> covers = [.. assembly.Transform.Children.Select(t => t.Object).Where(c => c.GetComponent<Sprite>() is { Order: > 3 }).Select(WorldRect)];
        // A point is covered when one of the boxes contains it, borders included; the boxes may
        // differ from point to point, so several parts together can hide a graduation.
        bool Covered(float x, float y) => covers.Any(r => x >= r.X && x <= r.Right && y >= r.Y && y <= r.Bottom);

        // The sleeve's own right end lies under the thimble, its cap or the ratchet.
        RectF sleeve = WorldRect(h.Get("mikro/selongsong"));
        Assert.True(Covered(sleeve.Right, sleeve.Y) && Covered(sleeve.Right, sleeve.Bottom), $"at v = {v} the sleeve's end at {sleeve.Right} shows past the thimble");

        // Every graduation right of the edge, with its number, lies under the thimble assembly.
        foreach (string name in new[] { "mikro/skala_utama", "mikro/skala_setengah" })
        {
            TickScale scale = h.Get(name).Require<TickScale>();
            // Signed scale, so that adding `reach` times `sy` goes the way the graduation is
            // drawn, up or down.
            float sy = scale.Transform.LossyScale.Y * (scale.Direction == TickDirection.Up ? 1f : -1f);
            for (int i = scale.First; i < scale.First + scale.Count; i++)
            {
                Vector3 at = scale.TickWorld(i);
                // Graduations left of the edge, or on it within float error, are meant to be seen
                // and are not tested.
                if (at.X <= edge + 1e-4f)
                {
                    continue;
                }

                // How far the graduation extends from its base in local units; the gap and the
                // height of the number are added where there is one.
                float reach = scale.LengthOf(i) + (scale.LabelOf(i) is null ? 0f : scale.LabelGap + scale.LabelSize);
                // Estimates the number's half width at 0.35 of the label size per character, so
                // two characters take 0.7 to each side. Without a number it is zero, and the two
                // far points tested below both fall on the line's end.
                float half = scale.LabelOf(i) is { } label ? label.Length * scale.LabelSize * 0.35f * scale.Transform.LossyScale.X : 0f;
                Assert.True(
                    Covered(at.X, at.Y) && Covered(at.X - half, at.Y + (reach * sy)) && Covered(at.X + half, at.Y + (reach * sy)),
                    $"at v = {v}, {name} line {i} at x = {at.X} shows right of the thimble's edge at {edge}");
            }
        }
    }

    /// <summary>The boxes of the texts drawn at this window size whose words belong to the label on <paramref name="labelObject"/>.</summary>
    private static List<RectF> DrawnTextOf(Harness h, string labelObject, int width, int height)
    {
        // Draws the scene into a recorder and keeps the text calls whose content is part of this
        // label's text. A wrapped label is drawn in several calls, which is why pieces are matched
        // rather than the whole string, and why there is one box per drawn line.
        string words = h.Get(labelObject).Require<TextLabel>().Text;
        var renderer = new RecordingRenderer { Record = true };
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The recorded calls hold vectors as text, and `Vector2` formats its decimals and
        // separator by the current culture. Under a culture with decimal commas the patterns would
        // not match, so the invariant one is set while drawing and restored in the `finally`.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            h.Runtime.Draw(renderer, width, height);
            var boxes = new List<RectF>();
            foreach (string call in renderer.Calls)
            {
                Match m = TextCall().Match(call);
                // The minimum length keeps short strings, such as scale numbers, from matching by
                // chance because they also occur in the label's words.
                if (m.Success && m.Groups[1].Value.Length > 8 && words.Contains(m.Groups[1].Value.Trim(), StringComparison.Ordinal))
                {
                    float size = float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
                    Vector2 measured = renderer.Measure(m.Groups[1].Value, size, bold: true);
                    boxes.Add(new RectF(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), measured.X, size * 1.2f));
                }
            }

            return boxes;
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Groups: the text, x, y and the size. The first group is greedy, so an apostrophe inside the
    /// text does not end it early. The pattern has to follow the form in which the recorder writes
    /// a text call.
    /// </summary>
    [GeneratedRegex(@"^text '(.*)' <([^,]+), ([^>]+)> (\S+)$")]
    private static partial Regex TextCall();

    /// <summary>Where the lens shows a world point: enlarged about its focus, around the lens's centre.</summary>
    private static Vector2 ThroughLens(Harness h, Magnifier lens, Vector3 world)
    {
        Vector2 centre = h.ScreenOf(lens.Transform.Position);
        Vector2 focus = h.ScreenOf(lens.Focus);
        // With a zoom of 3, a point 10 pixels right of the focus appears 30 pixels right of the
        // lens's centre. It is computed in screen pixels, as is the glass rectangle it is compared
        // with.
        return centre + ((h.ScreenOf(world) - focus) * lens.Zoom);
    }

    /// <summary>The points of a tick and of its number (when it has one) that a reader must see.</summary>
    private static IEnumerable<(Vector3 Point, string What)> TickAndNumber(TickScale scale, int i, string name)
    {
        // The order of the results matters to callers: first the two ends of the line, then two
        // corners of its number if it has one. `Take(2)` therefore selects the line and `Skip(2)`
        // the number, which is empty for a line without one.
        Vector3 at = scale.TickWorld(i);
        Vector3 s = scale.Transform.LossyScale;
        // The direction in which the line grows from its base, already scaled to world units, so
        // lengths in local units can be multiplied straight onto it.
        Vector3 across = scale.Direction switch
        {
            TickDirection.Up => new Vector3(0, s.Y, 0),
            TickDirection.Down => new Vector3(0, -s.Y, 0),
            TickDirection.Left => new Vector3(-s.X, 0, 0),
            _ => new Vector3(s.X, 0, 0),
        };
        yield return (at, $"{name} line {i}");
        yield return (at + (across * scale.LengthOf(i)), $"{name} line {i}'s end");
        if (scale.LabelOf(i) is { } label)
        {
            // The number's far corners: its width across the line, its height beyond the gap.
            float half = label.Length * scale.LabelSize * 0.35f;
            Vector3 beyond = at + (across * (scale.LengthOf(i) + scale.LabelGap + scale.LabelSize));
            Vector3 side = scale.Vertical ? new Vector3(0, half * s.Y, 0) : new Vector3(half * s.X, 0, 0);
            if (scale.Vertical)
            {
                // On a vertical scale the number stands beside its line, so its width runs on in
                // the line's direction: 0.7 of the label size per character, or 1.4 for two. Its
                // height, half to each side, then runs along the scale.
                beyond = at + (across * (scale.LengthOf(i) + scale.LabelGap + (label.Length * scale.LabelSize * 0.7f)));
                side = new Vector3(0, scale.LabelSize * 0.5f * s.Y, 0);
            }

            yield return (beyond + side, $"{name} number '{label}'");
            yield return (beyond - side, $"{name} number '{label}'");
        }
    }

    /// <summary>
    /// Both scenes at three window shapes (4:3, 16:9 and an ultra-wide one), six cases in total,
    /// since the camera and with it the distance between lens and texts change with the shape.
    /// </summary>
    public static TheoryData<string, int, int> LensCases
    {
        get
        {
            var data = new TheoryData<string, int, int>();
            foreach (string scene in new[] { "jangka_sorong", "mikrometer" })
            {
                data.Add(scene, 1024, 768);
                data.Add(scene, 1280, 720);
                data.Add(scene, 2560, 1080);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LensCases))]
    public void The_lens_shows_the_whole_fine_scale_with_its_digits_and_never_covers_the_title_or_instructions(string scene, int width, int height)
    {
        Harness h = Open(scene);
        h.Runtime.Draw(new RecordingRenderer(), width, height);

        // The camera fits the new window shape in the next frame.
        h.Frame();
        Click(h, "tombol_kaca");
        Magnifier lens = h.Runtime.Find("kaca")!.Require<Magnifier>();
        InstrumentExercise exercise = InstrumentExercise.On(h.Get(scene == "mikrometer" ? "mikro/gerak/skala_nonius/alat" : "jangka/alat"));
        ScrollView view = exercise.Object.Require<ScrollView>();
        foreach (float p in new[] { 0f, 0.0993f, 0.5f, 0.7777f, 1f })
        {
            // Goes through the reading and back to a position, so the instrument stands exactly on
            // a step, as a learner would find it, even for values such as 0.0993 that lie between
            // steps.
            exercise.Instrument.Place(view, exercise.Instrument.PositionAt(exercise.Instrument.Reading(p)));
            h.Frames(2);
            Vector3 ls = lens.Transform.LossyScale;
            // The lens's rectangle in screen pixels, the space in which the text boxes and the
            // enlarged points are given too.
            RectF glass = h.Runtime.Camera.WorldBoxToScreen(lens.Transform.Position, new Vector2(lens.Size.X * ls.X, lens.Size.Y * ls.Y));
            foreach (string words in new[] { "judul", "petunjuk" })
            {
                foreach (RectF box in DrawnTextOf(h, words, width, height))
                {
                    Assert.False(box.Intersects(glass), $"at {exercise.Nilai} mm the lens {glass} covers '{words}' at {box} ({width}x{height})");
                }
            }

            var seen = new List<(Vector3 Point, string What)>();
            double nilai = exercise.Nilai;
            if (scene == "jangka_sorong")
            {
                TickScale vernier = h.Get("jangka/alat/rahang_geser/geser/skala_nonius").Require<TickScale>();
                TickScale main = h.Get("jangka/skala_utama").Require<TickScale>();
                for (int i = 0; i <= 10; i++)
                {
                    seen.AddRange(TickAndNumber(vernier, i, "vernier"));
                }

                // The numbered main-scale line at or left of the vernier's zero, which gives the tens.
                int tens = (int)Math.Floor(nilai / 10.0) * 10;
                // For 37.4 mm this is tick 30. Its number must be inside the glass, but the line
                // itself need not be, hence `Skip(2)`.
                seen.AddRange(TickAndNumber(main, tens, "main scale").Skip(2));
            }
            else
            {
                TickScale sleeve = h.Get("mikro/skala_utama").Require<TickScale>();
                TickScale thimble = h.Get("mikro/gerak/skala_nonius/alat/pita/skala_putar").Require<TickScale>();
                long line = (long)Math.Round(nilai * 100.0);
                // Three lines to either side of the one on the datum must show at full length, so
                // a reader can see that it is the middle one that meets.
                for (long k = line - 3; k <= line + 3; k++)
                {
                    seen.AddRange(TickAndNumber(thimble, (int)k, "thimble").Take(2));
                }

                // The numbered thimble line nearest the datum, and the sleeve's last whole millimetre with its number.
                long r = ((line % 5) + 5) % 5;
                // Rounds to the nearest multiple of five: 742 has remainder 2 and goes down to
                // 740, 743 has remainder 3 and goes up to 745.
                seen.AddRange(TickAndNumber(thimble, (int)(r <= 2 ? line - r : line + 5 - r), "thimble").Skip(2));
                int mm = (int)Math.Floor(nilai + 1e-9);
                seen.AddRange(TickAndNumber(sleeve, mm, "sleeve").Take(2));
                // The last numbered sleeve line at or before the reading, counting in fives: for
                // 13 mm that is 10.
                seen.AddRange(TickAndNumber(sleeve, mm - (mm % 5), "sleeve").Skip(2));
            }

            foreach ((Vector3 point, string what) in seen)
            {
                Vector2 shown = ThroughLens(h, lens, point);
                Assert.True(glass.Contains(shown.X, shown.Y), $"at {nilai} mm ({width}x{height}) the lens {glass} cuts off the {what}, shown at {shown}");
            }
        }
    }

    /// <summary>
    /// Presses and releases at the object's centre in two successive frames, so the button sees a
    /// full click and two frames have run on return. The object must be findable; otherwise the
    /// null dereference fails the test.
    /// </summary>
    private static void Click(Harness h, string name)
    {
        Vector2 at = h.ScreenOf(h.Runtime.Find(name)!.Transform.Position);
        h.Frame(at, true);
        h.Frame(at, false);
    }

    private static string Label(Harness h, string name) => h.Runtime.Find(name)!.Require<TextLabel>().Text;

    /// <summary>
    /// Follows one learner's session through the buttons; the steps depend on each other, since the
    /// tallies checked later include the earlier answers.
    /// </summary>
    [Theory]
    [InlineData("jangka_sorong", "jangka/alat")]
    [InlineData("mikrometer", "mikro/gerak/skala_nonius/alat")]
    public void A_random_position_is_read_checked_and_tallied_and_Ulangi_starts_over(string scene, string alatPath)
    {
        Harness h = Open(scene);
        SceneObject alat = h.Get(alatPath);
        double start = InstrumentReading(alat);
        InputField jawaban = h.Runtime.Find("jawaban")!.Require<InputField>();
        Assert.Equal("Benar: 0 dari 0", Label(h, "skor"));

        var seen = new HashSet<double>();
        for (int i = 0; i < 6; i++)
        {
            // Typed beforehand so that the empty field checked below proves that the random button
            // clears an old answer.
            jawaban.Text = "99";
            Click(h, "tombol_acak");
            h.Frame();
            double nilai = InstrumentReading(alat);
            double step = scene == "mikrometer" ? 100.0 : 10.0;
            // The reading must be a whole number of least counts; six decimals of tolerance absorb
            // products such as 1234.0000000000002.
            Assert.Equal(Math.Round(nilai * step), nilai * step, 6);
            Assert.InRange(nilai, 0.0, scene == "mikrometer" ? 25.0 : 150.0);
            Assert.Equal("", jawaban.Text);
            seen.Add(nilai);
        }

        // Six presses must give at least four different readings, which leaves room for a chance
        // repeat.
        Assert.True(seen.Count > 3, "Acak keeps landing on the same readings");

        // The worked reading's total, typed, is right; a reading off by one least count is wrong with its diagnosis.
        Click(h, "tombol_cara");
        h.Frame();
        string worked = Label(h, "cara_baca");
        // Takes what follows the last equals sign and the character after it, without the final
        // three characters: `= 12.34 mm` becomes `12.34`.
        string total = worked[(worked.LastIndexOf('=') + 2)..^3];
        jawaban.Text = total;
        Click(h, "cek");
        Assert.True(h.Runtime.Find("benar") is not null, "a right answer shows 'benar'");
        Assert.Equal("Benar: 1 dari 1", Label(h, "skor"));
        Assert.Equal("", Label(h, "diagnosa"));

        // Written more precisely than the instrument reads: wrong, with the precision hint.
        jawaban.Text = total + "0";
        Click(h, "cek");
        Assert.True(h.Runtime.Find("salah") is not null, "a wrong answer shows 'salah'");
        Assert.Null(h.Runtime.Find("benar"));
        Assert.Equal("Benar: 1 dari 2", Label(h, "skor"));
        // The value is numerically the same as before, but the extra zero claims a finer
        // precision; it therefore counts as a second, wrong try, and the diagnosis has to mention
        // precision.
        Assert.Contains("tepat", Label(h, "diagnosa"), StringComparison.Ordinal);

        Click(h, "tombol_ulangi");
        h.Frame();
        Assert.Equal("Benar: 0 dari 0", Label(h, "skor"));
        // Starting over also moves the instrument back to the exact reading it had when the scene
        // opened, not just the score.
        Assert.Equal(start, InstrumentReading(alat));
        Assert.Equal("", Label(h, "diagnosa"));
        Assert.Null(h.Runtime.Find("cara_baca"));
        Assert.Null(h.Runtime.Find("salah"));
    }

    /// <summary>
    /// The lens cannot be found until its button is pressed, and a second press takes it away
    /// again; while shown it must point at the instrument of its own scene.
    /// </summary>
    [Theory]
    [InlineData("jangka_sorong")]
    [InlineData("mikrometer")]
    public void The_magnifier_toggle_shows_a_lens_that_enlarges_the_instrument_two_to_four_times(string scene)
    {
        Harness h = Open(scene);
        Assert.Null(h.Runtime.Find("kaca"));
        Click(h, "tombol_kaca");
        SceneObject lens = h.Runtime.Find("kaca") ?? throw new InvalidOperationException("no lens after the toggle");
        Magnifier m = lens.Require<Magnifier>();
        Assert.InRange(m.Zoom, 2f, 4.5f);
        Assert.Equal(scene == "mikrometer" ? "mikro" : "jangka", m.Target!.Name);
        Click(h, "tombol_kaca");
        Assert.Null(h.Runtime.Find("kaca"));
    }

    [Fact]
    public void Dragging_the_sliding_jaw_opens_the_caliper_by_the_distance_dragged()
    {
        Harness h = Open("jangka_sorong");
        JangkaSorong caliper = h.Get("jangka/alat").Require<JangkaSorong>();
        double before = caliper.Nilai;
        TickScale main = h.Get("jangka/skala_utama").Require<TickScale>();
        float mm = main.TickWorld(1).X - main.TickWorld(0).X;
        Vector3 grip = h.Get("jangka/alat/rahang_geser/geser/pelat").Transform.Position;
        // `mm` is the world width of one scale millimetre, so the pointer travels 40 mm as read on
        // the main scale.
        h.Drag(grip, grip + new Vector3(40f * mm, 0, 0));
        h.Frame();

        // The drag threshold swallows a few pixels; the rest moves the jaw with the pointer.
        Assert.InRange(caliper.Nilai - before, 38.0, 40.1);
        // The drag ends wherever the pointer took it, so the drawing is also compared with the
        // reading at a position the test did not set itself.
        Assert.Equal(caliper.Nilai, ReadCaliper(h));
    }

    /// <summary>The lines a draw at this window size puts on screen, read back from the recording renderer.</summary>
    private static List<(Vector2 From, Vector2 To)> DrawnLines(Harness h, int width, int height)
    {
        // Works like `DrawnTextOf`, culture switch included, but returns the end points of the
        // lines in the order they were drawn. Callers tell the scales apart by where a line starts
        // and which way it runs.
        var renderer = new RecordingRenderer { Record = true };
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            h.Runtime.Draw(renderer, width, height);
            var lines = new List<(Vector2, Vector2)>();
            foreach (string call in renderer.Calls)
            {
                Match m = LineCall().Match(call);
                if (m.Success)
                {
                    float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                    lines.Add((new Vector2(F(1), F(2)), new Vector2(F(3), F(4))));
                }
            }

            return lines;
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Four groups give both end points; the pattern is left open at the end, so whatever the
    /// recorder writes after them does not matter.
    /// </summary>
    [GeneratedRegex(@"^line <([^,]+), ([^>]+)> <([^,]+), ([^>]+)> ")]
    private static partial Regex LineCall();

    /// <summary>Gaps from each fine-scale line to its nearest partner, smallest first.</summary>
    private static List<(float Gap, int Index)> Alignment(IReadOnlyList<float> fine, IReadOnlyList<float> coarse)
    {
        // For every fine line, takes the distance to the closest coarse line. Sorting the pairs
        // orders them by gap and then by index, so entry 0 is the best match and entry 1 the
        // runner-up. The index is the place in `fine`, so that list must be sorted if it is to
        // name a line, and `coarse` must not be empty.
        var gaps = new List<(float Gap, int Index)>();
        for (int i = 0; i < fine.Count; i++)
        {
            gaps.Add((coarse.Min(c => MathF.Abs(c - fine[i])), i));
        }

        gaps.Sort();
        return gaps;
    }

    public static TheoryData<int, int> Windows => new() { { 1024, 768 }, { 1280, 720 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void After_any_drag_of_the_sliding_jaw_the_drawing_shows_exactly_one_vernier_line_meeting_the_main_scale(int width, int height)
    {
        Harness h = Open("jangka_sorong");
        h.Runtime.Draw(new RecordingRenderer(), width, height);

        // The camera fits the new window shape in the next frame.
        h.Frame();
        JangkaSorong caliper = h.Get("jangka/alat").Require<JangkaSorong>();
        TickScale main = h.Get("jangka/skala_utama").Require<TickScale>();
        float mm = main.TickWorld(1).X - main.TickWorld(0).X;
        // Seeded with the width, so the drags repeat from run to run but differ between windows.
        var random = new Random(width);
        for (int drag = 0; drag < 12; drag++)
        {
            // Anywhere from 5 to 140 mm, at any fraction of a pixel.
            double goal = 5.0 + (random.NextDouble() * 135.0);
            // Read afresh for every drag, because the previous one has moved the plate.
            Vector3 grip = h.Get("jangka/alat/rahang_geser/geser/pelat").Transform.Position;
            h.Drag(grip, grip + new Vector3((float)(goal - caliper.Nilai) * mm, 0, 0), moveFrames: 6 + random.Next(6), holdFrames: random.Next(3));
            // Gives any movement that follows the release time to end before the drawing is
            // measured.
            h.Frames(40);

            List<(Vector2 From, Vector2 To)> lines = DrawnLines(h, width, height);
            float baseY = h.ScreenOf(main.TickWorld(0)).Y;
            // Both scales start from a common base line on screen. Screen y grows downwards, so
            // lines that end at a smaller y belong to the main scale above, and those that end at
            // a larger y to the vernier below.
            List<float> mainX = [.. lines.Where(l => MathF.Abs(l.From.Y - baseY) < 0.5f && l.To.Y < l.From.Y - 1f).Select(l => l.From.X)];
            // Sorted from left to right, so that the place in the list is the number of the
            // vernier line.
            List<float> vernierX = [.. lines.Where(l => MathF.Abs(l.From.Y - baseY) < 0.5f && l.To.Y > l.From.Y + 1f).Select(l => l.From.X).Order()];
            Assert.Equal(11, vernierX.Count);
            Assert.True(mainX.Count > 20, $"only {mainX.Count} main-scale lines drawn");

            // A tenth of a millimetre on screen: how far the neighbours of a meeting line stand off.
            float tenth = 0.1f * (h.ScreenOf(main.TickWorld(1)).X - h.ScreenOf(main.TickWorld(0)).X);
            // Line 10 meets the main scale whenever line 0 does: both say the same tenths.
            List<(float Gap, int Index)> gaps = Alignment(vernierX[..10], mainX);
            string where = $"after drag {drag} at {width}x{height}, reading {caliper.Nilai}: gaps {gaps[0].Gap / tenth:0.###} and {gaps[1].Gap / tenth:0.###} tenths";
            Assert.True(gaps[0].Gap < 0.05f * tenth, where);
            Assert.True(gaps[1].Gap > 0.95f * tenth, where);
            // The line that meets must be the tenths digit of the reading: 23.4 gives 234, whose
            // last digit is 4.
            Assert.Equal(Math.Round(caliper.Nilai * 10.0) % 10, gaps[0].Index);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void After_any_drag_of_the_thimble_the_drawing_shows_exactly_one_thimble_line_on_the_datum(int width, int height)
    {
        Harness h = Open("mikrometer");
        h.Runtime.Draw(new RecordingRenderer(), width, height);

        // The camera fits the new window shape in the next frame.
        h.Frame();
        Mikrometer gauge = h.Get("mikro/gerak/skala_nonius/alat").Require<Mikrometer>();
        TickScale thimble = h.Get("mikro/gerak/skala_nonius/alat/pita/skala_putar").Require<TickScale>();
        float datumY = h.ScreenOf(h.Get("mikro/garis_pembacaan").Transform.Position).Y;
        var random = new Random(width);
        for (int drag = 0; drag < 12; drag++)
        {
            // Up or down by 2 to 40 divisions, at any fraction of a pixel.
            float division = thimble.TickWorld(1).Y - thimble.TickWorld(0).Y;
            // A signed number of divisions with a random fraction, so the release seldom falls on
            // a line by itself.
            float by = (float)((2.0 + (random.NextDouble() * 38.0)) * (random.Next(2) == 0 ? 1 : -1));
            if (gauge.Nilai + (by * 0.01) is < 0.5 or > 24.5)
            {
                by = -by;
            }

            Vector3 grip = h.Get("mikro/gerak/skala_nonius/alat").Transform.Position;
            h.Drag(grip, grip + new Vector3(0, by * division, 0), moveFrames: 6 + random.Next(6), holdFrames: random.Next(3));
            h.Frames(40);

            // The thimble's lines run across the face; the datum is the long line along the sleeve.
            List<(Vector2 From, Vector2 To)> lines = DrawnLines(h, width, height);
            float divisionPx = MathF.Abs(h.ScreenOf(thimble.TickWorld(1)).Y - h.ScreenOf(thimble.TickWorld(0)).Y);
            // Keeps horizontal lines shorter than four divisions. The upper limit excludes the
            // datum, which is horizontal too and would otherwise be found lying exactly on itself.
            List<float> thimbleY = [.. lines.Where(l => MathF.Abs(l.From.Y - l.To.Y) < 0.01f && l.To.X - l.From.X > 1f && l.To.X - l.From.X < 4f * divisionPx).Select(l => l.From.Y)];
            Assert.True(thimbleY.Count > 5, $"only {thimbleY.Count} thimble lines drawn");
            // The datum is the single partner here, so the gaps are the distances of the thimble
            // lines from it.
            List<(float Gap, int Index)> gaps = Alignment(thimbleY, [datumY]);
            string where = $"after drag {drag} at {width}x{height}, reading {gauge.Nilai}: gaps {gaps[0].Gap / divisionPx:0.###} and {gaps[1].Gap / divisionPx:0.###} divisions";
            Assert.True(gaps[0].Gap < 0.05f * divisionPx, where);
            // With one line on the datum the next is a full division away. Stopped 0.3 of a
            // division off, the two nearest would be at 0.3 and 0.7, so neither check would pass.
            Assert.True(gaps[1].Gap > 0.95f * divisionPx, where);
        }
    }

    /// <summary>
    /// The tally is carried through the whole test: a try is counted when the position or the
    /// answer changes, not when the button is pressed again.
    /// </summary>
    [Theory]
    [InlineData("jangka_sorong", "jangka/alat")]
    [InlineData("mikrometer", "mikro/gerak/skala_nonius/alat")]
    public void Periksa_counts_one_try_per_position_and_answer(string scene, string alatPath)
    {
        Harness h = Open(scene);
        InputField jawaban = h.Runtime.Find("jawaban")!.Require<InputField>();
        Instrument instrument = h.Get(alatPath).Require<InstrumentExercise>().Instrument;
        // A function rather than a stored string, so that it gives the answer for the new position
        // after the random button has been pressed.
        string Right() => instrument.Precise(InstrumentReading(h.Get(alatPath)));

        // Ten quick presses with the right answer: one try, one right.
        jawaban.Text = Right();
        for (int i = 0; i < 10; i++)
        {
            Click(h, "cek");
        }

        Assert.Equal("Benar: 1 dari 1", Label(h, "skor"));

        // The same right answer written the other way, or the Part's shorter text, is the same answer.
        jawaban.Text = InstrumentReading(h.Get(alatPath)).ToString(CultureInfo.InvariantCulture).Replace('.', ',');
        Click(h, "cek");
        Assert.Equal("Benar: 1 dari 1", Label(h, "skor"));

        // A wrong answer counts once however often it is checked; another wrong answer counts again.
        jawaban.Text = "99.99";
        Click(h, "cek");
        Click(h, "cek");
        Assert.Equal("Benar: 1 dari 2", Label(h, "skor"));
        jawaban.Text = "0.5";
        Click(h, "cek");
        Assert.Equal("Benar: 1 dari 3", Label(h, "skor"));

        // An empty field counts nothing, shows no verdict and says what to do.
        jawaban.Text = "";
        Click(h, "cek");
        Assert.Equal("Benar: 1 dari 3", Label(h, "skor"));
        Assert.Null(h.Runtime.Find("benar"));
        Assert.Null(h.Runtime.Find("salah"));
        Assert.Equal("Tulis hasil pengukuranmu dulu.", Label(h, "diagnosa"));

        // A new position is a new try, through the button or Enter alike.
        Click(h, "tombol_acak");
        h.Frame();
        jawaban.Text = Right();
        Click(h, "cek");
        Assert.Equal("Benar: 2 dari 4", Label(h, "skor"));
        jawaban.Focus();
        // The key is down for one frame and up in the next, a single press. The answer and the
        // position are unchanged since the click, so the tally must stay while the verdict still
        // shows.
        h.Runtime.Input.SetKeyHeld(LabFisika.Engine.Basics.Key.Enter, true);
        h.Frame();
        h.Runtime.Input.SetKeyHeld(LabFisika.Engine.Basics.Key.Enter, false);
        h.Frame();
        Assert.Equal("Benar: 2 dari 4", Label(h, "skor"));
        Assert.NotNull(h.Runtime.Find("benar"));
    }

    /// <summary>
    /// Reads through `InstrumentExercise`, which both instruments' objects carry, so the shared
    /// tests need not know which one they have.
    /// </summary>
    private static double InstrumentReading(SceneObject alat) => alat.Require<InstrumentExercise>().Nilai;
}
