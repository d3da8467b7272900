/*
 * Checks the hero's upgradable properties, the move speed and the vehicle and skin slots of
 * mgrMainRole, together with the timed ad rides counted by mgrDrive. A test boots a StateRig on
 * the fixture tables, acts on the two managers, moves the local clock or restarts on the same
 * record, and reads the slots, the speed and the seconds left. Many messages are queued, so
 * QamEventDispatcher.Update has to run before the recorded lists say anything, above all when they
 * are expected to be empty. An expired ride keeps its slot until checkAdRideExpired clears it, and
 * several tests depend on that order.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class HeroTests
{
    /// <summary>
    /// Property 2 has three levels costing 0, 20 and 50 coins of item 2. Property 6 is the base of
    /// the move speed, 5 at level 0, and a vehicle adds its speedCount, so riding 601 gives 5 + 2 =
    /// 7. Without speedRows the base has no row at all.
    /// </summary>
    static Cfg fixture(bool speedRows = true)
    {
        var c = new Cfg().item("1").item("2").item("601").item("602").item("701").statisReasons()
            .row("drive_template_db", new JsonObject
            {
                ["id"] = "601", ["speedCount"] = 2, ["pointEventId"] = 601,
                ["useMsg"] = "MSG_ADD_SPEED_TOOL", ["unuseMsg"] = "MSG_REMOVE_SPEED_TOOL",
            })
            .row("drive_template_db", new JsonObject
            {
                ["id"] = "602", ["speedCount"] = 3, ["pointEventId"] = 602,
                ["useMsg"] = "MSG_ADD_SPEED_TOOL", ["unuseMsg"] = "MSG_REMOVE_SPEED_TOOL",
            });
        hero(c, "2", 0, 3f, 0); hero(c, "2", 1, 4f, 20); hero(c, "2", 2, 5f, 50);
        if (speedRows) { hero(c, "6", 0, 5f, 0); hero(c, "6", 1, 5.25f, 20); }
        return c;
    }

    /// <summary>
    /// Builds the row id from property and level, so property 2 at level 1 becomes "201" with the
    /// point id "hero_2_1", which the statistics checks look for.
    /// </summary>
    static void hero(Cfg c, string property, int level, float value, int cost) =>
        c.row("main_role_level_db", new JsonObject
        {
            ["id"] = property + "0" + level, ["propertyId"] = property, ["level"] = level,
            ["pointId"] = "hero_" + property + "_" + level, ["realValue"] = value, ["upgradeCost"] = cost,
        });

    /// <summary>The state managers plus the hero and the rides, in the start-up order.</summary>
    static StateRig start(StateRig rig)
    {
        rig.managers(also: new[] { typeof(mgrMainRole), typeof(mgrDrive) });
        return rig;
    }

    static StateRig start(Cfg? c = null) => start(new StateRig().begin((c ?? fixture()).ToString()));

    /// <summary>
    /// The rig is told not to start its managers, because start has to bring up the hero and the
    /// rides with them. The rig handed back is the one passed in.
    /// </summary>
    static StateRig restart(StateRig rig, DateTime at)
    {
        rig.restart(at, startManagers: false);
        return start(rig);
    }

    /// <summary>Moves the local clock on (the seconds of the rides), then lets the game run a little.</summary>
    static void later(double seconds, double run = 1.1)
    {
        // The jump itself runs no frames; the short run afterwards gives the managers the chance
        // to react to the new time.
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddSeconds(seconds));
        TestWorld.seconds(run);
    }

    /// <summary>
    /// Both read 0 when the slot is empty.
    /// </summary>
    static int vehicle => mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE);
    static int skin => mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.SKIN);

    [Fact]
    public void a_hero_level_needs_its_coins_unless_bought_with_an_ad_and_stops_at_the_top()
    {
        using var rig = start();
        var changed = rig.listen(BASE_MSG.MSG_ROLE_PROPERTY_LEVEL_CHANGED);
        Assert.Equal(3f, mgrMainRole.getCurrPropertyLevelData("2")!.realValue);
        Assert.Equal(2, mgrMainRole.getPropertyMaxLevelData("2")!.level);
        // One coin short of the 20 that level 1 costs: the upgrade is refused with a tip, and
        // neither the level nor the coins move. The single coin added next makes it pass and
        // leaves 0.
        mItem.Inst!.addItem("2", 19, -1);

        Assert.False(mgrMainRole.tryUpgradeProperty("2", false));
        Assert.Equal(new[] { "钱不够~" }, rig.tips);
        Assert.Equal((0, 19L), (mgrMainRole.getCurrPropertyLevel("2"), StateRig.amount("2")));

        mItem.Inst.addItem("2", 1, -1);
        Assert.True(mgrMainRole.tryUpgradeProperty("2", false));
        Assert.Equal((1, 0L), (mgrMainRole.getCurrPropertyLevel("2"), StateRig.amount("2")));
        Assert.Equal(1, StateRig.statisRows("commonEvent-hero_2_1-0-0"));
        Assert.Equal(1, StateRig.statisRows("coinChange-2-0-20-9-"));    // reason 9 is a spending

        // The second level would cost 50 coins and there are none, so only the ad can pay for it.
        Assert.True(mgrMainRole.tryUpgradeProperty("2", true));          // an ad level costs nothing
        Assert.Equal(2, mgrMainRole.getCurrPropertyLevel("2"));
        Assert.Equal(1, StateRig.statisRows("commonEvent-hero_2_2-0-0"));

        rig.tips.Clear();
        // At the top level the refusal comes without a tip, even for an ad.
        Assert.False(mgrMainRole.tryUpgradeProperty("2", true));
        Assert.Empty(rig.tips);
        Assert.Null(mgrMainRole.getNextPropertyLevelData("2"));
        // The level messages are queued, so both arrive here, in order, each as the property id
        // and its new level.
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { new[] { "2", "1" }, new[] { "2", "2" } }, changed);

        restart(rig, Runtime.clock.localNow);
        Assert.Equal(5f, mgrMainRole.getCurrPropertyLevelData("2")!.realValue);
    }

    [Fact]
    public void an_ad_ride_lasts_its_time_and_ends_once_with_one_dismount_while_reading_the_slot_changes_nothing()
    {
        using var rig = start();
        var started = rig.listen(BASE_MSG.MSG_START_USE_DRIVE);
        var mounted = rig.listen(BASE_MSG.MSG_ADD_SPEED_TOOL);
        var dismounted = rig.listen(BASE_MSG.MSG_REMOVE_SPEED_TOOL);
        Assert.Equal(5f, mgrMainRole.getPlayerMoveSpeed());

        Assert.True(mgrMainRole.mountAdRide("601"));
        Assert.Equal(601, vehicle);
        Assert.Equal(120, mgrDrive.getAdDriveUseLeftTime("601"));
        // The base of 5 plus the speedCount of 2 from vehicle 601.
        Assert.Equal(7f, mgrMainRole.getPlayerMoveSpeed());
        mgrDebug.bSpeedPlayer = true;
        Assert.Equal(13f, mgrMainRole.getPlayerMoveSpeed());
        mgrDebug.bSpeedPlayer = false;
        Assert.Equal(1, StateRig.statisRows("commonEvent-601-0-0"));

        later(100);
        Assert.Equal((601, 7f), (vehicle, mgrMainRole.getPlayerMoveSpeed()));
        // Delivers whatever is queued first; otherwise a dismount already sent would go unnoticed
        // and the empty list would prove nothing.
        QamEventDispatcher.Update();
        Assert.Empty(dismounted);

        // the ride is over: the speed drops at once, the slot is read as often as the stage likes
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddSeconds(20));
        // At least the full 120 seconds have gone by, so the speed is back at 5, yet the slot
        // still names 601. A hundred reads make sure that reading neither clears the slot nor
        // sends a dismount.
        for (int i = 0; i < 100; i++) Assert.Equal((601, 5f), (vehicle, mgrMainRole.getPlayerMoveSpeed()));
        TestWorld.seconds(3);
        Assert.Equal(601, vehicle);                                     // only the main screen's refresh ends it
        // The first call ends the ride and empties the slot; the second finds nothing to end. That
        // is what keeps the dismount message to a single one.
        Assert.True(mgrMainRole.checkAdRideExpired());
        Assert.False(mgrMainRole.checkAdRideExpired());
        Assert.Equal(0, vehicle);
        TestWorld.seconds(3);
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { "120" }, started);
        Assert.Equal(new object?[] { "601" }, mounted);
        Assert.Equal(new object?[] { "601" }, dismounted);

        // an id that names no vehicle grants nothing
        Assert.False(mgrMainRole.mountAdRide("999"));
        Assert.False(mgrMainRole.mountAdRide(null));
        Assert.Equal(0, vehicle);
    }

    [Fact]
    public void owned_vehicles_and_skins_stay_in_their_slots_across_reads_days_and_restarts_and_a_ride_runs_on_while_closed()
    {
        using var rig = start();
        var dismounted = rig.listen(BASE_MSG.MSG_REMOVE_SPEED_TOOL);
        // 601 is put in its slot without any ride time, so it is the ownership in the item ledger
        // that keeps it from running out over the day that follows.
        mItem.Inst!.addItem("601", 1, -1);
        mgrMainRole.useSpecialTypeItem(SPECIAL_ITEM_TYPE.DRIVE, 601);
        mgrMainRole.useSpecialTypeItem(SPECIAL_ITEM_TYPE.SKIN, 701);     // skins never run out, owned or not
        later(86400, 3);
        Assert.False(mgrMainRole.checkAdRideExpired());                 // what the main screen's refresh asks
        QamEventDispatcher.Update();
        Assert.Equal((601, 701, 7f), (vehicle, skin, mgrMainRole.getPlayerMoveSpeed()));

        // The same rig under a second name, as restart returns its argument. The listener is set
        // up anew for each run.
        var r2 = restart(rig, Runtime.clock.localNow.AddDays(1));
        dismounted = r2.listen(BASE_MSG.MSG_REMOVE_SPEED_TOOL);
        TestWorld.seconds(2);
        QamEventDispatcher.Update();
        Assert.Equal((601, 701, 7f), (vehicle, skin, mgrMainRole.getPlayerMoveSpeed()));
        Assert.Empty(dismounted);

        // an ad ride of a vehicle not owned keeps counting down while the game is closed
        Assert.True(mgrMainRole.mountAdRide("602"));
        restart(rig, Runtime.clock.localNow.AddSeconds(60));
        dismounted = rig.listen(BASE_MSG.MSG_REMOVE_SPEED_TOOL);
        TestWorld.seconds(2);
        Assert.False(mgrMainRole.checkAdRideExpired());
        QamEventDispatcher.Update();
        Assert.Equal(602, vehicle);
        // Of the 120 seconds, 60 passed while closed and about 2 while running, so some 58 are
        // left.
        Assert.InRange(mgrDrive.getAdDriveUseLeftTime("602"), 57, 60);
        Assert.Empty(dismounted);

        restart(rig, Runtime.clock.localNow.AddSeconds(200));
        dismounted = rig.listen(BASE_MSG.MSG_REMOVE_SPEED_TOOL);
        TestWorld.seconds(2);
        // Another 200 seconds are more than the rest of the ride, but loading the record does not
        // clear the slot; the check on the next line does. The slot then stays empty rather than
        // going back to 601, and the skin is untouched.
        Assert.Equal(602, vehicle);
        Assert.True(mgrMainRole.checkAdRideExpired());
        QamEventDispatcher.Update();
        Assert.Equal((0, 701), (vehicle, skin));
        Assert.Equal(new object?[] { "602" }, dismounted);

        mgrMainRole.unuseSpecialItem(SPECIAL_ITEM_TYPE.SKIN);
        mgrMainRole.unuseSpecialItem(SPECIAL_ITEM_TYPE.SKIN);           // an empty slot only saves
        Assert.Equal(0, skin);
    }

    /// <summary>
    /// The rides last 120, 180, 300 and 300 seconds, which gives the sums 120, 300, 600 and 900.
    /// Ten rides would pass 1800 and are cut there, while the count still goes up to 10.
    /// </summary>
    [Theory]
    [InlineData(1, 120)]
    [InlineData(2, 300)]
    [InlineData(3, 600)]
    [InlineData(4, 900)]
    [InlineData(10, 1800)]
    public void rides_started_back_to_back_grow_and_bank_at_most_half_an_hour(int rides, int seconds)
    {
        using var rig = start();
        for (int i = 0; i < rides; i++) mgrDrive.startUseAdDrive("601");
        Assert.Equal(seconds, mgrDrive.getAdDriveUseLeftTime("601"));
        Assert.Equal(rides, mgrDrive.currSaveInfo.driveBoughtCount);
    }

    [Fact]
    public void the_ride_count_added_to_moves_the_next_rides_seconds_stays_within_its_range_and_is_saved()
    {
        using var rig = start();
        mgrDrive.addDriveBoughtCount(2);
        Assert.Equal(300, mgrDrive.getAdDriveCanLastTime());        // the third ride's, as after two rides
        // 2 - 5 would be -3; the count stops at 0. At the other end, adding 1 to int.MaxValue
        // stays there instead of wrapping to a negative number.
        mgrDrive.addDriveBoughtCount(-5);
        Assert.Equal(0, mgrDrive.currSaveInfo.driveBoughtCount);
        mgrDrive.addDriveBoughtCount(int.MaxValue);
        mgrDrive.addDriveBoughtCount(1);
        Assert.Equal(int.MaxValue, mgrDrive.currSaveInfo.driveBoughtCount);
        restart(rig, Runtime.clock.localNow.AddMinutes(1));
        Assert.Equal(int.MaxValue, mgrDrive.currSaveInfo.driveBoughtCount);
        // True from the count alone, as no ride was started here.
        Assert.True(mgrDrive.isBoughtDrive());
    }

    // a ride saved before the clock went back runs its own time; in a record without the game's clock (an
    // earlier build's) it never lasts beyond what may be banked from now
    [Theory]
    [InlineData(true, 120)]
    [InlineData(false, 1800)]
    public void a_clock_set_back_since_the_save_does_not_stretch_a_ride(bool clockKept, int left)
    {
        using var rig = start();
        mgrDrive.startUseAdDrive("601");
        using var log = new LogRecorder();
        // With the clock two hours back, the saved end lies 7200 + 120 seconds ahead. If the
        // game's own clock is in the record, the ride keeps its 120 seconds; if that key is left
        // out, the end is pulled back to 1800 seconds from now and a warning names the vehicle.
        rig.restart(Runtime.clock.localNow.AddHours(-2), startManagers: false, leaveOut: clockKept ? null : KeptClock.RECORD_KEY);
        start(rig);
        Assert.InRange(mgrDrive.getAdDriveUseLeftTime("601"), left - 1, left);
        Assert.Equal(!clockKept, log.contains("mgrDrive: saved times later than the local clock were pulled back: vehicle 601 ride end"));
        if (!clockKept) return;
        TestWorld.seconds(left);
        Assert.Equal(0, mgrDrive.getAdDriveUseLeftTime("601"));
    }

    [Fact]
    public void a_ride_after_the_last_one_ended_counts_from_now_and_odd_ids_have_no_time()
    {
        using var rig = start();
        Assert.False(mgrDrive.isBoughtDrive());
        // The plain call gives the length of the next ride, the call with true that of the one
        // after it: 120 and 180 before any ride, 180 and 300 after one.
        Assert.Equal((120, 180), (mgrDrive.getAdDriveCanLastTime(), mgrDrive.getAdDriveCanLastTime(true)));
        mgrDrive.startUseAdDrive("601");
        Assert.Equal((180, 300), (mgrDrive.getAdDriveCanLastTime(), mgrDrive.getAdDriveCanLastTime(true)));
        mgrDrive.startUseAdDrive("601");
        // The two rides bank 120 + 180 = 300 seconds, so 400 seconds later they are over. The
        // third ride then gives its full 300; counted from the old end it would have only about
        // 200 left.
        later(400, 0.1);
        Assert.Equal(0, mgrDrive.getAdDriveUseLeftTime("601"));
        mgrDrive.startUseAdDrive("601");
        Assert.Equal(300, mgrDrive.getAdDriveUseLeftTime("601"));
        Assert.True(mgrDrive.isBoughtDrive());
        foreach (var id in new[] { "0", "", null, "-3", "abc" }) Assert.Equal(0, mgrDrive.getAdDriveUseLeftTime(id));
        Assert.Equal(0, mgrDrive.getAdDriveUseLeftTime("602"));
        // The indexer throws on a missing key, so this also shows that 602 has an entry, at 0,
        // although it was never ridden.
        Assert.Equal(0, mgrDrive.currSaveInfo.adDriveLastCompletedTimeDict!["602"]);

        restart(rig, Runtime.clock.localNow.AddSeconds(100));
        Assert.Equal(200, mgrDrive.getAdDriveUseLeftTime("601"));
        Assert.Equal(3, mgrDrive.currSaveInfo.driveBoughtCount);
    }

    [Fact]
    public void unreadable_records_start_empty_and_are_kept_and_a_missing_speed_row_moves_at_the_default()
    {
        using var rig = new StateRig().begin(fixture(speedRows: false).ToString());
        // Both broken texts are planted after the boot and before start, because the managers read
        // their records when they start. The log recorder must be in place by then too.
        FileRecord.setData(mgrMainRole.RECORD_KEY, "{not json");
        FileRecord.setData(mgrDrive.RECORD_KEY, "[1,2");
        using var log = new LogRecorder();
        start(rig);
        Assert.True(log.contains("mgrMainRole.loadRecord error"));
        Assert.True(log.contains("mgrDrive.loadRecord error"));
        Assert.Equal("{not json", FileRecord.getData(mgrMainRole.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
        Assert.Equal((0, 0, false), (mgrMainRole.getCurrPropertyLevel("2"), vehicle, mgrDrive.isBoughtDrive()));
        // A fresh record is not quite empty: skin 1 is unlocked in it.
        Assert.True(mgrMainRole.currSaveInfo.unlockedSkinIdDict!["1"]);

        Assert.Equal(mgrMainRole.FALLBACK_MOVE_SPEED, mgrMainRole.getPlayerMoveSpeed());
        // Asked a second time to show that the missing row is logged once and not at each read of
        // the speed.
        Assert.Equal(mgrMainRole.FALLBACK_MOVE_SPEED, mgrMainRole.getPlayerMoveSpeed());
        Assert.Equal(1, log.count("no main_role_level_db row for property 6 at level 0"));
    }
}
