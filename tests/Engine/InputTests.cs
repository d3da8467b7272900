/*
 * Checks how raw device state turns into what a frame sees. The tests write keys and touches to
 * Input.device, or inject a whole InputSnapshot, then run a frame with step and read the result
 * through Input. Edges and touch phases come from comparing one frame with the one before, so the
 * number of step calls between a write and an assertion is part of each test. Input is static, so
 * each test calls init first to drop what an earlier one left.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class InputTests
{
    static void init() => TestWorld.fresh();
    static void step() => Runtime.step();

    [Fact]
    public void key_edges_come_from_the_previous_snapshot()
    {
        init();
        Input.device.setKey(KeyCode.Escape, true);
        step();
        Assert.True(Input.getKeyDown(KeyCode.Escape));
        Assert.True(Input.getKey(KeyCode.Escape));
        Assert.False(Input.getKeyUp(KeyCode.Escape));

        step(); // still held: no new edge
        Assert.False(Input.getKeyDown(KeyCode.Escape));
        Assert.True(Input.getKey(KeyCode.Escape));

        Input.device.setKey(KeyCode.Escape, false);
        step();
        // The up edge lasts one frame, like the down edge: the next step compares two released
        // snapshots and finds no change.
        Assert.True(Input.getKeyUp(KeyCode.Escape));
        Assert.False(Input.getKey(KeyCode.Escape));
        step();
        Assert.False(Input.getKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void changes_between_frames_are_seen_only_at_the_input_phase()
    {
        init();
        step();
        Input.device.setKey(KeyCode.Space, true);
        // not taken yet: the snapshot is taken once per frame
        Assert.False(Input.getKey(KeyCode.Space));
        step();
        Assert.True(Input.getKeyDown(KeyCode.Space));
    }

    [Fact]
    public void touch_phases_began_moved_stationary_ended()
    {
        init();
        Input.device.setTouch(3, 10, 20);
        step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.getTouch(0).phase);
        // The argument of getTouch is a position in this frame's list, while fingerId is the id
        // the device gave, here 3 at index 0.
        Assert.Equal(3, Input.getTouch(0).fingerId);

        Input.device.setTouch(3, 15, 20);
        step();
        Assert.Equal(TouchPhase.Moved, Input.getTouch(0).phase);
        // The delta is the move since the last frame: (15, 20) - (10, 20) = (5, 0).
        Assert.Equal(new Vector2(5, 0), Input.getTouch(0).deltaPosition);

        step();
        Assert.Equal(TouchPhase.Stationary, Input.getTouch(0).phase);

        Input.device.releaseTouch(3);
        step();
        // A released touch is still listed for one frame, as Ended at its last position, so that
        // readers can see the release; the following step drops it.
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Ended, Input.getTouch(0).phase);
        Assert.Equal(new Vector2(15, 20), Input.getTouch(0).position);

        step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void two_fingers_keep_their_ids_and_order()
    {
        init();
        Input.device.setTouch(0, 1, 1);
        step();
        Input.device.setTouch(1, 2, 2);
        step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((0, TouchPhase.Stationary), (Input.getTouch(0).fingerId, Input.getTouch(0).phase));
        Assert.Equal((1, TouchPhase.Began), (Input.getTouch(1).fingerId, Input.getTouch(1).phase));

        Input.device.releaseTouch(0);
        step();
        // The finger still down moves up to index 0 and the ended one comes after it, so an index
        // does not follow a finger across frames; only fingerId does.
        Assert.Equal((1, TouchPhase.Stationary), (Input.getTouch(0).fingerId, Input.getTouch(0).phase));
        Assert.Equal((0, TouchPhase.Ended), (Input.getTouch(1).fingerId, Input.getTouch(1).phase));
    }

    [Fact]
    public void injected_snapshot_replaces_the_device_state_and_init_clears_it()
    {
        init();
        var s = new InputSnapshot();
        s.setKey(KeyCode.A, true);
        s.setMouseButton(0, true);
        s.mousePosition = new Vector2(7, 8);
        Input.inject(s);
        step();
        Assert.True(Input.getKeyDown(KeyCode.A));
        Assert.True(Input.getMouseButtonDown(0));
        Assert.Equal(new Vector2(7, 8), Input.mousePosition);

        // A second init in the same test starts a new engine run, which must forget both the
        // injected snapshot and the keys taken from it.
        init();
        step();
        Assert.False(Input.getKey(KeyCode.A));
        Assert.False(Input.getMouseButton(0));
    }
}
