using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.Rendering;

/// <summary>A hidden page is passed over by the frame's hierarchy walk; shown again, it takes its place and its clip as they are then.</summary>
public class HiddenSubtreeTests
{
    private static readonly Color A = new(1, 0, 0);
    private static readonly Color B = new(0, 1, 0);
    private static readonly Color C = new(0, 0, 1);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_shown_again_is_drawn_in_its_place_and_inside_its_clip_as_they_are_now(bool shownBefore)
    {
        var view = new UiRect { Size = new(4, 4), Clip = true };
        SceneObject viewObj = World.Obj("view", view);
        World.Under(viewObj, World.Obj("a", new Sprite { Color = A }));
        SceneObject page = World.Under(viewObj, World.Obj("page"));
        World.Under(page, World.Obj("b", new Sprite { Color = B }));
        World.Under(viewObj, World.Obj("c", new Sprite { Color = C }));
        page.SetActive(shownBefore);
        var world = new World(new CodeSceneCatalog().Add("s", () => [viewObj]), "s");
        world.Frames(1);
        Assert.Equal(shownBefore ? "clip abc noclip" : "clip ac noclip", Drawn(world, view));

        // Hidden, the page is moved to the front and its clipping parent shrinks.
        page.SetActive(false);
        world.Frames(1);
        Assert.Equal("clip ac noclip", Drawn(world, view));
        page.Transform.SiblingIndex = 0;
        view.Size = new Vector2(2, 3);
        world.Frames(1);
        Drawn(world, view);

        page.SetActive(true);
        world.Frames(1);
        Assert.Equal("clip bac noclip", Drawn(world, view));
    }

    /// <summary>The calls of a frame drawn now: "clip" when inside the view's rectangle as it is now, then a letter a picture.</summary>
    private static string Drawn(World world, UiRect view)
    {
        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        string clip = $"clip {view.ScreenRect(world.Runtime.Camera)}";
        var sb = new System.Text.StringBuilder();
        foreach (string call in renderer.Calls)
        {
            sb.Append(call == clip ? "clip "
                : call == "noclip" ? " noclip"
                : call.StartsWith("clip", StringComparison.Ordinal) ? "stale-clip "
                : call.Contains(A.ToHex(), StringComparison.Ordinal) ? "a"
                : call.Contains(B.ToHex(), StringComparison.Ordinal) ? "b"
                : call.Contains(C.ToHex(), StringComparison.Ordinal) ? "c"
                : "?");
        }

        return sb.ToString();
    }
}
