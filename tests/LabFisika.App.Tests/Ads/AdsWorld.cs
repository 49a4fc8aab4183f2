/*
 * Builds a small running app for ad tests: a "loading" scene with the ad service, a lesson scene
 * and the consent scene, on an in-memory log, a manual clock and a simulated SDK. The constructor
 * loads the first scene and runs a frame; a test then usually calls GoTo("soal") and steps frames
 * by hand. Hook components count the calls that the service's events make, and the lesson's
 * objects are looked up by name.
 */
using System.Numerics;
using LabFisika.Ads;
using LabFisika.App.Ads;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Tests.Ads;

/// <summary>Counts the calls a hook makes to it, and how often its object became active.</summary>
public sealed class HookCounter : Component
{
    public int Hits;

    public int Activations;

    /// <summary>
    /// The scene call is found by this text and not by the C# method name, so it must match the
    /// Method set in AdsWorld.Call.
    /// </summary>
    [SceneCall("hit")]
    public void Hit() => Hits++;

    protected override void BecameActive() => Activations++;
}

/// <summary>
/// A run with the ad service in a "loading" scene (as shipped) and a lesson scene "soal" with a
/// video button, a loading indicator and the reward and failure objects; the SDK deterministic.
/// </summary>
public sealed class AdsWorld
{
    /// <summary>
    /// Seconds of frame time per step, so 20 frames make a second.
    /// </summary>
    public const float Dt = 0.05f;

    public AdsWorld(AdOptions? options = null, bool withCanvas = true, bool withManager = true, PreferenceStore? prefs = null, Action<MyAds>? setUp = null)
    {
        var catalog = new CodeSceneCatalog()
            .Add("loading", () =>
            {
                var ads = new MyAds
                {
                    AndroAppId = "labfisika-test/app",
                    AndroBannerId = "labfisika-test/banner",
                    AndroIntersId = "labfisika-test/interstitial",
                    AndroVideoId = "labfisika-test/rewarded",
                    Posisibaner = "bawah",
                    Sizebaner = "SIZE_320X50",
                };
                // Each event gets a counter of its own type, because a DesignerCall picks its
                // component by type and three counters of one type on this object could not be
                // told apart.
                SceneObject hooks = Harness.Obj("hooks", Vector3.Zero, new HookCounter(), new HookCounterClosed(), new HookCounterOpening());
                ads.OnAdLoadedEvent.Add(Call(hooks, typeof(HookCounter)));
                ads.OnAdClosedEvent.Add(Call(hooks, typeof(HookCounterClosed)));
                ads.OnAdOpeningEvent.Add(Call(hooks, typeof(HookCounterOpening)));
                // Runs after the default ids and hooks are in place and before the service joins
                // an object, so a test can override them before the service comes alive.
                setUp?.Invoke(ads);
                SceneObject service = Harness.Obj("myads", Vector3.Zero, ads);
                Harness.Under(service, hooks);
                return [service];
            })
            .Add("soal", () => Lesson(withCanvas, withManager))
            .Add(MyAds.ConsentScene, () => [Harness.Obj("form", Vector3.Zero, new AdConsentForm())]);
        Runtime = new SceneRuntime(catalog, new PlatformServices(Log, prefs ?? PreferenceStore.InMemory()) { Clock = Clock });
        // The SDK is attached before the first scene loads, since that scene already holds the
        // service that uses it.
        Sdk = AdsRuntime.AttachAds(Runtime, options ?? AdOptions.ForTests);
        Assert.True(Runtime.LoadFirstScene("loading"));
        Frame();
    }

    /// <summary>
    /// Mark gives the number of lines here. LinesSince skips that many and then drops those
    /// starting with "ads:", so it may return fewer lines than were written since the mark.
    /// </summary>
    public MemoryLog Log { get; } = new();

    public ManualClock Clock { get; } = new();

    public SceneRuntime Runtime { get; }

    public AdSdk Sdk { get; }

    /// <summary>
    /// Looked up afresh on each read. The object is made in "loading" but is still found after a
    /// switch to "soal".
    /// </summary>
    public MyAds Ads => Runtime.Find("myads")!.GetComponent<MyAds>()!;

