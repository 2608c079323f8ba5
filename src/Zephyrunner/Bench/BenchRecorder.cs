using System.Diagnostics;
using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;

namespace Zephyrunner.Bench;

/// <summary>
/// Measures a run frame by frame and writes the benchmark report: frame, update, physics and draw times,
/// draw calls, the 3D view's drawn size, bytes allocated per steady frame, collections, peak memory, the time
/// to the first frame, and the slowest steady frames with what happened in them.
/// Samples go into arrays sized up front, so measuring allocates nothing while the game runs.
/// </summary>
internal sealed class BenchRecorder
{
    /// <summary>
    /// Frames after the start and after every scene load that warm caches and JIT; they count for the times,
    /// not for allocation. Frames while a load builds its scene (a whole city, over several frames) never
    /// count as steady either, nor frames a full-screen ad holds the world in, nor frames in which the main
    /// thread answered the network (a result delivered, an ad requested, shown or closed).
    /// </summary>
    private const int WarmupFrames = 60;

    private readonly double[] _frameMs;
    private readonly double[] _updateMs;
    private readonly double[] _physicsMs;
    private readonly double[] _drawMs;
    private readonly int[] _drawCalls;
    private readonly double[] _renderScale;
    private readonly string _scene;
    private readonly MemorySplit _memory = new();
    private readonly SlowFrames _slowFrames;
    private readonly MinuteSamples _minutes = new();
    private long _lastStamp;
    private long _allocatedAtLastFrame;
    private long _steadyAllocated;
    private int _steadyFrames;
    private int _steadyCollections;
    private int _collectionsAtLastFrame;
    private long _networkEventsAtLastFrame;
    private int _loadCount = -1;
    private int _framesSinceLoad;
    private int _playFramesSinceLoad;
    private double _longestPlayFrameMs;
    private int _count;
    private double _firstFrameSeconds = -1;

    public BenchRecorder(string scene, long expectedFrames)
    {
        _scene = scene;
        var capacity = (int)Math.Clamp(expectedFrames, 1, 200_000);
        _frameMs = new double[capacity];
        _updateMs = new double[capacity];
        _physicsMs = new double[capacity];
        _drawMs = new double[capacity];
        _drawCalls = new int[capacity];
        _renderScale = new double[capacity];
        _slowFrames = new SlowFrames(capacity);
    }

