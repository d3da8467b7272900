/*
 * Tests the building research level-up dialog, partly through the building dialog that leads to
 * it: which page shows, what a purchase takes and gives, and how the two close. Most tests run on
 * researchCfg, a patched copy of the shipped tables. They set the efficiency level, step research
 * level and diamonds before opening the dialog, since the page and the outcome of a click depend
 * on them.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The building research level-up dialog and the step research dialog, on the shipped tables.</summary>
public class BuildingResearchDialogTests
{
    /// <summary>Building 8012's research opens at efficiency levels 9 and 19, and goes on to level 5.</summary>
    static string researchCfg()
    {
        // Parsed anew on each call, so the patches live only in the returned text and the shipped
        // tables stay as they are.
        var root = JsonNode.Parse(StateRig.shippedCfg())!;
        var rows = root["building_research_level_db"]!.AsObject();
        // The tests use efficiency 10, which lies between these two bounds: the first research is
        // open and the second still closed.
        rows["801201"]!["buildingPropertyLevel"] = 9;
        rows["801202"]!["buildingPropertyLevel"] = 19;
        for (int l = 3; l <= 5; l++)
        {
            // A JsonNode can have only one parent, so each added row needs its own copy before it
            // goes into the table.
            var row = rows["801202"]!.DeepClone();
            row["id"] = "80120" + l;
            row["level"] = l;
            // Levels 3, 4 and 5 open at 22, 23 and 24, keeping the bounds rising after 19; the
            // real value falls to about 0.7, 0.6 and 0.5.
            row["buildingPropertyLevel"] = 19 + l;
            row["realValue"] = 1 - 0.1 * l;
            row["icon"] = "ui://building/research_8012_2";
            rows["80120" + l] = row;
        }
        return root.ToJsonString();
    }

    static PanelBuildingResearchLevelUpDialog open(DialogRig r) =>
        r.open<PanelBuildingResearchLevelUpDialog>(new PanelBuildingResearchLevelUpDialogContext { buildingId = "8012" });

    /// <summary>
    /// Efficiency 10 passes the first bound in both rows, so the step research level alone decides:
    /// 1 leads to the purchase page, 0 to the go-to page.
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
        // The label shows the bound plus one, 9 as "10" and 19 as "20"; the controller is at 1 for
        // the research that efficiency 10 has opened and at 0 for the other.
        Assert.Equal(new[] { ("10", 1), ("20", 0) },
            new[] { b.customResearch1!, b.customResearch2! }.Select(c => (c.labelLv!.text, c.getController("c1")!.selectedIndex)));

        var d = open(r);
        Assert.Equal(page, d.page);
        Assert.Equal(CustomBuildingItem.seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012")), d.labelCurrPropertyValue!.text);
        Assert.Equal(CustomBuildingItem.seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012", true)), d.labelNextPropertyValue!.text);
        // The title is the price in diamonds: the purchase test pays it and goes from 25 to 5.
        Assert.Equal("20", d.buttonLevelUp!.title);
        // Nothing is researched yet and the star stands at 1, the level on offer.
        Assert.Equal(1, d.customConfirmStar!.getController("c1")!.selectedIndex);
        Assert.Same(d.customConfirmStar.imageLight1, d.customConfirmStar.pulsing);
        Assert.Equal(page == 0, DialogRig.shown(d.buttonLevelUp));
        Assert.Equal(page == 2, DialogRig.shown(d.buttonGoTo!));
    }

    [Fact]
    public void fully_researched_shows_the_current_look_only_and_nothing_pulses()
    {
        using var r = new DialogRig(researchCfg());
        // Level 5 is the last row researchCfg adds, so no next level exists. Neither gate is set,
        // as the full page must show without them.
        mgrResearch.setCurrBuildingResearchLevel("8012", 5);
        var d = open(r);
        Assert.Equal(PanelBuildingResearchLevelUpDialog.PAGE_FULL, d.page);
        Assert.Equal(5, d.customConfirmStar!.getController("c1")!.selectedIndex);
        Assert.Null(d.customConfirmStar.pulsing);
        // With no next level, the loader for the next icon holds the icon of level 5 itself.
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
        // Five more than the price, so the remainder of 5 shows that it was taken exactly once.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 25);
        var changed = r.listen(BASE_MSG.MSG_BUILDING_RESEARCH_LEVEL_CHANGED);
        var b = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        DialogRig.click(b.resNode!, "cc_buttonResearchLevelUp");
        DialogRig.frames(3);
        var d = DialogRig.find<PanelBuildingResearchLevelUpDialog>()!;
        DialogRig.click(d.resNode!, "cc_buttonLevelUp");
        // From here to the pump, the checks cover what the click does at once: level, payment, tip
        // and both closes. Only the change message waits for the pump.
        Assert.Equal(1, mgrResearch.getCurrBuildingResearchLevel("8012"));
        Assert.Equal(5, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Contains(PanelBuildingResearchLevelUpDialog.TIP_RESEARCHED, r.tips);
        Assert.Null(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        Assert.Null(DialogRig.find<PanelBuildingDialog>());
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
        // One short of the price of 20, the nearest amount that must be refused.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 19);
        var d = open(r);
        DialogRig.click(d.resNode!, "cc_buttonLevelUp");
        Assert.Contains("钻石不够~", r.tips);
        Assert.NotNull(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        // The refused purchase left the dialog open, so it is closed by hand before another opens
        // under the changed gate.
        d.close(true);

        // the step research is too low: even a level-up button the package showed buys nothing
        mgrResearch.setCurrStepResearchLevel("2", 0);
        // Plenty for the price, so only the page can stop this purchase.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        d = open(r);
        d.buttonLevelUp!.visible = true;
        d.buttonGoTo!.visible = false;
        DialogRig.click(d.buttonLevelUp);
        Assert.Equal(0, mgrResearch.getCurrBuildingResearchLevel("8012"));
        Assert.Equal(100, DialogRig.amount(ITEM_ID.DIAMOND));
    }

    [Fact]
    public void go_to_without_the_research_building_on_the_stage_closes_both_dialogs_without_a_camera_move()
    {
        using var r = new DialogRig(researchCfg());
        var moves = r.listen(BASE_MSG.FORCE_CAMERA_MOVE_TO_TARGET);
        // The building dialog is opened underneath first, so the test can tell that go-to closes
        // both.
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
        using var r = new DialogRig();
        r.open<PanelBuildingResearchLevelUpDialog>(null);
        Assert.Null(DialogRig.find<PanelBuildingResearchLevelUpDialog>());
        // Level and dialog name must match in the same entry, so an unrelated error does not
        // satisfy the check.
        Assert.Contains(r.log.entries, e => e.level == LogLevel.Error && e.message.Contains("PanelBuildingResearchLevelUpDialog"));
    }
}
