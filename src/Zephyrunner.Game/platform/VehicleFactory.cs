using System.Numerics;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Game.platform;

/// <summary>
/// The few numbers that make a drivable car: weight, engine, size and where the wheels sit. Lengths are in
/// metres in the car's own frame (x right, y up, -z forward), with the origin on the ground under the middle
/// of the car when it stands on its wheels.
/// </summary>
public sealed record VehicleSpec
{
    public string Name { get; init; } = "Car";

    public float Mass { get; init; } = 1250f;

    /// <summary>Peak engine power in kilowatts; the torque curve is scaled to give it near the top of the revs.</summary>
    public float EnginePowerKw { get; init; } = 150f;

    public float MaxRpm { get; init; } = 6800f;

    public DriveType Drive { get; init; } = DriveType.RearWheels;

    /// <summary>The main body box: width, height, length.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.55f, 4.3f);

    /// <summary>The cabin box on top of the body, or zero for none.</summary>
    public Vector3 CabinSize { get; init; } = new(1.6f, 0.5f, 2.2f);

    /// <summary>Where the cabin sits along the car, metres behind the middle.</summary>
    public float CabinOffset { get; init; } = 0.25f;

    /// <summary>Height of the underside of the body above the ground.</summary>
    public float GroundClearance { get; init; } = 0.3f;

    /// <summary>Height of the centre of mass above the ground; low keeps the car on its wheels.</summary>
    public float CenterOfMassHeight { get; init; } = 0.42f;

    public float WheelRadius { get; init; } = 0.34f;

    public float WheelBase { get; init; } = 2.65f;

    public float TrackWidth { get; init; } = 1.56f;

    /// <summary>Wheel centres (front left, front right, rear left, rear right); when empty they follow from the wheel base and track.</summary>
    public IReadOnlyList<Vector3> WheelPositions { get; init; } = [];

    public float SuspensionTravel { get; init; } = 0.22f;

    /// <summary>Suspension damping as a fraction of critical damping.</summary>
    public float DampingRatio { get; init; } = 0.35f;

    public float MaxSteerAngle { get; init; } = 34f;

    /// <summary>Tag of the car and its colliders (the water and the coins look for "Player").</summary>
    public string Tag { get; init; } = "Player";
}

/// <summary>
/// Builds a drivable car from a <see cref="VehicleSpec"/>: a body with drive drag, box colliders for body and
/// cabin, four wheels each with an empty "Visual" object for the content to dress, the car's sound group
/// "All Audio Sources" and the <see cref="VehicleController"/>. Content code calls it inside a template.
/// </summary>
public static class VehicleFactory
{
    /// <summary>Share of the suspension travel used up by the car's own weight at rest.</summary>
    private const float RestCompression = 0.45f;

    private static readonly string[] WheelNames = ["FrontLeft", "FrontRight", "RearLeft", "RearRight"];

    public static VehicleController Build(World world, VehicleSpec vehicle, Vector3 position, Quaternion rotation) =>
        world.Construct(() =>
        {
            var root = world.CreateObject(vehicle.Name);
            root.Transform.SetPositionAndRotation(position, rotation);
            return Dress(root, vehicle);
        });

    /// <summary>Adds everything a car needs to an existing (empty) root object.</summary>
    public static VehicleController Dress(SceneObject root, VehicleSpec vehicle)
    {
        root.Tag = vehicle.Tag;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = vehicle.Mass;
        body.Drag = VehicleController.DefaultDrag;
        body.AngularDrag = VehicleController.DefaultAngularDrag;
        body.CenterOfMass = new Vector3(0f, vehicle.CenterOfMassHeight, 0f);

        AddBox(root, "Body", vehicle.Tag, vehicle.BodySize, new Vector3(0f, vehicle.GroundClearance + (vehicle.BodySize.Y / 2f), 0f));
        if (vehicle.CabinSize.X > 0f && vehicle.CabinSize.Y > 0f && vehicle.CabinSize.Z > 0f)
        {
            var cabinY = vehicle.GroundClearance + vehicle.BodySize.Y + (vehicle.CabinSize.Y / 2f);
            AddBox(root, "Cabin", vehicle.Tag, vehicle.CabinSize, new Vector3(0f, cabinY, vehicle.CabinOffset));
        }

        var wheels = BuildWheels(root, vehicle);
        var controller = root.AddComponent<VehicleController>();
        controller.Body = body;
        controller.Wheels = wheels;
        controller.Drive = vehicle.Drive;
        controller.MaxRpm = vehicle.MaxRpm;
        controller.PeakTorqueRpm = vehicle.MaxRpm * 0.62f;
        controller.MaxSteerAngle = vehicle.MaxSteerAngle;

        // Peak power comes near 85 % of the revs, where the curve gives about 90 % of the peak torque.
        var peakPowerSpeed = vehicle.MaxRpm * 0.85f * 2f * MathF.PI / 60f;
        controller.MaxEngineTorque = vehicle.EnginePowerKw * 1000f / (0.9f * peakPowerSpeed);

        var sounds = root.CreateChild("All Audio Sources");
        controller.EngineSource = AddSource(sounds, "Engine");
        controller.SkidSource = AddSource(sounds, "Skid");
        return controller;
    }

    private static WheelCollider[] BuildWheels(SceneObject root, VehicleSpec vehicle)
    {
        var travel = MathF.Max(vehicle.SuspensionTravel, 0.02f);
        var cornerMass = vehicle.Mass / 4f;
        var spring = cornerMass * 9.81f / (RestCompression * travel);
        var damper = vehicle.DampingRatio * 2f * MathF.Sqrt(spring * cornerMass);
        var holder = root.CreateChild("Wheels");
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var centre = vehicle.WheelPositions.Count == 4 ? vehicle.WheelPositions[i] : DefaultWheelCentre(vehicle, i);

            // The wheel object is the top of the suspension: the centre at rest plus what the weight compresses.
            var obj = holder.CreateChild(WheelNames[i]);
            obj.Transform.LocalPosition = centre + new Vector3(0f, travel * (1f - RestCompression), 0f);
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = vehicle.WheelRadius;
            wheel.SuspensionDistance = travel;
            wheel.Spring = spring;
            wheel.Damper = damper;
            wheel.ForceApplicationHeight = MathF.Max(vehicle.CenterOfMassHeight - vehicle.WheelRadius, 0f) * 0.6f;
            var visual = obj.CreateChild("Visual");
            visual.Transform.LocalPosition = new Vector3(0f, -travel * (1f - RestCompression), 0f);
            wheel.Visual = visual.Transform;
            wheels[i] = wheel;
        }

        return wheels;
    }

    private static Vector3 DefaultWheelCentre(VehicleSpec vehicle, int index)
    {
        var x = (index % 2 == 0 ? -1f : 1f) * vehicle.TrackWidth / 2f;
        var z = (index < 2 ? -1f : 1f) * vehicle.WheelBase / 2f;
        return new Vector3(x, vehicle.WheelRadius, z);
    }

    private static void AddBox(SceneObject root, string name, string tag, Vector3 size, Vector3 centre)
    {
        var part = root.CreateChild(name);
        part.Tag = tag;
        part.Transform.LocalPosition = centre;
        part.AddComponent<BoxCollider>().Size = size;
    }

    private static AudioSource AddSource(SceneObject group, string name)
    {
        var source = group.CreateChild(name).AddComponent<AudioSource>();
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 12f;
        source.MaxDistance = 250f;
        return source;
    }
}
