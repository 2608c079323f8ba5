using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no sound, on a clock that moves only by the steps it is given. Tests and
/// the command line's headless mode step it frame by frame.
/// </summary>
public sealed class HeadlessHost(World world)
{
    /// <summary>The window size the UI is laid out for when there is no window.</summary>
    public const int ScreenWidth = 1280;

    public const int ScreenHeight = 720;

    public World World { get; } = world;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="step"/> seconds each, stopping early when the
    /// game quits. <paramref name="beforeFrame"/> runs before each frame reads its input (scripts).
    /// </summary>
    public int Step(long frames, float step = 1f / 60f, Action<World>? beforeFrame = null)
    {
        var done = 0;
        for (long i = 0; i < frames && !World.App.QuitRequested; i++)
        {
            beforeFrame?.Invoke(World);
            if (World.App.QuitRequested)
            {
                break;
            }

            World.Input.BeginFrame();
            World.Frame(step);
            done++;
        }

        return done;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Run(float seconds, float step = 1f / 60f)
    {
        var frames = (long)MathF.Ceiling(seconds / step);
        Step(frames, step);
    }
}
