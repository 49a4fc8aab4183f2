
namespace LabFisika.Engine.Scenes;

/// <summary>The hooks the engine calls on a component; their order is written on <see cref="Component"/>.</summary>
public enum Hook
{
    Created,
    BecameActive,
    Start,
    Update,
    Typing,
    FocusLost,
    BecameInactive,
    Destroyed,
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerHeld,
    PointerUp,
    PointerClick,
    PointerCancel,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>Calls one hook on one component; a fault in it is a scene error, logged with the hook's name, and the caller goes on.</summary>
internal static class HookDispatch
{
    // As the log names them, in the order of Hook.
    private static readonly string[] Names =
    [
        "created", "became active", "start", "each frame", "typing", "focus lost", "became inactive", "destroyed",
        "pointer enter", "pointer exit", "pointer down", "pointer held", "pointer up", "click", "pointer cancel", "begin drag", "drag",
        "end drag", "scroll",
    ];

    public static string Name(Hook hook) => Names[(int)hook];

    public static void Call(SceneRuntime runtime, Component c, Hook hook, PointerEvent? e = null)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.Created(); break;
                case Hook.BecameActive: c.BecameActive(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.Typing: c.Typing(runtime.Input); break;
                case Hook.FocusLost: c.FocusLost(); break;
                case Hook.BecameInactive: c.BecameInactive(); break;
                case Hook.Destroyed: c.Destroyed(); break;
                case Hook.PointerEnter: c.PointerEnter(e!); break;
                case Hook.PointerExit: c.PointerExit(e!); break;
                case Hook.PointerDown: c.PointerDown(e!); break;
                case Hook.PointerHeld: c.PointerHeld(e!); break;
                case Hook.PointerUp: c.PointerUp(e!); break;
                case Hook.PointerClick: c.PointerClick(e!); break;
                case Hook.PointerCancel: c.PointerCancel(e!); break;
                case Hook.BeginDrag: c.BeginDrag(e!); break;
                case Hook.Drag: c.Drag(e!); break;
                case Hook.EndDrag: c.EndDrag(e!); break;
                case Hook.Scroll: c.Scroll(e!); break;
            }
        }
        catch (Exception ex)
        {
            runtime.ReportSceneError(c, Name(hook), ex);
        }
    }
}
