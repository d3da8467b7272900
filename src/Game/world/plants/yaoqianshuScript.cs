using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The money tree: the hero shakes it by swinging at it from its hit area; every 100 points of damage
/// knock one hanging diamond off, which flies out and can be picked up 0.3 s later, one diamond each.
/// A new diamond grows every 360 s into the first free spot, up to 10. Nothing of it is saved: each run
/// starts with the diamonds of the template and 99 damage, so the first swing drops one.
/// </summary>
public class yaoqianshuScript : Component, IEventListener, ITemplateFields
{
    public const int DOWN_UNIT_HURT_VALUE = 100;
    public const int MAX_UNIT_COUNT = 10;
    public const float GROW_SECONDS = 360;

    public GameObject? fellEffectObject;
    public yaoqianshuZuanshiUnitScript? templateUnit;
    public int attackedValue = 99;
    public Animator? animatorShu;
    public playerScript? scriptPlayer;
    public readonly List<yaoqianshuZuanshiUnitScript> scriptUnitList = new();
    public readonly List<Transform> scriptUnitParentList = new();
    public Timer? fellEffCloseTimer;

    bool _enabledOnce;
    Action? _grow, _closeEffect;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("fellEffectObject", ref fellEffectObject);
        f.bindComponent("templateUnit", ref templateUnit);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        animatorShu = gameObject.getComponentInChildren<Animator>();
        Tools3D.findComponents((animatorShu != null ? animatorShu.transform : transform), scriptUnitList);
        foreach (var unit in scriptUnitList)
        {
            var p = unit.transform.parent;
            if (p != null && !scriptUnitParentList.Contains(p)) scriptUnitParentList.Add(p);
        }
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_ROLE_PLAY_ATTTACK_ANI, this, onAttackAni);
        Timer.callLoop(GROW_SECONDS, _grow ??= tryGenOneUnit, this);
    }

    /// <summary>The hero's swings (no payload) count while it stands in the hit area; assistants' do not.</summary>
    public void onAttackAni(object? e)
    {
        if (e != null || scriptPlayer == null || !EngineObject.exists(scriptPlayer)) return;
        attack(scriptPlayer.getAttackValue());
    }

    public void onPlayerEnter(playerScript script)
    {
        scriptPlayer = script;
        script.attackYaoqianshu();
    }

    public void onPlayerExit()
    {
        if (scriptPlayer != null && EngineObject.exists(scriptPlayer)) scriptPlayer.cancelAttackYaoqianshu();
        scriptPlayer = null;
        play("idle");
    }

    /// <summary>One swing: at 100 damage one diamond falls (the rest carries over); the tree always shakes.</summary>
    public void attack(int hurtValue)
    {
        attackedValue += hurtValue;
        if (attackedValue >= DOWN_UNIT_HURT_VALUE)
        {
            attackedValue %= DOWN_UNIT_HURT_VALUE;
            downOneUnit();
        }
        play("click");
        mgrSound.playSoundById("10211");
        if (fellEffectObject == null) return;
        fellEffectObject.setActive(true);
        Tools3D.restartParticles(fellEffectObject);
        fellEffCloseTimer?.stop();
        fellEffCloseTimer = Timer.callLater(1f, _closeEffect ??= closeEffect, this);
    }

    void closeEffect() => fellEffectObject?.setActive(false);

    void play(string state)
    {
        if (animatorShu != null && animatorShu.controller != null) animatorShu.play(state);
    }

    /// <summary>A random hanging diamond falls off.</summary>
    public void downOneUnit()
    {
        if (scriptUnitList.Count == 0) return;
        int i = Tools.random(0, scriptUnitList.Count - 1);
        var unit = scriptUnitList[i];
        scriptUnitList.RemoveAt(i);
        if (!EngineObject.exists(unit)) return;
        unit.transform.setParent(null, true);
        unit.downUnit();
        Log.Info("the money tree drops a diamond");
    }

    /// <summary>Every 360 s: a new diamond in the first free spot (a random one when all hold one), up to 10.</summary>
    public void tryGenOneUnit()
    {
        if (scriptUnitList.Count >= MAX_UNIT_COUNT || scriptUnitParentList.Count == 0) return;
        Transform? spot = null;
        foreach (var p in scriptUnitParentList)
            if (p.childCount == 0) { spot = p; break; }
        spot ??= scriptUnitParentList[Tools.random(0, scriptUnitParentList.Count - 1)];
        yaoqianshuZuanshiUnitScript? unit = null;
        var key = mgrGame.getZuanObjectPoolKey();
        var pooled = Pool.Inst.getByKey<GameObject>(key);
        while (pooled != null && pooled.isDestroyed) pooled = Pool.Inst.getByKey<GameObject>(key);
        if (pooled != null)
        {
            pooled.setActive(true);
            var t = pooled.transform;
            t.setParent(spot, false);
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
            t.localScale = Vector3.One;
            unit = pooled.getComponent<yaoqianshuZuanshiUnitScript>();
            unit?.hang();
        }
        else if (templateUnit != null && EngineObject.exists(templateUnit))
        {
            var go = EngineObject.instantiate(templateUnit.gameObject, spot);
            unit = go.getComponent<yaoqianshuZuanshiUnitScript>();
            unit?.hang();
        }
        if (unit == null)
        {
            Log.Warning("yaoqianshuScript: no diamond to grow (no pooled one and no template)");
            return;
        }
        unit.gameObject.setActive(true);
        scriptUnitList.Add(unit);
    }
}

