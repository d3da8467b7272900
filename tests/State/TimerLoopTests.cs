/*
 * Checks the timer loop kept in mgrGame's static state: registering entries, calling them when
 * due, stopping them and giving out their uids. New entries wait in waitAddTimerLoopCallDict and
 * join timerLoopCallDict at the next tick; a stop also takes effect at a tick, where the stop call
 * runs. Most tests start a fresh world and drive the loop through tick(), so results can be stated
 * as exact tick numbers. The last one lets the game manager drive it from frames.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.State;

/// <summary>The millisecond loop, ticked by hand on a clock stepped exactly 30 ms per tick.</summary>
public class TimerLoopTests
{
    const float TickSeconds = 0.03f;

    /// <summary>
    /// Starts a new run, in which uids count from "1" again, and returns a live caller; an entry
    /// whose caller is null or destroyed is not called.
    /// </summary>
    static GameObject fresh()
    {
        TestWorld.fresh();
        return new GameObject("owner");
    }

    /// <summary>Advances the engine 30 ms and runs one tick.</summary>
    static void tick(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.step(TickSeconds);
            mgrGame.onCustomTimerLoopCall();
        }
    }

    /// <summary>
    /// A loopCount of 0 sets no limit on the calls; a positive one ends the entry after that many.
    /// </summary>
    static TimerDataStruct entry(EngineObject? caller, long dur, Action? call, int loopCount = 0, Action? stop = null) =>
        new() { caller = caller, dur = dur, timerCall = call, loopCount = loopCount, stopCall = stop };

    /// <summary>
    /// Calls fall on the first tick at or after the due time, starting with tick 1. 40 ms takes two
    /// ticks: 1, 3, 5, 7, 9, five calls. 61 ms just misses two ticks and takes three: 1, 4, 7, 10,
    /// four calls.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 10)]
    [InlineData(6, 16, 10)]
    [InlineData(16, 16, 10)]
    [InlineData(40, 40, 5)]
    [InlineData(60, 60, 5)]
    [InlineData(61, 61, 4)]
    public void periods_have_a_16_ms_floor_and_fall_on_whole_ticks(long dur, long stored, int callsIn10Ticks)
    {
        var owner = fresh();
        int calls = 0;
        var e = entry(owner, dur, () => calls++);
        var uid = mgrGame.addTimerLoopCall(e);
        Assert.Equal("1", uid);
        // The floor is written back into the entry that was passed in.
        Assert.Equal(stored, e.dur);
        tick(10);
        Assert.Equal(callsIn10Ticks, calls);
    }

    [Theory]
    [InlineData("let go", "1")]
    [InlineData("stop waits", "3")]
    [InlineData("running", "3")]
    [InlineData("reset", "3")]
    public void a_kept_uid_is_given_again_only_once_the_loop_has_let_it_go_in_the_same_run(string state, string expected)
    {
        var owner = fresh();
        int calls = 0;
        var kept = mgrGame.addTimerLoopCall(entry(owner, 16, null));
        // Kept together with the uid: "1" is given out again in each run, so the uid alone cannot
        // tell whose it is.
        int generation = mgrGame.timerLoopUidGeneration;
        // A stop only asks for removal; the tick after it lets the uid go. That is why "stop
        // waits", which has no tick, still gets a new uid.
        if (state != "running") mgrGame.stopTimerLoop(kept);
        if (state == "let go" || state == "running") tick();
        if (state == "reset")
        {
            // the new run gives "1" again and lets it go: the kept "1" is no longer its holder's
            owner = fresh();
            mgrGame.stopTimerLoop(mgrGame.addTimerLoopCall(entry(owner, 16, null)));
            tick();
        }
        // Takes "2", so a request that cannot have its kept "1" back gets "3".
        var other = mgrGame.addTimerLoopCall(entry(owner, 16, null));
        var uid = mgrGame.addTimerLoopCall(entry(owner, 16, () => calls++), kept, generation);
        Assert.Equal(expected, uid);
        Assert.NotEqual(other, uid);
        tick();
        Assert.Equal(1, calls);
        mgrGame.stopTimerLoop(other);   // the other entry's stop leaves this one running
        tick();
        Assert.Equal(2, calls);
        // a uid given again is counted: the next new one is the counter's text, as if it had been new
        Assert.Equal("4", mgrGame.addTimerLoopCall(entry(owner, 16, null)));
    }

    [Fact]
    public void uids_count_up_for_the_run_and_start_again_in_a_new_one()
    {
        var owner = fresh();
        Assert.Equal("1", mgrGame.addTimerLoopCallByParam(owner, null, null, 100, 0, true));
        Assert.Equal("2", mgrGame.addTimerLoopCall(entry(owner, 100, null)));
        // A stopped uid is not handed to the next plain registration, which gets "3".
        mgrGame.stopTimerLoop("1");
        tick();
        Assert.Equal("3", mgrGame.addTimerLoopCall(entry(owner, 100, null)));
        fresh();
        Assert.Equal("1", mgrGame.addTimerLoopCall(entry(null, 100, null)));
    }

    [Fact]
    public void a_2000_ms_entry_runs_every_67th_tick_from_its_first_due_time()
    {
        var owner = fresh();
        var now = new List<int>();
        var later = new List<int>();
        int t = 0;
        mgrGame.addTimerLoopCallByParam(owner, () => now.Add(t), null, 2000, 0, true);
        mgrGame.addTimerLoopCallByParam(owner, () => later.Add(t), null, 2000, 0, false);
        // The callbacks read the shared t when they run, so the lists hold tick numbers. 2000 / 30
        // is 66.7, hence 67 ticks or 2,010 ms per period.
        for (t = 1; t <= 300; t++) tick();

        // first at the next tick, then every 2010 ms
        Assert.Equal(new[] { 1, 68, 135, 202, 269 }, now);
        // first at the first tick at or after registration + 2000 ms (2010 ms), then every 67 ticks
        Assert.Equal(new[] { 67, 134, 201, 268 }, later);
    }

    [Fact]
    public void a_counted_entry_makes_exactly_its_calls_and_its_stop_call_runs_two_ticks_after_the_last()
    {
        var owner = fresh();
        var calls = new List<int>();
        int stoppedAt = 0, t = 0;
        mgrGame.addTimerLoopCall(entry(owner, 16, () => calls.Add(t), loopCount: 3, stop: () => stoppedAt = t));
        for (t = 1; t <= 10; t++) tick();
        Assert.Equal(new[] { 1, 2, 3 }, calls);
        // The last call is at tick 3, tick 4 makes none, and the stop call follows at tick 5.
        Assert.Equal(5, stoppedAt);
    }

    [Fact]
    public void stop_by_uid_removes_once_and_an_entry_stopped_before_its_first_tick_never_calls()
    {
        var owner = fresh();
        int calls = 0, stops = 0;
        var uid = mgrGame.addTimerLoopCallByParam(owner, () => calls++, () => stops++, 16, 0, true);
        mgrGame.stopTimerLoop(uid);
        // Asking twice, or with null, an empty text or an unknown uid, is harmless; the stop call
        // still runs just once, although the entry was never called.
        mgrGame.stopTimerLoop(uid);
        mgrGame.stopTimerLoop(null);
        mgrGame.stopTimerLoop("");
        mgrGame.stopTimerLoop("999");
        tick();
        Assert.Equal(0, calls);
        Assert.Equal(1, stops);
        Assert.Empty(mgrGame.timerLoopCallDict);
        Assert.Empty(mgrGame.willRemoveTimerUidList);

        int c2 = 0, s2 = 0;
        var uid2 = mgrGame.addTimerLoopCallByParam(owner, () => c2++, () => s2++, 16, 0, true);
        tick(3);
        mgrGame.stopTimerLoop(uid2);
        mgrGame.stopTimerLoop(uid2);
        tick(3);
        Assert.Equal(3, c2);
        Assert.Equal(1, s2);
    }

    [Fact]
    public void a_destroyed_caller_ends_its_entry_and_a_null_caller_never_calls()
    {
        var owner = fresh();
        var calls = new List<int>();
        int stoppedAt = 0, t = 0;
        mgrGame.addTimerLoopCallByParam(owner, () => calls.Add(t), () => stoppedAt = t, 16, 0, true);
        int nullCalls = 0, nullStops = 0;
        mgrGame.addTimerLoopCallByParam(null, () => nullCalls++, () => nullStops++, 16, 0, true);
        for (t = 1; t <= 2; t++) tick();
        // Destroyed after tick 2: tick 3 no longer calls it, and its stop call runs at tick 4.
        EngineObject.destroyImmediate(owner);
        for (t = 3; t <= 8; t++) tick();

        Assert.Equal(new[] { 1, 2 }, calls);
        Assert.Equal(4, stoppedAt);
        Assert.Equal(0, nullCalls);
        // An entry without a caller is removed like any other, stop call included.
        Assert.Equal(1, nullStops);
    }

    [Fact]
    public void stops_asked_inside_calls_and_stop_calls_take_effect_at_the_next_tick()
    {
        var owner = fresh();
        // Declared first so the callback can capture it; the uid is assigned before the first tick
        // runs the callback.
        string uidSelf = "";
        int selfCalls = 0;
        bool finished = false;
        uidSelf = mgrGame.addTimerLoopCallByParam(owner, () =>
        {
            selfCalls++;
            mgrGame.stopTimerLoop(uidSelf);
            // Reached only if stopping its own entry returns normally into the running callback.
            finished = true;
        }, null, 16, 0, true);

        // b is asked to stop from inside a's stop call: it must still go
        int bCalls = 0, bStops = 0;
        var uidB = mgrGame.addTimerLoopCallByParam(owner, () => bCalls++, () => bStops++, 16, 0, true);
        var uidA = mgrGame.addTimerLoopCallByParam(owner, null, () => mgrGame.stopTimerLoop(uidB), 16, 0, true);

        tick();
        Assert.Equal(1, selfCalls);
        Assert.True(finished);
        mgrGame.stopTimerLoop(uidA);
        // This tick removes a, whose stop call asks for b's removal; b itself goes at the
        // following tick, so bStops is still 0.
        tick();
        Assert.Equal(1, selfCalls);
        Assert.Equal(0, bStops);
        // Read here, so the check does not depend on whether b was called during the tick in which
        // its stop was asked.
        int bCallsAfterStopAsked = bCalls;
        tick();
        Assert.Equal(1, bStops);
        tick(3);
        Assert.Equal(bCallsAfterStopAsked, bCalls);
        Assert.Empty(mgrGame.timerLoopCallDict);
    }

    [Fact]
    public void entries_registered_inside_a_call_join_at_the_next_tick()
    {
        var owner = fresh();
        int inner = 0;
        mgrGame.addTimerLoopCallByParam(owner, () =>
        {
            // True only while the outer entry is alone in the dictionary. Once the inner one has
            // joined, the count is 2 and no further entry is registered.
            if (inner == 0 && mgrGame.timerLoopCallDict.Count == 1)
                mgrGame.addTimerLoopCallByParam(owner, () => inner++, null, 16, 0, true);
        }, null, 16, 0, true);
        tick();
        Assert.Equal(0, inner);
        Assert.Single(mgrGame.waitAddTimerLoopCallDict);
        tick();
        Assert.Equal(1, inner);
    }

    [Fact]
    public void a_throwing_entry_is_logged_and_the_rest_of_the_tick_still_runs()
    {
        var owner = fresh();
        using var log = new LogRecorder();
        int before = 0, after = 0, throws = 0;
        mgrGame.addTimerLoopCallByParam(owner, () => before++, null, 16, 0, true);
        // With a 60 ms period it is due at ticks 1 and 3, so it throws twice in four ticks.
        mgrGame.addTimerLoopCallByParam(owner, () => { throws++; throw new InvalidOperationException("boom"); }, null, 60, 0, true);
        mgrGame.addTimerLoopCallByParam(owner, () => after++, null, 16, 0, true);
        tick(4);
        Assert.Equal(4, before);
        Assert.Equal(4, after);
        // its due time was set before the call: it runs again a period later
        Assert.Equal(2, throws);
        Assert.True(log.count("boom") == 1); // the same fault again is counted, not logged
        // The number is the entry's uid: the throwing entry was registered second.
        Assert.All(log.errors, e => Assert.Contains("timer loop entry 2", e.message));
    }

    [Fact]
    public void setting_the_device_clock_back_or_forward_keeps_the_periods()
    {
        var owner = fresh();
        int fast = 0, slow = 0;
        mgrGame.addTimerLoopCallByParam(owner, () => fast++, null, 100, 0, true);
        mgrGame.addTimerLoopCallByParam(owner, () => slow++, null, 2000, 0, false);
        tick(10);
        int fastBefore = fast;
        Runtime.clock.shiftLocalTime(TimeSpan.FromHours(-5));
        tick(100);
        // 100 ms rounds up to four ticks: calls at 1, 5 and 9 come before the clock change, and 13
        // to 109 make 25 more in the next 100 ticks.
        Assert.Equal(fastBefore + 25, fast);
        Assert.Equal(1, slow);
        Runtime.clock.shiftLocalTime(TimeSpan.FromDays(3));
        tick(1);
        // Its first call came at tick 67 and the next is due at 134; a jump of three days must not
        // bring it forward.
        Assert.Equal(1, slow);
    }

    [Fact]
    public void the_game_manager_drives_the_loop_every_30_ms_of_frames()
    {
        using var rig = new StateRig().begin("{}");
        // Only the game manager is needed here, as its frames tick the loop; the boot object
        // serves as a live caller.
        rig.managers(items: false, refills: false, building: false, grieve: false);
        int calls = 0;
        mgrGame.addTimerLoopCallByParam(rig.boot, () => calls++, null, 16, 0, true);
        TestWorld.seconds(3);
        // one call per tick: 3 s of 1/60 s frames hold 100 ticks of 0.03 s
        Assert.InRange(calls, 98, 100);
    }
}
