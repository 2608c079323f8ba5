/*
 * Drives the settings panel of a RealGameScene by pressing controls by their path, then checks the
 * active panels, the label texts and the values held in World.App. Each test builds its own scene,
 * which starts in the garage, panel 0. Drive goes on from there to play, panel 2, so it needs the
 * garage open. Press and Pad send a raw key or gamepad button down and up again with frames
 * between, so that the scene sees both; a test reads the result only after they return.
 */
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.Tests.scenes;

/// <summary>The settings screen in the real game scene: where it opens from and returns to, its values, rebinding, and focus.</summary>
public sealed class SettingsScreenTests
{
    private const string Panel = "Canvas/SettingsPanel";

    /// <summary>
    /// The 3.5 seconds run after loading has finished, and the assert then requires panel 2, so a
    /// scene that never reached play fails here and not in a later, less clear check.
    /// </summary>
    private static void Drive(RealGameScene scene)
    {
        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        scene.Seconds(3.5f);
        Assert.Equal([2], scene.ActivePanels());
    }

    [Fact]
    public void From_the_garage_back_and_escape_return_to_the_garage_and_from_the_pause_panel_to_it()
    {
        using var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/Settings");
        Assert.Equal([GameManagerScript.SettingsPanel], scene.ActivePanels());
        scene.TapKey(Key.Escape);
        Assert.Equal([0], scene.ActivePanels());

        Drive(scene);
        scene.TapKey(Key.P);
        Assert.Equal([GameManagerScript.PausePanel], scene.ActivePanels());
        Assert.Equal(0f, scene.World.Time.TimeScale);
        scene.Press("Canvas/PausePanel/Settings");
        Assert.Equal([GameManagerScript.SettingsPanel], scene.ActivePanels());
        scene.Press($"{Panel}/Back");
        Assert.Equal([GameManagerScript.PausePanel], scene.ActivePanels());
        // The clock must still stand at 0 after the round trip: leaving the settings goes back to
        // a paused game, not to a running one.
        Assert.Equal(0f, scene.World.Time.TimeScale);
    }

    [Fact]
    public void Losing_focus_in_play_pauses_on_the_pause_panel_and_in_the_garage_changes_nothing()
    {
        using var scene = new RealGameScene();
        scene.World.NotifyApplicationPause(true);
        scene.Frames(2);
        Assert.Equal([0], scene.ActivePanels());
        // The pause is lifted before driving, so that play starts unpaused and the next
        // notification is a fresh change from false to true.
        scene.World.NotifyApplicationPause(false);

        Drive(scene);
        scene.World.NotifyApplicationPause(true);
        scene.Frames(2);
        Assert.Equal([GameManagerScript.PausePanel], scene.ActivePanels());
        Assert.Equal(0f, scene.World.Time.TimeScale);
    }

    [Fact]
    public void Each_value_button_steps_its_setting_and_shows_it()
    {
        using var scene = new RealGameScene();
        var settings = scene.World.App.Settings;
        scene.Press("Canvas/GaragePanel/Settings");
        scene.Press($"{Panel}/Tabs/Graphics");
        // Looks the label up on each call, so it gives the text as it stands after the presses.
        string Shown(string name) => scene.Find($"{Panel}/Graphics/{name}/Label").GetComponent<Engine.UI.Text>()!.Value;

        scene.Press($"{Panel}/Graphics/WindowMode");
        scene.Press($"{Panel}/Graphics/RenderScale");
        scene.Press($"{Panel}/Graphics/RenderScale");
        scene.Press($"{Panel}/Graphics/FrameCap");
        scene.Press($"{Panel}/Graphics/ShowFps");
        scene.Frames(1);

        Assert.Equal((WindowMode.Fullscreen, (float?)0.5f, 30, true), (settings.WindowMode, settings.RenderScale, settings.FrameCap, settings.ShowFps));
        Assert.Equal(("FULLSCREEN", "50 %", "30", "ON"), (Shown("WindowMode"), Shown("RenderScale"), Shown("FrameCap"), Shown("ShowFps")));
        // The setting must also take effect outside the panel, where the counter is now on. The
        // Sound page must be hidden because the Graphics tab was chosen.
        Assert.True(scene.Find("Canvas/FpsCounter").ActiveSelf);
        Assert.False(scene.Find($"{Panel}/Sound").ActiveSelf);
    }

