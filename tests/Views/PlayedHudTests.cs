using System.Numerics;
using Display;
using Engine;
using Game;
using Gui;
using ScriptedInput;
using SkiaSharp;
using Xunit;

namespace Tests.Views;

/// <summary>
/// The main screen's pieces keep out of each other's way as the game plays: the tips that follow the
/// world lie beneath the buttons and counters and off each other and the toasts, the tutorial's word
/// bubble stands where nothing else does and closes from its full size, a toast lets taps through, and
/// what pulses or fills keeps to its frame.
/// </summary>
public class PlayedHudTests
{
    /// <summary>The main screen's tips that follow the world, as the game tells them.</summary>
    static List<GObject> worldTips(PanelGame hud) => hud.resNode!.children.Where(WorldTips.isWorldTip).ToList();

    [Fact]
    public void the_tips_that_follow_the_world_are_drawn_beneath_every_button_and_counter_of_the_main_screen()
    {
        using var run = WorldTipTests.past();
        var pane = run.hud!.resNode!;
        int lastTip = worldTips(run.hud).Max(pane.getChildIndex);
        for (int i = 0; i <= lastTip; i++)
        {
            var n = pane.getChildAt(i);
            Assert.False(n is GButton || n.name is "cc_componentTitleBar" or "cc_customGoldBar" or "cc_customDiamondBar", n.name + " is drawn under a tip");
        }
        Assert.True(pane.getChildIndex(run.hud.componentBuildWordGuide!) > lastTip, "the word bubble is drawn under the tips");
    }

    /// <summary>The bubble of the line tutorial, at its full size in its place.</summary>
    static GComponent bubbleUp(GameRun run)
    {
        var bubble = run.hud!.componentBuildWordGuide!;
        Assert.True(run.runUntil(() => bubble.visible && bubble.scaleX >= 1, 10), "the line tutorial's word did not show");
        return bubble;
    }

    /// <summary>Puts a tip of the main screen up, at its full size, where the bubble's middle is.</summary>
    static void upAt(GObject tip, Vector2 at)
    {
        tip.visible = true;
        tip.alpha = 1;
        tip.setScale(1, 1);
        tip.xy = at;
    }

