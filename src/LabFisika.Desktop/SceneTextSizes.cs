using LabFisika.App.Presentation;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Desktop;

/// <summary>
/// The text sizes a scene draws at a window size, read from the scene's data on any thread: the
/// scene is built but never loaded, so none of its components' hooks runs (they are the main
/// thread's); only the engine's own drawables are drawn, into a probe. Text that a component
/// writes later, or a camera a component fits to the window, can still ask for a size not found
/// here: the window then makes those glyphs when it first draws them.
/// </summary>
public static class SceneTextSizes
{
    private static readonly System.Reflection.Assembly s_engine = typeof(Renderer2D).Assembly;

    public static HashSet<(int Size, bool Bold)> Of(ISceneCatalog catalog, string scene, int width, int height) =>
        Probe(catalog, scene, width, height).Sizes;

    /// <summary>The code points a scene draws at each size and weight.</summary>
    public static Dictionary<(int Size, bool Bold), HashSet<int>> GlyphsOf(ISceneCatalog catalog, string scene, int width, int height) =>
        Probe(catalog, scene, width, height).Glyphs;

    /// <summary>The sizes of a scene built (not loaded) on this thread.</summary>
    public static HashSet<(int Size, bool Bold)> Of(SceneContent content, int width, int height) => Probe(content, width, height).Sizes;

    private static TextSizeProbe Probe(ISceneCatalog catalog, string scene, int width, int height)
    {
        SceneContent content;
        try
        {
            content = catalog.Build(scene);
        }
        catch (SceneLoadException)
        {
            return new TextSizeProbe();
        }

        return Probe(content, width, height);
    }

    private static TextSizeProbe Probe(SceneContent content, int width, int height)
    {
        var probe = new TextSizeProbe();
        var camera = new Camera();
        camera.CopyFrom(content.Camera);
        camera.SetViewport(width, height);
        if (content.Roots.Any(FitsToWindow))
        {
            // The size the scene's camera will be fitted to in its first frame.
            camera.OrthographicSize = Screen.SizeFor(camera.Aspect);
        }

        foreach (SceneObject root in content.Roots)
        {
            Visit(root, probe, camera);
        }

        return probe;
    }

    private static bool FitsToWindow(SceneObject o) =>
        o.GetComponent<Screen>() is not null || o.Transform.Children.Any(c => FitsToWindow(c.Object));

    // Hidden objects too: a panel shown later draws at the same sizes.
    private static void Visit(SceneObject o, TextSizeProbe probe, Camera camera)
    {
        foreach (Component c in o.Components)
        {
            // A magnifier draws through the running scene, which this is not.
            if (c is Renderer2D r and not Magnifier && r.GetType().Assembly == s_engine)
            {
                try
                {
                    // Laid out first, as the frame does: a label wraps its lines in layout.
                    r.Layout(ApproximateTextMetrics.Instance, camera);
                    r.Draw(probe, camera);
                }
                catch (Exception)
                {
                    // Only a head start: whatever cannot be found here is made when it is drawn.
                }
            }
        }

        foreach (Transform child in o.Transform.Children)
        {
            Visit(child.Object, probe, camera);
        }
    }
}
