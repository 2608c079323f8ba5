using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Dev;

/// <summary>
/// The physics under load: one car that drives itself round a ring road through 100 trigger gates, among
/// 2,000 static buildings on a grid. What it measures is the cost of a physics step with the city's
/// scenery, a vehicle's wheels and triggers all at work.
/// </summary>
public static class PhysicsBenchScene
{
    public const int Buildings = 2000;
    public const int Gates = 100;
    public const float RingRadius = 45f;

    public static void Build(World world)
    {
        PhysicsWorld.Install(world);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1400f, 1f, 1400f);

        BuildCity(world.CreateObject("City"));
        var gates = world.CreateObject("Gates");
        var counter = gates.AddComponent<GateCounter>();
        for (var i = 0; i < Gates; i++)
        {
            var angle = i * 2f * MathF.PI / Gates;
            var gate = gates.CreateChild("Gate");
            gate.Transform.Position = new Vector3(MathF.Cos(angle) * RingRadius, 1f, MathF.Sin(angle) * RingRadius);
            var volume = gate.AddComponent<SphereCollider>();
            volume.Radius = 1.5f;
            volume.IsTrigger = true;
            gate.AddComponent<Gate>().Counter = counter;
        }

        var car = VehicleFactory.Build(world, new VehicleSpec { Name = "BenchCar" }, new Vector3(RingRadius, 0f, 0f), Quaternion.Identity);
        car.SceneObject.AddComponent<RingDriver>();

        var camera = world.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<VehicleCamera>();
    }

    private static void BuildCity(SceneObject city)
    {
        // A grid of blocks with a clear disc for the ring road; heights vary so ray casts meet real shapes.
        const float spacing = 14f;
        var placed = 0;
        for (var ring = 0; placed < Buildings; ring++)
        {
            for (var x = -ring; x <= ring && placed < Buildings; x++)
            {
                for (var z = -ring; z <= ring && placed < Buildings; z++)
                {
                    if (Math.Max(Math.Abs(x), Math.Abs(z)) != ring)
                    {
                        continue;
                    }

                    var position = new Vector3(x * spacing, 0f, z * spacing);
                    var fromCentre = new Vector2(position.X, position.Z).Length();
                    if (fromCentre < RingRadius + 14f && fromCentre > RingRadius - 30f || fromCentre < RingRadius - 30f)
                    {
                        continue;
                    }

                    var height = 6f + (((x * 7) + (z * 13)) & 15) * 2f;
                    var building = city.CreateChild("Building");
                    building.Transform.Position = position + new Vector3(0f, height / 2f, 0f);
                    building.AddComponent<BoxCollider>().Size = new Vector3(9f, height, 9f);
                    placed++;
                }
            }
        }
    }

    /// <summary>Steers towards a point a little ahead on the ring and holds a steady speed.</summary>
    private sealed class RingDriver : Behaviour
    {
        private VehicleController? _car;

        protected override void OnStart() => _car = GetComponent<VehicleController>();

        protected override void OnFixedUpdate()
        {
            if (_car is null)
            {
                return;
            }

            var p = Transform.Position;
            var angle = MathF.Atan2(p.Z, p.X) + 0.35f;
            var target = new Vector3(MathF.Cos(angle) * RingRadius, p.Y, MathF.Sin(angle) * RingRadius);
            var toTarget = Vector3.Normalize(target - p);
            var steer = Math.Clamp(Vector3.Dot(toTarget, Transform.Right) * 2.5f, -1f, 1f);
            var throttle = _car.SpeedKmh < 50f ? 0.6f : 0f;
            _car.InputOverride = new VehicleInput(throttle, 0f, steer, false);
        }
    }

    /// <summary>Counts gates passed, so a run can tell that the triggers fired.</summary>
    public sealed class GateCounter : Component
    {
        public int Passed { get; internal set; }
    }

    private sealed class Gate : Component
    {
        public GateCounter? Counter;

        protected override void OnTriggerEnter(Collider other)
        {
            if (Counter is not null)
            {
                Counter.Passed++;
            }
        }
    }
}