    [Theory]
    [InlineData("the building's tip bar")]
    [InlineData("the money pop-up")]
    [InlineData("the building's tip bar with toasts up")]
    [InlineData("the tutorial's spotlight over the building's tip bar")]
    [InlineData("the building's tip bar while the camera flies to a pad")]
    [InlineData("the building's tip bar with toasts up and a finger on the joystick low on the screen")]
    public void the_word_bubble_stands_clear_of_what_shows_where_it_stands_and_comes_back_when_that_goes(string what)
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var hud = run.hud!;
        var bubble = bubbleUp(run);
        var stage = mgrGame.currStageBase!;
        if (what.EndsWith("flies to a pad", StringComparison.Ordinal))
        {
            var pad = stage.findUnlockArea(8021)!.transform.position;
            QamEventDispatcher.DispatchEventImm(BASE_MSG.FORCE_CAMERA_MOVE_TO_TARGET, new mgrGame.CommonParamObjectStruct { paramVe31 = new Vector3(pad.X, 0, pad.Z), paramFloat1 = 5 });
            run.run(1.2);                                                     // there, for a while
        }
        var home = bubble.xy;
        var homeBox = LayoutCheck.boxOf(bubble);
        GObject over = what == "the money pop-up" ? hud.comMoneyTip! : hud.customBuildingTipBar!;
        upAt(over, home);
        // the long test's look names the bubble over it before the bubble has moved, and nothing once it has
        Assert.Contains(PlayedScreenTests.bubbleCovers(hud, "here"), p => p.Contains(" lies over " + over.name, StringComparison.Ordinal));
        // the hero, where the picture draws it (off it while the camera shows the pad), and the pad a flight shows
        var others = new List<Func<SKRect>> { () => LayoutCheck.boxOf(over), () => PlayedScreenTests.drawnWorld().FirstOrDefault(o => o.kind == "hero").box };
        if (stage.bForceCameraMoveToTarget) others.Add(() => PlayedScreenTests.drawnWorld().Single(o => o.name == "moneyUnlockArea_8021").box);
        if (what.Contains("toasts up", StringComparison.Ordinal))
            foreach (var toast in new[] { "钱不够~", "添加桌面成功~", "今日次数已用完" }) mgrAlert.alertText(toast);
        if (what.EndsWith("low on the screen", StringComparison.Ordinal))
        {
            Input.device.setTouch(0, DesignSpace.toScreen(new Vector2(288, 740)));
            var stick = hud.joystick!.spriteBg!;
            others.Add(() => LayoutCheck.boxOf(stick));
        }
        if (what.StartsWith("the tutorial's spotlight", StringComparison.Ordinal))
        {
            Director.openPanel<PanelGuide>(new PanelGuideContext { target = over }, null);
            Assert.True(run.runUntil(() => Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP)?.isLoaded == true, 5), "the mask did not open");
            var guide = Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP)!;
            others.Add(() => new SKRect(guide.hole.X, guide.hole.Y, guide.hole.Z, guide.hole.W));
        }
        run.run(0.4);
        upAt(over, home);                                                     // (a pop-up's own bounce ends at nothing)
        run.run(TestWorld.Frame * 2);
        var box = LayoutCheck.boxOf(bubble);
        Assert.NotEqual(homeBox, box);
        foreach (var other in others) Assert.False(box.IntersectsWith(other()), $"the bubble {box} over {other()}");
        Assert.Empty(PlayedScreenTests.bubbleCovers(hud, "here"));
        foreach (var t in ViewTipItem.itemList.Where(t => !t.isDone))
            Assert.False(box.IntersectsWith(LayoutCheck.boxOf(t.animNode!)), $"the bubble {box} over the toast \"{t.m_text}\"");
        var pane = hud.resNode!;
        for (int i = 0; i < pane.numChildren; i++)
            if (pane.getChildAt(i) is GButton b && Shown.isShown(b))
                Assert.False(box.IntersectsWith(LayoutCheck.boxOf(b)), $"the bubble {box} over {b.name}");

        if (Input.device.isTouchDown(0)) Input.device.releaseTouch(0);
        over.visible = false;                                                 // gone: the bubble is back in its place
        Director.closePanel<PanelGuide>();
        Assert.True(run.runUntil(() => bubble.xy == home, 5), "the bubble stays at " + bubble.xy);
    }

    /// <summary>The long test's look names the bubble where it stands over a toast, the tutorial mask's spotlight or
    /// the mask's tip (put back over it, as it stood before it stepped aside), the hero, or the pad a camera flight
    /// goes to show; not the bubble right beside the hero, nor over the pad while no flight plays.</summary>
    [Theory]
    [InlineData("the toast \"钱不够~\"", "over")]
    [InlineData("the tutorial's spotlight", "over")]
    [InlineData("the tutorial mask's tip", "over")]
    [InlineData("the hero \"player01\"", "over")]
    [InlineData("the hero \"player01\"", "beside")]
    [InlineData("the camera flight's target, the pad \"moneyUnlockArea_8021\",", "over")]
    [InlineData("the camera flight's target, the pad \"moneyUnlockArea_8021\",", "over it with no flight")]
    public void the_long_tests_look_names_the_word_bubble_over_what_it_leaves_clear(string what, string how)
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var hud = run.hud!;
        var bubble = bubbleUp(run);
        var stage = mgrGame.currStageBase!;
        SKRect under;
        if (what.StartsWith("the toast", StringComparison.Ordinal))
        {
            mgrAlert.alertText("钱不够~");
            run.run(0.4);
            under = LayoutCheck.boxOf(ViewTipItem.itemList.Single(t => !t.isDone).animNode!);
        }
        else if (what.StartsWith("the hero", StringComparison.Ordinal))
            under = PlayedScreenTests.drawnWorld().Single(o => o.kind == "hero").box;
        else if (what.StartsWith("the camera flight's target", StringComparison.Ordinal))
        {
            var pad = stage.findUnlockArea(8021)!.transform.position;
            if (how == "over")
            {
                QamEventDispatcher.DispatchEventImm(BASE_MSG.FORCE_CAMERA_MOVE_TO_TARGET, new mgrGame.CommonParamObjectStruct { paramVe31 = new Vector3(pad.X, 0, pad.Z), paramFloat1 = 5 });
                run.run(1.2);                                                 // there
                Assert.True(stage.bForceCameraMoveToTarget, "the flight is over");
            }
            else
            {
                // the camera over the pad as a flight would hold it, and no flight playing
                stage.bDisableCameraFollow = true;
                stage.mainCameraObject!.transform.position = new Vector3(pad.X, 0, pad.Z);
                run.run(0.2);
            }
            under = PlayedScreenTests.drawnWorld().Single(o => o.name == "moneyUnlockArea_8021").box;
        }
        else
        {
            Director.openPanel<PanelGuide>(new PanelGuideContext { target = hud.buttonSetting, content = "点这里" }, null);
            Assert.True(run.runUntil(() => Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP) is { isLoaded: true, comGuideTip: { } t } && Shown.isShown(t)
                && t.scaleX >= 1, 5), "the mask did not open with its tip");
            var guide = Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP)!;
            under = what == "the tutorial's spotlight" ? new SKRect(guide.hole.X, guide.hole.Y, guide.hole.Z, guide.hole.W) : LayoutCheck.boxOf(guide.comGuideTip!);
        }
        var box = LayoutCheck.boxOf(bubble);
        // over its middle, or right beside it, two units apart
        float dx = how == "beside" ? under.Right + 2 - box.Left : under.MidX - box.MidX;
        bubble.setXY(bubble.x + dx, bubble.y + under.MidY - box.MidY);
        var found = PlayedScreenTests.bubbleCovers(hud, "here");
        bool named = found.Any(p => p.Contains(" lies over " + what + " ", StringComparison.Ordinal));
        Assert.True(named == how is "over", $"{what} {how}: " + string.Join("\n", found));
    }

    [Fact]
    public void the_word_bubble_closes_from_its_full_size_even_while_it_pops_in_and_a_closed_one_stays_closed()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        var bubble = bubbleUp(run);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, new mgrGame.CommonParamObjectStruct { paramString1 = "解锁竹筒机" });
        run.run(0.05);
        float popping = bubble.scaleX;
        Assert.InRange(popping, 0.05f, 0.7f);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_STAGE_GUIDE_COMPLETE, null);
        var scales = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            run.run(TestWorld.Frame);
            scales.Add(bubble.scaleX);
        }
        // a frame into a close from 1: well above where the pop-in was cut short
        Assert.True(scales[0] > 0.8f && scales[0] > popping + 0.2f, $"the close began at {scales[0]}, the pop-in cut at {popping}");
        Assert.Equal(0, scales[^1]);
        Assert.True(scales.Zip(scales.Skip(1)).All(p => p.Second <= p.First), string.Join(" ", scales));
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_STAGE_GUIDE_COMPLETE, null);  // closed: nothing flashes
        for (int i = 0; i < 15; i++)
        {
            run.run(TestWorld.Frame);
            Assert.Equal(0, bubble.scaleX);
        }
    }

    [Fact]
    public void a_tap_under_a_toast_reaches_the_button_beneath_it()
    {
        using var run = WorldTipTests.past();
        var button = run.hud!.buttonRewardJump!;
        Assert.True(Shown.isShown(button));
        // four toasts: the oldest stands over the top row of buttons
        foreach (var toast in new[] { "钱不够~", "添加桌面成功~", "今日次数已用完", "已领取" }) mgrAlert.alertText(toast);
        run.run(0.4);
        var middle = LayoutCheck.boxOf(button);
        var at = new Vector2(middle.MidX, middle.MidY);
        var toastOver = ViewTipItem.itemList.Single(t => LayoutCheck.boxOf(t.animNode!).Contains(at.X, at.Y));
        var hit = Stage.hitTest(GRoot.inst.localToGlobal(at));
        Assert.NotNull(hit);
        Assert.True(hit == button || isIn(hit!, button), $"the tap under the toast \"{toastOver.m_text}\" went to {NodePaths.describe(hit!)}");
    }

    static bool isIn(GObject n, GObject holder)
    {
        for (var p = n.parent; p != null; p = p.parent)
            if (p == holder) return true;
        return false;
    }

    [Fact]
    public void tips_beside_the_buildings_bar_step_aside_one_under_a_toast_keeps_its_place_and_a_shrunk_tip_shows_no_words()
    {
        using var run = WorldTipTests.past("8012", "8015");
        var hud = run.hud!;
        var bar = hud.customBuildingTipBar!;
        var money = hud.comstomLineMoneyTip!;
        upAt(bar, new Vector2(288, 500));
        upAt(money, new Vector2(300, 510));
        WorldTips.keepOff(money, bar);
        Assert.False(WorldTips.fullBox(money).IntersectsWith(WorldTips.fullBox(bar)));
        Assert.True(WorldTips.fullBox(money).Bottom <= WorldTips.fullBox(bar).Top, "the money tip is not above the bar");
        upAt(money, new Vector2(300, 700));                                   // apart: each keeps its place
        WorldTips.keepOff(money, bar);
        Assert.Equal(new Vector2(300, 700), money.xy);
        upAt(money, new Vector2(300, 160));                                   // no room above, under the title bar: below it
        upAt(bar, new Vector2(288, 150));
        WorldTips.keepOff(money, bar);
        Assert.True(WorldTips.fullBox(money).Top >= WorldTips.fullBox(bar).Bottom, "the money tip is not below the bar");

        // a toast is drawn over everything for its time: the tip under it keeps its place
        mgrAlert.alertText("钱不够~");
        run.run(0.4);
        var toast = WorldTips.rootBox(ViewTipItem.itemList[0].animNode!);
        var underToast = new Vector2(toast.X + toast.Width / 2, toast.Y + toast.Height / 2);
        upAt(money, underToast);
        bar.visible = false;
        GObject? found = null;
        WorldTips.keepApart(money, ref found);
        Assert.Equal(underToast, money.xy);
        bar.visible = true;

        // a tip whose area lies far off the screen (the stage while the town shows) is nowhere to be seen
        var sale = mgrGame.currStageBase!.loadedBuildingScriptList.First(b => b._buildingId == 8015).gameObject.getComponentInChildren<baseLineSellMoneyTipAreaScript>()!;
        QamEventDispatcher.DispatchEventImm(baseLineSellMoneyTipAreaScript.MSG_ENTER, sale);
        run.run(1);
        Assert.True(Shown.isShown(money), "the money tip does not show at its sell bar");
        // its own follow step steps off the building's bar standing where it goes
        var alone = WorldTips.fullBox(money);
        upAt(bar, money.xy);
        run.run(0.1);
        Assert.True(WorldTips.fullBox(bar).IntersectsWith(alone), "the bar was not put where the money tip goes");
        Assert.False(WorldTips.fullBox(money).IntersectsWith(WorldTips.fullBox(bar)), $"the money tip {WorldTips.fullBox(money)} under the bar {WorldTips.fullBox(bar)}");
        bar.visible = false;
        mgrGame.currStageBase.bDisableCameraFollow = true;
        mgrGame.currStageBase.mainCameraObject!.transform.position += new Vector3(300, 0, 0);
        run.run(0.2);
        Assert.True(money.bShow && !Shown.isShown(money), "the money tip shows at " + LayoutCheck.boxOf(money));
        mgrGame.currStageBase.bDisableCameraFollow = false;

        // a tip that has shrunk away leaves no words in the picture
        var count = hud.customBuildingDropCountBar!;
        var store = mgrGame.currStageBase!.loadedBuildingScriptList.First(b => b._buildingId == 8011).gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!;
        QamEventDispatcher.DispatchEventImm(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA, store);
        run.run(1);
        QamEventDispatcher.DispatchEventImm(baseCarryAreaScript.MSG_EXIT_BUILDING_CARRY_AREA, store);
        run.run(0.5);
        using var pic = DeviceScreen.takePicture();
        Assert.DoesNotContain(pic.texts, t => t.node == count.labelAmount);
        Assert.False(Shown.isShown(count));
    }

    /// <summary>Four toasts raised over the store's bar and its count tip, with the camera where the store stands near
    /// the top edge (the bar held below the title bar, the count tip stepped below the bar) and where the lowest
    /// toast lies over the count tip's words: both tips keep their places while the toasts show, and the checks
    /// take the toasts over them.</summary>
    [Theory]
    [InlineData("the store near the top edge", -4.5f, -7.74f)]
    [InlineData("the count tip under the lowest toast", -0.7f, -6.25f)]
    public void four_toasts_cover_the_stores_bar_and_its_count_tip_where_they_stand(string where, float dx, float dz)
    {
        using var run = WorldTipTests.past();
        var hud = run.hud!;
        var (bar, count) = (hud.customBuildingTipBar!, hud.customBuildingDropCountBar!);
        var stage = mgrGame.currStageBase!;
        stage.mainRoleScript!.transform.position = new Vector3(-4.2f, 0, 8.7f);   // the store's level area
        var carry = stage.loadedBuildingScriptList.First(b => b._buildingId == 8011).gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!;
        QamEventDispatcher.DispatchEventImm(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA, carry);
        run.run(1);
        stage.bDisableCameraFollow = true;
        stage.mainCameraObject!.transform.position += new Vector3(dx, 0, dz);
        run.run(0.2);
        var title = LayoutCheck.boxOf(hud.componentTitleBar!);
        var (barBox, countBox) = (LayoutCheck.boxOf(bar), LayoutCheck.boxOf(count));
        float barAt = ToolsUI.worldToFguiPos(bar.scriptBuilding!.transform.position).Y - PanelGame.TIP_BAR_UP;
        float countAt = WorldTips.above(carry.getFoodInfo()!.target!.position, 150).Y;
        if (where == "the store near the top edge")
        {
            // with no room above the bar held below the title bar, the count tip steps below it
            Assert.True(barAt - bar.height / 2 < title.Bottom, "the bar is not held below the title bar");
            Assert.Equal(title.Bottom, barBox.Top, 1);
            Assert.True(countBox.Top >= barBox.Bottom && countAt - count.height / 2 < barBox.Bottom, $"the count tip {countBox} did not step below the bar {barBox}");
        }
        else Assert.Equal(new Vector2(barAt, countAt), new Vector2(bar.y, count.y));
        var places = (bar.xy, count.xy);

        foreach (var toast in new[] { "钱不够~", "添加桌面成功~", "今日次数已用完", "已领取" }) mgrAlert.alertText(toast);
        bool barCovered = false, countCovered = false;
        var problems = new List<string>();
        var told = new HashSet<string>(StringComparer.Ordinal);
        for (int tenth = 1; tenth <= 24; tenth++)
        {
            run.run(0.1);
            Assert.Equal(places, (bar.xy, count.xy));
            foreach (var t in ViewTipItem.itemList.Where(t => !t.isDone && Shown.isShown(t.animNode!)))
            {
                var over = LayoutCheck.boxOf(t.animNode!);
                barCovered |= over.IntersectsWith(LayoutCheck.boxOf(bar));
                countCovered |= over.IntersectsWith(LayoutCheck.boxOf(count));
            }
            if (tenth is not (5 or 15)) continue;                             // the toasts up, faded in
            problems.AddRange(LayoutCheck.check(hud.resNode!, $"{where} at {tenth / 10.0} s", shownOnly: true, told));
            // (what else the toasts cover, the buttons along the top, they hide for their time as well)
            using var pic = DeviceScreen.takePicture();
            problems.AddRange(PictureCheck.check(pic, $"{where} at {tenth / 10.0} s").Where(p => p.Contains(bar.name, StringComparison.Ordinal) || p.Contains(count.name, StringComparison.Ordinal)));
            if (where == "the count tip under the lowest toast")
                Assert.Contains(pic.covers, c => c.word == count.labelAmount && ViewTipItem.itemList.Any(t => t.animNode == c.cover || isIn(c.cover, t.animNode!)));
        }
        Assert.True(barCovered && countCovered, $"a toast over the bar: {barCovered}, over the count tip: {countCovered}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The seed-7 first run as the autoplay plays it, up to the store's bar that the UI tutorial's step 1001
    /// lights, where the bar's right end lies under the Privacy2 button's box: drawn over the buttons while it is
    /// lit (the checks take it there), it takes a tap there, which opens the store's dialog and goes on to the
    /// next step, and nothing covers its badge; once the step is done it lies beneath the buttons again.</summary>
    [Fact]
    public void the_bar_the_tutorial_lights_takes_a_tap_where_a_button_meets_it_and_shows_its_badge_whole()
    {
        var data = GameRun.newDataFolder();
        Play.Boot.create(new Play.Options { clock = TestWorld.Start, dataPath = data, seed = 7, autoplay = true }, data);
        try
        {
            var planner = new Play.Autoplay.AutoplayPlanner();
            PanelGame? hud = null;
            bool lit()
            {
                hud ??= Director.findPanel<PanelGame>(PANEL_LAYER.UI);
                return mgrGuide.curExecutingGuideId == "1001" && mgrGuide.guideMaskDialog is { isLoaded: true };
            }
            while (!lit() && Runtime.clock.seconds < 60)
            {
                planner.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
                Runtime.step(TestWorld.Frame);
            }
            Assert.True(lit(), "the tutorial did not light the store's bar");
            // the autoplay's hands off: the finger it walked the hero with lifted, the bar pops in
            if (Input.device.isTouchDown(0)) Input.device.releaseTouch(0);
            TestWorld.seconds(1);
            var bar = hud!.customBuildingTipBar!;
            var privacy = hud.buttonPrivacy2!;
            var pane = hud.resNode!;
            var (barBox, buttonBox) = (LayoutCheck.boxOf(bar), LayoutCheck.boxOf(privacy));
            Assert.True(Shown.isShown(privacy) && barBox.IntersectsWith(buttonBox), $"the bar {barBox} and Privacy2 {buttonBox} do not meet");

            // where the badge draws (what changes when it goes, Privacy2 out of the way), the picture shows it as drawn alone
            var badgeNode = bar.getChild("badge")!;
            var badge = LayoutCheck.boxOf(badgeNode);
            List<UIColor> pixels()
            {
                using var pic = DeviceScreen.takePicture();
                var all = new List<UIColor>();
                for (int y = (int)badge.Top; y < (int)badge.Bottom; y++)
                    for (int x = (int)badge.Left; x < (int)badge.Right; x++) all.Add(pic.pixel(x, y));
                return all;
            }
            var drawn = pixels();
            privacy.visible = false;
            var alone = pixels();
            badgeNode.visible = false;
            var without = pixels();
            (privacy.visible, badgeNode.visible) = (true, true);
            // the badge's own colour, where it is drawn whole (its rim blends with what lies under it)
            var ownPixels = Enumerable.Range(0, alone.Count).Where(i => !alone[i].Equals(without[i])).ToList();
            var colour = ownPixels.GroupBy(i => alone[i]).MaxBy(g => g.Count())!.Key;
            var solid = ownPixels.Where(i => alone[i].Equals(colour)).ToList();
            int covered = solid.Count(i => !drawn[i].Equals(colour));
            Assert.True(solid.Count > 100 && covered == 0, $"{covered} of the badge's {solid.Count} pixels at {badge} are covered");

            var problems = LayoutCheck.check(pane, "lit", shownOnly: true);
            using (var pic = DeviceScreen.takePicture()) problems.AddRange(PictureCheck.check(pic, "lit"));
            Assert.True(problems.Count == 0, string.Join("\n", problems));

            // a tap on the bar's right end, inside Privacy2's box
            var at = new Vector2(Math.Min(barBox.Right, buttonBox.Right) - 4, (Math.Max(barBox.Top, buttonBox.Top) + Math.Min(barBox.Bottom, buttonBox.Bottom)) / 2);
            var script = Play.ScriptHooks.connect(ScriptRunner.fromText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"0 tapat {at.X} {at.Y}"), "tap.input"));
            for (int i = 0; i < 300 && Director.findPanel<PanelBuildingDialog>(PANEL_LAYER.UI) is not { isLoaded: true }; i++)
            {
                script.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
                Runtime.step(TestWorld.Frame);
            }
            Assert.True(Director.findPanel<PanelBuildingDialog>(PANEL_LAYER.UI) is { buildingId: "8011" }, $"the tap at {at} opened no dialog of the store");
            Assert.True(mgrGuide.isFinished("1001"), "step 1001 is not done");
            Assert.Equal("1002", mgrGuide.curExecutingGuideId);
            TestWorld.frames(3);
            Assert.True(pane.getChildIndex(bar) < pane.getChildIndex(hud.buttonBackToHub!), "the bar stays over the buttons once its step is done");
        }
        finally
        {
            Runtime.raiseQuit();
            TestWorld.fresh();
        }
    }

    [Fact]
    public void a_buildings_bar_near_the_top_of_the_screen_stays_whole_below_the_title_bar()
    {
        using var run = WorldTipTests.past();
        var hud = run.hud!;
        var bar = hud.customBuildingTipBar!;
        var stage = mgrGame.currStageBase!;
        stage.mainRoleScript!.transform.position = new Vector3(-4.2f, 0, 8.7f);   // the store's level area
        run.run(1);
        Assert.True(Shown.isShown(bar));
        var store = bar.scriptBuilding!.transform.position;
        // the camera stays where the store lies near the top edge, its bar's place above the screen
        stage.bDisableCameraFollow = true;
        var rig = stage.mainCameraObject!.transform;
        var start = rig.position;
        // the way the camera goes for the store to rise on the screen and keep its x
        var rise = new Vector3(-0.1f, 0, -0.172f);
        for (int i = 1; i < 200 && ToolsUI.worldToFguiPos(store).Y - PanelGame.TIP_BAR_UP > 20; i++)
        {
            rig.position = start + rise * i;
            run.run(TestWorld.Frame * 2);
        }
        var at = ToolsUI.worldToFguiPos(store);
        Assert.True(at.Y > 0 && at.Y - PanelGame.TIP_BAR_UP < 32, "the store's bar would stand at " + (at.Y - PanelGame.TIP_BAR_UP));
        run.run(0.1);
        var box = LayoutCheck.boxOf(bar);
        var title = LayoutCheck.boxOf(hud.componentTitleBar!);
        Assert.True(box.Top >= title.Bottom - 0.5f && box.Bottom <= 1024, "the bar lies at " + box);
        Assert.Equal(at.X, bar.x, 1);
    }

    /// <summary>What moves inside a piece of the main screen, at its widest: a pulse's largest scale, a bar's
    /// shortest fill, the joystick's arrow turned beside its knob.</summary>
    [Theory]
    [InlineData("base", "CustomGoldBarMain", "CC_nodeIcon", "scale", 1.1f)]
    [InlineData("base", "CustomGoldBarMain", "CC_labelCurrGold", "scale", 1.1f)]
    [InlineData("base", "CustomDiamondBarMain", "CC_nodeIcon", "scale", 1.1f)]
    [InlineData("base", "CustomDiamondBarMain", "CC_labelCurrGold", "scale", 1.1f)]
    [InlineData("main", "CustomTownBuildingProgress", "cc_progressTownBuilding01", "scale", 1.3f)]
    [InlineData("main", "CustomTownBuildingProgress", "cc_progressBuildLeftTime", "value", 1f)]
    [InlineData("main", "ButtonMakeSpeedUp", "progress", "value", 3f)]
    [InlineData("main", "CustomJoyStick", "cc_spriteArrow", "turn", 40f)]
    public void what_pulses_fills_or_turns_in_a_piece_of_the_main_screen_keeps_to_its_frame(string package, string component, string node, string how, float amount)
    {
        ViewTestKit.init();
        using (new LogRecorder()) RegisterFui.registerClass();
        ViewTestKit.addGamePackage(package);
        var com = (GComponent)UIPackage.createObject(package, component)!;
        var n = com.getChild(node)!;
        switch (how)
        {
            case "scale": n.setScale(amount, amount); break;
            case "value": ((GProgressBar)n).value = amount; break;
            case "turn":
                // the arrow where the drag began, the knob pulled 40 units off it
                n.rotation = amount;
                var knob = com.getChild("cc_spriteCenter")!;
                knob.setXY(n.x + 40, n.y + 20);
                break;
        }
        var problems = LayoutCheck.check(com, component, shownOnly: false);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        com.Dispose();
    }

    [Fact]
    public void the_overviews_line_header_stands_on_its_band()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        run.open<PanelBuildingOverviewDialog>();
        run.run(1.5);
        using var pic = DeviceScreen.takePicture();
        var head = pic.texts.First(t => t.node.name == "headWord").box;
        // beside the words, the band's colour along their first line and their last
        int x = (int)head.Left - 4;
        var top = pic.pixel(x, (int)head.Top + 2);
        var bottom = pic.pixel(x, (int)head.Bottom - 2);
        Assert.True(top.Equals(bottom), $"beside the header {head}: {top} at its top, {bottom} at its bottom");
    }
}
