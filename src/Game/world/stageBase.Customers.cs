using Engine;
using Tweening;

namespace Game;

/// <summary>
/// Wagon customers: every stage tick that may spawn looks, at most once every 5 s and not before 20 s
/// after streaming started (and the tutorial's wagon step), for the first idle sell bar and sends it a
/// wagon. The wagon template is loaded once and kept as an inactive copy; wagons that come home go
/// into the pool and are reused.
/// </summary>
public partial class stageBase
{
    public const string PATH_WAGON = "Assets/Game/res/role/assistant/wagon.prefab";
    public const int STAGE_GUIDE_WAGON = 246;
    public const string WAGON_ROLE_ID = "1";

    /// <summary>Local seconds of the last spawn check.</summary>
    public long lastGenCustomerCheckTime;
    /// <summary>The inactive copy of the wagon template that new wagons are copied from.</summary>
    public GameObject? loadedTemplateCustomerObject;
    public bool bLoadingTemplateCustomerObject;
    /// <summary>Calls waiting for the template while it loads, with what to do if it does not come.</summary>
    readonly List<(Action ready, Action? failed)> _waitingForCustomerTemplate = new();

    /// <summary>The spawn check of the stage tick; true when it started a spawn.</summary>
    public bool tryAutoGenEatCustomer()
    {
        if (loadedAllSuccessTime == 0) return false;
        long now = Tools.nowSecond();
        // a device clock set back would otherwise hold the wagons off until it caught up again
        if (now < loadedAllSuccessTime) loadedAllSuccessTime = now - 20;
        if (now < lastGenCustomerCheckTime) lastGenCustomerCheckTime = now - 6;
        if (now - loadedAllSuccessTime < 20 || now - lastGenCustomerCheckTime <= 5) return false;
        lastGenCustomerCheckTime = now;
        if (!bAdaptSceneOnce || !mgrGame.isCompletedStageGuideId(STAGE_GUIDE_WAGON) || bLoadingTemplateCustomerObject) return false;
        var bar = getNoCustomerEatTable();
        if (bar == null) return false;
        sendWagon(bar);
        return true;
    }

    // apart from the check, so the check's every tick makes no closure; once the template is there a
    // wagon goes at once, with none either
    void sendWagon(baseBuildingScript bar)
    {
        bar.buildingStatus = BUILDING_STATUS.SERVICING;
        if (EngineObject.exists(loadedTemplateCustomerObject)) genOneEatCustomer(bar, false);
        else sendWagonOnceLoaded(bar);
    }

    // a method of its own: a captured parameter makes its closure on entry, taken branch or not
    void sendWagonOnceLoaded(baseBuildingScript bar) =>
        tryLoadCustomer(() => genOneEatCustomer(bar, false), () => backToIdle(bar));

    static void backToIdle(baseBuildingScript bar)
    {
        if (EngineObject.exists(bar) && bar.buildingStatus == BUILDING_STATUS.SERVICING && bar.getComedCustomerCount() == 0)
            bar.buildingStatus = BUILDING_STATUS.IDLE;
    }

