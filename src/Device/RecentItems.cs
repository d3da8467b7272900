using System.Collections;

namespace Device;

/// <summary>
/// The most recent items, in arrival order, at most a fixed number: one more lets the oldest go, so
/// traffic that never stops holds no more. Its room is taken at once and keeping an item allocates
/// nothing. Not safe across threads: callers that add from several lock it.
/// </summary>
public sealed class RecentItems<T> : IReadOnlyList<T>
{
    readonly T[] _items;
    int _first, _count;

    public RecentItems(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T[capacity];
    }

    public int Count => _count;
    public bool full => _count == _items.Length;
    /// <summary>Every item added, also ones no longer kept.</summary>
    public int added { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_first + index) % _items.Length];
        }
    }

    /// <summary>Keeps the item as the most recent; when full, the oldest goes.</summary>
    public void add(T item)
    {
        if (full) removeOldest();
        _items[(_first + _count) % _items.Length] = item;
        _count++;
        added++;
    }

    public T removeOldest()
    {
        if (_count == 0) throw new InvalidOperationException("nothing is kept");
        var item = _items[_first];
        _items[_first] = default!;
        _first = (_first + 1) % _items.Length;
        _count--;
        return item;
    }

    public T[] ToArray()
    {
        var a = new T[_count];
        for (int i = 0; i < _count; i++) a[i] = this[i];
        return a;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
