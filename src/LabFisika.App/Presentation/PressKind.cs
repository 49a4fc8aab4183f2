using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>What a primary press reached a feedback component through.</summary>
internal enum PressKind
{
    /// <summary>Not a primary press, or a UI press on an object without a 2D collider.</summary>
    None,

    /// <summary>A press on the object's 2D collider. An object that is a UI element and has a
    /// collider too is pressed once, through the UI, and that press counts as the collider's.</summary>
    Collider,

    /// <summary>A press on a UI element that has no 2D collider.</summary>
    Ui,
}

internal static class PressKinds
{
    public static PressKind Of(Component c, PointerEvent e)
    {
        if (!e.IsPrimary)
        {
            return PressKind.None;
        }

        if (!e.OnUi || c.Object.GetComponent<Collider2D>() is { Enabled: true })
        {
            return PressKind.Collider;
        }

        return PressKind.Ui;
    }
}
