/*
 * Checks the presenters between an ad handle and its channel: banner, custom and native. Create
 * calls with the same unit id return separate handles over one cached item and one channel, and
 * the item decides when to load, whom to show and what to refresh. The fake channels store the
 * callbacks they receive, so a test chooses when, and how often, a load or show is answered. Time
 * moves only through TestWorld, which drives timeouts, cool-downs and refreshes. Banner and custom
 * tests need only an SdkRig; native tests start an AdRun because the game receives replies through
 * the core.
 */
using System.Text.Json.Nodes;
using QamSDK.Base.Ad;
using QamSDK.Base.Ad.BannerAd;
using QamSDK.Base.Ad.CustomAd;
using QamSDK.Base.Ad.NativeAd;
using QamSDK.Tools;
using Xunit;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace Tests.SdkLibrary;

/// <summary>The banner and custom presenters (one implementation) and the native presenter, with channels that answer when told.</summary>
public class SdkAdPresenterTests
{
    /// <summary>
    /// Writes the callbacks of several handles into one list, so a test can assert their order
    /// across handles and also that nothing was reported.
    /// </summary>
    sealed class Heard
    {
        public readonly List<string> events = new();

        public T on<T>(T ad, string name) where T : QamAdvNormalAd
        {
            ad.onShow(() => events.Add(name + " shown"));
            ad.onError(e => events.Add(name + " error " + e.errMsg));
            ad.onClose(() => events.Add(name + " closed"));
            return ad;
        }

        /// <summary>
        /// Native handles need their own overload, because the generic one accepts only
        /// QamAdvNormalAd.
        /// </summary>
        public QamAdvNativeAd on(QamAdvNativeAd ad, string name)
        {
            ad.onShow(() => events.Add(name + " shown"));
            ad.onError(e => events.Add(name + " error " + e.errMsg));
            ad.onClose(() => events.Add(name + " closed"));
            return ad;
        }
    }

    static JsonNode data(string json = "{}") => JsonNode.Parse(json)!;

    /// <summary>
    /// Milliseconds are cut to whole seconds, then raised to 15 if lower: 14999 gives 14 and so 15,
    /// 45900 gives 45. Without a setting it is 30. The value is read right after show, before any
    /// time has passed.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData(5000, 15)]
    [InlineData(14999, 15)]
    [InlineData(45000, 45)]
    [InlineData(45900, 45)]
    public void the_request_cool_down_is_whole_seconds_of_the_setting_at_least_15(int? milliseconds, int seconds)
    {
        using var rig = new SdkRig(milliseconds == null ? "{}" : "{\"i_sdk_adv_banner_cd\":" + milliseconds + ",\"i_sdk_adv_custom_cd\":" + milliseconds + "}");
        QamAdvBannerManager.CreateBannerAd<FakeBannerChannel>("b").show(data());
        QamAdvCustomManager.CreateCustomAd<FakeCustomChannel>("c").show(data());
        Assert.Equal(seconds, QamAdvBannerManager.Instance.bannerItemCache["b"].remainRequestTime);
        Assert.Equal(seconds, QamAdvCustomManager.Instance.customItemCache["c"].remainRequestTime);
    }

