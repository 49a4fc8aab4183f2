using System.Numerics;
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
        Vector3 at = world.Runtime.Camera.WorldToScreen(new Vector3(1, 0, 0));
        world.Runtime.Input.SetPointerPosition(new Vector2(at.X, at.Y));
        world.Frames(1);

        var renderer = new RecordingRenderer { Record = true };
        world.Runtime.Draw(renderer, 1280, 720);
        float ppu = world.Runtime.Camera.PixelsPerUnit;
        List<string> red = [.. renderer.Calls.Where(c => c.StartsWith("rect", StringComparison.Ordinal) && c.EndsWith("#ff0000ff", StringComparison.Ordinal))];
        Assert.Equal(2, red.Count);

        // The copy is 3 × 0.1 units wide and centred on the lens, 3 units above the pointer.
        RectF lensRect = world.Runtime.Camera.WorldBoxToScreen(new Vector3(1, 3, 0), new Vector2(2, 2));
        var expected = new RectF(lensRect.X + lensRect.Width / 2 - (0.15f * ppu), lensRect.Y + lensRect.Height / 2 - (1.5f * ppu), 0.3f * ppu, 3f * ppu);
        Assert.Contains(expected.ToString(), red[1], StringComparison.Ordinal);
        int clip = renderer.Calls.FindIndex(c => c.StartsWith("clip", StringComparison.Ordinal));
        Assert.Contains(lensRect.ToString(), renderer.Calls[clip], StringComparison.Ordinal);
        Assert.True(clip < renderer.Calls.IndexOf(red[1]));
    }
}
