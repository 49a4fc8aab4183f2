/*
 * Writes the keyboard tab order of the latihan_salin scene, and the path of the object marked as
 * hovered at a fixed screen point, to the test output. It asserts nothing, so it fails only when
 * something throws.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;
using Xunit.Abstractions;

namespace LabFisika.App.Tests.Content;

public class ScratchDebug(ITestOutputHelper o)
{
    [Fact]
    public void Dbg()
    {
        string root = "/work/wt/keys/content";
        var h = new Harness(new ContentCatalog(root, ComponentRegistry.Create(AppAssembly.Assembly)), "latihan_salin", null, "click", "benar", "salah", "tempel", "balik");
        h.Frame();
        o.WriteLine(string.Join(", ", h.Runtime.Keyboard.TabOrder().Select(x => x.Path)));
        h.Frame(new Vector2(700, 150));
        h.Frame(new Vector2(700, 150));
        // With no object marked, the path is null and the line ends after the word hover.
        o.WriteLine($"hover {h.Runtime.Keyboard.HoverMark?.Path}");
    }
}
