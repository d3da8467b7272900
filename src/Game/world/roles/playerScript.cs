/*
 * Callers set the hero's state through the play, attack, ride and skin methods; those that change
 * animation write fields and then call adaptAni, which derives all animator states from the
 * fields. Ride, skin and dress changes follow one path: put the old model away under its old id,
 * record the new id, then take a model from the pool or load one. A late load compares its id with
 * the recorded one before its model is used. Ride and skin share the carry parent, the node that
 * moves between ride, skin and its parent at creation, so a skin change also mounts the ride
 * again. Idle effects load one by one on a timer and are pooled after showing.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>The hero's animation state.</summary>
public static class ROLE_ANI_STATUS
{
    public const int idle = 0;
    public const int run = 1;
    public const int walk = 2;
}

/// <summary>Marks decorations of the hero's model shown only during the special idle "idle_special2".</summary>
public sealed class playerSpecialBodyDecoScript : Component { }

/// <summary>Marks the hero's own trigger collider (the money tree's diamonds look for it).</summary>
public sealed class playerTriggerScript : Component { }

/// <summary>
/// The hero, the panda the player steers: a role whose carry limit and damage per swing come from the
/// hero properties. It owns its look (its own body, a skin that replaces it, a ride it sits on, a
/// dress) and its animation state: idle, walk or run, each with a carrying variant, and an upper-body
/// attack layer while it fells bamboo or shakes the money tree. The stage drives its state.
/// </summary>
public class playerScript : baseRoleScript, ITemplateFields
{
    public const string MSG_ROLE_PROPERTY_LEVEL_CHANGED = "MSG_ROLE_PROPERTY_LEVEL_CHANGED";
    public const string UP_BODY_LAYER = "UpBodyLayer";
    public const string IDLE_EFFECT_PATH = "Assets/Art/effect/prefab/{0}.prefab";

    /// <summary>The model root that turns to face the movement direction and carries the ride.</summary>
    public GameObject? rootObject;
    /// <summary>The body, lifted by a ride's offset.</summary>
    public GameObject? baseBodyObject;
    /// <summary>The hero's own model, with its animator.</summary>
    public GameObject? originMainBody;
    /// <summary>
    /// Holder of the skin, not the skin itself: its first child is taken to be the worn model.
    /// </summary>
    public GameObject? skinMainBody;
    public GameObject? dressBody;
    public GameObject? noMoneyTipObject;

    public Animator? mainRoleAnimator;
    /// <summary>
    /// Moved by mountDrive and restoreCarryParent; whatever puts a ride or skin away has to bring
    /// it back out of that model.
    /// </summary>
    public Transform? guandianCarryParentOb;
    public Transform? guandianCarryParentObOriginParentTransform;
    public GameObject? driveObject;
    /// <summary>
    /// Set before the ride's model is there and kept by removeDriveTool, so a skin change can mount
    /// the same ride again. Only cleanDriveId sets it back to 0.
    /// </summary>
    public int driveToolId;
    public int skinId;
    public int dressId;
    public bool bCarrying;
    public int aniStatus = ROLE_ANI_STATUS.idle;
    public string? specialIdleName;
    public GameObject? guandianFullOb;
    public bool bAttack;
    public bool bAttackUp = true;
    /// <summary>
    /// Plants being hit, each listed once; cancelAttack ends the swing when the last one leaves.
    /// </summary>
    public readonly List<BambooPlantScript> bambooPlantList = new();
    public bool bAttackYaoqianshu;
    public Sequence seqNoMoneyTip;
    public Timer? loopDownloadIdleTimer;
    public int loopDownloadIdleNameIndex;
    public bool bDownloadingIdleOne;

    /// <summary>
    /// Filled once in awake from the hero's own model, so decorations inside a skin are not
    /// switched.
    /// </summary>
    readonly List<playerSpecialBodyDecoScript> _specialDecos = new();
    Transform? _trail;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("rootObject", ref rootObject);
        f.bindObject("baseBodyObject", ref baseBodyObject);
        f.bindObject("originMainBody", ref originMainBody);
        f.bindObject("skinMainBody", ref skinMainBody);
        f.bindObject("dressBody", ref dressBody);
        f.bindObject("noMoneyTipObject", ref noMoneyTipObject);
    }

    protected override void awake()
    {
        mainRoleAnimator = originAnimator;
        guandianFullOb = Tools3D.findChild(transform, "Guadian_full")?.gameObject;
        guandianCarryParentOb = Tools3D.findChild(transform, "BaseGuandian_carry");
        // Has to be read before any ride or skin moves the node, because restoreCarryParent falls
        // back on it.
        guandianCarryParentObOriginParentTransform = guandianCarryParentOb?.parent;
        _trail = Tools3D.findChild(transform, "fx_role_trail_smoke");
        if (originMainBody != null) originMainBody.getComponentsInChildren(true, _specialDecos);
        QamEventDispatcher.RegisterEvent(MSG_ROLE_PROPERTY_LEVEL_CHANGED, this, onMsgRolePropertyLevelChanged);
    }

    protected override void start()
    {
        base.start();
        roleType = ROLE_TYPE.MAIN_ROLE;
        // Runs before the full flag is checked, so a stack restored up to its limit shows the flag
        // from the start.
        restoreCarriedGoods();
        checkShowFullFlag();
    }

    /// <summary>The stack goes into the hero's record at every change, so a restart finds the goods where they were.</summary>
    public override void onCarryStackChanged() => mgrMainRole.setCarryFoodIds(carryedGameObjestList);

    /// <summary>
    /// Puts the goods the hero carried in the last run back on its stack, in order, at their places: no
    /// flight, no sound and no carry event (the tutorial and the quests saw them when they were picked up).
    /// Ids without a food row, or past the carry limit (a damaged record), are left out with a warning.
    /// </summary>
    void restoreCarriedGoods()
    {
        var ids = mgrMainRole.getCarryFoodIds();
        // Goods already on the stack win over the record, so a restore never adds to a stack in
        // use.
        if (ids.Count == 0 || carryedGameObjestList.Count > 0) return;
        // what the store paid for each: dropped there again, it is not paid twice
        var left = restoreStack(ids, mgrMainRole.isCarryPaid);
        Log.Info("playerScript: the hero carries again the " + IdText.of(carryedGameObjestList.Count) + " goods of the last run");
        // Null means that every recorded id found its place, so the record already matches the
        // stack.
        if (left == null) return;
        Log.Warning("playerScript: goods of the record left out (no food row, or past the carry limit of " + IdText.of(getMaxCarryCount()) + "): " + string.Join(", ", left));
        // Writes the shortened stack back, so the ids left out are not tried and warned about
        // again at the next start.
        onCarryStackChanged();
    }

    Animator? originAnimator => originMainBody?.getComponentInChildren<Animator>();
    Animator? dressAnimator => dressBody?.getComponentInChildren<Animator>();

    /// <summary>
    /// The carry limit is read from a hero property, so a new level can make a full stack no longer
    /// full.
    /// </summary>
    void onMsgRolePropertyLevelChanged(object? _) => checkShowFullFlag();

    // ---- hero properties -----------------------------------------------------------------------------------

    /// <summary>The value of a hero property at its current level (0 without a row).</summary>
    public static float getPropertyValue(string propertyId) =>
        mgrMainRole.getCurrPropertyLevelData(propertyId)?.realValue ?? 0;

    /// <summary>Hero property "2", truncated.</summary>
    public override int getMaxCarryCount() => (int)getPropertyValue("2");

    /// <summary>Hero property "4", truncated.</summary>
    public override int getAttackValue() => (int)getPropertyValue("4");

    // ---- animation state -----------------------------------------------------------------------------------

    public void playIdle(bool carrying, string? forceIdleName)
    {
        bCarrying = carrying;
        aniStatus = ROLE_ANI_STATUS.idle;
        // Null or empty goes back to the plain idle. Walk and run leave the name alone, since only
        // the idle branch of adaptBodyState reads it.
        specialIdleName = forceIdleName;
        adaptAni();
    }

    public void playWalk(bool carrying)
    {
        bCarrying = carrying;
        aniStatus = ROLE_ANI_STATUS.walk;
        adaptAni();
    }

    public void playRun(bool carrying)
    {
        bCarrying = carrying;
        aniStatus = ROLE_ANI_STATUS.run;
        adaptAni();
    }

    /// <summary>Attack layer, body state, animator speed and the axe, after every state change.</summary>
    public void adaptAni()
    {
        // The animator of the skin while one is worn, otherwise of the hero's own body. The dress
        // keeps its own animator, which must get the same layer, state and speed to move in step.
        var hero = mainRoleAnimator;
        var dress = dressAnimator;
        adaptAttackLayer(hero);
        adaptAttackLayer(dress);
        adaptBodyState(hero, dress);
        // Running legs keep pace with the move speed: at 6 the factor is 1.5, and at 4 or below it
        // stays 1. Idle and walk play at 1, which also undoes the speed of an earlier run.
        float speed = aniStatus == ROLE_ANI_STATUS.run ? MathF.Max(1, stageBase.getPlayerMoveSpeed() * 0.25f) : 1;
        if (hero != null) hero.speed = speed;
        if (dress != null) dress.speed = speed;
        if (hero != null) changeFuTou(bAttack, hero.transform);
    }

    void adaptAttackLayer(Animator? ani)
    {
        if (ani == null) return;
        int layer = ani.getLayerIndex(UP_BODY_LAYER);
        // A model whose animator lacks the upper-body layer shows the body states alone.
        if (layer < 0) return;
        // Weight 0 lets the body layer show through, so the attack state needs no stopping when
        // the swing ends.
        ani.setLayerWeight(layer, bAttack ? 1 : 0);
        if (!bAttack) return;
        var state = bAttackUp ? "attack_up" : "attack_down";
        // adaptAni runs at every state change, so a swing already playing is left to run on
        // instead of being played again.
        if (!ani.isCurrentState(layer, state)) ani.play(state, layer);
    }

    static void playState(Animator? ani, string state)
    {
        // As with the swing, a state that is already current is not played again; a missing
        // animator is skipped, so callers need not test for one.
        if (ani != null && !ani.isCurrentState(0, state)) ani.play(state, 0);
    }

    void adaptBodyState(Animator? hero, Animator? dress)
    {
        // A ride still loading, or hidden by tryHideDriveTools, does not count: the hero then uses
        // the states for going on foot although driveToolId is set.
        if (driveToolId != 0 && driveObject != null && !driveObject.isDestroyed && driveObject.activeSelf)
        {
            var row = db.get_drive_template_db(IdText.of(driveToolId));
            if (row != null)
            {
                var rideAni = driveObject.getComponentInChildren<Animator>();
                bool idle = aniStatus == ROLE_ANI_STATUS.idle;
                // A ride knows only idle and moving, so walk and run both take the run names of
                // the row.
                var rideState = idle ? row.driveIdleName : row.driveRunName;
                if (!string.IsNullOrEmpty(rideState)) playState(rideAni, rideState);
                // An empty carrying name falls back to the plain one: carrying while running with
                // no playerCarryRunName gives playerRunName.
                string? heroState = idle
                    ? (bCarrying && !string.IsNullOrEmpty(row.playerCarryIdleName) ? row.playerCarryIdleName : row.playerIdleName)
                    : (bCarrying && !string.IsNullOrEmpty(row.playerCarryRunName) ? row.playerCarryRunName : row.playerRunName);
                // Without a hero state in the row the code falls through to the states below,
                // while the ride keeps the state it was just given.
                if (!string.IsNullOrEmpty(heroState))
                {
                    playState(hero, heroState);
                    return;
                }
            }
        }
        string body;
        switch (aniStatus)
        {
            case ROLE_ANI_STATUS.walk: body = bCarrying ? "walk2" : "walk"; showSpecialDecos(false); break;
            case ROLE_ANI_STATUS.run: body = bCarrying ? "run2" : "run"; showSpecialDecos(false); break;
            default:
                // Carrying beats a forced idle: with "idle_special2" asked for and goods in hand
                // the body is "idle2", and the decorations are hidden too.
                body = bCarrying ? "idle2" : (string.IsNullOrEmpty(specialIdleName) ? "idle" : specialIdleName!);
                showSpecialDecos(body == "idle_special2");
                break;
        }
        playState(hero, body);
        playState(dress, body);
    }

    void showSpecialDecos(bool show)
    {
        // Objects already in the wanted state are not touched, as this runs with each body state
        // change.
        foreach (var d in _specialDecos)
            if (EngineObject.exists(d) && d.gameObject.activeSelf != show) d.gameObject.setActive(show);
    }

    // ---- attacking ---------------------------------------------------------------------------------------

    /// <summary>Starts hitting a plant; the swing is high while the plant stands, low once it lies.</summary>
    public void attack(BambooPlantScript script)
    {
        // A repeated call for the same plant must not list it twice, or a single cancelAttack
        // would leave one entry behind and the swing would go on.
        if (!bambooPlantList.Contains(script)) bambooPlantList.Add(script);
        // The last plant attacked sets the height for all, since there is only one swing.
        bAttackUp = script.isStand();
        bAttack = true;
        adaptAni();
    }

    public void cancelAttack(BambooPlantScript script)
    {
        // A plant that is not listed changes nothing. With two plants listed, the first cancel
        // leaves one and the swing goes on; the second ends it.
        if (!bambooPlantList.Remove(script)) return;
        if (bambooPlantList.Count == 0 && bAttack)
        {
            bAttack = false;
            adaptAni();
        }
    }

    public void attackYaoqianshu()
    {
        bAttackYaoqianshu = true;
        bAttackUp = true;
        bAttack = true;
        adaptAni();
    }

    public void cancelAttackYaoqianshu()
    {
        // A cancel without a shake under way is ignored, so it cannot stop a swing meant for
        // bamboo.
        if (!bAttackYaoqianshu || !bAttack) return;
        bAttackYaoqianshu = false;
        bAttack = false;
        adaptAni();
    }

    // ---- the full flag and the no-money bubble -------------------------------------------------------------

    /// <summary>Shows the full flag while the stack is at its limit.</summary>
    public override void checkShowFullFlag()
    {
        if (guandianFullOb == null || guandianFullOb.isDestroyed) return;
        bool full = isMaxCarryed();
        // Set only on a change, because this is called whenever the stack or the limit may have
        // moved.
        if (guandianFullOb.activeSelf != full) guandianFullOb.setActive(full);
    }

    public void showNoMoneyTip()
    {
        if (noMoneyTipObject == null) return;
        // A tip still showing is stopped first, otherwise two sequences would write the same
        // scale.
        if (seqNoMoneyTip.isActive) seqNoMoneyTip.kill();
        var t = noMoneyTipObject.transform;
        t.localScale = Vector3.Zero;
        // Grows for 0.3 s, stays for 2 s and shrinks for 0.2 s, about 2.5 s in all; a new call
        // starts over from zero.
        seqNoMoneyTip = Tween.sequence()
            .append(t.tweenScale(1f, 0.3f).setEase(Ease.OutBack))
            .appendInterval(2f)
            .append(t.tweenScale(0f, 0.2f))
            .appendCallback(() => hideNoMoneyTip(false));
    }

    public void hideNoMoneyTip(bool bNow)
    {
        if (noMoneyTipObject == null) return;
        // Stops a running show, which would otherwise scale the bubble up again after it was
        // hidden.
        if (seqNoMoneyTip.isActive) seqNoMoneyTip.kill();
        var t = noMoneyTipObject.transform;
        if (bNow) t.localScale = Vector3.Zero;
        else seqNoMoneyTip = Tween.sequence().append(t.tweenScale(0f, 0.2f));
    }

    // ---- rides ---------------------------------------------------------------------------------------------

    public virtual void addDriveTool(int id)
    {
        if (id == 0) return;
        var row = db.get_drive_template_db(IdText.of(id));
        if (row == null) return;
        // Must come before the new id is recorded, so the old model is pooled under its own key.
        // The animation waits for mountDrive, hence the true.
        removeDriveTool(driveToolId, true);
        // Recorded before the model is there: the load callback compares against it to tell
        // whether this ride is still wanted.
        driveToolId = id;
        var key = mgrGame.getDriveObjectPoolKey(id)!;
        var pooled = takePooled(key);
        if (pooled != null)
        {
            pooled.transform.setParent(rootObject?.transform ?? transform, false);
            mountDrive(pooled, row, id);
            return;
        }
        if (string.IsNullOrEmpty(row.prefab)) return;
        mgrDownload.loadRes<ObjectTemplate>(row.prefab, template =>
        {
            if (!EngineObject.exists(this)) return;
            if (template == null) { Log.Warning("playerScript: the ride model " + row.prefab + " did not load"); return; }
            var model = EngineObject.instantiate(template, rootObject?.transform ?? transform);
            // a ride removed or replaced while its model loaded is not mounted
            if (driveToolId != id) { pool(model, key); return; }
            // The same ride can be asked for twice while it loads, for example when a skin is put
            // on meanwhile. Both callbacks pass the id test, so the second replaces the first
            // one's model and only one stays mounted.
            if (EngineObject.exists(driveObject) && driveObject != model) EngineObject.destroyImmediate(driveObject);
            mountDrive(model, row, id);
        }, DownloadPriority.pri0);
    }

    void mountDrive(GameObject model, db_d.drive_template_db row, int id)
    {
        driveObject = model;
        model.setActive(true);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        if (baseBodyObject != null) baseBodyObject.transform.localPosition = new Vector3(0, row.playerOffsetY, 0);
        adaptAni();
        Timer.callLater(0.016f, () =>
        {
            // The ride may have been removed or exchanged during the short delay; its settings
            // must then not touch the trail or the carry parent.
            if (driveToolId != id || driveObject != model || !EngineObject.exists(model)) return;
            if (_trail != null && !_trail.gameObject.isDestroyed) _trail.gameObject.setActive(!row.bDisablePlayerParticle);
            // A ride without this node leaves the carry parent where it is.
            var rideCarry = Tools3D.findChild(model.transform, "Guadian_carray");
            if (rideCarry != null && guandianCarryParentOb != null)
            {
                // With the flag the goods hang on the ride's node and follow its movement; without
                // it the carry parent is only moved there once and stays under its present parent.
                if (row.bChangeGuandianParent)
                {
                    guandianCarryParentOb.setParent(rideCarry, false);
                    guandianCarryParentOb.localPosition = Vector3.Zero;
                    guandianCarryParentOb.localRotation = Quaternion.Identity;
                }
                else guandianCarryParentOb.position = rideCarry.position;
            }
            model.getComponent<baseDriveScript>()?.showRoleEff(this);
        }, gameObject);
    }

    /// <summary>
    /// The id serves only to choose the pool, so it must be the one the model was mounted with; 0
    /// destroys the model instead. driveToolId is left as it is: to give up a ride for good,
    /// cleanDriveId is needed as well.
    /// </summary>
    public virtual void removeDriveTool(int driveId, bool bDisableAdaptAni)
    {
        if (driveObject != null)
        {
            if (driveId != 0 && EngineObject.exists(driveObject)) pool(driveObject, mgrGame.getDriveObjectPoolKey(driveId)!);
            else EngineObject.destroyImmediate(driveObject);
            driveObject = null;
            if (!bDisableAdaptAni) adaptAni();
        }
        // From here on the reset also runs when no model was mounted, as while a ride is still
        // loading.
        if (baseBodyObject != null) baseBodyObject.transform.localPosition = Vector3.Zero;
        var skinCarry = skinId != 0 ? skinCarryNode() : null;
        // The carry parent may hang under the ride just put away and would stay with it in the
        // pool. It goes to the worn skin's node, or without one to its parent at creation.
        restoreCarryParent(skinCarry);
        if (_trail != null && !_trail.gameObject.isDestroyed) _trail.gameObject.setActive(true);
    }

    /// <summary>
    /// Also makes a ride still loading unwanted: its callback finds another id and pools the model.
    /// </summary>
    public void cleanDriveId() => driveToolId = 0;

    /// <summary>
    /// The ride stays mounted and the body stays lifted. The animation is not refreshed here; the
    /// next adaptAni picks the states that fit.
    /// </summary>
    public void tryHideDriveTools() { if (EngineObject.exists(driveObject)) driveObject!.setActive(false); }

    public void tryShowDriveTools() { if (EngineObject.exists(driveObject)) driveObject!.setActive(true); }

    // ---- skins ---------------------------------------------------------------------------------------------

    public virtual void addSkin(int id)
    {
        if (id == 0) return;
        var row = db.get_skin_template_db(IdText.of(id));
        if (row == null) return;
        // Uses the old id, so it must run before the new one is recorded. It also shows the hero's
        // own body again, which stays visible while the new model loads.
        removeSkin(skinId);
        skinId = id;
        var key = mgrGame.getSkinObjectPoolKey(id)!;
        var holder = skinMainBody?.transform ?? transform;
        var pooled = takePooled(key);
        if (pooled != null)
        {
            pooled.transform.setParent(holder, false);
            pooled.setActive(true);
            wearSkin(pooled);
            return;
        }
        if (string.IsNullOrEmpty(row.prefab)) return;
        mgrDownload.loadRes<ObjectTemplate>(row.prefab, template =>
        {
            if (!EngineObject.exists(this)) return;
            if (template == null) { Log.Warning("playerScript: the skin model " + row.prefab + " did not load"); return; }
            var model = EngineObject.instantiate(template, holder);
            // a skin taken off or replaced while its model loaded is not worn
            if (skinId != id) { pool(model, key); return; }
            wearSkin(model);
        }, DownloadPriority.pri0);
    }

    void wearSkin(GameObject model)
    {
        if (rootObject != null) rootObject.transform.localRotation = Quaternion.Identity;
        // A skin without an animator falls back to the one of the hero's own body.
        mainRoleAnimator = model.getComponentInChildren<Animator>() ?? originAnimator;
        originMainBody?.setActive(false);
        skinMainBody?.setActive(true);
        // Mounting the ride again first resets the carry parent to the new skin and then places it
        // on the ride; without a ride it goes straight to the skin's node.
        if (driveToolId != 0) addDriveTool(driveToolId);
        else restoreCarryParent(skinCarryNode());
        adaptAni();
    }

    public virtual void removeSkin(int id)
    {
        mainRoleAnimator = originAnimator;
        originMainBody?.setActive(true);
        var holder = skinMainBody?.transform;
        if (holder != null && holder.childCount > 0)
        {
            var model = holder.getChild(0).gameObject;
            // Pooling takes the model out of the holder, so skinCarryNode finds no skin afterwards
            // and the carry parent can return to its parent at creation.
            if (id != 0) pool(model, mgrGame.getSkinObjectPoolKey(id)!);
            else EngineObject.destroyImmediate(model);
        }
        if (driveToolId != 0) addDriveTool(driveToolId);
        else restoreCarryParent(null);
    }

    /// <summary>
    /// removeSkin keeps the id, so without this call a skin still loading would be worn when it
    /// arrives.
    /// </summary>
    public void cleanSkinId() => skinId = 0;

    Transform? skinCarryNode()
    {
        var holder = skinMainBody?.transform;
        // Null without a worn model or without the node in it; restoreCarryParent then takes the
        // parent at creation.
        return holder != null && holder.childCount > 0 ? Tools3D.findChild(holder.getChild(0), "Guadian_carray_skin") : null;
    }

    /// <summary>The carry parent under the given node, or back under its parent at creation; local zero.</summary>
    void restoreCarryParent(Transform? under)
    {
        var carry = guandianCarryParentOb;
        var parent = under ?? guandianCarryParentObOriginParentTransform;
        if (carry == null || parent == null) return;
        carry.setParent(parent, false);
        carry.localPosition = Vector3.Zero;
        carry.localRotation = Quaternion.Identity;
    }

    // ---- dresses (nothing in the game puts one on) ---------------------------------------------------------

    public virtual void addDress(int id)
    {
        if (id == 0) return;
        var row = db.get_dress_template_db(IdText.of(id));
        if (row == null) return;
        // Runs with the old id still recorded, so the old dress goes into its own pool.
        removeDress(dressId);
        dressId = id;
        var key = mgrGame.getSkinObjectPoolKey(id)!;
        var holder = dressBody?.transform ?? transform;
        var pooled = takePooled(key);
        if (pooled != null)
        {
            pooled.transform.setParent(holder, false);
            pooled.setActive(true);
            return;
        }
        if (string.IsNullOrEmpty(row.prefab)) return;
        mgrDownload.loadRes<ObjectTemplate>(row.prefab, template =>
        {
            if (!EngineObject.exists(this)) return;
            if (template == null) { Log.Warning("playerScript: the dress model " + row.prefab + " did not load"); return; }
            var model = EngineObject.instantiate(template, holder);
            // A dress that is still wanted needs no more work: it was created under the holder,
            // where dressAnimator finds it at the next adaptAni. The hero's body stays visible,
            // unlike with a skin.
            if (dressId != id) pool(model, key);
        }, DownloadPriority.pri0);
    }

    public virtual void removeDress(int id)
    {
        var holder = dressBody?.transform;
        if (holder == null || holder.childCount == 0) return;
        var model = holder.getChild(0).gameObject;
        if (id != 0) pool(model, mgrGame.getSkinObjectPoolKey(id)!);
        else EngineObject.destroyImmediate(model);
    }

    public void cleanDressId() => dressId = 0;

    static GameObject? takePooled(string key)
    {
        // A pooled object may have been destroyed meanwhile; such entries are dropped until a live
        // one or null comes up.
        var go = Pool.Inst.getByKey<GameObject>(key);
        while (go != null && go.isDestroyed) go = Pool.Inst.getByKey<GameObject>(key);
        return go;
    }

    static void pool(GameObject model, string key)
    {
        // Detached first, so the model no longer follows the hero or goes away with its holder.
        model.transform.setParent(null, true);
        model.setActive(false);
        Pool.Inst.putByKey(key, model);
    }

    // ---- idle effects --------------------------------------------------------------------------------------

    /// <summary>A short idle effect over the hero: the one named if it is loaded, else a random loaded one.</summary>
    public virtual void playIdleEffect(string? effName)
    {
        // The first call starts the loading, so there may be nothing to show yet.
        ensureIdleDownload();
        var loaded = mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT;
        if (loaded.Count == 0) return;
        string name;
        if (!string.IsNullOrEmpty(effName) && loaded.ContainsKey(effName)) name = effName;
        else
        {
            // Both ends count: with 3 loaded the pick is 0, 1 or 2, and pick 1 takes the second
            // key the loop meets. The empty case has already returned, so the range is never
            // reversed.
            int pick = Tools.random(0, loaded.Count - 1), i = 0;
            name = "";
            foreach (var k in loaded.Keys) { if (i++ == pick) { name = k; break; } }
        }
        // An effect flagged "1" ends the call; no other is picked in its place.
        if (flagOf(name) == "1") return;
        var key = mgrGame.getPlayerIdleEffectObject(name);
        var eff = takePooled(key);
        if (eff != null) showIdleEffect(eff, key);
        else loadIdleEffect(name, key);
    }

    // apart from playIdleEffect, so that a pooled effect's show makes no closure for the load
    void loadIdleEffect(string name, string key)
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, IDLE_EFFECT_PATH, name);
        mgrDownload.loadRes<ObjectTemplate>(path, template =>
        {
            if (!EngineObject.exists(this) || template == null) return;
            showIdleEffect(EngineObject.instantiate(template), key);
        }, DownloadPriority.pri0);
    }

    static string? flagOf(string name)
    {
        var list = mgrMainRole.PLAYER_IDLE_EFFECT_NAME_LIST;
        for (int i = 0; i < list.Count; i++) if (list[i].Key == name) return list[i].Value;
        // A name missing from the list has no flag and so counts as showable.
        return null;
    }

    void showIdleEffect(GameObject eff, string key)
    {
        var holder = Tools3D.findChild(transform, "Guadian_idle_effect") ?? transform;
        var t = eff.transform;
        t.setParent(holder, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        eff.setActive(true);
        // A pooled effect has played before, so its particles have to be started anew once it is
        // active.
        Tools3D.restartParticles(eff);
        // A record belongs to one showing until its timer fires, then returns to the stack. The
        // stack grows only to the largest number of effects shown at once.
        var shown = _freeIdleShown.Count > 0 ? _freeIdleShown.Pop() : new IdleShown(this);
        shown.eff = eff;
        shown.key = key;
        Timer.callLater(ref shown.timer, 2f, shown.hide, gameObject);
    }

    // two idle effects may overlap: each waits for its 2 s in a kept one of these
    readonly Stack<IdleShown> _freeIdleShown = new();

    /// <summary>An idle effect showing: put away into its pool 2 s after it started.</summary>
    sealed class IdleShown
    {
        readonly playerScript _hero;
        public GameObject? eff;
        public string key = "";
        public Timer? timer;
        /// <summary>
        /// Made once per record, so starting the timer again needs no new delegate.
        /// </summary>
        public readonly Action hide;

        public IdleShown(playerScript hero)
        {
            _hero = hero;
            hide = onHide;
        }

        void onHide()
        {
            var e = eff;
            // Cleared before the record is given back, so a free record holds on to no effect.
            eff = null;
            _hero._freeIdleShown.Push(this);
            // The record is already back on the stack here, so an effect destroyed while showing
            // costs only itself and is not pooled.
            if (!EngineObject.exists(e)) return;
            e!.setActive(false);
            pool(e, key);
        }
    }

    void ensureIdleDownload()
    {
        // The field keeps the timer even after it has stopped, so the loop is started only once
        // for this hero.
        if (loopDownloadIdleTimer != null || bDownloadingIdleOne) return;
        if (mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT.Count >= mgrMainRole.PLAYER_IDLE_EFFECT_NAME_LIST.Count) return;
        loopDownloadIdleTimer = Timer.callLoop(30f, downloadNextIdleEffect, gameObject);
    }

    void downloadNextIdleEffect()
    {
        var list = mgrMainRole.PLAYER_IDLE_EFFECT_NAME_LIST;
        // Ends the loop when the list has been walked through or every name is loaded: with 4
        // names, index 4 is past the end.
        if (loopDownloadIdleNameIndex >= list.Count || mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT.Count >= list.Count)
        {
            loopDownloadIdleTimer?.stop();
            return;
        }
        // Only one load runs at a time; a tick that comes while one is slower than the 30 s is
        // skipped.
        if (bDownloadingIdleOne) return;
        bDownloadingIdleOne = true;
        // Read into a local because the index moves on in the callback, where the name is still
        // needed.
        var name = list[loopDownloadIdleNameIndex].Key;
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, IDLE_EFFECT_PATH, name);
        mgrDownload.loadRes<ObjectTemplate>(path, template =>
        {
            bDownloadingIdleOne = false;
            // Advances after a failure too, so an effect that does not load is passed over and
            // cannot hold up the rest.
            loopDownloadIdleNameIndex++;
            if (template == null) Log.Warning("playerScript: the idle effect " + path + " did not load");
            else mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT[name] = true;
            if (loopDownloadIdleNameIndex >= list.Count) loopDownloadIdleTimer?.stop();
        }, DownloadPriority.pri0);
    }
}
