using System.Text;
using Engine;

namespace QamSDK.Tools;

/// <summary>
/// The library's HTTP client on the engine's web requests: GET with an optional query, form posts and
/// the scrambled post of the statistics upload. Every request ends in one callback (success, text):
/// the body on success, the error text otherwise, delivered in the frame loop. Requests time out
/// after <see cref="requestTimeout"/> seconds, which counts as a failure; an address that does not
/// parse fails with "转 uri 失败".
/// </summary>
public sealed class QamHttp : Component
{
    public const string TAG = "Tools/QamHttp";
    public const string HostObjectName = "Main";
    public const string UriFailed = "转 uri 失败";
    public const string FormContentType = "application/x-www-form-urlencoded;charset=utf-8";
    public const float DefaultTimeoutSeconds = 20f;

    static QamHttp()
    {
        Runtime.onReset(() =>
        {
            Inst = null;
            requestTimeout = DefaultTimeoutSeconds;
        });
    }

    /// <summary>The live client; every request runs on it.</summary>
    public static QamHttp? Inst { get; private set; }

    /// <summary>Seconds one request may take before it fails.</summary>
    public static float requestTimeout { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Adds the client to the scene object "Main" (made and kept across scenes when missing); once only.</summary>
    public static void Init()
    {
        if (Inst != null && EngineObject.exists(Inst))
        {
            QamLog.logInfo(TAG, "QamHttp 已初始化");
            return;
        }
        var go = GameObject.find(HostObjectName);
        if (go == null)
        {
            go = new GameObject(HostObjectName);
            GameObject.dontDestroyOnLoad(go);
            QamLog.logInfo(TAG, "QamHttp 创建Main");
        }
        go.addComponent<QamHttp>();
    }

    /// <summary>The live client, started when it is not.</summary>
    internal static QamHttp ensure()
    {
        if (Inst == null || !EngineObject.exists(Inst)) Init();
        return Inst!;
    }

    protected override void awake()
    {
        Inst = this;
        GameObject.dontDestroyOnLoad(gameObject);
        QamLog.logInfo(TAG, "QamHttp 初始化完成");
    }

    protected override void onDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    public void GetRequest(string url, Action<bool, string>? callback) =>
        send(WebRequest.get(url), "_GetRequest Error:", uriParses(url), logUriFailure: false, callback);

    /// <summary>GET of the base address followed, when there are pairs, by "?" and key=value joined by "&amp;", each escaped.</summary>
    public void GetRequest(string baseUrl, IEnumerable<KeyValuePair<string, string>>? dic, Action<bool, string>? callback) =>
        GetRequest(withQuery(baseUrl, dic), callback);

    /// <summary>POST of a form text as it is.</summary>
    public void PostRequest(string url, string formFields, Action<bool, string>? callback)
    {
        var req = WebRequest.post(url, formFields ?? "");
        req.setRequestHeader("content-type", FormContentType);
        // the engine takes this address as text: a bad one fails there
        send(req, "_PostRequest1 Error:", true, logUriFailure: false, callback);
    }

    /// <summary>POST of named form fields.</summary>
    public void PostRequest(string url, WebForm formFields, Action<bool, string>? callback)
    {
        var req = WebRequest.post(url, formFields ?? new WebForm());
        req.setRequestHeader("content-type", FormContentType);
        send(req, "_PostRequest2 Error:", uriParses(url), logUriFailure: true, callback);
    }

    /// <summary>POST of the text's UTF-8 bytes scrambled with a key byte derived from their length.</summary>
    public void PostEncryption(string url, string content, Action<bool, string>? callback)
    {
        var req = WebRequest.post(url, scramble(Encoding.UTF8.GetBytes(content ?? "")), "application/octet-stream");
        req.setRequestHeader("Content-Type", "application/octet-stream");
        req.setRequestHeader("isEncrypt", "1");
        send(req, "_PostEncryption Error:", uriParses(url), logUriFailure: true, callback);
    }

    /// <summary>The key byte the analytics service shares: (length mod 255) + 1, never 0.</summary>
    public static byte scrambleKey(int length) => (byte)(length % 255 + 1);

    /// <summary>Each byte XOR the key byte, same length; applied twice it gives the bytes back.</summary>
    public static byte[] scramble(byte[] body)
    {
        var key = scrambleKey(body.Length);
        var result = new byte[body.Length];
        for (int i = 0; i < body.Length; i++) result[i] = (byte)(body[i] ^ key);
        return result;
    }

    public static string withQuery(string baseUrl, IEnumerable<KeyValuePair<string, string>>? dic)
    {
        if (dic == null) return baseUrl;
        var sb = new StringBuilder(baseUrl);
        bool first = true;
        foreach (var kv in dic)
        {
            sb.Append(first ? '?' : '&');
            first = false;
            sb.Append(Uri.EscapeDataString(kv.Key ?? "")).Append('=').Append(Uri.EscapeDataString(kv.Value ?? ""));
        }
        return sb.ToString();
    }

    static bool uriParses(string? url) => !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out _);

    void send(WebRequest req, string errorLine, bool uriOk, bool logUriFailure, Action<bool, string>? callback)
    {
        if (!uriOk && logUriFailure) QamLog.logError(TAG, UriFailed);
        req.timeout = requestTimeout;
        var op = req.sendWebRequest();
        op.completed += _ =>
        {
            bool ok = req.error == null;
            string text;
            if (!uriOk) { ok = false; text = UriFailed; }
            else if (ok) text = req.text;
            else
            {
                text = req.error!;
                QamLog.logError(TAG, errorLine + text);
            }
            req.Dispose();
            if (callback == null) return;
            try { callback(ok, text); }
            catch (Exception e) { QamLog.logException(TAG, "请求回调异常 " + req.url, e); }
        };
    }
}
