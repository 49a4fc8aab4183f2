/*
 * Drives the main menu and the exercises' help with pointer presses, checking which panels are
 * active, which scene is current and whether quitting was requested. Tests name an object by its
 * path, the harness turns its position into a screen point, and a tap plays out over several
 * frames there. Because a tap goes to a point and not to an object, a panel lying over a button
 * can catch it, which is what the blocking checks rely on. The in-memory preferences decide
 * whether the welcome panel shows.
 */
using System.Numerics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Content;

/// <summary>The shipped menu's panels and the exercises' help, pressed as a learner presses them.</summary>
public class MenuSceneTests
{
    private static readonly string ContentRoot = FindContent();

    private static string FindContent()
    {
        // Walks up parent by parent until a content folder with a scenes subfolder turns up;
        // running out of parents ends in the exception below.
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

    private static Harness Open(string scene, PreferenceStore? prefs = null)
    {
        var h = new Harness(new ContentCatalog(ContentRoot, ComponentRegistry.Create(AppAssembly.Assembly)), scene, prefs, "click", "benar", "salah", "tempel", "balik");
        h.Frame();
        return h;
    }

    /// <summary>
    /// The point is the object's own position, so a target must be pressable there and not just
    /// somewhere along its edge.
    /// </summary>
    private static Vector2 At(Harness h, string path) => h.ScreenOf(h.Get(path).Transform.Position);

    private static void Tap(Harness h, string path)
    {
        Vector2 at = At(h, path);
        // The pointer first rests on the target, is held for two frames and then let go; the
        // closing frame without a pointer position lets the effect show before the caller asserts.
        h.Frame(at, false);
        h.Frame(at, true);
        h.Frame(at, true);
        h.Frame(at, false);
        h.Frame();
    }

    [Fact]
    public void The_first_run_panel_covers_the_menu_pages_through_and_opens_again_on_its_first_page()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        Harness h = Open("main", prefs);
        Assert.True(h.Get("informasi").ActiveSelf);

        // A press on a menu button behind the panel goes nowhere.
        Tap(h, "tombol_latihan");
        Assert.Equal("main", h.Runtime.CurrentSceneName);

        Tap(h, "informasi/sambutan/lanjut");
        Assert.False(h.Get("informasi/sambutan").ActiveSelf);
        Assert.True(h.Get("informasi/cara_pakai").ActiveSelf);
        Tap(h, "informasi/kerangka/tutup");
        Assert.False(h.Get("informasi").ActiveSelf);

        // The panel was closed on its second page, so finding the first page active shows that
        // reopening starts over.
        Tap(h, "tombol_petunjuk");
        Assert.True(h.Get("informasi").ActiveSelf);
        Assert.True(h.Get("informasi/sambutan").ActiveSelf);
        Assert.False(h.Get("informasi/cara_pakai").ActiveSelf);

        // A second harness on the same store stands for the next run: the panel stays shut because
        // of what the first run left in the preferences.
        Harness again = Open("main", prefs);
        Assert.False(again.Get("informasi").ActiveSelf);
    }

    [Fact]
    public void Keluar_asks_first_a_press_that_slides_off_it_only_asks_and_only_the_yes_button_quits()
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        // Marks the welcome panel as already seen; otherwise it would cover the buttons this test
        // presses.
        prefs.SetInt("informasi_awal", 1);
        Harness h = Open("main", prefs);
        Vector2 keluar = At(h, "tombol_keluar");
        h.Frame(keluar, true);
        // The pointer moves 200 units away while still down and is released there, yet the
        // question must open and no quit may be requested.
        h.Frame(keluar + new Vector2(0, -200), true);
        h.Frame(keluar + new Vector2(0, -200), false);
        h.Frame();
        Assert.False(h.Runtime.QuitRequested);
        Assert.True(h.Get("tanya_keluar").ActiveSelf);

        Tap(h, "tanya_keluar/tidak");
        Assert.False(h.Get("tanya_keluar").ActiveSelf);
        Assert.False(h.Runtime.QuitRequested);

        // Asked again after the refusal, which also shows that answering no leaves the button
        // working.
        Tap(h, "tombol_keluar");
        Tap(h, "tanya_keluar/ya");
        Assert.True(h.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("latihan_seret")]
    [InlineData("latihan_salin")]
    [InlineData("kuis_waktu")]
    [InlineData("jangka_sorong")]
    [InlineData("mikrometer")]
    [InlineData("hukum_pascal")]
    public void Every_exercise_opens_its_help_over_everything_and_closes_it(string scene)
    {
        Harness h = Open(scene);
        Assert.False(h.Get("popup_petunjuk").ActiveSelf);
        Tap(h, "tombol_petunjuk");
        Assert.True(h.Get("popup_petunjuk").ActiveSelf);

        // The way back to the menu lies behind the pop-up: it cannot be pressed now.
        Tap(h, "tombol_kembali");
        Assert.Equal(scene, h.Runtime.CurrentSceneName);

        Tap(h, "popup_petunjuk/tutup");
        Assert.False(h.Get("popup_petunjuk").ActiveSelf);
        // The same tap that did nothing under the pop-up now leaves the scene, so the earlier one
        // was blocked and had not simply missed the button.
        Tap(h, "tombol_kembali");
        Assert.Equal("main", h.Runtime.CurrentSceneName);
    }
}
