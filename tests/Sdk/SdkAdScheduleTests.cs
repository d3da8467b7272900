/*
 * Checks the ad schedule from its JSON records up to whole requests. The first tests build a
 * template, scheme or slot straight from a record, or feed a weighted pick a scripted draw. The
 * rest start an AdRun with a schedule, drive the fake units by hand and compare the texts a
 * request collected. An open that is answered at once returns its item; null means the request is
 * still waiting or playing. Draws, clock and fakes are reached through statics, so each test
 * creates its own rig or run first.
 */
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Base;
using QamSDK.Base.Ad;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

/// <summary>Templates, schemes and slots built from the schedule, the weighted picks, and every failure of a request.</summary>
public class SdkAdScheduleTests
{
    /// <summary>
    /// Builds a template with id t outside any schedule. By default its units come from a cache
    /// local to the call, so a repeated arg gets the same FakeVideo.
    /// </summary>
    static QamAdvTemplate template(string record, Func<string, QamAdvObjectBase?>? objects = null)
    {
        var made = new Dictionary<string, QamAdvObjectBase>();
        return new QamAdvTemplate("t", JsonNode.Parse(record), (_, arg, load) =>
            objects != null ? objects(arg) : made.TryGetValue(arg, out var o) ? o : made[arg] = new FakeVideo(arg, (QamAdvEnum.LoadType)load));
    }

    /// <summary>
    /// Weights and load types are looked up by position in the record, not among the args kept. In
    /// the second row 7 is dropped as no string, so c keeps index 2: 3.5 is no whole number and
    /// becomes 100, the text "1" becomes 0. Counting only kept args would give c 2 and 2. Lists
    /// that are short or no arrays fall back to the same defaults.
    /// </summary>
    public static TheoryData<string, string, string, string> templateRecords => new()
    {
        // record; args kept; their weights; their load types
        { "{\"moduleName\":\"m\",\"args\":[\"a\",\"b\"],\"argWeightsData\":[30]}", "a,b", "30,100", "0,0" },
        { "{\"moduleName\":\"m\",\"args\":[\" a \",7,\"c\"],\"argWeightsData\":[1,2,3.5],\"loadTypes\":[2,2,\"1\"]}", "a,c", "1,100", "2,0" },
        { "{\"moduleName\":\"m\",\"args\":[\"a\"],\"argWeightsData\":\"x\",\"loadTypes\":{}}", "a", "100", "0" },
        { "{\"moduleName\":\"m\",\"args\":[]}", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(templateRecords))]
    public void template_units_take_the_weight_and_load_type_of_their_index_with_defaults(string record, string args, string weights, string loads)
    {
        using var rig = new SdkRig();
        var t = template(record);
        // An empty args array still initialises; a missing or wrongly typed one does not.
        Assert.True(t.initSuccess);
        Assert.Equal(args, string.Join(",", t.args));
        Assert.Equal(weights, string.Join(",", t.argWeights));
        Assert.Equal(loads, string.Join(",", t.loadTypes));
        Assert.Equal(t.args, t.advObjectArray.Select(o => o.arg));
    }

    /// <summary>
    /// A blank moduleName counts as missing, and args given as a bare string is refused rather than
    /// read as one unit.
    /// </summary>
    [Theory]
    [InlineData("{\"args\":[\"a\"]}", "【警告】广告模板【 t 】缺少必配字段moduleName,或该字段格式非法")]
    [InlineData("{\"moduleName\":\" \",\"args\":[\"a\"]}", "【警告】广告模板【 t 】缺少必配字段moduleName,或该字段格式非法")]
    [InlineData("{\"moduleName\":\"m\",\"args\":\"a\"}", "【警告】广告模板【 t 】缺少必配字段args,或该字段格式非法")]
    public void a_template_without_its_module_or_units_stays_uninitialised(string record, string warning)
    {
        using var rig = new SdkRig();
        Assert.False(template(record).initSuccess);
        Assert.True(rig.log.contains(warning));
    }

