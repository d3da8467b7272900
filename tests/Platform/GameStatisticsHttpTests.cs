/*
 * Checks how GameStatisticsHttp collects statistics rows and posts them in batches, against a
 * loopback web server. Rows wait in _postCachedList and are mirrored in FileRecord under
 * KEY_ARR_DATA, so they outlive a run. A test calls run to start the platform and point the
 * uploader at the server, may write a saved cache into the record, and then calls on, which
 * supplies the ids and sets the upload of saved rows going. Requests are answered in the
 * background, so the tests wait with SdkRig.until and do not count frames.
 */
using System.Text.Json;
using System.Threading;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.SdkLibrary;
using Xunit;

namespace Tests.Platform;

public class GameStatisticsHttpTests
{
    /// <summary>A run with a saved record and the web-request service, the uploader pointed at the server.</summary>
    static PlatformRig run(LoopbackServer server, PlatformRig? again = null)
    {
        // Passing the rig of an earlier run starts it again on the same record, which is how a
        // restart is played; without one a new rig is made.
        var p = (again ?? new PlatformRig()).start(record: true);
        QamWebRequest.Init();
        GameStatisticsHttp.MULT_UPLOAD_SERVER_URL = server.url("/batchdataupload");
        return p;
    }

    /// <summary>
    /// Saved rows are picked up in this call, so a test that prepares KEY_ARR_DATA must write it
    /// first. The first value becomes the front of typeid, as in 615-1.
    /// </summary>
    static void on() => GameStatisticsHttp.setUploadParams("615", "ch9", "uid-1", "md5-1");

    /// <summary>Rows of each batch the server got, by their first own text (the row's number).</summary>
    static List<string[]> batches(LoopbackServer server) =>
        server.requests.Where(r => r.target == "/batchdataupload").Select(r =>
        {
            Assert.Equal("POST", r.method);
            var form = r.bodyText;
            Assert.StartsWith("updata=", form, StringComparison.Ordinal);
            // In form encoding a space is a plus sign, which UnescapeDataString leaves alone. The
            // replacement must come before the unescaping, or a real plus sent as %2B would turn
            // into a space.
            var rows = JsonNode.Parse(Uri.UnescapeDataString(form["updata=".Length..].Replace('+', ' ')))!.AsArray();
            // Positions 0 to 2 hold the time and two ids, so position 3 is the first text of the
            // row itself: the row t, u, m, 7 gives "7".
            return rows.Select(x => x!["updata"]!.AsArray()[3]!.GetValue<string>()).ToArray();
        }).ToList();

    /// <summary>
    /// The same text read from the rows still in memory, in their present order, so it can be
    /// compared with what batches returns.
    /// </summary>
    static string[] cached() => GameStatisticsHttp._postCachedList.Select(c => c.updata[3]).ToArray();

    static void rows(int from, int to)
    {
        // Both ends are included: rows(3, 10) adds eight rows, each with its number as first text.
        for (int i = from; i <= to; i++) GameStatisticsHttp.onCommonEvent(i, "a", "b", false);
    }

    [Fact]
    public void without_parameters_every_row_is_dropped_and_nothing_is_saved()
    {
        using var server = new LoopbackServer();
        using var p = run(server);
        using var log = new LogRecorder();
        GameStatisticsHttp.onGameStart();
        // The empty channel id makes the whole call count for nothing, so the event after it is
        // dropped like the one before.
        GameStatisticsHttp.setUploadParams("615", "", "uid", "m");   // a channel id is needed too
        GameStatisticsHttp.onCommonEvent(1, "a", "b", true);
        Assert.Equal(2, log.count("统计不可用"));
        Assert.Null(FileRecord.getData(GameStatisticsHttp.KEY_ARR_DATA));
        Assert.Empty(GameStatisticsHttp._postCachedList);
    }

