/*
 * Lets one sequence of bind calls on a component's fields serve three jobs, the mode being fixed
 * when the binder is made. In template mode each call looks its field up by name, converts the
 * parsed value and leaves the field as it was when the name is absent. In capture mode each call
 * appends exactly one value to a list, and in apply mode each call takes the next one, so both
 * passes must bind the same fields in the same order. Apply mode also swaps references to objects
 * and components that have a copy for that copy.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Moves a component's declared fields: from a template's field values (names as in the template),
/// from a live component into a capture, or from a capture into a copy. References to objects and
/// components inside the template or the copied tree land on the copies; asset references stay shared.
/// </summary>
public sealed class FieldBinder
{
    enum Mode { Template, Capture, Apply }

    /// <summary>
    /// Decides which of the fields below are set: those another mode needs stay null, so a method
    /// has to branch on the mode before it touches them.
    /// </summary>
    readonly Mode _mode;
    // template mode
    readonly IReadOnlyDictionary<string, object?>? _fields;
    /// <summary>
    /// Indexed by the node index of a template reference, so its order has to match the numbering
    /// of the template's nodes.
    /// </summary>
    readonly GameObject?[]? _objects;
    /// <summary>
    /// Prefix of the warnings. It is empty outside template mode, where no path logs one.
    /// </summary>
    readonly string _where;
    // capture and apply mode
    readonly List<object?>? _values;
    /// <summary>
    /// Source object to its copy. An object that is not a key is taken to lie outside the copied
    /// tree and stays as it is.
    /// </summary>
    readonly Dictionary<GameObject, GameObject>? _objectMap;
    readonly Dictionary<Component, Component>? _componentMap;
    /// <summary>
    /// Position of the next value to apply. It only moves forward, so a binder applies its list
    /// once and a further copy needs a new binder.
    /// </summary>
    int _next;

    FieldBinder(Mode mode, string where, IReadOnlyDictionary<string, object?>? fields, GameObject?[]? objects,
        List<object?>? values, Dictionary<GameObject, GameObject>? objectMap, Dictionary<Component, Component>? componentMap)
    {
        _mode = mode; _where = where; _fields = fields; _objects = objects; _values = values;
        _objectMap = objectMap; _componentMap = componentMap;
    }

    internal static FieldBinder forTemplate(string where, IReadOnlyDictionary<string, object?> fields, GameObject?[] objects) =>
        new(Mode.Template, where, fields, objects, null, null, null);

    /// <summary>
    /// The list is filled in place and holds values without names; their position is all that ties
    /// them to fields.
    /// </summary>
    internal static FieldBinder forCapture(List<object?> into) => new(Mode.Capture, "", null, null, into, null, null);

    /// <summary>
    /// Both maps should be complete before the first bind, since a reference is looked up at once
    /// and a copy added later would be missed.
    /// </summary>
    internal static FieldBinder forApply(List<object?> values, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components) =>
        new(Mode.Apply, "", null, null, values, objects, components);

    /// <summary>True while reading a template (not while copying a live object).</summary>
    public bool isReadingTemplate => _mode == Mode.Template;

    // ---- plain values ----

    public void bind(string name, ref int v) => plain(name, ref v, readInt, "an integer");
    public void bind(string name, ref long v) => plain(name, ref v, readLong, "an integer");
    public void bind(string name, ref float v) => plain(name, ref v, readFloat, "a number");
    public void bind(string name, ref double v) => plain(name, ref v, readDouble, "a number");
    public void bind(string name, ref bool v) => plain(name, ref v, readBool, "true or false");
    public void bind(string name, ref string? v) => plain(name, ref v, readString, "a text");
    public void bind(string name, ref Vector2 v) => plain(name, ref v, readVector2, "[x, y]");
    public void bind(string name, ref Vector3 v) => plain(name, ref v, readVector3, "[x, y, z]");
    public void bind(string name, ref Vector4 v) => plain(name, ref v, readVector4, "[x, y, z, w]");
    public void bind(string name, ref Quaternion v) => plain(name, ref v, readRotation, "Euler [x, y, z] or [x, y, z, w]");
    public void bind(string name, ref int[]? v) => array(name, ref v, readInt, "integers");
    public void bind(string name, ref float[]? v) => array(name, ref v, readFloat, "numbers");
    public void bind(string name, ref string[]? v) => array(name, ref v, readText, "texts");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on an element that is not a number. A
    /// fraction such as 1.5 or a value beyond the int range gives false, which ends as a warning
    /// and not as a rounded value.
    /// </summary>
    static bool readInt(JsonElement e, out int r) { r = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out r); }
    static bool readLong(JsonElement e, out long r) { r = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out r); }
    static bool readFloat(JsonElement e, out float r) { r = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out r); }
    static bool readDouble(JsonElement e, out double r) { r = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out r); }
    static bool readText(JsonElement e, out string r) { r = e.ValueKind == JsonValueKind.String ? e.GetString()! : ""; return e.ValueKind == JsonValueKind.String; }

    /// <summary>An enum, given in a template as its number or its member name.</summary>
    public void bindEnum<T>(string name, ref T v) where T : struct, Enum => plain(name, ref v, static (JsonElement e, out T r) =>
    {
        // Names match by exact case. A number is converted without checking that the enum has such
        // a member, so 7 is accepted by an enum that ends at 3.
        r = default;
        if (e.ValueKind == JsonValueKind.String) return Enum.TryParse(e.GetString(), false, out r);
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { r = (T)Enum.ToObject(typeof(T), i); return true; }
        return false;
    }, "a member name or number");

    /// <summary>
    /// Returns false when the element has the wrong form; the value is then ignored by the callers,
    /// so a reader may leave anything in it.
    /// </summary>
    delegate bool Reader<T>(JsonElement e, out T value);

    /// <summary>
    /// The field is written only after a successful read, so a malformed template value leaves the
    /// component's own default in place and logs a warning.
    /// </summary>
    void plain<T>(string name, ref T v, Reader<T> read, string expected)
    {
        switch (_mode)
        {
            case Mode.Capture: _values!.Add(v); return;
            // The cast is exact: if the bind order differed from the capture, an int taken for a
            // float field would throw here.
            case Mode.Apply: v = (T)_values![_next++]!; return;
        }
        if (!take(name, out var raw)) return;
        if (raw is JsonElement e && read(e, out var r)) { v = r; return; }
        // JSON null is accepted only where the type can hold it: a string becomes null, while an
        // int falls through to the warning and keeps its value.
        if (raw is JsonElement { ValueKind: JsonValueKind.Null } && default(T) == null) { v = default!; return; }
        warnKind(name, expected);
    }

    /// <summary>
    /// Arrays are cloned both when captured and when applied, so a later change to the source does
    /// not reach the capture, and copies made from one capture do not share elements.
    /// </summary>
    void array<T>(string name, ref T[]? v, Reader<T> read, string expected)
    {
        switch (_mode)
        {
            case Mode.Capture: _values!.Add(v == null ? null : (T[])v.Clone()); return;
            case Mode.Apply: v = _values![_next++] is T[] a ? (T[])a.Clone() : null; return;
        }
        if (!take(name, out var raw)) return;
        if (raw is JsonElement { ValueKind: JsonValueKind.Null }) { v = null; return; }
        if (raw is JsonElement { ValueKind: JsonValueKind.Array } e)
        {
            // Filled apart from the field, so that one bad element rejects the whole array: [1,
            // "a", 3] for integers warns at the second element and v keeps its former contents.
            var r = new T[e.GetArrayLength()];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!read(x, out r[i++])) { warnKind(name, "an array of " + expected); return; }
            }
            v = r;
            return;
        }
        warnKind(name, "an array of " + expected);
    }

    /// <summary>
    /// Takes the numbers 0 and 1 as well as true and false; 2 or 0.5 is refused.
    /// </summary>
    static bool readBool(JsonElement e, out bool r)
    {
        r = false;
        switch (e.ValueKind)
        {
            case JsonValueKind.True: r = true; return true;
            case JsonValueKind.False: return true;
            case JsonValueKind.Number when e.TryGetInt32(out var i) && (i == 0 || i == 1): r = i == 1; return true;
            default: return false;
        }
    }

    /// <summary>
    /// JSON null gives false here and is then handled by plain, which sets the field to null.
    /// </summary>
    static bool readString(JsonElement e, out string? r)
    {
        r = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        return e.ValueKind == JsonValueKind.String;
    }

    /// <summary>
    /// Reads numbers from an array or from an object with x, y, z, w, up to the room in the span.
    /// Success does not mean the span is full: [1, 2] read into three places gives true with a
    /// count of 2, so callers must check the count. After a false the span may be partly written.
    /// </summary>
    internal static bool readFloats(JsonElement e, Span<float> into, out int count)
    {
        count = 0;
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
            {
                // The room is checked before the write, so a surplus element fails the read: [1,
                // 2, 3] is not a Vector2.
                if (count >= into.Length || x.ValueKind != JsonValueKind.Number) return false;
                into[count++] = x.GetSingle();
            }
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            ReadOnlySpan<string> names = ["x", "y", "z", "w"];
            foreach (var n in names)
            {
                // Stops at the first missing name, so values never shift into the wrong place: {x,
                // y, w} counts 2, not 3, and is refused as a Vector4.
                if (!e.TryGetProperty(n, out var x)) break;
                if (count >= into.Length || x.ValueKind != JsonValueKind.Number) return false;
                into[count++] = x.GetSingle();
            }
            return count > 0;
        }
        return false;
    }

    static bool readVector2(JsonElement e, out Vector2 r)
    {
        Span<float> f = stackalloc float[2];
        r = default;
        if (!readFloats(e, f, out var n) || n != 2) return false;
        r = new Vector2(f[0], f[1]);
        return true;
    }

    internal static bool readVector3(JsonElement e, out Vector3 r)
    {
        Span<float> f = stackalloc float[3];
        r = default;
        if (!readFloats(e, f, out var n) || n != 3) return false;
        r = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    static bool readVector4(JsonElement e, out Vector4 r)
    {
        Span<float> f = stackalloc float[4];
        r = default;
        if (!readFloats(e, f, out var n) || n != 4) return false;
        r = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>
    /// The count picks the meaning: three numbers are Euler angles, four are quaternion components.
    /// Any other count is refused, with the identity in r.
    /// </summary>
    internal static bool readRotation(JsonElement e, out Quaternion r)
    {
        Span<float> f = stackalloc float[4];
        r = Quaternion.Identity;
        if (!readFloats(e, f, out var n)) return false;
        if (n == 3) { r = MathEx.fromEuler(new Vector3(f[0], f[1], f[2])); return true; }
        // Scaled to unit length because hand-written components rarely have it: [0, 0, 2, 2]
        // becomes about [0, 0, 0.707, 0.707].
        if (n == 4) { r = Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); return true; }
        return false;
    }

    // ---- references ----

    /// <summary>An object of the template or copied tree ({"$ref": "child/grandchild"}, "" the root), or any object when copying.</summary>
    public void bindObject(string name, ref GameObject? v)
    {
        // Capture stores the live reference itself; it is exchanged for the copy only on apply,
        // when the map is at hand.
        switch (_mode)
        {
            case Mode.Capture: _values!.Add(v); return;
            case Mode.Apply: v = mapObject(_values![_next++] as GameObject); return;
        }
        if (!take(name, out var raw)) return;
        if (raw is JsonElement { ValueKind: JsonValueKind.Null }) { v = null; return; }
        if (raw is TemplateRef r) { v = objectOf(r); return; }
        warnKind(name, "an object reference {\"$ref\": path}");
    }

    /// <summary>
    /// Stored and looked up as the owning game object, so a transform needs no map of its own: on
    /// apply the object is mapped and its transform taken.
    /// </summary>
    public void bindTransform(string name, ref Transform? v)
    {
        var go = v?.gameObject;
        bindObject(name, ref go);
        // Capture must leave the source untouched. In template mode an absent field leaves go as
        // it was, so v gets the transform of the same object again.
        if (_mode != Mode.Capture) v = go?.transform;
    }

    /// <summary>A component ({"$ref": path, "type"?: registered name}); without a type the first T on that object.</summary>
    public void bindComponent<T>(string name, ref T? v) where T : Component
    {
        switch (_mode)
        {
            case Mode.Capture: _values!.Add(v); return;
            // The mapped component is cast softly, so a null or one of another type gives null and
            // does not throw.
            case Mode.Apply: v = mapComponent(_values![_next++] as Component) as T; return;
        }
        if (!take(name, out var raw)) return;
        if (raw is JsonElement { ValueKind: JsonValueKind.Null }) { v = null; return; }
        if (raw is TemplateRef r) { v = componentOf<T>(name, r); return; }
        warnKind(name, "a component reference {\"$ref\": path}");
    }

    /// <summary>An asset ({"$asset": project path}); shared, never copied.</summary>
    public void bindAsset<T>(string name, ref T? v) where T : Asset
    {
        switch (_mode)
        {
            case Mode.Capture: _values!.Add(v); return;
            case Mode.Apply: v = _values![_next++] as T; return;
        }
        if (!take(name, out var raw)) return;
        if (raw is JsonElement { ValueKind: JsonValueKind.Null }) { v = null; return; }
        if (raw is TemplateAssetRef a)
        {
            v = a.asset as T;
            // An asset of the wrong kind leaves the field null and is reported; a reference whose
            // asset is null also gives null, but without a warning here.
            if (a.asset != null && v == null) warnKind(name, "an asset of kind " + typeof(T).Name);
            return;
        }
        warnKind(name, "an asset reference {\"$asset\": key}");
    }

    public void bindObjects(string name, List<GameObject> list) => refList(name, list, r => objectOf(r), o => mapObject(o));
    public void bindComponents<T>(string name, List<T> list) where T : Component => refList(name, list, r => componentOf<T>(name, r), c => mapComponent(c) as T);
    /// <summary>
    /// With no resolver, an object reference in an asset list counts as unresolved and is skipped
    /// with a warning.
    /// </summary>
    public void bindAssets<T>(string name, List<T> list) where T : Asset => refList(name, list, null, a => a);

    /// <summary>
    /// Refills the caller's own list and does not replace it, so whoever holds that list sees the
    /// new contents.
    /// </summary>
    void refList<T>(string name, List<T> list, Func<TemplateRef, T?>? resolve, Func<T, T?> map) where T : class
    {
        switch (_mode)
        {
            // A snapshot: the live list may change, or be cleared by a later apply, without
            // touching the capture.
            case Mode.Capture: _values!.Add(list.ToArray()); return;
            case Mode.Apply:
                list.Clear();
                foreach (var x in (T[])_values![_next++]!) { var m = map(x); if (m != null) list.Add(m); }
                return;
        }
        if (!take(name, out var raw)) return;
        // An empty array arrives as plain JSON and one with references as a list of parsed items,
        // so both forms need handling. JSON null is neither: it warns and leaves the list alone.
        if (raw is JsonElement { ValueKind: JsonValueKind.Array } empty && empty.GetArrayLength() == 0) { list.Clear(); return; }
        if (raw is not List<object?> items) { warnKind(name, "an array of references"); return; }
        list.Clear();
        foreach (var item in items)
        {
            T? x = item switch
            {
                TemplateRef r when resolve != null => resolve(r),
                TemplateAssetRef a => a.asset as T,
                _ => null,
            };
            // Entries that do not resolve are left out, not stored as null, so later ones move up:
            // three items with a bad second give a list of two.
            if (x != null) list.Add(x);
            else warnKind(name, "references that resolve");
        }
    }

    /// <summary>
    /// Gives null when the reference has no node, without logging.
    /// </summary>
    GameObject? objectOf(TemplateRef r) => r.node == null ? null : _objects![r.node.index];

    /// <summary>
    /// Reads the object's components at the moment of the call, so the target must already have the
    /// component by then.
    /// </summary>
    T? componentOf<T>(string name, TemplateRef r) where T : Component
    {
        var go = objectOf(r);
        if (go == null) return null;
        Component? c;
        if (r.componentType != null)
        {
            var t = ComponentRegistry.typeOf(r.componentType);
            // An unregistered type name ends as null and so in the warning below, the same as a
            // component the object lacks.
            c = t == null ? null : go.getComponent(t);
        }
        else c = go.getComponent<T>();
        // Needed for a named type, which may exist on the object and still not be a T.
        if (c is T ok) return ok;
        warnKind(name, $"a {typeof(T).Name} on \"{r.path}\"");
        return null;
    }

    /// <summary>
    /// Falls back to the object itself when it has no copy, so a reference out of the copied tree
    /// still points at the shared original; null stays null.
    /// </summary>
    GameObject? mapObject(GameObject? o) => o != null && _objectMap!.TryGetValue(o, out var m) ? m : o;
    Component? mapComponent(Component? c) => c != null && _componentMap!.TryGetValue(c, out var m) ? m : c;

    /// <summary>How many of the given fields the component declared (template mode).</summary>
    internal int fieldsTaken { get; private set; }

    /// <summary>
    /// Counts a field as soon as its name is found, even if its value is then refused, so comparing
    /// the count with the number of given fields shows names nobody bound, not bad values.
    /// </summary>
    bool take(string name, out object? raw)
    {
        if (!_fields!.TryGetValue(name, out raw)) return false;
        fieldsTaken++;
        return true;
    }

    void warnKind(string name, string expected) => Log.Warning($"{_where}: field \"{name}\" expects {expected}");
}
