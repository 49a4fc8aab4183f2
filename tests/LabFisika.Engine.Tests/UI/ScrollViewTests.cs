using System.Numerics;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Engine.Tests.UI;

public class ScrollViewTests
{
    private World _world = null!;

    private SceneRuntime Rt => _world.Runtime;

    /// <summary>A vertical view 4 high over content 10 high, with a linked scrollbar to its right.</summary>
    private (ScrollView View, Scrollbar Bar, SceneObject Content) Build(float contentHeight = 10f)
    {
        var bar = new Scrollbar { Size = new(0.5f, 4), Vertical = true, HandleSize = 0.25f };
        SceneObject barObj = World.Obj("bar", bar);
        barObj.Transform.LocalPosition = new Vector3(3, 0, 0);
        var view = new ScrollView { Size = new(4, 4), Horizontal = false, VerticalScrollbar = barObj };
        SceneObject viewObj = World.Obj("view", view);
        SceneObject content = World.Under(viewObj, World.Obj("content", new UiRect { Size = new(4, contentHeight), RaycastTarget = false }));

        // Top edges aligned: the view shows the top of the content.
        content.Transform.LocalPosition = new Vector3(0, 2 - (contentHeight / 2), 0);
        view.Content = content;
        _world = new World(new CodeSceneCatalog().Add("s", () => [viewObj, barObj]), "s");
        _world.Frames(1);
        return (view, bar, content);
    }

    private Vector2 Screen(Vector3 world)
    {
        Vector3 s = Rt.Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    private void Press(Vector2 at, params Vector2[] moves)
    {
        Rt.Input.SetPointerPosition(at);
        Rt.Input.SetPointerHeld(true);
        _world.Frames(1);
        foreach (Vector2 m in moves)
        {
            Rt.Input.SetPointerPosition(m);
            _world.Frames(1);
        }

        Rt.Input.SetPointerHeld(false);
        _world.Frames(1);
    }

    [Theory]
    [InlineData(10f, 1f, 2f)]
    [InlineData(10f, 0f, -2f)]
    [InlineData(10f, 0.5f, 0f)]

    // Content smaller than the view slides inside it, 0 at the bottom, 1 at the top.
    [InlineData(1f, 0f, -1.5f)]
    [InlineData(1f, 1f, 1.5f)]
    public void The_vertical_position_places_the_content_edge_to_edge(float contentHeight, float v, float contentTopOrBottomAlignment)
    {
        (ScrollView view, _, SceneObject content) = Build(contentHeight);
        view.VerticalNormalizedPosition = v;
        float centre = content.Transform.Position.Y;
        if (contentHeight > 4f)
        {
            // v = 1: top edges meet (centre at 2 - 5 = -3); v = 0: bottom edges meet (centre at 3).
            Assert.Equal(-contentTopOrBottomAlignment * 1.5f, centre, 4);
        }
        else
        {
            Assert.Equal(contentTopOrBottomAlignment, centre, 4);
        }

        Assert.Equal(v, view.VerticalNormalizedPosition, 5);
    }

    [Fact]
    public void The_start_position_is_where_the_file_put_the_content()
    {
        (ScrollView view, Scrollbar bar, _) = Build();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 5);
        Assert.Equal(1f, bar.Value, 5);
    }

    [Fact]
    public void Dragging_the_content_moves_the_linked_scrollbar_and_clamps_at_the_ends()
    {
        (ScrollView view, Scrollbar bar, _) = Build();
        float ppu = Rt.Camera.PixelsPerUnit;
        Vector2 at = Screen(Vector3.Zero);

        // Dragging up by 3 units shows 3 of the 6 hidden units below.
        Press(at, at - new Vector2(0, ppu), at - new Vector2(0, 3 * ppu));
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(0.5f, bar.Value, 3);

        Press(at, at - new Vector2(0, 50 * ppu));
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void The_scrollbar_moves_the_view_by_its_handle_and_by_a_press_on_its_track()
    {
        (ScrollView view, Scrollbar bar, _) = Build();
        Engine.Basics.Camera cam = Rt.Camera;

        // Press the track's bottom end: the handle's centre comes there (as far as it can).
        Press(Screen(new Vector3(3, -1.9f, 0)));
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);

        // Drag the handle (1 unit tall, travel 3) up by 1.5 units: half way.
        Vector2 handle = Screen(new Vector3(3, -1.5f, 0));
        float ppu = cam.PixelsPerUnit;
        Press(handle, handle - new Vector2(0, 0.75f * ppu), handle - new Vector2(0, 1.5f * ppu));
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);

        bar.SetValue(2f);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 5);
    }
}
