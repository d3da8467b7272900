namespace Game;

/// <summary>
/// The record's own members: the three the record keeps for itself, each owner's key, and a copy kept of
/// an owner's text under its key plus ".unreadable". A file without a checksum is read as a record only
/// when every member it holds is one of them; what else a damaged file holds is no member of the record.
/// Each owner's key comes with how its text reads whole, as our writer writes it.
/// </summary>
public static class RecordKeys
{
    static readonly string[] Reserved = { FileRecord.RECORD_AGE_KEY, FileRecord.RECORD_VERSION_KEY, FileRecord.RECORD_FILES_KEY };

    // each owner's key, and how its text reads whole (null: a plain text, whole when it is there)
    static readonly Dictionary<string, Func<string, bool>?> Owners = new(StringComparer.Ordinal)
    {
        [PanelPrivacyTip.RECORD_AGREE] = null,
        [mgrSound.RECORD_KEY_SOUND] = null,
        [mgrSound.RECORD_KEY_MUSIC] = null,
        [mItem.RECORD_KEY] = RecordJson.readsWhole<Dictionary<string, RecoreItemInfo>>,
        [mAutoIncreaseItem.RECORD_KEY] = RecordJson.readsWhole<Dictionary<string, mAutoIncreaseItem.AutoIncreaseData>>,
        [mAutoIncreaseItem.DAY_RECORD_KEY] = static t => long.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _),
        [mgrGame.RECORD_KEY] = RecordJson.readsWhole<mgrGame.SaveInfo>,
        [mgrBuilding.RECORD_KEY] = RecordJson.readsWhole<mgrBuilding.SaveInfo>,
        [mgrBoxItem.RECORD_KEY] = RecordJson.readsWhole<mgrBoxItem.SaveInfo>,
        [mgrDrive.RECORD_KEY] = RecordJson.readsWhole<mgrDrive.SaveInfo>,
        [mgrGrieveRole.RECORD_KEY] = RecordJson.readsWhole<mgrGrieveRole.SaveInfo>,
        [mgrGuide.RECORD_KEY] = RecordJson.readsWhole<mgrGuide.SaveInfo>,
        [mgrMainRole.RECORD_KEY] = RecordJson.readsWhole<mgrMainRole.SaveInfo>,
        [mgrQuest.RECORD_KEY] = RecordJson.readsWhole<mgrQuest.SaveInfo>,
        [mgrResearch.RECORD_KEY] = RecordJson.readsWhole<mgrResearch.SaveInfo>,
        [mgrSign.RECORD_KEY] = RecordJson.readsWhole<mgrSign.SaveInfo>,
        [mgrTown.RECORD_KEY] = RecordJson.readsWhole<mgrTown.SaveInfo>,
        [mgrOfflineReward.RECORD_KEY] = RecordJson.readsWhole<mgrOfflineReward.SaveInfo>,
        [KeptClock.RECORD_KEY] = RecordJson.readsWhole<KeptClock.SaveInfo>,
        [GameStatistics.RECORD_KEY] = RecordJson.readsWhole<Dictionary<string, int>>,
        [GameStatisticsHttp.KEY_ARR_DATA] = static t => t.Length == 0 || isJsonList(t),
        [mgrAdv.RECORD_KEY] = RecordJson.readsWhole<Dictionary<string, int>>,
        [mgrSdk.RECORD_INSTALL_SHORTCUT] = null,
        [mgrVideoRecorder.RECORD_VIDEO_KEY] = null,
    };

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
        return !Owners.TryGetValue(key, out var whole) || whole == null || whole(text);
    }
}
