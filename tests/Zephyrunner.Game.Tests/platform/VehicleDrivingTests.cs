/*
 * Drives a simulated car through whole manoeuvres and checks the outcome against tolerance bands
 * rather than exact physics values. Each test owns a DrivingFixture, feeds it a VehicleInput for a
 * fixed time with Drive or until a condition holds with DriveUntil, then reads the body, wheels,
 * gear and speed. DriveUntil reports whether the condition was met within its time limit in
 * seconds, so its result is usually asserted. The car starts out facing negative Z with positive X
 * on its right, and Heading falls in a right turn and rises in a left one.
 */
using System.Numerics;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.platform;

public class VehicleDrivingTests
{
    private static readonly VehicleInput FullThrottle = new(1f, 0f, 0f, false);
    private static readonly VehicleInput FullBrake = new(0f, 1f, 0f, false);

    [Fact]
    public void Standing_car_rests_on_its_wheels_without_creeping()
    {
        // The fixture hands over a car already at its resting height, so the start position can be
        // compared directly with the one three seconds later.
        using var f = new DrivingFixture();
        var start = f.Body.Position;
        f.Drive(default, 3f);

        Assert.All(f.Car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(Vector3.Distance(start, f.Body.Position) < 0.02f, f.Telemetry());
        Assert.True(f.Tilt < 1f, f.Telemetry());
        Assert.InRange(f.Car.Wheels[0].Compression, 0.2f, 0.8f);
    }

    [Fact]
    public void Accelerates_past_100_kmh_through_the_gears_and_brakes_to_a_stop()
    {
        using var f = new DrivingFixture();
        Assert.True(f.DriveUntil(FullThrottle, () => f.Car.SpeedKmh > 100f, 14f), f.Telemetry());
        Assert.True(f.Car.Gear >= 2, "shifted up: " + f.Telemetry());
        Assert.True(MathF.Abs(f.Body.Position.X) < 1f, "runs straight: " + f.Telemetry());
        Assert.True(f.Tilt < 5f, f.Telemetry());

        var brakeStart = f.Ahead;
        // The condition ends the drive just above standstill, because the same pedal held longer
        // would put the car into reverse and spoil the distance.
        Assert.True(f.DriveUntil(FullBrake, () => f.Car.ForwardSpeed < 0.3f, 6f), f.Telemetry());
        var stopping = f.Ahead - brakeStart;
        // From 100 km/h, about 27.8 m/s, 20 m means a mean deceleration near 19 m/s² and 75 m one
        // near 5 m/s².
        Assert.InRange(stopping, 20f, 75f);
        Assert.True(f.Tilt < 5f, f.Telemetry());
    }

    [Fact]
    public void Brake_pedal_reverses_once_stopped_and_throttle_drives_forward_again()
    {
        using var f = new DrivingFixture();
        // The car starts at rest, so the brake pedal acts as reverse throttle here and the speed
        // becomes negative.
        f.Drive(FullBrake, 3f);
        Assert.Equal(-1, f.Car.Gear);
        Assert.True(f.Car.ForwardSpeed < -2f, f.Telemetry());

        Assert.True(f.DriveUntil(FullThrottle, () => f.Car.ForwardSpeed > 2f, 5f), f.Telemetry());
        Assert.Equal(1, f.Car.Gear);
    }

    [Fact]
    public void Turns_a_right_angle_corner_at_40_kmh_on_its_wheels()
    {
        using var f = new DrivingFixture();
        Assert.True(f.DriveUntil(FullThrottle, () => f.Car.SpeedKmh > 40f, 8f), f.Telemetry());
        var maxTilt = 0f;
        var turned = f.DriveUntil(
            new VehicleInput(0.35f, 0f, 1f, false),
            () =>
            {
                // The condition runs repeatedly during the drive, so it also records the worst
                // lean; checking the tilt only at the end would miss a car that rocked and
                // settled.
                maxTilt = MathF.Max(maxTilt, f.Tilt);
                return f.Heading < -90f;
            },
            8f);

        Assert.True(turned, "never turned through 90 degrees: " + f.Telemetry());
        Assert.True(maxTilt < 12f, $"leaned {maxTilt:F1} degrees");
        Assert.True(f.Car.SpeedKmh > 25f, "kept its speed through the corner: " + f.Telemetry());
        Assert.True(f.Body.Position.X > 5f, "turned right: " + f.Telemetry());
    }

    [Fact]
    public void Climbs_a_kerb_onto_the_pavement()
    {
        using var f = new DrivingFixture();
        // The box is given by centre and full size: its top lies at 0.075 + 0.15 / 2 = 0.15 m and
        // its near edge 20 m ahead.
        f.Box("Pavement", new Vector3(0f, 0.075f, -40f), new Vector3(40f, 0.15f, 40f));
        // At 32 m the car is 12 m past the kerb, which leaves room to brake, and even roll back a
        // little, without dropping off the edge.
        Assert.True(f.DriveUntil(new VehicleInput(0.5f, 0f, 0f, false), () => f.Ahead > 32f, 15f), f.Telemetry());
        f.Drive(FullBrake, 2f);

        Assert.True(f.Body.Position.Y > 0.12f, "all four wheels up on the pavement: " + f.Telemetry());
        Assert.All(f.Car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(f.Tilt < 3f, f.Telemetry());
    }

    [Fact]
    public void Hitting_a_wall_stops_the_car_upright_in_front_of_it()
    {
        using var f = new DrivingFixture();
        f.Box("Wall", new Vector3(0f, 2f, -30f), new Vector3(20f, 4f, 1f));
        // The result is not asserted because either ending will do: this is only the run-up, and
        // the full throttle that follows carries the car into the wall.
        f.DriveUntil(FullThrottle, () => f.Car.SpeedKmh > 45f || f.Ahead > 25f, 10f);
        f.Drive(FullThrottle, 1.5f);
        f.Drive(default, 4f);

        // The wall is centred 30 m ahead and 1 m thick, so its near face is at 29.5 m; the further
        // 2 m allow for the car's length ahead of its measured position.
        Assert.True(f.Ahead < 29.5f - 2f, "stays in front of the wall: " + f.Telemetry());
        Assert.True(f.Car.SpeedKmh < 1f, f.Telemetry());
        Assert.True(f.Tilt < 5f, f.Telemetry());
    }

    [Fact]
    public void Disabled_controller_applies_no_wheel_forces()
    {
        using var f = new DrivingFixture();
        var standing = f.Body.Position.Y;
        f.Car.Enabled = false;
        f.Drive(FullThrottle, 2f);

        Assert.All(f.Car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.True(f.Body.Position.Y < standing - 0.1f, "sinks onto its body without the wheels: " + f.Telemetry());
        Assert.True(f.Car.SpeedKmh < 1f, f.Telemetry());

        // Enabling the controller again must lift the car from its body back to within 3 cm of its
        // former height, so the disabled spell may leave nothing behind.
        f.Car.Enabled = true;
        f.Drive(default, 2f);
        Assert.All(f.Car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(f.Body.Position.Y > standing - 0.03f, f.Telemetry());
    }

    [Fact]
    public void Car_held_kinematic_at_a_spawn_point_lands_on_its_wheels_when_released()
    {
        // The water reset: hold the car still at the spawn point, then let it go a second later.
        using var f = new DrivingFixture();
        // Gives the car speed first, so that the later checks also show that none of it survives
        // the hold.
        f.Drive(FullThrottle, 2f);
        f.Body.IsKinematic = true;
        f.Car.Transform.SetPositionAndRotation(new Vector3(20f, 1f, -20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        f.Drive(default, 1f);
        // Compared exactly, without a tolerance: a kinematic body must not move at all, not even
        // under gravity.
        Assert.Equal(new Vector3(20f, 1f, -20f), f.Body.Position);

        f.Body.IsKinematic = false;
        f.Drive(default, 3f);
        Assert.All(f.Car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(f.Car.SpeedKmh < 0.5f, f.Telemetry());
        Assert.True(f.Tilt < 1f, f.Telemetry());
        // Only X and Z are compared, since the car is meant to drop from its 1 m spawn height.
        Assert.True(Vector2.Distance(new Vector2(20f, -20f), new Vector2(f.Body.Position.X, f.Body.Position.Z)) < 0.1f, f.Telemetry());
    }

    [Fact]
    public void Held_on_screen_buttons_drive_and_steer()
    {
        using var f = new DrivingFixture();
        // Clears the input override so that the car takes its input from the on-screen buttons;
        // Steps is used because there is no VehicleInput to pass.
        f.Car.InputOverride = null;
        var canvas = f.World.CreateObject("CarMobileControl");
        var throttle = canvas.CreateChild("Throttle").AddComponent<VehicleUiButton>();
        throttle.kind = VehicleButtonKind.Throttle;
        var left = canvas.CreateChild("Left").AddComponent<VehicleUiButton>();
        left.kind = VehicleButtonKind.Left;
        throttle.pressed = true;
        left.pressed = true;
        f.Steps(100);

        Assert.True(f.Car.SpeedKmh > 10f, f.Telemetry());
        Assert.True(f.Heading > 5f, "turned left: " + f.Telemetry());

        // Hiding the canvas must release a held button, or the car would keep accelerating with no
        // visible control to let go of.
        canvas.SetActive(false);
        Assert.False(throttle.pressed);
    }
}
