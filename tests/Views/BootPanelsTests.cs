using System.Numerics;
using Engine;
using Game;
using Gui;
using Tests.Platform;
using Tests.SdkLibrary;
using Xunit;

namespace Tests.Views;

/// <summary>A splash-like scene: the four splash packages, then a step the test releases.</summary>
internal sealed class PackagesScene : SceneBase
{
    public static SuccessCallback? pending;
    public override TaskManager? getTaskManager()
    {
        var t = new TaskManager("", false);
        t.addFguiPackage("Assets/Game/fgui/base/base");
        t.addFguiPackage("Assets/Game/fgui/channel/channel");
        t.addFguiPackage("Assets/Game/fgui/main/main");
        t.addFguiPackage("Assets/Game/fgui/PanelGuide/PanelGuide");
        t.addCall(done => pending = done, 1);
        return t;
    }
    public override void onEnter(object? param) => ViewTestLog.add("enter");
    public override void onExit() { }
}

/// <summary>
/// The loading screen over the real boot road: bundles, a saved record in a temporary folder, the item
/// manager.
/// </summary>
public sealed class LoadingFixture : IDisposable
{
    readonly string dataPath = Directory.CreateTempSubdirectory("views-").FullName;

    public readonly List<string> calls = new();

    public LoadingFixture(bool introSeen = false, string? tables = null)
    {
        ViewTestKit.init(withAssets: true);
        Application.persistentDataPath = dataPath;
        Device.SimulatedChannelSdk.install(new Device.ChannelProfile { startDelaySeconds = 0 });
        FileRecord.init(null);
        Tests.Assets.AssetWorld.until(() => FileRecord.isLoaded);
        if (tables != null)
        {
            CfgLoader.loadTextAsset = (key, cb) => cb(new TextAsset(key, tables));
            bool? ok = null;
            CfgLoader.init(r => ok = r);
            Assert.True(ok);
        }
        GameObject.find("Main")!.addComponent<mItem>();
        ViewTestKit.frames(1);
        if (introSeen) mgrGame.markShowStartAni();

        QamEventDispatcher.RegisterEvent("WAIT_LOADING_CLOSE", new RunListener(), d => calls.Add("WAIT_LOADING_CLOSE " + (d ?? "null")));
    }

