using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in this frame's input. Positions are screen pixels from the bottom-left corner,
/// the same space cameras report screen points in.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId; this.position = position; this.deltaPosition = deltaPosition; this.phase = phase;
    }

    public int fingerId { get; }
    public Vector2 position { get; }
    public Vector2 deltaPosition { get; }
    public TouchPhase phase { get; }
}

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The state of the input devices at one moment: the fingers that are down (id and screen position),
/// the keys and mouse buttons that are held, and the pointer position. The host, the autoplay or a test
/// edits <see cref="Input.device"/> (or hands a whole snapshot to <see cref="Input.inject"/>); the engine
/// takes it once per frame in the input phase and derives edges against the previous frame.
/// </summary>
public sealed class InputSnapshot
{
    internal static readonly int keyCount = Enum.GetValues<KeyCode>().Length;

    internal readonly List<int> touchIds = new();
    internal readonly List<Vector2> touchPositions = new();
    internal readonly bool[] keys = new bool[keyCount];
    internal readonly bool[] mouseButtons = new bool[3];

    /// <summary>Pointer position in screen pixels from the bottom-left corner.</summary>
    public Vector2 mousePosition { get; set; }

    public int touchCount => touchIds.Count;
    public int getTouchId(int index) => touchIds[index];
    public Vector2 getTouchPosition(int index) => touchPositions[index];

    /// <summary>Puts a finger down, or moves a finger that is down, to a screen position.</summary>
    public void setTouch(int fingerId, Vector2 screenPosition)
    {
        int i = touchIds.IndexOf(fingerId);
        if (i >= 0) { touchPositions[i] = screenPosition; return; }
        touchIds.Add(fingerId);
        touchPositions.Add(screenPosition);
    }

    public void setTouch(int fingerId, float x, float y) => setTouch(fingerId, new Vector2(x, y));

    /// <summary>Lifts a finger; nothing when it is not down.</summary>
    public void releaseTouch(int fingerId)
    {
        int i = touchIds.IndexOf(fingerId);
        if (i < 0) return;
        touchIds.RemoveAt(i);
        touchPositions.RemoveAt(i);
    }

    public void releaseAllTouches() { touchIds.Clear(); touchPositions.Clear(); }

    public bool isTouchDown(int fingerId) => touchIds.Contains(fingerId);

    public void setKey(KeyCode key, bool held) { if (key != KeyCode.None) keys[(int)key] = held; }
    public bool isKeyHeld(KeyCode key) => keys[(int)key];

    public void setMouseButton(int button, bool held) { if ((uint)button < 3) mouseButtons[button] = held; }
    public bool isMouseButtonHeld(int button) => (uint)button < 3 && mouseButtons[button];

    public void clear()
    {
        releaseAllTouches();
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        mousePosition = Vector2.Zero;
    }

    public void copyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        touchIds.Clear(); touchIds.AddRange(other.touchIds);
        touchPositions.Clear(); touchPositions.AddRange(other.touchPositions);
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.mouseButtons, mouseButtons, mouseButtons.Length);
        mousePosition = other.mousePosition;
    }
}

/// <summary>
/// Per-frame input. In the input phase (3) the engine takes <see cref="device"/> as this frame's
/// snapshot; "down" and "up" are edges against the previous frame's snapshot, and touches get their
/// phase the same way: a new finger id is Began, a known one Moved or Stationary, a finger gone since
/// the last frame is reported once as Ended at its last position. A tap therefore takes two frames:
/// one with the finger down, one with it lifted. Taking the snapshot allocates nothing.
/// </summary>
public static class Input
{
    static readonly InputSnapshot _device = new();
    static readonly InputSnapshot _current = new();
    static readonly InputSnapshot _previous = new();
    static readonly List<Touch> _touches = new();
    static int _capturedFrame = -1;

    static readonly Action _capture = capture;

    static Input() => Runtime.onReset(reset);

    /// <summary>The input layer: takes the snapshot in the input phase (3).</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Input, _capture);

    /// <summary>The live device state; edit it between frames.</summary>
    public static InputSnapshot device => _device;

    /// <summary>Replaces the live device state with a whole snapshot (the host's per-frame feed).</summary>
    public static void inject(InputSnapshot snapshot) => _device.copyFrom(snapshot);

    /// <summary>Takes this frame's snapshot; later calls within the same frame do nothing.</summary>
    public static void capture()
    {
        if (!Runtime.hasClock) return;
        int frame = Runtime.clock.frameCount;
        if (frame == _capturedFrame) return;
        _capturedFrame = frame;

        _previous.copyFrom(_current);
        _current.copyFrom(_device);

        _touches.Clear();
        for (int i = 0; i < _current.touchIds.Count; i++)
        {
            int id = _current.touchIds[i];
            var pos = _current.touchPositions[i];
            int j = _previous.touchIds.IndexOf(id);
            if (j < 0) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = pos - _previous.touchPositions[j];
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        for (int j = 0; j < _previous.touchIds.Count; j++)
        {
            int id = _previous.touchIds[j];
            if (!_current.touchIds.Contains(id))
                _touches.Add(new Touch(id, _previous.touchPositions[j], Vector2.Zero, TouchPhase.Ended));
        }
    }

    /// <summary>Touches of this frame: fingers down, then fingers lifted since the last frame.</summary>
    public static int touchCount => _touches.Count;
    public static Touch getTouch(int index) => _touches[index];

    public static bool getKey(KeyCode key) => _current.keys[(int)key];
    public static bool getKeyDown(KeyCode key) => _current.keys[(int)key] && !_previous.keys[(int)key];
    public static bool getKeyUp(KeyCode key) => !_current.keys[(int)key] && _previous.keys[(int)key];

    public static bool anyKey
    {
        get
        {
            var k = _current.keys;
            for (int i = 1; i < k.Length; i++) if (k[i]) return true;
            return _current.mouseButtons[0] || _current.mouseButtons[1] || _current.mouseButtons[2];
        }
    }

    public static bool getMouseButton(int button) => _current.isMouseButtonHeld(button);
    public static bool getMouseButtonDown(int button) => _current.isMouseButtonHeld(button) && !_previous.isMouseButtonHeld(button);
    public static bool getMouseButtonUp(int button) => !_current.isMouseButtonHeld(button) && _previous.isMouseButtonHeld(button);

    /// <summary>Pointer position of this frame, screen pixels from the bottom-left corner.</summary>
    public static Vector2 mousePosition => _current.mousePosition;

    static void reset()
    {
        _device.clear();
        _current.clear();
        _previous.clear();
        _touches.Clear();
        _capturedFrame = -1;
    }
}
