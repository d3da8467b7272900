/*
 * Follows a daily reward from a reached quest to the player's counters. Tests write the day's
 * counters into the quest save, open the dialog and click a row's receive button; with an ad
 * multiplier this opens a chooser, without one it claims at once. The plain choice pays straight
 * away, while the ad choice shows an item-got panel first. Restarting the rig at different moments
 * shows that a claimed reward is neither lost nor paid twice.
 */
using System.Text.Json.Nodes;
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The daily quests dialog with its reward boxes and the ad-reward chooser.</summary>
public class QuestDialogTests
{
    /// <summary>The shipped tables with the ad multipliers of every quest and of box 1 set to 0.</summary>
    static string noAdCfg()
    {
        var root = JsonNode.Parse(Tests.State.StateRig.shippedCfg())!;
        foreach (var (_, q) in root["quest_db"]!.AsObject()) q!["adRatio"] = 0;
        // The box reward is an array whose element at index 2 is the multiplier. At 0 the claim
        // skips the chooser, for quests and for the box alike.
        root["quest_box_reward_db"]!["1"]!["reward1"]![2] = 0;
        return root.ToJsonString();
    }

    /// <summary>
    /// Rows lie in the order of QUEST_TYPES, so the type is turned into its position there and is
    /// not used as an index itself. A type missing from that array would give -1.
    /// </summary>
    static CustomItemDailyQuest row(PanelDailyQuest d, int type) =>
        (CustomItemDailyQuest)d.list!.getChildAt(Array.IndexOf(PanelDailyQuest.QUEST_TYPES, type));

    /// <summary>Today's bamboo quest reached: returns its id.</summary>
    static string reachBamboo()
    {
        // The counter is written straight into the save, so an open dialog has to be refreshed by
        // hand; the other tests call this before they open it.
        mgrQuest.currSaveInfo.dailyFellBambooDownCount = 1000;
        return mgrQuest.getCurrQuestIdByType(4)!;
    }

    [Theory]
    [InlineData(3, 6, 10, 3, 31.0)]
    [InlineData(3, 6, 10, 8, 84.0)]
    [InlineData(3, 6, 10, 0, 0.0)]
    [InlineData(3, 6, 10, 6, 68.0)]
    [InlineData(3, 6, 10, 10, 100.0)]
    public void the_total_bar_is_piecewise_linear_between_the_boxes(int r1, int r2, int r3, int total, double value) =>
        Assert.Equal(value, PanelDailyQuest.barValue(total, r1, r2, r3), 6);

    [Fact]
    public void the_total_bar_reaches_each_box_at_its_stop_and_a_quest_row_s_bar_spans_its_node()
    {
        using var r = new DialogRig();
        var d = r.open<PanelDailyQuest>();
        var bar = d.progressBarTotalQuest!;
        var left = LayoutCheck.boxOf(bar).Left;
        // The stops are percentages of the bar's full width. In the cases above, with boxes at 3,
        // 6 and 10 quests, the first two boxes lie at 31 and 68; 8 quests is halfway from 6 to 10
        // and so gives 84, halfway from 68 to 100.
        var stops = new[] { PanelDailyQuest.STOP1, PanelDailyQuest.STOP2, 100f };
        var boxes = new[] { d.buttonBox1!, d.buttonBox2!, d.buttonBox3! };
        for (int i = 0; i < 3; i++)
        {
            // where the fill ends at the box's stop, and the box's middle
            float at = left + bar.getChild("bar")!.x + bar.barMaxWidth * stops[i] / 100;
            // One unit of tolerance on either side allows for rounding in the layout.
            Assert.InRange(LayoutCheck.boxOf(boxes[i]).MidX, at - 1, at + 1);
        }
        Assert.Equal(bar.width, bar.getChild("bg")!.width);
        var rowBar = row(d, 1).progressBar!;
        Assert.Equal((rowBar.width, rowBar.width), (rowBar.barMaxWidth, rowBar.getChild("bg")!.width));
    }

