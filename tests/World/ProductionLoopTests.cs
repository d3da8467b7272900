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
