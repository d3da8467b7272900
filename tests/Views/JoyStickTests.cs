/*
 * Checks the joystick's arithmetic and its gesture rules without a widget. JoyStick keeps its
 * state in static members, so the constructor builds a fresh world before each test case. A
 * gesture runs from startDir through moveDir to endDir, and the tests read offset, directions and
 * angle in between. The desktop driver, updateByTouch, is fed through the simulated input device,
 * with a frame advanced after each change of keys or mouse. The orbit drag has its own sequence of
 * startEuler, moveEuler and endEuler.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.Views;

public class JoyStickTests
{
    public JoyStickTests() => TestWorld.fresh();

    [Theory]
    [InlineData(200, 0, 88, 1, 0, 90)]       // far to the right: capped knob
    [InlineData(0, 50, 50, 0, 1, 180)]       // straight down the screen
    [InlineData(0, -30, 30, 0, -1, 0)]       // straight up
    [InlineData(-40, 0, 40, -1, 0, -90)]     // left is negative
    [InlineData(30, -30, 42.4264f, 0.7071f, -0.7071f, 45)]
    [InlineData(-30, 30, 42.4264f, -0.7071f, 0.7071f, -135)]
    [InlineData(0, 0, 0, 0, 0, 0)]           // back on the start point: angle 0, not NaN
    public void a_drag_gives_offset_direction_and_angle_from_screen_up(float dx, float dy, float offset, float ux, float uy, float angle)
    {
        // The start lies away from the origin, so a result computed from the raw position instead
        // of the drag would fail. For the drag (30, -30) the offset is the root of 1800, 42.4264,
        // and the angle is 45, clockwise from screen up.
        JoyStick.startDir(100, 100);
        JoyStick.moveDir(100 + dx, 100 + dy);
        Assert.Equal(offset, JoyStick.offset, 3);
        Assert.Equal(ux, JoyStick.uiDirection.X, 3);
        Assert.Equal(uy, JoyStick.uiDirection.Y, 3);
        Assert.Equal(angle, JoyStick.angle, 3);
        Assert.False(float.IsNaN(JoyStick.angle));
        // without a camera the world direction is the drag with y turned upwards
        Assert.Equal(new Vector3(ux, -uy, 0).X, JoyStick.worldDirection.X, 3);
        Assert.Equal(new Vector3(ux, -uy, 0).Y, JoyStick.worldDirection.Y, 3);
        Assert.True(JoyStick.moveDirOnce);
    }

    [Fact]
    public void moves_outside_a_gesture_change_nothing_and_the_end_keeps_the_last_angle()
    {
        JoyStick.moveDir(50, 50);
        Assert.False(JoyStick.activeDir);
        Assert.Equal(0, JoyStick.offset);
        Assert.Equal(Vector2.Zero, JoyStick.uiDirection);

        JoyStick.startDir(0, 0);
        // Had the second start replaced the first, the move to (0, 60) would be a drag of (-30,
        // 30) with angle -135. From the kept start (0, 0) it is 60 straight down, angle 180.
        JoyStick.startDir(30, 30);              // a running gesture keeps its start
        Assert.Equal(Vector2.Zero, JoyStick.touchStart);
        JoyStick.moveDir(0, 60);
        JoyStick.endDir();
        Assert.False(JoyStick.activeDir);
        Assert.False(JoyStick.moveDirOnce);
        Assert.Equal(Vector3.Zero, JoyStick.worldDirection);
        Assert.Equal(180, JoyStick.angle, 3);
        Assert.Equal(60, JoyStick.offset, 3);

        // After the end a move is ignored: to the right it would have given 90, but the angle
        // stays 180 and the world direction zero.
        JoyStick.moveDir(60, 0);
        Assert.Equal(180, JoyStick.angle, 3);
        Assert.Equal(Vector3.Zero, JoyStick.worldDirection);
    }

    [Theory]
    [InlineData(100, 0, 1, 0)]     // right on the screen: the camera's right
    [InlineData(0, -100, 0, 1)]    // up on the screen: the camera's flattened forward
    [InlineData(-100, 0, -1, 0)]
    public void with_a_world_camera_the_direction_turns_the_flattened_forward_by_the_angle(float dx, float dy, float wx, float wz)
    {
        var go = new GameObject("cam");
        // The pitch gives the camera's forward a downward part. Flattening has to drop that part
        // and restore the length to 1, or a drag up would give less than 1 in Z and a Y other than
        // 0.
        go.transform.localEulerAngles = new Vector3(45, 0, 0);   // looking down and forward
        JoyStick.worldCamera = go.addComponent<Camera>();
        JoyStick.startDir(0, 0);
        JoyStick.moveDir(dx, dy);
        Assert.Equal(wx, JoyStick.worldDirection.X, 3);
        Assert.Equal(0, JoyStick.worldDirection.Y, 3);
        Assert.Equal(wz, JoyStick.worldDirection.Z, 3);
    }

    [Fact]
    public void a_fresh_engine_starts_with_an_idle_joystick()
    {
        // Dirties the static state first, so the checks below prove that the fresh world resets
        // it.
        JoyStick.startDir(1, 1);
        JoyStick.moveDir(5, 5);
        JoyStick.isUiMode = true;
        TestWorld.fresh();
        Assert.False(JoyStick.activeDir);
        Assert.False(JoyStick.isUiMode);
        Assert.Equal(0, JoyStick.angle);
        Assert.Equal(88, JoyStick.maxOffset);
    }

    [Fact]
    public void the_desktop_driver_steers_by_keys_and_mouse_unless_a_widget_drives_the_joystick()
    {
        Input.device.setKey(KeyCode.W, true);
        Input.device.setKey(KeyCode.Space, true);
        TestWorld.frames(1);
        JoyStick.updateByTouch();
        Assert.True(JoyStick.jump);
        Assert.True(JoyStick.activeDir);
        // W counts as straight up at full deflection: angle 0 and an offset of 88, the maximum.
        Assert.Equal(0, JoyStick.angle, 3);
        Assert.Equal(88, JoyStick.offset, 3);

        // the first held key in the order A, D, W, S wins
        Input.device.setKey(KeyCode.D, true);
        // W is still held here, so 90 shows that D is preferred to it.
        TestWorld.frames(1);
        JoyStick.updateByTouch();
        Assert.Equal(90, JoyStick.angle, 3);

        Input.device.setKey(KeyCode.Space, false);
        TestWorld.frames(1);
        JoyStick.updateByTouch();
        Assert.False(JoyStick.jump);

        // mouse: pressed starts (y from the top of the screen), released ends
        Input.device.clear();
        // Ends the gesture the keys began, because a running gesture keeps its start and the mouse
        // press could not set touchStart to (100, 200).
        JoyStick.endDir();
        Input.device.mousePosition = new Vector2(100, Screen.height - 200);
        Input.device.setMouseButton(0, true);
        TestWorld.frames(1);
        using (var log = new LogRecorder())
        {
            JoyStick.updateByTouch();
            Assert.True(JoyStick.activeDir);
            Assert.Equal(new Vector2(100, 200), JoyStick.touchStart);
            // The device counts y from the bottom of the screen. Moving from 200 to 300 below the
            // top is a drag of 100 downwards, hence 180.
            Input.device.mousePosition = new Vector2(100, Screen.height - 300);
            TestWorld.frames(1);
            JoyStick.updateByTouch();
            Assert.Equal(180, JoyStick.angle, 3);
            Assert.True(log.contains("d:"));   // the orbit drag follows the same button
        }
        Input.device.setMouseButton(0, false);
        TestWorld.frames(1);
        JoyStick.updateByTouch();
        Assert.False(JoyStick.activeDir);

        // In UI mode the same mouse press starts no gesture, which leaves the joystick to the
        // widget.
        JoyStick.isUiMode = true;
        Input.device.setMouseButton(0, true);
        TestWorld.frames(1);
        JoyStick.updateByTouch();
        Assert.False(JoyStick.activeDir);
    }

    [Fact]
    public void the_orbit_drag_turns_by_the_screen_share_and_clamps_the_pitch()
    {
        Screen.width = 576;
        Screen.height = 1024;
        JoyStick.startEuler(0, 0, 0);
        // 288 is half of the width of 576, and half a screen turns the yaw by 180 degrees.
        JoyStick.moveEuler(288, 0, 0);
        Assert.Equal(180, JoyStick.euler.Y, 3);
        // Three screen heights would pitch far beyond the limit, so X stops at 88. The horizontal
        // position is unchanged and the yaw stays 180.
        JoyStick.moveEuler(288, 1024 * 3, 0);
        Assert.Equal(88, JoyStick.euler.X, 3);
        JoyStick.endEuler();
        // With the drag ended this move back to the start is ignored; otherwise the yaw would
        // return to 0.
        JoyStick.moveEuler(0, 0, 0);
        Assert.Equal(180, JoyStick.euler.Y, 3);
    }
}
