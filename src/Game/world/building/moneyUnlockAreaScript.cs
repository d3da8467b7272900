using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// An unlock pad at the spot of one building of the production chain; its building id is set in the
/// stage template. While the building is locked it shows the remaining price and the hero pays it by
/// standing still on it, every 100 ms at most a twentieth of the price; each payment is saved. Once
/// paid, with its prerequisite building and tutorial step done, it records the unlock, and the
/// building, loaded with its body hidden since the pad was offered, scales in and is announced with
/// "BUILDING_LOAD_SUCCESS". A pad not yet offered waits 1000 units below its place. Pads announce
/// their building once, however often the set-up runs; a coin that lands after its pad is gone does
/// nothing.
/// </summary>
public class moneyUnlockAreaScript : contactAreaScript, IEventListener, ITemplateFields
{
    public const int UNLOCK_MONEY_COUNT = 20;
    public const string SOUND_PAID = "10222";
    public const string SOUND_BUILDING_SHOWN = "10047";
    public const string NO_ROW = "-------建筑表中没有对应的数据";
    public const string TIP_NO_MONEY = "货币不足";

    public int buildingId;
    public bool bCameraGuide;
    public CustomNumberScript? unlockMoneyNumberScript;
    public GameObject? buildingObject;
    /// <summary>Coins paid so far towards the unlock.</summary>
    public long costedMoneyNum;
    public Sequence costSeq;
    public Sequence showSeq;
    public playerScript? hitedPlayerScript;
    public bool bUnlockedBuilding;
    public db_d.building_db? buildingData;
    public bool bCanShowUnlockAreaBeforeStart;
    public bool bCanShowUnlockArea;
    public bool bUnlockedBuildingBeforeStart;
    public Vector3 originPos;
    public bool bStartLoadingBuildingObject;
    public bool bTipedMoneyNotEnough;
    /// <summary>The building has been scaled in and announced (once per pad).</summary>
    public bool bAnnouncedBuilding;

    GameObject? _container;
    GameObject? _ribbon;
    Collider? _trigger;
    LoopTick? _loop;

    /// <summary>The uid of the 100 ms payment loop in the game's loop; null while stopped.</summary>
    public string? currTimerUid => _loop?.uid;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("buildingId", ref buildingId);
        f.bind("bCameraGuide", ref bCameraGuide);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    GameObject? container => _container ??= Tools3D.findChild(gameObject, "container");

    protected override void awake()
    {
        unlockMoneyNumberScript = gameObject.getComponentInChildren<CustomNumberScript>();
        originPos = transform.position;
        _ribbon = Tools3D.findChild(gameObject, "fx_jzwc_ribbon");
        _trigger = gameObject.getComponent<Collider>();
    }

