/*
 * Drives mgrDownload, a queue that hands loads to the resource loader one at a time, highest
 * priority first. Each test builds four one-prefab bundles, boots a world with the queue component
 * on its main object, queues requests through static calls and steps frames until the callbacks
 * have answered. The queue starts out stopped: requests wait until startDownload, except those the
 * loader's cache can answer at once. Requests for the same asset share one queue item.
 */
using Engine;
using Game;
using Xunit;
using static Tests.Assets.AssetWorld;

namespace Tests.Assets;

public class DownloadQueueTests
{
    const string A = "Assets/Game/res/a/a.prefab";
    const string B = "Assets/Game/res/b/b.prefab";
    const string C = "Assets/Game/res/c/c.prefab";
    const string D = "Assets/Game/res/d/d.prefab";

    static ContentFixture content()
    {
        var c = new ContentFixture();
        // Every prefab has a folder, and so a bundle, of its own; otherwise the count of loading
        // bundles could not show that loads overlap. The template's name is the file name, so a
        // callback can report which asset it got.
        foreach (var k in new[] { A, B, C, D }) c.file(k, "{\"name\":\"" + ResLoader.getAssetNameByKey(k) + "\"}");
        c.build();
        return c;
    }

    static void bootQueue(ContentFixture c)
    {
        var main = boot(c);
        main.addComponent<mgrDownload>();
    }

    /// <summary>Steps until the callbacks are in, noting which load was handed out each frame.</summary>
    static List<string> run(List<string> got, int expected, ContentFixture? c = null)
    {
        var handedOut = new List<string>();
        until(() =>
        {
            if (c != null)
            {
                // Counting needs the fixture to turn plain keys into full bundle names, so callers
                // that pass none skip this check.
                int loading = 0;
                foreach (var b in new[] { "assets_game_res_a", "assets_game_res_b", "assets_game_res_c", "assets_game_res_d" })
                    if (AssetBundleManager.IsAssetBundleLoading(c.fullName(b))) loading++;
                Assert.True(loading <= 1, "one load at a time");
            }
            var k = mgrDownload.currentLoadingKey;
            // A load can stay current for many frames, so a key is noted only when it differs from
            // the last one. Frames with no current load are passed over.
            if (k != null && (handedOut.Count == 0 || handedOut[^1] != k)) handedOut.Add(k);
            // The match is exact, so expected must be the final total. With 3 instead of 4 in the
            // priority test, a frame that ran both of A's callbacks would go from 2 to 4 and never
            // match.
            return got.Count == expected;
        }, 400);
        return handedOut;
    }

    [Fact]
    public void loads_go_out_one_at_a_time_by_priority_then_first_come()
    {
        using var c = content();
        bootQueue(c);
        var got = new List<string>();
        mgrDownload.loadRes<ObjectTemplate>(A, t => got.Add(t!.name), DownloadPriority.pri0);
        mgrDownload.loadRes<ObjectTemplate>(B, t => got.Add(t!.name), DownloadPriority.pri5);
        mgrDownload.loadRes<ObjectTemplate>(C, t => got.Add(t!.name), DownloadPriority.pri5);
        // a later, higher request joins A's item without moving it
        mgrDownload.loadRes<ObjectTemplate>(A, t => got.Add(t!.name + "2"), DownloadPriority.pri20);
        Assert.Equal(3, mgrDownload.queuedCount);

        TestWorld.seconds(1);
        Assert.Empty(got); // nothing before the queue is started
        mgrDownload.startDownload();
        var handedOut = run(got, 4, c);
        // B and C share priority 5 and go in request order. A keeps its first priority 0 despite
        // the later pri20 request, then answers both callbacks from one load.
        Assert.Equal(new[] { "b", "c", "a", "a2" }, got);
        Assert.Equal(new[] { B + "|b", C + "|c", A + "|a" }, handedOut);
        Assert.Null(mgrDownload.currentLoadingKey);
        Assert.Equal(0, mgrDownload.queuedCount);
    }

    [Fact]
    public void a_cached_asset_is_answered_inside_the_call_even_while_stopped()
    {
        using var c = content();
        bootQueue(c);
        bool cached = false;
        // The preload goes round the queue and fills the loader's cache, which the queue consults
        // before it queues anything.
        ResLoader.preLoadAssets<ObjectTemplate>(D, () => cached = true);
        until(() => cached);
        string? inside = null;
        mgrDownload.loadRes<ObjectTemplate>(D, t => inside = t?.name);
        Assert.Equal("d", inside);
        Assert.False(mgrDownload.isStarted);
        Assert.True(mgrDownload.isCached<ObjectTemplate>(D));
        Assert.NotNull(mgrDownload.getCache<ObjectTemplate>(D));

        // The marker value tells a callback that ran with null from one that never ran.
        string? empty = "unset";
        mgrDownload.loadRes<ObjectTemplate>("", t => empty = t?.name);
        Assert.Null(empty);
    }

    [Fact]
    public void a_throwing_callback_is_logged_the_rest_still_run_and_the_queue_goes_on()
    {
        using var c = content();
        bootQueue(c);
        ContentFiles.injectMissing(c.fullName("assets_game_res_c"));
        using var log = new LogRecorder();
        var got = new List<string>();
        // The throwing callback is the first of two on the same item, so "a:a" in the result shows
        // that the second still ran.
        mgrDownload.loadRes<ObjectTemplate>(A, _ => throw new InvalidOperationException("caller bug"), DownloadPriority.pri10);
        mgrDownload.loadRes<ObjectTemplate>(A, t => got.Add("a:" + t?.name), DownloadPriority.pri10);
        mgrDownload.loadRes<ObjectTemplate>(C, t => got.Add("c:" + (t?.name ?? "null")), DownloadPriority.pri5);
        mgrDownload.loadRes<ObjectTemplate>(B, t => got.Add("b:" + t?.name), DownloadPriority.pri0);
        mgrDownload.startDownload();
        // Four requests give three entries, as the throwing callback adds none. C's bundle is
        // missing, so its callback gets null and the queue moves on to B.
        run(got, 3);
        Assert.Equal(new[] { "a:a", "c:null", "b:b" }, got);
        Assert.Contains(log.errors, e => e.message.Contains("caller bug", StringComparison.Ordinal));
        Assert.Null(mgrDownload.currentLoadingKey);

        mgrDownload.stopDownload();
        // D has not been loaded before, so the cache cannot answer it and the request has to wait
        // in the stopped queue.
        mgrDownload.loadRes<ObjectTemplate>(D, t => got.Add("d"));
        TestWorld.seconds(1);
        Assert.Equal(3, got.Count);
    }
}