    /// <summary>
    /// Searches AllObjects because this object starts inactive. First throws if the name is
    /// missing, as it is before the lesson scene is open or when the world was made without a
    /// canvas.
    /// </summary>
    public SceneObject Indicator => Runtime.AllObjects().First(o => o.Name == "indikator");

    public SceneObject Hadiah => Runtime.AllObjects().First(o => o.Name == "hadiah");

    public SceneObject Gagal => Runtime.AllObjects().First(o => o.Name == "gagal");

    /// <summary>
    /// The search by object name matters here: the reward and failure objects carry a HookCounter
    /// too.
    /// </summary>
    public HookCounter LoadedHook => Hooks<HookCounter>();

    public HookCounterClosed ClosedHook => Hooks<HookCounterClosed>();

    public HookCounterOpening OpeningHook => Hooks<HookCounterOpening>();

    /// <summary>The log's lines so far, in order.</summary>
    public int Mark => Log.Lines.Count;

    public static DesignerCall Call(SceneObject target, Type component) => new() { Target = target, ComponentType = component, Method = "hit" };

    /// <summary>
    /// Builds new objects on each call. Leaving out the canvas or the manager gives a lesson
    /// without a loading indicator or without anything to receive the reward, for tests of those
    /// cases.
    /// </summary>
    public static List<SceneObject> Lesson(bool withCanvas, bool withManager)
    {
        SceneObject hadiah = Harness.Obj("hadiah", Vector3.Zero, new HookCounter());
        SceneObject gagal = Harness.Obj("gagal", Vector3.Zero, new HookCounter());
        // Both start inactive, so the first time one is switched on counts as an activation.
        hadiah.SetActive(false);
        gagal.SetActive(false);
        var list = new List<SceneObject>
        {
            Harness.Obj("tombol_video", new Vector3(3, -3, 0), new BoxCollider2D { Size = new Vector2(2, 1) }, new VideoShow()),
            hadiah,
            gagal,
        };
        if (withCanvas)
        {
            SceneObject canvas = Harness.Obj("Canvas Loading", Vector3.Zero);
            SceneObject indicator = Harness.Under(canvas, Harness.Obj("indikator", Vector3.Zero));
            indicator.SetActive(false);
            // Only the canvas goes into the list; the indicator comes along as its child.
            list.Add(canvas);
        }

        if (withManager)
        {
            // The manager holds the very objects that are in the list, so what it switches on is
            // what Hadiah and Gagal find.
            list.Add(Harness.Obj("reward_manager", Vector3.Zero, new RewardManager { RewardObj = hadiah, GagalObj = gagal }));
        }

        return list;
    }

    public void Frame() => Runtime.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public void Run(double seconds) => Frames((int)Math.Ceiling(seconds / Dt) + 1);

    public void GoTo(string scene)
    {
        Runtime.SwitchScene(scene);
        // Two frames let the switch take effect and the new scene's components start before the
        // caller looks at them.
        Frames(2);
    }

    /// <summary>The log lines from <paramref name="mark"/> on, without the SDK's own lines.</summary>
    public List<string> LinesSince(int mark) =>
        [.. Log.Lines.Skip(mark).Select(l => l.Message).Where(m => !m.StartsWith("ads:", StringComparison.Ordinal))];

    private T Hooks<T>()
        where T : Component => Runtime.AllObjects().First(o => o.Name == "hooks").GetComponent<T>()!;
}

/// <summary>
/// Wired to OnAdClosedEvent in the loading scene, so Hits tells how often that event called its
/// hook.
/// </summary>
public sealed class HookCounterClosed : Component
{
    public int Hits;

    [SceneCall("hit")]
    public void Hit() => Hits++;
}

/// <summary>
/// The same for OnAdOpeningEvent; as a separate type it keeps openings apart from loads and
/// closings.
/// </summary>
public sealed class HookCounterOpening : Component
{
    public int Hits;

    [SceneCall("hit")]
    public void Hit() => Hits++;
}
