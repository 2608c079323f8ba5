/*
 * Runs the physics bench scene without a window and checks that its car is still circulating after
 * a long drive, using static collider count, distance from the centre, speed and gates passed.
 */
using System.Numerics;
using Zephyrunner.Dev;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Dev.Tests;

public class PhysicsBenchSceneTests
{
    [Fact]
    public void Car_drives_itself_round_the_ring_through_the_gates_among_the_buildings()
    {
        var world = new World();
        DevScenes.Register(world);
        Assert.True(world.Scenes.TryGet("physics-bench", out var scene));
        world.Scenes.LoadNow(scene);
        // 1000 steps of 0.02 s make 20 simulated seconds.
        new HeadlessHost(world).Step(1000, 1f / 50f);

        var physics = PhysicsWorld.Of(world);
        Assert.Equal(PhysicsBenchScene.Buildings + PhysicsBenchScene.Gates + 1, physics.StaticColliderCount);
        var car = VehicleController.Current!;
        // Distance in the ground plane only; height is left out so that suspension travel or a
        // bump cannot affect the ring check.
        var fromCentre = new Vector2(car.Body!.Position.X, car.Body.Position.Z).Length();
        Assert.InRange(fromCentre, PhysicsBenchScene.RingRadius - 8f, PhysicsBenchScene.RingRadius + 8f);
        Assert.True(car.SpeedKmh > 35f, $"still driving: {car.SpeedKmh} km/h");
        Assert.True(world.FindComponent<PhysicsBenchScene.GateCounter>()!.Passed > 40);
    }
}
