using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>A spot in the world a stage-tutorial step points at; no behaviour of its own.</summary>
public sealed class guideStepScript : Component, ITemplateFields
{
    public int stepId;
    public void bindFields(FieldBinder f) => f.bind("stepId", ref stepId);
}

/// <summary>
/// The stage tutorial's step machine. Every 30 ms it starts the next step of the chain (the rows of
/// stage_guide_db), points its bouncing marker at the step's spot and tests the step's completion
/// conditions; the counters it needs (goods picked up and dropped by the hero, a felling, a coin pick-up,
/// a sale, the last manager received) come from the world's events and start empty with each step.
/// Progress is saved by the game manager. It switches itself off once every step is done.
/// </summary>
public sealed class GuideFingerObjectScript : Component, IEventListener, ITemplateFields
{
    public const int FIRST_STEP = 200;

    /// <summary>The bouncing marker placed above the step's spot.</summary>
    public GameObject? guideArrowObject;
    /// <summary>Parent of the step markers.</summary>
    public GameObject? guideStepContainerObject;
    /// <summary>A second pointer shown and hidden with the marker.</summary>
    public GameObject? lineArrowGuideObject;
    public Vector3 targetOffsetPos;
    public guideStepScript[]? guideScriptStepArr;
    public bool bGuiding;
    /// <summary>Food id to goods the hero picked up during the step; no condition reads it.</summary>
    public readonly Dictionary<string, int> carryedFoodDict = new(StringComparer.Ordinal);
    /// <summary>Food id to goods the hero dropped into buildings during the step.</summary>
    public readonly Dictionary<string, int> dropedFoodDict = new(StringComparer.Ordinal);
    /// <summary>The hero has felled a standing plant in this run (never cleared).</summary>
    public bool bMainRoileFelledStandBamboo;
    public bool bReceiveMoneyOnce;
    public bool bMainRoleSoldOnce;
    /// <summary>The last manager presented from an exchange box; the stage's manager flight reads it.</summary>
    public string? lastGotManagerId;
    public Sequence seqGuideArrow;
    public bool bCompleteAllGuide;
    public string? currTimerUid;
    public float originGuideArrowObjectPosY;
    public float originSpriteWordPosY;
    /// <summary>Local second after which the marker and pointer hide during the step; 0 = never.</summary>
    public long guideUILastCompleteTime;

    readonly Action _tick;
    string? _loggedNoRow;

    public GuideFingerObjectScript() => _tick = customUpdate;

