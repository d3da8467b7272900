/*
 * Tests how the banner and interstitial panels show, click and close native ad content requested
 * through the real ad points. NativeAdRig sets up state, channel and points; its request asks for
 * a point and runs frames until the answer is in, after which a test finds the open panel through
 * Director. Checks read the panel's nodes or native(), which turns the channel's recorded commands
 * into short strings. Commands carry the slot id (slot_banner) while events carry the point's name
 * (banner_a), so expected values differ between the two.
 */
using System.Text.Json.Nodes;
using Device;
using Engine;
using Game;
using Gui;
using Tests.Platform;
using Tests.SdkLibrary;
using Xunit;

namespace Tests.Views;

/// <summary>
/// The channel package, the real ad points on the simulated channel whose two slots answer with native
/// content, the picture loader and the web-request service. <see cref="native"/> are the channel's
/// close and click commands in order.
/// </summary>
internal sealed class NativeAdRig : IDisposable
{
    /// <summary>
    /// Ties each point name used by the tests to the slot id the channel sees. Each advId here must
    /// also be in the profile's nativeAdIds, or the slot is not listed as a native one.
    /// </summary>
    const string Tables = """
    {
      "adv_banner_int_db": {
        "banner_a": {"advName": "banner_a", "advId": "slot_banner", "advType": "banner", "defaultRate": 100, "kivIndex": 0},
        "inter_a": {"advName": "inter_a", "advId": "slot_inter", "advType": "interstitial", "defaultRate": 100, "kivIndex": 0},
        "inter_b": {"advName": "inter_b", "advId": "slot_inter_b", "advType": "interstitial", "defaultRate": 100, "kivIndex": 1}
      }
    }
    """;

    readonly Tests.State.StateRig state = new();
    public SimulatedChannelSdk sdk => state.platform.sdk;
    public readonly LogRecorder log = new();

    public NativeAdRig(string pictureUrl = "")
    {
        // The profile has to be filled before state.begin receives it. Both delays are 0, so an
        // answer needs only a few frames and no simulated waiting time.
        var profile = new ChannelProfile { startDelaySeconds = 0 };
        profile.ads.nativeAdIds.AddRange(new[] { "slot_banner", "slot_inter", "slot_inter_b" });
        profile.ads.nativeData.url = pictureUrl;
        profile.ads.nativeLoadSeconds = 0;
        state.begin(Tables, bridge: true, profile: profile, packages: new[] { "channel" });
        state.managers(items: false, refills: false, game: false, building: false, grieve: false, also: new[] { typeof(mgrAdv) });
        db.kiv_db.ad_inst_cd = 0;
        mgrAdv.hotfixKiv();
        TestWorld.frames(1);
    }

    /// <summary>Requests the point and lets the channel's native answer arrive.</summary>
    public void request(string advName)
    {
        // A refused request fails here, which is easier to read than a missing panel later in the
        // test.
        Assert.True(mgrAdv.dispatchAdv(advName, null, true, false, null));
        TestWorld.frames(4);
    }

    /// <summary>"closeNativeAdv ID TYPE", "closeAdv ID" and "click ID", in the order the channel got them.</summary>
    public List<string> native()
    {
        var list = new List<string>();
        // Commands of other kinds are skipped, so tests can compare the whole list. A close with
        // closeType 1 on the banner reads "closeNativeAdv slot_banner 1".
        foreach (var c in sdk.commands)
        {
            if (c.cmd == SdkCmd.closeNativeAdv)
            {
                var d = JsonNode.Parse(c.data!)!;
                list.Add("closeNativeAdv " + d["advId"] + " " + d["closeType"]);
            }
            else if (c.cmd == SdkCmd.closeAdv) list.Add("closeAdv " + JsonNode.Parse(c.data!)!["advId"]);
            else if (c.cmd == SdkCmd.clickNativeAdv) list.Add("click " + JsonNode.Parse(c.data!)!["advId"]);
        }
        return list;
    }