    /// <summary>
    /// The pick is the first entry whose running total reaches r. For 60, 60 a draw of 59 gives r =
    /// 60 and entry 0, while 60 gives 61 and entry 1. Capped, a draw of 150 becomes r = 100, which
    /// a first weight of 100 already covers; uncapped, r = 151 goes on to entry 1. As r is at least
    /// 1, a weight of 0 is never reached: 0, 5 picks entry 1 and 0, 0 picks none.
    /// </summary>
    public static TheoryData<int[], int, bool, int> picks => new()
    {
        // weights; the draw R (r = R + 1); capped at 100; entry picked (-1: none)
        { new[] { 60, 60 }, 59, true, 0 },
        { new[] { 60, 60 }, 60, true, 1 },
        { new[] { 60, 60 }, 119, true, 1 },
        { new[] { 100, 100 }, 150, true, 0 },   // the cap: the first is always tried first
        { new[] { 100, 100 }, 150, false, 1 },  // a slot's draw is not capped
        { new[] { 150, 50 }, 120, true, 0 },
        { new[] { 0, 0 }, 0, true, -1 },
        { new[] { 0, 0 }, 0, false, -1 },
        { new[] { 0, 5 }, 0, true, 1 },
        { new int[0], 0, false, -1 },
    };

    [Theory]
    [MemberData(nameof(picks))]
    public void weighted_picks_walk_the_entries_with_one_draw(int[] weights, int draw, bool capped, int picked)
    {
        using var rig = new SdkRig();
        ScriptedDraws.use(draw);
        Assert.Equal(picked, QamAdvWeights.pick(weights, capped));
    }

    [Fact]
    public void schemes_cap_their_weight_skip_missing_templates_and_a_slot_falls_back_to_its_first_scheme()
    {
        using var rig = new SdkRig();
        var known = template("{\"moduleName\":\"m\",\"args\":[]}");
        QamAdvTemplate? lookup(string id) => id == "t" ? known : null;
        // Three rules meet in one record: gone has no template, 5 is no string and 150 is above
        // the limit of 100. Only t stays, with the 7 at its own index.
        var capped = new QamAdvScheme(JsonNode.Parse("{\"tids\":[\"t\",\"gone\",5],\"tidWeights\":[7],\"weight\":150}"), lookup);
        Assert.True(capped.initSuccess);
        Assert.Equal(100, capped.weight);
        Assert.Equal(new[] { "t" }, capped.tids);
        Assert.Equal(new[] { 7 }, capped.tidWeights);
        // Dropped entries warn without failing the scheme; the warning quotes the record where
        // templates and slots put their id.
        Assert.True(rig.log.contains("【警告】策略【 {\"tids\":[\"t\",\"gone\",5],\"tidWeights\":[7],\"weight\":150} 】缺少必配字段tids,或该字段格式非法"));
        Assert.Equal(80, new QamAdvScheme(JsonNode.Parse("{\"tids\":[],\"weight\":\" 80 \"}"), lookup).weight);
        Assert.False(new QamAdvScheme(JsonNode.Parse("{\"tids\":\"t\"}"), lookup).initSuccess);

        // Sub-ids are looser than template args: the number 3 becomes text, where a template drops
        // a number. Still, true is left out and s4 is trimmed.
        var slot = new QamAdvSlot("s", JsonNode.Parse("{\"schemes\":[{\"tids\":[],\"weight\":0},{\"tids\":[],\"weight\":0},{\"weight\":9}],\"subAids\":[\"s2\",3,true,\" s4 \"],\"rcd\":\"500\"}"), lookup);
        Assert.Equal(2, slot.schemes.Count); // the one without tids is left out
        Assert.Equal(new[] { "s2", "3", "s4" }, slot.subAids);
        Assert.Equal(500, slot.rcd);
        // Both weights are 0, so the weighted pick finds no entry and the slot returns its first
        // scheme instead of none.
        Assert.Same(slot.schemes[0], slot.getAvailableScheme());
        var noSubs = new QamAdvSlot("n", JsonNode.Parse("{\"schemes\":[]}"), lookup);
        Assert.False(noSubs.initSuccess);
        Assert.True(rig.log.contains("【警告】广告位【 n 】缺少必配字段subAids,或该字段格式非法"));
    }