    public void bindFields(FieldBinder f)
    {
        f.bindObject("guideArrowObject", ref guideArrowObject);
        f.bindObject("guideStepContainerObject", ref guideStepContainerObject);
        f.bindObject("lineArrowGuideObject", ref lineArrowGuideObject);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    static void setActive(GameObject? go, bool on)
    {
        if (go != null && !go.isDestroyed && go.activeSelf != on) go.setActive(on);
    }

    protected override void start()
    {
        if (mgrGame.isAllStageGuideCompleted())
        {
            switchOff();
            return;
        }
        if (guideArrowObject != null) originGuideArrowObjectPosY = guideArrowObject.transform.position.Y;
        setActive(guideStepContainerObject, true);
        setActive(lineArrowGuideObject, true);
        guideScriptStepArr = guideStepContainerObject != null
            ? Tools3D.findComponents<guideStepScript>(guideStepContainerObject.transform).ToArray()
            : Array.Empty<guideStepScript>();
        startTimer();
        QamEventDispatcher.RegisterEvent(baseRoleScript.MSG_MAIN_ROLE_CARRYED_FOOD, this, onCarriedFood);
        QamEventDispatcher.RegisterEvent(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, this, onDroppedFood);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS, this, onFelledStandBamboo);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, this, onReceiveMoney);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MAIN_ROLE_SOLD_ONCE, this, onSoldOnce);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER, this, onGotManager);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_CANCEL_STAGE_GUIDE, this, onCancelStageGuide);
        Log.Info("stage tutorial: " + IdText.of(guideScriptStepArr.Length) + " step markers, at step "
            + IdText.of(mgrGame.getCurrStageGuidingId()));
    }

    /// <summary>The markers, the pointer and the machine itself go off.</summary>
    void switchOff()
    {
        setActive(guideStepContainerObject, false);
        setActive(guideArrowObject, false);
        setActive(lineArrowGuideObject, false);
        setActive(gameObject, false);
    }

    // ---- the 30 ms loop ----------------------------------------------------------------------------------

    public void startTimer()
    {
        if (currTimerUid != null) mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 30, caller = gameObject, timerCall = _tick });
    }

    public void stopTimer()
    {
        if (currTimerUid == null) return;
        mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = null;
    }

    public void customUpdate()
    {
        if (bCompleteAllGuide)
        {
            var arrow = transform.parent != null ? transform.parent.gameObject.getComponentInChildren<GuideArrowScript>() : null;
            if (arrow != null) setActive(arrow.gameObject, false);
            stopTimer();
            return;
        }
        if (bGuiding)
        {
            if (guideUILastCompleteTime != 0 && guideUILastCompleteTime < Tools.nowSecond() && guideArrowObject != null && guideArrowObject.activeSelf)
            {
                setActive(guideArrowObject, false);
                setActive(lineArrowGuideObject, false);
            }
            checkGuidingCompleted();
            return;
        }
        int id = mgrGame.getCurrStageGuidingId();
        if (id == 0)
        {
            if (mgrGame.isAllStageGuideCompleted())
            {
                bCompleteAllGuide = true;
                Log.Info("stage tutorial: every step is done");
                setActive(gameObject, false);
                return;
            }
            id = FIRST_STEP;
        }
        if (mgrGame.isCompletedStageGuideId(id))
        {
            var key = IdText.of(id);
            var row = db.get_stage_guide_db(key);
            if (row == null)
            {
                // a record from other tables: the tutorial stays at this step instead of failing every tick
                if (_loggedNoRow != key)
                {
                    _loggedNoRow = key;
                    Log.Error("stage tutorial: the completed step " + key + " has no stage_guide_db row; the tutorial stays at it");
                }
                return;
            }
            if (string.IsNullOrEmpty(row.nextId))
            {
                setActive(guideArrowObject, false);
                mgrGame.startStageGuide(0);
                QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ROAD_GUIDE_ARROW_STOP, null);
                return;
            }
            id = Tools.safeParseInt(row.nextId);
        }
        startGuide(id);
    }

    // ---- steps -------------------------------------------------------------------------------------------

    public void startGuide(int guideId)
    {
        var steps = guideScriptStepArr;
        if (steps == null || steps.Length == 0) return;
        bGuiding = true;
        mgrGame.startStageGuide(guideId);
        guideStepScript? marker = null;
        foreach (var s in steps)
            if (s.stepId == guideId) { marker = s; break; }
        var key = IdText.of(guideId);
        var row = db.get_stage_guide_db(key);
        if (row == null && _loggedNoRow != key)
        {
            _loggedNoRow = key;
            Log.Error("stage tutorial: step " + key + " has no stage_guide_db row; it never completes");
        }
        if (marker == null)
        {
            Log.Info("stage tutorial: step " + key + " starts (no marker)");
            return;
        }
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ROAD_GUIDE_ARROW_START, marker.gameObject);
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_STAGE_GUIDE_START, null);
        if (!string.IsNullOrEmpty(row?.startGuideMsg)) QamEventDispatcher.DispatchEvent(row.startGuideMsg, row.id);

        bool show = row == null || !row.bDisableShowArrow;
        setActive(guideArrowObject, show);
        setActive(lineArrowGuideObject, show);
        int last = row?.guideUILastTime ?? 0;
        guideUILastCompleteTime = last != 0 ? Tools.nowSecond() + last : 0;
        var spot = marker.transform.position;
        Log.Info("stage tutorial: step " + key + " starts"
            + (string.IsNullOrEmpty(row?.wordTipStr) ? "" : " (" + row!.wordTipStr + ")")
            + ", marker at (" + spot.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + ", " + spot.Z.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ")"
            + (show ? "" : ", no bouncing marker"));
        if (!show || guideArrowObject == null) return;

        var t = guideArrowObject.transform;
        float y = spot.Y + (row?.arrowOffsetY ?? 0) + originGuideArrowObjectPosY;
        if (seqGuideArrow.isActive) seqGuideArrow.kill();
        t.killTweens();
        t.position = new Vector3(spot.X, y, spot.Z);
        seqGuideArrow = Tween.sequence()
            .append(t.tweenMoveY(y + 0.5f, 0.5f).setEase(Ease.Linear))
            .append(t.tweenMoveY(y, 0.5f).setEase(Ease.Linear))
            .setLoops(-1);
    }

    /// <summary>The current step completes once every condition its row sets holds.</summary>
    public void checkGuidingCompleted()
    {
        int id = mgrGame.getCurrStageGuidingId();
        if (id == 0) return;
        var row = db.get_stage_guide_db(IdText.of(id));
        if (row == null || !conditionsHold(row)) return;

        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_STAGE_GUIDE_COMPLETE, null);
        bReceiveMoneyOnce = false;
        bMainRoleSoldOnce = false;
        dropedFoodDict.Clear();
        carryedFoodDict.Clear();
        Log.Info("stage tutorial: step " + IdText.of(id) + " completed");
        mgrGame.markCompletedStageGuideId(id);
        bGuiding = false;
        if (!string.IsNullOrEmpty(row.completedGuideMsg)) QamEventDispatcher.DispatchEvent(row.completedGuideMsg, row.id);
    }

    /// <summary>An [id, count] pair of a row; fewer than two elements or a zero sets no condition.</summary>
    static bool pair(int[]? a, out int id, out int count)
    {
        id = count = 0;
        if (a == null || a.Length < 2 || a[0] == 0 || a[1] == 0) return false;
        id = a[0];
        count = a[1];
        return true;
    }

    static long amount(int itemId) => mItem.Inst?.getItemAmount(IdText.of(itemId), true) ?? 0;

    public bool conditionsHold(db_d.stage_guide_db row)
    {
        if (row.completeUnlockBuildingId != 0 && !mgrBuilding.isUnlockedBuildingId(row.completeUnlockBuildingId)) return false;
        if (pair(row.completeCarryingFoodIdCount, out var food, out var n))
        {
            var hero = mgrGame.currStageBase?.mainRoleScript;
            if (hero == null || hero.getCarryingFoodCount(food) < n) return false;
        }
        if (pair(row.completeDropedFoodIdCount, out food, out n)
            && (!dropedFoodDict.TryGetValue(IdText.of(food), out var dropped) || dropped < n))
            return false;
        if (row.completeUIGuideId != 0 && !mgrGuide.isFinished(IdText.of(row.completeUIGuideId))) return false;
        if (row.enoughCoinForUnlockBuildingId != 0)
        {
            var b = IdText.of(row.enoughCoinForUnlockBuildingId);
            long price = db.get_building_db(b)?.costMoney ?? 0;
            if (amount(2) < price - mgrBuilding.getUnlockBuildingCostedMoney(b)) return false;
        }
        if (row.fellStandBambooCount > 0 && !bMainRoileFelledStandBamboo) return false;
        if (pair(row.ownAssistantCount, out var item, out n) && amount(item) < n) return false;
        if (row.bNeedReceiveMoneyOnce && !bReceiveMoneyOnce) return false;
        if (pair(row.ownItemCount, out item, out n) && amount(item) < n) return false;
        if (row.ownOneManagerLineNo != 0 && !ownsManagerOfLine(row.ownOneManagerLineNo)) return false;
        if (row.bMainRoleSoldOnce && !bMainRoleSoldOnce) return false;
        return true;
    }

    bool ownsManagerOfLine(int lineNo)
    {
        if (string.IsNullOrEmpty(lastGotManagerId)) return false;
        var roles = db.get_role_db_map();
        if (roles == null) return false;
        foreach (var (key, r) in roles)
            if (r.roleType == ROLE_TYPE.MANAGER && r.lineNo == lineNo && (mItem.Inst?.getItemAmount(key, true) ?? 0) >= 1) return true;
        return false;
    }

    public string? getLastGotManagert() => lastGotManagerId;

    // ---- world events ------------------------------------------------------------------------------------

    static void count(Dictionary<string, int> d, object? data)
    {
        if (data is not int food) return;
        var key = IdText.of(food);
        d[key] = d.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    void onCarriedFood(object? data) => count(carryedFoodDict, data);

    void onDroppedFood(object? data) => count(dropedFoodDict, data);

    void onFelledStandBamboo(object? _) => bMainRoileFelledStandBamboo = true;

    void onReceiveMoney(object? _) => bReceiveMoneyOnce = true;

    void onSoldOnce(object? _) => bMainRoleSoldOnce = true;

    void onGotManager(object? data)
    {
        if (data == null) return;
        lastGotManagerId = data as string ?? Convert.ToString(data, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void onDestroy()
    {
        if (seqGuideArrow.isActive) seqGuideArrow.kill();
    }

    void onCancelStageGuide(object? _)
    {
        // hidden is not enough: the loop would go on testing steps behind the developer's back
        stopTimer();
        Log.Info("stage tutorial: cancelled");
        switchOff();
    }
}
