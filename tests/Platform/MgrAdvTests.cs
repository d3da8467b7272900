/*
 * Checks when mgrAdv lets an advert point fire and what it does with the channel's answers. AdRig
 * loads a small advert table and starts the managers; its kiv method supplies remote parameters,
 * answer lets the channel reply and restart begins a new run on the same record. A test asks with
 * checkActive or dispatchAdv, then compares events, tips, counters and the log. RewardOffer stands
 * for the game side: it listens for the success event and adds items to the ledger, so an answer
 * paid twice or to the wrong point shows up as a wrong number.
 */
using Device;
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// The ad points on the simulated channel with a saved record, the item ledger and a small ad table;
/// <see cref="restart"/> quits and starts a new run on the same folder.
/// </summary>
public sealed class AdRig : IDisposable
{
    /// <summary>
    /// The kiv columns name a remote parameter and a position in its list, which is separated by
    /// semicolons and counted from 0: video_count takes the first entry of ad_video_counts,
    /// video_zero the second. Switch lists hold kivIndex + 1, so banner_a with index 6 is switched
    /// on by a 7 and inter_a with index 7 by an 8. The default rates are 0 or 100, so a roll that
    /// falls back to them has a certain result.
    /// </summary>
    const string Tables = """
    {
      "item_db": { "1": {"id": "1", "name": "钻石"}, "2": {"id": "2", "name": "金币"} },
      "adv_db": {
        "video_free":   {"advName": "video_free", "advId": "slot_free", "advType": "video", "defaultRate": 100, "pauseSound": true, "tag": "video_free"},
        "video_count":  {"advName": "video_count", "advId": "slot_count", "advType": "video", "defaultRate": 100,
                         "kivCountKey": "ad_video_counts", "kivCountIndex": 0, "kivCdKey": "ad_video_cds", "kivCdIndex": 0},
        "video_zero":   {"advName": "video_zero", "advId": "slot_zero", "advType": "video", "defaultRate": 100, "kivCountKey": "ad_video_counts", "kivCountIndex": 1},
        "video_ratio":  {"advName": "video_ratio", "advId": "slot_ratio", "advType": "video", "defaultRate": 100, "kivKey": "ad_video_ratios", "kivIndex": 2},
        "video_other":  {"advName": "video_other", "advId": "slot_other", "advType": "video", "defaultRate": 100}
      },
      "adv_banner_int_db": {
        "banner_grid":  {"advName": "banner_grid", "advId": "b1", "advType": "banner", "defaultRate": 100, "kivKey": "ad_banner_ratios", "kivIndex": 6},
        "banner_a":     {"advName": "banner_a", "advId": "b2", "advType": "banner", "defaultRate": 100, "kivIndex": 6},
        "inter_a":      {"advName": "inter_a", "advId": "i1", "advType": "interstitial", "defaultRate": 0, "kivKey": "ad_interstitial_ratios", "kivIndex": 7},
        "inter_b":      {"advName": "inter_b", "advId": "i2", "advType": "interstitial", "defaultRate": 100, "kivIndex": 0}
      }
    }
    """;

    readonly Tests.State.StateRig state = new();
    public PlatformRig platform => state.platform;
    public SimulatedChannelSdk sdk => platform.sdk;
    public List<string> tips => state.tips;

    public AdRig(ChannelProfile? profile = null) => start(profile);

    /// <summary>
    /// Shared by the constructor and restart. With no profile it makes a plain one, so outcomes set
    /// for the first run do not carry over into a restarted one.
    /// </summary>
    void start(ChannelProfile? profile)
    {
        state.begin(Tables, bridge: true, profile: profile ?? new ChannelProfile { startDelaySeconds = 0 });
        // the grid banner rows come from the banner table: mark one of them after loading
        db.get_adv_db("banner_grid")!.bGridAd = true;
        // mgrSound is added because video_free has pauseSound set and a test follows the pausing
        // of the music.
        state.managers(refills: false, game: false, building: false, grieve: false, also: new[] { typeof(mgrAdv), typeof(mgrSound) });
        TestWorld.frames(1);
    }

    /// <summary>Remote parameters as the channel sends them, applied at once.</summary>
    public void kiv(string text) => mgrSdk.hotfixKiv_V6(text);

    /// <summary>
    /// Quits before starting again, so that the new run reads what the old one saved. Show counts
    /// survive in the record; cool-downs and open requests do not, and a test supplies the remote
    /// parameters again with kiv.
    /// </summary>
    public void restart()
    {
        Runtime.raiseQuit();
        start(null);
    }

