/*
 * Drives the real scene files through a Harness frame by frame, using mouse and keyboard input,
 * and asserts on label text, object activity and sprite geometry. Most press tests follow one
 * path: WithLoad opens the scene and drops a mass into the slot, RunWith enters a force and clicks
 * the press, and the test then reads the result. A run therefore needs its load placed first.
 * Tests share only read-only static data and build their own Harness; the thread's culture is
 * changed only inside InCulture, which puts it back.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.App.Activities;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Content;

/// <summary>The shipped Pascal press as a learner and a physics teacher see it, and hostile text in every shipped input field.</summary>
public class PressSceneTests
{
    private static readonly string[] Clips = ["click", "benar", "salah", "tempel", "balik"];

    /// <summary>
    /// Must stay above Scenes: static initializers run in textual order, and Scenes enumerates a
    /// folder below this path.
    /// </summary>
    private static readonly string ContentRoot = FindContent();

    /// <summary>
    /// Climbs from the test binaries towards the drive root and takes the first "content" folder
    /// that also has a "scenes" subfolder, so a "content" folder without scenes is passed over. A
    /// failed search throws during static initialization, which fails the whole class instead of
    /// leaving tests with no scenes to try.
    /// </summary>
    private static string FindContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    /// <summary>
    /// Runs one frame before returning, so callers start from a scene that has already been updated
    /// once.
    /// </summary>
    private static Harness Open(string scene)
    {
        var h = new Harness(new ContentCatalog(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly)), scene, null, Clips);
        h.Frame();
        return h;
    }

    /// <summary>
    /// The culture belongs to the current thread and is restored even when an assertion throws, so
    /// a failing case cannot change how later tests format numbers. The function must do its work
    /// synchronously. An empty name selects the invariant culture. Callers with nothing to return
    /// give back a dummy 0.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> f)
    {
        CultureInfo old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return f();
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// Plays a click as four frames: hover, press, hold, release. The screen point is computed once
    /// at the start, so a target that moves during these frames is not followed.
    /// </summary>
    private static void Click(Harness h, SceneObject target)
    {
        Vector2 at = h.ScreenOf(target.Transform.Position);
        h.Frame(at, false);
        h.Frame(at, true);
        h.Frame(at, true);
        h.Frame(at, false);
    }

    /// <summary>
    /// The mass doubles as the object's name under "objek", so "10" drags the 10 kg load. Thirty
    /// frames let the drop settle, and the parent check stops the test here if the load missed the
    /// slot, before any result is read. Single also demands exactly one press in the scene.
    /// </summary>
    private static (Harness H, HukumPascal Press) WithLoad(string mass)
    {
        Harness h = Open("hukum_pascal");
        HukumPascal press = h.Runtime.AllObjects().Select(o => o.GetComponent<HukumPascal>()).OfType<HukumPascal>().Single();
        SceneObject load = h.Get("objek/" + mass);
        h.Drag(load.Transform.Position, press.Pos!.Transform.Position);
        h.Frames(30);
        Assert.Same(press.Pos, load.Parent);
        return (h, press);
    }

    /// <summary>
    /// Sets the text directly instead of typing it, then clicks the object that carries the press
    /// component. Needs a press from WithLoad, with its input field connected.
    /// </summary>
    private static void RunWith(Harness h, HukumPascal press, string force)
    {
        press.GayaInput!.Text = force;
        h.Frame();
        Click(h, press.Object);
    }

    // ---- Hostile text in every input field of the shipped scenes ----

    public static TheoryData<string> Hostile => new()
    {
        "1e40", "-1e40", "NaN", "Infinity", "∞", "1e-45", new string('9', 10_000), "0x10", "١٢", "1 2,5", " 4 0 0 ",
    };

    private static readonly string[] Scenes = Directory.EnumerateFiles(Path.Combine(ContentRoot, "scenes"), "*.json")
        .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order().ToArray();

    private static void AssertNothingShowsAnInfinityOrNaN(Harness h, string what)
    {
        // The last two entries catch exponent notation such as 1E+40, which is finite but
        // unreadable for a learner. Matching is ordinal and case-sensitive.
        string[] bad = ["Infinity", "NaN", "∞", "E+", "E-"];
        foreach (SceneObject o in h.Runtime.AllObjects())
        {
            foreach (TextLabel label in o.Components.OfType<TextLabel>())
            {
                Assert.False(bad.Any(b => label.Text.Contains(b, StringComparison.Ordinal)), $"{what}: '{o.Path}' shows '{label.Text}'");
            }

            foreach (Animator a in o.Components.OfType<Animator>())
            {
                Assert.True(float.IsFinite(a.Speed), $"{what}: the animator of '{o.Path}' runs at {a.Speed}");
            }
        }

        Assert.DoesNotContain(h.Log.Lines, l => l.Level is LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void No_hostile_text_typed_into_any_shipped_input_field_and_submitted_crashes_or_shows_an_infinity(string text)
    {
        // Counts visits, not distinct fields: a field is visited once per culture, so the minimum
        // of 6 at the end stands for three fields. Without that check, a scene lookup that finds
        // no fields would pass silently.
        int fields = 0;
        foreach (string scene in Scenes)
        {
            foreach (string culture in new[] { "", "id-ID" })
            {
                InCulture(culture, () =>
                {
                    Harness h = Open(scene);
                    if (scene == "hukum_pascal")
                    {
                        // Puts the 10 kg load in the slot so that the hostile force is tried on a
                        // loaded press.
                        SceneObject slot = h.Get("dongkrak/piston_besar/pos");
                        h.Drag(h.Get("objek/10").Transform.Position, slot.Transform.Position);
                        h.Frames(30);
                    }

                    // ToList fixes the set of fields up front, because the clicks and frames in
                    // the loop may alter the scene while it is being walked.
                    foreach (InputField field in h.Runtime.AllObjects().Select(o => o.GetComponent<InputField>()).OfType<InputField>().ToList())
                    {
                        fields++;
                        // Cut to 12 characters so that the 10,000 nines do not flood a failure
                        // message.
                        string what = $"'{text[..Math.Min(text.Length, 12)]}' in {scene}/{field.Object.Path} ({culture})";

                        // Typed as a learner types it (the field keeps what its limit allows), then Enter.
                        Click(h, field.Object);
                        h.Runtime.Input.AddTypedText(text);
                        h.Frame();
                        h.Runtime.Input.SetKeyHeld(Key.Enter, true);
                        h.Frame();
                        h.Runtime.Input.SetKeyHeld(Key.Enter, false);
                        h.Frame();
                        AssertNothingShowsAnInfinityOrNaN(h, what);

                        // The whole text, past the limit, and every check or run control near it pressed.
                        field.Text = text;
                        h.Frame();
                        foreach (string control in new[] { "cek", "jalankan" })
                        {
                            // Only a control active in the hierarchy can be clicked; a scene with
                            // neither name simply skips this step.
                            SceneObject? c = h.Runtime.AllObjects().FirstOrDefault(o => o.Name == control && o.ActiveInHierarchy);
                            if (c is not null)
                            {
                                Click(h, c);
                            }
                        }

                        h.Frames(5);
                        AssertNothingShowsAnInfinityOrNaN(h, what);
                        // Empties the field so that its hostile text does not carry over while the
                        // next field is tried.
                        field.Text = "";
                        h.Frame();
                    }

                    return 0;
                });
            }
        }

        Assert.True(fields >= 6, $"only {fields} fields were tried");
    }

    // ---- Numbers as a learner writes them, results in the one culture ----

    [Theory]
    [InlineData("id-ID", "19,6", "490", "98", "39,2")]
    [InlineData("id-ID", "19.6", "490", "98", "39,2")]
    [InlineData("", "19,6", "490", "98", "39.2")]
    [InlineData("id-ID", "3,92", "98", "98", "0")]
    [InlineData("id-ID", "1000000", "25000000", "98", "2499990,25")]
    public void The_shipped_press_reads_a_decimal_comma_and_shows_results_rounded_in_the_current_culture(string culture, string force, string t1, string t2, string t3) =>
        InCulture(culture, () =>
        {
            (Harness h, HukumPascal press) = WithLoad("10");
            RunWith(h, press, force);
            // In order: F₂ = 25·F₁, the weight w = m·9.8 and the acceleration (F₂ − w) / m. For
            // 19.6 N on 10 kg that is 490, 98 and (490 − 98) / 10 = 39.2. The million-newton case
            // is exactly 2499990.2, but single-precision values of that size are 0.25 apart, so
            // the nearest one, 2499990.25, is expected.
            Assert.Equal([t1, t2, t3], new[] { press.T1!.Text, press.T2!.Text, press.T3!.Text });
            // Also covers exact balance: 3.92 · 25 = 98 equals the weight, giving zero
            // acceleration but no notice.
            Assert.False(press.Notif!.ActiveSelf);
            return 0;
        });

    [Theory]
    [InlineData("id-ID", "g = 9,8 m/s²")]
    [InlineData("en-US", "g = 9.8 m/s²")]
    public void The_formula_writes_g_in_the_culture_of_the_results(string culture, string g) =>
        InCulture(culture, () =>
        {
            Harness h = Open("hukum_pascal");
            Assert.Contains(g, h.Get("kendali/rumus").Require<TextLabel>().Text, StringComparison.Ordinal);
            return 0;
        });

    [Fact]
    public void A_load_the_force_cannot_lift_shows_a_0_and_a_notice_that_says_why()
    {
        (Harness h, HukumPascal press) = WithLoad("10");
        // 2 N gives 50 N against 98 N. The formula would yield (50 − 98) / 10 = −4.8, yet the
        // press must show 0.
        RunWith(h, press, "2");
        Assert.Equal("0", press.T3!.Text);
        Assert.True(press.Notif!.ActiveSelf);
        string says = h.Get("kendali/notif/teks").Require<TextLabel>().Text;
        Assert.Equal("F₂ = 50 N lebih kecil dari berat beban w = 98 N: beban tidak terangkat", says);
    }

    // ---- The hint ----

    [Fact]
    public void The_hint_to_place_a_load_hides_while_the_slot_holds_one_and_comes_back_when_it_is_empty()
    {
        (Harness h, HukumPascal press) = WithLoad("20");
        Assert.False(h.Get("petunjuk_beban").ActiveInHierarchy);
        // WithLoad has already asserted that the load's parent is this slot.
        SceneObject load = press.Pos!.Transform.GetChild(0).Object;
        h.Drag(load.Transform.Position, new Vector3(3.35f, 2f, 0));
        h.Frames(30);
        Assert.Equal(0, press.Pos.Transform.ChildCount);
        // Checks the child rather than the hint itself, since being active in the hierarchy
        // requires its ancestors to be active too.
        Assert.True(h.Get("petunjuk_beban/isi").ActiveInHierarchy);
    }

    // ---- The example and the threshold the three loads teach ----

    [Fact]
    public void The_example_force_lifts_the_lightest_load_gently_and_not_the_heavier_ones()
    {
        string placeholder = Open("hukum_pascal").Get("kendali/gaya").Require<InputField>().Placeholder;
        string number = placeholder.Replace("mis.", "", StringComparison.Ordinal).Trim();
        Assert.True(NumberText.TryRead(number, out double example), placeholder);

        // a = (25·F₁ − m·g) / m for each load: the lightest rises at well under g, the others stay.
        double A(double m) => ((example * 25) - (m * 9.8)) / m;
        // Together with the next check this confines the example force to between 4.12 N (25 ·
        // 4.12 = 103 = 98 + 10 · 0.5) and just under 7.84 N, where 25·F₁ reaches the 196 N weight
        // of the 20 kg load.
        Assert.InRange(A(10), 0.5, 9.8);
        Assert.True(A(20) < 0 && A(50) < 0, $"{example} N lifts more than the lightest load");

        (Harness h, HukumPascal press) = WithLoad("20");
        RunWith(h, press, number);
        Assert.True(press.Notif!.ActiveSelf);
        Assert.Equal("0", press.T3!.Text);
    }

    // ---- The picture: fluid conserved, arrows to scale ----

    [Fact]
    public void As_the_large_piston_rises_by_d_the_small_one_pumps_25_d_within_its_stroke_and_its_fluid_follows()
    {
        (Harness h, HukumPascal press) = WithLoad("10");
        GambarDongkrak picture = h.Get("dongkrak").Require<GambarDongkrak>();
        Transform large = h.Get("dongkrak/piston_besar").Transform;
        Transform small = h.Get("dongkrak/piston_kecil").Transform;
        Transform fluid = h.Get("dongkrak/cairan_kecil").Transform;
        // Both rest positions must be read before the run, as all later travel is measured from
        // them.
        float largeRest = large.LocalPosition.Y;
        float smallTop = small.LocalPosition.Y;
        Assert.Equal(25f, picture.Rasio);

        RunWith(h, press, "20");
        bool refilled = false;
        float lastDown = 0f;

        // The animator moves the large piston after the picture has read it: the picture follows a frame later.
        float d = large.LocalPosition.Y - largeRest;
        for (int i = 0; i < 150; i++)
        {
            h.Frame();
            float down = smallTop - small.LocalPosition.Y;
            float pumped = 25f * d;
            // The remainder after whole strokes. If the stroke were 0.5, a rise of 0.05 would pump
            // 1.25, which is two full strokes and 0.25 of the third.
            float expected = pumped - (MathF.Floor(pumped / picture.Langkah) * picture.Langkah);
            Assert.Equal(expected, down, 3);
            Assert.InRange(down, 0f, picture.Langkah);
            // The large piston is rising, so a drop in the small one's travel means it wrapped
            // round to start a new stroke.
            refilled |= down < lastDown;
            lastDown = down;
            // Updated after the assertions, so the next frame's picture is compared with the
            // position reached in this one.
            d = large.LocalPosition.Y - largeRest;

            // The fluid column reaches from the bottom of the small cylinder to the plate, never below it.
            Sprite column = fluid.Object.Require<Sprite>();
            // The sprite is centred on its position, so its ends lie half its height away.
            float top = fluid.LocalPosition.Y + (column.Size.Y / 2f);
            float bottom = fluid.LocalPosition.Y - (column.Size.Y / 2f);
            Assert.Equal(small.LocalPosition.Y - picture.TebalPelat, top, 3);
            Assert.Equal(picture.Dasar, bottom, 3);
        }

        // With no movement every equality in the loop would hold trivially at zero; this and the
        // refill check rule that out.
        Assert.True(large.LocalPosition.Y - largeRest > 0.1f, "the large piston barely moved");
        Assert.True(refilled, "the small piston never came back up to refill");
    }

    /// <summary>
    /// Adds a fixed 0.16 to the shaft's height and applies the arrow's own Y scale to the sum, so
    /// arrows resized either way can be compared.
    /// </summary>
    private static float ArrowLength(SceneObject arrow)
    {
        SceneObject shaft = arrow.FindChild("batang")!;
        float scale = arrow.Transform.LocalScale.Y;
        return (0.16f + shaft.Require<Sprite>().Size.Y) * scale;
    }

    /// <summary>
    /// The cases make each large arrow the longest in turn: 125 N against 98 N, 125 N against 490
    /// N, and 2500 N against 196 N.
    /// </summary>
    [Theory]
    [InlineData("10", "5")]
    [InlineData("50", "5")]
    [InlineData("20", "100")]
    public void After_a_run_the_arrows_F1_F2_and_w_are_drawn_to_one_scale(string load, string force)
    {
        (Harness h, HukumPascal press) = WithLoad(load);
        SceneObject f1 = h.Get("dongkrak/panah_f1");
        SceneObject f2 = h.Get("dongkrak/piston_besar/panah_f2");
        SceneObject w = h.Get("dongkrak/piston_besar/panah_w");
        Assert.False(f2.ActiveSelf);
        Assert.False(w.ActiveSelf);

        RunWith(h, press, force);
        h.Frame();
        float m = float.Parse(load, CultureInfo.InvariantCulture);
        float force1 = float.Parse(force, CultureInfo.InvariantCulture);
        // Length per newton, taken from the weight arrow; the other two arrows must then match it.
        float k = ArrowLength(w) / (m * 9.8f);
        Assert.True(f1.ActiveSelf && f2.ActiveSelf && w.ActiveSelf);
        Assert.Equal(force1 * 25f * k, ArrowLength(f2), 3);
        Assert.Equal(force1 * k, ArrowLength(f1), 3);
        // The longer of F₂ and w fills the full length Panjang and so sets the scale. F₁ is a
        // twenty-fifth of F₂ and can never be the longest.
        Assert.Equal(h.Get("dongkrak").Require<GambarDongkrak>().Panjang, MathF.Max(ArrowLength(f2), ArrowLength(w)), 3);
        Assert.StartsWith("F₂ = ", h.Get("dongkrak/piston_besar/label_f2").Require<TextLabel>().Text, StringComparison.Ordinal);
    }
}
