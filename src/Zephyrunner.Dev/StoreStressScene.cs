using System.Globalization;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Dev;

/// <summary>
/// Developer scene "store-stress" for the crash test: every frame N writes a set of keys of all three kinds
/// derived from N, and once the frame's commit is on disk (the host commits after the frame, so this is
/// checked as the next one starts) prints "committed N" to standard output. Whatever
/// instant the process is killed at, the store file must then hold one whole frame M at or after the last
/// line printed.
/// </summary>
public static class StoreStressScene
{
    public const string FrameKey = "stress.frame";
    public const string DoubleKey = "stress.double";
    public const string HalfKey = "stress.half";
    public const string TextKey = "stress.text";

    /// <summary>Slot keys, so each commit rewrites a file of realistic size; slot N % 64 holds N.</summary>
    public const string SpreadPrefix = "stress.slot";
    public const int SpreadSlots = 64;

    public static void Build(World world)
    {
        world.CreateObject("StoreStress").AddComponent<StoreStressWriter>();
        world.Hooks.FrameStart -= ReportCommit;
        world.Hooks.FrameStart += ReportCommit;
    }

    /// <summary>What frame <paramref name="n"/> writes into <see cref="TextKey"/>.</summary>
    public static string TextFor(int n) => "v" + n.ToString(CultureInfo.InvariantCulture);

    private static void ReportCommit(World world)
    {
        var store = world.Store;

        // Only a frame whose writes reached the disk may be reported; a failed commit is retried, not claimed.
        if (store.HasPendingWrites || !store.HasKey(FrameKey))
        {
            return;
        }

        Console.Out.WriteLine("committed " + store.GetInt(FrameKey).ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }

    private sealed class StoreStressWriter : Behaviour
    {
        private int _frame;

        protected override void OnStart() => _frame = World.Store.GetInt(FrameKey);

        protected override void OnUpdate()
        {
            // Carries on from the last run's frame, so runs on one data directory keep counting up.
            _frame++;
            var store = World.Store;
            store.SetInt(FrameKey, _frame);
            store.SetInt(DoubleKey, 2 * _frame);
            store.SetFloat(HalfKey, _frame * 0.5f);
            store.SetString(TextKey, TextFor(_frame));
            store.SetInt(SlotKey(_frame % SpreadSlots), _frame);
        }

        private static string SlotKey(int slot) => SpreadPrefix + slot.ToString(CultureInfo.InvariantCulture);
    }
}
