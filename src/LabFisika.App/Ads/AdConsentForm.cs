using LabFisika.Ads;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>
/// The consent form's answer: stored in the preference store and handed to the ad SDK's request
/// configuration at once (the ad service hands it on again at every start).
/// </summary>
[SceneComponent("persetujuan_iklan")]
public sealed class AdConsentForm : Component
{
    /// <summary>1 agreed, 2 declined; missing (0) means never asked.</summary>
    public const string Key = "persetujuan_iklan";

    /// <summary>Where the form goes once answered.</summary>
    [SceneField("scene_kembali")]
    [Engine.Loading.SceneName]
    public string SceneKembali = "";

    /// <summary>Shown while the stored answer is yes; the other while it is no; neither before any answer.</summary>
    [SceneField("tanda_setuju")]
    public SceneObject? TandaSetuju;

    [SceneField("tanda_tolak")]
    public SceneObject? TandaTolak;

    public static AdConsent Stored(PreferenceStore prefs) => prefs.GetInt(Key) switch
    {
        1 => AdConsent.Granted,
        2 => AdConsent.Denied,
        _ => AdConsent.Unknown,
    };

    [SceneCall("setuju")]
    public void Setuju() => Answer(AdConsent.Granted);

    [SceneCall("tolak")]
    public void Tolak() => Answer(AdConsent.Denied);

    protected override void BecameActive() => ShowAnswer(Stored(Prefs));

    private void Answer(AdConsent consent)
    {
        Prefs.SetInt(Key, consent == AdConsent.Granted ? 1 : 2);
        AdSdk sdk = Runtime.Ads;
        sdk.SetRequestConfiguration(sdk.RequestConfiguration with { Consent = consent });
        ShowAnswer(consent);
        if (!string.IsNullOrEmpty(SceneKembali))
        {
            Runtime.SwitchScene(SceneKembali);
        }
    }

    private void ShowAnswer(AdConsent consent)
    {
        TandaSetuju?.SetActive(consent == AdConsent.Granted);
        TandaTolak?.SetActive(consent == AdConsent.Denied);
    }
}
