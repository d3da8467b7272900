/*
 * Exercises mgrBoxItem from two sides: openBox, which rolls what a box holds, and showItem and
 * showItems, which queue dialogs and grant their contents. Each test builds its own EconomyRig
 * from the shared fixture and disposes it when done, because the code under test is reached
 * through static members. The dialog tests play the player's part: they look at the open dialogs
 * through RewardDialogs, confirm them one by one, and compare amounts and callbacks after each
 * step. Amounts are expected to move on confirmation, so the order of confirms and asserts
 * matters.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class BoxItemTests
{
    // managers 4121 (line 1 step 2) and 4111 (step 1, its first fragment raises it to level 1, level 2 takes
    // 50); boxes: 7003 {5, 3, 2} with 10 x base, 7004 coins only, 7001 diamonds 5 to 10; base 500
    static Cfg fixture() => EconomyCfg.basic(base1: 500)
        .role("4111", 4, 1, 1, grieveProperty: 3).role("4121", 4, 1, 2)
        .grieveLevel("4111", "3", 1, -0.1f, 1).grieveLevel("4111", "3", 2, -0.2f, 50)
        .box("7003", new JsonArray(5, 3, 2), managerItemCount: 2, ratio: 10)
        .box("7004", new JsonArray(), 0, ratio: 10)
        .box("7001", new JsonArray(), 0, ratio: 0, item1: 1, min1: 5, max1: 10)
        .box("7005", new JsonArray(3), managerItemCount: 0, ratio: 0);

    [Fact]
    public void fragments_go_to_randomly_picked_managers_and_the_leftover_one_at_a_time_in_picked_order()
    {
        using var r = new EconomyRig(fixture());
        // Brings in 4121 as a second manager to pick; without this mark only 4111 is available, as
        // the next test shows.
        mgrBuilding.markUnlockedBuildingId("8012");
        var box = mgrBoxItem.openBox(7003)!;
        // The result fits each count being split over the two picked managers, the odd one going
        // to the first: 5 gives 3 and 2, 3 gives 2 and 1, 2 gives 1 and 1, so 6 and 4. The values
        // are sorted because which manager comes first is random.
        Assert.Equal(new[] { 4, 6 }, box.managerInfoDict!.Values.OrderBy(v => v));
        // Two managers plus one item entry, the coins, make a total of three.
        Assert.Equal((2, 1, 3), (box.managerCount, box.itemCount, box.totalCount));
        Assert.Equal(2, box.boxType);

        // the same seed rolls the same box
        var rolls = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // Restarts the random sequence on each pass; both boxes draw from it, so they must be
            // opened in the same order each time.
            RandomSource.init(7);
            var b = mgrBoxItem.openBox(7003)!;
            var d = mgrBoxItem.openBox(7001)!;
            rolls.Add(string.Join(",", b.managerInfoDict!.Select(kv => kv.Key + ":" + kv.Value)) + "|" + d.itemInfoDict["1"]);
        }
        Assert.Equal(rolls[0], rolls[1]);
        Assert.InRange(mgrBoxItem.openBox(7001)!.itemInfoDict["1"], 5, 10);
    }

    [Fact]
    public void no_unlocked_manager_or_no_count_gives_no_fragments_and_a_box_without_a_row_is_null()
    {
        using var r = new EconomyRig(fixture());
        var box = mgrBoxItem.openBox(7003)!;
        Assert.Equal(new[] { "4111" }, box.managerInfoDict!.Keys);    // only step 1 is unlocked: 5 + 3 + 2
        Assert.Equal(10, box.managerInfoDict["4111"]);
        Assert.Equal(5000, box.itemInfoDict["2"]);     // 10 x the coin base of 500
        // 7005 does have a count of 3, but its managerItemCount is 0, and the dictionary is then
        // null rather than empty.
        Assert.Null(mgrBoxItem.openBox(7005)!.managerInfoDict);
        Assert.Null(mgrBoxItem.openBox(9999));
        Assert.False(mgrBoxItem.isBoxItem(9999));
        Assert.True(mgrBoxItem.isBoxItem("7004"));
    }

    [Fact]
    public void plain_items_open_one_dialog_after_another_each_granted_once_and_the_callback_after_the_last()
    {
        using var r = new EconomyRig(fixture());
        int done = 0;
        // Item 1 appears twice and is not merged: three entries mean three confirmations.
        mgrBoxItem.showItems(new List<ItemInfo> { new() { itemId = "1", count = 3 }, new() { itemId = "2", count = 40 }, new() { itemId = "1", count = 2 } }, () => done++);
        var first = Assert.Single(RewardDialogs.items());
        Assert.Equal(("1", 3L), (first.itemId, first.count));
        // Queued behind the whole list above, not just behind the open dialog, so its 7 comes up
        // only after that list's callback has run.
        mgrBoxItem.showItem("2", 7, null);
        Assert.Same(first, Assert.Single(RewardDialogs.items()));   // one handed in meanwhile waits its turn
        Assert.Equal(0, StateRig.amount("1"));
        RewardDialogs.confirmItem();
        first.cb!();                                   // the dialog's callback once more grants nothing more
        Assert.Equal(3, StateRig.amount("1"));
        // The tuple is evaluated left to right, so the dialog is confirmed before the amount is
        // read.
        Assert.Equal(("2", 40L), (RewardDialogs.confirmItem().itemId, StateRig.amount("2")));
        // Two of the three entries are confirmed by now, which is not enough for the callback.
        Assert.Equal(0, done);
        RewardDialogs.confirmItem();
        Assert.Equal((5L, 40L, 1), (StateRig.amount("1"), StateRig.amount("2"), done));
        Assert.Equal(("2", 7L), (RewardDialogs.confirmItem().itemId, StateRig.amount("2") - 40));
        Assert.Empty(RewardDialogs.items());
        Assert.False(mgrBoxItem.bShowingItemPanel);

        // An empty or null list opens nothing and runs its callback at once, taking done from 1 to
        // 3.
        mgrBoxItem.showItems(new List<ItemInfo>(), () => done++);
        mgrBoxItem.showItems(null, () => done++);
        Assert.Equal(3, done);
        Assert.Empty(RewardDialogs.items());
    }

    [Fact]
    public void boxes_with_fragments_open_their_dialog_one_after_another()
    {
        using var r = new EconomyRig(fixture());
        var events = new List<string>();
        mgrBoxItem.showItem("7003", 1, () => events.Add("first"));
        mgrBoxItem.showItem("7003", 1, () => events.Add("second"));
        // Two boxes were handed in, but the second waits until the first is confirmed.
        Assert.Single(RewardDialogs.boxes());
        RewardDialogs.confirmBox();
        Assert.Equal(new[] { "first" }, events);
        Assert.Equal(10, StateRig.amount("4111"));
        Assert.Single(RewardDialogs.boxes());
        RewardDialogs.confirmBox();
        Assert.Equal(new[] { "first", "second" }, events);
        // Two boxes of 10 fragments and 5000 coins each, granted separately.
        Assert.Equal((20L, 10000L), (StateRig.amount("4111"), StateRig.amount("2")));
        Assert.Empty(RewardDialogs.boxes());
    }

    [Fact]
    public void a_count_of_boxes_is_rolled_box_by_box_and_shown_summed_on_one_dialog()
    {
        using var r = new EconomyRig(fixture());
        // One call with a count of 3 gives one dialog with 3 x 10 fragments and 3 x 5000 coins,
        // unlike separate calls, which open a dialog each.
        mgrBoxItem.showItem("7003", 3, null);
        var box = Assert.Single(RewardDialogs.boxes()).infoBox!;
        Assert.Equal((30, 15000L), (box.managerInfoDict!["4111"], box.itemInfoDict["2"]));
        RewardDialogs.confirmBox();
        Assert.Equal((30L, 15000L), (StateRig.amount("4111"), StateRig.amount("2")));

        mgrBoxItem.showItem("7004", 2, null);            // no fragments: the summed coins on one item-got dialog
        Assert.Equal(("2", 10000L), (Assert.Single(RewardDialogs.items()).itemId, RewardDialogs.items()[0].count));
        RewardDialogs.confirmItem();
        // 15000 from the three boxes before plus 2 x 5000 from these.
        Assert.Equal(25000, StateRig.amount("2"));
        Assert.Empty(mgrBoxItem.currSaveInfo.waitingRewardList!);
    }

    [Fact]
    public void a_box_with_fragments_goes_whole_to_the_box_dialog_and_one_without_goes_entry_by_entry()
    {
        using var r = new EconomyRig(fixture());
        var got = r.listen(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER);
        var guide = new List<string>();
        QamEventDispatcher.RegisterEvent(mgrGuide.MSG_GUIDE_EVENT, new RunListener(), d => guide.Add((string)d!));
        mgrGuide.curExecutingGuideId = "1022";        // the exchange shop's tutorial step runs
        var events = new List<string>();

        // a plain item first, then the box with fragments: items before boxes
        mgrBoxItem.showItems(new List<ItemInfo> { new() { itemId = "1", count = 1 }, new() { itemId = "7003", count = 1 } }, () => events.Add("done"));
        Assert.Single(RewardDialogs.items());
        Assert.Empty(RewardDialogs.boxes());
        RewardDialogs.confirmItem();
        // The box dialog opens only after the plain item is confirmed, and it carries the rolled
        // contents with it.
        Assert.Equal(10, Assert.Single(RewardDialogs.boxes()).infoBox!.managerInfoDict!["4111"]);
        Assert.Empty(RewardDialogs.items());           // the box queued no item entries
        Assert.Empty(events);
        RewardDialogs.confirmBox();
        Assert.Equal(new[] { "done" }, events);
        Assert.Equal(10, StateRig.amount("4111"));
        Assert.Equal(5000, StateRig.amount("2"));     // granted once, by the box dialog
        // Read before Update is called here, so the guide event must have reached its listener by
        // the time confirmBox returns; the manager message is read only after Update.
        Assert.Equal(new[] { mgrBoxItem.GUIDE_EVENT_BOUGHT }, guide);
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { "4111" }, got);

        // a box without fragments: its coins on an item-got dialog with the fly effect, then the callback
        var flights = new List<bool>();
        // Registered after the earlier grants, so flights records just the coin grant that
        // follows.
        QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, new RunListener(), d => flights.Add(((ItemChangeEvent)d!).bFlyEff));
        mgrBoxItem.showItem("7004", 1, () => events.Add("coins"));
        Assert.Empty(RewardDialogs.boxes());
        var coins = Assert.Single(RewardDialogs.items());
        Assert.Equal(("2", 5000L), (coins.itemId, coins.count));
        RewardDialogs.confirmItem();
        Assert.Equal(10000, StateRig.amount("2"));
        Assert.Equal(new[] { true }, flights);
        Assert.Equal(new[] { "done", "coins" }, events);
        Assert.Empty(mgrBoxItem.currSaveInfo.waitingRewardList!);
    }
}
