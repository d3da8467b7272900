using Engine;
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Host;

/// <summary>The game sent to the background and back as a phone does, through the engine's focus and pause notices.</summary>
public class BackgroundTests
{
    const string Charges = ITEM_ID.AD_BUILDING_BOX_TIME;   // refills one per 1800 s, at most 3

    // a spending at the cap starts the refill clock
    static void spendCharge() => Assert.True(mItem.Inst!.subItem(Charges, 1, -1));

    [Fact]
    public void away_the_record_is_written_and_back_the_clock_has_jumped_the_refill_is_credited_and_no_offline_offer_comes()
    {
        var folder = GameRun.newDataFolder();
        using var run = new GameRun(folder, GameRun.SkipIntro, tutorialDone: true);
        Assert.True(run.untilHud(30));
        run.run(2);
        spendCharge();
        var file = Path.Combine(folder, ".rd", "record_prod615");
        DurableWrites.waitFor(file);                                      // the record is written on a thread of its own
        var written = File.ReadAllBytes(file);
        var before = Runtime.clock.localNow;
        double engine = Runtime.clock.seconds;

        Play.BackgroundTrips.away(1800);
        Assert.Equal(engine, Runtime.clock.seconds);                       // no frame ran while away
        Assert.Equal(before.AddSeconds(1800), Runtime.clock.localNow);
        int left = run.indexOf("[Host] the game goes to the background at");
        Assert.True(left >= 0);
        Assert.True(run.indexOf("FileRecord: write on pause", left) > left);
        Assert.NotEqual(written, File.ReadAllBytes(file));                 // the spent charge is on disk, not only in memory
        Assert.True(run.indexOf("[Host] the game is back in the foreground", left) > left);
        Assert.Contains("refilling items: 512 3 of 3", run.log.entries[run.indexOf("[Host] the game is back in the foreground")].message);

        run.run(6);
        Assert.Equal(3, mItem.Inst!.getItemAmount(Charges));
        Assert.Equal(-1, run.indexOf("PanelOfflineReward:"));             // time away counts only at a new start
        Assert.Empty(run.log.errors);
    }

    [Theory]
    // how the device clock stood before the trip: as it was; set back an hour (the game's clock is held
    // at the latest time it gave); set back and put right again, which passes no time
    [InlineData("as it was")]
    [InlineData("set back")]
    [InlineData("put right")]
    public void time_away_counts_once_on_the_game_s_clock_whether_or_not_the_device_clock_was_set_back(string clock)
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, tutorialDone: true);
        Assert.True(run.untilHud(30));
        run.run(2);
        spendCharge();
        run.run(1);
        if (clock != "as it was")
        {
            long latest = Tools.nowMillisecond();
            Runtime.clock.shiftLocalTime(TimeSpan.FromHours(-1));
            if (clock == "put right") Runtime.clock.shiftLocalTime(TimeSpan.FromHours(1));
            // the device clock's steps count nothing on the game's clock
            Assert.Equal(latest, Tools.nowMillisecond());
            Assert.Equal(clock == "set back", KeptClock.isHeld);
        }
        long before = Tools.nowMillisecond();

        Play.BackgroundTrips.away(1800);
        Assert.Equal(before + 1800 * 1000L, Tools.nowMillisecond());
        Assert.Contains("refilling items: 512 2 of 3", run.log.entries[run.indexOf("[Host] the game goes to the background at")].message);
        Assert.Contains("refilling items: 512 3 of 3", run.log.entries[run.indexOf("[Host] the game is back in the foreground")].message);
        run.run(1);
        Assert.Equal(clock == "set back", KeptClock.isHeld);
        Assert.Equal(3, mItem.Inst!.getItemAmount(Charges));
        Assert.Empty(run.log.errors);
    }

    [Fact]
    public void the_building_box_charges_stand_still_while_a_video_ad_shows_and_go_on_after_it()
    {
        var folder = GameRun.newDataFolder();
        using var run = new GameRun(folder, GameRun.SkipIntro, tutorialDone: true);
        Assert.True(run.untilHud(30));
        run.run(2);
        spendCharge();
        run.run(2);                                                        // the clock is older than the ad
        long due = mAutoIncreaseItem.Inst!.getNextTime(Charges);
        Play.Boot.channel!.answerAfterFrames("/c/openAdv", 40 * 60);       // a 40 s video
        Assert.True(mgrAdv.dispatchAdv(db.ADV_DB_ADVNAME.ad_add_money));
        run.run(20);
        Assert.Equal(due + 20, mAutoIncreaseItem.Inst!.getNextTime(Charges)); // the next refill moves on with the ad
        run.run(25);
        Assert.True(run.indexOf("mAutoIncreaseItem: the ad is over after 40 s; item 512's refill clock stood still meanwhile") >= 0);
        Assert.Equal(due + 40, mAutoIncreaseItem.Inst!.getNextTime(Charges));
        Assert.Equal(2, mItem.Inst!.getItemAmount(Charges));
    }

    [Theory]
    [InlineData("20")]
    [InlineData("20:")]
    [InlineData(":60")]
    [InlineData("-1:60")]
    [InlineData("20:-5")]
    [InlineData("20:NaN")]
    [InlineData("20:1e9")]
    public void a_trip_needs_a_game_second_and_a_time_away(string bad)
    {
        Assert.Null(Play.Options.parse(new[] { "--background", bad }, out var error));
        Assert.StartsWith("--background needs AT:SECONDS", error);
    }

    [Fact]
    public void trips_given_in_any_order_are_taken_in_game_time_order()
    {
        var o = Play.Options.parse(new[] { "--background", "90:3600", "--background", "12.5:0.5" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(new[] { (12.5, 0.5), (90.0, 3600.0) }, o.backgroundTrips);
    }
}
