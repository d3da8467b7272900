using System.Numerics;
using Engine;

namespace Gui;

public enum UIEase
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut,
    BounceIn, BounceOut,
}

/// <summary>The property of a UI object a tween drives.</summary>
public enum UITweenProperty { None, X, Y, XY, Width, Height, Size, ScaleX, ScaleY, Scale, Rotation, Alpha, Progress }

/// <summary>Ease curves: map progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
public static class UIEaseCurve
{
    public const float defaultOvershoot = 1.70158f;

    public static float evaluate(UIEase ease, float t, float overshoot = defaultOvershoot)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const float pi = MathF.PI;
        switch (ease)
        {
            case UIEase.Linear: return t;
            case UIEase.SineIn: return 1 - MathF.Cos(t * pi / 2);
            case UIEase.SineOut: return MathF.Sin(t * pi / 2);
            case UIEase.SineInOut: return -(MathF.Cos(pi * t) - 1) / 2;
            case UIEase.QuadIn: return t * t;
            case UIEase.QuadOut: return 1 - (1 - t) * (1 - t);
            case UIEase.QuadInOut: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case UIEase.CubicIn: return t * t * t;
            case UIEase.CubicOut: return 1 - MathF.Pow(1 - t, 3);
            case UIEase.CubicInOut: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case UIEase.QuartIn: return t * t * t * t;
            case UIEase.QuartOut: return 1 - MathF.Pow(1 - t, 4);
            case UIEase.QuartInOut: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case UIEase.ExpoIn: return MathF.Pow(2, 10 * t - 10);
            case UIEase.ExpoOut: return 1 - MathF.Pow(2, -10 * t);
            case UIEase.ExpoInOut: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case UIEase.BackIn: return (overshoot + 1) * t * t * t - overshoot * t * t;
            case UIEase.BackOut:
            {
                float u = t - 1;
                return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
            }
            case UIEase.BackInOut:
            {
                float c = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case UIEase.ElasticIn:
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * pi / 3));
            case UIEase.ElasticOut:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * pi / 3)) + 1;
            case UIEase.BounceIn: return 1 - bounceOut(1 - t);
            case UIEase.BounceOut: return bounceOut(t);
            default: return t;
        }
    }

    static float bounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>
/// One running UI tween: a value (one or two components) from a start to an end over a duration,
/// after a delay, with an ease (quad-out unless set), optional repeats (-1 = without end) that may go
/// back and forth. When it has a UI object and a property as target it drives that property. It runs on
/// the virtual clock in the animation phase, from the frame after it was made. When it ends the value
/// is set exactly to its end, the update callback runs once more and then the completion callback.
/// A killed tween never completes unless killed with complete = true. Finished and killed tweens are
/// dead for good: <see cref="isKilled"/> stays true and they are never reused.
/// </summary>
public sealed class UITweener
{
    internal double sx, sy, ex, ey;
    double _vx, _vy;
    double _elapsed;
    float _duration, _delay, _overshoot = UIEaseCurve.defaultOvershoot;
    UIEase _ease = UIEase.QuadOut;
    int _repeat;
    bool _yoyo;
    bool _started;
    internal int createdFrame;
    Action? _onComplete0;
    Action<UITweener>? _onComplete1, _onUpdate, _onStart;

    internal UITweener(double startX, double startY, double endX, double endY, float duration)
    {
        sx = startX; sy = startY; ex = endX; ey = endY;
        _vx = startX; _vy = startY;
        _duration = Math.Max(0, duration);
    }

    public object? target { get; private set; }
    public UITweenProperty property { get; private set; }
    public object? userData { get; set; }

    public float duration => _duration;
    public float delay => _delay;
    public UIEase ease => _ease;
    public int repeat => _repeat;
    public bool yoyo => _yoyo;

