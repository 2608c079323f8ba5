/*
 * Checks the Invoker, which runs delayed calls for a world on real time, so they fall due even
 * when the game clock is stopped. Each test has its own World and HeadlessHost, queues calls with
 * InvokeDelayed and steps quarter-second frames to see when and in what order they run.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Game.Tests.gameplay.world;

public class InvokerTests
{
    private const float Step = 0.25f;
    private readonly World _world = new();
    private readonly HeadlessHost _host;

    public InvokerTests() => _host = new HeadlessHost(_world);

    [Fact]
    public void Calls_fall_due_on_real_time_while_the_game_is_paused()
    {
        _world.Time.TimeScale = 0f;
        var calls = 0;
        Invoker.InvokeDelayed(_world, () => calls++, 2f);

        // Seven frames make 1.75 s, just short of the two-second delay; the eighth reaches it.
        _host.Step(7, Step);
        Assert.Equal(0, calls);

        _host.Step(1, Step);
        Assert.Equal(1, calls);
        Assert.Equal(Step, Invoker.Instance(_world).RealDeltaTime());
        Assert.Equal(0f, _world.Time.Time);

        // Another two seconds pass to show that the call isn't repeated.
        _host.Step(8, Step);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Items_due_together_run_in_the_order_added_and_one_added_by_a_call_waits_a_frame()
    {
        var order = new List<string>();
        _host.Step(1, Step);
        Invoker.InvokeDelayed(_world, () =>
        {
            order.Add("a");
            Invoker.InvokeDelayed(_world, () => order.Add("nested"), 0f);
        }, Step);
        Invoker.InvokeDelayed(_world, () => order.Add("b"), Step);
        // Its delay is shorter than that of "a" and "b", yet it runs after them: in one frame the
        // order of adding decides, not the due time.
        Invoker.InvokeDelayed(_world, () => order.Add("c"), 0f);

        _host.Step(1, Step);
        Assert.Equal(["a", "b", "c"], order);

        _host.Step(1, Step);
        Assert.Equal(["a", "b", "c", "nested"], order);
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_dropped_and_the_others_still_run()
    {
        var lines = new CaptureLogSink();
        Log.AddSink(lines);
        try
        {
            var fine = 0;
            var failing = 0;
            Invoker.InvokeDelayed(_world, () =>
            {
                failing++;
                throw new InvalidOperationException("boom");
            }, 0f);
            Invoker.InvokeDelayed(_world, () => fine++, 0f);

            // A failed call left in the list would throw again in the second and third frames and
            // raise the count above one.
            _host.Step(3, Step);

            Assert.Equal((1, 1), (failing, fine));
            Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
            Assert.Empty(Invoker.Instance(_world).invokeList);
        }
        finally
        {
            // The log is shared by the whole process, so the sink must come off even when an
            // assertion fails.
            Log.RemoveSink(lines);
        }
    }

    [Fact]
    public void The_invoker_is_made_once_per_world_on_an_object_of_its_own()
    {
        var first = Invoker.Instance(_world);
        Assert.Same(first, Invoker.Instance(_world));
        Assert.Equal(Invoker.ObjectName, first.SceneObject.Name);

        var other = new World();
        Assert.NotSame(first, Invoker.Instance(other));
        // Asked again after the second world got its own, to show that the newer invoker didn't
        // displace the first.
        Assert.Same(first, Invoker.Instance(_world));
    }
}
