using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Rendering;

namespace Zephyrunner.Bench;

/// <summary>What else happened in a frame, besides the game loop's own work, that may have made it long.</summary>
[Flags]
internal enum FrameEvents : byte
{
    None = 0,
    Collection = 1,
    SceneLoad = 2,
    DownloadDone = 4,
    ImageUpload = 8,
    AdOnScreen = 16,
    NetworkEvent = 32,
}

/// <summary>
/// Notes, for every measured frame, whether it was steady and what happened in it (a collection, a scene
/// load asked for or under way, a download delivered, an image uploaded, a full-screen ad, other network
/// work), so the report can name the five slowest steady frames with their likely causes: a spike in the tail is
/// then traced to what made it, not guessed at. Arrays sized up front; noting allocates nothing.
/// </summary>
internal sealed class SlowFrames
{
    public const int Listed = 5;

    /// <summary>The report's name of each event, in the order a frame's cause is picked (the costliest first).</summary>
    private static readonly (FrameEvents Flag, string Name)[] Named =
    [
        (FrameEvents.Collection, "collection"),
        (FrameEvents.SceneLoad, "sceneLoad"),
        (FrameEvents.ImageUpload, "imageUpload"),
        (FrameEvents.DownloadDone, "downloadDone"),
        (FrameEvents.AdOnScreen, "adOnScreen"),
        (FrameEvents.NetworkEvent, "networkEvent"),
    ];

    private readonly FrameEvents[] _events;
    private readonly bool[] _steady;
    private readonly long[] _frame;
    private readonly double[] _realTime;
    private readonly double[] _worldMs;
    private int _collections;
    private int _loads;
    private bool _loadPending;
    private long _downloads;
    private long _uploads;
    private long _networkEvents;

    public SlowFrames(int capacity)
    {
        _events = new FrameEvents[capacity];
        _steady = new bool[capacity];
        _frame = new long[capacity];
        _realTime = new double[capacity];
        _worldMs = new double[capacity];
    }

    /// <summary>Takes the counters as they stand before the first measured frame.</summary>
    public void Start(World world)
    {
        _collections = GC.CollectionCount(0);
        _loads = world.Scenes.LoadCount;
        _loadPending = world.Scenes.IsLoadPending;
        _downloads = world.MainThread.DownloadsDone;
        _uploads = RaylibConvert.ImageUploads;
        _networkEvents = world.MainThread.Events;
    }

    /// <summary>
    /// Notes the frame that just ended as sample <paramref name="index"/>; <paramref name="steady"/>: it began
    /// past the warm-up after the start and the last load, with no load under way.
    /// </summary>
    public void Note(int index, World world, bool steady)
    {
        var events = FrameEvents.None;
        var collections = GC.CollectionCount(0);
        var loads = world.Scenes.LoadCount;
        var pending = world.Scenes.IsLoadPending;
        var downloads = world.MainThread.DownloadsDone;
        var uploads = RaylibConvert.ImageUploads;
        var networkEvents = world.MainThread.Events;
        if (collections != _collections)
        {
            events |= FrameEvents.Collection;
        }

        if (loads != _loads || pending || _loadPending)
        {
            events |= FrameEvents.SceneLoad;
        }

        if (downloads != _downloads)
        {
            events |= FrameEvents.DownloadDone;
        }

        if (uploads != _uploads)
        {
            events |= FrameEvents.ImageUpload;
        }

        if (world.IsHeld)
        {
            events |= FrameEvents.AdOnScreen;
        }

        // Every delivered download is a network event too; only the others are named as such.
        if (networkEvents - _networkEvents > downloads - _downloads)
        {
            events |= FrameEvents.NetworkEvent;
        }

        _events[index] = events;
        _steady[index] = steady;
        _frame[index] = world.Time.FrameCount;
        _realTime[index] = world.Time.RealTimeAsDouble;
        _worldMs[index] = world.LastTimings.TotalMs;
        _collections = collections;
        _loads = loads;
        _loadPending = pending;
        _downloads = downloads;
        _uploads = uploads;
        _networkEvents = networkEvents;
    }

    /// <summary>Writes "slowFrames": the <see cref="Listed"/> slowest steady frames, slowest first.</summary>
    public void Write(Utf8JsonWriter json, int count, double[] frameMs, double[] updateMs, double[] physicsMs, double[] drawMs, int[] drawCalls)
    {
        var order = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            if (_steady[i])
            {
                order.Add(i);
            }
        }

        order.Sort((a, b) => frameMs[b].CompareTo(frameMs[a]));
        json.WriteStartArray("slowFrames");
        for (var n = 0; n < Math.Min(Listed, order.Count); n++)
        {
            var i = order[n];
            var events = _events[i];
            json.WriteStartObject();
            json.WriteNumber("frame", _frame[i]);
            json.WriteNumber("realTime", Math.Round(_realTime[i], 2));
            json.WriteNumber("frameMs", Math.Round(frameMs[i], 3));
            json.WriteNumber("updateMs", Math.Round(updateMs[i], 3));
            json.WriteNumber("physicsMs", Math.Round(physicsMs[i], 3));
            json.WriteNumber("drawMs", Math.Round(drawMs[i], 3));
            json.WriteNumber("drawCalls", drawCalls[i]);
            // The frame's time outside the world's own: showing the picture (a software rasteriser finishing
            // it, the swap), reading input, the store's commit.
            var presentMs = Math.Max(0, frameMs[i] - _worldMs[i]);
            json.WriteNumber("presentMs", Math.Round(presentMs, 3));
            foreach (var (flag, name) in Named)
            {
                json.WriteBoolean(name, events.HasFlag(flag));
            }

            json.WriteString("cause", Cause(events, updateMs[i], physicsMs[i], drawMs[i], presentMs));
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    /// <summary>
    /// The likeliest reason a frame was long: the first event in it, in the order they cost, or else the largest
    /// part of the frame ("update", "physics", "draw" or "present").
    /// </summary>
    private static string Cause(FrameEvents events, double updateMs, double physicsMs, double drawMs, double presentMs)
    {
        foreach (var (flag, name) in Named)
        {
            if (events.HasFlag(flag))
            {
                return name;
            }
        }

        var largest = Math.Max(Math.Max(updateMs, physicsMs), Math.Max(drawMs, presentMs));
        return largest == presentMs ? "present" : largest == drawMs ? "draw" : largest == physicsMs ? "physics" : "update";
    }
}
