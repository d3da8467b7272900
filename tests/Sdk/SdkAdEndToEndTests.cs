/*
 * Drives ad requests through the core and checks both the replies and what the fake ad objects
 * were asked to do. A test builds an AdRun, fixes the random picks with ScriptedDraws, sends a
 * command, plays the channel through the qam_* reports, then advances TestWorld so that replies
 * can arrive. AdRun.open goes straight to the manager instead, which exposes the refusal texts
 * without adding a core reply. Manager and fakes are static state, so one run is disposed before
 * the next is built.
 */
using System.Text.Json.Nodes;
using QamSDK.Base;
using QamSDK.Base.Ad;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

/// <summary>The game's ad commands through the in-engine transport, answered by the library's own schedule.</summary>
public class SdkAdEndToEndTests
{
    /// <summary>
    /// Compares line by line, order included. On a mismatch the actual lines are written beside the
    /// test binaries before the assert throws, so they can be diffed with the fixture.
    /// SdkAdPresenterTests uses it too.
    /// </summary>
    internal static void golden(string name, IReadOnlyList<string> actual)
    {
        var expected = File.ReadAllLines(Path.Combine(AdRun.FixtureDir, name));
        if (!expected.SequenceEqual(actual)) File.WriteAllLines(Path.Combine(AppContext.BaseDirectory, name + ".actual"), actual);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The extra members are spliced in as raw text, so they must start with a comma and be valid
    /// JSON.
    /// </summary>
    static string request(string advId, string more = "") => "{\"advId\":\"" + advId + "\"" + more + "}";

    [Fact]
    public void requests_are_rewarded_once_refused_while_in_progress_and_during_the_slot_cool_down()
    {
        using var run = new AdRun();
        var core = run.core;
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        var b1 = FakeAdObject.get<FakeBanner>("b1");

        // a video, rewarded when closed without a skip; a second request meanwhile fails at once
        ScriptedDraws.use(0, 0, 0);
        core.send("/c/openAdv", request("slot_video", ",\"userData\":\"u1\",\"type\":\"video\",\"rewardType\":\"coin\",\"tag\":null"));
        v1.qam_loadSuccess();
        v1.qam_showSuccess();
        core.send("/c/openAdv", request("slot_video", ",\"userData\":\"u2\""));
        Assert.Equal(new[] { "广告位【slot_video】已有广告请求中或正在展示" }, AdRun.texts(run.open("slot_video")!));
        TestWorld.seconds(0.11);
        // The one reply is the refusal of u2; u1 is answered only after its video closes.
        Assert.Single(core.replies);
        v1.qam_didClosed();
        TestWorld.seconds(0.11);
        Assert.Equal(2, core.replies.Count);

        // 10 s after the first request the slot is cooling down; 30 s after it, a sub-id passes
        TestWorld.seconds(9.8);
        // 0.11 + 0.11 + 9.8 puts this 10.02 s after the first request. Its refusal is the third
        // core reply, counted further down.
        core.send("/c/openAdv", request("slot_video", ",\"userData\":\"u3\""));
        Assert.Equal(new[] { "该广告位【slot_video_2】处在CD中" }, AdRun.texts(run.open("slot_video_2")!));
        TestWorld.seconds(20.1);
        ScriptedDraws.use(70, 0, 0); // the second scheme: the click template on the banner
        core.send("/c/openAdv", request("slot_video_2", ",\"userData\":\"u4\",\"tag\":\" t4 \""));
        b1.qam_loadSuccess();
        b1.qam_showSuccess();
        TestWorld.seconds(0.11);
        Assert.Equal(3, core.replies.Count); // shown is not a click
        b1.qam_didClicked();
        core.send("/c/closeAdv", request("slot_video_2", ",\"closeType\":1,\"userData\":\"u4\""));
        TestWorld.seconds(0.11);
        Assert.Equal(1, b1.closes);

        // a banner template without a reward type rewards at its first show
        var banner = JsonNode.Parse(AdRun.showList)!;
        banner["templates"]!["2001"]!.AsObject().Remove("rewardType");
        QamKiv.Instance.serviceJsonData = new JsonObject { ["o_sdk_adv_show_list"] = banner.ToJsonString() };
        TestWorld.seconds(0.11);
        // The golden file holds ad answers only, so parameter replies are taken out before the
        // comparison.
        core.replies.RemoveAll(r => CoreRun.cmdOf(r) == "/c/kivInfoResult");
        ScriptedDraws.use(70, 0, 0);
        b1.ready = true; // plays at once
        core.send("/c/openAdv", request("slot_video", ",\"userData\":\"u5\""));
        b1.qam_showSuccess();
        // A repeated show report must not reward again; an extra reply would break the golden
        // comparison.
        b1.qam_showSuccess();
        TestWorld.seconds(0.11);

        golden("adv_replies.jsonl", core.replies);
        Assert.Equal((1, 2), (v1.plays, b1.plays));
    }

    [Fact]
    public void a_sub_id_shares_schemes_and_cool_down_but_is_in_progress_on_its_own()
    {
        var schedule = JsonNode.Parse(AdRun.showList)!;
        // Without a cool-down the second request is judged by what is in progress, not refused for
        // coming too soon.
        schedule["advSlots"]!["slot_video"]!["rcd"] = 0;
        using var run = new AdRun(schedule: schedule.ToJsonString());
        var v1 = FakeAdObject.get<FakeVideo>("v1");
        v1.ready = true;
        ScriptedDraws.use(0, 0, 0, 0, 0, 0);
        run.core.send("/c/openAdv", request("slot_video"));
        run.core.send("/c/openAdv", request("slot_video_2"));
        // v1 plays the first; the second finds it playing and v2 not loaded, and goes on to the banner
        Assert.Equal(1, v1.plays);
        Assert.Equal(1, FakeAdObject.get<FakeBanner>("b1").loads);
        // Progress is kept under the full requested id, so the base id and its sub-id have
        // separate entries.
        Assert.Equal(new[] { "slot_video", "slot_video_2" }, QamAdvManager.Instance.playingADCache.Keys.Order());
        TestWorld.seconds(0.2);
        Assert.Empty(run.core.replies);
        QamAdvManager.clickAdv("slot_video");
        Assert.Equal(1, v1.clicks);
    }

    [Fact]
    public void without_an_ad_module_every_template_lacks_its_objects_and_the_demo_answers_in_the_core_s_place()
    {
        using (var run = new AdRun(modules: "Nothing"))
        {
            Assert.True(run.rig.log.contains("没有该广告模块 FakeVideo"));
            ScriptedDraws.use(0, 0, 0, 0);
            // Both templates fail first and the scheme adds its own error last, hence three texts.
            Assert.Equal(new[] { QamAdvTemplate.AllObjectsUnavailable, QamAdvTemplate.AllObjectsUnavailable, QamAdvScheme.AllTemplatesUnavailable },
                AdRun.texts(run.open("slot_video_2")!));
            // Outlasts the 30 s cool-down that the previous request may have started.
            TestWorld.seconds(31);
            run.core.send("/c/openAdv", request("slot_video", ",\"userData\":\"u\",\"type\":\"video\""));
            TestWorld.seconds(0.11);
            // No tag was sent, so the answer carries the advId as its tag.
            Assert.Equal("{\"code\":0,\"msg\":\"失败\",\"advId\":\"slot_video\",\"tag\":\"slot_video\",\"userData\":\"u\"}", QamTools.toJson(run.core.last("/c/openAdvResult")));
        }
        using (var run = new AdRun(modules: "QamModuleDemo,FakeAds"))
        {
            run.core.send("/c/openAdv", request("slot_video", ",\"userData\":\"u\",\"type\":\"video\""));
            TestWorld.seconds(0.11);
            Assert.Equal(1, (int)run.core.last("/c/openAdvResult")["code"]!);
            Assert.Empty(QamAdvManager.Instance.playingADCache);
            // The demo module answers with code 1 although FakeAds is listed too, and the manager
            // is left untouched: no load, nothing in progress.
            Assert.Equal(0, FakeAdObject.get<FakeVideo>("v1").loads);
        }
    }
}
