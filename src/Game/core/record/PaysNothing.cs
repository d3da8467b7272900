using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Game;

/// <summary>
/// What a start that read damaged files cannot vouch for pays nothing. Such a start read each owner
/// from whichever file held it: a text from the previous copy is one write older than the owners beside
/// it (the payment its claim guards may have been made since, into them), and a salvaged or lost text
/// cannot say what was claimed. So at such a start every value of such an owner that guards a payment
/// takes the value that pays nothing, the owner adds what no value of its own can say (a claim never
/// recorded reads as taken, see <see cref="SavedRecord{T}.Rule"/>), and tells it once. An owner whose
/// text reads whole in the newer file (the record, or the copy where no record could be read) is what its
/// last write put there, short of a change that still parses (the rule guards against accidental damage;
/// a file without a checksum is read as a hand edit anyway), and one that neither file shows a trace of
/// lost nothing: each pays as it would. A record read whole from one file, its previous copy included,
/// is one consistent snapshot and changes nothing.
/// </summary>
public static class PaysNothing
{
    /// <summary>The value that pays nothing of a time that must pass before a payment: the latest time,
    /// which no clock reaches (a load brings it back to now, so the wait starts again).</summary>
    public const long LATEST_TIME = long.MaxValue;

    /// <summary>The value that pays nothing of a count a limit stops at: used up.</summary>
    public const int USED_UP = int.MaxValue;

    /// <summary>The start cannot vouch for the owner's text under the key: it read damaged files owner by
    /// owner, and what it read of this one is not what the newer file holds whole (it was salvaged, lost,
    /// or taken from the older copy beside owners of the newer record).</summary>
    public static bool inDoubt(string key) => FileRecord.origin(key) is RecordOrigin.OlderCopy or RecordOrigin.Salvaged or RecordOrigin.Lost;

    /// <summary>How the owner's text came to be read, for its warning.</summary>
    public static string how(string key) => FileRecord.origin(key) switch
    {
        RecordOrigin.Lost => "was lost with the damaged record",
        RecordOrigin.OlderCopy => "is read from the previous copy, older than the rest",
        _ => "is read from a damaged record",
    };

    /// <summary>The one warning of an owner whose record a start cannot vouch for:
    /// "mgrSign: the sign-in record was lost with the damaged record; today's sign-in counts as taken".</summary>
    public static void tell(string owner, string key, string record, string means) =>
        Log.Warning(owner + ": the " + record + " record " + how(key) + "; " + means);

    /// <summary>The value that pays nothing of a marked field that holds one value, in its type; null for
    /// any other field (a marked map or list: see <see cref="ofEach"/>).</summary>
    internal static object? of(JsonPropertyInfo p) =>
        marked(p) is { } a && !isContainer(p.PropertyType) ? convert(a.value, p.PropertyType) : null;

    /// <summary>The value that pays nothing of each entry of a marked map, or element of a marked list; null
    /// for any other field.</summary>
    internal static object? ofEach(JsonPropertyInfo p, JsonTypeInfo info) =>
        marked(p) is { } a && isContainer(p.PropertyType) && info.ElementType != null ? convert(a.value, info.ElementType) : null;

    static PaysNothingWhenLostAttribute? marked(JsonPropertyInfo p) =>
        p.AttributeProvider?.GetCustomAttributes(typeof(PaysNothingWhenLostAttribute), false) is [PaysNothingWhenLostAttribute a, ..] ? a : null;

    static bool isContainer(Type t) => t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t);

    static object convert(object value, Type t) =>
        Convert.ChangeType(value, Nullable.GetUnderlyingType(t) ?? t, CultureInfo.InvariantCulture);

    /// <summary>How a value that pays nothing reads in a warning.</summary>
    internal static string shown(object value) => value switch
    {
        bool b => b ? "true" : "false",
        LATEST_TIME => "the latest time",
        USED_UP => "used up",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>Every marked value of the record, its maps and lists and the records inside them, takes the
    /// value that pays nothing, as though the damage had taken it. The count of values it changed.</summary>
    public static int mend(object record, JsonSerializerOptions options)
    {
        var info = options.GetTypeInfo(record.GetType());
        return holdsMarks(info, options) ? mend(record, info, options) : 0;
    }

    // types whose records hold a marked field somewhere, and those that hold none
    static readonly Dictionary<Type, bool> s_marks = new();

    static bool holdsMarks(JsonTypeInfo info, JsonSerializerOptions options)
    {
        lock (s_marks)
        {
            if (s_marks.TryGetValue(info.Type, out var known)) return known;
            // a type that holds itself is looked at once
            s_marks[info.Type] = false;
            bool any = false;
            if (info.Kind == JsonTypeInfoKind.Object)
                foreach (var p in info.Properties)
                    any |= marked(p) != null || holdsMarks(options.GetTypeInfo(p.PropertyType), options);
            else if (info.Kind is JsonTypeInfoKind.Dictionary or JsonTypeInfoKind.Enumerable && info.ElementType != null)
                any = holdsMarks(options.GetTypeInfo(info.ElementType), options);
            s_marks[info.Type] = any;
            return any;
        }
    }

    static int mend(object value, JsonTypeInfo info, JsonSerializerOptions options)
    {
        if (!holdsMarks(info, options)) return 0;
        int n = 0;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (var p in info.Properties)
                {
                    if (p.Get == null || p.Set == null) continue;
                    if (of(p) is { } safe)
                    {
                        if (!Equals(p.Get(value), safe))
                        {
                            p.Set(value, safe);
                            n++;
                        }
                        continue;
                    }
                    if (p.Get(value) is not { } inner) continue;
                    var innerInfo = options.GetTypeInfo(p.PropertyType);
                    int m = ofEach(p, innerInfo) is { } each ? setEach(inner, each) : mend(inner, innerInfo, options);
                    // a record of value type is mended in its box, which goes back in its place
                    if (m > 0 && p.PropertyType.IsValueType) p.Set(value, inner);
                    n += m;
                }
                break;
            case JsonTypeInfoKind.Dictionary when value is IDictionary map:
                var entries = options.GetTypeInfo(info.ElementType!);
                foreach (var key in new ArrayList(map.Keys))
                {
                    if (map[key] is not { } entry) continue;
                    int m = mend(entry, entries, options);
                    if (m > 0 && entries.Type.IsValueType) map[key] = entry;
                    n += m;
                }
                break;
            case JsonTypeInfoKind.Enumerable when value is IList list:
                var elements = options.GetTypeInfo(info.ElementType!);
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not { } element) continue;
                    int m = mend(element, elements, options);
                    if (m > 0 && elements.Type.IsValueType) list[i] = element;
                    n += m;
                }
                break;
        }
        return n;
    }

    static int setEach(object container, object safe)
    {
        int n = 0;
        if (container is IDictionary map)
        {
            foreach (var key in new ArrayList(map.Keys))
            {
                if (Equals(map[key], safe)) continue;
                map[key] = safe;
                n++;
            }
        }
        else if (container is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (Equals(list[i], safe)) continue;
                list[i] = safe;
                n++;
            }
        }
        return n;
    }
}
