using Engine;

namespace Game;

/// <summary>
/// What the boot object calls of services that arrive later in the start-up road. Each step stands in
/// the simplest way until its service exists, then calls it directly.
/// </summary>
internal static class BootSteps
{
    /// <summary>SDK bridge and channel facade.</summary>
    public static void startPlatform(Main main)
    {
        SdkBridge.init();
        main.gameObject.addComponent<mgrSdk>();
        mgrSdk.getBaseChannelInfo();
    }

    /// <summary>The asset-bundle manager with the manifest bundle; calls back once the manifest is loaded.</summary>
    public static void startAssetBundles(Main main, Action onManifest) =>
        main.gameObject.addComponent<AssetBundleManager>().Initialize(AppConst.PublishAssetDirName, onManifest,
            error => Log.Error("start-up stopped: the asset manifest did not load (" + error + ")"));

    /// <summary>UI content scale, director layers, widget classes, loader extension.</summary>
    public static void setUpUi() { }

    /// <summary>The engine's sprite-atlas requests by tag.</summary>
    public static void installAtlasHandler() => ResLoader.installSpriteAtlasHandler();

    /// <summary>The boot UI package "Assets/Game/fgui/load/load".</summary>
    public static void loadBootPackage(SuccessCallback done) => ResLoader.loadFuiPackageAsync("Assets/Game/fgui/load/load", done);

    /// <summary>Director.runScene of the splash scene with the loading panel.</summary>
    public static void runSplash() => Log.Info("runScene SceneSplash");
}