    /// <summary>
    /// The slots stop requests at different depths: slot, scheme, template or unit. The exp of
    /// closed compares a key with itself by !=, so it cannot hold. video and video2 share one
    /// template and thus the unit v1, so a request on one can find it busy with the other. broken
    /// has no args.
    /// </summary>
    const string Faults = """
        {"templates":{
          "video":{"moduleName":"FakeVideo","args":["v1"]},
          "banner":{"moduleName":"FakeBanner","args":["b1"]},
          "closed":{"moduleName":"FakeVideo","args":["v1"],"exp":"dtidvideo.rc!=dtidvideo.rc"},
          "broken":{"moduleName":"FakeVideo"},
          "alien":{"moduleName":"Tests.SdkLibrary.FakeVideo","args":["v1"]},
          "preload":{"moduleName":"FakeVideo","args":["p1"],"loadTypes":[2]}
        },"advSlots":{
          "bad":{"subAids":[]},
          "empty":{"schemes":[],"subAids":[]},
          "tplexp":{"schemes":[{"tids":["closed"]}],"subAids":[]},
          "schemeexp":{"schemes":[{"tids":["video"],"exp":"dtidvideo.rc>datypeall.rc"}],"subAids":[]},
          "uninit":{"schemes":[{"tids":["broken"]}],"subAids":[]},
          "alien":{"schemes":[{"tids":["alien"]}],"subAids":[]},
          "video":{"schemes":[{"tids":["video"]}],"subAids":[]},
          "video2":{"schemes":[{"tids":["video"]}],"subAids":[]},
          "preload":{"schemes":[{"tids":["preload"]}],"subAids":[]},
          "banner":{"schemes":[{"tids":["banner"]}],"subAids":[]}
        }}
        """;

    /// <summary>
    /// Texts are joined in the order they were added, from the inside out: a template's reason
    /// comes before the scheme's summary. A scheme whose own exp is false adds one text, as its
    /// templates are not asked.
    /// </summary>
    public static TheoryData<string, string> failures => new()
    {
        { "nope", "该广告位【nope】未配置广告" },
        { "bad", "该广告位【bad】未初始化成功，请检查配置" },
        { "empty", "该广告位【empty】没有合适的策略" },
        { "tplexp", "该模板 calcExp false exp:dtidvideo.rc!=dtidvideo.rc|该策略 所有模板都不可用" },
        { "schemeexp", "该策略 calcExp false exp:dtidvideo.rc>datypeall.rc" },
        { "uninit", "该模板【broken】未初始化成功，请检查配置|该策略 所有模板都不可用" },
        { "alien", "该模板 所有广告对象都不可用|该策略 所有模板都不可用" },
    };

    [Theory]
    [MemberData(nameof(failures))]
    public void every_failure_text_reaches_the_request_errors_in_order(string advId, string texts)
    {
        using var run = new AdRun(schedule: Faults);
        var item = run.open(advId)!;
        Assert.Equal(QamAdvItem.ItemState.fail, item.state);
        Assert.Equal(texts, string.Join("|", AdRun.texts(item)));
        // the same request through the game's command comes back as a failure
        run.core.send("/c/openAdv", "{\"advId\":\"" + advId + "\"}");
        TestWorld.seconds(0.11);
        // The game receives only the general failure message. The command gave no tag or userData,
        // so the answer carries the advId and an empty text there.
        Assert.Equal("{\"code\":0,\"msg\":\"失败\",\"advId\":\"" + advId + "\",\"tag\":\"" + advId + "\",\"userData\":\"\"}",
            QamTools.toJson(run.core.last("/c/openAdvResult")));
    }

