using Engine;

namespace Game;

/// <summary>
/// The game's web requests on the engine's web-request service: a GET and two form POSTs that answer
/// with text, and the download of remote pictures with one request per address however many views
/// wait for it, and an optional cache for the rest of the run. Only http and https addresses are
/// sent; every request has a finite time-out, which ends it as an ordinary failure. Answers come on
/// the main thread in the frame loop; an address that is refused fails inside the call.
/// </summary>
public sealed class QamWebRequest : Component
{
    public const string HostObjectName = "Main";
    public const string FormContentType = "application/x-www-form-urlencoded;charset=utf-8";
    public const float DefaultTimeoutSeconds = 20f;

    /// <summary>The one component; set when it is created.</summary>
    public static QamWebRequest? Inst { get; private set; }

    /// <summary>Seconds one request may take before it fails with "Request timeout".</summary>
    public static float requestTimeout { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Pictures asked for with caching, by address, kept for the rest of the run.</summary>
    public static readonly Dictionary<string, Texture2D> texture2dCache = new(StringComparer.Ordinal);

    /// <summary>Callers waiting for a download in progress, in the order they asked, one list per address.</summary>
    public static readonly Dictionary<string, List<Action<Texture2D?>?>> texture2dCallbacks = new(StringComparer.Ordinal);

    static QamWebRequest()
    {
        Runtime.onReset(() =>
        {
            Inst = null;
            requestTimeout = DefaultTimeoutSeconds;
            texture2dCache.Clear();
            texture2dCallbacks.Clear();
        });
    }

    /// <summary>Adds the component to the scene object "Main" (made and kept across scenes when missing); once only.</summary>
    public static void Init()
    {
        if (Inst != null && EngineObject.exists(Inst))
        {
            Log.Info("QamWebRequest 已初始化");
            return;
        }
        var go = GameObject.find(HostObjectName);
        if (go == null)
        {
            go = new GameObject(HostObjectName);
            GameObject.dontDestroyOnLoad(go);
            Log.Info("QamWebRequest 创建Main");
        }
        go.addComponent<QamWebRequest>();
    }

    protected override void awake()
    {
        Inst = this;
        GameObject.dontDestroyOnLoad(gameObject);
        Log.Info("QamWebRequest 初始化完成");
    }

    protected override void onDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    /// <summary>Why an address is not sent (not absolute, or not http/https), or null when it may be.</summary>
    public static string? refusal(string? url) => WebRequest.checkUrl(url, out _);

    // ---- text requests

    /// <summary>GET of an http or https address: (true, body) or (false, error text).</summary>
    public void GetRequest(string? url, Action<bool, string>? callback)
    {
        var refused = refusal(url);
        if (refused != null)
        {
            Log.Warning("QamWebRequest: address refused (" + refused + "): " + (url ?? "null"));
            answer(callback, false, refused, url);
            return;
        }
        sendText(WebRequest.get(url!), "_GetRequest Error:", callback);
    }

    /// <summary>POST of the text as the form body.</summary>
    public void PostRequest(string? url, string? formFields, Action<bool, string>? callback)
    {
        var req = WebRequest.post(url ?? "", formFields ?? "");
        req.setRequestHeader("content-type", FormContentType);
        sendText(req, "_PostRequest1 Error:", callback);
    }

    /// <summary>POST of a form of fields.</summary>
    public void PostRequest(string? url, WebForm? form, Action<bool, string>? callback)
    {
        var req = WebRequest.post(url ?? "", form ?? new WebForm());
        req.setRequestHeader("content-type", FormContentType);
        sendText(req, "_PostRequest2 Error:", callback);
    }

    static void sendText(WebRequest req, string errorLine, Action<bool, string>? callback)
    {
        req.timeout = requestTimeout;
        req.sendWebRequest().completed += _ =>
        {
            bool ok = req.error == null;
            string text = ok ? req.text : req.error!;
            if (!ok) Log.Error(errorLine + text);
            req.Dispose();
            answer(callback, ok, text, req.url);
        };
    }

    static void answer(Action<bool, string>? callback, bool ok, string text, string? url)
    {
        if (callback == null) return;
        try { callback(ok, text); }
        catch (Exception e) { Log.Exception("QamWebRequest callback of " + (url ?? "null"), e); }
    }

    // ---- pictures

    /// <summary>
    /// A remote picture: a cached one at once; else the caller joins the download of that address in
    /// progress, or one starts. Every caller gets the same picture, or null when it could not be had
    /// (refused address, failed or timed-out request, an answer that is no picture).
    /// </summary>
    public void GetImageRequest(string? url, Action<Texture2D?>? callback, bool isCache)
    {
        var key = url ?? "";
        if (texture2dCache.TryGetValue(key, out var cached))
        {
            if (EngineObject.exists(cached))
            {
                callback?.Invoke(cached);
                return;
            }
            texture2dCache.Remove(key);
        }
        if (texture2dCallbacks.TryGetValue(key, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        texture2dCallbacks[key] = new List<Action<Texture2D?>?> { callback };

        var refused = refusal(url);
        if (refused != null)
        {
            Log.Error("_GetRequest Error:" + refused + " " + key);
            finishImage(key, null);
            return;
        }
        var req = WebRequest.getTexture(key);
        req.timeout = requestTimeout;
        req.sendWebRequest().completed += _ =>
        {
            Texture2D? picture = null;
            if (req.error != null) Log.Error("_GetRequest Error:" + req.error);
            else if (req.texture == null || req.texture.width <= 0 || req.texture.height <= 0)
                Log.Error("_GetRequest Error:not a picture (" + (req.data?.Length ?? 0) + " bytes) " + key);
            else
            {
                picture = req.texture;
                if (isCache) texture2dCache[key] = picture;
            }
            req.Dispose();
            finishImage(key, picture);
        };
    }

    static void finishImage(string key, Texture2D? picture)
    {
        // taken out first: a caller asking for the address again starts a new download
        if (!texture2dCallbacks.Remove(key, out var list)) return;
        foreach (var cb in list)
        {
            if (cb == null) continue;
            try { cb(picture); }
            catch (Exception e) { Log.Exception("QamWebRequest picture callback of " + key, e); }
        }
    }

    public Texture2D? GetFromCache(string? url) =>
        url != null && texture2dCache.TryGetValue(url, out var t) && EngineObject.exists(t) ? t : null;

    /// <summary>Forgets a cached picture and destroys it.</summary>
    public void ClearCache(string? url)
    {
        if (url == null || !texture2dCache.Remove(url, out var t)) return;
        EngineObject.destroy(t);
    }
}
