using System.Text.Json.Nodes;
using Game;
using Xunit;

namespace Tests.State;

public class OfflineRewardTests
{
    static Cfg fixture() => EconomyCfg.basic(base1: 40)
        .row("stage_guide_db", new JsonObject { ["id"] = "200" });

    [Theory]
    // seconds away, stage tutorial complete -> minutes counted
    [InlineData(179, true, 0)]
    [InlineData(180, true, 3)]
    [InlineData(3600 + 59, true, 60)]
    [InlineData(5 * 3600, true, 60)]
    [InlineData(5 * 3600, false, 0)]
    [InlineData(-600, true, 0)]
    public void the_offer_counts_the_minutes_since_the_last_tick(int secondsAway, bool tutorialDone, int minutes)
    {
        using var r = new EconomyRig(fixture());
        Assert.Equal(new long[] { 0, 0 }, mgrOfflineReward.getOfflineRewardCount());      // first run
        TestWorld.seconds(5);
        if (tutorialDone) mgrGame.markCompletedStageGuideId(200);
        long last = mgrOfflineReward.currSaveInfo.lastCheckTimeSec;
        Assert.InRange(Tools.nowSecond() - last, 0, 2);

        r.restart(EconomyRig.atSecond(last + secondsAway));
        Assert.Equal(new long[] { minutes, minutes * 40L }, mgrOfflineReward.getOfflineRewardCount());
        // the next tick comes at once and moves the clock on; the offer stays for the run
        TestWorld.seconds(0.1);
        Assert.Equal(Tools.nowSecond(), mgrOfflineReward.currSaveInfo.lastCheckTimeSec);
        Assert.Equal(minutes, mgrOfflineReward.getOfflineRewardCount()[0]);
    }

    // away two hours and paid, then a run with the clock a day back, then the clock forward again: the time
    // counted is not offered again, a later absence only for its own time; a kill in between changes nothing
    [Theory]
    // the run set back is killed, the next start's minutes after the first time away -> minutes offered
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 10, 9)]
    [InlineData(true, 10, 9)]
    [InlineData(false, 180, 60)]
    [InlineData(false, -22 * 60, 0)]    // two hours on, but the clock still a day back
    public void time_away_is_offered_once_whatever_the_clock_did_in_between(bool killed, int minutesAfter, int minutes)
    {
        var away = new DateTime(2026, 1, 5, 12, 0, 0);
        using var r = new EconomyRig(fixture(), at: away.AddHours(-2));
        TestWorld.seconds(3);
        mgrGame.markCompletedStageGuideId(200);
        r.restart(away);
        Assert.Equal(new long[] { 60, 2400 }, mgrOfflineReward.getOfflineRewardCount());
        mgrOfflineReward.doOfflineReward(2400);
        RewardDialogs.confirmItem();
        TestWorld.seconds(3);

        r.restart(away.AddDays(-1));
        Assert.Equal(new long[] { 0, 0 }, mgrOfflineReward.getOfflineRewardCount());
        TestWorld.seconds(5);
        var next = away.AddMinutes(minutesAfter);
        if (killed) r.kill(next);
        else r.restart(next);
        Assert.Equal(new long[] { minutes, minutes * 40L }, mgrOfflineReward.getOfflineRewardCount());
        Assert.Equal(2400, StateRig.amount("2"));
    }

    [Fact]
    public void the_offered_coins_are_granted_on_confirmation_or_at_the_next_start_after_a_kill()
    {
        using var r = new EconomyRig(fixture());
        mgrOfflineReward.doOfflineReward(120);
        var shown = Assert.Single(RewardDialogs.items());
        Assert.Equal(("2", 120L), (shown.itemId, shown.count));
        Assert.Equal(0, StateRig.amount("2"));
        RewardDialogs.confirmItem();
        shown.cb!();                                   // once more: nothing more
        Assert.Equal(120, StateRig.amount("2"));

        mgrOfflineReward.doOfflineReward(300);
        r.kill();
        Assert.Equal(420, StateRig.amount("2"));
        r.restart();
        Assert.Equal(420, StateRig.amount("2"));
    }
}
