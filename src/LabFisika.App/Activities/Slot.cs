using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>A slot: its box collider is off while it holds an object, so an occupied slot takes no drops.</summary>
[SceneComponent("pos")]
public sealed class Slot : Component
{
    protected override void Update() =>
        Object.Require<BoxCollider2D>().Enabled = Transform.ChildCount == 0;
}
