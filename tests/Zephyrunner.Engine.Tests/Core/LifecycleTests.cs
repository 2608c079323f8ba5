using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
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

    [Fact]
    public void Callbacks_run_in_frame_order_and_start_once()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        host.Step(2, 0.02f);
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
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        host.Step(1, 0.005f);
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step(1, 0.005f);
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);

        r.Calls.Clear();
        parent.SetActive(false);
        world.Destroy(parent);
        Assert.True(child.IsDestroying);
        host.Step(1, 0.005f);
        Assert.Equal(["disable", "destroy"], r.Calls);
        Assert.True(child.IsDestroyed);
    }
}
