using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Tools;

namespace QamSDK.Bridge;

/// <summary>One callback handed to the page's script: its key, its typed action and whether it stays after a call.</summary>
public sealed class JSBridgeItem
{
    internal JSBridgeItem(string key, Delegate action, bool allTime, Type[] argTypes, Action<object?[]> invoke)
    {
        this.key = key;
        this.action = action;
        this.allTime = allTime;
        this.argTypes = argTypes;
        this.invoke = invoke;
    }

    public string key { get; }
    public Delegate action { get; }
    public bool allTime { get; }
    public IReadOnlyList<Type> argTypes { get; }
    internal Action<object?[]> invoke { get; }
}

/// <summary>
/// The web build's callback bridge: library code hands callbacks of 0 to 4 typed arguments to the
/// page's script under text keys, and the script calls one back through the object "QamJSBridge"
/// with {"key", "values"}. Keys are numbered in order: fine while nothing registers a callback; a
/// build that uses the bridge should give unguessable keys, since any script of the page may call them.
/// </summary>
public sealed class QamJSBridge : Component, IMessageReceiver
{
    public static readonly string TAG = "QamJSBridge";
    public const string ObjectName = "QamJSBridge";
    public const string KeyPrefix = "QamJSBridge_key:";
    public const string ReceiveMethod = "recieveFromJS";

    public static QamJSBridge? Instance { get; private set; }
    /// <summary>The last key number given out.</summary>
    public static int code { get; private set; }
    static readonly Dictionary<string, JSBridgeItem> callBackDic = new(StringComparer.Ordinal);

    static QamJSBridge()
    {
        Runtime.onReset(() =>
        {
            Instance = null;
            code = 0;
            callBackDic.Clear();
        });
    }

    /// <summary>Makes the persistent bridge object once.</summary>
    public static void startWork()
    {
        QamLog.logInfo(TAG, "startWork");
        if (EngineObject.exists(Instance)) return;
        var go = new GameObject(ObjectName);
        GameObject.dontDestroyOnLoad(go);
        Instance = go.addComponent<QamJSBridge>();
    }

    public static string registerCallback(Action action, bool allTime) =>
        add(action, allTime, Type.EmptyTypes, _ => action());

    public static string registerCallback<T1>(Action<T1> action, bool allTime) =>
        add(action, allTime, new[] { typeof(T1) }, a => action(arg<T1>(a[0])));

    public static string registerCallback<T1, T2>(Action<T1, T2> action, bool allTime) =>
        add(action, allTime, new[] { typeof(T1), typeof(T2) }, a => action(arg<T1>(a[0]), arg<T2>(a[1])));

    public static string registerCallback<T1, T2, T3>(Action<T1, T2, T3> action, bool allTime) =>
        add(action, allTime, new[] { typeof(T1), typeof(T2), typeof(T3) }, a => action(arg<T1>(a[0]), arg<T2>(a[1]), arg<T3>(a[2])));

    public static string registerCallback<T1, T2, T3, T4>(Action<T1, T2, T3, T4> action, bool allTime) =>
        add(action, allTime, new[] { typeof(T1), typeof(T2), typeof(T3), typeof(T4) },
            a => action(arg<T1>(a[0]), arg<T2>(a[1]), arg<T3>(a[2]), arg<T4>(a[3])));

    // a none value reaches a value-type argument as its default
    static T arg<T>(object? v) => v is null ? default! : (T)v;

    static string add(Delegate action, bool allTime, Type[] argTypes, Action<object?[]> invoke)
    {
        ArgumentNullException.ThrowIfNull(action);
        code++;
        var key = KeyPrefix + code.ToString(CultureInfo.InvariantCulture);
        callBackDic[key] = new JSBridgeItem(key, action, allTime, argTypes, invoke);
        return key;
    }

    public static void removeCallback(string key)
    {
        if (key != null) callBackDic.Remove(key);
    }

    public static bool hasCallback(string key) => key != null && callBackDic.ContainsKey(key);

    /// <summary>The page's call: {"key": text, "values": array}; checked for key, arity and argument types before the call.</summary>
    public void recieveFromJS(string? jsonStr) => receive(jsonStr);

    internal static void receive(string? jsonStr)
    {
        var root = QamTools.tryParse(jsonStr ?? "");
        var key = QamTools.getStringValue(root, "key");
        if (string.IsNullOrEmpty(key) || !callBackDic.TryGetValue(key, out var item))
        {
            QamLog.logWarning(TAG, "recieveFromJS not contain key:" + key);
            return;
        }
        if (QamTools.GetJsonData(root, "values") is not JsonArray array)
        {
            QamLog.logWarning(TAG, "recieveFromJS values:" + key);
            return;
        }
        var values = new object?[array.Count];
        for (int i = 0; i < values.Length; i++) values[i] = plain(array[i]);
        if (values.Length != item.argTypes.Count)
        {
            QamLog.logWarning(TAG, "args size not matching:" + key);
            return;
        }
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is { } v && v.GetType() != item.argTypes[i])
            {
                QamLog.logWarning(TAG, "args type not matching:" + text(v));
                return;
            }
        }
        if (!item.allTime) callBackDic.Remove(key);
        item.invoke(values);
    }

    // integers (32-bit when they fit, else 64-bit), doubles, texts, booleans, none; anything nested stays a node
    static object? plain(JsonNode? n)
    {
        if (n is not JsonValue v) return n;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Null: return null;
            case JsonValueKind.Number:
                if (!v.TryGetValue<JsonElement>(out var el))
                    return v.TryGetValue<int>(out var n32) ? n32 : v.TryGetValue<long>(out var n64) ? n64 : v.GetValue<double>();
                bool integral = el.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') < 0;
                if (integral && el.TryGetInt32(out var i)) return i;
                if (integral && el.TryGetInt64(out var l)) return l;
                return el.GetDouble();
            default: return v.ToJsonString();
        }
    }

    static string text(object v) => v switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        JsonNode node => node.ToJsonString(),
        _ => v.ToString() ?? "",
    };

    bool IMessageReceiver.receiveMessage(string method, string? arg)
    {
        if (method != ReceiveMethod) return false;
        recieveFromJS(arg);
        return true;
    }
}
