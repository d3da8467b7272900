/*
 * Checks the clock the game takes its time from when the local clock is set back, runs ahead again
 * or meets a saved time it cannot use. A rig starts the game at a chosen local time, play or a
 * quit writes the latest time seen into the record, and a restart at another local time shows
 * whether the game's clock is held or follows the local one. Clock and record are reached through
 * static members, so each test begins its own rig first and opens the log recorder before the step
 * whose lines it reads.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class KeptClockTests
{
    static StateRig start(StateRig rig) => rig.managers(items: false, refills: false, game: false, building: false, grieve: false);

    static StateRig start(DateTime? at = null) => start(new StateRig().begin("{}", at));

    /// <summary>
    /// A tick is 100 ns, so the division drops any part of a millisecond; expected and saved times
    /// are compared in this unit.
    /// </summary>
    static long msOf(DateTime t) => t.Ticks / TimeSpan.TicksPerMillisecond;
    static long localMs => msOf(Runtime.clock.localNow);
    static string text(long ms) => new DateTime(ms * TimeSpan.TicksPerMillisecond).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    static long savedLatestMs()
    {
        var text = FileRecord.getData(KeptClock.RECORD_KEY);
        Assert.NotNull(text);
        return JsonDocument.Parse(text).RootElement.GetProperty("latestLocalMs").GetInt64();
    }

    [Fact]
    public void a_local_clock_set_back_while_the_game_runs_holds_the_games_clock_which_runs_on_until_the_local_one_catches_up()
    {
        using var rig = start();
        using var log = new LogRecorder();
        TestWorld.seconds(2);
        long before = Tools.nowMillisecond();
        Assert.Equal(localMs, before);

        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddHours(-3));
        // Taken right after the local clock is set back: while held, the game's time can be
        // measured only against the monotonic clock, which a set local time leaves alone.
        long mono = Runtime.clock.monotonicMilliseconds;
        Assert.Equal(before, Tools.nowMillisecond());
        Assert.True(KeptClock.isHeld);
        Assert.True(log.contains("KeptClock: the local clock (" + text(localMs) + ") is behind the latest time the game has seen; the game's clock runs on from "
                                 + text(before) + ", so no time is counted twice"));
        TestWorld.seconds(10);
        Assert.Equal(before + Runtime.clock.monotonicMilliseconds - mono, Tools.nowMillisecond());
        // a local clock moved on while it is still behind counts no time
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddHours(2));
        // Three hours back and two forward leave the local clock an hour behind, so only the ten
        // seconds of play count.
        Assert.Equal(before + Runtime.clock.monotonicMilliseconds - mono, Tools.nowMillisecond());

        // once ahead again, the local clock is taken as it is, forward jumps too
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddHours(2));
        // Another two hours put the local clock about an hour ahead, so the hold ends and the
        // game's time jumps by that hour.
        Assert.Equal(localMs, Tools.nowMillisecond());
        Assert.False(KeptClock.isHeld);
        Assert.True(log.contains("KeptClock: the local clock has caught up with the game's clock (" + text(localMs) + ")"));
        Runtime.clock.shiftLocalTime(TimeSpan.FromDays(3));
        Assert.Equal(localMs, Tools.nowMillisecond());
    }

    /// <summary>
    /// The first run sees about five seconds past TestWorld.Start, so a start at 0 hours is already
    /// behind and held; the one an hour on is not.
    /// </summary>
    [Theory]
    // the next start: killed instead of quit, hours after the first start -> the game's clock is held
    [InlineData(false, -5, true)]
    [InlineData(true, -5, true)]
    [InlineData(false, 0, true)]
    [InlineData(false, 1, false)]
    public void the_record_keeps_the_latest_time_the_game_has_seen_and_a_start_behind_it_is_held_there(bool killed, int hours, bool held)
    {
        using var rig = start();
        TestWorld.seconds(3);
        Runtime.clock.setLocalTime(TestWorld.Start.AddDays(-2));
        TestWorld.seconds(2);
        long latest = Tools.nowMillisecond();
        // This sum holds only if setting the clock back two days neither lost time nor counted any
        // twice.
        Assert.Equal(msOf(TestWorld.Start) + Runtime.clock.monotonicMilliseconds, latest);
        // something the game saves; the write that takes it takes the game's clock too
        FileRecord.setNumber("stamp", latest);

        var at = TestWorld.Start.AddHours(hours);
        if (killed)
        {
            // the record reaches the disk, but no quit writes it
            TestWorld.seconds(1.6);
            // A kill leaves only what was last written, so the next start goes by this value,
            // which lies somewhere between the stamp and now.
            long saved = savedLatestMs();
            Assert.InRange(saved, latest, Tools.nowMillisecond());
            latest = saved;
            start(rig.begin("{}", at));
        }
        else start(rig.restart(at, startManagers: false));

        Assert.Equal(held, KeptClock.isHeld);
        // The game's clock runs on during the start itself, hence the two seconds of room.
        if (held) Assert.InRange(Tools.nowMillisecond(), latest, latest + 2000);
        else Assert.Equal(localMs, Tools.nowMillisecond());
    }

    [Theory]
    [InlineData("{\"latestLocalMs\": -5}", "KeptClock: the saved latest time -5 is no time of a clock; the local clock is taken")]
    [InlineData("{\"latestLocalMs\": 9223372036854775807}", "KeptClock: the saved latest time 9223372036854775807 is no time of a clock; the local clock is taken")]
    [InlineData("not a record", "KeptClock.loadRecord error")]
    [InlineData("{\"latestLocalMs\": \"x\"}", "latestLocalMs = \"x\"")]
    [InlineData("{\"latestLocalMs\": 1e300}", "latestLocalMs = 1e300")]
    public void a_saved_latest_time_that_is_no_time_is_told_and_the_local_clock_taken(string saved, string line)
    {
        using var rig = start();
        Runtime.raiseQuit();
        rig.editFile(map => map[KeptClock.RECORD_KEY] = saved);
        using var log = new LogRecorder();
        // A day behind the first run, a usable saved time would be held; that the clock is not
        // held shows the text was rejected.
        start(rig.restart(TestWorld.Start.AddDays(-1), startManagers: false));
        Assert.True(log.contains(line));
        Assert.False(KeptClock.isHeld);
        Assert.Equal(localMs, Tools.nowMillisecond());
        // the next write puts a time there again
        FileRecord.setData("sound", "1");
        Runtime.raiseQuit();
        Assert.Equal(localMs, savedLatestMs());
    }

    static List<string> warnings(LogRecorder log) =>
        log.entries.Where(e => e.level == LogLevel.Warning && e.message.StartsWith("KeptClock", StringComparison.Ordinal)).Select(e => e.message).ToList();

    static StateRig restartOn(StateRig rig, long savedMs, DateTime at)
    {
        Runtime.raiseQuit();
        rig.editFile(map => map[KeptClock.RECORD_KEY] = "{\"latestLocalMs\": " + savedMs.ToString(CultureInfo.InvariantCulture) + "}");
        return start(rig.restart(at, startManagers: false));
    }

    /// <summary>
    /// The limit is bracketed by 29 days, still held as a clock turned back, and 31, already
    /// damage; 1461 days are four years with their leap day.
    /// </summary>
    [Theory]
    // days the saved latest time lies ahead of the local clock at the next start; null: the last millisecond of the calendar
    [InlineData(29.0, true)]
    [InlineData(31.0, false)]
    [InlineData(1461.0, false)]
    [InlineData(null, false)]
    public void a_saved_latest_time_more_than_30_days_ahead_is_damage_told_once_and_the_local_clock_taken(double? daysAhead, bool held)
    {
        using var rig = start();
        // For null the division rounds down to the last whole millisecond that still makes a
        // DateTime.
        long saved = daysAhead is { } days ? msOf(TestWorld.Start.AddDays(days)) : DateTime.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;
        using var log = new LogRecorder();
        restartOn(rig, saved, TestWorld.Start);
        // Play goes on after the start, so a warning repeated later would fail the check for a
        // single one.
        TestWorld.seconds(2);

        Assert.Equal(held, KeptClock.isHeld);
        if (held)
        {
            Assert.Empty(warnings(log));
            Assert.InRange(Tools.nowMillisecond(), saved, saved + 4000);
            return;
        }
        var told = Assert.Single(warnings(log));
        // The text stops before the seconds, since time may have run during the start.
        Assert.StartsWith("KeptClock: the saved latest time " + text(saved) + " is more than 30 days ahead of the local clock (2026-01-05 10:00:", told);
        Assert.EndsWith("): a damaged record or a broken clock, not a clock turned back; the local clock is taken", told);
        Assert.Equal(localMs, Tools.nowMillisecond());
        // the next write puts the game's own time there
        FileRecord.setData("sound", "1");
        Runtime.raiseQuit();
        Assert.Equal(localMs, savedLatestMs());
    }

    [Fact]
    public void a_game_clock_held_into_the_end_of_the_calendar_lets_go_once_without_throwing_and_saves_a_time_the_next_start_reads()
    {
        var local = new DateTime(9999, 12, 31, 23, 50, 0);
        using var rig = start(local);
        using var log = new LogRecorder();
        // nine minutes ahead: a clock turned back, held; the run goes on for longer than the calendar has left
        restartOn(rig, msOf(new DateTime(9999, 12, 31, 23, 59, 0)), local);
        Assert.True(KeptClock.isHeld);
        // From 23:59:00 the calendar has a minute left, so 70 steps carry the held clock past its
        // end, while the local clock only gets to about 23:51:10.
        for (int i = 0; i < 70; i++)
        {
            TestWorld.seconds(1);
            // Building a DateTime past MaxValue throws, so reading the clock at each step shows
            // that the hold ends before the sum overflows.
            Assert.True(KeptClock.now <= DateTime.MaxValue);
        }
        Assert.False(KeptClock.isHeld);
        Assert.Equal(localMs, Tools.nowMillisecond());
        var told = Assert.Single(warnings(log));
        Assert.StartsWith("KeptClock: the game's clock, held from 9999-12-31 23:59:00 ahead of the local clock, cannot run on past the end of the calendar; "
                          + "that time is dropped and the local clock (9999-12-31 23:51:", told);

        FileRecord.setData("sound", "1");
        Runtime.raiseQuit();
        long saved = savedLatestMs();
        Assert.Equal(localMs, saved);
        // This start is at 23:50:30, some forty seconds before the saved time, so that time must
        // be readable and hold the clock again.
        start(rig.restart(local.AddSeconds(30), startManagers: false));
        Assert.True(KeptClock.isHeld);
        Assert.InRange(Tools.nowMillisecond(), saved, saved + 2000);
        // The same recorder ran through the second start, which must add no warning.
        Assert.Single(warnings(log));
    }
}
