/*
 * Moves the hero, the camera rig and the stage with simulated input and checks positions, yaw and
 * animator states. Each test makes its own StageRig, sends input through StageRig.drag or a
 * QamEventDispatcher event, lets time run with TestWorld.seconds or frames, and then reads the
 * rig. A drag stays in force over the following frames until JoyStick.endDir, so several tests
 * drag once and rely on it again later. The hero starts at the origin, which lets the tests read
 * its position as the distance it has covered.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.World;

public class HeroMovementTests
{
    /// <summary>
    /// Screen y grows downwards, and the yaw is the drag's clockwise angle from straight up plus
    /// 30. A drag to the right is 90 from up, so it faces 90 + 30 = 120.
    /// </summary>
    [Theory]
    [InlineData(0, -88, 30)]     // up the screen
    [InlineData(0, 88, 210)]     // down
    [InlineData(-88, 0, 300)]    // left
    [InlineData(88, 0, 120)]     // right
    public void a_full_drag_runs_the_hero_at_full_speed_the_way_it_faces(float dx, float dy, float yaw)
    {
        using var r = new StageRig();
        StageRig.drag(dx, dy);
        TestWorld.seconds(1);
        Assert.Equal(yaw, r.heroYaw, 3);
        var moved = r.heroPos;
        // At yaw 30 the hero ends near (2, 0, 3.46): sin 30 * 4 and cos 30 * 4, with length 4. X
        // and Z alone give the length, since Y is checked by itself below.
        Assert.Equal(4, new Vector2(moved.X, moved.Z).Length(), 1);     // speed 4 for one second
        // the step goes where the model faces: yaw θ faces (sin θ, 0, cos θ)
        float rad = yaw * MathEx.Deg2Rad;
        Assert.Equal(MathF.Sin(rad), moved.X / 4, 1);
        Assert.Equal(MathF.Cos(rad), moved.Z / 4, 1);
        Assert.Equal(0, moved.Y);
        Assert.Equal("run", r.animator.getCurrentStateName());
        Assert.True(r.animator.speed >= 1);
    }

    /// <summary>
    /// The limit itself already counts as running: 0.64 * 88 = 56.3 walks 2 units in the second,
    /// 0.65 * 88 = 57.2 runs 4.
    /// </summary>
    [Theory]
    [InlineData(0.64f, 0.5f, "walk")]
    [InlineData(0.65f, 1f, "run")]
    public void below_65_percent_of_the_knob_range_the_hero_walks_at_half_speed(float ratio, float factor, string state)
    {
        using var r = new StageRig();
        StageRig.drag(0, -88 * ratio);
        TestWorld.seconds(1);
        Assert.Equal(4 * factor, r.heroPos.Length(), 1);
        Assert.Equal(state, r.animator.getCurrentStateName());
    }

    [Fact]
    public void a_release_stops_the_hero_on_the_same_frame_and_the_model_keeps_its_facing()
    {
        using var r = new StageRig();
        StageRig.drag(-88, 0);
        TestWorld.seconds(0.5);
        // Gives the body a velocity of its own, so the zero check below shows that a release
        // clears it.
        r.body.velocity = new Vector3(1, 0, 0);
        JoyStick.endDir();
        // Read after the release but before the next frame, so even one more step of movement
        // would fail the exact comparison.
        var at = r.heroPos;
        TestWorld.frames(1);
        Assert.Equal(at, r.heroPos);
        Assert.Equal(Vector3.Zero, r.body.velocity);
        Assert.Equal("idle", r.animator.getCurrentStateName());
        Assert.Equal(300, r.heroYaw, 3);
        Assert.True(r.stage.bReleasedHandleOnce);
        TestWorld.seconds(1);
        Assert.Equal(at, r.heroPos);
    }

    [Fact]
    public void the_walkable_floor_holds_the_hero_at_its_edge()
    {
        using var r = new StageRig();
        // A 4 by 4 floor around the origin ends at 2 on each axis. Unhindered, two seconds at yaw
        // 120 would bring the hero to x = 8 * sin 120 = 6.9, well past the edge.
        new GameObject("floor").addComponent<WalkableArea>().size = new Vector2(4, 4);
        StageRig.drag(88, 0);
        TestWorld.seconds(2);
        Assert.True(NavMesh.isWalkable(r.heroPos));
        Assert.Equal(2, r.heroPos.X, 3);                          // slid along to the edge, not through it
    }

    [Fact]
    public void the_stage_holds_still_while_a_pause_reason_is_held_and_a_pause_plays_idle_only_once()
    {
        using var r = new StageRig();
        StageRig.drag(0, -88);
        TestWorld.frames(5);
        QamEventDispatcher.DispatchEventImm("MSG_PAUSE_STAGE", "ad_drive_trigger");
        Assert.Equal("idle", r.animator.getCurrentStateName());
        // Counted after the first pause, because the state name would still read idle if the
        // animation were started again.
        int plays = r.animator.playCount;
        QamEventDispatcher.DispatchEventImm("MSG_PAUSE_STAGE", "assistant_recruit_trigger");
        QamEventDispatcher.DispatchEventImm("MSG_PAUSE_STAGE", "ad_drive_trigger");
        Assert.Equal(plays, r.animator.playCount);          // already paused: no second idle
        var at = r.heroPos;
        TestWorld.seconds(0.5);
        Assert.Equal(at, r.heroPos);

        // ad_drive_trigger was sent twice but is resumed once. Neither that nor a reason nobody
        // holds frees the stage; it runs again when assistant_recruit_trigger goes too, and the
        // drag from the start moves the hero without new input.
        QamEventDispatcher.DispatchEventImm("MSG_RESUME_STAGE", "ad_drive_trigger");
        QamEventDispatcher.DispatchEventImm("MSG_RESUME_STAGE", "not_held");
        Assert.True(r.stage.isPaused());
        QamEventDispatcher.DispatchEventImm("MSG_RESUME_STAGE", "assistant_recruit_trigger");
        Assert.False(r.stage.isPaused());
        TestWorld.seconds(0.5);
        Assert.NotEqual(at, r.heroPos);
    }

    [Fact]
    public void the_camera_glides_after_the_hero_keeping_its_height_and_stays_while_the_follow_is_off()
    {
        using var r = new StageRig();
        Assert.Equal(Vector3.Zero, r.rig.transform.position);   // the stage puts the rig on the hero
        // Lifted to 3 while the hero stays at height 0, so a rig that copied the hero's height
        // would be noticed.
        r.rig.transform.position = new Vector3(0, 3, 0);
        StageRig.drag(0, -88);
        TestWorld.seconds(2);
        JoyStick.endDir();
        var hero = r.heroPos;
        var cam = r.rig.transform.position;
        Assert.Equal(3, cam.Y, 4);
        // Measured on the floor plane only, since the rig sits 3 higher. The lower bound rules out
        // a camera that snaps to the hero, the upper one a camera left behind on a run of about 8
        // units.
        Assert.InRange(Vector2.Distance(new(cam.X, cam.Z), new(hero.X, hero.Z)), 0.3f, 3f);  // trailing behind
        TestWorld.seconds(2);
        cam = r.rig.transform.position;
        Assert.True(Vector2.Distance(new(cam.X, cam.Z), new(hero.X, hero.Z)) < 0.05f);

        r.stage.bDisableCameraFollow = true;
        StageRig.drag(88, 0);
        TestWorld.seconds(1);
        Assert.Equal(cam, r.rig.transform.position);
        r.stage.bDisableCameraFollow = false;
        JoyStick.endDir();
        TestWorld.seconds(2);
        hero = r.heroPos;
        cam = r.rig.transform.position;
        Assert.True(Vector2.Distance(new(cam.X, cam.Z), new(hero.X, hero.Z)) < 0.05f);
    }

    [Fact]
    public void camera_requests_play_newest_first_and_hold_half_a_second_when_no_hold_is_given()
    {
        using var r = new StageRig();
        var log = new List<string>();
        // Builds a request with its target x and hold time; its two callbacks write to the shared
        // log, which then shows the order in which the moves ran.
        mgrGame.CommonParamObjectStruct request(string name, float x, float hold) => new()
        {
            paramVe31 = new Vector3(x, 0, 0), paramFloat1 = hold,
            action1 = () => log.Add(name + " arrived"),
            action3 = () => log.Add($"{name} back"),
        };
        QamEventDispatcher.DispatchEventImm("FORCE_CAMERA_MOVE_TO_TARGET", request("A", 10, 0));
        Assert.True(r.stage.bForceCameraMoveToTarget);
        // A is already under way, so B and C wait. C came last and goes first, and B, the oldest
        // waiting, ends the list.
        QamEventDispatcher.DispatchEventImm("FORCE_CAMERA_MOVE_TO_TARGET", request("B", 20, 3));
        QamEventDispatcher.DispatchEventImm("FORCE_CAMERA_MOVE_TO_TARGET", request("C", 30, 0));
        StageRig.drag(0, -88);                                   // the hero does not move meanwhile
        TestWorld.seconds(1.05);
        Assert.Equal(10, r.rig.transform.position.X, 2);
        TestWorld.seconds(1.5);                                  // 0.5 s hold, 1 s back
        Assert.Equal(Vector3.Zero, r.heroPos);
        // A needs 1 + 0.5 + 1 = 2.5 s and is back by now. These 12 s leave room for C, for B with
        // its 3 s hold, and for the hero to walk again on the drag still held.
        TestWorld.seconds(12);
        Assert.Equal(new[] { "A arrived", "A back", "C arrived", "C back", "B arrived", "B back" }, log);
        Assert.False(r.stage.bForceCameraMoveToTarget);
        Assert.True(r.heroPos.Length() > 1);                      // walking again
    }

    [Fact]
    public void sell_bars_are_kept_by_row_id_and_buildings_off_the_lines_load_no_workers()
    {
        using var r = new StageRig();
        // Loaded out of order on purpose, so the sorted list checked below cannot come from the
        // order of arrival.
        foreach (var id in new[] { "3", "1", "2" })
        {
            var b = new GameObject("bar" + id).addComponent<CountingBuilding>();
            b.buildingData = new db_d.building_db { id = id, buildingType = BUILDING_TYPE.SELLER, lineNo = 1, stepNo = 5 };
            QamEventDispatcher.DispatchEventImm("BUILDING_LOAD_SUCCESS", b);
        }
        // The lab gets no line number: it joins the list of all buildings, making four, but not
        // the sell bars, and no worker load is called on it.
        var lab = new GameObject("lab").addComponent<CountingBuilding>();
        lab.buildingData = new db_d.building_db { id = "8092", buildingType = BUILDING_TYPE.RESEARCH };
        QamEventDispatcher.DispatchEventImm("BUILDING_LOAD_SUCCESS", lab);
        Assert.Equal(new[] { "1", "2", "3" }, r.stage.loadedEatBuildingScriptList.Select(b => b.buildingData!.id));
        Assert.Equal(4, r.stage.loadedBuildingScriptList.Count);
        Assert.Equal(0, lab.loads);
        Assert.Equal(2, ((CountingBuilding)r.stage.loadedEatBuildingScriptList[0]).loads);   // assistants, then manager
    }

    /// <summary>
    /// Both overrides add to one counter and leave out the base call, so a building on a line ends
    /// at 2 without loading real workers.
    /// </summary>
    sealed class CountingBuilding : baseBuildingScript
    {
        public int loads;
        public override void loadAssistant() => loads++;
        public override void loadManager() => loads++;
    }
}
