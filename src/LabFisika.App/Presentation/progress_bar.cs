using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>Fills the object's sprite from left to right over <see cref="durasi"/> seconds of frame time.</summary>
public sealed class progress_bar : Component
{
    [SceneField]
    public float durasi = 1f;

    private float _elapsed;

    protected override void BecameActive()
    {
        _elapsed = 0f;
        Object.Require<Sprite>().Fill = 0f;
    }

    protected override void Update()
    {
        _elapsed += Runtime.DeltaTime;
        Object.Require<Sprite>().Fill = durasi <= 0f ? 1f : Math.Clamp(_elapsed / durasi, 0f, 1f);
    }
}
