namespace Engine;

/// <summary>
/// A component that declares the fields templates may set, and that copies carry over. One method
/// serves reading a template, capturing a live object and applying to its copy:
/// <code>public void bindFields(FieldBinder f) { f.bind("count", ref count); f.bindObject("container", ref container); }</code>
/// The fields must be bound in the same order on every call.
/// </summary>
public interface ITemplateFields
{
    void bindFields(FieldBinder f);
}

/// <summary>
/// Components by registered type name, so templates create them without reflection over game types.
/// Marker components are empty classes registered the same way. Registrations outlive engine resets.
/// </summary>
public static class ComponentRegistry
{
    sealed record Entry(string name, Type type, Func<Component> create, Action<Component, FieldBinder>? bind);

    static readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, Entry> _byType = new();

    // the engine's own components that templates may name
    static ComponentRegistry() { BuiltInComponents.register(); register<ScreenKind>(); }

    /// <summary>Registers T under its class name (or the name given); its fields bind through
    /// <see cref="ITemplateFields"/> when it implements it.</summary>
    public static void register<T>(string? typeName = null) where T : Component, new()
    {
        Action<Component, FieldBinder>? bind = typeof(ITemplateFields).IsAssignableFrom(typeof(T))
            ? static (c, f) => ((ITemplateFields)c).bindFields(f)
            : null;
        register(typeName ?? typeof(T).Name, typeof(T), static () => new T(), bind);
    }

    /// <summary>Registers a type name with its factory and an optional field binding (for types
    /// that cannot implement <see cref="ITemplateFields"/> themselves).</summary>
    public static void register(string typeName, Type type, Func<Component> create, Action<Component, FieldBinder>? bindFields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        if (bindFields == null && typeof(ITemplateFields).IsAssignableFrom(type))
            bindFields = static (c, f) => ((ITemplateFields)c).bindFields(f);
        var e = new Entry(typeName, type, create, bindFields);
        if (_byName.TryGetValue(typeName, out var old)) _byType.Remove(old.type);
        _byName[typeName] = e;
        _byType[type] = e;
    }

    /// <summary>Shorthand: registers a factory under a name, binding as the factory's type declares.</summary>
    public static void register<T>(string typeName, Func<T> create, Action<T, FieldBinder>? bindFields = null) where T : Component
    {
        Action<Component, FieldBinder>? bind = bindFields == null ? null : (c, f) => bindFields((T)c, f);
        register(typeName, typeof(T), create, bind);
    }

    public static bool isRegistered(string typeName) => _byName.ContainsKey(typeName);

    /// <summary>The registered name of a component type, or null.</summary>
    public static string? nameOf(Type type) => _byType.TryGetValue(type, out var e) ? e.name : null;

    public static Type? typeOf(string typeName) => _byName.TryGetValue(typeName, out var e) ? e.type : null;

    internal static Component? create(string typeName) => _byName.TryGetValue(typeName, out var e) ? e.create() : null;

    internal static Component? createLike(Component original) => _byType.TryGetValue(original.GetType(), out var e) ? e.create() : null;

    internal static void bind(Component c, FieldBinder f)
    {
        if (_byType.TryGetValue(c.GetType(), out var e)) { e.bind?.Invoke(c, f); return; }
        if (c is ITemplateFields tf) tf.bindFields(f);
    }
}