    /// <summary>
    /// PhysicalKeysFor takes the game key an action reads and gives the keys on the keyboard that
    /// press it. The game keys stay fixed, F for TakeOff, E for Climb, W for Accelerate and Q for
    /// Descend, and a rebind changes only the physical side.
    /// </summary>
    [Fact]
    public void Choosing_an_action_and_pressing_a_key_binds_it_swapping_a_key_in_use_and_escape_leaves_it()
    {
        using var scene = new RealGameScene();
        var bindings = scene.World.App.KeyBindings;
        scene.Press("Canvas/GaragePanel/Settings");
        scene.Press($"{Panel}/Tabs/Controls");

        scene.Press($"{Panel}/Controls/TakeOff");
        Press(scene, Key.G);
        Assert.Equal([Key.G], bindings.PhysicalKeysFor(Key.F));

        // W already serves Accelerate, so the two trade places: game key E goes to physical W, and
        // game key W gets E, the key Climb gave up. Without the trade, one key would press two
        // actions.
        scene.Press($"{Panel}/Controls/Climb");
        Press(scene, Key.W);
        Assert.Equal([Key.W], bindings.PhysicalKeysFor(Key.E));
        Assert.Equal([Key.E], bindings.PhysicalKeysFor(Key.W));
        Assert.Contains("Accelerate moved to E", scene.Find($"{Panel}/Controls/Status").GetComponent<Engine.UI.Text>()!.Value, StringComparison.Ordinal);

        // Escape while waiting cancels the choice and does not leave the screen.
        scene.Press($"{Panel}/Controls/Descend");
        Press(scene, Key.Escape);
        Assert.Equal([Key.Q], bindings.PhysicalKeysFor(Key.Q));
        Assert.Equal([GameManagerScript.SettingsPanel], scene.ActivePanels());

        // TakeOff was left on G above, so finding F again shows that the reset undid a real
        // change.
        scene.Press($"{Panel}/Controls/ResetControls");
        Assert.Equal([Key.F], bindings.PhysicalKeysFor(Key.F));
    }

