using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.Desktop.Tests;

/// <summary>The window redraws when the keyboard's ring or the hover mark moves, and only then.</summary>
public sealed class FocusSignatureTests
{
    [Fact]
    public void A_moved_ring_or_hover_mark_is_a_new_picture_and_a_still_one_is_not()
    {
        static SceneObject Pad(string name, float x)
        {
            var o = new SceneObject(name);
            o.AddComponent(new Sprite { Size = new(2, 1) });
            // No tint of its own: only the engine's marks may change the picture.
            o.AddComponent(new Button { Size = new(2, 1), Feedback = false });
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            return o;
        }

        var runtime = new SceneRuntime(new CodeSceneCatalog().Add("s", () => [Pad("a", -3), Pad("b", 3)]), PreferenceStore.InMemory(), new MemoryLog());
        Assert.True(runtime.LoadFirstScene("s"));
        var signature = new FrameSignature(new RecordingRenderer());
        ulong Look()
        {
            runtime.Frame(0.02f);
            runtime.Layout(1280, 720);
            runtime.Draw(signature);
            return signature.Value;
        }

        void Tap(Key key)
        {
            runtime.Input.SetKeyHeld(key, true);
            runtime.Input.SetKeyHeld(key, false);
        }

        ulong idle = Look();
        Assert.Equal(idle, Look());

        Tap(Key.Tab);
        ulong onA = Look();
        Assert.NotEqual(idle, onA);
        Assert.Equal(onA, Look());

        Tap(Key.Tab);
        ulong onB = Look();
        Assert.NotEqual(onA, onB);
        Assert.NotEqual(idle, onB);

        // The pointer over the first button marks it: a new picture again.
        Vector3 s = runtime.Camera.WorldToScreen(new Vector3(-3, 0, 0));
        runtime.Input.SetPointerPosition(new Vector2(s.X, s.Y));
        ulong hovered = Look();
        Assert.NotEqual(onB, hovered);
        Assert.Equal(hovered, Look());
    }
}
