/*
 * Checks what a panel brings along besides its own content: banner and interstitial requests, the
 * banner's go button, the cross-promotion icon, duration rows, the mask and the open and close
 * animation. Nearly all tests build a PanelExtrasFixture, open small panels through Director, move
 * time with ViewTestKit and then read the ad commands that reached the simulated channel. The
 * panels find their table rows by the names in the fixture's JSON, so a source, its row and its
 * index belong together. Tutorial, switch and banner state is static, so the fixture has to exist
 * before the first panel opens.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>
/// The name in its source matches the PanelAdA rows of the fixture's tables, which give it
/// banner_a, inter_a and the duration index 7.
/// </summary>
internal sealed class AdA : TestPanel
{
    public AdA() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { }
    public override string source => "ui://viewtest/PanelAdA";
}

/// <summary>
/// Has a banner and an interstitial row but no duration row, so it can cover AdA without adding
/// statistics of its own.
/// </summary>
internal sealed class AdB : TestPanel
{
    public AdB() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { }
    public override string source => "ui://viewtest/PanelAdB";
}

/// <summary>
/// Shares AdB's source, so a row exists for it and only the layer differs. That makes the layer the
/// reason when it requests no banner.
/// </summary>
internal sealed class AdOnTop : TestPanel
{
    public AdOnTop() : base(PANEL_LAYER.TOP, PANEL_STYLE.DIALOG) { }
    public override string source => "ui://viewtest/PanelAdB";
}

/// <summary>
/// Carries the nodes the other panels are not asked for: the go button and the holder of the
/// cross-promotion icon. Its banner index is 5 and its jump index is 2.
/// </summary>
internal sealed class BannerHost : TestPanel
{
    public BannerHost() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { }
    public override string source => "ui://viewtest/PanelBanner";
}

internal sealed class Animated : TestPanel
{
    public Animated() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG)
    {
        // Both flags are set in the constructor, so they hold before Director opens the panel.
        bOpenAndCloseAnim = true;
        bShowMask = true;
    }
    /// <summary>
    /// Leaves a line in the log, so a test can tell a finished opening animation from one still
    /// running.
    /// </summary>
    public override void onOpenComplete() => ViewTestLog.add("open complete");
}

/// <summary>
/// Tables with the panels' banner and interstitial points, the real ad points on the simulated channel,
/// and the tutorial state under the test's control. <see cref="calls"/> are the ad commands the channel got.
/// </summary>
public sealed class PanelExtrasFixture : IDisposable
{
    /// <summary>
    /// The index of an ad_banner_int_ui_db row is what the banner switch lists name: 3, 4 and 5
    /// here, the same values the constructor puts into ad_banner_switchs. Guide 1001 is the only
    /// guide and is marked as the last one, so finishing it finishes the tutorial.
    /// </summary>
    const string Tables = """
    {
      "adv_banner_int_db": {
        "banner_a": {"advName": "banner_a", "advId": "banner_a", "advType": "banner", "defaultRate": 100, "kivIndex": 2},
        "banner_b": {"advName": "banner_b", "advId": "banner_b", "advType": "banner", "defaultRate": 100, "kivIndex": 3},
        "banner_go": {"advName": "banner_go", "advId": "banner_go", "advType": "banner", "defaultRate": 100, "kivIndex": 4},
        "inter_a": {"advName": "inter_a", "advId": "inter_a", "advType": "interstitial", "defaultRate": 100, "kivIndex": 0},
        "inter_b": {"advName": "inter_b", "advId": "inter_b", "advType": "interstitial", "defaultRate": 100, "kivIndex": 1}
      },
      "ad_banner_int_ui_db": {
        "PanelAdA": {"viewName": "PanelAdA", "index": 3, "bannerEventId": "banner_a", "intEventId": "inter_a"},
        "PanelAdB": {"viewName": "PanelAdB", "index": 4, "bannerEventId": "banner_b", "intEventId": "inter_b"},
        "PanelBanner": {"viewName": "PanelBanner", "index": 5, "bannerEventId": "banner_go", "intEventId": ""}
      },
      "jump_point_event_db": { "PanelBanner": {"viewName": "PanelBanner", "index": 2} },
      "ui_statis_duration_db": { "PanelAdA": {"viewName": "PanelAdA", "index": 7} },
      "guide_db": { "1001": {"id": "1001", "bLastGuide": true, "bSave": true} }
    }
    """;

    readonly Device.SimulatedChannelSdk sdk;
    /// <summary>
    /// Count of channel commands that calls skips. Only clear moves it, so reading calls twice
    /// gives the same entries again.
    /// </summary>
    int _seen;

    /// <summary>A UI-tutorial step runs (and the tutorial is not over), or the whole tutorial is done.</summary>
    public bool guiding
    {
        get => mgrGuide.isGuiding();
        set
        {
            // Both parts change together: true runs step 1001 with nothing finished, false runs no
            // step and lists 1001 as finished. Changing only one would leave a state that is
            // neither a running step nor a completed tutorial.
            mgrGuide.curExecutingGuideId = value ? "1001" : null;
            mgrGuide.currSaveInfo.finishedGuideIds = value ? new() : new() { ["1001"] = "1001" };
        }
    }

    /// <summary>Whether banner points may fire (the banner type's switch).</summary>
    public bool active
    {
        get => mgrAdv.advCnf[AdvType.banner].enable;
        // Takes effect at the next banner evaluation. A banner that is already showing stays until
        // another panel with a row opens or regains focus.
        set => mgrAdv.advCnf[AdvType.banner].enable = value;
    }

    /// <summary>
    /// The order matters: the channel is installed before SdkBridge starts, the tables are loaded
    /// before mgrAdv is added, and the kiv values are set before hotfixKiv runs.
    /// </summary>
    public PanelExtrasFixture(int screenW = 576, int screenH = 1024, bool loadTables = true)
    {
        ViewTestKit.init(screenW, screenH);
        ViewTestKit.addGamePackage("channel");
        sdk = Device.SimulatedChannelSdk.install(new Device.ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        if (loadTables)
        {
            // Answers every key with the same JSON and calls back at once, so loading needs no
            // frames.
            CfgLoader.loadTextAsset = (key, cb) => cb(new TextAsset(key, Tables));
            // Starts as null so that the assertion below also fails when the callback has not run,
            // not only when loading reports false.
            bool? ok = null;
            CfgLoader.init(r => ok = r);
            Assert.True(ok);
        }
        new GameObject("Main").addComponent<mgrAdv>();
        guiding = false;
        // Ten seconds is the limit the refresh test works around with waits of 3 s and 8 s.
        db.kiv_db.ad_banner_refresh_cd = 10;
        db.kiv_db.b_banner_in_guide = 0;
        db.kiv_db.b_inst_in_guide = 0;
        db.kiv_db.ad_inst_cd = 0;
        db.kiv_db.ad_banner_switchs = new[] { 3, 4, 5 };
        db.kiv_db.ad_interstitial_switchs = new[] { 1, 2 };
        // Brings the refresh time into PanelBase.NATIVE_BANNER_REFRESH_INTERVALE. The switch lists
        // and the two in-guide flags that tests change later work without another call.
        mgrAdv.hotfixKiv();
    }

    /// <summary>
    /// Runs through the using declaration at the end of each test, also when an assertion throws.
    /// </summary>
    public void Dispose()
    {
        sdk.Dispose();
    }

    /// <summary>The ad commands the channel got since the last <see cref="clear"/>: "open x", "close x", "click x".</summary>
    public List<string> calls
    {
        get
        {
            // Built anew on each read from the commands after _seen, in the order they were sent.
            var list = new List<string>();
            var cmds = sdk.commands;
            for (int i = _seen; i < cmds.Count; i++)
            {
                var c = cmds[i];
                // Commands other than these three give null and are left out before their data is
                // parsed, so they need not carry an advId.
                string? verb = c.cmd switch
                {
                    SdkCmd.openAdv => "open ",
                    SdkCmd.closeAdv => "close ",
                    SdkCmd.clickNativeAdv => "click ",
                    _ => null,
                };
                // An openAdv command whose data holds the advId "banner_a" becomes "open
                // banner_a".
                if (verb != null) list.Add(verb + System.Text.Json.Nodes.JsonNode.Parse(c.data!)!["advId"]!.GetValue<string>());
            }
            return list;
        }
    }

    /// <summary>
    /// Moves the mark to the end and leaves the channel's own list untouched.
    /// </summary>
    public void clear() => _seen = sdk.commands.Count;

    public Device.DeviceCommand? last(string cmd) => sdk.lastCommand(cmd);

    /// <summary>
    /// Drops only the opening of interstitials, which it knows by the "inter" prefix of their names
    /// in the tables. A new interstitial point needs the same prefix or it will show up here as a
    /// banner.
    /// </summary>
    public string[] banners() => calls.Where(c => !c.StartsWith("open inter", StringComparison.Ordinal)).ToArray();
}

public class PanelBaseTests
{
    /// <summary>The game-drawn banner, open and showing content of the "banner_go" point.</summary>
    static PanelLocalBanner openFilledBanner()
    {
        var banner = Director.openPanel<PanelLocalBanner>(null);
        banner.advName = "banner_go";
        // The param text travels through the click command, where the go button test looks for it
        // again.
        banner.userData = new AdvUserData { advName = "banner_go", param = "banner-data" };
        banner.fillIcon(new SdkStruct.NativeData { title = "t", desc = "d" });
        return banner;
    }

    /// <summary>
    /// The refresh time counts from when the banner was opened, not from when a panel was. AdB
    /// therefore sits on top at 3 s with AdA's banner, and gets its own only at 3 + 8 = 11 s, when
    /// it regains focus.
    /// </summary>
    [Fact]
    public void a_second_banner_panel_within_the_refresh_time_keeps_the_banner_and_a_later_focus_refreshes_it()
    {
        using var f = new PanelExtrasFixture();
        var a = Director.openPanel<AdA>(null);
        Assert.Equal(new[] { "open banner_a" }, f.banners());
        Assert.Equal("banner_a", PanelBase.showingBannerAdvId);

        ViewTestKit.seconds(3);
        f.clear();
        var b = Director.openPanel<AdB>(null);
        Assert.Empty(f.banners());                 // banner_a stays: 3 s < 10 s
        Assert.Equal("banner_a", PanelBase.showingBannerAdvId);

        ViewTestKit.seconds(8);
        b.setTop();                                 // b loses and regains focus 11 s after banner_a
        // The old banner is closed before the new one opens, and the comparison keeps that order.
        Assert.Equal(new[] { "close banner_a", "open banner_b" }, f.banners());
        Assert.Equal("banner_b", PanelBase.showingBannerAdvId);
        Assert.Equal(10, PanelBase.NATIVE_BANNER_REFRESH_INTERVALE);
        Assert.False(a.isFocus);
    }

    [Fact]
    public void a_panel_whose_point_cannot_fire_closes_the_banner_and_a_top_layer_panel_leaves_it()
    {
        using var f = new PanelExtrasFixture();
        Director.openPanel<AdA>(null);
        f.clear();
        Director.openPanel<AdOnTop>(null);          // TOP layer: no banner evaluation
        Assert.Empty(f.banners());
        Assert.Equal("banner_a", PanelBase.showingBannerAdvId);

        // AdB has a row but its point may not fire now, so the old banner goes and nothing
        // replaces it.
        f.active = false;
        Director.openPanel<AdB>(null);
        Assert.Equal(new[] { "close banner_a" }, f.banners());
        Assert.Null(PanelBase.showingBannerAdvId);

        // a panel without a row leaves the state as it is
        f.clear();
        // Switched on again so that the missing row is the only reason Dialog1 sends nothing.
        f.active = true;
        Director.openPanel<Dialog1>(null);
        Assert.Empty(f.banners());
    }

    [Fact]
    public void during_a_running_tutorial_step_no_banner_or_interstitial_is_requested_unless_allowed()
    {
        using var f = new PanelExtrasFixture();
        f.guiding = true;
        Director.openPanel<AdA>(null);
        // Reads calls, not banners, because the interstitial must be missing too.
        Assert.Empty(f.calls);

        db.kiv_db.b_banner_in_guide = 1;
        db.kiv_db.b_inst_in_guide = 1;
        // The step is still running here; only the two flags changed. The banner is requested
        // before the interstitial.
        Director.openPanel<AdB>(null);
        Assert.Equal(new[] { "open banner_b", "open inter_b" }, f.calls);
    }

    [Fact]
    public void the_interstitial_is_requested_once_after_building()
    {
        using var f = new PanelExtrasFixture();
        var a = Director.openPanel<AdA>(null);
        // Covering and uncovering AdA gives it focus a second time, which must not request the
        // interstitial again.
        Director.openPanel<Dialog1>(null);
        Director.closePanel<Dialog1>();
        Assert.Single(f.calls, c => c == "open inter_a");
        Assert.True(a.isFocus);

        // the request is checked: a point the switch list no longer names is refused
        db.kiv_db.ad_interstitial_switchs = new[] { 2 };
        // Forgets the first request, which would otherwise still be found in calls.
        f.clear();
        Director.openPanel<AdA>(null);
        Assert.DoesNotContain("open inter_a", f.calls);
    }

    [Fact]
    public void without_tables_no_extra_is_evaluated()
    {
        using var f = new PanelExtrasFixture(loadTables: false);
        Director.openPanel<AdA>(null);
        Director.openPanel<BannerHost>(null);
        // Gives work that runs per frame, such as the go button's loop, a chance to send
        // something.
        ViewTestKit.frames(3);
        Assert.Empty(f.calls);
    }

    [Fact]
    public void one_go_button_loop_and_one_handler_however_often_the_focus_changes()
    {
        using var f = new PanelExtrasFixture(576, 1300);
        // The ratio is taken from the position of the panel's index in the switch list: 5 stands
        // at position 1, so its ratio is 30 and not the 0 at position 0.
        db.kiv_db.ad_banner_switchs = new[] { 1, 5 };
        db.kiv_db.ad_banner_ratios = new[] { 0, 30 };
        db.kiv_db.ad_banner_go_switchs = new[] { 5 };
        var banner = openFilledBanner();
        var host = Director.openPanel<BannerHost>(null);
        // Each round takes the focus from the host and gives it back, with a frame in between for
        // the loop to run. A handler added per focus change would show below as several click
        // commands.
        for (int i = 0; i < 5; i++)
        {
            Director.openPanel<Dialog1>(null);
            ViewTestKit.frames(1);
            Director.closePanel<Dialog1>();
            ViewTestKit.frames(1);
        }
        var go = (GButton)host.resNode!.getChildContaining("buttonNativeBannerGo")!;
        Assert.True(go.visible);
        // "CC_LB" anchors it to the bottom edge only
        Assert.Equal(200, go.x);
        Assert.Equal(900 + 64, go.y);

        // the banner panel hides: so does the button, and the loop keeps watching
        banner.visible = false;
        // The loop sets the button's visibility once per frame, so each change needs a frame
        // before it can be seen.
        ViewTestKit.frames(1);
        Assert.False(go.visible);
        banner.visible = true;
        ViewTestKit.frames(1);
        Assert.True(go.visible);
        // a shown banner panel whose content is hidden does not count either
        banner.resNode!.visible = false;
        ViewTestKit.frames(1);
        Assert.False(go.visible);
        banner.resNode.visible = true;
        ViewTestKit.frames(1);
        Assert.True(go.visible);

        f.clear();
        go.onClick.call();
        Assert.Equal(new[] { "click banner_go" }, f.calls);
        // The user data is a JSON string inside the command's JSON data, so it is parsed twice.
        var clicked = GameJson.read<AdvUserData>(System.Text.Json.Nodes.JsonNode.Parse(f.last(SdkCmd.clickNativeAdv)!.data!)!["userData"]!.GetValue<string>())!;
        Assert.True(clicked.bClick);
        Assert.Equal("banner-data", clicked.param);
    }

    /// <summary>
    /// The go switch list names the panel in all three rows and a filled banner is open, so only
    /// the banner switches and ratios can hide the button. In the last row 5 stands at position 1
    /// while the ratio list has one entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 30, 30 }, new[] { 5 })]   // the panel's index is not listed
    [InlineData(new[] { 5 }, new[] { 0 }, new[] { 5 })]             // its ratio is 0
    [InlineData(new[] { 1, 5 }, new[] { 30 }, new[] { 5 })]         // its ratio lies beyond the list
    public void the_go_button_hides_when_the_switches_do_not_allow_it(int[] switches, int[] ratios, int[] goSwitches)
    {
        using var f = new PanelExtrasFixture();
        db.kiv_db.ad_banner_switchs = switches;
        db.kiv_db.ad_banner_ratios = ratios;
        db.kiv_db.ad_banner_go_switchs = goSwitches;
        openFilledBanner();
        var host = Director.openPanel<BannerHost>(null);
        ViewTestKit.frames(2);
        var go = host.resNode!.getChildContaining("buttonNativeBannerGo")!;
        Assert.False(go.visible);
    }

    [Fact]
    public void the_cross_promotion_icon_sits_at_its_holders_centre_once_the_tutorial_is_done()
    {
        using var f = new PanelExtrasFixture(720, 1024);
        // 2 is the index of PanelBanner in jump_point_event_db. The tutorial counts as done
        // because the fixture set guiding to false.
        db.kiv_db.jump_single_switchs = new[] { 2 };
        var host = Director.openPanel<BannerHost>(null);
        var holder = (GComponent)host.resNode!.getChild("CC_LLT_comJumpSingle")!;
        var icon = Assert.Single(holder.children.OfType<ViewJumpGameSingle>());
        Assert.Equal(new Vector2(holder.width * 0.5f, holder.height * 0.5f), icon.xy);
        // The 72 is half of the 144 by which this screen is wider than 576; the holder moves left
        // by that much to stay at the edge.
        Assert.Equal(new Vector2(10 - 72, 10), holder.xy);   // "CC_LLT" anchors it to the top-left corner

        // during the tutorial there is no icon
        f.guiding = true;
        var again = Director.openPanel<BannerHost>(null);
        Assert.Empty(((GComponent)again.resNode!.getChild("CC_LLT_comJumpSingle")!).children.OfType<ViewJumpGameSingle>());
    }

    [Fact]
    public void a_listed_panel_reports_one_start_and_end_row_per_stretch_on_top()
    {
        using var f = new PanelExtrasFixture();
        Director.openPanel<AdA>(null);
        Director.openPanel<AdB>(null);       // covers it
        Director.closePanel<AdB>();          // uncovers it
        // AdA starts when opened and again when uncovered, but ends only once, when AdB covers it.
        // The second stretch is still running, so it has no end row yet. The 7 in the keys is its
        // index in ui_statis_duration_db.
        Assert.Equal(2, GameStatistics.test_data["levelStart-7-0-0"]);
        Assert.Equal(1, GameStatistics.test_data["levelComplete-7-0-0-0-0-0-0-0-0"]);
        // panels without a row send none
        Assert.Equal(2, GameStatistics.test_data.Keys.Count(k => k.StartsWith("level", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The times are cumulative: at 0.35 s the mask has reached its alpha of 0.7 while the panel is
    /// still opening, and by 0.55 s it is complete. Closing with false lasts between 0.1 s and 0.25
    /// s.
    /// </summary>
    [Fact]
    public void the_mask_fades_in_under_the_content_and_an_animated_panel_closes_after_its_animation()
    {
        using var f = new PanelExtrasFixture();
        var p = Director.openPanel<Animated>(null);
        var mask = p.panelMask!;
        // Child 0 is drawn first, so the mask lies under the content at child 1.
        Assert.Same(mask, p.getChildAt(0));
        Assert.Same(p.resNode, p.getChildAt(1));
        Assert.Equal(new Vector2(576, 1084), mask.size);
        Assert.Equal(0, mask.alpha);
        // centred with centred pivots
        Assert.True(p.pivotAsAnchor);
        Assert.Equal(new Vector2(288, 512), p.xy);
        Assert.Equal(new Vector2(288, 512), p.resNode!.xy);

        ViewTestKit.seconds(0.35);
        Assert.Equal(0.7f, mask.alpha, 3);
        Assert.DoesNotContain("open complete", ViewTestLog.lines);
        ViewTestKit.seconds(0.2);
        Assert.Contains("open complete", ViewTestLog.lines);
        Assert.Equal(1, p.resNode.scaleX, 3);

        p.close(false);
        Assert.False(p.isDisposed);
        ViewTestKit.seconds(0.1);
        Assert.False(p.isDisposed);
        ViewTestKit.seconds(0.15);
        Assert.True(p.isDisposed);
        Assert.Empty(Director.getPanels(PANEL_LAYER.UI));

        // Passing true skips the animation: the panel is disposed before close returns, even
        // though it has only just begun to open.
        var q = Director.openPanel<Animated>(null);
        q.close(true);
        Assert.True(q.isDisposed);
    }
}
