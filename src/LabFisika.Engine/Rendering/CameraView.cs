using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// Puts the scene's camera on an object, so that components can sit on the camera: a scene has one
/// camera (the main camera), set up by the file's <c>camera</c> key, and this is a view of it.
/// </summary>
[SceneComponent("camera")]
public sealed class CameraView : Component
{
    /// <summary>The camera this object is: the scene's main camera.</summary>
    public Camera Camera => Runtime.Camera;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => Camera.OrthographicSize;
        set => Camera.OrthographicSize = value;
    }

    /// <summary>Width over height of the window the camera draws into.</summary>
    public float Aspect => Camera.Aspect;

    protected internal override void WriteState(StateWriter state) => state.Number("size", OrthographicSize);
}
