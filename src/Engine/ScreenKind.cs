using System.Numerics;

namespace Engine;

/// <summary>What a scene object is, as the device's screen colours it.</summary>
public enum RenderKind
{
    /// <summary>Not told: the object's <see cref="ScreenKind"/> tag or its name decides.</summary>
    None,
    Ground,
    /// <summary>Floor the roles walk on; drawn flat, under everything standing on it.</summary>
    Walkable,
    Hero,
    Assistant,
    Wagon,
    Building,
    Goods,
    Coin,
    Plant,
    Pad,
    /// <summary>A tutorial pointer: the bouncing marker and the ground arrow.</summary>
    Marker,
    /// <summary>Anything else with a size.</summary>
    Prop,
}

/// <summary>
/// A component the device's screen draws as a box: renderers, colliders and navigation agents
/// implement it. Only components that are active and enabled are drawn.
/// </summary>
public interface IBoundsSource
{
    /// <summary>The box in world space; false when there is nothing to draw now.</summary>
    bool tryGetWorldBounds(out Bounds bounds);

    /// <summary>The kind shown; <see cref="RenderKind.None"/> lets the object's tag or name decide.</summary>
    RenderKind renderKind { get; }

    /// <summary>A trigger volume: drawn only when a picture asks for triggers, as an outline.</summary>
    bool isTrigger { get; }
}

/// <summary>
/// Tells the screen what an object is (template type "ScreenKind"). With a size it is itself a box
/// (local centre and size, through the object's transform); without one it only names the kind of the
/// boxes on its object and below it. The label replaces the object's name beside buildings and roles.
/// <code>{"type": "ScreenKind", "fields": {"kind": "Building", "size": [4, 3, 4], "center": [0, 1.5, 0], "label": "shed"}}</code>
/// </summary>
public sealed class ScreenKind : Component, ITemplateFields, IBoundsSource
{
    public RenderKind kind;
    public Vector3 center;
    /// <summary>Local size; zero on every axis makes the tag name a kind only.</summary>
    public Vector3 size;
    public string? label;
    public bool trigger;

    public RenderKind renderKind => kind;
    public bool isTrigger => trigger;

    public bool tryGetWorldBounds(out Bounds bounds)
    {
        if (size == Vector3.Zero) { bounds = default; return false; }
        bounds = Bounds.around(transform, center, size);
        return true;
    }

    public void bindFields(FieldBinder f)
    {
        f.bindEnum("kind", ref kind);
        f.bind("center", ref center);
        f.bind("size", ref size);
        f.bind("label", ref label);
        f.bind("trigger", ref trigger);
    }
}

/// <summary>
/// How the kind of a drawn box is decided. The engine knows no object names: the game registers at
/// start-up which names mean which kind (name parts and rules); registrations outlive engine resets.
/// </summary>
public static class RenderKinds
{
    // tried in the order registered; the first that names a kind decides
    readonly struct NameEntry
    {
        public readonly string? part;
        public readonly RenderKind kind;
        public readonly Func<string, RenderKind>? rule;
        public NameEntry(string? part, RenderKind kind, Func<string, RenderKind>? rule) { this.part = part; this.kind = kind; this.rule = rule; }
    }

    static readonly List<NameEntry> _byName = new();

    /// <summary>A name that holds <paramref name="part"/> (ignoring case) is of <paramref name="kind"/>,
    /// unless an earlier registration decided; a part registered again is ignored.</summary>
    public static void registerNamePart(string part, RenderKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(part);
        if (kind == RenderKind.None) throw new ArgumentException("a name part must name a kind", nameof(kind));
        foreach (var e in _byName) if (e.part != null && string.Equals(e.part, part, StringComparison.OrdinalIgnoreCase)) return;
        _byName.Add(new NameEntry(part, kind, null));
    }

    /// <summary>A rule over the whole name: the kind it returns decides, None passes on to the next
    /// registration; the same rule registered again is ignored.</summary>
    public static void registerNameRule(Func<string, RenderKind> rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        foreach (var e in _byName) if (e.rule != null && e.rule.Equals(rule)) return;
        _byName.Add(new NameEntry(null, RenderKind.None, rule));
    }

    /// <summary>The kind a name suggests by the registered parts and rules, or None.</summary>
    public static RenderKind fromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return RenderKind.None;
        foreach (var e in _byName)
        {
            if (e.rule != null)
            {
                var k = e.rule(name);
                if (k != RenderKind.None) return k;
            }
            else if (name.Contains(e.part!, StringComparison.OrdinalIgnoreCase)) return e.kind;
        }
        return RenderKind.None;
    }

    /// <summary>
    /// The kind of a box and the object it belongs to (whose name or label is shown): the source's own
    /// kind; else the nearest <see cref="ScreenKind"/> tag with a kind on the object or its ancestors;
    /// else the nearest name that suggests one, the object first; else <see cref="RenderKind.Prop"/>.
    /// </summary>
    public static RenderKind resolve(GameObject go, IBoundsSource? source, out GameObject owner, out string? label)
    {
        owner = go;
        label = null;
        if (source is ScreenKind own && own.kind != RenderKind.None) { label = own.label; return own.kind; }
        if (source != null && source.renderKind != RenderKind.None) return source.renderKind;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var tag = t.gameObject.getComponent<ScreenKind>();
            if (tag != null && tag.kind != RenderKind.None) { owner = t.gameObject; label = tag.label; return tag.kind; }
        }
        for (var t = go.transform; t != null; t = t.parent)
        {
            var k = fromName(t.gameObject.name);
            if (k != RenderKind.None) { owner = t.gameObject; return k; }
        }
        return RenderKind.Prop;
    }
}
