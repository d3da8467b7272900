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
    /// The item modules and the managers are done by their steps; a plan that stands in for one of their
    /// parts walks the parts instead.
    /// </summary>
    public static IReadOnlyList<StartupStep> startupSteps(GameObject boot)
    {
        var steps = new List<StartupStep>();
        foreach (var pkg in splashPackages) steps.Add(new StartupStep(pkg, done => ResLoader.loadFuiPackageAsync(pkg, done)));
        steps.Add(new StartupStep("native", done => initNative(boot, done)));
        steps.Add(new StartupStep("record", initFileRecord));
        steps.Add(new StartupStep("config", initGameCfg));
        steps.Add(new StartupStep("baseModule", done => initBaseModule(boot, done), baseModuleParts(boot)));
        steps.Add(new StartupStep("managers", done => initManager(boot, done), managerParts(boot)));
        steps.Add(new StartupStep("privacy", enterPrivacyTip));
        return steps;
    }

    static StartupStep[] baseModuleParts(GameObject boot) => new[]
    {
        // the game's clock first: everything after it counts from the latest time the game has seen
        new StartupStep(nameof(KeptClock), KeptClock.load),
        StartupStep.component<mItem>(boot),
        StartupStep.component<mAutoIncreaseItem>(boot),
        StartupStep.component<mgrAdv>(boot),
        new StartupStep("version", done => awaitChannelInfo(boot, done)),
    };

    // each manager starts itself
    static StartupStep[] managerParts(GameObject boot) => new[]
    {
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
        StartupStep.component<mgrDrive>(boot),
    };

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

    /// <summary>The saved record; done once it has been read or reset.</summary>
    static void initFileRecord(SuccessCallback cb) => FileRecord.init(cb);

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

    /// <summary>The game's clock, the item modules and the ad points, then the version command and the channel information.</summary>
    static void initBaseModule(GameObject boot, SuccessCallback cb) => new StartupPlan().run(baseModuleParts(boot), cb);

    /// <summary>The managers, added to the boot object in their fixed order.</summary>
    static void initManager(GameObject boot, SuccessCallback cb) => new StartupPlan().run(managerParts(boot), cb);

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
