/*
 * Checks the SDK's HTTP client, and the engine requests of WebRequest, against a loopback server
 * that plays scripted answers and records what it received. A test creates the rig first, then the
 * server, and starts a request whose callback fills a Result. SdkRig.until then keeps things
 * moving until the result is in, because callbacks do not arrive inside the starting call.
 * Afterwards both sides can be compared: the outcome the caller saw and the request the server
 * got.
 */
using System.Text;
using Engine;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkHttpTests
{
    /// <summary>
    /// Its set method is handed over as the request callback. It also stores the thread it ran on,
    /// so that a test can prove the callback came on its own thread.
    /// </summary>
    sealed class Result
    {
        public bool done, ok;
        public string text = "";
        public int thread;
        public void set(bool success, string t)
        {
            done = true; ok = success; text = t; thread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// Init has to come before Inst is read. Calling it again is allowed: the last lines of the
    /// form test show that it is logged and adds no second component.
    /// </summary>
    static QamHttp client()
    {
        QamHttp.Init();
        return QamHttp.Inst!;
    }

    [Fact]
    public void a_query_keeps_its_order_escapes_keys_and_values_and_the_answer_comes_on_the_main_thread()
    {
        using var rig = new SdkRig();
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("{\"a\":1}"));
        var http = client();
        var r = new Result();
        // An ordered dictionary is needed because the query string follows insertion order. The
        // last value covers the escaping: the blank becomes %20, & becomes %26, = becomes %3D and
        // the Chinese character its three UTF-8 bytes.
        var query = new OrderedDictionary<string, string> { ["gameid"] = "g", ["version"] = "v", ["qudao"] = "q", ["uid"] = "u 1&x=中" };
        http.GetRequest(server.url("/h5/getdata/"), query, r.set);
        Assert.False(r.done); // never inside the call
        SdkRig.until(() => r.done);
        Assert.True(r.ok);
        Assert.Equal("{\"a\":1}", r.text);
        Assert.Equal(Environment.CurrentManagedThreadId, r.thread);
        Assert.Equal("/h5/getdata/?gameid=g&version=v&qudao=q&uid=u%201%26x%3D%E4%B8%AD", server.requests[0].target);
        Assert.Equal("GET", server.requests[0].method);

        var plain = new Result();
        // An empty query must leave the address as it is, without a trailing question mark.
        http.GetRequest(server.url("/p"), new OrderedDictionary<string, string>(), plain.set);
        SdkRig.until(() => plain.done);
        Assert.Equal("/p", server.requests[1].target);
    }

    /// <summary>
    /// Each failure reports false with its own text: the status line for an HTTP error, a fixed
    /// text for a time-out and another for an address that cannot be parsed. Even the bad address
    /// is reported through the callback, so callers need one path for failures.
    /// </summary>
    [Fact]
    public void not_found_a_time_out_and_a_bad_address_are_failures()
    {
        using var rig = new SdkRig();
        using var server = new LoopbackServer(LoopbackServer.Answer.NotFound);
        var http = client();
        var missing = new Result();
        http.GetRequest(server.url("/x"), missing.set);
        SdkRig.until(() => missing.done);
        Assert.False(missing.ok);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.text);
        Assert.True(rig.log.contains("QamSDK/Tools/QamHttp: _GetRequest Error:HTTP/1.1 404 Not Found"));

        server.script(LoopbackServer.Answer.Never);
        // The limit is static and applies to the request sent next; the server gives no answer, so
        // this limit is what ends it.
        QamHttp.requestTimeout = 0.3f;
        var stalled = new Result();
        http.GetRequest(server.url("/slow"), stalled.set);
        SdkRig.until(() => stalled.done);
        Assert.False(stalled.ok);
        Assert.Equal("Request timeout", stalled.text);

        // Cleared so that the count at the end covers just the two bad addresses.
        rig.log.clear();
        var badGet = new Result();
        var badPost = new Result();
        http.GetRequest("not an address", badGet.set);
        http.PostRequest("::", new WebForm().addField("a", "b"), badPost.set);
        SdkRig.until(() => badGet.done && badPost.done);
        Assert.Equal((false, "转 uri 失败"), (badGet.ok, badGet.text));
        Assert.Equal((false, "转 uri 失败"), (badPost.ok, badPost.text));
        Assert.Equal(1, rig.log.count("转 uri 失败")); // the GET stays silent
    }

    [Fact]
    public void the_scrambled_post_keeps_the_length_and_round_trips()
    {
        using var rig = new SdkRig();
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        var http = client();
        const string content = "[{\"typeid\":\"prod615-1\",\"updata\":[\"中文\",\"x\"]}]";
        var r = new Result();
        http.PostEncryption(server.url("/batchdataupload"), content, r.set);
        SdkRig.until(() => r.done);
        Assert.True(r.ok);
        var got = server.requests[0];
        var plain = Encoding.UTF8.GetBytes(content);
        // Lengths are compared in UTF-8 bytes, not characters, since the content holds Chinese
        // text.
        Assert.Equal(plain.Length, got.body.Length);
        Assert.NotEqual(plain, got.body);
        // The same function undoes its own work: applied to the received bytes it gives back the
        // plain ones. A change to it has to keep both this and the equal length.
        Assert.Equal(plain, QamHttp.scramble(got.body));
        Assert.Equal("application/octet-stream", got.header("Content-Type"));
        Assert.Equal("1", got.header("isEncrypt"));
    }

    [Fact]
    public void form_posts_carry_the_field_and_the_form_content_type()
    {
        using var rig = new SdkRig();
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        var http = client();
        var r = new Result();
        http.PostRequest(server.url("/u"), new WebForm().addField("updata", "[{\"a\":\"b c\"}]"), r.set);
        var t = new Result();
        http.PostRequest(server.url("/t"), "raw=text", t.set);
        // Both posts are under way together and may arrive in either order, so the requests are
        // looked up by their target and not by index.
        SdkRig.until(() => r.done && t.done);
        var form = server.requests.Single(q => q.target == "/u");
        // The field value is percent-encoded, so the blank in "b c" travels as %20 and not as a
        // plus sign.
        Assert.Equal("updata=" + Uri.EscapeDataString("[{\"a\":\"b c\"}]"), form.bodyText);
        // Evens out the blank after the semicolon, so that either spelling of the header passes.
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", form.header("Content-Type")!.Replace(";charset", "; charset", StringComparison.Ordinal));
        Assert.Equal("raw=text", server.requests.Single(q => q.target == "/t").bodyText);
        QamHttp.Init();
        Assert.True(rig.log.contains("QamHttp 已初始化"));
        Assert.Single(GameObject.find("Main")!.components.OfType<QamHttp>());
    }

    [Fact]
    public void engine_requests_refuse_other_schemes_and_download_pictures_with_their_size()
    {
        using var rig = new SdkRig();
        // Just the first 24 bytes are filled in, up to the picture's width of 64 and height of 32;
        // the other nine stay zero. The size is thus read from the header, with no picture data
        // needed.
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32 }.CopyTo(png, 0);
        using var server = new LoopbackServer(new LoopbackServer.Answer(200, "", bytes: png));
        var ftp = WebRequest.get("ftp://127.0.0.1/x");
        var ftpOp = ftp.sendWebRequest();
        var pic = WebRequest.getTexture(server.url("/icons/icon.png"));
        var picOp = pic.sendWebRequest();
        SdkRig.until(() => ftpOp.isDone && picOp.isDone);
        Assert.Equal("Unsupported Protocol", ftp.error);
        Assert.Equal(0, server.requests.Count(q => q.target == "/x"));
        Assert.Null(pic.error);
        Assert.Equal((64, 32), (pic.texture!.width, pic.texture.height));
        // The texture is named after the last part of the address without its extension, icon.png
        // giving "icon".
        Assert.Equal("icon", pic.texture.name);
        Assert.Equal(33, pic.texture.data!.Length);
    }

    [Fact]
    public void a_fresh_engine_run_drops_the_requests_of_the_earlier_one()
    {
        using var rig = new SdkRig();
        using var server = new LoopbackServer(LoopbackServer.Answer.Never);
        var req = WebRequest.get(server.url("/held"));
        bool completed = false;
        // Subscribed before the restart, so the flag would reveal a late completion. The restart
        // sets the error on the request but does not raise this event, even after further frames;
        // code waiting on it is not woken.
        req.sendWebRequest().completed += _ => completed = true;
        Assert.Equal(1, WebRequest.inFlightCount);
        rig.start();
        Assert.Equal(0, WebRequest.inFlightCount);
        Assert.Equal("Request aborted", req.error);
        TestWorld.frames(3);
        Assert.False(completed);
    }
}