    /// <summary>
    /// Call between frames (the hosts' before-frame point): the time since the last call is one whole frame,
    /// presenting it included.
    /// </summary>
    public void Sample(World world)
    {
        if (world.Time.FrameCount == 0)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (_firstFrameSeconds < 0)
        {
            _firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            _lastStamp = now;
            _slowFrames.Start(world);
            return;
        }

        // Steady for the slow-frame list: the frame began past the warm-up, with no load under way.
        var warm = _framesSinceLoad >= WarmupFrames;
        if (_count < _frameMs.Length)
        {
            var t = world.LastTimings;
            _frameMs[_count] = Stopwatch.GetElapsedTime(_lastStamp, now).TotalMilliseconds;
            _updateMs[_count] = t.UpdateMs;
            _physicsMs[_count] = t.PhysicsMs;
            _drawMs[_count] = t.DrawMs;
            _drawCalls[_count] = world.Renderer is IRenderStats stats ? stats.LastDrawCalls : 0;
            _renderScale[_count] = world.Renderer is IRenderStats scaled ? scaled.LastRenderScale : 1f;
            _slowFrames.Note(_count, world, warm);
            _count++;
        }

        // Every frame of play counts here, those that handled the network or held an ad too: what a player waits through.
        var loading = world.Scenes.LoadCount != _loadCount || world.Scenes.IsLoadPending;
        _playFramesSinceLoad = loading ? 0 : _playFramesSinceLoad + 1;
        if (_playFramesSinceLoad > WarmupFrames && _count > 0)
        {
            _longestPlayFrameMs = Math.Max(_longestPlayFrameMs, Stopwatch.GetElapsedTime(_lastStamp, now).TotalMilliseconds);
        }

        _lastStamp = now;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var networkEvents = world.MainThread.Events;
        if (world.Scenes.LoadCount != _loadCount || world.Scenes.IsLoadPending)
        {
            _loadCount = world.Scenes.LoadCount;
            _framesSinceLoad = 0;
        }
        else if (world.IsHeld || networkEvents != _networkEventsAtLastFrame)
        {
            // An ad over the game, or the frame handled what the network brought or asked for: the frame is the
            // ad's or the download's, not the game loop's.
        }
        else if (++_framesSinceLoad > WarmupFrames)
        {
            _steadyAllocated += allocated - _allocatedAtLastFrame;
            _steadyCollections += collections - _collectionsAtLastFrame;
            _steadyFrames++;
        }

        if (_minutes.Due(world))
        {
            // What taking it allocates, and a collection that may set off, belong to no frame.
            _minutes.Take(_steadyFrames, _steadyAllocated, _steadyCollections);
            allocated = GC.GetAllocatedBytesForCurrentThread();
            collections = GC.CollectionCount(0);
        }

        if (_memory.Sample(world.Time.FrameCount))
        {
            // Reading the memory split at a new high allocates a little, which belongs to no frame either.
            allocated = GC.GetAllocatedBytesForCurrentThread();
            collections = GC.CollectionCount(0);
        }

        _allocatedAtLastFrame = allocated;
        _collectionsAtLastFrame = collections;
        _networkEventsAtLastFrame = networkEvents;
    }

    public void Write(string path)
    {
        var allocatedPerFrame = _steadyFrames > 0 ? (double)_steadyAllocated / _steadyFrames : 0;
        FilePaths.EnsureParentDirectory(path);

        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", _scene);
        json.WriteNumber("frames", _count);
        json.WriteNumber("frameMsMedian", Percentile(_frameMs, 0.5));
        json.WriteNumber("frameMsP95", Percentile(_frameMs, 0.95));
        json.WriteNumber("frameMsP99", Percentile(_frameMs, 0.99));
        json.WriteNumber("longestFrameMs", Math.Round(_longestPlayFrameMs, 2));
        json.WriteNumber("updateMsMedian", Percentile(_updateMs, 0.5));
        json.WriteNumber("physicsMsMedian", Percentile(_physicsMs, 0.5));
        json.WriteNumber("drawMsMedian", Percentile(_drawMs, 0.5));
        json.WriteNumber("drawCallsMedian", PercentileInt(_drawCalls, 0.5));
        // The share of the window's width and height the 3D view was drawn at (it follows the frame rate).
        json.WriteNumber("renderScaleMedian", Math.Round(Percentile(_renderScale, 0.5), 2));
        json.WriteNumber("allocatedBytesPerFrame", Math.Round(allocatedPerFrame, 1));
        json.WriteNumber("gcCollections", GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2));
        json.WriteNumber("gcCollectionsSteady", _steadyCollections);
        json.WriteNumber("steadyFrames", _steadyFrames);
        json.WriteNumber("peakMemoryMB", Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1));
        json.WriteNumber("firstFrameSeconds", Math.Round(_firstFrameSeconds, 3));
        _memory.Write(json);
        _slowFrames.Write(json, _count, _frameMs, _updateMs, _physicsMs, _drawMs, _drawCalls);
        _minutes.Write(json);
        json.WriteEndObject();
    }

    private double Percentile(double[] values, double p)
    {
        if (_count == 0)
        {
            return 0;
        }

        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return Math.Round(sorted[(int)Math.Min(_count - 1, Math.Floor(p * _count))], 4);
    }

    private double PercentileInt(int[] values, double p)
    {
        if (_count == 0)
        {
            return 0;
        }

        var sorted = values.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(_count - 1, Math.Floor(p * _count))];
    }
}
