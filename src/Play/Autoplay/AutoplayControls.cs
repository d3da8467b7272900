using System.Numerics;
using Engine;
using Game;
using Gui;
using ScriptedInput;

namespace Play.Autoplay;

/// <summary>
/// The autoplay's hands: one finger on the joystick that steers the hero toward a world point, taps
/// on UI nodes (press one frame, release the next) and the back key. It goes through the input device
/// exactly as scripted input does and never touches the game's own state.
/// </summary>
public sealed class AutoplayControls
{
    /// <summary>Where a steering drag starts, in the design frame (the joystick's area, as the bundled scripts drag).</summary>
    public static readonly Vector2 StickOrigin = new(288, 720);
    /// <summary>Other starts in the joystick's area, for when a tip over the first takes the touch.</summary>
    static readonly Vector2[] OtherOrigins = { new(288, 880), new(140, 800), new(436, 800), new(288, 560), new(140, 620), new(436, 620) };
    public const string Joystick = "PanelGame/cc_joystick";
    /// <summary>Knob distance in design points: past the joystick's run ratio, so the hero runs.</summary>
    public const float KnobReach = 80;
    public const int Finger = 0;

    enum Mode { Idle, Steer, TapPress, TapRelease, Back }

    Mode _mode;
    bool _down;
    Vector3 _target;
    float _radius;
    Vector2 _tapAt;
    // progress watch: the nearest the hero came and when
    float _best;
    double _bestAt;
    double _now;

    /// <summary>The hero stands within the radius of the walk target (the stick is let go).</summary>
    public bool arrived { get; private set; }
    /// <summary>The walk made no progress for <see cref="StuckSeconds"/>.</summary>
    public bool stuck { get; private set; }
    public const double StuckSeconds = 2.5;

    /// <summary>A tap or key is under way: the plan waits for it.</summary>
    public bool busy => _mode is Mode.TapPress or Mode.TapRelease or Mode.Back;

    public bool walking => _mode == Mode.Steer;

    /// <summary>Walks the hero to a world point; the same target again keeps the walk going.</summary>
    public void walkTo(Vector3 target, float radius)
    {
        if (_mode == Mode.Steer && Vector3.DistanceSquared(flat(target), flat(_target)) < 0.01f && !arrived) return;
        if (busy) return;
        _target = target;
        _radius = radius;
        _mode = Mode.Steer;
        arrived = false;
        stuck = false;
        _best = float.MaxValue;
        _bestAt = _now;
    }

    /// <summary>Lets go of the stick (the world's areas serve a hero who stands still).</summary>
    public void stand()
    {
        if (busy) return;
        _mode = Mode.Idle;
        arrived = false;
        stuck = false;
    }

    /// <summary>Taps a node when a tap at its centre would reach it; false (and why) when it would not.</summary>
    public bool tap(GObject? node, out string why)
    {
        if (!NodePaths.tryTapPoint(node, out var at, out why)) return false;
        tapScreen(at);
        return true;
    }

    public bool tap(string path, out string why) => tap(NodePaths.find(path), out why);

    /// <summary>Taps the centre of a node whose touches a cover over it takes (a grid's cells under its
    /// touch area): done when a tap there reaches the cover; false (and why) when it would not.</summary>
    public bool tapUnder(GObject? node, GObject? cover, out string why)
    {
        why = "";
        if (node == null || cover == null || node.isDisposed || !node.onStage) { why = "no such node"; return false; }
        if (!NodePaths.isShown(node, out why)) return false;
        var at = NodePaths.centreOf(node);
        if (!NodePaths.onScreen(at, out why)) return false;
        for (var h = Stage.hitTest(at); h != null; h = h.parent)
            if (h == cover)
            {
                tapScreen(new Vector2(at.X, Screen.height - at.Y));
                return true;
            }
        why = $"a tap at its centre does not reach \"{cover.name}\"";
        return false;
    }

    void tapScreen(Vector2 screen)
    {
        _tapAt = screen;
        _mode = Mode.TapPress;
        arrived = false;
    }

    /// <summary>Presses the phone's back key once.</summary>
    public void back()
    {
        if (busy) return;
        _mode = Mode.Back;
    }

    /// <summary>Before each frame: moves the finger for the mode under way.</summary>
    public void beforeFrame(double now)
    {
        _now = now;
        var dev = Input.device;
        switch (_mode)
        {
            case Mode.Idle:
                lift(dev);
                return;
            case Mode.Back:
                lift(dev);
                BackKey.press();
                _mode = Mode.Idle;
                return;
            case Mode.TapPress:
                // a finger still on the stick is lifted first: the tap then starts clean in the next frame
                if (_down) { lift(dev); return; }
                dev.setTouch(Finger, _tapAt);
                _mode = Mode.TapRelease;
                return;
            case Mode.TapRelease:
                dev.releaseTouch(Finger);
                _mode = Mode.Idle;
                return;
            case Mode.Steer:
                steer(dev);
                return;
        }
    }

    Vector2 _origin = StickOrigin;

    /// <summary>A start in the joystick's area that a touch reaches: a tip bar shown over the usual
    /// start (the hero standing in a level area) takes the touch there, as a finger would find.</summary>
    static Vector2 origin()
    {
        var stick = NodePaths.find(Joystick);
        if (stick == null || reaches(StickOrigin, stick)) return StickOrigin;
        foreach (var o in OtherOrigins) if (reaches(o, stick)) return o;
        return StickOrigin;
    }

    static bool reaches(Vector2 design, GObject stick)
    {
        var screen = DesignSpace.toScreen(design);
        for (var h = Stage.hitTest(new Vector2(screen.X, Screen.height - screen.Y)); h != null; h = h.parent)
            if (ReferenceEquals(h, stick)) return true;
        return false;
    }

    void lift(InputSnapshot dev)
    {
        if (!_down) return;
        dev.releaseTouch(Finger);
        _down = false;
    }

    void steer(InputSnapshot dev)
    {
        var hero = mgrGame.currStageBase?.mainRoleScript;
        if (hero == null || !EngineObject.exists(hero)) { lift(dev); return; }
        var d = flat(_target) - flat(hero.transform.position);
        float dist = d.Length();
        if (dist <= _radius)
        {
            lift(dev);
            arrived = true;
            _mode = Mode.Idle;
            return;
        }
        if (dist < _best - 0.25f) { _best = dist; _bestAt = _now; }
        else if (_now - _bestAt > StuckSeconds) stuck = true;
        if (!_down)
        {
            _origin = origin();
            dev.setTouch(Finger, DesignSpace.toScreen(_origin));
            _down = true;
            return;
        }
        var ui = stickDirection(d / dist);
        dev.setTouch(Finger, DesignSpace.toScreen(_origin + ui * KnobReach));
    }

    /// <summary>
    /// The joystick direction (design frame, y down) that walks the hero along a world direction: the
    /// direction seen through the main camera, whose flattened forward is up the screen (the joystick's
    /// angle 0) and whose right is right.
    /// </summary>
    public static Vector2 stickDirection(Vector3 worldDir)
    {
        var cam = Camera.main;
        Vector3 f = cam != null ? cam.transform.forward : MathEx.rotateAboutUp(Vector3.UnitZ, mgrGame.currStageBase?.MAP_ROT_VALUE2 ?? 30);
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = MathEx.rotateAboutUp(f, 90);
        var ui = new Vector2(Vector3.Dot(worldDir, r), -Vector3.Dot(worldDir, f));
        return ui.LengthSquared() > 1e-6f ? Vector2.Normalize(ui) : Vector2.Zero;
    }

    static Vector3 flat(Vector3 v) => new(v.X, 0, v.Z);
}
