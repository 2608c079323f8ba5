using System.Collections.Concurrent;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Threading;

/// <summary>
/// The one way other threads (downloads, the ad network) reach game code: they post actions here and the
/// frame loop runs them in order at the start of the next frame, on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued when the drain began: an action that posts again runs next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"main-thread action failed: {ex}");
            }
        }
    }
}
