/*
 * Tests the conveyor machines of a stage: how an input travels from the input holder over a runner
 * to the output pile, at what pace, and what a restart brings back. Some tests build a stage
 * through LoopRig, so the machine arrives by its pad, and then drive it by moving the hero onto
 * its drop and carry areas. The others put a machine straight into the stage with place and call
 * steps such as enterBamboo or changeBamboo on a runner themselves. Where a goods object is in its
 * journey is read from its parent, so the checks compare child counts and parents of the holders.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Tweening;
using Xunit;

namespace Tests.World;

public class MachineTests
{
    /// <summary>A machine template placed in the stage at a point, with its id set before its start.</summary>
    internal static T place<T>(WorldRig w, int id, Vector3 at) where T : baseBambooMachineScript
    {
        // The loader answers through a callback, so the template is caught in a local and waited
        // for; instantiating before the callback ran would pass null.
        ObjectTemplate? tpl = null;
        ResLoader.loadRes<ObjectTemplate>($"Assets/Game/res/building/b{id}.prefab", t => tpl = t);
        AssetWorld.until(() => tpl != null);
        var go = EngineObject.instantiate(tpl!, w.stageObject!.transform);
        go.transform.position = at;
        var m = go.getComponent<T>()!;
        m.setBuildingId(id);
        // This frame lets the machine start with its id already set, since callers use its
        // holders, animator and table row straight after.
        TestWorld.frames(1);
        return m;
    }

    /// <summary>
    /// Follows three goods through the whole chain: hero's stack, drop area, conveyor, output pile.
    /// The animator speed is two over the make time, so 4 s gives 0.5, and the model's own speed
    /// must match it.
    /// </summary>
    [Fact]
    public void goods_dropped_into_a_machine_ride_its_conveyor_and_come_out_as_the_next_step_one_per_make_time()
    {
        using var w = LoopRig.stageWith("8012");
        var m = LoopRig.get<bambooMachine2Script>(w, "8012");
        Assert.Equal(0.5f, m.genFoodAnimator!.speed);                   // make time 4 s
        Assert.Equal("m8012_0", m.researchMachineObject!.name);          // the model of research level 0, loaded near the hero
        Assert.Equal(0.5f, m.researchMachineObject.getComponent<baseRealMachineModelScript>()!.speed);
        // Food 101 at step 1 is what a step 2 machine consumes. The short wait lets the stack
        // settle on the hero before he walks into the drop area.
        for (int i = 0; i < 3; i++) LoopRig.carry(w.hero, 101, 1);
        TestWorld.seconds(0.3);
        var drop = m.gameObject.getComponentInChildren<bambooMachine2DropAreaScript>()!;
        w.heroTo(LoopRig.middleOf(drop));
        // a runner takes an input each pass, at most one make time plus its way to the finish later
        Assert.True(WorldRig.runUntil(() => m.carryHolder!.transform.childCount == 1, 6.5));
        // The clock is read when the first output lands, so the next interval holds the pure make
        // time of 4 s without the walk and the first ride. The 0.05 s either way leaves room for
        // the frame in which the poll notices the landing.
        double t1 = Runtime.clock.seconds;
        Assert.True(WorldRig.runUntil(() => m.carryHolder!.transform.childCount == 2, 5));
        Assert.InRange(Runtime.clock.seconds - t1, 3.95, 4.05);          // one per make time
        Assert.True(WorldRig.runUntil(() => m.carryHolder!.transform.childCount == 3, 5));
        foreach (Transform t in m.carryHolder!.transform.children)
        {
            var g = t.gameObject.getComponent<carryFoodObjectScript>()!;
            Assert.Equal((102, 1, 2, true), (g.foodId, g.lineNo, g.stepNo, g.bIdle));
        }
        Assert.Equal(new Vector3(0, 0, -0.5f), m.carryHolder.transform.getChild(2).localPosition);   // three side by side
        Assert.Equal(0, m.dropHolder1!.transform.childCount);
        // each goods is saved once: the inputs are gone, the outputs lie on the pile
        Assert.Equal((0L, 3L), (mgrBuilding.getBuildingDropCount("8012"), mgrBuilding.getBuildingCarryCount("8012")));
    }

    /// <summary>Goods of a machine: in its input holder, riding its conveyor (inputs or made ones), on its output pile.</summary>
    static (int input, int riding, int output) held(baseBambooMachineScript m)
    {
        // Goods hang under the enter holder while being handed over and under a runner while
        // riding, so both places are added up; leaving one out would lose a goods in mid-journey
        // from the total.
        int riding = m.enterHolder!.transform.childCount;
        foreach (var r in m.scriptTriggerAreaList) riding += r.transform.childCount;
        return (m.dropHolder1!.transform.childCount, riding, m.carryHolder!.transform.childCount);
    }

    /// <summary>
    /// Checks the saved counts against two restarts: one with goods spread over the holder,
    /// conveyor and pile, one after the hero has taken part of the pile. The total must neither
    /// grow nor shrink through saving.
    /// </summary>
    [Fact]
    public void a_restart_brings_each_goods_of_a_machine_back_once_and_goods_taken_off_its_piles_stay_taken()
    {
        using var w = LoopRig.stageWith("8012");
        var m = LoopRig.get<bambooMachine2Script>(w, "8012");
        for (int i = 0; i < 3; i++) LoopRig.carry(w.hero, 101, 1);
        TestWorld.seconds(0.3);
        w.heroTo(LoopRig.middleOf(m.gameObject.getComponentInChildren<bambooMachine2DropAreaScript>()!));
        Assert.True(WorldRig.runUntil(() => m.carryHolder!.transform.childCount == 1, 6.5));
        w.heroTo(LoopRig.away);
        TestWorld.seconds(0.5);
        // Three went in and one came out, so two must still be waiting or riding. The half second
        // before this is far below the 4 s make time, so no second output can have landed.
        var before = held(m);
        Assert.True(before.input + before.riding == 2);

        // inputs in the holder or on the conveyor come back as inputs, the goods made as made goods
        w.restart();
        LoopRig.waitInPlace(w, "8012");
        m = LoopRig.get<bambooMachine2Script>(w, "8012");
        Assert.True(WorldRig.runUntil(() => m.carryHolder!.transform.childCount > 0, 2));
        var after = held(m);
        // Only the sum is fixed here, because the restarted machine is already running and may
        // have moved an input on by the time it is counted.
        Assert.Equal(3, after.input + after.riding + after.output);
        Assert.True(after.output >= 1, "the goods made before the restart were lost");
        Assert.True(w.log.contains("building 8012: 1 goods back on its output pile"));

        // everything made, then two taken by the hero: one is left to come back
        Assert.True(WorldRig.runUntil(() => m.carryHolder!.transform.childCount == 3, 12));
        // Everything is made, so the saved input count has dropped to 0 and the saved output count
        // has risen to 3; the next steps lower the latter by what the hero takes.
        Assert.Equal((0L, 3L), (mgrBuilding.getBuildingDropCount("8012"), mgrBuilding.getBuildingCarryCount("8012")));
        w.heroTo(LoopRig.middleOf(m.gameObject.getComponentInChildren<bambooMachine2CarryAreaScript>()!));
        Assert.True(WorldRig.runUntil(() => w.hero.carryedGameObjestList.Count == 2, 3));
        w.heroTo(LoopRig.away);                                         // off before the third
        TestWorld.seconds(0.3);
        Assert.Equal(1, mgrBuilding.getBuildingCarryCount("8012"));
        w.restart();
        LoopRig.waitInPlace(w, "8012");
        m = LoopRig.get<bambooMachine2Script>(w, "8012");
        TestWorld.seconds(1.5);
        // A single output returns and no inputs: 3 made less 2 taken. The wait before it gives
        // goods restored by mistake time to show up.
        Assert.Equal((0, 0, 1), held(m));
    }

    /// <summary>
    /// Each row gives a make time, the speed of two over it and the hand-over time of 0.1 s over
    /// that speed. For 1.3 s that is 2 / 1.3 = 1.538 and 0.1 / 1.538 = 0.065; for 0.005 s the floor
    /// gives 2 / 0.01 = 200 and 0.0005.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.5f, 0.2f)]
    [InlineData(1.3f, 1.5384616f, 0.065f)]
    [InlineData(0.005f, 200f, 0.0005f)]                                 // the make time is floored at 0.01 s
    public void the_conveyor_runs_at_two_over_the_make_time_without_any_level_29_row(float makeTime, float speed, float step)
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        var m = place<bambooMachine2Script>(w, 8012, new Vector3(5, 0, 5));
        Assert.Equal(0f, m.getMaxMachineMakeTime());                    // the tables have no level-29 row
        // The new make time is written into the level row after the machine has started, so
        // adaptMachineSpeed has to be called for the animator to pick it up.
        db.get_building_level_db("8012300")!.realValue = makeTime;
        m.adaptMachineSpeed();
        Assert.Equal(speed, m.genFoodAnimator!.speed, 4);

        // each hand-over on the conveyor lasts a tenth of a second at speed 1
        Assert.Equal(step, m.getConveyorStepSeconds(), 5);
        // The rest samples the tween 0.05 s before its end, which needs a hand-over clearly longer
        // than that; only the 0.2 s row gets past this line.
        if (step < 0.1f) return;
        m.genFoodAnimator.enabled = false;                              // the runner stays where it is
        var goods = mgrGame.genCarryFoodObject(101, m.dropHolder1!.transform);
        var runner = m.scriptTriggerAreaList[0];
        m.enterBamboo(runner);
        // At 0.15 s of 0.2 s the goods is still moving; 0.1 s later the hand-over is over and the
        // runner has become its parent.
        TestWorld.seconds(step - 0.05);
        Assert.True(Tween.isTweening(goods.transform));
        TestWorld.seconds(0.1);
        Assert.Same(runner.transform, goods.transform.parent);
    }

    /// <summary>
    /// The make time read from the machine follows the speed-up at once, 4 s becoming 2 s, while
    /// the animator keeps the speed last applied to it. Raising a property level makes the machine
    /// apply its make time again, and then both the new level and the speed-up count.
    /// </summary>
    [Fact]
    public void a_speed_up_reaches_a_running_machine_only_when_its_make_time_is_applied_again()
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        var m = place<bambooMachine2Script>(w, 8012, new Vector3(5, 0, 5));
        m.adaptMachineSpeed();
        Assert.Equal(0.5f, m.genFoodAnimator!.speed);
        mgrGame.gameSpeedUpOnce();
        Assert.True(mgrGame.getGameSpeedUpLeftTime() > 0);
        TestWorld.frames(2);
        Assert.Equal(0.5f, m.genFoodAnimator.speed);                    // kept as it is
        Assert.Equal(2f, m.getMakeTime());
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 1);
        TestWorld.frames(2);
        Assert.Equal(2f / 1.85f, m.genFoodAnimator.speed, 4);           // 3.7 s halved
    }

    /// <summary>
    /// Calls the two conveyor steps by hand: enterBamboo against a full pile, then changeBamboo on
    /// an input put straight onto the runner.
    /// </summary>
    [Fact]
    public void a_full_output_keeps_the_input_and_the_fourth_machine_makes_three_from_one()
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        var m = place<bambooMachine4Script>(w, 8014, new Vector3(5, 0, 5));
        var runner = m.scriptTriggerAreaList[0];
        var input = mgrGame.genCarryFoodObject(103, m.dropHolder1!.transform);
        var carry = m.carryHolder!.transform;
        input.getComponent<carryFoodObjectScript>()!.lineNo = 1;
        // Bare objects without a goods script are enough to fill the pile, because 150 children
        // under the carry holder already count as full.
        for (int i = 0; i < 150; i++) new GameObject("goods", carry);
        Assert.True(m.isCarryFoodFull());
        m.enterBamboo(runner);
        Assert.Same(m.dropHolder1.transform, input.transform.parent);
        // The loop runs backwards because destroyImmediate removes the child at once and moves the
        // later ones down; counting upwards would skip every second one.
        for (int i = carry.childCount - 1; i >= 0; i--) EngineObject.destroyImmediate(carry.getChild(i).gameObject);

        // the input, turned at the make marker, gives three of this step stacked on the runner
        input.transform.setParent(runner.transform, false);
        // The three outputs stand 0.25 apart in height and are not idle, as they still have to
        // travel to the pile. Their line comes from the input, set to 1 above.
        m.changeBamboo(runner);
        Assert.False(input.activeSelf);
        var made = runner.transform.children.Select(t => t.gameObject.getComponent<carryFoodObjectScript>()!).ToArray();
        Assert.Equal(3, made.Length);
        Assert.All(made, g => Assert.Equal((104, 4, 1, false), (g.foodId, g.stepNo, g.lineNo, g.bIdle)));
        Assert.Equal(new[] { 0f, 0.25f, 0.5f }, made.Select(g => g.transform.localPosition.Y));
    }

    /// <summary>A goods object of a food and step under a holder, at rest.</summary>
    static GameObject goodsIn(Transform holder, int foodId, int step)
    {
        var go = mgrGame.genCarryFoodObject(foodId, holder);
        var s = go.getComponent<carryFoodObjectScript>()!;
        (s.lineNo, s.stepNo, s.bIdle) = (1, step, true);
        return go;
    }

    // pile: goods on the output pile; riding: inputs on the runner; flying: goods made, on their way to the pile
    [Theory]
    [InlineData(8014, 147, 0, 0, true)]                                 // three more make 150
    [InlineData(8014, 148, 0, 0, false)]                                // three more would make 151
    [InlineData(8014, 149, 0, 0, false)]
    [InlineData(8014, 144, 1, 0, true)]                                 // the riding input makes three too
    [InlineData(8014, 145, 1, 0, false)]
    [InlineData(8014, 144, 0, 3, true)]
    [InlineData(8014, 145, 0, 3, false)]
    [InlineData(8012, 49, 0, 0, true)]                                  // one from one: up to the capacity
    [InlineData(8012, 48, 1, 0, true)]
    [InlineData(8012, 49, 1, 0, false)]
    [InlineData(8012, 49, 0, 1, false)]
    public void a_machine_takes_an_input_only_when_all_it_makes_fits_on_its_output_pile(int id, int pile, int riding, int flying, bool takes)
    {
        // An input is taken when pile + goods made in flight + outputs of the riding inputs +
        // outputs of this input stay within the capacity. For 8014, 144 + 3 × 1 + 3 = 150 fits and
        // 145 + 3 + 3 = 151 does not; for 8012, with one output per input and a capacity of 50, 48
        // + 1 + 1 fits and 49 + 1 + 1 does not.
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        baseBambooMachineScript m = id == 8014
            ? place<bambooMachine4Script>(w, id, new Vector3(5, 0, 5))
            : place<bambooMachine2Script>(w, id, new Vector3(5, 0, 5));
        m.genFoodAnimator!.enabled = false;                             // the runner stays where it is
        int step = m.buildingData!.stepNo;
        // The step tells an input from a goods already made, and they weigh differently on 8014:
        // an input still stands for three outputs, a made one for itself.
        int inputFood = mgrGame.getFoodIntIdByLineStep(1, step - 1), madeFood = mgrGame.getFoodIntIdByLineStep(1, step);
        var runner = m.scriptTriggerAreaList[0];
        for (int i = 0; i < pile; i++) goodsIn(m.carryHolder!.transform, madeFood, step);
        for (int i = 0; i < riding; i++) goodsIn(runner.transform, inputFood, step - 1);
        for (int i = 0; i < flying; i++) goodsIn(m.enterHolder!.transform, madeFood, step);
        var input = goodsIn(m.dropHolder1!.transform, inputFood, step - 1);

        Assert.Equal(!takes, m.isCarryFoodFull());
        m.enterBamboo(runner);
        // A taken input goes under the enter holder at once, while its hand-over to the runner is
        // still running; a refused one keeps its parent.
        Assert.Equal(takes ? m.enterHolder!.transform : m.dropHolder1.transform, input.transform.parent);
    }

    /// <summary>
    /// Starts two short of the capacity of 150, where one more input of three would overshoot, and
    /// records the highest count seen on any poll, so a brief excess would be caught as well as a
    /// lasting one.
    /// </summary>
    [Fact]
    public void the_plate_over_the_fourth_machines_pile_never_counts_past_its_capacity()
    {
        using var w = LoopRig.stageWith("8014");
        var m = LoopRig.get<bambooMachine4Script>(w, "8014");
        var area = m.gameObject.getComponentInChildren<bambooMachine4CarryAreaScript>()!;
        var (pile, input) = (m.carryHolder!.transform, m.dropHolder1!.transform);
        for (int i = 0; i < 148; i++) goodsIn(pile, 104, 4);
        for (int i = 0; i < 4; i++) goodsIn(input, 103, 3);
        // The goods were put under the holders directly, so their positions and the plate's number
        // have to be refreshed by hand before the machine is watched.
        m.adaptFoodPosition();
        m.updateShowCount();
        int most = 0;
        bool watch(Func<bool> until, double seconds) => WorldRig.runUntil(() =>
        {
            most = Math.Max(most, area.getOwnedCarryObjectCount());
            return until();
        }, seconds);

        // a full pass of the conveyor: 148 and three more would not fit, so the inputs wait
        Assert.False(watch(() => input.childCount < 4, 2 * (m.getMakeTime() + 1)));
        Assert.Equal((148, "148_150"), (most, area.carryAreaCountNumberScript!.numberValue));

        // one taken off the pile leaves room for the three of one input, and not more
        w.heroTo(LoopRig.middleOf(area));
        Assert.True(WorldRig.runUntil(() => w.hero.carryedGameObjestList.Count == 1, 3));
        w.heroTo(LoopRig.away);
        // With one taken, 147 + 3 = 150 fits exactly. The next input would make 153, so the input
        // holder has to stay at three from then on.
        Assert.True(watch(() => area.getOwnedCarryObjectCount() == 150, 2 * (m.getMakeTime() + 1)));
        Assert.False(watch(() => input.childCount < 3, 2 * (m.getMakeTime() + 1)));
        Assert.Equal((150, "150_150"), (most, area.carryAreaCountNumberScript.numberValue));
    }

    /// <summary>
    /// Two machines are placed at x = 5 and x = 60, so that only the first is near the hero. The
    /// far one keeps a timer running until he comes, and drops it once its model is there.
    /// </summary>
    [Fact]
    public void the_make_effect_plays_the_line_of_the_goods_and_a_far_machine_waits_for_the_hero_to_load_its_model()
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        var far = place<bambooMachine2Script>(w, 8012, new Vector3(60, 0, 5));
        var near = place<bambooMachine3Script>(w, 8013, new Vector3(5, 0, 5));
        Assert.True(WorldRig.runUntil(() => near.researchMachineObject != null, 3));
        TestWorld.seconds(1);
        Assert.Null(far.researchMachineObject);                         // outside the hero's eye area
        Assert.NotNull(far.currLoadMachineTimerUid);

        var runner = near.scriptTriggerAreaList[0];
        var goods = mgrGame.genCarryFoodObject(201, runner.transform);
        goods.getComponent<carryFoodObjectScript>()!.lineNo = 2;
        // The effect is chosen by the line of the goods on the runner and moved to the holder of
        // the loaded model, so the model must be in place before this call.
        near.showMakeEff(runner);
        var lines = near.makeEffObj!.transform;
        Assert.True(lines.getChild(1).gameObject.activeSelf);           // line 2 plays child 1
        Assert.False(lines.getChild(0).gameObject.activeSelf);
        Assert.Equal(near.researchMachineObject!.getComponent<baseRealMachineModelScript>()!.makeEffectHolderObj!.transform.position, lines.position);
        near.hideMakeEff(runner);
        Assert.False(lines.getChild(1).gameObject.getComponent<ParticleSystem>()!.isPlaying);

        w.heroTo(new Vector3(56, 0, 5));                                // the camera follows the hero there: the model loads
        Assert.True(WorldRig.runUntil(() => far.researchMachineObject != null, 4));
        Assert.Null(far.currLoadMachineTimerUid);
    }

    /// <summary>
    /// The second level is set while the model of the first is still loading. The finished load
    /// must not leave a stale or second model behind, and the change must be announced once for
    /// both raises.
    /// </summary>
    [Fact]
    public void a_research_level_raised_twice_during_a_model_load_ends_with_the_last_levels_model_put_in_place_once()
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        var shapes = w.state.listen(baseBambooMachineScript.MSG_PLAY_ONCE_BUILDING_SHAPE_CHANGE_EFFECT);
        var m = place<bambooMachine2Script>(w, 8012, new Vector3(5, 0, 5));
        Assert.True(WorldRig.runUntil(() => m.researchMachineObject != null, 3));
        mgrResearch.setCurrBuildingResearchLevel("8012", 1);
        // Waiting for the loading flag makes sure the second raise falls into the load; set
        // earlier, it would test two raises before any load began.
        Assert.True(WorldRig.runUntil(() => m.bLoadingResearchMachine, 1));
        mgrResearch.setCurrBuildingResearchLevel("8012", 2);
        Assert.True(WorldRig.runUntil(() => m.researchMachineObject!.name == "m8012_2", 8));
        // The extra seconds give a late load of level 1 the chance to arrive and wrongly replace
        // the level 2 model.
        TestWorld.seconds(3);
        Assert.Equal("m8012_2", m.researchMachineObject!.name);
        Assert.Single(m.unlockObject!.transform.children, t => t.name.StartsWith("m8012_", StringComparison.Ordinal));
        Assert.Equal(new object?[] { "8012" }, shapes);                // one swap, after its research effect
        Assert.False(m.researchUpEffObj!.activeSelf);
    }

    [Fact]
    public void the_belt_of_the_model_scrolls_at_the_machines_speed()
    {
        using var w = new WorldRig(beforeStage: LoopRig.unlocked());
        var m = place<bambooMachine2Script>(w, 8012, new Vector3(5, 0, 5));
        Assert.True(WorldRig.runUntil(() => m.researchMachineObject != null, 3));
        var model = m.researchMachineObject!.getComponent<baseRealMachineModelScript>()!;
        Assert.Equal("belt_2", model.trackMat!.name);
        float x0 = model.startOffset.X;
        TestWorld.seconds(1);
        // The offset moves by twice the model's speed per second; one decimal is compared because
        // the wait is made of whole frames. The material must carry the same offset, or the belt
        // would stand still on screen.
        Assert.Equal(x0 + 2 * 1 * model.speed, model.startOffset.X, 1);
        Assert.Equal(model.startOffset, model.trackMat.textureOffsets["_BaseMap"]);
    }
}
