using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Bench;

/// <summary>
/// The run's memory and collections at every minute of its real time (the host's clock, which `--dt` steps),
/// logged as they are taken and listed in the report, so a long run (a soak) shows whether anything grows.
/// </summary>
internal sealed class MinuteSamples
{
    /// <summary>More minutes than any soak runs; later ones are logged but not listed.</summary>
    private const int Capacity = 24 * 60;

    private readonly Minute[] _minutes = new Minute[Capacity];
    private int _taken;

    public bool Due(World world) => world.Time.RealTimeAsDouble >= (_taken + 1) * 60.0;

    /// <summary>Takes the minute now; the recorder charges what this allocates (the log line, the process's figures) to no frame.</summary>
    public void Take(long steadyFrames, long steadyAllocated, int steadyCollections)
    {
        _taken++;
        var minute = new Minute(
            _taken,
            GC.GetTotalMemory(forceFullCollection: false),
            GC.GetGCMemoryInfo().TotalCommittedBytes,
            Environment.WorkingSet,
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            steadyFrames,
            steadyFrames > 0 ? (double)steadyAllocated / steadyFrames : 0,
            steadyCollections);
        if (_taken <= Capacity)
        {
            _minutes[_taken - 1] = minute;
        }

        Log.Info($"Bench minute {minute.Number}: managed heap {Mb(minute.ManagedHeap)} MB ({Mb(minute.ManagedCommitted)} committed), process {Mb(minute.Process)} MB, " +
            $"collections {minute.Gen0}/{minute.Gen1}/{minute.Gen2} (steady {minute.SteadyCollections}), " +
            $"{minute.SteadyFrames} steady frames at {Math.Round(minute.AllocatedPerFrame, 1)} B a frame");
    }

    /// <summary>Writes "minutes": one entry a minute, the figures cumulative from the start.</summary>
    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartArray("minutes");
        for (var i = 0; i < Math.Min(_taken, Capacity); i++)
        {
            var m = _minutes[i];
            json.WriteStartObject();
            json.WriteNumber("minute", m.Number);
            json.WriteNumber("managedHeapMB", Mb(m.ManagedHeap));
            json.WriteNumber("managedCommittedMB", Mb(m.ManagedCommitted));
            json.WriteNumber("processMB", Mb(m.Process));
            json.WriteNumber("gen0", m.Gen0);
            json.WriteNumber("gen1", m.Gen1);
            json.WriteNumber("gen2", m.Gen2);
            json.WriteNumber("steadyFrames", m.SteadyFrames);
            json.WriteNumber("allocatedBytesPerFrame", Math.Round(m.AllocatedPerFrame, 1));
            json.WriteNumber("gcCollectionsSteady", m.SteadyCollections);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    private static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);

    private readonly record struct Minute(int Number, long ManagedHeap, long ManagedCommitted, long Process, int Gen0, int Gen1, int Gen2, long SteadyFrames, double AllocatedPerFrame, int SteadyCollections);
}
