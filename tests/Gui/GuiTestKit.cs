/*
 * Gives GUI tests a fresh world of a set screen size, a fixture package and simulated touches.
 * Call init first, since the touch helpers flip y with the Screen.height it sets. Each touch
 * helper changes the input device and then runs one frame, so its effects can be asserted on
 * return; a tap takes two frames.
 */
using Xunit;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Gui;

namespace Tests.GuiLayer;

/// <summary>Fresh engine, the test package, and touches given in stage coordinates (y downwards).</summary>
internal static class GuiTestKit
{
    public const float dt = 1f / 60;

    public static void init(int screenW = 576, int screenH = 1024)
    {
        TestWorld.fresh();
        Screen.width = screenW;
        Screen.height = screenH;
    }

    public static byte[] fixtureBytes([CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "test_fui.bytes"));

    /// <summary>Adds the fixture package with a loader that answers at once with sized textures.</summary>
    public static UIPackage addTestPackage(List<string>? requests = null)
    {
        // Calling done inside the request means that loadAllAssets has all its answers before it
        // returns.
        var pkg = UIPackage.addPackage(fixtureBytes(), "Assets/Game/fgui/test/test", (name, ext, type, done) =>
        {
            requests?.Add(name + ext + ":" + type.Name);
            done(new Texture2D(name, 256, 256));
        });
        Assert.NotNull(pkg);
        return pkg!;
    }

    public static void step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.step(dt);
    }

    /// <summary>
    /// Device y counts upwards: at height 1024, stage y 760 becomes device y 264.
    /// </summary>
    static Vector2 screen(float x, float y) => new(x, Screen.height - y);

    public static void down(int id, float x, float y) { Input.device.setTouch(id, screen(x, y)); step(); }
    public static void move(int id, float x, float y) { Input.device.setTouch(id, screen(x, y)); step(); }
    public static void up(int id) { Input.device.releaseTouch(id); step(); }

    public static void tap(float x, float y, int id = 0) { down(id, x, y); up(id); }

    public static GComponent layer()
    {
        var l = new GComponent { name = "Layer0" };
        l.makeFullScreen();
        GRoot.inst.addChild(l);
        return l;
    }
}
