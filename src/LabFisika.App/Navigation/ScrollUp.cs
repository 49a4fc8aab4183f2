using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Navigation;

/// <summary>Brings the scroll view on its object back to its top each time the object is shown.</summary>
[SceneComponent("scrollup")]
public sealed class ScrollUp : Component
{
    protected override void BecameActive() =>
        Object.Require<ScrollView>().VerticalNormalizedPosition = 1f;
}
