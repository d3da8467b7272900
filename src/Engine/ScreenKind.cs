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
/// <code>{"type": "ScreenKind", "fields": {"kind": "Building", "size": [4, 3, 4], "center": [0, 1.5, 0], "label": "store"}}</code>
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

/// <summary>How the kind of a drawn box is decided.</summary>
public static class RenderKinds
{
    // name parts, tried in order on the lower-cased name; the first that matches decides
    static readonly (string part, RenderKind kind)[] _byName =
    {
        ("player", RenderKind.Hero), ("hero", RenderKind.Hero),
        ("assistant", RenderKind.Assistant), ("manager", RenderKind.Assistant), ("grandfather", RenderKind.Assistant),
        ("wagon", RenderKind.Wagon), ("customer", RenderKind.Wagon),
        ("moneyunlock", RenderKind.Pad), ("unlockarea", RenderKind.Pad), ("pad", RenderKind.Pad),
        ("guide", RenderKind.Marker),
        ("qian", RenderKind.Coin), ("coin", RenderKind.Coin), ("zuanshi", RenderKind.Coin), ("diamond", RenderKind.Coin),
        ("building", RenderKind.Building), ("store", RenderKind.Building), ("machine", RenderKind.Building),
        ("sellbar", RenderKind.Building), ("trashcan", RenderKind.Building), ("yaoqianshu", RenderKind.Building),
        ("plant", RenderKind.Plant), ("zhusun", RenderKind.Plant), ("bamboo", RenderKind.Plant), ("forest", RenderKind.Plant),
        ("food", RenderKind.Goods), ("goods", RenderKind.Goods),
        ("walkable", RenderKind.Walkable), ("navmesh", RenderKind.Walkable), ("floor", RenderKind.Walkable),
        ("ground", RenderKind.Ground),
    };

    /// <summary>The kind a name suggests, or None: building templates "b" + four digits, then name parts
    /// ("player", "assistant", "wagon", "moneyUnlock", "qian", "store", "plant", "food", "floor", ...).</summary>
    public static RenderKind fromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return RenderKind.None;
        if (name.Length == 5 && (name[0] == 'b' || name[0] == 'B') && char.IsAsciiDigit(name[1]) && char.IsAsciiDigit(name[2])
            && char.IsAsciiDigit(name[3]) && char.IsAsciiDigit(name[4]))
            return RenderKind.Building;
        foreach (var (part, kind) in _byName)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return kind;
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
