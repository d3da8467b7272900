using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>
/// A fresh engine with the director's layers and the loader extension in place,
/// and the test package "viewtest" added in memory (textures answered at once).
/// </summary>
internal static class ViewTestKit
{
    public const string Pkg = "viewtest";

    public const string PackageJson = """
    {
      "name": "viewtest",
      "textures": [ { "name": "atlas0", "width": 16, "height": 16 } ],
      "images": [ { "name": "dot", "texture": "atlas0", "width": 8, "height": 8 } ],
      "components": [
        { "name": "PanelPlain", "width": 576, "height": 1024, "children": [
            { "kind": "text", "name": "CC_label", "x": 10, "y": 10, "width": 200, "height": 30, "text": "plain" } ] },
        { "name": "PanelAdA", "width": 576, "height": 1024, "children": [] },
        { "name": "PanelAdB", "width": 576, "height": 1024, "children": [] },
        { "name": "PanelBind", "width": 576, "height": 1024, "children": [
            { "kind": "component", "name": "box", "src": "Inner", "x": 0, "y": 0 },
            { "kind": "text", "name": "cc_label", "x": 0, "y": 300, "width": 100, "height": 30, "text": "later sibling" },
            { "kind": "button", "name": "cc_buttonGo", "src": "Btn", "x": 100, "y": 400 },
            { "kind": "button", "name": "CC_buttonQuiet", "src": "Btn", "x": 300, "y": 400, "clickSound": "NO_CLICK_SOUND" },
            { "kind": "button", "name": "cc_buttonOwn", "src": "Btn", "x": 100, "y": 500, "clickSound": "item_got.mp3", "clickDeltaTime": 0.5 },
            { "kind": "image", "name": "cc_wrongKind", "image": "dot" },
            { "kind": "graph", "name": "cc_holder", "x": 200, "y": 600, "width": 40, "height": 20 } ] },
        { "name": "Inner", "width": 200, "height": 200, "children": [
            { "kind": "component", "name": "deeper", "src": "Leaf" } ] },
        { "name": "Leaf", "width": 100, "height": 100, "children": [
            { "kind": "text", "name": "cc_label", "width": 100, "height": 30, "text": "deep in an earlier sibling" } ] },
        { "name": "Btn", "extension": "Button", "width": 120, "height": 60, "children": [
            { "kind": "text", "name": "title", "width": 120, "height": 60, "text": "" } ] },
        { "name": "PanelBanner", "width": 576, "height": 1024, "children": [
            { "kind": "button", "name": "CC_LB_buttonNativeBannerGo", "src": "Btn", "x": 200, "y": 900 },
            { "kind": "component", "name": "CC_LLT_comJumpSingle", "src": "Inner", "x": 10, "y": 10 } ] },
        { "name": "Widget", "width": 100, "height": 40, "children": [
            { "kind": "text", "name": "cc_value", "width": 100, "height": 40, "text": "w" } ] },
        { "name": "PanelWithWidget", "width": 576, "height": 1024, "children": [
            { "kind": "component", "name": "cc_widget", "src": "Widget", "x": 5, "y": 5 } ] }
      ]
    }
    """;

    /// <summary>
    /// Fresh engine on a screen of that pixel size, with the UI set up by the start-up list's UI step (the
    /// director's layers, the widget classes, the loader extension); with assets, its manifest step first,
    /// so that the boot object's asset-bundle manager serves the content packed next to the tests.
    /// </summary>
    public static void init(int screenW = 576, int screenH = 1024, bool withAssets = false)
    {
        TestWorld.fresh();
        Screen.width = screenW;
        Screen.height = screenH;
        new RigBoot(withAssets ? new[] { "manifest", "ui" } : new[] { "ui" }).runThrough("ui");
        addPackage(PackageJson, "Assets/Game/fgui/viewtest/viewtest");
        ViewTestLog.clear();
    }

    public static UIPackage addPackage(string json, string prefix)
    {
        var pkg = UIPackage.addPackage(System.Text.Encoding.UTF8.GetBytes(json), prefix,
            (name, ext, type, done) => done(new Texture2D(name, 16, 16)));
        Assert.NotNull(pkg);
        bool loaded = false;
        pkg!.loadAllAssets(() => loaded = true);
        Assert.True(loaded);
        return pkg;
    }

