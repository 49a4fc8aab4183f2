/*
 * Checks what a magnifier lens adds to a drawn scene: a second, enlarged copy of its target,
 * clipped to the lens square. Each test builds a world, runs one frame, draws into a recording
 * renderer and examines the recorded calls as text. Sprites get pure colours so that a call can be
 * traced to its object by the colour code at its end. The cases cover a lens at the pointer, a
 * lens nested in its own target, and a target that clips its own content.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Tests.Scenes;

namespace LabFisika.Engine.Tests.Rendering;

public class MagnifierTests
{
    [Fact]
    public void The_lens_draws_its_target_again_three_times_larger_around_the_pointer_inside_its_square()
    {
        SceneObject scale = World.Obj("skala", new Sprite { Size = new(0.1f, 1f), Color = new Color(1, 0, 0) });
        scale.Transform.LocalPosition = new Vector3(1, 0, 0);
        var lens = new Magnifier { Size = new(2, 2), Zoom = 3, Order = 10, Offset = new Vector2(0, 3) };
        SceneObject lensObj = World.Obj("lensa", lens);
        var world = new World(new CodeSceneCatalog().Add("s", () => [scale, lensObj]), "s");
        lens.Target = scale;
        // The pointer works in screen pixels, so the target's world position is projected first.
        // The lens then sits at the pointer plus its offset, with its centre at (1, 3).
        Vector3 at = world.Runtime.Camera.WorldToScreen(new Vector3(1, 0, 0));
        world.Runtime.Input.SetPointerPosition(new Vector2(at.X, at.Y));
        world.Frames(1);

        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        float ppu = world.Runtime.Camera.PixelsPerUnit;
        List<string> red = [.. renderer.Calls.Where(c => c.StartsWith("rect", StringComparison.Ordinal) && c.EndsWith("#ff0000ff", StringComparison.Ordinal))];
        // One rectangle is the sprite itself, the other its copy in the lens.
        Assert.Equal(2, red.Count);

        // The copy is 3 × 0.1 units wide and centred on the lens, 3 units above the pointer.
        RectF lensRect = world.Runtime.Camera.WorldBoxToScreen(new Vector3(1, 3, 0), new Vector2(2, 2));
        // The sprite of 0.1 by 1 becomes 0.3 by 3 units at zoom 3. A rectangle starts at its
        // corner, so half of that, 0.15 and 1.5, is taken from the lens centre. The copy is taller
        // than the lens, which is 2 units high, so the clip matters.
        var expected = new RectF(lensRect.X + lensRect.Width / 2 - (0.15f * ppu), lensRect.Y + lensRect.Height / 2 - (1.5f * ppu), 0.3f * ppu, 3f * ppu);
        // The lens has the higher order and draws later, which makes its copy the second red call.
        Assert.Contains(expected.ToString(), red[1], StringComparison.Ordinal);
        int clip = renderer.Calls.FindIndex(c => c.StartsWith("clip", StringComparison.Ordinal));
        Assert.Contains(lensRect.ToString(), renderer.Calls[clip], StringComparison.Ordinal);
        // A clip set after the copy would not confine it.
        Assert.True(clip < renderer.Calls.IndexOf(red[1]));
    }

    [Fact]
    public void A_lens_that_rides_inside_its_own_target_shows_the_target_enlarged_and_not_itself()
    {
        SceneObject target = World.Obj("alat", new Sprite { Size = new(0.1f, 1f), Color = new Color(1, 0, 0) });
        var lens = new Magnifier
        {
            Size = new(2, 2),
            Zoom = 3,
            Order = 10,
            FollowPointer = false,
            Target = target,
            Background = new Color(0, 0, 1),
            Border = new Color(0, 1, 0),
        };
        // As a child of the target, the lens belongs to the very tree it draws again, so without
        // an exclusion it would draw itself too.
        World.Under(target, World.Obj("lensa", lens));
        var world = new World(new CodeSceneCatalog().Add("s", () => [target]), "s");
        world.Frames(1);

        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        Assert.Equal(2, renderer.Calls.Count(c => c.EndsWith("#ff0000ff", StringComparison.Ordinal)));
        // A lens drawn inside itself would add a second blue background and a second green border;
        // exactly one of each rules that out.
        Assert.Equal(1, renderer.Calls.Count(c => c.StartsWith("rect", StringComparison.Ordinal) && c.EndsWith("#0000ffff", StringComparison.Ordinal)));
        Assert.Equal(1, renderer.Calls.Count(c => c.EndsWith("#00ff00ff", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scroll_view_inside_the_lens_still_clips_its_content_at_the_lens_zoom()
    {
        var view = new Engine.UI.ScrollView { Size = new(1, 1) };
        SceneObject viewObj = World.Obj("view", view);
        viewObj.Transform.LocalPosition = new Vector3(1, 0, 0);
        SceneObject content = World.Under(viewObj, World.Obj("isi", new Engine.UI.UiRect { Size = new(1, 1), RaycastTarget = false }));
        view.Content = content;
        World.Under(content, World.Obj("dalam", new Sprite { Size = new(0.2f, 0.2f), Color = new Color(1, 0, 0) }));
        SceneObject outside = World.Under(content, World.Obj("luar", new Sprite { Size = new(0.2f, 0.2f), Color = new Color(0, 1, 0) }));
        // At 0.8 from the centre the green sprite covers 0.7 to 0.9, beyond the view's edge at
        // 0.5.
        outside.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        // At zoom 3 the green sprite would lie 2.1 to 2.7 from the centre of the enlarged view,
        // whose edge is at 1.5. The lens reaches 4 units each way, so its own square is not what
        // should hide the sprite.
        var lens = new Magnifier { Size = new(8, 8), Zoom = 3, Order = 10, Target = viewObj };
        SceneObject lensObj = World.Obj("lensa", lens);
        var world = new World(new CodeSceneCatalog().Add("s", () => [viewObj, lensObj]), "s");
        Vector3 at = world.Runtime.Camera.WorldToScreen(new Vector3(1, 0, 0));
        world.Runtime.Input.SetPointerPosition(new Vector2(at.X, at.Y));
        world.Frames(1);

        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        Assert.Equal(2, renderer.Calls.Count(c => c.EndsWith("#ff0000ff", StringComparison.Ordinal)));
        // Neither the normal pass nor the lens may issue a call for the sprite outside the view.
        Assert.DoesNotContain(renderer.Calls, c => c.EndsWith("#00ff00ff", StringComparison.Ordinal));
    }
}
