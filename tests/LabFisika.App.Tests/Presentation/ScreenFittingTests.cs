/*
 * Pins down how the camera's orthographic size follows from the screen's aspect ratio.
 * Screen.SizeFor maps width divided by height to one of six sizes, and the first three tests check
 * it directly, by common resolutions, at the bounds and by the visible width. The last test runs a
 * scene to show that the size is applied again as frames pass, over a changed viewport and over a
 * size set by other code.
 */
using System.Numerics;
using LabFisika.App.Presentation;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Presentation;

public class ScreenFittingTests
{
    [Theory]
    [InlineData(1024, 768, 6.64f)]
    [InlineData(1920, 1280, 5.92f)]
    [InlineData(1280, 800, 5.55f)]
    [InlineData(1280, 768, 5.32f)]
    [InlineData(1024, 600, 5.2f)]
    [InlineData(1920, 1080, 5f)]
    [InlineData(2400, 1080, 5f)]
    [InlineData(2560, 1080, 5f)]
    [InlineData(768, 1024, 6.64f)]
    public void Common_screens_get_the_size_of_their_row(int width, int height, float size) =>
        Assert.Equal(size, Screen.SizeFor(width / (float)height));

    /// <summary>
    /// A bound itself already belongs to the wider screens: 1.3999999 gives 6.64 and 1.4 gives
    /// 5.92. NaN is not less than any bound, so it ends at 5 together with the very wide screens,
    /// while 0 falls in the first row.
    /// </summary>
    [Theory]
    [InlineData(1.3999999f, 6.64f)]
    [InlineData(1.4f, 5.92f)]
    [InlineData(1.5099999f, 5.92f)]
    [InlineData(1.51f, 5.55f)]
    [InlineData(1.6499999f, 5.55f)]
    [InlineData(1.65f, 5.32f)]
    [InlineData(1.6999999f, 5.32f)]
    [InlineData(1.7f, 5.2f)]
    [InlineData(1.7499999f, 5.2f)]
    [InlineData(1.75f, 5f)]
    [InlineData(float.NaN, 5f)]
    [InlineData(float.PositiveInfinity, 5f)]
    [InlineData(0f, 6.64f)]
    public void Each_bound_belongs_to_the_row_below_it(float aspect, float size) =>
        Assert.Equal(size, Screen.SizeFor(aspect));

    [Fact]
    public void The_common_aspects_all_show_about_the_same_width()
    {
        foreach (float aspect in new[] { 4f / 3f, 3f / 2f, 16f / 10f, 5f / 3f, 16f / 9f })
        {
            // The orthographic size is half the visible height, so the width is 2 * size * aspect.
            // For 4:3 that is 2 * 6.64 * 1.333, about 17.7, and for 16:9 it is 2 * 5 * 1.778,
            // about 17.8. A changed size in the table has to keep this product in range.
            float width = 2f * Screen.SizeFor(aspect) * aspect;
            Assert.InRange(width, 17.6f, 17.9f);
        }
    }

    [Fact]
    public void The_camera_follows_a_window_resized_while_the_scene_runs_and_overrides_other_sizes()
    {
        SceneObject cam = Harness.Obj("Main Camera", Vector3.Zero, new CameraView(), new Screen());
        var h = new Harness(new CodeSceneCatalog().Add("s", () => [cam]), "s");
        h.Runtime.Camera.SetViewport(1024, 768);
        h.Frame();
        Assert.Equal(6.64f, h.Runtime.Camera.OrthographicSize);

        h.Runtime.Camera.SetViewport(2560, 1080);
        // 9 is not a size from the table, so reading 5 after the next frame proves that the
        // component writes the size again and does not just react to the first viewport.
        h.Runtime.Camera.OrthographicSize = 9f;
        h.Frame();
        Assert.Equal(5f, cam.Require<CameraView>().OrthographicSize);
    }
}