    /// <summary>Steps until the channel has answered everything asked so far.</summary>
    public void answer()
    {
        // This moves the engine clock by 0.6 seconds and two frames, which also counts towards
        // running cool-downs; those in the tests are 20 and 30 seconds long and are not ended by
        // it.
        TestWorld.seconds(0.6);
        TestWorld.frames(2);
    }

    /// <summary>
    /// Collects the payloads of an event from now on, so it is called before the advert is
    /// requested.
    /// </summary>
    public List<object?> listen(string id)
    {
        var list = new List<object?>();
        QamEventDispatcher.RegisterEvent(id, new RunListener(), d => list.Add(d));
        return list;
    }

    public void Dispose() => state.Dispose();
}

/// <summary>A dialog that offers one ad point and grants its own reward on that point's success.</summary>
sealed class RewardOffer : IEventListener
{
    readonly string _point;
    /// <summary>
    /// Rises only if addItem accepted the 10 pieces, so it counts rewards paid and not events seen.
    /// </summary>
    public int granted;
    public RewardOffer(string point)
    {
        _point = point;
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, d =>
        {
            // Every offer hears the success of every point. The name is compared before addItem
            // runs, so the success of another point does not touch the ledger.
            if (d is AdvUserData u && u.advName == _point && mItem.Inst!.addItem("1", 10, -1)) granted++;
        });
    }
    public bool isListenerValid() => true;
}

public class MgrAdvTests
{
    /// <summary>
    /// The percentages used are 0 or 100, so no row depends on chance. For inter_a the 8 stands
    /// second in "3;8" and takes the second ratio, 100; in "8;3" it stands first and takes 0. In
    /// "1;2;8" it is third while there is one ratio, so the row's own rate of 0 counts. For
    /// video_ratio a list without a third entry falls back to 100 in the same way.
    /// </summary>
    [Theory]
    // a banner whose kivIndex + 1 is not in the switch list is refused; a grid banner only rolls
    [InlineData("banner_a", "{\"ad_banner_switchs\": \"1;2\"}", false, "banner广告没有开启")]
    [InlineData("banner_a", "{\"ad_banner_switchs\": \"1;7\"}", true, null)]
    [InlineData("banner_grid", "{\"ad_banner_switchs\": \"\", \"ad_banner_ratios\": \"0;0;0;0;0;0;100\"}", true, null)]
    [InlineData("banner_grid", "{\"ad_banner_ratios\": \"0;0;0;0;0;0;0\"}", false, "广告概率无效")]
    // an interstitial rolls with the entry at the position of kivIndex + 1 in its switch list
    [InlineData("inter_a", "{\"ad_interstitial_switchs\": \"3;8\", \"ad_interstitial_ratios\": \"0;100\"}", true, null)]
    [InlineData("inter_a", "{\"ad_interstitial_switchs\": \"8;3\", \"ad_interstitial_ratios\": \"0;100\"}", false, "广告概率无效")]
    // an index outside the list falls back to the row's rate (0 here)
    [InlineData("inter_a", "{\"ad_interstitial_switchs\": \"1;2;8\", \"ad_interstitial_ratios\": \"100\"}", false, "广告概率无效")]
    [InlineData("video_ratio", "{\"ad_video_ratios\": \"100;100;0\"}", false, "广告概率无效")]
    [InlineData("video_ratio", "{\"ad_video_ratios\": \"0;0;100\"}", true, null)]
    [InlineData("video_ratio", "{\"ad_video_ratios\": \"0\"}", true, null)]
    [InlineData("no_such_point", "{}", false, "广告db无效")]
    public void switches_and_percentages_decide_whether_a_point_may_fire(string point, string kiv, bool active, string? why)
    {
        using var r = new AdRig();
        r.kiv(kiv);
        // Opened after the parameters are applied, so the reason searched for comes from the check
        // itself.
        using var log = new LogRecorder();
        Assert.Equal(active, mgrAdv.checkActive(point, false));
        if (why != null) Assert.True(log.contains(why), why);
    }

