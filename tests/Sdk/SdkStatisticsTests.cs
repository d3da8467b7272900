/*
 * Exercises the statistics queue from a posted row to its upload. A test builds an SdkRig whose
 * configuration points at a loopback server, calls QamStatisManager.startWork, posts rows, and
 * reads the result from QamStatisStorage, from the stored file or from the requests the server
 * received. Two kinds of time are in play: shifting the clock or stepping frames moves engine
 * time, while SdkRig.until also waits for real network answers. Records left by an earlier run
 * must be written to the file before startWork, because that call already takes the first batch.
 */
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Base;
using QamSDK.Event;
using QamSDK.Statis;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkStatisticsTests
{
    /// <summary>
    /// The address is pasted in unescaped, so it must hold no quote or backslash. The remote switch
    /// test replaces the exact text of the s_common_close_kiv entry; if its spelling changes here,
    /// that replacement silently does nothing.
    /// </summary>
    static string config(string uploadUrl, int mode = 1) =>
        "{\"i_sdk_datavast_mode\":" + mode + ",\"s_sdk_datavast_game_id\":\"app\",\"s_sdk_version\":\"SV\",\"s_sdk_kiv_version\":\"KV\","
        + "\"s_sdk_kiv_channel_id\":\"KC\",\"s_game_name\":\"GN\",\"s_sdk_kiv_game_id\":\"KG\",\"s_common_close_kiv\":true,"
        + "\"s_sdk_datavast_url\":\"" + uploadUrl + "\"}";

    /// <summary>
    /// A record is itself JSON text, an object with "typeid" and an "updata" array of texts. The
    /// casts throw on a number, so a field that lost its text form fails the test.
    /// </summary>
    static (string typeid, string[] fields) parse(string record)
    {
        var o = JsonNode.Parse(record)!;
        return ((string)o["typeid"]!, o["updata"]!.AsArray().Select(n => (string)n!).ToArray());
    }

    /// <summary>
    /// New rows are appended, so the last item is the row just posted. An empty queue makes the
    /// index throw.
    /// </summary>
    static (string typeid, string[] fields) last() => parse(QamStatisStorage.items()[^1]);

    /// <summary>
    /// Writes the queue file directly, as an earlier run would have left it: a JSON array whose
    /// elements are texts, not nested objects.
    /// </summary>
    static void store(SdkRig rig, IEnumerable<string> records)
    {
        // A new rig's data folder is empty, and WriteAllText does not create folders.
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        var arr = new JsonArray();
        foreach (var r in records) arr.Add(r);
        File.WriteAllText(rig.qamsdk("QamStatis_Storage_Key"), arr.ToJsonString());
    }

    /// <summary>
    /// Reads the file and not the queue in memory, so it shows what a restart would find, including
    /// a batch still in flight.
    /// </summary>
    static string[] stored(SdkRig rig) =>
        JsonNode.Parse(File.ReadAllText(rig.qamsdk("QamStatis_Storage_Key")))!.AsArray().Select(n => (string)n!).ToArray();

    /// <summary>
    /// The body turns into a JSON array after QamHttp.scramble, so this suits encrypted uploads.
    /// With encryption off the body is form text and has to be read through bodyText.
    /// </summary>
    static int batchSize(LoopbackServer.Request r) =>
        JsonNode.Parse(System.Text.Encoding.UTF8.GetString(QamHttp.scramble(r.body)))!.AsArray().Count;

    /// <summary>
    /// Posted row, expected type and expected fields. T and U stand for the time and the device
    /// identifier. The arguments do not simply come first: itemBuy a, b, c, d becomes a, b, c, then
    /// KV, SV, KC, then d, while advInfo and kivRequest carry no KC.
    /// </summary>
    public static TheoryData<string[], string, string[]> placements => new()
    {
        { new[] { "levelStart", "L", "0", "0" }, "app-8", new[] { "T", "U", "", "L", "0", "KV", "SV", "KC", "0" } },
        { new[] { "commonEvent", "a", "b", "c" }, "app-7", new[] { "T", "U", "", "a", "b", "c", "KV", "SV", "KC" } },
        { new[] { "itemBuy", "a", "b", "c", "d" }, "app-10", new[] { "T", "U", "", "a", "b", "c", "KV", "SV", "KC", "d" } },
        { new[] { "coinChange", "a", "b", "c", "d", "e" }, "app-5", new[] { "T", "U", "", "a", "b", "c", "d", "KV", "SV", "KC", "e" } },
        { new[] { "advInfo", "a", "b", "c", "d" }, "app-3", new[] { "T", "U", "", "a", "b", "c", "d", "KV", "SV" } },
        { new[] { "kivRequest", "a", "b" }, "app-4", new[] { "T", "U", "", "a", "b", "KV", "SV" } },
        { new[] { "videoPointEvent", "a", "b" }, "app-12", new[] { "T", "U", "", "a", "b", "KV", "SV", "KC" } },
    };

    /// <summary>
    /// The server gives no answer, so nothing is removed from the queue and the posted row can be
    /// read back as its last item.
    /// </summary>
    [Theory]
    [MemberData(nameof(placements))]
    public void sdk_fields_stand_at_the_places_of_their_kind(string[] row, string typeid, string[] expected)
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig(config(upload.url("/batchdataupload")));
        QamStatisManager.startWork();
        Assert.True(QamStatisManager.postStatisTypeNameData(row));
        var (id, fields) = last();
        Assert.Equal(typeid, id);
        // Whole fields are compared with "T" and "U", so no argument in the table may be one of
        // these letters. The time is the one at which a fresh engine's clock starts.
        var want = expected.Select(e => e == "T" ? "2026-01-05 10:00:00" : e == "U" ? QamUserDevice.uuid : e).ToArray();
        Assert.Equal(want, fields);
    }

    /// <summary>
    /// startWork queues the start row itself, which is why it is read at index 0.
    /// </summary>
    [Fact]
    public void the_start_row_carries_the_device_and_channel_facts()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig(config(upload.url("/u")));
        // Has to be set before startWork, since the start row is built during that call.
        QamChannelInfo.channelInfo.appName = "APP";
        QamStatisManager.startWork();
        Assert.True(rig.log.contains("QamStatisManager startWork:True"));
        var (id, f) = parse(QamStatisStorage.items()[0]);
        Assert.Equal("app-1", id);
        Assert.Equal(new[]
        {
            "2026-01-05 10:00:00", QamUserDevice.uuid, "", "", "", "GN", "KG", "", "KC", "KV",
            SystemInfo.DefaultOperatingSystem, "gameStart", "", "SV", SystemInfo.DefaultDeviceModel, "", "APP",
        }, f);
        // The named entry point turns down startGame, this onlineTime row and an empty row, while
        // postDataVast takes the number 6 directly and files the row as app-6.
        Assert.False(QamStatisManager.postStatisTypeNameData(new[] { "startGame", "x" }));
        Assert.False(QamStatisManager.postStatisTypeNameData(new[] { "onlineTime", "x", "y" }));
        Assert.False(QamStatisManager.postStatisTypeNameData(Array.Empty<string>()));
        Assert.True(QamStatisManager.postDataVast(new[] { "6", "x", "y" }));
        Assert.Equal("app-6", last().typeid);
    }

    /// <summary>
    /// A level has to be started before it can be completed, and a second start is refused while it
    /// is open. The duration is taken from the clock, so the test shifts the clock instead of
    /// waiting.
    /// </summary>
    [Fact]
    public void levels_are_tracked_from_their_start_to_a_final_result()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig(config(upload.url("/u")));
        QamStatisManager.startWork();
        Assert.True(QamStatisManager.postStatisTypeNameData(new[] { "levelStart", "L", "0", "1" }));
        Assert.False(QamStatisManager.postStatisTypeNameData(new[] { "levelStart", "L", "0", "1" }));
        Assert.True(rig.log.contains("该关卡已经开始"));
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(40));
        var complete = new[] { "levelComplete", "L", "2", "r", "0", "0", "0", "0", "0", "1" };
        Assert.True(QamStatisManager.postStatisTypeNameData(complete)); // result 2: still started
        Assert.Equal("40", last().fields[11]);
        // Result 1 closes the level, unlike result 2 above. This row is still accepted, and the
        // same row posted once more is refused because the level is no longer open.
        complete[2] = "1";
        Assert.True(QamStatisManager.postStatisTypeNameData(complete));
        var (id, f) = last();
        // Field 11 holds the seconds since the start, 40 here, directly in front of the configured
        // KV.
        Assert.Equal(("app-9", 16, "40", "KV"), (id, f.Length, f[11], f[12]));
        Assert.False(QamStatisManager.postStatisTypeNameData(complete));
        Assert.True(rig.log.contains("该关卡并未开始"));

        QamStatisManager.postStatisTypeNameData(new[] { "levelStart", "M", "0", "0" });
        // After 1001 seconds the duration field reads 0, not 1001.
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(1001));
        QamStatisManager.postStatisTypeNameData(new[] { "levelComplete", "M", "0", "r", "0", "0", "0", "0", "0", "0" });
        Assert.Equal("0", last().fields[11]);

        Assert.False(QamStatisManager.postStatisTypeNameData(new[] { "levelStart", "N" }));
        Assert.True(rig.log.contains("GAME上传占位出错"));
        Assert.False(QamStatisManager.postStatisTypeNameData(new[] { "levelStart", "N", "0" })); // started anyway
        Assert.False(QamStatisManager.postStatisTypeNameData(new[] { "levelComplete", "N" }));
        Assert.True(rig.log.contains("没有关卡名"));
    }

    /// <summary>
    /// Three hours are reported as 10800 seconds. 86401 is one second more than a day and is
    /// reported as 0.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600, "10800")]
    [InlineData(86401, "0")]
    public void a_pause_reports_the_time_in_the_foreground_and_the_started_levels(int seconds, string reported)
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig(config(upload.url("/u")));
        QamStatisManager.startWork();
        QamStatisManager.postStatisTypeNameData(new[] { "levelStart", "L", "0", "1" });
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(seconds));
        var bus = QamSDKEventDispatcher.getInstance();
        bus.dispatchEvent("/sdk/onGamePause", null);
        var rows = QamStatisStorage.items().Select(parse).ToArray();
        // Single also proves that the pause wrote exactly one online row, and below exactly one
        // row for the open level. Field 3 of the online row is when the foreground time began,
        // field 4 its length in seconds.
        var online = rows.Single(r => r.typeid == "app-6").fields;
        Assert.Equal(new[] { "2026-01-05 10:00:00", reported }, new[] { online[3], online[4] });
        var pause = rows.Single(r => r.typeid == "app-9").fields;
        Assert.Equal(("L", "pause", "1"), (pause[3], pause[4], pause[10]));
        bus.dispatchEvent("/sdk/onGamePause", null); // a second pause changes nothing
        Assert.Equal(rows.Length, QamStatisStorage.cacheNum());
        bus.dispatchEvent("/sdk/onGameResume", null);
        // Without a restart of the count on resume, the first case would report 10805 here instead
        // of 5.
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(5));
        QamStatisManager.postStatisTypeNameData(new[] { "levelComplete", "L", "1", "r", "0", "0", "0", "0", "0", "1" });
        Assert.Equal("5", last().fields[11]); // counted from the resume
    }

    /// <summary>
    /// Mode 0 stops new rows from entering the queue, but startWork still sends what an earlier run
    /// left behind.
    /// </summary>
    [Fact]
    public void with_statistics_off_rows_are_dropped_but_earlier_records_still_leave()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        using var rig = new SdkRig(config(upload.url("/u"), mode: 0));
        store(rig, new[] { "{\"typeid\":\"app-7\",\"updata\":[\"old\"]}" });
        QamStatisManager.startWork();
        Assert.True(rig.log.contains("QamStatisManager 未开启"));
        // The call returns true although the row is dropped, so the result does not tell a caller
        // that the row was queued.
        Assert.True(QamStatisManager.postStatisTypeNameData(new[] { "commonEvent", "a", "b", "c" }));
        SdkRig.until(() => QamStatisStorage.cacheNum() == 0);
        Assert.Equal(1, upload.count);
        // One record in the batch means that neither the start row nor the commonEvent row joined
        // the old one.
        Assert.Equal(1, batchSize(upload.requests[0]));
        // Eleven seconds would cover two of the five-second upload intervals.
        TestWorld.seconds(11);
        Assert.Equal(1, upload.count); // no timer while off
    }

    /// <summary>
    /// Statistics start switched off, so there is no timer. The remote answer gives the mode as the
    /// text "1", not as a number, and must still switch them on.
    /// </summary>
    [Fact]
    public void a_remote_switch_turns_statistics_on()
    {
        using var kiv = new LoopbackServer(LoopbackServer.Answer.Ok("{\"i_sdk_datavast_mode\":\"1\"}"));
        using var upload = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        // Swaps the entry that closes the remote parameters for the address of the second server,
        // so that QamKiv.startWork has something to ask.
        var cfg = config(upload.url("/u"), mode: 0).Replace("\"s_common_close_kiv\":true", "\"s_sdk_kiv_addr\":\"" + kiv.url("/k") + "\"", StringComparison.Ordinal);
        using var rig = new SdkRig(cfg);
        QamStatisManager.startWork();
        Assert.Null(QamStatisManager.Instance.timer);
        QamKiv.startWork();
        // trimedKiv turns true once the answer has been processed; the timer is checked after
        // that, since the answer is what creates it.
        SdkRig.until(() => QamKiv.Instance.trimedKiv);
        Assert.NotNull(QamStatisManager.Instance.timer);
        QamStatisManager.postStatisTypeNameData(new[] { "commonEvent", "a", "b", "c" });
        TestWorld.seconds(5.1);
        SdkRig.until(() => upload.count == 1 && QamStatisStorage.cacheNum() == 0);
    }

    /// <summary>
    /// 249 stored records and the start row make 250, which leave as 100, 100 and 50: one batch at
    /// the start and one at each of two timer intervals.
    /// </summary>
    [Fact]
    public void records_leave_in_batches_of_at_most_100()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        using var rig = new SdkRig(config(upload.url("/u")));
        store(rig, Enumerable.Range(0, 249).Select(i => "{\"typeid\":\"app-7\",\"updata\":[\"" + i + "\"]}"));
        QamStatisManager.startWork(); // the start row makes 250; one upload at start
        SdkRig.until(() => upload.count == 1);
        // Just over five seconds lets the timer fire once, and until then waits for the request to
        // arrive over the network.
        TestWorld.seconds(5.05);
        SdkRig.until(() => upload.count == 2);
        TestWorld.seconds(5.05);
        SdkRig.until(() => upload.count == 3 && QamStatisStorage.cacheNum() == 0);
        Assert.Equal(new[] { 100, 100, 50 }, upload.requests.Select(batchSize));
        Assert.Equal("1", upload.requests[0].header("isEncrypt"));
        Assert.Empty(stored(rig));
    }

    /// <summary>
    /// The batch holds r1, r2 and the start row. When it fails, the order becomes new, r1, r2,
    /// start row, so the returned records keep their order among themselves but lose their place at
    /// the front.
    /// </summary>
    [Fact]
    public void a_failed_batch_goes_back_behind_the_records_queued_meanwhile()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.NotFound);
        using var rig = new SdkRig(config(upload.url("/u")));
        store(rig, new[] { "r1", "r2" });
        // Set before startWork, which sends at once. Without encryption the body can be compared
        // as text.
        QamChannelInfo.channelInfo.isSupportDatavastEncrypt = false;
        QamStatisManager.startWork(); // takes r1, r2 and the start row
        QamStatisManager.postStatisTypeNameData(new[] { "commonEvent", "new", "b", "c" });
        Assert.Equal(4, stored(rig).Length); // the batch in flight stays stored
        SdkRig.until(() => rig.log.contains("普通上报失败"));
        var order = stored(rig);
        Assert.Contains("new", order[0], StringComparison.Ordinal);
        Assert.Equal(new[] { "r1", "r2" }, order[1..3]);
        Assert.Contains("app-1", order[3], StringComparison.Ordinal);
        // Records are joined as they are, without quotes around them, so even r1 and r2, which are
        // not JSON, appear literally in the body.
        Assert.StartsWith("updata=" + Uri.EscapeDataString("[r1,r2,"), upload.requests[0].bodyText, StringComparison.Ordinal);
    }

    /// <summary>
    /// A batch stays in the stored file until it is answered. Restarting on the same folders must
    /// therefore find a, b and the start row again, three records in their old order.
    /// </summary>
    [Fact]
    public void a_kill_before_the_answer_loses_nothing()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig(config(upload.url("/u")));
        store(rig, new[] { "a", "b" });
        QamStatisManager.startWork();
        SdkRig.until(() => upload.count == 1);
        QamStatisManager.tryUploadToServer(); // nothing else waits: no second upload takes them
        TestWorld.frames(5);
        Assert.Equal(1, upload.count);
        rig.start(); // killed while the batch was in flight
        Assert.Equal(3, QamStatisStorage.cacheNum());
        Assert.Equal(new[] { "a", "b" }, QamStatisStorage.items().Take(2));
    }

    /// <summary>
    /// The text is valid JSON, but its elements are numbers. The queue then reads as empty, and the
    /// old content is kept in a second file beside it.
    /// </summary>
    [Fact]
    public void a_stored_queue_that_is_not_an_array_of_texts_is_kept_aside()
    {
        using var rig = new SdkRig(config("", mode: 0));
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        File.WriteAllText(rig.qamsdk("QamStatis_Storage_Key"), "[1,2]");
        // This first access loads the queue and moves the bad content aside, so it has to come
        // before the folder is searched.
        Assert.Equal(0, QamStatisStorage.cacheNum());
        var aside = Directory.GetFiles(Path.Combine(rig.dataPath, "qamsdk"), "QamStatis_Storage_Key.unreadable.*");
        Assert.Equal("[1,2]", File.ReadAllText(Assert.Single(aside)));
    }

    /// <summary>
    /// The first launch copies the torn text aside and writes an empty array in its place, so the
    /// two later launches find a readable queue.
    /// </summary>
    [Fact]
    public void an_unreadable_queue_is_set_aside_once_not_again_at_every_start()
    {
        using var rig = new SdkRig(config("", mode: 0));
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        File.WriteAllText(rig.qamsdk("QamStatis_Storage_Key"), "{\"torn\":");
        for (int start = 0; start < 3; start++)
        {
            if (start > 0)
            {
                rig.start();
                // The name of the aside file ends in a time stamp. Moving the clock gives a
                // repeated copy another name, so that Single would notice it instead of seeing one
                // overwritten file.
                Runtime.clock.shiftLocalTime(TimeSpan.FromMinutes(start)); // a later launch
            }
            Assert.Equal(0, QamStatisStorage.cacheNum());
        }
        var aside = Directory.GetFiles(Path.Combine(rig.dataPath, "qamsdk"), "QamStatis_Storage_Key.unreadable.*");
        Assert.Equal("{\"torn\":", File.ReadAllText(Assert.Single(aside)));
        Assert.Equal("[]", File.ReadAllText(rig.qamsdk("QamStatis_Storage_Key")));
        // The recorder lives as long as the rig, so this count covers all three launches.
        Assert.Equal(1, rig.log.count("统计缓存无法读取"));
    }

    /// <summary>
    /// If the copy cannot be made, the original must not be replaced by an empty array, or its
    /// content would be lost.
    /// </summary>
    [Fact]
    public void an_unreadable_queue_that_cannot_be_set_aside_stays_where_it_is()
    {
        using var rig = new SdkRig(config("", mode: 0));
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        File.WriteAllText(rig.qamsdk("QamStatis_Storage_Key"), "[1]");
        // every aside name is taken by a folder, so the copy cannot be written
        var clock = QamSDK.Tools.QamTools.GetTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Engine time stands still while no frame is stepped, so the storage builds this same name
        // and meets a folder there.
        Directory.CreateDirectory(rig.qamsdk("QamStatis_Storage_Key.unreadable." + clock));
        Assert.Equal(0, QamStatisStorage.cacheNum());
        Assert.Equal("[1]", File.ReadAllText(rig.qamsdk("QamStatis_Storage_Key")));
        Assert.Equal(1, rig.log.count("也未能移至"));
    }

    /// <summary>
    /// The limit counts per message: of six "down" reports five are kept, and the report with
    /// another message still gets through. With the successful one that makes seven rows.
    /// </summary>
    [Fact]
    public void remote_parameter_failures_are_reported_at_most_five_times_per_message()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig(config(upload.url("/u")));
        QamStatisManager.startWork();
        for (int i = 0; i < 6; i++) QamStatisManager.reportKivResultWithFailMsg(null, "down");
        // Empty text counts as a failure just as null does. The 200 letters of the message are cut
        // to 120.
        QamStatisManager.reportKivResultWithFailMsg("", new string('m', 200));
        QamStatisManager.reportKivResultWithFailMsg("{\"a\":\"" + new string('s', 200) + "\"}", null);
        var rows = QamStatisStorage.items().Select(parse).Where(r => r.typeid == "app-4").ToArray();
        Assert.Equal(7, rows.Length);
        Assert.Equal(5, rows.Count(r => r.fields[7] == "down"));
        Assert.Equal(new string('m', 120), rows[5].fields[7]);
        // A reply with content is reported as "success", with the content in field 8, also cut to
        // 120 characters.
        Assert.Equal(("success", 120), (rows[6].fields[4], rows[6].fields[8].Length));
    }
}
