using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Rendering;

/// <summary>Something an object draws. Drawn by <see cref="Order"/>, then farther z first, then hierarchy order.</summary>
public abstract class Renderer2D : Component
{
    /// <summary>Sorting order: higher draws on top.</summary>
    [SceneField]
    public int Order;

    public abstract void Draw(IRenderer renderer, Camera camera);
}
