using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no sound, on a clock that moves only by the steps it is given. Tests and
/// the command line's headless mode step it frame by frame.
/// </summary>
public sealed class HeadlessHost(World world)
{
    public World World { get; } = world;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="step"/> seconds each (stops early on quit).</summary>
    public void Step(int frames, float step = 1f / 60f)
    {
        for (var i = 0; i < frames && !World.App.QuitRequested; i++)
        {
            World.Input.BeginFrame();
            World.Frame(step);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float step = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / step);
        Step(frames, step);
    }
}
