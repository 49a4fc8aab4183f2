/*
 * Checks that actions posted to the runtime wait for the next frame, then run in posting order on
 * the thread that calls Frame, and that one which throws does not stop the rest.
 */
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.Tests.Scenes;

public class MainThreadQueueTests
{
    [Fact]
    public void Actions_posted_from_another_thread_run_on_the_frame_thread_in_order_before_anything_starts()
    {
        var events = new List<string>();
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("a")]), "s");
        world.Frames(1);
        int frameThread = Environment.CurrentManagedThreadId;
        var late = new Probe { Tag = "baru", Events = events };
        // Attaching to a running scene calls created and active at once, but Start waits for the
        // next frame, which leaves a gap where the posted actions must fall.
        world.Runtime.Attach(World.Obj("baru", late));

        var poster = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // A copy for each pass, because a lambda captures the loop variable itself and
                // would read its later value.
                int n = i;
                world.Runtime.Post(() => events.Add($"post{n}@{(Environment.CurrentManagedThreadId == frameThread ? "frame" : "other")}"));
            }
        });
        poster.Start();
        // Once the thread has ended, all five posts are queued, so the frame below must run every
        // one.
        poster.Join();
        Assert.DoesNotContain(events, e => e.StartsWith("post", StringComparison.Ordinal));

        world.Frames(1);

        // Step 2 of the frame: after input, before the start of what has not started.
        Assert.Equal(["baru.created", "baru.active", "post0@frame", "post1@frame", "post2@frame", "post3@frame", "post4@frame", "baru.start", "baru.frame"], events);
    }

    [Fact]
    public void A_failing_posted_action_is_logged_and_the_ones_after_it_still_run()
    {
        var world = new World(new CodeSceneCatalog().Add("s", () => [World.Obj("a")]), "s");
        bool after = false;
        world.Runtime.Post(() => throw new InvalidOperationException("rusak"));
        world.Runtime.Post(() => after = true);

        world.Frames(1);

        Assert.True(after);
        Assert.True(world.Log.Contains("main-thread action failed: rusak"));
    }
}
