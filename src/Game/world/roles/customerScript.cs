using System.Numerics;
using Engine;

namespace Game;

public static class CUSTOMER_TYPE
{
    public const int common = 0;
    public const int wanghong = 1;
    public const int superstar = 2;
}

/// <summary>A building's count of one food for one customer; kept for the building's records.</summary>
public sealed class CustomerFoodInfo
{
    public int foodId;
    public int needCount;
    public int gotCount;
}

/// <summary>A wait spot of a customer; kept for the building's records.</summary>
public sealed class CustomerHolderInfo
{
    public GameObject? holder;
    public int holderIndex;
}

/// <summary>The food tip over a building: a background sprite and a holder of icons.</summary>
public class tipFoodIconScript : Component, ITemplateFields
{
    public SpriteRenderer? bgObjectSpriteRenderer;
    public GameObject? tipHolderObject;
    public float foodBgInitHeight = 0.42f;
    public float perIconHeight = 0.7f;

    public void bindFields(FieldBinder f)
    {
        f.bindComponent("bgObjectSpriteRenderer", ref bgObjectSpriteRenderer);
        f.bindObject("tipHolderObject", ref tipHolderObject);
    }

    [EmptyBody("wagons ask for no particular food, so the tip never lists one")]
    public void show(List<CustomerFoodInfo>? infoList) { }

    public void hide()
    {
        if (bgObjectSpriteRenderer != null && EngineObject.exists(bgObjectSpriteRenderer)) bgObjectSpriteRenderer.gameObject.setActive(false);
        if (EngineObject.exists(tipHolderObject)) tipHolderObject!.setActive(false);
    }
}

/// <summary>
/// A wagon customer: it drives on the navigation mesh to its sell bar's stop, waits while the bar
/// loads goods onto its anchor "Guadian_carray", then drives to the exit and goes back into the pool
/// under "customerId" + its role id, whole, to be reused by the next spawn.
/// </summary>
public class customerScript : Component, IEventListener, ITemplateFields
{
    public const string SOUND_WAGON = "10220";

    public Animator? mainRoleAnimator;
    public Animator? wagonAnimator;
    public bool bVipCustomer;
    public int followerCustomerCount;
    /// <summary>The wagon's kind; its pool key is "customerId" + this.</summary>
    public string? roleId = "1";
    public baseBuildingScript? targetBuildingScript;
    public NavMeshAgent? agent;
    public bool bStartMoveToPlay;
    public int customerActionStep;
    public readonly List<GameObject> carryedGameObjestList = new();
    public GameObject? guandianCarryOb;
    public long lastServicedTime;
    public bool bEnjoyingFood;
    public bool bCalculateAutoLeaveTime;
    public bool bHeadDeco;
    public bool bEnterDancing;
    public long perCarryGap = 60;
    public long perEnjoyGap = 100;
    public GameObject? tipGameObject;
    /// <summary>Local seconds of the arrival at the stop; 0 while driving.</summary>
    public long arrivedStayTime;
    /// <summary>Arrival tolerance on each axis.</summary>
    public float maxCheckStopDistance = 3;
    /// <summary>Monotonic milliseconds before which no arrival test runs.</summary>
    public long nextCheckArrivedTime;
    public bool bDisableCleanHeadDecoWhenDestroy;
    LoopTick? _check;

    /// <summary>The uid of the wagon's 300 ms look in the game's loop; null while it stands.</summary>
    public string? currTimerUid => _check?.uid;

    public virtual bool isListenerValid() => EngineObject.exists(this);

    public virtual void bindFields(FieldBinder f)
    {
        f.bindComponent("mainRoleAnimator", ref mainRoleAnimator);
        f.bindComponent("wagonAnimator", ref wagonAnimator);
        f.bind("roleId", ref roleId);
        f.bind("bDisableCleanHeadDecoWhenDestroy", ref bDisableCleanHeadDecoWhenDestroy);
    }

