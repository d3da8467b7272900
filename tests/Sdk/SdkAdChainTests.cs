/*
 * Checks how reports travel from an ad object up to the request's slot, and how ad objects load,
 * play and refuse. The first tests link bare delegates into a Chain and compare what each level
 * heard. The later ones open slots through AdRun with scripted draws, then call the fake objects'
 * qam_ methods by hand in place of a channel. Time moves through TestWorld.seconds, so cool-downs
 * and reload delays are stepped over rather than waited for.
 */
using System.Text.Json.Nodes;
using QamSDK.Base.Ad;
using QamSDK.Tools;
using Xunit;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace Tests.SdkLibrary;

/// <summary>The delegate chain on its own, and the ad objects of the fake channel behind the schedule.</summary>
public class SdkAdChainTests
{
    sealed class Chain
    {
        /// <summary>
        /// One list shared by the four levels, so a test can assert the order between levels as
        /// well as within one.
        /// </summary>
        public readonly List<string> heard = new();
        public readonly QamAdvDelegate slot, scheme, template, obj;

        /// <summary>
        /// The slot handles errors and the scheme and template do not, so a failure the object
        /// leaves unhandled has to climb to the slot.
        /// </summary>
        public Chain(RewardType objectReward, bool objectHandlesErrors)
        {
            var item = new QamAdvItem("s", null);
            slot = level("slot", item, handlesErrors: true);
            scheme = level("scheme", item, handlesErrors: false);
            template = level("template", item, handlesErrors: false);
            obj = level("object", item, objectHandlesErrors);
            // Each child is bound to the level above it, giving object, template, scheme, slot
            // from the bottom up. The reward type is set on the object alone, where the reports
            // enter.
            scheme.bindSupDele(slot);
            template.bindSupDele(scheme);
            obj.bindSupDele(template);
            obj.rewardType = objectReward;
        }

        QamAdvDelegate level(string name, QamAdvItem item, bool handlesErrors)
        {
            var d = new QamAdvDelegate(item, null)
            {
                onShow = () => heard.Add(name + " shown"),
                onClick = () => heard.Add(name + " clicked"),
                onReward = () => heard.Add(name + " rewarded"),
                onClose = u => heard.Add(name + " closed " + u),
            };
            // The handler is set only on request, because having one is what stops a failure at
            // that level.
            if (handlesErrors) d.onError = errs => heard.Add(name + " error " + string.Join(",", errs.Select(e => e.errMsg)));
            return d;
        }
    }

