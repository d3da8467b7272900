using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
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
    public void once_disposed_the_port_takes_no_connection()
    {
        var b = backend();
        var port = new Uri(b.address).Port;
        b.Dispose();
        Assert.ThrowsAny<SocketException>(() => new TcpClient("127.0.0.1", port).Dispose());
    }
}
