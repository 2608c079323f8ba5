/*
 * Works the on-screen flight controls with a simulated mouse and checks the plane's flags and the
 * virtual input axes they drive. Hud builds a world with physics, UI, a car carrying the flight
 * components, and the control canvas. A test looks up a control's screen centre by name, presses
 * there, reads the result and lets go. Input takes effect only when the host steps, so Press and
 * Release run their own frames.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>The on-screen flight controls, pressed through the pointer as a player would.</summary>
public class FlightHudTests
{
    private sealed class Hud : IDisposable
    {
        public Hud()
        {
            PhysicsWorld.Install(World);
            // A fixed screen size keeps the controls in the same place on each run, and Centre
            // takes its points from that layout.
            UiSystem.Install(World, () => (1280, 720));
            Host = new HeadlessHost(World);
            var car = World.CreateObject("Car");
            // There is no ground in this world, so gravity is off to keep the car from falling.
            car.AddComponent(new PhysicsBody { UseGravity = false });
            car.AddComponent<BoxCollider>();
            Plane = car.AddComponent<AeroplaneController>();
            car.AddComponent<AeroplaneUserControl4Axis>();
            Handlers = World.Construct(() =>
            {
                var canvas = UiFactory.Canvas(World).SceneObject;
                var controls = UiFactory.Group(canvas, "FlyingControls", UiLayout.Fill()).SceneObject;
                var hud = UiFactory.Group(canvas, "Hud", UiLayout.Fill()).SceneObject;
                return FlightHud.Build(World, controls, hud);
            });
            Host.Step(2);
        }

        public World World { get; } = new();

        public HeadlessHost Host { get; }

        public void Dispose() => World.Dispose();

        public AeroplaneController Plane { get; }

        public ButtonHandler[] Handlers { get; }

        public VirtualInput Input => VirtualInput.Of(World);

        public Vector2 Centre(string name) => World.Find($"Canvas/FlyingControls/{name}")!.GetComponent<RectTransform>()!.ScreenRect.Center;

        /// <summary>
        /// The pointer moves and a frame passes before the button goes down, so the press begins on
        /// a control the pointer is already over.
        /// </summary>
        public void Press(Vector2 at)
        {
            World.Input.SetMousePosition(at);
            Host.Step(1);
            World.Input.SetMouseButton(MouseButton.Left, true);
            Host.Step(1);
        }

        public void Release()
        {
            World.Input.SetMouseButton(MouseButton.Left, false);
            Host.Step(1);
        }
    }

    [Theory]
    [InlineData(FlightHud.ClimbName, "forward")]
    [InlineData(FlightHud.DescendName, "backward")]
    [InlineData(FlightHud.LeftName, "left")]
    [InlineData(FlightHud.RightName, "right")]
    public void A_hold_button_sets_its_flag_while_held(string button, string flag)
    {
        using var hud = new Hud();
        Assert.Equal(4, hud.Handlers.Length);
        hud.Press(hud.Centre(button));
        Assert.True(Flag(hud.Plane, flag), $"{flag} while {button} is held");
        hud.Release();
        Assert.False(Flag(hud.Plane, flag), $"{flag} after {button} is let go");
    }

    [Fact]
    public void The_stick_sets_bank_and_pitch_inside_its_pad_and_centres_on_release()
    {
        using var hud = new Hud();
        var centre = hud.Centre(FlightHud.StickName);
        hud.Press(centre + new Vector2(5f, -5f));
        // Drags far outside the pad, up and to the right (up is negative y on the screen), to
        // force the stick against its limit.
        hud.World.Input.SetMousePosition(centre + new Vector2(400f, -400f));
        hud.Host.Step(2);
        var bank = hud.Input.GetAxis(AeroplaneUserControl4Axis.BankAxis);
        var pitch = hud.Input.GetAxis(AeroplaneUserControl4Axis.PitchAxis);
        Assert.True(bank > 0.6f && pitch > 0.6f, $"up and right gave bank {bank}, pitch {pitch}");
        // On the diagonal a stick held to a unit circle reads about 0.71 on both axes, whose
        // squares add up to 1. Limiting the axes separately would allow 1 and 1, a sum of 2.
        Assert.True((bank * bank) + (pitch * pitch) <= 1.0001f, "the stick leaves its circle");
        hud.Release();
        hud.Host.Step(1);
        Assert.Equal((0f, 0f), (hud.Input.GetAxis(AeroplaneUserControl4Axis.BankAxis), hud.Input.GetAxis(AeroplaneUserControl4Axis.PitchAxis)));
    }

    [Fact]
    public void The_air_brake_holds_fire1_and_the_lever_is_the_current_flight_scrollbar_on_the_throttle_axis()
    {
        using var hud = new Hud();
        hud.Press(hud.Centre(FlightHud.AirBrakeName));
        Assert.True(hud.Input.GetButton(AeroplaneUserControl4Axis.AirBrakeButton));
        hud.Release();
        Assert.False(hud.Input.GetButton(AeroplaneUserControl4Axis.AirBrakeButton));

        var lever = VirtualAxisScrollbar.Current(hud.World)!;
        Assert.Equal(AeroplaneController.ThrottleAxis, lever.AxisName);
        lever.SetValue(1f);
        // The throttle follows the lever gradually, so 60 frames of 0.02 s give it 1.2 seconds to
        // rise.
        hud.Host.Step(60, 0.02f);
        Assert.True(hud.Plane.Throttle > 0.3f, $"a full lever left the throttle at {hud.Plane.Throttle}");
        // The lever still stands at full, yet the descend flag has to win and pull the shared axis
        // to -1.
        hud.Plane.backward = true;
        hud.Host.Step(30, 0.02f);
        Assert.Equal(-1f, hud.Input.GetAxis(AeroplaneController.ThrottleAxis));
    }

    /// <summary>
    /// The last arm takes whatever name is left, so a further flag needs an arm of its own or it
    /// would read as right.
    /// </summary>
    private static bool Flag(AeroplaneController plane, string name) => name switch
    {
        "forward" => plane.forward,
        "backward" => plane.backward,
        "left" => plane.left,
        _ => plane.right,
    };
}
