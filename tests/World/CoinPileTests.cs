/*
 * Follows the coins of sell bar 8015 from the sale to the hero's purse and through restarts. A
 * pile can be collected by standing in its receive area or by touching a coin; either way it
 * leaves the bar's list first and is paid a moment later. The saved drop count holds the worth of
 * the pile, and the tests compare it with the pile and the hero's coins to show that nothing is
 * lost or paid twice. LoopRig sets up the stage, and after a restart the bar has to be fetched
 * anew.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class CoinPileTests
{
    /// <summary>A bar with a pile of coins of these values (each its own one-coin sale), out of reach of solid contacts.</summary>
    static bambooSellBarScript pileOf(WorldRig w, params long[] values)
    {
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        foreach (var v in values) bar.customerGiveServiceMoney(v, null, 1);
        TestWorld.seconds(0.5);
        // With its collider on, a coin could be touched by the arriving hero, and the pile would
        // be collected that way instead of by the receive area.
        foreach (var c in bar.qianObjectList!) c.getComponent<BoxCollider>()!.enabled = false;
        return bar;
    }

    [Fact]
    public void standing_in_the_receive_area_collects_the_pile_a_moment_later_and_a_quick_step_through_collects_nothing()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var popups = w.state.listen(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY);
        // Six coins worth 15 + 20 = 35; the worthless ones still count as objects in the list.
        var bar = pileOf(w, 15, 0, 0, 20, 0, 0);
        var area = bar.getMoneyPileHolder()!;
        Assert.Equal(35, area.getTotalMoney());

        // in and out within 100 ms: the first tick is not due yet
        w.heroTo(LoopRig.middleOf(area));
        TestWorld.frames(3);
        w.heroTo(LoopRig.away);
        TestWorld.seconds(0.5);
        Assert.Equal(6, bar.qianObjectList!.Count);
        // Leaving also has to drop the pending tick, or it would collect the pile after the hero
        // has gone.
        Assert.Null(area.currTimerUid);

        w.heroTo(LoopRig.middleOf(area));
        // The list empties at the tick itself, before any coin is paid, so this moment is the zero
        // point for the times below: payment at about 0.7 s and the pop-up at about 0.8 s.
        Assert.True(WorldRig.runUntil(() => bar.qianObjectList.Count == 0, 0.5));
        double tick = Runtime.clock.seconds;
        Assert.True(WorldRig.runUntil(() => StateRig.amount("2") == 35, 1));
        Assert.InRange(Runtime.clock.seconds - tick, 0.68, 0.74);      // 0.5 s off the pile, 0.2 s to the hero
        Assert.True(WorldRig.runUntil(() => popups.Count == 1, 0.5));
        Assert.InRange(Runtime.clock.seconds - tick, 0.78, 0.84);
        Assert.Equal(35L, popups[0]);
        Assert.Equal(0, area.transform.childCount);                     // the coins are back in the pool
    }

    [Fact]
    public void touching_one_coin_collects_the_whole_pile_each_coin_adding_its_own_value_and_worthless_coins_send_no_pop_up()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var popups = w.state.listen(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY);
        var changes = w.state.listen(mItem.ITEM_CHANGE);
        var bar = pileOf(w, Enumerable.Repeat(5L, 36).ToArray());
        // A coin from the middle of the pile, called directly because its collider is off; the
        // hero a contact would have supplied is set by hand.
        var touched = bar.qianObjectList![20].getComponent<QianScript>()!;
        touched.hitedPlayerScript = w.hero;
        touched.doHitedHandle();
        touched.doHitedHandle();                                        // a second touch adds nothing
        w.heroTo(LoopRig.away);                                         // walking off at once changes nothing
        Assert.Empty(bar.qianObjectList);
        TestWorld.seconds(0.81);
        // One pop-up carries the whole sum, 36 x 5 = 180, although the money itself is added coin
        // by coin.
        Assert.Equal(new object?[] { 180L }, popups);
        Assert.True(WorldRig.runUntil(() => StateRig.amount("2") == 180, 1));
        Assert.Equal(36, changes.Count);                               // one change of 5 per coin

        var zero = pileOf(w, 0, 0, 0);
        zero.qianObjectList![0].getComponent<QianScript>()!.doHitedHandle();
        TestWorld.seconds(1.5);
        // Still the single pop-up of 180 from before, so the worthless pile added none.
        Assert.Single(popups);
        Assert.Equal(180, StateRig.amount("2"));
    }

    [Fact]
    public void a_pile_is_saved_as_the_bars_count_at_each_sale_and_comes_back_as_one_pile_after_a_restart()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = pileOf(w, 20, 20);
        var drop = bar.gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!;
        // Called directly, without goods, so that only the saving part of a sale takes place. What
        // is stored is the worth, 20 + 20 = 40, not the number of coins.
        drop.onPlayerDropObjectSuccessed();                             // a sale: the pile lying there is saved
        Assert.Equal(40, mgrBuilding.getBuildingDropCount("8015"));
        w.restart();
        LoopRig.waitInPlace(w, "8015");
        // The restart builds the stage again, so the earlier reference no longer stands for the
        // bar in play.
        bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        // Two coins were lying there and three come back: the worth is kept, not the number of
        // objects.
        Assert.True(WorldRig.runUntil(() => bar.qianObjectList!.Count == 3, 2));
        Assert.Equal(40, bar.getMoneyPileHolder()!.getTotalMoney());
        Assert.True(w.log.contains("building 8015: a coin pile worth 40 back"));
    }

    /// <summary>A sale of one goods of food 102 (20 coins) landing on the bar's wagon.</summary>
    static void sell(WorldRig w, bambooSellBarScript bar)
    {
        var goods = LoopRig.carry(w.hero, 102, 2).getComponent<carryFoodObjectScript>()!;
        bar.gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!.onPlayerDropObjectEffectComplated(w.hero, goods);
    }

    /// <summary>
    /// Restarts and returns the new bar once its pile has had time to come back. Without the wait,
    /// a check for an empty pile could pass simply because it came too early.
    /// </summary>
    static bambooSellBarScript barAfterRestart(WorldRig w)
    {
        w.restart();
        LoopRig.waitInPlace(w, "8015");
        TestWorld.seconds(1.5);                                          // past the restore
        return LoopRig.get<bambooSellBarScript>(w, "8015");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void each_coin_of_a_pile_comes_back_once_whether_it_was_collected_or_not_however_often_the_game_restarts(bool byTouch)
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        // Three sales of 20 coins each, hence the 60 below.
        for (int i = 0; i < 3; i++) sell(w, bar);
        Assert.Equal(60, mgrBuilding.getBuildingDropCount("8015"));     // saved as each sale's coins land
        TestWorld.seconds(0.5);
        // Reads the bar variable at the time of the call, so after a restart it works on the new
        // bar. The colliders go off in both cases, which keeps a contact from mixing the two ways
        // of collecting.
        void collect()
        {
            foreach (var c in bar.qianObjectList!) c.getComponent<BoxCollider>()!.enabled = false;
            if (byTouch)
            {
                var coin = bar.qianObjectList![0].getComponent<QianScript>()!;
                coin.hitedPlayerScript = w.hero;
                coin.doHitedHandle();
            }
            else w.heroTo(LoopRig.middleOf(bar.getMoneyPileHolder()!));
        }

        // a run that ends while the coins fly to the hero keeps them on the pile
        collect();
        Assert.True(WorldRig.runUntil(() => bar.qianObjectList!.Count == 0, 0.5));
        // The pile has left the list but is not yet paid, so the saved count must still be 60;
        // clearing it here would lose the coins if the run ended now.
        Assert.Equal(60, mgrBuilding.getBuildingDropCount("8015"));
        bar = barAfterRestart(w);
        Assert.Equal((60L, 0L), (bar.getMoneyPileHolder()!.getTotalMoney(), StateRig.amount("2")));

        // collected and paid: nothing comes back, run after run
        collect();
        Assert.True(WorldRig.runUntil(() => StateRig.amount("2") == 60, 2));
        w.heroTo(LoopRig.away);
        Assert.Equal(0, mgrBuilding.getBuildingDropCount("8015"));
        // Restarted twice, because the first restore could itself change what is saved and only a
        // second start would show it.
        for (int run = 0; run < 2; run++)
        {
            bar = barAfterRestart(w);
            Assert.Empty(bar.qianObjectList!);
            Assert.Equal(60, StateRig.amount("2"));
        }

        // a pile left lying comes back as it lay, neither lost nor doubled
        sell(w, bar);
        // The new sale adds 20 to the pile while the 60 already paid stay with the hero; both
        // figures must hold over two restarts.
        for (int run = 0; run < 2; run++)
        {
            bar = barAfterRestart(w);
            Assert.Equal(20, bar.getMoneyPileHolder()!.getTotalMoney());
            Assert.Equal(60, StateRig.amount("2"));
        }
    }

    [Fact]
    public void a_wagon_of_one_is_served_two_seconds_after_its_goods_and_sent_off_at_the_next_check()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        // Lowered in the loaded table before a wagon is waited for, so that a single goods fills
        // it.
        db.get_line_car_carry_db("1")!.carryCount = 1;
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        Assert.True(WorldRig.runUntil(() => bar.getComedCustomerCount() == 1, 30));
        var wagon = bar.customerObjectList[0].getComponent<customerScript>()!;
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.WAIT_SERVICE, 20));
        // The goods carried last lies on top and is sold first, so 102 goes and 103 stays with the
        // hero.
        LoopRig.carry(w.hero, 103, 3);
        LoopRig.carry(w.hero, 102, 2);
        TestWorld.seconds(0.3);
        w.heroTo(LoopRig.middleOf(bar.gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!));
        Assert.True(WorldRig.runUntil(() => wagon.carriedGoodsCount() == 1, 1));
        // The wagon counts the goods before it has landed, so the measured time includes the
        // landing.
        double sold = Runtime.clock.seconds;
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.SERVICE_COMPLETED, 3));
        Assert.InRange(Runtime.clock.seconds - sold, 2.15, 2.25);       // its landing (0.2 s), then 2 s
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.BACK_HOME, 0.6));
        Assert.Equal(1, mgrTown.getStepFoodCount(2));                   // the top of the stack was sold: step 2
        Assert.Single(w.hero.carryedGameObjestList);                    // the wagon was full after one
    }

    [Fact]
    public void the_tip_area_tells_the_hud_while_the_hero_stands_by_the_bar()
    {
        using var w = LoopRig.stageWith("8012", "8015");
        var enters = w.state.listen(baseLineSellMoneyTipAreaScript.MSG_ENTER);
        var exits = w.state.listen(baseLineSellMoneyTipAreaScript.MSG_EXIT);
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        var tip = bar.gameObject.getComponentInChildren<baseLineSellMoneyTipAreaScript>()!;
        w.heroTo(LoopRig.middleOf(tip));
        TestWorld.frames(3);
        Assert.Same(tip, Assert.Single(enters));
        Assert.Same(bar, tip.getCurrBuildingScript());
        Assert.True(tip.bHiting);
        w.heroTo(LoopRig.away);
        TestWorld.frames(3);
        Assert.Same(tip, Assert.Single(exits));
        // Leaving must also clear the remembered hero, not only send the exit event.
        Assert.Null(tip.hitedPlayerScript);
    }
}
