/*
 * Turns rows of texts into stored JSON records and drives their upload. A row enters by kind name
 * or number and reaches postDatavastWithType, which merges its texts with sdkFields at the places
 * QamStatisEnum gives and saves the result in QamStatisStorage. Uploading runs apart from that: it
 * takes waiting records, posts them through QamHttp and hands the outcome back to the storage. The
 * settings must be read before the first record is built, since they decide whether it is kept and
 * under which id. Pause and resume use the same level table as the level records, so durations
 * cover foreground time.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Base;
using QamSDK.Event;
using QamSDK.Tools;

namespace QamSDK.Statis;

/// <summary>
/// The library's analytics: rows become positional records mixing the caller's fields with the SDK's
/// own (time, device identifier, versions, channel) at fixed places per kind, kept in the persisted
/// queue and uploaded in batches of at most 100 every 5 s while statistics are on, at start and on
/// every pause. Also tracks started levels and the time in the foreground.
/// </summary>
public sealed class QamStatisManager : QamSingleton<QamStatisManager>
{
    public const string TAG = "Statis/QamStatisManager";
    /// <summary>Placeholder address; a build names the real one in "s_sdk_datavast_url".</summary>
    public const string DefaultUploadAddress = "http://datavast.qamsdk.invalid/batchdataupload";
    public const string TimePattern = "yyyy-MM-dd HH:mm:ss";
    public const float UploadSeconds = 5f;
    const int KivMessageMax = 120;
    const int KivFailReportsPerMessage = 5;

    /// <summary>
    /// Batch limit handed to popItems; at zero or less popItems returns null and nothing is
    /// uploaded.
    /// </summary>
    public int QamStatis_datavast_max_count = 100;
    public bool isStartStatis;
    public string statisAppid = "";
    public string qamsdkVersion = "";
    public string accountAddr = DefaultUploadAddress;
    public bool isDatavastEncrypt = true;
    public QamTimer? timer;
    public string gameStartTimeFormattedStr = "";
    /// <summary>
    /// Levels started and not yet ended, with the moment their next duration counts from: the
    /// start, or the last resume if that came later.
    /// </summary>
    public readonly OrderedDictionary<string, DateTime> levelStartMsgList = new(StringComparer.Ordinal);
    /// <summary>
    /// Third text of the level's start row, "0" when the row was shorter; kept so that a pause can
    /// repeat it.
    /// </summary>
    public readonly Dictionary<string, string> level_2_isGuide = new(StringComparer.Ordinal);
    public DateTime isGameShowDate;
    public bool isGameShow = true;
    /// <summary>
    /// Failure reports so far per shortened message, held in memory only.
    /// </summary>
    public readonly Dictionary<string, int> kivFailMsgCountMap = new(StringComparer.Ordinal);

    protected override void Init()
    {
        QamLog.logInfo(TAG, "QamStatisManager Init");
        gameStartTimeFormattedStr = QamTools.GetTime(TimePattern);
        isGameShowDate = Time.localNow;
        var bus = QamSDKEventDispatcher.getInstance();
        bus.addEventListener("/sdk/kiv_did_change", 2, new QamEvent.QamEventCallBack(_ => readSettings()));
        bus.addEventListener("/sdk/onGameResume", 2, new QamEvent.QamEventCallBack(_ => onResume()));
        bus.addEventListener("/sdk/onGamePause", 2, new QamEvent.QamEventCallBack(_ => onPause()));
        // Has to precede the startGame record, which is dropped while isStartStatis is false and
        // carries statisAppid and qamsdkVersion.
        readSettings();
        postDatavastWithType(QamStatisReportType.startGame, new[] { gameStartTimeFormattedStr });
        tryUploadToServer();
    }

    /// <summary>Brings the statistics up; the core calls it once it is up.</summary>
    public static void startWork()
    {
        var m = Instance;
        QamLog.logInfo(TAG, string.Format(CultureInfo.InvariantCulture, "QamStatisManager startWork:{0}", m.isStartStatis ? "True" : "False"));
    }

    /// <summary>
    /// Runs at start and again on each "/sdk/kiv_did_change", so it must bear repetition: a running
    /// timer is kept, and one is stopped only when the mode turns to 0. Switching off ends the
    /// periodic upload but leaves stored records in the queue, where the next pause still tries to
    /// send them.
    /// </summary>
    void readSettings()
    {
        isStartStatis = QamConfig.getIntValue("i_sdk_datavast_mode", 0) != 0;
        statisAppid = QamConfig.getStringValue("s_sdk_datavast_game_id") ?? "";
        qamsdkVersion = QamConfig.getStringValue("s_sdk_version") ?? "";
        accountAddr = QamConfig.getStringValue("s_sdk_datavast_url") ?? DefaultUploadAddress;
        isDatavastEncrypt = QamChannelInfo.channelInfo.isSupportDatavastEncrypt;
        if (isStartStatis)
        {
            timer ??= QamTimer.callLoop(UploadSeconds, () => tryUploadToServer());
        }
        else if (timer != null)
        {
            timer.stop();
            timer = null;
        }
    }

    // ---- rows ----

    /// <summary>A row whose first text names its kind; false when empty or the name is not accepted.</summary>
    public static bool postStatisTypeNameData(IReadOnlyList<string>? data)
    {
        if (data == null || data.Count == 0) return false;
        if (data[0] == null || !QamStatisEnum.StatisReportNameDic().TryGetValue(data[0], out var type)) return false;
        return Instance.postDatavastWithType(type, rest(data));
    }

    /// <summary>A row whose first text is the kind's number "1" to "12".</summary>
    public static bool postDataVast(IReadOnlyList<string>? data)
    {
        if (data == null || data.Count == 0) return false;
        if (data[0] == null || !QamStatisEnum.StatisReportTypeDic().TryGetValue(data[0], out var type)) return false;
        return Instance.postDatavastWithType(type, rest(data));
    }

    /// <summary>
    /// Drops the kind text in front; null texts become "" so that later fields keep their places.
    /// </summary>
    static string[] rest(IReadOnlyList<string> data)
    {
        var r = new string[data.Count - 1];
        for (int i = 1; i < data.Count; i++) r[i - 1] = data[i] ?? "";
        return r;
    }

    /// <summary>Builds the record of that kind; true when it was built (also when statistics are off and it is dropped).</summary>
    public bool postDatavastWithType(QamStatisReportType type, IReadOnlyList<string> data)
    {
        var stances = QamStatisEnum.StanceFromStatisReportType(type);
        if (stances.Count == 0)
        {
            QamLog.logWarning(TAG, "QamStatisReportType type错误");
            return false;
        }
        var sdk = sdkFields(type);
        var now = Time.localNow;
        // Level bookkeeping comes before the isStartStatis check, so levels are tracked while
        // statistics are off and can be completed properly once they are on.
        if (type == QamStatisReportType.levelStart)
        {
            if (data.Count < 1) { QamLog.logWarning(TAG, "没有关卡名"); return false; }
            var level = data[0];
            if (levelStartMsgList.ContainsKey(level)) { QamLog.logWarning(TAG, "该关卡已经开始"); return false; }
            levelStartMsgList[level] = now;
            level_2_isGuide[level] = data.Count >= 3 ? data[2] : "0";
        }
        else if (type == QamStatisReportType.levelComplete)
        {
            if (data.Count < 2) { QamLog.logWarning(TAG, "没有关卡名"); return false; }
            var level = data[0];
            if (!levelStartMsgList.TryGetValue(level, out var started)) { QamLog.logWarning(TAG, "该关卡并未开始"); return false; }
            // Only the results "1" and "0" end a level; another one, such as the "pause" sent by
            // onPause, reports a duration and leaves the level open.
            if (data[1] is "1" or "0")
            {
                levelStartMsgList.Remove(level);
                level_2_isGuide.Remove(level);
            }
            // levelComplete has seven SDK places but sdkFields gives six values; the duration
            // inserted at index 3 takes the fourth place, 11, right after the eight caller fields
            // at 3 to 10.
            sdk.Insert(3, wholeSeconds(now - started, 1000).ToString(CultureInfo.InvariantCulture));
        }
        var fields = new List<string>(stances.Count + data.Count);
        int si = 0, gi = 0, pi = 0;
        // Walks the places in order, taking an SDK value where the table lists the place and a
        // caller field elsewhere. payInfo with four caller fields gives SDK at 0 to 2, caller at 3
        // to 6, SDK at 7 and 8. With three, place 6 has nothing to hold and the row is refused; a
        // fifth lands at place 9, after the last SDK value.
        for (int place = 0; si < sdk.Count || gi < data.Count; place++)
        {
            if (pi < stances.Count && stances[pi] == place)
            {
                if (si >= sdk.Count) { QamLog.logWarning(TAG, "SDK上传占位出错"); return false; }
                fields.Add(sdk[si++]);
                pi++;
            }
            else
            {
                if (gi >= data.Count) { QamLog.logWarning(TAG, "GAME上传占位出错"); return false; }
                fields.Add(data[gi++] ?? "");
            }
        }
        QamLog.logInfo(TAG, "数据验证成功");
        if (!isStartStatis)
        {
            QamLog.logInfo(TAG, "QamStatisManager 未开启");
            return true;
        }
        var updata = new JsonArray();
        foreach (var f in fields) updata.Add(f);
        // The type number is the enum value + 1: with the id "abc", advInfo (2) gives "abc-3".
        var record = new JsonObject
        {
            ["typeid"] = statisAppid + "-" + QamStatisEnum.GetStringFromStatisReportType(type),
            ["updata"] = updata,
        };
        QamStatisStorage.saveItem(QamTools.toJson(record));
        return true;
    }

    /// <summary>
    /// Order and count must match the kind's row in QamStatisEnum, since values are placed by index
    /// alone: 16 for startGame, 5 for the middle group, 6 for the rest. The empty texts hold places
    /// open; removing one would shift the values after it.
    /// </summary>
    List<string> sdkFields(QamStatisReportType type)
    {
        string T = QamTools.GetTime(TimePattern), U = QamUserDevice.uuid, E = "";
        string KV = QamKiv.kivVersion, SV = qamsdkVersion, KC = QamKiv.kivChannelId;
        switch (type)
        {
            case QamStatisReportType.startGame:
                var ch = QamChannelInfo.channelInfo;
                return new List<string>
                {
                    U, E, QamTools.DeviceUniqueIdentifier() ?? "", E, QamUserDevice.gameName, QamKiv.kivGameId, E, KC, KV,
                    ch.osVersionMessage ?? "", "gameStart", E, SV, ch.equipmentModel ?? "", E, ch.appName ?? "",
                };
            case QamStatisReportType.payInfo:
            case QamStatisReportType.advInfo:
            case QamStatisReportType.kivRequest:
            case QamStatisReportType.onlineTime:
                return new List<string> { T, U, E, KV, SV };
            default:
                return new List<string> { T, U, E, KV, SV, KC };
        }
    }

    /// <summary>
    /// Drops the fraction, and gives 0 for a negative span (the clock was set back) or one above
    /// max: with max 1000, 90.7 s gives 90 and 1001 s gives 0.
    /// </summary>
    static int wholeSeconds(TimeSpan span, int max)
    {
        double s = Math.Truncate(span.TotalSeconds);
        return s < 0 || s > max ? 0 : (int)s;
    }

    /// <summary>Reports the remote-parameter request: its answer text on success, else its failure text (at most 5 times per text).</summary>
    public static void reportKivResultWithFailMsg(string? kivString, string? failMsg)
    {
        var m = Instance;
        string[] row;
        if (string.IsNullOrEmpty(kivString))
        {
            // Counted after shortening, so messages that share their first 120 characters share
            // one count.
            var msg = cut(failMsg ?? "");
            m.kivFailMsgCountMap.TryGetValue(msg, out var sent);
            if (sent >= KivFailReportsPerMessage) return;
            m.kivFailMsgCountMap[msg] = sent + 1;
            // The first text picks the kind and is removed by rest; the second is the record's
            // first caller field.
            row = new[] { "kivRequest", "kivRequest", "failed", msg, "" };
        }
        else row = new[] { "kivRequest", "kivRequest", "success", "", cut(kivString) };
        postStatisTypeNameData(row);

        static string cut(string s) => s.Length > KivMessageMax ? s[..KivMessageMax] : s;
    }

    // ---- upload ----

    /// <summary>One upload of the oldest waiting records, at most 100; they stay stored until the answer.</summary>
    public static void tryUploadToServer() => Instance.upload();

    void upload()
    {
        // Taken records are marked in flight, so an upload started before the answer picks up
        // others. The marks are not persisted: after a restart, unanswered records wait again.
        var batch = QamStatisStorage.popItems(QamStatis_datavast_max_count);
        if (batch == null) return;
        var sb = new StringBuilder("[");
        bool first = true;
        // Each text is already a JSON object, so joining with commas inside brackets makes a valid
        // array without parsing.
        foreach (var t in batch.texts)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(t);
        }
        var body = sb.Append(']').ToString();
        QamLog.logInfo(TAG, "postString:" + body);
        var http = QamHttp.ensure();
        if (isDatavastEncrypt)
        {
            http.PostEncryption(accountAddr, body, (ok, _) =>
            {
                QamLog.logInfo(TAG, ok ? "加密上报成功" : "加密上报失败");
                // Needed on failure too: until finishItems runs, the batch stays marked and
                // popItems passes over it.
                QamStatisStorage.finishItems(batch, ok);
            });
        }
        else
        {
            http.PostRequest(accountAddr, new WebForm().addField("updata", body), (ok, _) =>
            {
                QamLog.logInfo(TAG, ok ? "普通上报成功" : "普通上报失败");
                QamStatisStorage.finishItems(batch, ok);
            });
        }
    }

    // ---- foreground and background ----

    void onPause()
    {
        // A second pause without a resume between them would report the same foreground time
        // twice.
        if (!isGameShow) return;
        isGameShow = false;
        var now = Time.localNow;
        var seconds = wholeSeconds(now - isGameShowDate, 86400);
        postDatavastWithType(QamStatisReportType.onlineTime, new[] { gameStartTimeFormattedStr, seconds.ToString(CultureInfo.InvariantCulture) });
        foreach (var level in levelStartMsgList.Keys.ToArray())
        {
            level_2_isGuide.TryGetValue(level, out var guide);
            // Eight caller fields, as levelComplete needs to fill places 3 to 10; with fewer the
            // record would be refused.
            postDatavastWithType(QamStatisReportType.levelComplete, new[] { level, "pause", "", "", "", "", "", guide ?? "0" });
        }
        // Comes last so that the records just saved can go out with this batch.
        upload();
    }

    void onResume()
    {
        if (isGameShow) return;
        isGameShow = true;
        var now = Time.localNow;
        isGameShowDate = now;
        // The pause has already reported the time up to it, so counting restarts here and the
        // background is left out: started 10:00:00, paused 10:01:00, resumed 10:05:00 and
        // completed 10:05:30 gives 60, then 30.
        foreach (var level in levelStartMsgList.Keys.ToArray()) levelStartMsgList[level] = now;
    }
}