    protected override void start()
    {
        buildingData = db.get_building_db(IdText.of(buildingId));
        if (buildingData == null)
        {
            Log.Info(NO_ROW);
            return;
        }
        bUnlockedBuildingBeforeStart = mgrBuilding.isUnlockedBuildingId(buildingId);
        if (!bUnlockedBuildingBeforeStart) costedMoneyNum = mgrBuilding.getUnlockBuildingCostedMoney(buildingData.id);
        tryUnlockBuilding(bUnlockedBuildingBeforeStart);
        bCanShowUnlockArea = prerequisitesMet();
        if (!bCanShowUnlockArea && !bUnlockedBuilding) transform.position = originPos - new Vector3(0, 1000, 0);
        else if (bCanShowUnlockArea) tryLoadBuildingObject();
        if (bCanShowUnlockArea && !bUnlockedBuilding) logOffered();
        adaptLoad();
        bCanShowUnlockAreaBeforeStart = bCanShowUnlockArea;
        QamEventDispatcher.RegisterEvent(mgrBuilding.MSG_UNLOCK_NEW_BUIDING, this, onMsgUnlockNewBuiding);
        QamEventDispatcher.RegisterEvent(mgrGame.MSG_STAGE_GUIDE_FINISH, this, onMsgStageGuideFinish);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_GUIDE_PLAYER_TO_BUILDING, this, onMsgGuidePlayerToBuilding);
        QamEventDispatcher.RegisterEvent(baseBambooMachineScript.MSG_PLAY_ONCE_BUILDING_SHAPE_CHANGE_EFFECT, this, onMsgPlayOnceBuildingShapeChangeEffect);
    }

    /// <summary>The prerequisite building is unlocked and the prerequisite tutorial step done (0 counts as done).</summary>
    bool prerequisitesMet()
    {
        var row = buildingData!;
        return (row.preUnlockBuildingId == 0 || mgrBuilding.isUnlockedBuildingId(row.preUnlockBuildingId))
            && mgrGame.isCompletedStageGuideId(row.preUnlockStageGuideId);
    }

    protected override void onDestroy()
    {
        costSeq.kill();
        showSeq.kill();
        if (EngineObject.exists(buildingObject)) EngineObject.destroy(buildingObject);
    }

    /// <summary>Remaining coins to pay, never below 0.</summary>
    public long remainingPrice => buildingData == null ? 0 : Math.Max(0, buildingData.costMoney - costedMoneyNum);

    // ---- unlocking -----------------------------------------------------------------------------------------

    /// <summary>Completes the unlock when paid and allowed (or forced); else shows the remaining price.</summary>
    public void tryUnlockBuilding(bool bForceUnlock)
    {
        var row = buildingData;
        if (bUnlockedBuilding || row == null) return;
        if (!bForceUnlock && (costedMoneyNum < row.costMoney
            || (row.preUnlockBuildingId != 0 && !mgrBuilding.isUnlockedBuildingId(row.preUnlockBuildingId))
            || (row.preUnlockStageGuideId > 0 && !mgrGame.isCompletedStageGuideId(row.preUnlockStageGuideId))))
        {
            if (unlockMoneyNumberScript != null) unlockMoneyNumberScript.numberValue = Tools.formatNumber(remainingPrice) ?? "0";
            return;
        }
        bUnlockedBuilding = true;
        container?.setActive(false);
        mgrBuilding.markUnlockedBuildingId(row.id!);
        if (!bUnlockedBuildingBeforeStart) Log.Info($"unlock pad {buildingId}: building {buildingId} unlocked");
        tryLoadBuildingObject();
        if (!bUnlockedBuildingBeforeStart && costedMoneyNum >= row.costMoney) playRibbon();
        if (_trigger != null) _trigger.enabled = false;
    }

    void playRibbon()
    {
        if (!EngineObject.exists(_ribbon)) return;
        _ribbon!.setActive(true);
        _ribbon.getComponentInChildren<ParticleSystem>()?.restart();
        Timer.callLater(2f, () => { if (EngineObject.exists(_ribbon)) _ribbon!.setActive(false); }, this);
    }

    // ---- the payment loop ----------------------------------------------------------------------------------

    protected override void enter(GameObject go)
    {
        var hero = AreaContacts.heroOf(go);
        if (hero == null || !bCanShowUnlockArea || bUnlockedBuilding) return;
        startTimer();
        hitedPlayerScript = hero;
        costSeq.kill();
        var c = container;
        if (c != null) costSeq = Tween.sequence().append(c.transform.tweenScale(1.1f, 0.04f));
    }

    protected override void exit(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null) return;
        costSeq.kill();
        stopTimer();
        var c = container;
        if (c != null) costSeq = Tween.sequence().append(c.transform.tweenScale(1f, 0.04f));
        bTipedMoneyNotEnough = false;
        hitedPlayerScript = null;
    }

    /// <summary>Starts the 100 ms loop; a loop already running goes on as it is, so the rate never doubles.</summary>
    public void startTimer()
    {
        var loop = _loop ??= new LoopTick(this, onTimerLoop);
        if (!loop.running) loop.startEvery(100);
    }

    public void stopTimer() => _loop?.stop();

    /// <summary>Pays only while the hero stands inside with the stick idle.</summary>
    public void onTimerLoop()
    {
        if (hitedPlayerScript == null || !EngineObject.exists(hitedPlayerScript) || JoyStick.activeDir || !bCanShowUnlockArea || bUnlockedBuilding) return;
        doHitedHandle();
    }

    /// <summary>One payment: at most ceil(price / 20) of the coins held, saved at once, with a coin flying into the pad.</summary>
    public void doHitedHandle()
    {
        tryUnlockBuilding(false);
        if (bUnlockedBuilding || buildingData == null) return;
        var items = mItem.Inst;
        long coins = items?.getItemAmount(ITEM_ID.COIN) ?? 0;
        if (coins <= 0)
        {
            if (bTipedMoneyNotEnough) return;
            bTipedMoneyNotEnough = true;
            mgrAlert.alertText(TIP_NO_MONEY);
            hitedPlayerScript?.showNoMoneyTip();
            return;
        }
        bTipedMoneyNotEnough = false;
        long remaining = remainingPrice;
        if (remaining <= 0) return;
        long cap = (long)MathF.Ceiling(buildingData.costMoney / (float)UNLOCK_MONEY_COUNT);
        long pay = Math.Min(remaining, Math.Min(coins, cap));
        items!.subItem(ITEM_ID.COIN, pay, -1);
        mgrBuilding.addUnlockBuildingCostedMoney(buildingData.id!, pay);
        costedMoneyNum += pay;
        Log.Info($"unlock pad {buildingId}: the hero pays {pay} ({costedMoneyNum} of {buildingData.costMoney})");
        if (costedMoneyNum >= buildingData.costMoney) mgrSound.playSoundById(SOUND_PAID);
        flyCoin();
    }

    /// <summary>A coin jumps from over the hero into the pad; when it lands the unlock is tried again (if the pad is still there).</summary>
    void flyCoin()
    {
        var parent = transform.parent;
        var go = QianScript.takeFromPool();
        if (go == null)
        {
            var template = mgrGame.currStageBase?.scriptQian;
            if (template == null || !EngineObject.exists(template)) return;
            go = EngineObject.instantiate(template.gameObject, parent);
        }
        mgrGame.playCostMoneySound();
        // a flourish coin belongs to no pile: touching it collects nothing
        go.getComponent<QianScript>()?.markReceived(true);
        var t = go.transform;
        t.setParent(parent, true);
        go.setActive(true);
        var hero = hitedPlayerScript != null ? hitedPlayerScript.transform.position : transform.position;
        t.position = new Vector3(hero.X, 2.2f, hero.Z);
        t.localEulerAngles = new Vector3(Tools.random(0, 360), Tools.random(100, 200), Tools.random(60, 300));
        var coin = go;
        t.tweenJump(transform.position, 1.2f, 1, 0.3f).setEase(Ease.Linear).onComplete(() =>
        {
            QianScript.putAway(coin);
            if (EngineObject.exists(this)) tryUnlockBuilding(false);
        });
    }

    // ---- the building --------------------------------------------------------------------------------------

    /// <summary>The first call asks for the building template; later ones set the building up once it is there.</summary>
    public void tryLoadBuildingObject()
    {
        if (bStartLoadingBuildingObject)
        {
            if (EngineObject.exists(buildingObject)) tryInitBuildingObjectDataComponent();
            return;
        }
        var row = buildingData;
        if (row == null) return;
        bStartLoadingBuildingObject = true;
        if (string.IsNullOrEmpty(row.prefab))
        {
            Log.Warning($"unlock pad {buildingId}: building {row.id} has no template");
            return;
        }
        var path = row.prefab!;
        mgrDownload.loadRes<ObjectTemplate>(path, template => onBuildingTemplate(template, path), row.downloadPriority);
    }

    void onBuildingTemplate(ObjectTemplate? template, string path)
    {
        if (!EngineObject.exists(this)) return;
        if (template == null)
        {
            Log.Warning($"unlock pad {buildingId}: the building template {path} did not load");
            return;
        }
        mgrSound.playSoundById(SOUND_BUILDING_SHOWN);
        var go = EngineObject.instantiate(template, transform);
        var holder = go.transform.find("moneyUnlockHolder");
        go.transform.localPosition = holder != null ? -holder.localPosition : Vector3.Zero;
        buildingObject = go;
        tryInitBuildingObjectDataComponent();
    }

    /// <summary>
    /// Binds the building component; a locked building keeps its body hidden, an unlocked one scales in
    /// over 0.3 s and is announced. That happens once per pad: the set-up is reached from several
    /// places, some of which run inside one call when the template is cached.
    /// </summary>
    public void tryInitBuildingObjectDataComponent()
    {
        var go = buildingObject;
        if (!EngineObject.exists(go) || buildingData == null) return;
        var building = go!.getComponent<baseBuildingScript>() ?? go.addComponent<baseBuildingScript>();
        var body = building.unlockObject;
        if (!bUnlockedBuilding)
        {
            body?.setActive(false);
            return;
        }
        if (bAnnouncedBuilding) return;
        bAnnouncedBuilding = true;
        stopTimer();
        Transform? bodyT = null;
        if (body != null)
        {
            bodyT = body.transform;
            bodyT.localScale = new Vector3(0.0001f, 0, 0.0001f);
            body.setActive(true);
        }
        building.setBuildingId(Tools.safeParseInt(buildingData.id, 0));
        if (bodyT == null)
        {
            announce(building, null);
            return;
        }
        bodyT.tweenScale(Vector3.One, 0.3f).setEase(Ease.Linear).onComplete(() => announce(building, bodyT));
    }

    void announce(baseBuildingScript building, Transform? body)
    {
        if (!EngineObject.exists(building)) return;
        building.buildingStatus = BUILDING_STATUS.IDLE;
        if (body != null) body.localScale = Vector3.One;
        Log.Info($"unlock pad {buildingId}: building {buildingId} is in place ({baseBuildingScript.BUILDING_LOAD_SUCCESS})");
        QamEventDispatcher.DispatchEvent(baseBuildingScript.BUILDING_LOAD_SUCCESS, building);
    }

    // ---- appearing -----------------------------------------------------------------------------------------

    /// <summary>A pad not yet offered appears once its prerequisites are met.</summary>
    public void adaptLoad()
    {
        var row = buildingData;
        if (row == null || bCanShowUnlockArea || bUnlockedBuilding) return;
        if (!prerequisitesMet()) return;
        bCanShowUnlockArea = true;
        if (mgrBuilding.isUnlockedBuildingId(buildingId)) tryUnlockBuilding(true);
        tryLoadBuildingObject();
        if (!bCameraGuide)
        {
            appear();
            return;
        }
        bool wasShowable = bCanShowUnlockAreaBeforeStart;
        Timer.callLater(0.5f, () =>
        {
            if (!EngineObject.exists(this)) return;
            appear();
            if (!wasShowable) requestCamera();
        }, this);
    }

    /// <summary>The pop: back at its place, scaled from flat to full over 0.5 s with an overshoot.</summary>
    void appear()
    {
        if (!bUnlockedBuilding) container?.setActive(true);
        var t = transform;
        t.position = originPos;
        t.localScale = new Vector3(0, 1, 0);
        showSeq.kill();
        showSeq = Tween.sequence()
            .append(t.tweenScale(Vector3.One, 0.5f).setEase(Ease.OutBack))
            .onComplete(() => { if (EngineObject.exists(this)) transform.position = originPos; });
        logOffered();
    }

    /// <summary>A camera flight to the pad's place.</summary>
    void requestCamera()
    {
        Log.Info($"unlock pad {buildingId}: the camera flies to it");
        QamEventDispatcher.DispatchEvent("FORCE_CAMERA_MOVE_TO_TARGET", new mgrGame.CommonParamObjectStruct { paramVe31 = originPos, paramInt1 = buildingId });
    }

    void logOffered() => Log.Info($"unlock pad {buildingId} is offered ({Tools.formatNumber(remainingPrice)} coins to pay)");

    // ---- handlers ------------------------------------------------------------------------------------------

    void onMsgUnlockNewBuiding(object? e)
    {
        adaptLoad();
        if ((e as string ?? e?.ToString()) == IdText.of(buildingId)) stopTimer();
    }

    void onMsgStageGuideFinish(object? e) => adaptLoad();

    void onMsgGuidePlayerToBuilding(object? e)
    {
        var text = e as string ?? e?.ToString();
        if (text == IdText.of(buildingId)) requestCamera();
    }

    void onMsgPlayOnceBuildingShapeChangeEffect(object? e)
    {
        if ((e as string ?? e?.ToString()) == IdText.of(buildingId)) playRibbon();
    }
}
