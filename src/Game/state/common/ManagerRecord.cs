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
    /// <summary>The suffix of a copy kept of a text that could not be read.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";

    /// <summary>
    /// Reads the record under <paramref name="key"/>. Null when the key is absent, empty or JSON null, and
    /// when the text can't be read: then <paramref name="errorText"/> and the message are logged and the
    /// text is kept under the key plus ".unreadable", so the owner may start afresh without losing it.
    /// </summary>
    public static T? read<T>(string key, string errorText) where T : class
    {
        var text = FileRecord.getData(key);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, GameJson.options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error(errorText + e.Message);
            FileRecord.setData(key + UNREADABLE_SUFFIX, text);
            return null;
        }
    }

    /// <summary>Stores the value's JSON under the key and marks the record.</summary>
    public static void write<T>(string key, T value) => FileRecord.setJson(key, value, RecordJsonContext.Of<T>.info);
}

/// <summary>
/// The saved record of one manager: loaded from the saved record by key (an unreadable text is logged
/// as "&lt;owner&gt;.loadRecord error" with the message, and the manager starts from an empty record),
/// written whole on every change, and written again by a 2 s heartbeat on the millisecond loop that
/// steps <see cref="ManagerSaveInfo.tmpRecordId"/>.
/// </summary>
public sealed class ManagerRecord<T> where T : ManagerSaveInfo, new()
{
    public const long HEARTBEAT_MS = 2000;
    public const int RECORD_ID_WRAP = 10000;

    public readonly string key;
    public readonly string errorText;
    /// <summary>The record in memory; never null.</summary>
    public T data = new();
    /// <summary>The heartbeat's entry on the millisecond loop, null before it is registered.</summary>
    public string? heartbeatUid;

    readonly Action _beat;
    bool _saveOnBeat = true;

    /// <param name="key">Key in the saved record.</param>
    /// <param name="ownerName">Name in the parse-failure log, usually the manager's class name.</param>
    public ManagerRecord(string key, string ownerName)
    {
        this.key = key;
        errorText = ownerName + ".loadRecord error";
        _beat = heartbeat;
    }

    /// <summary>Back to an empty record (all zeros and nulls).</summary>
    public T reset()
    {
        data = new T();
        return data;
    }

    /// <summary>Replaces the record by the saved one; keeps an empty record when none is saved or it can't be read.</summary>
    public T load()
    {
        data = RecordJson.read<T>(key, errorText) ?? new T();
        return data;
    }

    public void save() => RecordJson.write(key, data);

    /// <summary>The record as it would be saved.</summary>
    public string toJson() => JsonSerializer.Serialize(data, GameJson.options);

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
