/*
 * Checks how a screen overlay shares input and drawing with the scene beneath it. PointerStage
 * supplies cards that note their pointer events and a runtime whose Overlays list takes a Cover.
 * The Cover notes the input it is given, and the value returned by its Step decides whether the
 * scene gets that input too.
 */
using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Tests.Input;

namespace LabFisika.Engine.Tests.Rendering;

public class ScreenOverlayTests
{
    private sealed class Cover : IScreenOverlay
    {
        /// <summary>
        /// Returned by Step, so a test can take or release the screen between frames.
        /// </summary>
        public bool Holds;

        public List<string> Seen { get; } = [];

        public bool Step(InputState input, float dt, float width, float height)
        {
            // The pointer is tested before the key, which is why a frame with both gives "down"
            // before "escape".
            if (input.PointerWentDown)
            {
                Seen.Add("down");
            }

            if (input.KeyWentDown(Key.Escape))
            {
                Seen.Add("escape");
            }

            return Holds;
        }

        public void Draw(IRenderer renderer, float width, float height) =>
            renderer.FillRect(new RectF(0, 0, width, height), 0, Color.Black);
    }

    [Fact]
    public void An_overlay_that_holds_the_screen_sees_the_input_first_and_the_scene_gets_none_of_it()
    {
        var s = new PointerStage();
        s.Build(s.Card("card", 0));
        var cover = new Cover { Holds = true };
        s.Rt.Overlays.Add(cover);
        // Escape is held before the press so that the overlay and the scene's back action could
        // both react to it.
        s.Rt.Input.SetKeyHeld(Key.Escape, true);
        s.Press(s.ScreenOf(0));
        Assert.Equal(["down", "escape"], cover.Seen);
        Assert.Empty(s.Of("card"));
        Assert.False(s.Rt.Input.BackWentDown);

        // Once released, the same press reaches the card, which shows that the overlay was what
        // stopped it.
        cover.Holds = false;
        s.Press(s.ScreenOf(0));
        Assert.Contains("card.click", s.Of("card"));
    }

    [Fact]
    public void A_press_the_scene_held_when_an_overlay_takes_the_screen_is_cancelled_not_left_hanging()
    {
        var s = new PointerStage();
        s.Build(s.Card("card", 0));
        var cover = new Cover();
        s.Rt.Overlays.Add(cover);
        s.Frame(s.ScreenOf(0), true);
        // The card already has the press from the frame before. The overlay takes over while the
        // pointer is still down, so the release comes when the scene is shut out.
        cover.Holds = true;
        s.Frame(s.ScreenOf(0), true);
        s.Frame(s.ScreenOf(0), false);
        Assert.Contains("card.cancel", s.Of("card"));
        Assert.DoesNotContain("card.up", s.Of("card"));
        Assert.DoesNotContain("card.click", s.Of("card"));
    }

    [Fact]
    public void Overlays_are_drawn_after_the_whole_scene()
    {
        var s = new PointerStage();
        s.Build(s.Card("card", 0, order: 50));
        s.Rt.Overlays.Add(new Cover());
        var r = new RecordingRenderer { Record = true };
        s.Rt.Draw(r, 1280, 720);
        // The last call must be the Cover's full-screen rectangle, even though the card has order
        // 50.
        Assert.StartsWith("rect", r.Calls[^1], StringComparison.Ordinal);
        Assert.Contains("1280", r.Calls[^1], StringComparison.Ordinal);
    }
}