    /// <summary>
    /// Buttons follow the same scheme as keys: PhysicalButtonsFor takes the button the game reads,
    /// Start for Pause, North for TakeOff and South for Climb, and gives the one that now presses
    /// it.
    /// </summary>
    [Fact]
    public void Choosing_an_action_and_pressing_a_gamepad_button_binds_it_swapping_a_button_in_use_and_play_reads_the_new_button()
    {
        using var scene = new RealGameScene();
        var bindings = scene.World.App.KeyBindings;
        string Status() => scene.Find($"{Panel}/Controls/Status").GetComponent<Engine.UI.Text>()!.Value;
        string Shown(string action) => scene.Find($"{Panel}/Controls/{action}/Binding").GetComponent<Engine.UI.Text>()!.Value;
        scene.World.Input.SetGamepadConnected(true);
        scene.Press("Canvas/GaragePanel/Settings");
        scene.Press($"{Panel}/Tabs/Controls");

        scene.Press($"{Panel}/Controls/Pause");
        Pad(scene, GamepadButton.RightBumper);
        Assert.Equal([GamepadButton.RightBumper], bindings.PhysicalButtonsFor(GamepadButton.Start));
        Assert.EndsWith("·  RB", Shown("Pause"), StringComparison.Ordinal);

        // A button in use: taking off on A moves climbing to take-off's old Y.
        scene.Press($"{Panel}/Controls/TakeOff");
        Pad(scene, GamepadButton.South);
        Assert.Equal([GamepadButton.South], bindings.PhysicalButtonsFor(GamepadButton.North));
        Assert.Equal([GamepadButton.North], bindings.PhysicalButtonsFor(GamepadButton.South));
        Assert.Contains("Climb moved to Y", Status(), StringComparison.Ordinal);

        // An action on a stick keeps it, and the button stays where it was.
        scene.Press($"{Panel}/Controls/Accelerate");
        Pad(scene, GamepadButton.West);
        Assert.Equal([GamepadButton.West], bindings.PhysicalButtonsFor(GamepadButton.West));
        Assert.Contains("takes a key", Status(), StringComparison.Ordinal);

        // The menus still choose with A, whatever the actions are bound to.
        Engine.UI.UiSystem.Focus(scene.World, scene.Find($"{Panel}/Back").GetComponent<Engine.UI.Button>());
        // South now presses TakeOff's North, yet it must still activate the focused Back button
        // and so return to the garage, where Drive has to begin.
        Pad(scene, GamepadButton.South);
        Assert.Equal([0], scene.ActivePanels());

        Drive(scene);
        // Start is pressed first to show that the old button no longer pauses; only then does the
        // right bumper, bound to Pause at the top, open the pause panel.
        Pad(scene, GamepadButton.Start);
        Assert.Equal([2], scene.ActivePanels());
        Pad(scene, GamepadButton.RightBumper);
        Assert.Equal([GameManagerScript.PausePanel], scene.ActivePanels());
    }

    [Fact]
    public void The_controls_card_shows_the_keys_as_bound_and_the_gamepads_buttons_while_a_gamepad_is_in_use()
    {
        using var scene = new RealGameScene();
        // The rebind is made on the bindings directly, before the card opens, so the first key of
        // the pair must read G in place of F.
        scene.World.App.KeyBindings.Rebind(Key.F, Key.G, ControlActions.GameKeys);
        scene.TapKey(Key.F1);
        string TakeOff() => scene.Find("Canvas/ControlsOverlay/Card/Keys4").GetComponent<Engine.UI.Text>()!.Value;
        Assert.Equal("G / T", TakeOff());

        scene.World.Input.SetGamepadConnected(true);
        scene.World.Input.SetGamepadButton(GamepadButton.North, true);
        scene.Frames(1);
        scene.World.Input.SetGamepadButton(GamepadButton.North, false);
        scene.Frames(1);
        Assert.Equal("Y", TakeOff());

        // A key press turns the card back to keys although the gamepad stays connected: the device
        // used last decides.
        Press(scene, Key.W);
        Assert.Equal("G / T", TakeOff());
    }

    /// <summary>
    /// The button is down for one frame and then up, so the scene sees a press and a release; the
    /// three frames after it let the result settle before the caller checks it.
    /// </summary>
    private static void Pad(RealGameScene scene, GamepadButton button)
    {
        scene.World.Input.SetGamepadButton(button, true);
        scene.Frames(1);
        scene.World.Input.SetGamepadButton(button, false);
        scene.Frames(3);
    }

    /// <summary>A key on the keyboard as the device layer reports it: the physical key, then the game keys it presses.</summary>
    private static void Press(RealGameScene scene, Key physical)
    {
        // Taken before the key is reported, and copied to an array, because the press itself may
        // rebind the key. The second loop must release exactly the game keys that the first one
        // set, or one would stay held down.
        var pressed = scene.World.App.KeyBindings.GameKeysPressedBy(physical).ToArray();
        scene.World.Input.ReportPhysicalKeyDown(physical);
        foreach (var k in pressed)
        {
            scene.World.Input.SetKey(k, true);
        }

        scene.Frames(1);
        foreach (var k in pressed)
        {
            scene.World.Input.SetKey(k, false);
        }

        scene.Frames(3);
    }
}
