/*
 * Checks a clock that follows local time but does not go back when the local clock is set back.
 * TestWorld advances engine time, while Runtime.clock shifts the local time or lets time pass in
 * the background. Each call of ticks returns the time and reports through Change what happened
 * since the last look, so the order of the calls matters: an extra look would use up a change that
 * a later assertion expects.
 */
using Engine;
using Xunit;
using Change = Engine.LatestLocalClock.Change;

namespace Tests.EngineLayer;

public class LatestLocalClockTests
{
    /// <summary>
    /// Read anew at each use, so an expected value must be copied to a variable before the clock is
    /// shifted.
    /// </summary>
    static long local => Runtime.clock.localTicks;
    static readonly long Second = TimeSpan.TicksPerSecond;

    [Fact]
    public void a_local_clock_set_back_is_held_and_runs_on_with_engine_time_and_time_away_and_forward_time_away_included_is_taken()
    {
        TestWorld.fresh();
        var clock = new LatestLocalClock();
        Assert.Equal(local, clock.ticks(out var change));
        Assert.Equal(Change.none, change);

        TestWorld.seconds(2);
        long latest = local;
        Runtime.clock.shiftLocalTime(TimeSpan.FromHours(-1));
        Assert.Equal(latest, clock.ticks(out change));
        Assert.Equal(Change.held, change);
        TestWorld.seconds(10);
        Assert.Equal(latest + 10 * Second, clock.ticks(out change));
        Assert.Equal(Change.none, change);
        // the local clock moved on while still behind counts nothing (no time passed); time away counts
        Runtime.clock.shiftLocalTime(TimeSpan.FromMinutes(30));
        Assert.Equal(latest + 10 * Second, clock.ticks());
        Runtime.clock.passInBackground(TimeSpan.FromMinutes(5));
        // The held time is now latest + 5 min 10 s. The local clock stands at latest - 1 h + 30
        // min + 5 min + 10 s, which is 30 minutes behind, so the next shift of 30 minutes brings
        // the two level.
        Assert.Equal(latest + 5 * TimeSpan.TicksPerMinute + 10 * Second, clock.ticks(out change));
        Assert.Equal(Change.none, change);
        // put right, the local clock is there again: taken
        Runtime.clock.shiftLocalTime(TimeSpan.FromMinutes(30));
        Assert.Equal(local, clock.ticks(out change));
        Assert.Equal(Change.caughtUp, change);
        Assert.Equal(latest + 10 * Second + 5 * TimeSpan.TicksPerMinute, local);
        Assert.False(clock.isHeld);
        // time away not held is the local clock's own step
        Runtime.clock.passInBackground(TimeSpan.FromMinutes(35));
        Assert.Equal(local, clock.ticks(out change));
        Assert.Equal(Change.none, change);

        // a later time handed in holds it; an earlier one changes nothing
        Assert.False(clock.holdAt(local - Second));
        Assert.False(clock.isHeld);
        long saved = local + TimeSpan.TicksPerHour;
        Assert.True(clock.holdAt(saved));
        TestWorld.seconds(1);
        // Handing in a time holds the clock there, and it runs on from that time by engine seconds
        // and by time away.
        Assert.Equal(saved + Second, clock.ticks());
        Runtime.clock.passInBackground(TimeSpan.FromMinutes(1));
        Assert.Equal(saved + Second + TimeSpan.TicksPerMinute, clock.ticks());

        // every run starts on its local clock
        TestWorld.fresh();
        // The same object is used across the restart: its hold of over an hour must not carry into
        // the new run.
        Assert.Equal(local, clock.ticks(out change));
        Assert.Equal(Change.none, change);
    }

    [Fact]
    public void a_held_time_that_would_run_past_the_calendars_end_is_let_go_once_and_no_time_past_it_is_given()
    {
        // Starts 20 s before the last moment DateTime can express. After 5 s and a shift back of
        // one minute, the held time has about 15 s left, so it runs out within the 20 s of frames
        // below, while the local clock stays well short of the end.
        TestWorld.start(TestWorld.options() with { localStart = DateTime.MaxValue.AddSeconds(-20) });
        var clock = new LatestLocalClock();
        TestWorld.seconds(5);
        long latest = clock.ticks();
        Runtime.clock.shiftLocalTime(TimeSpan.FromMinutes(-1));
        Assert.Equal(latest, clock.ticks(out var change));
        Assert.Equal(Change.held, change);
        var changes = new List<Change>();
        for (int i = 0; i < 20 * 60; i++)
        {
            TestWorld.frames(1);
            long t = clock.ticks(out change);
            Assert.InRange(t, 0, DateTime.MaxValue.Ticks);
            if (change != Change.none) changes.Add(change);
        }
        // The hold was already reported before the loop, so running out is the one change left,
        // and it must not be repeated in later frames.
        Assert.Equal(new[] { Change.ranOut }, changes);
        Assert.False(clock.isHeld);
        Assert.Equal(local, clock.ticks());
        // a time past the calendar's end is never held
        Assert.False(clock.holdAt(DateTime.MaxValue.Ticks + 1));
    }
}
