/*
 * Checks how mgrResearch buys, times and completes the research of a step, and how building
 * research takes effect without a wait. The tests share one small set of tables and a rig that
 * starts with 20 diamonds, item "1". A purchase stores an end time and arms a timer; the tests
 * then run the world's time, restart on the same record or simulate a stay in the background, and
 * check that the level rises once. Messages are queued, so a test calls
 * QamEventDispatcher.Update() before reading what its listeners collected.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class ResearchTests
{
    /// <summary>
    /// Used both as the ad's key in the fixture and to match advName in the success message; the
    /// two must agree or the speed-up is not granted.
    /// </summary>
    const string SPEED_UP = "ad_research_step_speed_up";

    // step 2: level 0 free, level 1 for 10 diamonds in 600 s (an ad takes 300 off), level 2 in 60 s; line 1 gates levels >= 1
    static Cfg fixture() => EconomyCfg.basic().ad(SPEED_UP)
        .step("200", "2", 0, cost: 0, time: 1, ad: 0, line: 0)
        .step("201", "2", 1, cost: 10, time: 600, ad: 300, line: 1)
        .step("202", "2", 2, cost: 20, time: 60, ad: 90, line: 1)
        .row("building_research_level_db", new JsonObject { ["id"] = "801200", ["buildingId"] = "8012", ["level"] = 0, ["pointId"] = "r0", ["realValue"] = 1.0 })
        .row("building_research_level_db", new JsonObject { ["id"] = "801201", ["buildingId"] = "8012", ["level"] = 1, ["pointId"] = "r1", ["realValue"] = 0.9, ["upgradeCost"] = 20 });

    /// <summary>
    /// Sets the balance to 20 after the rig is up. Level 1 costs 10 and level 2 costs 20, so after
    /// one paid purchase the 10 left cannot pay for level 2, and the tests that go on pass true to
    /// waive the cost.
    /// </summary>
    static EconomyRig start(bool ads = false)
    {
        var r = new EconomyRig(fixture(), ads: ads);
        mItem.Inst!.setItem("1", 20);
        return r;
    }

    /// <summary>
    /// Seconds until the step's research ends. It is meaningful only while one runs: the stored
    /// time reads 0 otherwise, which would give a large negative number.
    /// </summary>
    static long left(int step) => mgrResearch.getStepResearchCompleteTime(step) - Tools.nowSecond();

    [Fact]
    public void a_bought_level_runs_its_time_an_ad_shortens_it_and_a_second_purchase_meanwhile_is_refused()
    {
        using var r = start(ads: true);
        var started = r.listen(BASE_MSG.MSG_STEP_RESEARCH_STARTED);
        var changed = r.listen(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED);
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
        Assert.Equal(10, StateRig.amount("1"));       // 20 at the start
        // The full upgradeTime of row 201; exact, because no world time passes between the
        // purchase and this reading.
        Assert.Equal(600, left(2));
        // Takes the row id (201), while isStepResearching and left take the step number (2).
        Assert.True(mgrResearch.isResearching(201));
        // The key is built from the row's pointId, "step" + "201", so this ties the statistic to
        // the level being bought.
        Assert.Equal(1, StateRig.statisRows("commonEvent-step201-0-0"));

        // running: refused without a charge or a tip, also with the cost waived
        Assert.False(mgrResearch.tryUpgradeStepResearch("2", false));
        Assert.False(mgrResearch.tryUpgradeStepResearch("2", true));
        // The step is still at level 0, so the level on offer would again cost 10, which the
        // balance covers: the refusals come from the running research and not from the price.
        Assert.Equal(10, StateRig.amount("1"));
        Assert.Empty(r.tips);

        // the speed-up ad, granted on its success as the research dialog does
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, new RunListener(), d =>
        {
            // The param is the step number given to dispatchAdv as text, "2"; the pattern lets
            // other ads pass without effect.
            if (d is AdvUserData { advName: SPEED_UP } u) mgrResearch.speedUpStepResearchCompleteTime(Tools.safeParseInt(u.param));
        });
        Assert.True(mgrAdv.dispatchAdv(SPEED_UP, "2"));
        EconomyRig.answerAds();
        // 600 - 300 leaves 300, and the range allows 2 s for the clock to move while the ad is
        // answered. The grant has already run at this point, before the Update below.
        Assert.InRange(left(2), 298, 300);
        QamEventDispatcher.Update();
        // One message for the purchase and one for the speed-up that left the research running;
        // the payload is the step number as text.
        Assert.Equal(new object?[] { "2", "2" }, started);
        Assert.Empty(changed);

        // At most 300 s are left, so 301 is enough for the timer to complete the level.
        TestWorld.seconds(301);
        QamEventDispatcher.Update();
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
        Assert.False(mgrResearch.isStepResearching(2));
        // The payload is a pair of texts: step number, then the level reached.
        Assert.Equal(new[] { "2", "1" }, Assert.Single(changed));
        Assert.Equal(0, mgrResearch.getStepResearchCompleteTime(2));
    }

    [Fact]
    public void a_speed_up_beyond_the_time_left_completes_at_once_and_announces_only_the_level()
    {
        using var r = start();
        // Puts the step at level 1, so the next row is 202: 60 s long, with an ad worth 90 s, more
        // than the whole research.
        mgrResearch.setCurrStepResearchLevel("2", 1);
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", true));
        Assert.Equal(20, StateRig.amount("1"));    // waived: nothing taken
        // Hands out the purchase's own start message before the listeners exist; otherwise it
        // would land in started and break the check that the speed-up announces no start.
        QamEventDispatcher.Update();
        var started = r.listen(BASE_MSG.MSG_STEP_RESEARCH_STARTED);
        var changed = r.listen(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED);
        Assert.True(mgrResearch.speedUpStepResearchCompleteTime(2));
        QamEventDispatcher.Update();
        Assert.Empty(started);
        Assert.Equal(new[] { "2", "2" }, Assert.Single(changed));
        // Nothing runs any more, so there is no time to shorten and the call reports false.
        Assert.False(mgrResearch.speedUpStepResearchCompleteTime(2));
        // at the top: false without a tip
        Assert.False(mgrResearch.tryUpgradeStepResearch("2", false));
        Assert.Empty(r.tips);
    }

    [Fact]
    public void a_research_that_ended_while_the_game_was_closed_completes_during_the_load_once()
    {
        using var r = start();
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
        // An hour is well past the 600 s, so the end lies between the quit and the next load.
        r.restart(TestWorld.Start.AddHours(1));
        QamEventDispatcher.Update();
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
        // Both the armed timer and the saved end time must be gone; a saved time left behind could
        // complete the research again at a later load.
        Assert.Empty(mgrResearch.stepNo2ResearchTimerDict);
        Assert.Empty(mgrResearch.currSaveInfo.stepNo2ResearchCompletedTimeDict!);

        // one still running is armed again and completes on its timer after the restart
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", true));
        // 20 of the 60 s pass between the runs, so 40 are left and the 41 s below run past the
        // end.
        r.restart(Runtime.clock.localNow.AddSeconds(20));
        // Registered after the restart because a listener belongs to the run it was made in.
        var changed = r.listen(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED);
        Assert.True(mgrResearch.isStepResearching(2));
        TestWorld.seconds(41);
        QamEventDispatcher.Update();
        Assert.Equal(2, mgrResearch.getCurrStepResearchLevel("2"));
        Assert.Single(changed);
    }

    /// <summary>
    /// Names row 201 and level 1, so it counts only step 2's move from level 0 to 1.
    /// </summary>
    const string COMPLETED = "mgrResearch: research 201 of step 2 completed; step 2 is at research level 1";

    [Fact]
    public void a_completion_is_logged_once_whether_it_comes_on_its_timer_or_at_the_load_and_no_later_start_repeats_it()
    {
        using var log = new LogRecorder();
        using (var r = start())
        {
            Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
            // 599 s and then 2 more straddle the 600 s end: nothing is logged before it, one line
            // after it.
            TestWorld.seconds(599);
            Assert.Equal(0, log.count(COMPLETED));
            TestWorld.seconds(2);
            Assert.Equal(1, log.count(COMPLETED));
            r.restart(Runtime.clock.localNow.AddHours(1));
            Assert.Equal(1, log.count(COMPLETED));
            Assert.True(log.contains("mgrResearch: nothing running; 1 research levels held"));
        }
        using (var r = start())
        {
            // The recorder spans both rigs, so the line counted for the first one has to go before
            // this half counts its own.
            log.clear();
            Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
            r.restart(TestWorld.Start.AddHours(1));
            // The first restart completes the research; this second one must find nothing left to
            // complete.
            r.restart(TestWorld.Start.AddHours(2));
            Assert.Equal(1, log.count(COMPLETED));
            Assert.Equal(1, log.count("1 completed during the load; 1 research levels held"));
            Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
        }
    }

    [Fact]
    public void a_research_that_ends_in_the_background_completes_on_the_return_once_and_one_still_running_counts_the_time_away()
    {
        using var r = start();
        using var log = new LogRecorder();
        var changed = r.listen(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED);
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
        // 601 s away is just past the 600 s, and the level is checked without running further
        // time: the return itself completes it.
        Play.BackgroundTrips.away(601);
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
        Assert.False(mgrResearch.isStepResearching(2));
        Assert.Empty(mgrResearch.stepNo2ResearchTimerDict);
        // Runs past the full 600 s again, so a timer left over from before the trip would fire
        // here and show up as a second message or log line.
        TestWorld.seconds(700);
        QamEventDispatcher.Update();
        Assert.Single(changed);
        Assert.Equal(1, log.count(COMPLETED));

        // level 2 takes 60 s: 20 s away leave 40, which the timer now counts (not 60)
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", true));
        Play.BackgroundTrips.away(20);
        levelTwoAfter(40);
    }

    /// <summary>Step 2's running level-2 research completes in that many seconds, not one sooner.</summary>
    static void levelTwoAfter(long seconds)
    {
        Assert.Equal(seconds, left(2));
        // Needs step 2 at level 1 with level 2 running. For 40 s it runs 39, where the level must
        // still be 1, then 1.5 more to 40.5, half a second past the end.
        TestWorld.seconds(seconds - 1);
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
        TestWorld.seconds(1.5);
        Assert.Equal(2, mgrResearch.getCurrStepResearchLevel("2"));
    }

    [Fact]
    public void a_clock_set_back_in_the_background_neither_ends_a_research_sooner_nor_stretches_it()
    {
        using var r = start();
        mgrResearch.setCurrStepResearchLevel("2", 1);
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", true));   // 60 s
        TestWorld.seconds(10);
        // away while the device's clock is set an hour back
        Runtime.raisePause(true);
        // The clock moves between pause and return while no time is spent away, so 60 - 10 = 50 s
        // must remain. An end time compared with the raw clock would leave 3,650 s.
        Runtime.clock.shiftLocalTime(TimeSpan.FromHours(-1));
        Runtime.raisePause(false);
        levelTwoAfter(50);
    }

    // held by the game's clock, or, in a record without it (an earlier build's), pulled back
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_clock_set_back_since_the_save_never_makes_a_research_take_longer_than_its_full_time(bool clockKept)
    {
        using var r = start();
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
        // The whole 600 s, read from the saved end time before any time passes, so that the same
        // entry can be compared after the restart.
        long full = mgrResearch.currSaveInfo.stepNo2ResearchCompletedTimeDict!["2"].completeTime - Tools.nowSecond();
        using var log = new LogRecorder();
        // Ten hours back would turn 600 s into about 36,600 if the saved end were compared with
        // the raw clock. Without the kept clock's key in the file, the load has to correct the end
        // time itself.
        r.restart(TestWorld.Start.AddHours(-10), leaveOut: clockKept ? null : KeptClock.RECORD_KEY);
        Assert.Equal(Tools.nowSecond() + full, mgrResearch.currSaveInfo.stepNo2ResearchCompletedTimeDict!["2"].completeTime);
        // The log line appears only when a saved time was moved; with the clock kept there is
        // nothing to pull back.
        Assert.Equal(!clockKept, log.contains("mgrResearch: saved times later than the local clock were pulled back: step 2 research end"));
    }

    [Fact]
    public void a_completion_without_a_next_row_frees_the_step_keeps_its_level_and_logs()
    {
        using var r = start();
        mgrResearch.setCurrStepResearchLevel("2", 1);
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", true));
        // Takes away the row being researched while its timer runs, so the completion finds no
        // level to move to.
        db.get_step_research_level_db_map()!.Remove("202");
        using var log = new LogRecorder();
        TestWorld.seconds(61);
        Assert.True(log.contains("has no next row above level 1"));
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
        // The step must be free again even though no level was gained, or it would refuse later
        // purchases as still running.
        Assert.False(mgrResearch.isStepResearching(2));
    }

    [Theory]
    // row, current level, line 1's last step unlocked, state
    [InlineData("200", 0, false, STEP_RESEARCH_TYPE.completed)]
    [InlineData("201", 0, false, STEP_RESEARCH_TYPE.unvalid)]
    [InlineData("201", 0, true, STEP_RESEARCH_TYPE.valid)]
    [InlineData("202", 0, true, STEP_RESEARCH_TYPE.unvalid)]
    [InlineData("201", 1, true, STEP_RESEARCH_TYPE.completed)]
    [InlineData("202", 1, true, STEP_RESEARCH_TYPE.valid)]
    [InlineData("999", 0, true, STEP_RESEARCH_TYPE.unvalid)]
    public void the_grid_state_of_a_row(string researchId, int level, bool lineDone, int expected)
    {
        using var r = start();
        mgrResearch.setCurrStepResearchLevel("2", level);
        if (lineDone) mgrBuilding.markUnlockedBuildingId("8012");
        Assert.Equal(expected, mgrResearch.getStepResearchTypeIndex(researchId));
    }

    [Fact]
    public void the_running_row_reads_researching_until_its_time_has_passed()
    {
        using var r = start();
        mgrBuilding.markUnlockedBuildingId("8012");
        Assert.True(mgrResearch.tryUpgradeStepResearch("2", false));
        Assert.Equal(STEP_RESEARCH_TYPE.researching, mgrResearch.getStepResearchTypeIndex("201"));
        // The step stays at level 0 until 201 completes, so 202 is still two levels up.
        Assert.Equal(STEP_RESEARCH_TYPE.unvalid, mgrResearch.getStepResearchTypeIndex("202"));
    }

    [Fact]
    public void building_research_pays_diamonds_or_is_waived_and_counts_in_the_make_time_at_once()
    {
        using var r = start();
        // Below the price of 20, so the paid attempt fails; unlike the refusal of a running step
        // research, this one shows a tip.
        mItem.Inst!.setItem("1", 5);
        Assert.False(mgrResearch.tryUpgradeBuildingResearch("8012", false));
        Assert.Equal(new[] { "钻石不够~" }, r.tips);
        Assert.Equal(0, mgrResearch.getCurrBuildingResearchLevel("8012"));

        var changed = r.listen(BASE_MSG.MSG_BUILDING_RESEARCH_LEVEL_CHANGED);
        Assert.True(mgrResearch.tryUpgradeBuildingResearch("8012", true));
        Assert.Equal(5, StateRig.amount("1"));
        Assert.Equal(1, StateRig.statisRows("commonEvent-r1-0-0"));
        Assert.Equal(0.9f, mgrResearch.getCurrBuildingResearchLevelData("8012")!.realValue);
        // Level 1 is the last row of building 8012, so there is no next level and the attempt
        // below fails even with the cost waived.
        Assert.Null(mgrResearch.getNextBuildingResearchLevelData("8012"));
        Assert.False(mgrResearch.tryUpgradeBuildingResearch("8012", true));
        QamEventDispatcher.Update();
        Assert.Equal(new[] { "8012", "1" }, Assert.Single(changed));

        r.restart();
        Assert.Equal(1, mgrResearch.getCurrBuildingResearchLevel("8012"));
    }
}

static class ResearchCfg
{
    /// <summary>
    /// Adds one level row of a step. Rows are keyed by id, so a repeated id replaces the earlier
    /// row; the pointId "step" + id is what the statistics checks look for.
    /// </summary>
    public static Cfg step(this Cfg c, string id, string stepNo, int level, int cost, int time, int ad, int line) =>
        c.row("step_research_level_db", new JsonObject
        {
            ["id"] = id, ["stepNo"] = stepNo, ["level"] = level, ["pointId"] = "step" + id, ["preresearchMinLineNo"] = line,
            ["upgradeCost"] = cost, ["upgradeTime"] = time, ["adDecreaseTime"] = ad,
        });
}
