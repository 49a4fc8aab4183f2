using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// On a scene's camera: picks the camera's orthographic size from the main camera's aspect, at
/// start and every frame, so that every window shape shows about the same width of the scene.
/// </summary>
[SceneComponent("screen")]
public sealed class Screen : Component
{
    /// <summary>The size for an aspect: the first row whose upper bound the aspect is below; NaN falls through to 5.</summary>
    public static float SizeFor(float aspect)
    {
        if (aspect < 1.4f)
        {
            return 6.64f;
        }

        if (aspect < 1.51f)
        {
            return 5.92f;
        }

        if (aspect < 1.65f)
        {
            return 5.55f;
        }

        if (aspect < 1.7f)
        {
            return 5.32f;
        }

        if (aspect < 1.75f)
        {
            return 5.2f;
        }

        return 5f;
    }

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit() => Object.Require<CameraView>().OrthographicSize = SizeFor(MainCamera.Aspect);
}
