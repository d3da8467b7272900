/*
 * Checks how the saved game state is loaded, repaired, reset by day and written back, and the
 * rules built on it: stage guides, speed-ups, shop offers and the coin base. A test begins a
 * StateRig with config tables, then calls managers() to start the managers. Saved text has to be
 * planted between these two steps, because the managers read their records as they start. The
 * managers are static, so tests reach them by type name and use rig.restart to see what survives
 * in the record. Dispatched events wait in a queue, so QamEventDispatcher.Update has to run before
 * listeners or handlers are checked.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class GameRecordTests
{
    /// <summary>
    /// Starting at 10:00 leaves exactly 14 hours to midnight, which the offsets of the day-change
    /// test rely on.
    /// </summary>
    static readonly DateTime Day1 = new(2026, 1, 5, 10, 0, 0);

    /// <summary>
    /// Stage rows 1 to n, with the items the tests count: 1 and 2 as rewards, 510 for speed-ups
    /// taken and 511 for the grandfather offers.
    /// </summary>
    static Cfg stages(int n)
    {
        var c = new Cfg().item("1").item("2").item("510").item("511").statisReasons();
        for (int i = 1; i <= n; i++) c.row("stage_db", new JsonObject { ["id"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return c;
    }

    /// <summary>
    /// The group is the id of the step that closes it; an empty string makes the step stand alone.
    /// </summary>
    static Cfg guides(Cfg c, params (int id, string group)[] rows)
    {
        foreach (var (id, group) in rows)
            c.row("stage_guide_db", new JsonObject { ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["groupCompleteId"] = group, ["pointId"] = id });
        return c;
    }

    /// <summary>
    /// Writes a record that holds defaults except for what fill sets, using the game's own JSON
    /// options so that the manager can read it back. Call it before rig.managers(), which loads it.
    /// </summary>
    static void saveGameRecord(Action<mgrGame.SaveInfo> fill)
    {
        var r = new mgrGame.SaveInfo();
        fill(r);
        FileRecord.setData(mgrGame.RECORD_KEY, JsonSerializer.Serialize(r, GameJson.options));
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    public void the_stored_stage_is_brought_into_the_stage_table(int stored, int loaded)
    {
        // With three stage rows, 7 lies past the end and becomes 3, 0 lies before the start and
        // becomes 1, and 2 stays as it is.
        using var rig = new StateRig().begin(stages(3).ToString());
        saveGameRecord(r => r.stageId = stored);
        rig.managers();
        Assert.Equal(loaded, mgrGame.currSaveInfo.stageId);
        Assert.Equal(loaded, mgrGame.getCurrStageId());
        // saved right after loading
        Assert.Contains("\"stageId\":" + loaded, FileRecord.getData(mgrGame.RECORD_KEY));
    }

    [Fact]
    public void the_launch_reward_flags_and_exchange_counts_reset_when_a_start_falls_on_a_new_day()
    {
        using var rig = new StateRig().begin(stages(1).ToString(), Day1);
        rig.managers();
        mgrGame.markDailyNavigateLaunchRewardScene();
        mgrGame.markDailyReceivedNavigateLaunchReward();
        mgrGame.boughtExchangeShopItem("2", false);
        mgrGame.boughtExchangeShopItem("2", false);

        // 10:00 plus 13.9 hours is 23:54 on the same date, so the flags and the count of 2 survive
        // the restart.
        rig.restart(Day1.AddHours(13.9));
        Assert.True(mgrGame.isDailyNavigateLaunchRewardScene());
        Assert.True(mgrGame.isDailyReceivedNavigateLaunchReward());
        Assert.Equal(2, mgrGame.getExchangeShopItemInfo("2")!.dailyBoughtCount);

        // 10:00 plus 14.1 hours is 00:06 on the next date. The shop entry itself stays, so it can
        // be read without a null check failing; its daily count goes back to 0.
        rig.restart(Day1.AddHours(14.1));
        Assert.False(mgrGame.isDailyNavigateLaunchRewardScene());
        Assert.False(mgrGame.isDailyReceivedNavigateLaunchReward());
        Assert.Equal(0, mgrGame.getExchangeShopItemInfo("2")!.dailyBoughtCount);

        // bought today: kept over a restart the same day
        mgrGame.boughtExchangeShopItem("2", true);
        // 06:00 on the date of the 00:06 purchase. The count is 1 and not 3, so the two purchases
        // of the day before do not come back.
        rig.restart(Day1.AddHours(20));
        var info = mgrGame.getExchangeShopItemInfo("2")!;
        Assert.Equal(1, info.dailyBoughtCount);
        Assert.True(info.bFreeGot);
        // A start stamps the login time with the present second; the next start compares its day
        // with this value.
        Assert.Equal(Tools.nowSecond(), mgrGame.currSaveInfo.lastGameLoginTime);
    }

    // the game's clock is held at the latest time seen; a record without that time (an earlier build's)
    // has its later saved times pulled back instead
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_clock_set_back_since_the_save_resets_no_day_and_freezes_no_timer(bool clockKept)
    {
        // Times are saved two days ahead of the clock used for the restart, so they would lie in
        // the future if that clock were followed.
        var later = Day1.AddDays(2);
        using var rig = new StateRig().begin(stages(1).ToString(), later);
        rig.managers();
        mgrGame.markDailyNavigateLaunchRewardScene();
        mgrGame.boughtExchangeShopItem("2", false);
        mgrGame.markLastFreeBoughtExchangeShopItem("2");
        mgrGame.gameSpeedUpOnce();
        // The field is set directly, without a method that would save it, hence the saveRecord
        // call that follows.
        mgrGame.currSaveInfo.lastEnergyInfiniteTime = Tools.nowSecond();
        mgrGame.saveRecord();

        using var log = new LogRecorder();
        // Passing null leaves the files alone, so the kept clock is found again. Otherwise its
        // record is taken out and the start has just the Day1 clock to go by.
        rig.restart(Day1, leaveOut: clockKept ? null : KeptClock.RECORD_KEY);
        long now = Tools.nowSecond();
        // With the kept clock the time stays at the later date although Day1 was asked for;
        // without it the time really goes back.
        Assert.Equal(clockKept, now >= later.Ticks / TimeSpan.TicksPerSecond);
        var r = mgrGame.currSaveInfo;
        // The saved times equal now in both cases, for different reasons: the held clock still
        // stands at the second they were saved, or they were pulled back to the earlier clock.
        Assert.Equal(now, r.lastGameLoginTime);
        Assert.Equal(now, r.lastEnergyInfiniteTime);
        Assert.Equal(now, mgrGame.getExchangeShopItemInfo("2")!.lastBoughtTime);
        Assert.Equal(now, mgrGame.getLastFreeBoughtExchangeShopItem("2"));
        // A finish time may lie ahead of now, but by no more than the longest speed-up. Left two
        // days ahead, it would keep the speed-up running for that long.
        Assert.InRange(r.gameSpeedUpCompletedTime, now, now + mgrGame.GAME_SPEED_UP_MAX_TIME);
        // the day of the pulled-back login is today: nothing daily is reset by going back in time
        Assert.True(mgrGame.isDailyNavigateLaunchRewardScene());
        Assert.Equal(1, mgrGame.getExchangeShopItemInfo("2")!.dailyBoughtCount);
        var pulled = log.entries.Where(e => e.level == LogLevel.Warning && e.message.StartsWith("mgrGame: saved times", StringComparison.Ordinal)).ToList();
        if (clockKept)
        {
            // No saved time is later than the held clock, so there is nothing to pull back and
            // nothing to warn about.
            Assert.Empty(pulled);
            return;
        }
        // The pulled-back fields share one warning, which names them.
        var warning = Assert.Single(pulled);
        Assert.Contains("lastGameLoginTime", warning.message);
        Assert.Contains("shop 2 free buy", warning.message);
    }

    [Fact]
    public void a_restart_replays_a_group_whose_closing_step_is_not_done()
    {
        // 101 stands alone, while 102 and 103 form a group that counts as done once 103 is.
        var c = guides(stages(1), (101, ""), (102, "103"), (103, "103"));
        using var rig = new StateRig().begin(c.ToString());
        rig.managers();
        Assert.Equal(101, mgrGame.getCurrStageGuidingId());
        mgrGame.markCompletedStageGuideId(101);
        mgrGame.markCompletedStageGuideId(102);
        Assert.True(mgrGame.isCompletedStageGuideId(102));
        // Id 0 has no row and was not marked, yet it counts as completed.
        Assert.True(mgrGame.isCompletedStageGuideId(0));

        // The mark on 102 is dropped because its closing step 103 was not reached, so the player
        // gets the group again from 102. 101 has no group and keeps its mark.
        rig.restart();
        Assert.True(mgrGame.isCompletedStageGuideId(101));
        Assert.False(mgrGame.isCompletedStageGuideId(102));
        Assert.Equal(102, mgrGame.getCurrStageGuidingId());
        Assert.False(mgrGame.isAllStageGuideCompleted());

        mgrGame.markCompletedStageGuideId(102);
        mgrGame.markCompletedStageGuideId(103);
        Assert.True(mgrGame.isAllStageGuideCompleted());
        // With 103 marked the group is closed, so this restart keeps 102 and the saved flag for
        // the finished guide.
        rig.restart();
        Assert.True(mgrGame.currSaveInfo.bAllStageGuideCompleted);
        Assert.True(mgrGame.isCompletedStageGuideId(102));
    }

    [Fact]
    public void marking_a_step_twice_reports_it_twice()
    {
        var c = guides(stages(1), (201, ""), (202, ""));
        using var rig = new StateRig().begin(c.ToString());
        rig.managers();
        var finished = rig.listen(mgrGame.MSG_STAGE_GUIDE_FINISH);
        mgrGame.markCompletedStageGuideId(201);
        // The second mark is not filtered out: it sends another message and adds another
        // statistics row, hence the two counts of 2 below.
        mgrGame.markCompletedStageGuideId(201);
        // a started step reaches the record with the next save
        Assert.True(mgrGame.startStageGuide(202));
        Assert.Equal(202, mgrGame.getCurrStageGuidingId());
        QamEventDispatcher.Update();
        Assert.Equal(2, finished.Count);
        Assert.Equal(2, StateRig.statisRows("commonEvent-201-0-0"));
    }

    [Theory]
    [InlineData(0, 120)]
    [InlineData(1, 180)]
    [InlineData(2, 300)]
    [InlineData(5, 300)]
    public void a_speed_up_grants_by_the_number_taken_before(int taken, int seconds)
    {
        using var rig = new StateRig().begin(stages(1).ToString());
        rig.managers();
        // The amount of item 510 is the number of speed-ups taken. It gives 120 seconds at 0, 180
        // at 1, and 300 from 2 on, as the rows for 2 and 5 show.
        mItem.Inst!.setItem("510", taken);
        Assert.Equal(seconds, mgrGame.getGameSpeedUpTime());
        mgrGame.gameSpeedUpOnce();
        // Nothing was banked before, so the time left equals the grant. The call also adds one to
        // item 510, which moves the next grant along.
        Assert.Equal(seconds, mgrGame.getGameSpeedUpLeftTime());
        Assert.Equal(taken + 1, StateRig.amount("510"));
    }

    [Fact]
    public void the_speed_up_bank_holds_at_most_900_seconds_and_empties_with_time()
    {
        using var rig = new StateRig().begin(stages(1).ToString());
        rig.managers();
        var sped = rig.listen(mgrGame.MSG_AD_MACHINE_MAKE_SPEED_UP);
        mItem.Inst!.setItem("510", 3);
        // With three taken the grant is 300 seconds, so 800 + 300 = 1100 is cut to the limit of
        // 900.
        mgrGame.currSaveInfo.gameSpeedUpCompletedTime = Tools.nowSecond() + 800;
        mgrGame.gameSpeedUpOnce();
        Assert.Equal(900, mgrGame.getGameSpeedUpLeftTime());
        // One second past the end gives 0 and not -1.
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(901));
        Assert.Equal(0, mgrGame.getGameSpeedUpLeftTime());
        QamEventDispatcher.Update();
        Assert.Single(sped);
    }

    [Fact]
    public void a_free_claim_comes_back_only_after_more_than_its_gap()
    {
        // 7 has a price and a free claim every so often, 1 is paid for with an ad unless a
        // tutorial step runs, and 9 costs nothing.
        var c = stages(1)
            .row("exchange_manager_shop_db", new JsonObject { ["id"] = "7", ["costCount"] = 10, ["realFreeGetGap"] = 600 })
            .row("exchange_manager_shop_db", new JsonObject { ["id"] = "1", ["bAdGet"] = true, ["bGuidingNoAd"] = true })
            .row("exchange_manager_shop_db", new JsonObject { ["id"] = "9", ["costCount"] = 0 });
        using var rig = new StateRig().begin(c.ToString());
        rig.managers();
        // An offer that was not claimed yet is free from the start, without waiting for its gap.
        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.free, mgrGame.getExchangeShopBuyStatus("7"));
        mgrGame.markLastFreeBoughtExchangeShopItem("7");
        // The comparison is strict: after exactly 600 seconds the offer still costs diamonds, and
        // the second added next makes it free.
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(600));
        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.diamond, mgrGame.getExchangeShopBuyStatus("7"));
        Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(1));
        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.free, mgrGame.getExchangeShopBuyStatus("7"));

        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.free, mgrGame.getExchangeShopBuyStatus("9"));
        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.ad, mgrGame.getExchangeShopBuyStatus("1"));
        mgrGuide.curExecutingGuideId = "1022";     // a UI-tutorial step runs (or waits)
        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.free, mgrGame.getExchangeShopBuyStatus("1"));
    }

    [Fact]
    public void with_no_building_unlocked_the_coin_base_is_1()
    {
        // The one building has a price and is not unlocked, so there is no step to take a base
        // from. The result falls back to 1, which keeps rewards that multiply it above zero.
        var c = stages(1).building("8012", 1, 1, cost: 50)
            .row("line_food_db", new JsonObject { ["id"] = "1", ["lineFoodMaxStep"] = 1, ["lineSellFoodStep"] = 2, ["baseRewardCountArr"] = new JsonArray("0", "10") });
        using var rig = new StateRig().begin(c.ToString());
        rig.managers();
        Assert.Equal(1, mgrGame.getBasicMoneyCount());
        // the first three grandfather offers give coins: 45 times the base
        for (int i = 0; i < 3; i++)
        {
            var gift = mgrGame.genGrandfatherAdReward();
            Assert.Equal(("2", 45L), (gift.itemId, gift.count));
            // One of item 511 is added after each offer, so the next call runs with three held.
            // From there the test accepts item 1 or 2.
            mItem.Inst!.addItem("511", 1, -1);
        }
        // a kept record is drawn into whole: nothing of what it held before stays
        var kept = new ItemInfo { itemId = "1", count = 30, countDesc = "+30", reason = "old", showType = 2, cb = () => { } };
        // The record passed in is filled and returned, not replaced by a new one. Its old
        // description, reason, show type and callback must be cleared, or a reused record would
        // carry them into the next offer.
        Assert.Same(kept, mgrGame.genGrandfatherAdReward(kept));
        Assert.Contains(kept.itemId, new[] { "1", "2" });
        Assert.True(kept.count > 0);
        Assert.Equal((null, null, 0, null), (kept.countDesc, kept.reason, kept.showType, kept.cb));
    }

    [Fact]
    public void the_coin_base_follows_the_unlocked_steps_of_the_shipped_data()
    {
        // The figures below come from the shipped tables, so a change to the prices or factors
        // there can call for new figures here.
        using var rig = new StateRig().begin(StateRig.shippedCfg());
        rig.managers();
        // the store is free: line 1 step 1
        Assert.Equal(10, mgrGame.getBasicMoneyCount());
        mgrBuilding.markUnlockedBuildingId("8012");
        Assert.Equal(40, mgrGame.getBasicMoneyCount());
        // 8015 is unlocked before 8013, and 8013 then decides the base: it goes from 40 to 125.
        mgrBuilding.markUnlockedBuildingId("8015");
        mgrBuilding.markUnlockedBuildingId("8013");
        // step 3 has manager 4131, whose coin factor is 1.0
        Assert.Equal(125, mgrGame.getBasicMoneyCount());
        mgrBuilding.markUnlockedBuildingId("8014");
        // step 4 lies below the top step now: its manager's coin factor, not the seller's price factor
        Assert.Equal(300, mgrGame.getBasicMoneyCount());
        // Raising the price level changes nothing yet, since the price factor applies to the top
        // step and 8016 is still locked.
        mgrBuilding.setCurrBuildingPropertyLevel("8015", "5", 9);
        Assert.Equal(300, mgrGame.getBasicMoneyCount());
        // The top step is reached, so the level set earlier now counts: a base of 700 times 2.8
        // gives 1960.
        mgrBuilding.markUnlockedBuildingId("8016");
        // the top step takes the seller's price factor (x2.8 at level 9)
        Assert.Equal(1960, mgrGame.getBasicMoneyCount());
        // One more building is unlocked and the base stays at 1960, so it does not follow the
        // latest unlock.
        mgrBuilding.markUnlockedBuildingId("8021");
        Assert.Equal(1960, mgrGame.getBasicMoneyCount());
        Assert.Equal(200, mgrGame.getCurrStageGuidingId());
    }

    [Theory]
    [InlineData(mgrGame.RECORD_KEY, "mgrGame.loadRecord error", true)]
    [InlineData(mgrBuilding.RECORD_KEY, "mgrBuilding.loadRecord error", false)]
    [InlineData(mgrGrieveRole.RECORD_KEY, "mgrGrieveRole.loadRecord error", false)]
    public void an_unreadable_record_is_logged_kept_aside_and_the_manager_starts_empty(string key, string error, bool savedAtLoad)
    {
        // Building 8012 has a price, so it stays locked unless the record says otherwise.
        using var rig = new StateRig().begin(stages(1).building("8012", 1, 2, cost: 5).ToString());
        // Broken in two ways, a word where the stage number belongs and an array that does not
        // close, so one text serves the three managers.
        const string bad = "{\"stageId\":\"one\",\"unlockedBuildingIdDict\":[";
        FileRecord.setData(key, bad);
        using var log = new LogRecorder();
        rig.managers();
        Assert.Contains(log.errors, e => e.message.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(bad, FileRecord.getData(key + RecordJson.UNREADABLE_SUFFIX));
        // mgrGame saves as it loads, so the bad text is already gone from its key. The other two
        // leave it there until a heartbeat; the copy under the suffix exists in both cases.
        Assert.Equal(!savedAtLoad, FileRecord.getData(key) == bad);

        // an empty record with its maps
        Assert.Equal(1, mgrGame.getCurrStageId());
        Assert.False(mgrBuilding.isUnlockedBuildingId("8012"));
        Assert.Equal(0, mgrGrieveRole.getCurrGrieveRolePropertyLevel("4131", "3"));
        // The maps must exist even in a record that was not read, since code that looks up or adds
        // a key would fail on null.
        Assert.NotNull(mgrBuilding.currSaveInfo.buildingId2DropCountDict);
        Assert.NotNull(mgrGrieveRole.currSaveInfo.greeveRoleId2NewRewardReceivedDict);

        // the heartbeat writes the fresh record at the first tick
        TestWorld.seconds(0.05);
        Assert.NotEqual(bad, FileRecord.getData(key));
    }

    [Fact]
    public void the_heartbeat_steps_the_counter_and_saves_every_2_seconds()
    {
        using var rig = new StateRig().begin(stages(1).ToString());
        rig.managers();
        // Reads the counter from the stored text and not from memory, so a changed number proves
        // that a save took place.
        static int saved(string key) => JsonNode.Parse(FileRecord.getData(key)!)!["tmpRecordId"]!.GetValue<int>();
        TestWorld.seconds(0.05);
        Assert.Equal(1, saved(mgrGame.RECORD_KEY));
        Assert.Equal(1, saved(mgrBuilding.RECORD_KEY));
        Assert.Equal(1, saved(mgrGrieveRole.RECORD_KEY));
        // 1.95 seconds after the start the counter is still 1; the 0.2 seconds added next pass the
        // 2 second mark and give 2.
        TestWorld.seconds(1.9);
        Assert.Equal(1, saved(mgrBuilding.RECORD_KEY));
        TestWorld.seconds(0.2);
        Assert.Equal(2, saved(mgrBuilding.RECORD_KEY));
        Assert.Equal(2, saved(mgrGame.RECORD_KEY));

        // Calling the heartbeat directly saves without waiting. 9999 steps to 10000, and the beat
        // after that writes 2, so the counter starts over instead of growing without end.
        mgrBuilding.currSaveInfo.tmpRecordId = 9999;
        mgrBuilding.recordHeartbeat();
        Assert.Equal(10000, saved(mgrBuilding.RECORD_KEY));
        mgrBuilding.recordHeartbeat();
        Assert.Equal(2, saved(mgrBuilding.RECORD_KEY));
    }

    [Fact]
    public void customers_are_counted_per_building_type_and_favourites_are_remembered()
    {
        using var rig = new StateRig().begin(stages(1).ToString());
        rig.managers();
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_ADD_CUSTOMER, 6);
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_ADD_CUSTOMER, 6);
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_REMOVE_CUSTOMER, 6);
        // Type 2 had no customer to remove. Its count reads 0, not -1, and no entry is made for
        // it; type 6 ends at 2 - 1 = 1.
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_REMOVE_CUSTOMER, 2);
        QamEventDispatcher.DispatchEvent(mgrGame.ADD_FAVORITE_SUCCESS, null);
        QamEventDispatcher.Update();
        Assert.Equal(1, mgrGame.getExistCustomerCountByBuildingType("6"));
        Assert.Equal(0, mgrGame.getExistCustomerCountByBuildingType("2"));
        Assert.False(mgrGame.buildingType2ExistCustomerCountDict.ContainsKey("2"));
        Assert.True(mgrGame.isAddFavoriteSuccess());
    }

    [Fact]
    public void the_handlers_of_an_earlier_run_are_dropped_with_its_boot_object()
    {
        using var rig = new StateRig().begin(stages(1).ToString());
        rig.managers();
        // The restart registers the handlers again. If those of the first run were still
        // listening, the one event below would be counted twice and give 2.
        rig.restart();
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_ADD_CUSTOMER, 6);
        QamEventDispatcher.Update();
        Assert.Equal(1, mgrGame.getExistCustomerCountByBuildingType("6"));
    }

    [Fact]
    public void the_first_guide_player_mark_is_saved_and_every_player_counts_as_one()
    {
        using var rig = new StateRig().begin(stages(1).ToString());
        rig.managers();
        // True even before the mark, so this method can't show whether the mark was saved. The
        // field is therefore read directly after the restart.
        Assert.True(mgrGame.isFirstGuidePlayer());
        mgrGame.markFirstGuidePlayer();
        rig.restart();
        Assert.True(mgrGame.currSaveInfo.bFirstGuidePlayer);
        Assert.True(mgrGame.isFirstGuidePlayer());
    }
}
