using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The keyboard's and gamepad's flight controls, on the car next to the flight model; they press the same
/// controls as the on-screen flight buttons. F or T (pad: North) takes off and lands, through the game manager
/// in game play. While the car flies: Space or E (pad: South) climbs, Shift or Q (pad: East) descends, A/D or
/// ←/→ (pad: bumpers) turn; these set and clear the flight flags on press and release, so a held on-screen
/// button is left alone. I/K push and pull the stick, J/L bank it (pad: right stick), on "Mouse Y" and
/// "Mouse X"; W/S (and ↑/↓, pad: left stick) spool the throttle through the "Vertical" axis and move the
/// throttle lever with it; B (pad: West) holds the air brake ("Fire1"). The pad's face buttons are read through
/// the player's bindings, as the keys are. Driving keys stay with the vehicle controller, which is switched off
/// while flying.
/// </summary>
/// <remarks>
/// The stick axes are registered without the engine's pointer axes of the same names: those are pointer
/// movement per frame, which would twitch the car whenever the mouse crossed the screen to a button. The mouse
/// flies by dragging the on-screen stick.
/// </remarks>
public sealed class FlightKeyboard : Behaviour
{
    /// <summary>How fast W/S move the throttle lever, in lever lengths per second.</summary>
    public const float LeverSpeed = 0.8f;

    // Whether each flag's keys were down last frame while flying: climb, descend, left, right.
    private readonly bool[] _held = new bool[4];
    private AeroplaneController? _plane;
    private bool _braking;
    private bool _stickHeld;

    protected override void OnStart()
    {
        _plane = GetComponent<AeroplaneController>();
        RegisterStickAxes(World);
    }

    /// <summary>Registers the stick's two axes as written values only (see the remarks).</summary>
    public static void RegisterStickAxes(World world)
    {
        var input = VirtualInput.Of(world);
        input.RegisterAxis(AeroplaneUserControl4Axis.BankAxis, matchWithEngineInput: false);
        input.RegisterAxis(AeroplaneUserControl4Axis.PitchAxis, matchWithEngineInput: false);
    }

    protected override void OnUpdate()
    {
        var keys = World.Input;
        var pad = World.App.KeyBindings;
        if (Time.TimeScale == 0f)
        {
            return;
        }

        if ((keys.GetKeyDown(Key.F) || keys.GetKeyDown(Key.T) || pad.ButtonDown(keys, GamepadButton.North)) && GameManagerScript.IsGamePlay && GameManagerScript.Instance is { IsAlive: true } gm)
        {
            if (_plane is { Enabled: true })
            {
                gm.StopFlyingEngine();
            }
            else
            {
                gm.StartFlylingEngine();
            }

            return;
        }

        if (_plane is not { Enabled: true } plane)
        {
            // A key already down at take-off counts as pressed then.
            Array.Clear(_held);
            _braking = false;
            return;
        }

        Flag(0, keys.GetKey(Key.Space) || keys.GetKey(Key.E) || pad.ButtonHeld(keys, GamepadButton.South), ref plane.forward);
        Flag(1, keys.GetKey(Key.LeftShift) || keys.GetKey(Key.Q) || pad.ButtonHeld(keys, GamepadButton.East), ref plane.backward);
        Flag(2, keys.GetKey(Key.A) || keys.GetKey(Key.Left) || keys.GetGamepadButton(GamepadButton.LeftBumper), ref plane.left);
        Flag(3, keys.GetKey(Key.D) || keys.GetKey(Key.Right) || keys.GetGamepadButton(GamepadButton.RightBumper), ref plane.right);
        Stick(keys);
        Lever(keys);

        var input = VirtualInput.Of(World);
        var brake = keys.GetKey(Key.B) || pad.ButtonHeld(keys, GamepadButton.West);
        if (brake != _braking)
        {
            _braking = brake;
            if (brake)
            {
                input.SetButtonDown(AeroplaneUserControl4Axis.AirBrakeButton);
            }
            else
            {
                input.SetButtonUp(AeroplaneUserControl4Axis.AirBrakeButton);
            }
        }
    }

    protected override void OnDisable()
    {
        if (_stickHeld)
        {
            _stickHeld = false;
            var input = VirtualInput.Of(World);
            input.SetAxisZero(AeroplaneUserControl4Axis.PitchAxis);
            input.SetAxisZero(AeroplaneUserControl4Axis.BankAxis);
        }
    }

    /// <summary>The flag follows its controls only when they change: any going down sets it, the last going up clears it.</summary>
    private void Flag(int slot, bool held, ref bool flag)
    {
        if (held != _held[slot])
        {
            _held[slot] = held;
            flag = held;
        }
    }

    private void Stick(InputState keys)
    {
        // Stick pushed up is nose down, as on the on-screen stick.
        var pitch = Math.Clamp(Axis(keys, Key.I, Key.K) + keys.GetGamepadAxis(GamepadAxis.RightY), -1f, 1f);
        var bank = Math.Clamp(Axis(keys, Key.L, Key.J) + keys.GetGamepadAxis(GamepadAxis.RightX), -1f, 1f);
        if (pitch == 0f && bank == 0f)
        {
            if (_stickHeld)
            {
                // Centred once on release, so the keys never fight the on-screen stick while idle.
                _stickHeld = false;
                var idle = VirtualInput.Of(World);
                idle.SetAxisZero(AeroplaneUserControl4Axis.PitchAxis);
                idle.SetAxisZero(AeroplaneUserControl4Axis.BankAxis);
            }

            return;
        }

        _stickHeld = true;
        var input = VirtualInput.Of(World);
        input.SetAxis(AeroplaneUserControl4Axis.PitchAxis, pitch);
        input.SetAxis(AeroplaneUserControl4Axis.BankAxis, bank);
    }

    private void Lever(InputState keys)
    {
        // The engine's own throttle axis: W/S, the arrows and the left stick.
        var move = keys.GetAxis(AeroplaneController.ThrottleAxis);
        if (move == 0f || VirtualAxisScrollbar.Current(World) is not { } lever)
        {
            return;
        }

        var value = ((lever.AxisValue + 1f) / 2f) + (move * LeverSpeed * Time.UnscaledDeltaTime);
        lever.SetValue(value);
    }

    private static float Axis(InputState keys, Key positive, Key negative) =>
        (keys.GetKey(positive) ? 1f : 0f) - (keys.GetKey(negative) ? 1f : 0f);
}
