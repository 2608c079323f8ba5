using System.Numerics;
using Zephyrunner.Engine.Cameras;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.scenes.game;

/// <summary>What <see cref="PlayCameras.Build"/> made for the game manager.</summary>
public sealed record PlayCameraSet(SceneObject PlayerCarCam, FreeLookRig[] Rigs, Camera FreeLookCamera, PlayCameraSelector Selector);

/// <summary>
/// The cameras of game play, and which of them draws.
/// <list type="bullet">
/// <item>"PlayerCarCam" (<c>playercarcam</c>): a camera with the <see cref="VehicleCamera"/>, the default
/// play view. Take-off and landing change its distance and damping, so flying pulls it back.</item>
/// <item>"GameplayFreeLookCameras/Rig0..2" (<c>GameplayFreeLookCameras</c>): Rig0 "Chase" stands for the
/// vehicle camera's view, Rig1 "Orbit" is a free look the player turns by dragging, Rig2 "Aerial" a high,
/// wide view for flying. Rig0 is authored active, the others inactive; the game manager hangs them all on
/// the spawned car.</item>
/// <item>"FreeLookCamera": the camera a <see cref="CameraDirector"/> moves to the live rig.</item>
/// </list>
/// The camera-switch button cycles the game manager's rig index 0 → 1 → 2 → 0. While it is 0 the vehicle
/// camera draws; otherwise the free-look camera does. The <see cref="PlayCameraSelector"/> makes that choice
/// each frame and points the water's reflection at whichever camera draws (the showroom camera in the garage,
/// where the probe rests, since the city cannot be seen from the garage).
/// </summary>
public static class PlayCameras
{
    public const string PlayerCarCamName = "PlayerCarCam";
    public const string FreeLookCameraName = "FreeLookCamera";
    public const string RigsName = "GameplayFreeLookCameras";

    public static PlayCameraSet Build(World world, Camera showroomCamera, RealtimeReflection reflection, float farClip)
    {
        var carCam = world.CreateObject(PlayerCarCamName);
        var vehicleCamera = carCam.AddComponent<Camera>();
        vehicleCamera.FieldOfView = 62f;
        vehicleCamera.NearClip = 0.2f;
        vehicleCamera.FarClip = farClip;
        carCam.AddComponent<VehicleCamera>();
        carCam.SetActive(false);

        var freeLookObject = world.CreateObject(FreeLookCameraName);
        var freeLook = freeLookObject.AddComponent<Camera>();
        freeLook.NearClip = 0.2f;
        freeLook.FarClip = farClip;
        freeLook.Enabled = false;
        freeLookObject.AddComponent<CameraDirector>().BlendSeconds = 0.6f;

        var rigsRoot = world.CreateObject(RigsName);
        var obstruction = new RaycastObstruction(world);
        var rigs = new[]
        {
            Rig(rigsRoot, "Rig0", obstruction, new Orbit(5f, 5f), new Orbit(2.3f, 6.5f), new Orbit(0.8f, 5.5f), 62f, active: true),
            Rig(rigsRoot, "Rig1", obstruction, new Orbit(7f, 6f), new Orbit(2.8f, 9f), new Orbit(0.7f, 7f), 60f, active: false),
            Rig(rigsRoot, "Rig2", obstruction, new Orbit(22f, 10f), new Orbit(12f, 20f), new Orbit(4f, 16f), 55f, active: false),
        };

        var selector = world.CreateObject("PlayCameraSelector").AddComponent<PlayCameraSelector>();
        selector.VehicleView = vehicleCamera;
        selector.FreeLookView = freeLook;
        selector.ShowroomView = showroomCamera;
        selector.Reflection = reflection;
        return new PlayCameraSet(carCam, rigs, freeLook, selector);
    }

    private static FreeLookRig Rig(SceneObject parent, string name, ICameraObstruction obstruction, Orbit top, Orbit middle, Orbit bottom, float fov, bool active)
    {
        var obj = parent.CreateChild(name);
        var rig = obj.AddComponent<FreeLookRig>();
        rig.TopOrbit = top;
        rig.MiddleOrbit = middle;
        rig.BottomOrbit = bottom;
        rig.FieldOfView = fov;
        rig.Obstruction = obstruction;
        obj.SetActive(active);
        return rig;
    }

    /// <summary>Keeps a free-look camera in front of the wall between it and the car.</summary>
    private sealed class RaycastObstruction(World world) : ICameraObstruction
    {
        private const float Margin = 0.4f;

        public Vector3 Resolve(Vector3 pivot, Vector3 desired)
        {
            var toCamera = desired - pivot;
            var reach = toCamera.Length();
            if (reach < 1e-3f)
            {
                return desired;
            }

            var direction = toCamera / reach;
            var ignored = GameManagerScript.Instance?.player?.GetComponent<PhysicsBody>();
            return PhysicsWorld.Of(world).Raycast(pivot, direction, reach + Margin, out var hit, ~0, ignored)
                ? pivot + (direction * MathF.Max(hit.Distance - Margin, 0.8f))
                : desired;
        }
    }
}

/// <summary>
/// Picks the camera that draws in game play from the game manager's free-look index (0: the vehicle camera,
/// otherwise the free-look camera on the live rig) and points the water's reflection probe at it. In the garage
/// the probe is switched off: the showroom is a closed room and nothing there reflects the city.
/// </summary>
public sealed class PlayCameraSelector : Behaviour
{
    public Camera VehicleView = null!;

    public Camera FreeLookView = null!;

    public Camera ShowroomView = null!;

    public RealtimeReflection? Reflection;

    /// <summary>The camera that draws the play view now (or the showroom's, in the garage).</summary>
    public Camera Drawing { get; private set; } = null!;

    protected override void OnStart() => Select();

    protected override void OnLateUpdate() => Select();

    private void Select()
    {
        var gm = GameManagerScript.Instance;
        var play = GameManagerScript.IsGamePlay && gm is not null;
        var freeLook = play && gm!.GameplayCameraIndex != 0;
        if (FreeLookView.Enabled != freeLook)
        {
            FreeLookView.Enabled = freeLook;
        }

        if (VehicleView.Enabled == freeLook)
        {
            VehicleView.Enabled = !freeLook;
        }

        Drawing = !play ? ShowroomView : freeLook ? FreeLookView : VehicleView;
        if (Reflection is { probe: { } probe } reflection)
        {
            reflection.cam = Drawing;
            if (probe.Enabled != play)
            {
                probe.Enabled = play;
            }
        }
    }
}
