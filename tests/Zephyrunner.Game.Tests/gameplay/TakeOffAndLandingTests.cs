/*
 * Checks how GameManagerScript moves one car between driving and flying, and how the older-style
 * GM component does the same job on that car. The tests build a Play, which sets up the game scene
 * and runs it for a while, then call a manager switch and compare the state right after the call
 * with the state after more simulated time. That split matters because the engine, sounds and
 * wings change inside the call, while the on-screen controls and the camera follow from work
 * scheduled for later frames. Camera tests set or read VehicleCamera.distance and step at 0.02
 * seconds to count ramp steps.
 */
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>Take-off, landing, the control and camera swap one second later, the wing sets and the flight scrollbar.</summary>
public class TakeOffAndLandingTests
{
    /// <summary>The game-play fixture with a chase camera, a flight scrollbar and a second wing set on the car.</summary>
    private sealed class Play : IDisposable
    {
        /// <param name="settle">Seconds of play before the test; under 3 the wait panel still shows.</param>
        public Play(float settle = 3.5f)
        {
            // The camera and scrollbar are added before any time passes, so they are already in
            // the scene during the settling frames that follow.
            Scene = new GameSceneFixture(gamePlay: true);
            Camera = Scene.World.CreateObject("ChaseCamera").AddComponent<VehicleCamera>();
            var bar = Scene.Manager.FlyingMobileControl.CreateChild("Throttle");
            bar.AddComponent<Slider>();
            Scrollbar = bar.AddComponent(new VirtualAxisScrollbar { AxisName = "Vertical" });

            // By default past GetPlayer, which finds the car's sound group three seconds after the spawn.
            Scene.Seconds(settle);
            // The second set goes in at index 1 behind the car's own set at index 0. It carries
            // its own Animator because WingOpen reads the OpenWings flag from the wing object
            // itself.
            var extra = Car.CreateChild("Wings1");
            extra.AddComponent<Animator>();
            Handler.Wings = [Handler.Wings[0], extra];
        }

        public GameSceneFixture Scene { get; }

        public GameManagerScript Manager => Scene.Manager;

        public VehicleCamera Camera { get; }

        public VirtualAxisScrollbar Scrollbar { get; }

        public SceneObject Car => Manager.player!;

        public CarAirplaneHandler Handler => Car.GetComponent<CarAirplaneHandler>()!;

        /// <summary>
        /// The last entry of AirplaneComponents is the one watched here, so a change in the order
        /// of that array changes what these tests look at.
        /// </summary>
        public SceneObject FlightParts => Handler.AirplaneComponents[^1];

        public bool WingOpen(int index) => Handler.Wings[index].GetComponent<Animator>()!.GetBool("OpenWings");

        /// <summary>
        /// Both halves are needed. With both control sets on, or both off, FlightSetShown and
        /// DriveSetShown are both false, so neither can stand in for the negation of the other.
        /// </summary>
        public bool FlightSetShown => Manager.FlyingMobileControl.ActiveSelf && !Manager.CarMobileControl.ActiveSelf;

        public bool DriveSetShown => !Manager.FlyingMobileControl.ActiveSelf && Manager.CarMobileControl.ActiveSelf;

        /// <summary>Runs frames of the camera routines' own step, so each frame moves a ramp once.</summary>
        public void Fine(float seconds) => Scene.Frames((int)MathF.Round(seconds / 0.02f), 0.02f);

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Take_off_switches_the_car_to_the_flight_components_at_once_and_the_controls_a_second_later()
    {
        // No frame runs between the take-off and the first group of checks, so whatever they see
        // was done inside the call itself. The control set and camera damping are checked after
        // the extra second.
        using var play = new Play();
        play.Manager.StartFlylingEngine();

        Assert.True(play.Handler.IsFlying);
        Assert.False(play.Car.GetComponent<VehicleController>()!.Enabled);
        Assert.True(play.Car.GetComponent<AeroplaneController>()!.Enabled);
        Assert.True(play.Car.GetComponent<AeroplaneUserControl4Axis>()!.Enabled);
        Assert.True(play.Car.GetComponent<AeroplaneAudio>()!.isPlayingAudio);
        Assert.False(play.Manager.AllAudioSources!.ActiveSelf);
        Assert.True(play.FlightParts.ActiveSelf);
        Assert.True(play.Handler.anim!.IsTriggerSet("opening"));
        Assert.True(play.DriveSetShown, "the driving controls stay for the first second");

        play.Scene.Seconds(1f);
        Assert.True(play.FlightSetShown);
        Assert.Equal((2f, 2f), (play.Camera.heightDamping, play.Camera.rotationDamping));
    }

