// THROWAWAY PROBE - do not commit
namespace Zephyrunner.Engine.Diagnostics;

/// <summary>
/// Charges the bytes allocated on the current thread to labels: Begin sets a baseline, each Mark
/// books what was allocated since the last one, and EndFrame writes and clears the frame's sums.
/// Call them all on one thread, since the baseline is a per-thread counter and the dictionaries
/// have no lock.
/// </summary>
public static class AllocProbe
{
    public static bool Steady;
    private static readonly Dictionary<object, long> Totals = new(256);
    private static readonly Dictionary<object, long> Frame = new(256);
    private static long _mark;
    private static long _frameNo;
    private static System.IO.StreamWriter? _out;

    public static void Begin() => _mark = GC.GetAllocatedBytesForCurrentThread();

    public static void Mark(object label)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var d = now - _mark;
        if (d != 0)
        {
            Frame.TryGetValue(label, out var f);
            Frame[label] = f + d;
        }
        // Read again rather than reusing now, so that growth of Frame above is not charged to the
        // next label.
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public static void EndFrame()
    {
        // Counts frames that write nothing too, so numbers in the output can skip.
        _frameNo++;
        if (Frame.Count == 0) return;
        // Frames ended while Steady is false are discarded and never reach Totals.
        if (Steady)
        {
            _out ??= new System.IO.StreamWriter(Environment.GetEnvironmentVariable("ALLOC_PROBE") ?? "/tmp/ma/probe.txt");
            var line = new System.Text.StringBuilder();
            line.Append(_frameNo).Append(':');
            foreach (var (k, v) in Frame)
            {
                Totals.TryGetValue(k, out var t);
                Totals[k] = t + v;
                line.Append(' ').Append(Name(k)).Append('=').Append(v);
            }
            _out.WriteLine(line.ToString());
        }
        Frame.Clear();
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    private static string Name(object k) => k is Type t ? t.Name : k.ToString()!;

    public static void Dump()
    {
        if (_out is null) return;
        _out.WriteLine("TOTALS");
        foreach (var (k, v) in Totals.OrderByDescending(x => x.Value)) _out.WriteLine($"{Name(k)} {v}");
        // The writer does not auto-flush, so late lines may stay buffered until this call.
        _out.Flush();
    }
}
