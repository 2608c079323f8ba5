/*
 * Runs short scripts against a headless world and checks which frame each step takes effect in.
 * Most tests parse a script text, build a player on a world, and pass the player's BeforeFrame to
 * HeadlessHost.Step as the callback that drives the script. They then read the player's Finished,
 * Failure or ExitCode, or what hooks and the nested fakes recorded along the way. The remaining
 * tests only parse, and expect a ScriptException before any player exists.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Scripting;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.Scripting;

/// <summary>How a script's steps fall into frames.</summary>
public class ScriptPlayerTests
{
    /// <summary>Takes its picture when the frame is drawn, as the window's renderer does.</summary>
    private sealed class DeferredCamera : IFrameRenderer, IScreenshotSource
    {
        /// <summary>
        /// The path asked for but not yet drawn, or null when no picture is due. It holds one path,
        /// so a second request before the next Render would replace the first.
        /// </summary>
        private string? _pending;

        public List<(string Path, bool QuitAsked)> Pictures { get; } = [];

        public void Render(World world)
        {
            if (_pending is { } path)
            {
                // The quit flag is stored with the path, so the test can tell whether the quit
                // step ran before this picture was taken.
                Pictures.Add((path, world.App.QuitRequested));
                _pending = null;
            }
        }

        public bool SaveScreenshot(string path)
        {
            // Nothing is captured here although the call reports success; the next Render does it.
            _pending = path;
            return true;
        }
    }

    [Fact]
    public void Steps_after_a_screenshot_wait_for_the_frame_it_shows_to_be_drawn()
    {
        var world = new World();
        var camera = new DeferredCamera();
        world.Renderer = camera;
        // Run in a single frame, these steps would lose a.png to b.png and set the quit flag
        // before the picture.
        var player = new ScriptPlayer(world, ScriptParser.Parse("screenshot a.png\nscreenshot b.png\nquit\n", "t.txt"), "t.txt", null);

        new HeadlessHost(world).Step(10, beforeFrame: player.BeforeFrame);

        Assert.True(world.App.QuitRequested);
        Assert.Equal([("a.png", false), ("b.png", false)], camera.Pictures);
    }

    [Fact]
    public void Two_taps_of_a_key_in_a_row_are_two_presses()
    {
        var world = new World();
        var presses = 0;
        // Counts frames in which the key goes down. Two taps with no released frame between them
        // would count as one.
        world.Hooks.BeforeUpdate += w => presses += w.Input.GetKeyDown(Engine.Input.Key.Left) ? 1 : 0;
        var player = new ScriptPlayer(world, ScriptParser.Parse("key Left\nkey Left\nquit\n", "t.txt"), "t.txt", null);

        new HeadlessHost(world).Step(10, beforeFrame: player.BeforeFrame);

        Assert.True(world.App.QuitRequested);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Pad_steps_hold_a_button_and_a_stick_for_their_time_through_the_input_a_real_pad_writes()
    {
        var world = new World();
        var frames = new List<(bool Connected, bool SouthDown, bool SouthHeld, float Vertical, float Trigger)>();
        world.Hooks.BeforeUpdate += w => frames.Add((w.Input.GamepadConnected, w.Input.GetGamepadButtonDown(Engine.Input.GamepadButton.South),
            w.Input.GetGamepadButton(Engine.Input.GamepadButton.South), w.Input.GetAxis("Vertical"), w.Input.GetGamepadAxis(Engine.Input.GamepadAxis.RightTrigger)));
        var player = new ScriptPlayer(world, ScriptParser.Parse("pad south 0.05\npadaxis LeftY 0.75 0.05\npadaxis RightTrigger 1 0.05\nwait 0.02\nquit\n", "t.txt"), "t.txt", null);

        // At 0.01 s a frame, a hold of 0.05 s lasts about five frames, hence the ranges of 4 to 6
        // below. Even one after another the steps take 0.17 s, about 17 frames, so 40 leave room
        // to finish.
        new HeadlessHost(world).Step(40, step: 0.01f, beforeFrame: player.BeforeFrame);

        Assert.True(player.Finished);
        Assert.Null(player.Failure);
        Assert.Equal(1, frames.Count(f => f.SouthDown));
        Assert.InRange(frames.Count(f => f.SouthHeld), 4, 6);
        Assert.InRange(frames.Count(f => f.Vertical == 0.75f), 4, 6);
        Assert.InRange(frames.Count(f => f.Trigger == 1f), 4, 6);
        Assert.True(frames[^1].Connected);
        // The holds must end by themselves: the last frame shows button, stick and trigger at rest
        // while the pad stays connected.
        Assert.Equal((false, 0f, 0f), (frames[^1].SouthHeld, frames[^1].Vertical, frames[^1].Trigger));
    }

    /// <summary>
    /// The cases are an unknown button, a number as a button name, a missing time, a negative time,
    /// an unknown axis, a stick value above 1, a trigger value below 0, and NaN.
    /// </summary>
    [Theory]
    [InlineData("pad Triangle 1")]
    [InlineData("pad 3 1")]
    [InlineData("pad South")]
    [InlineData("pad South -1")]
    [InlineData("padaxis LeftZ 0.5 1")]
    [InlineData("padaxis LeftX 1.5 1")]
    [InlineData("padaxis LeftTrigger -0.5 1")]
    [InlineData("padaxis LeftX NaN 1")]
    public void A_pad_step_that_cannot_be_read_fails_before_the_game_runs(string line) =>
        Assert.Throws<ScriptException>(() => ScriptParser.Parse(line, "t.txt"));

    /// <summary>Stands for work that finishes on another thread, at a pace no frame count predicts.</summary>
    private sealed class Arrival : Behaviour
    {
        /// <summary>
        /// Volatile, so that OnUpdate would see a write from another thread; here the test sets it
        /// between two runs of the host.
        /// </summary>
        public volatile bool Arrived;

        public bool Ready { get; private set; }

        protected override void OnUpdate()
        {
            if (Arrived && !Ready)
            {
                Ready = true;
                // Needs a CanvasGroup on the same object. The test of the time limit adds none,
                // which works because it never sets Arrived.
                SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
            }
        }
    }

    [Theory]
    [InlineData("until Slot Arrival.Ready=True")]
    [InlineData("until Slot shown")]
    public void An_until_step_holds_the_script_however_many_frames_its_condition_takes(string until)
    {
        var world = new World();
        var slot = world.CreateObject("Slot");
        // Starting at zero makes "shown" false as well, so both conditions come true in the same
        // OnUpdate.
        slot.AddComponent<CanvasGroup>().Alpha = 0f;
        var arrival = slot.AddComponent<Arrival>();
        var player = new ScriptPlayer(world, ScriptParser.Parse($"{until}\nquit\n", "t.txt"), "t.txt", null);
        var host = new HeadlessHost(world);

        host.Step(500, beforeFrame: player.BeforeFrame);
        Assert.False(player.Finished);

        arrival.Arrived = true;
        // Leaves frames for OnUpdate to raise Ready, for the until step to see it, and for quit to
        // run.
        host.Step(3, beforeFrame: player.BeforeFrame);
        Assert.True(player.Finished);
        Assert.Null(player.Failure);
    }

    [Fact]
    public void An_until_step_past_its_limit_fails_with_what_it_last_saw()
    {
        var world = new World();
        world.CreateObject("Slot").AddComponent<Arrival>();
        // With a limit of zero the wait is over its time at once, so the test needs three frames
        // and no real delay.
        var player = new ScriptPlayer(world, ScriptParser.Parse("until Slot Arrival.Ready=True\nquit\n", "t.txt"), "t.txt", null) { UntilLimit = TimeSpan.Zero };

        new HeadlessHost(world).Step(3, beforeFrame: player.BeforeFrame);

        Assert.Equal(1, player.ExitCode);
        Assert.Contains("still not so after 0 s: Arrival.Ready is False, expected True", player.Failure, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("until Slot bogus")]
    [InlineData("until Slot .Ready=True")]
    [InlineData("until Slot")]
    public void An_until_step_that_cannot_be_read_fails_before_the_game_runs(string line) =>
        Assert.Throws<ScriptException>(() => ScriptParser.Parse(line, "t.txt"));

    /// <summary>
    /// The button is 200 wide: placed at 100 it ends at 300, placed at 1250 it ends at 1450, past
    /// the right edge at 1280. The panel itself fills the canvas, so the failure has to come from
    /// its child.
    /// </summary>
    [Theory]
    [InlineData(100f, null)]
    [InlineData(1250f, "outside the 1280×720 window")]
    public void An_inside_check_fails_when_something_drawn_under_the_object_leaves_the_window(float x, string? failure)
    {
        var world = new World();
        UiSystem.Install(world, () => (1280, 720));
        world.Construct(() =>
        {
            var canvas = UiFactory.Canvas(world, "Canvas");
            var panel = UiFactory.Group(canvas.SceneObject, "Panel", UiLayout.Fill()).SceneObject;
            UiFactory.Button(panel, "Wide", "WIDE", null, UiLayout.At(Anchors.TopLeft, new Vector2(x, 100f), new Vector2(200f, 60f), Anchors.TopLeft));
            return panel;
        });
        var player = new ScriptPlayer(world, ScriptParser.Parse("expect Canvas/Panel inside\nquit\n", "t.txt"), "t.txt", null);

        new HeadlessHost(world).Step(3, beforeFrame: player.BeforeFrame);

        // Holds in both cases, since a failed check ends the script too.
        Assert.True(player.Finished);
        if (failure is null)
        {
            Assert.Null(player.Failure);
        }
        else
        {
            Assert.Contains(failure, player.Failure, StringComparison.Ordinal);
        }
    }
}
