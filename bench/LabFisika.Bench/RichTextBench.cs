using System.Numerics;
using LabFisika.App.Links;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Bench;

/// <summary>
/// Engine cost and allocations of a frame with the about page's rich-text paragraph under a
/// moving pointer: the label alone, with <c>openHyperlink</c> while the pointer sweeps over plain
/// text, while it sweeps across the links (entering and leaving them rewrites the text), and while it rests on one.
/// </summary>
internal static class RichTextBench
{
    private const string Paragraph =
        "<b>LabFisika</b> adalah laboratorium fisika interaktif untuk pelajar: berlatih membaca <i>jangka sorong</i> dan <i>mikrometer sekrup</i>, " +
        "mencoba hukum Pascal pada dongkrak hidrolik, dan mengenal besaran serta satuan SI.\nSemua gambar dan suara dibuat oleh kode aplikasi ini sendiri. " +
        "Gambarnya digambar dengan <link=\"https://www.raylib.com\">pustaka grafis Raylib</link> lewat <link=\"https://github.com/ChrisDill/Raylib-cs\">pengikat Raylib-cs</link>, " +
        "dan aplikasinya berjalan di atas <link=\"https://dotnet.microsoft.com\">platform .NET</link>. Hurufnya memakai <link=\"https://dejavu-fonts.github.io/\">fon DejaVu Sans</link>.\n" +
        "<color=#f2c94c>Selamat belajar!</color>";

    public static void Run()
    {
        Console.WriteLine("rich text (headless, 1280x720, update + draw)");
        var renderer = new RecordingRenderer();
        Sweep("the paragraph alone, pointer moving", hyperlink: false, y: 1.08f, renderer);
        Sweep("with openHyperlink, pointer over plain text only", hyperlink: true, y: 1.08f, renderer);
        Sweep("with openHyperlink, pointer sweeping across links", hyperlink: true, y: -0.37f, renderer);
        Sweep("with openHyperlink, pointer resting on a link", hyperlink: true, y: -0.37f, renderer, still: true);
    }

    /// <summary>The pointer sweeps left and right along the line at world height <paramref name="y"/>.</summary>
    private static void Sweep(string name, bool hyperlink, float y, RecordingRenderer renderer, bool still = false)
    {
        var label = new RichTextLabel { Text = Paragraph, Size = new(15.2f, 3.5f), FontSize = 0.36f, LineSpacing = 1.35f };
        var catalog = new CodeSceneCatalog().Add("tentang", () =>
        {
            var o = new SceneObject("paragraf");
            o.AddComponent(label);
            if (hyperlink)
            {
                o.AddComponent(new OpenHyperlink { HoverColor = "#f2994a" });
            }

            return [o];
        });
        var rt = new SceneRuntime(catalog, Engine.Prefs.PreferenceStore.InMemory(), new Engine.Platform.MemoryLog());
        rt.LoadFirstScene("tentang");
        Measure.Step(rt, renderer);
        int n = 0;
        string before = label.Text;
        int rewrites = 0;
        Measure.Frames(name, () =>
        {
            n++;
            float x = still ? -6.5f : -7.5f + (((n % 300) < 150 ? n % 150 : 150 - (n % 150)) * 0.1f);
            Vector3 s = rt.Camera.WorldToScreen(new Vector3(x, y, 0));
            rt.Input.SetPointerPosition(new Vector2(s.X, s.Y));
            Measure.Step(rt, renderer);
            if (!ReferenceEquals(before, label.Text))
            {
                rewrites++;
                before = label.Text;
            }
        });
        Measure.Row("  text rewritten", rewrites / (double)n * 1000, "per 1000 frames");
    }
}
