using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The boot object's component: runs the start-up list (<see cref="startupSteps"/>) once, and pumps the
/// event bus once per frame.
/// </summary>
public sealed class Main : Component
{
    public static Main? Inst;
    public static bool isInited;

    /// <summary>The boot screen; its direct children stay until the boot package has loaded.</summary>
    public GameObject? mainBg;
    /// <summary>The camera rig; its first child is the view camera the main screen moves.</summary>
    public GameObject? mainCameraObject;
    public Timer? currFontFakeTimer;

    // a fresh engine is a fresh start of the app
    static Main() => Runtime.onReset(() => { isInited = false; Inst = null; });

    protected override void start()
    {
        if (isInited) return;
        isInited = true;
        Inst = this;
        GameObject.dontDestroyOnLoad(gameObject);
        new StartupPlan().run(startupSteps(), static _ => { });
    }

    /// <summary>
    /// The boot object's start-up list, in order: the world's components, the SDK bridge with the channel
    /// facade and the base channel information, the asset manifest, the portrait wait, the UI, the boot
    /// package behind the counting percentage, then the splash scene, whose load-task list
    /// (<see cref="SceneSplash.startupSteps"/>) brings up the rest.
    /// </summary>
    public IReadOnlyList<StartupStep> startupSteps() => new StartupStep[]
    {
        new("components", WorldComponents.register),
        new("bridge",
            new StartupStep("sdkBridge", SdkBridge.init),
            StartupStep.component<mgrSdk>(gameObject),
            new StartupStep("channelInfo", () =>
            {
                mgrSdk.getBaseChannelInfo();
                Log.Info("time:" + Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture));
            })),
        new("manifest", done => gameObject.addComponent<AssetBundleManager>().Initialize(AppConst.PublishAssetDirName, () => done(true),
            error =>
            {
                Startup.stop("the asset manifest did not load (" + error + ")");
                done(false);
            })),
        new("orientation", done => checkOrientation(done)),
        new("ui", startGame),
        new("loading", done => enterScene(done)),
        new("splash", runSplash),
    };

    static void runSplash() => Director.runScene<SceneSplash, PanelLoading>(null);

    /// <summary>The boot package and then the splash scene, as the list's last two steps do; nothing calls it.</summary>
    public void loadFont() => enterScene(_ => runSplash());
    /// <summary>The one pump of the event bus, once per frame, by the boot object that started.</summary>
    protected override void update()
    {
        if (Inst == this) QamEventDispatcher.Update();
    }

    /// <summary>Waits for portrait orientation, checking every 0.1 s, then half a second more.</summary>
    public void checkOrientation(SuccessCallback done) => startCoroutine(orientationWait(done));

    IEnumerator orientationWait(SuccessCallback done)
    {
        yield return new WaitForSeconds(0.1f);
        if (Screen.isPortrait) startCoroutine(startLater(done));
        else checkOrientation(done);
    }

    static IEnumerator startLater(SuccessCallback done)
    {
        Log.Info("--------------startLater");
        yield return new WaitForSeconds(0.5f);
        done(true);
    }

    public static void startGame()
    {
        Log.Info("------------------ startGame ------------------");
        UiSetup.setUpUi();
    }


    /// <summary>The first 3D text mesh among the descendants of the boot screen (not on itself).</summary>
    static TextMesh? findTextMesh(GameObject? bg)
    {
        if (bg == null) return null;
        foreach (var ch in bg.transform.children)
        {
            var m = ch.gameObject.getComponentInChildren<TextMesh>();
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>The counting percentage on the boot screen while the boot package loads; done once it has.</summary>
    public void enterScene(SuccessCallback done)
    {
        Log.Info("--------------enterScene");
        ResLoader.installSpriteAtlasHandler();

        var mesh = findTextMesh(mainBg);
        if (mesh != null)
        {
            mesh.transform.localScale = System.Numerics.Vector3.One;
            int counter = 1;
            currFontFakeTimer = Timer.callLoop(0.1f, t =>
            {
                counter++;
                mesh.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", counter);
                if (counter >= 99)
                {
                    t.stop();
                    currFontFakeTimer = null;
                }
            }, gameObject);
        }

        ResLoader.loadFuiPackageAsync("Assets/Game/fgui/load/load", _ =>
        {
            currFontFakeTimer?.stop();
            currFontFakeTimer = null;
            if (mainBg != null)
                foreach (var ch in mainBg.transform.children) ch.gameObject.setActive(false);
            done(true);
        });
    }
}
