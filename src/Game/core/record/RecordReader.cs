using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Game;

/// <summary>
/// Marks a whole-number field of a saved record whose value is brought into range when it does not fit
/// (a number beyond the type's range takes the nearest bound, a fraction is rounded down) instead of
/// taking its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ClampedOnLoadAttribute : Attribute
{
}

/// <summary>
/// Reads an owner's saved text when the strict reader refuses it: every field, map entry and list
/// element that reads is kept; a value that does not fit its field takes the field's default (a clamped
/// field is brought into range), a map entry or list element that does not fit is left out. A byte order
/// mark before the text is passed over. A text that is not JSON as our writer writes it (not JSON at all,
/// text after the JSON, a key twice, a text of the wrong shape) is read from what can be read in it, by
/// the record's types (see <see cref="SalvagedJson"/>), each value that is no JSON value taking its
/// default or left out as one that does not fit. What was repaired is told in one warning.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>The most characters of a raw text a warning shows.</summary>
    internal const int RAW_SHOWN = 40;

    readonly JsonSerializerOptions _options;
    readonly FirstFew _repairs = new("; ");
    // what was left out of a text that is not JSON, and which of it has been told
    SalvagedJson? _salvaged;
    bool[] _told = Array.Empty<bool>();
    // the spots by the path of their container, and those paths in order: a text may hold a great
    // many spots, and every container read asks for its own
    readonly Dictionary<string, List<int>> _spotsIn = new(StringComparer.Ordinal);
    string[] _spotParents = Array.Empty<string>();
    // values read from the text (a container counts by what it holds)
    int _kept;

    RecordReader(JsonSerializerOptions options) => _options = options;

    /// <summary>
    /// The value read from <paramref name="text"/>, or false when nothing in the text reads as the type
    /// (a list where an object belongs, or not JSON and nothing in it can be read).
    /// <paramref name="repairs"/> tells what did not fit, null when nothing had to be repaired;
    /// <paramref name="damaged"/> that the text is not JSON as our writer writes it, read in part or not
    /// at all (a text that is JSON with values that do not fit may come from another build).
    /// </summary>
    public static bool tryRead<T>(string text, JsonSerializerOptions options, out T? value, out string? repairs, out bool damaged)
    {
        value = default;
        repairs = null;
        damaged = false;
        var reader = new RecordReader(options);
        bool bom = text.Length > 0 && text[0] == '\uFEFF';
        var utf8 = Encoding.UTF8.GetBytes(bom ? text.Substring(1) : text);
        var info = options.GetTypeInfo(typeof(T));
        var doc = strict(utf8, info.Kind);
        if (doc == null)
        {
            damaged = true;
            if (!SalvagedJson.tryRebuild(utf8, options, typeof(T), false, out var rebuilt, out var found)) return false;
            try { doc = JsonDocument.Parse(rebuilt); }
            catch (JsonException) { return false; }
            reader.salvaged(found);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Null && !shapeFits(info.Kind, root.ValueKind)) return false;
            if (bom) reader.repaired("a byte order mark before the text is passed over");
            reader.tellRepairs();
            if (root.ValueKind != JsonValueKind.Null && reader.read(root, typeof(T), "", false, out var read)) value = (T?)read;
            reader.tellLeftOut(null, null);
            // a text that is not JSON and holds nothing that reads is no record
            if (reader._salvaged != null && reader._kept == 0) return false;
            repairs = reader.describe();
            return true;
        }
    }

    /// <summary>What the salvage of a text repaired and left out, as a warning tells it; null when nothing.</summary>
    public static string? told(SalvagedJson found)
    {
        var reader = new RecordReader(GameJson.options);
        reader.salvaged(found);
        reader.tellRepairs();
        reader.tellLeftOut(null, null);
        return reader.describe();
    }

    void salvaged(SalvagedJson found)
    {
        _salvaged = found;
        _told = new bool[found.spots.Count];
        for (int k = 0; k < found.spots.Count; k++)
        {
            var parent = found.spots[k].parent;
            if (!_spotsIn.TryGetValue(parent, out var list)) _spotsIn.Add(parent, list = new List<int>());
            list.Add(k);
        }
        _spotParents = _spotsIn.Keys.ToArray();
        Array.Sort(_spotParents, StringComparer.Ordinal);
    }

    // where the salvaged text ends and how its structure was mended
    void tellRepairs()
    {
        if (_salvaged is not { } found) return;
        if (found.endsInside is { } cut) repaired(cut.Length == 0 ? "the text ends before its JSON does" : "the text ends inside " + cut);
        foreach (var note in found.notes) repaired(note);
        if (found.textAfter) repaired("the text after the JSON is passed over");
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

    bool read(JsonElement e, Type type, string path, bool clamped, out object? value)
    {
        // read whole, unless something of it was left out of a text that is not JSON and is to be told in place
        if (!leftOutUnder(path))
        {
            try
            {
                value = e.Deserialize(type, _options);
                if (!isEmpty(e)) _kept++;
                return true;
            }
            catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
            }
        }
        value = null;
        var info = _options.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when e.ValueKind == JsonValueKind.Object && info.CreateObject != null:
                value = readObject(e, info, path);
                return true;
            case JsonTypeInfoKind.Dictionary when e.ValueKind == JsonValueKind.Object && info.CreateObject?.Invoke() is IDictionary map:
                foreach (var member in e.EnumerateObject())
                {
                    if (read(member.Value, info.ElementType!, SalvagedJson.join(path, member.Name), false, out var v)) map[member.Name] = v;
                    else repaired(SalvagedJson.join(path, member.Name), member.Value, "is left out");
                }
                tellLeftOut(path, null);
                value = map;
                return true;
            case JsonTypeInfoKind.Enumerable when e.ValueKind == JsonValueKind.Array && info.CreateObject?.Invoke() is IList list:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var at = SalvagedJson.at(path, i);
                    if (read(item, info.ElementType!, at, false, out var v)) list.Add(v);
                    else repaired(at, item, "is left out");
                    i++;
                }
                tellLeftOut(path, null);
                value = list;
                return true;
        }
        if (clamped && e.ValueKind == JsonValueKind.Number && clamp(e, type, out value))
        {
            _kept++;
            repaired(path, e, "is brought into range: " + Convert.ToString(value, CultureInfo.InvariantCulture));
            return true;
        }
        return false;
    }

    object readObject(JsonElement e, JsonTypeInfo info, string path)
    {
        var obj = info.CreateObject!();
        foreach (var member in e.EnumerateObject())
        {
            var p = SalvagedJson.property(info, member.Name);
            if (p?.Set == null) continue;
            var at = SalvagedJson.join(path, member.Name);
            bool clamped = p.AttributeProvider?.IsDefined(typeof(ClampedOnLoadAttribute), false) == true;
            if (read(member.Value, p.PropertyType, at, clamped, out var v)) p.Set(obj, v);
            else repaired(at, member.Value, "takes its default");
        }
        tellLeftOut(path, info);
        return obj;
    }

    static bool isEmpty(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => !e.EnumerateObject().MoveNext(),
        JsonValueKind.Array => e.GetArrayLength() == 0,
        _ => false,
    };

    static bool settable(JsonTypeInfo info, string name) => SalvagedJson.property(info, name)?.Set != null;

    bool leftOutUnder(string path)
    {
        if (_salvaged == null) return false;
        // the root of such a text is read field by field, so that what it keeps is counted
        if (path.Length == 0) return true;
        return _spotsIn.ContainsKey(path) || spotParentStarts(path + ".") || spotParentStarts(path + "[");
    }

    // some spot's container path starts with the prefix: in order, such paths stand together from the
    // first one not before the prefix
    bool spotParentStarts(string prefix)
    {
        int at = Array.BinarySearch(_spotParents, prefix, StringComparer.Ordinal);
        if (at < 0) at = ~at;
        return at < _spotParents.Length && _spotParents[at].StartsWith(prefix, StringComparison.Ordinal);
    }

    // Tells the values left out of the container at the path, as the container would tell a value that
    // does not fit: a field of an object takes its default, an entry of a map or list is left out. With
    // a null path, every value not told yet is passed over (its container was not read).
    void tellLeftOut(string? path, JsonTypeInfo? objectInfo)
    {
        if (_salvaged == null) return;
        if (path == null)
        {
            for (int k = 0; k < _told.Length; k++) tell(k, null, null);
            return;
        }
        if (_spotsIn.TryGetValue(path, out var inside))
            foreach (int k in inside) tell(k, path, objectInfo);
    }

    void tell(int k, string? path, JsonTypeInfo? objectInfo)
    {
        if (_told[k]) return;
        _told[k] = true;
        var spot = _salvaged!.spots[k];
        if (spot.name == null)
        {
            repaired((spot.path.Length == 0 ? "" : spot.path + ": ") + shown(spot.raw) + " is passed over");
            return;
        }
        var what = spot.what ?? (path == null ? "is passed over"
            : objectInfo == null ? "is left out"
            : settable(objectInfo, spot.name) ? "takes its default" : "is passed over");
        repaired(spot.path, spot.raw, what);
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

    void repaired(string path, JsonElement e, string what) => repaired(path, e.GetRawText(), what);

    void repaired(string path, string raw, string what) => repaired(path + " = " + shown(raw) + " " + what);

    // a raw text in a log line: at most RAW_SHOWN characters, control characters as JSON escapes them
    static string shown(string raw)
    {
        bool cut = raw.Length > RAW_SHOWN;
        var s = Log.escaped(cut ? raw.Substring(0, RAW_SHOWN) : raw);
        return cut ? s + "..." : s;
    }

    void repaired(string what) => _repairs.add(what);

    string? describe() => _repairs.count == 0 ? null : _repairs.ToString();
}
