/*
 * Exercises the raid bar, the score bar, the ad prompt and the item ad panel on a HudRig, which is
 * rebuilt for each case because xUnit makes a new instance of the class per case. Widgets are made
 * through a registered factory or through mgrAlert, and panels through HudRig.open. The tests then
 * move time with TestWorld.seconds and read positions, callbacks and the rig's log. Animations and
 * closing panels need that time to pass before their end state can be checked.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class SpareViewTests : IDisposable
{
    readonly HudRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The rows sit on the edges of the zones: 54.9 is still zone 0 and 55 is already zone 1. Zone
    /// 4 is the last, so 335 and even 900 give the same answer as 334.9.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(54.9f, 0)]
    [InlineData(55, 1)]
    [InlineData(124.9f, 1)]
    [InlineData(334.9f, 4)]
    [InlineData(335, 4)]
    [InlineData(900, 4)]
    public void the_raid_bar_names_the_zone_of_its_cursor(float x, int zone) => Assert.Equal(zone, CustomRaidBar.zoneOf(x));

    [Fact]
    public void the_raid_bar_swings_until_stopped()
    {
        // The factory has to be registered before createObject, or the item would not be built as
        // a CustomRaidBar and the type check would fail.
        UIObjectFactory.setPackageItemExtension("ui://main/CustomRaidBar", () => new CustomRaidBar());
        var bar = Assert.IsType<CustomRaidBar>(UIPackage.createObject("main", "CustomRaidBar"));
        GRoot.inst.addChild(bar);
        bar.spriteCuser!.x = 300;
        // The bar's own tween is killed first, so that two tweens do not both write the cursor's
        // x. The new one runs from 300 to 0 in 1 s and back again, which puts the cursor strictly
        // between the ends after 0.5 s.
        bar.tween!.kill();
        bar.tween = bar.spriteCuser.tweenMoveX(0, 1f).setRepeat(1000, true);
        Assert.False(bar.isStoped());
        TestWorld.seconds(0.5);
        // Read before stop(), so it serves twice: for the zone that stop() must return, and for
        // the place where the cursor must still be 0.3 s later.
        float x = bar.spriteCuser.x;
        Assert.InRange(x, 1, 299);
        Assert.Equal(CustomRaidBar.zoneOf(x), bar.stop());
        Assert.True(bar.isStoped());
        TestWorld.seconds(0.3);
        Assert.Equal(x, bar.spriteCuser.x);
    }

    [Fact]
    public void a_score_bar_plays_again_once_it_has_ended_and_a_play_meanwhile_only_warns()
    {
        UIObjectFactory.setPackageItemExtension("ui://main/CustomScoreBar", () => new CustomScoreBar());
        mgrAlert.alertNumber(new System.Numerics.Vector2(100, 500));
        // alertNumber returns no bar here, so the test takes the topmost child of the TOP layer,
        // the one added last.
        var bar = Assert.IsType<CustomScoreBar>(Director.getLayer(PANEL_LAYER.TOP).getChildAt(Director.getLayer(PANEL_LAYER.TOP).numChildren - 1));
        Assert.True(bar.isPlaying);
        Assert.StartsWith("+", bar.score!.text);
        bar.play(10, 20, 5.5f);
        Assert.True(rig.log.contains("number is playing"));
        Assert.NotEqual("+5.5", bar.score.text);
        TestWorld.seconds(0.8);
        Assert.False(bar.isPlaying);
        // The bar started at (100, 500) and ends at (100, 0): x is kept and y runs to 0. The
        // second play, from (10, 20), likewise ends at (10, 0).
        Assert.Equal((100f, 0f), (bar.x, bar.y));
        Assert.Same(bar, Pool.Inst.getByKey<CustomScoreBar>(mgrAlert.SCORE_BAR_POOL_KEY));
        bar.play(10, 20, 5.5f);
        // A new play starts at scale 0. The range checked 0.1 s later reaches 1.2, so the scale
        // may pass 1 on its way before it settles there.
        Assert.Equal(("+5.5", 0f), (bar.score.text, bar.scaleX));
        TestWorld.seconds(0.1);
        Assert.InRange(bar.scaleX, 0.1f, 1.2f);
        TestWorld.seconds(0.8);
        Assert.Equal((false, 10f, 0f, 1f), (bar.isPlaying, bar.x, bar.y, bar.scaleX));
    }

    [Fact]
    public void the_ad_prompt_closes_on_its_own_ad_point_only_and_no_closes_it_with_the_cancel()
    {
        // Collects the callbacks in the order they run. Both dialogs share ctx, so the list
        // carries over from the first to the second.
        var ran = new List<string>();
        var ctx = new PanelAdDialogContext { desc = "看广告领取", advName = "ad_box", sureCallback = () => ran.Add("sure"), cancleCallback = () => ran.Add("cancel") };
        var dialog = HudRig.open<PanelAdDialog>(ctx);
        Assert.Equal("看广告领取", dialog.text_desc!.text);
        // The advName differs from the dialog's "ad_box", so the message must leave it open. Only
        // the matching message further down runs sureCallback.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = "ad_get_drive" });
        Assert.False(dialog.isDisposed);
        dialog.button_yes!.onClick.call();                                   // does nothing
        Assert.Empty(ran);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = "ad_box" });
        Assert.Equal(new[] { "sure" }, ran);
        TestWorld.seconds(1);
        Assert.Null(Director.findPanel<PanelAdDialog>(-1));

        var again = HudRig.open<PanelAdDialog>(ctx);
        TestWorld.seconds(0.5);
        again.button_no!.onClick.call();
        // The "sure" is left from the first dialog. One "cancel" after it shows that the no button
        // ran cancleCallback once and did not run sureCallback.
        Assert.Equal(new[] { "sure", "cancel" }, ran);
    }

    [Theory]
    [InlineData(typeof(PanelAdDialog), "ad")]
    [InlineData(typeof(PanelItemAdGet), "item")]
    [InlineData(typeof(PanelItemAdGet), null)]
    public void a_panel_opened_with_the_wrong_context_fails_to_load_and_leaves_its_layer(Type panel, string? context)
    {
        // A generic argument cannot come from a Type value, so the row picks one of two calls, and
        // the cast gives both branches the common type PanelBase.
        var p = panel == typeof(PanelAdDialog) ? (PanelBase)HudRig.open<PanelAdDialog>(context) : HudRig.open<PanelItemAdGet>(context);
        Assert.False(p.isLoaded);
        Assert.Empty(Director.getPanels(PANEL_LAYER.UI_TOP));
        Assert.True(rig.log.contains(panel.Name + ": opened with a " + (context == null ? "missing" : "String") + " context"));
    }

    [Fact]
    public void the_item_ad_panel_shows_the_items_picture_and_its_buttons_close_or_ask_for_the_ad()
    {
        var p = HudRig.open<PanelItemAdGet>(new ItemInfo { itemId = "1", count = 5 });
        Assert.True(p.isLoaded);
        // The expected picture is the item's iconHd when that is not empty, and its icon
        // otherwise.
        Assert.Equal(db.get_item_db("1")!.iconHd is { Length: > 0 } hd ? hd : db.get_item_db("1")!.icon, p.imageIcon!.url);
        p.buttonRewardAd!.onClick.call();
        Assert.True(rig.log.contains("---> on_click_buttonRewardAd"));
        p.buttonReward!.onClick.call();
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelItemAdGet>(-1));
        // Unlike the two panels that need a context, these three load with null.
        foreach (var empty in new PanelBase[] { HudRig.open<PanelWarpWithWhite>(null), HudRig.open<PanelWarpWithoutAnim>(null), HudRig.open<PanelSplash>(null) })
            Assert.True(empty.isLoaded);
    }
}
