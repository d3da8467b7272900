/*
 * Checks the daily sign-in of mgrSign: which day is offered, when it opens, and that each reward
 * is paid once. sign(0) claims the normal reward of the day on offer, while sign(n) takes the ad
 * reward of day n after its normal one. The sign-in day counts claims and differs from the
 * calendar day, which the tests move by restarting or killing the rig at a chosen time on the same
 * record.
 */
using System.Text.Json.Nodes;
using Game;
using Xunit;

namespace Tests.State;

public class SignTests
{
    // five days: coins 3 x base (1,234) with an ad reward of 2 diamonds and 0 coins; day 4 gives box 7004
    static Cfg fixture()
    {
        // With this base a normal reward is 3 x 1,234 = 3,702 coins and day 4's box is 20 x 1,234
        // = 24,680.
        var c = EconomyCfg.basic(base1: 1234)
            .row("item_box_db", new JsonObject { ["id"] = "7004", ["boxType"] = 1, ["coinCountRatio"] = 20 });
        for (int d = 1; d <= 5; d++)
        {
            var day = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c.row("sign_db", new JsonObject
            {
                ["id"] = day, ["pointId"] = "sign" + day, ["pointIdAd"] = "signad" + day,
                ["rewardItemId"] = d == 4 ? "7004" : "2", ["rewardCount"] = d == 4 ? 1 : 3,
                ["adRewardItemId1"] = "1", ["adRewardCount1"] = d == 5 ? 0 : 2, ["adRewardItemId2"] = "2", ["adRewardCount2"] = 0,
            });
        }
        return c;
    }

    /// <summary>
    /// Time on the nth calendar day of the test, counted from 1: day(1) is the start date at 10:00,
    /// day(1, 20) the same date at 20:00.
    /// </summary>
    static DateTime day(int n, int hour = 10) => TestWorld.Start.Date.AddDays(n - 1).AddHours(hour);

    [Fact]
    public void a_clock_turned_back_and_forward_opens_no_sign_in_day_twice_and_a_new_day_still_opens()
    {
        // Starts on the second calendar day, so that day(1) below lies before the date of the
        // first claim.
        using var r = new EconomyRig(fixture(), at: day(2));
        Assert.NotNull(mgrSign.sign(0));
        // the next start's clock, killed instead of quit -> the day offered and whether it opens
        var starts = new (DateTime at, bool killed, int day, bool open)[]
        {
            (day(1), false, 1, false),
            (day(2), true, 1, false),
            (day(1, 20), false, 1, false),
            (day(2, 20), false, 1, false),
            (day(3), false, 2, true),
            (day(2), true, 2, false),
            (day(3, 12), false, 2, false),
            (day(1), false, 2, false),
            (day(4), true, 3, true),
        };
        // Each start builds on the claims before it. Sign-in day 1 was claimed on day(2), so going
        // back to day(1) or returning to day(2) opens nothing; day(3) opens day 2, and after
        // another trip back only day(4) opens day 3.
        foreach (var (at, killed, offered, open) in starts)
        {
            if (killed) r.kill(at);
            else r.restart(at);
            var where = "a start at " + at.ToString("MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(offered == mgrSign.getCurrSignDay(), where + " offers day " + mgrSign.getCurrSignDay());
            Assert.True(open == mgrSign.containNormalSign(), where + (open ? " opens no day" : " opens a day again"));
            // Claims the opened day, so that the following rows test whether it can be opened
            // again.
            if (open) Assert.Equal(3702, Assert.Single(mgrSign.sign(0)!).count);
            TestWorld.seconds(1);
        }
        // The claim before the loop plus the two starts that open a day.
        Assert.Equal(3, mgrSign.currSaveInfo.signedDay);
    }

    [Fact]
    public void day_one_once_per_calendar_day_whichever_day_is_asked_for()
    {
        using var r = new EconomyRig(fixture());
        var signed = r.listen(BASE_MSG.MSG_SIGN_SUCESS);
        Assert.Equal(1, mgrSign.getCurrSignDay());
        Assert.True(mgrSign.containNormalSign());
        Assert.Equal(SIGN_STATUS_TYPE.normalCanReward, mgrSign.getSignStatus(1));
        Assert.Equal(SIGN_STATUS_TYPE.weidao, mgrSign.getSignStatus(2));

        var got = Assert.Single(mgrSign.sign(0)!);
        Assert.Equal(("2", 3702L), (got.itemId, got.count));
        Assert.Equal(1, StateRig.statisRows("commonEvent-sign1-0-0"));
        Assert.False(mgrSign.containNormalSign());
        // The offer stays on day 1 for the rest of the calendar day, now with its ad reward open.
        Assert.Equal(1, mgrSign.getCurrSignDay());
        Assert.Equal(SIGN_STATUS_TYPE.adCanReward, mgrSign.getSignStatus(1));

        // the normal reward of another day cannot be had today either
        Assert.Null(mgrSign.sign(3));
        Assert.False(mgrSign.isNormalRewarded(3));
        QamEventDispatcher.Update();
        // Only the successful claim sends the message; the refused sign(3) adds none.
        Assert.Single(signed);

        // the ad reward: one item (the other has a count of 0), once
        var ad = Assert.Single(mgrSign.sign(1)!);
        Assert.Equal(("1", 2L), (ad.itemId, ad.count));
        Assert.Null(mgrSign.sign(1));
        Assert.Equal(SIGN_STATUS_TYPE.allRewarded, mgrSign.getSignStatus(1));
    }

    /// <summary>
    /// Three days signed and seven away offer day 4, not day 10: time away opens the next day but
    /// does not count as signing. With no day away, the day just signed stays on offer.
    /// </summary>
    [Theory]
    // days signed on consecutive calendar days, days away after the last -> the day offered next
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(3, 7, 4)]
    [InlineData(3, 1, 4)]
    public void the_sequence_moves_one_day_per_calendar_day_signed_and_missed_days_do_not_reset_it(int daysSigned, int daysAway, int offered)
    {
        using var r = new EconomyRig(fixture());
        var at = day(1);
        for (int d = 0; d < daysSigned; d++)
        {
            // The first claim uses the run already started; each later one needs a start on the
            // next date.
            if (d > 0) r.restart(at = at.AddDays(1));
            Assert.NotNull(mgrSign.sign(0));
        }
        r.restart(at.AddDays(daysAway));
        Assert.Equal(offered, mgrSign.getCurrSignDay());
    }

