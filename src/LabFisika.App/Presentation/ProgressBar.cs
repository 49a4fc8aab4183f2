using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>Fills the object's sprite from left to right over <see cref="Durasi"/> seconds of frame time.</summary>
[SceneComponent("progress_bar")]
public sealed class ProgressBar : Component
{
    [SceneField("durasi")]
    public float Durasi = 1f;

    private float _elapsed;

    protected override void BecameActive()
    {
        _elapsed = 0f;
        Object.Require<Sprite>().Fill = 0f;
    }

    protected override void Update()
    {
        _elapsed += Runtime.DeltaTime;
        Object.Require<Sprite>().Fill = Durasi <= 0f ? 1f : Math.Clamp(_elapsed / Durasi, 0f, 1f);
    }
}
