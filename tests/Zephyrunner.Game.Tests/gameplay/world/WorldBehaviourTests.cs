/*
 * Tests the small scene behaviours around the game: water reset, timed switches, blinking flare,
 * siren, player registration, showroom orbit, reflection probe and look object. WaterResetTests
 * needs the full game scene from GameSceneFixture, because the reset goes through the manager, the
 * car and its flight handler. WorldBehaviourTests builds a bare World, adds the components under
 * test and advances it with HeadlessHost in quarter-second steps, so timing is checked by counting
 * steps. It also adds a log sink for the length of a test, which Dispose has to take away again.
 */
using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.gameplay.world;

/// <summary>
/// Trigger contacts are raised directly on the world instead of waiting for physics to find an
/// overlap, so the moment of entry is exact and the one-second wait can be measured from it.
/// </summary>
public class WaterResetTests
{
    [Fact]
    public void The_player_falling_in_water_waits_a_second_at_the_spawn_point_and_comes_back_driving()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        var water = f.World.CreateObject("Water");
        water.AddComponent<BoxCollider>().IsTrigger = true;
        water.AddComponent<CollideWithWater>();
        // Past the three seconds after which the manager has found the car's sound group, which is
        // used below through AllAudioSources.
        f.Seconds(4f);
        var gm = f.Manager;
        var car = gm.player!;
        var body = car.GetComponent<PhysicsBody>()!;
        var audio = car.GetComponent<AeroplaneAudio>()!;
        car.Transform.Position = new Vector3(300f, -1f, 40f);
        body.Velocity = new Vector3(0f, -9f, 20f);
        // The flight state is put together by hand, without a take-off: handler flying, driving
        // off, flight audio playing, drive sounds off. Each of these has to be undone by the
        // reset, so each must start on the wrong side.
        CarAirplaneHandler.Instance!.IsFlying = true;
        car.GetComponent<VehicleController>()!.Enabled = false;
        audio.Enabled = true;
        audio.playAudio();
        gm.AllAudioSources!.SetActive(false);

        f.World.RaiseTriggerEnter(water, car.GetComponent<BoxCollider>()!);

        Assert.Equal(1, f.Lines.Count("Car Detected"));
        // Position, velocity and the kinematic flag change within the trigger call; no frame has
        // run yet.
        Assert.Equal(GameSceneFixture.SpawnPoint, car.Transform.Position);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(gm.PleaseWaitPanel.ActiveSelf);

        // One step short of the full second, so the car must still be held. The next frame
        // completes the wait.
        f.Seconds(1f - GameSceneFixture.Step);
        Assert.True(body.IsKinematic);

        f.Frames();
        Assert.False(body.IsKinematic);
        Assert.False(gm.PleaseWaitPanel.ActiveSelf);
        Assert.False(CarAirplaneHandler.Instance.IsFlying);
        Assert.True(car.GetComponent<VehicleController>()!.Enabled);
        Assert.False(audio.isPlayingAudio);
        Assert.False(audio.Enabled);
        Assert.True(gm.AllAudioSources.ActiveSelf);
        // Plain numbers here, so a change to the driving defaults shows up as a failure.
        Assert.Equal(0.01f, body.Drag);
        Assert.Equal(0.5f, body.AngularDrag);
    }

    [Fact]
    public void Anything_else_entering_the_water_is_ignored()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        var water = f.World.CreateObject("Water");
        water.AddComponent<CollideWithWater>();
        var crate = f.World.CreateObject("Crate");
        var crateCollider = crate.AddComponent<BoxCollider>();
        f.Frames();
        var car = f.Manager.player!;
        // Placed at a known spot so that a reset wrongly started by the crate would show as a
        // move.
        car.Transform.Position = new Vector3(5f, 0f, 5f);

        f.World.RaiseTriggerEnter(water, crateCollider);

        Assert.Equal(0, f.Lines.Count("Car Detected"));
        Assert.Equal(new Vector3(5f, 0f, 5f), car.Transform.Position);
        Assert.False(car.GetComponent<PhysicsBody>()!.IsKinematic);
    }
}