    /// <summary>
    /// The state goes last because sdk is a property that reads through it: the channel must be
    /// reached and disposed while the state still stands.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        sdk.Dispose();
        state.Dispose();
    }
}

public class NativeAdvPanelTests
{
    /// <summary>
    /// Waits for either outcome. With the texture alone as the condition, the 404 row would wait
    /// for a picture that never comes.
    /// </summary>
    static void untilPicture(GLoader icon) => SdkRig.until(() => icon.texture != null || icon.isLoadFailed);

    /// <summary>
    /// A picture one pixel wide or one pixel high counts as broken although it loads with status
    /// 200, so the rows cover both sides separately.
    /// </summary>
    [Theory]
    [InlineData(96, 96, 200, false)]
    [InlineData(1, 100, 200, true)]
    [InlineData(100, 1, 200, true)]
    [InlineData(0, 0, 404, true)]     // a picture that does not load counts as broken too
    public void a_broken_picture_gives_way_to_the_fixed_picture_and_the_label_takes_the_text(int w, int h, int status, bool broken)
    {
        // Only a 200 answer carries picture bytes, so the sizes in the 404 row play no part.
        using var server = new LoopbackServer(new LoopbackServer.Answer(status, "", bytes: status == 200 ? WebKit.png(w, h) : null));
        using var rig = new NativeAdRig(server.url("/ad/pic.jpg.short.webp"));
        rig.request("banner_a");
        var banner = Director.findPanel<PanelLocalBanner>()!;
        Assert.True(rig.log.contains("PanelNativeBanner fill native icon"));
        untilPicture(banner.advIcon!);
        // One more frame after the load ends, so the panel can act on the outcome before its nodes
        // are read.
        TestWorld.frames(1);

        Assert.Equal("/ad/pic.jpg", server.requests.Single().target);   // the short webp variant is asked as the jpg
        // The loaded picture and the fixed picture exclude each other: exactly one of them is
        // visible in each row.
        Assert.Equal(!broken, banner.advIcon!.visible);
        Assert.Equal(broken, banner.spriteDefaultAdvIcon!.visible);
        Assert.Equal(broken, banner.labelDefaultAdvDesc!.visible);
        if (broken) Assert.Equal("一起来玩", banner.labelDefaultAdvDesc.text);
    }

