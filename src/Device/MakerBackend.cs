using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using Engine;

namespace Device;

/// <summary>
/// The maker's servers on this machine: a loopback HTTP server (a free port on 127.0.0.1) that
/// serves the SDK library's remote parameters and takes its statistics batches. The parameters are
/// the channel profile's remote parameters with the ad schedule ("o_sdk_adv_show_list") beside them,
/// every value as text, as the parameter service sends them. What the server sees is kept as notes
/// for the host to log on the game's thread (the server answers on its own threads), what the peer sent
/// with its control characters escaped; it keeps the most recent records, by count and by bytes, and a
/// bounded number of notes, so traffic that never stops holds no more.
/// </summary>
public sealed class MakerBackend : IDisposable
{
    public const string ParametersPath = "/h5/getdata/";
    public const string StatisticsPath = "/batchdataupload";
    public const string ScheduleKey = "o_sdk_adv_show_list";

    /// <summary>Record kinds by the number after the game id in a record's "typeid".</summary>
    static readonly string[] Kinds =
    {
        "startGame", "payInfo", "advInfo", "kivRequest", "coinChange", "onlineTime", "commonEvent",
        "levelStart", "levelComplete", "itemBuy", "buyAction", "videoPointEvent",
    };

    readonly string _parameters;
    readonly ConcurrentQueue<string> _notes = new();
    // each record as its JSON text: what it holds is what it counts
    readonly RecentItems<byte[]> _records = new(MaxKeptRecords, MaxKeptRecordBytes);
    int _parameterRequests, _batches, _pendingNotes, _unnoted;

    /// <summary>Statistics records kept for looking back; older ones go.</summary>
    public const int MaxKeptRecords = 1024;
    /// <summary>The most bytes of statistics records kept together (as their JSON texts); older ones go.</summary>
    public const int MaxKeptRecordBytes = 16 * 1024 * 1024;
    /// <summary>Notes waiting for the host; more requests than that before it drains are told as one count.</summary>
    public const int MaxPendingNotes = 256;

