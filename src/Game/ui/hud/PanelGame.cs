/*
 * Drives the main screen from preparation to disposal. onPrepareData picks the stage row, onLoaded
 * hides the root, wires events, timers, pools and guide anchors, then asks tryLoadStage for the
 * stage. The instantiated stage goes into mgrGame.currStageObject, which the camera flight later
 * searches for pads. The map message leads to startGuide, whose steps are chained by callbacks and
 * end in showHud; a step that drops its callback leaves the HUD transparent. Loads finish later,
 * so their callbacks test isDisposed before touching anything.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>Optional input of the main screen: the stage to show (0 = the current one).</summary>
public sealed class PanelGameContext
{
    public int stageId;
}

/// <summary>
/// The main HUD, opened once per run when the loading screen has closed; it stays under every dialog.
/// It loads and instantiates the stage the stage table names, preloads the coin and progress pools,
/// and stays invisible behind its cover until the stage announces its map; then its start sequence
/// runs (camera flight to the next pad, the offline reward and sign-in dialogs when due) and shows it.
/// Its buttons, badges and one-second refresh, its camera zoom and town view, and its event table
/// live in the other parts of this class.
/// </summary>
public sealed partial class PanelGame : PanelBase
{
    /// <summary>
    /// Key shared by showWait in onPrepareData and the hideWait calls; they must name the same wait
    /// for it to be lowered.
    /// </summary>
    public const string WAIT_PRELOAD_STAGE = "preload_stage";
    public const string TOWN_GUIDE_ID = "1051";
    /// <summary>
    /// Serves twice: as the building whose unlock and upgrade state decides whether the town guide
    /// may start, and as the first id of the widget map built in onLoaded. Changing it shifts the
    /// ids of the whole map.
    /// </summary>
    public const int TOWN_GUIDE_BUILDING = 9001;

    int stageId;
    /// <summary>
    /// Null when the table has no row for stageId; preloading and tryLoadStage then both return
    /// early.
    /// </summary>
    db_d.stage_db? stageData;
    /// <summary>
    /// Read once in onLoaded; stays at zero when the tip node is not bound.
    /// </summary>
    Vector2 originPosComReduceMoneyTip;
    /// <summary>Town building id to its progress widget.</summary>
    readonly Dictionary<int, CustomTownBuildingProgress> townBuildingId2Progress = new();
    /// <summary>
    /// Handle of the running town-guide loop. Non-null means a loop is registered, so starting and
    /// stopping must go through the two timer methods to keep it true.
    /// </summary>
    string? currTownGuideTimerUid;

    [UINode("cc_joystick")] public CustomJoyStick? joystick;
    [UINode("cc_comJumpSingle")] public GComponent? comJumpSingle;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_componentBuildWordGuide")] public GComponent? componentBuildWordGuide;
    [UINode("cc_comMoneyTip")] public GComponent? comMoneyTip;
    [UINode("cc_comReduceMoneyTip")] public GComponent? comReduceMoneyTip;
    [UINode("cc_comstomLineMoneyTip")] public CustomLineSellMoney? comstomLineMoneyTip;
    [UINode("cc_customTownBuilding01")] public CustomTownBuildingProgress? customTownBuilding01;
    [UINode("cc_customTownBuilding02")] public CustomTownBuildingProgress? customTownBuilding02;
    [UINode("cc_customTownBuilding03")] public CustomTownBuildingProgress? customTownBuilding03;
    [UINode("cc_customTownBuilding04")] public CustomTownBuildingProgress? customTownBuilding04;
    [UINode("cc_customTownBuilding05")] public CustomTownBuildingProgress? customTownBuilding05;
    [UINode("cc_customTownBuilding06")] public CustomTownBuildingProgress? customTownBuilding06;
    [UINode("cc_customTownBuilding07")] public CustomTownBuildingProgress? customTownBuilding07;
    [UINode("cc_customTownBuilding08")] public CustomTownBuildingProgress? customTownBuilding08;
    [UINode("cc_customTownBuilding09")] public CustomTownBuildingProgress? customTownBuilding09;
    [UINode("cc_customTownBuilding10")] public CustomTownBuildingProgress? customTownBuilding10;
    [UINode("cc_customTownBuilding11")] public CustomTownBuildingProgress? customTownBuilding11;
    [UINode("cc_customTownBuilding12")] public CustomTownBuildingProgress? customTownBuilding12;
    [UINode("cc_customBuildingTipBar")] public CustomBuildingTipBar? customBuildingTipBar;
    [UINode("cc_customBuildingDropCountBar")] public CustomBuildingDropCountBar? customBuildingDropCountBar;
    [UINode("cc_customAdGrandfatherTipBar")] public CustomAdGrandfatherTipBar? customAdGrandfatherTipBar;
    [UINode("cc_customTownLoading")] public CustomTownLoading? customTownLoading;

    [UINode("cc_buttonBackToHub")] public GButton? buttonBackToHub;
    [UINode("cc_buttonRewardJump", quietClick = true)] public GButton? buttonRewardJump;
    [UINode("cc_buttonPrivacy", quietClick = true)] public GButton? buttonPrivacy;
    [UINode("cc_buttonPrivacy2")] public GButton? buttonPrivacy2;
    [UINode("cc_buttonLeisure", quietClick = true)] public GButton? buttonLeisure;
    [UINode("cc_buttonVideoShare")] public GButton? buttonVideoShare;
    [UINode("cc_buttonAddDesktop", quietClick = true)] public GButton? buttonAddDesktop;
    [UINode("cc_buttonShare")] public GButton? buttonShare;
    [UINode("cc_buttonFavorite")] public GButton? buttonFavorite;
    [UINode("cc_buttonCameraScale")] public GButton? buttonCameraScale;
    [UINode("cc_buttonSign")] public GButton? buttonSign;
    [UINode("cc_buttonQuest")] public GButton? buttonQuest;
    [UINode("cc_buttonPrize")] public GButton? buttonPrize;
    [UINode("cc_buttonSkin")] public GButton? buttonSkin;
    [UINode("cc_buttonSetting")] public GButton? buttonSetting;
    [UINode("cc_buttonDriveIcon")] public GButton? buttonDriveIcon;
    [UINode("cc_buttonRanking")] public GButton? buttonRanking;
    [UINode("cc_buttonLaunchReward")] public GButton? buttonLaunchReward;
    [UINode("cc_buttonStartGame")] public GButton? buttonStartGame;
    [UINode("cc_buttonExManager")] public GButton? buttonExManager;
    [UINode("cc_buttonManager")] public GButton? buttonManager;
    [UINode("cc_buttonMakeSpeedUp")] public GButton? buttonMakeSpeedUp;
    [UINode("cc_buttonBuildingOverview")] public GButton? buttonBuildingOverview;
    [UINode("cc_buttonTown")] public GButton? buttonTown;

    [UINode("cc_groupPlatFunc")] public GGroup? groupPlatFunc;
    [UINode("cc_groupTownFood")] public GGroup? groupTownFood;
    [UINode("cc_groupBtnRight")] public GGroup? groupBtnRight;
    [UINode("cc_groupHubRight")] public GGroup? groupHubRight;
    [UINode("cc_grouopSetting")] public GGroup? grouopSetting;
    [UINode("cc_groupBtnLeft")] public GGroup? groupBtnLeft;
    [UINode("cc_groupHubLeft")] public GGroup? groupHubLeft;
    [UINode("cc_groupHubCenter")] public GGroup? groupHubCenter;
    [UINode("cc_groupTownProgress")] public GGroup? groupTownProgress;
    [UINode("cc_groupBottom")] public GGroup? groupBottom;
    [UINode("cc_graphFirstLoadEvent")] public GGraph? graphFirstLoadEvent;

    public PanelGame()
    {
        bShowMask = false;
        bOpenAndCloseAnim = false;
    }

    public override string PANEL_NAME => "游戏界面";

    public override string getSourceName() => "ui://main/PanelGame";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>The stage shown by this panel.</summary>
    public int shownStageId => stageId;

    /// <summary>The start sequence has shown the HUD at least once.</summary>
    public bool bShown { get; private set; }

    /// <summary>
    /// Table rows are looked up by text keys; the invariant culture keeps the key independent of
    /// the device's language settings.
    /// </summary>
    static string idText(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- building -----------------------------------------------------------------------------------------

    public override void onPrepareData()
    {
        // The pattern matches just when the context is a PanelGameContext with a non-zero stageId.
        // No context, another type or a stageId of 0 all fall through to the current stage.
        stageId = context is PanelGameContext { stageId: not 0 } c ? c.stageId : mgrGame.getCurrStageId();
        stageData = db.get_stage_db(idText(stageId));
        if (stageData == null) Log.Warning($"PanelGame: stage_db has no row \"{stageId}\"; no stage is shown");
        // Raised even when the row is missing, because onLoaded lowers it whether or not there is
        // a stage to load.
        Director.showWait(WAIT_PRELOAD_STAGE);
    }

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        // Without a row just the base's resources are queued. The prefab and the shader variants
        // are optional one by one, so an empty path is skipped instead of requested.
        if (stageData == null) return;
        if (!string.IsNullOrEmpty(stageData.prefab)) task.addPrefab(stageData.prefab);
        if (!string.IsNullOrEmpty(stageData.variantsPath)) task.addRes<ShaderVariantCollection>(stageData.variantsPath);
    }

    public override void onWeight()
    {
        ObjExtentions.WidgetLeftTop(componentTitleBar, true, false);
        ObjExtentions.WidgetRightTop(comJumpSingle);
        ObjExtentions.WidgetRightTop(groupPlatFunc);
        ObjExtentions.WidgetRightTop(groupTownFood);
        ObjExtentions.WidgetRightTop(groupHubRight);
        ObjExtentions.WidgetLeftTop(buttonBackToHub);
        ObjExtentions.WidgetLeftTop(groupHubLeft);
        ObjExtentions.WidgetLeftBottom(groupBottom, true, false);
    }

    public override void onLoaded()
    {
        // Hidden through alpha, so the setup below works on a root that is still in place; showHud
        // sets it back to 1.
        if (resNode != null) resNode.alpha = 0;
        Director.hideWait(WAIT_PRELOAD_STAGE);
        mgrGame._beginTime = Tools.nowSecond();
        // Both resting positions are read before the events and timers below are registered, so no
        // handler of theirs can have moved the nodes yet.
        if (comReduceMoneyTip != null) originPosComReduceMoneyTip = comReduceMoneyTip.xy;
        if (componentBuildWordGuide != null) _bubbleHome = componentBuildWordGuide.xy;

        // Must be registered before tryLoadStage at the end of this method: the message is what
        // starts the start sequence, and one sent before registration would be missed.
        QamEventDispatcher.RegisterEvent(stageBase.MSG_ADAPT_MAP_RES_COMPLETED, this, onMsgAdaptMapResCompleted);
        registerHudEvents();
        updateButtonState();
        tryStartMachineMakeSpeedTimer();
        adaptHubFunc();
        preloadPools();
        // Durations are in milliseconds, so 1000 gives the one-second refresh.
        mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 1000, caller = displayObject, timerCall = refreshOneSecTimer });
        initCameraScale();

        CustomTownBuildingProgress?[] town =
        {
            customTownBuilding01, customTownBuilding02, customTownBuilding03, customTownBuilding04,
            customTownBuilding05, customTownBuilding06, customTownBuilding07, customTownBuilding08,
            customTownBuilding09, customTownBuilding10, customTownBuilding11, customTownBuilding12,
        };
        // The array order decides the ids: index 0, customTownBuilding01, becomes 9001 and index
        // 11, customTownBuilding12, becomes 9012. An unbound widget leaves its own id out of the
        // map without shifting the others, so readers must expect missing keys.
        for (int i = 0; i < town.Length; i++)
            if (town[i] != null) townBuildingId2Progress[TOWN_GUIDE_BUILDING + i] = town[i]!;

        // The anchors get their names before the stage load begins, so they are known by the time
        // the start sequence starts a guide.
        mgrGuide.registerGuideNode("PanelGame.customBuildingTipBar", customBuildingTipBar);
        mgrGuide.registerGuideNode("PanelGame.buttonExManager", buttonExManager);
        mgrGuide.registerGuideNode("PanelGame.buttonTown", buttonTown);
        mgrGuide.registerGuideNode("PanelGame.customTownBuilding01", customTownBuilding01);

        // No callback is needed, since the start sequence waits for the map message and not for
        // the instantiation.
        tryLoadStage(null);
    }

    /// <summary>
    /// Exposes the live dictionary, not a copy; it is empty until onLoaded has filled it.
    /// </summary>
    public IReadOnlyDictionary<int, CustomTownBuildingProgress> townProgressWidgets => townBuildingId2Progress;

    /// <summary>The 30 events of the HUD's event table.</summary>
    partial void registerHudEvents();

    /// <summary>What the HUD's later halves release when it goes.</summary>
    partial void disposeHud();

    /// <summary>One progress object and one coin, pooled under "ProgressObject" and "qian".</summary>
    void preloadPools()
    {
        preloadPool(mgrGame.pathPrefabProgressObject, POOL_KEY_TYPE.ProgressObject);
        preloadPool(mgrGame.pathPrefabQian, POOL_KEY_TYPE.qian);
    }

    /// <summary>
    /// Loads a template and parks one inactive instance in the pool under the key. A failed load is
    /// logged and leaves the pool as it was.
    /// </summary>
    void preloadPool(string path, string key) =>
        mgrDownload.loadRes<ObjectTemplate>(path, template =>
        {
            // The load can finish after the panel has gone; nothing is instantiated then.
            if (isDisposed) return;
            if (template == null)
            {
                Log.Warning($"PanelGame: the template {path} did not load; nothing pooled under \"{key}\"");
                return;
            }
            var go = EngineObject.instantiate(template);
            // Detached and switched off before it is pooled, so the spare instance neither hangs
            // under a parent nor runs in the scene while it waits.
            go.transform.setParent(null);
            go.setActive(false);
            Pool.Inst.putByKey(key, go);
        }, DownloadPriority.pri0);

    // ---- the stage ----------------------------------------------------------------------------------------

    /// <summary>Loads and instantiates the stage template unless a stage object exists; the callback runs once it does.</summary>
    public void tryLoadStage(Action? callback)
    {
        if (EngineObject.exists(mgrGame.currStageObject))
        {
            // With a stage already present the callback runs synchronously, before tryLoadStage
            // returns; callers must not count on a delay.
            callback?.Invoke();
            return;
        }
        // The row is held in a local, so the callback below works with the same row the request
        // was made for.
        var data = stageData;
        // With no row or no prefab path there will be no stage object, so the callback is not run.
        if (data == null || string.IsNullOrEmpty(data.prefab)) return;
        // Reported when the load is requested, before its outcome is known, and keyed by the row's
        // pointId, not by stageId.
        GameStatistics.statisOnStageStart(idText(data.pointId), "0", null);
        mgrDownload.loadRes<ObjectTemplate>(data.prefab, template => onStageTemplate(template, data, callback), DownloadPriority.pri0);
    }

    void onStageTemplate(ObjectTemplate? template, db_d.stage_db data, Action? callback)
    {
        if (isDisposed) return;
        if (template == null)
        {
            Log.Warning($"PanelGame: the stage template {data.prefab} did not load; the stage stays empty");
            Director.hideWait(WAIT_PRELOAD_STAGE);
            return;
        }
        // Warming the variants up ahead of use spares a stall when a shader is first drawn. The
        // instantiation below does not wait for it, and a failed load is ignored.
        if (!string.IsNullOrEmpty(data.variantsPath))
            mgrDownload.loadRes<ShaderVariantCollection>(data.variantsPath, v => v?.warmUp(), DownloadPriority.pri0);
        // Checked again because another load may have set a stage while this one was under way.
        // The old object is destroyed at once, before the new one is created, so two stages do not
        // stand side by side.
        if (EngineObject.exists(mgrGame.currStageObject)) EngineObject.destroyImmediate(mgrGame.currStageObject);
        mgrGame.currStageObject = EngineObject.instantiate(template);
        Log.Info("PanelGame: stage " + idText(stageId) + " instantiated");
        callback?.Invoke();
    }

    // ---- the start sequence -------------------------------------------------------------------------------

    void onMsgAdaptMapResCompleted(object? _) => startGuide();

    /// <summary>Has no caller; the start sequence runs on the stage's announcement.</summary>
    public void firstHandleOnLoaded() => startGuide();

    /// <summary>The start sequence: the chain of the finished stage tutorial, or the HUD at once while it runs.</summary>
    public void startGuide()
    {
        if (mgrGame.isAllStageGuideCompleted())
        {
            // Read from the outside in: camera flight, offline reward, sign-in, showHud. Each step
            // receives the rest as its callback and either runs it directly or hands it to a
            // dialog or event, so a new step must pass it on too or the HUD stays at alpha 0.
            startCameraGuide(() => tryReceiveOfflineReward(() => tryReceiveSign(showHud)));
            return;
        }
        // Shown first, so that a guide started below finds its targets on a visible HUD.
        showHud();
        int guiding = mgrGame.getCurrStageGuidingId();
        // An id of 0 means no stage guide is in progress, so there is no row to look up.
        if (guiding == 0) return;
        var row = db.get_stage_guide_db(idText(guiding));
        if (row != null && !string.IsNullOrEmpty(row.autoStartUiGuideIdOnLoad)) mgrGuide.startGuide(row.autoStartUiGuideIdOnLoad!, false);
    }

    /// <summary>The closing step: the HUD becomes visible, its cover goes, the town-guide timer starts.</summary>
    void showHud()
    {
        // The last callback of the chain may arrive from a dialog or camera flight after the panel
        // was disposed.
        if (isDisposed) return;
        if (resNode != null) resNode.alpha = 1;
        if (graphFirstLoadEvent != null) graphFirstLoadEvent.visible = false;
        bShown = true;
        Log.Info("PanelGame: shown");
        startTownGuideTimer();
        playHeldCameraWord();
    }

    /// <summary>Flies the camera to the pad of the next building to buy; the callback runs when it is back, or at once.</summary>
    public void startCameraGuide(Action callback)
    {
        for (int line = 6; line >= 1; line--)
        {
            int maxStep = db.get_line_food_db(idText(line))?.lineFoodMaxStep ?? 0;
            for (int step = maxStep; step >= 1; step--)
            {
                var id = mgrBuilding.getLineStepBuildingId(line, step);
                var row = db.get_building_db(id);
                // A candidate is a still locked building, not a seller, with a price and a
                // prerequisite that is already unlocked. With A unlocked, B requiring A and C
                // requiring B, B qualifies and C is passed over.
                if (row == null || row.buildingType == BUILDING_TYPE.SELLER || mgrBuilding.isUnlockedBuildingId(id)
                    || row.costMoney == 0 || row.preUnlockBuildingId == 0 || !mgrBuilding.isUnlockedBuildingId(row.preUnlockBuildingId))
                    continue;
                var pad = findUnlockArea(Tools.safeParseInt(row.id, 0));
                // The table may name a building whose pad is not in the loaded stage; the search
                // then goes on to the next candidate.
                if (pad == null) continue;
                var p = pad.transform.position;
                // The pad's height is replaced by 0, so just its ground position is sent. The
                // callback travels in action3, and the return after the dispatch keeps the closing
                // call at the end from running it a second time.
                QamEventDispatcher.DispatchEvent("FORCE_CAMERA_MOVE_TO_TARGET", new mgrGame.CommonParamObjectStruct
                {
                    paramVe31 = new Vector3(p.X, 0, p.Z),
                    paramInt1 = Tools.safeParseInt(row.id, 0),
                    action3 = callback,
                });
                return;
            }
        }
        // No candidate had a pad, so there is no flight and the chain continues at once.
        callback();
    }

    /// <summary>
    /// Returns the first pad in the current stage with this building id, or null when no stage
    /// exists or none matches. It walks the stage's components on each call, so it suits one-off
    /// lookups better than per-frame use.
    /// </summary>
    static moneyUnlockAreaScript? findUnlockArea(int buildingId)
    {
        var stage = mgrGame.currStageObject;
        if (!EngineObject.exists(stage)) return null;
        foreach (var pad in Tools3D.findComponents<moneyUnlockAreaScript>(stage!.transform))
            if (pad.buildingId == buildingId) return pad;
        return null;
    }

    /// <summary>The offline-reward dialog when coins are due, else the callback at once.</summary>
    public void tryReceiveOfflineReward(Action callback)
    {
        // On a disposed panel the chain ends here: neither the dialog nor the callback runs.
        if (isDisposed) return;
        // The dialog takes over the callback through its context, so the chain pauses while it is
        // open.
        if (mgrOfflineReward.offlineRewardCount > 0) Director.openPanelByWait<PanelOfflineReward>(new PanelOfflineRewardContext { callback = callback }, null);
        else callback();
    }

    /// <summary>The sign-in dialog while today's reward is open, else the callback at once.</summary>
    public void tryReceiveSign(Action callback)
    {
        if (isDisposed) return;
        // Same hand-over as for the offline reward; in the start sequence the callback here is
        // showHud itself.
        if (mgrSign.containNormalSign()) Director.openPanelByWait<PanelSign>(new PanelSignContext { callback = callback }, null);
        else callback();
    }

    // ---- the town-guide timer -----------------------------------------------------------------------------

    public void startTownGuideTimer()
    {
        // A finished guide needs no loop, so none is registered.
        if (mgrGuide.isFinished(TOWN_GUIDE_ID)) return;
        // Stops an earlier loop first. Calling this twice would otherwise leave two loops running
        // with just the later uid stored, and the first could no longer be stopped from here.
        stopTownGuideTimer();
        currTownGuideTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 3000, caller = displayObject, timerCall = tryStartTownGuide });
    }

    public void stopTownGuideTimer()
    {
        // Makes a repeated stop harmless; clearing the uid below is what keeps
        // isTownGuideTimerRunning correct.
        if (currTownGuideTimerUid == null) return;
        mgrGame.stopTimerLoop(currTownGuideTimerUid);
        currTownGuideTimerUid = null;
    }

    public bool isTownGuideTimerRunning => currTownGuideTimerUid != null;

    public void tryStartTownGuide()
    {
        // Runs every 3000 ms from the loop. The guide needs a free screen, a finished stage
        // tutorial, no guide running or already done, and the first town building still locked but
        // affordable by isEnoughUpgrade. A failed condition just returns and leaves the loop in
        // place, so closing a dialog lets a later tick succeed.
        if (Director.findPanel<PanelWait>(-1) != null || Director.isOtherUiDialogShow() || isTopDialogShow() || !mgrGame.isAllStageGuideCompleted()
            || mgrGuide.isFinished(TOWN_GUIDE_ID) || mgrGuide.isGuiding() || mgrTown.isUnlockedBuildingId(TOWN_GUIDE_BUILDING)
            || !mgrTown.isEnoughUpgrade(TOWN_GUIDE_BUILDING))
            return;
        mgrGuide.startGuide(TOWN_GUIDE_ID, false);
        // The guide has been started, so further ticks have nothing to do.
        stopTownGuideTimer();
    }

    /// <summary>A dialog on the layer above the UI one (a ride offer, a prompt): the guide's mask would open over
    /// it and cover its buttons, so the timer asks again once it is gone.</summary>
    static bool isTopDialogShow()
    {
        var top = Director.getPanels(PANEL_LAYER.UI_TOP);
        // PanelGuide puts itself on this same layer, so it is left out here; a running guide is
        // covered by the isGuiding test in tryStartTownGuide.
        for (int i = 0; i < top.Count; i++)
            if (top[i] is not PanelGuide) return true;
        return false;
    }

    // ---- disposal -----------------------------------------------------------------------------------------

    public override void Dispose()
    {
        // Makes a second call harmless, so the recorder, joystick and HUD clean-up below is not
        // repeated.
        if (isDisposed) return;
        base.Dispose();
        // Removes the registrations made with this panel as owner, among them the map message from
        // onLoaded, so a later stage cannot call into a disposed HUD.
        QamEventDispatcher.RemoveEvent(this);
        mgrVideoRecorder.stopRecordGameVideo();
        // The joystick's direction is static state that outlives the panel; without this reset,
        // input held at closing would remain active.
        JoyStick.endDir();
        JoyStick.activeDir = false;
        disposeHud();
    }

    /// <summary>Where the money-loss pop-up sat when the HUD was built.</summary>
    public Vector2 reduceMoneyTipOrigin => originPosComReduceMoneyTip;
}
