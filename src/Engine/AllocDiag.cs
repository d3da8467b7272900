/*
 * Adds up, per key, the bytes the current thread allocates between a start reading and the
 * matching add, while on is set. A DiagScope ends such a span on Dispose, and dump prints the 40
 * largest sums to standard error, then empties both tables.
 */
namespace Engine;
public static class AllocDiag
{
    public static bool on;
    public static readonly Dictionary<object, long> bytes = new();
    public static readonly Dictionary<object, int> hits = new();
    public static long now() => GC.GetAllocatedBytesForCurrentThread();
    public static void add(object key, long start)
    {
        if (!on) return;
        long d = GC.GetAllocatedBytesForCurrentThread() - start;
        // A span that allocated nothing leaves no entry, so hits counts just those that did.
        if (d <= 0) return;
        bytes[key] = bytes.GetValueOrDefault(key) + d;
        hits[key] = hits.GetValueOrDefault(key) + 1;
    }
    public static void dump()
    {
        foreach (var kv in bytes.OrderByDescending(x => x.Value).Take(40))
        {
            var k = kv.Key is System.Reflection.MethodInfo m ? m.DeclaringType?.Name + "." + m.Name : kv.Key is Type t ? t.Name : kv.Key.ToString();
            Console.Error.WriteLine($"ALLOC {kv.Value,8} {hits[kv.Key],5} {k}");
        }
        bytes.Clear(); hits.Clear();
    }
}
public readonly struct DiagScope : IDisposable
{
    readonly object _k; readonly long _b;
    public DiagScope(object k, long b) { _k = k; _b = b; }
    public void Dispose() => AllocDiag.add(_k, _b);
}
