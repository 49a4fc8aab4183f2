using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// The full-window sheet under a finish panel: it takes every press, wheel and hover that reaches it,
/// so nothing under the panel hears the pointer. Its object is named <see cref="Modal.BlockerName"/>,
/// by which the drag exercises know to ignore presses while it shows.
/// </summary>
[SceneComponent("penghalang")]
public sealed class Penghalang : Component
{
    /// <summary>It takes presses only to keep them from the board: nothing to press for the keyboard or the hover mark.</summary>
    public override bool HandlesPresses => false;

    protected override void PointerDown(PointerEvent e) => e.Use();

    protected override void PointerUp(PointerEvent e) => e.Use();

    protected override void PointerClick(PointerEvent e) => e.Use();

    protected override void BeginDrag(PointerEvent e) => e.Use();

    protected override void Scroll(PointerEvent e) => e.Use();
}

/// <summary>Whether a finish panel is up: an active blocker sheet exists (looked up by name, O(1)).</summary>
public static class Modal
{
    public const string BlockerName = "penghalang";

    public static bool IsShown(SceneRuntime runtime) => runtime.Find(BlockerName) is not null;
}