public class WorldBehaviourTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so the steps add up to 0.5, 1 and 2 seconds
    /// without drift and a delay ends on a predictable step.
    /// </summary>
    private const float Step = 0.25f;
    private readonly World _world = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Collects log lines for the registration test, which checks both that nothing is logged and
    /// that one particular error is.
    /// </summary>
    private readonly CaptureLogSink _lines = new();

    public WorldBehaviourTests()
    {
        _host = new HeadlessHost(_world);
        Log.AddSink(_lines);
    }

    /// <summary>
    /// Log is static and shared beyond this test, so a sink left behind would go on collecting
    /// lines from later tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_lines);

    [Theory]
    [InlineData(typeof(DisableAfter), true)]
    [InlineData(typeof(DisableAfterScript), false)]
    public void Objects_switch_themselves_off_after_the_delay_and_only_the_repeating_kind_does_it_again(Type kind, bool again)
    {
        // Built as the scene builds it: the delay is set before the first enable.
        var obj = _world.Construct(() =>
        {
            var popup = _world.CreateObject("Popup");
            if (kind == typeof(DisableAfter))
            {
                popup.AddComponent<DisableAfter>().timeDelay = 0.5f;
            }
            else
            {
                popup.AddComponent<DisableAfterScript>().timeDelay = 0.5f;
            }

            return popup;
        });

        // The delay is 0.5 s: after one step 0.25 s has passed and the object is still on, and the
        // second step reaches the delay.
        _host.Step(1, Step);
        Assert.True(obj.ActiveSelf);
        _host.Step(1, Step);
        Assert.False(obj.ActiveSelf);

        obj.SetActive(true);
        // Three steps make 0.75 s, more than the delay. DisableAfter starts its timer again on
        // re-enabling and is off by now; DisableAfterScript has used its one run and leaves the
        // object on.
        _host.Step(3, Step);
        Assert.Equal(!again, obj.ActiveSelf);
    }

    [Fact]
    public void The_flare_blinks_off_after_one_second_and_on_after_two()
    {
        var beacon = _world.CreateObject("Beacon");
        var flare = beacon.AddComponent<LensFlare>();
        beacon.AddComponent<EnableDisableFlayer>().flayer = flare;

        // Four steps add up to one second and the flare is still on; the fifth switches it off.
        // The way back takes four more, so it is on again at the ninth step.
        _host.Step(4, Step);
        Assert.True(flare.Enabled);
        _host.Step(1, Step);
        Assert.False(flare.Enabled);
        _host.Step(3, Step);
        Assert.False(flare.Enabled);
        _host.Step(1, Step);
        Assert.True(flare.Enabled);
    }

    [Fact]
    public void The_siren_switches_its_lights_and_sound_together()
    {
        var car = _world.CreateObject("Police");
        var sound = car.AddComponent<AudioSource>();
        // The Animator sits on a child and the AudioSource on the car itself. Neither is assigned
        // to the handler, which has to find both from its own object.
        var lights = car.CreateChild("Lights").AddComponent<Animator>();
        var siren = car.AddComponent<SirenHandler>();
        _host.Step(1, Step);
        Assert.Same(siren, SirenHandler.Instance);

        siren.DisableSiren();
        Assert.False(lights.Enabled);
        Assert.False(sound.Enabled);

        siren.EnableSiren();
        Assert.True(lights.Enabled);
        Assert.True(sound.Enabled);
    }

    [Fact]
    public void A_car_registers_itself_with_a_manager_that_has_no_player_and_does_nothing_without_a_manager()
    {
        var lone = _world.CreateObject("LoneCar").AddComponent<SetPlayerInGM>();
        _host.Step(1, Step);
        // Having no manager in the world is an accepted case: the reference stays null and nothing
        // is logged.
        Assert.Null(lone.GMS);
        Assert.Empty(_lines.Lines);

        var gm = _world.CreateObject("GameManager").AddComponent<GameManagerScript>();
        // The manager is disabled, which does not stop the car from finding it and filling in its
        // player.
        gm.Enabled = false;
        var car = _world.CreateObject("Car");
        car.AddComponent<SetPlayerInGM>();
        _host.Step(1, Step);

        // The lone car is still in the world, yet the manager ends up with the car added after it.
        Assert.Same(car, gm.player);
        Assert.Contains((LogLevel.Error, "It was Null and we reset it"), _lines.Lines);
    }

    [Theory]
    [InlineData(10f, 7.5f, 57.5f)]
    [InlineData(-10f, -7.5f, 57.5f)]
    [InlineData(1f, 3.75f, 57.5f)]
    [InlineData(0f, 0f, 60f)]
    public void A_one_finger_drag_swings_the_showroom_orbit_up_to_its_limit_and_zooms_in(float dragPixels, float expectedStep, float expectedFov)
    {
        // One pixel gives 3.75 and ten pixels stop at the limit of 7.5, in either direction. The
        // zoom does not depend on the length of the drag: any of these movements narrows the view
        // from 60 to 57.5, while a finger that is down but still changes neither value.
        var (orbit, camera) = Showroom();
        _world.Input.SetMouseButton(MouseButton.Left, true);
        _world.Input.SetMousePosition(new Vector2(100f + dragPixels, 100f));

        _host.Step(1, Step);

        Assert.Equal(expectedStep, orbit.x, 4);
        Assert.Equal(expectedFov, camera.FieldOfView, 4);
    }

    [Fact]
    public void Without_a_finger_the_showroom_settles_into_a_slow_orbit_at_a_wide_view()
    {
        var (orbit, camera) = Showroom();
        // Starts narrower than the wide view so that the widening is visible: one frame adds 2
        // degrees.
        camera.FieldOfView = 52f;
        var start = camera.Transform.Position;

        _host.Step(1, Step);

        Assert.Equal(5f * 0.02f * 0.75f, orbit.x, 5);
        Assert.Equal(54f, camera.FieldOfView, 4);
        var end = camera.Transform.Position;
        // Height and horizontal distance are compared separately. The car is at the origin, so an
        // unchanged horizontal length of 10 means that the camera moved along a circle around it.
        Assert.Equal(start.Y, end.Y, 4);
        Assert.Equal(new Vector2(start.X, start.Z).Length(), new Vector2(end.X, end.Z).Length(), 4);
    }

    [Fact]
    public void Dragging_right_moves_the_camera_to_its_left_so_the_car_turns_with_the_finger()
    {
        var (_, camera) = Showroom();
        _world.Input.SetMouseButton(MouseButton.Left, true);
        _world.Input.SetMousePosition(new Vector2(110f, 100f));

        _host.Step(1, Step);

        // The camera starts at X = 0, so the sign alone tells which way it went.
        Assert.True(camera.Transform.Position.X < 0f);
    }

    [Theory]
    [InlineData(0f, -5f)]
    [InlineData(-3f, -11f)]
    public void The_reflection_probe_takes_the_camera_pose_mirrored_in_the_water_plane_and_asks_for_a_render_every_frame(float height, float mirroredY)
    {
        // The expected height is twice the plane height minus the camera height: 2 * 0 - 5 = -5
        // and 2 * -3 - 5 = -11. X and Z stay as they are.
        var main = _world.CreateObject("Main");
        main.Transform.Position = new Vector3(3f, 5f, -2f);
        main.Transform.EulerAngles = new Vector3(-20f, 30f, 0f);
        var mainCamera = main.AddComponent<Camera>();
        var probeObject = _world.CreateObject("Probe");
        var probe = probeObject.AddComponent<ReflectionProbe>();
        var reflection = probeObject.AddComponent<RealtimeReflection>();
        reflection.cam = mainCamera;
        reflection.height = height;

        _host.Step(1, Step);

        Assert.Same(probe, reflection.probe);
        Assert.Same(mainCamera, Camera.Live(_world));
        Assert.True(probe.RenderRequested);
        Assert.Equal(height, probe.PlaneHeight);
        AssertClose(new Vector3(3f, mirroredY, -2f), probeObject.Transform.Position);
        // Forward and up are enough to fix the pose. The third axis cannot be a mirror image as
        // well, because a rotation keeps handedness and a reflection reverses it.
        AssertClose(Mirror(main.Transform.Forward), probeObject.Transform.Forward);
        AssertClose(Mirror(main.Transform.Up), probeObject.Transform.Up);

        // Headless nothing draws it; the next frame asks again.
        probe.MarkSkipped();
        _host.Step(1, Step);
        Assert.True(probe.RenderRequested);
    }

    [Fact]
    public void The_look_object_takes_the_live_cameras_pitch_and_yaw_without_roll()
    {
        var main = _world.CreateObject("Main");
        main.Transform.EulerAngles = new Vector3(20f, 45f, 10f);
        main.AddComponent<Camera>();
        var look = _world.CreateObject("Look");
        look.AddComponent<RotateCamera>();
        // Mouse movement is fed in on purpose: the pose must come from the live camera, so the yaw
        // stays 45.
        _world.Input.SetAxis("Mouse X", 1f);

        _host.Step(1, Step);

        var euler = look.Transform.EulerAngles;
        Assert.Equal(20f, euler.X, 3);
        Assert.Equal(45f, euler.Y, 3);
        // Compared as an angle difference, so a roll reported just under 360 still counts as zero.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, euler.Z), 3);
    }

    /// <summary>
    /// Leaves the camera at (0, 2, 10) with the car at the origin and runs no frame after adding
    /// the orbit, so the caller's first step is also the orbit's first.
    /// </summary>
    private (RotationScript Orbit, Camera Camera) Showroom()
    {
        // One frame with the pointer parked first, so the next frame's movement is the drag alone.
        _world.Input.SetMousePosition(new Vector2(100f, 100f));
        _host.Step(1, Step);
        var root = _world.CreateObject("ShowroomCar");
        var cameraObject = _world.CreateObject("ShowroomCamera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, 10f);
        var camera = cameraObject.AddComponent<Camera>();
        var orbit = cameraObject.AddComponent<RotationScript>();
        orbit.vehicleRoot = root.Transform;
        orbit.cam = camera;
        return (orbit, camera);
    }

    /// <summary>
    /// For directions only: Y changes sign and the height of the plane plays no part, unlike for
    /// positions.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, -v.Y, v.Z);

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
