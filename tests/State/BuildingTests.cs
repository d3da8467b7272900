/*
 * Checks mgrBuilding against a small hand-made config: property levels and their prices, unlock
 * rules, granted assistants, make time, and what survives a restart. Most tests get a ready rig
 * from start(), which loads fixture() and then sets up the managers; the last one repeats those
 * two steps with extra rows. They change state through the manager's methods and read it back
 * through its queries, item amounts, statistics and the saved record. Messages are collected by
 * rig.listen and are looked at only after QamEventDispatcher.Update.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class BuildingTests
{
    // 8011 free; 8012 paid, after 8011; 8013 free, after 8012; 8031 and 8032 need each other.
    static Cfg fixture()
    {
        // A level row gives building, property, level, value and price. For 8012, property 3 falls
        // from 4.0 to 2.0 over levels 0 to 3, property 1 holds assistant counts 0, 1 and 3, and
        // property 5 has only a level 0 row. The 312x roles stand out of id order, so taking the
        // first rows found would give 3124 and fail the lowest-id test.
        var c = new Cfg().item("1").item("2").statisReasons()
            .building("8011", 1, 1)
            .building("8012", 1, 2, cost: 50, pre: 8011)
            .building("8013", 1, 3, pre: 8012)
            .building("8031", 3, 1, pre: 8032)
            .building("8032", 3, 2, pre: 8031)
            .level("8012", "3", 0, 4.0f).level("8012", "3", 1, 3.0f, 10).level("8012", "3", 2, 2.5f, 20).level("8012", "3", 3, 2.0f, 40)
            .level("8012", "1", 0, 0f).level("8012", "1", 1, 1f, 10).level("8012", "1", 2, 3f, 200)
            .level("8012", "5", 0, 1.0f)
            .role("3124", 3, 1, 2).role("3122", 3, 1, 2).role("3121", 3, 1, 2).role("3123", 3, 1, 2).role("3111", 3, 1, 1)
            .role("4121", 4, 1, 2, grieveProperty: 3)
            .grieveLevel("4121", "3", 0, 0f, 0).grieveLevel("4121", "3", 1, -0.3f, 1);
        return c;
    }

    /// <summary>
    /// The caller owns the returned rig and disposes it, hence the using in each test.
    /// </summary>
    static StateRig start()
    {
        var rig = new StateRig().begin(fixture().ToString());
        rig.managers();
        return rig;
    }

    [Fact]
    public void the_current_next_and_highest_rows_follow_the_stored_level()
    {
        using var rig = start();
        // Nothing is stored yet, and a missing level reads as 0.
        Assert.Equal(0, mgrBuilding.getCurrBuildingPropertyLevel("8012", "3"));
        Assert.Equal(4.0f, mgrBuilding.getCurrBuildingPropertyLevelData("8012", "3")!.realValue);
        Assert.Equal(1, mgrBuilding.getNextBuildingPropertyLevelData("8012", "3")!.level);
        Assert.Equal(3, mgrBuilding.getBuildingPropertyMaxLevelData("8012", "3")!.level);
        Assert.Equal(3, mgrBuilding.getBuildingPropertyMaxLevel("8012", "3"));
        // Property 5 has a level 0 row, yet that does not count as a highest level to reach, so
        // the result is null; property 7 has no rows and reads as 0.
        Assert.Null(mgrBuilding.getBuildingPropertyMaxLevelData("8012", "5"));
        Assert.Equal(0, mgrBuilding.getBuildingPropertyMaxLevel("8012", "7"));
        Assert.Null(mgrBuilding.getCurrBuildingPropertyLevelData("8011", "3"));

        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 3);
        Assert.Equal(2.0f, mgrBuilding.getCurrBuildingPropertyLevelData("8012", "3")!.realValue);
        Assert.Null(mgrBuilding.getNextBuildingPropertyLevelData("8012", "3"));
        Assert.True(mgrBuilding.isBuildingPropertyLevelupFulled("8012", "3"));
        Assert.False(mgrBuilding.isBuildingAllPropertyLevelupFulled("8012"));
        // Summed over the properties: 3 of 3 for property 3, 0 of 2 for property 1 and 0 of 0 for
        // property 5, so 3 of 5.
        Assert.Equal(new[] { 3, 5 }, mgrBuilding.getBuildingAllProgressLevelupProgress("8012"));
    }

    [Fact]
    public void an_upgrade_needs_the_coins_unless_bought_with_an_ad()
    {
        using var rig = start();
        var changed = rig.listen(mgrBuilding.MSG_BUILDING_PROPERTY_LEVEL_CHANGED);
        // One coin short of the price of 10 for level 1.
        mItem.Inst!.addItem("2", 9, -1);

        Assert.False(mgrBuilding.tryUpgradeBuildingProperty("8012", "3", false));
        // A refusal for lack of coins shows a tip and leaves both the coins and the level as they
        // were.
        Assert.Equal(new[] { "钱不够~" }, rig.tips);
        Assert.Equal(9, StateRig.amount("2"));
        Assert.Equal(0, mgrBuilding.getCurrBuildingPropertyLevel("8012", "3"));

        // Now exactly 10: a balance equal to the price is enough and is spent down to 0.
        mItem.Inst.addItem("2", 1, -1);
        Assert.True(mgrBuilding.tryUpgradeBuildingProperty("8012", "3", false));
        Assert.Equal(0, StateRig.amount("2"));
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8012", "3"));
        Assert.Equal(1, StateRig.statisRows("commonEvent-p8012_3_1-0-0"));

        // The balance is 0 and level 2 costs 20, so only the ad flag lets this through; it is
        // still counted in the statistics.
        Assert.True(mgrBuilding.tryUpgradeBuildingProperty("8012", "3", true));
        Assert.Equal(2, mgrBuilding.getCurrBuildingPropertyLevel("8012", "3"));
        Assert.Equal(1, StateRig.statisRows("commonEvent-p8012_3_2-0-0"));

        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 3);
        rig.tips.Clear();
        // At the highest level even an ad buys nothing, and the refusal is silent; the tips were
        // cleared above so that the earlier one does not count.
        Assert.False(mgrBuilding.tryUpgradeBuildingProperty("8012", "3", true));
        Assert.Empty(rig.tips);

        QamEventDispatcher.Update();
        // The payload is building, property and new level, as texts. The three messages are the
        // two upgrades and the direct set to 3; refused upgrades send none.
        Assert.Equal(new[] { "8012", "3", "1" }, changed[0]);
        Assert.Equal(3, changed.Count);
    }

    [Fact]
    public void free_buildings_follow_their_prerequisite_and_paid_ones_need_a_mark()
    {
        using var rig = start();
        var unlocked = rig.listen(mgrBuilding.MSG_UNLOCK_NEW_BUIDING);
        // Zero and negative ids count as unlocked, while an unknown positive id such as 9999
        // counts as locked.
        Assert.True(mgrBuilding.isUnlockedBuildingId("0"));
        Assert.True(mgrBuilding.isUnlockedBuildingId(-3));
        Assert.True(mgrBuilding.isUnlockedBuildingId("8011"));
        // Its prerequisite 8011 is met, but 8012 has a cost and so stays locked until marked; 8013
        // is free but is held back by 8012.
        Assert.False(mgrBuilding.isUnlockedBuildingId("8012"));
        Assert.False(mgrBuilding.isUnlockedBuildingId("8013"));
        Assert.False(mgrBuilding.isUnlockedBuildingId("9999"));

        mItem.Inst!.addItem("2", 1000, -1);
        // The 1000 coins would cover the upgrade; it is refused because the building is locked,
        // and the same check passes after the mark.
        Assert.False(mgrBuilding.canEnoughtLvupBuilding("8012"));

        mgrBuilding.markUnlockedBuildingId("8012");
        Assert.True(mgrBuilding.isUnlockedBuildingId("8012"));
        // Never marked itself: it opens because its prerequisite did.
        Assert.True(mgrBuilding.isUnlockedBuildingId("8013"));
        Assert.True(mgrBuilding.canEnoughtLvupBuilding("8012"));
        Assert.Equal("8013", mgrBuilding.getUnlockedLineStepBuildingId(1, 3));
        Assert.Equal("8012", mgrBuilding.getUnlockedStepBuildingId(2));
        Assert.Null(mgrBuilding.getUnlockedLineStepBuildingId(3, 1));
        Assert.Equal("8031", mgrBuilding.getLineStepBuildingId(3, 1));

        int age = int.Parse(FileRecord.getData(FileRecord.RECORD_AGE_KEY)!);
        // A repeated mark still raises the record age by one, but sends no second message and adds
        // no second statistics row, as the single entries below show.
        mgrBuilding.markUnlockedBuildingId("8012");
        Assert.Equal(age + 1, int.Parse(FileRecord.getData(FileRecord.RECORD_AGE_KEY)!));
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { "8012" }, unlocked);
        Assert.Equal(1, StateRig.statisRows("commonEvent-8012-0-0"));
    }

    [Fact]
    public void a_cycle_of_prerequisites_counts_as_locked_and_is_logged_once()
    {
        using var rig = start();
        using var log = new LogRecorder();
        // 8031 needs 8032, which needs 8031 again, so following the chain must stop instead of
        // recursing forever. Asking twice must not log twice.
        Assert.False(mgrBuilding.isUnlockedBuildingId("8031"));
        Assert.False(mgrBuilding.isUnlockedBuildingId("8031"));
        Assert.False(mgrBuilding.isUnlockedBuildingLineStep(3, 2));
        Assert.Equal(1, log.count("8031 form a cycle"));
        Assert.Equal(1, log.count("8032 form a cycle"));
    }

    [Fact]
    public void a_higher_assistant_count_grants_the_missing_assistants_with_the_lowest_ids()
    {
        using var rig = start();
        mItem.Inst!.addItem("3122", 1, -1);
        // Level 2 has the value 3, so three assistants are due. 3122 is already owned, which
        // leaves two to grant: 3121 and 3123, the lowest ids left. 3111 belongs to step 1, not to
        // this building's step 2, and gets nothing.
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "1", 2);
        Assert.Equal(1, StateRig.amount("3121"));
        Assert.Equal(1, StateRig.amount("3122"));
        Assert.Equal(1, StateRig.amount("3123"));
        Assert.Equal(0, StateRig.amount("3124"));
        Assert.Equal(0, StateRig.amount("3111"));

        // a lower count takes nothing away and gives nothing
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "1", 1);
        Assert.Equal(0, StateRig.amount("3124"));
    }

    [Fact]
    public void the_make_time_adds_research_and_manager_to_the_level_value()
    {
        using var rig = start();
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 3);
        // With no research or manager level set, the level value stands alone.
        Assert.Equal(2.0f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012"));
        // 999 is the answer when there is no make time to give.
        Assert.Equal(999f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("0"));

        // research level 1 of 0.8, level 2 of 0.5
        foreach (var (lv, v) in new[] { (0, 1f), (1, 0.8f), (2, 0.5f) })
            db.get_building_research_level_db_map()!.Add("8012" + lv, new db_d.building_research_level_db { id = "8012" + lv, buildingId = "8012", level = lv, realValue = v });
        // Research multiplies the level value and the manager's value is then added: 2.0 x 0.8 -
        // 0.3 = 1.3. With the next research level it is 2.0 x 0.5 - 0.3 = 0.7.
        mgrResearch.setCurrBuildingResearchLevel("8012", 1);
        mgrGrieveRole.setCurrGrieveRolePropertyLevel("4121", "3", 1);
        Assert.Equal(1.3f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012"), 4);
        Assert.Equal(0.7f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012", bNextResearch: true), 4);

        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 1);
        // The stored level is 1, so the next one is level 2 with 2.5, giving 2.5 x 0.8 - 0.3 =
        // 1.7.
        Assert.Equal(2.5f * 0.8f - 0.3f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("8012", bNextBuldingLv: true), 4);

        using var log = new LogRecorder();
        // 8011 has no level rows: the fallback comes back on each call, but the warning is logged
        // once.
        Assert.Equal(999f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("8011"));
        Assert.Equal(999f, mgrBuilding.getBuildingCurrResearchMachineMakeTime("8011"));
        Assert.Equal(1, log.count("8011 has no make time row"));
    }

    [Fact]
    public void levels_unlocks_payments_and_drop_counts_come_back_after_a_restart()
    {
        using var rig = start();
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 2);
        mgrBuilding.markUnlockedBuildingId("8012");
        mgrBuilding.addUnlockBuildingCostedMoney("8013", 7);
        // Payments add up, here to a sum beyond the range of a 32-bit int, so the total must stay
        // a long through saving and loading.
        mgrBuilding.addUnlockBuildingCostedMoney("8013", 5_000_000_000);
        mgrBuilding.markBuldingDropCount("8011", 6);
        // Unlike payments, a drop count replaces the one before: 4 remains, not 10.
        mgrBuilding.markBuldingDropCount("8011", 4);

        rig.restart();
        Assert.Equal(2, mgrBuilding.getCurrBuildingPropertyLevel("8012", "3"));
        Assert.True(mgrBuilding.isUnlockedBuildingId("8012"));
        Assert.Equal(5_000_000_007, mgrBuilding.getUnlockBuildingCostedMoney("8013"));
        Assert.Equal(0, mgrBuilding.getUnlockBuildingCostedMoney("8012"));
        Assert.Equal(4, mgrBuilding.getBuildingDropCount("8011"));
        Assert.Equal(0, mgrBuilding.getBuildingDropCount("8013"));
    }

    [Fact]
    public void the_saved_record_keeps_its_field_order()
    {
        using var rig = start();
        // One change is enough to have the record written. The comparison is on the exact text, so
        // renaming or moving a field, or turning a null dictionary into an empty one, fails here.
        mgrBuilding.markBuldingDropCount("8011", 3);
        Assert.Equal(
            """{"tmpRecordId":0,"buildingId2PropertyId2LevelDict":{},"unlockedBuildingIdDict":{},"unlockBuildingId2CostedMoneyDict":{},"makeSpeedUpCompletedTime":0,"buildingId2DropCountDict":{"8011":3},"buildingId2CarryCountDict":null,"buildingId2OwedCoinDict":null,"assistantId2CarryFoodIdDict":null}""",
            FileRecord.getData(mgrBuilding.RECORD_KEY));
    }

    [Fact]
    public void unlocking_after_the_tutorial_asks_for_the_ad_and_offers_owned_rides()
    {
        var c = fixture().item("601").row("drive_template_db", new System.Text.Json.Nodes.JsonObject { ["id"] = "601", ["preUnlockBuildingId"] = 8012 })
            .row("adv_banner_int_db", new System.Text.Json.Nodes.JsonObject { ["id"] = "insert_PanelFindMeDouyin", ["advName"] = "insert_PanelFindMeDouyin", ["advType"] = "interstitial" });
        using var rig = new StateRig().begin(c.ToString());
        rig.managers();
        using var log = new LogRecorder();
        var rides = rig.listen(mgrGame.MSG_GEN_AD_DRIVE);
        // The ride must be owned before the unlock; its row names 8012 as the building it waits
        // for.
        mItem.Inst!.addItem("601", 1, -1);
        // no stage tutorial rows: the tutorial counts as complete
        mgrBuilding.markUnlockedBuildingId("8012");
        QamEventDispatcher.Update();
        Assert.Equal(1, log.count("调用广告insert_PanelFindMeDouyin"));
        // The ride id arrives as a number, although the item was added under a text id.
        Assert.Equal(new object?[] { 601 }, rides);
    }
}
