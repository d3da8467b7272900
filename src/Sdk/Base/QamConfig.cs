using System.Text.Json.Nodes;
using QamSDK.Event;
using QamSDK.Tools;

namespace QamSDK.Base;

/// <summary>
/// The library's settings: the built-in text resource "cConfig" with the remote parameters laid over
/// it. A key's first letters tell its kind ("s_" text, "i_" integer, "t_"/"o_" JSON). The merged set
/// is rebuilt on every change of the remote parameters, before any other listener hears of it.
/// </summary>
public sealed class QamConfig : QamSingleton<QamConfig>
{
    public const string TAG = "Base/QamConfig";
    public const string CONFIG_FILE_NAME = "cConfig";

    JsonNode? _local;
    QamEvent.QamEventCallBack? _onKivChanged;

    /// <summary>The local configuration as read ({} when missing); setting it rebuilds the merged set.</summary>
    public JsonNode? localJsonData
    {
        get => _local;
        set
        {
            _local = value;
            trimMergeJsonData();
        }
    }

    /// <summary>The local set with the remote parameters over it; none until the first merge.</summary>
    public JsonNode? mergeJsonData { get; set; }

    public static string localJsonString => QamTools.toJson(Instance.localJsonData ?? new JsonObject());
    public static string mergeJsonString => QamTools.toJson(Instance.mergeJsonData ?? new JsonObject());

    protected override void Init()
    {
        QamLog.logInfo(TAG, "QamConfig Init");
        _onKivChanged = new QamEvent.QamEventCallBack(_ => trimMergeJsonData());
        QamSDKEventDispatcher.getInstance().addEventListener("/sdk/kiv_did_change", int.MaxValue, _onKivChanged);
        var read = QamTools.Readjson(CONFIG_FILE_NAME);
        if (read != null && read is not JsonObject) QamLog.logError(TAG, CONFIG_FILE_NAME + " 不是 JSON 对象");
        _local = read as JsonObject ?? new JsonObject(); // stored without the setter: one merge at start
        trimMergeJsonData();
    }

    /// <summary>Rebuilds the merged set: a copy of the local set, each remote parameter set over it in its order.</summary>
    public void trimMergeJsonData()
    {
        QamLog.logInfo(TAG, "trimMergeJsonData");
        var copy = QamTools.tryParse(QamTools.toJson(_local ?? new JsonObject())) as JsonObject ?? new JsonObject();
        if (QamTools.tryParse(QamKiv.mergeJsonString) is JsonObject remote)
        {
            foreach (var kv in remote) copy[kv.Key] = kv.Value?.DeepClone();
        }
        mergeJsonData = copy;
    }

    static JsonNode? current
    {
        get
        {
            var i = Instance;
            return i.mergeJsonData ?? i.localJsonData ?? new JsonObject();
        }
    }

    public static string? getStringValue(string key) => QamTools.getStringValue(current, key);
    public static int getIntValue(string key, int def) => QamTools.getIntValue(current, key, def);
    public static bool getBoolValue(string key, bool def) => QamTools.getBoolValue(current, key, def);
    public static JsonNode? GetJsonData(string key) => QamTools.GetJsonData(current, key);
}
