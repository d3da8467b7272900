/*
 * Drives the main screen's joystick widget with simulated touches and checks both its parts and
 * the static JoyStick state it feeds. The constructor loads the packages, registers the classes,
 * places the widget on the UI layer and records the begin and end messages. Each test then goes
 * through down, move and up with a finger id. Dispose builds a fresh world, since the widget
 * leaves JoyStick in UI mode.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>The main screen's joystick widget fed by touches, as the HUD places it (at y 424).</summary>
public class JoyStickWidgetTests : IDisposable
{
    /// <summary>
    /// Begin and end messages in order of arrival, so a repeated or missing one shows up in the
    /// comparison.
    /// </summary>
    readonly List<string> events = new();
    readonly CustomJoyStick stick;

    public JoyStickWidgetTests()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("base");
        ViewTestKit.addGamePackage("main");
        RegisterFui.registerClass();
        // Classes have to be registered before this call, or the package would not build the
        // component as a CustomJoyStick.
        stick = Assert.IsType<CustomJoyStick>(UIPackage.createObjectFromURL("ui://main/CustomJoyStick"));
        stick.setXY(0, 424);
        Director.getLayer(PANEL_LAYER.UI).addChild(stick);
        var l = new RunListener();
        QamEventDispatcher.RegisterEvent("MSG_JOY_STICKER_BEGIN", l, _ => events.Add("begin"));
        QamEventDispatcher.RegisterEvent("MSG_JOY_STICKER_END", l, _ => events.Add("end"));
    }

    public void Dispose() => TestWorld.fresh();

    static Vector2 at(GObject o) => o.xy;

    [Fact]
    public void at_rest_the_parts_are_invisible_at_the_centre_and_a_touch_brings_them_to_the_finger()
    {
        Assert.True(JoyStick.isUiMode);
        Assert.False(stick.touchArea!.visible);
        Assert.Equal(new Vector2(288, 300), at(stick.spriteBg!));
        Assert.Equal(0, stick.spriteBg!.alpha);
        Assert.Equal(0, stick.spriteArrow!.rotation);

        ViewTestKit.down(1, 100, 600);                  // widget-local (100, 176)
        Assert.True(JoyStick.activeDir);
        Assert.Equal(new Vector2(100, 176), stick.touchStart);
        Assert.Equal(new Vector2(100, 176), at(stick.spriteBg));
        Assert.Equal(new Vector2(100, 176), at(stick.spriteCenter!));
        Assert.Equal((1f, 0.6f, 1f), (stick.spriteArrow.alpha, stick.spriteBg.alpha, stick.spriteCenter!.alpha));
        Assert.Equal(new[] { "begin" }, events);

        ViewTestKit.move(1, 300, 600);                 // 200 to the right: the knob stops at 88
        // The knob starts at x 100 and moves at most 88, so it stops at 188 although the finger is
        // at 300.
        Assert.Equal(new Vector2(188, 176), at(stick.spriteCenter));
        Assert.Equal(88, JoyStick.offset);
        Assert.Equal(90, JoyStick.angle, 3);

        ViewTestKit.up(1);
        Assert.False(JoyStick.activeDir);
        // A touchId of -1 means that no finger holds the widget.
        Assert.Equal(-1, stick.touchId);
        Assert.Equal(new Vector2(288, 300), at(stick.spriteBg));
        Assert.Equal(new Vector2(288, 300), at(stick.spriteCenter));
        Assert.Equal(0, stick.spriteArrow.alpha);
        Assert.Equal(Vector3.Zero, JoyStick.worldDirection);
        Assert.Equal(new[] { "begin", "end" }, events);
    }

    [Theory]
    [InlineData(0, -50, 141)]
    [InlineData(0, 50, 321)]
    [InlineData(-50, 0, 51)]
    [InlineData(50, 0, 231)]
    public void the_arrow_turns_with_the_drag(float dx, float dy, float rotation)
    {
        ViewTestKit.down(2, 288, 700);
        ViewTestKit.move(2, 288 + dx, 700 + dy);
        // The rotation is the drag's angle plus 141: up is 0 and gives 141, right is 90 and gives
        // 231, down is 180 and gives 321, left is -90 and gives 51.
        Assert.Equal(rotation, stick.spriteArrow!.rotation, 3);
        ViewTestKit.up(2);
    }

    [Fact]
    public void a_second_finger_is_ignored_and_the_first_one_ends_the_drag_even_released_outside()
    {
        ViewTestKit.down(1, 200, 700);
        ViewTestKit.down(2, 400, 800);
        Assert.Equal(1, stick.touchId);
        ViewTestKit.move(2, 420, 820);
        // Finger 1 has not moved yet, so the direction is still zero despite the movement of
        // finger 2.
        Assert.Equal(new Vector2(0, 0), JoyStick.uiDirection);    // only finger 1 steers
        ViewTestKit.up(2);
        Assert.True(JoyStick.activeDir);
        ViewTestKit.move(1, 200, 100);                            // far above the widget: still captured
        // From y 700 to y 100 is straight up, which is negative y on the screen.
        Assert.Equal(new Vector2(0, -1), JoyStick.uiDirection);
        ViewTestKit.up(1);
        Assert.False(JoyStick.activeDir);
        Assert.Equal(new[] { "begin", "end" }, events);
    }
}
