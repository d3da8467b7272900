using Engine;
using SdkTransport;

namespace Game;

/// <summary>
/// Static facade between the game and the SDK transport in force (<see cref="AndroidBridge"/> unless
/// the host picked another before its first use):
/// starts it, passes requests on, hands answers to the game's receiver, tells whether the game may
/// start, and carries the save-file hooks of the saved record.
/// </summary>
public static class QamSdkMiddleware
{
    public sealed class InitOption
    {
        public bool debug { get; set; }
        public Action<bool>? initAction { get; set; }
    }

    public const string TAG = "QamSdkMiddleware";

    static QamSDKBridge? _bridge;
    static bool _bridgeFixed;

    /// <summary>The transport in force, fixed for the run at its first use.</summary>
    public static QamSDKBridge sdkBridge
    {
        get
        {
            _bridgeFixed = true;
            return _bridge ??= new AndroidBridge();
        }
    }

    /// <summary>A host's choice of transport, taken only before the transport is fixed (the game never picks one).</summary>
    public static bool useBridge(QamSDKBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        if (_bridgeFixed)
        {
            Log.Warning("QamSdkMiddleware: the transport " + (_bridge?.GetType().Name ?? nameof(AndroidBridge))
                        + " is already in force for this run; " + bridge.GetType().Name + " refused");
            return false;
        }
        _bridge = bridge;
        _bridgeFixed = true;
        return true;
    }

    /// <summary>The game's answer receiver (the SDK bridge's entry).</summary>
    public static Action<string>? responeCallBack;
    public static bool initState;
    public static bool bInit;
    /// <summary>The transport has started; the splash scene waits for it.</summary>
    public static bool isAllowStartGame;

    static QamSdkMiddleware()
    {
        Runtime.onReset(() =>
        {
            _bridge = null;
            _bridgeFixed = false;
            responeCallBack = null;
            initState = false;
            bInit = false;
            isAllowStartGame = false;
            _transportStarting = false;
            _transportResult = null;
            _transportWaiting.Clear();
        });
    }

    public static void initQamsdk() => startTransport(static ok => isAllowStartGame = ok);

    // one start of the transport per run: a host that started it through InitSdk before the game's own
    // start hands its result on instead of starting the SDK a second time
    static bool _transportStarting;
    static bool? _transportResult;
    static readonly List<Action<bool>> _transportWaiting = new();

    /// <summary>Starts the transport on the first call of the run; every caller hears its result once
    /// (at once when it is already in).</summary>
    static void startTransport(Action<bool> onResult)
    {
        if (_transportResult is bool result)
        {
            onResult(result);
            return;
        }
        _transportWaiting.Add(onResult);
        if (_transportStarting) return;
        _transportStarting = true;
        sdkBridge.initSDK(static ok =>
        {
            _transportResult = ok;
            var due = _transportWaiting.ToArray();
            _transportWaiting.Clear();
            foreach (var a in due) a(ok);
        }, recieveFromSdk);
    }

    public static void request(string json, Action<string>? callback) => sdkBridge.request(json, callback);

    public static void readFile(string file, Action<string?>? callback) => sdkBridge.readFile(file, callback);
    public static void writeFile(string file, string data) => sdkBridge.writeFile(file, data);
    public static void writeFile(string file, ReadOnlySpan<byte> utf8) => sdkBridge.writeFile(file, utf8);
    public static void writeFile(string file, ReadOnlySpan<byte> utf8, string previous) => sdkBridge.writeFile(file, utf8, previous);
    public static void deleteFile(string file) => sdkBridge.deleteFile(file);
    public static bool moveFile(string file, string newName) => sdkBridge.moveFile(file, newName);
    public static byte[] readFilePart(string file, long offset, int most, out string? unreadable) => sdkBridge.readFilePart(file, offset, most, out unreadable);
    public static bool fileExists(string file) => sdkBridge.fileExists(file);
    public static bool keepFile(string file, string keptName) => sdkBridge.keepFile(file, keptName);
    public static void flushFile(string file, int inFlight = 0) => sdkBridge.flushFile(file, inFlight);
    public static string? copyNotKept(string file) => sdkBridge.copyNotKept(file);

    public static void recieveFromSdk(string json) => responeCallBack?.Invoke(json);

    // ---- the option-driven start, for a host that drives the SDK itself (no caller in the game) ----

    public static void InitSdk(InitOption? option)
    {
        if (initState)
        {
            Log.Warning("QamSdkMiddleware-InitSdk:初始化只需要调用一次");
            return;
        }
        if (option == null)
        {
            Log.Error("QamSdkMiddleware-InitSdk:初始化参数不能为空");
            return;
        }
        if (option.initAction == null)
        {
            Log.Error("QamSdkMiddleware-InitSdk:初始化回调不能为空");
            return;
        }
        if (option.debug)
        {
            Log.Warning("当前处于调试模式，正式出包环境下请关闭！");
            // the library's demo channel module answers in place of a channel
            if (QamSDK.Base.QamConfig.Instance.mergeJsonData is System.Text.Json.Nodes.JsonObject merged)
                merged["s_sdk_module_list"] = "QamModuleDemo";
        }
        initState = true;
        var action = option.initAction;
        startTransport(ok => { bInit = ok; action(ok); });
    }

    public static void Respone(Action<string> action) { responeCallBack ??= action; }
    public static void respone(Action<string> action) { responeCallBack = action; }

    public static void Request(string msg)
    {
        if (!initDone()) return;
        sdkBridge.request(msg, null);
    }

    public static void ReadFile(string file, Action<string?>? callback)
    {
        if (!initDone()) return;
        sdkBridge.readFile(file, callback);
    }

    public static void WriteFile(string file, string data)
    {
        if (!initDone()) return;
        sdkBridge.writeFile(file, data);
    }

    public static void DeleteFile(string file)
    {
        if (!initDone()) return;
        sdkBridge.deleteFile(file);
    }

    static bool initDone()
    {
        if (bInit) return true;
        Log.Warning("QamSdkMiddleware-Request:sdk初始化完毕后方可调用");
        return false;
    }

    /// <summary>Asks for the channel information. Its answer goes to the middleware's receiver, so the game hears
    /// it whatever the caller passes; a caller's callback hears it after that.</summary>
    public static void setVersion(Action<string>? callback)
    {
        Action<string> answer = callback == null ? recieveFromSdk : json => { recieveFromSdk(json); callback(json); };
        sdkBridge.request(SdkBridge.envelope(SdkCmd.setVersion, new Dictionary<string, object>()), answer);
    }

    public static void log(string tag, string msg) => Log.Info(tag + ": " + msg);
    public static void logWarning(string tag, string msg) => Log.Warning(tag + ": " + msg);
    public static void logError(string tag, string msg) => Log.Error(tag + ": " + msg);
}
