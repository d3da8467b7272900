using Engine;
using Game;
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
