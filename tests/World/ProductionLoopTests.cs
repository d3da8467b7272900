using System.Numerics;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class ProductionLoopTests
{
    /// <summary>Engine seconds at which a condition first held, sampled every frame.</summary>
    static double timeWhen(Func<bool> cond, double maxSeconds)
    {
        Assert.True(WorldRig.runUntil(cond, maxSeconds), "the condition did not come true in time");
        return Runtime.clock.seconds;
    }

    [Fact]
    public void the_hero_fells_a_plant_takes_its_two_goods_and_drops_them_into_the_store_whose_count_survives_a_restart()
    {
        using var w = new WorldRig();
        var swings = w.state.listen(NpcAnimatorEventScript.MSG_ROLE_PLAY_ATTTACK_ANI);
        var plant = w.firstPlant;
        var hero = w.hero;
        var animator = hero.mainRoleAnimator!;
        int upper = animator.getLayerIndex(playerScript.UP_BODY_LAYER);
        Assert.Equal(10, plant.standHpValue);
        Assert.Equal(4, hero.getAttackValue());
        Assert.Equal(3, hero.getMaxCarryCount());

        // into the plant's trigger: the contact starts the swing on the upper body
        w.heroTo(plant.transform);
        TestWorld.frames(2);
        Assert.Same(hero, plant.scriptPlayer);
        Assert.Equal(BAMBOO_PLANT_STATUS.standAttacking, plant.plantStatus);
        Assert.Equal(1, animator.getLayerWeight(upper));
        Assert.Equal("attack_up", animator.getCurrentStateName(upper));

        // the clip's hit frame is the swing: three of 4 fell the standing plant (12 >= 10)
        timeWhen(() => plant.plantStatus == BAMBOO_PLANT_STATUS.falling, 3);
        Assert.Equal(3, swings.Count);
        Assert.All(swings, s => Assert.Null(s));
        Assert.Equal("attack_down", animator.getCurrentStateName(upper));   // the low swing at the fallen plant
        timeWhen(() => plant.plantStatus == BAMBOO_PLANT_STATUS.fooded, 5);
        Assert.Equal(8, swings.Count);                                      // the two swings during the fall dealt nothing
        Assert.Equal(0, animator.getLayerWeight(upper));

        // two goods of step 0 lie in the plant's carry area a moment later, then go onto the stack one per tick
        var area = plant.scriptCarryArea!;
        double t1 = timeWhen(() => hero.carryedGameObjestList.Count == 1, 1);
        double t2 = timeWhen(() => hero.carryedGameObjestList.Count == 2, 1);
        Assert.InRange(t2 - t1, 0.079, 0.121);
        foreach (var go in hero.carryedGameObjestList)
        {
            var g = go.getComponent<carryFoodObjectScript>()!;
            Assert.Equal((101, 0, 1), (g.foodId, g.stepNo, g.lineNo));
            Assert.Same(hero.carryAnchor, go.transform.parent);
        }
        TestWorld.seconds(0.5);
        Assert.Equal(0.25f, hero.carryedGameObjestList[1].transform.localPosition.Y, 3);   // stacked on the first

        // into the store's drop area: the goods go into its holder one by one and are paid for once each
        var store = w.store;
        var drop = store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!;
        var holder = drop.getCurrentDropHolderObject()!.transform;
        w.heroTo(drop.transform);
        double d1 = timeWhen(() => holder.childCount == 1, 1);
        double d2 = timeWhen(() => holder.childCount == 2, 1);
        Assert.InRange(d2 - d1, 0.079, 0.121);
        Assert.Empty(hero.carryedGameObjestList);
        TestWorld.seconds(0.5);
        Assert.Equal(10, StateRig.amount("2"));                            // food 101 pays 5 each
        Assert.Equal(2, mgrBuilding.getBuildingDropCount("8011"));

        w.restart();
        var back = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.getCurrentDropHolderObject()!.transform;
        Assert.Equal(2, back.childCount);
        foreach (Transform t in back.children)
        {
            var g = t.gameObject.getComponent<carryFoodObjectScript>()!;
            Assert.Equal((101, 0, true), (g.foodId, g.stepNo, g.bIdle));
        }
        Assert.True(w.log.contains("building 8011: 2 goods back in its holder"));
    }
}

public class BundledLoopScriptTests
{
    static string script() => Tests.Views.GameRun.bundledScript("bamboo-to-store.input");

