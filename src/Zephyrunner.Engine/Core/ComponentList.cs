using System.Collections;

namespace Zephyrunner.Engine.Core;

/// <summary>
/// A growable list of components for the engine's registries. Storing a component into an array of a base
/// class costs .NET a covariance check, which for any class but the array's own goes through the runtime's
/// process-wide cast cache; that cache grows by doubling in whatever frame first stores one
/// class too many (the flight panel's buttons switched on a second after the first take-off, say). Writes
/// through a span of the array skip the check: the span was made from the array itself.
/// </summary>
internal sealed class ComponentList : IReadOnlyList<Component>
{
    private Component[] _items = [];
    private int _count;

    public int Count => _count;

    public Component this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
            return _items[index];
        }
    }

    public void Add(Component item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }

        _items.AsSpan()[_count++] = item;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Removes the first entry that is this very component, and says whether there was one.</summary>
    public bool RemoveSame(Component item)
    {
        var items = _items.AsSpan(0, _count);
        for (var i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], item))
            {
                items[(i + 1)..].CopyTo(items[i..]);
                _items[--_count] = null!;
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops every entry the test picks, keeping the others in their order.</summary>
    public void RemoveAll(Func<Component, bool> drop)
    {
        var items = _items.AsSpan(0, _count);
        var kept = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (!drop(items[i]))
            {
                items[kept++] = items[i];
            }
        }

        items[kept..].Clear();
        _count = kept;
    }

    public IEnumerator<Component> GetEnumerator()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return _items[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
