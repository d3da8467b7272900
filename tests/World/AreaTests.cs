/*
 * Checks how goods pass between roles and the areas they stand in: a building's drop area, its
 * carry pile, a plant's area and the trash can. Each test opens a WorldRig, moves the hero or
 * hand-made assistants into an area by setting their position, lets game time run so that triggers
 * and ticks happen, and then reads stacks, queues and saved counts. The rig comes first in each of
 * these, because the goods, building and pool managers are reached statically. Entry is an event
 * of its own, so several tests walk a role out and in again to get a fresh one.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Tests.State;
using Tweening;
using Xunit;

namespace Tests.World;

public class AreaTests
{
    /// <summary>A goods object of a food and step, put on a role's stack at once.</summary>
    static GameObject carry(baseRoleScript role, int foodId, int step)
    {
        // The goods start without a parent, and the role must report a positive result for taking
        // them. A role that refuses, for example because it is full, therefore fails the test
        // during set-up and not in a later, misleading assertion.
        var go = mgrGame.genCarryFoodObject(foodId, null);
        go.getComponent<carryFoodObjectScript>()!.stepNo = step;
        Assert.True(role.tryDoHitCarryObject(go) > 0);
        return go;
    }

    /// <summary>
    /// Builds an assistant from bare components, parked at (40, 0, 40) away from the areas under
    /// test. The step is a parameter because an area judges an assistant by the step it has on
    /// entry, so it has to be set before the test moves it inside.
    /// </summary>
    static baseAssistantPlayerScript assistant(WorldRig w, string name, int step)
    {
        var go = new GameObject(name, w.stageObject!.transform);
        go.addComponent<BoxCollider>().size = new Vector3(0.6f, 1.6f, 0.6f);
        go.addComponent<NavMeshAgent>();
        var a = go.addComponent<baseAssistantPlayerScript>();
        a.assistantStep = step;
        go.transform.position = new Vector3(40, 0, 40);
        return a;
    }

    /// <summary>
    /// The pause message goes out before the stick is touched, so the drag from (100, 100) to (100,
    /// 20) counts as held without walking the hero out of the area. Passing false only ends the
    /// drag and sends no message.
    /// </summary>
    static void holdStick(bool held)
    {
        if (held)
        {
            QamEventDispatcher.DispatchEventImm("MSG_PAUSE_STAGE", "test");      // the stick is held but the hero stays put
            JoyStick.startDir(100, 100);
            JoyStick.moveDir(100, 20);
        }
        else JoyStick.endDir();
    }

    /// <summary>
    /// Buildings of step 1 and 2 both take goods of step 0 and 1; from step 3 on only the step just
    /// below fits. So accepts(3, 2) is true, while accepts(3, 1) and accepts(3, 0) are false.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(3, 1, false)]
    [InlineData(3, 0, false)]
    [InlineData(4, 3, true)]
    [InlineData(5, 4, true)]
    [InlineData(5, 0, false)]
    public void a_building_of_step_b_takes_goods_of_step_b_minus_1_the_store_its_own_and_the_first_machine_raw_bamboo(int building, int goods, bool taken) =>
        Assert.Equal(taken, baseDropAreaScript.accepts(building, goods));

    [Fact]
    public void a_machine_takes_the_topmost_goods_it_accepts_and_the_hero_keeps_the_rest_in_order()
    {
        using var w = new WorldRig();
        ObjectTemplate? tpl = null;
        // The template arrives through a callback, so the test has to wait for it before it can
        // instantiate the machine.
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/building/b8012.prefab", t => tpl = t);
        AssetWorld.until(() => tpl != null);
        var machine = EngineObject.instantiate(tpl!, w.stageObject!.transform).getComponent<bambooMachine2Script>()!;
        machine.transform.position = new Vector3(20, 0, -10);
        TestWorld.frames(1);
        machine.setBuildingId(8012);
        var hero = w.hero;
        // From bottom to top the stack holds steps 1, 2, 1. Machine 8012 takes step 1 and refuses
        // step 2, so the middle goods must be skipped to reach the lowest.
        var lower = carry(hero, 101, 1);
        var middle = carry(hero, 102, 2);
        var upper = carry(hero, 101, 1);
        TestWorld.seconds(0.3);                                          // on the stack, not flying any more
        var drop = machine.gameObject.getComponentInChildren<bambooMachine2DropAreaScript>()!;
        w.heroTo(drop.transform);
        TestWorld.seconds(0.5);
        var holder = drop.getCurrentDropHolderObject()!.transform;
        // Children stand in order of arrival, so upper comes first: the machine searches the stack
        // from the top down.
        Assert.Equal(new[] { upper, lower }, holder.children.Select(t => t.gameObject));
        Assert.Equal(new[] { middle }, hero.carryedGameObjestList);
        Assert.Equal(Vector3.Zero, middle.transform.localPosition);     // closed up at once
        Assert.Equal(new Vector3(0, 0, 0.5f), holder.getChild(0).localPosition);   // three side by side per layer
        Assert.Equal(Vector3.Zero, holder.getChild(1).localPosition);
        Assert.Equal(2, mgrBuilding.getBuildingDropCount("8012"));
        Assert.Equal(0, StateRig.amount("2"));                           // machines do not pay
    }

    [Fact]
    public void a_hero_that_comes_in_empty_handed_waits_for_a_new_entry_and_the_store_pays_each_goods_object_once()
    {
        using var w = new WorldRig();
        var hero = w.hero;
        var drop = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!;
        // The listener is added before the hero moves, otherwise the first entry would be missed.
        var enters = w.state.listen(baseDropAreaScript.MSG_ENTER_BUILDING_DROP_AREA);
        w.heroTo(drop.transform);
        TestWorld.frames(2);
        // The entry is announced even for empty hands, but the area does not register the hero as
        // someone to serve.
        Assert.Single(enters);
        Assert.False(drop.isHitedPlayer());
        carry(hero, 101, 0);
        TestWorld.seconds(0.3);
        Assert.Single(hero.carryedGameObjestList);                       // not served: it came in empty-handed
        // Only leaving and coming back with goods on the stack makes the hero eligible; receiving
        // goods while inside was not enough.
        w.heroTo(new Vector3(30, 0, 30));
        TestWorld.frames(2);
        w.heroTo(drop.transform);
        TestWorld.seconds(0.5);
        Assert.Empty(hero.carryedGameObjestList);
        Assert.Equal(2, enters.Count);
        Assert.Equal(5, StateRig.amount("2"));

        // taken back out of the store's pile (now of the store's step) and dropped again: nothing more is paid
        var pile = w.store.gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!;
        w.heroTo(pile.transform);
        TestWorld.seconds(0.3);
        // The pile hands the goods back as step 1, which a step 1 building also accepts. The
        // second drop therefore succeeds, and the amount staying at 5 shows that payment depends
        // on more than a successful drop.
        var again = Assert.Single(hero.carryedGameObjestList);
        Assert.Equal(1, again.getComponent<carryFoodObjectScript>()!.stepNo);
        w.heroTo(drop.transform);
        TestWorld.seconds(0.5);
        Assert.Empty(hero.carryedGameObjestList);
        Assert.Equal(5, StateRig.amount("2"));
    }

    [Fact]
    public void the_store_lays_two_columns_of_ten_per_layer_and_puts_back_every_saved_goods_after_a_restart()
    {
        using var w = new WorldRig();
        var drop = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!;
        // Even indexes go to x -1.3 and odd ones to 1.3, while z falls by 0.5 per row. Index 19 is
        // row 9 of the right column: 2.25 - 9 * 0.5 = -2.25. Index 20 starts the second layer, so
        // y becomes one goods height, 0.25.
        Assert.Equal(new Vector3(-1.3f, 0, 2.25f), drop.getPosByObjectIndex(0, 0.25f));
        Assert.Equal(new Vector3(1.3f, 0, 2.25f), drop.getPosByObjectIndex(1, 0.25f));
        Assert.Equal(new Vector3(1.3f, 0, -2.25f), drop.getPosByObjectIndex(19, 0.25f));
        Assert.Equal(new Vector3(-1.3f, 0.25f, 2.25f), drop.getPosByObjectIndex(20, 0.25f));
        Assert.Equal(new Vector3(-1.3f, 0.5f, 2.25f), drop.getPosByObjectIndex(20, 0));    // no height: the goods size 0.5

        // Only the saved count is set here; no goods exist until the restart builds the pile from
        // it.
        mgrBuilding.markBuldingDropCount("8011", 25);
        w.restart();
        // Components are fetched anew through w.store after a restart, since drop was looked up in
        // the world before it.
        var holder = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.getCurrentDropHolderObject()!.transform;
        Assert.Equal(25, holder.childCount);
        Assert.Equal(25, mgrBuilding.getBuildingDropCount("8011"));
        var counter = w.store.gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!.carryAreaCountNumberScript!;
        // The text is the current count and the maximum, joined by an underscore.
        Assert.Equal("25_50", counter.numberValue);

        // three taken off the pile are not there after the next restart
        w.heroTo(w.store.gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!.transform);
        // Three goods fill the hero, so it stops taking by itself and the saved count settles at
        // 25 - 3 = 22.
        Assert.True(WorldRig.runUntil(() => w.hero.carryedGameObjestList.Count == 3, 2));
        w.heroTo(LoopRig.away);
        Assert.Equal(22, mgrBuilding.getBuildingDropCount("8011"));
        w.restart();
        Assert.Equal(22, w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.getCurrentDropHolderObject()!.transform.childCount);
    }

    [Fact]
    public void a_hero_standing_still_inside_holds_the_carry_queue_and_one_walking_through_lets_the_head_assistant_take()
    {
        using var w = new WorldRig();
        mgrBuilding.markBuldingDropCount("8011", 3);
        w.restart();
        var store = w.store;
        var pile = store.gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!;
        var hero = w.hero;
        // With a full stack the hero cannot take anything itself, so what holds up the queue is
        // its standing still and not its taking the goods first.
        for (int i = 0; i < 3; i++) carry(hero, 101, 1);                    // full
        var a = assistant(w, "a", ASSISTANT_STEP.TO_CARRY);
        // Standing in the area is not enough for an assistant; it must also be in the store's
        // carry queue, which the test fills by hand.
        store.assistantCarryList.Add(a);
        a.transform.position = pile.transform.position;
        w.heroTo(pile.transform);
        TestWorld.seconds(0.4);
        Assert.Empty(a.carryedGameObjestList);                            // the still hero blocks the queue
        Assert.Equal(3, hero.carryedGameObjestList.Count);

        // A held stick makes the hero count as passing through, although its position does not
        // change. The queue moves on and the pile drops from 3 to 2.
        holdStick(true);
        TestWorld.seconds(0.2);
        var got = Assert.Single(a.carryedGameObjestList);                 // one per tick, its limit is 1
        Assert.Equal(1, got.getComponent<carryFoodObjectScript>()!.stepNo); // leaves with the store's step
        Assert.Equal("2_50", pile.carryAreaCountNumberScript!.numberValue);
        holdStick(false);

        // an assistant that came in on another step is not served, even once its step changes
        var late = assistant(w, "late", ASSISTANT_STEP.TO_DROP);
        // Placed at index 0, the newcomer is head of the queue, so its place in line cannot be why
        // it gets nothing.
        store.assistantCarryList.Insert(0, late);
        late.transform.position = pile.transform.position;
        TestWorld.frames(2);
        late.assistantStep = ASSISTANT_STEP.TO_CARRY;
        // The hero leaves as well, which rules it out as the blocker for the next check.
        w.heroTo(new Vector3(30, 0, 30));
        TestWorld.seconds(0.4);
        Assert.Empty(late.carryedGameObjestList);
        // Going out and in again gives a new entry, this time on the right step, and the same
        // assistant is served.
        late.transform.position = new Vector3(40, 0, 40);
        TestWorld.frames(2);
        late.transform.position = pile.transform.position;
        TestWorld.seconds(0.2);
        Assert.Single(late.carryedGameObjestList);
    }

    [Fact]
    public void on_a_plants_area_every_assistant_inside_takes_in_the_same_tick_until_the_goods_run_out_and_only_leaving_is_announced()
    {
        using var w = new WorldRig();
        var plant = w.firstPlant;
        var area = plant.scriptCarryArea!;
        var enters = w.state.listen(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA);
        var exits = w.state.listen(baseCarryAreaScript.MSG_EXIT_BUILDING_CARRY_AREA);
        var assistants = new[] { assistant(w, "a1", ASSISTANT_STEP.TO_FELL), assistant(w, "a2", ASSISTANT_STEP.TO_FELL), assistant(w, "a3", ASSISTANT_STEP.TO_FELL) };
        // One frame between the moves makes the three enter in array order, which decides who goes
        // without when the goods run out.
        foreach (var a in assistants) { a.transform.position = area.transform.position + new Vector3(0.5f, 0, 0); TestWorld.frames(1); }
        plant.plantStatus = BAMBOO_PLANT_STATUS.falled;
        plant.attack(100);
        // The run stops as soon as the first assistant carries something. No frame passes before
        // the next assertion, so the second must have been served in that same tick.
        WorldRig.runUntil(() => assistants[0].isCarrying(), 0.5);
        Assert.True(assistants[1].isCarrying());                           // the same tick
        Assert.False(assistants[2].isCarrying());
        Assert.Equal(0, area.transform.childCount);

        w.heroTo(area.transform);
        TestWorld.frames(2);
        w.heroTo(new Vector3(30, 0, 30));
        TestWorld.frames(2);
        // This covers the assistants' entries as well as the hero's. The single exit is the
        // hero's, as the assistants are still inside.
        Assert.Empty(enters);
        Assert.Single(exits);
    }

    [Fact]
    public void goods_still_flying_onto_a_pile_are_neither_counted_nor_handed_out()
    {
        using var w = new WorldRig();
        var pile = w.store.gameObject.getComponentInChildren<StoreBambooScriptCarryAreaScript>()!;
        var holder = w.store.gameObject.transform.findDeep("carryHolder")!;
        var go = mgrGame.genCarryFoodObject(101, holder);
        // The goods are already marked idle, so only the running tween keeps them off the count.
        // They are lifted by 3 and take 1 second to come down, and the wait of 1.1 seconds
        // outlasts that.
        go.getComponent<carryFoodObjectScript>()!.bIdle = true;
        go.transform.position += new Vector3(0, 3, 0);
        Tween.sequence().append(go.transform.tweenLocalMove(Vector3.Zero, 1f));
        Assert.Equal(0, pile.getOwnedCarryObjectCount());
        Assert.Null(pile.getValidCarryObject(w.hero));
        TestWorld.seconds(1.1);
        Assert.Equal(1, pile.getOwnedCarryObjectCount());
        Assert.Same(go, pile.getValidCarryObject(w.hero));
        var info = pile.getFoodInfo()!;
        Assert.Equal((8011, 1, 1, 101, 1, 50), (info.buildingId, info.lineNo, info.stepNo, info.foodId, info.currCount, info.maxCount));
        // the count bar asks every 20 ms: the area's one record is filled again with what is there now
        mgrGame.genCarryFoodObject(101, holder).getComponent<carryFoodObjectScript>()!.bIdle = true;
        // The record held 1 when it was first fetched and reads 2 after this call. A caller that
        // wants to keep an earlier number has to copy it.
        Assert.Same(info, pile.getFoodInfo());
        Assert.Equal(2, info.currCount);
    }

    [Fact]
    public void every_role_in_the_trash_can_throws_one_goods_a_tick_and_a_role_destroyed_inside_is_forgotten()
    {
        using var w = new WorldRig();
        var can = new GameObject("trashCan", w.stageObject!.transform);
        can.transform.position = new Vector3(25, 0, -15);
        can.addComponent<BoxCollider>().isTrigger = true;
        can.getComponent<BoxCollider>()!.size = new Vector3(4, 2, 4);
        var trash = can.addComponent<trashCanScript>();
        var hero = w.hero;
        for (int i = 0; i < 3; i++) carry(hero, 101, 0);
        var a = assistant(w, "a", ASSISTANT_STEP.TO_DROP);
        carry(a, 101, 0);
        a.transform.position = can.transform.position;
        w.heroTo(can.transform);
        // The stick is held before any time passes, so the hero throws nothing while the assistant
        // loses its goods.
        holdStick(true);
        TestWorld.seconds(0.3);
        Assert.Equal(2, trash.hitedPlayerScriptList.Count);
        Assert.Empty(a.carryedGameObjestList);                             // the assistant throws its one
        Assert.Equal(3, hero.carryedGameObjestList.Count);                 // the hero keeps its goods while its stick is held
        holdStick(false);
        WorldRig.runUntil(() => hero.carryedGameObjestList.Count == 2, 0.3);

        // The assistant is destroyed while still listed, so the list must shrink without its role
        // component being available at the exit.
        EngineObject.destroy(a.gameObject);
        TestWorld.frames(2);
        Assert.Single(trash.hitedPlayerScriptList);                        // its exit named an object without a role left
        TestWorld.seconds(0.5);
        Assert.Empty(hero.carryedGameObjestList);                          // one a tick
        // Three goods from the hero and one from the assistant: thrown goods go back to the pool
        // under their food's key.
        Assert.Equal(4, Pool.Inst.countByKey(mgrGame.getCarryObjectPoolKey(101)!));
        w.heroTo(new Vector3(40, 0, 40));
        TestWorld.frames(2);
        Assert.Empty(trash.hitedPlayerScriptList);
        // The tick timer is given up once the last role has left.
        Assert.Null(trash.currTimerUid);
    }
}
