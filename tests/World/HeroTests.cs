/*
 * Checks what the hero holds and shows: the stack of goods, animator states, rides, skins and idle
 * effects. Each test makes a WorldRig, calls the hero's methods directly and lets time run,
 * because pushes, model loads and effects finish some time after the call that starts them. Rides,
 * skins, goods and effects that are no longer shown go to Pool.Inst, so the tests look there to
 * see where an object went. The ride and skin tests use tables widened by withSkins.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.World;

public class HeroTests
{
    /// <summary>The shipped tables with skin 610 (a plain model, so the hero's own animator stays in use).</summary>
    static string withSkins(string cfg)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(cfg)!;
        // Ride 602 has a row but names a model that cannot be loaded, for the case where loading
        // fails.
        root["drive_template_db"]!["602"] = new System.Text.Json.Nodes.JsonObject { ["id"] = "602", ["prefab"] = "Assets/Game/res/drive/none.prefab" };
        var skins = root["skin_template_db"]!;
        skins["610"] = new System.Text.Json.Nodes.JsonObject { ["id"] = "610", ["prefab"] = "Assets/Game/res/role/player01_xiongmao01_fbx_prefab.prefab" };
        // A second skin with another prefab, so the name of the loaded child tells which of the
        // two was put on.
        skins["611"] = new System.Text.Json.Nodes.JsonObject { ["id"] = "611", ["prefab"] = "Assets/Game/res/prefab/roleShadow.prefab" };
        return root.ToJsonString();
    }

    /// <summary>
    /// Without a height the good keeps its own food data. With one it gets a fresh row of its own
    /// holding just that height, so the shared food table is not changed.
    /// </summary>
    static GameObject goods(int foodId, float? height = null)
    {
        var go = mgrGame.genCarryFoodObject(foodId, null);
        if (height is { } h) go.getComponent<carryFoodObjectScript>()!.foodData = new db_d.food_db { carryHeight = h };
        return go;
    }

    [Fact]
    public void the_stack_takes_goods_up_to_its_limit_stacks_them_by_height_and_the_full_flag_follows_the_animations()
    {
        using var w = new WorldRig();
        var hero = w.hero;
        var full = hero.guandianFullOb!;
        var a = goods(101, 0.1f); var b = goods(101, 0.3f); var c = goods(101, 0.5f);
        // The call returns the food id when the good is taken and 0 when it is refused, as the
        // fourth one is.
        Assert.Equal(101, hero.tryDoHitCarryObject(a));
        Assert.Equal(101, hero.tryDoHitCarryObject(b));
        Assert.Equal(101, hero.tryDoHitCarryObject(c));
        Assert.Equal(0, hero.tryDoHitCarryObject(goods(101)));          // the limit is 3
        Assert.False(full.activeSelf);                                  // on only once the filling push has landed
        TestWorld.seconds(0.25);
        Assert.True(full.activeSelf);
        // The first good sits at 0 and the next ones 0.2 and 0.3 further up. Rounding removes the
        // float error of the added heights.
        Assert.Equal(new[] { 0f, 0.2f, 0.5f }, hero.carryedGameObjestList.Select(g => MathF.Round(g.transform.localPosition.Y, 3)));
        Assert.Equal(3, hero.getCarryingFoodCount(101));

        var trash = new GameObject("trash");
        // The top good goes first, so it is c that ends in the pool. The full flag stays on while
        // c is still moving and goes off once it has landed.
        Assert.True(hero.tryDiscardCarryObject(trash));
        Assert.True(full.activeSelf);
        TestWorld.seconds(0.2);
        Assert.False(full.activeSelf);
        Assert.False(c.activeSelf);                                      // landed and pooled
        Assert.Same(c, Pool.Inst.getByKey<GameObject>(mgrGame.getCarryObjectPoolKey(101)!));

        // a bound goods object keeps its food; its model came from the goods model template
        var s = a.getComponent<carryFoodObjectScript>()!;
        s.setFoodId(102);
        Assert.Equal(101, s.foodId);
        Assert.Equal("food101", s.foodObject!.name);

        // A fraction is cut off, not rounded: 3.9 gives 3 goods.
        db.get_main_role_level_db("200")!.realValue = 3.9f;             // the carry count of level 0
        Assert.Equal(3, hero.getMaxCarryCount());
    }

    [Fact]
    public void states_follow_carrying_the_special_idle_and_the_attack_layer_stays_on_while_any_plant_is_hit()
    {
        using var w = new WorldRig();
        var hero = w.hero;
        var ani = hero.mainRoleAnimator!;
        var deco = hero.originMainBody!.transform.findDeep("specialDeco")!.gameObject;
        // The first argument says whether the hero is carrying, which selects the states ending in
        // 2. The decoration belongs to the special idle alone, so it has to go off as soon as
        // another state plays.
        hero.playWalk(true);
        Assert.Equal("walk2", ani.getCurrentStateName());
        hero.playIdle(true, "idle_special2");
        Assert.Equal("idle2", ani.getCurrentStateName());               // carrying wins over a special idle
        Assert.False(deco.activeSelf);
        hero.playIdle(false, "idle_special2");
        Assert.Equal("idle_special2", ani.getCurrentStateName());
        Assert.True(deco.activeSelf);
        hero.playRun(false);
        Assert.False(deco.activeSelf);

        var plants = w.stageObject!.transform.findDeep("forest8010")!.gameObject.getComponentsInChildren<BambooPlantScript>(true);
        int upper = ani.getLayerIndex(playerScript.UP_BODY_LAYER);
        var axe = hero.originMainBody.transform.findDeep("axe")!.gameObject;
        // Two plants are hit at once. Cancelling the first must leave the layer at weight 1 and
        // the axe visible; they go off with the last plant.
        hero.attack(plants[0]);
        hero.attack(plants[1]);
        Assert.Equal(1, ani.getLayerWeight(upper));
        Assert.True(axe.activeSelf);
        hero.cancelAttack(plants[0]);
        Assert.Equal(1, ani.getLayerWeight(upper));
        hero.cancelAttack(plants[1]);
        Assert.Equal(0, ani.getLayerWeight(upper));
        Assert.False(axe.activeSelf);
    }

    [Fact]
    public void a_ride_takes_the_heros_states_and_its_carry_node_and_a_skin_put_on_while_riding_keeps_the_ride()
    {
        using var w = new WorldRig(cfg: withSkins);
        var hero = w.hero;
        var ani = hero.mainRoleAnimator!;
        hero.addDriveTool(601);
        // The ride's model loads over several frames. Running out of time here does not fail by
        // itself; the null check below does that.
        WorldRig.runUntil(() => hero.driveObject != null, 2);
        TestWorld.seconds(0.05);
        Assert.NotNull(hero.driveObject);
        var ride = hero.driveObject!;
        var rideCarry = Tools3D.findChild(ride.transform, "Guadian_carray")!;
        Assert.Same(rideCarry, hero.guandianCarryParentOb!.parent);     // the ride asks for the stack
        // The ride lifts the hero's body by 0.6, and taking the ride off must bring it back to 0,
        // as checked at the end.
        Assert.Equal(0.6f, hero.baseBodyObject!.transform.localPosition.Y, 3);
        hero.playRun(true);
        Assert.Equal("sit", ani.getCurrentStateName());                 // no carrying name: the ride's run name
        Assert.Equal("run", ride.getComponent<Animator>()!.getCurrentStateName());

        // The new skin hides the hero's original body, and the ride and the stack must move over
        // to the new one. Getting the same ride object back shows that it was used again and not
        // loaded a second time.
        hero.addSkin(610);
        WorldRig.runUntil(() => hero.skinMainBody!.transform.childCount > 0, 2);
        TestWorld.seconds(0.05);
        Assert.Same(ride, hero.driveObject);                            // mounted again, from the pool
        Assert.True(ride.activeSelf);
        Assert.Same(rideCarry, hero.guandianCarryParentOb.parent);
        Assert.False(hero.originMainBody!.activeSelf);

        hero.removeDriveTool(601, false);
        hero.cleanDriveId();
        Assert.Equal(0, hero.baseBodyObject.transform.localPosition.Y);
        // The stack must leave the ride's node before the ride is put away, or the goods would go
        // with it.
        Assert.Same(hero.transform.findDeep("root"), hero.guandianCarryParentOb.parent);
    }

    [Fact]
    public void a_ride_or_skin_taken_off_or_replaced_while_its_model_loads_is_not_put_on_when_it_arrives()
    {
        using var w = new WorldRig(cfg: withSkins);
        var hero = w.hero;
        hero.addDriveTool(601);
        // Taken off before any frame has run, so the load is still open and its result arrives
        // when nobody wants it any more.
        hero.removeDriveTool(601, false);
        hero.cleanDriveId();
        hero.addSkin(610);
        // Replaces 610 while that is still loading. Both models arrive, 611 is put on and 610 goes
        // to its pool.
        hero.addSkin(611);
        TestWorld.seconds(1.5);
        Assert.Null(hero.driveObject);
        Assert.Equal(1, Pool.Inst.countByKey("driveId601"));            // the late ride waits in its pool
        Assert.Equal(1, hero.skinMainBody!.transform.childCount);       // only the skin asked for last
        Assert.Equal("roleShadow", hero.skinMainBody.transform.getChild(0).name);
        Assert.Equal(1, Pool.Inst.countByKey("skinId610"));

        // Ids without a row change nothing: the ride id stays 0 and the skin stays 611, so
        // addSkin(0) does not take a skin off.
        hero.addDriveTool(7777);                                        // no row: nothing
        hero.addSkin(0);
        Assert.Equal(0, hero.driveToolId);
        Assert.Equal(611, hero.skinId);

        hero.addDriveTool(602);                                         // a row whose model is missing
        TestWorld.seconds(1);
        Assert.Null(hero.driveObject);
        // Counted exactly, so a load tried again and again after failing would be noticed.
        Assert.Equal(1, w.log.count("playerScript: the ride model Assets/Game/res/drive/none.prefab did not load"));
    }

    [Fact]
    public void idle_effects_load_in_the_background_and_the_sleeping_one_is_never_shown()
    {
        using var w = new WorldRig();
        var hero = w.hero;
        var holder = hero.transform.findDeep("Guadian_idle_effect")!;
        // Null leaves the choice of effect to the hero, and with none loaded yet there is nothing
        // to show.
        hero.playIdleEffect(null);
        Assert.Empty(mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT);
        TestWorld.seconds(31);
        Assert.Equal(new[] { "fx_role_sleep" }, mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT.Keys);
        // Asked five times, so a choice that varies from call to call has several chances to show
        // the sleeping effect.
        for (int i = 0; i < 5; i++) hero.playIdleEffect(null);
        TestWorld.seconds(0.5);
        Assert.Equal(0, holder.childCount);                             // the only one loaded sleeps

        // Marked as loaded by hand, so the named effect can be asked for without waiting for the
        // background loading.
        mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT["fx_role_music"] = true;
        hero.playIdleEffect("fx_role_music");
        WorldRig.runUntil(() => holder.childCount == 1, 1);
        var eff = holder.getChild(0).gameObject;
        Assert.True(eff.getComponent<ParticleSystem>()!.isPlaying);
        TestWorld.seconds(2.1);
        Assert.Equal(0, holder.childCount);                             // 2 s later back in its pool
        Assert.Same(eff, Pool.Inst.getByKey<GameObject>(mgrGame.getPlayerIdleEffectObject("fx_role_music")));

        hero.showNoMoneyTip();
        var tip = hero.noMoneyTipObject!.transform;
        // The tip is at full size after 1 s and back at 0 after 2.6 s, with no second call to hide
        // it.
        TestWorld.seconds(1);
        Assert.Equal(1, tip.localScale.X, 3);
        TestWorld.seconds(1.6);
        Assert.Equal(0, tip.localScale.X, 3);
    }
}
