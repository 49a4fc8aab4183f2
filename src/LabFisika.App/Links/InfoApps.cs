using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Links;

/// <summary>
/// The application's configuration: its title, its store, other-apps and web links and the four
/// credit lists. It survives every scene switch from its start on, and holding Q and R while
/// pressing P eight times (over the whole run) clears the preference store.
/// </summary>
[SceneComponent("info_apps")]
public sealed class InfoApps : Component
{
    /// <summary>The name of the object that carries the configuration.</summary>
    public const string ObjectName = "InfoApps";

    /// <summary>Presses of P (with Q and R held) that clear the store.</summary>
    public const int ResetPresses = 8;

    [SceneField("judulApps")]
    public string JudulApps = "";
    [SceneField("paketApps")]
    public string PaketApps = "";
    [SceneField("linkrating")]
    public string LinkRating = "";
    [SceneField("linkratingwindows")]
    public string LinkRatingWindows = "";
    [SceneField("linkmoregame")]
    public string LinkMoreGame = "";
    [SceneField("linkweb")]
    public string LinkWeb = "";
    [SceneField("tekspartner")]
    public List<string> TeksPartner = [];
    [SceneField("linkpartner")]
    public List<string> LinkPartner = [];
    [SceneField("teksuiasset")]
    public List<string> TeksUiAsset = [];
    [SceneField("linkuiasset")]
    public List<string> LinkUiAsset = [];
    [SceneField("teks3dasset")]
    public List<string> Teks3dAsset = [];
    [SceneField("link3dasset")]
    public List<string> Link3dAsset = [];
    [SceneField("teksmusicasset")]
    public List<string> TeksMusicAsset = [];
    [SceneField("linkmusicasset")]
    public List<string> LinkMusicAsset = [];

    /// <summary>The key-chord counter.</summary>
    public int Reset { get; private set; }

    /// <summary>The configuration on the active object <see cref="ObjectName"/>; a scene error when there is none.</summary>
    public static InfoApps Of(SceneRuntime runtime) =>
        runtime.Find(ObjectName)?.GetComponent<InfoApps>()
        ?? throw new SceneException($"no active object '{ObjectName}' with info_apps");

    protected override void Start() => Runtime.MarkPersistent(Object);

    protected override void Update()
    {
        if (!Input.KeyHeld(Key.Q) || !Input.KeyHeld(Key.R))
        {
            return;
        }

        if (Input.KeyWentDown(Key.P))
        {
            Reset++;
        }

        if (Reset >= ResetPresses)
        {
            Reset = 0;
            Prefs.DeleteAll();
        }
    }
}