    [Fact]
    public void the_bundled_script_fells_a_plant_and_fills_the_store_and_a_second_run_finds_the_goods_still_there()
    {
        var data = Tests.Views.GameRun.newDataFolder();
        using (var first = new Tests.Views.GameRun(data, script()))
        {
            first.run(16);
            Assert.Equal(0, first.script.warnings);
            Assert.True(first.script.finished);
            foreach (var line in new[] { "the hero fells a bamboo plant", "turns into 2 goods of food 101", "(2 of 3 carried)", "(2 in its holder)" })
                Assert.True(first.indexOf(line) >= 0, "missing: " + line);
            Assert.Equal(10, StateRig.amount("2"));
        }
        using var second = new Tests.Views.GameRun(data, script());
        second.run(16);
        Assert.True(second.indexOf("building 8011: 2 goods back in its holder") >= 0);
        Assert.True(second.indexOf("(4 in its holder)") >= 0);
        Assert.Equal(20, StateRig.amount("2"));
    }
}

public class BundledProductionLoopScriptTests
{
    static string script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return File.ReadAllText(Path.Combine(dir.FullName, "content", "Play", name));
        throw new InvalidOperationException("Game.sln not found");
    }

    static void inOrder(Tests.Views.GameRun run, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = run.indexOf(line, at);
            Assert.True(i >= 0, "missing, or out of order: " + line);
            at = i + 1;
        }
    }

    [Fact]
    public void the_bundled_scripts_play_the_whole_loop_and_later_runs_find_the_buildings_the_payment_and_each_goods_once()
    {
        var data = Tests.Views.GameRun.newDataFolder();
        using (var first = new Tests.Views.GameRun(data, script("production-loop.input"), tutorialDone: true))
        {
            var changes = new List<string>();
            QamEventDispatcher.RegisterCommonEvent(mItem.ITEM_CHANGE, e => { if (e is ItemChangeEvent c && c.itemId == "2" && c.changeCount > 0) changes.Add(c.reason.ToString()); });
            first.run(125);
            Assert.True(first.script.finished);
            Assert.Equal(0, first.script.warnings);
            inOrder(first,
                "[Host] the stage tutorial is marked done",
                "building 8011 takes food 101 from the hero",
                "unlock pad 8012: the hero pays 3 (3 of 50)",
                "unlock pad 8012: building 8012 is in place (BUILDING_LOAD_SUCCESS)",
                "unlock pad 8015: building 8015 is in place (BUILDING_LOAD_SUCCESS)",
                "the hero takes food 101 (3 of 3 carried)",
                "building 8012 takes food 101 from the hero (3 in its holder)",
                "the hero takes food 102 (1 of 3 carried)",
                "a wagon stops at building 8015",
                "building 8015 sells food 102 for 20 coins",
                "a wagon leaves building 8015 with 3 goods",
                "the hero collects 60 coins from the pile of building 8015",
                "unlock pad 8013: the hero pays 15 (60 of 300)");
            Assert.True(first.indexOf("a wagon is back home") >= 0);
            // the ride comes in the session its machine was bought, and its dialog is declined by the pile
            Assert.True(first.indexOf("adDriveScript: ride 601 is offered") > first.indexOf("unlock pad 8012: building 8012 is in place"));
            Assert.Equal(3, changes.Count(r => r == "1"));               // the wagon's three paying coins, by the coin reason
            Assert.Equal(0, StateRig.amount("2"));
        }
        using (var second = new Tests.Views.GameRun(data, script("production-loop-again.input"), tutorialDone: true))
        {
            second.run(20);
            Assert.True(second.script.finished);
            Assert.Equal(0, second.script.warnings);                    // every step done: a later run has no intro to skip
            inOrder(second,
                "unlock pad 8013 is offered (240 coins to pay)",
                "building 8011: 11 goods back in its holder",
                "the hero takes food 101 (3 of 3 carried)",
                "building 8012 takes food 101 from the hero (3 in its holder)");
            Assert.False(second.log.contains("a coin pile worth"));     // the pile was collected: it does not come back
            Assert.Equal(0, StateRig.amount("2"));
        }
        // a third start on the folder: the store's eight and the machine's three, nothing more
        using var third = new Tests.Views.GameRun(data);
        third.run(6);
        Assert.True(third.log.contains("building 8011: 8 goods back in its holder"));
        var machine = third.log.messages.Where(m => m.StartsWith("building 8012: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, machine.Sum(m => int.Parse(m.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(third.log.contains("a coin pile worth"));
        Assert.Equal(60, mgrBuilding.getUnlockBuildingCostedMoney("8013"));
        Assert.Equal(0, StateRig.amount("2"));
    }
}
