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
        long mono = Runtime.clock.monotonicMilliseconds;
        Assert.Equal(before, Tools.nowMillisecond());
        Assert.True(KeptClock.isHeld);
        Assert.True(log.contains("KeptClock: the local clock (" + text(localMs) + ") is behind the latest time the game has seen; the game's clock runs on from "
                                 + text(before) + ", so no time is counted twice"));
        TestWorld.seconds(10);
        Assert.Equal(before + Runtime.clock.monotonicMilliseconds - mono, Tools.nowMillisecond());
        // a local clock moved on while it is still behind counts no time
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddHours(2));
        Assert.Equal(before + Runtime.clock.monotonicMilliseconds - mono, Tools.nowMillisecond());

        // once ahead again, the local clock is taken as it is, forward jumps too
        Runtime.clock.setLocalTime(Runtime.clock.localNow.AddHours(2));
        Assert.Equal(localMs, Tools.nowMillisecond());
        Assert.False(KeptClock.isHeld);
        Assert.True(log.contains("KeptClock: the local clock has caught up with the game's clock (" + text(localMs) + ")"));
        Runtime.clock.shiftLocalTime(TimeSpan.FromDays(3));
        Assert.Equal(localMs, Tools.nowMillisecond());
    }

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
        Assert.Equal(msOf(TestWorld.Start) + Runtime.clock.monotonicMilliseconds, latest);
        // something the game saves; the write that takes it takes the game's clock too
        FileRecord.setNumber("stamp", latest);

        var at = TestWorld.Start.AddHours(hours);
        if (killed)
        {
            // the record reaches the disk, but no quit writes it
            TestWorld.seconds(1.6);
            long saved = savedLatestMs();
            Assert.InRange(saved, latest, Tools.nowMillisecond());
            latest = saved;
            start(rig.begin("{}", at));
        }
        else start(rig.restart(at, startManagers: false));

        Assert.Equal(held, KeptClock.isHeld);
        if (held) Assert.InRange(Tools.nowMillisecond(), latest, latest + 2000);
        else Assert.Equal(localMs, Tools.nowMillisecond());
    }

    [Theory]
    [InlineData("{\"latestLocalMs\": -5}", "KeptClock: the saved latest time -5 is no time of a clock; the local clock is taken")]
    [InlineData("{\"latestLocalMs\": 9223372036854775807}", "KeptClock: the saved latest time 9223372036854775807 is no time of a clock; the local clock is taken")]
    [InlineData("not a record", "KeptClock.loadRecord error")]
    public void a_saved_latest_time_that_is_no_time_is_told_and_the_local_clock_taken(string saved, string line)
    {
        using var rig = start();
        Runtime.raiseQuit();
        rig.editFile(map => map[KeptClock.RECORD_KEY] = saved);
        using var log = new LogRecorder();
        start(rig.restart(TestWorld.Start.AddDays(-1), startManagers: false));
        Assert.True(log.contains(line));
        Assert.False(KeptClock.isHeld);
        Assert.Equal(localMs, Tools.nowMillisecond());
        // the next write puts a time there again
        FileRecord.setData("sound", "1");
        Runtime.raiseQuit();
        Assert.Equal(localMs, savedLatestMs());
    }
}
