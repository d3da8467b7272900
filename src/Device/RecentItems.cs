using System.Collections;

namespace Device;

/// <summary>
/// The most recent items, in arrival order, at most a fixed number and, when a size in bytes is given
/// with each, at most a fixed sum of bytes: one more lets the oldest go, so traffic that never stops
/// holds no more. The newest item stays however large it is (a single item is bounded where it is
/// read). Its room is taken at once and keeping an item allocates nothing. Not safe across threads:
/// callers that add from several lock it.
/// </summary>
public sealed class RecentItems<T> : IReadOnlyList<T>
{
    readonly T[] _items;
    readonly long[] _sizes;
    int _first, _count;

    public RecentItems(int capacity, long maxBytes = long.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        _items = new T[capacity];
        _sizes = new long[capacity];
        this.maxBytes = maxBytes;
    }

    public int Count => _count;
    public bool full => _count == _items.Length;
    /// <summary>Every item added, also ones no longer kept.</summary>
    public int added { get; private set; }
    /// <summary>The most bytes kept together (apart from a newest item larger than that alone).</summary>
    public long maxBytes { get; }
    /// <summary>The bytes of the items kept, as given when each was added.</summary>
    public long keptBytes { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_first + index) % _items.Length];
        }
    }

    /// <summary>Keeps the item as the most recent; when full, the oldest goes.</summary>
    public void add(T item) => add(item, 0);

    /// <summary>Keeps the item of that many bytes as the most recent; the oldest go while the count is
    /// full or the bytes kept pass <see cref="maxBytes"/>.</summary>
    public void add(T item, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (full) removeOldest();
        int at = (_first + _count) % _items.Length;
        _items[at] = item;
        _sizes[at] = bytes;
        keptBytes += bytes;
        _count++;
        added++;
        while (keptBytes > maxBytes && _count > 1) removeOldest();
    }

    public T removeOldest()
    {
        if (_count == 0) throw new InvalidOperationException("nothing is kept");
        var item = _items[_first];
        _items[_first] = default!;
        keptBytes -= _sizes[_first];
        _sizes[_first] = 0;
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
