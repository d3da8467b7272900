using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The controller on the root of the stage object: it finds the hero, the camera rig and the markers,
/// collects the assistants' wait points, re-applies the ride and skin in use, loads the map, announces
/// "MSG_ADAPT_MAP_RES_COMPLETED" and runs the 150 ms stage tick. It keeps the registry of loaded
/// buildings and the pause reasons. Hero movement and the camera are in the other half of the class.
/// </summary>
public partial class stageBase : Component, IEventListener, ITemplateFields
{
    public const string WAIT_ADAPT_MAP = "--adapt_new_map";
    public const string MSG_ADAPT_MAP_RES_COMPLETED = "MSG_ADAPT_MAP_RES_COMPLETED";

    /// <summary>The coin the unlock pads copy when the coin pool is empty (an inactive copy in the stage).</summary>
    public QianScript? scriptQian;
    /// <summary>The floating money text copied when its pool is empty (an inactive copy in the stage).</summary>
    public MoneyAddTextScript? scriptMoneyAddTextTemplate;
    public playerScript? mainRoleScript;
    public Animator? mainRoleAnimator;
    public Rigidbody? mainRoleRigidBody;
    /// <summary>The camera rig "MainCamera" that follows the hero.</summary>
    public GameObject? mainCameraObject;
    public CustomerEntranceHolderScript? customerEntranceHolderScript;
    public CustomerOutHolderScript? customerOutHolderScript;
    /// <summary>The pause reasons held, each mapped to itself.</summary>
    public readonly Dictionary<string, string> pauseResoneDict = new(StringComparer.Ordinal);
    /// <summary>Every building that announced itself loaded, in order of arrival.</summary>
    public readonly List<baseBuildingScript> loadedBuildingScriptList = new();
    /// <summary>The loaded sell bars, by row id ascending.</summary>
    public readonly List<baseBuildingScript> loadedEatBuildingScriptList = new();
    /// <summary>The assistants' wait points: line, then step, then the points in order.</summary>
    public readonly Dictionary<int, Dictionary<int, List<Transform>>> lineStepPosDict = new();
    public bool bAdaptSceneOnce;
    public GameObject? showSceneMapObject;

    public bool isListenerValid() => EngineObject.exists(this);

    public virtual void bindFields(FieldBinder f)
    {
        f.bindComponent("scriptQian", ref scriptQian);
        f.bindComponent("scriptMoneyAddTextTemplate", ref scriptMoneyAddTextTemplate);
    }

    // ---- creation ----------------------------------------------------------------------------------------

    protected override void awake()
    {
        mgrGame.currStageBase = this;
        mainRoleScript = gameObject.getComponentInChildren<playerScript>();
        if (mainRoleScript != null)
        {
            mainRoleAnimator = mainRoleScript.gameObject.getComponentInChildren<Animator>();
            mainRoleRigidBody = mainRoleScript.gameObject.getComponentInChildren<Rigidbody>();
        }
        else Log.Warning("stageBase: the stage has no hero");
        // the rig is the scene's one "MainCamera": the stage's own when it carries one, else the boot scene's
        mainCameraObject = transform.findDeep("MainCamera")?.gameObject ?? GameObject.find("MainCamera");
        if (mainCameraObject != null && mainRoleScript != null)
            mainCameraObject.transform.position = mainRoleScript.transform.position;

        QamEventDispatcher.RegisterEvent("MSG_PAUSE_STAGE", this, onMsgPauseStage);
        QamEventDispatcher.RegisterEvent("MSG_RESUME_STAGE", this, onMsgResumeStage);
        QamEventDispatcher.RegisterEvent("FORCE_CAMERA_MOVE_TO_TARGET", this, onMsgForceCameraMoveToTarget);
        QamEventDispatcher.RegisterEvent("MSG_ADD_SPEED_TOOL", this, onMsgAddSpeedTool);
        QamEventDispatcher.RegisterEvent("MSG_REMOVE_SPEED_TOOL", this, onMsgRemoveSpeedTool);
        QamEventDispatcher.RegisterEvent("MSG_ADD_SPEED_SKIN", this, onMsgAddSpeedSkin);
        QamEventDispatcher.RegisterEvent("MSG_REMOVE_SPEED_SKIN", this, onMsgRemoveSpeedSkin);
        QamEventDispatcher.RegisterEvent("BUILDING_LOAD_SUCCESS", this, onMsgBuildingLoadSuccess);
        QamEventDispatcher.RegisterEvent("MSG_MAKE_SPEED_UP_PROGRESS_CHANGED", this, onMsgMakeSpeedUpProgressChanged);
        QamEventDispatcher.RegisterEvent("MSG_GUIDE_CAMERA_TO_STEP2_BUILDING", this, onMsgGuideCameraToStep2Building);
        QamEventDispatcher.RegisterEvent("MSG_GUIDE_CAMERA_TO_WAGON", this, onMsgGuideCameraToWagon);
        QamEventDispatcher.RegisterEvent("MSG_GUIDE_CAMERA_TO_STEP3_BUILDING", this, onMsgGuideCameraToStep3Building);
        QamEventDispatcher.RegisterEvent("MSG_GUIDE_CAMERA_TO_MANAGER", this, onMsgGuideCameraToManager);
        QamEventDispatcher.RegisterEvent("MSG_GUIDE_CAMERA_TO_LINE2STEP1", this, onMsgGuideCameraToLine2Step1);
        QamEventDispatcher.RegisterEvent("MSG_GUIDE_CAMERA_TO_EARN_MONEY_BUILDING", this, onMsgGuideCameraToEarnMoneyBuilding);
        QamEventDispatcher.RegisterEvent("MSG_CHANGE_SHADOW_CAMERA_TARGET", this, onMsgChangeShadowCameraTarget);
    }

