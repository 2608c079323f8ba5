/*
 * Checks which callbacks a Behaviour gets from the engine, in what order and how often, as objects
 * are built, switched off and on, and destroyed. Each test sets up its own World, usually drives
 * it frame by frame through a HeadlessHost, and compares the list a Recorder filled with the
 * expected names. The other small behaviours each provoke one situation, such as spawning,
 * throwing or destroying in the middle of a frame. Frames of 0.005 keep fixed updates out of the
 * short tests, while a frame of 0.02 brings one.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Tests.Support;

namespace Zephyrunner.Engine.Tests.Core;

/// <summary>When the engine calls a component, and what activation and failures do to those calls.</summary>
public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_frame_order_and_start_once()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        host.Step(2, 0.02f);
        // Create and enable come before any frame runs. Start comes ahead of the first fixed
        // update and is missing from the second frame, which is what shows that it runs once.
        Assert.Equal(
            ["create", "enable", "start", "fixed", "update", "late", "fixed", "update", "late"],
            r.Calls);
    }

    [Fact]
    public void Inactive_object_gets_creation_and_start_only_when_activated()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var parent = world.CreateObject("parent");
        // The parent is off before the child exists, so the child is inactive from birth although
        // its own switch is on, and AddComponent holds back even the creation call.
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        host.Step(1, 0.005f);
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step(1, 0.005f);
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);

        // Clearing leaves only the calls of the teardown. Switching the parent off already
        // disables the child, so destroying it afterwards must not add a second disable.
        r.Calls.Clear();
        parent.SetActive(false);
        world.Destroy(parent);
        // Destroying the parent marks its child at once; the finished state, IsDestroyed, is read
        // only after another frame.
        Assert.True(child.IsDestroying);
        host.Step(1, 0.005f);
        Assert.Equal(["disable", "destroy"], r.Calls);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_on_the_next_frame_before_its_first_update()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var spawner = world.CreateObject("spawner").AddComponent<Spawner>();
        host.Step(1, 0.005f);
        var spawned = spawner.Spawned!;
        // AddComponent inside a running update wakes the new component on the spot, but the frame
        // in progress gives it neither a start nor a late update.
        Assert.Equal(["create", "enable"], spawned.Calls);

        host.Step(1, 0.005f);
        Assert.Equal(["create", "enable", "start", "update", "late"], spawned.Calls);
    }

    [Fact]
    public void Reactivating_a_parent_enables_children_again_without_a_second_creation_or_start()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var childSelfOff = parent.CreateChild("off");
        childSelfOff.SetActive(false);
        var r = child.AddComponent<Recorder>();
        var off = childSelfOff.AddComponent<Recorder>();
        host.Step(1, 0.005f);

        // Drops the first frame's calls, so a repeated create or start after the parent returns
        // would stand out in the list below.
        r.Calls.Clear();
        parent.SetActive(false);
        host.Step(1, 0.005f);
        parent.SetActive(true);
        host.Step(1, 0.005f);

        Assert.Equal(["disable", "enable", "update", "late"], r.Calls);

        // A child switched off itself stays off when its parent comes back.
        Assert.False(childSelfOff.ActiveInHierarchy);
        // This list was never cleared, so finding it empty shows that the component was not even
        // created in three frames.
        Assert.Empty(off.Calls);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_start_or_updates_until_enabled()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        r.Enabled = false;
        host.Step(2, 0.005f);
        // Creation and enabling had already run inside AddComponent, so switching off adds a
        // disable, and two frames then pass without a start.
        Assert.Equal(["create", "enable", "disable"], r.Calls);

        r.Calls.Clear();
        r.Enabled = true;
        host.Step(1, 0.005f);
        r.Enabled = false;
        r.Enabled = true;
        host.Step(1, 0.005f);
        // Start waits for the first frame in which the behaviour is enabled and does not repeat
        // after the off-and-on toggle. Four frames of 0.005 add up to 0.02, enough for a fixed
        // update, so those calls are filtered out.
        Assert.Equal(["enable", "start", "update", "late", "disable", "enable", "update", "late"], r.Calls.Where(c => c != "fixed"));
    }

    [Fact]
    public void Construction_runs_creation_once_the_whole_tree_exists()
    {
        var world = new World();
        var seen = world.Construct(() =>
        {
            var root = world.CreateObject("root");
            var probe = root.AddComponent<ChildCounter>();
            root.CreateChild("a");
            root.CreateChild("b");
            return probe;
        });

        // A creation call made inside AddComponent would have counted 0 children, since both are
        // added after it.
        Assert.Equal(2, seen.ChildrenAtCreate);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_with_object_and_component_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var world = new World();
        var host = new HeadlessHost(world);
        var thrower = world.CreateObject("Thrower-7f3a").CreateChild("Inner").AddComponent<Thrower>();
        var after = world.CreateObject("after").AddComponent<Recorder>();
        host.Step(2, 0.005f);

        // The object's path with the component's type in brackets picks out the thrower's own log
        // lines.
        var errors = log.About("Thrower-7f3a/Inner (Thrower)").Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count(l => l.Message.Contains(".Update:", StringComparison.Ordinal)));
        Assert.All(errors, l => Assert.Contains("boom", l.Message));
        Assert.Equal(2, thrower.Updates);
        // This Recorder was created after the thrower, so its counts show that the failure ended
        // neither the update pass nor the frame.
        Assert.Equal(2, after.Calls.Count(c => c == "update"));
        Assert.Equal(2, after.Calls.Count(c => c == "late"));
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_gets_no_more_callbacks()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var victim = world.CreateObject("victim").AddComponent<Recorder>();
        var killer = world.CreateObject("killer").AddComponent<Killer>();
        // Set before the first frame, so the killer strikes in its first update, with the victim's
        // late update still to come in that frame.
        killer.Target = victim.SceneObject;
        host.Step(1, 0.005f);

        // The victim updated before the killer ran; its after-update callback no longer comes.
        Assert.Equal(["create", "enable", "start", "update", "disable", "destroy"], victim.Calls);
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.Null(world.Find("victim"));
    }

    [Fact]
    public void Component_added_during_a_construction_to_an_existing_object_wakes_with_the_rest()
    {
        var world = new World();
        var existing = world.CreateObject("existing");
        var r = world.Construct(() => existing.AddComponent<Recorder>());
        // No frame has run yet: leaving Construct is enough to wake the component, even though its
        // object existed before.
        Assert.Equal(["create", "enable"], r.Calls);
        new HeadlessHost(world).Step(1, 0.005f);
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);
    }

    /// <summary>
    /// Writes down the name of each callback as it arrives, so a test can compare order and count
    /// in one list. Internal, because the scene load tests build their scenes with it too.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnStart() => Calls.Add("start");

        protected override void OnFixedUpdate() => Calls.Add("fixed");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnLateUpdate() => Calls.Add("late");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned { get; private set; }

        /// <summary>
        /// Spawns only once: without ??= the second frame would replace Spawned with a newcomer
        /// that has not started yet.
        /// </summary>
        protected override void OnUpdate() => Spawned ??= World.CreateObject("spawned").AddComponent<Recorder>();
    }

    private sealed class ChildCounter : Behaviour
    {
        /// <summary>
        /// Starts at -1 so that a creation call that never came differs from one that saw no
        /// children.
        /// </summary>
        public int ChildrenAtCreate { get; private set; } = -1;

        protected override void OnCreate() => ChildrenAtCreate = SceneObject.ChildCount;
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates { get; private set; }

        protected override void OnUpdate()
        {
            // Counted before the throw, so the total tells how often the engine called in,
            // failures included.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Target { get; set; }

        protected override void OnUpdate()
        {
            // Target is set after AddComponent, so it can still be null when an update comes; then
            // nothing is destroyed.
            if (Target is not null)
            {
                Destroy(Target);
            }
        }
    }
}
