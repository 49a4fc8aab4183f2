using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Links;

/// <summary>Shows the configuration's application title in its object's text label each time the object becomes active.</summary>
[SceneComponent("tampil_judul")]
public sealed class TampilJudul : Component
{
    protected override void BecameActive() => Object.Require<TextLabel>().Text = InfoApps.Of(Runtime).JudulApps;
}