    [Fact]
    public void handles_of_one_unit_share_its_item_a_show_during_a_load_waits_for_it_and_a_close_before_the_answer_takes_the_ad_down()
    {
        using var rig = new SdkRig();
        var heard = new Heard();
        var a = heard.on(QamAdvBannerManager.CreateBannerAd<FakeBannerChannel>("u"), "a");
        var b = heard.on(QamAdvBannerManager.CreateBannerAd<FakeBannerChannel>("u"), "b");
        // Two handles, yet one channel: the item belongs to the unit id, not to the handle.
        var ch = Assert.Single(FakeBannerChannel.made);
        Assert.Equal("u", ch.arg);
        Assert.True(rig.log.contains("QamSDK/bannerAd/QamAdvBannerManager: Init"));

        a.show(data());
        // Closing does not cancel the running load. The second show of a joins it, and b is
        // refused because a already holds the unit.
        a.close();
        a.show(data()); // the load still runs: no second one
        b.show(data());
        Assert.Single(ch.loadAnswers);
        ch.loadAnswers[0](null);
        Assert.Single(ch.shows);
        ch.shows[0].showBack(null);
        // A show is answered once; this second answer must leave no event.
        ch.shows[0].showBack(new QamError(0, "late", ""));
        Assert.Equal(new[] { "a closed", "b error 正在播放中", "a shown" }, heard.events);

        a.close();
        a.show(data()); // loaded and not used up: shown again without a load
        Assert.Equal(2, ch.shows.Count);
        // Closed before the channel confirms the show. When the confirmation arrives, the item
        // closes the channel again and reports no "shown", otherwise an ad nobody wants would stay
        // on screen.
        a.close();
        ch.shows[1].showBack(null);
        Assert.Equal(4, ch.closes); // three closes of the handle, then the ad that arrived after the last one
        Assert.Equal(new[] { "a closed", "b error 正在播放中", "a shown", "a closed", "a closed" }, heard.events);
        ch.shows[1].clickBack();
        Assert.True(QamAdvBannerManager.Instance.bannerItemCache["u"].allowLoad); // a click asks for a new ad

        // Destroying through one handle removes the shared item, so a loses its unit as well.
        b.destroy();
        Assert.Equal(1, ch.destroys);
        Assert.Empty(QamAdvBannerManager.Instance.bannerItemCache);
        a.show(data()); // its unit is gone
        Assert.Equal("a error 未知错误", heard.events[^1]);
        b.show(data());
        // The last event is still the one from a: b, which was itself destroyed, reports nothing.
        Assert.Equal("a error 未知错误", heard.events[^1]);
    }

    [Fact]
    public void a_load_without_an_answer_times_out_after_20_s_and_its_late_answer_is_dropped()
    {
        using var rig = new SdkRig();
        var heard = new Heard();
        var a = heard.on(QamAdvBannerManager.CreateBannerAd<FakeBannerChannel>("u"), "a");
        var ch = FakeBannerChannel.made[0];
        a.show(data());
        // 19.9 s and then 0.2 s more bracket the 20 s limit from both sides.
        TestWorld.seconds(19.9);
        Assert.Empty(heard.events);
        TestWorld.seconds(0.2);
        Assert.Equal(new[] { "a error 加载超时" }, heard.events);
        // The late answer must neither show the ad nor mark it as loaded, since the handle has
        // already been told of the failure.
        ch.loadAnswers[0](null);
        Assert.Empty(ch.shows);
        Assert.False(QamAdvBannerManager.Instance.bannerItemCache["u"].loadSuccess);
    }

    /// <summary>
    /// The second number is the total of loads, the first included: with mode 1 a refresh adds one,
    /// with mode 0 it stays at one.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void with_auto_refresh_a_shown_banner_is_reloaded_after_its_show_time_and_the_cool_down(int mode, int loads)
    {
        using var rig = new SdkRig("{\"i_sdk_banner_autoRefresh_mode\":" + mode + "}");
        var a = QamAdvBannerManager.CreateBannerAd<FakeBannerChannel>("u");
        var ch = FakeBannerChannel.made[0];
        a.show(data());
        ch.loadAnswers[0](null);
        ch.shows[0].showBack(null);
        // At 29 s the default 30 s cool-down still blocks a reload; at 31.5 s it is over.
        TestWorld.seconds(29);
        Assert.Single(ch.loadAnswers);
        TestWorld.seconds(2.5);
        Assert.Equal(loads, ch.loadAnswers.Count);
        if (mode == 0) return;
        ch.loadAnswers[1](null);
        Assert.Equal(2, ch.shows.Count); // the new ad replaces the old one on screen
        Assert.True(rig.log.contains("QamSDK/bannerAd/QamBannerItem: allowLoad:False,isShowing:True,rmRequestTime:29,rmShowTime:29,rmShowNumber:1"));
    }