    [Fact]
    public void the_object_refusals_a_load_error_and_a_close_before_the_reward_reach_the_errors()
    {
        // holdInit is set before the start because the units are made there; it leaves them
        // unconfigured until the test sets configSuccess. The launch gate of 60000 ms is what
        // refuses the configured banner further down.
        using var run = new AdRun(schedule: Faults, extra: "\"i_sdk_adv_banner_launch_cd\":60000",
            beforeStart: () => FakeAdObject.holdInit = true);
        // a configured name picks only among the listed classes: a full class name is no class
        Assert.True(run.rig.log.contains("没有该广告模块 Tests.SdkLibrary.FakeVideo"));
        Assert.True(run.rig.log.contains("【警告】广告模板【 alien:v1】创建广告实例对象错误"));
        string[] first(string advId) => AdRun.texts(run.open(advId)!);
        // When the only unit refuses, its template fails and then the scheme, so the same two
        // texts follow the unit's own.
        string[] Below(string text) => new[] { text, QamAdvTemplate.AllObjectsUnavailable, QamAdvScheme.AllTemplatesUnavailable };

        var v1 = FakeAdObject.get<FakeVideo>("v1");
        Assert.Equal(Below("该广告对象未初始化好"), first("video"));
        v1.configSuccess = true;
        v1.ready = true;
        Assert.Null(run.open("video"));
        Assert.Equal(Below("该广告对象正在播放中"), first("video2"));
        FakeAdObject.get<FakeBanner>("b1").configSuccess = true;
        Assert.Equal(Below("该广告对象暂时不允许播放"), first("banner"));
        var p1 = FakeAdObject.get<FakeVideo>("p1");
        // With load type 2 a unit that is not ready is refused at once, whereas the ordinary unit
        // at the end of this test keeps the request waiting for its load.
        p1.configSuccess = true;
        Assert.Equal(Below("该广告对象未准备好"), first("preload"));
        p1.qam_loadFailed(new QamError(0, "no fill", ""));
        Assert.Equal(Below("no fill"), first("preload"));

        // skipped, then closed by the game: no reward
        v1.qam_didSkip();
        QamAdvManager.closeAdv("video", true);
        Assert.Equal(1, v1.closes);
        Assert.Equal(new[] { "广告已经关闭" }, AdRun.texts(run.answered[^1]));
        // Nothing plays in the slot now, so this close only logs, and the counter below stands at
        // 1 after two calls.
        QamAdvManager.closeAdv("video", true);
        Assert.True(run.rig.log.contains("该广告位【video】并未播放广告"));
        Assert.Equal(1, QamAdvExpManager.Instance.getStoreValue("dtidvideo.mcc"));

        // an ordinary unit whose load fails while the request waits
        v1.ready = false;
        Assert.Null(run.open("video"));
        v1.qam_loadFailed(new QamError(0, "load error", ""));
        Assert.Equal(Below("load error"), AdRun.texts(run.answered[^1]));
        // the template counted each failure of its unit: not initialised, playing, this load error
        Assert.Equal(3, QamAdvExpManager.Instance.getStoreValue("dtidvideo.fc"));
    }

    [Fact]
    public void a_request_is_answered_once_even_when_its_unit_reports_after_the_failure()
    {
        using var run = new AdRun(schedule: Faults);
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        v1.ready = true;
        Assert.Null(run.open("video"));
        v1.qam_showFailed(new QamError(0, "render failed", ""));
        var failed = Assert.Single(run.answered);
        // the channel closes the ad it could not show: a close without a skip would reward a video
        v1.qam_didClosed();
        Assert.Single(run.answered);
        Assert.Equal(QamAdvItem.ItemState.fail, failed.state);
        Assert.Equal(new[] { "render failed", QamAdvTemplate.AllObjectsUnavailable, QamAdvScheme.AllTemplatesUnavailable }, AdRun.texts(failed));
        // Opening again proves that the failed show left neither the slot nor the unit marked as
        // busy.
        Assert.Null(run.open("video"));
        Assert.True(QamAdvManager.Instance.playingADCache.ContainsKey("video"));
    }