    [Fact]
    public void a_quest_with_an_ad_multiplier_goes_through_the_chooser_and_the_watched_ad_reward_survives_a_kill_before_its_confirmation()
    {
        using var r = new DialogRig();
        var id = reachBamboo();
        var q = db.get_quest_db(id)!;
        var d = r.open<PanelDailyQuest>();
        // State 1 is a reached quest whose reward is still to be claimed.
        Assert.Equal(1, row(d, 4).state);
        long before = DialogRig.amount(q.rewardId!);
        DialogRig.click(row(d, 4), "cc_buttonReceive");
        DialogRig.deliver(3);
        var chooser = DialogRig.find<PanelDailyQuestAdReward>()!;
        Assert.Equal((q.rewardCount.ToString(), (q.rewardCount * q.adRatio).ToString(), "x" + q.adRatio),
            (chooser.labelRewardCount!.text, chooser.labelRewardCountAd!.text, chooser.labelAdRatio!.text));
        Assert.False(mgrQuest.isRewarded(id));                               // nothing claimed while choosing
        r.adOutcome(PanelDailyQuestAdReward.AD_QUEST, "succeed");
        DialogRig.click(chooser.resNode!, "cc_buttonRewardAd");
        r.answerAds();
        DialogRig.deliver(3);
        // The quest counts as claimed as soon as the ad has succeeded, while the item-got panel is
        // still waiting. A reward lost from here on could not be claimed again.
        Assert.True(mgrQuest.isRewarded(id));
        Assert.Equal((long)q.rewardCount * q.adRatio, DialogRig.find<PanelItemGet>()!.info!.count);
        r.restart();                                                          // killed before the confirmation
        // The confirm button was never clicked, so the multiplied reward must have been saved with
        // the claim and paid out on restart.
        Assert.Equal(before + (long)q.rewardCount * q.adRatio, DialogRig.amount(q.rewardId!));
    }

    [Fact]
    public void the_chooser_back_button_claims_nothing_and_the_plain_choice_grants_the_base_reward()
    {
        using var r = new DialogRig();
        var id = reachBamboo();
        var q = db.get_quest_db(id)!;
        var d = r.open<PanelDailyQuest>();
        DialogRig.click(row(d, 4), "cc_buttonReceive");
        DialogRig.deliver(3);
        DialogRig.click(DialogRig.find<PanelDailyQuestAdReward>()!.resNode!, "cc_buttonBack");
        DialogRig.deliver(3);
        // Going back must leave the quest as it was, or the second visit to the chooser below
        // would have nothing to claim.
        Assert.False(mgrQuest.isRewarded(id));
        Assert.Equal(1, row(d, 4).state);

        long before = DialogRig.amount(q.rewardId!);
        DialogRig.click(row(d, 4), "cc_buttonReceive");
        DialogRig.deliver(3);
        DialogRig.click(DialogRig.find<PanelDailyQuestAdReward>()!.resNode!, "cc_buttonReward");
        DialogRig.deliver(3);
        Assert.True(mgrQuest.isRewarded(id));
        Assert.Null(DialogRig.find<PanelItemGet>());                         // straight into the counters
        Assert.Equal(before + q.rewardCount, DialogRig.amount(q.rewardId!));
        Assert.Equal("1", d.labelTotalCompleteQuestCount!.text);             // refilled on the claim's event
    }

    [Fact]
    public void without_multipliers_a_quest_is_claimed_with_one_click_and_box_1_goes_straight_to_the_item_got_panel()
    {
        using var r = new DialogRig(noAdCfg());
        var d = r.open<PanelDailyQuest>();
        // Box 1 is clicked three times in this test with three results: too few claimed quests,
        // then the reward, then the tip that it is already opened.
        DialogRig.click(d.resNode!, "cc_buttonBox1");
        Assert.Contains(PanelDailyQuest.TIP_TOO_FEW, r.tips);
        var id = reachBamboo();
        DialogRig.deliver();
        // The quest was reached after the dialog was opened, so its row has to be filled again
        // before its button can claim.
        d.refreshList();
        DialogRig.click(row(d, 4), "cc_buttonReceive");
        DialogRig.deliver(3);
        Assert.True(mgrQuest.isRewarded(id));
        Assert.Null(DialogRig.find<PanelDailyQuestAdReward>());
        Assert.NotNull(d.boxPulses[0]);                                       // box 1 opens at one claimed quest
        // Read after the quest's own reward is in, so the difference of 10 below comes from the
        // box alone.
        long diamonds = DialogRig.amount(ITEM_ID.DIAMOND);
        DialogRig.click(d.resNode!, "cc_buttonBox1");
        DialogRig.deliver(3);
        var got = DialogRig.find<PanelItemGet>()!;
        Assert.Equal(10, got.info!.count);
        DialogRig.click(got.resNode!, "cc_buttonReward");
        DialogRig.deliver(3);
        Assert.Equal(diamonds + 10, DialogRig.amount(ITEM_ID.DIAMOND));
        // The pulse marks a box that can be opened; once emptied it stops, and the box changes to
        // page 1.
        Assert.Null(d.boxPulses[0]);
        Assert.Equal(1, d.buttonBox1!.getController("c1")!.selectedIndex);
        DialogRig.click(d.resNode!, "cc_buttonBox1");
        Assert.Contains(PanelDailyQuest.TIP_OPENED, r.tips);
    }

