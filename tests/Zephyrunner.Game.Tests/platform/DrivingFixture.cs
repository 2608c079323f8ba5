using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.platform;

/// <summary>A flat street with physics, a car from the factory on it, and a clock stepped one physics step a frame.</summary>
internal sealed class DrivingFixture : IDisposable
{
    public DrivingFixture(Vector3? start = null)
    {
        World = new World();
        Physics = PhysicsWorld.Install(World);
        Host = new HeadlessHost(World);
        Box("Road", new Vector3(0f, -0.5f, -900f), new Vector3(400f, 1f, 2000f));
        Car = VehicleFactory.Build(World, new VehicleSpec(), start ?? Vector3.Zero, Quaternion.Identity);
        Car.InputOverride = default(VehicleInput);
        Steps(50);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public HeadlessHost Host { get; }

    public void Dispose() => World.Dispose();

    public VehicleController Car { get; }

    public PhysicsBody Body => Car.Body!;

    /// <summary>Distance travelled along -Z (the way the car starts facing).</summary>
    public float Ahead => -Body.Position.Z;

    /// <summary>How far the car leans or tips, in degrees from upright.</summary>
    public float Tilt => MathF.Acos(Math.Clamp(Body.Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    public float Heading => MathF.Atan2(-Body.Transform.Forward.X, -Body.Transform.Forward.Z) * MathUtil.Rad2Deg;

    public void Steps(int count) => Host.Step(count, GameTime.FixedStep);

    public void Drive(VehicleInput input, float seconds)
    {
        Car.InputOverride = input;
        Steps((int)MathF.Round(seconds / GameTime.FixedStep));
    }

    /// <summary>Steps with the given controls until the condition holds; false if it never did within the time.</summary>
    public bool DriveUntil(VehicleInput input, Func<bool> done, float maxSeconds)
    {
        Car.InputOverride = input;
        for (var t = 0f; t < maxSeconds; t += GameTime.FixedStep)
        {
            if (done())
            {
                return true;
            }

            Steps(1);
        }

        return done();
    }

    public BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public string Telemetry() =>
        $"pos {Body.Position} speed {Car.SpeedKmh:F1} km/h gear {Car.Gear} rpm {Car.EngineRpm:F0} tilt {Tilt:F1} heading {Heading:F1} slip {Car.TyreSlip:F2}";
}