    /// <param name="kivInfo">the remote parameters (an object of texts, or its JSON text)</param>
    /// <param name="schedule">the ad schedule's JSON text, served unless the remote parameters carry one</param>
    public MakerBackend(JsonNode? kivInfo, string schedule)
    {
        var parameters = new JsonObject();
        var kiv = kivInfo is JsonValue v && v.TryGetValue<string>(out var text) ? tryParse(text) : kivInfo;
        if (kiv is JsonObject o)
            foreach (var (key, value) in o)
                parameters[key] = value is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
        // a profile's own schedule stands (a channel that shows the cool-downs carries one)
        if (!parameters.ContainsKey(ScheduleKey)) parameters[ScheduleKey] = JsonNode.Parse(schedule)!.ToJsonString();
        _parameters = parameters.ToJsonString(ChannelProfile.jsonOptions);
        parameterCount = parameters.Count;
        server = new LoopbackServer(answer);
        address = "http://127.0.0.1:" + server.port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The bundled ad schedule (content/Device/adv_show_list.json).</summary>
    public static string defaultSchedulePath => Path.Combine(AppContext.BaseDirectory, "content", "Device", "adv_show_list.json");

    /// <summary>The HTTP server underneath, with its bounds.</summary>
    public LoopbackServer server { get; }

    /// <summary>"http://127.0.0.1:PORT", without a slash at the end.</summary>
    public string address { get; }
    public int parameterCount { get; }
    public int parameterRequests => Volatile.Read(ref _parameterRequests);
    public int batches => Volatile.Read(ref _batches);

    /// <summary>The most recent statistics records taken (up to <see cref="MaxKeptRecords"/>, and the oldest go
    /// first while their texts together pass <see cref="MaxKeptRecordBytes"/>), in the order taken; each a copy.</summary>
    public JsonObject[] records
    {
        get
        {
            byte[][] kept;
            lock (_records) kept = _records.ToArray();
            return Array.ConvertAll(kept, static text => JsonNode.Parse(text)!.AsObject());
        }
    }

    /// <summary>Every statistics record taken, also ones no longer kept.</summary>
    public int recordsTaken { get { lock (_records) return _records.added; } }
    /// <summary>The bytes of the records kept, as their JSON texts.</summary>
    public long keptRecordBytes { get { lock (_records) return _records.keptBytes; } }

    /// <summary>The kind of a record ("onlineTime", "levelComplete", ...), from its "typeid".</summary>
    public static string kindOf(JsonObject record)
    {
        var id = record["typeid"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        int dash = id.LastIndexOf('-');
        return dash >= 0 && int.TryParse(id.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Kinds.Length
            ? Kinds[n - 1] : "unknown";
    }

    /// <summary>Hands what the server saw since the last call to the sink, in order.</summary>
    public void drainNotes(Action<string> sink)
    {
        while (_notes.TryDequeue(out var n))
        {
            Interlocked.Decrement(ref _pendingNotes);
            sink(n);
        }
        int unnoted = Interlocked.Exchange(ref _unnoted, 0);
        if (unnoted > 0)
            sink("[Device] maker backend: " + unnoted.ToString(CultureInfo.InvariantCulture) + " more requests, too many to note one by one");
    }

    void note(string text)
    {
        if (Interlocked.Increment(ref _pendingNotes) > MaxPendingNotes)
        {
            Interlocked.Decrement(ref _pendingNotes);
            Interlocked.Increment(ref _unnoted);
            return;
        }
        _notes.Enqueue(text);
    }

    LoopbackServer.Answer answer(LoopbackServer.Request r)
    {
        var path = r.target;
        int q = path.IndexOf('?');
        var query = q >= 0 ? path[(q + 1)..] : "";
        if (q >= 0) path = path[..q];
        if (r.method == "GET" && (path == ParametersPath || path == ParametersPath.TrimEnd('/')))
        {
            Interlocked.Increment(ref _parameterRequests);
            note("[Device] maker backend: remote parameters for " + describeQuery(query) + ": " + parameterCount.ToString(CultureInfo.InvariantCulture)
                           + " served, the ad schedule among them");
            return LoopbackServer.Answer.Ok(_parameters);
        }
        if (r.method == "POST" && path == StatisticsPath) return takeBatch(r);
        note("[Device] maker backend: " + Log.escaped(r.method) + " " + Log.escaped(path) + " is not served");
        return LoopbackServer.Answer.NotFound;
    }

    LoopbackServer.Answer takeBatch(LoopbackServer.Request r)
    {
        string? body = r.header("isEncrypt") == "1" ? Encoding.UTF8.GetString(unscramble(r.body)) : formField(r.bodyText, "updata");
        JsonArray? rows = body == null ? null : tryParse(body) as JsonArray;
        if (rows == null)
        {
            note("[Device] maker backend: a statistics batch that is not a list of records, refused");
            return new LoopbackServer.Answer(400, "not a batch");
        }
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row is not JsonObject record) continue;
            var kept = JsonSerializer.SerializeToUtf8Bytes<JsonNode>(record, ChannelProfile.jsonOptions);
            lock (_records) _records.add(kept, kept.Length);
            var kind = kindOf(record);
            counts[kind] = counts.TryGetValue(kind, out var n) ? n + 1 : 1;
        }
        int batch = Interlocked.Increment(ref _batches);
        var sb = new StringBuilder("[Device] maker backend: statistics batch ").Append(batch.ToString(CultureInfo.InvariantCulture))
            .Append(" of ").Append(rows.Count.ToString(CultureInfo.InvariantCulture)).Append(rows.Count == 1 ? " record (" : " records (");
        bool first = true;
        foreach (var (kind, n) in counts)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(kind).Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
        }
        note(sb.Append(')').ToString());
        return LoopbackServer.Answer.Ok("ok");
    }

    // the parameter request names the game, its version and the channel; the device id stays out of the log
    static string describeQuery(string query)
    {
        string? game = null, channel = null;
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0) continue;
            var value = WebUtility.UrlDecode(pair[(eq + 1)..]);
            switch (pair[..eq])
            {
                case "gameid": game = value; break;
                case "qudao": channel = value; break;
            }
        }
        return "game " + (game == null ? "?" : Log.escaped(game)) + ", channel " + (channel == null ? "?" : Log.escaped(channel));
    }

    /// <summary>The statistics service's scrambling undone: each byte XOR (length mod 255) + 1.</summary>
    public static byte[] unscramble(byte[] body)
    {
        var key = (byte)(body.Length % 255 + 1);
        var plain = new byte[body.Length];
        for (int i = 0; i < body.Length; i++) plain[i] = (byte)(body[i] ^ key);
        return plain;
    }

    static string? formField(string form, string name)
    {
        foreach (var pair in form.Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == name) return WebUtility.UrlDecode(pair[(eq + 1)..]);
        }
        return null;
    }

    static JsonNode? tryParse(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    public void Dispose() => server.Dispose();
}
