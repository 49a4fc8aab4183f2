/*
 * Plays two shipped scenes headless, the reading material and the instrument gallery, through a
 * harness that advances them frame by frame. Each test opens a scene from the real content folder,
 * sends keys, taps or button callbacks, runs some frames and then reads labels, transforms,
 * animators and audio counters. Page position travels through an in-memory preference store, which
 * a test may fill before opening the scene to start on a later page. Input must be followed by
 * frames before its effect is read. A test ends by requiring a log free of errors and warnings.
 */
using System.Numerics;
using LabFisika.App.Navigation;
using LabFisika.Engine.Animation;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Tests.Content;

/// <summary>The shipped material menu and instrument gallery, loaded from the content folder and played headless.</summary>
public class MaterialSceneTests
{
    private static readonly string[] Clips = ["click", "benar", "salah", "tempel", "balik"];

    private static readonly string ContentRoot = FindContent();

    private static string FindContent()
    {
        // Climbs from the folder of the test binaries towards the drive root, so the build output
        // may sit at any depth below the content folder.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            // Looking for the scenes subfolder too passes over a folder that merely happens to be
            // called content.
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    private static Harness Open(string scene, PreferenceStore? prefs = null)
    {
        var h = new Harness(new ContentCatalog(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly)), scene, prefs, Clips);
        // One frame has already run when the caller gets the harness, so a test sees the scene
        // after its first update.
        h.Frame();
        return h;
    }

    private static void Press(Harness h, Key key)
    {
        // One frame held and one released: without the release a second press of the same key
        // would look like one long hold.
        h.Runtime.Input.SetKeyHeld(key, true);
        h.Frame();
        h.Runtime.Input.SetKeyHeld(key, false);
        h.Frame();
    }

    private static void Tap(Harness h, Vector3 world)
    {
        h.Frame(h.ScreenOf(world), true);
        h.Frame(h.ScreenOf(world), false);
    }

    private static string Label(Harness h, string path) => h.Get(path).Require<TextLabel>().Text;

    /// <summary>
    /// Warnings fail a test as well as errors; lower levels are let through.
    /// </summary>
    private static void NoErrors(Harness h) =>
        Assert.DoesNotContain(h.Log.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);

    [Fact]
    public void The_material_pages_through_to_its_end_by_the_arrow_keys_and_reading_again_starts_at_page_one()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Harness h = Open("materi", prefs);
        int pages = h.Get("menu").Transform.ChildCount;
        Assert.True(pages >= 9);
        Assert.Equal($"1 / {pages}", Label(h, "nomor"));

        // Starts at 1 because page one was checked above: i = 1 presses once and expects page 2,
        // and the final round expects the last page.
        for (int i = 1; i < pages; i++)
        {
            Press(h, Key.Right);
            Assert.Equal($"{i + 1} / {pages}", Label(h, "nomor"));
        }

        Assert.False(h.Get("kanan").Require<Sprite>().Enabled);
        // One press beyond the last page swaps the menu for the result panel.
        Press(h, Key.Right);
        Assert.True(h.Get("hasil").ActiveSelf);
        Assert.False(h.Get("menu").ActiveSelf);
        // The stored position counts from zero while the label counts from one, so with 9 pages
        // the last is stored as 8.
        Assert.Equal(pages - 1, prefs.GetInt(NavMenu.PositionKey));
        Assert.Equal(1, h.Get("sfx_selesai").Require<AudioSource>().PlayCount);

