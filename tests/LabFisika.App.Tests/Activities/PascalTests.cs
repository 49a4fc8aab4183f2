/*
 * Exercises the Pascal press (HukumPascal) and the KondisiReset component in scenes built in code.
 * Build puts a load named by its mass into the slot, and Run types a force and works the run
 * control with the pointer; the tests then read the three labels, the notice and the lift's
 * animator. The expected numbers follow from F2 = 25 * force, w = 9.8 * mass and a = (F2 - w) /
 * mass, with the animator running at a / 5. Refused input must leave the lift as it was.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Activities;

public class PascalTests
{
    /// <summary>
    /// The parts of one built press, kept by reference because the scene is made from these same
    /// instances.
    /// </summary>
    private sealed class Press
    {
        public required Harness H { get; init; }

        public required HukumPascal Run { get; init; }

        public required InputField Gaya { get; init; }

        public required TextLabel T1 { get; init; }

        public required TextLabel T2 { get; init; }

        public required TextLabel T3 { get; init; }

        public required SceneObject Slot { get; init; }

        public required Animator Lift { get; init; }

        public required SceneObject Notif { get; init; }

        public required TextLabel Pesan { get; init; }

        /// <summary>
        /// Its Enabled flag is what tells whether the run control can be pressed.
        /// </summary>
        public BoxCollider2D Control => Run.Object.Require<BoxCollider2D>();
    }

    /// <summary>
    /// The load's text becomes the name of an object under the slot, and that name is where the
    /// press gets the mass from. Null leaves the slot empty.
    /// </summary>
    private static Press Build(string? load, PreferenceStore? prefs = null)
    {
        var gaya = new InputField { Size = new(3, 1) };
        TextLabel t1 = new(), t2 = new(), t3 = new(), pesan = new();
        var lift = new Animator
        {
            States = [new AnimatorState { Name = "naik", Clip = "naik" }],
            Clips = [new AnimationClip { Name = "naik", Length = 1, Loop = true }],
        };
        // Starts switched off, so a test that finds it enabled knows that a run did it.
        lift.Enabled = false;
        SceneObject slot = Harness.Obj("pos", new Vector3(4, 0, 0));
        SceneObject notif = Harness.Obj("notif", Vector3.Zero);
        Harness.Under(notif, Harness.Obj("teks", Vector3.Zero, pesan));
        SceneObject animasi = Harness.Obj("piston", Vector3.Zero, lift);
        var run = new HukumPascal { GayaInput = gaya, T1 = t1, T2 = t2, T3 = t3, Pos = slot, Animasi = animasi, Notif = notif, Pesan = pesan };
        var catalog = new CodeSceneCatalog().Add("pascal", () =>
        {
            if (load is not null)
            {
                Harness.Under(slot, Harness.Obj(load, Vector3.Zero));
            }

            return
            [
                Harness.Obj("jalankan", new Vector3(-4, 0, 0), new BoxCollider2D { Size = new(2, 1) }, run),
                Harness.Obj("gaya", new Vector3(0, -3, 0), gaya),
                Harness.Obj("t1", Vector3.Zero, t1),
                Harness.Obj("t2", Vector3.Zero, t2),
                Harness.Obj("t3", Vector3.Zero, t3),
                slot, notif, animasi,
            ];
        });
        var h = new Harness(catalog, "pascal", prefs);
        h.Frame();
        return new Press { H = h, Run = run, Gaya = gaya, T1 = t1, T2 = t2, T3 = t3, Slot = slot, Lift = lift, Notif = notif, Pesan = pesan };
    }

    /// <summary>Types the force, and presses and releases the run control with the pointer.</summary>
    private static void Run(Press p, string force)
    {
        p.Gaya.Text = force;
        // The run control is switched on or off during a frame, so one has to pass after typing or
        // the press would land on a control that is still off.
        p.H.Frame();
        Vector2 at = p.H.ScreenOf(p.Run.Transform.Position);
        p.H.Frame(at, true);
        // The pointer drifts while pressed and is let go far to the side. The tests still expect a
        // run, so releasing over the control isn't a condition for one.
        p.H.Frame(at + new Vector2(40, 0), true);
        p.H.Frame(at + new Vector2(300, 0), false);
    }

    /// <summary>
    /// For load 10 and force 400: 25 * 400 = 10000, 9.8 * 10 = 98, (10000 - 98) / 10 = 990.2, and a
    /// fifth of that is 198.04. Force 3.92 gives exactly the weight and still counts as a run, at
    /// speed 0. A force may use point or comma in any of the cultures, while the results use the
    /// culture's own separator. 1249990,25 stands for 1249990.2, because floats of that size are
    /// 0.125 apart.
    /// </summary>
    [Theory]
    [InlineData("", "10", "400", "10000", "98", "990.2", false, 198.04f)]
    [InlineData("", "10", "20", "500", "98", "40.2", false, 8.04f)]
    [InlineData("", "10", "5", "125", "98", "2.7", false, 0.54f)]
    [InlineData("", "10", "3.92", "98", "98", "0", false, 0f)]
    [InlineData("", "10", "3,92", "98", "98", "0", false, 0f)]
    [InlineData("", "10", "19,6", "490", "98", "39.2", false, 7.84f)]
    [InlineData("id-ID", "10", "400", "10000", "98", "990,2", false, 198.04f)]
    [InlineData("id-ID", "10", "3,92", "98", "98", "0", false, 0f)]
    [InlineData("id-ID", "10", "19.6", "490", "98", "39,2", false, 7.84f)]
    [InlineData("id-ID", "20", "1000000", "25000000", "196", "1249990,25", false, 249998.05f)]
    [InlineData("en-US", "2.5", "1,5", "37.5", "24.5", "5.2", false, 1.04f)]
    public void A_run_shows_the_three_results_and_lifts_at_a_fifth_of_the_acceleration(
        string culture, string load, string force, string t1, string t2, string t3, bool notice, float speed)
    {
        CultureInfo old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Press p = Build(load);
            // Shown on purpose beforehand, so that the expected false means the run has hidden it.
            p.Notif.SetActive(true);
            Run(p, force);
            Assert.Equal([t1, t2, t3], [p.T1.Text, p.T2.Text, p.T3.Text]);
            Assert.Equal(notice, p.Notif.ActiveSelf);
            Assert.True(p.Lift.Enabled);
            Assert.Equal(speed, p.Lift.Speed, 4);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// Force 2 gives 50 N against a weight of 98 N. The acceleration would be -4.8, but the label
    /// must show 0, and the lift keeps the speed of the earlier run.
    /// </summary>
    [Fact]
    public void Too_small_a_force_shows_the_notice_and_leaves_a_running_lift_alone()
    {
        Press p = Build("10");
        Run(p, "400");
        Assert.Equal(198.04f, p.Lift.Speed, 4);
        Run(p, "2");
        Assert.Equal(["50", "98", "0"], [p.T1.Text, p.T2.Text, p.T3.Text]);
        Assert.True(p.Notif.ActiveSelf);
        Assert.Equal("F₂ = 50 N lebih kecil dari berat beban w = 98 N: beban tidak terangkat", p.Pesan.Text);
        Assert.True(p.Lift.Enabled);
        Assert.Equal(198.04f, p.Lift.Speed, 4);
    }

    /// <summary>
    /// Covers both conditions singly: a force without a load, then a load without a force. Clearing
    /// the field again must also switch the control off.
    /// </summary>
    [Fact]
    public void The_run_control_is_pressable_only_with_a_load_in_the_slot_and_a_force_typed()
    {
        Press p = Build(null);
        p.Gaya.Text = "400";
        p.H.Frame();
        Assert.False(p.Control.Enabled);
        // A press on the disabled control must do nothing, so the first label stays empty.
        Run(p, "400");
        Assert.Equal("", p.T1.Text);

        Press q = Build("10");
        Assert.False(q.Control.Enabled);
        q.Gaya.Text = "400";
        q.H.Frame();
        Assert.True(q.Control.Enabled);
        q.Gaya.Text = "";
        q.H.Frame();
        Assert.False(q.Control.Enabled);
    }

    /// <summary>
    /// The force on the large piston needs no mass and is written first. The name can't be read as
    /// a number, so the two results that depend on it stay empty and the lift stays off.
    /// </summary>
    [Fact]
    public void A_load_whose_name_is_no_number_stops_the_run_after_the_force_on_the_large_piston()
    {
        Press p = Build("beban");
        Run(p, "400");
        Assert.Equal(["10000", "", ""], [p.T1.Text, p.T2.Text, p.T3.Text]);
        Assert.False(p.Lift.Enabled);
    }

    /// <summary>
    /// Dividing by a mass of 0 has no result, so the third label gets a dash. The notice has to
    /// name the mass as the cause and not blame the force.
    /// </summary>
    [Fact]
    public void A_load_of_no_mass_says_that_the_mass_cannot_be_zero_and_shows_no_acceleration()
    {
        Press p = Build("0");
        Run(p, "400");
        Assert.Equal(["10000", "0", "—"], [p.T1.Text, p.T2.Text, p.T3.Text]);
        Assert.True(p.Notif.ActiveSelf);
        Assert.Contains("tidak boleh nol", p.Pesan.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("Gaya terlalu kecil", p.Pesan.Text, StringComparison.Ordinal);
        Assert.False(p.Lift.Enabled);
    }

    /// <summary>
    /// Exponents, non-finite names, hex, digits of another script, blanks and grouped thousands.
    /// Ten thousand nines belong here too and get the request to type a number, whereas twelve
    /// nines count as a number that is too large. The single blank still has to make the control
    /// pressable, as the notice is expected to appear.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "1e40", "-1e40", "NaN", "Infinity", "-Infinity", "∞", "1e-45", new string('9', 10_000), "0x10", "١٢",
        "1 000", "4 00", "1.000.000", "1,000.5", "abc", "12a", " ",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Text_that_is_no_plain_decimal_says_what_to_type_and_changes_nothing_else(string force)
    {
        foreach (string culture in new[] { "", "id-ID", "en-US" })
        {
            CultureInfo old = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                Press p = Build("10");
                // A good run first gives the labels 125, 98 and 2.7 and a speed of 0.54, so that
                // unchanged is measured against real values. It also hides the notice that the bad
                // text must bring back.
                Run(p, "5");
                string[] before = [p.T1.Text, p.T2.Text, p.T3.Text];
                string[] after;
                float speed = p.Lift.Speed;
                Run(p, force);
                after = [p.T1.Text, p.T2.Text, p.T3.Text];
                Assert.Equal(before, after);
                Assert.True(p.Notif.ActiveSelf);
                // The example in the message is written with the separator of the current culture.
                string example = culture == "en-US" ? "19.6" : culture == "" ? "19.6" : "19,6";
                Assert.Equal("Tulis angka, misalnya " + example, p.Pesan.Text);
                Assert.Equal(speed, p.Lift.Speed);
            }
            finally
            {
                CultureInfo.CurrentCulture = old;
            }
        }
    }

    /// <summary>
    /// 1000000 is accepted in the culture rows above and 1000001 is refused here. The labels stay
    /// empty, so the force is judged before any result is written.
    /// </summary>
    [Theory]
    [InlineData("1000001", "terlalu besar")]
    [InlineData("999999999999", "terlalu besar")]
    [InlineData("-5", "tidak boleh negatif")]
    public void A_force_beyond_the_press_is_refused_with_its_notice_and_nothing_else_changes(string force, string says)
    {
        Press p = Build("10");
        Run(p, force);
        Assert.Equal(["", "", ""], [p.T1.Text, p.T2.Text, p.T3.Text]);
        Assert.True(p.Notif.ActiveSelf);
        Assert.Contains(says, p.Pesan.Text, StringComparison.Ordinal);
        Assert.False(p.Lift.Enabled);
    }

    /// <summary>
    /// Uses the largest force the tests know to be accepted, so that only the load can be the
    /// reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("1e40")]
    [InlineData("-3")]
    [InlineData("Infinity")]
    [InlineData("20000")]
    public void A_load_whose_mass_is_beyond_reason_is_refused_and_the_lift_never_gets_an_infinite_speed(string load)
    {
        Press p = Build(load);
        Run(p, "1000000");
        Assert.DoesNotContain(new[] { p.T1.Text, p.T2.Text, p.T3.Text }, t => t.Contains("Infinity", StringComparison.Ordinal) || t.Contains("NaN", StringComparison.Ordinal));
        Assert.True(float.IsFinite(p.Lift.Speed));
        Assert.False(p.Lift.Enabled);
    }

    /// <summary>
    /// A stored 0 counts as unset, just like a missing value. Any other number in the rows,
    /// negative included, keeps the animator off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-3, false)]
    public void The_reset_condition_switches_its_animator_on_only_while_the_preference_is_unset(int? stored, bool on)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        if (stored is { } v)
        {
            prefs.SetInt("hukum pascal", v);
        }

        var anim = new Animator();
        anim.Enabled = false;
        var catalog = new CodeSceneCatalog().Add("s", () => [Harness.Obj("panduan", Vector3.Zero, anim, new KondisiReset())]);
        var h = new Harness(catalog, "s", prefs);
        h.Frame();
        Assert.Equal(on, anim.Enabled);
        // The key must turn up in the log in all four cases, whether or not the animator was
        // switched on.
        Assert.True(h.Log.Contains("hukum pascal"));
    }
}