    [Fact]
    public void a_lifetime_count_of_three_refuses_the_fourth_show_also_after_a_restart()
    {
        using var r = new AdRig();
        // The first entry is the limit for video_count, the second the 0 of video_zero. No
        // ad_video_cds is sent, so no cool-down stands between the three shows.
        r.kiv("{\"ad_video_counts\": \"3;0\"}");
        for (int i = 0; i < 3; i++)
        {
            Assert.True(mgrAdv.dispatchAdv("video_count"));
            // The answer has to arrive before the next request, since a show is counted on its
            // success and not when it is asked for.
            r.answer();
        }
        Assert.Equal(3, mgrAdv.advData["video_count"]);
        Assert.False(mgrAdv.dispatchAdv("video_count"));
        Assert.Equal("{\"video_count\":3}", FileRecord.getData(mgrAdv.RECORD_KEY));

        r.restart();
        // The limit comes from the remote parameters and must be given again, while the count of 3
        // comes from the record.
        r.kiv("{\"ad_video_counts\": \"3;0\"}");
        using var log = new LogRecorder();
        Assert.False(mgrAdv.checkActive("video_count"));
        Assert.True(log.contains("广告点无次数"));
        // a count entry of 0 means 10000; a point without a count list is never counted
        Assert.Equal(10000, mgrAdv.getMaxCount("video_zero"));
        Assert.True(mgrAdv.dispatchAdv("video_free"));
        r.answer();
        Assert.False(mgrAdv.advData.ContainsKey("video_free"));
    }

    [Fact]
    public void cool_downs_count_engine_seconds_restart_with_new_remote_parameters_and_are_not_saved()
    {
        using var r = new AdRig();
        // Sets 30 seconds for the interstitial type and 20 for video_count. Both interstitials are
        // switched on at 100 percent, so a refusal below can only come from the cool-down.
        r.kiv("{\"ad_inst_cd\": 30, \"ad_interstitial_switchs\": \"1;8\", \"ad_interstitial_ratios\": \"100;100\", \"ad_video_cds\": \"20\"}");
        // the interstitial type cool-down holds for another point too
        Assert.True(mgrAdv.dispatchAdv("inter_b"));
        using (var log = new LogRecorder())
        {
            Assert.False(mgrAdv.checkActive("inter_a"));
            Assert.True(log.contains("广告无次数或广告类型CD中"));
        }
        // The full 30 seconds end the cool-down: a point is free again when the time is reached,
        // not just after it.
        TestWorld.seconds(30);
        Assert.True(mgrAdv.checkActive("inter_a"));

        // the point cool-down of a video point, and a remote update that ends it
        Assert.True(mgrAdv.dispatchAdv("video_count"));
        r.answer();
        using (var log = new LogRecorder())
        {
            Assert.False(mgrAdv.checkActive("video_count"));
            Assert.True(log.contains("广告点CD中"));
        }
        Assert.True(mgrAdv.checkActive("video_other"));     // the video type itself has no cool-down
        // The value is the same 20 as before, so it is the arrival of the parameters that ends the
        // running cool-down, not a shorter time.
        r.sdk.pushKivInfo("{\"ad_video_cds\": \"20\"}");
        TestWorld.frames(2);
        Assert.True(mgrAdv.checkActive("video_count"));

        // skipping the checks still starts the cool-downs
        Assert.True(mgrAdv.dispatchAdv("video_count", null, ignoreCheck: true));
        Assert.False(mgrAdv.checkActive("video_count"));
        TestWorld.seconds(20);
        Assert.True(mgrAdv.checkActive("video_count"));

        Assert.True(mgrAdv.dispatchAdv("video_count"));
        r.restart();
        // The 20 seconds are in force again, so the point is free because the running cool-down
        // was lost with the old run and not because none is set.
        r.kiv("{\"ad_video_cds\": \"20\"}");
        Assert.True(mgrAdv.checkActive("video_count"));
    }

