using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>Reading and writing one owner's text in the saved record as JSON.</summary>
public static class RecordJson
{
    /// <summary>The suffix of a copy kept of a text that could not be read, or was read only in part.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";
    /// <summary>The most characters of such a text that are kept: a text larger than any record is not
    /// written back whole at every save (a damaged record file is kept aside whole when it is read).</summary>
    public const int UNREADABLE_KEPT = 64 * 1024;

    // our writer never writes a key twice, nor a member no field has: a text that holds one is damaged
    static readonly JsonSerializerOptions s_strict = new(GameJson.options)
    {
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Reads the record under <paramref name="key"/>. Null when the key is absent, empty or JSON null.
    /// A text the strict reader refuses is damaged (our writer never writes one): it is read element by
    /// element (see <see cref="RecordReader"/>), what does not fit takes its default or is left out, with
    /// one warning of <paramref name="owner"/> naming the key and the repairs, the text is kept under the
    /// key plus ".unreadable" (up to <see cref="UNREADABLE_KEPT"/> characters), and the player is told
    /// once, with the tip of a failed save. A text that holds no record at all is null, logged as
    /// <paramref name="errorText"/> and the message.
    /// </summary>
    public static T? read<T>(string key, string owner, string errorText) where T : class => read<T>(key, owner, errorText, out _);

    /// <summary>As <see cref="read{T}(string, string, string)"/>; <paramref name="repaired"/> tells that the text was read only in part.</summary>
    public static T? read<T>(string key, string owner, string errorText, out bool repaired) where T : class
    {
        repaired = false;
        var text = FileRecord.getData(key);
        if (string.IsNullOrEmpty(text)) return null;
        var value = readText<T>(text, out var repairs, out var refused);
        if (refused == null) return value;
        bool cut = text.Length > UNREADABLE_KEPT;
        FileRecord.setData(key + UNREADABLE_SUFFIX, cut ? text[..UNREADABLE_KEPT] : text);
        var keptUnder = cut
            ? "its first " + UNREADABLE_KEPT.ToString(CultureInfo.InvariantCulture) + " of " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters are kept under \"" + key + UNREADABLE_SUFFIX + "\""
            : "the text is kept under \"" + key + UNREADABLE_SUFFIX + "\"";
        repaired = value != null;
        if (repaired)
            Log.Warning(owner + ".loadRecord: \"" + key + "\" is read without what does not fit (" + keptUnder + "): " + (repairs ?? refused));
        else Log.Error(errorText + refused);
        // our writer never writes such a text: it was damaged, and the player hears of it
        FileRecord.tellPartLost();
        return value;
    }

    /// <summary>
    /// An owner's text read as its record, as the owners read theirs: <paramref name="refused"/> is null
    /// when the text reads whole, else why the strict reader refused it, and the value is what can be
    /// read in it (null when nothing can), with <paramref name="repairs"/> telling what did not fit.
    /// </summary>
    public static T? readText<T>(string text, out string? repairs, out string? refused) where T : class
    {
        repairs = null;
        refused = null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, s_strict);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            refused = e.Message;
            return RecordReader.tryRead<T>(text, GameJson.options, out var value, out repairs) ? value : null;
        }
    }

    /// <summary>Whether the text reads whole as a record of the type, as our writer writes it.</summary>
    public static bool readsWhole(string text, Type type)
    {
        try
        {
            JsonSerializer.Deserialize(text, type, s_strict);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Stores the value's JSON under the key and marks the record.</summary>
    public static void write<T>(string key, T value) => FileRecord.setJson(key, value, RecordJsonContext.Of<T>.info);
}