    /// <summary>Runs the scene behind the real loading panel until the panel is built and the last step waits.</summary>
    public PanelLoading run()
    {
        PackagesScene.pending = null;
        Director.runScene<PackagesScene, PanelLoading>(null);
        var p = Director.findPanel<PanelLoading>(-1)!;
        Tests.Assets.AssetWorld.until(() => p.isLoaded && PackagesScene.pending != null, 400);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class PanelLoadingTests
{
    [Fact]
    public void the_loading_screen_shows_the_progress_of_the_splash_packages_and_closes_at_the_end_when_the_intro_was_seen()
    {
        using var f = new LoadingFixture(introSeen: true);
        using var log = new LogRecorder();
        var p = f.run();
        Assert.Equal(1, p.context);
        // four packages done, the last step waiting: 4 of 5
        Assert.Equal(80, p.progressBardLoading!.value, 3);
        Assert.Equal("80%", p.labelProgress!.text);
        Assert.False(p.labelClickTip!.visible);
        Assert.False(p.labelLicenseInfo!.visible);
        Assert.Equal(" ", p.labelLicenseInfo.text);
        Assert.False(p.buttonAgeTip!.visible);
        Assert.False(p.loaderLogo1!.visible);
        // every node the screen binds is in the boot package
        Assert.False(log.contains("not found"));
        Assert.False(log.contains(", not a "));
        foreach (var pkg in new[] { "load", "base", "channel", "main", "PanelGuide" }) Assert.True(UIPackage.isLoaded(pkg), pkg);

        PackagesScene.pending!(true);
        Tests.Assets.AssetWorld.until(() => p.isDisposed);
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.Equal(new[] { "enter" }, ViewTestLog.lines);
        Assert.Empty(Director.getPanels(PANEL_LAYER.UI));
    }

    [Fact]
    public void the_first_run_plays_the_intro_and_only_the_continue_tap_after_its_end_closes_the_screen()
    {
        using var f = new LoadingFixture();
        var p = f.run();
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        Assert.False(p.groupNormalContent!.visible);
        Assert.True(p.buttonSkip!.visible);
        Assert.True(p.componentAnimationBlackBg!.visible);
        Assert.True(p.componentAnimation!.visible);
        Assert.False(p.buttonContinueEvent!.visible);
        Assert.Empty(f.calls);

        ViewTestKit.seconds(3.1);           // the intro ends on its own
        Assert.True(p.buttonContinueEvent.visible);
        Assert.Empty(f.calls);
        Assert.True(mgrGame.isShiningFguiNode(p.buttonContinueEvent));
        Assert.False(p.isDisposed);         // watching to the end still needs the tap
        Assert.False(mgrGame.isShowedStartAni());

        using var log = new LogRecorder();
        p.buttonContinueEvent.onClick.call();
        Assert.True(log.contains("---> on_click_buttonContinueEvent"));
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.False(mgrGame.isShiningFguiNode(p.buttonContinueEvent));   // the pulse stops with the screen
        Assert.True(mgrGame.isShowedStartAni());
        Assert.True(p.isDisposed);
    }

    [Fact]
    public void the_skip_button_closes_the_screen_at_once_and_a_second_end_changes_nothing()
    {
        using var f = new LoadingFixture();
        var p = f.run();
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        // a second end of loading for this run does not restart anything
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 1);
        p.buttonSkip!.onClick.call();
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.True(mgrGame.isShowedStartAni());
        Assert.True(p.isDisposed);
    }

    [Fact]
    public void a_touch_to_start_channel_waits_for_a_tap_and_shows_its_licence_and_age_button()
    {
        using var f = new LoadingFixture(introSeen: true);
        mgrSdk.baseChannelInfo = new SdkStruct.R_getBaseChannelInfoResult
        {
            gameName = PanelLoading.GAME_TITLE, isShowLicenceInfo = true, licenceInfo = "许可证",
            isShowAgeLevelInfo = true, isStartGameByTouch = true,
        };
        var p = f.run();
        Assert.True(p.labelLicenseInfo!.visible);
        Assert.Equal("许可证", p.labelLicenseInfo.text);
        Assert.True(p.buttonAgeTip!.visible);
        Assert.True(p.loaderLogo1!.visible);

        // another run's end is ignored
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 99);
        Assert.False(p.labelClickTip!.visible);

        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        Assert.True(p.labelClickTip.visible);
        Assert.False(p.isDisposed);
        Assert.Empty(f.calls);

        ViewTestKit.down(3, 288, 600);
        ViewTestKit.up(3);
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.True(p.isDisposed);
    }

    [Fact]
    public void the_shipped_licence_lies_whole_on_the_screen_and_the_progress_shows_one_figure()
    {
        using var f = new LoadingFixture(introSeen: true);
        var shipped = FacadeRig.shipped().baseChannelInfo;
        mgrSdk.baseChannelInfo = new SdkStruct.R_getBaseChannelInfoResult
        {
            gameName = PanelLoading.GAME_TITLE, isShowLicenceInfo = true, licenceInfo = shipped.licenceInfo, isShowAgeLevelInfo = true,
        };
        var p = f.run();
        Assert.Equal(4, p.labelLicenseInfo!.text.Split('\n').Length);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.RES_LOAD_PROGRESS, 0.6957f);     // 69.57: the bar would round it up
        var problems = LayoutCheck.check(p.resNode!, "loading screen", shownOnly: true);
        using (var pic = Display.DeviceScreen.takePicture()) problems.AddRange(PictureCheck.check(pic, "loading screen"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var figures = new List<string>();
        void collect(GComponent c)
        {
            foreach (var n in c.children)
                if (Shown.isShown(n) && n is GTextField t && t.text.Contains('%')) figures.Add(t.text);
                else if (n is GComponent sub) collect(sub);
        }
        collect(p.resNode!);
        Assert.Equal(new[] { "69%" }, figures);
    }

    const string RepairTables = """
    {
      "role_db": { "1001": {"id": "1001", "roleType": 1}, "3111": {"id": "3111", "roleType": 4} },
      "stage_guide_db": { "1": {"id": "1"}, "2": {"id": "2"} },
      "town_building_db": { "9001": {"id": "9001", "pointId": "town_9001", "perOutputTimeGap": 60, "perOutputCount": 1, "maxOutputCount": 10} }
    }
    """;

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(0, false, false)]
    public void a_player_who_owns_a_manager_gets_the_tutorials_completed_and_skips_the_intro(long managers, bool town, bool repaired)
    {
        using var f = new LoadingFixture(tables: RepairTables);
        if (town) mgrTown.markUnlockedBuildingId(9001);
        mItem.Inst!.setItem("1001", 5);      // owns a role that is not a manager
        mItem.Inst.setItem("3111", managers);
        mgrGuide.curExecutingGuideId = "1001";      // a UI-tutorial step waits
        var p = f.run();
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);

