using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// Something drawn over the whole scene in window pixels, outside the scene graph (a full-screen
/// ad, a banner, an inspector). It sees each frame's input before the scene does and may keep it.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>
    /// Frame step 1, right after the input is read: advance by <paramref name="dt"/> and look at
    /// the frame's input. True when the overlay keeps this frame's input: the scene then gets none.
    /// </summary>
    bool Step(InputState input, float dt, float width, float height);

    /// <summary>Draws over the scene; changes nothing, so it may run any number of times a frame.</summary>
    void Draw(IRenderer renderer, float width, float height);
}

/// <summary>The runtime's overlays, stepped after the input is read and drawn after the scene, in the order added.</summary>
public sealed class ScreenOverlays(SceneRuntime runtime) : SceneSystem(runtime)
{
    private readonly List<IScreenOverlay> _overlays = [];
    private bool _holding;

    /// <summary>Whether an overlay kept the last frame's input.</summary>
    public bool Holding => _holding;

    public int Count => _overlays.Count;

    protected internal override FrameStep? RunsIn => FrameStep.Overlays;

    public void Add(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay))
        {
            _overlays.Add(overlay);
        }
    }

    public void Remove(IScreenOverlay overlay) => _overlays.Remove(overlay);

    protected internal override void RunStep(float dt)
    {
        Camera camera = Runtime.Camera;
        bool hold = false;
        for (int i = 0; i < _overlays.Count; i++)
        {
            hold |= _overlays[i].Step(Runtime.Input, dt, camera.ViewportWidth, camera.ViewportHeight);
        }

        if (hold)
        {
            // A press the scene held when the overlay took the screen is cut off, not left hanging.
            if (!_holding)
            {
                Runtime.ResetInput();
            }

            Runtime.Input.Swallow();
        }

        _holding = hold;
    }

    public void Draw(IRenderer renderer, float width, float height)
    {
        for (int i = 0; i < _overlays.Count; i++)
        {
            _overlays[i].Draw(renderer, width, height);
        }
    }
}
