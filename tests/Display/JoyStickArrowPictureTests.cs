using System.Numerics;
using Display;
using Engine;
using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.DisplayLayer;

/// <summary>The joystick's arrow as the picture draws it from the shipped art: it points where the finger pulls
/// the knob, whatever turn the widget gives it.</summary>
public class JoyStickArrowPictureTests : IDisposable
{
    public void Dispose() => TestWorld.fresh();

    /// <summary>Clockwise degrees from up of a direction on the screen (y downwards).</summary>
    static float bearing(float dx, float dy) => (MathF.Atan2(dx, -dy) * 180 / MathF.PI + 360) % 360;

    /// <summary>
    /// How far the drawn arrow's white pixels reach from where the finger went down, in the four directions
    /// the drag gives: ahead, behind, and to either side of it.
    /// </summary>
    static (float ahead, float behind, float right, float left) reach(ScreenPicture pic, CustomJoyStick stick, Vector2 drag)
    {
        // the arrow stands, turned about its middle, where the finger went down
        var c = stick.localToGlobal(stick.touchStart);
        float r = MathF.Max(stick.spriteArrow!.width, stick.spriteArrow.height) * 0.75f;
        var d = Vector2.Normalize(drag);
        var side = new Vector2(-d.Y, d.X);
        float ahead = float.MinValue, behind = float.MinValue, right = float.MinValue, left = float.MinValue;
        int white = 0;
        for (int y = (int)(c.Y - r); y <= (int)(c.Y + r); y++)
            for (int x = (int)(c.X - r); x <= (int)(c.X + r); x++)
            {
                var p = pic.pixel(x, y);
                if (p.r <= 200 || p.g <= 200 || p.b <= 200) continue;
                white++;
                var w = new Vector2(x + 0.5f, y + 0.5f) - c;
                ahead = MathF.Max(ahead, Vector2.Dot(w, d));
                behind = MathF.Max(behind, -Vector2.Dot(w, d));
                right = MathF.Max(right, Vector2.Dot(w, side));
                left = MathF.Max(left, -Vector2.Dot(w, side));
            }
        Assert.True(white > 30, $"no arrow drawn round {c}: {white} white pixels");
        return (ahead, behind, right, left);
    }

    [Theory]
    [InlineData(0, -100)]
    [InlineData(100, 0)]
    [InlineData(0, 100)]
    [InlineData(-100, 0)]
    [InlineData(-71, -71)]
    public void the_drawn_arrow_points_along_the_drag(float dx, float dy)
    {
        ViewTestKit.init();
        ScreenTestKit.shippedPackages("base", "main");
        using (new LogRecorder()) RegisterFui.registerClass();
        var stick = Assert.IsType<CustomJoyStick>(UIPackage.createObjectFromURL("ui://main/CustomJoyStick"));
        stick.setXY(0, 424);
        Director.getLayer(PANEL_LAYER.UI).addChild(stick);

        // the knob stops 88 units out, clear of the arrow at the start
        ViewTestKit.down(1, 288, 700);
        ViewTestKit.move(1, 288 + dx, 700 + dy);
        using var pic = DeviceScreen.takePicture();
        // an arrow along the drag reaches further ahead than behind and as far to one side as to the other
        var (ahead, behind, right, left) = reach(pic, stick, new Vector2(dx, dy));
        Assert.True(ahead >= behind + 5 && MathF.Abs(right - left) <= 3,
            $"a drag toward {bearing(dx, dy):0} degrees turns the arrow to {stick.spriteArrow!.rotation:0}: drawn, it reaches {ahead:0.#} ahead, {behind:0.#} behind, {right:0.#} to the right and {left:0.#} to the left");
        ViewTestKit.up(1);
    }
}