    /// <summary>Today's manager quest 7 (box 7004 x1) made current and reached.</summary>
    static string reachBoxQuest()
    {
        var t = mgrQuest.currSaveInfo.dailyQuestTypeDict![QUEST_TYPE_MANAGERS];
        // The current quest is chosen by its position in today's list. Should quest 7 not be in
        // it, IndexOf would give -1.
        t.currQuestIndex = t.questIds!.IndexOf("7");
        mgrQuest.currSaveInfo.dailyGotManagerCount = 100;
        return mgrQuest.getCurrQuestIdByType(2)!;
    }

    /// <summary>
    /// The save keys its quest types by text, while getCurrQuestIdByType takes the same type as the
    /// number 2.
    /// </summary>
    const string QUEST_TYPE_MANAGERS = "2";

    /// <summary>
    /// The plain way gives 1 box and the two ad ways 1 x 2 = 2. The last way leaves out the
    /// confirmation, so only the restart can pay it.
    /// </summary>
    [Theory]
    [InlineData("plain", 1)]
    [InlineData("ad-confirmed", 2)]
    [InlineData("ad-killed-before-confirming", 2)]
    public void a_box_reward_is_granted_once_with_the_count_the_claim_shows(string way, int boxes)
    {
        using var r = new DialogRig();
        var id = reachBoxQuest();
        var q = db.get_quest_db(id)!;
        // The expected counts rest on these table values, so a change to quest 7 fails here with a
        // clear message and not in the sums below.
        Assert.True(mgrBoxItem.isBoxItem(q.rewardId) && q.rewardCount == 1 && q.adRatio == 2, "quest 7 gives one coin box with an ad x2");
        // A box is paid as coins: the basic money count times the box's ratio. It is worked out
        // before the claim, from the same state in which the test starts.
        long perBox = mgrGame.getBasicMoneyCount() * db.get_item_box_db(q.rewardId)!.coinCountRatio;
        long coins = DialogRig.amount(ITEM_ID.COIN);
        var flown = new List<string>();                                      // the pooled event is cleared after it is sent
        // Only changes marked to fly are collected, so the plain way can show that the coins are
        // sent flying once and the box item itself is not.
        QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, new RunListener(), e => { if (e is ItemChangeEvent { bFlyEff: true } c) flown.Add(c.itemId!); });
        var d = r.open<PanelDailyQuest>();
        DialogRig.click(row(d, 2), "cc_buttonReceive");
        DialogRig.deliver(3);
        var chooser = DialogRig.find<PanelDailyQuestAdReward>()!;
        if (way == "plain")
        {
            DialogRig.click(chooser.resNode!, "cc_buttonReward");
            DialogRig.deliver(3);
            Assert.Null(DialogRig.find<PanelItemGet>());                      // straight into the counters
            Assert.Equal(new[] { ITEM_ID.COIN }, flown);
        }
        else
        {
            r.adOutcome(PanelDailyQuestAdReward.AD_QUEST, "succeed");
            DialogRig.click(chooser.resNode!, "cc_buttonRewardAd");
            r.answerAds();
            DialogRig.deliver(3);
            var got = DialogRig.find<PanelItemGet>()!;
            // The panel must name coins and the full coin sum, not the box item with its count.
            Assert.Equal((ITEM_ID.COIN, boxes * perBox), (got.info!.itemId, got.info.count));
            Assert.Equal(coins, DialogRig.amount(ITEM_ID.COIN));              // nothing before the confirmation
            if (way == "ad-confirmed")
            {
                DialogRig.click(got.resNode!, "cc_buttonReward");
                DialogRig.deliver(3);
                Assert.Null(DialogRig.find<PanelItemGet>());
            }
        }
        Assert.True(mgrQuest.isRewarded(id));
        // All three ways pass through the restart: for the unconfirmed one it pays the coins, for
        // the others it shows that nothing is paid a second time.
        r.restart();
        Assert.Equal(coins + boxes * perBox, DialogRig.amount(ITEM_ID.COIN));
        Assert.Null(DialogRig.find<PanelItemGet>());
        Assert.Equal(0, DialogRig.amount(q.rewardId!));                        // no box lies unopened in the ledger
    }

    /// <summary>
    /// The chooser cannot tell which quest it serves without its context, so it must report this
    /// and close instead of staying open with nothing to choose.
    /// </summary>
    [Fact]
    public void the_chooser_without_its_context_logs_and_closes()
    {
        using var r = new DialogRig();
        r.open<PanelDailyQuestAdReward>();
        DialogRig.deliver();
        Assert.Null(DialogRig.find<PanelDailyQuestAdReward>());
        Assert.True(r.log.contains("PanelDailyQuestAdReward: opened without a PanelDailyQuestAdRewardContext"));
    }
}
