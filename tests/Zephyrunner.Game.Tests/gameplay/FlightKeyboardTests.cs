/*
 * Flies one scene with raw input only: the test sets keys, pad buttons or the mouse position on
 * the world's input, runs a frame, then reads the plane's flags or the virtual axes and buttons.
 * The checks share that scene and run in order, from road through take-off to landing, so a key
 * left down would leak into the next check.
 */
using Zephyrunner.Engine.Input;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>The flight keys press the same controls as the on-screen flight buttons.</summary>
public class FlightKeyboardTests
{
    [Fact]
    public void F_takes_off_and_lands_and_the_flight_keys_act_only_while_flying()
    {
        using var scene = new GameSceneFixture(gamePlay: true);
        scene.World.CreateObject("ChaseCamera").AddComponent<Zephyrunner.Game.platform.VehicleCamera>();
        scene.Seconds(3.5f);
        var car = scene.Manager.player!;
        car.AddComponent<FlightKeyboard>();
        var plane = car.GetComponent<AeroplaneController>()!;
        scene.Frames();

        // Space stays down from here until after the take-off: on the road the flag must remain
        // false, and once flying the same hold must count without a new press.
        Hold(scene, Key.Space);
        Assert.False(plane.forward, "climb does nothing on the road");

        scene.PressKey(Key.F);
        Assert.True(CarAirplaneHandler.Instance!.IsFlying);
        Assert.True(plane.forward, "climb held through the take-off counts as pressed");
        Release(scene, Key.Space);
        Assert.False(plane.forward);

        // Two keys lead to each flag. The flags are passed as functions because they are read
        // again after the press and after the release; a plain bool would keep its value from when
        // the table was built.
        foreach (var (key, flag) in new (Key, Func<bool>)[]
                 {
                     (Key.Space, () => plane.forward), (Key.E, () => plane.forward), (Key.LeftShift, () => plane.backward),
                     (Key.Q, () => plane.backward), (Key.A, () => plane.left), (Key.Left, () => plane.left),
                     (Key.D, () => plane.right), (Key.Right, () => plane.right),
                 })
        {
            Hold(scene, key);
            Assert.True(flag(), $"{key} held");
            Release(scene, key);
            Assert.False(flag(), $"{key} released");
        }

        Hold(scene, Key.K);
        Assert.Equal(-1f, VirtualInput.Of(scene.World).GetAxis(AeroplaneUserControl4Axis.PitchAxis));
        Release(scene, Key.K);
        Assert.Equal(0f, VirtualInput.Of(scene.World).GetAxis(AeroplaneUserControl4Axis.PitchAxis));
        Hold(scene, Key.B);
        Assert.True(VirtualInput.Of(scene.World).GetButton(AeroplaneUserControl4Axis.AirBrakeButton));
        Release(scene, Key.B);
        Assert.False(VirtualInput.Of(scene.World).GetButton(AeroplaneUserControl4Axis.AirBrakeButton));

        scene.World.Input.SetGamepadConnected(true);
        scene.World.Input.SetGamepadButton(GamepadButton.South, true);
        scene.Frames();
        Assert.True(plane.forward, "the pad's South button climbs");
        scene.World.Input.SetGamepadButton(GamepadButton.South, false);
        scene.Frames();
        Assert.False(plane.forward);

        // Pointer movement is no stick input: the mouse crossing the screen to a button must not bank the car.
        scene.World.Input.SetMousePosition(new System.Numerics.Vector2(100f, 300f));
        // Running a frame at each position makes the second one a jump of 800 across, which must
        // still leave the bank axis at 0.
        scene.Frames();
        scene.World.Input.SetMousePosition(new System.Numerics.Vector2(900f, 100f));
        scene.Frames();
        Assert.Equal(0f, VirtualInput.Of(scene.World).GetAxis(AeroplaneUserControl4Axis.BankAxis));

        scene.PressKey(Key.T);
        Assert.False(CarAirplaneHandler.Instance!.IsFlying);
    }

    /// <summary>
    /// Sets the key state and runs a frame so the components can read it; the key stays down until
    /// Release.
    /// </summary>
    private static void Hold(GameSceneFixture scene, Key key)
    {
        scene.World.Input.SetKey(key, true);
        scene.Frames();
    }

    private static void Release(GameSceneFixture scene, Key key)
    {
        scene.World.Input.SetKey(key, false);
        scene.Frames();
    }
}
