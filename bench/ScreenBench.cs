using System.Numerics;
using BenchmarkDotNet.Attributes;
using Display;
using Engine;
using Gui;

namespace Bench;

/// <summary>
/// One picture of a main-screen-like moment: the HUD of the main package (its sprite sheets read from
/// content/) over a stage of buildings, pads, plants, goods, coins and roles seen by the game camera;
/// and a frame of that scene with no picture asked for, which must allocate nothing even once the
/// screen has taken pictures before; and the text snapshot of that moment.
/// </summary>
[MemoryDiagnoser]
public class ScreenBench
{
    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        global::Game.WorldRenderKinds.register(); // the stage is named as the game names its objects
        GRoot.inst.setContentScaleFactor(576, 1024);
        var content = findContent();
        foreach (var pk in new[] { "base", "main" })
        {
            var prefix = "Assets/Game/fgui/" + pk + "/" + pk;
            var pkg = UIPackage.addPackage(File.ReadAllBytes(Path.Combine(content, prefix + "_fui.bytes")), prefix,
                (name, ext, type, done) => done(new Texture2D(name, 256, 256) { data = File.ReadAllBytes(Path.Combine(content, name + ext)) }));
            pkg!.loadAllAssets(null);
        }
        var layer = new GComponent { name = "Layer0" };
        layer.makeFullScreen();
        GRoot.inst.addChild(layer);
        layer.addChild(UIPackage.createObject("main", "PanelGame")!);

        var rig = new GameObject("MainCamera");
        var view = new GameObject("ViewCamera", rig.transform);
        view.transform.localPosition = new Vector3(0, 20, -18);
        view.transform.localEulerAngles = new Vector3(45, 0, 0);
        var cam = view.addComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        cam.fieldOfView = 40;

        var stage = new GameObject("stage01");
        box(stage, "floor", 0, 4, new Vector3(16, 0.05f, 24), RenderKind.Walkable);
        box(stage, "player01", 0, 0, new Vector3(1, 2, 1));
        for (int i = 0; i < 6; i++) box(stage, "b80" + (11 + i), -6 + i % 2 * 12, 2 + i / 2 * 6, new Vector3(3, 3, 3));
        for (int i = 0; i < 4; i++) box(stage, "moneyUnlockArea" + i, -3 + i * 2, 10, new Vector3(1.5f, 0.1f, 1.5f));
        for (int i = 0; i < 11; i++) box(stage, "bambooPlant" + i, -7 + i * 1.4f, 14, new Vector3(0.4f, 3, 0.4f));
        for (int i = 0; i < 30; i++) box(stage, "food" + i, 1, 1 + i * 0.1f, new Vector3(0.5f, 0.1f, 0.5f));
        for (int i = 0; i < 10; i++) box(stage, "qian" + i, 3 + i % 5 * 0.4f, -2 + i / 5 * 0.4f, new Vector3(0.3f, 0.3f, 0.3f));
        for (int i = 0; i < 2; i++) box(stage, "wagon" + i, 6, -4 + i * 3, new Vector3(1.5f, 1.5f, 2.5f));
        for (int i = 0; i < 3; i++) box(stage, "assistant" + i, -2 + i, 5, new Vector3(0.8f, 1.8f, 0.8f));

        // the screen has been used once: its end-of-frame hook is in place
        DeviceScreen.captureAtFrameEnd(Path.Combine(Path.GetTempPath(), "screen-bench.png"));
        for (int i = 0; i < 10; i++) Runtime.step(1f / 60);
        using (DeviceScreen.takePicture()) { }
    }

    static void box(GameObject parent, string name, float x, float z, Vector3 size, RenderKind kind = RenderKind.None)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.position = new Vector3(x, 0, z);
        var k = go.addComponent<ScreenKind>();
        k.kind = kind;
        k.size = size;
        k.center = new Vector3(0, size.Y / 2, 0);
    }

    static string findContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Assets", "Game", "fgui"))) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public int picture()
    {
        using var pic = DeviceScreen.takePicture();
        return pic.width;
    }

    [Benchmark]
    public int snapshot() => DeviceScreen.snapshot().Length;

    [Benchmark]
    public void frameWithoutPicture() => Runtime.step(1f / 60);
}
