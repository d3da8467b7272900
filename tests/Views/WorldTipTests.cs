using System.Numerics;
using Engine;
using Game;
using Gui;
using SkiaSharp;
using Tests.State;
using Xunit;

namespace Tests.Views;

/// <summary>The grandfather's stand-in: a visitor component offering a gift.</summary>
sealed class FakeGrandfather : Component, IAdGrandfatherVisitor
{
    public ItemInfo gift = new() { itemId = "1", count = 5 };
    public bool isLeaving { get; set; }
    public ItemInfo? getItemInfo() => gift;
}

public class WorldTipTests
{
    /// <summary>A player past the stage tutorial on the main screen, its start flight over.</summary>
    internal static GameRun past(params string[] bought) => past(false, bought);

    /// <summary>The same, with the town's first building built or not.</summary>
    static GameRun past(bool townBuilt, params string[] bought)
    {
        var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, tutorialDone: true, townBuilt: townBuilt);
        // the start sequence's sign-in comes first: closed without signing
        Assert.True(run.runUntil(() => Director.findPanel<PanelSign>(-1)?.isLoaded == true, 20));
        Director.findPanel<PanelSign>(-1)!.close(true);
        Assert.True(run.untilHud());
        foreach (var id in bought)
        {
            // bought as if paid on its pad, one after the other
            mgrGame.currStageBase!.findUnlockArea(int.Parse(id))!.tryUnlockBuilding(true);
            Assert.True(run.runUntil(() => mgrGame.currStageBase.loadedBuildingScriptList.Any(b => IdText.of(b._buildingId) == id), 5));
        }
        run.run(1);
        return run;
    }

    static void send(string id, object? data) => QamEventDispatcher.DispatchEventImm(id, data);

    static T area<T>(int building) where T : Component =>
        mgrGame.currStageBase!.loadedBuildingScriptList.First(b => b._buildingId == building).gameObject.getComponentInChildren<T>()!;

    [Fact]
    public void standing_in_the_stores_level_area_shows_its_bar_whose_tap_flies_the_camera_over_and_opens_its_dialog()
    {
        using var run = past();
        var hud = run.hud!;
        var bar = hud.customBuildingTipBar!;
        var stage = mgrGame.currStageBase!;
        stage.mainRoleScript!.transform.position = new Vector3(-4.2f, 0, 8.7f);   // the store's level area
        run.run(1);
        Assert.Equal(8011, bar.scriptBuilding!._buildingId);
        Assert.True(bar.visible);
        Assert.Equal((1f, 1f), (bar.alpha, bar.scaleX));
        var at = ToolsUI.worldToFguiPos(bar.scriptBuilding.transform.position);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y - 150), bar.xy) < 2);   // the camera still glides
        Assert.Equal("ui://building/lvup_8011", bar.loaderIcon!.url);       // its package loaded for it
        Assert.Equal("竹子仓库", bar.loaderIcon.altText);                   // the building's name, for the picture's caption

        bar.buttonEvent!.onClick.call();
        Assert.True(stage.bDisableCameraFollow);
        run.run(0.5);
        var store = bar.scriptBuilding.transform.position;
        Assert.Equal(new Vector3(store.X, store.Y - 8, store.Z), stage.mainCameraObject!.transform.position);
        var dialog = Director.findPanel<PanelBuildingDialog>(PANEL_LAYER.UI)!;
        Assert.Equal("8011", dialog.buildingId);
        Assert.Equal(0, hud.resNode!.alpha);                                  // the main screen is hidden behind it
        dialog.buttonBack!.onClick.call();
        run.run(0.1);
        Assert.True(stage.bDisableCameraFollow);                              // still flying back
        run.run(0.3);
        Assert.False(stage.bDisableCameraFollow);
        Assert.Equal(stage.mainRoleScript.transform.position, stage.mainCameraObject.transform.position);
        Assert.Equal(1, hud.resNode.alpha);
    }

    [Fact]
    public void overlapping_level_areas_share_one_follow_loop_that_stops_when_the_bar_has_shrunk_away()
    {
        using var run = past("8012");
        var hud = run.hud!;
        var bar = hud.customBuildingTipBar!;
        mgrGame.currStageBase!.mainRoleScript!.transform.position = new Vector3(6, 0, 1);   // the machine on screen, outside its area
        run.run(1);
        int timers = Timers.inst.count;
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8011);
        var loop = hud.syncBuildingAreaTipBarTimer!;
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8012);
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8012);                 // already inside: nothing
        Assert.Same(loop, hud.syncBuildingAreaTipBarTimer);
        Assert.Equal(timers + 1, Timers.inst.count);
        Assert.Equal(8012, hud.levelAreaBuildingId);
        run.run(1);
        send(BASE_MSG.MSG_EXIT_BUILDING_LEVEL_AREA, 8011);
        run.run(0.5);
        Assert.True(bar.visible);                                             // the other area keeps it
        Assert.True(loop.isRunning);

        send(BASE_MSG.MSG_EXIT_BUILDING_LEVEL_AREA, 8012);
        run.run(0.1);
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8012);                 // back in while it shrinks
        run.run(1);
        Assert.Equal((true, 1f, 1f), (bar.visible, bar.alpha, bar.scaleX));   // popped in again
        send(BASE_MSG.MSG_EXIT_BUILDING_LEVEL_AREA, 8012);
        run.run(0.3);
        Assert.Equal((false, 0f, 0), (bar.visible, bar.alpha, hud.levelAreaBuildingId));
        Assert.False(loop.isRunning);                                       // (the world's own timers come and go meanwhile)

        // the town on screen closes the bar through the same way out, in however many areas the hero stands
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8011);
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8012);
        run.run(1);
        Assert.True(bar.visible);
        mgrTown.bTownShowing = true;
        run.run(0.5);
        Assert.False(bar.visible);
        Assert.Empty(hud.enterLevelAreaBuilding);
        Assert.False(hud.syncBuildingAreaTipBarTimer!.isRunning);
        mgrTown.bTownShowing = false;
    }

    [Fact]
    public void the_research_building_wants_a_machine_at_efficiency_8_and_a_later_machines_first_upgrade_marks_its_guide()
    {
        using var run = past();
        var hud = run.hud!;
        send(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8092);
        Assert.Equal(PanelGame.TIP_RESEARCH_LOCKED, ViewTipItem.itemList[0].m_text);     // the toast
        Assert.DoesNotContain(8092, hud.enterLevelAreaBuilding);

        mgrBuilding.setCurrBuildingPropertyLevel("8013", "1", 1);
        Assert.True(hud.checkGuide(1, 3));
        Assert.True(mgrGuide.isFinished("1031"));                             // marked without showing it
        Assert.False(mgrGuide.isGuiding());
        Assert.True(hud.checkGuide(1, 4));                                     // 8014's guide waits for 1500 coins
        Assert.False(mgrGuide.isGuiding());
    }

    /// <summary>A tip as the main screen places its tips, 200 x 48 about their middle, on a screen of 576 x 1024.</summary>
    static GComponent tipOnScreen()
    {
        var screen = new GComponent();
        screen.setSize(576, 1024);
        GRoot.inst.addChild(screen);
        var tip = new GComponent();
        tip.setSize(200, 48);
        tip.setPivot(0.5f, 0.5f, true);
        screen.addChild(tip);
        return tip;
    }

    [Theory]
    [InlineData(288, 400, 288, 400)]        // on the screen: above its object
    [InlineData(620, 400, 476, 400)]        // the object past the right edge (the sale-money tip at an hour of autoplay): at the edge
    [InlineData(-50, 400, 100, 400)]
    [InlineData(288, 10, 288, 24)]
    [InlineData(288, 1100, 288, 1000)]
    [InlineData(700, -80, 476, 24)]
    public void a_world_following_tip_keeps_all_of_it_on_the_screen(float x, float y, float shownX, float shownY)
    {
        ViewTestKit.init();
        var tip = tipOnScreen();
        tip.xy = WorldTips.onScreen(tip, new Vector2(x, y));
        Assert.Equal(new Vector2(shownX, shownY), tip.xy);
        var box = LayoutCheck.boxOf(tip);
        Assert.True(box.Left >= 0 && box.Top >= 0 && box.Right <= 576 && box.Bottom <= 1024, box.ToString());
    }

    [Theory]
    [InlineData(288, 400, 10, 288, 340)]       // on the screen: right above its object
    [InlineData(620, 400, 10, 476, 340)]       // just past the right edge: at the edge
    [InlineData(1342, 444, 10, 476, 384)]      // a wide area's centre a screen and more past it: still at the edge
    [InlineData(-650, 1449, 10, 100, 1000)]
    [InlineData(1800, 400, 10, 1800, 340)]     // past it by more than twice its width: where it says, off the screen
    [InlineData(-1200, 400, 10, -1200, 340)]
    [InlineData(288, 3200, 10, 288, 3140)]     // far below
    [InlineData(288, -2200, 10, 288, -2260)]   // far above
    [InlineData(288, 400, -300, 288, -1024)]   // behind the camera (the stage while the town shows): a screen above the top
    [InlineData(288, 400, 0, 288, -1024)]
    public void a_tip_stays_whole_on_the_screen_only_while_its_object_lies_on_it_or_near_its_edge(float x, float y, float depth, float shownX, float shownY)
    {
        ViewTestKit.init();
        var tip = tipOnScreen();
        tip.xy = WorldTips.placed(tip, new Vector2(x, y), depth, 60);
        Assert.Equal(new Vector2(shownX, shownY), tip.xy);
        var box = LayoutCheck.boxOf(tip);
        Assert.True(Screen.Contains(box) || !box.IntersectsWith(Screen), "a tip half on the screen at " + box);
    }

    static readonly SKRect Screen = SKRect.Create(0, 0, 576, 1024);

    /// <summary>The tips that follow 3D objects, by name, with the boxes of those the player sees on the screen.</summary>
    internal static List<string> worldTipsOnScreen(PanelGame hud)
    {
        var seen = new List<string>();
        foreach (var tip in new GObject?[] { hud.customBuildingDropCountBar, hud.comstomLineMoneyTip, hud.customAdGrandfatherTipBar, hud.customBuildingTipBar })
        {
            if (tip == null || !Shown.isShown(tip) || tip.scaleX <= 0 || tip.scaleY <= 0) continue;
            var box = LayoutCheck.boxOf(tip);
            if (box.IntersectsWith(Screen)) seen.Add($"{tip.name} at [{box.Left:0},{box.Top:0} {box.Width:0}x{box.Height:0}]");
        }
        return seen;
    }

    [Fact]
    public void while_the_town_shows_the_tips_of_the_stage_lie_off_the_screen_and_come_back_whole_with_the_stage()
    {
        using var run = past(townBuilt: true, "8012", "8015");
        var hud = run.hud!;
        var stage = mgrGame.currStageBase!;
        // the hero in the store's carry area and the sell bar's sale-money area, the grandfather beside him
        var store = area<StoreBambooScriptCarryAreaScript>(8011);
        send(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA, store);
        send(baseLineSellMoneyTipAreaScript.MSG_ENTER, area<baseLineSellMoneyTipAreaScript>(8015));
        var go = new GameObject("grandfather", mgrGame.currStageObject!.transform);
        go.transform.position = stage.mainRoleScript!.transform.position + new Vector3(1, 0, 1);
        send(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, go.addComponent<FakeGrandfather>());
        run.run(1);
        Assert.Contains(worldTipsOnScreen(hud), t => t.StartsWith("cc_customBuildingDropCountBar", StringComparison.Ordinal));
        Assert.Contains(worldTipsOnScreen(hud), t => t.StartsWith("cc_customAdGrandfatherTipBar", StringComparison.Ordinal));
        Assert.Contains(worldTipsOnScreen(hud), t => t.StartsWith("cc_comstomLineMoneyTip", StringComparison.Ordinal));

        hud.buttonTown!.onClick.call();
        Assert.True(run.runUntil(() => mgrTown.bTownShowing, 5), "the town did not show");
        for (int i = 0; i < 30; i++)
        {
            run.run(0.1);
            Assert.True(worldTipsOnScreen(hud).Count == 0, "in the town view: " + string.Join(", ", worldTipsOnScreen(hud)));
        }
        Assert.True(hud.customBuildingDropCountBar!.bShow && hud.comstomLineMoneyTip!.bShow && hud.customAdGrandfatherTipBar!.visible);   // still following, off the screen

        hud.buttonBackToHub!.onClick.call();
        Assert.True(run.runUntil(() => !mgrTown.bTownShowing, 5), "the stage did not come back");
        run.run(1);
        var count = hud.customBuildingDropCountBar;
        var box = LayoutCheck.boxOf(count);
        Assert.True(box.Left >= 0 && box.Top >= 0 && box.Right <= 576 && box.Bottom <= 1024, "the count tip lies at " + box);
        Assert.True(Vector2.Distance(WorldTips.above(store.getFoodInfo()!.target!.position, 150), count.xy) < 2);
    }

    [Fact]
    public void the_sale_money_tip_stops_at_the_screen_s_edge_while_its_sell_bar_lies_past_it()
    {
        using var run = past("8012", "8015");
        var money = run.hud!.comstomLineMoneyTip!;
        var area = area<baseLineSellMoneyTipAreaScript>(8015);
        send(baseLineSellMoneyTipAreaScript.MSG_ENTER, area);
        run.run(1);
        var stage = mgrGame.currStageBase!;
        stage.bDisableCameraFollow = true;
        var rig = stage.mainCameraObject!.transform;
        var start = rig.position;
        foreach (var dx in new[] { -20f, 20f })
        {
            // the camera far to one side: the sell bar lies past the other edge of the screen (as it may
            // where the hero stands at the near end of its wide area)
            rig.position = start + new Vector3(dx, 0, 0);
            run.run(0.1);
            var at = ToolsUI.worldToFguiPos(area.transform.position);
            Assert.True(at.X < 0 || at.X > 576, "the sell bar still lies on the screen at " + at);
            var box = LayoutCheck.boxOf(money);
            Assert.True(box.Left >= -0.5f && box.Right <= 576.5f && box.Top >= -0.5f && box.Bottom <= 1024.5f, "the tip lies at " + box);
        }
        // the camera over the sell bar, as it follows a hero standing at it: the tip right above its area
        var bar = area.transform.position;
        rig.position = new Vector3(bar.X, 0, bar.Z);
        run.run(0.1);
        var above = WorldTips.above(bar, 60);
        Assert.InRange(above.X, 100, 476);
        Assert.True(Vector2.Distance(above, money.xy) < 1, above + " " + money.xy);
    }

    [Fact]
    public void the_count_tip_follows_a_machines_areas_but_never_a_sell_bars_drop_area_and_the_money_tip_writes_a_point_as_underscore()
    {
        using var run = past("8012", "8015");
        var hud = run.hud!;
        var count = hud.customBuildingDropCountBar!;
        send(baseDropAreaScript.MSG_ENTER_BUILDING_DROP_AREA, area<baseDropAreaScript>(8015));
        Assert.False(count.bShow);
        var store = area<StoreBambooScriptCarryAreaScript>(8011);
        send(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA, store);
        run.run(1);
        Assert.Equal((true, 1f, 1f), (count.bShow, count.alpha, count.scaleX));
        var info = store.getFoodInfo()!;
        Assert.Equal($"{info.currCount}/{info.maxCount}", count.labelAmount!.text);
        Assert.Equal("ui://base/icon_101", count.loaderIcon!.url);
        Assert.True(Vector2.Distance(ToolsUI.worldToFguiPos(store.transform.position) - new Vector2(0, 150), count.xy) < 2);
        send(baseCarryAreaScript.MSG_EXIT_BUILDING_CARRY_AREA, store);
        run.run(0.3);
        Assert.Equal(0, count.scaleX);
        Assert.False(count.syncBuildingAreaTipBarTimer!.isRunning);

        var money = hud.comstomLineMoneyTip!;
        money.setMoneyNumber(1500);
        Assert.Equal("1_5K", money.labelMoney!.text);
    }

    [Fact]
    public void the_money_pop_up_shows_a_sum_past_the_32_bit_range_and_the_stage_word_stays_until_its_step_completes()
    {
        using var run = past();
        var hud = run.hud!;
        send(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, 3_000_000_000L);
        Assert.Equal("3G", hud.comMoneyTip!.getChild("label")!.text);
        run.run(0.3);
        Assert.True(hud.comMoneyTip.visible && hud.comMoneyTip.scaleX > 0);
        run.run(0.5);
        Assert.Equal(0, hud.comMoneyTip.scaleX);                              // back to nothing when its pop ends

        var bubble = hud.componentBuildWordGuide!;
        send(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, new mgrGame.CommonParamObjectStruct { paramString1 = "第一行\\n第二行" });
        Assert.Equal("第一行\n第二行", bubble.getChild("text")!.text);
        run.run(1);
        Assert.Equal(1, bubble.scaleX);
        run.run(2.5);
        Assert.Equal(0, bubble.scaleX);                                       // 3.4 s: closed by itself
        send(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, new mgrGame.CommonParamObjectStruct { paramInt1 = 8015 });
        Assert.Equal("解锁售卖台\n把竹筒卖出去", bubble.getChild("text")!.text);
        Assert.True(mgrGame.isBuildingCameraWordGuided("8015"));
        run.run(4);
        send(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, new mgrGame.CommonParamObjectStruct { paramInt1 = 8015 });
        run.run(0.5);
        Assert.Equal(0, bubble.scaleX);                                       // once per building
    }

    [Fact]
    public void the_grandfathers_bar_follows_him_shows_a_diamond_gift_and_pops_back_when_the_hero_returns_while_it_shrinks()
    {
        using var run = past();
        var hud = run.hud!;
        var bar = hud.customAdGrandfatherTipBar!;
        var go = new GameObject("grandfather", mgrGame.currStageObject!.transform);
        go.transform.position = new Vector3(2, 0, 2);
        var g = go.addComponent<FakeGrandfather>();
        send(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, g);
        run.run(1);
        Assert.Equal((true, 1f, 1f, 1), (bar.visible, bar.alpha, bar.scaleX, bar.getController("c1")!.selectedIndex));
        Assert.True(Vector2.Distance(ToolsUI.worldToFguiPos(go.transform.position) - new Vector2(0, 60), bar.xy) < 2);
        bar.buttonEvent!.onClick.call();
        run.run(0.5);
        var gift = Director.findPanel<PanelAdGrandfatherDialog>(-1)!;
        Assert.Same(g.gift, gift.context);
        gift.close(true);

        send(BASE_MSG.MSG_EXIT_AD_GRANDFATHER_AREA, g);
        run.run(0.1);
        send(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, g);
        run.run(1);
        Assert.Equal((true, 1f, 1f), (bar.visible, bar.alpha, bar.scaleX));

        EngineObject.destroy(go);                                             // gone: the loop ends and the bar leaves
        run.run(0.5);
        Assert.False(bar.visible);
        Assert.False(hud.syncAdGrandfatherAreaTipBarTimer!.isRunning);
        send(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, "not a visitor");
        Assert.Null(hud.scriptAdGrandfather);
        var leaving = new GameObject("leaving", mgrGame.currStageObject!.transform).addComponent<FakeGrandfather>();
        leaving.isLeaving = true;
        send(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, leaving);               // on his way out: no bar
        run.run(0.5);
        Assert.False(bar.visible);
    }

    [Fact]
    public void the_visiting_grandfather_himself_brings_up_his_bar_when_the_hero_walks_into_him_and_its_tap_opens_his_gift()
    {
        using var run = past();
        var bar = run.hud!.customAdGrandfatherTipBar!;
        var holder = mgrGame.currStageObject!.getComponentInChildren<grandfatherHolderScript>()!;
        var hero = mgrGame.currStageBase!.mainRoleScript!;
        var h = hero.transform.position;
        holder.holderPosXZList.Clear();
        holder.holderPosXZList.Add(new Vector2(h.X + 3, h.Z));
        Assert.True(run.runUntil(() => holder.isGrandfatherShown, 45), "no visit");
        var g = holder.scriptGrandfather!;
        hero.transform.position = g.transform.position + new Vector3(0.5f, 0, 0);
        Assert.True(run.runUntil(() => bar.visible && bar.alpha > 0, 2), "the bar stays hidden over the grandfather");
        Assert.Same(g, run.hud.scriptAdGrandfather);
        bar.buttonEvent!.onClick.call();
        Assert.True(run.runUntil(() => Director.findPanel<PanelAdGrandfatherDialog>(-1)?.isLoaded == true, 2));
        Assert.Same(g.currItemInfo, Director.findPanel<PanelAdGrandfatherDialog>(-1)!.context);
    }
}
