using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Game.Tests;

public static class HostSteps
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, false once <paramref name="limit"/> of wall-clock
    /// time has gone by: answers from the network and from workers reach the world only through frames, and
    /// take a busy machine its own time whatever the frame step.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, TimeSpan limit, float step = 1f / 60f)
    {
        var end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            host.Step(1, step);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }
}
