using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The keyboard's flight controls, on the car next to the flight model; they press the same controls as the
/// on-screen flight buttons. F or T takes off and lands (through the game manager, in game play). While the
/// car flies: Space or E climbs, Shift or Q descends, A/D or ←/→ turn (the flight flags, set and cleared on
/// the key's press and release, so a held on-screen button is left alone); I/K push and pull the stick and J/L
/// bank it ("Mouse Y", "Mouse Y", "Mouse X"), as do ↑/↓ for pitch; W/S move the throttle lever; B holds the air
/// brake ("Fire1"). Driving keys stay with the vehicle controller, which is switched off while flying.
/// </summary>
public sealed class FlightKeyboard : Behaviour
{
    /// <summary>How fast W/S move the throttle lever, in lever lengths per second.</summary>
    public const float LeverSpeed = 0.8f;

    // Whether each flag's keys were down last frame while flying: climb, descend, left, right.
    private readonly bool[] _held = new bool[4];
    private AeroplaneController? _plane;
    private bool _stickHeld;

    protected override void OnStart() => _plane = GetComponent<AeroplaneController>();

    protected override void OnUpdate()
    {
        var keys = World.Input;
        if (Time.TimeScale == 0f)
        {
            return;
        }

        if ((keys.GetKeyDown(Key.F) || keys.GetKeyDown(Key.T)) && GameManagerScript.IsGamePlay && GameManagerScript.Instance is { IsAlive: true } gm)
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
            return;
        }

        Flag(keys, 0, Key.Space, Key.E, ref plane.forward);
        Flag(keys, 1, Key.LeftShift, Key.Q, ref plane.backward);
        Flag(keys, 2, Key.A, Key.Left, ref plane.left);
        Flag(keys, 3, Key.D, Key.Right, ref plane.right);
        Stick(keys);
        Lever(keys);

        var input = VirtualInput.Of(World);
        if (keys.GetKeyDown(Key.B))
        {
            input.SetButtonDown(AeroplaneUserControl4Axis.AirBrakeButton);
        }
        else if (keys.GetKeyUp(Key.B))
        {
            input.SetButtonUp(AeroplaneUserControl4Axis.AirBrakeButton);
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

    /// <summary>Either key going down sets the flag; the last of the two going up clears it.</summary>
    private void Flag(InputState keys, int slot, Key a, Key b, ref bool flag)
    {
        var held = keys.GetKey(a) || keys.GetKey(b);
        if (held != _held[slot])
        {
            _held[slot] = held;
            flag = held;
        }
    }

    private void Stick(InputState keys)
    {
        var pitch = Axis(keys, Key.I, Key.K) + Axis(keys, Key.Up, Key.Down);
        var bank = Axis(keys, Key.L, Key.J);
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
        input.SetAxis(AeroplaneUserControl4Axis.PitchAxis, Math.Clamp(pitch, -1f, 1f));
        input.SetAxis(AeroplaneUserControl4Axis.BankAxis, bank);
    }

    private void Lever(InputState keys)
    {
        var move = Axis(keys, Key.W, Key.S);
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
