using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.scenes.showroom;

namespace Zephyrunner.Dev;

/// <summary>
/// Developer scenes for judging the content by eye: "city" builds the city and flies a camera slowly over
/// it; "showroom" builds the garage room with every car on display, each with a different wing set.
/// </summary>
public static class CityPreviewScene
{
    public static void Register(World world)
    {
        world.Scenes.Register(new Scene(-1, "city", BuildCity));
        world.Scenes.Register(new Scene(-1, "showroom", BuildShowroom));
    }

    private static void BuildCity(World world)
    {
        var content = ContentData.LoadDefault();
        var city = CityBuilder.Build(world, content);
        CityLife.LiveWater(city);
        var rig = world.CreateObject("FlyOverCamera");
        var camera = rig.AddComponent<Camera>();
        camera.FarClip = 2600f;
        camera.FieldOfView = 55f;
        var fly = rig.AddComponent<FlyOverCamera>();
        fly.Radius = city.Bounds.Width * 0.42f;
        fly.Height = 170f;
    }

    private static void BuildShowroom(World world)
    {
        var content = ContentData.LoadDefault();
        var room = GarageShowroom.Build(world, content, Vector3.Zero);
        // Two staggered rows round the turntable, so that unfolded wings clear their neighbours.
        Span<Vector3> spots = [new(-8.5f, 0f, -5f), new(0f, 0f, -5.5f), new(8.5f, 0f, -5f), new(-8.5f, 0f, 3.5f), new(0f, 0f, 0f), new(8.5f, 0f, 3.5f)];
        for (var i = 0; i < room.Cars.Count && i < spots.Length; i++)
        {
            var model = room.Cars[i];
            var onTurntable = spots[i] == Vector3.Zero;
            var parent = onTurntable ? room.CarSlot.Transform : room.Root.Transform;
            model.CarModel.Transform.SetParent(parent, keepWorldPosition: false);
            model.CarModel.Transform.LocalPosition = onTurntable ? Vector3.Zero : spots[i];
            model.CarModel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (onTurntable ? 0f : 200f) * MathUtil.Deg2Rad);
            model.CarModel.SetActive(true);
            for (var w = 0; w < model.CarWings.Count; w++)
            {
                model.CarWings[w].SetActive(w == i % model.CarWings.Count);
            }
        }

        room.CameraAnchor.Transform.LocalPosition = new Vector3(0f, 6.8f, 9.6f);
        room.CameraAnchor.Transform.LookAt(room.Root.Transform.Position + new Vector3(0f, 0.4f, -1.5f));
        room.Camera.FieldOfView = 66f;
    }

    /// <summary>Circles the city at a steady height, looking across it at a point that drifts round the centre.</summary>
    private sealed class FlyOverCamera : Behaviour
    {
        public float Radius { get; set; } = 600f;

        public float Height { get; set; } = 160f;

        public float DegreesPerSecond { get; set; } = 2.5f;

        protected override void OnStart() => Place();

        protected override void OnLateUpdate() => Place();

        private void Place()
        {
            var a = (20f + (Time.Time * DegreesPerSecond)) * MathUtil.Deg2Rad;
            var bob = MathF.Sin(Time.Time * 0.1f) * 30f;
            Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height + bob, MathF.Sin(a) * Radius);
            var target = new Vector3(MathF.Cos(a + 1.2f) * Radius * 0.25f, 20f, MathF.Sin(a + 1.2f) * Radius * 0.25f);
            Transform.LookAt(target);
            World.RenderSettings.Skybox?.SetFloat("_Rotation", Time.Time);
        }
    }
}