    protected override void awake()
    {
        agent = gameObject.getComponent<NavMeshAgent>();
        tipGameObject = Tools3D.findChild(gameObject, "tipGameObject");
    }

    protected override void start() => guandianCarryOb ??= Tools3D.findChild(gameObject, "Guadian_carray");

    /// <summary>The load anchor; the wagon itself when its model has none.</summary>
    public Transform carryAnchor => (guandianCarryOb ??= Tools3D.findChild(gameObject, "Guadian_carray"))?.transform ?? transform;

    /// <summary>Goods on the load anchor.</summary>
    public int carriedGoodsCount()
    {
        var a = carryAnchor;
        int n = 0;
        for (int i = 0; i < a.childCount; i++)
            if (a.getChild(i).gameObject.getComponent<carryFoodObjectScript>() != null) n++;
        return n;
    }

    protected override void onDestroy()
    {
        stopCheck();
        recycleCarried();
        if (bDisableCleanHeadDecoWhenDestroy) return;
        foreach (var name in s_decoHolders)
        {
            var holder = Tools3D.findChild(transform, name);
            if (holder == null) continue;
            for (int i = holder.childCount - 1; i >= 0; i--) EngineObject.destroy(holder.getChild(i).gameObject);
        }
    }

    static readonly string[] s_decoHolders = { "Guadian_cshead", "Guadian_cscloth", "Guadian_gun" };

    /// <summary>Binds the bar served and, unless told not to, drives to its stop.</summary>
    public virtual void setTargetBuildingScript(baseBuildingScript? targetObject, bool bDisableAutoMoveTo)
    {
        targetBuildingScript = targetObject;
        if (bDisableAutoMoveTo || targetObject == null) return;
        var stop = targetObject.getCustomerStayHolder();
        if (stop != null) startMoveToTarget(stop.transform.position);
        else Log.Warning($"customerScript: building {targetObject.buildingId} has no stop for its wagon");
    }

    public virtual void startMoveToTarget(Vector3 targetPos)
    {
        if (agent == null)
        {
            Log.Warning("customerScript: the wagon has no navigation agent");
            return;
        }
        if (!agent.enabled) agent.enabled = true;
        nextCheckArrivedTime = Time.monotonicMilliseconds + 2000;
        arrivedStayTime = 0;
        var p = transform.position;
        var look = new Vector3(targetPos.X - p.X, 0, targetPos.Z - p.Z);
        if (look.LengthSquared() > 1e-6f) transform.rotation = MathEx.lookRotation(look);
        agent.resetPath();
        agent.setDestination(targetPos);
        bStartMoveToPlay = true;
        playRun();
        (_check ??= new LoopTick(this, checkArrived)).startEvery(300);
    }

    void stopCheck() => _check?.stop();

    /// <summary>The 300 ms look while driving: arrival at the destination, or a re-route when stuck far off.</summary>
    public void checkArrived()
    {
        if (customerActionStep != CUSTOMER_ACTION_STEP.WAIT_SERVICE && EngineObject.exists(tipGameObject))
            tipGameObject!.transform.rotation = mgrGame.mainCameraLookRot;
        if (!bStartMoveToPlay || agent == null) return;
        float r = agent.speed > 0 ? agent.velocity.Length() / agent.speed : 0;
        if (Time.monotonicMilliseconds <= nextCheckArrivedTime) return;
        var d = agent.destination - transform.position;
        float m = maxCheckStopDistance;
        bool near = MathF.Abs(d.X) <= m && MathF.Abs(d.Y) <= m && MathF.Abs(d.Z) <= m;
        if (!agent.pathPending && near && r <= 0.05f)
        {
            agent.stop();
            agent.enabled = false;
            bStartMoveToPlay = false;
            stopCheck();
            playIdle();
            if (customerActionStep == CUSTOMER_ACTION_STEP.TO_TARGET) onCustomerArrivedStay();
            else if (customerActionStep == CUSTOMER_ACTION_STEP.BACK_HOME) returnHome();
            return;
        }
        // stuck short of the stop: drive there again, but only when far off on every axis
        bool farEveryAxis = MathF.Abs(d.X) > m && MathF.Abs(d.Y) > m && MathF.Abs(d.Z) > m;
        if (agent.enabled && r <= 0.05f && farEveryAxis && customerActionStep == CUSTOMER_ACTION_STEP.TO_TARGET
            && targetBuildingScript != null && EngineObject.exists(targetBuildingScript))
        {
            var stop = targetBuildingScript.getCustomerStayHolder();
            if (stop != null) startMoveToTarget(stop.transform.position);
        }
    }

