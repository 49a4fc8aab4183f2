/*
 * Exercises the components that carry values between scene objects and a PreferenceStore: DelPerf
 * resets it, GetPerf shows a key, SetPerf writes keys, and AdaPerf shows an object while a key
 * holds something. Each test seeds an in-memory store, builds a one-scene catalog in a Harness,
 * drives it by frames, taps or SetActive, then compares texts or the store's snapshot. Line turns
 * a snapshot entry into "key=Kind:value", so the stored kind is checked along with the value.
 * Store and WithCulture are the helpers for seeding a key of a chosen kind and for pinning the
 * culture that number formatting depends on.
 */
using System.Globalization;
using System.Numerics;
using LabFisika.App.Settings;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Settings;

public class PreferenceBindingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_leaves_exactly_nama_absen_and_volume_bgm_with_their_values_or_empty_ones(bool filled)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt("pos_materi", 3);
        prefs.SetInt("informasi_awal", 1);
        prefs.SetFloat("bgm_volume", 1f);
        prefs.SetInt("hukum pascal", 1);
        if (filled)
        {
            prefs.SetString("nama", "Sari");
            prefs.SetString("absen", "12");
            prefs.SetInt("volume_bgm", 1);
        }

        // No flag is set on this DelPerf, so the explicit Reset call below is what clears the
        // store, not the loading of the scene.
        var reset = new DelPerf();
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [Harness.Obj("atur_ulang", Vector3.Zero, reset)]), "s", prefs);
        reset.Reset();

        // The snapshot comes out in key order, not in the order of writing, so absen leads
        // although nama was set first. When the three kept keys were never set, the reset creates
        // them with empty values: "" for the strings and 0 for the integer.
        Assert.Equal(
            filled
                ? ["absen=String:12", "nama=String:Sari", "volume_bgm=Int:1"]
                : ["absen=String:", "nama=String:", "volume_bgm=Int:0"],
            prefs.Snapshot().Select(Line));
        // The snapshot has already shown these keys gone; reading them must still give zero of the
        // asked kind instead of failing.
        Assert.Equal(0, prefs.GetInt("pos_materi"));
        Assert.Equal(0f, prefs.GetFloat("bgm_volume"));
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LabFisika.Engine.Platform.LogLevel.Error);
    }

    [Fact]
    public void A_del_perf_with_onstart_resets_each_time_its_object_is_shown_and_one_with_onup_on_a_tap()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("popup", Vector3.Zero, new DelPerf { OnStart = true }),
                Harness.Obj("tombol", new Vector3(3, 0, 0), new BoxCollider2D(), new DelPerf { OnUp = true }),
            ]),
            "s",
            prefs);
        // Written once the scene is up, so the zero read below can only come from hiding and
        // showing the popup again, not from its first showing.
        prefs.SetInt("pos_materi", 2);
        h.Get("popup").SetActive(false);
        h.Get("popup").SetActive(true);
        Assert.Equal(0, prefs.GetInt("pos_materi"));

        prefs.SetInt("pos_materi", 2);
        // The press alone must leave the 2 in place. The release that follows lands five units to
        // the right of the button and still resets, so OnUp belongs to the object that took the
        // press, wherever the pointer ends.
        h.Frame(h.ScreenOf(new Vector3(3, 0, 0)), true);
        Assert.Equal(2, prefs.GetInt("pos_materi"));
        h.Frame(h.ScreenOf(new Vector3(8, 0, 0)), false);
        // HasKey tells a removed key from one stored as 0, which GetInt cannot.
        Assert.False(prefs.HasKey("pos_materi"));
    }

    /// <summary>
    /// Columns are the String flag, the Integer flag, the seed for Store and the expected label;
    /// with both flags false the key is read as a float. 16777217 is 2^24 + 1, which a float cannot
    /// hold, so it shows 0 and not a rounded 16777216. 3e9 is above the int maximum of 2147483647
    /// and also shows 0. The text 15 converts to an integer, while 015 does not.
    /// </summary>
    public static TheoryData<bool, bool, string, string> Reads => new()
    {
        // String beats integer; neither reads a float; absent keys read as each kind's empty value.
        { true, true, "s:Sari", "Halo, Sari!" },
        { false, true, "i:-7", "Halo, -7!" },
        { false, false, "f:0.7", "Halo, 0.7!" },
        { false, false, "f:1", "Halo, 1!" },
        { false, false, "", "Halo, 0!" },
        { false, true, "", "Halo, 0!" },
        { true, false, "", "Halo, !" },

        // Another kind than stored: converted where exact, else the kind's empty value.
        { false, false, "i:12", "Halo, 12!" },
        { false, false, "i:16777217", "Halo, 0!" },
        { false, true, "f:3", "Halo, 3!" },
        { false, true, "f:2.5", "Halo, 0!" },
        { false, true, "f:3e9", "Halo, 0!" },
        { true, false, "i:42", "Halo, 42!" },
        { true, false, "f:0.25", "Halo, 0.25!" },
        { false, true, "s:15", "Halo, 15!" },
        { false, true, "s:015", "Halo, 0!" },
        { false, true, "s:Sari", "Halo, 0!" },
        { false, false, "s:0.5", "Halo, 0.5!" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Get_perf_shows_the_key_as_its_flags_say_between_prefix_and_suffix(bool asString, bool asInt, string stored, string shown)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Store(prefs, "k", stored);
        var label = new TextLabel();
        // GetPerf fills the label while the Harness is being built, so the culture has to be
        // pinned around the constructor; under id-ID the 0.7 row would read "0,7". For the same
        // reason no frame is run before the assertion.
        WithCulture(CultureInfo.InvariantCulture, () =>
        {
            _ = new Harness(
                new CodeSceneCatalog().Add("s", () =>
                [
                    Harness.Obj("sapa", Vector3.Zero, label, new GetPerf { Teks = label, TeksBefore = "Halo, ", PerfName = "k", TeksAfter = "!", String = asString, Integer = asInt }),
                ]),
                "s",
                prefs);
        });

        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void A_float_shows_in_the_current_culture_general_format_and_a_later_change_only_when_shown_again()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetFloat("skor", 0.7f);
        var label = new TextLabel();
        Harness h = null!;
        WithCulture(CultureInfo.GetCultureInfo("id-ID"), () =>
        {
            h = new Harness(new CodeSceneCatalog().Add("s", () => [Harness.Obj("skor", Vector3.Zero, label, new GetPerf { Teks = label, PerfName = "skor" })]), "s", prefs);
            Assert.Equal("0,7", label.Text);
            // The store changes while the object stays visible. Two frames later the label still
            // has the old text, so GetPerf reads when its object is shown and not on each frame.
            prefs.SetFloat("skor", 1f / 3f);
            h.Frames(2);
            Assert.Equal("0,7", label.Text);
            h.Get("skor").SetActive(false);
            h.Get("skor").SetActive(true);
            // Seven significant digits. The shortest text that reads back as the same float would
            // be 0,33333334, so a plain ToString() in GetPerf would break this.
            Assert.Equal("0,3333333", label.Text);
        });
    }

    [Theory]
    [InlineData(true, true, "field")]
    [InlineData(false, true, "tmp")]
    [InlineData(false, false, "teks")]
    public void Get_perf_writes_into_the_field_before_the_rich_field_before_the_label(bool fieldText, bool fieldTmp, string target)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetString("nama", "Sari");
        var label = new TextLabel();
        var field = new InputField();
        var tmp = new RichInputField();
        // All three targets are assigned in each case, so the flags alone decide. With both flags
        // true the plain field wins, and with neither the label gets the text.
        _ = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("a", Vector3.Zero, label),
                Harness.Obj("b", new Vector3(0, 2, 0), field),
                Harness.Obj("c", new Vector3(0, -2, 0), tmp),
                Harness.Obj("get", Vector3.Zero, new GetPerf { Teks = label, Field = field, TmpField = tmp, PerfName = "nama", String = true, FieldText = fieldText, FieldTmp = fieldTmp }),
            ]),
            "s",
            prefs);

        // Comparing the three texts at once also proves that the two targets not chosen stay
        // empty.
        Assert.Equal(
            (target == "teks" ? "Sari" : "", target == "field" ? "Sari" : "", target == "tmp" ? "Sari" : ""),
            (label.Text, field.Text, tmp.Text));
    }

    [Fact]
    public void In_a_freshly_loaded_scene_get_perf_shows_what_was_stored_before_that_scene_s_set_perf_starts()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetString("nama", "lama");
        var label = new TextLabel();
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("set", Vector3.Zero, new SetPerf { OnStart = true, PerfString = ["nama"], ValueString = ["baru"] }),
                Harness.Obj("get", Vector3.Zero, label, new GetPerf { Teks = label, PerfName = "nama", String = true }),
            ]),
            "s",
            prefs);

        h.Frame();
        Assert.Equal("lama", label.Text);
        Assert.Equal("baru", prefs.GetString("nama"));
    }

    [Fact]
    public void A_greeting_shows_only_while_a_name_is_stored_and_then_with_that_name()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        var label = new TextLabel();
        SceneObject sapa = Harness.Obj("sapa", Vector3.Zero, label, new GetPerf { Teks = label, TeksBefore = "Halo, ", PerfName = "nama", TeksAfter = "!", String = true });
        // Hidden before the scene loads, so the greeting first reads the key when AdaPerf shows
        // it. AdaPerf therefore sits on another object, which stays active and can watch the key.
        sapa.SetActive(false);
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () => [Harness.Obj("wadah", Vector3.Zero, new AdaPerf { PerfName = "nama", Obj = sapa }), sapa]),
            "s",
            prefs);

        h.Frame();
        Assert.False(sapa.ActiveSelf);
        prefs.SetString("nama", "Sari");
        h.Frame();
        Assert.True(sapa.ActiveSelf);
        Assert.Equal("Halo, Sari!", label.Text);
        // An empty string counts as no name, so the key still exists but the greeting is hidden
        // again.
        prefs.SetString("nama", "");
        h.Frame();
        Assert.False(sapa.ActiveSelf);
    }

    [Fact]
    public void Set_perf_writes_float_int_string_field_then_rich_field_so_a_key_in_two_groups_keeps_the_later()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        var field = new InputField { Text = "Sari" };
        var tmp = new RichInputField { Text = "<b>12</b>" };
        // Two keys are written twice. x is first Float 1.5 and then Int 2, so both its value and
        // its kind change; y is first "teks" and then the field's "Sari". ValueFloat has a third
        // value with no key, and that surplus is ignored.
        var set = new SetPerf
        {
            OnUp = true,
            PerfFloat = ["x", "skor"],
            ValueFloat = [1.5f, 0.5f, 9f],
            PerfInt = ["x"],
            ValueInt = [2],
            PerfString = ["y"],
            ValueString = ["teks"],
            PerfStringField = ["y", "nama"],
            ValueField = [field, field],
            PerfStringTmpField = ["absen"],
            ValueTmpField = [tmp],
        };
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("f", new Vector3(0, 3, 0), field),
                Harness.Obj("t", new Vector3(0, -3, 0), tmp),
                Harness.Obj("simpan", Vector3.Zero, new BoxCollider2D(), set),
            ]),
            "s",
            prefs);
        h.Frame(h.ScreenOf(Vector3.Zero), true);
        // The press writes nothing; the groups are written on the release.
        Assert.Empty(prefs.Snapshot());
        h.Frame(h.ScreenOf(Vector3.Zero), false);

        // The rich field is stored with its tags as typed, not as the bare 12.
        Assert.Equal(
            ["absen=String:<b>12</b>", "nama=String:Sari", "skor=Float:0.5", "x=Int:2", "y=String:Sari"],
            prefs.Snapshot().Select(Line));
    }

    [Fact]
    public void Set_perf_at_start_leaves_the_typed_fields_and_with_no_flag_writes_only_when_called()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        var field = new InputField { Text = "Sari" };
        var quiet = new SetPerf { PerfInt = ["b"], ValueInt = [1] };
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("f", new Vector3(0, 3, 0), field),
                Harness.Obj("mulai", Vector3.Zero, new SetPerf { OnStart = true, PerfInt = ["a"], ValueInt = [1], PerfStringField = ["nama"], ValueField = [field] }),
                Harness.Obj("diam", Vector3.Zero, quiet),
            ]),
            "s",
            prefs);

        h.Frame();
        // The OnStart component also lists nama with a filled field, yet only its integer arrives:
        // typed fields are left out of the write at start.
        Assert.Equal(["a=Int:1"], prefs.Snapshot().Select(Line));
        // Neither flag is set on this one, so b was absent until SetInt was called directly.
        quiet.SetInt();
        Assert.Equal(["a=Int:1", "b=Int:1"], prefs.Snapshot().Select(Line));
    }

    [Fact]
    public void A_short_value_list_stops_the_writes_at_that_key_logs_the_fault_and_skips_the_later_groups()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        var h = new Harness(
            new CodeSceneCatalog().Add("s", () =>
            [
                Harness.Obj("mulai", Vector3.Zero, new SetPerf { OnStart = true, PerfFloat = ["a", "b", "c"], ValueFloat = [1f, 2f], PerfInt = ["d"], ValueInt = [4] }),
            ]),
            "s",
            prefs);

        h.Frame();
        Assert.Equal(["a=Float:1", "b=Float:2"], prefs.Snapshot().Select(Line));
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("value_float has no value at 2 for key 'c'", StringComparison.Ordinal) && l.Message.Contains("mulai", StringComparison.Ordinal));
    }

    /// <summary>
    /// Seeds one key from a kind letter, a separator and a value: "i:-7" stores the integer -7. An
    /// empty seed leaves the key absent, while "s:" would store an empty string. Any letter but i
    /// or f means a string. Numbers are parsed invariantly, so "0.7" reads the same under any
    /// culture.
    /// </summary>
    internal static void Store(PreferenceStore prefs, string key, string stored)
    {
        if (stored.Length == 0)
        {
            return;
        }

        string v = stored[2..];
        switch (stored[0])
        {
            case 'i':
                prefs.SetInt(key, int.Parse(v, CultureInfo.InvariantCulture));
                break;
            case 'f':
                prefs.SetFloat(key, float.Parse(v, CultureInfo.InvariantCulture));
                break;
            default:
                prefs.SetString(key, v);
                break;
        }
    }

    /// <summary>
    /// The action must do its work before it returns, because the old culture is put back right
    /// after. The finally block does that even when an assertion inside throws, so a failing test
    /// does not change number formats for later ones.
    /// </summary>
    internal static void WithCulture(CultureInfo culture, Action action)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Numbers are written invariantly so that the expected strings hold on any machine. The kind
    /// is part of the text because Int 1 and Float 1 would otherwise look alike.
    /// </summary>
    private static string Line(PreferenceEntry e) => e.Kind switch
    {
        PreferenceKind.Int => $"{e.Key}=Int:{e.IntValue.ToString(CultureInfo.InvariantCulture)}",
        PreferenceKind.Float => $"{e.Key}=Float:{e.FloatValue.ToString(CultureInfo.InvariantCulture)}",
        _ => $"{e.Key}=String:{e.StringValue}",
    };
}
