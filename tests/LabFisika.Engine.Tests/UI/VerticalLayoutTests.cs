/*
 * Builds a scroll view whose content is a vertical layout, runs frames so the layout can size and
 * place the children, then compares sizes and positions worked out by hand. The second half
 * changes the same scene while it is live, so its numbers depend on the state left by the first.
 */
using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.UI;

public class VerticalLayoutTests
{
    private static SceneObject Item(string name, float height) => World.Obj(name, new UiRect { Size = new(4, height) });

    [Fact]
    public void Active_children_stack_from_the_top_and_a_scroll_view_keeps_the_top_in_view_as_the_list_grows()
    {
        var view = new ScrollView { Size = new(6, 4), Horizontal = false };
        SceneObject viewport = World.Obj("viewport", view);
        SceneObject content = World.Under(viewport, World.Obj("isi", new UiRect { Size = new(6, 4) }, new VerticalLayout { Spacing = 0.5f, Padding = 0.25f }));
        view.Content = content;
        World.Under(content, Item("a", 1));
        SceneObject hidden = World.Under(content, Item("b", 1));
        hidden.SetActive(false);
        World.Under(content, Item("c", 2));
        var world = new World(new CodeSceneCatalog().Add("s", () => [viewport]), "s");
        world.Frames(2);

        // 0.25 + 1 + 0.5 + 2 + 0.25: smaller than the view, so no scrolling yet.
        Assert.Equal(new Vector2(6, 4), content.Require<UiRect>().Size);
        // The content's top edge is at y = 2, so the first centre is 2 - 0.25 - 0.5 = 1.25. The
        // inactive child takes no room but keeps index 1, which makes "c" child 2.
        Assert.Equal(1.25f, content.Transform.GetChild(0).Position.Y, 4);
        Assert.Equal(-0.75f, content.Transform.GetChild(2).Position.Y, 4);

        // A clone put in the middle, and the hidden one shown: the list grows past the view.
        SceneObject clone = world.Runtime.Instantiate(content.Transform.GetChild(0).Object, content.Transform, 1);
        hidden.SetActive(true);
        world.Frames(2);
        Assert.Equal(0.25f + 1 + 0.5f + 1 + 0.5f + 1 + 0.5f + 2 + 0.25f, content.Require<UiRect>().Size.Y, 4);
        // Position is the centre, so the top edge is half the height above it: height 7 needs a
        // centre at -1.5 to keep the top at 2.
        float top = content.Transform.Position.Y + (content.Require<UiRect>().Size.Y / 2f);
        Assert.Equal(2f, top, 4);
        Assert.Equal(1.25f - 1.5f, clone.Transform.Position.Y, 4);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
    }
}
