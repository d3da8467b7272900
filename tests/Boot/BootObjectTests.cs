/*
 * Boots the whole game with Play.Boot.create and judges start-up by what it leaves behind: scene
 * objects, log lines and dispatched events. boot() only begins the process, which goes on as the
 * tests advance time through TestWorld or AssetWorld.until. A missing bundle, a destroyed object
 * or a simulated SDK is therefore put in place after boot() and before the first time step.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Boot;

/// <summary>The boot object in this process, on the bundled content of the test build.</summary>
public class BootObjectTests
{
    /// <summary>
    /// Each run gets a new temporary data directory, so no saved record carries over. tune runs
    /// before create and can still change the options.
    /// </summary>
    static GameObject boot(Action<Play.Options>? tune = null)
    {
        var o = new Play.Options { clock = TestWorld.Start, dataPath = Directory.CreateTempSubdirectory("boot-").FullName };
        tune?.Invoke(o);
        return Play.Boot.create(o, o.dataPath);
    }

    /// <summary>
    /// Looks the label up by name, so it needs the boot object's screen to exist already.
    /// </summary>
    static TextMesh percent() => GameObject.find("mainBg")!.getComponentInChildren<TextMesh>()!;

    [Fact]
    public void the_percentage_counts_every_tenth_of_a_second_and_stops_once_the_boot_package_reports()
    {
        using var log = new LogRecorder();
        var go = boot();
        // Taken before time advances, because the screen is later hidden and the mesh must still
        // be at hand for the checks.
        var mesh = percent();
        TestWorld.seconds(0.9); // manifest, orientation wait, startGame, enterScene
        Assert.True(log.contains("--------------enterScene"));
        // the boot package arrives within a few frames here, so the counter stops early and the boot screen goes
        TestWorld.seconds(1);
        // A null timer shows that the counter has ended.
        Assert.Null(go.getComponent<Main>()!.currFontFakeTimer);
        Assert.False(mesh.gameObject.activeInHierarchy);
        Assert.Equal(System.Numerics.Vector3.One, mesh.transform.localScale);
        Assert.True(log.contains("mgrScene startRun."));
    }

    [Fact]
    public void a_boot_package_that_fails_to_load_still_runs_the_splash_scene()
    {
        using var log = new LogRecorder();
        boot();
        // The wildcard covers the part of the bundle's file name that follows the asset path.
        var bundles = Directory.GetFiles(Application.streamingAssetsPath, "assets_game_fgui_load_load_fui_bytes_*");
        // Marked missing before the first time step, so the load of the boot package fails. The
        // scene must still start, but without the loading panel.
        foreach (var b in bundles) ContentFiles.injectMissing(Path.GetFileName(b));
        TestWorld.seconds(2);
        Assert.True(log.contains("mgrScene startRun."));
        Assert.False(log.contains("打开:ui://load/PanelLoading True"));
    }

    [Fact]
    public void without_a_text_mesh_no_percentage_runs_and_start_up_proceeds()
    {
        using var log = new LogRecorder();
        var go = boot();
        // Immediate, so the label is gone before start-up takes its next frame.
        EngineObject.destroyImmediate(GameObject.find("percent"));
        TestWorld.seconds(3);
        Assert.Null(go.getComponent<Main>()!.currFontFakeTimer);
        Assert.True(log.contains("mgrScene 加载完成.True"));
    }

    [Fact]
    public void when_the_loading_screen_closes_the_ui_camera_joins_the_main_camera_as_an_overlay()
    {
        boot();
        TestWorld.seconds(3);
        Assert.NotNull(Camera.main);
        // Sent by hand, so the test need not wait for the loading screen to close by itself.
        QamEventDispatcher.DispatchEventImm("WAIT_LOADING_CLOSE", null);
        var ui = Gui.StageCamera.main;
        Assert.Equal(CameraRenderType.Overlay, ui.renderType);
        Assert.Contains(ui, Camera.main!.cameraStack);
    }

    [Fact]
    public void a_purchase_reported_during_loading_is_sent_right_after_the_splash_scene_enters_and_music_1_starts()
    {
        using var log = new LogRecorder();
        boot();
        var sdk = Device.SimulatedChannelSdk.install(new Device.ChannelProfile { startDelaySeconds = 0 });
        sdk.pushPrePay("p1", "early");
        sdk.pushPrePay("p2", "second");
        // Stores with each payment whether the scene's onEnter line was already logged at that
        // moment, which proves the order and not just the arrival.
        var paid = new List<(object? data, bool entered)>();
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_PAY_GOODS_SUC, new RunListener(),
            d => paid.Add((d, log.contains("--------------SceneSplash.onEnter"))));
        TestWorld.seconds(0.5);
        // Too early for delivery: both purchases are held in laterMsgList.
        Assert.Empty(paid);
        Assert.Equal(2, mgrSdk.laterMsgList!.Count);

        Tests.Assets.AssetWorld.until(() => paid.Count == 2, 400);
        // Held purchases come out in the order they were reported.
        Assert.Equal(new object?[] { "early", "second" }, paid.Select(p => p.data));
        Assert.All(paid, p => Assert.True(p.entered));
        Tests.Assets.AssetWorld.until(() => mgrSound.musicAudioSource?.isPlaying == true);
        Assert.Equal("bgm_stage.mp3", mgrSound.musicAudioSource!.gameObject.name);
        Assert.True(mgrSound.musicAudioSource.loop);

        // Once the scene has entered, a new purchase is delivered within two frames.
        sdk.pushPrePay("p3", "later");
        TestWorld.frames(2);
        Assert.Equal("later", paid[^1].data);
        sdk.Dispose();
    }
}
