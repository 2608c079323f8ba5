using Zephyrunner.Engine.Storage;

namespace Zephyrunner.Game.progress;

/// <summary>
/// Index arithmetic for the stored selections (car, wing set, chest). A stored index can outlive the content
/// it was written for (a list shrinks in an update, a file is edited by hand); reading it through
/// <see cref="OrFirst"/> always gives a usable entry, and stepping through <see cref="Wrap"/> always lands on one.
/// </summary>
public static class StoredIndex
{
    public static bool IsInRange(int index, int count) => (uint)index < (uint)count;

    /// <summary>The stored index while it names an entry of a list of <paramref name="count"/>, else the first entry.</summary>
    public static int OrFirst(int stored, int count) => IsInRange(stored, count) ? stored : 0;

    /// <summary>
    /// The wing set to use of a car with <paramref name="wingSetCount"/> sets. One stored index serves every car,
    /// so the garage's model and the play car must both read it through here to show the same set.
    /// </summary>
    public static int SelectedWings(KeyValueStore store, int wingSetCount) =>
        OrFirst(store.GetInt(SavedKeys.SelectedWings, 0), wingSetCount);

    /// <summary>One step past the end comes back to the first entry, one step before the first goes to the last.</summary>
    public static int Wrap(int stepped, int count)
    {
        if (stepped >= count)
        {
            return 0;
        }

        return stepped < 0 ? count - 1 : stepped;
    }
}