        var expected = new List<string>();
        var finished = new List<string>();
        if (repaired)
        {
            finished.AddRange(new[] { "1001", "1002", "1011", "1012", "1021", "1022" });
            if (town) finished.AddRange(new[] { "1051", "1052", "1053" });
            expected.Add("WAIT_LOADING_CLOSE null");
            Assert.False(mgrGuide.isGuiding());    // the waiting step was ended
            Assert.True(mgrGame.isCompletedStageGuideId(1));
            Assert.True(mgrGame.isCompletedStageGuideId(2));
            foreach (var i in Enumerable.Range(545, 6)) Assert.Equal(1, mItem.Inst.getItemAmount(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.True(mgrGame.isShowedStartAni());
            Assert.True(p.isDisposed);      // no intro after the repair
        }
        else
        {
            Assert.False(mgrGame.isCompletedStageGuideId(1));
            Assert.Equal(0, mItem.Inst.getItemAmount("545"));
            Assert.False(p.isDisposed);      // the intro plays
            Assert.True(p.componentAnimation!.visible);
            Assert.True(mgrGuide.isGuiding());
        }
        Assert.Equal(expected, f.calls);
        Assert.Equal(finished, (mgrGuide.currSaveInfo.finishedGuideIds ?? new()).Keys);
    }

    [Fact]
    public void the_repair_marks_only_the_stage_steps_that_are_still_open()
    {
        using var f = new LoadingFixture(tables: RepairTables);
        mItem.Inst!.setItem("3111", 1);
        mgrGame.markCompletedStageGuideId(1);
        int finished = 0;
        QamEventDispatcher.RegisterEvent(mgrGame.MSG_STAGE_GUIDE_FINISH, new RunListener(), _ => finished++);
        var p = f.run();
        QamEventDispatcher.Update();        // this fixture has no boot object pumping the bus
        finished = 0;
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        QamEventDispatcher.Update();
        Assert.True(p.isDisposed);
        Assert.True(mgrGame.isCompletedStageGuideId(2));
        Assert.Equal(1, finished);          // step 2 only: step 1 is not reported again
    }
}

public class PanelWaitTests : IEventListener, IDisposable
{
    bool _live = true;
    public bool isListenerValid() => _live;
    public void Dispose() { _live = false; QamEventDispatcher.RemoveEvent(this); }

