/*
 * Checks how items refill with time: by whole periods credited when an amount is read, or once at
 * the first start of a new day. Each refilled item keeps a clock, in seconds, from which its next
 * period counts; the tests set that clock back or move the local one, then read the amount and see
 * where the clock stands. Reading changes both amount and clock, so the order of reads and checks
 * matters. Restarts show which clocks and day stamp come back from the record.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class RefillTests
{
    static readonly DateTime Day1 = new(2026, 1, 5, 10, 0, 0);

    /// <summary>
    /// Item 512 starts at 2 and gains 1 per 600 s up to 5; 501 is topped up daily to 1; 3 gains 2
    /// per 60 s with its cap taken from item 4, here 7; 9 has a period of zero.
    /// </summary>
    static string cfg() => new Cfg().item("512", 2).item("501").item("3").item("4", 7).item("9", 1).statisReasons()
        .row("auto_increase_db", new JsonObject { ["itemId"] = "512", ["maxAmount"] = 5, ["increaseCount"] = 1, ["increaseDelta"] = 600, ["bAdPause"] = true })
        .row("auto_increase_db", new JsonObject { ["itemId"] = "501", ["maxAmount"] = 1, ["increaseDelta"] = 86400, ["dayUpdate"] = true })
        .row("auto_increase_db", new JsonObject { ["itemId"] = "3", ["maxCheckItemId"] = "4", ["increaseCount"] = 2, ["increaseDelta"] = 60 })
        .row("auto_increase_db", new JsonObject { ["itemId"] = "9", ["maxAmount"] = 5, ["increaseCount"] = 1, ["increaseDelta"] = 0 })
        .ToString();

    static StateRig start(DateTime? at = null)
    {
        var rig = new StateRig().begin(cfg(), at);
        rig.managers(game: false, building: false, grieve: false);
        return rig;
    }

    static mAutoIncreaseItem refills => mAutoIncreaseItem.Inst!;
    static long now => Tools.nowSecond();
    static long read(string id) => mItem.Inst!.getItemAmount(id);
    /// <summary>
    /// Puts the item's clock into the past, as if that many seconds had gone by since its last
    /// credit.
    /// </summary>
    static void age(string id, long seconds) => refills.m_data[id].time = now - seconds;
    /// <summary>
    /// Moves the local clock forward without playing the seconds; this counts as time only while
    /// the game's clock is not held.
    /// </summary>
    static void wait(long seconds) => Runtime.clock.shiftLocalTime(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// An age of 1900 s holds three periods: 2 + 3 = 5, and the 100 s left over stay on the clock.
    /// 2500 s would give 6, so the cap cuts it to 5 and the clock moves to now, keeping no
    /// remainder.
    /// </summary>
    [Theory]
    [InlineData(1900, 5, -100)]
    [InlineData(2500, 5, 0)]
    [InlineData(599, 2, -599)]
    [InlineData(1200, 4, 0)]
    public void whole_periods_are_credited_on_reading_up_to_the_cap(long clockAge, long amount, long clockFromNow)
    {
        using var rig = start();
        age("512", clockAge);
        // This read does the crediting, so it has to come before the clock is checked.
        Assert.Equal(amount, read("512"));
        Assert.Equal(now + clockFromNow, refills.m_data["512"].time);
        Assert.Equal(now + clockFromNow + 600, refills.getNextTime("512"));
    }

    [Fact]
    public void spending_from_the_cap_restarts_the_clock()
    {
        using var rig = start();
        mItem.Inst!.setItem("512", 5);
        age("512", 86400);
        Assert.Equal(5, read("512"));
        Assert.True(mItem.Inst.subItem("512", 1, -1));
        // Without the restart of the clock, the day spent at the cap would pay the spent unit back
        // at once.
        Assert.Equal(now, refills.m_data["512"].time);
        wait(599);
        Assert.Equal(4, read("512"));
        wait(1);
        Assert.Equal(5, read("512"));
    }

    [Fact]
    public void a_spending_at_the_cap_is_not_given_back_by_a_restart()
    {
        // spent at 12:00 from a full stock whose saved clock is a day old: the unit comes back at 12:10
        using var rig = start(Day1.AddHours(2));
        mItem.Inst!.setItem("512", 5);
        age("512", 86400);
        // Saves the day-old clock before the spending. Were it to come back at the restart, its
        // 144 periods would refill the unit; the clock of 12:00 has to come back instead.
        refills.saveRecord();
        Assert.True(mItem.Inst.subItem("512", 1, -1));
        rig.restart(Day1.AddHours(2).AddMinutes(6), startManagers: false);
        rig.managers(game: false, building: false, grieve: false);
        Assert.Equal(4, read("512"));
        Assert.Equal(Day1.AddHours(2).Ticks / 10_000_000, refills.m_data["512"].time);
        // Six minutes before the restart and these four make up the full period of 600 s.
        wait(240);
        Assert.Equal(5, read("512"));
    }

    [Fact]
    public void a_video_ad_stops_the_clock_for_its_length()
    {
        using var rig = start();
        age("512", 100);
        long t0 = now;
        refills.pauseAdRefresh(null);
        wait(30);
        Assert.Equal(30, refills.getItemAdPauseRefreshTimeDiff("512"));
        // The 30 s of the ad so far push the next unit back from t0 + 500 to t0 + 530; resuming
        // then moves the clock itself by those 30 s.
        Assert.Equal(t0 - 100 + 600 + 30, refills.getNextTime("512"));
        refills.resumeAdRefresh(null);
        Assert.Equal(t0 - 70, refills.m_data["512"].time);
        Assert.Equal(0, refills.getItemAdPauseRefreshTimeDiff("512"));
        wait(499);
        Assert.Equal(2, read("512"));
        wait(1);
        Assert.Equal(3, read("512"));
    }

    [Fact]
    public void daily_items_are_topped_up_at_the_first_start_of_a_new_day_only()
    {
        using var rig = start(Day1);
        Assert.Equal(0, read("501"));
        rig.restart(Day1.AddDays(1), startManagers: false);
        rig.managers(game: false, building: false, grieve: false);
        Assert.Equal(1, read("501"));
        Assert.Equal(1, StateRig.statisRows("coinChange-501-1-1-5-0"));
        // Spends the day's unit, so that a second top-up on the same date would show as 1 after
        // the next start.
        mItem.Inst!.subItem("501", 1, -1);
        rig.restart(Day1.AddDays(1).AddHours(5), startManagers: false);
        rig.managers(game: false, building: false, grieve: false);
        Assert.Equal(0, read("501"));
    }

    [Fact]
    public void a_cap_item_bounds_the_refill_and_a_zero_period_credits_nothing()
    {
        using var rig = start();
        Assert.Equal(7, refills.getMaxCount("3"));
        Assert.Equal(mAutoIncreaseItem.NO_CAP, refills.getMaxCount("2"));
        // Ten periods of 2 would give 20; the cap of 7 cuts that.
        age("3", 600);
        Assert.Equal(7, read("3"));

        age("9", 100_000);
        // With a period of zero there is no number of periods to divide out, so the amount must
        // stay as it was however old the clock is.
        Assert.Equal(1, read("9"));
        Assert.False(mAutoIncreaseItem.lock_tag);
    }

    // held by the game's clock, or, in a record without it (an earlier build's), pulled back to now once
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_clock_set_back_since_the_save_leaves_the_refill_clocks_and_the_day_stamp_no_later_than_now(bool clockKept)
    {
        using var rig = start(Day1.AddDays(3));
        refills.saveRecord();
        // the device clock goes back three days before the next start
        using var log = new LogRecorder();
        rig.restart(Day1, startManagers: false, leaveOut: clockKept ? null : KeptClock.RECORD_KEY);
        rig.managers(game: false, building: false, grieve: false);
        // Here now is the game's time: about three days after Day1 when the clock was kept, Day1
        // itself when its record was left out.
        Assert.All(refills.m_data.Values, d => Assert.Equal(now, d.time));
        Assert.Equal(now, refills.autoDayTime);
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning && e.message.StartsWith("mAutoIncreaseItem:", StringComparison.Ordinal)).ToList();
        if (clockKept) Assert.Empty(warnings);
        else
        {
            var warning = Assert.Single(warnings);
            Assert.Contains("mAutoIncreaseItem: saved times later than the local clock were pulled back: refill clock of 512", warning.message);
            Assert.Contains("daily top-up day", warning.message);
        }

        // the refill runs from now instead of freezing for three days (ten minutes of play: while the
        // game's clock is held, moving the device clock on is no time passing)
        Assert.True(mItem.Inst!.subItem("512", 2, -1));
        TestWorld.seconds(600);
        // The two units were spent down to 0, and 600 s of play give exactly one back.
        Assert.Equal(1, read("512"));
    }

    [Fact]
    public void refill_clocks_and_the_day_stamp_come_back_after_a_restart()
    {
        using var rig = start(Day1);
        age("512", 300);
        long clock = refills.m_data["512"].time;
        refills.saveRecord();
        rig.restart(Day1.AddHours(1), startManagers: false);
        rig.managers(game: false, building: false, grieve: false);
        // Looks at the clock directly, since reading the amount would credit the 3900 s gone by
        // and move it.
        Assert.Equal(clock, refills.m_data["512"].time);
        // The stamp still holds the first start's time: a start an hour later on the same day does
        // not renew it.
        Assert.Equal(new DateTime(2026, 1, 5, 10, 0, 0).Ticks / 10_000_000, refills.autoDayTime);
    }
}
