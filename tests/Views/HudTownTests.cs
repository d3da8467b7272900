/*
 * Plays the town view through a running game: clicks on the main screen's buttons, time advanced
 * in steps, then checks on visibility, positions, log lines and guide messages. A test first calls
 * start, which fills run, hud and guideMsgs; Dispose ends the game afterwards. Most tests click
 * buttonTown and wait for mgrTown.bTownShowing, which turns true while the curtain still covers
 * the screen, so they run about 1.2 s more before they look at the open town. The curtain's own
 * timing and the building widgets are also driven directly, without that click.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>The town view of a player past the stage tutorial (its first building built or not).</summary>
public class HudTownTests : IDisposable
{
    /// <summary>
    /// Filled by start and not by a constructor, since a test picks its own townBuilt. The test
    /// framework makes a new instance of the class for each test, so these fields are not shared
    /// between tests.
    /// </summary>
    GameRun run = null!;
    PanelGame hud = null!;
    readonly List<string> guideMsgs = new();

    /// <summary>
    /// Must come first in a test. The listener is registered after the 2 s run, so guideMsgs holds
    /// nothing that was sent while the game was starting; a payload that is not a string is kept as
    /// an empty entry.
    /// </summary>
    void start(bool townBuilt)
    {
        run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, tutorialDone: true, townBuilt: townBuilt);
        Assert.True(run.untilHud());
        hud = run.hud!;
        run.run(2);
        QamEventDispatcher.RegisterEvent(mgrGuide.MSG_GUIDE_EVENT, new RunListener(), m => guideMsgs.Add(m as string ?? ""));
    }

    /// <summary>
    /// Runs after a failed test too, so files injected as missing do not stay missing for the next
    /// one. run is still null when creating the game threw, hence the null check.
    /// </summary>
    public void Dispose()
    {
        ContentFiles.clearInjected();
        run?.Dispose();
    }

    /// <summary>
    /// Looked up again at each read, so it gives the camera's position at that moment.
    /// </summary>
    static Vector3 mainCamera => GameObject.find("MainCamera")!.transform.localPosition;

    [Fact]
    public void the_town_comes_behind_the_curtain_a_second_click_or_a_back_click_meanwhile_does_nothing_and_back_restores_the_stage()
    {
        start(townBuilt: true);
        var curtain = hud.customTownLoading!;
        hud.buttonTown!.onClick.call();
        Assert.True(hud.bLoadingTown);
        Assert.True(curtain.visible && curtain.graphEvent!.visible);
        // The curtain needs about 1 s to close, so 0.5 s puts the next two clicks in the middle of
        // the closing.
        run.run(0.5);
        hud.buttonTown.onClick.call();                                       // the second click while it closes
        hud.buttonBackToHub!.onClick.call();                                 // and a back click during the switch
        Assert.True(run.runUntil(() => mgrTown.bTownShowing, 5));
        Assert.Equal(new Vector3(1000, 0, 0), hud.townObject!.transform.localPosition);
        Assert.Equal(new Vector3(1000, 0, 0), mainCamera);
        Assert.True(mgrGame.currStageBase!.bDisableCameraFollow);
        // The ratio is 1 in the town and must be back at 0.5 once the stage returns.
        Assert.Equal(1f, mgrGame.getCustomCameraAppendDistanceRatio());
        Assert.Equal((true, true, true), (hud.groupTownFood!.visible, hud.buttonBackToHub.internalVisible, hud.groupTownProgress!.visible));
        Assert.Equal((false, false, false, false, false),
            (hud.groupHubRight!.visible, hud.groupHubLeft!.visible, hud.groupHubCenter!.visible, hud.joystick!.visible, hud.groupBottom!.visible));
        Assert.True(run.log.contains("---> playMusicById 2"));
        // 9001 built: it and its successor show; the one after waits for 9002
        var w = hud.townProgressWidgets;
        Assert.Equal((true, true, false), (w[9001].visible, w[9002].visible, w[9003].visible));
        // The town is showing but the curtain has not opened yet, so the guide must not have been
        // told. The message has to arrive, once, within the 1.2 s in which the curtain opens.
        Assert.DoesNotContain("PanelGame.townOnLoaded", guideMsgs);
        run.run(1.2);
        Assert.Single(guideMsgs, m => m == "PanelGame.townOnLoaded");
        Assert.False(curtain.visible);
        // The early back click did reach its handler, as its one log line shows; bBackToHub
        // staying false shows that it started no way back.
        Assert.Equal(1, run.log.count("---> on_click_buttonBackToHub"));
        Assert.False(hud.bBackToHub);

        hud.buttonBackToHub.onClick.call();
        run.run(0.5);
        hud.buttonTown.onClick.call();                                       // ignored while the way back runs
        Assert.True(run.runUntil(() => !mgrTown.bTownShowing, 3));
        Assert.Null(hud.townObject);
        Assert.Equal(Vector3.Zero, mainCamera);
        Assert.False(mgrGame.currStageBase.bDisableCameraFollow);
        Assert.Equal(0.5f, mgrGame.getCustomCameraAppendDistanceRatio());
        Assert.Equal((false, true, true, true), (hud.buttonBackToHub.visible, hud.groupHubRight.visible, hud.joystick.visible, hud.buttonTown.visible));
        // The search starts at the first logged back click, so stage music played before the town
        // was opened cannot satisfy it.
        Assert.True(run.indexOf("---> playMusicById 1", run.indexOf("---> on_click_buttonBackToHub")) > 0);
        run.run(1.2);
        Assert.False(curtain.visible);
        Assert.False(hud.bLoadingTown);
        // A count of one proves that neither extra town click, during the closing or on the way
        // back, opened the town again.
        Assert.Equal(1, run.log.count("PanelGame: the town is on screen"));
    }

    /// <summary>
    /// Maps two opposite corners to global coordinates and sorts them, so a flipped axis gives no
    /// negative size: corners (10, 50) and (30, 20) become left 10, top 20, right 30, bottom 50.
    /// Two corners are enough only while the node is not rotated.
    /// </summary>
    static RectangleF rect(GObject n)
    {
        var a = n.localToGlobal(Vector2.Zero);
        var b = n.localToGlobal(new Vector2(n.width, n.height));
        return RectangleF.FromLTRB(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    static bool onScreen(GObject n) => n.onStage && Shown.isShown(n);

    [Fact]
    public void the_town_view_hides_the_hub_side_buttons_and_its_food_bars_cover_no_shown_bar_or_button()
    {
        start(townBuilt: true);
        GButton[] sides = { hud.buttonSign!, hud.buttonQuest!, hud.buttonCameraScale!, hud.buttonMakeSpeedUp!, hud.buttonExManager!, hud.buttonManager! };
        var shownOnStage = sides.Where(onScreen).Select(b => b.name).ToArray();
        // Guards the check for an empty list below: had no side button been on screen before the
        // click, finding none in the town would prove nothing.
        Assert.Contains("cc_buttonCameraScale", shownOnStage);
        hud.buttonTown!.onClick.call();
        Assert.True(run.runUntil(() => mgrTown.bTownShowing, 5));
        run.run(1.2);
        Assert.Empty(sides.Where(onScreen).Select(b => b.name));
        var food = new[] { 3, 4, 5 }.Select(n => hud.resNode!.getChild("cc_customStep" + n + "FoodBar")!).ToArray();
        // The bars have to be shown themselves, or the overlap check would pass on bars nobody
        // sees.
        Assert.All(food, f => Assert.True(onScreen(f), f.name));
        // Collects the two currency bars and the shown buttons that are direct children of
        // resNode; buttons nested deeper are not looked at.
        var others = new List<GObject> { hud.customGoldBar!, hud.customDiamondBar! };
        for (int i = 0; i < hud.resNode!.numChildren; i++)
            if (hud.resNode.getChildAt(i) is GButton b && onScreen(b)) others.Add(b);
        foreach (var f in food)
            foreach (var o in others)
                Assert.False(rect(f).IntersectsWith(rect(o)), $"{f.name} covers {o.name}");

        hud.buttonBackToHub!.onClick.call();
        Assert.True(run.runUntil(() => !mgrTown.bTownShowing, 3));
        // Names and order must equal the list taken before the click, so a side button hidden
        // before the visit must not appear after it.
        Assert.Equal(shownOnStage, sides.Where(onScreen).Select(b => b.name));
    }

    [Fact]
    public void every_town_building_stands_within_the_screen_and_its_widget_can_be_tapped_there()
    {
        start(townBuilt: true);
        hud.buttonTown!.onClick.call();
        Assert.True(run.runUntil(() => mgrTown.bTownShowing, 5));
        run.run(1.2);
        float w = GRoot.inst.width, h = GRoot.inst.height;
        var slots = hud.townObject!.getComponentsInChildren<unlockTownAreaScript>();
        Assert.Equal(12, slots.Count);
        foreach (var slot in slots)
        {
            // Both X limits with both Z limits give the four corners of the building's footprint.
            // They are projected at ground height 0, not at the collider's own height.
            var box = slot.gameObject.getComponent<BoxCollider>()!.bounds;
            foreach (var x in new[] { box.min.X, box.max.X })
                foreach (var z in new[] { box.min.Z, box.max.Z })
                {
                    var at = ToolsUI.worldToFguiPos(new Vector3(x, 0, z));
                    Assert.True(at.X >= 0 && at.X <= w && at.Y >= 0 && at.Y <= h, $"town building {slot.buildingId} reaches {at}, off the screen");
                }
            // its widget stands above it, whole, and a tap in its button's middle reaches the button
            var widget = hud.townProgressWidgets[slot.buildingId];
            var button = widget.getChild("cc_buttonEvent")!;
            // Root coordinates, because the limits w and h are the root's size. The tap further
            // down uses global coordinates instead, which is what it hands to the stage's hit
            // test.
            var topLeft = widget.localToRoot(Vector2.Zero);
            Assert.True(topLeft.X >= 0 && topLeft.Y >= 0 && topLeft.X + widget.width <= w && topLeft.Y + widget.height <= h,
                $"the widget of {slot.buildingId} at {topLeft} is not whole on the screen");
            // A hidden widget cannot be hit, so only its place is checked. With 9001 built, that
            // holds for 9003, which waits for 9002.
            if (!widget.visible) continue;
            var middle = button.localToGlobal(new Vector2(button.width / 2, button.height / 2));
            var hit = Stage.hitTest(middle);
            // The hit may be a child of the button, such as its picture, so the loop climbs the
            // parents. It ends at the button, or at null when the tap landed elsewhere, and null
            // fails the check.
            var reached = hit;
            while (reached != null && reached != button) reached = reached.parent;
            Assert.True(reached == button, $"a tap on the widget of {slot.buildingId} reaches {hit?.name ?? "nothing"}");
        }
    }

    [Fact]
    public void a_town_that_does_not_load_brings_the_stage_back_instead_of_a_closed_curtain()
    {
        start(townBuilt: true);
        // Has to happen between start and the click, so that the game starts with its files and
        // the town load then finds none. Dispose takes the injection back.
        foreach (var f in Directory.GetFiles(Application.streamingAssetsPath, "assets_game_res_town_*")) ContentFiles.injectMissing(Path.GetFileName(f));
        hud.buttonTown!.onClick.call();
        // Closing and opening take about 1 s each, so 2.5 s covers the failed trip with some time
        // to spare.
        run.run(2.5);
        Assert.True(run.log.contains("PanelGame: the town template Assets/Game/res/town/town01.prefab did not load; back to the stage"));
        Assert.Equal((false, false, false), (hud.bLoadingTown, hud.bBackToHub, mgrTown.bTownShowing));
        Assert.Equal((true, true, false), (hud.groupHubRight!.visible, hud.joystick!.visible, hud.groupTownProgress!.visible));
        Assert.False(mgrGame.currStageBase!.bDisableCameraFollow);
        Assert.False(hud.customTownLoading!.visible);
        Assert.Null(hud.townObject);
    }

    [Fact]
    public void a_locked_town_pops_its_tip_word_which_a_second_click_restarts_and_an_affordable_one_opens_only_under_a_guide()
    {
        start(townBuilt: false);
        var word = hud.buttonTown!.getChild("tipWord")!;
        run.run(6.5);                                                        // the first tip after the tutorial has gone
        // Hidden by hand so that the word being visible next can only come from the click.
        word.visible = false;
        hud.buttonTown.onClick.call();
        Assert.True(word.visible);
        run.run(1.5);
        hud.buttonTown.onClick.call();
        run.run(1.5);
        Assert.True(word.visible);                                           // 3 s after the first click: restarted
        // This is 2.5 s after the second click. The word was still there 1.5 s after it, so it
        // goes between those two times.
        run.run(1);
        Assert.False(word.visible);
        Assert.False(hud.bLoadingTown);

        mgrTown.addStepFoodCount(3, 10);                                     // 9001's cost is there
        run.run(0.5);
        hud.buttonTown.onClick.call();
        // Enough food alone does not open the town: the click shows the word again. The same click
        // after startGuide does open it.
        Assert.False(hud.bLoadingTown);
        Assert.True(word.visible);
        run.run(3);
        mgrGuide.startGuide(PanelGame.TOWN_GUIDE_ID, false);
        Assert.True(mgrGuide.isGuiding());
        hud.buttonTown.onClick.call();
        Assert.True(hud.bLoadingTown);
        Assert.True(run.runUntil(() => mgrTown.bTownShowing, 5));
    }

    [Fact]
    public void a_town_pad_places_its_widget_and_a_position_for_another_id_or_of_another_kind_changes_nothing()
    {
        start(townBuilt: true);
        var w = hud.townProgressWidgets[9005];
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_TOWN_BUILDING_SCREEN_POS,
            new mgrGame.CommonParamObjectStruct { paramInt1 = 9005, paramVe21 = new Vector2(120, 340) });
        Assert.Equal(new Vector2(120, 340), w.xy);
        // ToList copies the positions now. A lazy query would read them at the comparison and find
        // them equal to themselves.
        var before = hud.townProgressWidgets.Values.Select(x => x.xy).ToList();
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_TOWN_BUILDING_SCREEN_POS,
            new mgrGame.CommonParamObjectStruct { paramInt1 = 9100, paramVe21 = new Vector2(1, 1) });
        // A string in place of the record has to be logged and ignored, even though its text is
        // the id of an existing widget.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_TOWN_BUILDING_SCREEN_POS, "9005");
        Assert.Equal(before, hud.townProgressWidgets.Values.Select(x => x.xy).ToList());
        Assert.True(run.log.contains("PanelGame: no town widget for town building 9100; its position is ignored"));
        Assert.True(run.log.contains("PanelGame: a town building position without its record; ignored"));
    }

    [Fact]
    public void a_widget_counts_a_construction_down_pulses_once_when_full_keeps_pulsing_when_shown_again_and_collects_diamonds()
    {
        start(townBuilt: true);
        var w = hud.townProgressWidgets;

        // 90 of 9002's 120 construction seconds done
        (mgrTown.currSaveInfo.buildingBuildCompletedTimeDict ??= new())["9002"] = Tools.nowSecond() + 30;
        var building = w[9002];
        // No time runs before the checks, so this call itself must read the save and fill the bar
        // and the label.
        building.setBuildingId(9002);
        Assert.Equal(75, building.progressBuildLeftTime!.value, 3);
        Assert.Equal("00:00:30", building.labelBuildLeftTime!.text);
        Assert.Equal(1, building.getController("c1")!.selectedIndex);
        building.buttonEvent!.onClick.call();                               // not built: its dialog
        building.buttonBuildingInfo!.onClick.call();
        run.run(0.5);
        Assert.Equal(9002, Director.findPanel<PanelTownBuildingPreviewDialog>(-1)!.ctx!.buildingId);
        Assert.Equal(9002, Director.findPanel<PanelTownBuildPreviewDialog>(-1)!.ctx!.buildingId);

        // 9001 was built full: collecting adds its 10 diamonds and it produces again
        var town = w[9001];
        var bar = town.progressTownBuilding01!;
        town.setBuildingId(9001);
        Assert.Equal(PanelGame.TOWN_GUIDE_BUILDING, town.buildingId);
        Assert.Equal(CustomTownBuildingProgress.PAGE_FULL, bar.getController("c1")!.selectedIndex);
        Assert.True(mgrGame.isShiningFguiNode(bar));                         // shown again, still pulsing
        long diamonds = mItem.Inst!.getItemAmount(ITEM_ID.DIAMOND);
        town.buttonEvent!.onClick.call();
        Assert.Equal(diamonds + 10, mItem.Inst.getItemAmount(ITEM_ID.DIAMOND));
        Assert.Equal(CustomTownBuildingProgress.PAGE_PRODUCING, bar.getController("c1")!.selectedIndex);
        Assert.False(mgrGame.isShiningFguiNode(bar));
        run.run(0.5);
        // The bar is producing again and less than a period has passed, so the amount must stay at
        // the 10 already added.
        town.buttonEvent.onClick.call();                                     // nothing to collect
        Assert.Equal(diamonds + 10, mItem.Inst.getItemAmount(ITEM_ID.DIAMOND));

        // 10 periods of 60 s later it is full: one pulse that the next seconds keep
        run.run(1);
        // Moves the clock instead of running 600 s of game time. setBuildingId is not called
        // before the checks, so the running widget has to notice the jump by itself; 600 / 60
        // gives the 10 in its label.
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddSeconds(600));
        run.run(1.1);
        Assert.Equal(CustomTownBuildingProgress.PAGE_FULL, bar.getController("c1")!.selectedIndex);
        var pulse = mgrGame.shineFguiNodeDict[bar];
        // The entry kept for the bar must be the same after 3 s of further updates, so a full bar
        // does not get a new pulse at each of them.
        run.run(3);
        Assert.Equal(pulse, mgrGame.shineFguiNodeDict[bar]);
        Assert.Equal(100, bar.value);
        Assert.Equal("10", town.labelCount!.text);
        town.setBuildingId(9001);
        Assert.True(mgrGame.isShiningFguiNode(bar));
    }

    [Fact]
    public void the_curtain_closes_in_1_s_from_the_sides_and_opens_again_in_1_s()
    {
        start(townBuilt: true);
        var c = hud.customTownLoading!;
        // -1 stands for a callback that has not run; it lies outside the ranges checked below, so
        // a callback that never comes fails the test.
        double closedAt = -1, openedAt = -1;
        double t0 = Runtime.clock.seconds;
        c.visible = true;
        c.close(() => closedAt = Runtime.clock.seconds - t0, true);
        // Checked before time runs: close itself must put the top image 1000 units right of its
        // resting place and the centre one 1000 units left, from where they slide in.
        Assert.Equal(c.originImageTopPos.X + 1000, c.imageTop!.x);
        Assert.Equal(c.originImageCenterPos.X - 1000, c.imageCenter!.x);
        Assert.True(c.graphEvent!.visible);
        run.run(1.2);
        Assert.InRange(closedAt, 0.95, 1.1);
        Assert.Equal(c.originImageBottomPos, c.imageBottom!.xy);
        t0 = Runtime.clock.seconds;
        c.open(() => openedAt = Runtime.clock.seconds - t0, false);
        run.run(0.8);
        // At 0.8 s the opening is still under way, so neither the callback nor the hiding of
        // graphEvent may have come yet; 0.4 s later both must have.
        Assert.True(openedAt < 0 && c.graphEvent.visible);
        run.run(0.4);
        Assert.InRange(openedAt, 0.95, 1.1);
        Assert.False(c.graphEvent.visible);
        Assert.Equal(c.originImageTopPos.X + 1000, c.imageTop.x);
    }
}
