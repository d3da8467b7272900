using System.Numerics;
using Engine;
using Game;

namespace Play;

/// <summary>Builds the boot scene the engine starts with: the boot object, the boot screen and the camera rig.</summary>
public static class Boot
{
    public static GameObject create(Options o)
    {
        Runtime.init(o.clock ?? DateTime.Now);
        RandomSource.init(o.seed);
        Application.persistentDataPath = o.dataPath ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "prod615");
        Directory.CreateDirectory(Application.persistentDataPath);
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Application.dataPath = AppContext.BaseDirectory;
        var sdk = Device.SimulatedChannelSdk.install(o.channelProfile);
        Device.OfflineWebHandler.install(sdk.profile);

        var boot = new GameObject("Main");
        var mainBg = new GameObject("mainBg");
        var bgImage = new GameObject("bg", mainBg.transform);
        var percent = new GameObject("percent", bgImage.transform);
        percent.addComponent<TextMesh>().text = "1%";
        percent.transform.localScale = Vector3.Zero;

        var rig = new GameObject("MainCamera");
        var view = new GameObject("ViewCamera", rig.transform);
        view.transform.localPosition = new Vector3(0, 20, -18);
        view.transform.localEulerAngles = new Vector3(45, 0, 0);
        var cam = view.addComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        cam.fieldOfView = 40;

        var main = boot.addComponent<Main>();
        main.mainBg = mainBg;
        main.mainCameraObject = rig;
        return boot;
    }
}
