using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game;

/// <summary>Base of the saved records that carry the heartbeat counter; the counter is written first.</summary>
public abstract class ManagerSaveInfo
{
    /// <summary>Rolling counter of the record heartbeat: 2..10000 after the first wrap.</summary>
    [JsonPropertyOrder(-1)]
    public int tmpRecordId;
}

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

    /// <summary>Stores the value's JSON under the key and marks the record.</summary>
    public static void write<T>(string key, T value) => FileRecord.setJson(key, value, RecordJsonContext.Of<T>.info);
}

/// <summary>
/// One owner's record in the saved record, in one place: read from its key (see <see cref="RecordJson.read"/>),
/// written whole, and, for a record held by a class rather than by a component, back to an empty record
/// whenever a run starts, so that nothing of one run is left in the next.
/// </summary>
public class SavedRecord<T> where T : class, new()
{
    public readonly string key;
    /// <summary>The owner's name in the warnings of a repaired record.</summary>
    public readonly string owner;
    public readonly string errorText;
    /// <summary>The record in memory; never null.</summary>
    public T data = new();

    /// <param name="key">Key in the saved record.</param>
    /// <param name="owner">Name in the load's log lines, usually the owner's class name.</param>
    /// <param name="errorText">The line of a text that cannot be read at all; owner + ".loadRecord error" when null.</param>
    /// <param name="classWide">Held in a static field: emptied when a run starts.</param>
    public SavedRecord(string key, string owner, string? errorText = null, bool classWide = true)
    {
        this.key = key;
        this.owner = owner;
        this.errorText = errorText ?? owner + ".loadRecord error";
        if (classWide) Runtime.onReset(resetWithRun);
    }

    /// <summary>What a new run starts with.</summary>
    protected virtual void resetWithRun() => data = new T();

    /// <summary>Back to an empty record (all zeros and nulls).</summary>
    public T reset()
    {
        data = new T();
        return data;
    }

    /// <summary>Replaces the record by the saved one; an empty record when none is saved or it can't be read.
    /// A record read only in part is written back at once, so that its warning is told once.</summary>
    public T load()
    {
        data = RecordJson.read<T>(key, owner, errorText, out bool repaired) ?? new T();
        if (repaired) save();
        return data;
    }

    public void save() => RecordJson.write(key, data);

    /// <summary>The record as it would be saved.</summary>
    public string toJson() => JsonSerializer.Serialize(data, GameJson.options);
}

/// <summary>
/// The saved record of one manager: loaded from the saved record by key (an unreadable text is logged
/// as "&lt;owner&gt;.loadRecord error" with the message, and the manager starts from an empty record),
/// written whole on every change, and written again by a 2 s heartbeat on the millisecond loop that
/// steps <see cref="ManagerSaveInfo.tmpRecordId"/>.
/// </summary>
public sealed class ManagerRecord<T> : SavedRecord<T> where T : ManagerSaveInfo, new()
{
    public const long HEARTBEAT_MS = 2000;
    public const int RECORD_ID_WRAP = 10000;

    /// <summary>The heartbeat's entry on the millisecond loop, null before it is registered.</summary>
    public string? heartbeatUid;

    readonly Action _beat;
    bool _saveOnBeat = true;

    /// <param name="key">Key in the saved record.</param>
    /// <param name="ownerName">Name in the parse-failure log, usually the manager's class name.</param>
    public ManagerRecord(string key, string ownerName) : base(key, ownerName)
    {
        _beat = heartbeat;
    }

    protected override void resetWithRun()
    {
        base.resetWithRun();
        heartbeatUid = null;
        _saveOnBeat = true;
    }

    /// <summary>
    /// Registers the heartbeat: every 2 s, first at the next tick, bound to <paramref name="caller"/>.
    /// With <paramref name="saveOnBeat"/> false it only steps the counter.
    /// </summary>
    public string startHeartbeat(EngineObject? caller, bool saveOnBeat = true)
    {
        if (heartbeatUid != null) mgrGame.stopTimerLoop(heartbeatUid);
        _saveOnBeat = saveOnBeat;
        heartbeatUid = mgrGame.addTimerLoopCallByParam(caller, _beat, null, HEARTBEAT_MS, 0, true);
        return heartbeatUid;
    }

    /// <summary>One heartbeat: the counter runs to 10000, then starts again at 2.</summary>
    public void heartbeat()
    {
        if (data.tmpRecordId >= RECORD_ID_WRAP) data.tmpRecordId = 1;
        data.tmpRecordId++;
        if (_saveOnBeat) save();
    }
}
