using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The boot object's component: brings up the SDK bridge, the channel facade and the asset-bundle
/// manager, waits for portrait orientation, sets up the UI, shows the counting percentage while the boot
/// package loads and runs the splash scene. It also pumps the event bus once per frame.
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
        WorldComponents.register();

        // the SDK bridge and the channel facade, then the base channel information
        SdkBridge.init();
        gameObject.addComponent<mgrSdk>();
        mgrSdk.getBaseChannelInfo();
        Log.Info("time:" + Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        gameObject.addComponent<AssetBundleManager>().Initialize(AppConst.PublishAssetDirName, checkOrientation,
            error => Startup.stop("the asset manifest did not load (" + error + ")"));
    }

    /// <summary>The one pump of the event bus, once per frame, by the boot object that started.</summary>
    protected override void update()
    {
        if (Inst == this) QamEventDispatcher.Update();
    }

    /// <summary>Starts the orientation wait; the callback for the loaded manifest.</summary>
    public void checkOrientation() => startCoroutine(orientationWait());

    IEnumerator orientationWait()
    {
        yield return new WaitForSeconds(0.1f);
        if (Screen.isPortrait) startCoroutine(startLater());
        else checkOrientation();
    }

    IEnumerator startLater()
    {
        Log.Info("--------------startLater");
        yield return new WaitForSeconds(0.5f);
        startGame();
    }

    public void startGame()
    {
        Log.Info("------------------ startGame ------------------");
        UiSetup.setUpUi();
        enterScene();
    }

    public void loadFont() => enterScene();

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

    public void enterScene()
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
            Director.runScene<SceneSplash, PanelLoading>(null);
        });
    }
}