    /// <summary>The repository's content file at a project path key.</summary>
    public static string contentFile(string key, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content", key));

    /// <summary>Adds one of the game's own UI packages from the content folder.</summary>
    public static UIPackage addGamePackage(string pkg) =>
        addPackage(File.ReadAllText(contentFile($"Assets/Game/fgui/{pkg}/{pkg}_fui.bytes")), $"Assets/Game/fgui/{pkg}/{pkg}");

    public static void frames(int n = 1) => TestWorld.frames(n);

    public static void seconds(double s) => TestWorld.seconds(s);

    // touches in stage coordinates (y downwards); the engine's input is from the bottom-left corner
    static Vector2 screen(float x, float y) => new(x, Screen.height - y);
    public static void down(int id, float x, float y) { Input.device.setTouch(id, screen(x, y)); frames(); }
    public static void move(int id, float x, float y) { Input.device.setTouch(id, screen(x, y)); frames(); }
    public static void up(int id) { Input.device.releaseTouch(id); frames(); }
}

/// <summary>What the test views did, in order.</summary>
internal static class ViewTestLog
{
    public static readonly List<string> lines = new();
    public static void add(string s) => lines.Add(s);
    public static void clear() => lines.Clear();
}

/// <summary>A test panel on the plain component; layer and style come from the subclasses.</summary>
internal abstract class TestPanel : PanelBase
{
    protected TestPanel(int layer, PANEL_STYLE style)
    {
        panelLayer = layer;
        panelStyle = style;
        bShowMask = false;
    }

    public string tag => GetType().Name;
    public override string PANEL_NAME => tag;
    public virtual string source => "ui://viewtest/PanelPlain";
    public override string getSourceName() => source;
    public override void getExportNodeNames() { }

    public override void onFocus(bool focus)
    {
        base.onFocus(focus);
        ViewTestLog.add(tag + (focus ? ".focus" : ".blur"));
    }

    public override void onLoaded() => ViewTestLog.add(tag + ".loaded");
}

internal sealed class Full1 : TestPanel { public Full1() : base(PANEL_LAYER.UI, PANEL_STYLE.FULL) { } }
internal sealed class Full1b : TestPanel { public Full1b() : base(PANEL_LAYER.UI, PANEL_STYLE.FULL) { } }
internal sealed class Dialog1 : TestPanel { public Dialog1() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { } }
internal sealed class Dialog1b : TestPanel { public Dialog1b() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { } }
internal sealed class Special1 : TestPanel { public Special1() : base(PANEL_LAYER.UI, PANEL_STYLE.SPECIAL) { } }
internal sealed class Custom1 : TestPanel { public Custom1() : base(PANEL_LAYER.UI, PANEL_STYLE.CUSTOM) { } }
internal sealed class Bottom0 : TestPanel { public Bottom0() : base(PANEL_LAYER.BOTTOM, PANEL_STYLE.DIALOG) { } }
internal sealed class Top2 : TestPanel { public Top2() : base(PANEL_LAYER.UI_TOP, PANEL_STYLE.DIALOG) { } }
internal sealed class Func3 : TestPanel { public Func3() : base(PANEL_LAYER.FUNCTION, PANEL_STYLE.DIALOG) { } }
internal sealed class Top5 : TestPanel { public Top5() : base(PANEL_LAYER.TOP, PANEL_STYLE.DIALOG) { } }

/// <summary>A dialog whose build waits for the test to release its preload step.</summary>
internal sealed class SlowDialog : TestPanel
{
    public static SuccessCallback? pending;
    public SlowDialog() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { }
    public override void onAddPreLoadRes(TaskManager task) => task.addCall(done => pending = done, 1);
    public override void onCreate()
    {
        ViewTestLog.add("SlowDialog.onCreate");
        base.onCreate();
    }
}

/// <summary>A panel whose package item does not exist.</summary>
internal sealed class MissingPanel : TestPanel
{
    public MissingPanel() : base(PANEL_LAYER.UI, PANEL_STYLE.FULL) { }
    public override string source => "ui://viewtest/NoSuchItem";
}
