using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Animation;

/// <summary>The components whose colour a colour track can set: one row per component type.</summary>
internal static class ColorTargets
{
    private static readonly (Type Type, Action<Component, Color> Set)[] Slots =
    [
        (typeof(Sprite), static (c, v) => ((Sprite)c).Color = v),
        (typeof(TextLabel), static (c, v) => ((TextLabel)c).Color = v),
        (typeof(UI.UiImage), static (c, v) => ((UI.UiImage)c).Color = v),
    ];

    /// <summary>The first component of <paramref name="obj"/> that has a colour, in component order.</summary>
    public static bool TryFind(SceneObject obj, out Component component, out int slot)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            for (int s = 0; s < Slots.Length; s++)
            {
                if (Slots[s].Type.IsInstanceOfType(list[i]))
                {
                    component = list[i];
                    slot = s;
                    return true;
                }
            }
        }

        component = null!;
        slot = -1;
        return false;
    }

    public static void Set(Component component, int slot, Color value) => Slots[slot].Set(component, value);
}
