using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Device;

/// <summary>
/// A small HTTP server on 127.0.0.1 (port chosen at run time) that answers by script, or by a handler
/// of each request, and keeps the most recent requests it got. Scripted answers are taken in order;
/// when the script runs out the last one repeats. A handler runs on the server's own threads.
/// What hostile traffic can make it hold is bounded: connections served at once (one more is answered
/// 503), the time a request may take to arrive, a body read as its bytes come, and the requests kept.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Answer(int status, string body, bool never = false, byte[]? bytes = null, SemaphoreSlim? hold = null)
    {
        /// <summary>Answers with the body once the test releases the gate.</summary>
        public static Answer Held(string body, SemaphoreSlim gate) => new(200, body, hold: gate);
        public static Answer Ok(string body) => new(200, body);
        public static readonly Answer NotFound = new(404, "missing");
        public static readonly Answer NotJson = new(200, "<html>not json</html>");
        public static readonly Answer Never = new(0, "", never: true);
    }

    public sealed record Request(string method, string target, Dictionary<string, string> headers, byte[] body)
    {
        public string bodyText => Encoding.UTF8.GetString(body);
        public string? header(string name) => headers.TryGetValue(name, out var v) ? v : null;
    }

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly List<Answer> _script = new();
    readonly RecentItems<Request> _recent = new(MaxKeptRequests, MaxKeptBodyBytes);
    int _open, _refusing, _readingBodies;
    readonly List<TcpClient> _held = new();
    readonly Func<Request, Answer>? _handler;
    int _answered;

    public LoopbackServer(params Answer[] script)
    {
        _script.AddRange(script.Length > 0 ? script : new[] { Answer.Ok("{}") });
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(acceptLoop);
    }

    /// <summary>A server whose answer to each request the handler gives.</summary>
    public LoopbackServer(Func<Request, Answer> handler) : this() => _handler = handler ?? throw new ArgumentNullException(nameof(handler));

    public int port { get; }
    public string url(string path = "/") => $"http://127.0.0.1:{port}{path}";
    /// <summary>The most recent requests, in arrival order (at most <see cref="MaxKeptRequests"/>, and the oldest
    /// go first while their bodies together pass <see cref="MaxKeptBodyBytes"/>).</summary>
    public Request[] requests { get { lock (_recent) return _recent.ToArray(); } }
    /// <summary>Every request handed to the script or the handler, also ones no longer kept.</summary>
    public int count { get { lock (_recent) return _recent.added; } }

    /// <summary>Connections served at once; one more is answered 503 and closed.</summary>
    public int maxConnections { get; set; } = 32;
    /// <summary>How long a request may take to arrive whole, head and body, and its answer to be taken; a slower
    /// one is dropped.</summary>
    public TimeSpan readTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Connections being served now (read, handled or answered).</summary>
    public int connections => Volatile.Read(ref _open);
    /// <summary>Connections whose request body is being read now.</summary>
    public int readingBodies => Volatile.Read(ref _readingBodies);

    /// <summary>Replaces the answers still to come.</summary>
    public void script(params Answer[] answers)
    {
        lock (_script)
        {
            _script.Clear();
            _script.AddRange(answers);
            _answered = 0;
        }
    }

    async Task acceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (Interlocked.Increment(ref _open) > maxConnections)
            {
                Interlocked.Decrement(ref _open);
                _ = Task.Run(() => refuse(client));
            }
            else _ = Task.Run(() => serve(client));
        }
    }

    async Task serve(TcpClient client)
    {
        bool keepOpen = false;
        try
        {
            var stream = client.GetStream();
            Request? request;
            using (var reading = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                reading.CancelAfter(readTimeout);
                request = await read(stream, reading.Token);
            }
            if (request == null) return;
            keep(request);
            Answer a;
            if (_handler != null)
            {
                try { a = _handler(request); }
                catch (Exception) { a = new Answer(500, "the handler failed"); }
            }
            else lock (_script)
            {
                a = _script[Math.Min(_answered, _script.Count - 1)];
                _answered++;
            }
            if (a.hold != null) await a.hold.WaitAsync(_stop.Token);
            if (a.never)
            {
                lock (_held) _held.Add(client);
                keepOpen = true;
                return;
            }
            using var writing = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            writing.CancelAfter(readTimeout);
            await answer(stream, a, writing.Token);
        }
        catch (Exception)
        {
            // a time-out, a peer gone or the server stopping: the connection is dropped
        }
        finally
        {
            if (!keepOpen) client.Dispose();
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>The request on the stream, or null when it was answered already (413, 400) or the peer went away.</summary>
    async Task<Request?> read(NetworkStream stream, CancellationToken token)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        while (!endsWithBlankLine(head))
        {
            int n = await stream.ReadAsync(one, token);
            if (n == 0 || head.Length >= MaxHeadBytes) return null;
            head.WriteByte(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.GetBuffer(), 0, (int)head.Length).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        int length = 0;
        if (headers.TryGetValue("Content-Length", out var len)
            && (!int.TryParse(len, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out length) || length > MaxBodyBytes))
        {
            // a length that cannot be read, or a body far beyond anything asked of this server
            await answer(stream, new Answer(413, "request too large"), token);
            return null;
        }
        var body = length == 0 ? Array.Empty<byte>() : await readBody(stream, length, token);
        if (body == null)
        {
            await answer(stream, new Answer(400, "the body ended before its Content-Length"), token);
            return null;
        }
        return new Request(first[0], first.Length > 1 ? first[1] : "", headers, body);
    }

    // the buffer grows with the bytes that came, never to more than twice them: a length that lies holds
    // no more than what was sent
    async Task<byte[]?> readBody(NetworkStream stream, int length, CancellationToken token)
    {
        Interlocked.Increment(ref _readingBodies);
        try
        {
            var body = new byte[Math.Min(length, BodyPieceBytes)];
            int read = 0;
            while (read < length)
            {
                if (read == body.Length) Array.Resize(ref body, (int)Math.Min(length, 2L * body.Length));
                int n = await stream.ReadAsync(body.AsMemory(read), token);
                if (n == 0) return null;
                read += n;
            }
            return body;
        }
        finally { Interlocked.Decrement(ref _readingBodies); }
    }

    void keep(Request r)
    {
        lock (_recent) _recent.add(r, r.body.Length);
    }

    static readonly byte[] _discard = new byte[4096];

    // one connection too many: told the server is busy; what it sent meanwhile is read away so the answer
    // is not lost to a reset
    async Task refuse(TcpClient client)
    {
        try
        {
            if (Interlocked.Increment(ref _refusing) > maxConnections) return;
            using var t = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            t.CancelAfter(TimeSpan.FromSeconds(1));
            var stream = client.GetStream();
            await answer(stream, new Answer(503, "busy"), t.Token);
            client.Client.Shutdown(SocketShutdown.Send);
            for (int got = 0; got < MaxHeadBytes;)
            {
                int n = await stream.ReadAsync(_discard, t.Token);
                if (n == 0) break;
                got += n;
            }
        }
        catch (Exception)
        {
            // gone or too slow: closed all the same
        }
        finally
        {
            Interlocked.Decrement(ref _refusing);
            client.Dispose();
        }
    }

    /// <summary>The longest request head read; a longer one is dropped.</summary>
    public const int MaxHeadBytes = 64 * 1024;
    /// <summary>The largest request body taken; a larger one is answered 413.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;
    /// <summary>The first piece a body is read into; it doubles as more bytes come.</summary>
    public const int BodyPieceBytes = 16 * 1024;
    public const int MaxKeptRequests = 64;
    public const int MaxKeptBodyBytes = 16 * 1024 * 1024;

    async Task answer(NetworkStream stream, Answer a, CancellationToken token)
    {
        var bytes = a.bytes ?? Encoding.UTF8.GetBytes(a.body);
        var reason = a.status switch
        {
            200 => "OK",
            400 => "Bad Request",
            404 => "Not Found",
            413 => "Payload Too Large",
            503 => "Service Unavailable",
            _ => "Status",
        };
        var response = $"HTTP/1.1 {a.status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), token);
        await stream.WriteAsync(bytes, token);
        await stream.FlushAsync(token);
    }

    static bool endsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4) return false;
        var b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
        _stop.Dispose();
    }
}
