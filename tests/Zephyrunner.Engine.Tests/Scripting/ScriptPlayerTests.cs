using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Scripting;

namespace Zephyrunner.Engine.Tests.Scripting;

/// <summary>How a script's steps fall into frames.</summary>
public class ScriptPlayerTests
{
    /// <summary>Takes its picture when the frame is drawn, as the window's renderer does.</summary>
    private sealed class DeferredCamera : IFrameRenderer, IScreenshotSource
    {
        private string? _pending;

        public List<(string Path, bool QuitAsked)> Pictures { get; } = [];

        public void Render(World world)
        {
            if (_pending is { } path)
            {
                Pictures.Add((path, world.App.QuitRequested));
                _pending = null;
            }
        }

        public bool SaveScreenshot(string path)
        {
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
        world.Hooks.BeforeUpdate += w => presses += w.Input.GetKeyDown(Engine.Input.Key.Left) ? 1 : 0;
        var player = new ScriptPlayer(world, ScriptParser.Parse("key Left\nkey Left\nquit\n", "t.txt"), "t.txt", null);

        new HeadlessHost(world).Step(10, beforeFrame: player.BeforeFrame);

        Assert.True(world.App.QuitRequested);
        Assert.Equal(2, presses);
    }
}
