using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Ads;

/// <summary>The SDK as a runtime service: its main-thread queue is the runtime's (frame step 2), its overlay the runtime's.</summary>
public static class AdsRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The runtime's SDK; one with the default options if the host attached none.</summary>
        public AdSdk Ads => runtime.FindSystem<AdSdk>() ?? AttachAds(runtime, AdOptions.Default);
    }

    /// <summary>Gives <paramref name="runtime"/> an SDK with <paramref name="options"/>, drawn over its scenes.</summary>
    public static AdSdk AttachAds(SceneRuntime runtime, AdOptions options)
    {
        var sdk = new AdSdk(options, runtime.Log, runtime.Post);
        runtime.SetSystem(sdk);
        runtime.Overlays.Add(new AdOverlay(sdk));
        return sdk;
    }
}
