/*
 * These tests run a built stage against a simulated clock: they move the hero, dispatch messages
 * or call a script directly, step time through TestWorld, then read positions, counters, the pool
 * and the log. Most open a WorldRig, whose beforeStage hook prepares unlocked buildings, ads and
 * remote switches before the stage reads them. Ride offers and the grandfather both take their
 * places from the holder's spot list, so the tests replace that list to make a random pick
 * predictable. Timing rules are checked from both sides, once just before the moment and once just
 * after it. Message listeners and the dialog set-up have to be in place before the hero walks into
 * an offer.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.Assets;
using Tests.State;
using Xunit;

namespace Tests.World;

/// <summary>Managers, the money tree, the in-world offers and the grandfather.</summary>
public class VisitorTests
{
    /// <summary>
    /// Puts an instance of a template under the stage object and returns the T found on it or below
    /// it. The position is set before the one frame that runs, so the script's first frame already
    /// sees its final place. The rig must have been built with a stage.
    /// </summary>
    static T place<T>(WorldRig w, string template, Vector3 at) where T : Component
    {
        ObjectTemplate? tpl = null;
        ResLoader.loadRes<ObjectTemplate>(template, t => tpl = t);
        // The load answers through a callback, so the world has to run until tpl is set;
        // instantiating straight after the request could meet a null template.
        AssetWorld.until(() => tpl != null);
        var go = EngineObject.instantiate(tpl!, w.stageObject!.transform);
        go.transform.position = at;
        TestWorld.frames(1);
        return go.getComponentInChildren<T>()!;
    }

    // ---- managers ----------------------------------------------------------------------------------------

    [Fact]
    public void a_manager_near_the_hero_strolls_3_units_out_then_home_at_least_14_s_apart_and_shows_loaded_idle_effects_for_2_s()
    {
        using var w = new WorldRig(beforeStage: () =>
        {
            // The helper returns an action instead of unlocking at once, so the second pair of
            // parentheses runs it here, ahead of adding the manager's item.
            LoopRig.unlocked("8011", "8012", "8015", "8013")();
            mItem.Inst!.addItem("4131", 1, -1);
        });
        LoopRig.waitInPlace(w, "8013");
        var machine = LoopRig.building(w, "8013")!;
        Assert.True(WorldRig.runUntil(() => machine.managerList.Count == 1, 3));
        var m = machine.managerList[0];
        Assert.Same(machine.gameObject.getComponentInChildren<buildingManagerAreaScript>()!.transform, m.transform.parent);
        Assert.Equal((4131, ROLE_TYPE.MANAGER), (m.assistantId, m.roleType));
        w.heroTo(m.transform.position + new Vector3(0, 0, -6));     // the camera rig follows the hero: the manager is in view

        var starts = new List<double>();
        var ends = new List<float>();
        int last = m.aniStatus;
        // The predicate doubles as a sampler. A change of aniStatus to 2 records the time a stroll
        // starts, and a change to another value records the local Z where it stopped. Starting
        // last at the present status keeps that status from counting as a change. Three recorded
        // ends finish the wait, with 120 s as the limit.
        WorldRig.runUntil(() =>
        {
            if (m.aniStatus != last)
            {
                if (m.aniStatus == 2) starts.Add(Runtime.clock.seconds);
                else ends.Add(m.transform.localPosition.Z);
                last = m.aniStatus;
            }
            return ends.Count == 3;
        }, 120);
        Assert.Equal(new[] { 3f, 0f, 3f }, ends.Select(z => MathF.Round(z, 2)));   // out, home, out: never behind home
        for (int i = 1; i < starts.Count; i++) Assert.True(starts[i] - starts[i - 1] >= 14, $"strolls {starts[i] - starts[i - 1]} s apart");

        // The dictionary is static and shared, so it is emptied and given a single name. That
        // makes fx_role_mr playable and fx_role_music refused, whatever the hero loaded earlier.
        mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT.Clear();
        mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT["fx_role_mr"] = true;
        m.playIdleEffect("fx_role_music");                          // not loaded by the hero: nothing
        m.playIdleEffect("fx_role_mr");
        Assert.True(WorldRig.runUntil(() => m.transform.find("fx_role_mr") != null, 1));
        var eff = m.transform.find("fx_role_mr")!;
        Assert.Equal(new Vector3(0, 1.8f, 0), eff.localPosition);
        Assert.Null(m.transform.find("fx_role_music"));
        TestWorld.seconds(2.1);
        Assert.Null(m.transform.find("fx_role_mr"));
        // The finished effect is kept for reuse: it has left the manager and is counted in the
        // pool under the key of its effect name.
        Assert.Equal(1, Pool.Inst.countByKey(mgrGame.getPlayerIdleEffectObject("fx_role_mr")));

        w.heroTo(m.transform.position + new Vector3(0, 0, 40));     // out of view: no strolls, no effects
        TestWorld.seconds(3);
        double far = Runtime.clock.seconds;
        for (int i = 0; i < 12; i++) m.doPlayIdle();
        TestWorld.seconds(40);
        Assert.Null(m.transform.find("fx_role_mr"));
        Assert.DoesNotContain(starts, s => s > far);
    }

    // ---- the money tree ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(30, "1,0,0,1,0", 49)]
    [InlineData(250, "1,1,1,1,1", 49)]
    public void every_100_damage_knocks_one_diamond_off_the_first_swing_of_a_run_drops_one(int attack, string drops, int finalRemainder)
    {
        using var w = new WorldRig();
        var tree = place<yaoqianshuScript>(w, "Assets/Game/res/prefab/yaoqianshu.prefab", new Vector3(-20, 0, -10));
        Assert.Equal(8, tree.scriptUnitList.Count);
        Assert.Equal(8, tree.scriptUnitParentList.Count);
        var seen = new List<int>();
        // A new tree starts with 99 on its counter. With 30 a swing it goes 129 (drop, keeps 29),
        // 59, 89, 119 (drop, keeps 19), 49. With 250 it goes 349 (drop, keeps 49), 299 (drop,
        // keeps 99) and so on, ending on 49 again. A swing that passes several hundreds still
        // drops one diamond, and just the part below 100 is carried over.
        for (int i = 0; i < 5; i++)
        {
            int before = tree.scriptUnitList.Count;
            tree.attack(attack);
            seen.Add(before - tree.scriptUnitList.Count);
        }
        Assert.Equal(drops, string.Join(",", seen));
        Assert.Equal(finalRemainder, tree.attackedValue);
        Assert.True(tree.fellEffectObject!.activeSelf);
        TestWorld.seconds(1.1);
        Assert.False(tree.fellEffectObject.activeSelf);
    }

    /// <summary>
    /// Follows one diamond through its whole life: knocked off by a swing message, locked while it
    /// falls, paid once, pooled, then hung back on the tree. The later steps use the counts and the
    /// pool left by the earlier ones, so their order matters.
    /// </summary>
    [Fact]
    public void the_heros_swings_shake_the_tree_a_fallen_diamond_is_collected_once_after_0_3_s_and_a_bare_tree_regrows_one_each_360_s()
    {
        using var w = new WorldRig();
        var tree = place<yaoqianshuScript>(w, "Assets/Game/res/prefab/yaoqianshu.prefab", new Vector3(-20, 0, -10));
        var hero = w.hero;
        w.heroTo(LoopRig.middleOf(tree.gameObject.getComponentInChildren<yaoqianshuFellAreaScript>()!));
        TestWorld.frames(2);
        Assert.Same(hero, tree.scriptPlayer);
        Assert.True(hero.bAttackYaoqianshu);
        var someone = new GameObject("assistant").addComponent<baseAssistantPlayerScript>();
        // The payload names who swings. An assistant's script leaves the counter at 99, while the
        // null sent below stands for the hero and is counted because he is inside the tree's area.
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ROLE_PLAY_ATTTACK_ANI, someone);
        TestWorld.frames(1);
        Assert.Equal(99, tree.attackedValue);                       // an assistant's swing does nothing here
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ROLE_PLAY_ATTTACK_ANI, null);
        TestWorld.frames(1);
        Assert.Equal(7, tree.scriptUnitList.Count);                  // the hero's first swing: 99 + 4
        Assert.Equal(3, tree.attackedValue);
        w.heroTo(LoopRig.away);
        TestWorld.frames(2);
        Assert.Null(tree.scriptPlayer);
        Assert.False(hero.bAttackYaoqianshu);

        // A knocked-off diamond no longer hangs under the tree but is a root of the scene, so it
        // is searched for there and not in scriptUnitList.
        var fallen = Runtime.scene.roots.Select(r => r.getComponent<yaoqianshuZuanshiUnitScript>()).First(u => u != null)!;
        // The contact is made by hand with the collider of the hero's own trigger, which lets the
        // test choose the exact moment and repeat it without a frame in between.
        var touch = hero.gameObject.getComponentInChildren<playerTriggerScript>()!.gameObject.getComponent<Collider>()!;
        fallen.onTriggerEnter(touch);                               // still falling: not collectable
        long diamonds = StateRig.amount("1");
        TestWorld.seconds(0.31);
        Assert.True(fallen.isCollectable);
        fallen.onTriggerEnter(touch);
        fallen.onTriggerEnter(touch);                               // a second contact in the same moment pays nothing
        Assert.Equal(diamonds + 1, StateRig.amount("1"));
        Assert.False(fallen.gameObject.activeSelf);
        Assert.Equal(1, Pool.Inst.countByKey(mgrGame.getZuanObjectPoolKey()));

        while (tree.scriptUnitList.Count > 0) tree.downOneUnit();
        // With the tree stripped bare all its spots are free, yet one interval of 360 s brings
        // back a single diamond and not a full set.
        TestWorld.seconds(360);
        Assert.Single(tree.scriptUnitList);                          // the pooled diamond, in the first free spot
        Assert.Same(tree.scriptUnitParentList[0], tree.scriptUnitList[0].transform.parent);
        Assert.False(tree.scriptUnitList[0].isCollectable);          // hanging again: collider off
    }

    // ---- the ride offer ----------------------------------------------------------------------------------

    /// <summary>The offers' dialogs as they open: the director's layers and the "skin" package are set up.</summary>
    sealed class FakeDialogs
    {
        /// <summary>
        /// Create this before the hero reaches an offer. Without the package the dialog cannot open
        /// and the stage is not paused, which the ride timing test makes use of.
        /// </summary>
        public FakeDialogs()
        {
            Director.init();
            using (new LogRecorder()) RegisterFui.registerClass();
            Tests.Views.ViewTestKit.addGamePackage("skin");
        }

        /// <summary>
        /// Built anew at every read by asking the director for the two panels, so it reflects what
        /// is open at that moment. The order is fixed, ride before skin, and does not tell which
        /// opened first.
        /// </summary>
        public List<(string name, object context)> opened
        {
            get
            {
                var list = new List<(string, object)>();
                if (Director.findPanel<PanelAdDrive>(-1) is { } d) list.Add(("PanelAdDrive", d.context!));
                if (Director.findPanel<PanelAdSkin>(-1) is { } k) list.Add(("PanelAdSkin", k.context!));
                return list;
            }
        }
    }

    /// <summary>Ads on, as the channel's answer would switch them, so the ride offer's point is active.</summary>
    static void adsOn() => new GameObject("ads").addComponent<mgrAdv>();

    /// <summary>
    /// Building 8012 is unlocked because ride 601 waits for it, and the ads are switched on because
    /// an inactive ad point hides the offer. The extra action runs last, so it can override what
    /// was set before it. The caller disposes the rig.
    /// </summary>
    static WorldRig rideStage(Action? more = null) => new(beforeStage: () =>
    {
        LoopRig.unlocked("8011", "8012")();
        adsOn();
        more?.Invoke();
    });

    /// <summary>
    /// Inactive objects are searched too, and Single fails unless the stage holds exactly one
    /// offer. The ride itself turns up later than the offer, hence the wait of up to 3 s; a test
    /// that expects no ride has to look the offer up itself.
    /// </summary>
    static adDriveScript offerOf(WorldRig w)
    {
        var offer = w.stageObject!.getComponentsInChildren<adDriveScript>(true).Single();
        Assert.True(WorldRig.runUntil(() => offer.driveObject != null, 3), "no ride is offered");
        return offer;
    }

    static grandfatherHolderScript holderOf(WorldRig w) => w.stageObject!.getComponentInChildren<grandfatherHolderScript>()!;

    /// <summary>
    /// Refills the holder's own list in place, with the vector's Y meaning world Z. Something
    /// already standing stays where it is; the new spots count from the next pick on.
    /// </summary>
    static void spots(WorldRig w, params Vector2[] xz)
    {
        var list = holderOf(w).holderPosXZList;
        list.Clear();
        list.AddRange(xz);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void the_ride_offer_shows_its_badge_by_the_remote_switch_and_turns_near_the_hero(int badge)
    {
        using var w = rideStage(() => db.kiv_db.b_auto_show_ad_drive = badge);
        var offer = offerOf(w);
        Assert.Equal(601, offer.driveId);
        Assert.Equal(badge == 1, offer.iconAdObject!.activeSelf);
        Assert.True(offer.rootObject!.activeSelf);
        Assert.Equal("adDriveHolder01", offer.transform.parent!.name);
        // An offer stands 1 further along X and Z than its spot, as spot (3, 3) leads to (4, 4) in
        // the timing test. Spots are taken up to 12 from the hero on either axis, which gives the
        // bound of 13.
        var p = offer.transform.position - w.hero.transform.position;
        Assert.True(MathF.Abs(p.X) <= 13 && MathF.Abs(p.Z) <= 13);     // a spot near the hero, plus 1
        float y0 = offer.driveContainerObject!.transform.localEulerAngles.Y;
        TestWorld.seconds(2.5);
        Assert.NotEqual(y0, offer.driveContainerObject.transform.localEulerAngles.Y);
    }

    /// <summary>
    /// Sets the ride ad's default rate to 0 in the configuration text, which leaves its ad point
    /// inactive at start. Both the table and the row must exist, or the indexing fails.
    /// </summary>
    static string withoutRideAds(string cfg)
    {
        var root = JsonNode.Parse(cfg)!;
        root["adv_db"]!["ad_get_drive"]!["defaultRate"] = 0;
        return root.ToJsonString();
    }

    [Fact]
    public void an_ad_point_that_is_not_active_at_start_hides_the_ride_offer()
    {
        using var w = new WorldRig(cfg: withoutRideAds, beforeStage: LoopRig.unlocked("8011", "8012"));
        // Looked up directly with inactive objects included: the expected result is a hidden
        // offer, for which offerOf would wait in vain.
        var offer = w.stageObject!.getComponentsInChildren<adDriveScript>(true).Single();
        Assert.False(offer.gameObject.activeSelf);
    }

    [Fact]
    public void walking_into_the_ride_pauses_the_stage_opens_its_dialog_and_the_choice_uses_it_free_or_asks_for_the_ad()
    {
        using var w = rideStage();
        var offer = offerOf(w);
        // These lists fill as messages are dispatched, so they are taken before the hero moves;
        // the message of the first contact would be missed otherwise.
        var free = w.state.listen(BASE_MSG.MSG_FREE_USE_DRIVE);
        var pauses = w.state.listen(BASE_MSG.MSG_PAUSE_STAGE);

        var dialogs = new FakeDialogs();
        w.heroTo(offer.transform.position);
        TestWorld.frames(3);
        Assert.Equal(new object?[] { "ad_drive_trigger" }, pauses);
        Assert.True(w.stage!.isPaused());
        var (name, context) = Assert.Single(dialogs.opened);
        Assert.Equal("PanelAdDrive", name);
        var c = Assert.IsType<AdDriveContext>(context);
        Assert.Equal("ad_get_drive", c.adName);
        // The callback is called in place of a button press. True uses the ride free and sends its
        // id as the text "601"; false asks for the ad, which is seen in the log.
        c.callback!(true);
        TestWorld.frames(1);
        Assert.Equal(new object?[] { "601" }, free);
        c.callback(false);
        Assert.True(w.log.contains("调用广告ad_get_drive"));
        TestWorld.frames(2);
        Assert.Single(dialogs.opened);                               // standing in it opens it once
    }

    [Fact]
    public void a_ride_in_use_hides_the_offer_for_its_seconds_and_6_more_a_refusal_for_38_s_and_a_repick_waits_while_the_hero_is_inside()
    {
        using var w = rideStage();
        var offer = offerOf(w);
        spots(w, new Vector2(3, 3));
        // The payload is the ride's duration in seconds, as text. The offer is hidden for 120 + 6
        // = 126 s, so it must still be down at 125.5 s and back at 126.5 s. Hidden means lowered
        // to a local Y of -10 while the object stays active.
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_START_USE_DRIVE, "120");
        TestWorld.frames(2);
        Assert.Equal(-10, offer.transform.localPosition.Y);
        TestWorld.seconds(125.5);
        Assert.Equal(-10, offer.transform.localPosition.Y);
        TestWorld.seconds(1);
        near(new Vector3(4, 0, 4), offer.transform.position);       // back with a fresh pick: the same ride only moves

        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_REFUSED_AD_DRIVE, null);
        TestWorld.frames(2);
        Assert.Equal(-10, offer.transform.localPosition.Y);
        spots(w, new Vector2(-3, 3));
        TestWorld.seconds(37.5);
        Assert.Equal(-10, offer.transform.localPosition.Y);
        TestWorld.seconds(1);
        near(new Vector3(-2, 0, 4), offer.transform.position);

        // the hero stands in the offer; without the dialogs' package its dialog cannot open and the stage goes on
        w.heroTo(offer.transform.position);
        // The new spot is set while the hero stands inside, so a re-pick would show at once as a
        // move to (4, -2). The 40 s are longer than the 38 s gap, which proves that his presence
        // holds it back.
        spots(w, new Vector2(3, -3));
        TestWorld.seconds(40);
        near(new Vector3(-2, 0, 4), offer.transform.position);      // no re-pick with the hero inside
        w.heroTo(new Vector3(0, 0, 0));
        TestWorld.seconds(38);
        near(new Vector3(4, 0, -2), offer.transform.position);
    }

    [Fact]
    public void a_ride_whose_building_is_bought_in_the_session_is_offered_at_the_next_repick_without_a_restart()
    {
        using var w = new WorldRig(beforeStage: () =>
        {
            LoopRig.unlocked("8011")();
            adsOn();
        });
        var offer = w.stageObject!.getComponentsInChildren<adDriveScript>(true).Single();
        // As long as offerOf allows for a ride to appear, so a null ride afterwards means none is
        // offered and not that it is still loading.
        TestWorld.seconds(3);
        Assert.Null(offer.driveObject);                                // ride 601 waits for building 8012
        Assert.False(offer.rootObject!.activeSelf);
        mgrBuilding.markUnlockedBuildingId("8012");
        // The unlock alone does not bring the ride; the offer looks again at its next re-pick. The
        // limit is therefore one whole gap plus a second of margin.
        Assert.True(WorldRig.runUntil(() => offer.driveObject != null, adDriveScript.CHANGE_GAP + 1), "no ride is offered in this session");
        Assert.True(offer.rootObject.activeSelf);
        Assert.True(w.log.contains("adDriveScript: ride 601 is offered"));
    }

    /// <summary>
    /// Compares X and Z and ignores height, with a distance below 0.05 accepted: (4.03, 1, 4.03)
    /// passes for (4, 0, 4), being about 0.042 away.
    /// </summary>
    static void near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(new(expected.X, expected.Z), new(actual.X, actual.Z)) < 0.05f, $"{actual} is not at {expected}");

    // ---- the skin offer ----------------------------------------------------------------------------------

    [Fact]
    public void the_first_stage_carries_a_skin_offer_whose_watched_ad_puts_the_skin_on_in_the_bundled_run()
    {
        using var run = new Tests.Views.GameRun(Tests.Views.GameRun.newDataFolder(), Tests.Views.GameRun.bundledScript("skin-offer.input"), tutorialDone: true);
        run.run(14);
        Assert.True(run.script.finished);
        Assert.Equal(0, run.script.warnings);
        var offer = mgrGame.currStageBase!.gameObject.getComponentInChildren<adSkinScript>()!;
        Assert.Equal(701, offer.getSkinId());
        int asked = run.indexOf("PanelAdSkin: skin 701 for an ad");
        // A missing line has a negative index, which would come before any real one, so the first
        // line must be shown to exist before the order is compared.
        Assert.True(asked >= 0 && asked < run.indexOf("PanelGame: the hero wears skin 701 (MSG_ADD_SPEED_SKIN)"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void a_skin_offer_acts_once_300_ms_after_the_first_touch_through_its_dialog_or_straight_to_the_ad(int badge)
    {
        // The switch is set before the stage is built. With 1 the touch goes straight to the ad,
        // with no dialog and no pause; with 0 it opens the skin dialog and pauses the stage.
        using var w = new WorldRig(beforeStage: () => db.kiv_db.b_auto_show_ad_drive = badge);
        var dialogs = new FakeDialogs();
        var cleaned = w.state.listen(BASE_MSG.MSG_CLEAN_AD_SKIN);
        var pauses = w.state.listen(BASE_MSG.MSG_PAUSE_STAGE);
        var offer = new GameObject("skinOffer", w.stageObject!.transform);
        offer.transform.position = new Vector3(-20, 0, 10);
        offer.addComponent<adSkinScript>().skinId = 701;
        var area = new GameObject("trigger", offer.transform);
        area.addComponent<BoxCollider>().isTrigger = true;
        var trigger = area.addComponent<adSkinTriggerAreaScript>();
        TestWorld.frames(1);

        w.heroTo(offer.transform.position);
        TestWorld.frames(2);
        // Leaving early does not cancel the action: the first touch starts the 300 ms, nothing has
        // happened after 200 ms, and by 350 ms the offer has acted with the hero long gone.
        w.heroTo(LoopRig.away);                                       // gone again before 300 ms
        TestWorld.seconds(0.2);
        Assert.Empty(cleaned);
        TestWorld.seconds(0.15);
        Assert.Equal(new object?[] { 701 }, cleaned);
        if (badge == 1)
        {
            Assert.Empty(dialogs.opened);
            Assert.Empty(pauses);
            Assert.True(w.log.contains("调用广告ad_get_drive"));
        }
        else
        {
            var (name, context) = Assert.Single(dialogs.opened);
            Assert.Equal(("PanelAdSkin", 701), (name, Assert.IsType<AdSkinContext>(context).skinId));
            Assert.Equal(new object?[] { "ad_drive_trigger" }, pauses);
        }
        w.heroTo(offer.transform.position);
        TestWorld.seconds(1);
        Assert.Single(cleaned);                                      // once for its life
        Assert.True(trigger.bHandled);
    }

    // ---- the grandfather ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(4f, 0f, true)]
    [InlineData(5f, 0f, false)]
    [InlineData(-5f, 0f, true)]
    [InlineData(0f, 5f, true)]
    [InlineData(0f, -5f, true)]
    [InlineData(0f, 5.1f, false)]
    public void the_spot_boxes_take_x_from_minus_r_up_to_but_not_on_plus_r_and_z_on_both_ends(float dx, float dz, bool inFive)
    {
        using var w = new WorldRig();
        var h = w.hero.transform.position;
        var tested = new Vector3(h.X + dx, 0, h.Z + dz);
        spots(w, new Vector2(tested.X, tested.Z), new Vector2(h.X - 7, h.Z));   // the other spot lies within 8
        var picks = new List<Vector3>();
        // The pick is random, so it is repeated. When both spots share the box of 8, twenty equal
        // picks of the tested one would be a chance of about one in a million if both are equally
        // likely. For dx = 5 the spot is on the open end of the box of 5 and has to share; for dx
        // = -5 it is on the closed end and wins alone.
        for (int i = 0; i < 20; i++)
        {
            Assert.True(holderOf(w).getGenGrandfatherPos(out var at));
            picks.Add(at);
        }
        // within 5 it is the only pick; else it shares the box of 8 with the other spot
        Assert.Equal(inFive, picks.All(p => Vector3.Distance(p, tested) < 0.01f));
    }

    [Fact]
    public void the_last_box_is_bounded_like_the_others_and_the_town_view_has_no_spot()
    {
        using var w = new WorldRig();
        var h = w.hero.transform.position;
        // The last box reaches 12 on either axis, so a corner at 11.5 and -11.5 is taken although
        // it is over 16 away in a straight line. Below, 12.5 and 30 are out of reach and the pick
        // reports failure.
        spots(w, new Vector2(h.X + 11.5f, h.Z - 11.5f));
        Assert.True(holderOf(w).getGenGrandfatherPos(out var at));
        near(new Vector3(h.X + 11.5f, 0, h.Z - 11.5f), at);
        spots(w, new Vector2(h.X + 12.5f, h.Z), new Vector2(h.X, h.Z + 30));
        Assert.False(holderOf(w).getGenGrandfatherPos(out _));
        // A spot 2 away would be taken at once, so the failure that follows comes from the town
        // view and not from a lack of spots.
        spots(w, new Vector2(h.X + 2, h.Z));
        mgrTown.bTownShowing = true;
        Assert.False(holderOf(w).getGenGrandfatherPos(out _));
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("ui guide")]
    [InlineData("town")]
    public void no_grandfather_comes_during_the_tutorials_or_the_town_view_and_the_30_s_wait_starts_again(string block)
    {
        using var w = new WorldRig(beforeStage: block == "tutorial" ? null : LoopRig.tutorialDone);
        if (block == "ui guide") mgrGuide.curExecutingGuideId = "1";
        if (block == "town") mgrTown.bTownShowing = true;
        var holder = holderOf(w);
        // Long enough for two waits of 30 s to run out. A blocked visit starts the wait again at
        // about 30 and 60 s, so some 20 s remain at 70 s; a wait that was not renewed would lie in
        // the past.
        TestWorld.seconds(70);
        Assert.Null(holder.grandfatherObject);
        Assert.InRange(holder.nextGenAdGrandfatherTime - Tools.nowSecond(), 20, 30);
    }

    /// <summary>
    /// Brings the first visit to a known place. A spot 7 away is within the box of 8 but leaves the
    /// hero outside the visitor's area, so his stay runs undisturbed until the test moves the hero.
    /// The limit of 45 s covers the 30 s wait with room to spare.
    /// </summary>
    static AdGrandfatherScript arrive(WorldRig w)
    {
        var holder = holderOf(w);
        var h = w.hero.transform.position;
        spots(w, new Vector2(h.X + 7, h.Z));                          // none within 5, one within 8
        Assert.True(WorldRig.runUntil(() => holder.isGrandfatherShown, 45), "no visit");
        var g = holder.scriptGrandfather!;
        near(new Vector3(h.X + 7, 0, h.Z), g.transform.position);
        return g;
    }

    [Fact]
    public void a_grandfather_left_alone_goes_after_30_s_in_two_parts_and_one_kept_by_the_hero_goes_when_the_hero_steps_out()
    {
        using var w = new WorldRig(beforeStage: LoopRig.tutorialDone);
        var holder = holderOf(w);
        var enters = w.state.listen(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA);
        var g = arrive(w);
        double came = Runtime.clock.seconds;
        Assert.True(g.isVisiting);
        Assert.Equal(ITEM_ID.COIN, g.getItemInfo().itemId);          // the first three offers give coins
        Assert.Equal("in_qian", g.gameObject.getComponentInChildren<Animator>()!.getCurrentStateName());
        Assert.True(WorldRig.runUntil(() => g.isLeaving, 31));
        double leaving = Runtime.clock.seconds;
        Assert.InRange(leaving - came, 29.9, 30.2);
        // Leaving has two parts: the clip has ended by 2 s, but the object stays active until the
        // effect is over too, and is gone by 3.1 s.
        TestWorld.seconds(2);
        Assert.True(holder.bOutAniCompleted);                        // his leaving clip is over, his effect is not
        Assert.True(g.gameObject.activeSelf);
        TestWorld.seconds(1.1);
        Assert.False(g.gameObject.activeSelf);

        // the next visit, the hero with him at the 30 s mark
        Assert.True(WorldRig.runUntil(() => holder.isGrandfatherShown, 45));
        Assert.True(Runtime.clock.seconds - leaving >= 29);          // 30 s after he set off, on whole seconds
        // The script from the first visit still serves, as the same visitor is shown again; the
        // Assert.Same below confirms it.
        w.heroTo(g.transform.position);
        TestWorld.frames(2);
        Assert.True(g.isHeroInArea);
        Assert.Same(g, enters.Last());
        // Runs past the 30 s mark with the hero beside him. The end of the stay is then just noted
        // in bMarkedHideAd, and the departure starts when the hero steps out.
        TestWorld.seconds(35);
        Assert.True(g.bMarkedHideAd);
        Assert.False(g.isLeaving);
        w.heroTo(LoopRig.away);
        TestWorld.frames(3);
        Assert.True(g.isLeaving);
    }

    [Fact]
    public void sent_off_from_his_dialog_he_leaves_at_once_once_only_and_comes_again_no_earlier_than_60_s_later()
    {
        using var w = new WorldRig(beforeStage: LoopRig.tutorialDone);
        var holder = holderOf(w);
        var g = arrive(w);
        w.heroTo(g.transform.position);
        TestWorld.seconds(28);                                      // the ad ends just before his stay does
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT, null);
        TestWorld.frames(2);
        Assert.True(g.isLeaving);
        Assert.False(g.isHeroInArea);
        Assert.Equal("out_aded", g.gameObject.getComponentInChildren<Animator>()!.getCurrentStateName());
        // Kept for comparison: 28 + 2.5 s takes the clock past the end of his 30 s stay. Were that
        // end handled as a second departure, the next visit's time would be set anew and the log
        // would hold two lines.
        long next = holder.nextGenAdGrandfatherTime;
        Assert.InRange(next - Tools.nowSecond(), 59, 60);
        TestWorld.seconds(2.5);                                     // his stay ends while he is leaving: nothing more
        Assert.Equal(next, holder.nextGenAdGrandfatherTime);
        Assert.Equal(1, w.log.count("the grandfather leaves"));

        w.heroTo(Vector3.Zero);                                     // out of his area, his spot still near
        // Reckons back to the moment he was sent off, 2.5 s ago, since the 60 s run from there.
        // The final check allows 59 because the schedule is kept in whole seconds.
        double left = Runtime.clock.seconds - 2.5;
        // Waits for him to be gone first; otherwise the next wait would be met at once by the
        // visit that is just ending.
        Assert.True(WorldRig.runUntil(() => !holder.isGrandfatherShown, 1));
        Assert.True(WorldRig.runUntil(() => holder.isGrandfatherShown, 80));
        Assert.True(Runtime.clock.seconds - left >= 59);
    }
}
