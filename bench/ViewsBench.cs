/*
 * Times a UI frame in which a joystick drag goes on while a banner panel and a host panel are
 * open. setup loads an inline package and inline tables, sets the banner switches, opens both
 * panels and starts the drag. frame relies on that state: it moves the stick, then steps the
 * runtime once.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Gui;

namespace Bench;

/// <summary>
/// One frame of the open main-screen situation: a focused panel whose banner "go" button loop runs
/// every frame beside the game-drawn banner, and a joystick drag fed each frame. Steady state must
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ViewsFrameBench
{
    /// <summary>
    /// Host.getSourceName finds its component by the package name and "PanelHost" given here, so
    /// rename them together.
    /// </summary>
    const string Package = """
    { "name": "benchviews", "components": [
        { "name": "PanelHost", "width": 576, "height": 1024, "children": [
            { "kind": "button", "name": "CC_LB_buttonNativeBannerGo", "src": "Btn", "x": 200, "y": 900 } ] },
        { "name": "Plain", "width": 576, "height": 120, "children": [] },
        { "name": "Btn", "extension": "Button", "width": 120, "height": 60, "children": [] } ] }
    """;

    /// <summary>
    /// Index 5 is the number setup puts in both banner switch arrays; change them together.
    /// </summary>
    const string Tables = """
    { "ad_banner_int_ui_db": { "PanelHost": {"viewName": "PanelHost", "index": 5, "bannerEventId": "b", "intEventId": ""} } }
    """;

    sealed class Host : PanelBase
    {
        public Host() { bShowMask = false; }
        public override string PANEL_NAME => "host";
        public override string getSourceName() => "ui://benchviews/PanelHost";
        public override void getExportNodeNames() { }
    }


    int _frame;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        UiSetup.setContentScale();
        Director.init();
        var pkg = UIPackage.addPackage(Encoding.UTF8.GetBytes(Package), "Assets/Game/fgui/benchviews/benchviews", null);
        pkg!.loadAllAssets(null);
        // Answers any key synchronously with the same text, so this hook reads no file.
        CfgLoader.loadTextAsset = (key, cb) => cb(new TextAsset(key, Tables));
        CfgLoader.init(null);
        db.kiv_db.ad_banner_switchs = new[] { 5 };
        db.kiv_db.ad_banner_ratios = new[] { 10 };
        db.kiv_db.ad_banner_go_switchs = new[] { 5 };
        var channel = WorldFrameBench.contentFile("Assets/Game/fgui/channel/channel_fui.bytes");
        UIPackage.addPackage(File.ReadAllBytes(channel), "Assets/Game/fgui/channel/channel", null)!.loadAllAssets(null);
        var banner = Director.openPanel<PanelLocalBanner>(null);
        banner.fillIcon(new SdkStruct.NativeData { title = "t", desc = "d" });
        Director.openPanel<Host>(null);
        JoyStick.startDir(0, 0);
        // Warms up through the benchmark method itself, which leaves _frame at 120.
        for (int i = 0; i < 120; i++) frame();
    }

    [Benchmark]
    public void frame()
    {
        _frame++;
        // Sweeps x from -100 to 99 (frame 199 gives 99, frame 200 gives -100), so consecutive
        // frames pass different values.
        JoyStick.moveDir(_frame % 200 - 100, 40);
        Runtime.step();
    }
}
