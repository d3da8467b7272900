/*
 * Drives QamWebRequest, and the WebRequest layer it sends through, against loopback servers, local
 * files and a handler that answers by itself. Most tests call web() for a fresh world and
 * instance, send with callbacks that record what they are given, wait in SdkRig.until, then
 * compare the record with what the server saw. The handler is static state shared by the whole
 * process, so the tests that install one take it out again in a finally.
 */
using Device;
using Engine;
using Game;
using Tests.SdkLibrary;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// Where a check follows a call with no SdkRig.until or Runtime.step between, the answer has to
/// come inside that call. Adding a wait there would hide a change in timing.
/// </summary>
public class WebRequestTests
{
    /// <summary>
    /// Its set method has the shape of the text callbacks and is passed as one. A second answer
    /// would overwrite the first, so it does not show how often a callback ran.
    /// </summary>
    sealed class Text
    {
        /// <summary>
        /// done tells a failure from an answer still to come, as ok is false in both cases.
        /// </summary>
        public bool done, ok;
        public string text = "";
        /// <summary>
        /// The managed id of the thread the callback ran on, to compare with the test's own.
        /// </summary>
        public int thread;
        public void set(bool success, string t)
        {
            done = true; ok = success; text = t; thread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// The world comes first, as Init puts the component on an object in it. A test that checks the
    /// log line of Init must open its LogRecorder before calling this.
    /// </summary>
    static QamWebRequest web()
    {
        TestWorld.fresh();
        QamWebRequest.Init();
        return QamWebRequest.Inst!;
    }

    [Fact]
    public void a_get_and_the_form_posts_answer_on_the_main_thread_with_the_form_header_and_an_error_is_a_failure()
    {
        using var log = new LogRecorder();
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("政策 text"));
        var w = web();
        Assert.True(log.contains("QamWebRequest 初始化完成"));
        var get = new Text();
        var form = new Text();
        var body = new Text();
        // All three requests are under way together, so the checks below pick each one out by its
        // target and not by its order of arrival.
        w.GetRequest(server.url("/policy.txt"), get.set);
        w.PostRequest(server.url("/form"), new WebForm().addField("a", "b c").addField("k", "中"), form.set);
        w.PostRequest(server.url("/body"), "x=1&y=2", body.set);
        Assert.False(get.done);                                   // never inside the call
        SdkRig.until(() => get.done && form.done && body.done);
        Assert.Equal((true, "政策 text"), (get.ok, get.text));
        Assert.Equal(Environment.CurrentManagedThreadId, get.thread);
        Assert.True(form.ok && body.ok);
        var sentForm = server.requests.Single(r => r.target == "/form");
        Assert.Equal("POST", sentForm.method);
        // The form escapes as a URI does: the space becomes %20 and not a plus sign, and 中 becomes
        // its three UTF-8 bytes, E4 B8 AD.
        Assert.Equal("a=b%20c&k=%E4%B8%AD", sentForm.bodyText);
        // The Replace drops a space after the semicolon, so that the check holds for either way of
        // writing the header.
        Assert.Equal("application/x-www-form-urlencoded;charset=utf-8", sentForm.header("Content-Type")!.Replace("; charset", ";charset", StringComparison.Ordinal));
        // A body given as a string goes out as it is: its & and = are not escaped.
        Assert.Equal("x=1&y=2", server.requests.Single(r => r.target == "/body").bodyText);
        Assert.Equal("GET", server.requests.Single(r => r.target == "/policy.txt").method);

        server.script(LoopbackServer.Answer.NotFound);
        var missing = new Text();
        w.GetRequest(server.url("/gone"), missing.set);
        SdkRig.until(() => missing.done);
        // On an HTTP error the callback gets the status line as its text, not the body of the
        // answer.
        Assert.Equal((false, "HTTP/1.1 404 Not Found"), (missing.ok, missing.text));
        Assert.True(log.contains("_GetRequest Error:HTTP/1.1 404 Not Found"));

        QamWebRequest.Init();
        Assert.True(log.contains("QamWebRequest 已初始化"));
        // The second Init only logs: Single fails if it had added another component to Main.
        Assert.Single(GameObject.find("Main")!.components.OfType<QamWebRequest>());
    }

