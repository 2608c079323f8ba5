/*
 * Checks how free-look rigs compete to be live and how the director moves the one camera to the
 * live rig, by a cut or a blend. The nested scene builds a world with a car, a camera and some
 * rigs that follow the car. Tests change rigs, car or input and then step the host, which is what
 * updates rig headings and the camera position. The car faces -Z when unrotated, so a camera
 * behind it has a positive Z offset.
 */
using System.Numerics;
using Zephyrunner.Engine.Cameras;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.Tests.Cameras;

public class FreeLookRigTests
{
    private sealed class Scene
    {
        public Scene(int rigCount)
        {
            // Property initializers run before the constructor body, so the world already exists
            // here.
            Host = new HeadlessHost(World);
            Car = World.CreateObject("Car");
            var cam = World.CreateObject("Main Camera");
            Camera = cam.AddComponent<Camera>();
            Director = cam.AddComponent<CameraDirector>();
            // Creation order matters: the rig made last starts out live. Rig i gets a field of
            // view of 50 + 10i and a heading of 90i degrees, so a blend between two rigs shows in
            // both lens and position.
            for (var i = 0; i < rigCount; i++)
            {
                var rig = World.CreateObject($"Rig{i}").AddComponent<FreeLookRig>();
                rig.Follow = Car.Transform;
                rig.LookAt = Car.Transform;
                rig.FieldOfView = 50f + (10f * i);
                rig.Heading = 90f * i;
                rig.RecenterDelay = 0f;
                Rigs.Add(rig);
            }
        }

        public World World { get; } = new();

        public HeadlessHost Host { get; }

        public SceneObject Car { get; }

        public Camera Camera { get; }

        public CameraDirector Director { get; }

        public List<FreeLookRig> Rigs { get; } = [];

        public Vector3 CameraPosition => Camera.Transform.Position;