    protected override void start()
    {
        var containers = Tools3D.findComponents<AssistantToDropMovePathContainerScript>(transform);
        foreach (var c in containers)
        {
            if (!lineStepPosDict.TryGetValue(c.lineNo, out var steps)) lineStepPosDict[c.lineNo] = steps = new Dictionary<int, List<Transform>>();
            if (!steps.TryGetValue(c.stepNo, out var points)) steps[c.stepNo] = points = new List<Transform>();
            foreach (var ch in c.transform.children) points.Add(ch);
        }
        customerEntranceHolderScript = gameObject.getComponentInChildren<CustomerEntranceHolderScript>();
        customerOutHolderScript = gameObject.getComponentInChildren<CustomerOutHolderScript>();

        int drive = mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE);
        if (drive != 0)
        {
            var row = db.get_drive_template_db(idText(drive));
            if (row != null && !string.IsNullOrEmpty(row.useMsg)) QamEventDispatcher.DispatchEvent(row.useMsg, row.id);
        }
        int skin = mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.SKIN);
        if (skin != 0)
        {
            var row = db.get_skin_template_db(idText(skin));
            if (row != null && !string.IsNullOrEmpty(row.useMsg)) QamEventDispatcher.DispatchEvent(row.useMsg, row.id);
        }
        adaptMap();
    }

    static string idText(int id) => id.ToString(CultureInfo.InvariantCulture);

    // ---- the map -----------------------------------------------------------------------------------------

    void adaptMap()
    {
        var row = db.get_scene_rep_unlock_map_db("0");
        if (row == null)
        {
            Log.Warning("stageBase: scene_rep_unlock_map_db has no row \"0\"; the stage stays without its map");
            return;
        }
        Director.showWait(WAIT_ADAPT_MAP);
        mgrDownload.loadRes<ObjectTemplate>(row.prefab ?? "", onMapLoaded, DownloadPriority.pri0);
    }

    void onMapLoaded(ObjectTemplate? template)
    {
        if (!EngineObject.exists(this)) return;
        if (template == null)
        {
            // a missing map leaves the stage as it is; the spinner must not stay up for good
            Log.Warning("stageBase: the map template did not load");
            Director.hideWait(WAIT_ADAPT_MAP);
            return;
        }
        if (showSceneMapObject != null) EngineObject.destroyImmediate(showSceneMapObject);
        showSceneMapObject = EngineObject.instantiate(template, transform);
        Director.hideWait(WAIT_ADAPT_MAP);
        bAdaptSceneOnce = true;
        Timer.callLater(0.5f, onMapShown, gameObject);
    }

    void onMapShown()
    {
        initMapDecoUnit(false);
        startInitBambooPlant();
        startInitBambooChildPlant();
        loadedAllSuccessTime = Tools.nowSecond();
        Timer.callLater(0.5f, onStreamingStarted, gameObject);
    }

    void onStreamingStarted()
    {
        startDelayLoadBuildingTimer();
        Log.Info(MSG_ADAPT_MAP_RES_COMPLETED);
        QamEventDispatcher.DispatchEvent(MSG_ADAPT_MAP_RES_COMPLETED, null);
        mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 150, caller = gameObject, timerCall = stageTick });
    }

    void stageTick()
    {
        if (isPaused()) return;
        checkShowMapDecoUnit();
        if (!bForceCameraMoveToTarget) tryAutoGenEatCustomer();
    }

    // ---- pause reasons -----------------------------------------------------------------------------------

    /// <summary>True while at least one pause reason is held.</summary>
    public bool isPaused() => pauseResoneDict.Count > 0;

    void onMsgPauseStage(object? data)
    {
        var reason = data as string ?? data?.ToString() ?? "";
        if (!isPaused() && mainRoleScript != null) mainRoleScript.playIdle(isPlayerCarrying(), null);
        pauseResoneDict[reason] = reason;
    }

    void onMsgResumeStage(object? data)
    {
        var reason = data as string ?? data?.ToString() ?? "";
        pauseResoneDict.Remove(reason);
    }

    // ---- rides, skins, speed-up --------------------------------------------------------------------------

    /// <summary>A payload that is a decimal id; anything else is logged and gives false.</summary>
    static bool parseId(object? data, string what, out int id)
    {
        id = 0;
        var text = data as string ?? (data is int i ? idText(i) : data?.ToString());
        if (text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out id)) return true;
        Log.Warning($"stageBase: {what} needs a decimal id, got \"{text}\"");
        return false;
    }

    void onMsgAddSpeedTool(object? data)
    {
        if (parseId(data, "MSG_ADD_SPEED_TOOL", out var id)) mainRoleScript?.addDriveTool(id);
    }

    void onMsgRemoveSpeedTool(object? data)
    {
        if (!parseId(data, "MSG_REMOVE_SPEED_TOOL", out var id) || mainRoleScript == null) return;
        mainRoleScript.removeDriveTool(id, false);
        mainRoleScript.cleanDriveId();
    }

    void onMsgAddSpeedSkin(object? data)
    {
        if (parseId(data, "MSG_ADD_SPEED_SKIN", out var id)) mainRoleScript?.addSkin(id);
    }

    void onMsgRemoveSpeedSkin(object? data)
    {
        if (!parseId(data, "MSG_REMOVE_SPEED_SKIN", out var id) || mainRoleScript == null) return;
        mainRoleScript.removeSkin(id);
        mainRoleScript.cleanSkinId();
    }

    void onMsgMakeSpeedUpProgressChanged(object? data)
    {
        if (!parseId(data, "MSG_MAKE_SPEED_UP_PROGRESS_CHANGED", out var percent)) return;
        foreach (var b in loadedBuildingScriptList)
        {
            int type = b.buildingData?.buildingType ?? 0;
            if (type < BUILDING_TYPE.MACHINE2 || type > BUILDING_TYPE.MACHINE5 || !EngineObject.exists(b)) continue;
            if (percent != 0) b.showSpeedUpEffect();
            else b.hideSpeedUpEffect();
        }
    }

    // ---- buildings ---------------------------------------------------------------------------------------

    void onMsgBuildingLoadSuccess(object? data)
    {
        if (data is not baseBuildingScript b) return;
        loadedBuildingScriptList.Add(b);
        var row = b.buildingData;
        if (row == null) return;
        if (row.buildingType == BUILDING_TYPE.SELLER)
        {
            loadedEatBuildingScriptList.Add(b);
            loadedEatBuildingScriptList.Sort(static (x, y) => rowId(x).CompareTo(rowId(y)));
        }
        if (row.lineNo != 0 && row.stepNo != 0)
        {
            b.loadAssistant();
            b.loadManager();
        }
    }

    static long rowId(baseBuildingScript b) =>
        long.TryParse(b.buildingData?.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Among the wagon stops below the current stage, in hierarchy order, the first with that number.</summary>
    public CarStopHolderScript? getStopHolderScriptByStopNo(int stopNo)
    {
        var root = mgrGame.currStageObject != null ? mgrGame.currStageObject.transform : transform;
        CarStopHolderScript? found = null;
        foreach (var s in Tools3D.findComponents(root, _stopsFound))
            if (s.stopNo == stopNo) { found = s; break; }
        _stopsFound.Clear();
        return found;
    }

    // the search's list, kept for the next wagon
    readonly List<CarStopHolderScript> _stopsFound = new();

    public bool isPlayerCarrying() => mainRoleScript != null && mainRoleScript.isCarrying();

    public bool isForceCameraMoveToTarget() => bForceCameraMoveToTarget;
}

/// <summary>The first stage; it adds nothing to the stage controller.</summary>
public sealed class stage01 : stageBase { }

/// <summary>The second stage; it adds nothing to the stage controller.</summary>
public sealed class stage02 : stageBase { }
