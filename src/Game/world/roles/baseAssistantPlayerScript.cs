using System.Numerics;
using Engine;

namespace Game;

/// <summary>Steps of an assistant's work.</summary>
public static class ASSISTANT_STEP
{
    public const int UNKNOWN = 0;
    public const int IDLE = 1;
    public const int TO_CARRY = 2;
    public const int TO_DROP = 3;
    public const int TO_FELL = 4;
}

/// <summary>What an assistant would say in a bubble; nothing shows them.</summary>
public static class BACK_ASSISTANT_TALK_STATUS
{
    public const int drop = 1, carry = 2, trash = 3, tired = 4, resting = 5;
}

public static class FRONT_ASSISTANT_TALK_STATUS
{
    public const int drop = 1, carry = 2, trash = 3, tired = 4, resting = 5;
}

public static class BAOAN_TALK_STATUS
{
    public const int drop = 1, carry = 2, customerCome = 3;
}

public static class CHEF_TALK_STATUS
{
    public const int startMake = 1, endMake = 2, tired = 3, resting = 4;
}

/// <summary>
/// An assistant: a worker of one building D (its drop building), who fetches goods for it from the
/// building of the step before on the same line, C, or for the store fells bamboo in the line's forest
/// and picks up what the plants leave. It walks with its navigation agent and decides on its own
/// 300 ms tick: wait in D's drop queue and unload, walk to C and wait in C's carry queue until its
/// stack is full, or fell. Queue places are D's wait points: drop place i is point i, carry place a is
/// point (count - 1 - a). Only the head of a queue, standing still inside the area, is served.
/// </summary>
public class baseAssistantPlayerScript : baseRoleScript
{
    public const string ANI_ATTACK_UP = "attack_up";
    public const string ANI_ATTACK_DOWN = "attack_down";

    public NavMeshAgent? agent;
    public Animator? mainRoleAnimator;
    public int assistantStep;
    public int assistantId;
    public long timeOfAgentVelocityZero;
    public string? currTimerUid;
    /// <summary>Movement animation: 0 idle, 1 run, 2 walk.</summary>
    public int aniStatus;
    public bool bPrepareWork;
    public baseBuildingScript? scriptDropBuilding;
    public baseBuildingScript? scriptCarryBuilding;
    /// <summary>Local-clock ms before which a feller without a plant does not search again; 0: not waiting.</summary>
    public long nextCheckFellAnotherTreeTime;
    public BambooPlantScript? targetFellPlantScript;
    /// <summary>Local-clock ms before which it is not taken as standing (500 ms after each move order).</summary>
    public long nextIdleCheckStopTime;
    public Vector3 targetMovePos;
    public bool bAttack;
    public bool bAttackUp = true;
    public readonly List<BambooPlantScript> bambooPlantList = new();

    Action? _tick;
    db_d.role_db? _row;

    // buildings whose wait points were too few, said once each
    static readonly HashSet<int> s_fewPoints = new();
    static baseAssistantPlayerScript() => Runtime.onReset(s_fewPoints.Clear);

    protected override void awake()
    {
        agent = gameObject.getComponent<NavMeshAgent>();
        mainRoleAnimator = gameObject.getComponentInChildren<Animator>();
        if (mainRoleAnimator != null) mainRoleAnimator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
    }

