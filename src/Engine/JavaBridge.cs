namespace Engine;

/// <summary>
/// A class on the Java side as the engine sees it: static methods called by name with text arguments.
/// The host registers implementations by their Java class name (the simulated device registers its
/// channel SDK); answers travel back through <see cref="Runtime.sendMessage"/>.
/// </summary>
public interface IJavaClass
{
    /// <summary>Runs a static method; returns its text result, or null for a void method.
    /// Unknown methods are the implementation's to log.</summary>
    string? callStatic(string method, string?[] args);
}

/// <summary>
/// The registry of Java classes by name. It belongs to one engine run: <see cref="Runtime.start"/>
/// empties it, so a host registers its classes after the start. A registered class that is also
/// <see cref="IDisposable"/> is disposed when it is replaced, unregistered or dropped by a new start.
/// </summary>
public static class JavaBridge
{
    static readonly Dictionary<string, IJavaClass> _classes = new(StringComparer.Ordinal);

    static JavaBridge()
    {
        Runtime.onReset(clear);
    }

    /// <summary>Registers (or replaces) the implementation of a Java class.</summary>
    public static void registerClass(string className, IJavaClass impl)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(impl);
        if (_classes.TryGetValue(className, out var old) && !ReferenceEquals(old, impl)) dispose(old);
        _classes[className] = impl;
    }

    public static void unregisterClass(string className)
    {
        if (_classes.Remove(className, out var old)) dispose(old);
    }

    public static bool hasClass(string className) => _classes.ContainsKey(className);

    /// <summary>Takes a handle on a Java class; null (with a warning) when no such class exists.</summary>
    public static JavaClass? findClass(string className)
    {
        if (className != null && _classes.TryGetValue(className, out var impl)) return new JavaClass(className, impl);
        Log.Warning($"JavaBridge: no Java class \"{className}\"");
        return null;
    }

    static void clear()
    {
        var all = _classes.Values.ToArray();
        _classes.Clear();
        foreach (var c in all) dispose(c);
    }

    static void dispose(IJavaClass c)
    {
        try { (c as IDisposable)?.Dispose(); }
        catch (Exception e) { Log.Exception("JavaBridge: releasing " + c.GetType().Name + " threw", e); }
    }
}

/// <summary>A handle on one Java class. Calls after <see cref="release"/> are refused with a warning.</summary>
public sealed class JavaClass : IDisposable
{
    IJavaClass? _impl;

    internal JavaClass(string className, IJavaClass impl)
    {
        this.className = className;
        _impl = impl;
    }

    public string className { get; }
    public bool isReleased => _impl == null;

    /// <summary>Calls a static method of the class with text arguments; its text result or null.</summary>
    public string? callStatic(string method, params string?[] args)
    {
        var impl = _impl;
        if (impl == null)
        {
            Log.Warning($"JavaBridge: {className}.{method} called on a released handle");
            return null;
        }
        return impl.callStatic(method, args ?? Array.Empty<string?>());
    }

    /// <summary>Lets go of the class; harmless twice.</summary>
    public void release() => _impl = null;

    public void Dispose() => release();
}