    /// <summary>The first loaded sell bar (by row id) with an id and row, no wagon, no tween on it and status IDLE.</summary>
    public baseBuildingScript? getNoCustomerEatTable()
    {
        for (int i = 0; i < loadedEatBuildingScriptList.Count; i++)
        {
            var b = loadedEatBuildingScriptList[i];
            if (!EngineObject.exists(b) || b.buildingData == null || b.buildingId == 0) continue;
            if (b.getComedCustomerCount() != 0 || Tween.isTweening(b.transform) || b.buildingStatus != BUILDING_STATUS.IDLE) continue;
            return b;
        }
        return null;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once the wagon template copy exists: at once, or when it has
    /// loaded. Calls made while it loads wait for it too (the tutorial's wagon among them); if the
    /// template does not come, each waiting call's <paramref name="onFailed"/> runs instead.
    /// </summary>
    public void tryLoadCustomer(Action callback, Action? onFailed = null)
    {
        if (EngineObject.exists(loadedTemplateCustomerObject))
        {
            callback();
            return;
        }
        _waitingForCustomerTemplate.Add((callback, onFailed));
        if (bLoadingTemplateCustomerObject) return;
        bLoadingTemplateCustomerObject = true;
        mgrDownload.loadRes<ObjectTemplate>(PATH_WAGON, onCustomerTemplate, DownloadPriority.pri0);
    }

    void onCustomerTemplate(ObjectTemplate? template)
    {
        bLoadingTemplateCustomerObject = false;
        if (!EngineObject.exists(this)) return;
        bool ok = template != null;
        if (ok)
        {
            loadedTemplateCustomerObject = EngineObject.instantiate(template!, transform);
            loadedTemplateCustomerObject.setActive(false);
        }
        else Log.Warning("stageBase: the wagon template " + PATH_WAGON + " did not load");
        var waiting = _waitingForCustomerTemplate.ToArray();
        _waitingForCustomerTemplate.Clear();
        foreach (var (ready, failed) in waiting)
        {
            try
            {
                if (ok) ready();
                else failed?.Invoke();
            }
            catch (Exception e) { Log.Exception("stageBase: a call waiting for the wagon template threw", e); }
        }
    }

    /// <summary>Spawns one wagon for a bar: from the pool or a copy of the template, at the entrance (at stop 2 during the tutorial).</summary>
    public customerScript? genOneEatCustomer(baseBuildingScript targetBuildingScript, bool bDisableAutoMoveTo)
    {
        var key = mgrGame.getCustomerObjectPoolKey(WAGON_ROLE_ID);
        var go = key == null ? null : Pool.Inst.getByKey<GameObject>(key);
        while (go != null && go.isDestroyed) go = Pool.Inst.getByKey<GameObject>(key!);
        if (go == null)
        {
            if (!EngineObject.exists(loadedTemplateCustomerObject)) return null;
            go = EngineObject.instantiate(loadedTemplateCustomerObject!, transform);
        }
        go.transform.setParent(transform, true);
        go.setActive(true);
        var wagon = go.getComponent<customerScript>();
        if (wagon == null)
        {
            Log.Warning("stageBase: the wagon template has no customerScript");
            return null;
        }
        Component? start = mgrGame.isCompletedStageGuideId(STAGE_GUIDE_WAGON) ? customerEntranceHolderScript : getStopHolderScriptByStopNo(2);
        var agent = go.getComponent<NavMeshAgent>();
        if (agent != null) agent.enabled = false;
        if (start != null) go.transform.position = start.transform.position;
        if (agent != null) agent.enabled = true;
        wagon.setTargetBuildingScript(targetBuildingScript, bDisableAutoMoveTo);
        wagon.customerActionStep = CUSTOMER_ACTION_STEP.TO_TARGET;
        targetBuildingScript.addCustomer(go);
        QamEventDispatcher.DispatchEvent(mgrGame.MSG_ADD_CUSTOMER, mgrGame.boxedId(targetBuildingScript.buildingData?.buildingType ?? 0));
        Log.Info($"a wagon sets off for building {targetBuildingScript.buildingId}");
        return wagon;
    }

    /// <summary>
    /// The tutorial's wagon: once the template is there, a wagon for the first idle bar that waits until
    /// the camera has flown to it, then drives off with the camera following; back home the marker
    /// item "546" is added.
    /// </summary>
    void guideCameraToWagon()
    {
        tryLoadCustomer(() =>
        {
            if (!EngineObject.exists(this)) return;
            var bar = getNoCustomerEatTable();
            if (bar == null)
            {
                waitForSellBar();
                return;
            }
            bar.buildingStatus = BUILDING_STATUS.SERVICING;
            var wagon = genOneEatCustomer(bar, true);
            if (wagon == null)
            {
                backToIdle(bar);
                return;
            }
            var stop = bar.getCustomerStayHolder();
            var target = wagon.transform.position;
            QamEventDispatcher.DispatchEvent("FORCE_CAMERA_MOVE_TO_TARGET", new mgrGame.CommonParamObjectStruct
            {
                paramVe31 = new System.Numerics.Vector3(target.X, 0, target.Z),
                paramFloat1 = 2.5f,
                paramString1 = "货车来了，可以卖钱咯",
                paramGO1 = wagon.gameObject,
                action1 = () =>
                {
                    if (!EngineObject.exists(wagon)) return;
                    if (stop != null) wagon.startMoveToTarget(stop.transform.position);
                    cameraShadowFollowTarget = wagon.transform;
                },
                action2 = () => cameraShadowFollowTarget = null,
                action3 = () => addMarker("546"),
            });
        });
    }

    bool _wagonFlightWaits, _waitsForSellBars;

    /// <summary>
    /// The sell bar just bought announces itself only once it has scaled in, after the tutorial's wagon
    /// step has begun: the flight waits for the next sell bar instead of never coming in this run.
    /// </summary>
    void waitForSellBar()
    {
        _wagonFlightWaits = true;
        Log.Info("stage tutorial: the wagon waits for a sell bar to stand");
        if (_waitsForSellBars) return;
        _waitsForSellBars = true;
        // registered after the stage's own handler, which has taken the bar in by the time this runs
        QamEventDispatcher.RegisterEvent("BUILDING_LOAD_SUCCESS", this, data =>
        {
            if (!_wagonFlightWaits || data is not baseBuildingScript { buildingData.buildingType: BUILDING_TYPE.SELLER }) return;
            _wagonFlightWaits = false;
            guideCameraToWagon();
        });
    }
}
