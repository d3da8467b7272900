/*
 * Checks that the prefabs and the first stage contain the components, child objects, animator
 * states and clip events that the world's code looks up by type, name or position. The lists of
 * foods, buildings and roles come from the game tables, so a new row is tested without a change
 * here. make loads and copies one prefab, and trigger, inside, states and events each check one
 * kind of part and are shared by the tests. Tests of prefabs alone run without a stage; those
 * about pads, wait points, forests and the map build one.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.World;

/// <summary>The templates of the first stage carry what the world's code finds in them.</summary>
public class WorldContentTests
{
    /// <summary>
    /// The separate done flag ends the wait even when the load answers with null, so a missing
    /// prefab fails with its key in the message.
    /// </summary>
    static GameObject make(string key)
    {
        ObjectTemplate? tpl = null;
        bool done = false;
        ResLoader.loadRes<ObjectTemplate>(key, t => { tpl = t; done = true; });
        AssetWorld.until(() => done);
        Assert.True(tpl != null, key + " did not load");
        return EngineObject.instantiate(tpl!);
    }

    /// <summary>
    /// The collider must sit on the same object as the area component. The pattern fails for a
    /// missing collider as well as for a solid one, so both give the same message.
    /// </summary>
    static void trigger<T>(GameObject building, string what) where T : class
    {
        // T is only known to be a class, so the cast is what gives access to gameObject.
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
            // A row without a prefab has no model to check; on the stage such a row must have no
            // pad either.
            if (string.IsNullOrEmpty(row.prefab)) continue;
            var b = make(row.prefab);
            var script = b.getComponent<baseBuildingScript>();
            Assert.True(script != null, row.id + " has no building component");
            // Kinds not named here fall to baseBuildingScript, so a new building type with its own
            // script needs an arm of its own.
            Type kind = row.buildingType switch
            {
                BUILDING_TYPE.STORE => typeof(StoreBambooScript),
                BUILDING_TYPE.MACHINE2 => typeof(bambooMachine2Script),
                BUILDING_TYPE.MACHINE3 => typeof(bambooMachine3Script),
                BUILDING_TYPE.MACHINE4 => typeof(bambooMachine4Script),
                BUILDING_TYPE.MACHINE5 => typeof(bambooMachine5Script),
                BUILDING_TYPE.SELLER => typeof(bambooSellBarScript),
                _ => typeof(baseBuildingScript),
            };
            // IsType wants the exact class: a subclass fails, also where baseBuildingScript is
            // expected.
            Assert.IsType(kind, script);
            Assert.Equal(0, script!.initBuildingId);                  // pad buildings get their id from the pad
            Assert.NotNull(script.unlockObject);
            Assert.NotNull(b.transform.findDeep("moneyUnlockHolder"));
            trigger<buildingLevelAreaScript>(b, "level area");
            trigger<buildingSoundAreaScript>(b, "sound area");
            // Sellers leave the loop here because they use other areas, which the stage test
            // checks on the loaded bars.
            if (row.buildingType == BUILDING_TYPE.SELLER) continue;
            trigger<baseDropAreaScript>(b, "drop area");
            trigger<baseCarryAreaScript>(b, "carry area");
            Assert.NotNull(b.getComponentInChildren<baseDropAreaScript>()!.dropFoodHolderObject);
            Assert.NotNull(b.transform.findDeep("carryHolder"));
            // The number plate is taken by position, so it must remain the first child of the
            // carry area.
            var pile = b.getComponentInChildren<baseCarryAreaScript>()!.transform;
            Assert.NotNull(pile.getChild(0).gameObject.getComponent<CustomNumberScript>());
        }
    }

    [Fact]
    public void every_buildings_number_plates_hide_with_its_body_until_bought_and_its_pile_plate_shows_with_it()
    {
        using var w = new WorldRig(withStage: false);
        foreach (var row in db.get_building_db_map()!.Values)
        {
            if (string.IsNullOrEmpty(row.prefab)) continue;
            var b = make(row.prefab);
            var script = b.getComponent<baseBuildingScript>()!;
            // as a pad holds a building not yet bought: its body hidden, its counters refreshed all the same
            script.unlockObject!.setActive(false);
            // Two frames let the components start, and the count is then refreshed directly;
            // neither may switch a plate on while the body is hidden.
            TestWorld.frames(2);
            script.updateShowCount();
            // Inactive plates are included, as the plates of a hidden body would otherwise be
            // missing from the list and go unchecked.
            var plates = b.getComponentsInChildren<CustomNumberScript>(true);
            // The test is on visibility through the parents, so a plate may be active itself as
            // long as something above it is hidden.
            foreach (var n in plates)
                Assert.False(n.gameObject.activeInHierarchy, $"{row.id}: the plate {n.transform.parent?.name}/{n.name} shows before the building is bought");
            script.unlockObject.setActive(true);
            TestWorld.frames(2);
            var carry = b.getComponentInChildren<baseCarryAreaScript>();
            // A building without a carry area has no pile plate to show.
            if (carry == null) continue;
            var plate = carry.transform.getChild(0).gameObject.getComponent<CustomNumberScript>()!;
            Assert.True(plate.gameObject.activeInHierarchy, row.id + ": the pile plate does not show once bought");
        }
    }

    [Fact]
    public void the_hero_and_the_forests_carry_their_states_swing_events_colliders_and_plants()
    {
        using var w = new WorldRig();
        var hero = w.hero;
        Assert.NotNull(hero.gameObject.getComponent<BoxCollider>());      // areas find the role on the collider's object
        var own = hero.gameObject.getComponentsInChildren<playerTriggerScript>();
        // Single also proves that the hero has exactly one such component; its object must carry
        // the trigger collider.
        Assert.True(Assert.Single(own).gameObject.getComponent<Collider>()!.isTrigger);
        var ani = hero.mainRoleAnimator!;
        Assert.NotNull(ani.gameObject.getComponent<NpcAnimatorEventScript>());
        var layers = ani.controller!.layers;
        var ride = db.get_drive_template_db("601")!;
        // The ride's row names two more states the hero must have, so a change of names in that
        // table has to be matched in the animator.
        foreach (var s in new[] { "idle", "idle2", "walk", "walk2", "run", "run2", "idle_special1", "idle_special2", ride.playerIdleName, ride.playerRunName })
            Assert.True(layers[0].indexOf(s) >= 0, "no state " + s);
        var upper = layers[ani.getLayerIndex(playerScript.UP_BODY_LAYER)];
        // The upper body layer starts with no weight, so it does not affect the pose until
        // something raises it.
        Assert.Equal(0, upper.weight);
        // Both swing clips must raise an event named attack; without it a swing would play and
        // cause nothing.
        foreach (var s in new[] { "attack_up", "attack_down" })
            Assert.Contains(upper.states[upper.indexOf(s)].events, e => e.functionName == "attack");
        // These names are looked up exactly as spelled, so correcting one in the prefab alone
        // breaks the lookup.
        foreach (var n in new[] { "BaseGuandian_carry", "Guadian_carray", "Guadian_full", "Guadian_idle_effect", "fx_role_trail_smoke", "Guandia_hand", "shouchi_pingguo" })
            Assert.True(Tools3D.findChild(hero.transform, n) != null, "no " + n);

        var forest = w.find<bambooForestScript>("forest8010");
        // the plants stream into the forest's holders, the first three at once, then one a second
        Assert.True(WorldRig.runUntil(() => forest.gameObject.getComponentsInChildren<BambooPlantScript>(false).Count >= 11, 15));
        var plants = forest.gameObject.getComponentsInChildren<BambooPlantScript>(false);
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

    /// <summary>
    /// Height is ignored and the edges count as inside. The test uses the collider's bounds, so the
    /// area needs a BoxCollider.
    /// </summary>
    static bool inside(Component area, Vector3 p)
    {
        var b = area.gameObject.getComponent<BoxCollider>()!.bounds;
        return p.X >= b.min.X && p.X <= b.max.X && p.Z >= b.min.Z && p.Z <= b.max.Z;
    }

    [Fact]
    public void the_stage_has_a_pad_per_bought_building_the_wagon_markers_and_wait_points_inside_the_areas_they_serve()
    {
        string[] all = { "8011", "8012", "8013", "8014", "8015", "8016", "8021", "8022" };
        using var w = LoopRig.stageWith(all);
        // It holds in both directions: a row with a prefab must have a pad and a row without one
        // must not.
        foreach (var row in db.get_building_db_map()!.Values)
            Assert.Equal(!string.IsNullOrEmpty(row.prefab), w.stage!.findUnlockArea(Tools.safeParseInt(row.id, 0)) != null);
        Assert.Null(w.stageObject!.transform.findDeep("buildings"));      // no building stands in the stage itself
        Assert.NotNull(w.stage!.customerEntranceHolderScript);
        Assert.NotNull(w.stage.customerOutHolderScript);
        foreach (var stop in new[] { 1, 2 }) Assert.NotNull(w.stage.getStopHolderScriptByStopNo(stop));
        Assert.NotNull(w.stage.scriptQian);
        Assert.NotNull(w.stage.scriptMoneyAddTextTemplate!.numberScript);

        // an assistant's place in its queues is a wait point: a building has one for each it can hire
        foreach (var row in db.get_building_db_map()!.Values)
        {
            // The number of assistants is the highest realValue among the building's level rows
            // with propertyId 1: values 1 and 2 mean two hires and so at least two wait points.
            // DefaultIfEmpty supplies 0 for a building without such rows, where Max would throw.
            int hires = (int)db.get_building_level_db_map()!.Values.Where(l => l.buildingId == row.id && l.propertyId == "1").Select(l => l.realValue).DefaultIfEmpty(0).Max();
            if (hires == 0) continue;
            // A missing line or step counts as no points, so it fails with the message below and
            // not with a missing key.
            int points = w.stage.lineStepPosDict.TryGetValue(row.lineNo, out var ofLine) && ofLine.TryGetValue(row.stepNo, out var list) ? list.Count : 0;
            Assert.True(points >= hires, $"{row.id}: {hires} assistants to hire, {points} wait points (line {row.lineNo} step {row.stepNo})");
        }
        // Each queue leads from the building of its step back to the one before: for step 3 the
        // first point lies in the drop area of step 3 and the last in the carry area of step 2. A
        // point moved out of its area would leave an assistant waiting where it can neither drop
        // nor pick up.
        foreach (var (line, steps) in w.stage.lineStepPosDict)
            foreach (var (step, points) in steps)
            {
                var here = LoopRig.building(w, mgrBuilding.getLineStepBuildingId(line, step)!)!;
                Assert.True(inside(here.gameObject.getComponentInChildren<baseDropAreaScript>()!, points[0].position), $"line {line} step {step}: the first wait point is not in the drop area");
                // The first step has no building before it, so only its drop end is checked.
                if (step <= 1) continue;
                var before = LoopRig.building(w, mgrBuilding.getLineStepBuildingId(line, step - 1)!)!;
                Assert.True(inside(before.gameObject.getComponentInChildren<baseCarryAreaScript>()!, points[^1].position), $"line {line} step {step}: the last wait point is not in the carry area before");
            }

        foreach (var m in w.stage.loadedBuildingScriptList.OfType<baseBambooMachineScript>())
        {
            var body = m.unlockObject!;
            Assert.NotNull(m.enterHolder);
            Assert.NotEmpty(m.scriptTriggerAreaList);
            // The markers are matched by exact class, and each needs a trigger collider on its own
            // object.
            foreach (var marker in new[] { typeof(bambooMachine2RunStartHolderScript), typeof(bambooMachine2RunMakeHolderScript), typeof(bambooMachine2RunMakeEffHolderScript), typeof(bambooMachine2RunFinishHolderScript) })
                Assert.Contains(body.getComponentsInChildren<Component>(), c => c.GetType() == marker && c.gameObject.getComponent<Collider>() is { isTrigger: true });
            Assert.Equal(2, m.makeEffObj!.transform.childCount);
            Assert.All(new[] { m.speedUpEffObj, m.lvUpEffObj, m.researchUpEffObj }, e => Assert.NotNull(e!.getComponent<ParticleSystem>()));
            // The machine and its drop area must refer to the same holder object, or goods would
            // be laid in one place and looked for in another.
            Assert.Same(m.dropHolder1, m.gameObject.getComponentInChildren<baseDropAreaScript>()!.dropFoodHolderObject);
        }
        foreach (var bar in w.stage.loadedEatBuildingScriptList)
        {
            var pile = bar.getMoneyPileHolder()!;
            Assert.Equal((false, 0), (pile.bDirectReceiveBox, pile.receiveGuideMoneyKey));
            // These three areas belong to the sell bar and stand in for the drop and carry areas
            // the other buildings have.
            trigger<bambooSellBarDropAreaScript>(bar.gameObject, "sell bar drop area");
            trigger<baseReceiveMoneyAreaScript>(bar.gameObject, "receive area");
            trigger<baseLineSellMoneyTipAreaScript>(bar.gameObject, "tip area");
        }
    }

    [Fact]
    public void the_wagon_coin_and_money_text_templates_carry_what_their_components_find()
    {
        using var w = new WorldRig(withStage: false);
        var wagon = make(stageBase.PATH_WAGON);
        var c = wagon.getComponent<customerScript>()!;
        Assert.Equal("1", c.roleId);
        Assert.NotNull(wagon.getComponent<NavMeshAgent>());
        Assert.NotNull(wagon.transform.findDeep("Guadian_carray"));
        Assert.NotNull(wagon.transform.findDeep("tipGameObject")!.gameObject.getComponent<tipFoodIconScript>());
        // Both animators need the same three states, the driver's as well as the wagon's own.
        foreach (var ani in new[] { c.mainRoleAnimator!, c.wagonAnimator! })
            foreach (var state in new[] { "idle", "idle2", "run" }) Assert.True(ani.controller!.layers[0].indexOf(state) >= 0, "no state " + state);

        var coin = make(mgrGame.pathPrefabQian);
        Assert.NotNull(coin.getComponent<QianScript>());
        Assert.False(coin.getComponent<Collider>()!.isTrigger);         // the hero touches it
        // A kinematic body without gravity is moved by code and does not fall, while the solid
        // collider can still be touched.
        Assert.True(coin.getComponent<Rigidbody>() is { isKinematic: true, useGravity: false });

        var text = make("Assets/Game/res/prefab/moneyAddText.prefab").getComponent<MoneyAddTextScript>()!;
        var head = text.numberScript!.transform.findDeep("headIcon")!;
        // The icon children are named after item ids: headIconItemId 2 shows the child named 2.
        // The comparison includes their order.
        Assert.Equal(new[] { "1", "2" }, head.children.Select(t => t.name));
    }

    /// <summary>
    /// The search takes the first animator below the object, so a prefab with several is judged by
    /// that one alone.
    /// </summary>
    static AnimatorLayerData layer0(GameObject go) => go.getComponentInChildren<Animator>()!.controller!.layers[0];

    static void states(GameObject go, params string[] names)
    {
        var l = layer0(go);
        foreach (var n in names) Assert.True(l.indexOf(n) >= 0, $"{go.name}: no state {n}");
    }

    /// <summary>
    /// The state must exist, since a missing one gives a negative index. The tests therefore call
    /// states on the same names first.
    /// </summary>
    static IEnumerable<string> events(GameObject go, string state) =>
        layer0(go).states[layer0(go).indexOf(state)].events.Select(e => e.functionName);

    [Fact]
    public void the_workers_visitors_late_buildings_and_the_stages_offers_carry_their_states_events_and_parts()
    {
        using var w = new WorldRig(withStage: false);
        foreach (var role in db.get_role_db_map()!.Values)
        {
            var go = make(role.prefab!);
            // Every role that is not an assistant is expected to be a manager, so a third role
            // type would need a branch here.
            if (role.roleType == ROLE_TYPE.ASSISTANT)
            {
                Assert.NotNull(go.getComponent<baseAssistantPlayerScript>());
                Assert.False(go.getComponent<Collider>()!.isTrigger);      // areas find the role on its collider's object
                Assert.NotNull(go.getComponent<NavMeshAgent>());
                states(go, "idle", "idle2", "walk", "walk2", "run", "run2", "attack_up", "attack_down");
                foreach (var swing in new[] { "attack_up", "attack_down" }) Assert.Contains("attack", events(go, swing));
                // The event receiver must be on the animator's own object, not just anywhere in
                // the prefab, to get the attack events.
                Assert.NotNull(go.getComponentInChildren<Animator>()!.gameObject.getComponent<NpcAnimatorEventScript>());
                foreach (var n in new[] { "Guadian_carray", "Guandia_hand", "shouchi_pingguo" }) Assert.NotNull(go.transform.findDeep(n));
            }
            else
            {
                Assert.NotNull(go.getComponent<baseManagerPlayerScript>());
                // Managers need two more idle states than assistants, but neither running nor
                // swings.
                states(go, "idle", "idle2", "idle3", "idle4", "walk");
            }
        }
        foreach (var fx in new[] { "fx_role_mr", "fx_role_sleep" }) Assert.NotNull(make($"Assets/Art/effect/prefab/{fx}.prefab").getComponent<ParticleSystem>());

        var grandfather = make(grandfatherHolderScript.TEMPLATE);
        Assert.True(grandfather.getComponent<Collider>() is { isTrigger: true });
        Assert.NotNull(grandfather.getComponent<AdGrandfatherScript>()!.inEffObject);
        states(grandfather, "in_zuan", "in_qian", "out_zuan", "out_qian", "out_aded");
        // Each of the three ways out must end by raising tudiOutComplete; a clip without it would
        // leave its end unreported.
        foreach (var leave in new[] { "out_zuan", "out_qian", "out_aded" }) Assert.Contains("tudiOutComplete", events(grandfather, leave));
        Assert.Contains("tudiSaStart", events(grandfather, "in_qian"));
        Assert.Equal(2, grandfather.transform.findDeep("Guandian_out")!.childCount);
        Assert.Equal(2, grandfather.transform.findDeep("Guadian_sa")!.childCount);

        // The entries are used by position below: upgrade building, trash can, building 8092,
        // tree. A change of order in LATE_BUILDINGS has to be followed here.
        var late = stageBase.LATE_BUILDINGS.Select(make).ToArray();
        // This building and 8092 carry their id in the prefab, while those placed on pads must
        // have 0.
        Assert.Equal(8091, late[0].getComponent<MainRoleUpgradeScript>()!.initBuildingId);
        Assert.True(late[1].getComponent<trashCanScript>()!.gameObject.getComponent<Collider>() is { isTrigger: true });
        Assert.Equal(8092, late[2].getComponent<baseBuildingScript>()!.initBuildingId);
        foreach (var b in new[] { late[0], late[2] }) trigger<buildingLevelAreaScript>(b, "level area");
        var tree = late[3].getComponent<yaoqianshuScript>()!;
        Assert.NotNull(tree.fellEffectObject);
        Assert.NotNull(tree.templateUnit);
        states(late[3], "click", "idle");
        trigger<yaoqianshuFellAreaScript>(late[3], "hit area");
        // The search starts at the animator's object, so only units that hang on the moving tree
        // are counted: at least one, at most MAX_UNIT_COUNT.
        var hanging = Tools3D.findComponents<yaoqianshuZuanshiUnitScript>(late[3].getComponentInChildren<Animator>()!.transform);
        Assert.InRange(hanging.Count, 1, yaoqianshuScript.MAX_UNIT_COUNT);
        // A hanging unit has its collider switched off and a body that neither falls nor gets
        // pushed, so nothing can touch it or shake it loose while it is on the tree.
        Assert.All(hanging, d => Assert.True(d.gameObject.getComponent<Rigidbody>() is { isKinematic: true, useGravity: false }
            && d.gameObject.getComponent<Collider>() is { isTrigger: true, enabled: false } && d.effectObject != null));

        var ride = make(db.get_drive_template_db("601")!.prefab!).getComponent<baseDriveScript>()!;
        Assert.NotNull(ride.moveTrialEff);
        Assert.NotNull(ride.roleHappyEff);

        // the hero's materials carry the passes the render features draw, and the pipeline lists both features
        var hero = make("Assets/Game/res/role/player01.prefab");
        // The pass tags of all the hero's materials are gathered into one set, so it is enough
        // that some material has each pass, and further passes do no harm.
        var passes = hero.getComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials).SelectMany(m => m.passTags).ToHashSet();
        Assert.Superset(new HashSet<string> { "Outline", "HairShadowMask" }, passes);
        // The features are compared as an exact list: the order counts, and a third feature would
        // fail.
        Assert.Equal(new[] { "RenderFrontHairShadowMaskFeature", "RenderOutlineFeature" }, RenderPipeline.features.Select(f => f.GetType().Name));
    }

    [Fact]
    public void the_map_holds_decorations_shoot_groups_0_to_5_empty_plant_holders_and_the_stage_its_visitor_spots_offer_and_dog()
    {
        using var w = new WorldRig();
        var map = w.stage!.showSceneMapObject!.transform;
        var templates = map.findDeep("TemplateUnitObject")!;
        // Each decoration kind needs a template and at least one holder under the same name, since
        // one is placed at the other.
        foreach (var kind in stageBase.DECO_KINDS)
        {
            Assert.NotNull(templates.find(kind));
            Assert.True(map.findDeep("MapObject")!.find(kind)!.childCount > 0, "no holders of " + kind);
        }
        // Groups 0 to 5 make six children on both sides, so each group has a template.
        Assert.Equal(6, map.findDeep("MapObject")!.find("zhusun")!.childCount);
        Assert.Equal(6, templates.find("zhusun")!.childCount);
        var lines = map.findDeep("TemplateBambooPlantObject")!;
        Assert.Equal(2, lines.childCount);
        // The plant holders lie two levels below the forest, inside groups. At least 11 are
        // needed, the number of plants the forest test waits for.
        var holders = map.findDeep("forest8010")!.children.SelectMany(g => g.children).ToList();
        Assert.True(holders.Count >= 11);

        var stage = w.stageObject!;
        var spots = stage.getComponentInChildren<grandfatherHolderScript>()!.holderPosXZList;
        Assert.True(spots.Count >= 3);
        var offer = stage.getComponentInChildren<adDriveScript>()!;
        Assert.True(offer.bRandomDrive);
        // Inactive objects are searched too, so the offer may be hidden when the stage starts.
        Assert.NotNull(offer.rootObject!.getComponentInChildren<adDriveTriggerAreaScript>(true));
        Assert.NotNull(offer.driveContainerObject);
        // The holder's name comes from the drive's row, so the table and the stage must change
        // together.
        Assert.NotNull(stage.transform.findDeep(db.get_drive_template_db("601")!.adDriveHolderName!));
        Assert.Equal(3, stage.getComponentInChildren<baseDogScript>()!.dogAnimator!.speed);
        Assert.True(w.stage.lineStepPosDict[1][6].Count >= 2);       // two assistants of the sell bar
    }
}
