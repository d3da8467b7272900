using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Device;

/// <summary>
/// A small HTTP server on 127.0.0.1 (port chosen at run time) that answers by script, or by a handler
/// of each request, and records every request it got. Scripted answers are taken in order; when the
/// script runs out the last one repeats. A handler runs on the server's own threads.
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
    readonly ConcurrentQueue<Request> _requests = new();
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
    public Request[] requests => _requests.ToArray();
    public int count => _requests.Count;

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
            _ = Task.Run(() => serve(client));
        }
    }

    async Task serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new MemoryStream();
            var one = new byte[1];
            while (!endsWithBlankLine(head))
            {
                int n = await stream.ReadAsync(one, _stop.Token);
                if (n == 0 || head.Length >= MaxHeadBytes) { client.Dispose(); return; }
                head.WriteByte(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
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
                await answer(stream, new Answer(413, "request too large"));
                client.Dispose();
                return;
            }
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (n == 0) break;
                read += n;
            }
            var request = new Request(first[0], first.Length > 1 ? first[1] : "", headers, body);
            _requests.Enqueue(request);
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
                return;
            }
            await answer(stream, a);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    /// <summary>The longest request head read; a longer one is dropped.</summary>
    public const int MaxHeadBytes = 64 * 1024;
    /// <summary>The largest request body taken; a larger one is answered 413.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    async Task answer(NetworkStream stream, Answer a)
    {
        var bytes = a.bytes ?? Encoding.UTF8.GetBytes(a.body);
        var reason = a.status switch { 200 => "OK", 400 => "Bad Request", 404 => "Not Found", 413 => "Payload Too Large", _ => "Status" };
        var response = $"HTTP/1.1 {a.status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
        await stream.WriteAsync(bytes, _stop.Token);
        await stream.FlushAsync(_stop.Token);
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
