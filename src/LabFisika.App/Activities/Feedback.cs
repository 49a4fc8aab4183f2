using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>The right and wrong feedback objects of the exercises.</summary>
internal static class Feedback
{
    /// <summary>Off and at once on again: shows the object and restarts what it plays.</summary>
    public static void Restart(SceneObject? feedback)
    {
        SceneObject f = feedback ?? throw new SceneException("the feedback object is not set");
        f.SetActive(false);
        f.SetActive(true);
    }
}
