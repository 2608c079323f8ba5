using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Zephyrunner.Rendering;

namespace Zephyrunner.Bench;

/// <summary>
/// Where the run's memory was when the process held the most of it: the managed heap (its large-object part
/// and the free space scattered through it), and what the game had put on the GPU (textures, meshes, render
/// targets; on a software renderer part of the process's own memory). The resident size is read every frame
/// without allocating; the rest is read only when it reaches a new high, so the steady frames are not charged.
/// </summary>
internal sealed class MemorySplit
{
    private const double Megabyte = 1024.0 * 1024.0;

    /// <summary>A new high must pass the last one by this much to be read again: growth by a page at a time is noise.</summary>
    private const long ReadAgainBytes = 1024 * 1024;

    private static readonly long PageBytes = Environment.SystemPageSize;

    private readonly SafeFileHandle? _statm = OpenStatm();
    private readonly byte[] _buffer = new byte[128];
    private long _highest;
    private long _frame;
    private GCMemoryInfo _heap;
    private long _textures;
    private long _meshes;
    private long _targets;

    /// <summary>
    /// Reads the resident size, and the split when the size is the highest yet; says whether it did (reading
    /// the split allocates a little, which the caller keeps out of the frame's count).
    /// </summary>
    public bool Sample(long frame)
    {
        var resident = Resident();
        if (resident <= _highest + ReadAgainBytes && _frame != 0)
        {
            return false;
        }

        _highest = Math.Max(_highest, resident);
        _frame = frame;
        _heap = GC.GetGCMemoryInfo(GCKind.Any);
        _textures = GpuMemory.TextureBytes;
        _meshes = GpuMemory.MeshBytes;
        _targets = GpuMemory.RenderTargetBytes;
        return true;
    }

    /// <summary>Writes the split as the report's "memorySplit" object.</summary>
    public void Write(Utf8JsonWriter json)
    {
        // The heap's figures are those of the collection last before the high (the collector measures them).
        var generations = _heap.GenerationInfo;
        var largeObjects = generations.Length > 3 ? generations[3].SizeAfterBytes : 0;
        json.WriteStartObject("memorySplit");
        json.WriteNumber("frame", _frame);
        json.WriteNumber("residentMB", Mb(_highest));
        json.WriteNumber("managedHeapMB", Mb(_heap.HeapSizeBytes));
        json.WriteNumber("managedLargeObjectsMB", Mb(largeObjects));
        json.WriteNumber("managedFragmentationMB", Mb(_heap.FragmentedBytes));
        json.WriteNumber("managedCommittedMB", Mb(_heap.TotalCommittedBytes));
        json.WriteNumber("gpuTexturesMB", Mb(_textures));
        json.WriteNumber("gpuMeshesMB", Mb(_meshes));
        json.WriteNumber("gpuRenderTargetsMB", Mb(_targets));
        json.WriteNumber("gpuTextureBytes", _textures);
        json.WriteNumber("gpuMeshBytes", _meshes);
        json.WriteEndObject();
    }

    private static double Mb(long bytes) => Math.Round(bytes / Megabyte, 1);

    private static SafeFileHandle? OpenStatm()
    {
        try
        {
            return OperatingSystem.IsLinux() ? File.OpenHandle("/proc/self/statm") : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The resident size now: /proc/self/statm's second field (pages) where there is one.</summary>
    private long Resident()
    {
        if (_statm is null)
        {
            return Environment.WorkingSet;
        }

        var read = RandomAccess.Read(_statm, _buffer, 0);
        var span = _buffer.AsSpan(0, read);
        var space = span.IndexOf((byte)' ');
        long pages = 0;
        for (var i = space + 1; i < span.Length && span[i] is >= (byte)'0' and <= (byte)'9'; i++)
        {
            pages = (pages * 10) + (span[i] - '0');
        }

        return pages * PageBytes;
    }
}
