/*
 * Follows a customer wagon through its life on a running stage: spawn delays, arrival at a stop,
 * the trip home, pooling and the loading of its template. A test passes the progress made by
 * beforeTheWagonStep to stage, which builds the rig and waits for the named buildings;
 * standingWagon then needs one of those bars to spawn a wagon at once. From there the tests
 * advance game time with runUntil, seconds or frames and read the wagon's customerActionStep.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Tests.State;
using Xunit;

namespace Tests.World;

public class WagonTests
{
    /// <summary>Every tutorial step done but the wagon's: no automatic wagons, and a wagon starts at stop 2.</summary>
    static Action beforeTheWagonStep(params string[] bought) => () =>
    {
        // Row 246 alone stays open. Row ids are text while the completed list takes numbers, hence
        // the parse with 0 as fallback.
        foreach (var row in db.get_stage_guide_db_map()!.Values)
            if (row.id != "246") mgrGame.markCompletedStageGuideId(Tools.safeParseInt(row.id, 0));
        foreach (var id in bought) mgrBuilding.markUnlockedBuildingId(id);
    };

    static WorldRig stage(Action before, params string[] inPlace)
    {
        var w = new WorldRig(beforeStage: before);
        foreach (var id in inPlace) LoopRig.waitInPlace(w, id);
        return w;
    }

    /// <summary>A wagon for the bar that waits where it was put, the template loaded first.</summary>
    static customerScript standingWagon(WorldRig w, baseBuildingScript bar)
    {
        customerScript? wagon = null;
        // The wagon comes from a direct call below, so the status that goes with a served bar is
        // set by hand first.
        bar.buildingStatus = BUILDING_STATUS.SERVICING;
        // The spawn sits in the load callback because no wagon can be copied before its template
        // is there; the wait after it lets that callback run.
        w.stage!.tryLoadCustomer(() => wagon = w.stage.genOneEatCustomer(bar, true));
        Assert.True(WorldRig.runUntil(() => wagon != null, 3));
        return wagon!;
    }

    [Fact]
    public void wagons_come_no_earlier_than_20_s_after_streaming_more_than_5_s_apart_the_lower_bar_first()
    {
        using var w = LoopRig.stageWith("8012", "8015", "8013", "8021", "8022");
        var spawns = new List<(long at, int bar)>();
        var bars = new[] { LoopRig.get<bambooSellBarScript>(w, "8015"), LoopRig.get<bambooSellBarScript>(w, "8022") };
        Assert.True(WorldRig.runUntil(() =>
        {
            // A bar is noted only when its count is first seen above zero, so the list has one
            // entry per bar in order of arrival.
            foreach (var b in bars)
                if (b.getComedCustomerCount() > 0 && !spawns.Exists(s => s.bar == b.buildingId)) spawns.Add((Tools.nowSecond(), b.buildingId));
            return spawns.Count == 2;
        }, 40));
        // These are differences of whole seconds: exactly 20 passes the first check, while exactly
        // 5 fails the second.
        long streamed = w.stage!.loadedAllSuccessTime;
        Assert.Equal(8015, spawns[0].bar);                              // the lower row id first
        Assert.True(spawns[0].at - streamed >= 20, $"first wagon after {spawns[0].at - streamed} s");
        Assert.True(spawns[1].at - spawns[0].at > 5, $"second wagon after {spawns[1].at - spawns[0].at} s");
        TestWorld.frames(1);
        Assert.Equal(2, mgrGame.getExistCustomerCountByBuildingType("6"));
    }

    [Fact]
    public void a_device_clock_set_back_does_not_hold_the_wagons_off()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        TestWorld.seconds(10);
        // Ten seconds have passed and up to 15 follow, 25 in all, just over the 20 s delay. A
        // delay measured on local time would now be three hours short, and one started afresh
        // would also miss the limit.
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddHours(-3));
        Assert.True(WorldRig.runUntil(() => bar.getComedCustomerCount() == 1, 15));
    }

    /// <summary>
    /// The first case is about 4.1 from the stop in a straight line (2.9 on both axes) and still
    /// counts as arrived, so the limit applies to each axis and not to the distance.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2.9f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(0f, 3.1f, false)]
    public void a_wagon_standing_still_within_3_on_each_axis_of_its_stop_has_arrived(float dx, float dz, bool arrived)
    {
        using var w = stage(beforeTheWagonStep("8012", "8015"), "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        var wagon = standingWagon(w, bar);
        Assert.Equal(w.stage!.getStopHolderScriptByStopNo(2)!.transform.position, wagon.transform.position);   // before the wagon step
        var stop = bar.getCustomerStayHolder()!.transform.position;
        wagon.startMoveToTarget(stop);
        // With the agent stopped, the wagon stays at the offset set next instead of driving on to
        // its stop.
        wagon.agent!.isStopped = true;
        wagon.transform.position = stop + new Vector3(dx, 0, dz);
        TestWorld.seconds(1.9);
        Assert.Equal(CUSTOMER_ACTION_STEP.TO_TARGET, wagon.customerActionStep);   // no test in the first 2 s
        // Now 2.4 s into the move, past the 2 s in which arrival is not tested.
        TestWorld.seconds(0.5);
        Assert.Equal(arrived ? CUSTOMER_ACTION_STEP.WAIT_SERVICE : CUSTOMER_ACTION_STEP.TO_TARGET, wagon.customerActionStep);
        Assert.Equal(!arrived, wagon.bStartMoveToPlay);
    }

    [Fact]
    public void a_wagon_back_home_goes_into_the_pool_and_the_next_spawn_reuses_it()
    {
        using var w = stage(beforeTheWagonStep("8012", "8015"), "8015");
        var removes = w.state.listen(mgrGame.MSG_REMOVE_CUSTOMER);
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        var wagon = standingWagon(w, bar);
        var goods = mgrGame.genCarryFoodObject(102, wagon.carryAnchor);
        // The bar lets go of its customer before the wagon is sent home, the order the other
        // goBack test keeps too.
        bar.cleanCustomer();
        wagon.goBack(null);
        Assert.Equal(CUSTOMER_ACTION_STEP.BACK_HOME, wagon.customerActionStep);
        Assert.True(WorldRig.runUntil(() => !wagon.gameObject.activeSelf, 15));
        Assert.Equal(CUSTOMER_ACTION_STEP.UNKNOWN, wagon.customerActionStep);
        Assert.Equal(new Vector3(1000, 0, 0), wagon.transform.position);
        Assert.False(goods.activeSelf);                                 // its goods back in their pool
        TestWorld.frames(1);
        Assert.Equal(new object?[] { BUILDING_TYPE.SELLER }, removes);

        bar.buildingStatus = BUILDING_STATUS.SERVICING;
        // The template is still loaded, so the spawn is called directly and returns the wagon at
        // once.
        var again = w.stage!.genOneEatCustomer(bar, true)!;
        Assert.Same(wagon, again);
        Assert.Equal(2, w.stageObject!.getComponentsInChildren<customerScript>().Count);   // the template's copy and this one
    }

    [Fact]
    public void on_a_stage_without_an_exit_marker_a_served_wagon_says_so_and_stays_where_it_was_served()
    {
        using var w = stage(beforeTheWagonStep("8012", "8015"), "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        var wagon = standingWagon(w, bar);
        // Taken away only after the spawn, so goBack alone is affected: the step still becomes
        // BACK_HOME, but with no target the wagon neither moves nor reaches the pool.
        w.stage!.customerOutHolderScript = null;
        var at = wagon.transform.position;
        bar.cleanCustomer();
        wagon.goBack(null);
        Assert.True(w.log.contains("customerScript: the stage has no wagon exit"));
        TestWorld.seconds(5);
        Assert.True(wagon.gameObject.activeSelf);
        Assert.Equal(at, wagon.transform.position);
        Assert.Equal(CUSTOMER_ACTION_STEP.BACK_HOME, wagon.customerActionStep);
    }

    [Fact]
    public void calls_made_while_the_template_loads_all_run_and_the_tutorial_wagon_comes_with_its_marker()
    {
        using var w = stage(beforeTheWagonStep("8012", "8015"), "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        int ready = 0;
        w.stage!.tryLoadCustomer(() => ready++);
        Assert.True(w.stage.bLoadingTemplateCustomerObject);
        // Sent between two load requests while the template is still loading, so the tutorial
        // wagon depends on the same load as both callbacks.
        QamEventDispatcher.DispatchEventImm("MSG_GUIDE_CAMERA_TO_WAGON", "246");
        w.stage.tryLoadCustomer(() => ready++);
        Assert.True(WorldRig.runUntil(() => ready == 2, 3));
        Assert.True(WorldRig.runUntil(() => bar.getComedCustomerCount() == 1, 1));
        var wagon = bar.customerObjectList[0].getComponent<customerScript>()!;
        // The order matters from here: the wagon stands, then starts as the camera's target, then
        // the target is cleared by the time 546 is held, and last it reaches its stop.
        Assert.False(wagon.bStartMoveToPlay);                           // it waits for the camera
        Assert.True(WorldRig.runUntil(() => wagon.bStartMoveToPlay, 2));
        Assert.Same(wagon.transform, w.stage.cameraShadowFollowTarget);
        Assert.True(WorldRig.runUntil(() => StateRig.amount("546") == 1, 6));
        Assert.Null(w.stage.cameraShadowFollowTarget);
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.WAIT_SERVICE, 10));
    }

    [Fact]
    public void a_bar_whose_wagon_template_does_not_load_goes_back_to_idle()
    {
        // Unlike beforeTheWagonStep, this progress lets a wagon come by itself, and the test
        // relies on that since it spawns none.
        using var w = stage(LoopRig.unlocked("8012", "8015"), "8015");
        // The files go missing only after the bar is in place, so the stage itself loads normally
        // and just the wagon fails.
        foreach (var f in Directory.GetFiles(AssetWorld.builtContentDir, "assets_game_res_role_assistant_*"))
            ContentFiles.injectMissing(Path.GetFileName(f));
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        bool failed = false;
        Assert.True(WorldRig.runUntil(() =>
        {
            failed |= w.log.contains("the wagon template Assets/Game/res/role/assistant/wagon.prefab did not load");
            // The 30 s limit leaves room for the 20 s that pass before an automatic wagon is due.
            return failed;
        }, 30));
        TestWorld.frames(1);
        Assert.Equal(BUILDING_STATUS.IDLE, bar.buildingStatus);
        Assert.Equal(0, bar.getComedCustomerCount());
        Assert.False(w.stage!.bLoadingTemplateCustomerObject);
    }
}
