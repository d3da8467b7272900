/*
 * Drives the step research dialog through a test rig: it taps cells, clicks buttons and moves time
 * on, then reads back the selected research, its page and labels, and the diamonds and levels held
 * by the managers. Each dialog test makes its own DialogRig and then calls open, which also waits
 * out the opening animation. Buildings, levels and diamonds are set before that, so the dialog's
 * first drawing already shows them. One theory needs no dialog and checks only the duration text.
 */
using Game;
using Tests.State;
using Xunit;

namespace Tests.Dialogs;

public class StepResearchDialogTests
{
    /// <summary>
    /// Zero parts are dropped at the end but kept in the middle: 5400 s is 1 hour 30 minutes with
    /// no seconds, while 3605 s keeps its 0 minutes between the hour and the 5 seconds. Zero alone
    /// still reads as 0 seconds.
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
        DialogRig.seconds(0.5);                                             // its opening animation
        return d;
    }

    /// <summary>Line 1 built to its last food step, so the level-1 researches may start.</summary>
    static void lineOneBuilt()
    {
        // Without these six, research 201 opens on the unvalid page with the production line text,
        // as the opening test shows.
        foreach (var id in new[] { "8011", "8012", "8013", "8014", "8015", "8016" }) mgrBuilding.markUnlockedBuildingId(id);
    }

    [Fact]
    public void opening_selects_step_2_level_1_and_a_tap_selects_a_cell_but_not_the_gap_between()
    {
        using var r = new DialogRig();
        var d = open(r);
        // The first index is the step less one and the second is the level, so cell(1, 1) is step
        // 2 level 1, research 201, and cell(3, 2) is research 402.
        var first = d.cell(1, 1)!;
        Assert.Same(first, d.selectResearchItem);
        Assert.Equal((first.x, first.y), (d.imageSelect!.x, d.imageSelect.y));
        Assert.Equal("201", d.customResearchInfo!.researchId);
        Assert.Equal("第【1】条生产线完全建设后可解锁", d.customResearchInfo.labelCantResearchDesc!.text);
        Assert.Equal(STEP_RESEARCH_TYPE.unvalid, d.customResearchInfo.page);

        var target = d.cell(3, 2)!;                                         // step 4, level 2
        DialogSteps.tapAt(target, 0.5f, 0.5f);
        Assert.Same(target, d.selectResearchItem);
        Assert.Equal(("402", "前置研究完成后可解锁", "Lv.2", "2", "5分"), (d.customResearchInfo.researchId, d.customResearchInfo.labelCantResearchDesc.text,
            d.customResearchInfo.labeSelectlName!.text, d.customResearchInfo.labelSelectResearchCount!.text, d.customResearchInfo.labelNeedTime!.text));
        // The position is a fraction of the cell's size: 1.05 lands 5% of a width past its right
        // edge, where the selection must stay as it was.
        DialogSteps.tapAt(target, 1.05f, 0.5f);                                         // the gap to the next cell
        Assert.Same(target, d.selectResearchItem);
    }

    [Fact]
    public void a_started_research_counts_down_and_a_speed_up_ad_that_ends_it_moves_the_pages_on_within_a_second()
    {
        using var r = new DialogRig();
        lineOneBuilt();
        // With step 2 at level 1, level 2 is the next one and can be started; a level further on
        // stays locked.
        mgrResearch.setCurrStepResearchLevel("2", 1);
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        // The outcome is arranged before the click; the ad ends only when answerAds is called.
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

        // 210 of the 300 s have run: 90 s are left, shown as 00:01:30, and the bar stands at 210 /
        // 300 = 70%.
        DialogRig.seconds(210);
        Assert.Equal("00:01:30", info.labelResearchLeftTime!.text);
        Assert.Equal(70, info.progressBarResearching!.value, 1);

        DialogRig.click(info.buttonSpeedAd!);                               // 120 s off the 90 s left: it ends
        r.answerAds();
        // Just over a second, so that the countdown's next tick sees the research ended and moves
        // the page on.
        DialogRig.seconds(1.1);
        DialogSteps.pump();
        Assert.Equal(2, mgrResearch.getCurrStepResearchLevel("2"));
        Assert.Equal(STEP_RESEARCH_TYPE.completed, info.page);
        // Finishing level 2 must also open level 3 in the grid, not only change the info panel.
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
        // The cost group is forced into view so that the button can be clicked on a locked
        // research. The page alone must then stop the start: nothing runs and the 100 diamonds
        // stay.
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
        // Setting the id again makes the panel take up the running research with its duration now
        // 0.
        d.customResearchInfo!.setResearchId("201");
        // Three seconds of countdown pass, so a line logged at each tick would appear more than
        // once and fail the single-entry check below.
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
        // Counted after opening, so that only what setResearchId adds for row 200 could change it.
        int shownBefore = StateRig.statisRows("videoPointEvent");
        d.customResearchInfo!.setResearchId("200");                        // level 0: adDecreaseTime 0
        Assert.False(d.customResearchInfo.buttonSpeedAd!.visible);
        Assert.False(d.customResearchInfo.labelSpeedTime!.visible);
        Assert.Equal(shownBefore, StateRig.statisRows("videoPointEvent"));
        d.close(true);
        DialogRig.frames(2);
        Assert.Equal(1, closed);
    }
}
