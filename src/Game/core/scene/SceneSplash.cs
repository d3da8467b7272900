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
        foreach (var step in startupSteps(Main.Inst!.gameObject)) task.addCall(step.run, 1);
        initGameRes(task);
        return task;
    }

    /// <summary>
    /// The splash scene's start-up list, one load task each, on the boot object: the splash packages, the
    /// web requests and the SDK transport, the saved record, the configuration, the item modules and the ad
    /// points with the channel information, the managers in their fixed order, the privacy prompt.
    /// </summary>
    public static IReadOnlyList<StartupStep> startupSteps(GameObject boot)
    {
        var steps = new List<StartupStep>();
        foreach (var pkg in splashPackages) steps.Add(new StartupStep(pkg, done => ResLoader.loadFuiPackageAsync(pkg, done)));
        steps.Add(new StartupStep("native", done => initNative(boot, done)));
        steps.Add(new StartupStep("record", done => FileRecord.init(done)));
        steps.Add(new StartupStep("config", initGameCfg));
        steps.Add(new StartupStep("baseModule",
            StartupStep.component<mItem>(boot),
            StartupStep.component<mAutoIncreaseItem>(boot),
            StartupStep.component<mgrAdv>(boot),
            new StartupStep("version", done => awaitChannelInfo(boot, done))));
        // each manager starts itself
        steps.Add(new StartupStep("managers",
            StartupStep.component<mgrSound>(boot),
            StartupStep.component<mgrDebug>(boot),
            StartupStep.component<mgrVideoRecorder>(boot),
            StartupStep.component<mgrGame>(boot),
            StartupStep.component<mgrGuide>(boot),
            StartupStep.component<mgrDownload>(boot),
            StartupStep.component<mgrSign>(boot),
            StartupStep.component<mgrQuest>(boot),
            StartupStep.component<mgrBuilding>(boot),
            StartupStep.component<mgrMainRole>(boot),
            StartupStep.component<mgrGrieveRole>(boot),
            StartupStep.component<mgrResearch>(boot),
            StartupStep.component<mgrTown>(boot),
            StartupStep.component<mgrOfflineReward>(boot),
            StartupStep.component<mgrBoxItem>(boot),
            StartupStep.component<mgrDrive>(boot)));
        steps.Add(new StartupStep("privacy", enterPrivacyTip));
        return steps;
    }

    /// <summary>Adds the splash templates that are not cached yet as resources of the list.</summary>
    public void initGameRes(TaskManager task)
    {
        foreach (var key in splashTemplates)
            if (!ResLoader.isCached<ObjectTemplate>(key)) task.addPrefab(key);
    }

    /// <summary>Web requests and the SDK bridge, then once per frame: may the game start?</summary>
    static void initNative(GameObject boot, SuccessCallback cb)
    {
        QamWebRequest.Init();
        SdkBridge.init();
        Startup.waitFor("the SDK transport to start", 0.001f, static () => QamSdkMiddleware.isAllowStartGame, () => cb(true), boot);
    }

    static void initGameCfg(SuccessCallback cb)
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

    /// <summary>The version command, then every 0.05 s: has the channel information arrived?</summary>
    static void awaitChannelInfo(GameObject boot, SuccessCallback cb)
    {
        mgrSdk.setVersion();
        Startup.waitFor("the channel information (the answer to " + SdkCmd.setVersion + ")", 0.05f, static () => mgrSdk.isChnResult, () => cb(true), boot);
    }

    /// <summary>The privacy prompt when the remote switch asks for it and the player has not agreed yet;
    /// the step ends as soon as the panel has opened.</summary>
    static void enterPrivacyTip(SuccessCallback cb)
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
