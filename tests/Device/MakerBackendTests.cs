using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using Device;
using Xunit;

namespace Tests.ChannelSide;

/// <summary>The maker's servers on this machine, spoken to over HTTP as the SDK library speaks to them.</summary>
public class MakerBackendTests
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    const string Schedule = """{"templates": {"1001": {"moduleName": "LocalVideo", "args": ["v"]}}, "advSlots": {}}""";

    static MakerBackend backend() => new(JsonNode.Parse("""{"ad_inst_cd": "30", "i_limit": 3, "s_text": "文字"}"""), Schedule);

    static List<string> notes(MakerBackend b)
    {
        var list = new List<string>();
        b.drainNotes(list.Add);
        return list;
    }

    static byte[] scramble(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var key = (byte)(bytes.Length % 255 + 1);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key;
        return bytes;
    }

    const string Batch = """[{"typeid":"prod615-6","updata":["a","12"]},{"typeid":"prod615-9","updata":["1","pause"]},{"typeid":"prod615-9","updata":["2","pause"]}]""";

    [Fact]
    public async Task it_serves_the_parameters_as_texts_with_the_schedule_and_counts_batches_scrambled_or_in_a_form()
    {
        using var b = backend();
        var text = await http.GetStringAsync(b.address + "/h5/getdata/?gameid=prod615&version=1.0.0&qudao=local&uid=device-secret");
        var served = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(("30", "3", "文字"), ((string)served["ad_inst_cd"]!, (string)served["i_limit"]!, (string)served["s_text"]!));
        Assert.Equal(JsonNode.Parse(Schedule)!.ToJsonString(), (string)served[MakerBackend.ScheduleKey]!);
        Assert.Equal(4, b.parameterCount);

        var scrambled = new ByteArrayContent(scramble(Batch));
        scrambled.Headers.Add("isEncrypt", "1");
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(b.address + "/batchdataupload", scrambled)).StatusCode);
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["updata"] = """[{"typeid":"prod615-1","updata":[]}]""" });
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(b.address + "/batchdataupload", form)).StatusCode);

        Assert.Equal(new[]
        {
            "[Device] maker backend: remote parameters for game prod615, channel local: 4 served, the ad schedule among them",
            "[Device] maker backend: statistics batch 1 of 3 records (levelComplete 2, onlineTime 1)",
            "[Device] maker backend: statistics batch 2 of 1 record (startGame 1)",
        }, notes(b));
        Assert.Equal(new[] { "onlineTime", "levelComplete", "levelComplete", "startGame" }, b.records.Select(MakerBackend.kindOf));
        Assert.Equal((1, 2), (b.parameterRequests, b.batches));
    }

    [Fact]
    public async Task remote_parameters_that_carry_a_schedule_of_their_own_are_served_with_it()
    {
        const string own = """{"templates": {}, "advSlots": {"s": {"schemes": [], "subAids": [], "rcd": 60000}}}""";
        using var b = new MakerBackend(new JsonObject { ["ad_inst_cd"] = "30", [MakerBackend.ScheduleKey] = JsonNode.Parse(own) }, Schedule);
        var served = JsonNode.Parse(await http.GetStringAsync(b.address + "/h5/getdata/"))!.AsObject();
        Assert.Equal(JsonNode.Parse(own)!.ToJsonString(), (string)served[MakerBackend.ScheduleKey]!);
        Assert.Equal(2, b.parameterCount);
    }

    [Fact]
    public void the_cool_down_channel_carries_the_bundled_schedule_with_a_minute_on_every_video_slot_and_after_the_start()
    {
        var kiv = ChannelProfile.fromJson(File.ReadAllText(Tests.Views.ViewTestKit.contentFile("Device/channel_cool_down.json"))).kivInfo!.AsObject();
        var bundled = JsonNode.Parse(File.ReadAllText(Tests.Views.ViewTestKit.contentFile("Device/adv_show_list.json")))!.AsObject();
        foreach (var (id, slot) in bundled["advSlots"]!.AsObject())
            if (id.StartsWith("ad_", StringComparison.Ordinal)) slot!["rcd"] = 60000;
        Assert.True(JsonNode.DeepEquals(bundled, kiv[MakerBackend.ScheduleKey]), "the cool-down channel's schedule is the bundled one with its video slots' cool-downs");
        Assert.Equal("60000", (string)kiv["i_sdk_adv_video_launch_cd"]!);
    }

    [Fact]
    public async Task what_is_not_a_batch_or_not_served_is_refused_and_noted_and_nothing_is_counted()
    {
        using var b = backend();
        var garbage = new ByteArrayContent(scramble("{\"not\": \"a list\""));
        garbage.Headers.Add("isEncrypt", "1");
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(b.address + "/batchdataupload", garbage)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(b.address + "/batchdataupload", new StringContent("nothing=here"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(b.address + "/admin")).StatusCode);
        Assert.Equal(new[]
        {
            "[Device] maker backend: a statistics batch that is not a list of records, refused",
            "[Device] maker backend: a statistics batch that is not a list of records, refused",
            "[Device] maker backend: GET /admin is not served",
        }, notes(b));
        Assert.Empty(b.records);
        Assert.Equal(0, b.batches);
    }

    [Fact]
    public async Task a_request_that_claims_a_huge_body_is_answered_413_without_reading_it_and_the_server_goes_on()
    {
        using var b = backend();
        var port = new Uri(b.address).Port;
        using (var client = new TcpClient("127.0.0.1", port))
        {
            var s = client.GetStream();
            var head = Encoding.ASCII.GetBytes("POST /batchdataupload HTTP/1.1\r\nHost: x\r\nContent-Length: 2000000000\r\n\r\n");
            s.Write(head);
            var reply = new StreamReader(s, Encoding.ASCII).ReadLine();
            Assert.Equal("HTTP/1.1 413 Payload Too Large", reply);
        }
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b.address + "/h5/getdata/")).StatusCode);
    }

    [Fact]
    public async Task a_body_shorter_than_its_length_is_answered_400_and_not_taken()
    {
        using var b = backend();
        using (var client = new TcpClient("127.0.0.1", b.server.port))
        {
            var s = client.GetStream();
            s.Write(Encoding.ASCII.GetBytes("POST /batchdataupload HTTP/1.1\r\nHost: x\r\nisEncrypt: 1\r\nContent-Length: 400\r\n\r\n"));
            s.Write(scramble(Batch)[..40]);
            client.Client.Shutdown(SocketShutdown.Send);
            Assert.Equal("HTTP/1.1 400 Bad Request", new StreamReader(s, Encoding.ASCII).ReadLine());
        }
        Assert.Equal((0, 0), (b.batches, b.server.count));
        Assert.Empty(notes(b));
        await answersAsUsual(b);
    }

    // ---- hostile traffic: what it makes the server hold stays bounded, and the server goes on ----

    // real seconds a condition on the server's own threads may take; a guard, not a measure
    const double Guard = 60;

    static void until(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(Guard);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    static long liveHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static async Task answersAsUsual(MakerBackend b)
    {
        notes(b);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b.address + "/h5/getdata/?gameid=prod615&qudao=local")).StatusCode);
        Assert.Equal(new[] { "[Device] maker backend: remote parameters for game prod615, channel local: 4 served, the ad schedule among them" }, notes(b));
    }

    /// <summary>A connection that sent the head of a request whose body is far longer than what follows.</summary>
    static TcpClient lyingLength(int port)
    {
        var c = new TcpClient("127.0.0.1", port);
        c.GetStream().Write(Encoding.ASCII.GetBytes("POST /batchdataupload HTTP/1.1\r\nHost: x\r\nContent-Length: 8000000\r\n\r\n[{\"typeid\":"));
        return c;
    }

    [Fact]
    public async Task lying_lengths_on_every_connection_it_serves_hold_what_was_sent_and_one_connection_more_is_answered_503()
    {
        using var b = backend();
        var server = b.server;
        server.readTimeout = TimeSpan.FromSeconds(Guard);
        int cap = server.maxConnections;
        long before = liveHeap();
        var liars = new List<TcpClient>();
        try
        {
            for (int i = 0; i < cap; i++) liars.Add(lyingLength(server.port));
            until(() => server.readingBodies == cap, "the server reading every lying body");
            // taken at their word, the lengths alone would be a quarter of a gigabyte
            long held = liveHeap() - before;
            Assert.True(held < 8L * 1024 * 1024, $"{held} bytes held for {cap} bodies of a few bytes each");

            using (var more = new TcpClient("127.0.0.1", server.port))
            {
                var s = more.GetStream();
                s.Write(Encoding.ASCII.GetBytes("GET /h5/getdata/ HTTP/1.1\r\nHost: x\r\n\r\n"));
                Assert.Equal("HTTP/1.1 503 Service Unavailable", new StreamReader(s, Encoding.ASCII).ReadLine());
            }
            Assert.Equal(cap, server.connections);
        }
        finally
        {
            foreach (var c in liars) c.Dispose();
        }
        until(() => server.connections == 0, "the server letting the liars go");
        await answersAsUsual(b);
        Assert.Equal(0, b.batches);
    }

    [Fact]
    public async Task a_sender_that_never_finishes_its_request_is_dropped_at_the_read_time_out()
    {
        using var b = backend();
        var server = b.server;
        server.readTimeout = TimeSpan.FromMilliseconds(300);
        using var silent = new TcpClient("127.0.0.1", server.port);
        silent.GetStream().Write(Encoding.ASCII.GetBytes("GET /h5/getdata/ HTTP/1.1\r\n"));
        using var body = lyingLength(server.port);
        using var slow = new TcpClient("127.0.0.1", server.port);
        // the streams taken first: a write that meets the closed connection marks the client unconnected
        var streams = new[] { silent, body, slow }.Select(static c => { c.ReceiveTimeout = (int)(Guard * 1000); return c.GetStream(); }).ToArray();
        // a byte of its head now and then, for ever: only the time the whole request may take ends it
        using var stop = new CancellationTokenSource();
        var dribble = Task.Run(async () =>
        {
            try
            {
                var s = streams[2];
                s.Write(Encoding.ASCII.GetBytes("GET /h5/getdata/ HTTP/1.1\r\n"));
                while (!stop.IsCancellationRequested)
                {
                    await s.WriteAsync(Encoding.ASCII.GetBytes("X"), stop.Token);
                    await Task.Delay(10, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        });
        foreach (var s in streams) Assert.Equal(0, readToEnd(s));
        stop.Cancel();
        await dribble;
        until(() => server.connections == 0, "the server closing the slow connections");
        Assert.Equal(0, server.count);
        server.readTimeout = TimeSpan.FromSeconds(10);
        await answersAsUsual(b);
    }

    // what the server sent before closing (nothing for a dropped request); a reset counts as the end
    static int readToEnd(NetworkStream s)
    {
        var buffer = new byte[256];
        int total = 0;
        try
        {
            for (int n; (n = s.Read(buffer)) > 0;) total += n;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset }) { }
        return total;
    }

    [Fact]
    public async Task many_requests_keep_the_most_recent_the_notes_waiting_are_bounded_and_every_one_is_counted()
    {
        using var b = backend();
        const int Unserved = 400, Batches = 3, RowsPerBatch = 600;
        for (int i = 0; i < Unserved; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(b.address + "/probe/" + i)).StatusCode);
        for (int i = 0; i < Batches; i++)
        {
            var rows = string.Join(",", Enumerable.Range(i * RowsPerBatch, RowsPerBatch).Select(n => "{\"typeid\":\"prod615-6\",\"updata\":[\"" + n + "\"]}"));
            var content = new ByteArrayContent(scramble("[" + rows + "]"));
            content.Headers.Add("isEncrypt", "1");
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(b.address + "/batchdataupload", content)).StatusCode);
        }
        var server = b.server;
        Assert.Equal(Unserved + Batches, server.count);
        Assert.Equal(LoopbackServer.MaxKeptRequests, server.requests.Length);
        Assert.Equal("/batchdataupload", server.requests[^1].target);
        Assert.Equal("/probe/" + (Unserved + Batches - LoopbackServer.MaxKeptRequests), server.requests[0].target);
        Assert.Equal(Batches, b.batches);
        // the most recent records, up to the last one taken
        var kept = b.records.Select(static r => int.Parse((string)r["updata"]![0]!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(Batches * RowsPerBatch - MakerBackend.MaxKeptRecords, MakerBackend.MaxKeptRecords), kept);
        Assert.Equal(Batches * RowsPerBatch, b.recordsTaken);

        var told = notes(b);
        Assert.Equal(MakerBackend.MaxPendingNotes + 1, told.Count);
        Assert.Equal("[Device] maker backend: GET /probe/0 is not served", told[0]);
        Assert.Equal($"[Device] maker backend: {Unserved + Batches - MakerBackend.MaxPendingNotes} more requests, too many to note one by one", told[^1]);
        await answersAsUsual(b);
    }

    [Fact]
    public async Task the_requests_kept_let_the_oldest_go_while_their_bodies_pass_the_bound()
    {
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        // three bodies of 7 MiB: the third would make 21, above the 16 kept
        const int Body = 7 * 1024 * 1024;
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(server.url("/b" + i), new ByteArrayContent(new byte[Body]))).StatusCode);
        Assert.Equal(3, server.count);
        Assert.Equal(new[] { "/b1", "/b2" }, server.requests.Select(static r => r.target));
        // small ones after them keep the newest big one while the sum stays within the bound
        for (int i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.url("/s" + i))).StatusCode);
        Assert.Equal(new[] { "/b1", "/b2", "/s0", "/s1" }, server.requests.Select(static r => r.target));
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(server.url("/b3"), new ByteArrayContent(new byte[Body]))).StatusCode);
        Assert.Equal(new[] { "/b2", "/s0", "/s1", "/b3" }, server.requests.Select(static r => r.target));
        Assert.Equal(6, server.count);
    }

    [Fact]
    public async Task large_records_keep_the_most_recent_within_the_bytes_bound_and_every_one_is_counted()
    {
        using var b = backend();
        // records of 2.5 MB, one a batch: all of them kept would be 60 MB, and as trees of nodes far more
        const int Records = 24, Pad = 5 * 512 * 1024;
        var pad = new string('x', Pad);
        static string record(int n, string pad) => "{\"typeid\":\"prod615-7\",\"updata\":[\"" + n + "\",\"" + pad + "\"]}";
        for (int i = 0; i < Records; i++)
        {
            var content = new ByteArrayContent(scramble("[" + record(i, pad) + "]"));
            content.Headers.Add("isEncrypt", "1");
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(b.address + "/batchdataupload", content)).StatusCode);
        }
        int size = Encoding.UTF8.GetByteCount(record(0, pad)) + 1; // the numbers run to two digits
        int fits = MakerBackend.MaxKeptRecordBytes / size;
        Assert.InRange(b.keptRecordBytes, 1, MakerBackend.MaxKeptRecordBytes);
        var kept = b.records;
        Assert.Equal(fits, kept.Length);
        Assert.Equal(Enumerable.Range(Records - fits, fits), kept.Select(static r => int.Parse((string)r["updata"]![0]!, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(Pad, ((string)kept[^1]["updata"]![1]!).Length);
        Assert.Equal((Records, Records), (b.recordsTaken, b.batches));
        // a small record after them goes in beside the large ones still within the bound
        var small = new ByteArrayContent(scramble("[{\"typeid\":\"prod615-1\",\"updata\":[]}]"));
        small.Headers.Add("isEncrypt", "1");
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(b.address + "/batchdataupload", small)).StatusCode);
        Assert.Equal(new[] { "commonEvent", "startGame" }, b.records[^2..].Select(MakerBackend.kindOf));
        Assert.Equal(Records + 1, b.recordsTaken);
    }

    public static TheoryData<string, string> forgedRequestLines => new()
    {
        // a line feed in the path would start a log line of the sender's own
        { "GET /x\n[    9.999] E forged line HTTP/1.1", "[Device] maker backend: GET /x\\u000a[ is not served" },
        { "GET /x\r[    9.999] E forged HTTP/1.1", "[Device] maker backend: GET /x\\u000d[ is not served" },
        { "GET /a\u001b[2Jb\u001b]0;title\u0007 HTTP/1.1", "[Device] maker backend: GET /a\\u001b[2Jb\\u001b]0;title\\u0007 is not served" },
        { "G\u0001T /x HTTP/1.1", "[Device] maker backend: G\\u0001T /x is not served" },
        { "GET /x\u007fy HTTP/1.1", "[Device] maker backend: GET /x\\u007fy is not served" },
        // the query's values are decoded before they are told
        { "GET /h5/getdata/?gameid=prod%0A%5B%201.000%5D%20E%20x&qudao=lo%1Bcal%C2%85%E2%80%A8 HTTP/1.1",
          "[Device] maker backend: remote parameters for game prod\\u000a[ 1.000] E x, channel lo\\u001bcal\\u0085\\u2028: 4 served, the ad schedule among them" },
    };

    [Theory]
    [MemberData(nameof(forgedRequestLines))]
    public void what_a_request_line_holds_is_noted_with_its_control_characters_escaped_on_one_line(string requestLine, string noted)
    {
        using var b = backend();
        using (var client = new TcpClient("127.0.0.1", b.server.port))
        {
            var s = client.GetStream();
            s.Write(Encoding.UTF8.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"));
            Assert.StartsWith("HTTP/1.1 ", new StreamReader(s, Encoding.ASCII).ReadLine());
        }
        var told = Assert.Single(notes(b));
        Assert.Equal(noted, told);
        Assert.DoesNotContain(told, static c => char.IsControl(c) || c is '\u2028' or '\u2029');
    }

    [Fact]
    public void once_disposed_the_port_takes_no_connection()
    {
        var b = backend();
        var port = new Uri(b.address).Port;
        b.Dispose();
        Assert.ThrowsAny<SocketException>(() => new TcpClient("127.0.0.1", port).Dispose());
    }
}