    /// <summary>
    /// One source is chosen and the sources are not merged: b2 takes x 0.1 from tagA but not y 0.7
    /// from the star. A member that is missing or not a number falls back to a default, so the
    /// width "wide" becomes 1.
    /// </summary>
    [Fact]
    public void a_banner_takes_its_layout_from_the_data_then_the_tag_then_the_star_and_a_custom_area_from_its_unit()
    {
        using var rig = new SdkRig("""
            {"t_sdk_adv_banner_tags_style_setting":{"tagA":{"x":0.1,"width":"wide"},"*":{"y":0.7}},
             "t_sdk_adv_custom_args_style_setting":{"c1":{"width":5},"*":{"x":2}}}
            """);
        string bannerStyle(string arg, string json)
        {
            QamAdvBannerManager.CreateBannerAd<FakeBannerChannel>(arg).show(data(json));
            // The newest channel belongs to this call only while each call uses a new unit id; a
            // repeated id would reuse its item and make no channel.
            var ch = FakeBannerChannel.made[^1];
            ch.loadAnswers[0](null);
            return ch.shows[0].style.ToString();
        }
        Assert.Equal("x:0.3 y:0 width:1 height:2", bannerStyle("b1", "{\"tag\":\"tagA\",\"layout\":{\"x\":0.3,\"height\":2}}"));
        Assert.Equal("x:0.1 y:0 width:1 height:1", bannerStyle("b2", "{\"tag\":\" tagA \"}"));
        // With no tag in the data, the advId is looked up as the tag.
        Assert.Equal("x:0.1 y:0 width:1 height:1", bannerStyle("b3", "{\"advId\":\"tagA\"}"));
        Assert.Equal("x:0.5 y:0.7 width:1 height:1", bannerStyle("b4", "{\"tag\":\"other\"}"));
        Assert.True(rig.log.contains("QamSDK/bannerAd/QamAdvBannerManager: this.channelBannerStyle[tag]:{\"x\":0.1,\"width\":\"wide\"}"));
        Assert.True(rig.log.contains("QamSDK/bannerAd/QamAdvBannerManager: data.layout:null"));

        string customStyle(string arg)
        {
            // The layout and tag in the data are decoys: a custom area is looked up by unit id,
            // then by the star.
            QamAdvCustomManager.CreateCustomAd<FakeCustomChannel>(arg).show(data("{\"layout\":{\"x\":9},\"tag\":\"c1\"}"));
            var ch = FakeCustomChannel.made[^1];
            ch.loadAnswers[0](null);
            return ch.shows[0].style.ToString();
        }
        Assert.Equal("x:0 y:1 width:5 height:0", customStyle("c1"));
        Assert.Equal("x:2 y:1 width:0 height:0", customStyle("c2"));
        // A fresh Style has height 0, whereas the banner layouts above that name no height end up
        // with 1.
        Assert.Equal("x:0.5 y:0 width:1 height:0", new QamSDK.Base.Ad.BannerAd.Style().ToString());
    }

    // ---- native ----

    static QamAdvNativeData content(string title) => new() { title = title, desc = "d", icon = "i", url = "u", targetTitle = "tt", adSource = "s" };