    [Fact]
    public void rows_carry_the_time_ids_and_texts_and_the_eleventh_goes_up_at_once_while_ten_wait_for_the_timer()
    {
        using var server = new LoopbackServer();
        using var p = run(server);
        on();
        GameStatisticsHttp.onGameStart();
        var row = GameStatisticsHttp._postCachedList[0];
        Assert.Equal("615-1", row.typeid);
        // No time is stepped since onGameStart, so the time text can be compared with one
        // formatted now.
        Assert.Equal(new[] { Tools.formatFullTime(), "uid-1", "md5-1", "IMSI", "ICCID", "prod615", "prod615", "", "ch9", "1.0.0", "android.ver", "gameStart" }, row.updata);
        GameStatisticsHttp.onSubItemAmount("2", 30, "7", true);
        Assert.Equal(new[] { "2", "0", "30", "7", "1.0.0", "sdk.ver", "ch9", "1" }, GameStatisticsHttp._postCachedList[1].updata[3..]);
        Assert.Contains("\"typeid\":\"615-5\"", FileRecord.getData(GameStatisticsHttp.KEY_ARR_DATA));   // saved at once

        // Together with the two rows above these make ten, which is still the number that waits.
        rows(3, 10);
        TestWorld.seconds(0.5);
        Assert.Equal(0, server.count);
        rows(11, 11);
        SdkRig.until(() => server.count == 1);
        Assert.Equal(11, batches(server)[0].Length);

        // the ten: after the timer's second
        server.script(LoopbackServer.Answer.Ok("{}"));
        // Waits until the first batch is confirmed and the saved cache is empty; otherwise rows 12
        // and 13 could mix with rows of the first upload.
        SdkRig.until(() => FileRecord.getData(GameStatisticsHttp.KEY_ARR_DATA) == "[]");
        rows(12, 13);
        TestWorld.seconds(0.9);
        Assert.Equal(1, server.count);
        // Brings the wait to 1.1 seconds, past the timer's second, while the 0.9 before it was
        // still short.
        TestWorld.seconds(0.2);
        SdkRig.until(() => server.count == 2);
        Assert.Equal(new[] { "12", "13" }, batches(server)[1]);
    }

    [Fact]
    public void rows_left_by_a_former_run_go_up_in_batches_of_100_100_and_50()
    {
        using var server = new LoopbackServer();
        using var p = run(server);
        var saved = Enumerable.Range(1, 250).Select(i => new GameStatisticsHttp.CachedItem { typeid = "615-7", updata = new[] { "t", "u", "m", i.ToString() } });
        FileRecord.setData(GameStatisticsHttp.KEY_ARR_DATA, JsonSerializer.Serialize(saved));
        on();
        SdkRig.until(() => server.count == 3 && GameStatisticsHttp._postCachedList.Count == 0 && FileRecord.getData(GameStatisticsHttp.KEY_ARR_DATA) == "[]", 10);
        var b = batches(server);
        Assert.Equal(new[] { 100, 100, 50 }, b.Select(x => x.Length));
        // The batches joined together give 1 to 250 again, so the splitting neither loses, repeats
        // nor reorders a row.
        Assert.Equal(Enumerable.Range(1, 250).Select(i => i.ToString()), b.SelectMany(x => x));
    }

    [Fact]
    public void a_failed_batch_comes_back_behind_the_rows_added_meanwhile_and_the_cache_survives_a_restart()
    {
        using var gate = new SemaphoreSlim(0);
        // The failing answer is held back until the gate is released, which gives the test time to
        // add rows while the batch is under way.
        using var server = new LoopbackServer(new LoopbackServer.Answer(500, "down", hold: gate));
        using var p = run(server);
        using var log = new LogRecorder();
        var saved = Enumerable.Range(1, 100).Select(i => new GameStatisticsHttp.CachedItem { typeid = "615-7", updata = new[] { "t", "u", "m", i.ToString() } });
        FileRecord.setData(GameStatisticsHttp.KEY_ARR_DATA, JsonSerializer.Serialize(saved));
        on();                               // rows 1-100 go up at once
        SdkRig.until(() => server.count == 1);
        rows(101, 105);                     // five newer rows wait for the timer
        gate.Release(10);
        SdkRig.until(() => log.contains("vast fail."));
        // The newer rows 101 to 105 stand first and the returned rows 1 to 100 behind them.
        var expected = Enumerable.Range(101, 5).Concat(Enumerable.Range(1, 100)).Select(i => i.ToString()).ToArray();
        Assert.Equal(expected, cached());

        // the cache is in the record after every change: a new run starts with it and sends it first
        var kept = FileRecord.getData(GameStatisticsHttp.KEY_ARR_DATA);
        Runtime.raiseQuit();
        server.script(LoopbackServer.Answer.Ok("{}"));
        // Requests so far, used below as the index of the new run's first batch.
        int before = server.count;
        run(server, p);
        Assert.Equal(kept, FileRecord.getData(GameStatisticsHttp.KEY_ARR_DATA));
        on();
        SdkRig.until(() => server.count > before);
        // Of the 105 kept rows the first batch takes 100: 101 to 105, then 1 to 95.
        Assert.Equal(expected.Take(100), batches(server)[before]);
    }

    [Fact]
    public void an_unreadable_saved_cache_is_kept_aside_and_the_cache_starts_empty()
    {
        using var server = new LoopbackServer();
        using var p = run(server);
        using var log = new LogRecorder();
        FileRecord.setData(GameStatisticsHttp.KEY_ARR_DATA, "{not a list");
        on();
        Assert.Empty(GameStatisticsHttp._postCachedList);
        Assert.Equal("{not a list", FileRecord.getData(GameStatisticsHttp.KEY_UNREADABLE));
        Assert.True(log.contains("is unreadable"));
        // Longer than the timer's second, so an upload of leftovers would have shown by now.
        TestWorld.seconds(1.5);
        Assert.Equal(0, server.count);
    }
}
