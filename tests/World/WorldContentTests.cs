using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.World;

/// <summary>The templates of the first stage carry what the world's code finds in them.</summary>
public class WorldContentTests
{
    static GameObject make(string key)
    {
        ObjectTemplate? tpl = null;
        bool done = false;
        ResLoader.loadRes<ObjectTemplate>(key, t => { tpl = t; done = true; });
        AssetWorld.until(() => done);
        Assert.True(tpl != null, key + " did not load");
        return EngineObject.instantiate(tpl!);
    }

    static void trigger<T>(GameObject building, string what) where T : class
    {
        var area = building.getComponentInChildren<T>() as Component;
        Assert.True(area != null, $"{building.name}: no {what}");
        var c = area!.gameObject.getComponent<Collider>();
        Assert.True(c is { isTrigger: true }, $"{building.name}: its {what} is not a trigger volume");
    }

    [Fact]
    public void every_food_has_a_goods_model_and_every_building_of_the_first_stage_its_kind_areas_and_holders()
    {
        using var w = new WorldRig(withStage: false);
        foreach (var food in db.get_food_db_map()!.Values)
            Assert.NotNull(make(food.prefab!).getComponent<MeshRenderer>());

        foreach (var row in db.get_building_db_map()!.Values)
        {
            if (string.IsNullOrEmpty(row.prefab)) continue;
            var b = make(row.prefab);
            var script = b.getComponent<baseBuildingScript>();
            Assert.True(script != null, row.id + " has no building component");
            Type kind = row.buildingType switch
            {
                BUILDING_TYPE.STORE => typeof(StoreBambooScript),
                BUILDING_TYPE.MACHINE2 => typeof(bambooMachine2Script),
                BUILDING_TYPE.MACHINE3 => typeof(bambooMachine3Script),
                BUILDING_TYPE.MACHINE4 => typeof(bambooMachine4Script),
                BUILDING_TYPE.SELLER => typeof(bambooSellBarScript),
                _ => typeof(baseBuildingScript),
            };
            Assert.IsType(kind, script);
            Assert.Equal(0, script!.initBuildingId);                  // pad buildings get their id from the pad
            Assert.NotNull(script.unlockObject);
            Assert.NotNull(b.transform.findDeep("moneyUnlockHolder"));
            trigger<buildingLevelAreaScript>(b, "level area");
            trigger<buildingSoundAreaScript>(b, "sound area");
            if (row.buildingType == BUILDING_TYPE.SELLER) continue;
            trigger<baseDropAreaScript>(b, "drop area");
            trigger<baseCarryAreaScript>(b, "carry area");
            Assert.NotNull(b.getComponentInChildren<baseDropAreaScript>()!.dropFoodHolderObject);
            Assert.NotNull(b.transform.findDeep("carryHolder"));
            var pile = b.getComponentInChildren<baseCarryAreaScript>()!.transform;
            Assert.NotNull(pile.getChild(0).gameObject.getComponent<CustomNumberScript>());
        }
    }

    [Fact]
    public void the_hero_and_the_forests_carry_their_states_swing_events_colliders_and_plants()
    {
        using var w = new WorldRig();
        var hero = w.hero;
        Assert.NotNull(hero.gameObject.getComponent<BoxCollider>());      // areas find the role on the collider's object
        var own = hero.gameObject.getComponentsInChildren<playerTriggerScript>();
        Assert.True(Assert.Single(own).gameObject.getComponent<Collider>()!.isTrigger);
        var ani = hero.mainRoleAnimator!;
        Assert.NotNull(ani.gameObject.getComponent<NpcAnimatorEventScript>());
        var layers = ani.controller!.layers;
        var ride = db.get_drive_template_db("601")!;
        foreach (var s in new[] { "idle", "idle2", "walk", "walk2", "run", "run2", "idle_special1", "idle_special2", ride.playerIdleName, ride.playerRunName })
            Assert.True(layers[0].indexOf(s) >= 0, "no state " + s);
        var upper = layers[ani.getLayerIndex(playerScript.UP_BODY_LAYER)];
        Assert.Equal(0, upper.weight);
        foreach (var s in new[] { "attack_up", "attack_down" })
            Assert.Contains(upper.states[upper.indexOf(s)].events, e => e.functionName == "attack");
        foreach (var n in new[] { "BaseGuandian_carry", "Guadian_carray", "Guadian_full", "Guadian_idle_effect", "fx_role_trail_smoke", "Guandia_hand", "shouchi_pingguo" })
            Assert.True(Tools3D.findChild(hero.transform, n) != null, "no " + n);

        var forest = w.find<bambooForestScript>("forest8010");
        var plants = forest.gameObject.getComponentsInChildren<BambooPlantScript>(false);
        Assert.True(plants.Count >= 11);
        Assert.All(plants, p => Assert.Equal(8010, p.buildingId));
        var templates = w.stageObject!.transform.findDeep("TemplateBambooPlantObject")!;
        for (int line = 1; line <= templates.childCount; line++)
        {
            var p = templates.getChild(line - 1).gameObject.getComponent<BambooPlantScript>()!;
            Assert.Equal(db.get_building_db(IdText.of(p.buildingId))!.lineNo, line);
            Assert.NotNull(p.scriptCarryArea);
            Assert.NotNull(p.gameObject.getComponentInChildren<BambooPlantTriggerNodeScript>());
        }
        Assert.Equal(8020, w.find<bambooForestScript>("forest8020").initBuildingId);
    }
}

