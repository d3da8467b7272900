using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Class-wide state of the on-screen joystick. The main screen's joystick widget feeds it from touches;
/// the hero's movement and the world's areas read it. UI coordinates have y growing downwards.
/// </summary>
public static class JoyStick
{
    /// <summary>A steering gesture is running.</summary>
    public static bool activeDir;
    /// <summary>The knob has moved at least once in this gesture.</summary>
    public static bool moveDirOnce;
    /// <summary>Where the gesture began, in the widget's local UI coordinates.</summary>
    public static Vector2 touchStart;
    /// <summary>Unit vector from <see cref="touchStart"/> to the current point (zero for a zero drag).</summary>
    public static Vector2 uiDirection;
    /// <summary>Knob distance, at most <see cref="maxOffset"/>.</summary>
    public static float offset;
    public static float maxOffset = 88;
    /// <summary>Degrees between UI up (0, -1) and <see cref="uiDirection"/>, 0..180, negative to the left.</summary>
    public static float angle;
    /// <summary>When set, world directions are taken relative to this camera.</summary>
    public static Camera? worldCamera;
    public static Vector3 worldDirection;
    /// <summary>A joystick widget drives the state (the mouse-and-keyboard driver then stays out).</summary>
    public static bool isUiMode;

    // drag-to-orbit
    public static bool activeEuler;
    public static Vector3 touchStart2;
    public static Vector3 euler;

    public static bool jump;
    public static bool is2DGame;
    public static int usingTouchId;

    static JoyStick() => Runtime.onReset(reset);

    /// <summary>Back to the first-use state; a fresh engine starts with an idle joystick.</summary>
    static void reset()
    {
        activeDir = false;
        moveDirOnce = false;
        touchStart = Vector2.Zero;
        uiDirection = Vector2.Zero;
        offset = 0;
        maxOffset = 88;
        angle = 0;
        worldCamera = null;
        worldDirection = Vector3.Zero;
        isUiMode = false;
        activeEuler = false;
        touchStart2 = Vector3.Zero;
        euler = Vector3.Zero;
        jump = false;
        is2DGame = false;
        usingTouchId = 0;
    }

    public static void startDir(float x, float y)
    {
        if (activeDir) return;
        activeDir = true;
        touchStart = new Vector2(x, y);
    }

    public static void moveDir(float x, float y)
    {
        if (!activeDir) return;
        var d = new Vector2(x, y) - touchStart;
        float len = d.Length();
        offset = MathF.Min(len, maxOffset);
        uiDirection = len > 0 ? d / len : Vector2.Zero;
        angle = angleFromUp(uiDirection);
        calcWorldDirection(worldCamera);
        moveDirOnce = true;
    }

    public static void endDir()
    {
        if (!activeDir) return;
        activeDir = false;
        moveDirOnce = false;
        worldDirection = Vector3.Zero;
    }

    /// <summary>
    /// Angle between UI up and a direction; a zero direction gives 0 so that a drag back onto the start
    /// point never hands NaN to the hero's facing.
    /// </summary>
    static float angleFromUp(Vector2 dir)
    {
        if (dir == Vector2.Zero) return 0;
        float dot = Math.Clamp(-dir.Y, -1f, 1f);
        float deg = MathF.Acos(dot) * MathEx.Rad2Deg;
        return dir.X < 0 ? -deg : deg;
    }

    /// <summary>World direction from the camera's flattened forward turned by <see cref="angle"/>, or the UI direction itself.</summary>
    public static void calcWorldDirection(Camera? cam)
    {
        if (cam != null)
        {
            var f = cam.transform.forward;
            f.Y = 0;
            var w = MathEx.rotateAboutUp(f, angle);
            worldDirection = w.LengthSquared() > 0 ? Vector3.Normalize(w) : Vector3.Zero;
        }
        else worldDirection = new Vector3(uiDirection.X, -uiDirection.Y, 0);
    }

    // ---- drag-to-orbit --------------------------------------------------------------------------------

    public static void startEuler(float x, float y, float z)
    {
        if (activeEuler) return;
        activeEuler = true;
        touchStart2 = new Vector3(x, y, z);
    }

    public static void moveEuler(float x, float y, float z)
    {
        if (!activeEuler) return;
        var p = new Vector3(x, y, z);
        var mv = p - touchStart2;
        if (Screen.width > 0) euler.Y += mv.X / Screen.width * 360f;
        if (Screen.height > 0) euler.X = Math.Clamp(euler.X + mv.Y / Screen.height * 90f, -88f, 88f);
        touchStart2 = p;
        Log.Info("d:" + string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00}, {2:0.00})", euler.X, euler.Y, euler.Z));
    }

    public static void endEuler() => activeEuler = false;

    // ---- mouse-and-keyboard driver --------------------------------------------------------------------

    /// <summary>One frame of the desktop driver: keys, then the orbit drag, then the left mouse button.</summary>
    public static void updateByTouch()
    {
        if (isUiMode) return;
        updateKeyDown();
        updateEuler();
        var m = Input.mousePosition;
        float mx = m.X, my = Screen.height - m.Y;
        if (Input.getMouseButtonDown(0)) startDir(mx, my);
        else if (Input.getMouseButton(0)) moveDir(mx, my);
        else if (Input.getMouseButtonUp(0)) endDir();
    }

    public static void updateKeyDown()
    {
        if (Input.getKeyDown(KeyCode.Space)) jump = true;
        else if (Input.getKeyUp(KeyCode.Space)) jump = false;

        if (Input.getKeyDown(KeyCode.A) || Input.getKeyDown(KeyCode.D) || Input.getKeyDown(KeyCode.W) || Input.getKeyDown(KeyCode.S))
            startDir(0, 0);

        if (Input.getKey(KeyCode.A)) moveDir(-100, 0);
        else if (Input.getKey(KeyCode.D)) moveDir(100, 0);
        else if (Input.getKey(KeyCode.W)) moveDir(0, -100);
        else if (Input.getKey(KeyCode.S)) moveDir(0, 100);
    }

    public static void updateEuler()
    {
        var m = Input.mousePosition;
        if (Input.getMouseButtonDown(0)) startEuler(m.X, m.Y, 0);
        else if (Input.getMouseButton(0)) moveEuler(m.X, m.Y, 0);
        else if (Input.getMouseButtonUp(0)) endEuler();
    }

    [EmptyBody("the mouse wheel drives nothing in this game")]
    public static void updateWheel() { }
}
