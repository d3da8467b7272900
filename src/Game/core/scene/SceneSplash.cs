using Engine;

namespace Game;

/// <summary>
/// The splash scene: one load-task list brings up everything else in a fixed order (its templates in
/// parallel, then the UI packages and the start-up steps 0.016 s apart); once entered it waits for the
/// loading screen to close and opens the main screen.
/// </summary>
public sealed class SceneSplash : SceneBase
{
    public TaskManager? curTask;

    /// <summary>The object templates loaded in parallel before the first step.</summary>
    public static readonly string[] splashTemplates =
    {
        "Assets/Game/res/prefab/ProgressObject.prefab",
        "Assets/Game/res/prefab/carryFoodObject.prefab",
        "Assets/Game/res/prefab/qian.prefab",
        "Assets/Game/res/role/player01_xiongmao01_fbx_prefab.prefab",
        "Assets/Art/effect/prefab/fx_role_trail_smoke.prefab",
        "Assets/Game/res/role/player01_anim_xiongmao01_zhujue_prefab.prefab",
        "Assets/Game/res/prefab/roleShadow.prefab",
        "Assets/Game/res/role/player01.prefab",
        "Assets/Game/res/prefab/moneyAddText.prefab",
        "Assets/Game/res/prefab/guide/GuideFingerObject.prefab",
        "Assets/Game/res/prefab/guide/GuideArrow.prefab",
        "Assets/Game/res/prefab/moneyUnlockArea.prefab",
        "Assets/Game/res/stage/stage01.prefab",
    };

    public static readonly string[] splashPackages =
    {
        "Assets/Game/fgui/base/base",
        "Assets/Game/fgui/channel/channel",
        "Assets/Game/fgui/main/main",
        "Assets/Game/fgui/PanelGuide/PanelGuide",
    };

    public override TaskManager? getTaskManager()
    {
        var task = new TaskManager("", false);
        curTask = task;
        foreach (var pkg in splashPackages) task.addFguiPackage(pkg);
        task.addCall(initNative, 1);
        task.addCall(initFileRecord, 1);
        task.addCall(initGameCfg, 1);
        task.addCall(initBaseModule, 1);
        task.addCall(initManager, 1);
        task.addCall(enterPrivacyTip, 1);
        initGameRes(task);
        return task;
    }

    /// <summary>Adds the splash templates that are not cached yet as resources of the list.</summary>
    public void initGameRes(TaskManager task)
    {
        foreach (var key in splashTemplates)
            if (!ResLoader.isCached<ObjectTemplate>(key)) task.addPrefab(key);
    }

    static GameObject bootObject => Main.Inst!.gameObject;

    /// <summary>Web requests and the SDK bridge, then once per frame: may the game start?</summary>
    public void initNative(SuccessCallback cb)
    {
        QamWebRequest.Init();
        SdkBridge.init();
        Startup.waitFor("the SDK transport to start", 0.001f, static () => QamSdkMiddleware.isAllowStartGame, () => cb(true), bootObject);
    }

    public void initFileRecord(SuccessCallback cb) => FileRecord.init(cb);

    public void initGameCfg(SuccessCallback cb)
    {
        Application.targetFrameRate = 60;
        GameStatistics.init();
        // without its tables the game cannot run: start-up stops here
        CfgLoader.init(ok =>
        {
            if (ok) cb(true);
            else Startup.stop("the configuration did not load (" + CfgLoader.CFG_PATH + ")");
        });
        Tweening.TweenSettings.setCapacity(1250, 312);
    }

    /// <summary>The item modules and the ad points, the version command, then every 0.05 s: has the channel information arrived?</summary>
    public void initBaseModule(SuccessCallback cb)
    {
        var boot = bootObject;
        boot.addComponent<mItem>();
        boot.addComponent<mAutoIncreaseItem>();
        boot.addComponent<mgrAdv>();
        mgrSdk.setVersion();
        Startup.waitFor("the channel information (the answer to " + SdkCmd.setVersion + ")", 0.05f, static () => mgrSdk.isChnResult, () => cb(true), boot);
    }

    /// <summary>Adds the managers to the boot object in their fixed order; each starts itself.</summary>
    public void initManager(SuccessCallback cb)
    {
        var boot = bootObject;
        boot.addComponent<mgrSound>();
        boot.addComponent<mgrDebug>();
        boot.addComponent<mgrVideoRecorder>();
        boot.addComponent<mgrGame>();
        boot.addComponent<mgrGuide>();
        boot.addComponent<mgrDownload>();
        boot.addComponent<mgrSign>();
        boot.addComponent<mgrQuest>();
        boot.addComponent<mgrBuilding>();
        boot.addComponent<mgrMainRole>();
        boot.addComponent<mgrGrieveRole>();
        boot.addComponent<mgrResearch>();
        boot.addComponent<mgrTown>();
        boot.addComponent<mgrOfflineReward>();
        boot.addComponent<mgrBoxItem>();
        boot.addComponent<mgrDrive>();
        cb(true);
    }

    /// <summary>The privacy prompt when the remote switch asks for it and the player has not agreed yet;
    /// the step ends as soon as the panel has opened.</summary>
    public void enterPrivacyTip(SuccessCallback cb)
    {
        if (db.kiv_db.b_auto_alert_advanced_setting == 1 && string.IsNullOrEmpty(FileRecord.getData("bAgree")))
        {
            Log.Info("privacy prompt due (b_auto_alert_advanced_setting is 1 and no \"bAgree\")");
            Director.openPanel<PanelPrivacyTip>(cb);
        }
        else
            cb(true);
    }

    public override void onEnter(object? param)
    {
        Log.Info("--------------SceneSplash.onEnter");
        Startup.markStarted();
        var click = db.get_sound_db("10210");
        if (click != null) ExportViewTool.setDefaultClickSound(click.fileName);
        ViewTipItem.init();
        IconAmountTipItem.init();
        mgrDownload.startDownload();
        mgrSdk.startAllLaterMsg();
        mgrSound.playMusicById("1", true);
        QamEventDispatcher.RegisterCommonEvent("WAIT_LOADING_CLOSE", onLoadingClosed);
    }

    static void onLoadingClosed(object? _)
    {
        Log.Info("WAIT_LOADING_CLOSE");
        var ui = Gui.StageCamera.main;
        var main = Camera.main;
        if (ui != null)
        {
            ui.renderType = CameraRenderType.Overlay;
            if (main != null && !main.cameraStack.Contains(ui)) main.cameraStack.Add(ui);
        }
        Director.openPanel<PanelGame>(null);
    }

    public override void onExit() { }
}
