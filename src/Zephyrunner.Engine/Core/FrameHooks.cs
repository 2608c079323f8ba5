using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Core;

/// <summary>Milliseconds spent in the parts of one frame: physics steps, game updates (every-frame, delayed
/// calls, routines, after-update), drawing, and the whole frame.</summary>
public readonly record struct FrameTimings(double PhysicsMs, double UpdateMs, double DrawMs, double TotalMs);

/// <summary>Points of the frame where engine parts that are not components (UI input, audio mixing) work.</summary>
public sealed class FrameHooks
{
    public event Action<World>? FrameStart;

    public event Action<World>? BeforeUpdate;

    public event Action<World>? AfterLateUpdate;

    public event Action<World>? FrameEnd;

    /// <summary>Raised in a frame an overlay holds, after the main-thread queue (the UI routes its pointer here).</summary>
    public event Action<World>? HeldFrame;

    internal void RaiseFrameStart(World w) => Raise(FrameStart, w, "frame start");

    internal void RaiseBeforeUpdate(World w) => Raise(BeforeUpdate, w, "before update");

    internal void RaiseAfterLateUpdate(World w) => Raise(AfterLateUpdate, w, "after late update");

    internal void RaiseFrameEnd(World w) => Raise(FrameEnd, w, "frame end");

    internal void RaiseHeldFrame(World w) => Raise(HeldFrame, w, "held frame");

    private static void Raise(Action<World>? hook, World w, string point)
    {
        if (hook is null)
        {
            return;
        }

        try
        {
            hook(w);
        }
        catch (Exception ex)
        {
            Log.Error($"{point} hook: {ex}");
        }
    }
}
