/*
 * Drives the stage tutorial: the finger object that runs the chain of steps, its bouncing marker
 * and the ground arrow. The finger checks the current step in a timer loop; once conditionsHold is
 * true for the step's row, the step is marked complete, the next one starts with cleared counters
 * and the arrow gets the new marker as its target. The tests therefore bring a condition about
 * through a message or a manager and let a moment pass before they read the step. Finished steps
 * survive w.restart(), counters do not, and the scripts must be looked up again afterwards.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class StageGuideTests
{
    static GuideFingerObjectScript finger(WorldRig w) => w.find<GuideFingerObjectScript>("GuideFingerObject");
    static GuideArrowScript arrow(WorldRig w) => w.find<GuideArrowScript>("GuideArrow");
    /// <summary>
    /// Markers are found by name, "step" followed by the step id, anywhere below the stage object.
    /// </summary>
    static GameObject marker(WorldRig w, int step) => w.stageObject!.transform.findDeep("step" + IdText.of(step))!.gameObject;

    /// <summary>
    /// Lets one frame pass after the dispatch, so that the listeners have handled the message
    /// before the caller goes on.
    /// </summary>
    static void send(string id, object? data = null)
    {
        QamEventDispatcher.DispatchEvent(id, data);
        TestWorld.frames(1);
    }

    /// <summary>
    /// Fails right here if the hero takes nothing, instead of later in a condition that never comes
    /// true.
    /// </summary>
    static void carry(WorldRig w, int foodId) =>
        Assert.True(w.hero.tryDoHitCarryObject(mgrGame.genCarryFoodObject(foodId, null)) > 0);

    /// <summary>A row with one condition, the action that brings it about in steps (false before the last).</summary>
    public static TheoryData<string, string> Conditions => new()
    {
        { "unlock", """{"completeUnlockBuildingId": 8012}""" },
        { "carrying", """{"completeCarryingFoodIdCount": [101, 2]}""" },
        { "dropped", """{"completeDropedFoodIdCount": [101, 3]}""" },
        { "ui step", """{"completeUIGuideId": 1002}""" },
        { "coins for a pad", """{"enoughCoinForUnlockBuildingId": 8012}""" },
        { "felled", """{"fellStandBambooCount": 1}""" },
        { "assistants", """{"ownAssistantCount": [3111, 2]}""" },
        { "coins collected", """{"bNeedReceiveMoneyOnce": true}""" },
        { "items", """{"ownItemCount": [2, 10]}""" },
        { "manager", """{"ownOneManagerLineNo": 1}""" },
        { "sold", """{"bMainRoleSoldOnce": true}""" },
    };

    /// <summary>
    /// Runs once per row of Conditions, each time in a new world. The condition must be false at
    /// first and true after its case; several cases also stop just short of the goal, to show that
    /// the count or id matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void each_condition_holds_once_the_world_or_the_managers_bring_it_about(string kind, string rowJson)
    {
        using var w = new WorldRig();
        var f = finger(w);
        f.stopTimer();                      // the shipped chain must not clear the counters meanwhile
        TestWorld.frames(2);
        var row = JsonSerializer.Deserialize<db_d.stage_guide_db>(rowJson, GameJson.options)!;
        var items = mItem.Inst!;
        Assert.False(f.conditionsHold(row), kind + " holds too early");
        switch (kind)
        {
            case "unlock": mgrBuilding.markUnlockedBuildingId("8012"); break;
            // Needs two of food 101: after 101 and 102 only one counts, and the second 101
            // completes it.
            case "carrying":
                carry(w, 101);
                carry(w, 102);
                Assert.False(f.conditionsHold(row));
                carry(w, 101);
                break;
            // Needs three of food 101: the drop of 102 in between does not count, so the condition
            // is still false after three drops.
            case "dropped":
                send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
                send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(102));
                send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
                Assert.False(f.conditionsHold(row));
                send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
                break;
            case "ui step": mgrGuide.markGuideFinished("1002"); break;
            case "coins for a pad":
                // 50 coins, 20 of them already paid on the pad
                mgrBuilding.addUnlockBuildingCostedMoney("8012", 20);
                // 20 paid + 29 owned = 49 is one short of 50; the next coin makes it hold.
                items.addItem("2", 29, -1);
                Assert.False(f.conditionsHold(row));
                items.addItem("2", 1, -1);
                break;
            case "felled": send(BASE_MSG.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS); break;
            case "assistants":
                items.setItem("3111", 1);
                Assert.False(f.conditionsHold(row));
                items.setItem("3111", 2);
                break;
            case "coins collected": send(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, 15L); break;
            case "items": items.addItem("2", 10, -1); break;
            // Owning the manager item is not enough: the condition looks at the manager announced
            // by the message, so the id has to arrive that way.
            case "manager":
                items.setItem("4131", 1);                          // owned, but none presented yet
                Assert.False(f.conditionsHold(row));
                send(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER, null);      // a null id changes nothing
                Assert.False(f.conditionsHold(row));
                send(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER, "4131");
                break;
            case "sold": send(BASE_MSG.MSG_MAIN_ROLE_SOLD_ONCE); break;
        }
        Assert.True(f.conditionsHold(row), kind + " does not hold");
    }

    [Fact]
    public void a_row_without_conditions_or_with_short_or_zero_pairs_holds_at_once()
    {
        using var w = new WorldRig();
        // Each pair here is unusable in its own way: no count, a count of 0, a food id of 0, or
        // empty. Such a pair counts as no condition and must not block the step.
        var row = JsonSerializer.Deserialize<db_d.stage_guide_db>(
            """{"completeCarryingFoodIdCount": [101], "ownItemCount": [2, 0], "completeDropedFoodIdCount": [0, 3], "ownAssistantCount": []}""", GameJson.options)!;
        Assert.True(finger(w).conditionsHold(row));
    }

    [Fact]
    public void the_chain_runs_step_by_step_each_on_its_condition_with_fresh_counters_and_resumes_after_a_restart()
    {
        using var w = new WorldRig();
        var f = finger(w);
        var a = arrow(w);
        var started = w.state.listen(BASE_MSG.MSG_STAGE_GUIDE_START);
        var completed = w.state.listen(BASE_MSG.MSG_STAGE_GUIDE_COMPLETE);
        var flights = w.state.listen("MSG_GUIDE_CAMERA_TO_STEP2_BUILDING");
        Assert.Equal(200, mgrGame.getCurrStageGuidingId());
        Assert.True(f.bGuiding);
        Assert.Same(marker(w, 200), a.guideTargetObject);

        // the marker bounces half a unit above its spot
        var spot = marker(w, 200).transform.position;
        // Tracks the lowest and highest point over 70 frames, enough for the marker to reach both
        // ends of its bounce.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 70; i++)
        {
            TestWorld.frames(1);
            var p = f.guideArrowObject!.transform.position;
            Assert.Equal(spot.X, p.X, 3);
            Assert.Equal(spot.Z, p.Z, 3);
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        Assert.Equal(f.originGuideArrowObjectPosY, low, 2);
        Assert.Equal(f.originGuideArrowObjectPosY + 0.5f, high, 2);

        send(BASE_MSG.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS);
        // Gives the timer loop time to notice the condition, complete step 200 and start 205.
        TestWorld.seconds(0.1);
        Assert.True(mgrGame.isCompletedStageGuideId(200));
        Assert.Equal(205, mgrGame.getCurrStageGuidingId());
        Assert.Same(marker(w, 205), a.guideTargetObject);
        Assert.Single(completed);
        Assert.Single(started);                                         // 205's; 200's came before the test listened

        // drops during the carrying step do not count for the dropping step after it
        send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
        send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
        carry(w, 101);
        carry(w, 101);
        // Two carried goods complete 205. The two drops sent before would already have satisfied
        // 210, so the counter must be emptied when 210 starts.
        TestWorld.seconds(0.1);
        Assert.Equal(210, mgrGame.getCurrStageGuidingId());
        Assert.Empty(f.dropedFoodDict);
        send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
        TestWorld.seconds(0.1);
        // One drop after the start of 210 is not enough; it takes the second to finish the step.
        Assert.False(mgrGame.isCompletedStageGuideId(210));
        send(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(101));
        TestWorld.seconds(0.1);
        Assert.True(mgrGame.isCompletedStageGuideId(210));

        // Ten of item 2 complete the step between 210 and 220.
        mItem.Inst!.addItem("2", 10, -1);
        TestWorld.seconds(0.1);
        Assert.Equal(220, mgrGame.getCurrStageGuidingId());
        mgrGuide.markGuideFinished("1002");
        TestWorld.seconds(0.1);
        Assert.Equal(225, mgrGame.getCurrStageGuidingId());
        Assert.Equal(new object?[] { "225" }, flights);                // its start message, with the row id
        // 200, 205, 210, the step after it and 220.
        Assert.Equal(5, completed.Count);

        // the record keeps the progress: a new run starts at the saved step, with empty counters
        w.restart();
        Assert.Equal(225, mgrGame.getCurrStageGuidingId());
        f = finger(w);
        Assert.True(f.bGuiding);
        Assert.Same(marker(w, 225), arrow(w).guideTargetObject);
        // Felling completed step 200 before the restart, but the flag behind it is not part of the
        // saved progress.
        Assert.False(f.bMainRoileFelledStandBamboo);
    }

    [Fact]
    public void a_timed_step_hides_its_marker_and_a_step_without_arrow_shows_none_while_the_ground_arrow_still_points()
    {
        // Edits the configuration text before the world loads it: step 200 gets a display time of
        // 10 seconds, step 205 no marker.
        using var w = new WorldRig(cfg: text =>
        {
            var root = JsonNode.Parse(text)!;
            root["stage_guide_db"]!["200"]!["guideUILastTime"] = 10;
            root["stage_guide_db"]!["205"]!["bDisableShowArrow"] = true;
            return root.ToJsonString();
        });
        var f = finger(w);
        Assert.True(f.guideArrowObject!.activeSelf && f.lineArrowGuideObject!.activeSelf);
        TestWorld.seconds(9);
        Assert.True(f.guideArrowObject.activeSelf);
        // 9 + 2.2 = 11.2 seconds, past the limit of 10: the marker and the ground arrow are both
        // gone.
        TestWorld.seconds(2.2);
        Assert.False(f.guideArrowObject.activeSelf || f.lineArrowGuideObject.activeSelf);
        // Running out of display time only hides the pointers; the step stays active and still
        // waits for its condition.
        Assert.True(f.bGuiding);

        send(BASE_MSG.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS);
        TestWorld.seconds(0.1);
        Assert.Equal(205, mgrGame.getCurrStageGuidingId());
        Assert.False(f.guideArrowObject.activeSelf);
        Assert.Same(marker(w, 205), arrow(w).guideTargetObject);
    }

    [Fact]
    public void the_ground_arrow_stands_at_the_hero_turns_to_the_marker_and_hides_close_to_it()
    {
        using var w = new WorldRig();
        var a = arrow(w);
        var target = marker(w, 200).transform.position;
        w.heroTo(new Vector3(0, 0, 0));
        TestWorld.frames(2);
        Assert.True(a.arrowObject!.activeSelf);
        var at = a.transform.position;
        Assert.Equal(Vector2.Zero, new Vector2(at.X, at.Z));
        // The target is taken at height 0.1, so that the direction is compared close to the ground
        // plane, whatever the marker's own height. A dot product above 0.999 allows under 3
        // degrees of error.
        var toTarget = Vector3.Normalize(new Vector3(target.X, 0.1f, target.Z) - at);
        Assert.True(Vector3.Dot(a.transform.forward, toTarget) > 0.999f);

        // The limit applies to the squared distance: 3 * 3 = 9 hides the arrow, while 3.6 * 3.6 =
        // 12.96 below shows it again.
        w.heroTo(target + new Vector3(3, 0, 0));                       // 9 < 12: too close
        TestWorld.frames(2);
        Assert.False(a.arrowObject.activeSelf);
        w.heroTo(target + new Vector3(3.6f, 0, 0));
        TestWorld.frames(2);
        Assert.True(a.arrowObject.activeSelf);

        send(BASE_MSG.MSG_ROAD_GUIDE_ARROW_STOP);
        TestWorld.frames(1);
        Assert.False(a.arrowObject.activeSelf);
    }

    [Fact]
    public void with_every_step_done_the_finger_and_the_arrow_switch_themselves_off_and_nothing_is_polled()
    {
        using var w = new WorldRig();
        // The steps are marked first and the world restarted after, so the finger finds everything
        // done as it starts up and never begins a loop, which is why its timer id is null.
        foreach (var key in db.get_stage_guide_db_map()!.Keys) mgrGame.markCompletedStageGuideId(Tools.safeParseInt(key));
        w.restart();
        var f = finger(w);
        Assert.False(f.gameObject.activeSelf);
        Assert.False(f.guideStepContainerObject!.activeSelf || f.guideArrowObject!.activeSelf);
        Assert.Null(f.currTimerUid);
        Assert.False(arrow(w).gameObject.activeSelf);
    }

    [Fact]
    public void the_last_step_ends_the_chain_and_the_machine_stops_its_loop()
    {
        using var w = new WorldRig();
        var f = finger(w);
        // Keeps the loop's id from before the shutdown, so that the last check can ask about that
        // very loop.
        var uid = f.currTimerUid;
        var keys = db.get_stage_guide_db_map()!.Keys.ToList();
        foreach (var key in keys.Take(keys.Count - 1)) mgrGame.markCompletedStageGuideId(Tools.safeParseInt(key));
        // Clearing the flag makes the finger take up the current step afresh; without it, it would
        // go on with the step it started at load. The flag being true again below shows that 290
        // was picked up.
        f.bGuiding = false;
        mgrGame.startStageGuide(290);                                  // the last step
        TestWorld.seconds(0.1);
        Assert.True(f.bGuiding);
        // Owning item 550 is what completes step 290.
        mItem.Inst!.setItem("550", 1);
        TestWorld.seconds(0.5);
        Assert.True(mgrGame.isAllStageGuideCompleted());
        Assert.True(f.bCompleteAllGuide);
        Assert.False(f.gameObject.activeSelf || arrow(w).gameObject.activeSelf);
        Assert.False(mgrGame.isTimerLoopRunning(uid));
    }

    [Fact]
    public void a_completed_step_without_a_row_keeps_the_tutorial_there_with_one_error()
    {
        using var w = new WorldRig();
        var f = finger(w);
        // Drops what loading the world logged, so that the single error counted below comes from
        // step 999.
        w.log.clear();
        mgrGame.startStageGuide(999);
        mgrGame.markCompletedStageGuideId(999);
        f.bGuiding = false;
        TestWorld.seconds(1);
        Assert.Equal(999, mgrGame.getCurrStageGuidingId());
        // The loop keeps running for a whole second, yet the error appears once and not on each
        // pass.
        Assert.Single(w.log.errors);
        Assert.Contains("the completed step 999 has no stage_guide_db row", w.log.errors.Single().message);
        Assert.True(mgrGame.isTimerLoopRunning(f.currTimerUid));
    }

    [Fact]
    public void the_developer_cancel_completes_every_tutorial_and_stops_the_machine_with_its_loop()
    {
        using var w = new WorldRig();
        var f = finger(w);
        var uid = f.currTimerUid;
        Assert.True(mgrGame.isTimerLoopRunning(uid));
        mgrGuide.curExecutingGuideId = "1021";                          // a UI step waits
        DebugCheats.cancelGuide();
        TestWorld.frames(2);
        Assert.False(f.gameObject.activeSelf || f.guideStepContainerObject!.activeSelf || f.guideArrowObject!.activeSelf);
        Assert.False(arrow(w).gameObject.activeSelf);
        Assert.False(mgrGame.isTimerLoopRunning(uid));
        Assert.True(mgrGame.isAllStageGuideCompleted());
        // Both kinds of tutorial must be closed: the stage steps above and each row of the UI
        // guide table here.
        Assert.True(db.get_guide_db_map()!.Keys.All(mgrGuide.isFinished));
        Assert.False(mgrGuide.isGuiding());
        // Items 545 to 550 are each set to 1 by the cancel.
        Assert.All(Enumerable.Range(545, 6), i => Assert.Equal(1, StateRig.amount(IdText.of(i))));
        Assert.Contains("取消成功", w.state.tips);
    }

    [Fact]
    public void the_manager_flight_goes_to_the_line_1_building_of_the_last_managers_step_and_marks_548()
    {
        // the shipped manager works at step 3; here at the store's step, which the stage has loaded
        using var w = new WorldRig(cfg: text =>
        {
            var root = JsonNode.Parse(text)!;
            root["role_db"]!["4131"]!["stepNo"] = 1;
            return root.ToJsonString();
        });
        var requests = w.state.listen("FORCE_CAMERA_MOVE_TO_TARGET");
        send("MSG_GUIDE_CAMERA_TO_MANAGER");
        TestWorld.frames(1);                                            // the request is queued in turn
        Assert.Empty(requests);                                         // no manager received yet
        // The flight needs to know the last manager received, so this message has to come before
        // the second flight request.
        send(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER, "4131");
        send("MSG_GUIDE_CAMERA_TO_MANAGER");
        TestWorld.frames(1);
        var r = (mgrGame.CommonParamObjectStruct)Assert.Single(requests)!;
        var store = w.store.transform.position;
        // The flight aims at the store's X and Z with the height set to 0.
        Assert.Equal(new Vector3(store.X, 0, store.Z), r.paramVe31);
        Assert.Equal((2f, stageBase.MANAGER_FLIGHT_WORD), (r.paramFloat1, r.paramString1));
        // Item 548 is read only after 4.5 seconds, which leaves time for the flight to finish.
        TestWorld.seconds(4.5);
        Assert.Equal(1, StateRig.amount("548"));
    }
}
