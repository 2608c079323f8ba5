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

    public static VehicleController Build(World world, VehicleSpec spec, Vector3 position, Quaternion rotation) =>
        world.Construct(() =>
        {
            var root = world.CreateObject(spec.Name);
            root.Transform.SetPositionAndRotation(position, rotation);
            return Dress(root, spec);
        });

    /// <summary>Adds everything a car needs to an existing (empty) root object.</summary>
    public static VehicleController Dress(SceneObject root, VehicleSpec spec)
    {
        root.Tag = spec.Tag;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = spec.Mass;
        body.Drag = VehicleController.DefaultDrag;
        body.AngularDrag = VehicleController.DefaultAngularDrag;
        body.CenterOfMass = new Vector3(0f, spec.CenterOfMassHeight, 0f);

        AddBox(root, "Body", spec.Tag, spec.BodySize, new Vector3(0f, spec.GroundClearance + (spec.BodySize.Y / 2f), 0f));
        if (spec.CabinSize.X > 0f && spec.CabinSize.Y > 0f && spec.CabinSize.Z > 0f)
        {
            var cabinY = spec.GroundClearance + spec.BodySize.Y + (spec.CabinSize.Y / 2f);
            AddBox(root, "Cabin", spec.Tag, spec.CabinSize, new Vector3(0f, cabinY, spec.CabinOffset));
        }

        var wheels = BuildWheels(root, spec);
        var controller = root.AddComponent<VehicleController>();
        controller.Body = body;
        controller.Wheels = wheels;
        controller.Drive = spec.Drive;
        controller.MaxRpm = spec.MaxRpm;
        controller.PeakTorqueRpm = spec.MaxRpm * 0.62f;
        controller.MaxSteerAngle = spec.MaxSteerAngle;

        // Peak power comes near 85 % of the revs, where the curve gives about 90 % of the peak torque.
        var peakPowerSpeed = spec.MaxRpm * 0.85f * 2f * MathF.PI / 60f;
        controller.MaxEngineTorque = spec.EnginePowerKw * 1000f / (0.9f * peakPowerSpeed);

        var sounds = root.CreateChild("All Audio Sources");
        controller.EngineSource = AddSource(sounds, "Engine");
        controller.SkidSource = AddSource(sounds, "Skid");
        return controller;
    }

    private static WheelCollider[] BuildWheels(SceneObject root, VehicleSpec spec)
    {
        var travel = MathF.Max(spec.SuspensionTravel, 0.02f);
        var cornerMass = spec.Mass / 4f;
        var spring = cornerMass * 9.81f / (RestCompression * travel);
        var damper = spec.DampingRatio * 2f * MathF.Sqrt(spring * cornerMass);
        var holder = root.CreateChild("Wheels");
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var centre = spec.WheelPositions.Count == 4 ? spec.WheelPositions[i] : DefaultWheelCentre(spec, i);

            // The wheel object is the top of the suspension: the centre at rest plus what the weight compresses.
            var obj = holder.CreateChild(WheelNames[i]);
            obj.Transform.LocalPosition = centre + new Vector3(0f, travel * (1f - RestCompression), 0f);
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = spec.WheelRadius;
            wheel.SuspensionDistance = travel;
            wheel.Spring = spring;
            wheel.Damper = damper;
            wheel.ForceApplicationHeight = MathF.Max(spec.CenterOfMassHeight - spec.WheelRadius, 0f) * 0.6f;
            var visual = obj.CreateChild("Visual");
            visual.Transform.LocalPosition = new Vector3(0f, -travel * (1f - RestCompression), 0f);
            wheel.Visual = visual.Transform;
            wheels[i] = wheel;
        }

        return wheels;
    }

    private static Vector3 DefaultWheelCentre(VehicleSpec spec, int index)
    {
        var x = (index % 2 == 0 ? -1f : 1f) * spec.TrackWidth / 2f;
        var z = (index < 2 ? -1f : 1f) * spec.WheelBase / 2f;
        return new Vector3(x, spec.WheelRadius, z);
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