    [Fact]
    public void with_a_scene_id_the_spinner_closes_itself_once_that_scene_has_loaded_and_its_fade_has_played()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("load");
        double? reported = null;
        var w = Director.openPanel<PanelWait>(7, ok => reported = Runtime.clock.seconds);
        Assert.Equal(PANEL_LAYER.TOP, w.panelLayer);
        Assert.True(w.isLoaded);
        Assert.Null(reported);             // reported 0.3 s after building
        Assert.Equal(0, w.imageLoading!.alpha);

        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 6);   // another scene
        Assert.False(w.bSceneLoadEnded);
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 7);
        Assert.True(w.bSceneLoadEnded);
        Assert.False(w.tryCloseLoadingPanel());

        ViewTestKit.seconds(0.25);
        Assert.True(w.imageLoading.alpha > 0.7f);   // fading in
        ViewTestKit.seconds(0.07);
        Assert.NotNull(reported);
        Assert.True(w.bAnimPlayEnd);
        Assert.False(w.isDisposed);         // fading out
        ViewTestKit.seconds(0.1);
        Assert.True(w.imageLoading.alpha < 0.8f);
        ViewTestKit.seconds(0.22);
        Assert.True(w.isDisposed);
        Assert.Empty(Director.getPanels(PANEL_LAYER.TOP));
    }

    [Fact]
    public void without_a_context_the_spinner_ignores_scene_ends()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("load");
        var w = Director.openPanel<PanelWait>(null, null);
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 0);
        ViewTestKit.seconds(1);
        Assert.False(w.bSceneLoadEnded);
        Assert.False(w.isDisposed);
    }
}

public class UiSetupTests
{
    [Fact]
    public void start_up_scales_the_ui_builds_the_layers_registers_the_widgets_and_installs_the_loader()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        UiSetup.setUpUi();
        Assert.True(log.contains("Director.onLoad"));
        Assert.Equal(7, GRoot.inst.numChildren);
        Assert.IsType<QamGLoader>(UIObjectFactory.newLoader());
        Assert.Equal(576, GRoot.inst.width);
        Assert.Equal(1024, GRoot.inst.height);
        // every registered item has its widget class
        Assert.DoesNotContain(log.entries, e => e.message.StartsWith("RegisterFui: no widget class", StringComparison.Ordinal));
    }

    [Fact]
    public void the_registration_table_holds_46_items_in_order()
    {
        var all = RegisterFui.addresses().ToList();
        Assert.Equal(46, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal("ui://base/CustomAdPointBarMain", all[0]);
        Assert.Equal("ui://sign/CustomRewardIem", all[^1]);
        Assert.Contains("ui://main/CustomJoyStick", all);
        Assert.Equal(13, all.Select(u => u.Split('/')[2]).Distinct().Count());
    }

    [Fact]
    public void entries_with_a_factory_are_built_as_their_class_and_the_rest_are_named_in_one_warning()
    {
        ViewTestKit.init();
        ViewTestLog.clear();
        using var log = new LogRecorder();
        int n = RegisterFui.registerClass(new WidgetEntry[]
        {
            new("ui://viewtest/Leaf", null),
            new("ui://viewtest/Widget", static () => new TestWidget()),
            new("ui://viewtest/Inner", null),
        });
        Assert.Equal(1, n);
        Assert.True(UIObjectFactory.hasPackageItemExtension("ui://viewtest/Widget"));
        Assert.False(UIObjectFactory.hasPackageItemExtension("ui://viewtest/Leaf"));
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        Assert.Equal(new[] { "RegisterFui: no widget class for ui://viewtest/Leaf, ui://viewtest/Inner" }, warnings);
        Assert.IsType<TestWidget>(UIPackage.createObjectFromURL("ui://viewtest/Widget"));
        Assert.Equal(new[] { "widget.onCreate:w:" }, ViewTestLog.lines);

        // the start-up table: one registration per factory, one warning for all items still without a class
        using var log2 = new LogRecorder();
        int withClass = RegisterFui.entries.Count(e => e.create != null);
        Assert.Equal(withClass, RegisterFui.registerClass());
        Assert.Equal(withClass < RegisterFui.entries.Count ? 1 : 0, log2.entries.Count(e => e.level == LogLevel.Warning));
    }

    [Fact]
    public void the_boot_packages_hold_their_registered_widget_items_and_the_main_screens_nodes()
    {
        ViewTestKit.init();
        foreach (var pkg in new[] { "load", "base", "channel", "main", "PanelGuide" }) ViewTestKit.addGamePackage(pkg);
        foreach (var url in RegisterFui.addresses())
        {
            UIPackage.tryParseURL(url, out var pkg, out _);
            if (UIPackage.isLoaded(pkg)) Assert.NotNull(UIPackage.getItemByURL(url));
        }
        using var log = new LogRecorder();
        var game = (GComponent)UIPackage.createObjectFromURL("ui://main/PanelGame")!;
        Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
        foreach (var node in new[] { "cc_joystick", "cc_customGoldBar", "cc_customDiamondBar", "cc_buttonStartGame",
                     "cc_buttonTown", "cc_customTownBuilding12", "cc_groupBottom", "cc_graphFirstLoadEvent", "cc_comJumpSingle" })
            Assert.NotNull(game.findChild(node));
        Assert.IsType<GButton>(game.findChild("cc_buttonCameraScale"));
        Assert.NotNull(((GComponent)game.findChild("cc_buttonTown")!).getController("lock"));
        var guide = (GComponent)UIPackage.createObjectFromURL("ui://PanelGuide/PanelGuide")!;
        Assert.IsType<GTextField>(guide.findChild("CC_labelContent"));
    }
}

