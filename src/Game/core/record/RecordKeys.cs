namespace Game;

/// <summary>
/// The record's own members: the three the record keeps for itself, each owner's key, and a copy kept of
/// an owner's text under its key plus ".unreadable". A file without a checksum is read as a record only
/// when every member it holds is one of them; what else a damaged file holds is no member of the record.
/// Each owner's key comes with the type of the record its text holds (each declared by its owner as a
/// <see cref="SavedRecord{T}"/> of that type), or with how a text that is no record reads whole.
/// </summary>
public static class RecordKeys
{
    static readonly string[] Reserved = { FileRecord.RECORD_AGE_KEY, FileRecord.RECORD_VERSION_KEY, FileRecord.RECORD_FILES_KEY };

    // each owner's key, and the type of its record (null: a text that is no record)
    static readonly Dictionary<string, Type?> Owners = new(StringComparer.Ordinal)
    {
        [PanelPrivacyTip.RECORD_AGREE] = null,
        [mgrSound.RECORD_KEY_SOUND] = null,
        [mgrSound.RECORD_KEY_MUSIC] = null,
        [mItem.RECORD_KEY] = typeof(Dictionary<string, RecoreItemInfo>),
        [mAutoIncreaseItem.RECORD_KEY] = typeof(Dictionary<string, mAutoIncreaseItem.AutoIncreaseData>),
        [mAutoIncreaseItem.DAY_RECORD_KEY] = null,
        [mgrGame.RECORD_KEY] = typeof(mgrGame.SaveInfo),
        [mgrBuilding.RECORD_KEY] = typeof(mgrBuilding.SaveInfo),
        [mgrBoxItem.RECORD_KEY] = typeof(mgrBoxItem.SaveInfo),
        [mgrDrive.RECORD_KEY] = typeof(mgrDrive.SaveInfo),
        [mgrGrieveRole.RECORD_KEY] = typeof(mgrGrieveRole.SaveInfo),
        [mgrGuide.RECORD_KEY] = typeof(mgrGuide.SaveInfo),
        [mgrMainRole.RECORD_KEY] = typeof(mgrMainRole.SaveInfo),
        [mgrQuest.RECORD_KEY] = typeof(mgrQuest.SaveInfo),
        [mgrResearch.RECORD_KEY] = typeof(mgrResearch.SaveInfo),
        [mgrSign.RECORD_KEY] = typeof(mgrSign.SaveInfo),
        [mgrTown.RECORD_KEY] = typeof(mgrTown.SaveInfo),
        [mgrOfflineReward.RECORD_KEY] = typeof(mgrOfflineReward.SaveInfo),
        [KeptClock.RECORD_KEY] = typeof(KeptClock.SaveInfo),
        [GameStatistics.RECORD_KEY] = typeof(Dictionary<string, int>),
        [GameStatisticsHttp.KEY_ARR_DATA] = null,
        [mgrAdv.RECORD_KEY] = typeof(Dictionary<string, int>),
        [mgrSdk.RECORD_INSTALL_SHORTCUT] = null,
        [mgrVideoRecorder.RECORD_VIDEO_KEY] = null,
    };

    // how the texts that are no record read whole, where not every text does
    static readonly Dictionary<string, Func<string, bool>> PlainTexts = new(StringComparer.Ordinal)
    {
        [mAutoIncreaseItem.DAY_RECORD_KEY] = static t => long.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _),
        [GameStatisticsHttp.KEY_ARR_DATA] = static t => t.Length == 0 || isJsonList(t),
    };

    /// <summary>The owners' keys, in their order.</summary>
    public static IEnumerable<string> owners => Owners.Keys;

    /// <summary>The type of the record the owner's text under the key holds; null for a text that is no
    /// record, or a key that is no owner's.</summary>
    public static Type? typeOf(string key) => Owners.TryGetValue(key, out var t) ? t : null;

    // the statistics cache: a JSON list, its rows read by their own reader
    static bool isJsonList(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, GameJson.strictDocument);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Every key of the record's own, the copies under ".unreadable" included.</summary>
    public static readonly IReadOnlyList<string> all = build();

    static List<string> build()
    {
        var keys = new List<string>(Reserved);
        keys.AddRange(Owners.Keys);
        foreach (var owner in Owners.Keys) keys.Add(owner + RecordJson.UNREADABLE_SUFFIX);
        return keys;
    }

    /// <summary>One of the three members the record keeps for itself (its age, version and side files).</summary>
    public static bool isReserved(string key) => Array.IndexOf(Reserved, key) >= 0;

    /// <summary>An owner's key.</summary>
    public static bool isOwner(string key) => Owners.ContainsKey(key);

    /// <summary>A member of the record: reserved, an owner's, or the copy of an owner's text kept under
    /// its key plus ".unreadable".</summary>
    public static bool isOwn(string key) =>
        isReserved(key) || isOwner(key)
        || (key.EndsWith(RecordJson.UNREADABLE_SUFFIX, StringComparison.Ordinal) && isOwner(key[..^RecordJson.UNREADABLE_SUFFIX.Length]));

    /// <summary>Whether an owner's text reads whole as its owner's record: what the salvage of a damaged
    /// file found under the key is as our writer wrote it. The age reads whole as a number, any other
    /// member as itself.</summary>
    public static bool readsWhole(string key, string? text)
    {
        if (text == null) return true;
        if (key == FileRecord.RECORD_AGE_KEY) return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);
        if (typeOf(key) is { } type) return RecordJson.readsWhole(text, type);
        return !PlainTexts.TryGetValue(key, out var whole) || whole(text);
    }
}
