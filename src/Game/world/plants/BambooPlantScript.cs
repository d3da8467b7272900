/*
 * Runs one bamboo plant through a repeating cycle: struck while standing, falling, struck while
 * lying, turned into goods, empty, grown again. Swings arrive as an event, and attack sends them
 * to the damage count that fits plantStatus, the field every step reads or moves on. Reaching the
 * hit points starts fallTree, then toBambooFood; from there timers alone lead through releaseFoods
 * and onFoodsGone to regrow and back to idle. The trigger component fills scriptPlayer and
 * scriptAssistant and reports when hitting starts and ends. Falling and growing each have a
 * tweened and a timer path, chosen once at their start by whether the player can see the spot.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>States of a bamboo plant.</summary>
public static class BAMBOO_PLANT_STATUS
{
    /// <summary>
    /// The order of the values matters: isStand tests for less than falling, so a new state
    /// numbered below 2 would count as standing.
    /// </summary>
    public const int idle = 0;
    public const int standAttacking = 1;
    public const int falling = 2;
    public const int falled = 3;
    public const int fallAttacking = 4;
    public const int fooded = 5;
    public const int eated = 6;
}

/// <summary>A plant's place in an assistant's choice; nothing uses it.</summary>
public sealed class PlantSortInfo
{
    public GameObject? holderObject;
    public int index;
    public float param1;
}

/// <summary>
/// A bamboo plant of a forest. A role in its trigger swings at it; every swing's hit frame deals the
/// role's attack value. At its hit points the standing plant falls; struck again to the same hit points
/// the fallen plant turns into two goods of step 0 in its own carry area, which vanish 1.6 s after they
/// got there if nobody takes them; the plant regrows 30 s later. Plants the player cannot see play no
/// sounds, shakes or effects and swap their tweens for plain timers.
/// </summary>
public class BambooPlantScript : Component, IEventListener, ITemplateFields
{
    /// <summary>
    /// Sent with null data 0.3 s after a fall begins, and only if the hero was registered on the
    /// plant at that moment.
    /// </summary>
    public const string MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS = "MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS";

    public int buildingId;
    public GameObject? childRootObject;
    public GameObject? childStandObject;
    public GameObject? childFalledObject;
    public GameObject? bambooFoodHolder;
    public plantScriptCarryAreaScript? scriptCarryArea;
    public GameObject? standFellPsObject;
    public GameObject? fallPsObject;
    /// <summary>
    /// Both defaults hold only until onEnable reads the building row, which gives the standing and
    /// the fallen plant the same hit points.
    /// </summary>
    public int standHpValue = 10;
    public int fallHpValue = 10;
    /// <summary>
    /// Damage of the current phase, shared by the standing and the fallen plant. fallTree and
    /// regrow set it to zero; a role that walks away leaves it as it is.
    /// </summary>
    public int attackedValue;
    public int plantStatus;
    public db_d.building_db? buildingData;
    public baseAssistantPlayerScript? scriptAssistant;
    public playerScript? scriptPlayer;
    public baseAssistantPlayerScript? lockedAssistant;

    bool _enabledOnce;
    /// <summary>
    /// Holds the fresh goods only for the 0.1 s between toBambooFood and releaseFoods.
    /// </summary>
    readonly List<GameObject> _foods = new(2);
    // one of each timer waits at a time (a plant falls, turns to goods and regrows in turn): each is kept and restarted
    Timer? _laidTimer, _fellTimer, _releaseTimer, _goneTimer, _regrowTimer, _grownTimer;
    /// <summary>
    /// Each delegate is made on first use and then reused. They capture nothing per fall or growth,
    /// so what a callback needs waits in the fields below.
    /// </summary>
    Action? _laid, _landed, _fallen, _fell, _release, _gone, _regrow, _grownUnseen, _grownSeen;
    Vector3 _fallTarget;
    Transform? _fallBody, _grownBody;
    Collider? _grownCollider;
    bool _fellByHero;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("buildingId", ref buildingId);
        f.bindObject("childRootObject", ref childRootObject);
        f.bindObject("childStandObject", ref childStandObject);
        f.bindObject("childFalledObject", ref childFalledObject);
        f.bindObject("bambooFoodHolder", ref bambooFoodHolder);
        f.bindComponent("scriptCarryArea", ref scriptCarryArea);
        f.bindObject("standFellPsObject", ref standFellPsObject);
        f.bindObject("fallPsObject", ref fallPsObject);
    }

    public virtual bool isListenerValid() => EngineObject.exists(this);

    /// <summary>
    /// Only the first enabling counts: a later one must not reset a half-felled plant or register
    /// the event again. Without a building row it returns before registering, so no swing reaches
    /// the plant.
    /// </summary>
    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        buildingData = db.get_building_db(IdText.of(buildingId));
        if (buildingData == null)
        {
            Log.Error($"BambooPlantScript: building {buildingId} of plant \"{gameObject.name}\" has no building_db row; the plant stays as it is");
            return;
        }
        standHpValue = fallHpValue = buildingData.hpValue;
        plantStatus = BAMBOO_PLANT_STATUS.idle;
        QamEventDispatcher.RegisterEvent(NpcAnimatorEventScript.MSG_ROLE_PLAY_ATTTACK_ANI, this, onAttackAni);
    }

    public bool isStand() => plantStatus < BAMBOO_PLANT_STATUS.falling;
    public bool isFalling() => plantStatus == BAMBOO_PLANT_STATUS.falling;
    /// <summary>
    /// The two resting states, in which the trigger lets a role start hitting. It turns false as
    /// soon as onRoleEnter has run.
    /// </summary>
    public bool isFellStatus() => plantStatus is BAMBOO_PLANT_STATUS.idle or BAMBOO_PLANT_STATUS.falled;
    public bool isFalled() => plantStatus == BAMBOO_PLANT_STATUS.falled;
    public bool isFooded() => plantStatus == BAMBOO_PLANT_STATUS.fooded;
    public bool isEated() => plantStatus == BAMBOO_PLANT_STATUS.eated;

    /// <summary>
    /// A plant is free only when resting and with all three role fields empty; regrow empties them
    /// together.
    /// </summary>
    public bool canBecomeAssistantFellTarget() =>
        isFellStatus() && scriptPlayer == null && scriptAssistant == null && lockedAssistant == null;

    bool inEyeArea => mgrGame.isPosInPlayerEyeArea(transform.position);

    /// <summary>A role starts hitting: idle becomes standAttacking, fallen becomes fallAttacking.</summary>
    public void onRoleEnter()
    {
        if (plantStatus == BAMBOO_PLANT_STATUS.idle) plantStatus = BAMBOO_PLANT_STATUS.standAttacking;
        else if (plantStatus == BAMBOO_PLANT_STATUS.falled) plantStatus = BAMBOO_PLANT_STATUS.fallAttacking;
    }

    /// <summary>Nobody hits any more: back to idle or fallen; the damage dealt stays.</summary>
    public void onRoleExit()
    {
        if (plantStatus == BAMBOO_PLANT_STATUS.fallAttacking) plantStatus = BAMBOO_PLANT_STATUS.falled;
        else if (plantStatus == BAMBOO_PLANT_STATUS.standAttacking) plantStatus = BAMBOO_PLANT_STATUS.idle;
    }

    /// <summary>Every plant hears every swing and keeps those of its own hero or assistant.</summary>
    void onAttackAni(object? data)
    {
        if (data == null)
        {
            if (scriptPlayer != null && EngineObject.exists(scriptPlayer)) attack(scriptPlayer.getAttackValue());
        }
        else if (data is baseAssistantPlayerScript a && a == scriptAssistant && EngineObject.exists(a)) attack(a.getAttackValue());
    }

    /// <summary>
    /// Swings in idle, falling, fooded and eated have no case and do nothing. A role that stayed in
    /// the trigger during the fall sends no new enter, so its next swing itself moves falled to
    /// fallAttacking.
    /// </summary>
    public void attack(int hurtValue)
    {
        switch (plantStatus)
        {
            case BAMBOO_PLANT_STATUS.fallAttacking: attackFall(hurtValue); break;
            case BAMBOO_PLANT_STATUS.falled: plantStatus = BAMBOO_PLANT_STATUS.fallAttacking; attackFall(hurtValue); break;
            case BAMBOO_PLANT_STATUS.standAttacking: attackStand(hurtValue); break;
        }
    }

    public void attackStand(int hurtValue)
    {
        // Damage counts before the visibility test, so unseen plants fall too. With 10 hit points
        // and swings of 4 the sum goes 4, 8, 12, and the third swing fells it.
        attackedValue += hurtValue;
        if (attackedValue >= standHpValue)
        {
            fallTree();
            return;
        }
        if (!inEyeArea || childRootObject == null) return;
        mgrSound.playSoundById("10211");
        // The shake tilts 5 to 8 degrees to a random side and swings back, 0.12 s in all.
        int n = Tools.random(5, 8);
        if (Tools.random(1, 100) <= 50) n = -n;
        var body = childRootObject.transform;
        Tween.sequence()
            .append(body.tweenLocalRotate(new Vector3(0, 0, n), 0.06f))
            .append(body.tweenLocalRotate(Vector3.Zero, 0.06f));
        var rig = mgrGame.currStageBase?.mainCameraObject;
        if (rig == null || standFellPsObject == null) return;
        var c = rig.transform.position;
        var p = transform.position;
        float cx = MathF.Floor(c.X), cz = MathF.Floor(c.Z), px = MathF.Floor(p.X), pz = MathF.Floor(p.Z);
        // The effect needs the plant within a window around the camera, longer towards positive z.
        // With the camera at floored x 10 and z 0, the plant's floored x must be -4 to 24 and its
        // z -19 to 29.
        if (px > cx - 15 && px < cx + 15 && pz > cz - 20 && pz < cz + 30) showEffect(standFellPsObject);
    }

    static void showEffect(GameObject eff)
    {
        eff.setActive(true);
        Tools3D.restartParticles(eff);
    }

    public void fallTree()
    {
        // Idle is accepted as well, so the plant can be felled without a swing; any later state is
        // refused, which keeps a fall from starting twice.
        if (plantStatus != BAMBOO_PLANT_STATUS.idle && plantStatus != BAMBOO_PLANT_STATUS.standAttacking) return;
        plantStatus = BAMBOO_PLANT_STATUS.falling;
        var target = Tools.random(1, 100) <= 50 ? new Vector3(-90, 0, 0) : new Vector3(90, 0, 0);
        var body = childRootObject?.transform;
        _fallBody = body;
        _fallTarget = target;
        // The seen fall lands at 0.35 s, rests 0.5 s, settles for 0.15 s and so becomes falled
        // after 1 s. The unseen one gets there by a single timer after 1.35 s.
        if (body != null && inEyeArea)
        {
            Tween.sequence()
                .append(body.tweenLocalRotate(target, 0.35f).setEase(Ease.Linear))
                .join(body.tweenLocalMoveY(0.3f, 0.25f))
                .appendCallback(_landed ??= landedSeen)
                .appendInterval(0.5f)
                .append(body.tweenLocalMoveY(0.25f, 0.15f))
                .appendCallback(_fallen ??= onFallen);
        }
        else
        {
            Timer.callLater(ref _laidTimer, 1.35f, _laid ??= laidUnseen, gameObject);
        }
        // Remembered now because the hero may step out, which clears scriptPlayer, before felled
        // runs 0.3 s later.
        _fellByHero = scriptPlayer != null;
        if (_fellByHero) Log.Info($"the hero fells a bamboo plant of forest {buildingId}");
        Timer.callLater(ref _fellTimer, 0.3f, _fell ??= felled, gameObject);
        if (scriptPlayer != null && EngineObject.exists(scriptPlayer)) scriptPlayer.attack(this);
        // The fallen plant starts its own count. Left at the old sum, which had already reached
        // the same hit points, the first blow would turn it into goods.
        attackedValue = 0;
    }

    void landedSeen()
    {
        if (fallPsObject == null || !EngineObject.exists(this) || _fallBody == null) return;
        if (bambooFoodHolder != null) fallPsObject.transform.position = bambooFoodHolder.transform.position;
        // The effect's yaw is taken from the body's tilt, so it turns with the side the plant fell
        // to.
        fallPsObject.transform.localEulerAngles = new Vector3(0, _fallBody.localEulerAngles.X, 0);
        showEffect(fallPsObject);
    }

    /// <summary>
    /// Sets at once the pose the tweens would have ended in: the chosen tilt and a height of 0.25.
    /// </summary>
    void laidUnseen()
    {
        var body = _fallBody;
        if (body != null)
        {
            body.localEulerAngles = _fallTarget;
            var lp = body.localPosition;
            body.localPosition = new Vector3(lp.X, 0.25f, lp.Z);
        }
        plantStatus = BAMBOO_PLANT_STATUS.falled;
    }

    void felled()
    {
        childStandObject?.setActive(false);
        childFalledObject?.setActive(true);
        if (_fellByHero) QamEventDispatcher.DispatchEvent(MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS, null);
    }

    void onFallen()
    {
        // The timers are given gameObject but the tween sequence is not, so its callbacks check
        // for themselves that the plant still exists.
        if (!EngineObject.exists(this)) return;
        standFellPsObject?.setActive(false);
        fallPsObject?.setActive(false);
        plantStatus = BAMBOO_PLANT_STATUS.falled;
    }

    /// <summary>
    /// Works like attackStand, against fallHpValue; here the visible reaction is a short hop to 0.6
    /// and back to the resting height of 0.25.
    /// </summary>
    public void attackFall(int hurtValue)
    {
        attackedValue += hurtValue;
        if (attackedValue >= fallHpValue)
        {
            toBambooFood();
            return;
        }
        if (!inEyeArea || childRootObject == null) return;
        mgrSound.playSoundById("10213");
        var body = childRootObject.transform;
        Tween.sequence()
            .append(body.tweenLocalMoveY(0.6f, 0.1f))
            .append(body.tweenLocalMoveY(0.25f, 0.05f));
    }

    /// <summary>The fallen plant turns into two goods of step 0; whatever is not taken vanishes, and the plant regrows.</summary>
    public void toBambooFood()
    {
        if (plantStatus == BAMBOO_PLANT_STATUS.fooded) return;
        plantStatus = BAMBOO_PLANT_STATUS.fooded;
        // Both roles are told to stop, but the fields stay set until they step out or regrow
        // clears them.
        if (EngineObject.exists(scriptPlayer)) scriptPlayer!.cancelAttack(this);
        if (EngineObject.exists(scriptAssistant)) scriptAssistant!.cancelAttack(this);
        childFalledObject?.setActive(false);
        int lineNo = buildingData?.lineNo ?? 0;
        int foodId = mgrGame.getFoodIntIdByLineStep(lineNo, 1);
        var at = (bambooFoodHolder ?? gameObject).transform.position;
        _foods.Clear();
        // With food id 0 no goods are made, yet the timers below still run, so the plant regrows
        // all the same.
        if (foodId != 0)
        {
            for (int i = 0; i < 2; i++)
            {
                var go = mgrGame.genCarryFoodObject(foodId, transform);
                var t = go.transform;
                t.localScale = Vector3.One;
                // The two goods lie 0.3 to either side along z: for a holder at z 4 they are at
                // 4.3 and 3.7.
                t.position = new Vector3(at.X, 0.3f, at.Z + (i == 0 ? 0.3f : -0.3f));
                t.localRotation = Quaternion.Identity;
                var s = go.getComponent<carryFoodObjectScript>()!;
                s.bIdle = true;
                s.lineNo = lineNo;
                s.stepNo = 0;
                _foods.Add(go);
            }
        }
        if (EngineObject.exists(scriptPlayer) && _foods.Count > 0)
            Log.Info($"the felled plant of forest {buildingId} turns into {_foods.Count} goods of food {foodId}");
        Timer.callLater(ref _releaseTimer, 0.1f, _release ??= releaseFoods, gameObject);
    }

    void releaseFoods()
    {
        var area = scriptCarryArea;
        // Goods that no longer have the plant as parent are left alone; the others move into the
        // carry area, where onFoodsGone will look for them.
        foreach (var go in _foods)
            if (EngineObject.exists(go) && area != null && go.transform.parent == transform) go.transform.setParent(area.transform, true);
        _foods.Clear();
        Timer.callLater(ref _goneTimer, 1.6f, _gone ??= onFoodsGone, gameObject);
    }

    void onFoodsGone()
    {
        plantStatus = BAMBOO_PLANT_STATUS.eated;
        childStandObject?.setActive(false);
        var area = scriptCarryArea;
        if (area != null && EngineObject.exists(area))
        {
            area.resetHitedInfo();
            var t = area.transform;
            // Counts down so that a child leaving the area on recycling does not shift those still
            // to be visited.
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var child = t.getChild(i).gameObject;
                if (child.getComponent<carryFoodObjectScript>() != null) carryFoodObjectScript.recycle(child);
            }
        }
        // From the last blow to idle it takes 0.1 + 1.6 + 30 + 1 s, about 32.7 s.
        Timer.callLater(ref _regrowTimer, 30f, _regrow ??= regrow, gameObject);
    }

    public void regrow()
    {
        // The roles must be cleared: the trigger turns a hero away while scriptPlayer is set, and
        // assistants could not choose the plant.
        scriptAssistant = null;
        scriptPlayer = null;
        lockedAssistant = null;
        standFellPsObject?.setActive(false);
        fallPsObject?.setActive(false);
        childStandObject?.setActive(true);
        childFalledObject?.setActive(true);
        var hp = buildingData?.hpValue ?? standHpValue;
        standHpValue = fallHpValue = hp;
        attackedValue = 0;
        var bodyGo = childRootObject;
        if (bodyGo == null) { plantStatus = BAMBOO_PLANT_STATUS.idle; return; }
        var body = bodyGo.transform;
        body.localPosition = Vector3.Zero;
        body.localScale = Vector3.Zero;
        body.localEulerAngles = Vector3.Zero;
        bodyGo.setActive(true);
        var collider = bodyGo.getComponent<Collider>();
        // The collider stays off and the state stays eated until grown runs 1 s later, so nobody
        // can start on a half-grown plant.
        if (collider != null) collider.enabled = false;
        _grownBody = body;
        _grownCollider = collider;
        if (inEyeArea)
        {
            Tween.sequence().append(body.tweenScale(1f, 1f)).appendCallback(_grownSeen ??= grown);
        }
        else
        {
            Timer.callLater(ref _grownTimer, 1f, _grownUnseen ??= grownUnseen, gameObject);
        }
    }

    void grownUnseen()
    {
        if (_grownBody != null) _grownBody.localScale = Vector3.One;
        grown();
    }

    void grown()
    {
        if (!EngineObject.exists(this)) return;
        plantStatus = BAMBOO_PLANT_STATUS.idle;
        var collider = _grownCollider;
        if (collider != null && !collider.isDestroyed) collider.enabled = true;
    }
}
