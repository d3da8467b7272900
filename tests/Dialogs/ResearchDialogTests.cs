/*
 * Opens the building research and step research dialogs on a DialogRig, taps their controls, and
 * checks both what is shown and what the static managers hold afterwards. Each test creates its
 * own rig first, then sets levels, unlocked buildings and diamonds, and only then opens a dialog,
 * because the page is chosen from that state. Most building tests run on a config reshaped by
 * researchCfg, the step tests on the shipped one. Messages arrive only after DialogSteps.pump,
 * while animations, countdowns and refreshes need simulated time through frames or seconds.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Gui;
using Tests.State;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The building research level-up dialog and the step research dialog, on the shipped tables.</summary>
public class BuildingResearchDialogTests
{
    /// <summary>Building 8012's research opens at efficiency levels 9 and 19, and goes on to level 5.</summary>
    static string researchCfg()
    {
        // Parsing gives this call its own tree, so the edits below stay out of the config text
        // that other tests load.
        var root = JsonNode.Parse(StateRig.shippedCfg())!;
        var rows = root["building_research_level_db"]!.AsObject();
        // These two values are the efficiency gates. With property level 10, the tests stand
        // between them: past 9, short of 19.
        rows["801201"]!["buildingPropertyLevel"] = 9;
        rows["801202"]!["buildingPropertyLevel"] = 19;
        for (int l = 3; l <= 5; l++)
        {
            // A JsonNode can have only one parent, so the level 2 row must be cloned before it is
            // added under another key. Fields not overwritten below keep their level 2 values.
            var row = rows["801202"]!.DeepClone();
            row["id"] = "80120" + l;
            row["level"] = l;
            // The gates keep rising after 19: levels 3, 4 and 5 need 22, 23 and 24, while
            // realValue falls to 0.7, 0.6 and 0.5.
            row["buildingPropertyLevel"] = 19 + l;
            row["realValue"] = 1 - 0.1 * l;
            row["icon"] = "ui://building/research_8012_2";
            rows["80120" + l] = row;
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Opens the level-up dialog directly, with no building dialog beneath it. Tests that check the
    /// closing of both open the building dialog themselves.
    /// </summary>
    static PanelBuildingResearchLevelUpDialog open(DialogRig r) =>
        r.open<PanelBuildingResearchLevelUpDialog>(new PanelBuildingResearchLevelUpDialogContext { buildingId = "8012" });

    /// <summary>
    /// Both cases pass the efficiency gate, so only the level of step research 2 decides the page:
    /// at 1 the research can be bought, at 0 the dialog sends the player to the step research.
    /// </summary>
    [Theory]
    [InlineData(1, PanelBuildingResearchLevelUpDialog.PAGE_BUY)]
    [InlineData(0, PanelBuildingResearchLevelUpDialog.PAGE_GO_TO)]
    public void the_page_follows_the_efficiency_and_the_step_research_gates(int stepLevel, int page)
    {
        using var r = new DialogRig(researchCfg());
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 10);
        mgrResearch.setCurrStepResearchLevel("2", stepLevel);
        var b = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        // A label shows its gate plus one, so 9 reads "10" and 19 reads "20". Property level 10
        // opens the first icon (index 1) and leaves the second closed (index 0).
        Assert.Equal(new[] { ("10", 1), ("20", 0) },
            new[] { b.customResearch1!, b.customResearch2! }.Select(c => (c.labelLv!.text, c.getController("c1")!.selectedIndex)));

        var d = open(r);
        Assert.Equal(page, d.page);
        // The expected texts come from the manager and the shared formatter, so this checks
        // agreement with the game's own numbers rather than fixed values. Passing true asks for
        // the time after the next research.
        Assert.Equal(CustomBuildingItem.seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012")), d.labelCurrPropertyValue!.text);
        Assert.Equal(CustomBuildingItem.seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012", true)), d.labelNextPropertyValue!.text);
        Assert.Equal("20", d.buttonLevelUp!.title);
        // With nothing researched yet the star control stands at 1, the level on offer, and the
        // light of that star is the one that pulses.
        Assert.Equal(1, d.customConfirmStar!.getController("c1")!.selectedIndex);
        Assert.Same(d.customConfirmStar.imageLight1, d.customConfirmStar.pulsing);
        // The buttons are compared with raw page numbers, which ties index 0 to the level-up
        // button and index 2 to the go-to button.
        Assert.Equal(page == 0, DialogRig.shown(d.buttonLevelUp));
        Assert.Equal(page == 2, DialogRig.shown(d.buttonGoTo!));
    }

    [Fact]
    public void fully_researched_shows_the_current_look_only_and_nothing_pulses()
    {
        using var r = new DialogRig(researchCfg());
        // Level 5 is the last row researchCfg adds, so there is no next level to offer and the
        // star control shows 5 itself.
        mgrResearch.setCurrBuildingResearchLevel("8012", 5);
        var d = open(r);
        Assert.Equal(PanelBuildingResearchLevelUpDialog.PAGE_FULL, d.page);
        Assert.Equal(5, d.customConfirmStar!.getController("c1")!.selectedIndex);
        Assert.Null(d.customConfirmStar.pulsing);
        // The icon url is the one researchCfg wrote into the level 5 row, so the loader falls back
        // to the current level's picture when no next one exists.
        Assert.Equal("ui://building/research_8012_2", d.loaderNextIcon!.url);
        Assert.False(DialogRig.shown(d.buttonLevelUp!));
        Assert.False(DialogRig.shown(d.buttonGoTo!));
    }

    [Fact]
    public void a_purchase_from_the_building_dialog_closes_both_and_the_level_change_follows_on_the_next_pump()
    {
        using var r = new DialogRig(researchCfg());
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 10);
        mgrResearch.setCurrStepResearchLevel("2", 1);
        // The research costs 20 diamonds, so 25 are enough and leave the 5 checked below.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 25);
        var changed = r.listen(BASE_MSG.MSG_BUILDING_RESEARCH_LEVEL_CHANGED);
        var b = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        DialogRig.click(b.resNode!, "cc_buttonResearchLevelUp");
        // The tap only asks for the dialog; a few frames must pass before find can return it.
        DialogRig.frames(3);
        var d = DialogRig.find<PanelBuildingResearchLevelUpDialog>()!;
        DialogRig.click(d.resNode!, "cc_buttonLevelUp");
        // The new level, the payment, the tip and both closings are checked straight after the
        // tap, before any message is pumped.
        Assert.Equal(1, mgrResearch.getCurrBuildingResearchLevel("8012"));
        Assert.Equal(5, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Contains(PanelBuildingResearchLevelUpDialog.TIP_RESEARCHED, r.tips);
        Assert.Null(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        Assert.Null(DialogRig.find<PanelBuildingDialog>());
        // The level-changed message is queued, so the listener receives it only here, and exactly
        // once for one purchase.
        DialogSteps.pump();
        Assert.Single(changed);
        DialogRig.frames(5);                                                // the clip loads first
        Assert.NotEmpty(DialogRig.sounds());
    }

    [Fact]
    public void short_diamonds_keep_the_dialog_and_a_level_up_off_the_purchase_page_buys_nothing()
    {
        using var r = new DialogRig(researchCfg());
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 10);
        mgrResearch.setCurrStepResearchLevel("2", 1);
        // One diamond below the price of 20, the tightest case that must still be refused.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 19);
        var d = open(r);
        DialogRig.click(d.resNode!, "cc_buttonLevelUp");
        Assert.Contains("钻石不够~", r.tips);
        Assert.NotNull(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        // The dialog is closed so that the second half opens a new one on the changed step level.
        d.close(true);

        // the step research is too low: even a level-up button the package showed buys nothing
        mgrResearch.setCurrStepResearchLevel("2", 0);
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        d = open(r);
        // DialogRig.click refuses a button that is not shown, so the button is forced visible. The
        // tap then reaches its handler, which has to check the page itself before it takes
        // diamonds.
        d.buttonLevelUp!.visible = true;
        d.buttonGoTo!.visible = false;
        DialogRig.click(d.buttonLevelUp);
        Assert.Equal(0, mgrResearch.getCurrBuildingResearchLevel("8012"));
        Assert.Equal(100, DialogRig.amount(ITEM_ID.DIAMOND));
    }

    [Fact]
    public void go_to_without_the_research_building_on_the_stage_closes_both_dialogs_without_a_camera_move()
    {
        // The step research is left untouched, so the dialog opens on the page with the go-to
        // button.
        using var r = new DialogRig(researchCfg());
        // Listening starts before any dialog opens, so an empty list at the end covers the whole
        // run of the test.
        var moves = r.listen(BASE_MSG.FORCE_CAMERA_MOVE_TO_TARGET);
        r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        var d = open(r);
        DialogRig.click(d.resNode!, "cc_buttonGoTo");
        DialogRig.frames(2);
        Assert.Null(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        Assert.Null(DialogRig.find<PanelBuildingDialog>());
        Assert.Empty(moves);
    }

    [Fact]
    public void opened_without_a_building_it_logs_and_closes()
    {
        // The shipped config is enough here: with a null context there is no building id to look
        // up, and the dialog must be gone as soon as open returns.
        using var r = new DialogRig();
        r.open<PanelBuildingResearchLevelUpDialog>(null);
        Assert.Null(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        Assert.Contains(r.log.entries, e => e.level == LogLevel.Error && e.message.Contains("PanelBuildingResearchLevelUpDialog"));
    }
}

public class StepResearchDialogTests
{
    /// <summary>
    /// Units that are zero at either end are dropped, but a zero between two others stays: 3605
    /// reads as 1 hour, 0 minutes, 5 seconds, while 3600 shows the hour alone. Zero seconds still
    /// prints its unit. 3725 splits into 3600 + 2 * 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(45, "45秒")]
    [InlineData(125, "2分5秒")]
    [InlineData(300, "5分")]
    [InlineData(3599, "59分59秒")]
    [InlineData(3600, "1时")]
    [InlineData(3605, "1时0分5秒")]
    [InlineData(3725, "1时2分5秒")]
    [InlineData(5400, "1时30分")]
    public void durations_read_in_hours_minutes_and_seconds(long seconds, string text) =>
        Assert.Equal(text, CustomResearchInfo.formatCusttomTime(seconds));

    static PanelStepResearchDialog open(DialogRig r, Action? onClosed = null)
    {
        var d = r.open<PanelStepResearchDialog>(new PanelStepResearchDialogContext { onClosed = onClosed });
        // Taps and position checks need the cells at rest, so the helper returns only after this
        // time.
        DialogRig.seconds(0.5);                                             // its opening animation
        return d;
    }

    /// <summary>Line 1 built to its last food step, so the level-1 researches may start.</summary>
    static void lineOneBuilt()
    {
        foreach (var id in new[] { "8011", "8012", "8013", "8014", "8015", "8016" }) mgrBuilding.markUnlockedBuildingId(id);
    }

    [Fact]
    public void opening_selects_step_2_level_1_and_a_tap_selects_a_cell_but_not_the_gap_between()
    {
        // No building is unlocked here, so the first cell is selected but cannot be started.
        using var r = new DialogRig();
        var d = open(r);
        // The first argument of cell counts rows from step 2, the second is the level: (1, 1) is
        // research 201 and (3, 2) is research 402.
        var first = d.cell(1, 1)!;
        Assert.Same(first, d.selectResearchItem);
        Assert.Equal((first.x, first.y), (d.imageSelect!.x, d.imageSelect.y));
        Assert.Equal("201", d.customResearchInfo!.researchId);
        Assert.Equal("第【1】条生产线完全建设后可解锁", d.customResearchInfo.labelCantResearchDesc!.text);
        Assert.Equal(STEP_RESEARCH_TYPE.unvalid, d.customResearchInfo.page);

        var target = d.cell(3, 2)!;                                         // step 4, level 2
        DialogSteps.tapAt(target, 0.5f, 0.5f);
        Assert.Same(target, d.selectResearchItem);
        // Research 402 names its missing prerequisite instead of the production line, and its 300
        // seconds read as 5 minutes.
        Assert.Equal(("402", "前置研究完成后可解锁", "Lv.2", "2", "5分"), (d.customResearchInfo.researchId, d.customResearchInfo.labelCantResearchDesc.text,
            d.customResearchInfo.labeSelectlName!.text, d.customResearchInfo.labelSelectResearchCount!.text, d.customResearchInfo.labelNeedTime!.text));
        // Tap positions are fractions of the cell, so 1.05 lands just past its right edge, and the
        // selection must stay as it was.
        DialogSteps.tapAt(target, 1.05f, 0.5f);                                         // the gap to the next cell
        Assert.Same(target, d.selectResearchItem);
    }

    [Fact]
    public void a_started_research_counts_down_and_a_speed_up_ad_that_ends_it_moves_the_pages_on_within_a_second()
    {
        using var r = new DialogRig();
        lineOneBuilt();
        // At level 1 the next research of step 2 is level 2, which makes cell (1, 2) startable and
        // keeps level 3 locked until it ends.
        mgrResearch.setCurrStepResearchLevel("2", 1);
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        // The ad's outcome is set in advance; the answer itself comes only when answerAds is
        // called.
        r.adOutcome(CustomResearchInfo.AD_SPEED_UP, "succeed");
        var d = open(r);
        var info = d.customResearchInfo!;
        DialogSteps.tapAt(d.cell(1, 2)!, 0.5f, 0.5f);                                   // step 2 level 2: 300 s, 20 diamonds
        Assert.Equal(STEP_RESEARCH_TYPE.valid, info.page);
        Assert.Equal("20", info.buttonSelectLvup!.title);
        DialogRig.click(info.buttonSelectLvup);
        Assert.Contains(CustomResearchInfo.TIP_STARTED, r.tips);
        Assert.Equal(80, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Equal(STEP_RESEARCH_TYPE.researching, info.page);
        DialogSteps.pump();
        DialogRig.frames(5);                                                // the effect loads first
        Assert.True(d.cell(1, 2)!.glowing);                                  // the start changes the glow, not the page

        // 210 of 300 seconds leave 90, shown as 00:01:30, and fill the bar to 210 / 300 = 70
        // percent.
        DialogRig.seconds(210);
        Assert.Equal("00:01:30", info.labelResearchLeftTime!.text);
        Assert.Equal(70, info.progressBarResearching!.value, 1);

        DialogRig.click(info.buttonSpeedAd!);                               // 120 s off the 90 s left: it ends
        r.answerAds();
        // The panel refreshes about once a second, so slightly more than one second is needed
        // before the page can move on. The pump then delivers the message that changes the cells.
        DialogRig.seconds(1.1);
        DialogSteps.pump();
        Assert.Equal(2, mgrResearch.getCurrStepResearchLevel("2"));
        Assert.Equal(STEP_RESEARCH_TYPE.completed, info.page);
        Assert.Equal(STEP_RESEARCH_TYPE.valid, d.cell(1, 3)!.getController("c1")!.selectedIndex);
        Assert.False(d.cell(1, 2)!.glowing);
    }

    [Fact]
    public void the_start_acts_only_on_the_start_page_whatever_the_package_shows()
    {
        using var r = new DialogRig();
        lineOneBuilt();
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        var d = open(r);
        DialogSteps.tapAt(d.cell(1, 3)!, 0.5f, 0.5f);                                   // level 3 while the step stands at 0: locked
        var info = d.customResearchInfo!;
        Assert.Equal(STEP_RESEARCH_TYPE.unvalid, info.page);
        // Showing the group lets the tap reach the button, so the refusal has to come from the
        // handler's own page check.
        info.groupCost!.visible = true;
        DialogRig.click(info.buttonSelectLvup!);
        Assert.False(mgrResearch.isStepResearching(2));
        Assert.Equal(100, DialogRig.amount(ITEM_ID.DIAMOND));
    }

    [Fact]
    public void a_research_without_a_duration_shows_a_full_bar_and_one_log_line()
    {
        using var r = new DialogRig();
        lineOneBuilt();
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        var d = open(r);
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));         // level 1 runs its 60 s
        // the table then loses the duration, as after an update: the bar must not divide by it
        db.get_step_research_level_db("201")!.upgradeTime = 0;
        // Setting the same id again makes the panel read the changed row while the research is
        // still running.
        d.customResearchInfo!.setResearchId("201");
        // Three seconds cover several refreshes, so a single log entry shows that the message is
        // not repeated on each of them.
        DialogRig.seconds(3.1);
        Assert.Equal(100, d.customResearchInfo.progressBarResearching!.value);
        Assert.Single(r.log.entries, e => e.message.Contains("has no upgradeTime"));
    }

    [Fact]
    public void a_row_without_an_ad_time_hides_the_ad_and_reports_no_offer_and_on_closed_runs_once()
    {
        using var r = new DialogRig();
        int closed = 0;
        var d = open(r, () => closed++);
        // Counted after opening, since the research selected at opening may already have reported
        // an ad offer.
        int shownBefore = StateRig.statisRows("videoPointEvent");
        d.customResearchInfo!.setResearchId("200");                        // level 0: adDecreaseTime 0
        Assert.False(d.customResearchInfo.buttonSpeedAd!.visible);
        Assert.False(d.customResearchInfo.labelSpeedTime!.visible);
        Assert.Equal(shownBefore, StateRig.statisRows("videoPointEvent"));
        // The callback must run once for the close, and the frames after it would expose a second
        // call.
        d.close(true);
        DialogRig.frames(2);
        Assert.Equal(1, closed);
    }
}