    /// <summary>
    /// Modes 2 and 4 show the small area, 3 the full one, 0 and 1 neither. The panel column is
    /// false throughout: buttonPanel stays hidden in all five modes.
    /// </summary>
    [Theory]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, true, false)]
    [InlineData(0, false, false, false)]
    [InlineData(1, false, false, false)]
    public void the_remote_mode_picks_the_interstitials_click_areas_and_btnClick_reports_only_when_filled(int mode, bool panel, bool small, bool full)
    {
        using var rig = new NativeAdRig();
        db.kiv_db.native_insert_mode = mode;
        rig.request("inter_a");
        var p = Director.findPanel<PanelLocalInterstitial>()!;
        Assert.True(rig.log.contains("打开原生插屏广告..."));
        Assert.Equal(PanelState.Fill, p.state);
        Assert.True(p.canFillUi());
        Assert.Equal((panel, small, full), (p.buttonPanel!.visible, p.buttonPanelSmall!.visible, p.buttonFull!.visible));
        Assert.True(p.btnClick!.visible);     // the layout's own

        p.btnClick.onClick.call();
        Assert.Equal(new[] { "click slot_inter" }, rig.native());
        p.fillEmpty();
        Assert.Equal(PanelState.Empty, p.state);
        Assert.False(p.advIcon!.visible);
        Assert.Equal("", p.advTitle!.text);
        p.btnClick.onClick.call();
        p.buttonPanelSmall.onClick.call();
        // Still the single click from before fillEmpty: neither of the two clicks on the emptied
        // card added a command.
        Assert.Single(rig.native());          // an empty card takes no clicks
    }

    [Fact]
    public void content_given_directly_fills_both_panels_as_the_channels_answer_does_and_none_empties_them()
    {
        using var rig = new NativeAdRig();
        rig.request("banner_a");
        rig.request("inter_a");
        var banner = Director.findPanel<PanelLocalBanner>()!;
        var inter = Director.findPanel<PanelLocalInterstitial>()!;
        var given = new SdkStruct.NativeData { title = "直接", desc = "给的" };
        // Goes straight to the panel without the channel or the loaded event, and replaces what
        // the banner already shows.
        banner.loadFromData(given);
        Assert.Equal(("直接", "给的"), (banner.advTitle!.text, banner.advDesc!.text));
        banner.loadFromData(null);
        Assert.False(banner.resNode!.visible);

        // The card must be emptied first, since a filled one ignores loadFromData, as the last two
        // lines of this test show.
        inter.fillEmpty();
        inter.loadFromData(given);
        Assert.Equal(PanelState.Fill, inter.state);
        Assert.Equal("直接", inter.advTitle!.text);
        inter.loadFromData(new SdkStruct.NativeData { title = "later" });   // a filled card keeps its content
        Assert.Equal("直接", inter.advTitle.text);
    }

    [Fact]
    public void a_banner_the_player_closes_sends_close_native_twice_around_close_adv()
    {
        using var rig = new NativeAdRig();
        var closes = new List<object?>();
        // Collects the payload of each native-close event, which is compared with the point's name
        // at the end.
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_CLOSE_NATIVE, new RunListener(), d => closes.Add(d));
        rig.request("banner_a");
        var banner = Director.findPanel<PanelLocalBanner>()!;
        Assert.True(rig.log.contains("打开原生banner..."));
        Assert.True(banner.isContentVisible);
        Assert.Equal("推荐游戏", banner.advTitle!.text);
        Assert.False(banner.buttonFull!.visible);

        banner.button_close!.onClick.call();
        Assert.Null(Director.findPanel<PanelLocalBanner>());     // it leaves at once: no animation
        // The player's close sends closeType 0 before closeAdv and closeType 1 after it, so the
        // order of this list matters as much as its content.
        Assert.Equal(new[] { "closeNativeAdv slot_banner 0", "closeAdv slot_banner", "closeNativeAdv slot_banner 1" }, rig.native());
        Assert.Equal(new object?[] { "banner_a", "banner_a" }, closes);
    }

    [Fact]
    public void a_later_banner_request_shows_the_same_banner_and_closing_the_point_empties_it()
    {
        using var rig = new NativeAdRig();
        rig.request("banner_a");
        var banner = Director.findPanel<PanelLocalBanner>()!;
        // Closing the point only hides and empties the panel; it stays open in Director, which is
        // why the next request gets the same instance back.
        mgrAdv.closeAdv("banner_a");
        Assert.False(banner.visible);
        Assert.False(banner.isContentVisible);
        Assert.True(rig.log.contains("PanelNativeBanner fill native empty"));
        rig.request("banner_a");
        Assert.Same(banner, Director.findPanel<PanelLocalBanner>());
        Assert.True(banner.visible && banner.isContentVisible);

        // a click on the strip reports it while shown; the click report closes it after 0.01 s
        banner.buttonPanel!.onClick.call();
        Assert.Equal("click slot_banner", rig.native()[^1]);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_CLICK_SUC, new AdvUserData { advName = "banner_a" });
        // The report does not close the panel inside the dispatch; it is still there until time
        // advances past the short delay.
        Assert.NotNull(Director.findPanel<PanelLocalBanner>());
        TestWorld.seconds(0.05);
        Assert.Null(Director.findPanel<PanelLocalBanner>());
    }

    [Fact]
    public void a_click_report_closes_the_interstitial_after_five_hundredths_and_other_points_content_passes_it_by()
    {
        using var rig = new NativeAdRig();
        rig.request("banner_a");
        rig.request("inter_a");
        var p = Director.findPanel<PanelLocalInterstitial>()!;
        var banner = Director.findPanel<PanelLocalBanner>()!;

        // content of another point fills the open banner but not the card
        var other = new NativeAdvLoadedData { userData = new AdvUserData { advName = "inter_b" }, nativeData = new SdkStruct.NativeData { title = "other", desc = "x" } };
        // The event reaches both open panels. The card compares the point's name and ignores
        // inter_b, while the banner takes the content.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.NATIVE_ADV_LOADED, other);
        Assert.Equal("推荐游戏", p.advTitle!.text);
        Assert.Equal("other", banner.advTitle!.text);
        // new content of its own point replaces the old through Empty
        rig.log.clear();
        QamEventDispatcher.DispatchEventImm(BASE_MSG.NATIVE_ADV_LOADED, new NativeAdvLoadedData
        {
            userData = new AdvUserData { advName = "inter_a" }, nativeData = new SdkStruct.NativeData { title = "new", desc = "y" },
        });
        // The log was cleared just before, so these two lines belong to this event alone and prove
        // that the card was emptied before it was filled again.
        Assert.Equal(new[] { "PanelNativeAdv fill native empty", "PanelNativeAdv fill native icon" },
            rig.log.messages.Where(m => m.StartsWith("PanelNativeAdv", StringComparison.Ordinal)));
        Assert.Equal("new", p.advTitle.text);

        // the banner took that content too (it shows any point's): let it go quietly first
        Assert.Equal("inter_a", banner.advName);
        // The banner now carries the name inter_a, so the click report below would concern it as
        // well and mix its close commands into the card's.
        Director.closePanel(banner);
        int before = rig.native().Count;
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_CLICK_SUC, new AdvUserData { advName = "inter_a" });
        // 0.03 s is inside the 0.05 s delay, so no command may have been sent yet.
        TestWorld.seconds(0.03);
        Assert.Equal(before, rig.native().Count);
        TestWorld.seconds(0.3);      // 0.05 s, then the close animation
        Assert.Null(Director.findPanel<PanelLocalInterstitial>());
        // Unlike the banner closed by the player, the card sends closeAdv first and a single
        // closeNativeAdv after it.
        Assert.Equal(new[] { "closeAdv slot_inter", "closeNativeAdv slot_inter 0" }, rig.native().Skip(before));
    }

    /// <summary>
    /// Takes design coordinates and converts them to screen ones. The press and the release each
    /// get their own frame, so the input code sees both states.
    /// </summary>
    static void tapAt(float x, float y)
    {
        Input.device.setTouch(0, DesignSpace.toScreen(new System.Numerics.Vector2(x, y)));
        TestWorld.frames(1);
        Input.device.releaseTouch(0);
        TestWorld.frames(1);
    }

    [Fact]
    public void the_filled_banner_takes_touches_on_its_strip_only_and_the_channels_click_answer_closes_it()
    {
        using var rig = new NativeAdRig();
        var hud = new GButton { name = "hudButton" };
        // At (244, 500) with a size of 88 the button covers x 244 to 332 and y 500 to 588, so the
        // first tap at (288, 544) hits its centre and the second at y 960 misses it.
        hud.setSize(88, 88);
        hud.setXY(244, 500);
        int hudClicks = 0;
        hud.onClick.add(() => hudClicks++);
        Director.getLayer(PANEL_LAYER.UI).addChild(hud);
        rig.request("banner_a");
        var banner = Director.findPanel<PanelLocalBanner>()!;
        Assert.True(banner.isContentVisible);

        // above the strip the touch reaches the HUD under the banner panel
        tapAt(288, 544);
        Assert.Equal(1, hudClicks);
        Assert.DoesNotContain(rig.native(), c => c.StartsWith("click", StringComparison.Ordinal));

        // on the strip it is the ad's click; the channel answers it as an ad click, which closes the banner
        tapAt(200, 960);
        Assert.Equal(1, hudClicks);
        Assert.Equal("click slot_banner", rig.native()[^1]);
        // Long enough for the channel's answer to arrive and for the 0.01 s delay that follows the
        // click report.
        TestWorld.seconds(0.1);
        Assert.True(rig.log.contains("mgrAdv:clickAdvResult code:1"));
        Assert.Null(Director.findPanel<PanelLocalBanner>());
    }
}
