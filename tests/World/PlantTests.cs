/*
 * Tests three things in the stage that react to the hero or to progress: the bamboo plant, the
 * forest door and the river's sound area. A plant is driven through its cycle of standing,
 * falling, lying, giving goods, being empty and regrowing by swing events, which carry null for
 * the hero and the assistant itself for an assistant. quietHero switches off the hero's own swings
 * so that the damage can be counted, and swing sends one of his. The door and sound tests use a
 * plain world and read which objects are active.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class PlantTests
{
    /// <summary>A world whose hero swings only when the test says so (its swing receiver is off).</summary>
    static WorldRig quietHero()
    {
        // The hero's animation would otherwise send swing events of its own and make the damage
        // depend on timing.
        var w = new WorldRig();
        w.hero.mainRoleAnimator!.gameObject.getComponent<NpcAnimatorEventScript>()!.enabled = false;
        return w;
    }

    static void swing()
    {
        QamEventDispatcher.DispatchEvent(NpcAnimatorEventScript.MSG_ROLE_PLAY_ATTTACK_ANI, null);
        // The frame after the event lets the plant deal with the swing before the test reads its
        // damage.
        TestWorld.frames(1);
    }

    /// <summary>
    /// Each swing of the hero deals 4 against 10 hit points, so 8 after two and 12 after the third.
    /// Standing and fallen plants each take three swings, counted separately from 0.
    /// </summary>
    [Fact]
    public void the_standing_plant_falls_on_the_third_swing_leaving_and_coming_back_keeps_the_damage_and_the_fallen_plant_counts_from_zero()
    {
        using var w = quietHero();
        var felled = w.state.listen(BambooPlantScript.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS);
        var plant = w.firstPlant;
        w.heroTo(plant.transform);
        TestWorld.frames(2);
        swing();
        swing();
        Assert.Equal(8, plant.attackedValue);
        w.heroTo(new Vector3(20, 0, 20));
        // Two frames let the trigger see that the hero has gone; the plant then drops its
        // reference to him but keeps the 8 damage.
        TestWorld.frames(2);
        Assert.Equal(BAMBOO_PLANT_STATUS.idle, plant.plantStatus);      // nobody hits it now, the damage stays
        Assert.Null(plant.scriptPlayer);
        Assert.False(w.hero.bAttack);
        swing();
        Assert.Equal(8, plant.attackedValue);                            // a swing of nobody on it
        w.heroTo(plant.transform);
        TestWorld.frames(2);
        swing();
        Assert.Equal(BAMBOO_PLANT_STATUS.falling, plant.plantStatus);    // 12 >= 10
        Assert.Equal(0, plant.attackedValue);
        swing();
        swing();
        Assert.Equal(0, plant.attackedValue);                            // swings during the fall deal nothing
        TestWorld.seconds(0.3);
        Assert.False(plant.childStandObject!.activeSelf);
        Assert.True(plant.childFalledObject!.activeSelf);
        Assert.Single(felled);                                           // the hero was on it when it began to fall
        // The plant has to lie still before it can be hit again, as swings during the fall are
        // ignored; the next two swings count only from here.
        WorldRig.runUntil(() => plant.isFalled(), 1.5);
        swing();
        swing();
        Assert.Equal(BAMBOO_PLANT_STATUS.fallAttacking, plant.plantStatus);
        Assert.Equal(8, plant.attackedValue);
        // The third hit brings 8 to 12 and turns the fallen plant into goods.
        swing();
        Assert.Equal(BAMBOO_PLANT_STATUS.fooded, plant.plantStatus);
    }

    /// <summary>
    /// Walks the plant through its unattended timers by calling attack directly. Goods stay a
    /// little over 1.6 s in the area, the empty plant waits 30 s, and regrowing takes about a
    /// second more.
    /// </summary>
    [Fact]
    public void goods_nobody_takes_vanish_and_the_plant_regrows_thirty_seconds_later_with_its_collider_back_on()
    {
        using var w = quietHero();
        var felled = w.state.listen(BambooPlantScript.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS);
        var plant = w.firstPlant;
        var area = plant.scriptCarryArea!;
        var body = plant.childRootObject!;
        // With no hero on it the plant would stay idle, so the attacking state is set by hand
        // before the hit of 10 that uses up its hit points.
        plant.plantStatus = BAMBOO_PLANT_STATUS.standAttacking;
        plant.attack(10);                                                // no hero on it: falls, no tutorial event
        TestWorld.seconds(2);
        Assert.True(plant.isFalled());
        Assert.Empty(felled);
        plant.attack(10);
        Assert.True(plant.isFooded());
        // Six of the plant's children are its own parts, so what exceeds six are the goods just
        // made.
        Assert.Equal(2, plant.transform.childCount - 6);                 // the goods lie beside it at first
        TestWorld.seconds(0.1 + 0.02);
        Assert.Equal(2, area.transform.childCount);
        var goods = area.transform.getChild(0).gameObject;
        Assert.Equal(0.3f, goods.transform.position.Y, 3);
        Assert.True(goods.getComponent<carryFoodObjectScript>()!.bIdle);

        TestWorld.seconds(1.5);
        Assert.Equal(2, area.transform.childCount);                      // 1.6 s after reaching the area
        TestWorld.seconds(0.12);
        Assert.Equal(0, area.transform.childCount);
        Assert.True(plant.isEated());
        Assert.False(goods.activeSelf);
        // The goods are switched off and handed back to the pool under the key of food 101, not
        // destroyed; both must be there to be used again.
        Assert.Equal(2, Pool.Inst.countByKey(mgrGame.getCarryObjectPoolKey(101)!));

        TestWorld.seconds(29.9);
        // The two waits enclose the 30 s mark: still empty just before it, regrowing just after.
        // The collider stays off until the body has its full size, and the hit points are then
        // back at the table's value.
        Assert.True(plant.isEated());
        TestWorld.seconds(0.2);
        Assert.False(body.getComponent<Collider>()!.enabled);            // regrowing: body scaled from 0, collider off
        Assert.True(plant.childStandObject!.activeSelf);
        TestWorld.seconds(1.1);
        Assert.Equal(BAMBOO_PLANT_STATUS.idle, plant.plantStatus);
        Assert.True(body.getComponent<Collider>()!.enabled);
        Assert.Equal(Vector3.One, body.transform.localScale);
        Assert.Equal(plant.buildingData!.hpValue, plant.standHpValue);
    }

    /// <summary>
    /// An assistant touching a plant is not enough to attack it: it must be in its felling step and
    /// have this plant as its target. Swings count only for the one they name, so the hero's swing
    /// leaves the damage at 1.
    /// </summary>
    [Fact]
    public void an_assistant_hits_only_the_plant_it_chose_in_its_felling_step_and_its_swings_name_it()
    {
        using var w = quietHero();
        var plant = w.firstPlant;
        var go = new GameObject("assistant", w.stageObject!.transform);
        go.addComponent<BoxCollider>().size = new Vector3(0.8f, 1.6f, 0.8f);
        var a = go.addComponent<baseAssistantPlayerScript>();
        go.transform.position = plant.transform.position;
        TestWorld.frames(2);
        var node = plant.gameObject.getComponentInChildren<BambooPlantTriggerNodeScript>()!;
        Assert.Null(plant.scriptAssistant);                              // walking through, not felling
        Assert.True(node.isPhysicHited(a));

        a.assistantStep = ASSISTANT_STEP.TO_FELL;
        a.targetFellPlantScript = plant;
        // The assistant already stands inside the trigger, so no new entry will come; the contact
        // is handled again to make the changed step and target count.
        node.rehandleHitedTrigger(a);
        Assert.Same(a, plant.scriptAssistant);
        Assert.Equal(BAMBOO_PLANT_STATUS.standAttacking, plant.plantStatus);
        QamEventDispatcher.DispatchEvent(NpcAnimatorEventScript.MSG_ROLE_PLAY_ATTTACK_ANI, a);
        TestWorld.frames(1);
        Assert.Equal(1, plant.attackedValue);                            // an assistant without its role row deals 1
        QamEventDispatcher.DispatchEvent(NpcAnimatorEventScript.MSG_ROLE_PLAY_ATTTACK_ANI, null);
        TestWorld.frames(1);
        Assert.Equal(1, plant.attackedValue);                            // no hero on this plant
        // A plant with an assistant on it is not offered as a target to be chosen; it is available
        // again once that one has left.
        Assert.False(plant.canBecomeAssistantFellTarget());
        go.transform.position = new Vector3(30, 0, 30);
        TestWorld.frames(2);
        Assert.Null(plant.scriptAssistant);
        Assert.False(node.isPhysicHited(a));
        Assert.True(plant.canBecomeAssistantFellTarget());
    }

    /// <summary>
    /// Unlocking and loading are two signals: the unlock hides the fence, and only the load event
    /// makes the door sink to 2.5 below. After a restart the unlock is already known, so the door
    /// is switched off without sinking.
    /// </summary>
    [Fact]
    public void the_forest_door_is_absent_when_its_building_is_unlocked_at_start_and_sinks_when_unlocked_in_play()
    {
        using var w = new WorldRig();
        var door = w.find<bambooForestDoorScript>("forestDoor8021");
        var fence = w.stageObject!.transform.findDeep("fence")!.gameObject;
        Assert.True(door.gameObject.activeSelf);
        Assert.True(fence.activeSelf);

        mgrBuilding.markUnlockedBuildingId("8021");
        TestWorld.frames(2);
        Assert.False(fence.activeSelf);                                  // the forest's own gate goes with the unlock
        QamEventDispatcher.DispatchEvent(baseBuildingScript.BUILDING_LOAD_SUCCESS, null);
        TestWorld.seconds(0.6);
        Assert.True(door.bHided);
        Assert.True(door.gameObject.activeSelf);                         // the sunk door stays
        Assert.Equal(-2.5f, door.transform.localPosition.Y, 3);
        Assert.True(door.downEff!.activeSelf);
        TestWorld.seconds(0.5);
        Assert.False(door.downEff.activeSelf);

        w.restart();
        Assert.False(w.find<bambooForestDoorScript>("forestDoor8021").gameObject.activeSelf);
        Assert.False(w.stageObject!.transform.findDeep("fence")!.gameObject.activeSelf);
    }

    /// <summary>
    /// The effect and the log lines follow the hero whether sound is on or off; only the clip and
    /// its mention in the log depend on the setting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void the_river_sound_area_shows_its_effect_while_the_hero_is_inside_plays_its_sound_once_and_says_so_each_way(bool soundOn)
    {
        using var w = new WorldRig();
        mgrSound.soundEnabled = soundOn;
        var area = w.find<objectSoundAreaScript>("riverSoundArea");
        var effect = area.riverEffectObject!;
        Assert.False(effect.activeSelf);
        // The audio log keeps earlier entries, so the number of plays is measured from this
        // starting count.
        int before = river();

        w.heroTo(area.transform);
        Assert.True(WorldRig.runUntil(() => effect.activeSelf, 1));
        if (soundOn) Assert.True(WorldRig.runUntil(() => river() > before, 3));   // its clip loads first
        TestWorld.seconds(2);                                              // staying plays it no more
        Assert.Equal(soundOn ? 1 : 0, river() - before);
        var entered = Assert.Single(w.log.messages, m => m.StartsWith("the hero enters the sound area", StringComparison.Ordinal));
        Assert.Equal("the hero enters the sound area riverSoundArea: its effect shows" + (soundOn ? " and sound 10240 plays" : ""), entered);

        w.heroTo(new Vector3(0, 0, 0));
        Assert.True(WorldRig.runUntil(() => !effect.activeSelf, 1));
        Assert.Equal(1, w.log.count("the hero leaves the sound area riverSoundArea: its effect hides"));
        Assert.Equal(soundOn ? 1 : 0, river() - before);

        // Counts one-shot plays whose clip name contains "river"; entries without a clip are
        // passed over, as they have no name to search.
        static int river() => AudioLog.snapshot().Count(e => e.action == AudioAction.OneShot && e.clip != null && e.clip.Contains("river", StringComparison.Ordinal));
    }
}