    protected override void start()
    {
        base.start();
        roleType = ROLE_TYPE.ASSISTANT;
        if (assistantId == 0) Log.Info("----assistantId === 0");
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MAKE_SPEED_UP_PROGRESS_CHANGED, this, onMsgMakeSpeedUpProgressChanged);
    }

    db_d.role_db? roleRow => _row ??= assistantId != 0 ? db.get_role_db(IdText.of(assistantId)) : null;

    void onMsgMakeSpeedUpProgressChanged(object? _)
    {
        if (assistantId != 0 && agent != null && roleRow != null) agent.speed = (float)roleRow.speed;
    }

    // ---- work --------------------------------------------------------------------------------------------

    /// <summary>Starts working for its building (once), at the last place of its drop queue.</summary>
    public virtual void prepareWork(baseBuildingScript dropBuilding)
    {
        if (bPrepareWork) return;
        scriptDropBuilding = dropBuilding;
        bPrepareWork = true;
        assistantStep = ASSISTANT_STEP.TO_DROP;
        if (agent != null) agent.enabled = false;
        transform.position = dropPlace(dropBuilding.assistantDropList.Count - 1);
        if (agent != null)
        {
            agent.enabled = true;
            if (roleRow != null) agent.speed = (float)roleRow.speed;
        }
        currTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 300, caller = gameObject, timerCall = _tick ??= onTimerLoopCheck });
        restoreCarriedGoods();
    }

    /// <summary>The stack goes into the buildings' record at every change, as the hero's goes into its own.</summary>
    public override void onCarryStackChanged()
    {
        if (assistantId > 0 && !_restoring) mgrBuilding.setAssistantCarryFoodIds(assistantId, carryedGameObjestList);
    }

    bool _restoring;

    /// <summary>
    /// Puts the goods the assistant carried when the last run ended back on its stack, in order: it starts
    /// in its drop queue and unloads them. Ids without a food row, or past its carry limit, are left out
    /// with a warning.
    /// </summary>
    void restoreCarriedGoods()
    {
        if (assistantId <= 0 || carryedGameObjestList.Count > 0) return;
        var ids = mgrBuilding.getAssistantCarryFoodIds(assistantId);
        if (ids.Count == 0) return;
        _restoring = true;
        var left = restoreStack(ids, null);
        _restoring = false;
        Log.Info("baseAssistantPlayerScript: assistant " + IdText.of(assistantId) + " carries again the " + IdText.of(carryedGameObjestList.Count) + " goods of the last run");
        if (left == null) return;
        Log.Warning("baseAssistantPlayerScript: goods of assistant " + IdText.of(assistantId) + " left out (no food row, or past the carry limit of " + IdText.of(getMaxCarryCount()) + "): " + string.Join(", ", left));
        onCarryStackChanged();
    }

    /// <summary>Gives the agent a destination and runs there.</summary>
    public void startMoveToTarget(Vector3 targetPos)
    {
        nextIdleCheckStopTime = Tools.nowMillisecond() + 500;
        var here = transform.position;
        var look = new Vector3(targetPos.X, here.Y, targetPos.Z);
        if (look != here) transform.lookAt(look);
        agent?.setDestination(targetPos);
        aniStatus = 1;
        if (!bAttack) adaptAni();
        targetMovePos = targetPos;
    }

    /// <summary>The agent exists and stands: its velocity exactly zero.</summary>
    public bool isMoveStoped() => agent != null && agent.velocity == Vector3.Zero;

    /// <summary>The building of the step before on D's line (the forest for the store), once it is loaded.</summary>
    public baseBuildingScript? getToCarryBuilding()
    {
        if (scriptCarryBuilding != null && EngineObject.exists(scriptCarryBuilding)) return scriptCarryBuilding;
        var row = scriptDropBuilding?.buildingData;
        var stage = mgrGame.currStageBase;
        if (row == null || stage == null) return null;
        var list = stage.loadedBuildingScriptList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var r = b.buildingData;
            if (r != null && EngineObject.exists(b) && r.lineNo == row.lineNo && r.stepNo == row.stepNo - 1)
                return scriptCarryBuilding = b;
        }
        return null;
    }

    // ---- queue places --------------------------------------------------------------------------------------

    /// <summary>Drop place i: D's wait point i (the last one when there are too few).</summary>
    public Vector3 dropPlace(int index) => waitPoint(index);

    /// <summary>Carry place a: D's wait point (count - 1 - a) (the first one when there are too few).</summary>
    public Vector3 carryPlace(int index)
    {
        int count = scriptDropBuilding?.assistantDropWaitHolderList?.Count ?? 0;
        return waitPoint(count - 1 - index);
    }

    Vector3 waitPoint(int index)
    {
        var d = scriptDropBuilding;
        var points = d?.assistantDropWaitHolderList;
        if (points == null || points.Count == 0)
        {
            fewPoints(d, 0);
            return transform.position;
        }
        if (index < 0 || index >= points.Count)
        {
            // the queue is longer than the building's wait points: the end point takes the rest
            fewPoints(d, index);
            index = index < 0 ? 0 : points.Count - 1;
        }
        return points[index].position;
    }

    static void fewPoints(baseBuildingScript? d, int index)
    {
        int id = d?._buildingId ?? 0;
        if (!s_fewPoints.Add(id)) return;
        Log.Warning($"baseAssistantPlayerScript: building {id} has {d?.assistantDropWaitHolderList?.Count ?? 0} wait points, place {index} is asked for; the end point serves");
    }

    // ---- the tick ------------------------------------------------------------------------------------------

    public void onTimerLoopCheck()
    {
        var d = scriptDropBuilding;
        if (d == null || !EngineObject.exists(d)) return;
        switch (assistantStep)
        {
            case ASSISTANT_STEP.TO_CARRY: checkCarry(d); break;
            case ASSISTANT_STEP.TO_DROP: checkDrop(d); break;
            case ASSISTANT_STEP.TO_FELL: checkFell(d); break;
        }
    }

    bool standing(long now) => now >= nextIdleCheckStopTime && agent != null && agent.velocity == Vector3.Zero;

    void checkCarry(baseBuildingScript d)
    {
        var c = getToCarryBuilding();
        if (c == null) return;
        var queue = c.assistantCarryList;
        if (queue.Count == 0) return;
        int a = queue.IndexOf(this);
        if (a < 0) return;
        if (a > 0 || carryedGameObjestList.Count < getMaxCarryCount())
        {
            if (!standing(Tools.nowMillisecond())) return;
            var place = carryPlace(a);
            if (place != targetMovePos) startMoveToTarget(place);
            else
            {
                aniStatus = 0;
                if (!bAttack) adaptAni();
            }
            return;
        }
        assistantStep = ASSISTANT_STEP.TO_DROP;
        queue.Remove(this);
        d.assistantDropList.Add(this);
        startMoveToTarget(dropPlace(d.assistantDropList.Count - 1));
        checkDrop(d);
    }

    void checkDrop(baseBuildingScript d)
    {
        nextCheckFellAnotherTreeTime = 0;
        var queue = d.assistantDropList;
        int i = queue.IndexOf(this);
        if (i < 0)
        {
            queue.Add(this);
            i = queue.Count - 1;
        }
        if (i == 0 && carryedGameObjestList.Count == 0)
        {
            onDropComplete();
            return;
        }
        if (!standing(Tools.nowMillisecond())) return;
        var place = dropPlace(i);
        if (place != targetMovePos) startMoveToTarget(place);
        else if (aniStatus != 0)
        {
            aniStatus = 0;
            if (!bAttack) adaptAni();
        }
    }

    void checkFell(baseBuildingScript d)
    {
        if (carryedGameObjestList.Count < getMaxCarryCount())
        {
            var target = targetFellPlantScript;
            bool live = target != null && EngineObject.exists(target);
            if (!(live && target!.isFalling()))
            {
                if (bAttack && doPlayAttack())
                {
                    adaptAni();
                    return;
                }
                long now = Tools.nowMillisecond();
                if ((aniStatus != 0 || bAttack || now < nextIdleCheckStopTime) && live && !target!.isEated()) return;
                if (nextCheckFellAnotherTreeTime == 0) nextCheckFellAnotherTreeTime = now + 500;
                if (now < nextCheckFellAnotherTreeTime) return;
            }
            nextCheckFellAnotherTreeTime = 0;
            onDropComplete();
            return;
        }
        releasePlant();
        assistantStep = ASSISTANT_STEP.TO_DROP;
        if (!d.assistantDropList.Contains(this)) d.assistantDropList.Add(this);
        startMoveToTarget(dropPlace(d.assistantDropList.Count - 1));
    }

    void releasePlant()
    {
        var p = targetFellPlantScript;
        if (p != null && EngineObject.exists(p) && p.lockedAssistant == this) p.lockedAssistant = null;
        targetFellPlantScript = null;
    }

    /// <summary>The next job, after unloading or when the plant it fells is gone.</summary>
    public virtual void onDropComplete()
    {
        var d = scriptDropBuilding;
        var row = d?.buildingData;
        if (d == null || row == null) return;
        if (row.stepNo == 1)
        {
            releasePlant();
            // like every other building: without its forest loaded the assistant waits and asks again
            var forest = getToCarryBuilding();
            if (forest == null) return;
            var plant = findFreePlant(forest);
            if (plant == null) return;
            assistantStep = ASSISTANT_STEP.TO_FELL;
            plant.lockedAssistant = this;
            targetFellPlantScript = plant;
            d.assistantDropList.Remove(this);
            var at = plant.isFalled() && plant.bambooFoodHolder != null ? plant.bambooFoodHolder.transform.position : plant.transform.position;
            startMoveToTarget(at);
            var node = plant.gameObject.getComponentInChildren<BambooPlantTriggerNodeScript>();
            if (node != null && node.isPhysicHited(this)) node.rehandleHitedTrigger(this);
            return;
        }
        var c = getToCarryBuilding();
        if (c == null) return;
        if (!c.assistantCarryList.Contains(this))
        {
            assistantStep = ASSISTANT_STEP.TO_CARRY;
            c.assistantCarryList.Add(this);
            d.assistantDropList.Remove(this);
        }
        startMoveToTarget(carryPlace(c.assistantCarryList.IndexOf(this)));
    }

    /// <summary>The first plant of the forest, groups then holders in child order, that nobody fells or has chosen.</summary>
    static BambooPlantScript? findFreePlant(baseBuildingScript forest)
    {
        var t = forest.transform;
        for (int g = 0; g < t.childCount; g++)
        {
            var group = t.getChild(g);
            for (int h = 0; h < group.childCount; h++)
            {
                var holder = group.getChild(h);
                if (holder.childCount == 0) continue;
                var plant = holder.getChild(0).gameObject.getComponent<BambooPlantScript>();
                if (plant != null && EngineObject.exists(plant) && plant.canBecomeAssistantFellTarget() && plant.lockedAssistant == null)
                    return plant;
            }
        }
        return null;
    }

    /// <summary>The store's drop area puts the assistant at the place of its arrival order.</summary>
    public virtual void resyncMoveDropHolder(int hitedIndex)
    {
        var d = scriptDropBuilding;
        if (d == null) return;
        var queue = d.assistantDropList;
        queue.Remove(this);
        int at = Math.Clamp(hitedIndex, 0, queue.Count);
        queue.Insert(at, this);
        startMoveToTarget(dropPlace(hitedIndex));
    }

    // ---- limits --------------------------------------------------------------------------------------------

    public override int getMaxCarryCount()
    {
        if (assistantId <= 0) return 1;
        var row = scriptDropBuilding?.buildingData;
        if (row == null) return 1;
        if (row.stepNo == 1) return 2;
        return (int)(mgrBuilding.getCurrBuildingPropertyLevelData(row.id, BuildingProperty.CARRY_COUNT)?.realValue ?? 1);
    }

    public override int getAttackValue()
    {
        if (assistantId <= 0) return 1;
        var row = scriptDropBuilding?.buildingData;
        if (row == null) return 1;
        return (int)(mgrBuilding.getCurrBuildingPropertyLevelData(row.id, BuildingProperty.FELL_VALUE)?.realValue ?? 1);
    }

    public virtual int getCarryStandbyMillisecond() => 500;

    public virtual bool isValidServiceBuilding(List<baseBuildingScript> buildingScriptList) => true;

    // ---- swinging ------------------------------------------------------------------------------------------

    public virtual void attack(BambooPlantScript script)
    {
        if (!bambooPlantList.Contains(script)) bambooPlantList.Add(script);
        bAttackUp = script.isStand();
        bAttack = true;
        adaptAni();
    }

    public virtual void cancelAttack(BambooPlantScript script)
    {
        if (!bambooPlantList.Remove(script)) return;
        if (bAttack && bambooPlantList.Count == 0)
        {
            bAttack = false;
            adaptAni();
        }
    }

    // ---- animation -----------------------------------------------------------------------------------------

    public void playIdle() { aniStatus = 0; if (!bAttack) adaptAni(); }
    public void playRun() { aniStatus = 1; if (!bAttack) adaptAni(); }
    public void playWalk() { aniStatus = 2; if (!bAttack) adaptAni(); }

    public void adaptAni()
    {
        var model = mainRoleAnimator != null ? mainRoleAnimator.transform : transform;
        if (bAttack)
        {
            doPlayAttack();
            changeFuTou(true, model);
            changeApple(false, model);
            return;
        }
        switch (aniStatus)
        {
            case 2: doPlayWalk(); break;
            case 1: doPlayRun(); break;
            default: doPlayIdle(); break;
        }
        changeFuTou(false, model);
        changeApple(!isCarrying(), model);
    }

    /// <summary>Plays the swing of the plant's state; true when it was not playing already.</summary>
    public bool doPlayAttack() => playUnlessPlaying(bAttackUp ? ANI_ATTACK_UP : ANI_ATTACK_DOWN);

    public void doPlayRun() => playUnlessPlaying(isCarrying() ? "run2" : "run");
    public void doPlayWalk() => playUnlessPlaying(isCarrying() ? "walk2" : "walk");
    public void doPlayIdle() => playUnlessPlaying(isCarrying() ? "idle2" : "idle");

    bool playUnlessPlaying(string state)
    {
        var ani = mainRoleAnimator;
        if (ani == null || ani.isCurrentState(0, state)) return false;
        ani.play(state);
        return true;
    }
}