    /// <summary>The current value (first component).</summary>
    public double value => _vx;
    public float valueFloat => (float)_vx;
    /// <summary>The current value as a 2-vector.</summary>
    public Vector2 value2 => new((float)_vx, (float)_vy);
    public double startValue => sx;
    public double endValue => ex;
    public Vector2 startValue2 => new((float)sx, (float)sy);
    public Vector2 endValue2 => new((float)ex, (float)ey);

    /// <summary>Seconds since the tween began, delay included.</summary>
    public float elapsedTime => (float)_elapsed;

    /// <summary>Completed: ran to its end (or was killed with completion).</summary>
    public bool isCompleted { get; private set; }

    /// <summary>Dead: killed or completed.</summary>
    public bool isKilled { get; private set; }

    public bool isPlaying => !isKilled;

    public UITweener setDelay(float seconds) { _delay = Math.Max(0, seconds); return this; }
    public UITweener setDuration(float seconds) { _duration = Math.Max(0, seconds); return this; }
    public UITweener setEase(UIEase ease) { _ease = ease; return this; }
    public UITweener setEase(UIEase ease, float overshoot) { _ease = ease; _overshoot = overshoot; return this; }

    /// <summary>Plays the tween <paramref name="times"/> more times after the first (-1 = without end);
    /// with yoyo every other run goes backwards.</summary>
    public UITweener setRepeat(int times, bool yoyo = false) { _repeat = times < 0 ? -1 : times; _yoyo = yoyo; return this; }

    /// <summary>Binds the tween to a target (for kill-by-target) and, for UI objects, the property it drives.</summary>
    public UITweener setTarget(object? newTarget, UITweenProperty prop = UITweenProperty.None)
    {
        target = newTarget; property = prop;
        return this;
    }

    public UITweener setUserData(object? value) { userData = value; return this; }
    public UITweener onStart(Action<UITweener> callback) { _onStart = callback; return this; }
    public UITweener onUpdate(Action<UITweener> callback) { _onUpdate = callback; return this; }
    public UITweener onComplete(Action callback) { _onComplete0 = callback; _onComplete1 = null; return this; }
    public UITweener onComplete(Action<UITweener> callback) { _onComplete1 = callback; _onComplete0 = null; return this; }

    /// <summary>Stops the tween; with complete it first jumps to the end and completes.</summary>
    public void kill(bool complete = false)
    {
        if (isKilled) return;
        if (complete) { finish(); return; }
        isKilled = true;
        UITween.markDirty();
    }

    internal void advance(double dt)
    {
        if (isKilled) return;
        if (target is GObject g && g.isDisposed) { kill(); return; }
        _elapsed += dt;
        if (_elapsed < _delay - 1e-9) return;
        if (!_started)
        {
            _started = true;
            safe(_onStart);
            if (isKilled) return;
        }
        double t = _elapsed - _delay;
        if (_duration <= 0 || (_repeat >= 0 && t >= _duration * (_repeat + 1) - 1e-9))
        {
            finish();
            return;
        }
        long cycle = (long)Math.Floor(t / _duration);
        double nt = (t - cycle * _duration) / _duration;
        if (_yoyo && (cycle & 1) == 1) nt = 1 - nt;
        double e = UIEaseCurve.evaluate(_ease, (float)nt, _overshoot);
        _vx = sx + (ex - sx) * e;
        _vy = sy + (ey - sy) * e;
        applyToTarget();
        safe(_onUpdate);
    }

    void finish()
    {
        // the last run of a yoyo tween with an odd number of runs ends back at the start
        bool backAtStart = _yoyo && _repeat > 0 && (_repeat & 1) == 1;
        _vx = backAtStart ? sx : ex;
        _vy = backAtStart ? sy : ey;
        _started = true;
        applyToTarget();
        safe(_onUpdate);
        isCompleted = true;
        isKilled = true;
        UITween.markDirty();
        var c0 = _onComplete0; var c1 = _onComplete1;
        _onComplete0 = null; _onComplete1 = null;
        try
        {
            if (c1 != null) c1(this);
            else c0?.Invoke();
        }
        catch (Exception ex) { Log.Exception("a UI tween's completion callback threw", ex); }
    }

