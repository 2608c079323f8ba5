/*
 * Drives delayed calls and routines with a headless host in steps of 0.1 s, so due times can be
 * counted in frames. Build makes a world with one Probe, whose counters and Finished list record
 * what ran and in which order. Calls are scheduled by method name and listed by the world's
 * scheduler, while routines belong to the component and stop with it. The tests set these two
 * apart under time scaling, cancelling, deactivation and destruction.
 */
using System.Collections;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Tests.Timing;

/// <summary>Delayed calls by name and routine waits against game time, real time and the time scale.</summary>
public class DelayedCallTests
{
    private const float Step = 0.1f;

    [Fact]
    public void Time_scale_zero_stops_delayed_calls_and_game_waits_while_real_time_waits_go_on()
    {
        var (world, host, probe) = Build();
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        probe.StartRoutine(probe.WaitGame(0.5f));
        probe.StartRoutine(probe.WaitReal(0.5f));

        world.Time.TimeScale = 0f;
        // Twenty steps are 2 s of real time, well past the 0.5 s wait, while game time stays at 0
        // because of the scale.
        host.Step(20, Step);
        Assert.Equal(0, probe.Pings);
        Assert.Equal(["real"], probe.Finished);
        Assert.Equal(0f, world.Time.Time);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));

        world.Time.TimeScale = 1f;
        // Six steps give 0.6 s of game time, one more than 0.5 s strictly needs, so float rounding
        // cannot push the calls out of the window.
        host.Step(6, Step);
        Assert.Equal(1, probe.Pings);
        Assert.Equal(["real", "game"], probe.Finished);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void Repeating_calls_run_at_their_rate_until_cancelled_by_name()
    {
        var (_, host, probe) = Build();
        probe.InvokeRepeating(nameof(Probe.Ping), 0.2f, 0.3f);
        probe.Invoke(nameof(Probe.Pong), 5f);

        // Due at 0.2, 0.5, 0.8 within the first second.
        host.Step(10, Step);
        Assert.Equal(3, probe.Pings);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));

        probe.CancelInvoke(nameof(Probe.Ping));
        host.Step(10, Step);
        Assert.Equal(3, probe.Pings);
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
        Assert.True(probe.IsInvoking(nameof(Probe.Pong)));

        probe.CancelInvoke();
        Assert.False(probe.IsInvoking());
        // These 40 steps bring game time to about 6 s, past the 5 s at which Pong would have run
        // had it not been cancelled.
        host.Step(40, Step);
        Assert.Equal(0, probe.Pongs);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_as_an_error_and_nothing_is_scheduled()
    {
        using var log = new LogCapture();
        // The unusual name lets About pick this test's lines out of the shared log.
        var (world, host, probe) = Build("Probe-c41d");
        probe.Invoke("NoSuchMethod", 0.1f);
        // The method exists but takes a parameter, so it is refused in the same way as a missing
        // name.
        probe.InvokeRepeating("TakesAnArgument", 0.1f, 0.1f);
        host.Step(3, Step);

        Assert.False(probe.IsInvoking());
        Assert.Equal(0, world.Scheduler.PendingCallCount);
        var errors = log.About("Probe-c41d").Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains("'NoSuchMethod'", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("'TakesAnArgument'", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_due_together_all_run_in_that_frame_even_when_one_cancels_an_earlier_one()
    {
        var (_, host, probe) = Build();
        probe.Invoke(nameof(Probe.Pong), 1f);
        // After one step CancelPong and Ping are due together, and CancelPong removes Pong, which
        // was scheduled ahead of both. Removing an entry in the middle of the run must not make
        // the scheduler skip Ping.
        probe.InvokeRepeating(nameof(Probe.CancelPong), 0.1f, 10f);
        probe.Invoke(nameof(Probe.Ping), 0.1f);
        host.Step(1, Step);

        Assert.Equal(1, probe.Pings);
        Assert.Equal(0, probe.Pongs);
        Assert.True(probe.IsInvoking(nameof(Probe.CancelPong)));
    }

    [Fact]
    public void A_repeating_call_that_cancels_itself_stops()
    {
        var (_, host, probe) = Build();
        probe.InvokeRepeating(nameof(Probe.PingOnceThenStop), 0.1f, 0.1f);
        // Ten steps leave room for about ten pings; cancelling from inside the call must also
        // prevent it from being scheduled again.
        host.Step(10, Step);
        Assert.Equal(1, probe.Pings);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void A_delayed_call_on_a_destroyed_component_never_runs()
    {
        var (world, host, probe) = Build();
        probe.Invoke(nameof(Probe.Ping), 0.2f);
        world.Destroy(probe.SceneObject);
        host.Step(5, Step);
        Assert.Equal(0, probe.Pings);
        // The call is removed along with its component, not just skipped when it falls due.
        Assert.Equal(0, world.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_but_not_its_delayed_calls()
    {
        var (_, host, probe) = Build();
        probe.StartRoutine(probe.WaitGame(0.3f));
        probe.Invoke(nameof(Probe.Ping), 0.3f);
        // The routine's wait ends here for good, while the delayed call still comes due at 0.3 s,
        // within the 0.5 s stepped below.
        probe.SceneObject.SetActive(false);
        host.Step(5, Step);
        Assert.Empty(probe.Finished);
        Assert.Equal(1, probe.Pings);
    }

    [Fact]
    public void Routines_started_without_a_handle_run_whole_on_reused_bookkeeping_and_stop_with_their_owner()
    {
        var (_, host, probe) = Build();
        probe.RunRoutine(probe.WaitNested(0.2f));
        host.Step(4, Step);
        Assert.Equal(["game", "nested"], probe.Finished);

        // The ended routine's bookkeeping runs the next body from its start: nothing of the nested wait is left.
        probe.RunRoutine(probe.WaitGame(0.3f));
        // Two steps make 0.2 s, short of the 0.3 s wait, so the count stays at 2. An entry
        // appearing here would mean the new routine inherited progress from the old one.
        host.Step(2, Step);
        Assert.Equal(2, probe.Finished.Count);
        host.Step(2, Step);
        Assert.Equal(["game", "nested", "game"], probe.Finished);

        probe.RunRoutine(probe.WaitGame(0.2f));
        // The routine started just above must never add its "game"; the next one then has to run
        // normally after the stop.
        probe.StopAllRoutines();
        host.Step(1, Step);
        probe.RunRoutine(probe.WaitReal(0.2f));
        host.Step(4, Step);
        Assert.Equal(["game", "nested", "game", "real"], probe.Finished);

        probe.SceneObject.SetActive(false);
        // A routine started on an inactive object does not run, so the list keeps its four
        // entries.
        probe.RunRoutine(probe.WaitGame(0.1f));
        host.Step(3, Step);
        Assert.Equal(4, probe.Finished.Count);
    }

    private static (World World, HeadlessHost Host, Probe Probe) Build(string name = "probe")
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var probe = world.CreateObject(name).AddComponent<Probe>();
        // A frame of zero length takes the new component through its first frame without moving
        // game time, so delays in the tests count from 0.
        host.Step(1, 0f);
        return (world, host, probe);
    }

    /// <summary>
    /// Its methods are looked up by name, so the tests use nameof to keep the strings in step with
    /// renames.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Pings { get; private set; }

        public int Pongs { get; private set; }

        public List<string> Finished { get; } = [];

        public void Ping() => Pings++;

        public void Pong() => Pongs++;

        public void CancelPong() => CancelInvoke(nameof(Pong));

        public void PingOnceThenStop()
        {
            Pings++;
            CancelInvoke(nameof(PingOnceThenStop));
        }

        public void TakesAnArgument(int value) => Pings += value;

        public IEnumerator WaitGame(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Finished.Add("game");
        }

        public IEnumerator WaitNested(float seconds)
        {
            // Yielding another routine runs it to its end first, which is why "game" comes before
            // "nested" in Finished.
            yield return WaitGame(seconds);
            Finished.Add("nested");
        }

        public IEnumerator WaitReal(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            Finished.Add("real");
        }
    }
}