    [Fact]
    public void shown_climbs_once_per_level_before_the_reward_and_a_reward_or_show_comes_once()
    {
        using var rig = new SdkRig();
        var c = new Chain(RewardType.show, objectHandlesErrors: false);
        c.obj.isShowed = true;
        // Neither this repeat nor the template's own report below adds an entry: each level has
        // been shown already.
        c.obj.isShowed = true;
        c.template.isShowed = true;
        Assert.Equal(new[]
        {
            "object shown", "template shown", "scheme shown", "slot shown",
            "object rewarded", "template rewarded", "scheme rewarded", "slot rewarded",
        }, c.heard);

        // a click template rewards at the click, a video at a close without a skip, never twice
        var click = new Chain(RewardType.click, objectHandlesErrors: false);
        click.obj.isShowed = true;
        click.obj.isClicked = true;
        Assert.Equal(new[] { "object shown", "template shown", "scheme shown", "slot shown", "object clicked", "template clicked", "scheme clicked", "slot clicked", "object rewarded", "template rewarded", "scheme rewarded", "slot rewarded" }, click.heard);
        var video = new Chain(RewardType.CloseNotSkip, objectHandlesErrors: false);
        // Set before the close, since the close is what hands the flag to the listeners. It stays
        // with the object: the levels above hear False.
        video.obj.isUserClose = true;
        video.obj.isClosed = true;
        Assert.Equal(new[] { "object rewarded", "template rewarded", "scheme rewarded", "slot rewarded", "object closed True", "template closed False", "scheme closed False", "slot closed False" }, video.heard);
        var skipped = new Chain(RewardType.CloseNotSkip, objectHandlesErrors: false);
        skipped.obj.isSkiped = true;
        skipped.obj.isClosed = true;
        // The skip climbs to the slot even though no listener reports it, and it keeps the close
        // from rewarding.
        Assert.True(skipped.slot.isSkiped);
        Assert.DoesNotContain(skipped.heard, h => h.EndsWith("rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void a_failure_stops_at_the_first_error_handler_with_the_child_errors_after_the_parents()
    {
        using var rig = new SdkRig();
        var handled = new Chain(RewardType.show, objectHandlesErrors: true);
        handled.obj.addError(new QamError(0, "o1", "obj"));
        handled.obj.isfail = true;
        Assert.Equal(new[] { "object error o1" }, handled.heard);
        // The object's handler took the failure, so the template is not marked failed.
        Assert.False(handled.template.isfail);

        var climbs = new Chain(RewardType.show, objectHandlesErrors: false);
        // Errors are added in the order template, slot, object but heard as s1,t1,o1: the list
        // follows the levels from the top down, not the time of adding.
        climbs.template.addError(new QamError(0, "t1", "Template:1"));
        climbs.slot.addError(new QamError(0, "s1", "QamAdvSlot"));
        climbs.obj.addError(new QamError(0, "o1", "obj"));
        climbs.obj.isfail = true;
        Assert.Equal(new[] { "slot error s1,t1,o1" }, climbs.heard);
        Assert.True(climbs.scheme.isfail);
        Assert.True(rig.log.contains("QamSDK/QamAdvDelegate:: code:0 errMsg:o1"));
        // Failing a second time reaches no handler again.
        climbs.obj.isfail = true;
        Assert.Single(climbs.heard);
    }

    [Fact]
    public void reports_of_an_abandoned_child_no_longer_reach_the_parent()
    {
        using var rig = new SdkRig();
        var c = new Chain(RewardType.show, objectHandlesErrors: true);
        var old = c.obj;
        var retry = new QamAdvDelegate(old.advItem, null) { rewardType = RewardType.show };
        // Binding a new child to the template also unbinds the old one, which the next two
        // assertions check from both ends.
        retry.bindSupDele(c.template);
        Assert.Null(old.supDele);
        Assert.Same(retry, c.template.childDele);
        old.isShowed = true;
        old.isClosed = true;
        // The old object still tells its own listeners, reward included, but nothing from the
        // template or above is heard.
        Assert.Equal(new[] { "object shown", "object rewarded", "object closed False" }, c.heard);
        Assert.False(c.slot.isReward);
        retry.isShowed = true;
        Assert.True(c.slot.isReward);
    }

    static string pickV1 => "{\"advId\":\"slot_video\",\"userData\":\"u\"}";

    [Fact]
    public void a_video_rewards_at_a_close_without_a_skip_and_a_skip_fails_with_its_row()
    {
        using var run = new AdRun(statistics: true);
        ScriptedDraws.use(0, 0, 0); // scheme 1, template 1001, unit v1
        var item = run.open("slot_video", pickV1);
        Assert.Null(item);
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        Assert.Equal(LoadType.ordinary, v1.loadType);
        Assert.Equal((1, 0), (v1.loads, v1.plays)); // not ready: loads first
        // The load's success is what starts the play of the waiting request.
        v1.qam_loadSuccess();
        Assert.Equal(1, v1.plays);
        Assert.Equal("u", (string)v1.lastPlayData!["userData"]!);
        v1.qam_showSuccess();
        // Being shown does not answer the request; the close does.
        Assert.Empty(run.answered);
        v1.qam_didClosed();
        var done = Assert.Single(run.answered);
        Assert.Equal(QamAdvItem.ItemState.success, done.state);
        Assert.Null(done.resultData);
        Assert.Equal(new[]
        {
            "totalAdvRequest|slot_video||", "loadAdvRequest|slot_video|v1|", "loadAdvSuccess|slot_video|v1|", "playStart|slot_video|v1|",
            "playCompletion|slot_video|v1|", "success|slot_video|v1|",
        }, run.adRows);

        TestWorld.seconds(31); // past the slot's cool-down, which its sub-id shares
        ScriptedDraws.use(0, 0, 0);
        v1.ready = true; // loaded: plays at once
        run.open("slot_video_2");
        Assert.Equal(2, v1.plays);
        v1.qam_didSkip();
        v1.qam_didClosed();
        var skipped = run.answered[^1];
        Assert.Equal("slot_video_2", skipped.advId);
        Assert.Equal(QamAdvItem.ItemState.fail, skipped.state);
        // The caller is told that the ad closed, while the statistics row carries the skip as its
        // reason.
        Assert.Equal(new[] { "广告已经关闭" }, AdRun.texts(skipped));
        // reported before the new request is bound: the branch row names the request bound from before
        Assert.Equal(new[] { "totalAdvRequest|slot_video_2||", "branchAdvRequest|slot_video|v1|", "failed|slot_video_2|v1|跳过了广告" }, run.adRows[^3..]);
    }

    [Fact]
    public void a_close_the_channel_reports_twice_answers_once_and_counts_one_view()
    {
        using var run = new AdRun(statistics: true);
        ScriptedDraws.use(0, 0, 0);
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        v1.ready = true;
        run.open("slot_video", pickV1);
        v1.qam_showSuccess();
        v1.qam_didClosed();
        // The repeated close must add neither an answer nor a playCompletion or success row.
        v1.qam_didClosed();
        Assert.Equal(QamAdvItem.ItemState.success, Assert.Single(run.answered).state);
        Assert.Single(run.adRows, r => r.StartsWith("playCompletion|", StringComparison.Ordinal));
        Assert.Single(run.adRows, r => r.StartsWith("success|", StringComparison.Ordinal));
    }

    [Fact]
    public void a_preload_unit_keeps_one_ad_loaded_reloading_20_s_after_a_failure_and_gives_the_load_error_meanwhile()
    {
        using var run = new AdRun();
        var v2 = FakeAdObject.get<FakeVideo>("v2");
        Assert.Equal(LoadType.preload, v2.loadType);
        Assert.Equal(1, v2.loads); // loading from the moment it was ready
        var b1 = FakeAdObject.get<FakeBanner>("b1");
        Assert.Equal(LoadType.ordinary, b1.loadType); // asked for nothing, supports one

        // Before any load has failed, the refusal gives the general not-ready text; after a
        // failure it gives that load's error.
        Assert.Equal("该广告对象未准备好 Tests.SdkLibrary.FakeVideo_v2", refusal(v2));
        v2.qam_loadFailed(new QamError(0, "no fill", ""));
        // The unit counts as loading through the whole wait, though the second load has not begun.
        Assert.True(v2.isloading);
        TestWorld.seconds(19.9);
        Assert.Equal(1, v2.loads);
        // 19.9 s and 0.2 s make 20.1 s, just past the 20 s delay, so the second load has started.
        TestWorld.seconds(0.2);
        Assert.Equal(2, v2.loads);
        // The old error is still given while the second load runs; only a success clears it.
        Assert.Equal("no fill Tests.SdkLibrary.FakeVideo_v2", refusal(v2));
        v2.qam_loadSuccess();
        Assert.Null(v2.loadError);
        Assert.Equal("(none)", refusal(v2));
        // The accepted request in the line above is the one that played.
        Assert.Equal(1, v2.plays);
    }

    /// <summary>What the object answers a new request at once: its refusal with its desc, or nothing.</summary>
    static string refusal(QamAdvObjectBase o)
    {
        string? text = null;
        var ad = o.createAdvAD(new QamAdvItem("x", null));
        // The handler is set before show because a refusal arrives during that call; text set
        // later would be missed.
        ad.onError(errs => text = errs.Single().errMsg + " " + errs.Single().desc);
        ad.show(RewardType.show);
        return text ?? "(none)";
    }

    [Fact]
    public void refusals_come_in_order_and_leave_a_playing_request_bound()
    {
        // Initialisation is held from before the start, so the units have been asked to initialise
        // but are not yet configured.
        using var run = new AdRun(beforeStart: () => FakeAdObject.holdInit = true);
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        Assert.Equal(1, v1.inits);
        Assert.Equal("该广告对象未初始化好 Tests.SdkLibrary.FakeVideo_v1", refusal(v1));
        v1.configSuccess = true;
        // This request is accepted and stays bound, which makes the next one meet the playing
        // refusal although no load success has been reported.
        Assert.Equal("(none)", refusal(v1));
        var bound = v1.dele;
        Assert.Equal("该广告对象正在播放中 Tests.SdkLibrary.FakeVideo_v1", refusal(v1));
        // The refused request must not replace the bound delegate, or later reports would go to
        // the wrong request.
        Assert.Same(bound, v1.dele);

        // an ordinary unit whose channel does not say that a load started never plays the waiting request
        var b1 = FakeAdObject.get<FakeBanner>("b1");
        b1.configSuccess = true;
        b1.startsLoad = false;
        Assert.Equal("(none)", refusal(b1));
        b1.qam_loadSuccess();
        // The load was asked for once, yet its success plays nothing.
        Assert.Equal((1, 0), (b1.loads, b1.plays));
    }

    [Fact]
    public void the_launch_gate_holds_videos_back_for_their_cool_down_after_the_manager_was_made()
    {
        // The cool-down is in milliseconds: 60000 is the 60 s stepped through at the end. Videos
        // are held back by it, banners are not.
        using var run = new AdRun(extra: "\"i_sdk_adv_video_launch_cd\":60000");
        Assert.False(QamAdvManager.isAllowPlay(AdvType.video));
        Assert.True(QamAdvManager.isAllowPlay(AdvType.banner));
        ScriptedDraws.use(0, 0, 0);
        run.open("slot_video");
        var b1 = FakeAdObject.get<FakeBanner>("b1");
        // With both videos refused the banner holds the request, so its reports are what bring the
        // answer, without any close.
        b1.qam_startLoad();
        b1.qam_loadSuccess();
        b1.qam_showSuccess();
        b1.qam_didClicked();
        var item = run.answered.Single();
        Assert.Equal(QamAdvItem.ItemState.success, item.state);
        // both video units refused, the scheme's next template played
        Assert.Equal(2, run.rig.log.count("QamAdvDelegate:: code:0 errMsg:该广告对象暂时不允许播放"));
        Assert.Equal(0, FakeAdObject.get<FakeVideo>("v1").plays + FakeAdObject.get<FakeVideo>("v2").plays);
        // 59.7 s is still held and 59.9 s is open, because the 60 s count from when the manager
        // was made, slightly before these steps begin.
        TestWorld.seconds(59.7);
        Assert.False(QamAdvManager.isAllowPlay(AdvType.video));
        TestWorld.seconds(0.2);
        Assert.True(QamAdvManager.isAllowPlay(AdvType.video));
    }
}