    /// <summary>Seconds since the arrival; 0 while driving.</summary>
    public virtual long getLastArrivedStayTime() => arrivedStayTime == 0 ? 0 : Tools.nowSecond() - arrivedStayTime;

    public virtual void onCustomerArrivedStay()
    {
        arrivedStayTime = Tools.nowSecond();
        customerActionStep = CUSTOMER_ACTION_STEP.WAIT_SERVICE;
        Log.Info($"a wagon stops at building {targetBuildingScript?.buildingId ?? 0}");
        if (targetBuildingScript != null && EngineObject.exists(targetBuildingScript)) targetBuildingScript.onCustomerArrivedStay(this);
        if (mgrGame.isPosInPlayerEyeArea(transform.position)) mgrSound.playSoundById(SOUND_WAGON);
    }

    /// <summary>Served: the wagon leaves.</summary>
    public virtual void goNext(int eventId) => goBack(null);

    public virtual void goBack(GameObject? targetObj)
    {
        if (mgrGame.isPosInPlayerEyeArea(transform.position)) mgrSound.playSoundById(SOUND_WAGON);
        int type = targetBuildingScript?.buildingData?.buildingType ?? 0;
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_REMOVE_CUSTOMER, mgrGame.boxedId(type));
        Log.Info($"a wagon leaves building {targetBuildingScript?.buildingId ?? 0} with {carriedGoodsCount()} goods");
        var exit = targetObj != null ? targetObj.transform : mgrGame.currStageBase?.customerOutHolderScript?.transform;
        if (exit != null) startMoveToTarget(exit.position);
        else Log.Warning("customerScript: the stage has no wagon exit");
        customerActionStep = CUSTOMER_ACTION_STEP.BACK_HOME;
    }

    /// <summary>At the exit: its goods go back to their pools and the wagon into its own.</summary>
    void returnHome()
    {
        customerActionStep = CUSTOMER_ACTION_STEP.UNKNOWN;
        nextCheckArrivedTime = Time.monotonicMilliseconds + 200000;
        recycleCarried();
        var key = mgrGame.getCustomerObjectPoolKey(roleId);
        if (key != null) Pool.Inst.putByKey(key, gameObject);
        transform.position = new Vector3(1000, 0, 0);
        gameObject.setActive(false);
        Log.Info("a wagon is back home");
    }

    void recycleCarried()
    {
        carryedGameObjestList.Clear();
        var a = carryAnchor;
        for (int i = a.childCount - 1; i >= 0; i--)
        {
            var go = a.getChild(i).gameObject;
            // goods without a food are destroyed, the others pooled under their food
            if (go.getComponent<carryFoodObjectScript>() != null) carryFoodObjectScript.recycle(go);
        }
    }

    public virtual void playIdle()
    {
        mainRoleAnimator?.play(Tools.random(1, 2) == 1 ? "idle" : "idle2");
        wagonAnimator?.play("idle");
    }

    public virtual void playRun()
    {
        mainRoleAnimator?.play("run");
        wagonAnimator?.play("run");
    }

    public bool isCarrying() => carryedGameObjestList.Count > 0;

    [EmptyBody("the wagon's goods keep the places the sell bar gave them")]
    public void repositionCarryObject() { }

    [EmptyBody("wagons show no target tip")]
    public void showToTargetTip(int buildingId) { }

    [EmptyBody("wagons show no emoji")]
    public void showEventEmojiById(int eventId, Action? completeCallback) { }
}
