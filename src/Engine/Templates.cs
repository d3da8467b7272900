/*
 * Turns JSON object trees into reusable templates and scenes, and builds live objects from
 * templates or from other live objects. A Parser reads the nodes, takes nested templates in as
 * deep copies and, once the tree is whole, ties "$ref" paths to their nodes; the ObjectTemplate
 * constructor then numbers the tree for building. Building and live copying share one order: the
 * root is held inactive while objects and components are created, fields are bound next, and the
 * root is activated last if its source was active. That order lets a field refer to an object or
 * component anywhere in its own tree.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A reference inside a template to one of its objects (and maybe a component on it).</summary>
internal sealed class TemplateRef
{
    public TemplateRef(string path, string? componentType) { this.path = path; this.componentType = componentType; }
    public string path { get; }
    public string? componentType { get; }
    /// <summary>
    /// Null until resolveRefs has walked the path, and still null afterwards when no object is
    /// there. A reference copied out of a nested template gets its copied node directly, as its
    /// path counts from the nested root and not from the outer one.
    /// </summary>
    public TemplateNode? node { get; set; }
}

/// <summary>A reference to an asset, resolved when the template is loaded; shared by every copy.</summary>
internal sealed class TemplateAssetRef
{
    public TemplateAssetRef(string key, Asset? asset) { this.key = key; this.asset = asset; }
    public string key { get; }
    /// <summary>
    /// Null when the resolver found nothing or none was given; the key still tells which asset was
    /// meant.
    /// </summary>
    public Asset? asset { get; }
}

/// <summary>
/// The type stays a plain string until build looks it up in the registry, so a template naming an
/// unregistered type still loads; build then warns and leaves that component out.
/// </summary>
internal sealed class TemplateComponent
{
    public string type = "";
    public bool enabled = true;
    /// <summary>
    /// A value is a TemplateRef, a TemplateAssetRef, a list mixing these with plain values, or a
    /// JsonElement cloned from the document.
    /// </summary>
    public Dictionary<string, object?> fields = new(StringComparer.Ordinal);
}

/// <summary>One object of a template: name, own active flag, local placement, components, children.</summary>
public sealed class TemplateNode
{
    internal TemplateNode() { }
    public string name { get; internal set; } = "GameObject";
    public bool active { get; internal set; } = true;
    public Vector3 localPosition { get; internal set; }
    public Quaternion localRotation { get; internal set; } = Quaternion.Identity;
    /// <summary>
    /// The angles as written, or null when the rotation came as a quaternion or not at all. Where
    /// set, place prefers it to localRotation, so whoever changes one must change the other.
    /// </summary>
    internal Vector3? localEuler { get; set; }
    public Vector3 localScale { get; internal set; } = Vector3.One;
    /// <summary>The object's layer (0 "Default" unless the node names one).</summary>
    public int layer { get; internal set; }
    internal readonly List<TemplateComponent> components = new();
    internal readonly List<TemplateNode> children = new();
    public IReadOnlyList<TemplateNode> childNodes => children;
    public IEnumerable<string> componentTypes => components.Select(c => c.type);
    /// <summary>
    /// The node's place in the owning template's pre-order list, and so in the object array build
    /// fills. It means something only after the ObjectTemplate constructor has run; a freshly
    /// cloned node holds 0.
    /// </summary>
    internal int index;
    internal int parentIndex = -1;
}

/// <summary>
/// An object template: our JSON file of an object tree. A node is
/// {"name", "active", "position": [x,y,z], "rotation": Euler [x,y,z] or [x,y,z,w], "scale", "layer"
///  (index or name), "components": [{"type": registered name, "enabled"?, "fields": {name: value}}],
///  "children": [...]} or {"instance": project path of another template, plus any of those keys as
/// overrides and additions: a component of a type the nested root already has sets that one's fields}. Field values are JSON values, {"$ref": "child/grandchild", "type"?: component} for an
/// object or component of this template ("" is the root), or {"$asset": project path} for an asset.
/// Instantiating copies the tree; references inside land on the copies, assets stay shared.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    readonly List<TemplateNode> _nodes = new(); // pre-order

    /// <summary>
    /// The tree must be whole by now: a child added later would get no number and build would pass
    /// it by.
    /// </summary>
    ObjectTemplate(string name, TemplateNode root)
    {
        this.name = name;
        this.root = root;
        number(root, -1);
    }

    public TemplateNode root { get; }
    public int nodeCount => _nodes.Count;

    /// <summary>
    /// Numbers a node before its children, so a parent's index is lower than its child's. A root
    /// with children A and B, where A holds A1, gives root 0, A 1, A1 2, B 3, with parent indices
    /// -1, 0, 1, 0.
    /// </summary>
    void number(TemplateNode n, int parent)
    {
        n.index = _nodes.Count;
        n.parentIndex = parent;
        _nodes.Add(n);
        foreach (var c in n.children) number(c, n.index);
    }

    internal static ObjectTemplate parse(AssetDecodeContext c) => fromJson(c.name, c.bytes, (k, n) => c.resolve(k, n));

    /// <summary>Reads a template; resolveAsset finds referenced assets and nested templates (null: none).</summary>
    public static ObjectTemplate fromJson(string name, string json, Func<string, string?, Asset?>? resolveAsset = null) =>
        fromJson(name, System.Text.Encoding.UTF8.GetBytes(json), resolveAsset);

    /// <summary>
    /// The document is disposed on return, so whatever the template keeps of it must be cloned (see
    /// value). Malformed JSON, a trailing comma included, throws.
    /// </summary>
    public static ObjectTemplate fromJson(string name, byte[] json, Func<string, string?, Asset?>? resolveAsset = null)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false });
        return fromElement(name, doc.RootElement, resolveAsset);
    }

    internal static ObjectTemplate fromElement(string name, JsonElement e, Func<string, string?, Asset?>? resolveAsset)
    {
        // One parser serves one template, since the references it gathers are resolved against
        // that template's root alone.
        var p = new Parser(name, resolveAsset);
        var root = p.node(e);
        // Waits for the whole tree, as a path may name an object that is read after the component
        // referring to it.
        p.resolveRefs(root);
        return new ObjectTemplate(name, root);
    }

    sealed class Parser
    {
        readonly string _name;
        readonly Func<string, string?, Asset?>? _resolve;
        readonly List<TemplateRef> _refs = new();

        public Parser(string name, Func<string, string?, Asset?>? resolve) { _name = name; _resolve = resolve; }

        /// <summary>
        /// Reads a node and, by recursion, its children. An instance starts from a copy of the
        /// nested root, so a key left out keeps the nested value, while on a fresh node it keeps
        /// the TemplateNode default.
        /// </summary>
        public TemplateNode node(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"template {_name}: a node must be an object");
            TemplateNode n;
            if (e.TryGetProperty("instance", out var inst) && inst.ValueKind == JsonValueKind.String)
            {
                var key = inst.GetString()!;
                // Cloned because the nested template is a shared asset: the overrides below and
                // the outer numbering would otherwise write into its own nodes. When it is
                // missing, an empty node named after the key takes its place, and the overrides
                // and children still apply to it.
                if (_resolve?.Invoke(key, null) is ObjectTemplate nested) n = cloneTree(nested.root);
                else
                {
                    Log.Warning($"template {_name}: nested template {key} is missing");
                    n = new TemplateNode { name = AssetKinds.nameOf(key) };
                }
            }
            else n = new TemplateNode();

            // A name or active flag of the wrong JSON type is passed over, whereas a bad position,
            // rotation, scale or layer throws.
            if (e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String) n.name = nm.GetString()!;
            if (e.TryGetProperty("active", out var ac) && ac.ValueKind is JsonValueKind.True or JsonValueKind.False) n.active = ac.GetBoolean();
            if (e.TryGetProperty("position", out var pos))
                n.localPosition = FieldBinder.readVector3(pos, out var v) ? v : throw bad("position");
            if (e.TryGetProperty("rotation", out var rot))
            {
                Span<float> f = stackalloc float[4];
                if (!FieldBinder.readFloats(rot, f, out var count) || (count != 3 && count != 4)) throw bad("rotation");
                // Three numbers are Euler angles, kept beside the quaternion made from them. Four
                // are a quaternion, and localEuler is cleared then, because angles inherited from
                // a nested root would otherwise win in place.
                if (count == 3) { var eu = new Vector3(f[0], f[1], f[2]); n.localEuler = eu; n.localRotation = MathEx.fromEuler(eu); }
                else { n.localEuler = null; n.localRotation = Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); }
            }
            if (e.TryGetProperty("scale", out var sc))
                n.localScale = FieldBinder.readVector3(sc, out var s) ? s : throw bad("scale");
            if (e.TryGetProperty("layer", out var ly))
            {
                // A number must lie in 0 to 31; a name must be one that nameToLayer answers with
                // zero or more. Anything else throws.
                if (ly.ValueKind == JsonValueKind.Number && ly.TryGetInt32(out var li) && li >= 0 && li < 32) n.layer = li;
                else if (ly.ValueKind == JsonValueKind.String && LayerMask.nameToLayer(ly.GetString()) is var named and >= 0) n.layer = named;
                else throw bad("layer");
            }
            // Without an "instance" property inst is the default element, whose kind is Undefined,
            // so this is false.
            bool isInstance = inst.ValueKind == JsonValueKind.String;
            if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray())
                {
                    var tc = component(c);
                    // on a nested template's root, a component of a type it already has sets that one's fields
                    var same = isInstance ? n.components.Find(x => x.type == tc.type) : null;
                    // Two components of one type on a plain node both stay; on an instance the
                    // later one merges into the first of that type. If the nested root has a Mover
                    // with speed 2 and range 5, an entry setting speed 3 leaves speed 3 and range
                    // 5.
                    if (same == null) { n.components.Add(tc); continue; }
                    foreach (var kv in tc.fields) same.fields[kv.Key] = kv.Value;
                    // An entry without "enabled" parses as enabled, so the key itself is looked
                    // for; otherwise overriding one field would switch a disabled component back
                    // on.
                    if (c.TryGetProperty("enabled", out _)) same.enabled = tc.enabled;
                }
            // Children of an instance are appended after the nested ones and are not matched to
            // them by name.
            if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
                foreach (var c in ch.EnumerateArray()) n.children.Add(node(c));
            return n;
        }

        FormatException bad(string what) => new($"template {_name}: bad {what}");

        TemplateComponent component(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                throw new FormatException($"template {_name}: a component needs a \"type\"");
            var c = new TemplateComponent { type = t.GetString()! };
            if (e.TryGetProperty("enabled", out var en) && en.ValueKind is JsonValueKind.True or JsonValueKind.False) c.enabled = en.GetBoolean();
            if (e.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object)
                foreach (var p in f.EnumerateObject()) c.fields[p.Name] = value(p.Value);
            return c;
        }

        /// <summary>
        /// Turns a field's JSON into what is kept until binding. References are also put on _refs,
        /// as their nodes cannot be looked up while the tree is still being read.
        /// </summary>
        object? value(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("$ref", out var r) && r.ValueKind == JsonValueKind.String)
                {
                    var type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                    var tr = new TemplateRef(r.GetString()!, type);
                    _refs.Add(tr);
                    return tr;
                }
                if (e.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    var key = a.GetString()!;
                    var assetName = e.TryGetProperty("name", out var an) && an.ValueKind == JsonValueKind.String ? an.GetString() : null;
                    return new TemplateAssetRef(key, _resolve?.Invoke(key, assetName));
                }
            }
            if (e.ValueKind == JsonValueKind.Array)
            {
                // Only the array's direct elements are looked at. One reference or asset among
                // them turns the array into a list whose other elements are kept as cloned JSON;
                // an array without any stays a single JSON value.
                bool refs = false;
                foreach (var x in e.EnumerateArray())
                    if (x.ValueKind == JsonValueKind.Object && (x.TryGetProperty("$ref", out _) || x.TryGetProperty("$asset", out _))) { refs = true; break; }
                if (refs)
                {
                    var list = new List<object?>();
                    foreach (var x in e.EnumerateArray()) list.Add(value(x));
                    return list;
                }
            }
            // The clone outlives the JsonDocument, which is disposed before the template is first
            // built.
            return e.Clone();
        }

        public void resolveRefs(TemplateNode root)
        {
            foreach (var r in _refs)
            {
                r.node = find(root, r.path);
                if (r.node == null) Log.Warning($"template {_name}: no object at \"{r.path}\"");
            }
        }

        /// <summary>
        /// Walks from the root by exact child name, the first of equal names winning. "arm/hand"
        /// takes the root's child "arm", then that one's child "hand"; the root's own name is no
        /// part of the path.
        /// </summary>
        static TemplateNode? find(TemplateNode root, string path)
        {
            if (path is "" or ".") return root;
            var n = root;
            foreach (var part in path.Split('/'))
            {
                TemplateNode? next = null;
                foreach (var c in n.children) if (c.name == part) { next = c; break; }
                if (next == null) return null;
                n = next;
            }
            return n;
        }

        /// <summary>A deep copy of a nested template's tree whose own references point into the copy.</summary>
        static TemplateNode cloneTree(TemplateNode src)
        {
            // Nodes are copied first and components second, so that the map already holds the
            // target of a reference pointing further on in the tree.
            var map = new Dictionary<TemplateNode, TemplateNode>();
            var copy = cloneNodes(src, map);
            foreach (var (from, to) in map)
                foreach (var c in from.components)
                {
                    var cc = new TemplateComponent { type = c.type, enabled = c.enabled };
                    foreach (var f in c.fields) cc.fields[f.Key] = remap(f.Value, map);
                    to.components.Add(cc);
                }
            return copy;
        }

        static TemplateNode cloneNodes(TemplateNode src, Dictionary<TemplateNode, TemplateNode> map)
        {
            var n = new TemplateNode
            {
                name = src.name, active = src.active, localPosition = src.localPosition,
                localRotation = src.localRotation, localEuler = src.localEuler, localScale = src.localScale, layer = src.layer,
            };
            map[src] = n;
            foreach (var c in src.children) n.children.Add(cloneNodes(c, map));
            return n;
        }

        /// <summary>
        /// References are made anew to point at the copied nodes, and lists are rebuilt because
        /// they may hold references. Other values, asset references among them, are shared with the
        /// nested template.
        /// </summary>
        static object? remap(object? v, Dictionary<TemplateNode, TemplateNode> map) => v switch
        {
            TemplateRef r => new TemplateRef(r.path, r.componentType) { node = r.node != null && map.TryGetValue(r.node, out var m) ? m : null },
            List<object?> l => l.Select(x => remap(x, map)).ToList(),
            _ => v,
        };
    }

    /// <summary>Builds a copy of the tree. Hooks of the copy run once it is whole and its fields are set.</summary>
    internal GameObject build(Transform? parent, bool placementIsWorld)
    {
        // Runs parallel to _nodes: the object at i is the copy of node i. It is handed to the
        // binder so that a reference's node can be turned into its copy.
        var objs = new GameObject?[_nodes.Count];
        var rootGo = new GameObject(root.name, parent);
        rootGo.setActive(false); // nothing wakes before its fields are set
        objs[0] = rootGo;
        rootGo.layer = root.layer;
        // The local placement is set in both cases because it also carries the scale; worldPlace
        // then overwrites position and rotation only.
        if (placementIsWorld) { place(rootGo.transform, root); worldPlace(rootGo.transform, root); }
        else place(rootGo.transform, root);
        for (int i = 1; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            // Pre-order guarantees that the parent's slot is already filled.
            var go = new GameObject(n.name, objs[n.parentIndex]!.transform);
            go.layer = n.layer;
            if (!n.active) go.setActive(false);
            place(go.transform, n);
            objs[i] = go;
        }

        // Components are all created and attached before the first is bound, since a field may
        // refer to a component on a later node.
        var made = new List<(Component c, TemplateComponent t, int node)>();
        for (int i = 0; i < _nodes.Count; i++)
            foreach (var tc in _nodes[i].components)
            {
                var c = ComponentRegistry.create(tc.type);
                if (c == null) { Log.Warning($"template {name}: unknown component type \"{tc.type}\" on \"{_nodes[i].name}\""); continue; }
                objs[i]!.addComponent(c);
                if (!tc.enabled) c.enabled = false;
                made.Add((c, tc, i));
            }
        foreach (var (c, tc, i) in made)
        {
            // A binding that throws is logged and the rest go on, so one bad component does not
            // stop the copy; it keeps whatever fields were set before the exception.
            try { ComponentRegistry.bind(c, FieldBinder.forTemplate($"template {name}: {tc.type} on \"{_nodes[i].name}\"", tc.fields, objs)); }
            catch (Exception e) { Log.Exception($"template {name}: binding {tc.type} on \"{_nodes[i].name}\" threw", e); }
        }
        // A template with an inactive root gives an inactive copy, left for the caller to
        // activate.
        if (root.active) rootGo.setActive(true);
        return rootGo;
    }

    static void place(Transform t, TemplateNode n)
    {
        t.localPosition = n.localPosition;
        if (n.localEuler is { } eu) t.localEulerAngles = eu; else t.localRotation = n.localRotation;
        t.localScale = n.localScale;
    }

    static void worldPlace(Transform t, TemplateNode n)
    {
        t.position = n.localPosition;
        t.rotation = n.localRotation;
    }
}

/// <summary>A scene file: {"roots": [template nodes]}, loaded from a bundle by the scene loader.</summary>
public sealed class SceneAsset : Asset
{
    /// <summary>The engine's scene-file extension.</summary>
    public const string fileExtension = ".scene";

    SceneAsset(string name, List<ObjectTemplate> roots) { this.name = name; this.roots = roots; }

    public IReadOnlyList<ObjectTemplate> roots { get; }

    /// <summary>
    /// Makes each root a template of its own, so a "$ref" cannot reach from one root into another.
    /// Without a "roots" array the scene is empty.
    /// </summary>
    internal static SceneAsset parse(AssetDecodeContext c)
    {
        using var doc = JsonDocument.Parse(c.bytes);
        var roots = new List<ObjectTemplate>();
        if (doc.RootElement.TryGetProperty("roots", out var r) && r.ValueKind == JsonValueKind.Array)
        {
            // Numbers the root templates, which have no names of their own: the second root of
            // "town" becomes "town[1]", also in log messages.
            int i = 0;
            foreach (var n in r.EnumerateArray())
                roots.Add(ObjectTemplate.fromElement($"{c.name}[{i++}]", n, (k, an) => c.resolve(k, an)));
        }
        return new SceneAsset(c.name, roots);
    }
}

public abstract partial class EngineObject
{
    /// <summary>A copy of a template at the scene root, at the template's placement.</summary>
    public static GameObject instantiate(ObjectTemplate original) => instantiate(original, null, false);

    /// <summary>A copy of a template under a parent, keeping the template's local placement.</summary>
    public static GameObject instantiate(ObjectTemplate original, Transform? parent) => instantiate(original, parent, false);

    /// <summary>With instantiateInWorldSpace the template's placement is taken as a world placement.</summary>
    public static GameObject instantiate(ObjectTemplate original, Transform? parent, bool instantiateInWorldSpace)
    {
        ArgumentNullException.ThrowIfNull(original);
        // Without a parent, local and world placement are the same, so the world step is needed
        // only under one.
        return original.build(parent, instantiateInWorldSpace && parent != null);
    }

    /// <summary>A copy at a world position and rotation, under a parent when one is given.</summary>
    public static GameObject instantiate(ObjectTemplate original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original.build(parent, false);
        // Set through the world properties after the build, so the values hold under a moved or
        // turned parent too; the scale remains the template's.
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    /// <summary>A copy under a parent at a local position.</summary>
    public static GameObject instantiate(ObjectTemplate original, Transform? parent, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original.build(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A copy of a live object under a parent (its local placement kept unless
    /// worldPositionStays). Components are copied through the registry, their declared fields carried
    /// over; references within the copied tree land on the copies.</summary>
    public static GameObject instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new InvalidOperationException("cannot copy a destroyed object");
        // From original to copy, for objects and for components. Both are complete before any
        // field is applied, so references can be redirected whichever way they point in the tree.
        var objMap = new Dictionary<GameObject, GameObject>();
        var compMap = new Dictionary<Component, Component>();
        var pairs = new List<(Component src, Component copy)>();

        var rootCopy = new GameObject(original.name, parent);
        rootCopy.setActive(false);
        copyPlacement(original.transform, rootCopy.transform);
        // Overrides the local placement just copied; only position and rotation are matched to the
        // world, the scale stays the local one.
        if (worldPositionStays && parent != null)
        {
            rootCopy.transform.position = original.transform.position;
            rootCopy.transform.rotation = original.transform.rotation;
        }
        copyTree(original, rootCopy, objMap, compMap, pairs, isRoot: true);
        var values = new List<object?>();
        foreach (var (src, copy) in pairs)
        {
            // One list serves every pair: the source's bind fills it and the copy's bind reads it
            // back. The values carry no field names, so a component must bind its fields in the
            // same order both times.
            values.Clear();
            try
            {
                ComponentRegistry.bind(src, FieldBinder.forCapture(values));
                ComponentRegistry.bind(copy, FieldBinder.forApply(values, objMap, compMap));
            }
            catch (Exception e) { Log.Exception($"copying {src.GetType().Name} of \"{original.name}\" threw", e); }
        }
        // Goes by the original's own flag, not by whether its parents are active.
        if (original.activeSelf) rootCopy.setActive(true);
        return rootCopy;
    }

    /// <summary>
    /// Creates the objects and components below dst and records them in the maps and pairs; no
    /// field is carried over here, as the maps are still incomplete.
    /// </summary>
    static void copyTree(GameObject src, GameObject dst, Dictionary<GameObject, GameObject> objMap,
        Dictionary<Component, Component> compMap, List<(Component, Component)> pairs, bool isRoot)
    {
        objMap[src] = dst;
        dst.layer = src.layer;
        // The root is skipped because the caller has already made it inactive and restores its
        // flag after binding.
        if (!isRoot && !src.activeSelf) dst.setActive(false);
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var copy = ComponentRegistry.createLike(c);
            // A component left out here is in neither compMap nor pairs, so it has no copy for a
            // reference to land on.
            if (copy == null) { Log.Warning($"copy of {src.name}: component {c.GetType().Name} is not registered and is left out"); continue; }
            dst.addComponent(copy);
            if (!c.enabled) copy.enabled = false;
            compMap[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.transform.children)
        {
            if (ch.gameObject.isDestroyed) continue;
            var go = new GameObject(ch.name, dst.transform);
            copyPlacement(ch, go.transform);
            copyTree(ch.gameObject, go, objMap, compMap, pairs, isRoot: false);
        }
    }

    static void copyPlacement(Transform from, Transform to)
    {
        to.localPosition = from.localPosition;
        // the copy takes the rotation as it is, not as rebuilt from angles read back
        if (from.localEulerSet is { } eu) to.localEulerAngles = eu; else to.localRotation = from.localRotation;
        to.localScale = from.localScale;
    }
}
