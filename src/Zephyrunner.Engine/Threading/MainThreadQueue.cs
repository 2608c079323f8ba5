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
    private long _events;
    private long _downloadsDone;

    public int Pending => _queue.Count;

    /// <summary>
    /// How many times the main thread has done the network's work: every action run from here, every
    /// download started, and every request, show or close the ad layer notes itself. Such a frame answers an
    /// outside event, so the benchmark leaves it out of its steady frames: its garbage is the event's, not the
    /// frame loop's.
    /// </summary>
    public long Events => Interlocked.Read(ref _events);

    public void NoteEvent() => Interlocked.Increment(ref _events);

    /// <summary>How many downloads have handed their result to the main thread (the benchmark names the frames they land in).</summary>
    public long DownloadsDone => Interlocked.Read(ref _downloadsDone);

    public void NoteDownloadDone() => Interlocked.Increment(ref _downloadsDone);

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued when the drain began: an action that posts again runs next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            NoteEvent();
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