    [Fact]
    public void Take_off_then_landing_within_a_second_swaps_the_control_sets_in_the_order_scheduled()
    {
        // Timeline: take-off at 0 s, landing at 0.5 s, flight controls at 1.0 s, driving controls
        // at 1.5 s. Landing does not cancel the pending take-off swap, so the flight controls
        // appear briefly on a car that has already landed, and the later swap decides the end
        // state.
        using var play = new Play();
        play.Manager.StartFlylingEngine();
        play.Scene.Seconds(0.5f);
        play.Manager.StopFlyingEngine();
        Assert.False(play.Handler.IsFlying);
        Assert.True(play.DriveSetShown);

        play.Scene.Seconds(0.5f);
        Assert.True(play.FlightSetShown, "the take-off's swap still comes one second after it");
        play.Scene.Seconds(0.5f);
        Assert.True(play.DriveSetShown, "the landing's swap comes one second after the landing");
        Assert.Equal((15f, 10f), (play.Camera.heightDamping, play.Camera.rotationDamping));
    }

    [Fact]
    public void Landing_in_drive_mode_runs_the_whole_landing()
    {
        // No take-off comes first, so the handler is not flying when the landing is called. Drag,
        // angular drag and constraints are set to unusual values so that their reset is visible.
        using var play = new Play();
        var body = play.Car.GetComponent<PhysicsBody>()!;
        body.Drag = 0.7f;
        body.AngularDrag = 3f;
        body.Constraints = BodyConstraints.FreezePositionY;
        // Switched on by hand because no take-off did it; otherwise the later check that the parts
        // go off would prove nothing.
        play.FlightParts.SetActive(true);

        play.Manager.StopFlyingEngine();
        Assert.Equal((VehicleController.DefaultDrag, VehicleController.DefaultAngularDrag), (body.Drag, body.AngularDrag));
        Assert.Equal(BodyConstraints.None, body.Constraints);
        Assert.True(play.Handler.anim!.IsTriggerSet("closing"));
        Assert.True(play.FlightParts.ActiveSelf, "the flight parts stay while the wings fold");
        play.Scene.Seconds(1f);
        Assert.False(play.FlightParts.ActiveSelf);
        Assert.True(play.Car.GetComponent<VehicleController>()!.Enabled);
    }

