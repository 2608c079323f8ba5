/*
 * Checks the flight controller on a plain box body: height hold, throttle, speed cap, lift, drag,
 * altitude, and how the button flags become axis values. Each test builds its own Rig, lets a
 * first frame run, then sets flags, fields or a velocity and advances the host. Most frames last
 * 0.02 s; tests about frame rate or pausing choose other lengths. Some tests call Move or
 * CalculateForwardSpeed directly, to see one calculation without a whole frame around it.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>The flight model and its button scheme on a bare body above flat ground.</summary>
public class FlightModelTests
{
    private sealed class Rig : IDisposable
    {
        /// <param name="groundTop">Height of the ground's top face.</param>
        public Rig(float height = 40f, bool ground = true, float groundTop = 0f)
        {
            World = new World();
            PhysicsWorld.Install(World);
            Host = new HeadlessHost(World);
            if (ground)
            {
                var floor = World.CreateObject("Ground");
                // The ground box is 1 thick, so its centre lies half a unit below the wanted top:
                // a top at 20 puts the centre at 19.5.
                floor.Transform.Position = new Vector3(0f, groundTop - 0.5f, 0f);
                floor.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
            }

            Car = World.CreateObject("Car");
            Car.Transform.Position = new Vector3(0f, height, 0f);
            Body = Car.AddComponent(new PhysicsBody { Mass = 1f, Drag = 0.1f, AngularDrag = 0.05f });
            Car.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 4f) });
            Plane = Car.AddComponent<AeroplaneController>();
            Car.AddComponent<AeroplaneUserControl4Axis>();
            // The handler sits on an object of its own, apart from the car, and its calls still
            // have to reach the flags of the plane.
            Buttons = World.CreateObject("ClimbButton").AddComponent(new ButtonHandler { Name = "Climb" });
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public void Dispose() => World.Dispose();

        public SceneObject Car { get; }

        public PhysicsBody Body { get; }

        public AeroplaneController Plane { get; }

        public ButtonHandler Buttons { get; }

        public VirtualInput Input => VirtualInput.Of(World);

        /// <summary>
        /// Fifty of these frames make one second; tests that need another frame length call the
        /// host directly.
        /// </summary>
        public void Step(int frames = 1) => Host.Step(frames, 0.02f);
    }

    [Fact]
    public void With_no_flag_the_height_is_held_and_both_axes_read_zero()
    {
        using var rig = new Rig();
        rig.Step();
        rig.Body.Velocity = new Vector3(0f, 0f, -20f);
        rig.Step(50);
        Assert.Equal(40f, rig.Car.Transform.Position.Y, 2);
        Assert.Equal(BodyConstraints.FreezePositionY, rig.Body.Constraints);
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Forward_releases_the_height_and_raises_the_throttle_by_the_change_speed()
    {
        using var rig = new Rig();
        rig.Step();
        rig.Buttons.SetUpState();
        rig.Step(50); // one second of physics time
        Assert.Equal(BodyConstraints.None, rig.Body.Constraints);
        Assert.Equal(1f, rig.Input.GetAxis("Vertical"));
        Assert.Equal(0.3f, rig.Plane.Throttle, 1);
        // Five more seconds at about 0.3 a second would carry the throttle to 1.8, so the exact 1
        // below shows that it stops at its upper limit.
        rig.Step(250);
        Assert.Equal(1f, rig.Plane.Throttle);
    }

    /// <summary>
    /// Where opposite flags are both set, the one applied last wins: backward beats forward, and
    /// right beats left. Otherwise a single flag sets its own axis to 1 or -1 and leaves the other
    /// at zero.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, 0, -1, 0f, -1f)]
    [InlineData(false, false, true, true, 1, 0, 1f, 0f)]
    [InlineData(false, false, true, false, -1, 0, -1f, 0f)]
    [InlineData(false, false, false, true, 1, 0, 1f, 0f)]
    [InlineData(true, false, false, false, 0, 1, 0f, 1f)]
    [InlineData(false, true, false, false, 0, -1, 0f, -1f)]
    public void Flag_combinations_end_in_the_last_command(bool fwd, bool back, bool l, bool r, int turn, int speedup, float horizontal, float vertical)
    {
        using var rig = new Rig();
        rig.Step();
        rig.Plane.forward = fwd;
        rig.Plane.backward = back;
        rig.Plane.left = l;
        rig.Plane.right = r;
        rig.Step();
        Assert.Equal(turn, rig.Plane.Turn);
        Assert.Equal(speedup, rig.Plane.speedup);
        Assert.Equal(horizontal, rig.Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, rig.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void A_forward_speed_above_the_cap_is_cut_every_frame_and_for_every_physics_step()
    {
        using var rig = new Rig();
        rig.Step();
        rig.Body.Velocity = rig.Car.Transform.Forward * 62f;
        // Measuring alone does not cut the speed, so it reads the full 62 here; the cap of 50
        // comes with the frame that follows.
        rig.Plane.CalculateForwardSpeed();
        Assert.Equal(62f, rig.Plane.ForwardSpeed, 3);
        rig.Host.Step(1, 0.001f); // a frame without a physics step
        Assert.Equal(50f, rig.Plane.ForwardSpeed);

        // In play every physics step measures the speed again: the cap must hold for what that step scales by it.
        rig.Body.Velocity = rig.Car.Transform.Forward * 62f;
        rig.Step();
        Assert.Equal(50f, rig.Plane.ForwardSpeed);
        // Angular drag grows with the measured forward speed. From an original value of 0.05, the
        // capped speed gives 2.5, where 62 would give 3.1.
        Assert.Equal(rig.Plane.m_OriginalAngularDrag * 50f, rig.Body.AngularDrag, 3);
    }

    [Fact]
    public void Zero_lift_speed_zero_gives_no_lift()
    {
        // The descend flag pushes the body too, so neither run can be expected to end at zero. The
        // runs differ only in the zero-lift speed, and so the gap between their vertical speeds is
        // down to lift.
        var withLift = LiftAfter(300f);
        var without = LiftAfter(0f);
        Assert.True(withLift > without + 1e-3f, $"{withLift} vs {without}");

        static float LiftAfter(float zeroLiftSpeed)
        {
            using var rig = new Rig(ground: false);
            rig.Plane.m_ZeroLiftSpeed = zeroLiftSpeed;
            rig.Plane.m_Lift = 0.05f;
            rig.Step();
            rig.Body.UseGravity = false;
            rig.Plane.backward = true; // releases the height and applies the upward-lift force each frame
            rig.Body.Velocity = rig.Car.Transform.Forward * 30f;
            rig.Step(5);
            return rig.Body.Velocity.Y;
        }
    }

    [Fact]
    public void Air_brakes_multiply_the_drag()
    {
        using var rig = new Rig(ground: false);
        rig.Step();
        rig.Plane.m_OriginalDrag = 0.1f;
        rig.Body.Velocity = new Vector3(100f, 0f, 0f);
        rig.Input.SetButtonDown("Fire1");
        rig.Body.Velocity = new Vector3(100f, 0f, 0f);
        // Called without a frame in between, so it works from the velocity and the original drag
        // just set. The drag has to end at six times that original 0.1.
        rig.Plane.Move(0f, 0f, 0f, 0f, airBrakes: true);
        Assert.Equal(0.6f, rig.Body.Drag, 3);
    }

    // The ground stands 20 above the world's zero, so the height above it and the world height differ.
    [Theory]
    [InlineData(45f, 25f)]
    [InlineData(35f, 15f)]
    [InlineData(25f, 25f)]
    public void Altitude_is_measured_from_ten_below_the_car(float height, float expected)
    {
        // The search for ground starts 10 below the car. From 35 it starts at 25, finds the top at
        // 20 and gives 15. From 25 it starts at 15, already beneath the ground box, finds nothing,
        // and the altitude falls back to the world height of 25 instead of 5.
        using var rig = new Rig(height, groundTop: 20f);
        rig.Step();
        rig.Plane.Move(0f, 0f, 0f, 0f, false);
        Assert.Equal(expected, rig.Plane.Altitude, 1);
    }

    [Fact]
    public void Clearing_left_always_writes_its_debug_line_first()
    {
        using var rig = new Rig();
        var log = new CaptureLogSink();
        // Log sinks are shared by the whole process, so the finally block takes this one out again
        // even when an assertion fails.
        Log.AddSink(log);
        try
        {
            rig.Step();
            rig.Buttons.SetAxisNegativeState();
            Assert.True(rig.Plane.left);
            rig.Buttons.SetAxisNeutralState();
            // Left is already clear by now, but this call and the next must still write their
            // line, which makes three in all.
            rig.Buttons.SetLeftdNeutral();
            rig.Buttons.ResetAirPlaneInputs();
            Assert.Equal(3, log.Count("setlfalse"));
            Assert.False(rig.Plane.left || rig.Plane.right || rig.Plane.forward || rig.Plane.backward);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 240f)]
    public void The_climb_push_is_the_same_at_any_frame_rate(float frameStep)
    {
        // One push per frame without the frame's share would be several times stronger at high frame rates.
        Assert.InRange(ClimbSpeedAfterTwoSeconds(frameStep) / ClimbSpeedAfterTwoSeconds(0.02f), 0.97f, 1.03f);

        static float ClimbSpeedAfterTwoSeconds(float step)
        {
            using var rig = new Rig(ground: false);
            rig.Plane.m_MaxEnginePower = 400f;
            // The first frame has the same length in all runs, so they start alike and differ only
            // in the frames that follow.
            rig.Host.Step(1, 0.02f);
            rig.Plane.forward = true;
            // Rounded rather than cut off, because 2 divided by a float step can land just under a
            // whole number and lose a frame. A step of 1/144 gives 288 frames.
            rig.Host.Step((int)MathF.Round(2f / step), step);
            return rig.Body.Velocity.Length();
        }
    }

    [Fact]
    public void A_paused_game_gathers_no_push_for_the_resume()
    {
        using var rig = new Rig(ground: false);
        rig.Plane.m_MaxEnginePower = 400f;
        rig.Step();
        rig.Plane.forward = true;
        rig.Step(50);
        var before = rig.Body.Velocity;
        rig.World.Time.TimeScale = 0f;
        // Two seconds of frames with game time stopped. Had each one stored a push, the first
        // running frame would release them all at once.
        rig.Host.Step(120, 1f / 60f);
        rig.World.Time.TimeScale = 1f;
        rig.Host.Step(1, 0.02f);
        // The margin of 5 leaves room for the ordinary push of the one frame after the pause.
        Assert.True((rig.Body.Velocity - before).Length() < 5f, $"{before} became {rig.Body.Velocity} after a pause");
    }

    [Fact]
    public void With_no_flag_the_engine_pulls_at_the_throttle_it_holds()
    {
        using var rig = new Rig(ground: false);
        rig.Plane.m_MaxEnginePower = 20f;
        rig.Step();
        rig.Plane.forward = true;
        rig.Step(100); // throttle 0.6
        rig.Plane.forward = false;
        // One frame without the flag passes before the readings, so they are taken in the state
        // under test and not on the last frame of the climb.
        rig.Step();
        var throttle = rig.Plane.Throttle;
        var speed = rig.Plane.ForwardSpeed;
        rig.Step(50);
        // Compared exactly: with no flag held the throttle must neither creep up nor decay, while
        // the speed goes on rising.
        Assert.Equal(throttle, rig.Plane.Throttle);
        Assert.True(rig.Plane.ForwardSpeed > speed, $"{speed} fell to {rig.Plane.ForwardSpeed} with the engine at {throttle}");
    }

    [Fact]
    public void The_wings_carry_the_weight_except_in_a_descent_and_landing_gives_it_back()
    {
        using var rig = new Rig();
        rig.Step();
        Assert.False(rig.Body.UseGravity);
        rig.Plane.backward = true;
        rig.Step();
        Assert.True(rig.Body.UseGravity);
        rig.Plane.backward = false;
        rig.Step();
        Assert.False(rig.Body.UseGravity);
        // No frame runs after this, so switching the controller off must itself hand the weight
        // back to gravity.
        rig.Plane.Enabled = false;
        Assert.True(rig.Body.UseGravity);
    }

    [Theory]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    public void Climb_and_descend_fly_the_nose_up_and_down(bool climb, bool descend, float pitchSign)
    {
        using var rig = new Rig(ground: false);
        rig.Step();
        rig.Body.Velocity = rig.Car.Transform.Forward * 30f;
        rig.Plane.forward = climb;
        rig.Plane.backward = descend;
        rig.Step(100);
        // A raised nose reads as a negative pitch angle. Multiplying by the sign lets one
        // comparison serve both cases: a climb must go below -0.1 and a descent above 0.1.
        Assert.True(rig.Plane.PitchAngle * pitchSign > 0.1f, $"pitch {rig.Plane.PitchAngle}");
    }
}
