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
/// mark before the text and text after the JSON are passed over. What was repaired is told in one warning.
/// </summary>
internal sealed class RecordReader
{
    const int RAW_SHOWN = 40;

    readonly JsonSerializerOptions _options;
    readonly FirstFew _repairs = new("; ");

    RecordReader(JsonSerializerOptions options) => _options = options;

    /// <summary>
    /// The value read from <paramref name="text"/>, or false when the text holds no JSON of the type's
    /// shape at all (not JSON, or a list where an object belongs). <paramref name="repairs"/> tells what
    /// did not fit, null when nothing had to be repaired.
    /// </summary>
    public static bool tryRead<T>(string text, JsonSerializerOptions options, out T? value, out string? repairs)
    {
        value = default;
        repairs = null;
        var reader = new RecordReader(options);
        bool bom = text.Length > 0 && text[0] == '\uFEFF';
        var utf8 = Encoding.UTF8.GetBytes(bom ? text.Substring(1) : text);
        JsonDocument doc;
        var json = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowMultipleValues = true });
        try
        {
            doc = JsonDocument.ParseValue(ref json);
        }
        catch (JsonException)
        {
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            var info = options.GetTypeInfo(typeof(T));
            if (root.ValueKind != JsonValueKind.Null && !shapeFits(info.Kind, root.ValueKind)) return false;
            if (bom) reader.repaired("a byte order mark before the text is passed over");
            if (!onlySpaceAfter(utf8, (int)json.BytesConsumed)) reader.repaired("the text after the JSON is passed over");
            if (root.ValueKind != JsonValueKind.Null && reader.read(root, typeof(T), "", false, out var read)) value = (T?)read;
            repairs = reader.describe();
            return true;
        }
    }

    static bool shapeFits(JsonTypeInfoKind kind, JsonValueKind json) => kind switch
    {
        JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => json == JsonValueKind.Object,
        JsonTypeInfoKind.Enumerable => json == JsonValueKind.Array,
        _ => true,
    };

    static bool onlySpaceAfter(byte[] utf8, int from)
    {
        for (int i = from; i < utf8.Length; i++)
            if (utf8[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    bool read(JsonElement e, Type type, string path, bool clamped, out object? value)
    {
        try
        {
            value = e.Deserialize(type, _options);
            return true;
        }
        catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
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
                    if (read(member.Value, info.ElementType!, join(path, member.Name), false, out var v)) map[member.Name] = v;
                    else repaired(join(path, member.Name), member.Value, "is left out");
                }
                value = map;
                return true;
            case JsonTypeInfoKind.Enumerable when e.ValueKind == JsonValueKind.Array && info.CreateObject?.Invoke() is IList list:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var at = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                    if (read(item, info.ElementType!, at, false, out var v)) list.Add(v);
                    else repaired(at, item, "is left out");
                    i++;
                }
                value = list;
                return true;
        }
        if (clamped && e.ValueKind == JsonValueKind.Number && clamp(e, type, out value))
        {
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
            JsonPropertyInfo? p = null;
            foreach (var candidate in info.Properties)
                if (candidate.Name == member.Name) { p = candidate; break; }
            if (p?.Set == null) continue;
            var at = join(path, member.Name);
            bool clamped = p.AttributeProvider?.IsDefined(typeof(ClampedOnLoadAttribute), false) == true;
            if (read(member.Value, p.PropertyType, at, clamped, out var v)) p.Set(obj, v);
            else repaired(at, member.Value, "takes its default");
        }
        return obj;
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

    static string join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    void repaired(string path, JsonElement e, string what)
    {
        var raw = e.GetRawText();
        if (raw.Length > RAW_SHOWN) raw = raw.Substring(0, RAW_SHOWN) + "...";
        repaired(path + " = " + raw + " " + what);
    }

    void repaired(string what) => _repairs.add(what);

    string? describe() => _repairs.count == 0 ? null : _repairs.ToString();
}
