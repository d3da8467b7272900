/*
 * Checks mgrQuest: the day's quest list for each type, the counters fed by game messages,
 * claiming, the boxes opened by claims, and renewal on a new day. Tests dispatch messages, call
 * QamEventDispatcher.Update to deliver them, and then read currSaveInfo or the query methods. Time
 * is moved through TestWorld or by restarting the rig at a chosen moment. QuestCfg at the end
 * supplies the quest_db rows for the fixture.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class DailyQuestTests
{
    // two quests of types 1 to 4 ("10" sorts before "2" as a text), one of type 5 with a target of 1 minute
    static Cfg fixture(bool withType4 = true)
    {
        // In the box rewards the first number is the claims needed and the second the item count:
        // box 2 opens at 2 claims and gives 20, box 3 needs 5.
        var c = EconomyCfg.basic()
            .quest("2", 1, target: 3).quest("10", 1, target: 5)
            .quest("3", 2, target: 2).quest("11", 2, target: 4)
            .quest("4", 3, target: 1).quest("12", 3, target: 2)
            .quest("7", 5, target: 1)
            .role("4121", 4, 1, 2).role("3111", 3, 1, 1)
            .row("quest_box_reward_db", new JsonObject
            {
                ["id"] = "1", ["reward1"] = new JsonArray(1, 10, 2), ["reward2"] = new JsonArray(2, 20, 2), ["reward3"] = new JsonArray(5, 50, 2),
            });
        if (withType4) c.quest("5", 4, target: 10).quest("13", 4, target: 20);
        return c;
    }

    [Fact]
    public void the_days_lists_are_each_types_ids_in_text_order_and_survive_a_restart_the_same_day()
    {
        using var r = new EconomyRig(fixture());
        Assert.Equal(new[] { "10", "2" }, mgrQuest.currSaveInfo.dailyQuestTypeDict!["1"].questIds);
        Assert.Equal("10", mgrQuest.getCurrQuestIdByType(1));
        Assert.Equal("11", mgrQuest.getCurrQuestIdByType(2));
        long made = mgrQuest.currSaveInfo.dailyQuestGenTime;
        Assert.Equal(Tools.nowSecond(), made);

        // Five hours on, the same generation time shows that the lists were loaded and not made
        // anew.
        r.restart(TestWorld.Start.AddHours(5));
        Assert.Equal(made, mgrQuest.currSaveInfo.dailyQuestGenTime);
    }

    [Fact]
    public void the_counters_follow_the_game_events_and_twenty_online_ticks_reach_a_minute()
    {
        using var r = new EconomyRig(fixture());
        // Two additions give a count of 2, whatever their size; taking a fragment away is not
        // counted.
        mItem.Inst!.addItem("4121", 3, -1);     // a manager's fragments: counted once per addition
        mItem.Inst.addItem("4121", 1, -1);
        mItem.Inst.addItem("3111", 1, -1);      // an assistant is not a manager
        mItem.Inst.subItem("4121", 1, -1);
        foreach (var id in new[] { BASE_MSG.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, BASE_MSG.MSG_WAGON_FULL_ONCE, BASE_MSG.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS })
            QamEventDispatcher.DispatchEvent(id, null);
        QamEventDispatcher.Update();
        var s = mgrQuest.currSaveInfo;
        Assert.Equal((1, 2, 1, 1), (s.dailyBuildingLevelUpCount, s.dailyGotManagerCount, s.dailyWagonFullCount, s.dailyFellBambooDownCount));

        // the first tick comes right after start-up, then one every 2 s: 20 ticks by 38 s
        for (int i = 0; i < 39 * 10; i++)
        {
            // 390 steps of 0.1 s end at 39 s, between the ticks at 38 and 40. The 20 ticks so far
            // make 60 seconds, so each adds 3.
            TestWorld.seconds(0.1);
            QamEventDispatcher.Update();
        }
        Assert.Equal(60, s.dailyOnlineSecond);
        Assert.True(mgrQuest.isArrivedCount("7"));
        // The target is in minutes while the counter is in seconds: 60 seconds read as 1.
        Assert.Equal(1, mgrQuest.getCompletedCount("7"));
        Assert.Equal(2, mgrQuest.getCompletedCount("3"));    // capped at the target
    }

    [Fact]
    public void claiming_moves_the_type_on_and_the_last_claimed_quest_stays_current()
    {
        using var r = new EconomyRig(fixture());
        var claimed = r.listen(BASE_MSG.MSG_RECEIVED_QUEST_REWARD);
        Assert.Null(mgrQuest.tryReward("10", 1, false));      // not reached
        // Five upgrades reach the target of 5 for quest 10 and also the 3 of quest 2, since both
        // read the same counter.
        for (int i = 0; i < 5; i++) QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, null);
        QamEventDispatcher.Update();

        // With true as the last argument this is a trial: it returns the reward, 5 x 2 = 10, but
        // leaves the quest unclaimed.
        var test = mgrQuest.tryReward("10", 2, true);
        Assert.Equal(("1", 10L), (test!.itemId, test.count));
        Assert.False(mgrQuest.isRewarded("10"));
        Assert.True(mgrQuest.containCanRewardQuest());

        var got = mgrQuest.tryReward("10", 2, false);
        Assert.Equal(10, got!.count);
        // The number is the row's statistics value, 100 + 10 for quest 10.
        Assert.Equal(1, StateRig.statisRows("commonEvent-110-0-0"));
        Assert.Equal("2", mgrQuest.getCurrQuestIdByType(1));
        Assert.Null(mgrQuest.tryReward("10", 1, false));

        mgrQuest.tryReward("2", 1, false);
        // The index stops at the last place in the list instead of running past it, so a current
        // quest remains to be shown as claimed.
        Assert.Equal(1, mgrQuest.currSaveInfo.dailyQuestTypeDict!["1"].currQuestIndex);
        Assert.Equal("2", mgrQuest.getCurrQuestIdByType(1));
        Assert.True(mgrQuest.isRewarded("2"));
        Assert.Equal(2, mgrQuest.getTotalRewardedQuestCount());
        QamEventDispatcher.Update();
        // Only the two real claims send the message; the trial and the refused attempts do not.
        Assert.Equal(2, claimed.Count);
    }

    [Fact]
    public void the_quest_boxes_open_by_claims_once_a_day_and_save_at_once()
    {
        using var r = new EconomyRig(fixture());
        Assert.False(mgrQuest.canRewardBox(1));
        Assert.Null(mgrQuest.receiveRewardBox(1, 1, false));
        for (int i = 0; i < 5; i++) QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, null);
        QamEventDispatcher.Update();
        mgrQuest.tryReward("10", 1, false);
        mgrQuest.tryReward("2", 1, false);

        Assert.True(mgrQuest.canRewardBox(2));
        // Also a trial, so the box can still be opened afterwards; the real opening then gives 20
        // x 2 = 40.
        Assert.Equal(20, mgrQuest.receiveRewardBox(2, 1, true)!.count);
        Assert.True(mgrQuest.canRewardBox(2));
        var box2 = mgrQuest.receiveRewardBox(2, 2, false)!;
        Assert.Equal(("1", 40L), (box2.itemId, box2.count));
        Assert.True(mgrQuest.isReceivedRewardBox(2));
        // Read right after the claim, with no save or Update in between, so receiving a box must
        // write the record itself.
        Assert.Contains("\"2\":true", FileRecord.getData("mgrQuest"));
        Assert.Null(mgrQuest.receiveRewardBox(2, 1, false));
        Assert.False(mgrQuest.canRewardBox(3));             // 5 claims
        // Box 1 needs one claim, and two have been made.
        Assert.True(mgrQuest.canRewardBox(7));              // other numbers read box 1's row
    }

    [Fact]
    public void quests_renew_at_the_first_load_of_a_new_day_and_not_at_midnight()
    {
        using var r = new EconomyRig(fixture(), at: new DateTime(2026, 1, 5, 23, 50, 0));
        long made = mgrQuest.currSaveInfo.dailyQuestGenTime;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_WAGON_FULL_ONCE, null);
        QamEventDispatcher.Update();

        // Still the same date, so both the quests and the counters are kept.
        r.restart(new DateTime(2026, 1, 5, 23, 59, 0));
        Assert.Equal(made, mgrQuest.currSaveInfo.dailyQuestGenTime);
        Assert.Equal(1, mgrQuest.currSaveInfo.dailyWagonFullCount);

        // running past midnight keeps the day's quests and counters
        TestWorld.seconds(120);
        // The clock now reads 00:01 of the next day, but no load has taken place, and renewal
        // happens only there.
        Assert.Equal(made, mgrQuest.currSaveInfo.dailyQuestGenTime);
        Assert.Equal(1, mgrQuest.currSaveInfo.dailyWagonFullCount);

        // The same moment reached through a restart: the load finds another date, makes new quests
        // and resets the counters.
        r.restart(new DateTime(2026, 1, 6, 0, 1, 0));
        Assert.NotEqual(made, mgrQuest.currSaveInfo.dailyQuestGenTime);
        Assert.Equal(0, mgrQuest.currSaveInfo.dailyWagonFullCount);
        Assert.Equal(0, mgrQuest.currSaveInfo.dailyOnlineSecond);
    }

    [Fact]
    public void a_type_without_rows_has_an_empty_list_and_no_current_quest_and_an_id_without_a_row_is_passed_over()
    {
        // Must exist before the rig, because the warning about type 4 is written while the rig
        // starts.
        using var log = new LogRecorder();
        using var r = new EconomyRig(fixture(withType4: false));
        Assert.True(log.contains("quest_db has no quest of type 4"));
        Assert.Empty(mgrQuest.currSaveInfo.dailyQuestTypeDict!["4"].questIds!);
        // Type 4 has an empty list and type 0 has no rows at all; both give null instead of
        // throwing.
        Assert.Null(mgrQuest.getCurrQuestIdByType(4));
        Assert.Null(mgrQuest.getCurrQuestIdByType(0));

        // a saved quest without a row: kept in the record, passed over, warned at load
        mgrQuest.currSaveInfo.dailyQuestTypeDict["1"].questIds!.Insert(0, "99");
        // Saved and loaded again so that the check at load meets the id 99. It sits at the front,
        // where the current index points, so the lookup has to step over it to reach 10.
        mgrQuest.saveRecord();
        mgrQuest.loadRecord();
        Assert.True(log.contains("today's quest 99 has no quest_db row"));
        Assert.Equal("10", mgrQuest.getCurrQuestIdByType(1));
        Assert.Equal(0, mgrQuest.getCompletedCount("99"));
        Assert.Equal(new[] { "99", "10", "2" }, mgrQuest.currSaveInfo.dailyQuestTypeDict!["1"].questIds);
    }
}

static class QuestCfg
{
    /// <summary>
    /// The id must be a whole number written as text, or int.Parse throws while the config is
    /// built. Each quest rewards 5 of item 1, which the claim tests multiply.
    /// </summary>
    public static Cfg quest(this Cfg c, string id, int type, int target) =>
        c.row("quest_db", new JsonObject
        {
            ["id"] = id, ["questType"] = type, ["targetCount"] = target, ["statistics"] = 100 + int.Parse(id, System.Globalization.CultureInfo.InvariantCulture),
            ["rewardId"] = "1", ["rewardCount"] = 5,
        });
}