/// <summary>Where the hero stands to hit the money tree: it tells the tree that the hero is there.</summary>
public class yaoqianshuFellAreaScript : contactAreaScript
{
    public yaoqianshuScript? scriptYaoqianshu;

    protected override void onEnable() => scriptYaoqianshu ??= gameObject.getComponentInParent<yaoqianshuScript>();

    protected override void enter(GameObject go)
    {
        var tree = scriptYaoqianshu;
        var hero = go.isDestroyed || go.getComponent<baseRoleScript>() == null ? null : go.getComponent<playerScript>();
        if (tree == null || hero == null) return;
        tree.onPlayerEnter(hero);
    }

    protected override void exit(GameObject go)
    {
        var tree = scriptYaoqianshu;
        if (tree == null || AreaContacts.heroOf(go) == null || tree.scriptPlayer == null) return;
        tree.onPlayerExit();
    }
}

/// <summary>
/// A diamond of the money tree: hanging (kinematic, no gravity, collider off), falling (0.3 s, not
/// collectable), lying (collectable, glowing), or back in the pool. It is credited only while its
/// collider is on, and the pick-up switches it off, so two contacts can never pay twice.
/// </summary>
public class yaoqianshuZuanshiUnitScript : Component, ITemplateFields, ITriggerHandler
{
    public GameObject? effectObject;
    Collider? _collider;
    Rigidbody? _body;
    Action? _land;

    public virtual void bindFields(FieldBinder f) => f.bindObject("effectObject", ref effectObject);

    Collider? collider => _collider ??= gameObject.getComponent<Collider>();
    Rigidbody? body => _body ??= gameObject.getComponent<Rigidbody>();

    /// <summary>Lies on the ground and can be picked up.</summary>
    public bool isCollectable => collider != null && collider.enabled && gameObject.activeInHierarchy;

    /// <summary>Back to hanging: kinematic, no gravity, collider off, no glow.</summary>
    public void hang()
    {
        var b = body;
        if (b != null)
        {
            b.isKinematic = true;
            b.useGravity = false;
            b.velocity = Vector3.Zero;
        }
        if (collider != null) collider.enabled = false;
        effectObject?.setActive(false);
    }

    /// <summary>Falls off with a push out and up; collectable 0.3 s later.</summary>
    public void downUnit()
    {
        var b = body;
        int a = Tools.random(250, 500);
        int c = Tools.random(800, 1000);
        int d = Tools.random(250, 500);
        int s = Tools.random(0, 100) <= 50 ? -1 : 1;
        if (b != null)
        {
            b.isKinematic = false;
            b.useGravity = true;
            b.addForce(new Vector3(s * a / 3f, c, -d / 3f));
        }
        Timer.callLater(0.3f, _land ??= becomeCollectable, this);
    }

    void becomeCollectable()
    {
        if (collider != null) collider.enabled = true;
        effectObject?.setActive(true);
        var p = transform.position;
        Log.Info($"a diamond lies at ({p.X:0.#}, {p.Z:0.#})");
    }

    public void onTriggerEnter(Collider other)
    {
        if (!isCollectable || other.gameObject.getComponentInParent<playerTriggerScript>() == null) return;
        collider!.enabled = false;
        mItem.Inst?.addItem(ITEM_ID.DIAMOND, 1, -1);
        var p = other.transform.position;
        mgrGame.showAddText(1, new Vector3(p.X - 1, 6, p.Z - 2), 1);
        mgrSound.playSoundById("10232");
        Log.Info("the hero picks up a diamond");
        effectObject?.setActive(false);
        gameObject.setActive(false);
        transform.setParent(null, true);
        Pool.Inst.putByKey(mgrGame.getZuanObjectPoolKey(), gameObject);
    }

    [EmptyBody("a diamond only reacts to being touched")]
    public void onTriggerExit(Collider other) { }
}
