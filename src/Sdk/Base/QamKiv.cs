using System.Text.Json;
using System.Text.Json.Nodes;
using QamSDK.Event;
using QamSDK.Statis;
using QamSDK.Tools;

namespace QamSDK.Base;

/// <summary>
/// The client of the remote-parameter service: defaults from the configuration, the server's last
/// accepted set and the merged set, every value converted to the kind its key names ("i_" integer,
/// "t_"/"o_" JSON, others text). Fetched once at start, again every 30 s while the service cannot be
/// reached; callers may wait until the parameters are ready.
/// </summary>
public sealed class QamKiv : QamSingleton<QamKiv>
{
    public const string TAG = "Base/QamKiv";
    /// <summary>Placeholder address; a build names the real one in "s_sdk_kiv_addr".</summary>
    public const string DefaultAddress = "https://kiv.qamsdk.invalid/h5/getdata/";
    public const float RetrySeconds = 30f;
    public const string NotAnObject = "kiv 返回不是 JSON 对象";

    JsonNode? _local;
    JsonNode? _service;
    bool _trimed;
    bool _requesting;
    readonly List<Action<string>> callbackList = new();

    public JsonObject mergeJsonData { get; private set; } = new();

    /// <summary>The defaults; setting them rebuilds the merged set without events.</summary>
    public JsonNode? localJsonData
    {
        get => _local;
        set
        {
            _local = value;
            trimMergeJsonData();
        }
    }

    /// <summary>The server's last accepted answer; setting it announces the change around the rebuild.</summary>
    public JsonNode? serviceJsonData
    {
        get => _service;
        set
        {
            _service = value;
            var bus = QamSDKEventDispatcher.getInstance();
            bus.dispatchEvent("/sdk/kiv_will_change", null);
            trimMergeJsonData();
            QamLog.logInfo(TAG, "kiv_did_change");
            bus.dispatchEvent("/sdk/kiv_did_change", null);
        }
    }

    /// <summary>The parameters are ready; turning true hands the merged set to every waiting caller.</summary>
    public bool trimedKiv
    {
        get => _trimed;
        set
        {
            _trimed = value;
            if (!value) return;
            while (callbackList.Count > 0)
            {
                var cb = callbackList[0];
                callbackList.RemoveAt(0);
                try { cb(mergeJsonString); }
                catch (Exception e) { QamLog.logException(TAG, "getTrimKivString 回调异常", e); }
            }
        }
    }

    public static string kivGameId => QamConfig.getStringValue("s_sdk_kiv_game_id") ?? "";
    public static string kivVersion => QamConfig.getStringValue("s_sdk_kiv_version") ?? "";
    public static string kivChannelId => QamConfig.getStringValue("s_sdk_kiv_channel_id") ?? "";

    public static string localJsonString => QamTools.toJson(Instance._local ?? new JsonObject());
    public static string serviceJsonString => QamTools.toJson(Instance._service ?? new JsonObject());
    public static string mergeJsonString => QamTools.toJson(Instance.mergeJsonData);

    protected override void Init()
    {
        QamLog.logInfo(TAG, "QamKiv Init");
        localJsonData = QamConfig.GetJsonData("t_sdk_kiv_default_kiv") as JsonObject ?? new JsonObject();
    }

    /// <summary>Fetches the server set, unless the configuration switches the service off.</summary>
    public static void startWork()
    {
        QamLog.logInfo(TAG, "QamKiv startWork");
        var kiv = Instance;
        if (QamConfig.getBoolValue("s_common_close_kiv", false))
        {
            QamLog.logInfo(TAG, "service kiv is unavailable!");
            kiv.trimedKiv = true;
            return;
        }
        kiv.request();
    }

    /// <summary>Calls back with the merged set as text once the parameters are ready (at once when they are).</summary>
    public static void getTrimKivString(Action<string> callback)
    {
        var kiv = Instance;
        if (kiv._trimed) callback(mergeJsonString);
        else kiv.callbackList.Add(callback);
    }

    public static JsonNode? GetJsonData(string key) => QamTools.GetJsonData(Instance.mergeJsonData, key);
    public static string? getStringValue(string key) => QamTools.getStringValue(Instance.mergeJsonData, key);
    public static bool getBoolValue(string key, bool def) => QamTools.getBoolValue(Instance.mergeJsonData, key, def);
    public static int getIntValue(string key, int def) => QamTools.getIntValue(Instance.mergeJsonData, key, def);

    void request()
    {
        if (_requesting) return;
        _requesting = true;
        var address = QamConfig.GetJsonData("s_sdk_kiv_addr") is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>().Trim()
            : DefaultAddress;
        var query = new OrderedDictionary<string, string>
        {
            ["gameid"] = kivGameId,
            ["version"] = kivVersion,
            ["qudao"] = kivChannelId,
            ["uid"] = QamUserDevice.uuid,
        };
        QamHttp.ensure().GetRequest(address, query, onAnswer);
    }

    void onAnswer(bool ok, string text)
    {
        _requesting = false;
        if (ok && QamTools.tryParse(text) is JsonObject answer)
        {
            string? failMsg = null;
            if (QamTools.getIntValue(answer, "code", 1) == -1) failMsg = QamTools.getStringValue(answer, "mess") ?? "code == -1";
            else serviceJsonData = answer;
            if (failMsg == null) QamStatisManager.reportKivResultWithFailMsg(text, null);
            else QamStatisManager.reportKivResultWithFailMsg(null, failMsg);
            trimedKiv = true;
            return;
        }
        // unreachable, or a success whose body is not a JSON object: the defaults count as ready
        QamLog.logInfo(TAG, "vast fail.");
        QamStatisManager.reportKivResultWithFailMsg(null, ok ? NotAnObject : text);
        trimedKiv = true;
        QamTimer.callLater(RetrySeconds, request);
    }

    /// <summary>Rebuilds the merged set: the defaults with the server's members set over them, each converted by its key.</summary>
    public void trimMergeJsonData()
    {
        QamLog.logInfo(TAG, "trimMergeJsonData");
        var combined = QamTools.tryParse(QamTools.toJson(_local as JsonObject ?? new JsonObject())) as JsonObject ?? new JsonObject();
        if (_service is JsonObject server)
            foreach (var kv in server) combined[kv.Key] = kv.Value?.DeepClone();
        var merged = new JsonObject();
        foreach (var kv in combined)
        {
            if (kv.Value is not JsonValue jv || jv.GetValueKind() != JsonValueKind.String) continue;
            var raw = jv.GetValue<string>();
            var trimmed = raw.Trim();
            var key = kv.Key;
            if (key.StartsWith("i_", StringComparison.Ordinal))
            {
                if (QamTools.tryParseInt(trimmed, out var n)) merged[key] = n;
                else conversionFailed(key, trimmed);
            }
            else if (key.StartsWith("t_", StringComparison.Ordinal) || key.StartsWith("o_", StringComparison.Ordinal))
            {
                try { merged[key] = JsonNode.Parse(trimmed); }
                catch (JsonException) { conversionFailed(key, trimmed); }
            }
            else merged[key] = raw;
        }
        mergeJsonData = merged;
    }

    static void conversionFailed(string key, string text) =>
        QamLog.logWarning(TAG, "conversion fail: key:" + key + " value:" + text);
}