    [Fact]
    public void The_flight_scrollbar_reads_plus_one_after_take_off_and_minus_one_after_landing()
    {
        using var play = new Play();
        var input = VirtualInput.Of(play.Scene.World);
        play.Manager.StartFlylingEngine();
        // Read with no frame in between, both through the shared input and on the scrollbar, so
        // the value must reach the Vertical axis during the call.
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(1f, play.Scrollbar.AxisValue);
        play.Scene.Frames();
        play.Manager.StopFlyingEngine();
        Assert.Equal(-1f, input.GetAxis("Vertical"));
        Assert.Equal(-1f, play.Scrollbar.AxisValue);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_wing_set_opened_and_closed_is_the_one_selected_at_the_moment_of_the_call(int atOpen, int atClose)
    {
        // With 0 then 1: set 0 opens, the selection moves to 1, and closing acts on set 1, which
        // was never open. Set 0 therefore stays open, because the handler looks up the selection
        // anew on closing and does not remember what it opened.
        using var play = new Play();
        play.Manager.SelectedWings = atOpen;
        play.Handler.OpenSelectedWings();
        Assert.True(play.WingOpen(atOpen));
        Assert.False(play.WingOpen(atClose));

        play.Manager.SelectedWings = atClose;
        play.Handler.CloseSelectedWings();
        Assert.True(play.WingOpen(atOpen), "only the set selected now folds");
        Assert.False(play.WingOpen(atClose));
    }

    [Theory]
    [InlineData(9.95f, 10.05f)]
    [InlineData(6f, 10f)]
    [InlineData(12f, 12f)]
    public void Take_off_draws_the_camera_out_to_ten_in_steps_of_a_tenth(float from, float to)
    {
        // The ramp adds 0.1 while the distance is under 10 and does not clamp the last step. From
        // 9.95 one step gives 10.05, from 6 forty steps give 10, and 12 is already past the goal
        // and stays. Sixty frames leave room for the longest case.
        using var play = new Play();
        play.Camera.distance = from;
        play.Manager.SwitchCameraForFlying();
        play.Scene.Frames(60, 0.02f);
        Assert.Equal(to, play.Camera.distance, 3);
    }

    [Fact]
    public void After_a_flight_the_camera_comes_back_to_the_driving_distance()
    {
        using var play = new Play();
        // The way in is faster than the way out: steps of 0.5 take the camera from 10 to 6 in
        // eight frames.
        play.Camera.distance = 10f;
        play.Manager.SwitchCameraForDrive();
        play.Scene.Frames(60, 0.02f);
        Assert.Equal(6f, play.Camera.distance, 3);
    }

    [Fact]
    public void Flight_after_flight_the_camera_ramps_run_again_from_their_start()
    {
        using var play = new Play();
        // The second round is the real check, since it needs both ramps to run again after they
        // have finished once.
        for (var flight = 0; flight < 2; flight++)
        {
            play.Manager.SwitchCameraForFlying();
            play.Scene.Frames(60, 0.02f);
            Assert.Equal(10f, play.Camera.distance, 3);
            play.Manager.SwitchCameraForDrive();
            play.Scene.Frames(60, 0.02f);
            Assert.Equal(6f, play.Camera.distance, 3);
        }

        // A landing that finds the camera at exactly 6 still pulls it in once, on a ramp that ran before.
        play.Manager.SwitchCameraForDrive();
        // Five frames would allow five steps of 0.5, so ending at 5.5 shows that the ramp stops
        // after one.
        play.Scene.Frames(5, 0.02f);
        Assert.Equal(5.5f, play.Camera.distance, 3);

        // A ramp still moving the camera is not begun again under its routine: the new one is another, and the
        // old one ends at its next step.
        var first = play.Manager.IncreaseDistance();
        // Stepped by hand, outside the frame loop. The camera stands at 5.5, short of 10, so the
        // ramp still has distance to cover and the first MoveNext returns true.
        Assert.True(first.MoveNext());
        Assert.NotSame(first, play.Manager.IncreaseDistance());
        Assert.False(first.MoveNext(), "the ramp started before the last one still runs");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Quick_take_offs_and_landings_leave_the_camera_at_the_driving_distance(float interval)
    {
        // Intervals under a second make landings overtake take-off swaps that are still pending,
        // so outward and inward ramps are started while others may be waiting or moving.
        using var play = new Play();
        for (var flight = 0; flight < 3; flight++)
        {
            play.Manager.StartFlylingEngine();
            // Fine turns 0.25 s into 12 frames, as 12.5 rounds to the even number; 0.5 s gives 25
            // and 1 s gives 50.
            play.Fine(interval);
            play.Manager.StopFlyingEngine();
            play.Fine(interval);
        }

        // Long enough for the last landing's one-second delay and for the ramp that follows it.
        play.Fine(3f);
        // Two resting places are valid: a ramp from further out stops at 6, while one that starts
        // at 6 still takes a single step to 5.5. Rounding removes the drift of repeated float
        // steps, so the exact comparison works.
        Assert.Contains(MathF.Round(play.Camera.distance, 3), (float[])[6f, 5.5f]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-7)]
    public void A_stored_wing_index_that_names_no_wing_set_flies_and_lands_on_the_first_set(int stored)
    {
        using var play = new Play();
        // Play has two wing sets, so 2 is the first index past the end and -7 lies below the
        // start. Both must fall back to set 0, for the landing as well as the take-off.
        play.Manager.SelectedWings = stored;
        play.Manager.StartFlylingEngine();
        Assert.True(play.Car.GetComponent<AeroplaneController>()!.Enabled, "the flight model took over");
        Assert.True(play.WingOpen(0));
        play.Scene.Seconds(1f);
        Assert.True(play.FlightSetShown);

        play.Manager.StopFlyingEngine();
        Assert.False(play.Handler.IsFlying);
        Assert.False(play.WingOpen(0));
        Assert.True(play.Car.GetComponent<VehicleController>()!.Enabled);
    }

    [Fact]
    public void Take_off_and_landing_under_the_wait_panel_switch_the_drive_sounds_and_the_drag()
    {
        using var play = new Play(settle: 1f);
        Assert.True(play.Manager.PleaseWaitPanel.ActiveSelf, "still before GetPlayer");
        // Looked up by name on the car, because the manager's own reference to the sound group is
        // filled by GetPlayer, which has not run yet.
        var sounds = play.Car.Find(GameManagerScript.AllAudioSourcesName)!;
        var body = play.Car.GetComponent<PhysicsBody>()!;

        play.Manager.StartFlylingEngine();
        Assert.False(sounds.ActiveSelf, "the drive sounds play on in flight");
        body.Drag = 0.7f;
        play.Manager.StopFlyingEngine();
        Assert.True(sounds.ActiveSelf);
        Assert.Equal(VehicleController.DefaultDrag, body.Drag);
    }

    [Fact]
    public void GM_switches_the_car_without_its_wings_and_lands_it_with_the_driving_drag()
    {
        using var play = new Play();
        // GM is a separate component wired by hand to the same car and control sets, so the state
        // helpers of Play apply to it too.
        var gm = play.Scene.World.CreateObject("GM").AddComponent<GM>();
        gm.player = play.Car;
        gm.CarMobileControl = play.Manager.CarMobileControl;
        gm.FlyingMobileControl = play.Manager.FlyingMobileControl;
        play.Scene.Frames();
        var body = play.Car.GetComponent<PhysicsBody>()!;
        var sounds = play.Car.Find(GameManagerScript.AllAudioSourcesName)!;

        gm.StartFlylingEngine();
        Assert.False(play.Car.GetComponent<VehicleController>()!.Enabled);
        Assert.True(play.Car.GetComponent<AeroplaneController>()!.Enabled);
        Assert.False(sounds.ActiveSelf);
        Assert.False(play.Handler.IsFlying, "GM leaves the wing handler alone");
        play.Scene.Seconds(1f);
        Assert.True(play.FlightSetShown);

        body.Drag = 0.7f;
        body.AngularDrag = 3f;
        body.Constraints = BodyConstraints.FreezePositionY;
        gm.StopFlyingEngine();
        Assert.Equal((VehicleController.DefaultDrag, VehicleController.DefaultAngularDrag), (body.Drag, body.AngularDrag));
        // GM restores both drag values but leaves the constraints as they were, unlike
        // GameManagerScript, whose landing sets them to None.
        Assert.Equal(BodyConstraints.FreezePositionY, body.Constraints);
        Assert.True(play.Car.GetComponent<VehicleController>()!.Enabled);
        Assert.False(play.Car.GetComponent<AeroplaneController>()!.Enabled);
        Assert.True(sounds.ActiveSelf);
        play.Scene.Seconds(1f);
        Assert.True(play.DriveSetShown);
    }

    [Fact]
    public void The_water_reset_lands_the_car_at_the_spawn_point_a_second_later()
    {
        using var play = new Play();
        play.Manager.StartFlylingEngine();
        // Raised 80 units so that the height check at the end can tell a return to the spawn point
        // from a car that stayed where it was.
        play.Car.Transform.Position += new System.Numerics.Vector3(0f, 80f, 0f);
        play.Manager.ResetCar();
        Assert.True(play.Manager.PleaseWaitPanel.ActiveSelf);
        Assert.True(play.Car.GetComponent<PhysicsBody>()!.IsKinematic);
        play.Scene.Seconds(1f);
        Assert.False(play.Handler.IsFlying);
        Assert.False(play.Car.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.False(play.Manager.PleaseWaitPanel.ActiveSelf);
        // One decimal is enough, since the body is no longer kinematic by now and may have moved
        // slightly.
        Assert.Equal(GameSceneFixture.SpawnPoint.Y, play.Car.Transform.Position.Y, 1);
    }
}