        /// <summary>Re-activation, as the game's camera switch does it.</summary>
        public void Reactivate(int index)
        {
            // Switching off first makes the next call a real activation, which moves the rig to
            // the front of the order.
            Rigs[index].SceneObject.SetActive(false);
            Rigs[index].SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void The_rig_activated_most_recently_is_live_and_reactivation_makes_a_rig_live_again()
    {
        var s = new Scene(3);
        // The order of activation is 0, 1, 2. Reactivating 0 makes it 1, 2, 0, so switching 0 off
        // falls back to 2, and disabling the component of 2 falls back to 1. No step is needed, as
        // the live rig is looked up on request.
        Assert.Same(s.Rigs[2], FreeLookRig.Live(s.World));

        s.Reactivate(0);
        Assert.Same(s.Rigs[0], FreeLookRig.Live(s.World));

        s.Rigs[0].SceneObject.SetActive(false);
        Assert.Same(s.Rigs[2], FreeLookRig.Live(s.World));

        s.Rigs[2].Enabled = false;
        Assert.Same(s.Rigs[1], FreeLookRig.Live(s.World));

        s.Reactivate(1);
        Assert.Same(s.Rigs[1], FreeLookRig.Live(s.World));
        Assert.Null(FreeLookRig.Live(new World()));
    }

    [Fact]
    public void The_camera_cuts_to_the_first_live_rig_then_blends_between_rigs()
    {
        var s = new Scene(2);
        s.Host.Step(1);
        Assert.Same(s.Rigs[1], s.Director.LiveRig);
        // There is no earlier rig to blend from, so the first step puts the camera exactly on the
        // rig, with its field of view of 60.
        Assert.False(s.Director.IsBlending);
        Assert.Equal(s.Rigs[1].Position, s.CameraPosition);
        Assert.Equal(60f, s.Camera.FieldOfView);

        s.Reactivate(0);
        // Fifteen frames, 0.25 seconds, fall inside the blend, and the twenty after them bring it
        // to about 0.58 seconds, past its end. A change to the default blend time has to keep both
        // true.
        s.Host.Step(15, 1f / 60f);
        Assert.True(s.Director.IsBlending);
        var from = s.Rigs[1].Position;
        var to = s.Rigs[0].Position;
        var mid = s.CameraPosition;
        Assert.True(Vector3.Distance(mid, from) > 0.5f && Vector3.Distance(mid, to) > 0.5f, $"mid-blend camera at {mid}");
        Assert.InRange(s.Camera.FieldOfView, 50.5f, 59.5f);

        s.Host.Step(20, 1f / 60f);
        Assert.False(s.Director.IsBlending);
        Assert.True(Vector3.Distance(s.Rigs[0].Position, s.CameraPosition) < 1e-4f);
        Assert.Equal(50f, s.Camera.FieldOfView);
    }

    [Fact]
    public void A_rig_sits_behind_and_above_its_target_and_looks_at_it()
    {
        var s = new Scene(1);
        s.Car.Transform.Position = new Vector3(10f, 0f, 5f);
        s.Host.Step(1);
        var offset = s.CameraPosition - s.Car.Transform.Position;
        Assert.True(offset.Z > 4f && offset.Y > 1f && MathF.Abs(offset.X) < 1e-3f, $"offset {offset}");
        // The aim point is 1.1 above the car's origin, so the view direction is measured to there.
        // A dot product of 0.999 allows about 2.6 degrees.
        var toCar = Vector3.Normalize(s.Car.Transform.Position + new Vector3(0f, 1.1f, 0f) - s.CameraPosition);
        Assert.True(Vector3.Dot(s.Camera.Transform.Forward, toCar) > 0.999f);
    }

    [Theory]
    [InlineData(40f)]  // about 150 km/h on the road
    [InlineData(9f)]   // about 30 km/h
    public void At_speed_the_camera_trails_the_car_at_a_steady_distance_and_swings_behind_it_in_turns(float speed)
    {
        var s = new Scene(1);
        s.Host.Step(1);
        // The distance at standstill is the yardstick for the distance kept while driving.
        var rest = Vector3.Distance(s.CameraPosition, s.Car.Transform.Position);
        var dt = 1f / 60f;
        for (var i = 0; i < 120; i++)
        {
            s.Car.Transform.Position += new Vector3(0f, 0f, -speed * dt);
            s.Host.Step(1, dt);
        }

        var trailing = Vector3.Distance(s.CameraPosition, s.Car.Transform.Position);
        // The camera may lag by up to a tenth of a second of travel, 4 units at speed 40 and 0.9
        // at speed 9, and may not come closer than at rest.
        Assert.InRange(trailing, rest, rest + (speed * 0.1f));

        // Turn right by 90 degrees (now heading +X) and keep driving: the camera swings round behind, to −X.
        s.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        // Three seconds of driving give the rig time to swing round. The car's own forward is
        // used, so it moves along its new heading.
        for (var i = 0; i < 180; i++)
        {
            s.Car.Transform.Position += s.Car.Transform.Forward * speed * dt;
            s.Host.Step(1, dt);
        }

        var behind = s.CameraPosition - s.Car.Transform.Position;
        Assert.True(behind.X < -4f && MathF.Abs(behind.Z) < 0.5f, $"camera offset after the turn {behind}");
    }

    [Theory]
    [InlineData(RigInputMode.WhileDragging, true, 30f)]
    [InlineData(RigInputMode.WhileDragging, false, 0f)]
    [InlineData(RigInputMode.Always, false, 30f)]
    [InlineData(RigInputMode.Never, true, 0f)]
    public void The_pointer_turns_the_rig_when_its_mode_allows(RigInputMode mode, bool rightButton, float expectedHeading)
    {
        var s = new Scene(2);
        var rig = s.Rigs[1];
        rig.InputMode = mode;
        // The scene starts this rig at 90 degrees. From zero, the heading after the step is just
        // what the pointer added: an axis value of 10 turns it by 30.
        rig.Heading = 0f;
        s.Rigs[0].InputMode = RigInputMode.Always;
        s.World.Input.SetMouseButton(MouseButton.Right, rightButton);
        VirtualInput.Of(s.World).SetAxis("Mouse X", 10f);
        s.Host.Step(1);
        Assert.Equal(expectedHeading, rig.Heading, 3);
        Assert.Equal(0f, s.Rigs[0].Heading); // not live, so it does not listen
    }

    [Fact]
    public void Without_input_the_rig_recentres_behind_the_target()
    {
        var s = new Scene(1);
        var rig = s.Rigs[0];
        // The scene sets the delay to zero, so this test needs its own. Both heading and height
        // start well away from their resting values to make the return visible.
        rig.RecenterDelay = 1f;
        rig.Heading = 120f;
        rig.Vertical = 1f;
        s.Host.Step(600);
        Assert.Equal(0f, rig.Heading, 1);
        Assert.Equal(FreeLookRig.DefaultVertical, rig.Vertical, 2);
    }

    [Theory]
    [InlineData(0f, 0.5f, 6f)]
    [InlineData(0.5f, 2.5f, 8f)]
    [InlineData(1f, 6f, 4f)]
    public void The_orbit_curve_passes_through_all_three_orbits(float vertical, float height, float radius)
    {
        // Height 0.5 must give the middle orbit itself. A straight mix of the two outer orbits
        // would give a height of 3.25 and a radius of 5 there, not 2.5 and 8.
        var orbit = Orbit.Blend(new Orbit(0.5f, 6f), new Orbit(2.5f, 8f), new Orbit(6f, 4f), vertical);
        Assert.Equal(height, orbit.Height, 4);
        Assert.Equal(radius, orbit.Radius, 4);
    }

    /// <summary>
    /// Stands for a wall at Z = 2: it caps the wanted Z and leaves X and Y alone. The unobstructed
    /// camera sits more than 4 behind the car, so ending at exactly 2 proves that the hook's result
    /// is used.
    /// </summary>
    private sealed class Wall : ICameraObstruction
    {
        public Vector3 Resolve(Vector3 pivot, Vector3 desired) => desired with { Z = MathF.Min(desired.Z, 2f) };
    }

    [Fact]
    public void An_obstruction_hook_moves_the_camera_in_front_of_geometry()
    {
        var s = new Scene(1);
        s.Rigs[0].Obstruction = new Wall();
        s.Host.Step(1);
        Assert.Equal(2f, s.CameraPosition.Z, 4);
    }
}