    [Fact]
    public void only_the_offer_whose_point_the_success_names_grants_its_reward()
    {
        using var r = new AdRig();
        // Two offers listen to the same event, but just one point is shown, which tells a check by
        // name from a reward for any success.
        var free = new RewardOffer("video_free");
        var other = new RewardOffer("video_other");
        var visible = r.listen(BASE_MSG.SDK_VIDEO_VISIBLE);
        long before = mItem.Inst!.getItemAmount("1");
        Assert.True(mgrAdv.dispatchAdv("video_free", "entry-3"));
        // Sent within dispatchAdv, before a frame has run; the matching false follows with the
        // answer.
        Assert.Equal(new object?[] { true }, visible);
        r.answer();
        Assert.Equal((1, 0), (free.granted, other.granted));
        Assert.Equal(before + 10, mItem.Inst.getItemAmount("1"));
        Assert.Equal(new object?[] { true, false }, visible);

        var sent = r.sdk.lastCommand(SdkCmd.openAdv)!;
        // The userData is itself JSON written as a text, hence the escaped quotes. The channel
        // hands it back with its answer, and that is how the answer is matched to its point.
        Assert.Equal("{\"advId\":\"slot_free\",\"userData\":\"{\\\"advName\\\":\\\"video_free\\\",\\\"param\\\":\\\"entry-3\\\",\\\"bClick\\\":false,\\\"actualShowCount\\\":0}\",\"tag\":\"video_free\",\"multitonRewardMsg\":null}", sent.data);
        Assert.Equal(1, r.sdk.countStatistics("videoPointEvent"));   // the request: state "2"
    }

    [Theory]
    [InlineData("fail", "暂无广告")]
    [InlineData("closeEarly", "广告未播放完成")]
    public void a_failed_video_raises_its_tip_sends_the_failure_and_resumes_the_music_paused_for_it(string outcome, string tip)
    {
        var p = new ChannelProfile { startDelaySeconds = 0 };
        // Outcomes are keyed by the advId of the table row, not by the name of the point.
        p.ads.outcomes["slot_free"] = outcome;
        using var r = new AdRig(p);
        var failed = r.listen(BASE_MSG.ADV_SHOW_FAIL);
        var succeeded = r.listen(BASE_MSG.ADV_SHOW_SUC);
        Assert.True(mgrAdv.dispatchAdv("video_free"));
        // The pause begins with the request, so a failed show must lift it too, or the game would
        // stay silent.
        Assert.True(mgrAdv.bSoundPaused);
        r.answer();
        Assert.Equal(new[] { tip }, r.tips);
        Assert.Equal("video_free", Assert.IsType<AdvUserData>(Assert.Single(failed)).advName);
        Assert.Empty(succeeded);
        Assert.False(mgrAdv.bSoundPaused);
    }

    [Fact]
    public void odd_answers_a_click_an_empty_message_an_unknown_code_and_an_unreadable_request()
    {
        var p = new ChannelProfile { startDelaySeconds = 0 };
        // This outcome reports a click and then still a completed show, so one request gives both
        // events.
        p.ads.outcomes["slot_other"] = "click";
        using var r = new AdRig(p);
        var clicked = r.listen(BASE_MSG.ADV_CLICK_SUC);
        var failed = r.listen(BASE_MSG.ADV_SHOW_FAIL);
        var ok = r.listen(BASE_MSG.ADV_SHOW_SUC);
        mgrAdv.dispatchAdv("video_other", "x");
        r.answer();
        Assert.Equal("x", Assert.IsType<AdvUserData>(Assert.Single(clicked)).param);
        Assert.Single(ok);

        // a request the channel leaves to the pushed answers below: an unknown code keeps it open, the failure ends it
        r.sdk.neverAnswer(SdkCmd.openAdv);
        Assert.True(mgrAdv.dispatchAdv("video_other"));
        // No param is set, like in the request above it; the two have to agree for the answer to
        // be accepted.
        string userData = GameJson.write(new AdvUserData { advName = "video_other" });
        using var log = new LogRecorder();
        r.sdk.push(SdkCmd.openAdvResult, System.Text.Json.Nodes.JsonNode.Parse("{\"code\": 2, \"userData\": " + System.Text.Json.JsonSerializer.Serialize(userData) + "}"));
        // The msg is empty, so the tip is the general failure text and not one from the channel.
        r.sdk.push(SdkCmd.openAdvResult, System.Text.Json.Nodes.JsonNode.Parse("{\"code\": 0, \"msg\": \"\", \"userData\": " + System.Text.Json.JsonSerializer.Serialize(userData) + "}"));
        r.sdk.push(SdkCmd.openAdvResult, System.Text.Json.Nodes.JsonNode.Parse("{\"code\": 1, \"userData\": \"not json\"}"));
        // Names a point that was not requested. Like the unreadable userData before it, it must
        // raise neither a success nor a tip.
        r.sdk.push(SdkCmd.openAdvResult, System.Text.Json.Nodes.JsonNode.Parse("{\"code\": 1, \"userData\": \"{\\\"advName\\\":\\\"gone\\\"}\"}"));
        TestWorld.frames(2);
        Assert.Equal(new[] { "广告播放失败." }, r.tips);
        Assert.Single(failed);
        // Still the one success from the clicked advert in the first half.
        Assert.Single(ok);
        Assert.True(log.contains("广告未知code:2"));
        Assert.False(log.contains("执行cmd:"));
    }