    [Fact]
    public void an_ad_reward_of_an_earlier_day_is_taken_later_once()
    {
        using var r = new EconomyRig(fixture());
        mgrSign.sign(0);
        r.restart(day(2));
        mgrSign.sign(0);
        // Days 1 and 2 are signed and two dates were missed, so day 3 is on offer while day 2's ad
        // reward is still unclaimed.
        r.restart(day(5));
        var ad = Assert.Single(mgrSign.sign(2)!);
        Assert.Equal(("1", 2L), (ad.itemId, ad.count));
        Assert.Null(mgrSign.sign(2));
        // Taking an old ad reward does not use up today's normal claim.
        Assert.Equal(3, mgrSign.getCurrSignDay());
        Assert.True(mgrSign.containNormalSign());
    }

    [Fact]
    public void past_the_last_day_nothing_is_open_and_the_record_stays()
    {
        using var r = new EconomyRig(fixture());
        for (int d = 1; d <= 5; d++)
        {
            if (d > 1) r.restart(day(d));
            Assert.NotNull(mgrSign.sign(0));
        }
        r.restart(day(6));
        // Kept as text, so the comparison below shows that the refused claim changed nothing in
        // the record.
        var before = FileRecord.getData("mgrSign");
        Assert.Equal(6, mgrSign.getCurrSignDay());
        Assert.False(mgrSign.containNormalSign());
        Assert.Null(mgrSign.sign(0));
        Assert.Equal(before, FileRecord.getData("mgrSign"));
    }

    [Fact]
    public void a_claimed_sign_in_reward_is_not_lost_when_the_game_quits_or_is_killed_before_the_confirmation()
    {
        using var r = new EconomyRig(fixture());
        // Shows the reward without confirming it; the quit below must still credit the coins and
        // not bring the dialog back.
        mgrBoxItem.showItems(mgrSign.sign(0), null);
        Assert.Single(RewardDialogs.items());
        r.restart();
        Assert.Equal(3702, StateRig.amount("2"));
        Assert.Empty(RewardDialogs.items());

        // day 4's box: no fragments, so its coins go on an item-got dialog; killed before the confirmation
        r.restart(day(2)); mgrSign.sign(0);
        r.restart(day(3)); mgrSign.sign(0);
        r.restart(day(4));
        // Taken before the claim, because days 1 to 3 have already added coins.
        long coins = StateRig.amount("2");
        mgrBoxItem.showItems(mgrSign.sign(0), null);
        var coinsShown = Assert.Single(RewardDialogs.items());
        Assert.Equal(("2", 20 * 1234L), (coinsShown.itemId, coinsShown.count));
        r.kill();
        Assert.Equal(coins + 20 * 1234L, StateRig.amount("2"));
        // A second start must not credit the box's coins again.
        r.restart();
        Assert.Equal(coins + 20 * 1234L, StateRig.amount("2"));
        Assert.True(mgrSign.isNormalRewarded(4));
    }
}
