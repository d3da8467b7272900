/*
 * Checks the two town dialogs: the confirmation, which shows a building's output, time and costs
 * and starts the work, and the construction dialog, which counts down and lets an ad or diamonds
 * shorten it. Most tests give the rig townCfg, the shipped table with building 9001's numbers
 * fixed, so the expected texts can be worked out by hand. Food goes into mgrTown first, then the
 * work is started, by the confirmation's button or by tryUpgradeBuilding, and DialogRig.seconds
 * moves the countdown on.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Gui;
using Tests.State;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The town's build confirmation and construction dialogs.</summary>
public class TownDialogTests
{
    /// <summary>Town building 9001 makes 2 every 7 s, costs 10 of step 3 and 5 of step 5, takes 600 s; the ad takes 300 s off.</summary>
    static string townCfg(int adDecrease = 300)
    {
        var root = JsonNode.Parse(StateRig.shippedCfg())!;
        var t = root["town_building_db"]!["9001"]!;
        t["perOutputTimeGap"] = 7;
        t["perOutputCount"] = 2;
        t["costStepCount1"] = 10;
        // A cost of 0 leaves the second cost group hidden in the confirmation.
        t["costStepCount2"] = 0;
        t["costStepCount3"] = 5;
        t["buildCostTime"] = 600;
        t["adDecreaseTime"] = adDecrease;
        return root.ToJsonString();
    }

    /// <summary>
    /// The two dialog names differ by three letters: PanelTownBuildingPreviewDialog is the
    /// confirmation, PanelTownBuildPreviewDialog the construction.
    /// </summary>
    static PanelTownBuildingPreviewDialog preview(DialogRig r) =>
        r.open<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = 9001 });

    static PanelTownBuildPreviewDialog construction(DialogRig r) =>
        r.open<PanelTownBuildPreviewDialog>(new PanelTownBuildPreviewDialogContext { buildingId = 9001 });

    [Fact]
    public void the_confirmation_shows_output_per_hour_cap_time_and_costs_coloured_against_the_food_held()
    {
        using var r = new DialogRig(townCfg());
        // Step 3 is held at exactly its cost, which counts as enough, and step 5 at one less than
        // its cost, which counts as short.
        mgrTown.addStepFoodCount(3, 10);
        mgrTown.addStepFoodCount(5, 4);
        var d = preview(r);
        Assert.Equal("1028/小时", d.labelOutput!.text);                      // 514 whole periods per hour
        Assert.Equal(("10", "00:10:00"), (d.labelMaxOutput!.text, d.labelBuildCostTime!.text));
        Assert.Equal(("10", "/10", PanelTownBuildingPreviewDialog.ENOUGH), (d.labelCostCount01Now!.text, d.labelCostCount01!.text, d.labelCostCount01Now.color));
        Assert.Equal(("4", "/5", PanelTownBuildingPreviewDialog.SHORT), (d.labelCostCount03Now!.text, d.labelCostCount03!.text, d.labelCostCount03Now.color));
        Assert.Equal(new[] { true, false, true }, new[] { d.groupCost01!.visible, d.groupCost02!.visible, d.groupCost03!.visible });
        Assert.Equal(new UIColor(232, 68, 20), PanelTownBuildingPreviewDialog.SHORT);
        Assert.Equal(new UIColor(119, 182, 54), PanelTownBuildingPreviewDialog.ENOUGH);

        DialogRig.click(d.buttonBuild!);                                     // one short of step 5's cost
        Assert.Contains("资源不足", r.tips);
        Assert.NotNull(DialogRig.find<PanelTownBuildingPreviewDialog>());

        // The fifth unit meets the cost, so the same button now closes the dialog, sets a
        // completion time and takes both foods down to 0.
        mgrTown.addStepFoodCount(5, 1);
        DialogRig.click(d.buttonBuild!);
        Assert.Null(DialogRig.find<PanelTownBuildingPreviewDialog>());
        Assert.True(mgrTown.getBuildingBuildCompleteTime(9001) > 0);
        Assert.Equal((0, 0), (mgrTown.getStepFoodCount(3), mgrTown.getStepFoodCount(5)));
    }

    [Fact]
    public void the_construction_counts_down_and_an_ad_that_ends_it_closes_the_dialog_at_the_next_tick()
    {
        using var r = new DialogRig(townCfg());
        r.adOutcome(PanelTownBuildPreviewDialog.AD_SPEED_UP, "succeed");
        mgrTown.addStepFoodCount(3, 10);
        mgrTown.addStepFoodCount(5, 5);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        // 475 of the 600 s pass before the dialog opens, leaving 125 s, or 00:02:05. The label
        // rounds 79.17% up to 80% while the bar keeps the fraction, and the diamond price counts
        // each begun minute: 125 s costs 3.
        DialogRig.seconds(475);
        var d = construction(r);
        Assert.Equal("加速5分", d.buttonSpeedUpAd!.title);
        Assert.Equal(("00:02:05", "80%", "3"), (d.labelBuildLeftTime!.text, d.labelBuildProgress!.text, d.buttonCompleteNow!.getChild("labelItemCount")!.text));
        Assert.Equal(79.2, d.progressBuildProgress!.value, 1);

        DialogRig.setAmount(ITEM_ID.DIAMOND, 2);
        DialogRig.click(d.buttonCompleteNow);                               // one diamond short
        Assert.Contains(PanelTownBuildPreviewDialog.TIP_NO_DIAMOND, r.tips);
        Assert.NotNull(DialogRig.find<PanelTownBuildPreviewDialog>());

        DialogRig.click(d.buttonSpeedUpAd);
        r.answerAds();
        DialogRig.seconds(1.05);                                            // 300 s off the 125 left: built, and the dialog goes
        Assert.Null(DialogRig.find<PanelTownBuildPreviewDialog>());
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
    }

    [Fact]
    public void an_ad_shortens_the_countdown_at_the_next_tick_and_finishing_now_closes_at_once()
    {
        using var r = new DialogRig(townCfg(adDecrease: 90));
        r.adOutcome(PanelTownBuildPreviewDialog.AD_SPEED_UP, "succeed");
        mgrTown.addStepFoodCount(3, 10);
        mgrTown.addStepFoodCount(5, 5);
        mgrTown.tryUpgradeBuilding(9001);
        var d = construction(r);
        // 90 s is one and a half minutes, which the button shows as 2.
        Assert.Equal("加速2分", d.buttonSpeedUpAd!.title);
        long before = mgrTown.getBuildingBuildCompleteTime(9001);
        DialogRig.click(d.buttonSpeedUpAd);
        r.answerAds();
        // The completion time moves as soon as the ad is answered; the label follows only at the
        // next tick, hence the wait before it is read.
        Assert.Equal(before - 90, mgrTown.getBuildingBuildCompleteTime(9001));
        DialogRig.seconds(1.05);
        // Worked out from the manager's own completion time, so the check does not depend on how
        // many seconds the steps above took.
        long left = mgrTown.getBuildingBuildCompleteTime(9001) - Tools.nowSecond();
        Assert.Equal(Tools.formatTime(left, false), d.labelBuildLeftTime!.text);

        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        DialogRig.click(d.buttonCompleteNow!);
        Assert.Null(DialogRig.find<PanelTownBuildPreviewDialog>());
        // One diamond for each begun minute: with 509 s left, (509 + 59) / 60 gives 9 in whole
        // numbers, and 91 diamonds remain. The value of left was read before the click, with no
        // time moved between.
        Assert.Equal(100 - (left + 59) / 60, DialogRig.amount(ITEM_ID.DIAMOND));
        DialogRig.seconds(1.5);
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
    }

    [Fact]
    public void a_building_not_under_construction_closes_at_the_first_tick_and_starts_nothing()
    {
        using var r = new DialogRig(townCfg());
        // Counted before opening, so an ad offer reported while the dialog opens and closes again
        // would show.
        int offers = StateRig.statisRows("videoPointEvent");
        var d = construction(r);
        Assert.Null(DialogRig.find<PanelTownBuildPreviewDialog>());
        // An empty uid means no countdown timer is held after the dialog has gone.
        Assert.Equal("", d.currTimerUid);
        Assert.Equal(offers, StateRig.statisRows("videoPointEvent"));
    }

    /// <summary>
    /// Two kinds of bad input: a plain string where the construction dialog expects its context
    /// object, and a proper context whose id, 1, is no town building. Both must log an error and
    /// leave no dialog open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void opened_without_a_town_building_they_log_and_close(bool construction)
    {
        using var r = new DialogRig();
        if (construction) r.open<PanelTownBuildPreviewDialog>("9001");
        else r.open<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = 1 });
        Assert.Null(DialogRig.find<PanelTownBuildPreviewDialog>());
        Assert.Null(DialogRig.find<PanelTownBuildingPreviewDialog>());
        Assert.Contains(r.log.entries, e => e.level == LogLevel.Error && e.message.Contains("without a town building"));
    }
}
