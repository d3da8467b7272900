using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;

namespace Engine;

/// <summary>Named text fields of a form post, in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public WebForm addField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    /// <summary>The fields as an url-encoded form body: name=value joined by "&amp;", both escaped.</summary>
    public string encode()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(_fields[i].Key)).Append('=').Append(Uri.EscapeDataString(_fields[i].Value));
        }
        return sb.ToString();
    }
}

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// The engine's web requests: GET, form POST, text POST, raw-bytes POST and picture download over
/// http and https, every request on one shared HttpClient.
///
/// Use: make a request with a factory (<see cref="get"/>, <see cref="post(string, WebForm)"/>,
/// <see cref="post(string, string)"/>, <see cref="post(string, byte[], string)"/>,
/// <see cref="getTexture"/>), set headers and <see cref="timeout"/>, then <see cref="sendWebRequest"/>.
/// The returned operation is an <see cref="AsyncOperation"/>: subscribe to its <c>completed</c> event
/// or yield it from a routine. The network work runs off the main thread, but the request's results
/// and the completion are only handed over in the messages phase of a later frame (the engine's
/// pending-operation list), never on a pool thread and never inside the call that sent it.
///
/// Every failure is an ordinary result, never an exception: <see cref="error"/> holds its text and
/// <see cref="result"/> its kind. An address that does not parse ("Malformed URL") or uses another
/// scheme than http or https ("Unsupported Protocol") fails without any traffic; a request that takes
/// longer than <see cref="timeout"/> seconds (always finite, 20 by default) fails with
/// "Request timeout"; an HTTP status of 400 or above fails with "HTTP/1.1 404 Not Found" and the like,
/// the body still readable. <see cref="Dispose"/> (or <see cref="abort"/>) of a request in flight
/// cancels it ("Request aborted"); a fresh engine run aborts every request of the earlier run.
///
/// <see cref="useHandler"/> puts another message handler under the shared client (an offline
/// handler answering from fixtures, for instance); null, and a fresh engine run, go back to the real
/// network. A request such a handler answers itself (<see cref="ILocalWebAnswers"/>) is handed over in
/// the frame after it was sent, however busy the machine: only the network's own answers come when
/// they come.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const float DefaultTimeoutSeconds = 20f;
    public const string FormContentType = "application/x-www-form-urlencoded";

    static HttpMessageHandler? _customHandler;
    static HttpClient? _client;
    static readonly object _clientLock = new();
    // requests in flight, touched on the main thread only
    static readonly List<WebRequest> _inFlight = new();

    static WebRequest()
    {
        // a handler belongs to the run that installed it
        Runtime.onReset(() =>
        {
            abortAll();
            useHandler(null);
        });
    }

    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? _responseHeaders;
    readonly byte[]? _body;
    readonly string? _bodyContentType;
    readonly bool _wantsTexture;
    CancellationTokenSource? _cts;
    Task<Outcome>? _task;
    ILocalWebAnswers? _localAnswers;
    WebRequestOperation? _op;
    string? _text;
    volatile bool _aborted;

    WebRequest(string url, string method, byte[]? body, string? contentType, bool texture)
    {
        this.url = url ?? "";
        this.method = method;
        _body = body;
        _bodyContentType = contentType;
        _wantsTexture = texture;
    }

    /// <summary>GET of the address; the body is read whole.</summary>
    public static WebRequest get(string url) => new(url, "GET", null, null, false);

    /// <summary>POST of form fields, url-encoded, content type "application/x-www-form-urlencoded".</summary>
    public static WebRequest post(string url, WebForm form) =>
        new(url, "POST", Encoding.UTF8.GetBytes((form ?? new WebForm()).encode()), FormContentType, false);

    /// <summary>POST of a text sent as it is (UTF-8) as a form body, content type "application/x-www-form-urlencoded".</summary>
    public static WebRequest post(string url, string postData) =>
        new(url, "POST", Encoding.UTF8.GetBytes(postData ?? ""), FormContentType, false);

    /// <summary>POST of raw bytes with the given content type (a "Content-Type" header set later wins).</summary>
    public static WebRequest post(string url, byte[] body, string contentType) =>
        new(url, "POST", body ?? Array.Empty<byte>(), contentType, false);

    /// <summary>GET of a picture: <see cref="texture"/> keeps the bytes and, when the header tells it, the size.</summary>
    public static WebRequest getTexture(string url) => new(url, "GET", null, null, true);

    /// <summary>Replaces the shared client's message handler (null: the real network). Requests in flight keep theirs.</summary>
    public static void useHandler(HttpMessageHandler? handler)
    {
        lock (_clientLock)
        {
            _customHandler = handler;
            _client = null;
        }
    }

    /// <summary>Requests sent and not yet handed over.</summary>
    public static int inFlightCount => _inFlight.Count;

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds the whole request may take; zero, negative or not a number means the default.</summary>
    public float timeout { get; set; } = DefaultTimeoutSeconds;

    public bool isDone { get; private set; }
    public bool isDisposed { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Null on success, else the failure's text.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The response body, null when no answer came.</summary>
    public byte[]? data { get; private set; }

    /// <summary>The response body as UTF-8 text, "" when there is none.</summary>
    public string text => _text ??= data == null ? "" : TextAsset.decode(data);

    /// <summary>The downloaded picture of <see cref="getTexture"/> once done without error.</summary>
    public Texture2D? texture { get; private set; }

    public void setRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_task != null) throw new InvalidOperationException("request already sent");
        _requestHeaders[name] = value ?? "";
    }

    public string? getRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    public string? getResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; the operation completes in a later frame.</summary>
    public WebRequestOperation sendWebRequest()
    {
        if (_op != null) throw new InvalidOperationException("request already sent");
        if (isDisposed) throw new ObjectDisposedException(nameof(WebRequest));
        var uriError = checkUrl(url, out var uri);
        if (uriError != null) _task = Task.FromResult(Outcome.failed(WebRequestResult.DataProcessingError, uriError));
        else
        {
            float seconds = timeout > 0 && !float.IsNaN(timeout) ? timeout : DefaultTimeoutSeconds;
            _cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
            var message = buildMessage(uri!);
            var client = sharedClient();
            _localAnswers = _customHandler is ILocalWebAnswers local && local.answersLocally(uri!) ? local : null;
            var token = _cts.Token;
            _task = Task.Run(() => run(client, message, token, () => _aborted), CancellationToken.None);
            _inFlight.Add(this);
            _localAnswers?.sent(uri!, _task);
        }
        _op = new WebRequestOperation(this);
        return _op;
    }

    /// <summary>Cancels a request in flight; it completes with "Request aborted".</summary>
    public void abort()
    {
        if (isDone || _task == null) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (isDisposed) return;
        abort();
        isDisposed = true;
    }

    /// <summary>Null when the address is an absolute http or https address, else the failure's text.</summary>
    public static string? checkUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return "Malformed URL";
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return "Unsupported Protocol";
        uri = parsed;
        return null;
    }

    // ---- main thread: hand-over in the messages phase ----

    internal bool tryComplete()
    {
        if (_task == null) return true;
        if (!_task.IsCompleted)
        {
            if (_localAnswers == null) return false;
            // the handler's own answer is made at once: waiting for it keeps the run the same on any machine
            try { _task.Wait(); } catch (AggregateException) { /* a failed task is read as failed below */ }
        }
        var o = _task.IsCompletedSuccessfully ? _task.Result : Outcome.failed(WebRequestResult.ConnectionError, "Request failed");
        result = o.result;
        error = o.error;
        responseCode = o.code;
        data = o.body;
        _responseHeaders = o.headers;
        if (_wantsTexture && o.result == WebRequestResult.Success && o.body != null)
            texture = AssetKinds.textureFromBytes(textureName(), o.body);
        isDone = true;
        _inFlight.Remove(this);
        _cts?.Dispose();
        _cts = null;
        return true;
    }

    internal void completeDropped()
    {
        // the engine started afresh while the request was pending
        if (isDone) return;
        abort();
        result = WebRequestResult.ConnectionError;
        error = "Request aborted";
        isDone = true;
    }

    static void abortAll()
    {
        var all = _inFlight.ToArray();
        _inFlight.Clear();
        foreach (var r in all) r.completeDropped();
    }

    string textureName()
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url;
        return AssetKinds.nameOf(path);
    }

    // ---- off the main thread: the exchange itself ----

    HttpRequestMessage buildMessage(Uri uri)
    {
        var msg = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        string? contentType = _bodyContentType;
        if (_body != null) msg.Content = new ByteArrayContent(_body);
        foreach (var h in _requestHeaders)
        {
            if (string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase)) { contentType = h.Value; continue; }
            if (!msg.Headers.TryAddWithoutValidation(h.Key, h.Value))
                msg.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        if (msg.Content != null && !string.IsNullOrEmpty(contentType))
            msg.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return msg;
    }

    static async Task<Outcome> run(HttpClient client, HttpRequestMessage message, CancellationToken token, Func<bool> aborted)
    {
        using (message)
        {
            try
            {
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                int code = (int)response.StatusCode;
                if (code >= 400)
                {
                    var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                    return new Outcome(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {reason}", code, body, headers);
                }
                return new Outcome(WebRequestResult.Success, null, code, body, headers);
            }
            catch (OperationCanceledException)
            {
                return Outcome.failed(WebRequestResult.ConnectionError, aborted() ? "Request aborted" : "Request timeout");
            }
            catch (HttpRequestException e)
            {
                return Outcome.failed(WebRequestResult.ConnectionError, "Cannot connect to destination host: " + e.Message);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
            {
                return Outcome.failed(WebRequestResult.ConnectionError, "Request failed: " + e.Message);
            }
        }
    }

    static HttpClient sharedClient()
    {
        lock (_clientLock)
        {
            if (_client != null) return _client;
            var handler = _customHandler ?? new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            };
            _client = new HttpClient(handler, disposeHandler: _customHandler == null) { Timeout = Timeout.InfiniteTimeSpan };
            _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Engine", "1.0"));
            return _client;
        }
    }

    sealed record Outcome(WebRequestResult result, string? error, int code, byte[]? body, Dictionary<string, string>? headers)
    {
        public static Outcome failed(WebRequestResult r, string error) => new(r, error, 0, null, null);
    }
}

/// <summary>The running side of a <see cref="WebRequest"/>; done once the request's results are handed over.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
        begin();
    }

    public WebRequest webRequest { get; }

    internal override bool step()
    {
        if (!webRequest.tryComplete()) return false;
        finish();
        return true;
    }
}

/// <summary>A message handler that answers some requests itself, at once and without the network (from
/// files, or with a refusal). The engine hands those answers over in the frame after the request was
/// sent, so a run does not depend on how fast the machine's threads are.</summary>
public interface ILocalWebAnswers
{
    bool answersLocally(Uri address);

    /// <summary>Called on the main thread once such a request is on its way (its answer is still handed
    /// over in the next frame): a handler whose server is on this machine may wait here for the server's
    /// work and tell what it noted, so those lines stand in the same place in every run.</summary>
    void sent(Uri address, Task answer) { }
}