        // Runs the button's callbacks directly, without a pointer, so this step doesn't prove that
        // the button can be reached on screen.
        h.Get("hasil/baca_lagi").Require<Button>().OnClick.ForEach(c => c.Invoke());
        h.Frame();
        Assert.True(h.Get("menu").ActiveSelf);
        Assert.False(h.Get("hasil").ActiveSelf);
        Assert.Equal($"1 / {pages}", Label(h, "nomor"));
        Assert.Equal(0, prefs.GetInt(NavMenu.PositionKey));
        NoErrors(h);
    }

    [Fact]
    public void The_pascal_pistons_move_when_tapped_the_jack_waits_for_a_tap_and_the_brake_pedal_starts_the_flow()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        // Zero-based, so 9 opens the tenth page; the two Right presses below lead on to the jack
        // and the brake, which ties this test to the page order.
        prefs.SetInt(NavMenu.PositionKey, 9);
        Harness h = Open("materi", prefs);
        SceneObject small = h.Get("menu/hukum_pascal/pascal_alat/piston_kecil");
        SceneObject big = h.Get("menu/hukum_pascal/pascal_alat/piston_besar");
        Tap(h, new Vector3(1.4f, 0.75f, 0));
        h.Frames(20);
        Assert.True(small.Transform.LocalPosition.Y < -0.3f);
        Assert.True(big.Transform.LocalPosition.Y > 0.05f);
        Assert.Equal(1, h.Get("sfx_tekan").Require<AudioSource>().PlayCount);
        // After 100 frames in all, the small piston must be back at its rest height to three
        // decimals.
        h.Frames(80);
        Assert.Equal(0f, small.Transform.LocalPosition.Y, 3);

        Press(h, Key.Right);
        SceneObject car = h.Get("menu/dongkrak/dongkrak/isi/angkat");
        // These frames pass without input, so a jack that moved by itself would fail the exact
        // zero below.
        h.Frames(60);
        Assert.Equal(0f, car.Transform.LocalPosition.Y);
        Tap(h, new Vector3(3.3f, -0.3f, 0));
        h.Frames(60);
        Assert.True(car.Transform.LocalPosition.Y > 0.1f);

        Press(h, Key.Right);
        Animator flow = h.Get("menu/rem_hidrolik/rem/aliran").Require<Animator>();
        // Kept before any frames run, so the same value shows first that the flow stands still
        // and, after the tap, that it moves.
        Vector3 before = flow.Transform.LocalPosition;
        h.Frames(20);
        Assert.False(flow.Enabled);
        Assert.Equal(before, flow.Transform.LocalPosition);
        Tap(h, new Vector3(0.8f, -0.3f, 0));
        h.Frames(20);
        Assert.True(flow.Enabled);
        Assert.NotEqual(before, flow.Transform.LocalPosition);
        Assert.False(h.Get("menu/rem_hidrolik/rem/ketuk_rem").Require<Animator>().Enabled);
        Assert.Equal(1, h.Get("sfx_rem").Require<AudioSource>().PlayCount);
        NoErrors(h);
    }

    [Fact]
    public void The_gallery_steps_to_its_last_page_and_no_further_and_its_long_text_opens_at_the_top_each_time()
    {
        Harness h = Open("galeri_alat");
        int pages = h.Get("galeri/konten").Transform.ChildCount;
        // Reaching the last page takes pages - 1 presses, so three are left over: with 5 pages, 7
        // presses are sent and 4 suffice.
        for (int i = 0; i < pages + 2; i++)
        {
            Press(h, Key.Right);
        }

        h.Frames(60);
        Assert.Equal($"{pages} / {pages}", Label(h, "nomor"));
        Assert.Equal(1f, h.Get("bar").Require<Scrollbar>().Value, 3);

        ScrollView text = h.Get("uraian/teks").Require<ScrollView>();
        // The first round leaves the text scrolled to 0.1; the second proves that opening puts it
        // back to 1, the top.
        for (int i = 0; i < 2; i++)
        {
            h.Get("galeri/konten/termometer/selengkapnya").Require<Button>().OnClick.ForEach(c => c.Invoke());
            h.Frame();
            Assert.True(h.Get("uraian").ActiveSelf);
            Assert.Equal(1f, text.VerticalNormalizedPosition);
            text.VerticalNormalizedPosition = 0.1f;
            h.Frame();
            h.Get("uraian/tutup").Require<Button>().OnClick.ForEach(c => c.Invoke());
            h.Frame();
            Assert.False(h.Get("uraian").ActiveSelf);
        }

        NoErrors(h);
    }
}