    /// <summary>
    /// Builds an answer as the channel would send it. The userData goes through GameJson like in a
    /// real request, so point and param are compared in the same form.
    /// </summary>
    static void pushShow(AdRig r, int code, string point, string? param) =>
        r.sdk.push(SdkCmd.openAdvResult, new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = code, ["msg"] = "", ["userData"] = GameJson.write(new AdvUserData { advName = point, param = param }),
        });

    [Theory]
    // the request made for video_count (none: no request), then the answers that reach the game: code and param
    [InlineData("the channel answers twice", "p", "1p,1p", 1, 1)]
    [InlineData("an answer nobody asked for", null, "1p", 0, 1)]
    [InlineData("an answer for another param", "q", "1p", 0, 1)]
    [InlineData("a success after the failure", "p", "0p,1p", 0, 1)]
    [InlineData("an unknown code, then the success", "p", "2p,1p", 1, 0)]
    public void an_ad_point_pays_once_per_request_and_never_for_an_answer_no_open_request_awaits(
        string why, string? asked, string answers, int rewards, int warnings)
    {
        using var r = new AdRig();
        // The limit of 100 keeps the count from refusing anything, while a count entry makes the
        // point a counted one, so getShowCount can be compared with the rewards.
        r.kiv("{\"ad_video_counts\": \"100;100\"}");
        var offer = new RewardOffer("video_count");
        if (asked != null)
        {
            // Keeps the simulated channel from replying itself, so that the pushed answers are the
            // only ones.
            r.sdk.neverAnswer(SdkCmd.openAdv);
            Assert.True(mgrAdv.dispatchAdv("video_count", asked));
            Assert.True(mgrAdv.hasOpenRequest("video_count"));
        }
        using var log = new LogRecorder();
        // The first character is the code and the rest the param: "0p,1p" is a failure and then a
        // success, both for p. The failure closes the request, so the success finds none open,
        // pays nothing and leaves one warning.
        foreach (var a in answers.Split(','))
            pushShow(r, a[0] - '0', "video_count", a[1..]);
        r.answer();
        Assert.True(offer.granted == rewards, why);
        Assert.Equal(warnings, log.count("no open request for video_count"));
        // The show count rises with the paid successes alone; refused answers leave it as it was.
        Assert.Equal(rewards, mgrAdv.getShowCount("video_count"));
        // only a request no answer has matched stays open
        Assert.Equal(asked == "q", mgrAdv.hasOpenRequest("video_count"));
    }

    [Fact]
    public void a_new_request_of_a_point_whose_answer_never_came_is_the_open_one()
    {
        using var r = new AdRig();
        var offer = new RewardOffer("video_free");
        // Holds for one command, so the request with a stays unanswered and the one with b gets a
        // normal reply.
        r.sdk.script(SdkCmd.openAdv, new CommandScript { mode = AnswerMode.Never, times = 1 });
        Assert.True(mgrAdv.dispatchAdv("video_free", "a"));
        using var log = new LogRecorder();
        Assert.True(mgrAdv.dispatchAdv("video_free", "b"));
        Assert.True(log.contains("mgrAdv: a new request for video_free replaces one not answered"));
        r.answer();
        Assert.Equal(1, offer.granted);          // the channel answered the second request
        Assert.False(mgrAdv.hasOpenRequest("video_free"));
        // Request b has been answered and closed by now, so the late answer for a finds nothing
        // open and pays nothing.
        pushShow(r, 1, "video_free", "a");        // the first one's answer, late
        r.answer();
        Assert.Equal(1, offer.granted);
        Assert.Equal(1, log.count("no open request for video_free (a)"));

        // a restart forgets what was asked: an answer from before it pays nothing
        r.sdk.neverAnswer(SdkCmd.openAdv);
        Assert.True(mgrAdv.dispatchAdv("video_free", "c"));
        r.restart();
        // A new offer for the new run. If the request for c had outlived the restart, this one
        // would be paid.
        var after = new RewardOffer("video_free");
        pushShow(r, 1, "video_free", "c");
        r.answer();
        Assert.Equal(0, after.granted);
    }
}
