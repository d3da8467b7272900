using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Game;

/// <summary>
/// Reads an owner's saved text when the strict reader refuses it, element by element, each by its kind:
/// every field, map entry and list element whose kind fits is kept; a value that does not fit its field
/// takes the field's default (a clamped field is brought into range, one that guards a payment takes the
/// value that pays nothing: see <see cref="PaysNothingWhenLostAttribute"/>), a map entry or list element
/// that does not fit is left out (or keeps its place with the value that pays nothing), and a member whose
/// name no field has is passed over, but for a name a damage changed: one a byte from a field of its
/// object, the only field so close, that no member of the object names, is read as that field, and told
/// (no two fields of a record's types are that close to one name). A byte order mark before the text is passed over. A text that is
/// not JSON (not JSON at all, text after the JSON, a key twice, a text of the wrong shape) is first
/// rebuilt from what can be read in it, by the record's types
/// (see <see cref="SalvagedJson"/>, which words its own repairs). What was repaired is told in one warning:
/// the first few repairs and how many more.
/// </summary>
internal sealed class RecordReader
{
    readonly JsonSerializerOptions _options;
    readonly FirstFew _repairs = new("; ");
    // values read from the text: a text that is not JSON and holds none is no record
    int _valuesRead;

    RecordReader(JsonSerializerOptions options) => _options = options;

