using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

/// <summary>
/// Goods and coins handed over in flight, with the run ending at the worst moments. A restart writes the
/// record as it stands, as a kill after the last write would leave it: each goods and coin must be in it
/// exactly once.
/// </summary>
public class HandOverKillTests
{
    static bambooSellBarDropAreaScript barDrop(WorldRig w) =>
        LoopRig.get<bambooSellBarScript>(w, "8015").gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!;

    static bambooSellBarScript barAfterKill(WorldRig w)
    {
        w.restart();
        LoopRig.waitInPlace(w, "8015");
        TestWorld.seconds(1.5);                                          // past the restore
        return LoopRig.get<bambooSellBarScript>(w, "8015");
    }

    static void waitForWagon(WorldRig w) =>
        Assert.True(WorldRig.runUntil(() => barDrop(w).getCurrentDropHolderObject() != null, 60), "no wagon at the bar");

    [Fact]
    public void goods_sold_onto_a_wagon_come_back_once_as_coins_and_town_stock_whether_the_run_ends_in_their_jump_on_the_wagon_or_after_it_left()
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked("8012", "8015"), heroRecord: true, town: true);
        LoopRig.waitInPlace(w, "8015");
        waitForWagon(w);
        for (int i = 0; i < 3; i++) LoopRig.carry(w.hero, 102, 2);
        TestWorld.seconds(0.3);

        // in the jump: off the hero, not yet on the wagon, its coins not yet laid
        var drop = barDrop(w);
        Assert.Equal(102, drop.tryDoHitDropObject(w.hero, drop.onPlayerDropObjectEffectComplated));
        drop.onPlayerDropObjectSuccessed();                              // the rest of the drop's tick
        TestWorld.frames(2);
        var bar = barAfterKill(w);
        Assert.Equal(2, w.hero.carryedGameObjestList.Count);
        Assert.Equal(20, bar.getMoneyPileHolder()!.getTotalMoney());      // food 102 sells for 20
        Assert.Equal(1, mgrTown.getStepFoodCount(2));
        Assert.True(w.log.contains("mgrTown: 1 goods on wagons that had not left when the last run ended are counted as sold"));

        // landed on a wagon that has not left
        waitForWagon(w);
        w.heroTo(LoopRig.middleOf(barDrop(w)));
        Assert.True(WorldRig.runUntil(() => w.hero.carryedGameObjestList.Count == 0, 2));
        TestWorld.seconds(0.5);
        bar = barAfterKill(w);
        Assert.Equal((60L, 3), (bar.getMoneyPileHolder()!.getTotalMoney(), mgrTown.getStepFoodCount(2)));

        // a full wagon that left: its goods are counted once, not again at the next start
        waitForWagon(w);
        var wagon = bar.customerObjectList[0].getComponent<customerScript>()!;
        for (int i = 0; i < 3; i++) LoopRig.carry(w.hero, 102, 2);
        TestWorld.seconds(0.3);
        w.heroTo(LoopRig.middleOf(barDrop(w)));
        Assert.True(WorldRig.runUntil(() => wagon.customerActionStep == CUSTOMER_ACTION_STEP.BACK_HOME, 4));
        Assert.Equal(6, mgrTown.getStepFoodCount(2));
        w.heroTo(LoopRig.away);
        bar = barAfterKill(w);
        Assert.Equal((120L, 6, 0L), (bar.getMoneyPileHolder()!.getTotalMoney(), mgrTown.getStepFoodCount(2), StateRig.amount("2")));
    }

    [Fact]
    public void goods_in_their_jump_into_the_store_are_paid_once_after_a_kill_and_goods_it_paid_for_are_not_paid_again_after_a_restart()
    {
        using var w = new WorldRig(heroRecord: true, beforeStage: LoopRig.tutorialDone);
        var drop = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!;
        LoopRig.carry(w.hero, 101, 0);
        LoopRig.carry(w.hero, 101, 0);
        TestWorld.seconds(0.3);
        Assert.Equal(101, drop.tryDoHitDropObject(w.hero, drop.onPlayerDropObjectEffectComplated));
        drop.onPlayerDropObjectSuccessed();
        TestWorld.frames(2);
        Assert.Equal(0, StateRig.amount("2"));                           // paid when it lands
        w.restart();
        TestWorld.seconds(1.5);
        Assert.Equal(5, StateRig.amount("2"));
        Assert.True(w.log.contains("building 8011: 5 coins owed for goods still landing when the last run ended are paid"));
        Assert.Equal(1, w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.getCurrentDropHolderObject()!.transform.childCount);
        Assert.Single(w.hero.carryedGameObjestList);
        w.restart();
        TestWorld.seconds(1.5);
        Assert.Equal(5, StateRig.amount("2"));                           // owed once, paid once

        // the store's goods onto the hero beside a raw one, a restart, both dropped back: only the raw one pays
        var pile = w.store.gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!;
        w.heroTo(pile.transform);
        Assert.True(WorldRig.runUntil(() => w.hero.carryedGameObjestList.Count == 2, 1));
        w.heroTo(LoopRig.away);
        TestWorld.seconds(0.3);
        w.restart();
        TestWorld.seconds(1.5);
        Assert.Equal(2, w.hero.carryedGameObjestList.Count);
        w.heroTo(w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.transform);
        Assert.True(WorldRig.runUntil(() => w.hero.carryedGameObjestList.Count == 0, 1));
        TestWorld.seconds(0.5);
        Assert.Equal(10, StateRig.amount("2"));
    }

    [Fact]
    public void an_assistant_carries_its_goods_again_after_a_kill_and_unloads_them_while_the_building_it_took_them_from_does_not_have_them_back()
    {
        using var w = new WorldRig(beforeStage: () =>
        {
            LoopRig.tutorialDone();
            mgrBuilding.markUnlockedBuildingId("8012");
            mgrBuilding.setCurrBuildingPropertyLevel("8012", "1", 1);
            mgrBuilding.markBuldingDropCount("8011", 2);                 // two goods in the store
        });
        LoopRig.waitInPlace(w, "8012");
        var store = LoopRig.building(w, "8011")!;
        Assert.True(WorldRig.runUntil(() => store.assistantCarryList.Count == 1 && store.assistantCarryList[0].carryedGameObjestList.Count == 2, 10));
        Assert.Equal(0, mgrBuilding.getBuildingDropCount("8011"));

        // the run ends on the way: it starts the next one carrying them, in its drop queue, and unloads them at once
        w.restart();
        Assert.True(w.log.contains("baseAssistantPlayerScript: assistant 3121 carries again the 2 goods of the last run"));
        var a = w.stageObject!.getComponentInChildren<baseAssistantPlayerScript>()!;
        Assert.True(WorldRig.runUntil(() => !a.isCarrying(), 10));
        TestWorld.seconds(1.5);
        Assert.Equal(0, w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.getCurrentDropHolderObject()!.transform.childCount);
        Assert.Equal(2, mgrBuilding.getBuildingDropCount("8012") + mgrBuilding.getBuildingCarryCount("8012"));   // input and output: one each per goods
        Assert.Empty(mgrBuilding.getAssistantCarryFoodIds(3121));
    }
}
