/*
 * Tests the unlock pads, where the hero pays for a building by standing still. A pad loads its
 * building hidden, takes coins in instalments that are recorded as they are paid, and opens the
 * building when the last coin lands; the record of payments and unlocks is what a restart builds
 * on. padFor prepares price, coins and earlier progress before the stage exists, stand puts the
 * hero on a pad, and announced collects the buildings reported as loaded. The tests then read the
 * recorded payment, the pad's number and the stage's building lists.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Tests.State;
using Xunit;

namespace Tests.World;

public class PadTests
{
    /// <summary>A stage past the tutorial whose machine pad asks a price, with coins in hand.</summary>
    static WorldRig padFor(long price, long coins, Action? more = null) => new(beforeStage: () =>
    {
        // The table price and the saved progress are set before the stage is built, because pads
        // read them as they start; the caller's extra step runs last and can build on both.
        LoopRig.tutorialDone();
        db.get_building_db("8012")!.costMoney = (int)price;
        if (coins > 0) mItem.Inst!.addItem(ITEM_ID.COIN, coins, -1);
        more?.Invoke();
    });

    static List<baseBuildingScript> announced(WorldRig w, string id)
    {
        // The event can carry null or another kind of object, hence the type test. Only
        // announcements made after this call are collected, so it has to come before the payment.
        var list = new List<baseBuildingScript>();
        QamEventDispatcher.RegisterEvent(baseBuildingScript.BUILDING_LOAD_SUCCESS, new RunListener(), e =>
        {
            if (e is baseBuildingScript b && b.buildingData?.id == id) list.Add(b);
        });
        return list;
    }

    /// <summary>
    /// The resting position is used because a pad not yet offered is moved 1000 below it.
    /// </summary>
    static void stand(WorldRig w, moneyUnlockAreaScript pad) => w.heroTo(new Vector3(pad.originPos.X, 0, pad.originPos.Z));

    /// <summary>
    /// A twentieth of the price is brought up to a whole coin: 100 gives 5, 7 gives 1 and 50 gives
    /// 3. The last instalment is only what is left, so 50 takes 16 payments of 3 and one of 2,
    /// which makes 17.
    /// </summary>
    [Theory]
    [InlineData(100, 1000, 5, 20)]
    [InlineData(7, 1000, 1, 7)]
    [InlineData(50, 1000, 3, 17)]
    public void standing_still_on_a_pad_pays_at_most_a_twentieth_of_the_price_every_100_ms_until_the_building_opens(int price, int coins, int perTick, int ticks)
    {
        using var w = padFor(price, coins);
        var done = announced(w, "8012");
        var pad = LoopRig.pad(w, 8012);
        // The building has to be loaded before its hidden body can be checked, and this also keeps
        // loading time out of the payment measured next.
        Assert.True(WorldRig.runUntil(() => pad.buildingObject != null, 3));
        Assert.False(pad.buildingObject!.getComponent<baseBuildingScript>()!.unlockObject!.activeSelf);   // loaded, its body hidden
        Assert.Equal(price.ToString(), pad.unlockMoneyNumberScript!.numberValue);

        var paid = new List<(double at, long total)>();
        stand(w, pad);
        Assert.True(WorldRig.runUntil(() =>
        {
            long total = mgrBuilding.getUnlockBuildingCostedMoney("8012");
            // An entry is added only when the recorded total changes, so the list holds one entry
            // per instalment with the time it was noticed.
            if (total != (paid.Count == 0 ? 0 : paid[^1].total)) paid.Add((Runtime.clock.seconds, total));
            return pad.bUnlockedBuilding;
        }, 5));
        Assert.Equal(ticks, paid.Count);
        Assert.Equal(price, paid[^1].total);
        Assert.Equal(perTick, paid[0].total);
        // The range is 100 ms with about a frame to spare on either side, since payments are
        // noticed only when the condition is polled.
        for (int i = 1; i < paid.Count; i++) Assert.InRange(paid[i].at - paid[i - 1].at, 0.089, 0.121);
        Assert.Equal(coins - price, StateRig.amount("2"));
        Assert.True(mgrBuilding.isUnlockedBuildingId(8012));
        Assert.True(WorldRig.runUntil(() => done.Count == 1, 1));
        var building = done[0];
        Assert.Equal((8012, BUILDING_STATUS.IDLE, Vector3.One), (building.buildingId, building.buildingStatus, building.unlockObject!.transform.localScale));
        Assert.False(pad.gameObject.getComponent<Collider>()!.enabled);
        Assert.False(Tools3D.findChild(pad.gameObject, "container")!.activeSelf);
        Assert.True(Tools3D.findChild(pad.gameObject, "fx_jzwc_ribbon")!.activeSelf);   // paid in this run: the ribbon
        // Two more seconds would bring out a second announcement or a second entry in the stage's
        // list.
        TestWorld.seconds(2);
        Assert.Single(done);
        Assert.Single(w.stage!.loadedBuildingScriptList, b => b.buildingId == 8012);
    }

    /// <summary>
    /// The instalment for a price of 50 is 3, so the 3 coins go in one payment and 47 remain to
    /// pay. The next one finds no coins and raises the tip, which reads "not enough currency".
    /// </summary>
    [Fact]
    public void out_of_coins_the_pad_keeps_the_partial_payment_and_says_so_once_per_stay()
    {
        using var w = padFor(50, 3);
        var pad = LoopRig.pad(w, 8012);
        stand(w, pad);
        Assert.True(WorldRig.runUntil(() => w.state.tips.Count == 1, 1));
        Assert.Equal("货币不足", w.state.tips[0]);
        Assert.Equal(3, mgrBuilding.getUnlockBuildingCostedMoney("8012"));
        Assert.Equal(0, StateRig.amount("2"));
        Assert.True(w.hero.noMoneyTipObject!.activeSelf);
        TestWorld.seconds(1);
        Assert.Single(w.state.tips);                                    // standing on says nothing more
        Assert.Equal("47", pad.unlockMoneyNumberScript!.numberValue);
        w.heroTo(LoopRig.away);
        // A few frames away from the pad let it notice that the hero has left; without that the
        // return would count as the same stay.
        TestWorld.frames(3);
        stand(w, pad);
        TestWorld.seconds(0.3);
        Assert.Equal(2, w.state.tips.Count);                            // again after stepping off and on
    }

    [Fact]
    public void holding_the_stick_on_a_pad_pays_nothing()
    {
        using var w = padFor(50, 100);
        var pad = LoopRig.pad(w, 8012);
        QamEventDispatcher.DispatchEventImm("MSG_PAUSE_STAGE", "test");  // the stick is held but the hero stays put
        JoyStick.startDir(100, 100);
        JoyStick.moveDir(100, 20);
        stand(w, pad);
        TestWorld.seconds(1);
        Assert.Equal(0, mgrBuilding.getUnlockBuildingCostedMoney("8012"));
        JoyStick.endDir();
        // Releasing the stick is enough to start paying, without leaving and entering again; a
        // quarter of a second covers at least one instalment.
        TestWorld.seconds(0.25);
        Assert.True(mgrBuilding.getUnlockBuildingCostedMoney("8012") > 0);
    }

    /// <summary>
    /// The 70 coins are split on purpose: 20 buy 8015 in full and the remaining 50 go into 8013,
    /// which costs 300. The restart thus meets a finished purchase and an unfinished one together.
    /// </summary>
    [Fact]
    public void after_a_restart_a_bought_building_is_in_place_at_once_and_a_partial_payment_is_still_there()
    {
        using var w = padFor(50, 70, () => mgrBuilding.markUnlockedBuildingId("8012"));
        LoopRig.waitInPlace(w, "8012");
        var pad = LoopRig.pad(w, 8015);
        Assert.Equal("20", pad.unlockMoneyNumberScript!.numberValue);
        stand(w, pad);
        Assert.True(WorldRig.runUntil(() => pad.bUnlockedBuilding, 3));
        pad = LoopRig.pad(w, 8013);
        stand(w, pad);
        // Waiting for the coins to run out, not for an unlock, leaves 8013 partly paid at 50 of
        // 300.
        Assert.True(WorldRig.runUntil(() => StateRig.amount("2") == 0, 3));
        Assert.Equal(50, pad.costedMoneyNum);

        w.restart();
        LoopRig.waitInPlace(w, "8015");
        LoopRig.waitInPlace(w, "8012");
        pad = LoopRig.pad(w, 8013);
        Assert.Equal(50, pad.costedMoneyNum);
        Assert.Equal("250", pad.unlockMoneyNumberScript!.numberValue);
        var barPad = LoopRig.pad(w, 8015);
        Assert.True(barPad.bUnlockedBuildingBeforeStart);
        Assert.False(Tools3D.findChild(barPad.gameObject, "fx_jzwc_ribbon")!.activeSelf);   // no ribbon for an old unlock
        TestWorld.seconds(1);
        // The log runs on over the restart, so two lines mean one for each run.
        Assert.Equal(2, w.log.count("unlock pad 8015: building 8015 is in place"));   // once in each run
        Assert.Single(w.stage!.loadedBuildingScriptList, b => b.buildingId == 8015);
    }

    /// <summary>
    /// Records 50 of 50 as paid without marking the building unlocked. The pad has to finish the
    /// unlock itself as it starts, with no coins and nobody standing on it, and treats it as new,
    /// unlike a building already marked unlocked.
    /// </summary>
    [Fact]
    public void a_price_paid_in_full_in_a_run_that_ended_before_the_unlock_unlocks_at_the_next_start_with_the_ribbon()
    {
        using var w = padFor(50, 0, () => mgrBuilding.addUnlockBuildingCostedMoney("8012", 50));
        var pad = LoopRig.pad(w, 8012);
        Assert.True(pad.bUnlockedBuilding);
        Assert.True(Tools3D.findChild(pad.gameObject, "fx_jzwc_ribbon")!.activeSelf);
        LoopRig.waitInPlace(w, "8012");
        TestWorld.seconds(2);
        Assert.False(Tools3D.findChild(pad.gameObject, "fx_jzwc_ribbon")!.activeSelf);
    }

    /// <summary>
    /// The plate with the pile's count belongs to the machine's body and must stay hidden with it,
    /// even when the counters are refreshed before the purchase.
    /// </summary>
    [Fact]
    public void a_machine_not_yet_bought_shows_only_its_price_and_its_pile_plate_comes_with_its_body()
    {
        using var w = padFor(100, 1000);
        var done = announced(w, "8012");
        var pad = LoopRig.pad(w, 8012);
        Assert.True(WorldRig.runUntil(() => pad.buildingObject != null, 3));
        var machine = pad.buildingObject!.getComponent<baseBuildingScript>()!;
        // Inactive children are included in the search because the body is switched off until the
        // building is bought.
        var plate = machine.gameObject.getComponentInChildren<baseCarryAreaScript>(true)!.transform.getChild(0).gameObject;
        machine.updateShowCount();                                         // what every refresh of its counters does
        TestWorld.frames(2);
        // The whole chain of parents is checked, since the plate can be switched on itself and
        // still be hidden by its body.
        Assert.False(plate.activeInHierarchy);
        Assert.True(pad.unlockMoneyNumberScript!.gameObject.activeInHierarchy);

        stand(w, pad);
        Assert.True(WorldRig.runUntil(() => done.Count == 1, 5));
        TestWorld.frames(2);
        Assert.True(plate.activeInHierarchy);
        Assert.Equal("0_" + machine.getCarryStackCount(), plate.getComponent<CustomNumberScript>()!.numberValue);
    }

    /// <summary>
    /// Both templates are loaded before the stage exists, so the pads find them ready. Loading and
    /// unlocking then come close together, which is where an announcement or a restored pile could
    /// happen twice.
    /// </summary>
    [Fact]
    public void a_pad_announces_its_building_once_when_the_template_is_cached_and_its_pile_comes_back_once()
    {
        using var w = new WorldRig(beforeStage: () =>
        {
            // unlocked returns an action, so the trailing parentheses are what marks the tutorial
            // and the buildings.
            LoopRig.unlocked("8012", "8015")();
            mgrBuilding.markBuldingDropCount("8015", 30);
            foreach (var key in new[] { "Assets/Game/res/building/b8012.prefab", "Assets/Game/res/building/b8015.prefab" })
            {
                bool loaded = false;
                ResLoader.loadRes<ObjectTemplate>(key, _ => loaded = true);
                AssetWorld.until(() => loaded);
            }
        });
        LoopRig.waitInPlace(w, "8015");
        TestWorld.seconds(2);
        Assert.Equal(1, w.log.count("unlock pad 8012: building 8012 is in place"));
        Assert.Equal(1, w.log.count("unlock pad 8015: building 8015 is in place"));
        Assert.Single(w.stage!.loadedBuildingScriptList, b => b.buildingId == 8012);
        Assert.Single(w.stage.loadedEatBuildingScriptList);
        var bar = LoopRig.get<bambooSellBarScript>(w, "8015");
        Assert.Equal(3, bar.qianObjectList!.Count);                     // one pile of three coins worth the saved 30
        Assert.Equal(30, bar.getMoneyPileHolder()!.getTotalMoney());
    }

    /// <summary>
    /// Covers two ways a payment could go wrong: two loops running for one stay, and a coin that
    /// arrives when its pad no longer exists.
    /// </summary>
    [Fact]
    public void a_second_entry_keeps_one_payment_loop_and_a_coin_landing_after_its_pad_is_gone_unlocks_nothing()
    {
        using var w = padFor(100, 1000);
        var pad = LoopRig.pad(w, 8012);
        stand(w, pad);
        TestWorld.frames(3);
        var uid = pad.currTimerUid;
        Assert.NotNull(uid);
        pad.onTriggerEnter(w.hero.gameObject.getComponent<Collider>()!);   // the hero's other collider, say
        Assert.Equal(uid, pad.currTimerUid);
        long before = mgrBuilding.getUnlockBuildingCostedMoney("8012");
        TestWorld.seconds(0.5);
        // Half a second holds about five instalments of 5, so 25; a second loop would bring it to
        // about 50 and out of the range.
        long perHalfSecond = mgrBuilding.getUnlockBuildingCostedMoney("8012") - before;
        Assert.InRange(perHalfSecond, 20, 30);                          // 5 every 100 ms, not twice that


        // the pad goes while the coin of its last instalment is in the air: that coin unlocks nothing
        Assert.True(WorldRig.runUntil(() => mgrBuilding.getUnlockBuildingCostedMoney("8012") == 100, 3));
        EngineObject.destroy(pad.gameObject);
        TestWorld.seconds(0.5);
        Assert.Empty(w.log.errors);
        Assert.False(mgrBuilding.isUnlockedBuildingId(8012));
        Assert.NotNull(QianScript.takeFromPool());                      // the coin went back to the pool
        w.restart();                                                     // paid in full: the next start unlocks it
        Assert.True(mgrBuilding.isUnlockedBuildingId(8012));
    }

    /// <summary>
    /// Pad 8015 depends on 8012 and waits 1000 below its place until that is unlocked. It then
    /// returns to its position at once and grows to full size, and loads its building while doing
    /// so.
    /// </summary>
    [Fact]
    public void a_pad_whose_prerequisite_opens_in_play_pops_up_with_its_building_loaded_hidden()
    {
        using var w = padFor(50, 0);
        var pad = LoopRig.pad(w, 8015);
        Assert.False(pad.bCanShowUnlockArea);
        Assert.Equal(pad.originPos.Y - 1000, pad.transform.position.Y);
        mgrBuilding.markUnlockedBuildingId("8012");
        TestWorld.frames(2);
        Assert.True(pad.bCanShowUnlockArea);
        Assert.Equal(pad.originPos, pad.transform.position);
        Assert.True(pad.transform.localScale.X < 0.5f);
        TestWorld.seconds(0.6);
        Assert.Equal(Vector3.One, pad.transform.localScale);
        Assert.True(WorldRig.runUntil(() => pad.buildingObject != null, 3));
        Assert.False(pad.buildingObject!.getComponent<baseBuildingScript>()!.unlockObject!.activeSelf);
        Assert.True(w.log.contains("unlock pad 8015 is offered (20 coins to pay)"));
    }

    [Fact]
    public void a_pad_without_a_row_says_so_and_stays_out_of_play()
    {
        using var w = padFor(50, 0);
        var go = new GameObject("pad", w.stageObject!.transform);
        // The object is inactive while the script is added, so the script does not start before
        // its building id is set. The logged text says that the building table has no matching
        // row.
        go.setActive(false);
        go.addComponent<moneyUnlockAreaScript>().buildingId = 9999;
        go.setActive(true);
        TestWorld.frames(2);
        Assert.True(w.log.contains("-------建筑表中没有对应的数据"));
        Assert.Null(go.getComponent<moneyUnlockAreaScript>()!.buildingData);
    }
}
