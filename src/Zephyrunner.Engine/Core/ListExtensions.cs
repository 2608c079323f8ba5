namespace Zephyrunner.Engine.Core;

/// <summary>List operations the engine's registries share.</summary>
public static class ListExtensions
{
    /// <summary>
    /// Removes the first entry that is this very object, and says whether there was one. Registries of
    /// components use it where <see cref="List{T}.Remove"/> would ask <see cref="EqualityComparer{T}.Default"/>,
    /// which .NET makes, and allocates, the first time each element type is compared: the first flare or
    /// button switched off in play would allocate on that frame.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }
}
