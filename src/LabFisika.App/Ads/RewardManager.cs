using LabFisika.Engine.Scenes;

namespace LabFisika.App.Ads;

/// <summary>Shows a rewarded video's outcome: the reward object or the failure object. It never hides either; the scene does.</summary>
[SceneComponent("reward_manager")]
public sealed class RewardManager : Component
{
    [SceneField("reward_obj")]
    public SceneObject? RewardObj;

    [SceneField("gagal_obj")]
    public SceneObject? GagalObj;

    [SceneCall("reward")]
    public void Reward() => (RewardObj ?? throw new SceneException("reward_obj is not set")).SetActive(true);

    [SceneCall("gagal")]
    public void Gagal() => (GagalObj ?? throw new SceneException("gagal_obj is not set")).SetActive(true);
}