public class LoaderAndPressTests
{
    [Fact]
    public void remote_pictures_load_through_the_web_service_and_only_the_latest_address_shows()
    {
        ViewTestKit.init();
        using var server = new LoopbackServer(new LoopbackServer.Answer(200, "", bytes: WebKit.png(8, 8)));
        var early = (QamGLoader)UIObjectFactory.newLoader();
        early.url = server.url("/early.png");                // no web service yet: a failure, nothing sent
        Assert.True(early.isLoadFailed);

        QamWebRequest.Init();
        var web = QamWebRequest.Inst!;
        var a = (QamGLoader)UIObjectFactory.newLoader();
        a.url = "Assets/Game/res/texture/common_atlas.png";   // not an "http" address: stays empty
        Assert.Null(a.texture);
        Assert.False(a.isLoadFailed);

        a.url = server.url("/one.png");
        a.url = server.url("/two.png");
        SdkRig.until(() => QamWebRequest.texture2dCallbacks.Count == 0);
        var two = web.GetFromCache(server.url("/two.png"))!;
        Assert.Same(two, a.texture!.nativeTexture);            // the answer for the old address is ignored
        Assert.Equal(2, server.count);

        var b = (QamGLoader)UIObjectFactory.newLoader();
        b.url = server.url("/two.png");                        // the cache answers with the same picture
        Assert.Same(two, b.texture!.nativeTexture);
        Assert.Equal(2, server.count);
        a.Dispose();
        Assert.False(two.isDestroyed);

        server.script(LoopbackServer.Answer.NotFound);
        var c = (QamGLoader)UIObjectFactory.newLoader();
        c.url = server.url("/missing.png");
        SdkRig.until(() => c.isLoadFailed);
        Assert.Null(c.texture);
    }

    [Fact]
    public void a_pressed_node_grows_and_springs_back_and_a_roll_out_without_a_press_does_nothing()
    {
        ViewTestKit.init();
        var btn = new GButton { x = 100, y = 100 };
        btn.setSize(100, 60);
        Director.getLayer(PANEL_LAYER.UI).addChild(btn);
        var sb = btn.displayObject.addComponent<ScaleButton>().setGuiNode(btn);
        Assert.Same(btn, sb.guiNode);

        btn.onRollOut.call();
        Assert.False(UITween.isTweening(btn));

        ViewTestKit.down(1, 150, 130);
        Assert.True(sb.bTouchBegin);
        ViewTestKit.seconds(0.1);
        Assert.Equal(new Vector2(1.1f, 1.1f), btn.scale);
        ViewTestKit.up(1);
        Assert.False(sb.bTouchBegin);
        ViewTestKit.seconds(0.1);
        Assert.Equal(1, btn.scaleX, 3);

        sb.alpha = 0.5f;
        sb.x = 7;
        Assert.Equal(0.5f, btn.alpha);
        Assert.Equal(7, btn.x);
        var loose = new GameObject("loose").addComponent<ScaleButton>();
        Assert.False(loose.visible);
        loose.y = 3;
        Assert.Equal(0, loose.y);
    }
}
