/*
 * Exercises the town's buildings through mgrTown: paying goods to build, shortening or finishing
 * construction, and collecting output over time. Tests start a rig on a shared table of three
 * buildings, move time by stepping frames, by a background trip or by restarting from the saved
 * record, and read the result back. Some write the saved dictionaries directly, whose keys are
 * building ids as text. Events are queued, so a test that counts them calls
 * QamEventDispatcher.Update() before it looks.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class TownTests
{
    const string SPEED_UP = "ad_town_speed_up_build";

    // 9001: 10 goods of step 3, built in 90 s (an ad takes 30 off), 10 per 60 s up to 50;
    // 9002 after 9001: 7 per 60 s up to 50, which does not divide; 9003 makes no output
    static Cfg fixture() => EconomyCfg.basic().ad(SPEED_UP)
        .town("9001", 0, gap: 60, count: 10, max: 50, build: 90, ad: 30, step3: 10)
        .town("9002", 9001, gap: 60, count: 7, max: 50, build: 60, ad: 30, step3: 5, step4: 2)
        .town("9003", 9002, gap: 0, count: 1, max: 10, build: 60, ad: 30, step3: 1);

    static EconomyRig start(bool ads = false) => new(fixture(), ads: ads);

    /// <summary>
    /// Means something just while construction runs: once the building is complete the stored time
    /// reads 0, and the difference becomes a large negative number.
    /// </summary>
    static long left(int id) => mgrTown.getBuildingBuildCompleteTime(id) - Tools.nowSecond();

    [Fact]
    public void construction_pays_the_goods_once_an_ad_shortens_it_and_completion_announces_it_once()
    {
        using var r = start(ads: true);
        Assert.False(mgrTown.tryUpgradeBuilding(9001));
        Assert.Equal(new[] { "资源不足" }, r.tips);

        mgrTown.addStepFoodCount(3, 25);
        // Delivers the notice of the 25 added goods before anyone listens, so that it stays out of
        // the counts below.
        QamEventDispatcher.Update();
        var foodChanged = r.listen(BASE_MSG.MSG_TOWN_STEP_FOOD_CHANGED);
        var building = r.listen(BASE_MSG.MSG_BUILD_TOWN_BUIDING);
        var built = r.listen(BASE_MSG.MSG_UNLOCK_NEW_TOWN_BUIDING);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        Assert.Equal(15, mgrTown.getStepFoodCount(3));
        Assert.Equal(90, left(9001));
        // under construction: refused instead of charging a second time
        Assert.False(mgrTown.tryUpgradeBuilding(9001));
        Assert.Equal(15, mgrTown.getStepFoodCount(3));
        QamEventDispatcher.Update();
        // Three notices match the three cost slots of the row (steps 3, 4 and 5), although just
        // step 3 has a cost here; the refused second attempt adds none.
        Assert.Equal(3, foodChanged.Count);
        Assert.Equal(new object?[] { "9001" }, building);

        // The ad's success arrives as an event with the building id as text in param. This
        // listener hands out the reward, and the name check keeps other ads from shortening a
        // construction.
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, new RunListener(), d =>
        {
            if (d is AdvUserData { advName: SPEED_UP } u) mgrTown.speedUpBuildingBuildCompleteTime(Tools.safeParseInt(u.param));
        });
        Assert.True(mgrAdv.dispatchAdv(SPEED_UP, "9001"));
        EconomyRig.answerAds();
        // 90 - 30 = 60 seconds; 59 is accepted because the clock may tick over while the ad is
        // answered.
        Assert.InRange(left(9001), 59, 60);

        TestWorld.seconds(61);
        QamEventDispatcher.Update();
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
        Assert.Equal(0, mgrTown.getBuildingBuildCompleteTime(9001));
        Assert.Equal(new object?[] { "9001" }, built);
        Assert.Equal(1, StateRig.statisRows("commonEvent-town9001-0-0"));
        Assert.False(mgrTown.tryUpgradeBuilding(9001));
        Assert.False(mgrTown.speedUpBuildingBuildCompleteTime(9001));
    }

    [Theory]
    // seconds left -> diamonds to finish now (0: cannot)
    [InlineData(90, 2)]
    [InlineData(61, 2)]
    [InlineData(60, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    public void finishing_now_costs_a_diamond_per_minute_left_rounded_up(int secondsLeft, int diamonds)
    {
        using var r = start();
        mItem.Inst!.setItem("1", 5);
        mgrTown.addStepFoodCount(3, 10);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        // Moves the stored end instead of the clock, so that the 0 and -5 cases are checked before
        // a frame can complete the building.
        mgrTown.currSaveInfo.buildingBuildCompletedTimeDict!["9001"] = Tools.nowSecond() + secondsLeft;

        // 61 s is just over a minute and costs 2, while 60 s costs 1. At 0 or below the cost is 0,
        // which means refusal and not a free finish.
        Assert.Equal(diamonds, mgrTown.getCompleteNowCost(9001));
        Assert.Equal(diamonds > 0, mgrTown.isEnoughtCompleteNow(9001));
        Assert.Equal(diamonds > 0, mgrTown.buildCompleteNow(9001, false));
        Assert.Equal(5 - diamonds, StateRig.amount("1"));
        if (diamonds == 0) return;
        // Finishing now still leaves one second on the timer, so the building is built just after
        // that has run out.
        TestWorld.seconds(1.1);
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
    }

    // held by the game's clock, or, in a record without it (an earlier build's), pulled back to now
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_clock_set_back_since_the_save_leaves_construction_and_output_no_later_than_now(bool clockKept)
    {
        using var r = start();
        mgrTown.addStepFoodCount(3, 10);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        long full = mgrTown.currSaveInfo.buildingBuildCompletedTimeDict!["9001"] - Tools.nowSecond();
        long outputStart = Tools.nowMillisecond();
        // 9002 is not built; the entry is there to give the load an output start to check.
        mgrTown.currSaveInfo.buildingId2OutputStartTimeDict!["9002"] = outputStart;
        mgrTown.saveRecord();
        using var log = new LogRecorder();
        // Goes ten hours back. With the kept clock in the record, game time goes on from the save;
        // without it the saved times lie ten hours ahead of now and have to be pulled back.
        r.restart(TestWorld.Start.AddHours(-10), leaveOut: clockKept ? null : KeptClock.RECORD_KEY);
        // Holds both ways: on the kept clock 90 s are still to run, and a pulled-back end becomes
        // now plus the full 90 s, so the wait cannot grow by ten hours.
        Assert.Equal(Tools.nowSecond() + full, mgrTown.currSaveInfo.buildingBuildCompletedTimeDict!["9001"]);
        Assert.Equal(clockKept ? outputStart : Tools.nowMillisecond(), mgrTown.currSaveInfo.buildingId2OutputStartTimeDict!["9002"]);
        Assert.Equal(!clockKept, log.contains("mgrTown: saved times later than the local clock were pulled back: building 9002 output start, building 9001 construction end"));
    }

    [Fact]
    public void finishing_now_without_the_diamonds_changes_nothing()
    {
        using var r = start();
        mgrTown.addStepFoodCount(3, 10);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        Assert.False(mgrTown.isEnoughtCompleteNow(9001));
        Assert.False(mgrTown.buildCompleteNow(9001, false));
        Assert.Equal(90, left(9001));
        Assert.Empty(r.tips);
        // With true the same call needs no diamonds.
        Assert.True(mgrTown.buildCompleteNow(9001, true));
        Assert.Equal(1, left(9001));
    }

    [Fact]
    public void output_starts_full_comes_in_whole_periods_and_a_partial_collection_keeps_the_running_period()
    {
        using var r = start();
        Assert.Equal(0, mgrTown.getBuildingOutputCount(9001));
        Assert.Equal(0, mgrTown.getBuildingOutputingProgress(9001));
        mgrTown.markUnlockedBuildingId(9001);
        // A new building starts at its maximum, as if five periods of 10 had already passed.
        Assert.Equal(50, mgrTown.getBuildingOutputCount(9001));
        Assert.True(mgrTown.isArrivedMaxOutputCount(9001));
        Assert.Equal(50, mgrTown.receiveBuildingOutput(9001));
        Assert.Equal(0, mgrTown.getBuildingOutputCount(9001));
        Assert.Equal(0, mgrTown.receiveBuildingOutput(9001));

        TestWorld.seconds(59);
        Assert.Equal(0, mgrTown.getBuildingOutputCount(9001));
        Assert.InRange(mgrTown.getBuildingOutputingProgress(9001), 0.97, 0.99);
        TestWorld.seconds(1.01);
        Assert.Equal(10, mgrTown.getBuildingOutputCount(9001));
        // 60.01 + 90 s is a little over 150 s: two whole periods give 20, and the 30 s left over
        // pay nothing yet.
        TestWorld.seconds(90);
        Assert.Equal(20, mgrTown.getBuildingOutputCount(9001));

        long before = mgrTown.currSaveInfo.buildingId2OutputStartTimeDict!["9001"];
        Assert.Equal(20, mgrTown.receiveBuildingOutput(9001));
        // The start moves on by the two periods paid, 2 x 60 000 ms, and not to the present
        // moment; otherwise the 30 s already run would be lost.
        Assert.Equal(before + 120_000, mgrTown.currSaveInfo.buildingId2OutputStartTimeDict["9001"]);
        Assert.Equal(0, mgrTown.getBuildingOutputCount(9001));
        // the half period that ran stays
        Assert.InRange(mgrTown.getBuildingOutputingProgress(9001), 0.49, 0.52);
    }

    [Fact]
    public void a_count_that_does_not_divide_the_maximum_still_starts_full_and_a_row_without_output_gives_none_logged_once()
    {
        using var r = start();
        mgrTown.markUnlockedBuildingId(9002);
        // Seven whole periods give 49, so filling up takes an eighth, cut from 56 to 50.
        Assert.Equal(50, mgrTown.getBuildingOutputCount(9002));

        using var log = new LogRecorder();
        mgrTown.markUnlockedBuildingId(9003);
        // With a gap of 0 there is no period to divide by, so the getters answer 0 or false.
        // Repeating them shows that the log line does not come with each query.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(0, mgrTown.getBuildingOutputCount(9003));
            Assert.Equal(0, mgrTown.getBuildingOutputingProgress(9003));
            Assert.False(mgrTown.isArrivedMaxOutputCount(9003));
            // Stays off although 9002 is still full: 9001, which comes before it, is neither built
            // nor affordable.
            Assert.False(mgrTown.containCanRewardOrBuild());
        }
        Assert.Equal(1, log.count("9003 has perOutputTimeGap 0"));
    }

    [Fact]
    public void goods_never_go_below_zero_and_id_zero_counts_as_built()
    {
        using var r = start();
        mgrTown.addStepFoodCount(3, 200);
        mgrTown.addStepFoodCount(3, -500);
        Assert.Equal(0, mgrTown.getStepFoodCount(3));
        Assert.Equal(0, mgrTown.getStepFoodCount(4));
        // The first row has 0 as its preUnlockTownId, so 0 must pass as built for 9001 to be on
        // offer.
        Assert.True(mgrTown.isUnlockedBuildingId(0));
        Assert.False(mgrTown.isUnlockedBuildingId(9001));
    }

    [Fact]
    public void a_construction_that_ends_in_the_background_completes_on_the_return_logged_once_and_one_still_running_counts_the_time_away()
    {
        using var r = start();
        using var log = new LogRecorder();
        mgrTown.addStepFoodCount(3, 20);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));   // 90 s
        Play.BackgroundTrips.away(91);
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
        Assert.Empty(mgrTown.building2BuildTimerDict);
        // Gives a leftover timer the time to complete the building again, which the counts of 1
        // would reveal.
        TestWorld.seconds(100);
        Assert.Equal(1, log.count("mgrTown: town building 9001 completed (1 of 3 built)"));
        Assert.Equal(1, StateRig.statisRows("commonEvent-town9001-0-0"));

        // 9002 takes 60 s: 20 s away leave 40, which its timer now counts
        mgrTown.addStepFoodCount(4, 2);
        Assert.True(mgrTown.tryUpgradeBuilding(9002));
        Play.BackgroundTrips.away(20);
        Assert.Equal(40, left(9002));
        // Stops one second short of the end, then steps past it. A timer that ignored the 20 s
        // away would still have about 20 s to go.
        TestWorld.seconds(39);
        Assert.False(mgrTown.isUnlockedBuildingId(9002));
        TestWorld.seconds(1.5);
        Assert.True(mgrTown.isUnlockedBuildingId(9002));
        r.restart(Runtime.clock.localNow.AddHours(1));
        Assert.Equal(1, log.count("mgrTown: town building 9002 completed"));
    }

    [Fact]
    public void a_construction_that_ended_while_the_game_was_closed_completes_during_the_load_once()
    {
        using var r = start();
        mgrTown.addStepFoodCount(3, 10);
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        // After two minutes the 90 s are over by 30, so the load has to complete the building and
        // leave no timer behind.
        r.restart(TestWorld.Start.AddMinutes(2));
        QamEventDispatcher.Update();
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
        Assert.Empty(mgrTown.building2BuildTimerDict);
        Assert.Equal(1, StateRig.statisRows("commonEvent-town9001-0-0"));
        Assert.Equal(50, mgrTown.getBuildingOutputCount(9001));

        r.restart(TestWorld.Start.AddMinutes(3));
        // The row counted after the first restart is no longer in the count, so 0 shows that this
        // load completed nothing a second time.
        Assert.Equal(0, StateRig.statisRows("commonEvent-town9001-0-0"));
        Assert.True(mgrTown.isUnlockedBuildingId(9001));
    }

    [Fact]
    public void the_badge_walks_the_offered_buildings()
    {
        using var r = start();
        Assert.False(mgrTown.containCanRewardOrBuild());
        mgrTown.addStepFoodCount(3, 10);
        Assert.True(mgrTown.containCanRewardOrBuild());            // 9001 affordable
        Assert.True(mgrTown.tryUpgradeBuilding(9001));
        Assert.False(mgrTown.containCanRewardOrBuild());           // under construction; 9002 not offered yet
        TestWorld.seconds(91);
        Assert.True(mgrTown.containCanRewardOrBuild());            // built and full
        mgrTown.receiveBuildingOutput(9001);
        Assert.False(mgrTown.containCanRewardOrBuild());
        mgrTown.addStepFoodCount(3, 5);
        mgrTown.addStepFoodCount(4, 2);
        Assert.True(mgrTown.containCanRewardOrBuild());            // 9002 offered and affordable
    }
}

static class TownCfg
{
    /// <summary>
    /// Adds one row and returns the configuration so that calls chain. The cost slots are fixed to
    /// steps 3, 4 and 5, the last with a count of 0. The pointId, "town" plus the id, reappears in
    /// the statistics row names, as in commonEvent-town9001-0-0.
    /// </summary>
    public static Cfg town(this Cfg c, string id, int pre, int gap, int count, int max, int build, int ad, int step3 = 0, int step4 = 0) =>
        c.row("town_building_db", new JsonObject
        {
            ["id"] = id, ["pointId"] = "town" + id, ["preUnlockTownId"] = pre,
            ["costStepNo1"] = 3, ["costStepCount1"] = step3, ["costStepNo2"] = 4, ["costStepCount2"] = step4, ["costStepNo3"] = 5, ["costStepCount3"] = 0,
            ["perOutputTimeGap"] = gap, ["perOutputCount"] = count, ["maxOutputCount"] = max, ["buildCostTime"] = build, ["adDecreaseTime"] = ad,
        });
}
