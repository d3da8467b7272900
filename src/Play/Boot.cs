using System.Numerics;
using Engine;
using Game;

namespace Play;

/// <summary>Builds the boot scene the engine starts with: the boot object, the boot screen and the camera rig.</summary>
public static class Boot
{
    /// <summary>The packed content beside the host.</summary>
    public static string streamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The run's options from the host's options; the data folder is ready.</summary>
    public static RunOptions runOptions(Options o, string dataPath) => new()
    {
        localStart = o.clock ?? DateTime.Now,
        seed = o.seed,
        frameRate = Host.FramesPerSecond,
        persistentDataPath = dataPath,
        dataPath = AppContext.BaseDirectory,
        streamingAssetsPath = streamingAssetsPath,
        orientation = o.landscapeSeconds > 0 ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait,
        screenWidth = o.screenWidth,
        screenHeight = o.screenHeight,
        // the frame hands the saved record over and goes on; the disk's wait is the writer thread's
        durableWritesInBackground = true,
    };

    /// <summary>The simulated Android side of the run, null on the SDK library.</summary>
    public static Device.SimulatedChannelSdk? channel { get; private set; }

    public static GameObject create(Options o, string dataPath)
    {
        EngineStartup.start(runOptions(o, dataPath));
        // the simulated Android side, and its rule for the web: offline unless its profile names a server
        var web = o.webFixtures ?? Options.defaultWebFixtures;
        channel = o.sdkLibrary ? null : Device.SimulatedChannelSdk.install(Device.ChannelProfile.load(o.channelProfile, o.channelProfileText));
        if (channel != null) Device.OfflineWebHandler.install(channel.profile, web);
        else if (o.sdkBackendLocal) Device.OfflineWebHandler.install(new Device.ChannelProfile { webServer = SdkLibrary.startBackend(o.channelProfile, o.channelProfileText) }, web, SdkLibrary.tellServerNotes);
        else Device.OfflineWebHandler.install(new Device.ChannelProfile(), web);

        PurchaseWatch.install();
        var boot = new GameObject("Main");
        var mainBg = new GameObject("mainBg");
        var bgImage = new GameObject("bg", mainBg.transform);
        var percent = new GameObject("percent", bgImage.transform);
        percent.addComponent<TextMesh>().text = "1%";
        percent.transform.localScale = Vector3.Zero;

        // the rig follows the hero; its view camera looks down at 45 degrees along the map's own axis,
        // which is turned 30 degrees on the ground, so a drag up the screen walks up the screen
        var rig = new GameObject("MainCamera");
        var view = new GameObject("ViewCamera", rig.transform);
        view.transform.localPosition = MathEx.rotateAboutUp(new Vector3(0, 20, -18), 30);
        view.transform.localEulerAngles = new Vector3(45, 30, 0);
        var cam = view.addComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        cam.fieldOfView = 40;

        var main = boot.addComponent<Main>();
        main.mainBg = mainBg;
        main.mainCameraObject = rig;
        if (o.sdkLibrary) SdkLibrary.start();
        return boot;
    }
}
