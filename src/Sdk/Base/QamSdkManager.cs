using System.Text.Json.Nodes;
using Engine;
using QamSDK.Base.Ad;
using QamSDK.Bridge;
using QamSDK.Event;
using QamSDK.Statis;
using QamSDK.Tools;
using static QamSDK.Base.QamConstant;

namespace QamSDK.Base;

/// <summary>
/// The in-engine SDK core: starts the library's services, loads the configured channel modules one at
/// a time, routes each command text of the game on the library's bus by its name, and sends replies
/// back through the answer callback: one-shot 0.05 s later, or lined up for the 0.1 s pump, which
/// delivers nothing before the game's "/c/setVersion".
/// </summary>
public sealed partial class QamSdkManager : QamDDOLSingleton<QamSdkManager>
{
    public static readonly string TAG = "Base/QamSdkManager";
    public const float ReplyDelaySeconds = 0.05f;
    public const float PumpSeconds = 0.1f;
    public const string LogTimePattern = "yyyy/MM/dd-HH:mm:ss:SSS";
    /// <summary>The communication log keeps this many entries, the latest.</summary>
    public const int CommunicationLogMax = 500;

    /// <summary>Modules of these names load first, in this order; the others follow in configured order.</summary>
    public static readonly IReadOnlyList<string> FixedLoadOrder = new[]
    {
        "QamModuleWeixin", "QamModuleVivo", "QamModuleHeadLine", "QamModuleOppoQg", "QamModuleDemo",
    };

    enum StartState { notStarted, starting, started }

    /// <summary>The game's "/c/setVersion" has arrived; the pump delivers from then on.</summary>
    public bool isSetVersion;
    /// <summary>The game's receiver of reply texts.</summary>
    public Action<string>? responeCallback;
    /// <summary>Lined-up replies, first in first out.</summary>
    public readonly List<string> responseCacheList = new();
    /// <summary>Every message in and out as {"time", "log"}; the latest <see cref="CommunicationLogMax"/>.</summary>
    public readonly Queue<JsonObject> communicationLogList = new();
    /// <summary>The loaded modules in load order.</summary>
    public readonly List<QamModuleBase> moduleObjectCache = new();

    StartState _state;
    readonly List<Action<bool>> _startCallbacks = new();
    readonly List<QamModuleRegistry.Entry> _toLoad = new();
    Action? _pumpTick;

    /// <summary>The core is up: every module is loaded and the pump runs.</summary>
    public static bool isStarted => Instance._state == StartState.started;

    /// <summary>
    /// Starts the core. The start runs once per engine run: a later call only takes the answer callback
    /// and hears true once the start is complete. False is never reported: a start that stops (no
    /// module list, or a module that never becomes ready) never calls back.
    /// </summary>
    public static void Init(Action<bool>? callback, Action<string>? resCallback)
    {
        QamLog.setDebug(true);
        QamLog.logInfo(TAG, "init");
        var m = Instance;
        if (m._state != StartState.notStarted)
        {
            QamLog.logInfo(TAG, "init again: the start is not repeated");
            if (resCallback != null) m.responeCallback = resCallback;
            if (callback == null) return;
            if (m._state == StartState.started) callBack(callback);
            else m._startCallbacks.Add(callback);
            return;
        }
        m._state = StartState.starting;
        m.responeCallback = resCallback;
        if (callback != null) m._startCallbacks.Add(callback);
        QamJSBridge.startWork();
        QamHttp.Init();
        QamSDKEventDispatcher.getInstance().addEventListener(QamCmd.CMD_GETBASECHANNELINFO, 1,
            new QamEvent.QamEventCallBack(m.onGetBaseChannelInfo));
        if (!m.resolveModules()) return;
        m.loadNext();
    }

    // ---- modules ----

    bool resolveModules()
    {
        moduleObjectCache.Clear();
        _toLoad.Clear();
        var list = QamConfig.getStringValue("s_sdk_module_list");
        if (string.IsNullOrEmpty(list))
        {
            QamLog.logWarning(TAG, "There are not module_list in config, please check out the package configuration");
            return false;
        }
        var names = new List<string>();
        var recorded = new Dictionary<string, QamModuleRegistry.Entry>(StringComparer.Ordinal);
        foreach (var part in list.Split(','))
        {
            if (!QamModuleRegistry.tryGet(QamModuleRegistry.fullName(part), out var entry))
            {
                QamLog.logWarning(TAG, "Module " + part + " does not exist in config, please check out the package configuration");
                continue;
            }
            if (!typeof(QamSdkModule).IsAssignableFrom(entry.type))
            {
                QamLog.logError(TAG, "Module " + part + " is illegal");
                continue;
            }
            if (recorded.TryAdd(part, entry)) names.Add(part);
        }
        foreach (var name in FixedLoadOrder)
            if (recorded.Remove(name, out var entry)) _toLoad.Add(entry);
        foreach (var name in names)
            if (recorded.Remove(name, out var entry)) _toLoad.Add(entry);
        return true;
    }

    // one module at a time: the next is made only when the one before says it is ready
    void loadNext()
    {
        if (_toLoad.Count == 0)
        {
            QamLog.logInfo(TAG, "全部 module 加载成功");
            complete();
            return;
        }
        var entry = _toLoad[0];
        _toLoad.RemoveAt(0);
        var name = entry.type.Name;
        QamLog.logInfo(TAG, "开始加载 module：" + name);
        QamModuleBase module;
        try
        {
            module = entry.create() as QamSdkModule
                     ?? throw new InvalidCastException(entry.type.FullName + " is not a channel module");
        }
        catch (Exception e)
        {
            // a broken module must not hold the others back
            QamLog.logException(TAG, "加载失败 module：" + name, e);
            loadNext();
            return;
        }
        moduleObjectCache.Add(module);
        module.OnInitWithAction(() =>
        {
            QamLog.logInfo(TAG, "加载成功 module：" + name);
            loadNext();
        });
    }