public class StageGuideContentTests
{
    [Fact]
    public void the_stage_carries_the_tutorial_finger_and_arrow_with_one_marker_per_step_where_the_step_points()
    {
        using var w = new WorldRig();
        var root = w.stageObject!.transform;
        var finger = root.find("GuideFingerObject")!.gameObject.getComponent<GuideFingerObjectScript>()!;
        var arrow = root.find("GuideArrow")!.gameObject.getComponent<GuideArrowScript>()!;
        Assert.NotNull(finger.guideArrowObject);
        Assert.NotNull(finger.lineArrowGuideObject);
        Assert.Same(finger.guideStepContainerObject, root.findDeep("steps")!.gameObject);
        Assert.True(arrow.arrowObject!.transform.childCount > 0);

        var markers = finger.guideScriptStepArr!;
        var steps = db.get_stage_guide_db_map()!.Keys.Select(k => Tools.safeParseInt(k)).ToList();
        Assert.Equal(steps, markers.Select(m => m.stepId));
        // where the data says: the first plant, the store's drop area, the pads
        System.Numerics.Vector3 at(int step) => markers.Single(m => m.stepId == step).transform.position;
        var plant = w.firstPlant.transform.position;
        Assert.True(System.Numerics.Vector2.Distance(new(plant.X, plant.Z), new(at(200).X, at(200).Z)) < 0.5f);
        var drop = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.transform.position;
        Assert.True(System.Numerics.Vector2.Distance(new(drop.X, drop.Z), new(at(210).X, at(210).Z)) < 0.5f);
        foreach (var (step, pad) in new[] { (225, 8012), (240, 8015), (270, 8013), (290, 8021) })
        {
            var p = w.stage!.findUnlockArea(pad)!.transform.position;
            Assert.True(System.Numerics.Vector2.Distance(new(p.X, p.Z), new(at(step).X, at(step).Z)) < 0.5f, "step " + step);
        }
    }
}

public class StageGuideDataTests
{
    [Fact]
    public void a_step_that_unlocks_or_saves_for_a_building_comes_after_the_step_that_opens_its_pad()
    {
        using var w = new WorldRig(withStage: false);
        int checkedSteps = 0;
        foreach (var (id, row) in db.get_stage_guide_db_map()!)
            foreach (var building in new[] { row.completeUnlockBuildingId, row.enoughCoinForUnlockBuildingId })
            {
                if (building == 0) continue;
                var b = db.get_building_db(IdText.of(building))!;
                Assert.True(b.preUnlockStageGuideId < Tools.safeParseInt(id), $"step {id} needs building {building}, whose pad opens after step {b.preUnlockStageGuideId}");
                Assert.True(b.preUnlockBuildingId == 0 || db.get_stage_guide_db_map()!.Values.Any(r =>
                    r.completeUnlockBuildingId == b.preUnlockBuildingId && Tools.safeParseInt(r.id) < Tools.safeParseInt(id))
                    || db.get_building_db(IdText.of(b.preUnlockBuildingId))!.costMoney == 0, $"step {id}: building {building}'s prerequisite {b.preUnlockBuildingId} is unlocked by no earlier step");
                checkedSteps++;
            }
        Assert.Equal(4, checkedSteps);           // 225, 240, 270 (the coins) and 275
    }
}
