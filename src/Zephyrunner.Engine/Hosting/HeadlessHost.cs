using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Platform;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no sound device, on a clock that moves only by the steps it is given; an
/// address the game opens is checked and logged, not opened. Tests and the command line's headless mode step it
/// frame by frame; a sound output set on it (a file) hears the game as the speakers would.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>The window size the UI is laid out for when there is no window.</summary>
    public const int ScreenWidth = 1280;

    public const int ScreenHeight = 720;

    private float _step;

    /// <summary>A host around a world the caller built (tests).</summary>
    public HeadlessHost(World world)
        : base(world)
    {
    }

    /// <summary>A game set up from <paramref name="settings"/>, stepping <paramref name="step"/> seconds a frame.</summary>
    public HeadlessHost(HostSettings settings, float step = 1f / 60f)
        : base(settings, new LoggingUrlOpener()) => _step = step;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="step"/> seconds each, stopping early when the
    /// game quits. <paramref name="beforeFrame"/> runs before each frame reads its input (scripts).
    /// </summary>
    public int Step(long frames, float step = 1f / 60f, Action<World>? beforeFrame = null)
    {
        _step = step;
        if (beforeFrame is not null)
        {
            AddBeforeFrame(beforeFrame);
        }

        try
        {
            var done = 0;
            for (long i = 0; i < frames && !World.App.QuitRequested && RunFrame(); i++)
            {
                done++;
            }

            return done;
        }
        finally
        {
            if (beforeFrame is not null)
            {
                RemoveBeforeFrame(beforeFrame);
            }
        }
    }

    protected override (int Width, int Height) ScreenSize() => (ScreenWidth, ScreenHeight);

    protected override float NextStep() => _step;
}
