using System.Numerics;
using Engine;
using Gui;
using Display;
using Xunit;
using static Tests.Display.ScreenTestKit;

namespace Tests.Display;

public class ScreenTests
{
    [Fact]
    public void dump()
    {
        fresh();
        var cam = camera(new Vector3(0, 20, -18), new Vector3(45, 0, 0));
        box("player01", 0, 0, new Vector3(1, 2, 1));
        box("b8011", 4, 4, new Vector3(3, 3, 3));
        box("floor", 0, 2, new Vector3(10, 0.01f, 14), RenderKind.Walkable);
        box("moneyUnlockArea", -4, 4, new Vector3(2, 0.1f, 2));
        hud();
        using var pic = DeviceScreen.takePicture();
        File.WriteAllBytes("/tmp/shot.png", pic.encodePng());
        File.WriteAllText("/tmp/shot.txt", DeviceScreen.snapshot());
    }
}
