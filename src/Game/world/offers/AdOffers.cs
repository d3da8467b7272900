using System.Globalization;
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>What the ride dialog is opened with.</summary>
public sealed class AdDriveContext
{
    /// <summary>The ad point the dialog reports as shown.</summary>
    public string? adName;
    public string? uiName;
    public string? uiIcon;
    public string? uiDesc;
    public string? uiTime;
    /// <summary>The player's choice: true to use the ride for free, false to watch the ad for it.</summary>
    public Action<bool>? callback;
}

/// <summary>What the skin dialog is opened with.</summary>
public sealed class AdSkinContext
{
    public int skinId;
}

/// <summary>The offers' shared bits: the ad point, the stage pause and the turning display.</summary>
public static class AdOffer
{
    public const string AD_POINT = "ad_get_drive";
    public const string PAUSE_REASON = "ad_drive_trigger";
    public const string PANEL_AD_DRIVE = "PanelAdDrive";
    public const string PANEL_AD_SKIN = "PanelAdSkin";

    public static bool showAdBadge => db.kiv_db.b_auto_show_ad_drive == 1;

    /// <summary>The endless turn of a display: to (0, 180, 0) in 5 s, on to (0, 360, 0) in 5 s, linear.</summary>
    public static Sequence turn(GameObject? holder)
    {
        if (holder == null) return default;
        var t = holder.transform;
        return Tween.sequence()
            .append(t.tweenLocalRotate(new Vector3(0, 180, 0), 5f, RotateMode.Beyond360).setEase(Ease.Linear))
            .append(t.tweenLocalRotate(new Vector3(0, 360, 0), 5f, RotateMode.Beyond360).setEase(Ease.Linear))
            .setLoops(-1);
    }

    /// <summary>Pauses the stage, then opens the dialog; a dialog that cannot open lets the stage go on.</summary>
    public static void openWithPause(string panelName, object context)
    {
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_PAUSE_STAGE, PAUSE_REASON);
        AdOfferDialogs.open(panelName, context, ok =>
        {
            if (ok) return;
            Log.Warning(panelName + " did not open; the stage goes on");
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_RESUME_STAGE, PAUSE_REASON);
        });
    }

    /// <summary>The hero whose collider this is (the role on the collider's own object), or null.</summary>
    public static playerScript? heroOf(Collider other) => AreaContacts.heroOf(other.gameObject);
}

/// <summary>
/// The ride offer: a slowly turning ride model at a spot near the hero. Walking into it pauses the
/// stage and opens the ride dialog (free use, or an ad for it). Every 38 s it picks a ride again
/// while the hero is not in it; while a ride is in use (its seconds + 6 s) or for 38 s after the
/// player declined, it is out of sight.
/// </summary>
public class adDriveScript : Component, IEventListener, ITemplateFields
{
    public const int CHANGE_GAP = 38;

    public bool bRandomDrive;
    public int driveId;
    public GameObject? rootObject;
    public GameObject? iconAdObject;
    public GameObject? driveContainerObject;
    public GameObject? driveObject;
    public Sequence seqLoop;
    public Timer? changeTimer;
    public readonly List<Vector2> holderPosXZList = new();