    [Theory]
    [InlineData("file:///etc/passwd", "Unsupported Protocol")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported Protocol")]
    [InlineData("icons/a.png", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void only_http_and_https_addresses_are_sent_and_others_fail_at_once(string url, string why)
    {
        using var log = new LogRecorder();
        var w = web();
        var get = new Text();
        w.GetRequest(url, get.set);
        // No wait stands before this: a refused address answers inside the call, unlike a request
        // that is sent.
        Assert.Equal((true, false, why), (get.done, get.ok, get.text));
        int pictures = 0;
        // A picture that is not null to begin with, so that the null below can only have come from
        // the callback.
        Texture2D? got = new Texture2D("sentinel", 1, 1);
        w.GetImageRequest(url, t => { pictures++; got = t; }, true);
        Assert.Equal(1, pictures);
        Assert.Null(got);
        // The failed address must leave no caller waiting under it, and nothing may have been
        // sent, which the count of requests in flight shows further down.
        Assert.Empty(QamWebRequest.texture2dCallbacks);
        Assert.True(log.contains("_GetRequest Error:" + why));
        Assert.Equal(0, WebRequest.inFlightCount);
        var post = new Text();
        w.PostRequest(url, new WebForm().addField("a", "b"), post.set);
        // The post is waited for, so this holds whether its failure comes inside the call or
        // later.
        SdkRig.until(() => post.done);
        Assert.Equal((false, why), (post.ok, post.text));
        Assert.True(log.contains("_PostRequest2 Error:" + why));
    }

    [Fact]
    public void a_request_that_takes_too_long_fails_as_a_time_out()
    {
        using var log = new LogRecorder();
        using var server = new LoopbackServer(LoopbackServer.Answer.Never);
        var w = web();
        // Set before the requests are sent, and short, as the server never answers and the test
        // waits the limit out in real time.
        QamWebRequest.requestTimeout = 0.3f;
        var get = new Text();
        bool pictureDone = false;
        Texture2D? picture = new Texture2D("sentinel", 1, 1);
        w.GetRequest(server.url("/slow"), get.set);
        w.GetImageRequest(server.url("/slow.png"), t => { pictureDone = true; picture = t; }, true);
        SdkRig.until(() => get.done && pictureDone);
        Assert.Equal((false, "Request timeout"), (get.ok, get.text));
        Assert.Null(picture);
        // A picture request logs its failure under the same _GetRequest name, so the two requests
        // make two lines.
        Assert.Equal(2, log.count("_GetRequest Error:Request timeout"));
        // The picture was asked for with caching on, yet its failure leaves nothing in the cache.
        Assert.Null(w.GetFromCache(server.url("/slow.png")));
    }

    [Fact]
    public void one_download_per_address_serves_every_waiting_caller_in_order_and_the_cache_keeps_it()
    {
        using var log = new LogRecorder();
        using var server = new LoopbackServer(new LoopbackServer.Answer(200, "", bytes: WebKit.png(64, 32)));
        var w = web();
        var url = server.url("/icons/a.png");
        var got = new List<(int who, Texture2D? t)>();
        w.GetImageRequest(url, t => got.Add((1, t)), true);
        // This caller throws between two good ones: the third must still be served, and the
        // exception must end up in the log.
        w.GetImageRequest(url, _ => throw new InvalidOperationException("a view gone bad"), true);
        w.GetImageRequest(url, t => got.Add((3, t)), true);
        // A null callback is allowed. It adds nothing to the list, which is why the wait below is
        // for two answers from four calls.
        w.GetImageRequest(url, null, true);
        SdkRig.until(() => got.Count == 2);
        Assert.Equal(1, server.count);
        Assert.Equal(new[] { 1, 3 }, got.Select(g => g.who));
        var picture = got[0].t!;
        // The callers share one texture object and get no copies, so clearing the cache destroys
        // it for all of them.
        Assert.Same(picture, got[1].t);
        Assert.Equal((64, 32), (picture.width, picture.height));
        Assert.True(log.contains("a view gone bad"));

        Texture2D? again = null;
        w.GetImageRequest(url, t => again = t, true);             // from the cache, at once
        Assert.Same(picture, again);
        Assert.Same(picture, w.GetFromCache(url));

        // without caching every request downloads afresh
        var plain = server.url("/icons/b.png");
        int answers = 0;
        w.GetImageRequest(plain, _ => answers++, false);
        SdkRig.until(() => answers == 1);
        w.GetImageRequest(plain, _ => answers++, false);
        SdkRig.until(() => answers == 2);
        // One download for a.png and two for b.png make three. The repeated request for a.png came
        // from the cache and added none.
        Assert.Equal(3, server.count);
        Assert.Null(w.GetFromCache(plain));

        w.ClearCache(url);
        // The texture is looked at only after a frame has run, not straight after ClearCache.
        TestWorld.frames(1);
        Assert.True(picture.isDestroyed);
        Assert.Null(w.GetFromCache(url));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("gif")]
    [InlineData("jpeg")]
    public void pictures_of_the_usual_formats_arrive_with_their_size(string format)
    {
        // 300 is 0x012C and needs both bytes of a 16-bit size, so a wrong byte order shows:
        // swapped it would read 11265. The GIF stores its size little-endian, the other two
        // big-endian, and the JPEG puts the height first. The bytes hold no pixels, so the size
        // has to come from the headers alone.
        var bytes = format switch { "png" => WebKit.png(300, 120), "gif" => WebKit.gif(300, 120), _ => WebKit.jpeg(300, 120) };
        using var server = new LoopbackServer(new LoopbackServer.Answer(200, "", bytes: bytes));
        var w = web();
        Texture2D? got = null;
        w.GetImageRequest(server.url("/ad." + format), t => got = t, false);
        // A null picture never meets this condition, so a format that is not recognised fails here
        // and not at the size.
        SdkRig.until(() => got != null);
        Assert.Equal((300, 120), (got!.width, got.height));
    }

    [Fact]
    public void a_failed_download_or_an_answer_that_is_no_picture_gives_every_caller_null_and_is_not_cached()
    {
        using var log = new LogRecorder();
        using var server = new LoopbackServer(LoopbackServer.Answer.NotFound);
        var w = web();
        var url = server.url("/x.png");
        var got = new List<Texture2D?>();
        w.GetImageRequest(url, got.Add, true);
        w.GetImageRequest(url, got.Add, true);
        SdkRig.until(() => got.Count == 2);
        // Both callers hear of the one failed download, each with a null.
        Assert.Equal(new Texture2D?[] { null, null }, got);
        Assert.True(log.contains("_GetRequest Error:HTTP/1.1 404 Not Found"));

        // The status is 200 this time: success over HTTP is not enough, the bytes must also be a
        // picture.
        server.script(LoopbackServer.Answer.Ok("<html>sorry</html>"));
        got.Clear();
        w.GetImageRequest(url, got.Add, true);
        SdkRig.until(() => got.Count == 1);
        Assert.Null(got[0]);
        Assert.True(log.contains("_GetRequest Error:not a picture"));
        Assert.Null(w.GetFromCache(url));

        // a caller asking again from inside its callback starts a new download
        server.script(new LoopbackServer.Answer(200, "", bytes: WebKit.png(8, 8)));
        Texture2D? second = null;
        // The outer callback ignores its own picture and asks for the same address again. The
        // inner call must not join the download that is just being answered.
        w.GetImageRequest(url, _ => w.GetImageRequest(url, t => second = t, false), false);
        SdkRig.until(() => second != null);
        // Four downloads: the 404 shared by two callers, the HTML answer, the outer picture and
        // the inner one.
        Assert.Equal(4, server.count);
    }

    [Fact]
    public void a_run_reaches_only_the_server_its_channel_profile_names()
    {
        using var named = new LoopbackServer(LoopbackServer.Answer.Ok("named"));
        using var other = new LoopbackServer(LoopbackServer.Answer.Ok("other"));
        var w = web();
        try
        {
            // The profile names the first server only, so the second stands for any other address.
            using (new LogRecorder()) OfflineWebHandler.install(new ChannelProfile { webServer = named.url() });
            var ok = new Text();
            var refused = new Text();
            w.GetRequest(named.url("/a"), ok.set);
            w.GetRequest(other.url("/b"), refused.set);
            SdkRig.until(() => ok.done && refused.done);
            Assert.Equal((true, "named"), (ok.ok, ok.text));
            Assert.False(refused.ok);
            Assert.Contains("offline run", refused.text);
            // The refusal comes before anything is sent: the other server has counted no request.
            Assert.Equal(0, other.count);

            using (new LogRecorder()) OfflineWebHandler.install(new ChannelProfile());
            var none = new Text();
            w.GetRequest(named.url("/c"), none.set);
            SdkRig.until(() => none.done);
            Assert.False(none.ok);
            // With no server named in the profile, even the one allowed before is refused. Its
            // count stays at the one request from the first half.
            Assert.Equal(1, named.count);

            // the rule belongs to the run that set it
            var next = new Text();
            // web() starts a fresh world, and the rule installed above does not outlive the old
            // one.
            web().GetRequest(other.url("/d"), next.set);
            SdkRig.until(() => next.done);
            Assert.Equal((true, "other"), (next.ok, next.text));
        }
        finally { WebRequest.useHandler(null); }
    }

    /// <summary>
    /// The host is matched without regard to case, and http and https lead to the same file. The
    /// ftp address names the file that exists and is refused for its scheme alone. An address with
    /// no path names a folder, which is no answer.
    /// </summary>
    [Theory]
    [InlineData("https://docs.game.invalid/notice/policy/doc.json", true)]
    [InlineData("http://DOCS.game.invalid/notice/policy/doc.json", true)]
    [InlineData("https://docs.game.invalid/notice/policy/other.json", false)]
    [InlineData("https://docs.game.invalid/notice/%2e%2e/%2e%2e/secret.txt", false)]
    [InlineData("https://docs.game.invalid/notice/..%2f..%2fsecret.txt", false)]
    [InlineData("https://docs.game.invalid/", false)]
    [InlineData("ftp://docs.game.invalid/notice/policy/doc.json", false)]
    public void offline_answers_come_only_from_files_below_the_folder_by_host_and_path(string address, bool found)
    {
        var dir = Directory.CreateTempSubdirectory("web-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "web", "docs.game.invalid", "notice", "policy"));
        File.WriteAllText(Path.Combine(dir, "web", "docs.game.invalid", "notice", "policy", "doc.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "x");
        // The handler is given the web folder, so secret.txt lies beside it and outside what it
        // may serve.
        var h = new OfflineWebHandler(null, Path.Combine(dir, "web"));
        // fixtureFile is asked directly, with no request sent; null means that no file answers the
        // address.
        Assert.Equal(found, h.fixtureFile(new Uri(address)) != null);
    }

    [Fact]
    public void an_offline_answer_serves_a_get_and_a_post_stays_offline()
    {
        var dir = Directory.CreateTempSubdirectory("web-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "pics.game.invalid"));
        // PNG bytes under a .jpg name: the picture still arrives with its size, so the format is
        // read from the bytes and not from the name.
        File.WriteAllBytes(Path.Combine(dir, "pics.game.invalid", "a.jpg"), WebKit.png(1, 100));
        var w = web();
        try
        {
            using (new LogRecorder()) OfflineWebHandler.install(new ChannelProfile(), dir);
            Texture2D? pic = null;
            // Kept apart from pic, so that a null picture ends the wait and fails at the check
            // instead.
            bool got = false;
            var post = new Text();
            w.GetImageRequest("https://pics.game.invalid/a.jpg", t => { pic = t; got = true; }, false);
            w.PostRequest("https://pics.game.invalid/a.jpg", "x=1", post.set);
            SdkRig.until(() => got && post.done);
            Assert.Equal((1, 100), (pic!.width, pic.height));
            // The file answers a GET for this address, but a POST to the same one must fail.
            Assert.False(post.ok);
        }
        finally { WebRequest.useHandler(null); }
    }

    /// <summary>Answers itself, but only after a while of real time, as a loaded machine's threads might.</summary>
    sealed class SlowLocalAnswers : HttpMessageHandler, ILocalWebAnswers
    {
        public bool answersLocally(Uri address) => true;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, System.Threading.CancellationToken token)
        {
            // The delay is far longer than a step would take by itself, so the answer is not ready
            // when the frame begins. ConfigureAwait(false) lets the rest run on a pool thread, so
            // it does not need the thread that may be waiting for it.
            await Task.Delay(150, token).ConfigureAwait(false);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("late") };
        }
    }

    [Fact]
    public void an_answer_the_handler_makes_itself_is_handed_over_in_the_next_frame_however_late_its_thread_is()
    {
        TestWorld.fresh();
        try
        {
            WebRequest.useHandler(new SlowLocalAnswers());
            var local = WebRequest.get("https://pics.game.invalid/a.json");
            local.sendWebRequest();
            Assert.False(local.isDone);                              // never inside the call
            // Exactly one step, with no loop: the frame has to wait for the handler's answer,
            // which makes the frame it arrives in independent of thread speed.
            Runtime.step();
            Assert.Equal((true, "late"), (local.isDone, local.text));
        }
        finally { WebRequest.useHandler(null); }
    }
    [Fact]
    public void a_server_on_this_machine_whose_notes_are_told_is_waited_for_as_a_request_is_sent_and_answers_in_the_next_frame()
    {
        var w = web();
        // Filled on the server's thread and emptied by the callback given to install, hence a
        // concurrent queue.
        var notes = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = new LoopbackServer(r =>
        {
            // Without the wait under test, this sleep would let "sent" enter the list before the
            // server's note.
            System.Threading.Thread.Sleep(150);                                  // a loaded machine's server thread
            notes.Enqueue("the server took " + r.target);
            return LoopbackServer.Answer.Ok("late");
        });
        var heard = new List<string>();
        try
        {
            using (new LogRecorder())
                OfflineWebHandler.install(new ChannelProfile { webServer = server.url() }, null,
                    () => { while (notes.TryDequeue(out var n)) heard.Add(n); });
            w.GetRequest(server.url("/a"), (ok, text) => heard.Add("answer " + ok + " " + text));
            heard.Add("sent");
            Runtime.step();
            Runtime.step();
            // GetRequest returns only once the server has taken the request and its note has been
            // passed on, so the note stands before "sent". The answer itself is held back until a
            // frame runs, so it comes last.
            Assert.Equal(new[] { "the server took /a", "sent", "answer True late" }, heard);
        }
        finally { WebRequest.useHandler(null); }
    }
}