    void applyToTarget()
    {
        if (property == UITweenProperty.None) return;
        float x = (float)_vx, y = (float)_vy;
        if (target is GProgressBar bar && property == UITweenProperty.Progress) { bar.value = _vx; return; }
        if (target is not GObject g || g.isDisposed) return;
        switch (property)
        {
            case UITweenProperty.X: g.x = x; break;
            case UITweenProperty.Y: g.y = x; break;
            case UITweenProperty.XY: g.setXY(x, y); break;
            case UITweenProperty.Width: g.width = x; break;
            case UITweenProperty.Height: g.height = x; break;
            case UITweenProperty.Size: g.setSize(x, y); break;
            case UITweenProperty.ScaleX: g.scaleX = x; break;
            case UITweenProperty.ScaleY: g.scaleY = x; break;
            case UITweenProperty.Scale: g.setScale(x, y); break;
            case UITweenProperty.Rotation: g.rotation = x; break;
            case UITweenProperty.Alpha: g.alpha = x; break;
        }
    }

    void safe(Action<UITweener>? a)
    {
        if (a == null) return;
        try { a(this); }
        catch (Exception ex) { Log.Exception("a UI tween callback threw", ex, a); }
    }
}

/// <summary>
/// The toolkit's own small tweener for UI objects, on the virtual clock (animation phase). Tweens are
/// updated in the order they were made; a tween made during a frame starts moving on the next frame.
/// Disposing a UI object kills its tweens.
/// </summary>
public static class UITween
{
    static readonly List<UITweener> _active = new();
    static bool _dirty;

    public static UITweener to(float start, float end, float duration) => add(new UITweener(start, 0, end, 0, duration));
    public static UITweener to(Vector2 start, Vector2 end, float duration) => add(new UITweener(start.X, start.Y, end.X, end.Y, duration));
    public static UITweener toDouble(double start, double end, float duration) => add(new UITweener(start, 0, end, 0, duration));

    /// <summary>A tween that only waits: its completion runs after the delay.</summary>
    public static UITweener delayedCall(float delay) => add(new UITweener(0, 0, 1, 0, 0)).setDelay(delay);

    /// <summary>Number of live tweens.</summary>
    public static int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (!_active[i].isKilled) n++;
            return n;
        }
    }

    public static bool isTweening(object target, UITweenProperty prop = UITweenProperty.None) => getTween(target, prop) != null;

    /// <summary>The first live tween of the target (of that property, unless None), or null.</summary>
    public static UITweener? getTween(object target, UITweenProperty prop = UITweenProperty.None)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.isKilled && ReferenceEquals(t.target, target) && (prop == UITweenProperty.None || t.property == prop)) return t;
        }
        return null;
    }

    /// <summary>Kills every tween of the target; with complete they first jump to their ends.</summary>
    public static void kill(object target, bool complete = false) => kill(target, UITweenProperty.None, complete);

    public static void kill(object target, UITweenProperty prop, bool complete = false)
    {
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.isKilled && ReferenceEquals(t.target, target) && (prop == UITweenProperty.None || t.property == prop))
                t.kill(complete);
        }
    }

    static UITweener add(UITweener t)
    {
        GuiSystem.ensure();
        t.createdFrame = Runtime.hasClock ? Runtime.clock.frameCount : 0;
        _active.Add(t);
        return t;
    }

    internal static void markDirty() => _dirty = true;

    internal static void tick()
    {
        if (!Runtime.hasClock) return;
        double dt = Runtime.clock.deltaTime;
        int frame = Runtime.clock.frameCount;
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.isKilled || t.createdFrame == frame) continue;
            t.advance(dt);
        }
        if (_dirty)
        {
            _dirty = false;
            _active.RemoveAll(static t => t.isKilled);
        }
    }

    internal static void reset()
    {
        _active.Clear();
        _dirty = false;
    }
}
