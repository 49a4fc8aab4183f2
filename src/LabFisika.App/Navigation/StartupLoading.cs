using LabFisika.Engine.Loading;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>The first scene's start-up: resets the five sound preferences, waits <see cref="Jeda"/> seconds, then opens <see cref="Load"/>.</summary>
[SceneComponent("loading")]
public sealed class StartupLoading : Component
{
    [SceneField("load")]
    [SceneName]
    public string Load = "";
    [SceneField("jeda")]
    public float Jeda;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator<float> StartUp()
    {
        Prefs.SetInt("sound", 0);
        Prefs.SetFloat("voicevolume", 1.0f);
        Prefs.SetFloat("musicvolume", 1.0f);
        Prefs.SetFloat("volume", 1.0f);
        Prefs.SetFloat("volumeefek", 0.7f);

        // Even a pause of zero or less waits for a later frame.
        yield return Jeda;
        Runtime.SwitchScene(Load);
    }
}
