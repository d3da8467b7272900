namespace Game;

public static partial class db_d
{
    /// <summary>Base of every configuration row. A row reference converts to true when the row exists,
    /// so callers write <c>if (row)</c> after a lookup.</summary>
    public class DbBase
    {
        public static implicit operator bool(DbBase? row) => row is not null;
    }

    /// <summary>A keyed table: rows in the order they were added (the file's order, derived rows after).</summary>
    public class MapBase<K, V> : OrderedDictionary<K, V> where K : notnull where V : class
    {
        /// <summary>The row stored under the key, or null when there is none.</summary>
        public V? get(K? key) => key is not null && TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>A list table, looked up by position.</summary>
    public class ArrBase<T> : List<T> where T : class
    {
        /// <summary>The element at the index, or null when the index is out of range.</summary>
        public T? get(int index) => index >= 0 && index < Count ? this[index] : null;
    }
}
