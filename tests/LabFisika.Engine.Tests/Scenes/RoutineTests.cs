/*
 * Checks when a routine resumes, when it is dropped and what happens if it throws. Begin runs the
 * body up to its first yield at once, and the yielded number is the wait in seconds that later
 * frames count down.
 */
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Scenes;

public class RoutineTests
{
    private readonly List<string> _log = [];

    [Theory]
    [InlineData(0.5f, 0.125f, 4)]
    [InlineData(0f, 0.02f, 1)]
    [InlineData(-1f, 0.02f, 1)]
    public void A_wait_resumes_in_the_first_frame_its_seconds_have_passed_and_never_in_the_frame_it_began(float wait, float dt, int framesAfter)
    {
        var probe = new Probe { Events = [] };
        var world = new World(new CodeSceneCatalog().Add("a", () => [World.Obj("o", probe)]), "a");
        world.Frames(1);
        probe.Begin(Body(wait));
        // The first part has run inside Begin, with no frame in between.
        Assert.Equal(["before"], _log);
        int frames = 0;
        // The limit of 100 frames makes a routine that never resumes fail the test instead of
        // hanging it. With 0.125 per frame a wait of 0.5 ends in frame 4, and zero or negative
        // waits still take one frame.
        while (_log.Count == 1 && frames < 100)
        {
            world.Frames(1, dt);
            frames++;
        }

        Assert.Equal(framesAfter, frames);
        Assert.Equal(["before", "after"], _log);
    }

    [Fact]
    public void A_routine_is_dropped_when_its_object_becomes_inactive_and_not_resumed_after()
    {
        var probe = new Probe { Events = [] };
        var world = new World(new CodeSceneCatalog().Add("a", () => [World.Obj("o", probe)]), "a");
        world.Frames(1);
        probe.Begin(Body(0.05f));
        probe.Object.SetActive(false);
        probe.Object.SetActive(true);
        // Ten frames make 0.2 seconds, well past the 0.05 wait, so a surviving routine would have
        // logged "after".
        world.Frames(10);
        Assert.Equal(["before"], _log);
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    [Fact]
    public void A_fault_inside_a_routine_is_logged_and_the_routine_ends()
    {
        var probe = new Probe { Events = [] };
        var world = new World(new CodeSceneCatalog().Add("a", () => [World.Obj("o", probe)]), "a");
        probe.Begin(Faulty());
        world.Frames(3);
        Assert.True(world.Log.Contains("routine"));
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    private IEnumerator<float> Body(float wait)
    {
        _log.Add("before");
        yield return wait;
        _log.Add("after");
    }

    private static IEnumerator<float> Faulty()
    {
        // Yielding first moves the exception out of Begin and into a frame, where the runtime has
        // to catch it.
        yield return 0;
        throw new InvalidOperationException("bad step");
    }
}
