using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.scenes.reading;
using DriveType = Zephyrunner.Game.platform.DriveType;

namespace Zephyrunner.Game.scenes.cars;

/// <summary>
/// The drivable cars of game play, one template per content car (index i = garage car i): the content's body,
/// wheels and wing sets, the vehicle controller's physics built from the car's numbers, the engine and tyre
/// sounds on the effects group under "All Audio Sources", and the flight rig (which also registers the car as
/// the player).
/// </summary>
public static class CarTemplates
{
    public static Template[] Create(World world, ContentData content)
    {
        var effects = GameAudio.For(world).EffectsGroup;
        var templates = new Template[content.Cars.Count];
        for (var i = 0; i < templates.Length; i++)
        {
            var car = content.Cars[i];
            templates[i] = CarModels.CreateTemplate(car, (root, parts) => AddVehicle(root, car, parts, effects));
        }

        return templates;
    }

    /// <summary>The vehicle controller's numbers for a content car: its weight, power and wheel layout.</summary>
    public static VehicleSpec SpecFor(CarDefinition car)
    {
        var w = car.Wheels;
        var clearance = MathF.Max(0.18f, w.Radius * 0.75f);
        var bodyHeight = MathF.Max(0.35f, (car.Height * 0.55f) - clearance);
        return new VehicleSpec
        {
            Name = car.Id,
            Mass = car.Mass,
            EnginePowerKw = car.EnginePower * 0.7457f,
            Drive = car.BodyStyle is BodyStyle.Suv or BodyStyle.Pickup ? DriveType.AllWheels : car.BodyStyle == BodyStyle.Hatch ? DriveType.FrontWheels : DriveType.RearWheels,
            BodySize = new System.Numerics.Vector3(car.Width * 0.95f, bodyHeight, car.Length * 0.96f),
            CabinSize = new System.Numerics.Vector3(car.Width * 0.8f, MathF.Max(0.25f, car.Height - clearance - bodyHeight - 0.05f), car.Length * 0.45f),
            CabinOffset = 0.2f,
            GroundClearance = clearance,
            CenterOfMassHeight = clearance + (bodyHeight * 0.35f),
            WheelRadius = w.Radius,
            WheelBase = w.RearAxle - w.FrontAxle,
            TrackWidth = w.Track,
            WheelPositions = [CarModels.WheelPosition(car, 0), CarModels.WheelPosition(car, 1), CarModels.WheelPosition(car, 2), CarModels.WheelPosition(car, 3)],
            Tag = CollideWithWater.PlayerTag,
        };
    }

    private static void AddVehicle(SceneObject root, CarDefinition car, CarParts parts, AudioMixerGroup effects)
    {
        var controller = VehicleFactory.Dress(root, SpecFor(car));
        MoveDrivingSounds(root, parts.AllAudioSources, controller);
        var sounds = GameAudio.Sounds;
        controller.EngineClip = sounds.CarEngine;
        controller.SkidClip = sounds.TyreSkid;
        controller.EngineSource!.OutputGroup = effects;
        controller.SkidSource!.OutputGroup = effects;

        // The content's wheel objects carry the wheel models; the physics wheels of the factory spin them.
        for (var i = 0; i < controller.Wheels.Length; i++)
        {
            var model = root.Find(CarModels.WheelNames[i]);
            if (model is not null && controller.Wheels[i].Visual is { } visual)
            {
                model.Transform.SetParent(visual, keepWorldPosition: true);
            }
        }

        CarImpacts.Attach(root, effects);
        FlightRig.Attach(root, car, parts);
    }

    // The car must have exactly one "All Audio Sources" child (the game manager silences it in flight): the
    // factory makes its own with the engine and skid sources, which move into the one the content made.
    private static void MoveDrivingSounds(SceneObject root, SceneObject group, VehicleController controller)
    {
        for (var i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (child != group && child.Name == CarModels.AllAudioSourcesName)
            {
                controller.EngineSource!.SceneObject.Transform.SetParent(group.Transform, keepWorldPosition: false);
                controller.SkidSource!.SceneObject.Transform.SetParent(group.Transform, keepWorldPosition: false);
                root.World.DestroyImmediate(child);
            }
        }
    }
}
