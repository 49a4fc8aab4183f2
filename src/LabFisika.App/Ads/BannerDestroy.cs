using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>Removes the banner when its object becomes active (<see cref="Onload"/>), when pressed, or every frame (<see cref="Loop"/>).</summary>
[SceneComponent("banner_destroy")]
public sealed class BannerDestroy : Component
{
    [SceneField("onload")]
    public bool Onload;

    [SceneField("loop")]
    public bool Loop;

    protected override void BecameActive()
    {
        if (Onload)
        {
            MyAds.Find(this)?.DestroyBannerAd();
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (!Onload && UsePrimary(e))
        {
            MyAds.Find(this)?.DestroyBannerAd();
        }
    }

    protected override void Update()
    {
        if (Loop)
        {
            MyAds.Find(this)?.DestroyBannerAd();
        }
    }
}
