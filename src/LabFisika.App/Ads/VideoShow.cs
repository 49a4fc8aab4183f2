using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>
/// Asks the ad service for a rewarded video when its object becomes active (<see cref="Onload"/>)
/// or when pressed; <c>loadvideo</c> shows the video held. The service is looked up at each trigger.
/// </summary>
[SceneComponent("video_show")]
public sealed class VideoShow : Component
{
    [SceneField("onload")]
    public bool Onload;

    [SceneCall("loadvideo")]
    public void LoadVideo() => MyAds.Find(this)?.ShowRewardedAd();

    protected override void BecameActive()
    {
        if (Onload)
        {
            MyAds.Find(this)?.RequestAndLoadRewardedAd();
        }
    }

    // A collider press requests on its release; a UI element's press at once.
    protected override void PointerDown(PointerEvent e)
    {
        if (Onload || !UsePrimary(e))
        {
            return;
        }

        if (e.OnUi)
        {
            MyAds.Find(this)?.RequestAndLoadRewardedAd();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (!Onload && !e.OnUi && UsePrimary(e))
        {
            MyAds.Find(this)?.RequestAndLoadRewardedAd();
        }
    }
}
