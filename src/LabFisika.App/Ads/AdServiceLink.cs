using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>
/// The ad service's operations for scenes other than the one that carries it (a scene's bindings
/// cannot name an object of another file): each call finds "myads" at that moment and forwards.
/// With <see cref="OnloadBanner"/> a banner is requested each time the object becomes active.
/// </summary>
[SceneComponent("layanan_iklan")]
public sealed class AdServiceLink : Component
{
    [SceneField("onload_banner")]
    public bool OnloadBanner;

    [SceneCall("minta_banner")]
    public void MintaBanner() => MyAds.Find(this)?.RequestBannerAd();

    [SceneCall("tampil_banner")]
    public void TampilBanner() => MyAds.Find(this)?.ShowBanner();

    [SceneCall("hapus_banner")]
    public void HapusBanner() => MyAds.Find(this)?.DestroyBannerAd();

    [SceneCall("tampil_interstitial")]
    public void TampilInterstitial() => MyAds.Find(this)?.ShowInterstitialAd();

    [SceneCall("buka_inspektur")]
    public void BukaInspektur() => MyAds.Find(this)?.OpenAdInspector();

    [SceneCall("buka_persetujuan")]
    public void BukaPersetujuan() => MyAds.Find(this)?.LoadUmpScene();

    protected override void BecameActive()
    {
        if (OnloadBanner)
        {
            MintaBanner();
        }
    }
}