    Timer? _backTimer;
    bool _enabledOnce, _loading;
    Action? _reshow, _back;
    readonly List<string> _candidates = new();

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("bRandomDrive", ref bRandomDrive);
        f.bind("driveId", ref driveId);
        f.bindObject("rootObject", ref rootObject);
        f.bindObject("iconAdObject", ref iconAdObject);
        f.bindObject("driveContainerObject", ref driveContainerObject);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    public int getDriveId() => driveId;

    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        seqLoop = AdOffer.turn(driveContainerObject);
        iconAdObject?.setActive(AdOffer.showAdBadge);
        if (!mgrAdv.checkActive(AdOffer.AD_POINT)) gameObject.setActive(false);
        tryRegenDriveId();
        startReshowTimer();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_START_USE_DRIVE, this, onMsgStartUseDrive);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_REFUSED_AD_DRIVE, this, _ => onRefused());
    }

    protected override void onDestroy()
    {
        if (seqLoop.isActive) seqLoop.kill();
    }

    /// <summary>Picks a ride not in use whose building is unlocked; the same one only moves the offer.</summary>
    public void tryRegenDriveId()
    {
        if (!bRandomDrive)
        {
            tryLoadDrive();
            return;
        }
        _candidates.Clear();
        var rows = db.get_drive_template_db_map();
        if (rows != null)
        {
            foreach (var (id, row) in rows)
            {
                if (mgrDrive.getAdDriveUseLeftTime(id) > 0) continue;
                if (row.preUnlockBuildingId != 0 && !mgrBuilding.isUnlockedBuildingId(row.preUnlockBuildingId)) continue;
                _candidates.Add(id);
            }
        }
        if (_candidates.Count == 0) return;
        int pick = Tools.safeParseInt(_candidates[Tools.random(0, _candidates.Count - 1)], 0);
        if (pick == driveId)
        {
            moveNearHero();
            return;
        }
        if (driveObject != null && EngineObject.exists(driveObject))
        {
            driveObject.setActive(false);
            var key = mgrGame.getDriveObjectPoolKey(driveId);
            if (key != null) Pool.Inst.putByKey(key, driveObject);
        }
        driveObject = null;
        driveId = pick;
        tryLoadDrive();
    }

    void moveNearHero()
    {
        if (getGenGrandfatherPos(out var pos)) transform.position = pos;
    }

    /// <summary>Puts the ride's model in place (from its pool or its template) and the offer under its holder near the hero.</summary>
    public void tryLoadDrive()
    {
        if (driveId == 0 || (driveObject != null && EngineObject.exists(driveObject)) || _loading) return;
        var row = db.get_drive_template_db(IdText.of(driveId));
        if (row == null)
        {
            Log.Warning($"adDriveScript: ride {driveId} has no drive_template_db row");
            return;
        }
        var key = mgrGame.getDriveObjectPoolKey(driveId);
        var pooled = key != null ? Pool.Inst.getByKey<GameObject>(key) : null;
        while (pooled != null && pooled.isDestroyed) pooled = Pool.Inst.getByKey<GameObject>(key!);
        if (pooled != null)
        {
            pooled.transform.setParent(driveContainerObject?.transform ?? transform, false);
            place(pooled, row);
            return;
        }
        if (string.IsNullOrEmpty(row.prefab)) return;
        int asked = driveId;
        _loading = true;
        mgrDownload.loadRes<ObjectTemplate>(row.prefab, template =>
        {
            _loading = false;
            if (!EngineObject.exists(this)) return;
            if (template == null)
            {
                Log.Warning("adDriveScript: the ride model " + row.prefab + " did not load");
                return;
            }
            var model = EngineObject.instantiate(template, driveContainerObject?.transform ?? transform);
            if (asked != driveId || (driveObject != null && EngineObject.exists(driveObject)))
            {
                // another ride was picked while this one loaded
                model.setActive(false);
                var k = mgrGame.getDriveObjectPoolKey(asked);
                if (k != null) Pool.Inst.putByKey(k, model);
                return;
            }
            place(model, row);
        }, DownloadPriority.pri0);
    }

    void place(GameObject model, db_d.drive_template_db row)
    {
        driveObject = model;
        model.setActive(true);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        var stage = mgrGame.currStageBase;
        var holder = stage != null && !string.IsNullOrEmpty(row.adDriveHolderName) ? stage.transform.findDeep(row.adDriveHolderName) : null;
        if (holder != null)
        {
            transform.setParent(holder, false);
            transform.localPosition = Vector3.Zero;
        }
        moveNearHero();
        if (rootObject != null && !rootObject.activeSelf) rootObject.setActive(true);
        Log.Info($"adDriveScript: ride {driveId} is offered at ({transform.position.X:0.#}, {transform.position.Z:0.#})");
    }

    /// <summary>A spot near the hero: the grandfather holder's, plus 1 on x and z; false without holder or spot.</summary>
    public bool getGenGrandfatherPos(out Vector3 outPos)
    {
        outPos = Vector3.Zero;
        var holder = mgrGame.currStageBase?.gameObject.getComponentInChildren<grandfatherHolderScript>();
        if (holder == null || !holder.getGenGrandfatherPos(out var p)) return false;
        outPos = new Vector3(p.X + 1, p.Y, p.Z + 1);
        return true;
    }

    /// <summary>Re-picks every 38 s unless the hero stands in the offer.</summary>
    public void startReshowTimer()
    {
        changeTimer?.stop();
        changeTimer = Timer.callLoop(CHANGE_GAP, _reshow ??= reshow, this);
    }

    /// <summary>
    /// An offer with nothing shown yet (its trigger still under the inactive root) picks too: a ride whose
    /// building was bought in this session comes then, not only after a restart.
    /// </summary>
    void reshow()
    {
        var area = gameObject.getComponentInChildren<adDriveTriggerAreaScript>();
        if (area != null && area.gameObject.activeInHierarchy && area.bHiting) return;
        tryRegenDriveId();
    }

    void onMsgStartUseDrive(object? data)
    {
        var text = data as string ?? data?.ToString();
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            Log.Warning($"adDriveScript: MSG_START_USE_DRIVE needs the seconds left as a number, got \"{text}\"");
            return;
        }
        onTriggered(seconds);
    }

    /// <summary>A ride is in use: out of sight for its seconds and 6 more, then back with a fresh pick.</summary>
    public void onTriggered(int dur) => hideFor(dur + 6);

    /// <summary>The player declined: out of sight for 38 s.</summary>
    public void onRefused() => hideFor(CHANGE_GAP);

    void hideFor(float seconds)
    {
        transform.localPosition = new Vector3(0, -10, 0);
        changeTimer?.stop();
        _backTimer?.stop();
        _backTimer = Timer.callLater(seconds, _back ??= comeBack, this);
    }

    void comeBack()
    {
        transform.localPosition = Vector3.Zero;
        tryRegenDriveId();
        startReshowTimer();
    }

    /// <summary>The hero stands in the offer: the stage pauses and the ride dialog opens.</summary>
    public void onHeroEnter()
    {
        int id = driveId;
        var idText = IdText.of(id);
        AdOffer.openWithPause(AdOffer.PANEL_AD_DRIVE, new AdDriveContext
        {
            adName = AdOffer.AD_POINT,
            callback = bFree =>
            {
                if (bFree) QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_FREE_USE_DRIVE, idText);
                else mgrAdv.dispatchAdv(AdOffer.AD_POINT, idText);
            },
        });
    }
}

