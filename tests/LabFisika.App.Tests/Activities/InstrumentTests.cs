/*
 * Exercises the caliper (JangkaSorong) and the micrometer (Mikrometer) in a one-scene world built
 * in code. Build wires one instrument to a scroll view, an answer field and two feedback objects,
 * and returns them in a Bench. A test then sets the scroll position or sends key input, runs
 * frames, and compares the value through Reading or the feedback through Check. A frame must run
 * between a change of position and its reading, and a key step takes two: one to move the view and
 * one to read it.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Activities;

public class InstrumentTests
{
    /// <summary>
    /// Holds the very instances that the scene factory puts into the scene, so a test can change or
    /// inspect them without looking them up by path.
    /// </summary>
    private sealed class Bench
    {
        public required Harness H { get; init; }

        public required ScrollView View { get; init; }

        public required InputField Jawaban { get; init; }

        public required SceneObject Benar { get; init; }

        public required SceneObject Salah { get; init; }

        /// <summary>
        /// Filled for both instruments, but only the micrometer is given it as SkalaNonius, so only
        /// there does it slide.
        /// </summary>
        public SceneObject? Nonius { get; init; }
    }

    /// <summary>A caliper (horizontal) or micrometer (vertical) on a scroll view whose content slides inside it.</summary>
    private static Bench Build(bool micrometer)
    {
        InputField jawaban = new() { Size = new(3, 1) };
        // Exactly one axis scrolls: horizontal for the caliper, vertical for the micrometer. A
        // test has to set the normalized position of that same axis.
        ScrollView view = new() { Size = new(10, 10), Horizontal = !micrometer, Vertical = micrometer };
        SceneObject benar = Harness.Obj("benar", Vector3.Zero);
        SceneObject salah = Harness.Obj("salah", Vector3.Zero);
        // Both verdicts start hidden, so one that is active after a check was switched on by that
        // check.
        benar.SetActive(false);
        salah.SetActive(false);
        // Y and Z are given values other than zero so that the slide test can tell that only X
        // moves.
        SceneObject nonius = Harness.Obj("skala_nonius", new Vector3(0, 7, 3));
        var catalog = new CodeSceneCatalog().Add("alat", () =>
        {
            SceneObject viewObj = Harness.Obj("alat", Vector3.Zero, view);
            SceneObject content = Harness.Under(viewObj, Harness.Obj("geser", Vector3.Zero, new UiRect { Size = new(1, 1), RaycastTarget = false }));
            view.Content = content;
            if (micrometer)
            {
                viewObj.AddComponent(new Mikrometer { FeedBenar = benar, FeedSalah = salah, SkalaNonius = nonius });
            }
            else
            {
                viewObj.AddComponent(new JangkaSorong { FeedBenar = benar, FeedSalah = salah });
            }

            SceneObject field = Harness.Obj("jawaban", new Vector3(0, -7, 0), jawaban);
            return [viewObj, field, benar, salah, nonius];
        });
        var h = new Harness(catalog, "alat");
        h.Frame();
        return new Bench { H = h, View = view, Jawaban = jawaban, Benar = benar, Salah = salah, Nonius = nonius };
    }

    /// <summary>
    /// Works without knowing which instrument was built: with no caliper on the object the
    /// null-conditional yields null, and the micrometer is then required.
    /// </summary>
    private static double Reading(Bench b) =>
        b.H.Get("alat").GetComponent<JangkaSorong>()?.Nilai ?? b.H.Get("alat").Require<Mikrometer>().Nilai;

    /// <summary>
    /// Writes the answer straight into the field and calls CekNilai, so neither focus nor Enter is
    /// involved. It doesn't clear earlier feedback; a caller that checks several answers has to
    /// hide the two objects itself.
    /// </summary>
    private static void Check(Bench b, string typed)
    {
        b.Jawaban.Text = typed;
        if (b.H.Get("alat").GetComponent<JangkaSorong>() is { } caliper)
        {
            caliper.CekNilai(b.Jawaban);
        }
        else
        {
            b.H.Get("alat").Require<Mikrometer>().CekNilai(b.Jawaban);
        }
    }

    /// <summary>
    /// The reading is the position times the range (150 or 25), taken to the nearest division:
    /// 0.1234 * 150 = 18.51 reads 18.5. An answer is right in its shortest form or with the
    /// instrument's own number of decimals, with a point or a comma. So 25 and 25.00 are right on
    /// the micrometer, while 25.0 is wrong.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 75.0, "75|75.0|75,0", "75.00| 75|75.|+75")]
    [InlineData(false, 0.1234f, 18.5, "18.5|18,5", "18.50|18.5 |18,50|1,85")]
    [InlineData(false, 0.156f, 23.4, "23.4|23,4", "23.40|23.4 mm|23.3|2,3,4")]
    [InlineData(false, 1f, 150.0, "150|150.0", " 150|150.00|1.500,0")]
    [InlineData(true, 0.5f, 12.5, "12.5|12.50|12,5|12,50", "12.500|12.05")]
    [InlineData(true, 1f, 25.0, "25|25.00|25,00", "25.0|25,0|25.000")]
    [InlineData(true, 0.308f, 7.7, "7.7|7.70|7,70|7,7", "7.700|7.07|07.70")]
    [InlineData(true, 0.02f, 0.5, "0.5|0.50", "+0.5|.5|0.500")]
    public void The_reading_follows_the_scroll_position_and_is_right_as_expected_or_to_the_instruments_precision(
        bool micrometer, float position, double reading, string rights, string wrongs)
    {
        // The same answers must be right and wrong under each culture, so the check may not lean
        // on the decimal separator of the current one.
        foreach (string culture in new[] { "", "en-US", "id-ID" })
        {
            CultureInfo old = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                Bench b = Build(micrometer);
                if (micrometer)
                {
                    b.View.VerticalNormalizedPosition = position;
                }
                else
                {
                    b.View.HorizontalNormalizedPosition = position;
                }

                b.H.Frame();
                Assert.Equal(reading, Reading(b));

                // The wrong answers go first because the last of them leaves the wrong feedback
                // showing, which the assertion after the right answers relies on.
                foreach (string wrong in wrongs.Split('|'))
                {
                    b.Benar.SetActive(false);
                    b.Salah.SetActive(false);
                    Check(b, wrong);
                    Assert.True(b.Salah.ActiveSelf && !b.Benar.ActiveSelf, $"'{wrong}' at {reading} must be wrong ({culture})");
                }

                foreach (string right in rights.Split('|'))
                {
                    // Only the right feedback is hidden here. Hiding the wrong one too would
                    // defeat the final assertion.
                    b.Benar.SetActive(false);
                    Check(b, right);
                    Assert.True(b.Benar.ActiveSelf, $"'{right}' at {reading} must be right ({culture})");
                }

                // The wrong feedback stays: only the right one is restarted.
                Assert.True(b.Salah.ActiveSelf);
            }
            finally
            {
                // Later work on this thread would otherwise run under the test's culture, even
                // after a failed assertion.
                CultureInfo.CurrentCulture = old;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_field_is_no_answer_and_shows_no_verdict(bool micrometer)
    {
        Bench b = Build(micrometer);
        Check(b, "");
        Assert.False(b.Benar.ActiveSelf);
        Assert.False(b.Salah.ActiveSelf);
    }

    /// <summary>
    /// Walks the whole scale, both ends included, and goes from value to position and back by two
    /// ways: from the value itself and from the step number.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_least_count_has_a_position_that_reads_it_where_a_settled_drag_rests(bool micrometer)
    {
        Instrument d = micrometer ? Instrument.Mikrometer : Instrument.JangkaSorong;
        for (long step = 0; step <= d.StepCount; step++)
        {
            // The product carries binary noise, as 3 * 0.1 gives 0.30000000000000004, and the
            // comparison below is exact, so the value is first rounded to the instrument's
            // decimals.
            double nilai = Math.Round(step * d.LeastCount, d.Decimals);
            Assert.Equal(nilai, d.Reading(d.PositionAt(nilai)));
            Assert.Equal(nilai, d.Reading(d.PositionOfSteps(step)));
        }
    }

    /// <summary>
    /// Both positions lie between two divisions: 0.1234 is 18.51 on the caliper and 0.30123 is
    /// about 7.531 on the micrometer. Thirty frames without input must not pull the view onto the
    /// nearest division, although the reading is rounded.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1234f)]
    [InlineData(true, 0.30123f)]
    public void A_position_set_by_the_scene_is_read_where_it_stands_and_left_there(bool micrometer, float position)
    {
        Bench b = Build(micrometer);
        Instrument d = micrometer ? Instrument.Mikrometer : Instrument.JangkaSorong;
        d.Place(b.View, position);
        b.H.Frames(30);
        Assert.Equal(position, d.PositionOf(b.View));
        Assert.Equal(d.Reading(position), Reading(b));
    }

    [Fact]
    public void The_micrometer_slides_its_thimble_scale_with_the_reading()
    {
        Bench b = Build(micrometer: true);
        b.View.VerticalNormalizedPosition = 0.5f;
        b.H.Frame();
        Vector3 local = b.Nonius!.Transform.LocalPosition;
        // The scale's X runs in a straight line from 11.5 at position 0 to 53.85 at position 1, so
        // halfway it is 32.675. The comparison is exact, so a differently ordered formula could
        // fail on the last float digit.
        Assert.Equal(11.5f + (0.5f * (53.85f - 11.5f)), local.X);
        Assert.Equal(7f, local.Y);
        Assert.Equal(3f, local.Z);

        b.View.VerticalNormalizedPosition = 1f;
        b.H.Frame();
        // Four decimals are enough here, since 11.5 plus the float difference need not give
        // exactly 53.85.
        Assert.Equal(53.85f, b.Nonius.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(false, Key.Right, Key.Left, 42.3, 42.4)]
    [InlineData(true, Key.Up, Key.Down, 12.34, 12.35)]
    public void An_arrow_steps_one_division_and_both_arrows_at_once_step_down(bool micrometer, Key up, Key down, double start, double next)
    {
        Bench b = Build(micrometer);
        // Full scale of the instrument, which turns a reading into a normalized position: 42.3 /
        // 150 = 0.282.
        float range = micrometer ? 25f : 150f;
        void Set(float v)
        {
            if (micrometer)
            {
                b.View.VerticalNormalizedPosition = v;
            }
            else
            {
                b.View.HorizontalNormalizedPosition = v;
            }
        }

        Set((float)start / range);
        b.H.Frame();
        Assert.Equal(start, Reading(b));

        b.H.Runtime.Input.SetKeyHeld(up, true);
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(up, false);
        b.H.Frame();
        Assert.Equal(next, Reading(b));

        // With both keys down the reading must return from the second value to the first. Had the
        // two cancelled out, it would have stayed where the first step left it.
        b.H.Runtime.Input.SetKeyHeld(up, true);
        b.H.Runtime.Input.SetKeyHeld(down, true);
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(up, false);
        b.H.Runtime.Input.SetKeyHeld(down, false);
        b.H.Frame();
        Assert.Equal(start, Reading(b), 6);
    }

    /// <summary>
    /// After typing 23.4 the caret stands at 4, behind the last character. Left has to bring it to
    /// 3 while the jaw keeps its reading, which shows that the key went to the field alone.
    /// </summary>
    [Fact]
    public void The_arrows_edit_the_typed_reading_instead_of_moving_the_jaw_while_the_field_has_the_keyboard()
    {
        Bench b = Build(micrometer: false);
        b.View.HorizontalNormalizedPosition = 23.4f / 150f;
        b.H.Frame();
        b.Jawaban.Focus();
        b.H.Runtime.Input.AddTypedText("23.4");
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(Key.Left, true);
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(Key.Left, false);
        b.H.Frame();
        Assert.Equal(23.4, Reading(b));
        Assert.Equal(3, b.Jawaban.Caret);
    }

    /// <summary>
    /// The six readings follow the six actions below. From 42.3 a tap gives 42.4 and a press 42.5,
    /// holding without a repeat changes nothing, two repeats give 42.6 and 42.7, and the release
    /// leaves 42.7.
    /// </summary>
    [Theory]
    [InlineData(false, Key.Right, 42.3, new[] { 42.4, 42.5, 42.5, 42.6, 42.7, 42.7 })]
    [InlineData(true, Key.Up, 12.34, new[] { 12.35, 12.36, 12.36, 12.37, 12.38, 12.38 })]
    public void An_arrow_tapped_between_frames_steps_once_and_a_held_one_steps_at_every_key_repeat(bool micrometer, Key up, double start, double[] readings)
    {
        Bench b = Build(micrometer);
        SetReading(b, micrometer, start);
        InputState input = b.H.Runtime.Input;
        var seen = new List<double>();

        // Each step, then two frames: the one that steps and the one that reads the new position.
        void Then(Action step)
        {
            step();
            b.H.Frames(2);
            // Rounding strips the float noise gathered over several steps so the lists can be
            // compared exactly. Two decimals still tell apart the micrometer's steps of 0.01.
            seen.Add(Math.Round(Reading(b), 2));
        }

        // The key is down and up again before any frame runs, so a step that looked only at
        // whether the key is held now would miss it.
        Then(() =>
        {
            input.SetKeyHeld(up, true);
            input.SetKeyHeld(up, false);
        });
        Then(() => input.SetKeyHeld(up, true));
        Then(() => { });
        Then(() => input.AddKeyRepeat(up));
        Then(() => input.AddKeyRepeat(up));
        Then(() => input.SetKeyHeld(up, false));
        Assert.Equal(readings, seen);
    }

    /// <summary>
    /// Unlike Left on the caliper, Up isn't taken by the focused field. The thimble turns by one
    /// division and the field keeps its focus.
    /// </summary>
    [Fact]
    public void Up_and_Down_turn_the_micrometer_while_its_answer_field_has_the_keyboard()
    {
        Bench b = Build(micrometer: true);
        SetReading(b, micrometer: true, 12.34);
        b.Jawaban.Focus();
        b.H.Frame();

        b.H.Runtime.Input.SetKeyHeld(Key.Up, true);
        b.H.Runtime.Input.SetKeyHeld(Key.Up, false);
        b.H.Frames(2);
        Assert.Equal(12.35, Reading(b), 6);
        Assert.True(b.Jawaban.IsFocused);
    }

    [Fact]
    public void After_Enter_checks_the_answer_the_arrows_move_the_caliper_jaw_again()
    {
        Bench b = Build(micrometer: false);
        SetReading(b, micrometer: false, 23.4);
        b.Jawaban.Focus();
        b.H.Runtime.Input.AddTypedText("23.4");
        // Enter arrives in the same frame as the typed text, so the text has to be taken in before
        // the field is left. The last assertion checks that it survived.
        b.H.Runtime.Input.SetKeyHeld(Key.Enter, true);
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(Key.Enter, false);
        b.H.Runtime.Input.SetKeyHeld(Key.Right, true);
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(Key.Right, false);
        b.H.Frame();
        Assert.Equal(23.5, Reading(b), 6);
        Assert.Equal("23.4", b.Jawaban.Text);
    }

    /// <summary>
    /// The reading has to be a whole number of divisions within the range, because the assertion at
    /// the end compares exactly. That assertion also makes a wrong starting point fail here and not
    /// in the step under test.
    /// </summary>
    private static void SetReading(Bench b, bool micrometer, double reading)
    {
        if (micrometer)
        {
            b.View.VerticalNormalizedPosition = (float)reading / 25f;
        }
        else
        {
            b.View.HorizontalNormalizedPosition = (float)reading / 150f;
        }

        b.H.Frame();
        Assert.Equal(reading, Reading(b));
    }

    /// <summary>
    /// At position 1 the jaw already reads 150.0, so a step to the right must leave it there and
    /// not give 150.1.
    /// </summary>
    [Fact]
    public void The_scroll_view_keeps_readings_inside_the_instrument_range()
    {
        Bench b = Build(micrometer: false);
        b.View.HorizontalNormalizedPosition = 1f;
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(Key.Right, true);
        b.H.Frame();
        b.H.Runtime.Input.SetKeyHeld(Key.Right, false);
        b.H.Frame();
        Assert.Equal(150.0, Reading(b));
    }
}