    /// <summary>
    /// The value read from <paramref name="text"/>, or false when nothing in the text reads as the type
    /// (a list where an object belongs, or not JSON and nothing in it can be read).
    /// <paramref name="repairs"/> tells what was damaged, null when nothing was: every text our writer
    /// writes reads whole, so anything repaired is damage.
    /// </summary>
    public static bool tryRead<T>(string text, JsonSerializerOptions options, out T? value, out string? repairs)
    {
        value = default;
        repairs = null;
        var reader = new RecordReader(options);
        bool bom = text.Length > 0 && text[0] == '\uFEFF';
        var utf8 = Encoding.UTF8.GetBytes(bom ? text.Substring(1) : text);
        var info = options.GetTypeInfo(typeof(T));
        if (bom) reader.repaired("a byte order mark before the text is passed over");
        if (JsonText.mendHalfCharacters(utf8) is var halves and > 0)
            reader.repaired(halves == 1 ? "an escape of half a character is read as the replacement character"
                : halves.ToString(CultureInfo.InvariantCulture) + " escapes of half a character are read as the replacement character");
        var doc = strict(utf8, info.Kind);
        bool salvaged = false;
        if (doc == null)
        {
            if (!SalvagedJson.tryRebuild(utf8, options, typeof(T), out var rebuilt, out var found)) return false;
            try { doc = JsonDocument.Parse(rebuilt, new JsonDocumentOptions { MaxDepth = SalvagedJson.MAX_DEPTH + 2 }); }
            catch (JsonException) { return false; }
            salvaged = true;
            if (found.endsInside is { } cut) reader.repaired(cut.Length == 0 ? "the text ends before its JSON does" : "the text ends inside " + cut);
            reader._repairs.add(found.repairs);
            if (found.textAfter) reader.repaired("the text after the JSON is passed over");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Null && !shapeFits(info.Kind, root.ValueKind)) return false;
            if (root.ValueKind != JsonValueKind.Null && reader.read(root, info, "", false, out var read)) value = (T?)read;
            // a text that is not JSON and holds nothing that reads is no record
            if (salvaged && reader._valuesRead == 0) return false;
            repairs = reader._repairs.count == 0 ? null : reader._repairs.ToString();
            return true;
        }
    }

    // the text as JSON's reader reads it, when it is one JSON value of the type's shape with no key twice
    static JsonDocument? strict(byte[] utf8, JsonTypeInfoKind kind)
    {
        try
        {
            var doc = JsonDocument.Parse(utf8, GameJson.strictDocument);
            if (doc.RootElement.ValueKind == JsonValueKind.Null || shapeFits(kind, doc.RootElement.ValueKind)) return doc;
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    static bool shapeFits(JsonTypeInfoKind kind, JsonValueKind json) => kind switch
    {
        JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => json == JsonValueKind.Object,
        JsonTypeInfoKind.Enumerable => json == JsonValueKind.Array,
        _ => true,
    };

    // One element read as the type: false when its kind does not fit. Containers are read member by
    // member, so a misfit deep inside costs only itself; where a map entry or list element that guards a
    // payment does not fit, it keeps its place with the value that pays nothing.
    bool read(JsonElement e, JsonTypeInfo info, string path, bool clamped, out object? value, object? lostEach = null)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null)
        {
            _valuesRead++;
            return !info.Type.IsValueType || Nullable.GetUnderlyingType(info.Type) != null;
        }
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when info.CreateObject != null:
                if (e.ValueKind != JsonValueKind.Object) return false;
                value = readObject(e, info, path, out bool ofThisShape);
                return ofThisShape;
            case JsonTypeInfoKind.Dictionary when info.CreateObject != null && info.KeyType == typeof(string):
                if (e.ValueKind != JsonValueKind.Object || info.CreateObject() is not IDictionary map) return false;
                var entries = _options.GetTypeInfo(info.ElementType!);
                foreach (var member in e.EnumerateObject())
                {
                    var at = SalvagedJson.join(path, member.Name);
                    if (read(member.Value, entries, at, false, out var v)) map[member.Name] = v;
                    else if (lostEach != null)
                    {
                        map[member.Name] = lostEach;
                        lost(at, member.Value, lostEach);
                    }
                    else repaired(at, member.Value, "is left out");
                }
                value = map;
                return true;
            case JsonTypeInfoKind.Enumerable when info.CreateObject != null:
                if (e.ValueKind != JsonValueKind.Array || info.CreateObject() is not IList list) return false;
                var elements = _options.GetTypeInfo(info.ElementType!);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var at = SalvagedJson.at(path, i++);
                    if (read(item, elements, at, false, out var v)) list.Add(v);
                    else if (lostEach != null)
                    {
                        list.Add(lostEach);
                        lost(at, item, lostEach);
                    }
                    else repaired(at, item, "is left out");
                }
                value = list;
                return true;
            case JsonTypeInfoKind.None:
                if (fits(e, info.Type))
                {
                    value = e.Deserialize(info);
                    _valuesRead++;
                    return true;
                }
                if (clamped && e.ValueKind == JsonValueKind.Number && clamp(e, info.Type, out value))
                {
                    _valuesRead++;
                    repaired(path, e, "is brought into range: " + Convert.ToString(value, CultureInfo.InvariantCulture));
                    return true;
                }
                return false;
        }
        // a kind this reader does not take apart: read whole by the serializer, which tells a misfit by throwing
        try
        {
            value = e.Deserialize(info);
            _valuesRead++;
            return true;
        }
        catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            return false;
        }
    }

    // An object read field by field. One with members of which none is a field is of another shape
    // (another owner's text, another entry's kind): it does not fit, and its members are not told one by
    // one. A field that guards a payment and was lost takes the value that pays nothing.
    object readObject(JsonElement e, JsonTypeInfo info, string path, out bool ofThisShape)
    {
        var obj = info.CreateObject!();
        int members = 0, fields = 0;
        // the fields the members name, and whether a member names none
        List<JsonPropertyInfo>? named = null;
        bool unknown = false;
        foreach (var member in e.EnumerateObject())
        {
            members++;
            if (SalvagedJson.property(info, member.Name) is { Set: not null } field)
            {
                fields++;
                (named ??= new List<JsonPropertyInfo>()).Add(field);
            }
            else unknown = true;
        }
        // a member read as the field its name is one byte from counts as that field
        if (fields == 0 && unknown && path.Length > 0)
            foreach (var member in e.EnumerateObject())
                if (misnamed(info, member.Name, named, out _) != null)
                {
                    fields++;
                    break;
                }
        ofThisShape = members == 0 || fields > 0 || path.Length == 0;
        if (!ofThisShape) return obj;
        List<JsonPropertyInfo>? got = null, renamed = null;
        foreach (var member in e.EnumerateObject())
        {
            var at = SalvagedJson.join(path, member.Name);
            var p = SalvagedJson.property(info, member.Name);
            if (p?.Set == null)
            {
                // no field has the name: a name the damage changed, or a text of another owner's shape
                p = misnamed(info, member.Name, named, out var why);
                if (p != null && renamed?.Contains(p) == true)
                {
                    why = ": it is one byte from " + p.Name + ", which another member is read as";
                    p = null;
                }
                if (p?.Set == null)
                {
                    repaired(at, member.Value, "is passed over" + why);
                    continue;
                }
                (renamed ??= new List<JsonPropertyInfo>()).Add(p);
                repaired(at, member.Value, "is one byte from the field " + p.Name + ": it is read as " + p.Name);
                at = SalvagedJson.join(path, p.Name);
            }
            bool clamped = p.AttributeProvider?.IsDefined(typeof(ClampedOnLoadAttribute), false) == true;
            var type = _options.GetTypeInfo(p.PropertyType);
            if (read(member.Value, type, at, clamped, out var v, PaysNothing.ofEach(p, type)))
            {
                p.Set(obj, v);
                (got ??= new List<JsonPropertyInfo>()).Add(p);
            }
            else if (PaysNothing.of(p) is { } safe)
            {
                p.Set(obj, safe);
                (got ??= new List<JsonPropertyInfo>()).Add(p);
                lost(at, member.Value, safe);
            }
            else repaired(at, member.Value, "takes its default");
        }
        foreach (var p in info.Properties)
        {
            if (p.Set == null || got?.Contains(p) == true || PaysNothing.of(p) is not { } safe) continue;
            p.Set(obj, safe);
            repaired(SalvagedJson.join(path, p.Name) + " is missing; it reads as " + PaysNothing.shown(safe) + ", which pays nothing");
        }
        return obj;
    }

    // The field a member's name is one byte from, where it is the only one and no member of the object
    // names it: a name a damage changed. Else null, and why not (nothing where no field is that close).
    static JsonPropertyInfo? misnamed(JsonTypeInfo info, string name, List<JsonPropertyInfo>? named, out string why)
    {
        why = "";
        if (SalvagedJson.fieldOneByteFrom(info, name, out var another) is not { } p) return null;
        if (another != null) why = ": it is one byte from two fields, " + p.Name + " and " + another.Name;
        else if (named?.Contains(p) == true) why = ": it is one byte from " + p.Name + ", which another member names";
        else return p;
        return null;
    }

    // whether the serializer reads the element as the type, told by its kind and range
    static bool fits(JsonElement e, Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(object)) return true;
        switch (e.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False:
                return t == typeof(bool);
            case JsonValueKind.String:
                return t == typeof(string)
                       || (t == typeof(char) && e.GetString()!.Length == 1)
                       || (t == typeof(DateTime) && e.TryGetDateTime(out _))
                       || (t == typeof(DateTimeOffset) && e.TryGetDateTimeOffset(out _))
                       || (t == typeof(Guid) && e.TryGetGuid(out _));
            case JsonValueKind.Number:
                if (t.IsEnum) t = Enum.GetUnderlyingType(t);
                return Type.GetTypeCode(t) switch
                {
                    TypeCode.SByte => e.TryGetSByte(out _),
                    TypeCode.Byte => e.TryGetByte(out _),
                    TypeCode.Int16 => e.TryGetInt16(out _),
                    TypeCode.UInt16 => e.TryGetUInt16(out _),
                    TypeCode.Int32 => e.TryGetInt32(out _),
                    TypeCode.UInt32 => e.TryGetUInt32(out _),
                    TypeCode.Int64 => e.TryGetInt64(out _),
                    TypeCode.UInt64 => e.TryGetUInt64(out _),
                    TypeCode.Single => e.TryGetSingle(out var f) && float.IsFinite(f),
                    TypeCode.Double => e.TryGetDouble(out var d) && double.IsFinite(d),
                    TypeCode.Decimal => e.TryGetDecimal(out _),
                    _ => false,
                };
            default:
                return false;
        }
    }

    static bool clamp(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (!double.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d)) return false;
        d = Math.Floor(d);
        if (type == typeof(long))
        {
            // (double)long.MaxValue is 2^63, one past the range
            value = d >= 9223372036854775807d ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
            return true;
        }
        if (type == typeof(int))
        {
            value = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
            return true;
        }
        return false;
    }

    void repaired(string path, JsonElement e, string what)
    {
        if (_repairs.full)
        {
            _repairs.countOne();
            return;
        }
        repaired(path + " = " + JsonText.shown(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e)) + " " + what);
    }

    void repaired(string what) => _repairs.add(what);

    void lost(string path, JsonElement e, object safe) => repaired(path, e, "is lost; it reads as " + PaysNothing.shown(safe) + ", which pays nothing");
}
