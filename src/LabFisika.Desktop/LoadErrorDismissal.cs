using LabFisika.Engine.Scenes;

namespace LabFisika.Desktop;

/// <summary>
/// Which load error the panel shows, and what the back key does over it. A scene still running
/// handles the key itself as always (its own way back) and the panel goes; with no scene at all
/// (the first one failed) the way back is "main", and when that is the scene that fails, the
/// program ends.
/// </summary>
public sealed class LoadErrorDismissal(string firstScene)
{
    private string? _dismissed;
    private bool _backToMainTried;

    /// <summary>The load error the panel shows, unless the learner dismissed it.</summary>
    public string? Visible(SceneRuntime runtime) =>
        runtime.LoadError is { } e && !ReferenceEquals(e, _dismissed) ? e : null;

    /// <summary>The back key went down over <paramref name="error"/>, shown when the frame began.</summary>
    public void Back(SceneRuntime runtime, string error)
    {
        _dismissed = error;
        if (runtime.CurrentSceneName.Length > 0)
        {
            return;
        }

        // With no scene running, the one that failed is the first scene or, after this, "main".
        if (!_backToMainTried && firstScene != "main" && runtime.Catalog.Contains("main"))
        {
            _backToMainTried = true;
            runtime.SwitchScene("main");
        }
        else
        {
            runtime.Quit();
        }
    }
}
