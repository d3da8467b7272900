using Engine;

namespace Game;

/// <summary>
/// What the boot object and the splash scene call of the start-up road. Services that arrive later in
/// the road are stood in for here in the simplest way, each in one place, until they exist.
/// </summary>
internal static class BootSteps
{
    /// <summary>SDK bridge and channel facade, then the base channel information.</summary>
    public static void startPlatform(Main main)
    {
        SdkBridge.init();
        main.gameObject.addComponent<mgrSdk>();
        mgrSdk.getBaseChannelInfo();
    }

    /// <summary>The asset-bundle manager with the manifest bundle; calls back once the manifest is loaded.</summary>
    public static void startAssetBundles(Main main, Action onManifest) =>
        main.gameObject.addComponent<AssetBundleManager>().Initialize(AppConst.PublishAssetDirName, onManifest,
            error => Startup.stop("the asset manifest did not load (" + error + ")"));

    /// <summary>UI content scale, director layers, widget classes, loader extension.</summary>
    public static void setUpUi() => UiSetup.setUpUi();

    /// <summary>The engine's sprite-atlas requests by tag.</summary>
    public static void installAtlasHandler() => ResLoader.installSpriteAtlasHandler();

    /// <summary>The boot UI package.</summary>
    public static void loadBootPackage(SuccessCallback done) => ResLoader.loadFuiPackageAsync("Assets/Game/fgui/load/load", done);

    /// <summary>The splash scene behind the loading panel.</summary>
    public static void runSplash() => Director.runScene<SceneSplash, PanelLoading>(null);
}
