/*
 * Follows assistants through their work: queueing at a store, carrying to a machine, felling
 * plants and waiting when there is nothing to do. The staffed helper starts a stage with buildings
 * already bought, so the game creates the assistants itself, while spawn adds single ones for
 * tests that set up the queues by hand. An assistant's place in a building's carry or drop list
 * decides which wait point it walks to, and the tests compare list order with positions. Most
 * waits run until a condition holds, with a time limit in seconds.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.World;

public class AssistantTests
{
    /// <summary>A stage past its tutorial with the buildings bought and their assistant counts at the levels given.</summary>
    static WorldRig staffed(Func<string, string>? cfg, params (string id, int assistants)[] buildings)
    {
        // Purchases and levels are written in beforeStage, so the stage already finds them when it
        // is built. A count of 0 leaves the property untouched. The rig is returned only after
        // each listed building is in place.
        var w = new WorldRig(cfg: cfg, beforeStage: () =>
        {
            LoopRig.tutorialDone();
            foreach (var (id, n) in buildings)
            {
                mgrBuilding.markUnlockedBuildingId(id);
                if (n > 0) mgrBuilding.setCurrBuildingPropertyLevel(id, "1", n);
            }
        });
        foreach (var (id, _) in buildings) LoopRig.waitInPlace(w, id);
        return w;
    }

    /// <summary>
    /// Compares x and z only, within 0.05, so a difference in height between a wait point and a
    /// role does not matter.
    /// </summary>
    static void near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(new(expected.X, expected.Z), new(actual.X, actual.Z)) < 0.05f, $"{actual} is not at {expected}");

    /// <summary>
    /// Puts goods straight under the store's carry holder, bypassing the drop area. They are marked
    /// idle because the pile would not hand them out otherwise.
    /// </summary>
    static void pile(baseBuildingScript b, int count, int foodId, int step)
    {
        var holder = b.transform.findDeep("carryHolder")!;
        for (int i = 0; i < count; i++)
        {
            var s = mgrGame.genCarryFoodObject(foodId, holder).getComponent<carryFoodObjectScript>()!;
            (s.bIdle, s.lineNo, s.stepNo) = (true, 1, step);
        }
    }

    [Fact]
    public void two_assistants_of_a_machine_walk_the_carry_queue_head_first_and_the_second_takes_the_head_only_once_the_first_has_gone()
    {
        using var w = staffed(null, ("8011", 0), ("8012", 2));
        var store = LoopRig.building(w, "8011")!;
        var machine = LoopRig.building(w, "8012")!;
        var points = w.stage!.lineStepPosDict[1][2];
        Assert.True(WorldRig.runUntil(() => store.assistantCarryList.Count == 2 && store.assistantCarryList.All(a => a.isMoveStoped()), 8));
        var (first, second) = (store.assistantCarryList[0], store.assistantCarryList[1]);
        Assert.Equal(new[] { 3121, 3122 }, new[] { first.assistantId, second.assistantId });
        Assert.All(new[] { first, second }, a => Assert.Equal(ASSISTANT_STEP.TO_CARRY, a.assistantStep));
        TestWorld.seconds(0.7);
        near(points[^1].position, first.transform.position);       // the head stands at the last wait point, in the store's carry area
        near(points[^2].position, second.transform.position);      // the next one a point closer to the machine
        Assert.Equal(2, first.getMaxCarryCount());                 // the machine's property "2"

        // One piece against a limit of 2: the head takes it and stays, so the second assistant
        // gets nothing even though the first is only waiting.
        pile(store, 1, 101, 1);
        TestWorld.seconds(2);
        Assert.Single(first.carryedGameObjestList);                // one short of its limit: it waits on an empty pile
        Assert.Same(first, store.assistantCarryList[0]);
        Assert.Empty(second.carryedGameObjestList);

        // Of these three the head takes one to reach its limit and leaves. The remaining two are
        // exactly the second assistant's load.
        pile(store, 3, 101, 1);
        Assert.True(WorldRig.runUntil(() => first.assistantStep == ASSISTANT_STEP.TO_DROP, 2));
        // A full assistant moves from the store's carry list to the drop list of its own machine,
        // which frees the head's place.
        Assert.Equal(new[] { second }, store.assistantCarryList);
        Assert.Same(first, machine.assistantDropList[0]);
        Assert.True(WorldRig.runUntil(() => second.carryedGameObjestList.Count == 2, 6));
        near(points[^1].position, second.transform.position);      // it took the head's place for its goods
        Assert.True(WorldRig.runUntil(() => first.assistantStep == ASSISTANT_STEP.TO_CARRY && !first.isCarrying(), 8));
        Assert.True(mgrBuilding.getBuildingDropCount("8012") > 0);  // it unloaded into the machine, at point 0
    }

    [Fact]
    public void a_store_assistant_fells_free_plants_gives_up_a_falling_one_at_once_and_searches_again_600_ms_after_losing_its_plant()
    {
        using var w = staffed(null, ("8011", 1));
        Assert.True(WorldRig.runUntil(() => findAssistant(w) is { assistantStep: ASSISTANT_STEP.TO_FELL, targetFellPlantScript: not null }, 8));
        var a = findAssistant(w)!;
        Assert.Equal(2, a.getMaxCarryCount());                      // a store's assistant carries two whatever the level
        var p1 = a.targetFellPlantScript!;
        Assert.Same(a, p1.lockedAssistant);

        // The time limit of 0.35 seconds is well below the 600 ms search delay, so giving up a
        // falling plant and locking the next one must not wait for that delay.
        p1.fallTree();                                              // its plant starts falling
        Assert.True(WorldRig.runUntil(() => a.targetFellPlantScript != p1, 0.35));
        Assert.Null(p1.lockedAssistant);
        var p2 = a.targetFellPlantScript!;
        Assert.NotNull(p2);

        // no other plant is free, and its plant is gone
        var others = w.find<bambooForestScript>("forest8010").gameObject.getComponentsInChildren<BambooPlantScript>(false).Where(p => p != p2).ToList();
        // Plants locked by another assistant are passed over. Locking all but p2 leaves nothing to
        // switch to once p2 is gone.
        var blocker = new GameObject("blocker").addComponent<baseAssistantPlayerScript>();
        foreach (var p in others) p.lockedAssistant = blocker;
        p2.plantStatus = BAMBOO_PLANT_STATUS.eated;
        // A non-zero time means that the assistant has noticed the loss and set its next search,
        // so the clock is read from this moment and not from the change of status.
        Assert.True(WorldRig.runUntil(() => a.nextCheckFellAnotherTreeTime != 0, 0.35));
        double noticed = Runtime.clock.seconds;
        var free = others.First(p => p != p1);                     // not the one that fell
        free.lockedAssistant = null;
        Assert.True(WorldRig.runUntil(() => a.targetFellPlantScript == free, 1));
        // The range is 600 ms with 50 ms to either side, as noticing and searching fall on
        // separate ticks.
        Assert.InRange(Runtime.clock.seconds - noticed, 0.55, 0.65);
    }

    static baseAssistantPlayerScript? findAssistant(WorldRig w) =>
        w.stageObject!.getComponentsInChildren<baseAssistantPlayerScript>().FirstOrDefault(a => a.assistantId != 0);

    /// <summary>
    /// Makes an assistant from the real prefab, parked away from the buildings. Its drop building
    /// and step are set before the first frame runs, so its first update already works with them.
    /// </summary>
    static baseAssistantPlayerScript spawn(WorldRig w, baseBuildingScript drop, int step)
    {
        ObjectTemplate? tpl = null;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/role/assistant/assistant01.prefab", t => tpl = t);
        AssetWorld.until(() => tpl != null);
        var a = EngineObject.instantiate(tpl!, w.stageObject!.transform).getComponent<baseAssistantPlayerScript>()!;
        a.transform.position = LoopRig.away;
        a.scriptDropBuilding = drop;
        a.assistantStep = step;
        TestWorld.frames(1);
        return a;
    }

    [Fact]
    public void the_stores_drop_queue_follows_the_order_in_which_carrying_assistants_come_into_its_drop_area()
    {
        using var w = staffed(null, ("8011", 0));
        var store = LoopRig.building(w, "8011")!;
        var area = store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!;
        var early = spawn(w, store, ASSISTANT_STEP.TO_DROP);
        var late = spawn(w, store, ASSISTANT_STEP.TO_DROP);
        foreach (var a in new[] { early, late }) LoopRig.carry(a, 101, 1);
        store.assistantDropList.AddRange(new[] { early, late });    // queued the other way round
        // The assistant queued last walks in first. Two frames pass before the other follows, so
        // that the entries are clearly ordered.
        late.transform.position = LoopRig.middleOf(area) + new Vector3(0.5f, 0, 0);
        TestWorld.frames(2);
        early.transform.position = LoopRig.middleOf(area);
        TestWorld.frames(2);
        Assert.Equal(new[] { late, early }, store.assistantDropList);   // the second to come in takes place 1
        // The reordering also changes the destination: now at index 1, early heads for the second
        // wait point of step 1.
        near(w.stage!.lineStepPosDict[1][1][1].position, early.targetMovePos);
    }

    static string withLineThreeStore(string cfg)
    {
        var root = JsonNode.Parse(cfg)!;
        root["building_db"]!["8031"] = new JsonObject { ["id"] = "8031", ["buildingType"] = 1, ["lineNo"] = 3, ["stepNo"] = 1 };
        return root.ToJsonString();
    }

    [Fact]
    public void without_its_forest_or_with_too_few_wait_points_an_assistant_waits_and_the_end_point_serves_each_said_once()
    {
        using var w = staffed(withLineThreeStore, ("8011", 0), ("8012", 0));
        var go = new GameObject("store of line 3", w.stageObject!.transform);
        // The object stays inactive until its building id is set, so the store starts up as 8031.
        go.setActive(false);
        var lone = go.addComponent<StoreBambooScript>();
        lone.initBuildingId = 8031;
        go.setActive(true);
        TestWorld.frames(2);
        var a = spawn(w, lone, ASSISTANT_STEP.UNKNOWN);
        a.assistantId = 3111;
        lone.assistantDropList.Add(a);
        a.prepareWork(lone);
        // Two seconds leave room for several searches 600 ms apart, so the single log entry below
        // shows that the message is not repeated with each one.
        TestWorld.seconds(2);
        Assert.Equal(ASSISTANT_STEP.TO_DROP, a.assistantStep);      // no forest of its line: it stays and asks again
        Assert.Equal(new[] { a }, lone.assistantDropList);
        Assert.Null(a.targetFellPlantScript);
        Assert.Equal(1, w.log.count("building 8031 has 0 wait points"));
        Assert.Empty(w.log.errors);

        var machine = LoopRig.building(w, "8012")!;
        var points = w.stage!.lineStepPosDict[1][2];
        var b = spawn(w, machine, ASSISTANT_STEP.TO_DROP);
        // Places count from 0, so with three points place 3 is the first one too many. Drop places
        // run from the first point to the last and stop there; carry places run the other way and
        // stop at the first.
        Assert.Equal(points[^1].position, b.dropPlace(points.Count));   // the queue is longer than the points: the last one
        Assert.Equal(points[0].position, b.carryPlace(points.Count));  // and the first from the other end
        Assert.Equal(points[^1].position, b.dropPlace(points.Count + 1));
        // Three requests beyond the end have been made by now, for both queues, and they share one
        // message.
        Assert.Equal(1, w.log.count("building 8012 has 3 wait points"));
    }

    [Fact]
    public void a_recruit_trigger_never_pauses_the_stage()
    {
        using var w = staffed(null, ("8011", 0));
        var pad = LoopRig.pad(w, 8011);
        var holder = new GameObject("recruit", pad.transform);
        var area = new GameObject("area", holder.transform);
        area.addComponent<BoxCollider>().isTrigger = true;
        var trigger = area.addComponent<AssistantRecruitTriggerAreaScript>();
        // The trigger sits exactly where the hero is sent, so the hero spends a second inside it
        // before walking out. The flags and the pause state are read after it has left.
        area.transform.position = LoopRig.away;
        TestWorld.frames(1);
        w.heroTo(LoopRig.away);
        TestWorld.seconds(1);
        w.heroTo(new Vector3(30, 0, 30));
        TestWorld.seconds(0.5);
        Assert.False(trigger.bHiting || trigger.bHandled);
        Assert.False(w.stage!.isPaused());
    }
}