    void complete()
    {
        var bus = QamSDKEventDispatcher.getInstance();
        bus.addEventListener(QamCmd.CMD_SERVERSION, 1, new QamEvent.QamEventCallBack(onSetVersion));
        bus.addEventListener(QamCmd.CMD_POST_DATA_VAST, 1, new QamEvent.QamEventCallBack(onPostDatavast));
        _pumpTick ??= pump;
        QamTimer.callLoop(PumpSeconds, _pumpTick, this);
        QamKiv.startWork();
        QamStatisManager.startWork();
        QamAdvManager.startWork();
        dispatchGuarded(QamCmd.CMD_SDK_ON_GAME_START);
        QamLog.logInfo(TAG, "QamSDK 初始化成功");
        _state = StartState.started;
        while (_startCallbacks.Count > 0)
        {
            var cb = _startCallbacks[0];
            _startCallbacks.RemoveAt(0);
            callBack(cb);
        }
    }

    static void callBack(Action<bool> cb)
    {
        try { cb(true); }
        catch (Exception e) { QamLog.logException(TAG, "init 回调异常", e); }
    }

    /// <summary>The ad module classes named by the loaded channel modules, in load order.</summary>
    public static Type[] getAllAdvBaseTypes()
    {
        var types = new List<Type>();
        foreach (var module in Instance.moduleObjectCache)
        {
            if (module is QamSdkModule sdk && sdk.getAdvMainType() is Type t && typeof(QamAdvBase).IsAssignableFrom(t))
                types.Add(t);
        }
        return types.ToArray();
    }

    // ---- messages in ----

    /// <summary>Takes one message text of the game, {"cmd", "data"}, and dispatches it under its name.</summary>
    public static void JsonAPI(string? requestS)
    {
        QamLog.logDebug(TAG, "requestS = " + requestS);
        string cmd;
        JsonNode? data;
        try
        {
            var doc = JsonNode.Parse(requestS ?? "");
            if (doc is not JsonObject msg) throw new FormatException("the message is not a JSON object");
            if (!msg.TryGetPropertyValue("cmd", out var cmdNode)) throw new FormatException("the message has no \"cmd\"");
            if (cmdNode is not JsonValue cv || !cv.TryGetValue(out string? name) || name == null)
                throw new FormatException("\"cmd\" is not a text");
            if (!msg.TryGetPropertyValue("data", out data)) throw new FormatException("the message has no \"data\"");
            cmd = name;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            QamLog.logError(TAG, "请求数据不合法: " + e.Message);
            return;
        }
        QamLog.logDebug(TAG, "cmd = " + cmd + "; data = " + QamTools.toJson(data));
        var m = Instance;
        m.appendLog(requestS!);
        try { QamSDKEventDispatcher.getInstance().dispatchEvent(cmd, data); }
        catch (Exception e)
        {
            // a listener's fault ends this command here; the game's call returns normally
            QamLog.logException(TAG, "执行命令异常 cmd:" + cmd, e);
        }
    }

    // ---- replies ----

    /// <summary>Sends one reply {"cmd", "data"} ({} for no data): lined up for the pump, or one-shot 0.05 s later.</summary>
    public static void SendMsgToGame(string cmd, JsonNode? data, bool lineUp)
    {
        var text = "{\"cmd\":" + QamTools.toJson(JsonValue.Create(cmd)) + ",\"data\":" + QamTools.toJson(data ?? new JsonObject()) + "}";
        var m = Instance;
        m.appendLog(text);
        if (lineUp)
        {
            m.responseCacheList.Add(text);
            return;
        }
        QamTimer.callLater(ReplyDelaySeconds, () =>
        {
            QamLog.logDebug(TAG, "responseS:" + text);
            m.deliver(text);
        }, m);
    }

    void pump()
    {
        if (!isSetVersion) return;
        while (responseCacheList.Count > 0)
        {
            var text = responseCacheList[0];
            responseCacheList.RemoveAt(0);
            QamLog.logDebug(TAG, "responseS:" + text);
            deliver(text);
        }
    }

    void deliver(string text)
    {
        var cb = responeCallback;
        if (cb == null) return;
        try { cb(text); }
        catch (Exception e) { QamLog.logException(TAG, "回复回调异常", e); }
    }

    void appendLog(string text)
    {
        communicationLogList.Enqueue(new JsonObject { ["time"] = QamTools.GetTime(LogTimePattern), ["log"] = text });
        while (communicationLogList.Count > CommunicationLogMax) communicationLogList.Dequeue();
    }

    // ---- engine hooks ----

    protected override void onApplicationFocus(bool hasFocus)
    {
        QamLog.logInfo(TAG, hasFocus ? "进入前台" : "进入后台");
        dispatchGuarded(hasFocus ? QamCmd.CMD_SDK_ON_GAME_RESUME : QamCmd.CMD_SDK_ON_GAME_PAUSE);
    }

    static void dispatchGuarded(string eventName)
    {
        try { QamSDKEventDispatcher.getInstance().dispatchEvent(eventName, null); }
        catch (Exception e) { QamLog.logException(TAG, eventName + " 监听异常", e); }
    }
}
