/*
 * Drives the building upgrade dialog through its real panel class, with HudRig providing the game
 * state, coins, log and tips. A test creates the rig, prepares levels or configuration, opens the
 * dialog with a context naming a building, then clicks buttons or dispatches ad events and reads
 * widgets and managers back. The rig comes first because the managers, the event dispatcher and
 * the panels are shared static state. An upgrade rebuilds the list, so row objects taken before it
 * are outdated and have to be fetched again.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Gui;
using Tests.State;
using Xunit;

namespace Tests.Views;

public class BuildingDialogTests
{
    /// <summary>
    /// The building id travels in the context object, which is how the dialog learns what to show.
    /// The optional onClosed lets a test count how often the opener is told of the close.
    /// </summary>
    static PanelBuildingDialog open(string building, Action? onClosed = null) =>
        HudRig.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = building, onClosed = onClosed });

    /// <summary>
    /// Takes a snapshot in display order, which matches propertyIds. Call it again after an upgrade
    /// or refreshList, because the rows it returned before may no longer be in the list.
    /// </summary>
    static List<CustomBuildingItem> rows(PanelBuildingDialog d) =>
        Enumerable.Range(0, d.list!.numChildren).Select(i => (CustomBuildingItem)d.list.getChildAt(i)).ToList();

    /// <summary>
    /// Gathers what a player sees of a row into one tuple, so a single assertion covers it. Page 0
    /// is a row that can be upgraded and page 1 one at its highest level; coin and ad tell which
    /// upgrade button is visible.
    /// </summary>
    static (string name, string lv, string now, string next, bool nextShown, int page, bool coin, bool ad) look(CustomBuildingItem r) =>
        (r.labelName!.text, r.labelLv!.text, r.labelCurrValue!.text, r.labelNextValue!.text, r.groupNextValue!.visible,
         r.itemStateCtrl!.selectedIndex, r.buttonLvup!.visible, r.buttonLvupAd!.visible);

    /// <summary>
    /// Plays the part of the ad system reporting a watched ad. It is dispatched immediately rather
    /// than queued, so callers can assert the effect on the next line.
    /// </summary>
    static void adSucceeded(string advName, string? param) =>
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = advName, param = param });

    /// <summary>
    /// The width of 1080 maps to 576 units, so 2400 becomes 2400 * 576 / 1080 = 1280 units.
    /// </summary>
    [Fact]
    public void on_a_tall_phone_the_name_plate_the_research_row_and_the_tutorial_anchor_go_down_with_the_panel()
    {
        using var r = new HudRig();
        (Screen.width, Screen.height) = (1080, 2400);                       // root 576 x 1280: the bottom anchor moves 64
        // The scale has to be recomputed after the screen size changes and before the dialog
        // opens, since the dialog is laid out against the resulting root size.
        UiSetup.setContentScale();
        TestWorld.frames(1);
        var d = open("8012");
        var pane = d.resNode!;
        // Gives a child's top edge in root coordinates, so nodes can be compared whatever group or
        // offset they are positioned by.
        float top(string name) => pane.getChild(name)!.localToRoot(System.Numerics.Vector2.Zero).Y;
        // Subtracting the panel's own top cancels its shift. The offsets below therefore hold only
        // if the other nodes moved down by the same amount.
        float bg = top("panelBg");
        Assert.Equal(384 + 64, pane.getChild("panelBg")!.y, 1);
        // as the package lays them out against the panel's top
        Assert.Equal((10f, 430f, 456f, 101f, 76f),
            (top("cc_loaderBuildingNameIcon") - bg, top("researchTitle") - bg, top("cc_customResearch1") - bg, top("cc_graphGuide") - bg, top("cc_list") - bg));
    }

    /// <summary>
    /// Stored levels count from 0 and the label shows one more: stored 0 reads as level 1 and
    /// stored 2 as level 3. The worker row shows its value against the maximum, as in 0/2, and has
    /// no separate next value, while the axe row shows 4 and then 6.
    /// </summary>
    [Fact]
    public void the_rows_show_the_current_the_next_and_the_highest_level_and_only_properties_with_two_levels_are_listed()
    {
        using var r = new HudRig();
        var store = open("8011");
        Assert.Equal(new[] { "1", "4" }, store.propertyIds);              // "2" has one level row
        Assert.Equal(2, store.list!.numChildren);
        var (workers, axe) = (rows(store)[0], rows(store)[1]);
        Assert.Equal(("工人数量", "1级", "0/2", "", false, 0, false, true), look(workers));   // short of coins: the ad button
        Assert.Equal("10", ((GTextField)workers.buttonLvup!.getChild("amount")!).text);
        Assert.Equal(("斧头威力", "1级", "4", "6", true, 0, false, true), look(axe));
        Assert.Equal(("ui://building/property_icon_01", false), (workers.loaderIcon!.url, workers.imagePropertyMachine!.visible));
        Assert.Equal(("1_", "1."), (store.labelBuildingLineNo!.text, store.labelBuildingLineNo.drawnText));   // its art font's "_" is the point
        Assert.Equal("ui://building/name_8011", store.loaderBuildingNameIcon!.url);
        Assert.False(store.groupResearch!.visible);                        // no research rows
        Assert.False(store.buttonResearchLevelUp!.visible);

        // coins arriving while it is open show the coin button instead of the ad button
        HudRig.coins(10);
        // The same row object is read as before, so the open dialog reacted to the coins without
        // being refreshed by the test. Ten coins are exactly the price shown above, which is why
        // the purchase leaves 0.
        Assert.Equal((true, false), (workers.buttonLvup.visible, workers.buttonLvupAd!.visible));
        Assert.Equal(1, workers.buttonLvup.getController("badge")!.selectedIndex);
        workers.buttonLvup.onClick.call();
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8011", "1"));
        Assert.Equal(0, StateRig.amount("2"));
        workers = rows(store)[0];                                          // the list is rebuilt
        Assert.Equal(("2级", "1/2"), (workers.labelLv!.text, workers.labelCurrValue!.text));

        // the highest level: its own page, neither button (no ad for a level that does not exist)
        mgrBuilding.setCurrBuildingPropertyLevel("8011", "1", 2);
        // The level was set directly in the manager, past the dialog's own upgrade path, so the
        // list has to be told to rebuild.
        store.refreshList();
        Assert.Equal(("工人数量", "3级", "2/2", "", false, 1, false, false), look(rows(store)[0]));
        HudRig.coins(1_000_000);
        Assert.Equal((false, false), (rows(store)[0].buttonLvup!.visible, rows(store)[0].buttonLvupAd!.visible));
    }

    /// <summary>
    /// The names exist only as pictures, so altText must carry the matching words for the plate and
    /// the row icons.
    /// </summary>
    [Fact]
    public void the_name_plate_carries_the_buildings_name_and_each_rows_icon_its_propertys_name_for_the_pictures()
    {
        using var r = new HudRig();
        var d = open("8021");
        Assert.Equal(("ui://building/name_8021", "竹笋仓库"), (d.loaderBuildingNameIcon!.url, d.loaderBuildingNameIcon.altText));
        Assert.Equal(new[] { "工人数量", "斧头威力" }, rows(d).Select(x => x.loaderIcon!.altText));
        // The first dialog is closed and given two frames to go away before the second one opens.
        d.close(true);
        TestWorld.frames(2);
        var machine = open("8012");
        Assert.Equal("竹筒机", machine.loaderBuildingNameIcon!.altText);
        Assert.Equal(new[] { "工人数量", "背包大小", "机器效率" }, rows(machine).Select(x => x.loaderIcon!.altText));
    }

    /// <summary>
    /// Checks how raw values are formatted: a make time gets the suffix s and a price factor the
    /// prefix x. The machine picture belongs to the make time row and not to the price row.
    /// </summary>
    [Theory]
    [InlineData("8012", "3", "机器效率", "4s", "3.7s", true)]
    [InlineData("8015", "5", "售价", "x1", "x1.2", false)]
    public void make_times_show_in_seconds_and_sale_prices_as_factors(string building, string property, string name, string now, string next, bool machine)
    {
        using var r = new HudRig();
        var d = open(building);
        // Rows and propertyIds run in the same order, so the index of the id finds the row. An id
        // that is not listed gives -1 and fails here.
        var row = rows(d)[d.propertyIds.IndexOf(property)];
        Assert.Equal((name, now, next, true), (row.labelName!.text, row.labelCurrValue!.text, row.labelNextValue!.text, row.groupNextValue!.visible));
        Assert.Equal(machine, row.imagePropertyMachine!.visible);
    }

    /// <summary>
    /// The top can be reached in two ways, by opening on it or by buying the last level in the open
    /// dialog, and both must leave the row in the same state.
    /// </summary>
    [Theory]
    // a machine's dialog opened on its make time at the top; the sell bar's price bought to its top while the dialog is open
    [InlineData("8012", "3", false)]
    [InlineData("8015", "5", true)]
    public void a_maxed_row_shows_no_next_value_opened_on_it_or_bought_to_it(string building, string property, bool buy)
    {
        using var r = new HudRig();
        int top = mgrBuilding.getBuildingPropertyMaxLevelData(building, property)!.level;
        // In the buying case the level starts one below the top, so a single purchase reaches it.
        mgrBuilding.setCurrBuildingPropertyLevel(building, property, buy ? top - 1 : top);
        var d = open(building);
        // A function rather than a variable, because the purchase rebuilds the list and the row
        // must be looked up again afterwards.
        CustomBuildingItem row() => rows(d)[d.propertyIds.IndexOf(property)];
        if (buy)
        {
            Assert.True(Shown.isShown(row().labelNextValue!));            // a level below the top shows what comes next
            HudRig.coins(1_000_000);
            row().buttonLvup!.onClick.call();
            Assert.Equal(top, mgrBuilding.getCurrBuildingPropertyLevel(building, property));
        }
        var maxed = row();
        // The text must be empty as well as hidden, so no stale value remains if the group is
        // shown again.
        Assert.Equal((1, false, false, ""), (maxed.itemStateCtrl!.selectedIndex, maxed.groupNextValue!.visible,
            Shown.isShown(maxed.labelNextValue!), maxed.labelNextValue!.text));
    }

    /// <summary>
    /// Two upgrade routes meet here: coins, which are refused with a tip and change nothing, and a
    /// watched ad, which upgrades without coins. The ad's param is checked against the dialog's
    /// listed properties before it is used.
    /// </summary>
    [Fact]
    public void short_coins_are_refused_with_the_tip_and_an_ad_levels_only_a_property_the_dialog_lists()
    {
        using var r = new HudRig();
        var store = open("8011");
        rows(store)[1].lvupFunc!("4", false);                             // what the coin button asks, 30 coins short
        Assert.Equal(new[] { "钱不够~" }, r.tips);
        Assert.Equal(0, mgrBuilding.getCurrBuildingPropertyLevel("8011", "4"));

        adSucceeded(PanelBuildingDialog.AD_LEVEL_UP, "4");
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8011", "4"));
        Assert.Equal("6", rows(store)[1].labelCurrValue!.text);
        // Property "2" belongs to this building but is not listed, since it has one level only;
        // the others are unknown, malformed or missing. Each must leave the levels alone and write
        // one log line, four in total.
        foreach (var foreign in new[] { "2", "9", "../1", null })
            adSucceeded(PanelBuildingDialog.AD_LEVEL_UP, foreign);        // echoed from outside: no property of this dialog's rows
        Assert.Equal(0, mgrBuilding.getCurrBuildingPropertyLevel("8011", "2"));
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8011", "4"));
        Assert.Equal(4, r.log.count("names no property of building 8011; ignored"));
        // A success for a different ad placement must be ignored even though its param names a
        // valid property.
        adSucceeded("ad_other_point", "4");
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8011", "4"));
    }

    /// <summary>
    /// A tutorial step waits for the click, not for the purchase. If a refused upgrade left the
    /// dialog open without an event, a player short of coins could not get on.
    /// </summary>
    [Fact]
    public void during_a_tutorial_step_even_a_refused_upgrade_closes_the_dialog_and_tells_the_tutorial()
    {
        using var r = new HudRig();
        var events = r.state.listen(mgrGuide.MSG_GUIDE_EVENT);
        int closed = 0;
        var store = open("8011", () => closed++);
        Assert.Contains(PanelBuildingDialog.GUIDE_LOADED, events);
        // The tutorial finds its highlight area through this table, so the dialog has to register
        // its own node there on opening.
        Assert.Same(store.graphGuide, mgrGuide.bindedGuideNode[PanelBuildingDialog.GUIDE_NODE]);
        mgrGuide.curExecutingGuideId = "1002";
        store.tryUpgrade("1", false);                                      // no coins
        Assert.True(store.isDisposed);
        Assert.Equal(PanelBuildingDialog.GUIDE_UPGRADE_CLICKED, events[^1]);
        Assert.Equal(1, closed);
        // The id is static and would make later tests behave as if a tutorial were running, so it
        // is cleared here.
        mgrGuide.curExecutingGuideId = null;
    }

    /// <summary>
    /// Hiding sends "0" and showing sends "1", and each must arrive once.
    /// </summary>
    [Fact]
    public void opening_and_closing_hides_and_shows_the_main_screen_and_runs_onclosed_once()
    {
        using var r = new HudRig();
        var alpha = r.state.listen(BASE_MSG.MSG_PANEL_GAME_RES_NODE_ALPHA_CHANGE);
        int closed = 0;
        var d = open("8012", () => closed++);
        d.buttonBack!.onClick.call();
        TestWorld.frames(2);
        // Disposing again after the close by the back button checks that a second teardown neither
        // repeats the notice nor calls onClosed twice.
        d.Dispose();
        QamEventDispatcher.Update();                                       // the notices are queued
        Assert.Equal(new object?[] { "0", "1" }, alpha);
        Assert.Equal(1, closed);
        Assert.False(d.buttonShop!.visible);                               // hidden until UI step 1022 is done
    }

    /// <summary>
    /// These labels are matched in the switch of the test below, where the last one takes the
    /// default arm.
    /// </summary>
    public static TheoryData<string> contextsWithoutABuilding => new() { "none", "another dialog's", "an unknown building" };

    /// <summary>
    /// A missing context, one of the wrong type and one with an unknown id must all end in a
    /// logged, closed dialog. Hiding the main screen before this check would leave the player with
    /// an empty view.
    /// </summary>
    [Theory]
    [MemberData(nameof(contextsWithoutABuilding))]
    public void opened_without_a_building_it_logs_and_closes_leaving_the_main_screen_shown(string which)
    {
        using var r = new HudRig();
        var alpha = r.state.listen(BASE_MSG.MSG_PANEL_GAME_RES_NODE_ALPHA_CHANGE);
        var events = r.state.listen(mgrGuide.MSG_GUIDE_EVENT);
        int closed = 0;
        object? context = which switch
        {
            "none" => null,
            "another dialog's" => new PanelMainRoleDialogContext(),
            _ => new PanelBuildingDialogContext { buildingId = "9999", onClosed = () => closed++ },
        };
        var d = HudRig.open<PanelBuildingDialog>(context);
        // Delivers the queued notices first. Without this the check that no "0" arrived would pass
        // simply because nothing had been sent yet.
        QamEventDispatcher.Update();
        Assert.True(d.isDisposed);
        Assert.Null(Director.findPanel<PanelBuildingDialog>(-1));
        Assert.True(r.log.contains("PanelBuildingDialog: opened without a building (context "));
        Assert.DoesNotContain("0", alpha);                                 // the main screen was never hidden
        Assert.DoesNotContain(PanelBuildingDialog.GUIDE_LOADED, events);
        Assert.Equal(which == "an unknown building" ? 1 : 0, closed);      // the opener still hears of the close
    }

    /// <summary>
    /// Takes the shipped configuration and replaces one reward array, so the expected payout does
    /// not change with the game's balancing. The 200 is the entry that counts: 15 * 200 = 3000,
    /// shown as 3K.
    /// </summary>
    internal static string cfgWithCoinBase200()
    {
        var root = JsonNode.Parse(StateRig.shippedCfg())!;
        root["line_food_db"]!["1"]!["baseRewardCountArr"] = new JsonArray("0", "200", "40", "125", "300");
        return root.ToJsonString();
    }

    /// <summary>
    /// Follows the box from ad to payout: the ad uses up a charge, the reward panel opens, and the
    /// coins are added when its button is clicked. Item "512" holds the charges and item "2" the
    /// coins.
    /// </summary>
    [Fact]
    public void the_money_box_pays_15_times_the_coin_base_after_the_ad_and_the_confirmation_and_counts_down_without_charges()
    {
        using var r = new HudRig(cfgWithCoinBase200());
        mgrBuilding.markUnlockedBuildingId("8011");
        var d = open("8011");
        Assert.Equal(("3K", 0), (d.buttonMoneyAd!.title, d.buttonMoneyAd.getController("c1")!.selectedIndex));
        Assert.Equal(3, StateRig.amount("512"));

        adSucceeded(PanelBuildingDialog.AD_BOX, null);
        Assert.Equal(2, StateRig.amount("512"));                           // one charge per watched ad
        // The reward panel needs a few frames to open before it can be found.
        TestWorld.frames(3);
        var got = Director.findPanel<PanelItemGet>(PANEL_LAYER.FUNCTION)!;
        Assert.Equal(("2", 3000L), (got.info!.itemId, got.info.count));
        Assert.Equal(0, StateRig.amount("2"));                              // not before the confirmation
        got.buttonReward!.onClick.call();
        Assert.Equal(3000, StateRig.amount("2"));

        mItem.Inst!.subItem("512", 2, -1);                                  // no charges: the refill runs from now
        // A refill takes 1800 s. Moving the clock to 75 s before that point leaves 01:15 on the
        // label without waiting.
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddSeconds(1800 - 75));
        d.refreshMoneyBox();
        Assert.Equal(1, d.buttonMoneyAd.getController("c1")!.selectedIndex);
        Assert.Equal("01:15", d.buttonMoneyAd.getChild("labelTime")!.text);
        // Slightly more than a second, so the dialog's loop ticks once and not twice.
        TestWorld.seconds(1.02);                                            // its own loop, every second
        Assert.Equal("01:14", d.buttonMoneyAd.getChild("labelTime")!.text);
    }

    /// <summary>
    /// The stored level 9 counts as level 10, so the marks at 5 and 10 are both on page 1. It is
    /// set before opening because the dialog reads it while building its cells.
    /// </summary>
    [Fact]
    public void research_cells_show_their_state_and_the_research_button_pulses_once_the_step_research_allows_the_next_level()
    {
        using var r = new HudRig();
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 9);
        var d = open("8012");
        Assert.True(d.groupResearch!.visible);
        var cells = new[] { d.customResearch1!, d.customResearch2! };
        Assert.Equal(new[] { "5", "10" }, cells.Select(c => c.labelLv!.text));
        Assert.Equal(new[] { 1, 1 }, cells.Select(c => c.getController("c1")!.selectedIndex));
        Assert.True(d.buttonResearchLevelUp!.visible);
        Assert.False(mgrGame.isShiningFguiNode(d.buttonResearchLevelUp));  // the step research is still at level 0
        mgrResearch.setCurrStepResearchLevel("2", 1);
        d.refreshResearch();
        Assert.True(mgrGame.isShiningFguiNode(d.buttonResearchLevelUp));
        d.Dispose();
        // The pulse is tracked in mgrGame, outside the dialog, so disposing has to take the button
        // off that list.
        Assert.False(mgrGame.isShiningFguiNode(d.buttonResearchLevelUp));
    }
}
