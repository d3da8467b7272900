/*
 * Exercises sell bar 8015 on a running stage, from a wagon's arrival to the money picked up from
 * the bar's pile. The first test lets the simulation run and steers only the hero, waiting for one
 * state after another; the other three sell directly, through the drop area's completion handler
 * or customerGiveServiceMoney, so no wagon has to come. Coins are both children of the pile holder
 * and entries in qianObjectList, and a coin taken by doReceiveOneQian stays in both while it
 * flies, with its value already gone.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class SellBarTests
{
    /// <summary>
    /// Compares by the length of the difference vector, so float noise below 0.0001 in a computed
    /// position still passes.
    /// </summary>
    static void near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads the values in list order and includes worthless and flying coins, so one sale of 20
    /// laid as three coins reads 20, 0, 0.
    /// </summary>
    static long[] pileValues(baseBuildingScript b) =>
        b.qianObjectList!.Select(c => c.getComponent<QianScript>()!.moneyValue).ToArray();

    /// <summary>Coins on the pile that no solid contact will touch: only the receive area collects them.</summary>
    static void untouchable(baseBuildingScript b)
    {
        foreach (var c in b.qianObjectList!) c.getComponent<BoxCollider>()!.enabled = false;
    }

    [Fact]
    public void a_wagon_comes_to_the_idle_bar_is_loaded_paid_for_served_and_leaves_and_the_pile_is_collected()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        var full = w.state.listen(BASE_MSG.MSG_WAGON_FULL_ONCE);
        var sold = w.state.listen(BASE_MSG.MSG_MAIN_ROLE_SOLD_ONCE);
        var changes = w.state.listen(mItem.ITEM_CHANGE);
        var popups = w.state.listen(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY);
        Assert.True(WorldRig.runUntil(() => bar.getComedCustomerCount() == 1, 30));
        Assert.Equal(BUILDING_STATUS.SERVICING, bar.buildingStatus);
        var wagon = bar.customerObjectList[0].getComponent<customerScript>()!;
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.WAIT_SERVICE, 20));
        // The full time is set while the bar's one wagon waits, and has to be back at 0 once that
        // wagon is sent off.
        Assert.NotEqual(0, bar.fullCustomerTime);
        var stop = w.stage!.getStopHolderScriptByStopNo(1)!.transform.position;
        Assert.InRange(Vector3.Distance(stop, wagon.transform.position), 0, 3);

        for (int i = 0; i < 3; i++) LoopRig.carry(w.hero, 102, 2);
        TestWorld.seconds(0.3);
        var drop = bar.gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!;
        w.heroTo(LoopRig.middleOf(drop));
        Assert.True(WorldRig.runUntil(() => wagon.carriedGoodsCount() == 3, 2));
        TestWorld.seconds(0.5);
        Assert.Empty(w.hero.carryedGameObjestList);
        var anchor = wagon.carryAnchor;
        // The goods form one row along Z, 0.66 apart and centred on the anchor. Child order counts
        // here: the first child lies at -0.66.
        Assert.Equal(new[] { -0.66f, 0f, 0.66f }, anchor.children.Select(t => MathF.Round(t.localPosition.Z, 2)));
        Assert.All(anchor.children, t => Assert.Equal(0.125f, t.localPosition.Y, 3));
        // Three separate sales of 20 make nine coins and 60 in all.
        Assert.Equal(new long[] { 20, 0, 0, 20, 0, 0, 20, 0, 0 }, pileValues(bar));
        Assert.Equal(new object?[] { "102", "102", "102" }, sold);
        Assert.Equal(60, mgrBuilding.getBuildingDropCount("8015"));     // the pile's value once each sale's coins lie on it

        // full: served 2 s later, sent off by the next check; its goods count into the town's stock
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.BACK_HOME, 3));
        // Read with no frame in between: by the frame in which the wagon turns to BACK_HOME, the
        // bar must already have let its customer go, turned idle and cleared the full time.
        Assert.Equal((0, BUILDING_STATUS.IDLE, 0L), (bar.getComedCustomerCount(), bar.buildingStatus, bar.fullCustomerTime));
        TestWorld.frames(2);
        Assert.Single(full);
        Assert.Equal(3, mgrTown.getStepFoodCount(2));

        // Forgets the changes recorded so far, so that the count below covers the collecting
        // alone.
        changes.Clear();
        w.heroTo(LoopRig.middleOf(bar.getMoneyPileHolder()!));
        double touched = Runtime.clock.seconds;
        Assert.True(WorldRig.runUntil(() => StateRig.amount("2") == 60, 3));
        Assert.Equal(3, changes.Count);                                 // each coin its own change, the worthless ones none
        Assert.Empty(bar.qianObjectList!);
        Assert.True(WorldRig.runUntil(() => popups.Count == 1, 1));
        Assert.Equal(60L, popups[0]);
        Assert.True(WorldRig.runUntil(() => !wagon.gameObject.activeSelf, 20));   // home, into the pool
        // The goods must be off the wagon by the time it is switched off, or it would carry them
        // into its next use.
        Assert.Equal(0, anchor.childCount);
    }

    [Fact]
    public void a_sale_pays_the_price_times_the_bars_sale_price_as_three_coins_with_the_first_worth_it_all()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        // Sets up 10 * 1.5 = 15. The factor comes from the level row, so both the row's value and
        // the building's level of property 5 must be in place before the sale.
        db.get_food_db("102")!.price = 10;
        db.get_building_level_db("8015501")!.realValue = 1.5f;
        mgrBuilding.setCurrBuildingPropertyLevel("8015", "5", 1);
        var drop = bar.gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!;
        var goods = mgrGame.genCarryFoodObject(102, null).getComponent<carryFoodObjectScript>()!;
        // Calls the drop area's completion handler directly, so the sale happens at once, without
        // a walk or a wagon.
        drop.onPlayerDropObjectEffectComplated(w.hero, goods);
        Assert.Equal(new long[] { 15, 0, 0 }, pileValues(bar));
        // The values are there at once, but the positions are read half a second later, when the
        // coins rest in the first row.
        TestWorld.seconds(0.5);
        var pile = bar.getMoneyPileHolder()!;
        Assert.Equal(15, pile.getTotalMoney());
        near(new Vector3(-0.7f, 0, 0.5f), bar.qianObjectList![0].transform.localPosition);
        near(new Vector3(0, 0, 0.5f), bar.qianObjectList[1].transform.localPosition);
        near(new Vector3(0.7f, 0, 0.5f), bar.qianObjectList[2].transform.localPosition);
    }

    [Fact]
    public void a_full_pile_lays_no_109th_coin_and_puts_the_value_on_a_coin_still_lying_there()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        // 36 sales of three coins make 108, the cap: twelve layers of three rows by three, each
        // layer 0.3 higher.
        for (int i = 0; i < 36; i++) bar.customerGiveServiceMoney(1, null, 3);
        Assert.Equal(108, bar.getMoneyPileHolder()!.transform.childCount);
        bar.customerGiveServiceMoney(7, null, 3);
        Assert.Equal(108, bar.qianObjectList!.Count);
        // The first coin still lying takes the value: 1 + 7 = 8.
        Assert.Equal(8, pileValues(bar)[0]);
        TestWorld.seconds(0.5);
        // Place 107 is the last one: 107 / 9 gives layer 11, and the remainder 8 is the third coin
        // of the third row.
        near(new Vector3(0.7f, 11 * 0.3f, -0.5f), bar.qianObjectList[107].transform.localPosition);

        // the first nine are on their way to the hero (taken, still children): a sale goes onto the tenth
        var pile = bar.getMoneyPileHolder()!;
        for (int i = 0; i < 9; i++) pile.doReceiveOneQian(bar.qianObjectList[i]);
        bar.customerGiveServiceMoney(5, null, 3);
        Assert.Equal(108, pile.transform.childCount);
        Assert.All(bar.qianObjectList.Take(9), c => Assert.Equal(0, c.getComponent<QianScript>()!.moneyValue));
        Assert.Equal(1 + 5, bar.qianObjectList[9].getComponent<QianScript>()!.moneyValue);
        // The nine taken coins carried off 8 + 1 + 1. The 99 left are 33 sales of 1, and with the
        // 5 just added they total 38.
        Assert.Equal(99 / 3 + 5, pile.getTotalMoney());

        // every coin flying: new coins are laid from the bottom, the flying ones counting nothing
        for (int i = 9; i < 108; i++) pile.doReceiveOneQian(bar.qianObjectList[i]);
        bar.customerGiveServiceMoney(4, null, 3);
        // With no lying coin to take the value, the cap gives way so that the sale is not lost:
        // 108 flying children and three new ones.
        Assert.Equal(111, pile.transform.childCount);
        Assert.Equal(4, pile.getTotalMoney());
    }

    [Fact]
    public void while_some_coins_fly_new_ones_are_laid_above_them_and_the_children_cap_the_pile()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        var pile = bar.getMoneyPileHolder()!;
        for (int i = 0; i < 2; i++) bar.customerGiveServiceMoney(1, null, 3);
        // Flying coins keep their places: with six children the next sale starts at place 6,
        // although only three coins still lie there.
        for (int i = 0; i < 3; i++) pile.doReceiveOneQian(bar.qianObjectList![i]);
        bar.customerGiveServiceMoney(2, null, 3);                          // places 6, 7 and 8: the third row
        TestWorld.seconds(0.5);
        near(new Vector3(-0.7f, 0, -0.5f), bar.qianObjectList![bar.qianObjectList.Count - 3].transform.localPosition);
        near(new Vector3(0.7f, 0, -0.5f), bar.qianObjectList[^1].transform.localPosition);

        // 107 coins, three of them flying: the sale lays one coin, the 108th child
        Assert.Equal(6, pile.transform.childCount);                       // the collected three have landed
        for (int i = 0; i < 33; i++) bar.customerGiveServiceMoney(1, null, 3);
        // 6 + 33 * 3 + 2 = 107 children, one short of the cap.
        bar.customerGiveServiceMoney(1, null, 2);
        for (int i = 0; i < 3; i++) pile.doReceiveOneQian(bar.qianObjectList[^(i + 1)]);
        bar.customerGiveServiceMoney(9, null, 3);
        Assert.Equal(108, pile.transform.childCount);
        TestWorld.seconds(0.5);
        near(new Vector3(0.7f, 11 * 0.3f, -0.5f), bar.qianObjectList[^1].transform.localPosition);
    }
}
