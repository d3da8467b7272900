using Engine;

namespace Game;

public static class POOL_KEY_TYPE
{
    public const string UNKNOWN = "pool_key_unknown";
    public const string qian = "qian";
    public const string ProgressObject = "ProgressObject";
    public const string moneyAddText = "moneyAddText";
}

/// <summary>Reusable objects in one last-in-first-out stack per text key or per type; the two never meet.</summary>
public sealed class Pool
{
    public static readonly Pool Inst = new();

    readonly Dictionary<string, Stack<object?>> _byKey = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Stack<object?>> _byType = new();

    // pooled scene objects of an earlier engine run are gone; a fresh run starts with empty stacks
    Pool() => Runtime.onReset(() => { _byKey.Clear(); _byType.Clear(); });

    public T? getByKey<T>(string key, bool autoCreate = false) where T : class
    {
        if (!string.IsNullOrEmpty(key) && _byKey.TryGetValue(key, out var s) && s.Count > 0)
            return s.Pop() as T;
        return autoCreate ? Activator.CreateInstance<T>() : null;
    }

    public T? get<T>(bool autoCreate = false) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s) && s.Count > 0) return s.Pop() as T;
        return autoCreate ? Activator.CreateInstance<T>() : null;
    }

    /// <summary>False for an empty key or an object already in the key's stack.</summary>
    public bool putByKey<T>(string key, T obj)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (!_byKey.TryGetValue(key, out var s)) _byKey[key] = s = new Stack<object?>();
        foreach (var o in s)
            if (ReferenceEquals(o, obj)) return false;
        s.Push(obj);
        return true;
    }

    public void put<T>(T obj)
    {
        if (!_byType.TryGetValue(typeof(T), out var s)) _byType[typeof(T)] = s = new Stack<object?>();
        s.Push(obj);
    }

    public void clearByKey<T>(string key, Action<T?>? onClear)
    {
        if (string.IsNullOrEmpty(key) || !_byKey.TryGetValue(key, out var s)) return;
        drain(s, onClear);
    }

    public void clear<T>(Action<T?>? onClear)
    {
        if (_byType.TryGetValue(typeof(T), out var s)) drain(s, onClear);
    }

    /// <summary>Pops every object, newest first, into onClear; the empty stack stays.</summary>
    static void drain<T>(Stack<object?> s, Action<T?>? onClear)
    {
        while (s.Count > 0)
        {
            var o = s.Pop();
            onClear?.Invoke(o is T t ? t : default);
        }
    }

    /// <summary>How many objects wait under a key.</summary>
    public int countByKey(string key) => _byKey.TryGetValue(key, out var s) ? s.Count : 0;

    [EmptyBody("the pool has no dump; countByKey tells what waits under a key")]
    public void debugInfo() { }
}
