/*
 * Checks the queue through which other threads hand work to a world's main thread. Post merely
 * stores an action; HeadlessHost.Step then runs what is waiting on the thread that calls it. The
 * tests post first, assert that nothing has run, then step frame by frame.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Tests.Threading;

/// <summary>Work posted from other threads runs on the main thread, in order, at the start of a frame.</summary>
public class MainThreadQueueTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_in_order_on_the_main_thread_at_the_next_frame()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();

        var poster = new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The loop variable is shared by all the lambdas, so capturing i itself would make
                // them read 500 later on. The copy gives each action its own number.
                var value = i;
                world.MainThread.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        // Waiting for the poster ensures that all 500 actions are queued before the frame, and
        // that the empty list below is no accident of timing.
        poster.Join();
        Assert.Empty(seen);

        host.Step(1, 0.01f);
        Assert.Equal(Enumerable.Range(0, 500), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public void An_action_that_posts_again_runs_next_frame_and_a_failing_one_does_not_stop_the_rest()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var order = new List<string>();
        world.MainThread.Post(() =>
        {
            order.Add("first");
            world.MainThread.Post(() => order.Add("posted by first"));
        });
        // Sits between two good actions, so "third" appears only if the exception is caught per
        // action.
        world.MainThread.Post(() => throw new InvalidOperationException("broken callback"));
        world.MainThread.Post(() => order.Add("third"));

        host.Step(1, 0.01f);
        Assert.Equal(["first", "third"], order);
        // The action posted during the first frame waited for this one, which keeps an action that
        // reposts itself from holding a frame forever.
        host.Step(1, 0.01f);
        Assert.Equal(["first", "third", "posted by first"], order);
    }
}
