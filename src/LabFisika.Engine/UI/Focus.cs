using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// The keyboard's owner: the element that has the focus, Tab order (hierarchy order, wrapping),
/// and the frame's keyboard step, which gives the focused element its keys and text. A press
/// outside the focused element, or the element going away, takes the focus from it.
/// </summary>
public sealed class Focus(SceneRuntime runtime) : SceneSystem(runtime)
{
    /// <summary>The element that has the keyboard (an input field), or null.</summary>
    public UiElement? Focused { get; private set; }

    protected internal override FrameStep? RunsIn => FrameStep.Keyboard;

    /// <summary>The runtime's focus, made the first time something asks for the keyboard.</summary>
    public static Focus In(SceneRuntime runtime) => runtime.System(static r => new Focus(r));

    /// <summary>Gives the keyboard to <paramref name="element"/> (null: to nobody); the one losing it is told.</summary>
    public void Set(UiElement? element)
    {
        if (Focused == element)
        {
            return;
        }

        UiElement? old = Focused;
        Focused = element;
        if (old is { IsLive: true })
        {
            HookDispatch.Call(Runtime, old, Hook.FocusLost);
        }
    }

    /// <summary>The next (or previous) active focusable element after <paramref name="from"/> in hierarchy order, wrapping.</summary>
    public UiElement? Next(UiElement from, bool backwards)
    {
        UiElement? best = null;
        UiElement? wrap = null;
        int at = from.Object.HierarchyOrder;
        IReadOnlyList<Component> live = Runtime.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not UiElement { Focusable: true } e || e == from || !e.IsLive || !e.IsActiveAndEnabled)
            {
                continue;
            }

            int h = e.Object.HierarchyOrder;
            bool after = backwards ? h < at : h > at;
            if (after && (best is null || (backwards ? h > best.Object.HierarchyOrder : h < best.Object.HierarchyOrder)))
            {
                best = e;
            }

            if (wrap is null || (backwards ? h > wrap.Object.HierarchyOrder : h < wrap.Object.HierarchyOrder))
            {
                wrap = e;
            }
        }

        return best ?? wrap;
    }

    /// <summary>Frame step 5, after the pointer: the focused element gets this frame's keys and text.</summary>
    protected internal override void RunStep(float dt)
    {
        if (Focused is not { } focused)
        {
            return;
        }

        if (!focused.IsLive || !focused.IsActiveAndEnabled)
        {
            Set(null);
            return;
        }

        if (Runtime.Input.TypingCount > 0)
        {
            HookDispatch.Call(Runtime, focused, Hook.Typing);
        }
    }

    /// <summary>A press outside the focused element takes the keyboard from it.</summary>
    protected internal override void PressedAt(SceneObject? hit)
    {
        if (Focused is not { } focused)
        {
            return;
        }

        for (SceneObject? o = hit; o is not null; o = o.Parent)
        {
            if (o == focused.Object)
            {
                return;
            }
        }

        Set(null);
    }

    protected internal override void ObjectDeactivated(SceneObject obj)
    {
        if (Focused?.Object == obj)
        {
            Set(null);
        }
    }

    protected internal override void SceneLeaving() => Set(null);
}

/// <summary>The keyboard focus as seen from a runtime.</summary>
public static class FocusRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The element that has the keyboard, or null.</summary>
        public UiElement? Focused => runtime.FindSystem<Focus>()?.Focused;

        /// <summary>Gives the keyboard to <paramref name="element"/> (null: to nobody); the one losing it is told.</summary>
        public void SetFocus(UiElement? element)
        {
            if (element is not null || runtime.FindSystem<Focus>() is not null)
            {
                Focus.In(runtime).Set(element);
            }
        }

        /// <summary>The next (or previous) active focusable element after <paramref name="from"/> in hierarchy order, wrapping.</summary>
        public UiElement? NextFocusable(UiElement from, bool backwards) => Focus.In(runtime).Next(from, backwards);
    }
}
