using System.Numerics;
using LabFisika.Engine.Basics;

namespace LabFisika.App.Tests.Monkey;

/// <summary>Hands each kind of monkey event to the engine's input, one small method per kind, as a backend would.</summary>
public static class MonkeyInput
{
    public static void Move(InputState input, Vector2 at) => input.SetPointerPosition(at);

    public static void Press(InputState input, Vector2 at)
    {
        input.SetPointerPosition(at);
        input.SetPointerHeld(true);
    }

    public static void Release(InputState input, Vector2 at)
    {
        input.SetPointerPosition(at);
        input.SetPointerHeld(false);
    }

    public static void Wheel(InputState input, Vector2 at, float amount)
    {
        input.SetPointerPosition(at);
        input.AddWheel(new Vector2(0, amount));
    }

    public static void Type(InputState input, string text) => input.AddTypedText(text);

    public static void Key(InputState input, Key key, bool held) => input.SetKeyHeld(key, held);
}