/// <summary>The ride offer's trigger: the hero walking in opens the ride dialog once per visit.</summary>
public class adDriveTriggerAreaScript : Component, ITriggerHandler, ICollisionHandler
{
    public bool bHiting;
    public playerScript? hitedPlayerScript;

    public void onTriggerEnter(Collider other) => enter(other);
    public void onCollisionEnter(Collider other) => enter(other);
    public void onTriggerExit(Collider other) => exit(other);
    public void onCollisionExit(Collider other) => exit(other);

    void enter(Collider other)
    {
        var hero = AdOffer.heroOf(other);
        if (hero == null || bHiting) return;
        bHiting = true;
        hitedPlayerScript = hero;
        doHitedHandle();
    }

    void exit(Collider other)
    {
        if (AdOffer.heroOf(other) == null) return;
        bHiting = false;
        hitedPlayerScript = null;
    }

    public void doHitedHandle() => gameObject.getComponentInParent<adDriveScript>()?.onHeroEnter();
}

/// <summary>
/// The skin offer: 300 ms after the hero first touches it, it asks for the ad (when the remote switch
/// shows ad badges) or pauses the stage and opens the skin dialog; it acts once for its life.
/// </summary>
public class adSkinScript : Component, ITemplateFields
{
    public int skinId;
    public GameObject? iconAdObject;
    public GameObject? driveObject;
    bool _enabledOnce;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("skinId", ref skinId);
        f.bindObject("iconAdObject", ref iconAdObject);
        f.bindObject("driveObject", ref driveObject);
    }

    public int getSkinId() => skinId;

    protected override void onEnable()
    {
        if (!_enabledOnce)
        {
            _enabledOnce = true;
            iconAdObject?.setActive(AdOffer.showAdBadge);
        }
        if (AdOffer.showAdBadge) mgrAdv.statisVideoShow(AdOffer.AD_POINT);
    }
}

public class adSkinTriggerAreaScript : Component, ITriggerHandler, ICollisionHandler
{
    public bool bHiting;
    public long lastHandleHitTime;
    public long HandleHitGap = 300;
    public bool bHandled;

    public void onTriggerEnter(Collider other) => enter(other);
    public void onCollisionEnter(Collider other) => enter(other);