/// <summary>An assistant of the kitchen counter; it behaves as every assistant does.</summary>
public class zaotai01AssistantPlayerScript : baseAssistantPlayerScript { }

/// <summary>A recruit point; nothing in the game calls it.</summary>
public class AssistantRecruitScript : Component, ITemplateFields
{
    public int serviceBuildingType;
    public readonly List<int> serviceBuildingTypeList = new();

    public virtual void bindFields(FieldBinder f) => f.bind("serviceBuildingType", ref serviceBuildingType);

    /// <summary>Where a recruit would wait: its child "waitHolder".</summary>
    public Vector3 getIdleHolderPos() => transform.find("waitHolder")?.position ?? transform.position;

    public void addServiceBuildingTypeList(int type)
    {
        serviceBuildingType = type;
        serviceBuildingTypeList.Add(type);
    }

    public List<int> getServiceBuildingTypeList() => serviceBuildingTypeList;
}

/// <summary>
/// The trigger of a recruit point. It would pause the stage for a recruit once the pad above it has
/// its building, but the hero's entry never arms it, so it never acts.
/// </summary>
public class AssistantRecruitTriggerAreaScript : Component, ITriggerHandler
{
    public const string PAUSE_REASON = "assistant_recruit_trigger";

    public bool bHiting;
    public long lastHandleHitTime;
    public long HandleHitGap = 300;
    public bool bHandled;

    protected override void update()
    {
        if (bHandled || !bHiting || Tools.nowMillisecond() < lastHandleHitTime + HandleHitGap) return;
        doHitedHandle();
    }

    public void doHitedHandle()
    {
        var pad = transform.parent?.parent?.gameObject.getComponent<moneyUnlockAreaScript>();
        if (pad == null || !mgrBuilding.isUnlockedBuildingId(pad.buildingId)) return;
        bHandled = true;
        lastHandleHitTime = Tools.nowMillisecond();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_PAUSE_STAGE, PAUSE_REASON);
    }

    [EmptyBody("the hero's entry arms nothing here")]
    public void onTriggerEnter(Collider other) { }

    public void onTriggerExit(Collider other)
    {
        if (AreaContacts.heroOf(other.gameObject) == null) return;
        bHiting = false;
        bHandled = false;
        lastHandleHitTime = Tools.nowMillisecond();
    }
}
