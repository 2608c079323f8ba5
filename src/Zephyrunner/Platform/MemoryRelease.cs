using System.Runtime;
using System.Runtime.InteropServices;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Platform;

/// <summary>
/// Gives memory back to the system where the game would otherwise sit on it. Play allocates nothing, so no
/// collection comes by itself to free a replaced scene (a whole city of meshes and textures), and the C heap
/// that the GL driver, the windowing library and the mesh uploads share keeps every page it once held, even
/// when it holds mostly holes after a scene's GPU copies are freed. Both are given back once after each scene
/// swap, a frame that is a load's anyway.
/// </summary>
internal static partial class MemoryRelease
{
    // mallopt's parameters in glibc's malloc.h.
    private const int MallocTrimThreshold = -1;
    private const int MallocMmapThreshold = -3;

    /// <summary>
    /// Blocks at least this big get pages of their own, handed back the moment they are freed: textures,
    /// vertex buffers and the arrays a mesh is packed in for upload. glibc would otherwise raise its threshold
    /// after the first such block is freed and carve later ones out of the shared heap, where a freed one
    /// leaves a hole that only a trim gives back.
    /// </summary>
    private const int OwnPagesFrom = 256 * 1024;

    private static bool _glibc = OperatingSystem.IsLinux();

    /// <summary>Sets the C heap's rules; call first thing, before the threads that allocate natively start.</summary>
    public static void ConfigureNativeHeap()
    {
        if (!_glibc)
        {
            return;
        }

        try
        {
            Mallopt(MallocMmapThreshold, OwnPagesFrom);
            Mallopt(MallocTrimThreshold, OwnPagesFrom);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has neither): its own allocator's habits stand.
            _glibc = false;
        }
    }

    /// <summary>A full compacting collection, the large objects included, then the C heap's free pages handed back.</summary>
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_glibc)
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _glibc = false;
            Log.Debug("The C library has no malloc_trim; its free pages stay with the process");
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
