using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>
/// The game's one road to the channel SDK. Requests go out as envelopes {"cmd", "data"}; answers come
/// back as envelopes of the same shape and are routed by command name to the one handler registered
/// for it. There is no reply matching: a <c>userData</c> text echoed by the SDK is the only correlation.
/// </summary>
public sealed class SdkBridge : Component, IMessageReceiver
{
    /// <summary>The envelope: exactly the keys "cmd" and "data", in that order; a null data is written as null.</summary>
    public sealed class MSG_STRUCT
    {
        [System.Text.Json.Serialization.JsonPropertyOrder(0)] public string? cmd;
        [System.Text.Json.Serialization.JsonPropertyOrder(1)] public object? data;
    }

    public abstract class ParserBase
    {
        public abstract void parse(string text);
    }

    /// <summary>A data text that does not read as the answer's record; its message names the text.</summary>
    public sealed class PayloadException : Exception
    {
        public PayloadException(string text, Exception inner) : base(string.Format("解析[{0}]失败", text), inner) { }
    }

    /// <summary>Reads the data text into a T (missing keys keep their defaults) and hands it to the handler.</summary>
    public sealed class CallbackParser<T> : ParserBase
    {
        readonly Action<T> _callback;
        public CallbackParser(Action<T> callback) { _callback = callback; }

        /// <summary>Throws <see cref="PayloadException"/> when the text does not fit; the caller logs it once.</summary>
        public override void parse(string text)
        {
            T record;
            try
            {
                record = JsonSerializer.Deserialize<T>(text, GameJson.options)
                         ?? throw new JsonException("the data reads as null");
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                throw new PayloadException(text, e);
            }
            _callback(record);
        }
    }

    public static SdkBridge? Inst { get; private set; }
    static readonly Dictionary<string, ParserBase> _callbacks = new(StringComparer.Ordinal);

    static SdkBridge()
    {
        // scene objects and the handlers bound to them belong to one engine run
        Runtime.onReset(() => { Inst = null; _callbacks.Clear(); });
    }

    /// <summary>Creates the persistent "SdkBridge" object, installs the answer receiver and starts the
    /// transport; does nothing when the bridge already exists.</summary>
    public static void init()
    {
        if (EngineObject.exists(Inst)) return;
        var go = new GameObject("SdkBridge");
        GameObject.dontDestroyOnLoad(go);
        Inst = go.addComponent<SdkBridge>();
        QamSdkMiddleware.responeCallBack = recieveFromSdk;
        QamSdkMiddleware.initQamsdk();
    }

    public static bool isAllowStartGame() => QamSdkMiddleware.isAllowStartGame;

    /// <summary>Sends one command at once; nothing waits for an answer.</summary>
    public static void sendToSdk(string cmd, object? data) => QamSdkMiddleware.request(envelope(cmd, data), null);

    /// <summary>The one writer of request envelopes: {"cmd": cmd, "data": data}.</summary>
    public static string envelope(string cmd, object? data) =>
        JsonSerializer.Serialize(new MSG_STRUCT { cmd = cmd, data = data }, GameJson.options);

    /// <summary>Registers the handler of one answer name; a second registration is refused, the first one stays.</summary>
    public static void registerCmd<T>(string cmd, Action<T> handler)
    {
        if (_callbacks.ContainsKey(cmd))
        {
            Log.Warning("the cmd has registed:" + cmd);
            return;
        }
        _callbacks[cmd] = new CallbackParser<T>(handler);
    }

    public static bool isRegistered(string cmd) => _callbacks.ContainsKey(cmd);

    /// <summary>The entry of every answer from the SDK.</summary>
    public static void recieveFromSdk(string? json)
    {
        JsonObject? msg;
        JsonNode? cmdNode = null, data = null;
        bool hasCmd = false;
        try
        {
            msg = JsonNode.Parse(json ?? throw new JsonException("no text")) as JsonObject;
            if (msg != null)
            {
                hasCmd = msg.TryGetPropertyValue("cmd", out cmdNode);
                msg.TryGetPropertyValue("data", out data);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // one entry: what failed, then the text as it came
            Log.Error("解析sdk消息失败:" + e.Message + "\n" + (json ?? "null"));
            return;
        }
        if (!hasCmd)
        {
            Log.Error("SDKBridge.recieveFromSdk:消息没有cmd字段.");
            return;
        }
        // a JSON null counts as no data: no handler could use it
        if (data == null)
        {
            Log.Error("SDKBridge.recieveFromSdk:消息没有data字段.");
            return;
        }
        string cmd = cmdNode is JsonValue v && v.TryGetValue<string>(out var s) ? s : cmdNode?.ToJsonString() ?? "null";
        if (!_callbacks.TryGetValue(cmd, out var parser))
        {
            Log.Warning("SDKBridge.recieveFromSdk can't find callback with cmd: " + cmd);
            return;
        }
        try
        {
            parser.parse(data.ToJsonString(GameJson.options));
        }
        catch (Exception e)
        {
            // one bad payload is one error entry, whether the data did not fit or the handler threw
            Log.Exception(string.Format("执行cmd:[{0}]异常", cmd), e);
        }
    }

    public void js2mirel(string? json) => recieveFromSdk(json);
    public void android2mirel(string? json) => recieveFromSdk(json);
    public void ios2mirel(string? json) => recieveFromSdk(json);
    public void cs2mirel(string? json) => recieveFromSdk(json);

    bool IMessageReceiver.receiveMessage(string method, string? arg)
    {
        switch (method)
        {
            case nameof(js2mirel): js2mirel(arg); return true;
            case nameof(android2mirel): android2mirel(arg); return true;
            case nameof(ios2mirel): ios2mirel(arg); return true;
            case nameof(cs2mirel): cs2mirel(arg); return true;
            default: return false;
        }
    }
}