    [Theory]
    // how the time after the first request passes: in play on a device clock set back an hour; in play on
    // one set back and put right again; in the background on one set back (the clock is held); in the
    // background, where the device clock goes on and engine time stands still; in play
    [InlineData("set back")]
    [InlineData("set back, put right")]
    [InlineData("set back, away")]
    [InlineData("away")]
    [InlineData("played")]
    public void a_device_clock_set_back_lifts_neither_the_slot_cool_down_nor_the_launch_gate_and_holds_neither_longer_and_time_away_counts(string time)
    {
        using var run = new AdRun(extra: "\"i_sdk_adv_video_launch_cd\":60000");
        ScriptedDraws.use(0, 0, 0);
        Assert.Null(run.open("slot_video")); // the banner waits for its load
        // slot_video_2 is a second id of the same slot, so the request on slot_video puts it in
        // cool-down as well.
        Assert.Equal(new[] { "该广告位【slot_video_2】处在CD中" }, AdRun.texts(run.open("slot_video_2")!));
        Action<double> pass = time.EndsWith("away", StringComparison.Ordinal)
            ? s => Runtime.clock.passInBackground(TimeSpan.FromSeconds(s))
            : s => TestWorld.seconds(s);
        bool setBack = time.StartsWith("set back", StringComparison.Ordinal);
        if (setBack)
        {
            Runtime.clock.setLocalTime(TestWorld.Start.AddHours(-1));
            // Measured by local time alone, the time since the request would now be negative; both
            // waits must still hold.
            Assert.Equal(new[] { "该广告位【slot_video_2】处在CD中" }, AdRun.texts(run.open("slot_video_2")!));
            Assert.False(QamAdvManager.isAllowPlay(QamAdvEnum.AdvType.video));
            // the hour the clock is put forward again is no time that passed
            if (time == "set back, put right") Runtime.clock.shiftLocalTime(TimeSpan.FromHours(1));
        }
        // the rest of the 30 s cool-down holds, and no longer
        pass(29);
        Assert.Equal(new[] { "该广告位【slot_video_2】处在CD中" }, AdRun.texts(run.open("slot_video_2")!));
        pass(2);
        // past the slot, the banner of the second scheme is busy with the first request
        ScriptedDraws.use(70, 0, 0);
        // The first text comes from the unit, which shows that after 31 s the cool-down let the
        // request through.
        Assert.Equal("该广告对象正在播放中", AdRun.texts(run.open("slot_video_2")!)[0]);
        // likewise the 60 s of the launch gate, counted from the manager's start
        pass(28);
        // 29 + 2 + 28 makes 59 s, so the gate is still shut; 2 more make 61 and open it.
        Assert.False(QamAdvManager.isAllowPlay(QamAdvEnum.AdvType.video));
        pass(2);
        if (setBack) Runtime.clock.setLocalTime(TestWorld.Start.AddHours(-2));
        Assert.True(QamAdvManager.isAllowPlay(QamAdvEnum.AdvType.video));
    }

    [Fact]
    public void a_faulty_schedule_warns_and_the_old_one_stays()
    {
        using var run = new AdRun();
        var slot = QamAdvManager.Instance.advSlotCache["slot_video"];
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        foreach (var (list, warning) in new[]
        {
            ("{\"templates\":[],\"advSlots\":{}}", "templates is null,please check"),
            ("{\"templates\":{},\"advSlots\":\"x\"}", "advSlots is null,please check"),
            ("[1]", "adv show list is null, please check"),
        })
        {
            // The list travels as JSON text inside a JSON string, hence the second encoding.
            // Assigning serviceJsonData reloads the schedule before the setter returns, so log and
            // cache can be read right after.
            QamKiv.Instance.serviceJsonData = JsonNode.Parse("{\"o_sdk_adv_show_list\":" + JsonValue.Create(list).ToJsonString() + "}");
            Assert.True(run.rig.log.contains(warning));
            Assert.Same(slot, QamAdvManager.Instance.advSlotCache["slot_video"]);
        }
        // a good one replaces slots and templates, keeps the ad objects and restarts every cool-down
        QamKiv.Instance.serviceJsonData = JsonNode.Parse("{\"o_sdk_adv_show_list\":" + JsonValue.Create(AdRun.showList).ToJsonString() + "}");
        Assert.NotSame(slot, QamAdvManager.Instance.advSlotCache["slot_video"]);
        Assert.Same(QamAdvManager.Instance.advSlotCache["slot_video"], QamAdvManager.Instance.advSlotCache["slot_video_2"]);
        // Units outlive the schedule: the reloaded template holds the v1 made at the start, and no
        // further fake was created.
        Assert.Same(v1, QamAdvManager.Instance.advTemplateCache["1001"].advObjectArray[0]);
        Assert.Equal(3, FakeAdObject.made.Count);
        Assert.Equal(275 + 2 * 25, QamAdvExpManager.Instance.availableExpKeyArray.Count);
        Assert.Equal("tatypeall.rc", QamAdvExpManager.Instance.availableExpKeyArray[0]);
        Assert.Equal("ytid2001.mcc", QamAdvExpManager.Instance.availableExpKeyArray[^1]);
    }
}
