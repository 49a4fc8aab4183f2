/*
 * Measures what ads add to the cost of a frame, from a scene with no ad service up to a
 * full-screen ad and a busy main-thread queue. Each case steps a SceneRuntime of its own, so an ad
 * shown in one is not on screen in the next, while the catalog and the renderer are shared. Start
 * brings a runtime to main with the ads attached, and Settle runs frames until a requested ad has
 * had time to appear. The checks after Settle throw, so a row is not printed for an ad that is
 * missing.
 */
using LabFisika.Ads;
using LabFisika.App;
using LabFisika.App.Ads;
using LabFisika.Engine.Loading;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Bench;

/// <summary>Frame cost and allocations with the simulated ads on screen, and the main-thread queue under load.</summary>
internal static class AdsBench
{
    private const float Dt = 1f / 60f;

    public static void Run(string root)
    {
        Console.WriteLine("ads (headless, 1280x720, update + draw, deterministic SDK)");
        var catalog = new ContentCatalog(Paths.Content(root), ComponentRegistry.Create(AppAssembly.Assembly));
        var renderer = new RecordingRenderer();

        // The baseline loads main directly and never attaches the ads, unlike the runtimes from
        // Start.
        var bare = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        bare.LoadFirstScene("main");
        Measure.Frames("main, no ad service", () => Measure.Step(bare, renderer));

        SceneRuntime plain = Start(catalog);
        Measure.Frames("main, the ad service, no ad shown", () => Measure.Step(plain, renderer));

        SceneRuntime banner = Start(catalog);
        MyAds ads = banner.Find("myads")!.GetComponent<MyAds>()!;
        ads.RequestBannerAd();
        Settle(banner, renderer);
        if (ads.BannerViewHandle is not { IsDrawn: true })
        {
            throw new InvalidOperationException("the banner did not show");
        }

        Measure.Frames("main, a banner shown", () => Measure.Step(banner, renderer));

        SceneRuntime full = Start(catalog);
        full.Find("myads")!.GetComponent<MyAds>()!.ShowInterstitialAd();
        Settle(full, renderer);
        if (full.Ads.Presenting is null)
        {
            throw new InvalidOperationException("the interstitial did not show");
        }

        Measure.Frames("main, a full-screen ad shown", () => Measure.Step(full, renderer));

        // 1,000 actions a second is 17 a frame at 60 frames a second.
        SceneRuntime queued = Start(catalog);
        // One delegate that captures nothing, so the bytes counted below come from posting and
        // running, not from making closures.
        Action nothing = static () => { };
        Measure.Frames("main, 17 actions through the main-thread queue a frame", () =>
        {
            for (int i = 0; i < 17; i++)
            {
                queued.Post(nothing);
            }

            Measure.Step(queued, renderer);
        });
        (double post, double bytes) = Measure.Loop(() => queued.Post(nothing), callsPerRound: 100_000);
        // The loop above posted 7 × 100,000 actions plus its warm-up with no frame in between, so
        // its figures are for posting alone; this frame comes after the timing.
        queued.Frame(Dt);
        Measure.Row("  one post", post, "µs");
        Measure.Row("  allocated", bytes, "bytes/post");
    }

    private static SceneRuntime Start(ISceneCatalog catalog)
    {
        var rt = new SceneRuntime(catalog, PreferenceStore.InMemory(), new MemoryLog());
        // An hour lies far beyond the 7 × 2,000 timed frames, about 233 s of scene time, so
        // neither delay falls due while they are measured.
        AdsRuntime.AttachAds(rt, AdOptions.ForTests with { RewardAfter = TimeSpan.FromHours(1), CloseAfter = TimeSpan.FromHours(1) });
        if (!rt.LoadFirstScene("loading"))
        {
            throw new InvalidOperationException(rt.LoadError);
        }

        // The loading scene moves on to main by itself as frames pass; 200 frames is about 3.3 s
        // of scene time.
        for (int i = 0; i < 200 && rt.CurrentSceneName != "main"; i++)
        {
            rt.Frame(Dt);
        }

        return rt;
    }

    private static void Settle(SceneRuntime rt, IRenderer renderer)
    {
        // 90 frames are 1.5 s of scene time. They are drawn as well as updated, since the banner
        // check asks whether it was drawn.
        for (int i = 0; i < 90; i++)
        {
            Measure.Step(rt, renderer);
        }
    }
}
