/*
 * Turns game events into rows of text, queues them in a static list that is mirrored in the saved
 * record, and posts them in batches. The `on...` methods lay out the fields of one event and pass
 * them to `insertToCacheList`, which saves the queue and then either flushes it or starts the
 * timer. Both ways lead through `flushCache` to `uploadToServer`, whose answer callback either
 * saves the shortened queue or puts the batch back. `setUploadParams` must come first with its
 * three required ids, because rows inserted while `enable` is false are dropped.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game;

/// <summary>
/// An uploader that sends statistics rows straight to the analytics service over the web: rows are
/// cached in the saved record, sent in batches of at most 100 as one form POST, and a failed batch goes
/// back behind the newer rows. It stays off until <see cref="setUploadParams"/> is given the ids; nothing
/// in the game does that yet. The cache has no cap: a build that switches the uploader on must add one.
/// </summary>
public static class GameStatisticsHttp
{
    public const int TYPE_GAME_START = 1;
    public const int TYPE_PAY_INFO = 2;
    public const int TYPE_ADV_INFO = 3;
    public const int TYPE_KIV_LOG = 4;
    public const int TYPE_CURRENCY_INFO = 5;
    public const int TYPE_USER_ONLINE_INFO = 6;
    public const int TYPE_CUSTOM_EVENT = 7;
    public const int TYPE_LEVEL_START = 8;
    public const int TYPE_LEVEL_COMPLETE = 9;
    public const int TYPE_BUY_INFO = 10;
    public const int TYPE_BUY_ACTION = 11;
    public const int TYPE_VIDEO_POINT_SWITCH_INFO = 12;

    public const string KEY_ARR_DATA = "key_game_statistics";
    /// <summary>Where a saved cache that could not be read is kept.</summary>
    public const string KEY_UNREADABLE = KEY_ARR_DATA + ".unreadable";
    public const int BATCH_SIZE = 100;
    public const int FLUSH_AT_ONCE_ABOVE = 10;

    /// <summary>The batch-upload endpoint; a setting, tests point it at a local server.</summary>
    public static string MULT_UPLOAD_SERVER_URL = "https://stats.game.invalid/batchdataupload";

    /// <summary>
    /// Gates only the inserting of rows; flushing checks the uid instead, so rows loaded by `init`
    /// can go out before this turns true.
    /// </summary>
    public static bool enable;
    public static string updataUid = "";
    public static string channelId = "";
    public static string statisticsId = "";
    public static string updataMd5 = "";
    /// <summary>
    /// Rows waiting to be sent, taken from the front. A batch under way is not in here until it
    /// fails and is put back.
    /// </summary>
    public static List<CachedItem> _postCachedList = new();
    /// <summary>
    /// Being non-null also marks that `init` has run; the reset clears it so that the next run
    /// loads the saved rows again.
    /// </summary>
    public static Timer? _uploadTimer;
    public static Dictionary<string, int> test_data = new(StringComparer.Ordinal);

    /// <summary>
    /// The property names are the JSON keys of both the saved record and the posted batch, so
    /// renaming one loses that field from rows already saved.
    /// </summary>
    public sealed class CachedItem
    {
        [JsonPropertyOrder(0)] public string typeid { get; set; } = "";
        [JsonPropertyOrder(1)] public string[] updata { get; set; } = Array.Empty<string>();
    }

    static readonly JsonSerializerOptions s_json = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static GameStatisticsHttp()
    {
        Runtime.resetWithRun(typeof(GameStatisticsHttp), nameof(MULT_UPLOAD_SERVER_URL));
        Runtime.onReset(() =>
        {
            enable = false;
            updataUid = channelId = statisticsId = updataMd5 = "";
            _postCachedList = new();
            _uploadTimer = null;
            test_data = new(StringComparer.Ordinal);
        });
    }

    /// <summary>Stores the ids; with statistics id, channel id and uid all given the uploader starts (once).</summary>
    public static void setUploadParams(string? statisticsId, string? channelId, string? uid, string? md5)
    {
        GameStatisticsHttp.statisticsId = statisticsId ?? "";
        GameStatisticsHttp.channelId = channelId ?? "";
        updataUid = uid ?? "";
        updataMd5 = md5 ?? "";
        // An incomplete call still overwrites the stored ids but leaves `enable` as it was.
        if (GameStatisticsHttp.statisticsId.Length == 0 || GameStatisticsHttp.channelId.Length == 0 || updataUid.Length == 0) return;
        // The ids must be stored before this: `init` may flush at once, and `flushCache` sends
        // nothing without a uid.
        if (_uploadTimer == null) init();
        enable = true;
    }

    /// <summary>The one-shot upload timer, and the rows a former run left in the record, sent at once.</summary>
    public static void init()
    {
        _uploadTimer = new Timer(1f, 1, flushCache, null, false);
        var saved = FileRecord.getData(KEY_ARR_DATA);
        if (string.IsNullOrEmpty(saved)) return;
        _postCachedList = readCache(saved);
        flushCache();
    }

    /// <summary>
    /// Rebuilds the queue without nulls: null entries are skipped, and a null `typeid` or `updata`
    /// becomes empty. Text that is no valid JSON for the list, or the JSON literal null, takes the
    /// path for unreadable caches.
    /// </summary>
    static List<CachedItem> readCache(string saved)
    {
        try
        {
            var list = JsonSerializer.Deserialize<List<CachedItem?>>(saved, s_json);
            if (list != null)
            {
                var rows = new List<CachedItem>(list.Count);
                foreach (var item in list)
                    if (item != null) rows.Add(new CachedItem { typeid = item.typeid ?? "", updata = item.updata ?? Array.Empty<string>() });
                return rows;
            }
        }
        catch (JsonException) { }
        // the rows stay in the record under a key of their own, and the cache starts empty
        Log.Error("GameStatisticsHttp: the saved cache \"" + KEY_ARR_DATA + "\" is unreadable; kept under \"" + KEY_UNREADABLE + "\"");
        FileRecord.setData(KEY_UNREADABLE, saved);
        // Emptied so that the next `init` returns early instead of meeting the same text again.
        FileRecord.setData(KEY_ARR_DATA, "");
        return new List<CachedItem>();
    }

    public static void insertToCacheList(int updataTypeId, params string?[] data)
    {
        if (!enable)
        {
            Log.Info("统计不可用");
            return;
        }
        // Three leading fields, then the caller's values in order, with null sent as empty text:
        // two values make a row of five. The time is that of queuing, not of sending.
        var row = new string[3 + data.Length];
        row[0] = Tools.formatFullTime();
        row[1] = updataUid;
        row[2] = updataMd5;
        for (int i = 0; i < data.Length; i++) row[3 + i] = data[i] ?? "";
        _postCachedList.Add(new CachedItem
        {
            typeid = statisticsId + "-" + updataTypeId.ToString(CultureInfo.InvariantCulture),
            updata = row,
        });
        saveData();
        // With no flush in between, the tenth waiting row still only starts the timer; the
        // eleventh is sent at once with the others.
        if (_postCachedList.Count > FLUSH_AT_ONCE_ABOVE) flushCache();
        else _uploadTimer?.start();
    }

    public static void flushCache()
    {
        if (string.IsNullOrEmpty(updataUid))
        {
            Log.Warning("未设置上传参数.");
            return;
        }
        uploadToServer();
    }

    /// <summary>
    /// Sends one batch per call; what remains waits for the timer that the callback starts, so 250
    /// rows go as 100, 100 and 50.
    /// </summary>
    static void uploadToServer()
    {
        if (_postCachedList.Count == 0) return;
        int n = Math.Min(BATCH_SIZE, _postCachedList.Count);
        var batch = _postCachedList.GetRange(0, n);
        // Taken out before the request starts, so that a flush during the request cannot send the
        // same rows twice.
        _postCachedList.RemoveRange(0, n);
        var web = QamWebRequest.Inst;
        if (web == null)
        {
            putBack(batch);
            return;
        }
        var form = new WebForm().addField("updata", JsonSerializer.Serialize(batch, s_json));
        web.PostRequest(MULT_UPLOAD_SERVER_URL, form, (ok, _) =>
        {
            if (ok)
            {
                // Only now is the record rewritten for this batch, which drops the sent rows from
                // it.
                saveData();
                if (_postCachedList.Count > 0) _uploadTimer?.start();
            }
            else putBack(batch);
        });
    }

    /// <summary>
    /// With 130 rows queued and the first 100 failing, the other 30 move to the front, and the next
    /// batch holds those 30 and the first 70 of the failed ones. Starting the timer makes the retry
    /// happen without a new event.
    /// </summary>
    static void putBack(List<CachedItem> batch)
    {
        // behind the rows added meanwhile
        _postCachedList.AddRange(batch);
        saveData();
        _uploadTimer?.start();
        Log.Warning("vast fail.");
    }

    public static void saveData() => FileRecord.setData(KEY_ARR_DATA, JsonSerializer.Serialize(_postCachedList, s_json));

    public static void logAllData()
    {
        var lines = new List<string> { "--- statistics start ---" };
        var keys = new List<string>(test_data.Keys);
        // Sorted by ordinal so that the listing does not depend on the dictionary's order or the
        // device's language.
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys) lines.Add(string.Format(CultureInfo.InvariantCulture, "[{0}] [{1}]", k, test_data[k]));
        lines.Add("--- statistics end ---");
        foreach (var l in lines) Log.Info(l);
        try
        {
            File.WriteAllText(Path.Combine(Application.persistentDataPath, "statistics.txt"), string.Join("\n", lines) + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GameStatisticsHttp: statistics.txt not written (" + e.Message + ")");
        }
    }

    static string guiding(bool b) => b ? "1" : "0";

    static string num(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static void onGameStart() =>
        insertToCacheList(TYPE_GAME_START, "IMSI", "ICCID", "prod615", "prod615", "", channelId, "1.0.0", "android.ver", "gameStart");

    /// <summary>
    /// Fields are told apart by position alone, so their order matters; with the three leading ones
    /// this row has ten.
    /// </summary>
    public static void onCommonEvent(int eventId, string? p1, string? p2, bool bGuiding) =>
        insertToCacheList(TYPE_CUSTOM_EVENT, num(eventId), p1, p2, "1.0.0", "sdk.ver", channelId, guiding(bGuiding));

    public static void onVideoPointEvent(string? statisId, string? state, bool bGuiding) =>
        insertToCacheList(TYPE_VIDEO_POINT_SWITCH_INFO, statisId, state, "1.0.0", "sdk.ver", channelId, guiding(bGuiding));

    /// <summary>
    /// The "1" after the item id marks an addition and "0" in `onSubItemAmount` a subtraction; the
    /// amount keeps the sign it was given.
    /// </summary>
    public static void onAddItemAmount(string? itemId, long amountDelta, string? reason, bool bGuiding) =>
        insertToCacheList(TYPE_CURRENCY_INFO, itemId, "1", num(amountDelta), reason, "1.0.0", "sdk.ver", channelId, guiding(bGuiding));

    public static void onSubItemAmount(string? itemId, long amountDelta, string? reason, bool bGuiding) =>
        insertToCacheList(TYPE_CURRENCY_INFO, itemId, "0", num(amountDelta), reason, "1.0.0", "sdk.ver", channelId, guiding(bGuiding));
}
