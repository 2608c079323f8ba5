using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Dev;

/// <summary>
/// Developer scene "flight", for judging the flight by eye: the city, the first shipped car at the spawn point
/// with its flight rig, the chase camera, and the flight controls and read-outs. The car takes off by itself
/// after a second (the wings unfold) and is then flown with the flight keys or the on-screen controls.
/// </summary>
public static class FlightPreviewScene
{
    public const string Name = "flight";

    public static void Build(World world)
    {
        var content = ContentData.LoadDefault();
        var city = CityBuilder.Build(world, content);
        var definition = content.Cars[0];
        var template = CarModels.CreateTemplate(definition, (root, parts) =>
        {
            VehicleFactory.Dress(root, new VehicleSpec
            {
                Name = definition.Id,
                Mass = definition.Mass,
                WheelRadius = definition.Wheels.Radius,
                WheelPositions = [.. Enumerable.Range(0, 4).Select(i => CarModels.WheelPosition(definition, i))],
            });
            FlightRig.Attach(root, definition, parts);
        });
        var spawn = city.SpawnPosition.Transform;
        var car = template.Spawn(world, spawn.Position, spawn.Rotation);

        var cam = world.CreateObject("PlayerCarCam");
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 2600f;
        cam.AddComponent<VehicleCamera>();

        var canvas = UiFactory.Canvas(world);
        var controls = UiFactory.Group(canvas.SceneObject, "FlyingControls", UiLayout.Fill()).SceneObject;
        var hud = UiFactory.Group(canvas.SceneObject, "Hud", UiLayout.Fill()).SceneObject;
        FlightHud.Build(world, controls, hud);
        car.AddComponent<PreviewTakeOff>();
    }

    /// <summary>Takes the car off a second after the start, as the take-off button would.</summary>
    private sealed class PreviewTakeOff : Behaviour
    {
        protected override void OnStart() => Invoke(nameof(TakeOff), 1f);

        public void TakeOff()
        {
            GetComponent<VehicleController>()!.Enabled = false;
            var wings = GetComponent<CarAirplaneHandler>()!;
            wings.IsFlying = true;
            wings.SwitchController();
            GetComponent<AeroplaneController>()!.Enabled = true;
            GetComponent<AeroplaneUserControl4Axis>()!.Enabled = true;
            var audio = GetComponent<AeroplaneAudio>()!;
            audio.Enabled = true;
            audio.playAudio();
            VirtualAxisScrollbar.Current(World)?.SetValue(1f);
            if (VehicleCamera.Current is { } chase)
            {
                chase.distance = 10f;
                chase.heightDamping = 2f;
                chase.rotationDamping = 2f;
            }

            Transform.Position += new Vector3(0f, 0.3f, 0f);
        }
    }
}