    [EmptyBody("leaving the skin offer changes nothing")]
    public void onTriggerExit(Collider other) { }

    [EmptyBody("leaving the skin offer changes nothing")]
    public void onCollisionExit(Collider other) { }

    void enter(Collider other)
    {
        if (AdOffer.heroOf(other) == null || Director.findPanelByName(AdOffer.PANEL_AD_SKIN) != null) return;
        bHiting = true;
        lastHandleHitTime = Tools.nowMillisecond();
    }

    protected override void update()
    {
        if (bHandled || !bHiting || Tools.nowMillisecond() < lastHandleHitTime + HandleHitGap) return;
        doHitedHandle();
    }

    public void doHitedHandle()
    {
        bHandled = true;
        lastHandleHitTime = Tools.nowMillisecond();
        var offer = gameObject.getComponentInParent<adSkinScript>();
        int skin = offer?.getSkinId() ?? 0;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_CLEAN_AD_SKIN, mgrGame.boxedId(skin));
        if (AdOffer.showAdBadge) mgrAdv.dispatchAdv(AdOffer.AD_POINT, IdText.of(skin));
        else AdOffer.openWithPause(AdOffer.PANEL_AD_SKIN, new AdSkinContext { skinId = skin });
    }

    public void resetColliderInfo()
    {
        bHiting = false;
        bHandled = false;
        lastHandleHitTime = Tools.nowMillisecond();
    }
}

/// <summary>A money offer: a turning display whose trigger only notes the hero; nothing creates it in this game.</summary>
public class adMoneyScript : Component, IEventListener, ITemplateFields
{
    public int moneyValue;
    public GameObject? contentObject;
    public GameObject? iconAdObject;
    public GameObject? driveObject;
    public Sequence seqLoop;
    bool _enabledOnce;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("moneyValue", ref moneyValue);
        f.bindObject("contentObject", ref contentObject);
        f.bindObject("iconAdObject", ref iconAdObject);
        f.bindObject("driveObject", ref driveObject);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    public int getMoneyValue() => moneyValue;

    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        seqLoop = AdOffer.turn(driveObject);
        iconAdObject?.setActive(AdOffer.showAdBadge);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_CLEAN_AD_MONEY, this, _ => onCleanAdMoney());
    }

    public void onCleanAdMoney()
    {
        contentObject?.setActive(false);
        Timer.callLater(30f, () => contentObject?.setActive(true), this);
    }

    protected override void onDestroy()
    {
        if (seqLoop.isActive) seqLoop.kill();
    }
}

public class adMoneyTriggerAreaScript : Component, ITriggerHandler
{
    public bool bHiting;
    public playerScript? hitedPlayerScript;

    public void onTriggerEnter(Collider other)
    {
        var hero = AdOffer.heroOf(other);
        if (hero == null) return;
        bHiting = true;
        hitedPlayerScript = hero;
    }

    [EmptyBody("the money offer only notes who came in")]
    public void onTriggerExit(Collider other) { }

    public void resetColliderInfo() => bHiting = false;
}

/// <summary>
/// A ride model's own component: when the hero mounts the ride its trail shows, and every 9 s its
/// happy effect plays for 3 s.
/// </summary>
public class baseDriveScript : Component, ITemplateFields
{
    public GameObject? moveTrialEff;
    public GameObject? roleHappyEff;
    LoopTick? _loop;

    /// <summary>The uid of the 9 s effect loop in the game's loop; null while stopped.</summary>
    public string? currTimerUid => _loop?.uid;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("moveTrialEff", ref moveTrialEff);
        f.bindObject("roleHappyEff", ref roleHappyEff);
    }

    public virtual void showRoleEff(playerScript hero) => showRoleEff();

    public void showRoleEff()
    {
        if (EngineObject.exists(moveTrialEff)) moveTrialEff!.setActive(true);
        if (currTimerUid == null) startTimer();
    }

    public void startTimer() => (_loop ??= new LoopTick(this, loopHandle)).startEvery(9000);

    public void stopTimer() => _loop?.stop();

    public void loopHandle()
    {
        var eff = roleHappyEff;
        if (!EngineObject.exists(eff)) return;
        eff!.setActive(true);
        eff.getComponentInChildren<ParticleSystem>()?.restart();
        Timer.callLater(3f, () => { if (EngineObject.exists(eff)) eff.setActive(false); }, this);
    }
}