    [Fact]
    public void native_content_is_shared_by_the_handles_of_a_unit_and_waiting_handles_are_answered_in_order()
    {
        using var run = new AdRun(modules: "Nothing");
        var heard = new Heard();
        var h1 = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("n", AdvType.banner, QamAdvNativeAdShowType.game), "h1");
        var h2 = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("n", AdvType.embed, QamAdvNativeAdShowType.sdk), "h2");
        var h3 = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("n", AdvType.banner, QamAdvNativeAdShowType.sdk), "h3");
        var ch = Assert.Single(FakeNativeChannel.made);
        h1.show(data());
        // The load for h1 is still running, so h2 only joins the waiting handles.
        h2.show(data());
        h1.show(data()); // already showing: nothing
        Assert.Single(ch.loadAnswers);
        ch.loadAnswers[0](content("A"), null);
        Assert.Equal(new[] { "h1 shown", "h2 shown" }, heard.events);
        // The content is already there, so h3 is served from it without a second load.
        h3.show(data());
        Assert.Single(ch.loadAnswers);
        var item = QamAdvNativeManager.Instance.nativeItemCache["n"];
        // Three handles show the same content, but the channel is told of one impression and the
        // content's show allowance is used up.
        Assert.Equal((0, 1), (item.remainShowNumber, ch.impressions));
        Assert.Equal((1, 2), (item.gameShowNativeAdList.Count, item.sdkShowNativeAdList.Count));
        h2.click();
        Assert.Equal(1, ch.clicks);
        h2.close();
        // Closing h2 removes that handle alone; h3 stays in the list and h1 keeps showing.
        Assert.Single(item.sdkShowNativeAdList);
        Assert.True(h1.showing);
        TestWorld.seconds(0.11);
        // The game gets one reply per shown handle, in show order, also for those the SDK draws,
        // each with its own handle's type.
        Assert.Equal(new[] { "banner", "embed", "banner" }, run.core.replies.Select(r => (string)JsonNode.Parse(r)!["data"]!["nativeType"]!));
    }

    [Fact]
    public void the_game_hears_the_native_content_or_the_failure_and_nothing_for_a_handle_closed_before_the_answer()
    {
        using var run = new AdRun(modules: "Nothing");
        var heard = new Heard();
        var ok = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("ok", AdvType.embed, QamAdvNativeAdShowType.game), "ok");
        var bad = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("bad", AdvType.banner, QamAdvNativeAdShowType.game), "bad");
        var gone = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("gone", AdvType.banner, QamAdvNativeAdShowType.game), "gone");
        var slow = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("slow", AdvType.inter, QamAdvNativeAdShowType.game), "slow");
        ok.show(data("{\"advId\":\"a1\",\"userData\":\"u1\",\"tag\":\" t1 \"}"));
        bad.show(data("{\"advId\":\"a2\",\"userData\":\"u2\"}"));
        gone.show(data("{\"advId\":\"a3\"}"));
        slow.show(data());
        gone.close();
        // Channels are indexed in the order the handles were created: ok, bad, gone, slow.
        FakeNativeChannel.made[0].loadAnswers[0](content("标题"), null);
        FakeNativeChannel.made[1].loadAnswers[0](null, new QamError(0, "no fill", ""));
        FakeNativeChannel.made[2].loadAnswers[0](content("late"), null);
        // Carries slow past its 20 s load limit, so the content given next comes too late and is
        // dropped.
        TestWorld.seconds(20.1);
        FakeNativeChannel.made[3].loadAnswers[0](content("late"), null);
        Assert.Equal(new[] { "gone closed", "ok shown", "bad error no fill", "slow error 加载超时" }, heard.events);
        Assert.True(run.rig.log.contains("QamSDK/bannerAd/QamNativeItem: onLoad err:code:0 errMsg:no fill"));
        SdkAdEndToEndTests.golden("native_replies.jsonl", run.core.replies);
    }

    [Fact]
    public void auto_refresh_reloads_content_the_channel_draws_but_not_content_the_game_draws_and_a_failed_reload_removes_it()
    {
        using var run = new AdRun(modules: "Nothing", extra: "\"i_sdk_native_autoRefresh_mode\":1");
        var heard = new Heard();
        var game = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("g", AdvType.banner, QamAdvNativeAdShowType.game), "game");
        var sdk = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("s", AdvType.banner, QamAdvNativeAdShowType.sdk), "sdk");
        game.show(data());
        sdk.show(data());
        FakeNativeChannel.made[0].loadAnswers[0](content("G"), null);
        FakeNativeChannel.made[1].loadAnswers[0](content("S"), null);
        // Past the 30 s cool-down. Only the unit drawn by the SDK has loaded again; content held
        // by the game is left as it is.
        TestWorld.seconds(32);
        Assert.Single(FakeNativeChannel.made[0].loadAnswers);
        Assert.Equal(2, FakeNativeChannel.made[1].loadAnswers.Count);
        FakeNativeChannel.made[1].loadAnswers[1](null, new QamError(0, "gone", ""));
        var again = heard.on(QamAdvNativeManager.CreateNativeAd<FakeNativeChannel>("s", AdvType.banner, QamAdvNativeAdShowType.sdk), "again");
        again.show(data());
        // No new load is answered here, so the handle is given the failure kept from the reload.
        Assert.Equal("again error gone", heard.events[^1]);
        // Once the game's handle is closed nothing holds the content any more, and the unit
        // reloads about a second later.
        game.close();
        TestWorld.seconds(1.1);
        Assert.Equal(2, FakeNativeChannel.made[0].loadAnswers.Count);
    }
}
