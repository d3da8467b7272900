using Engine;
using Gui;
using TimerCallback = Gui.TimerCallback;

namespace Game;

/// <summary>
/// Second-based one-shot or repeating timer on the UI toolkit's timer service. A timer bound to a caller
/// object stops itself (for good) the first time it fires after that object was destroyed.
/// </summary>
public sealed class Timer
{
    TimerCallback? _callback;
    TimerCallback? _onTick;
    Action? _plain;
    Action<Timer>? _withSelf;
    EngineObject? _caller;
    bool _hasCaller;

    public float interval;
    public int repeat;

    public Timer(float interval, int repeat, Action callback, EngineObject? caller, bool autoStart) =>
        init(interval, repeat, callback, caller, autoStart);

    public Timer(float interval, int repeat, Action<Timer> callback, EngineObject? caller, bool autoStart) =>
        init(interval, repeat, callback, caller, autoStart);

    public void init(float interval, int repeat, Action callback, EngineObject? caller, bool autoStart)
    {
        _plain = callback; _withSelf = null;
        setup(interval, repeat, caller, autoStart);
    }

    public void init(float interval, int repeat, Action<Timer> callback, EngineObject? caller, bool autoStart)
    {
        _withSelf = callback; _plain = null;
        setup(interval, repeat, caller, autoStart);
    }

    void setup(float interval, int repeat, EngineObject? caller, bool autoStart)
    {
        if (_callback != null) Timers.inst.Remove(_callback);
        this.interval = interval;
        this.repeat = repeat;
        _caller = caller;
        _hasCaller = caller is not null;
        _callback = _onTick ??= onTick;
        if (autoStart) start();
    }

    /// <summary>False once the timer has invalidated itself (its caller was destroyed).</summary>
    public bool isValid => _callback != null;

    public bool isRunning => _callback != null && Timers.inst.Exists(_callback);

    void onTick(object? _)
    {
        if (_hasCaller && !EngineObject.exists(_caller))
        {
            if (_callback != null) Timers.inst.Remove(_callback);
            _callback = null;
            _caller = null;
            return;
        }
        if (_plain != null) _plain();
        else _withSelf?.Invoke(this);
    }

    public void start()
    {
        if (_callback == null)
        {
            Log.Warning("Timer已失效");
            return;
        }
        if (Timers.inst.Exists(_callback)) return;
        Timers.inst.Add(interval, repeat, _callback);
    }

    public void stop()
    {
        if (_callback != null) Timers.inst.Remove(_callback);
    }

    /// <summary>Starts again from now with another interval, as a new timer of the same call and caller
    /// would; false, doing nothing, once the timer has invalidated itself.</summary>
    public bool restart(float interval)
    {
        if (_callback == null) return false;
        Timers.inst.Remove(_callback);
        this.interval = interval;
        Timers.inst.Add(interval, repeat, _callback);
        return true;
    }

    public static Timer callLater(float time, Action callback, EngineObject? caller = null) => new(time, 1, callback, caller, true);

    /// <summary>A one-shot of callback in time seconds through the kept timer, restarted while it is valid;
    /// for a caller that always passes the same callback and caller and never has two of them waiting.</summary>
    public static Timer callLater(ref Timer? kept, float time, Action callback, EngineObject? caller)
    {
        if (kept != null && kept.restart(time)) return kept;
        return kept = callLater(time, callback, caller);
    }
    public static Timer callLater(float time, Action<Timer> callback, EngineObject? caller = null) => new(time, 1, callback, caller, true);
    public static Timer callLoop(float delta, Action callback, EngineObject? caller = null) => new(delta, 0, callback, caller, true);
    public static Timer callLoop(float delta, Action<Timer> callback, EngineObject? caller = null) => new(delta, 0, callback, caller, true);
    public static Timer callLoop(float delta, int repeat, Action callback, EngineObject? caller = null) => new(delta, repeat, callback, caller, true);
    public static Timer callLoop(float delta, int repeat, Action<Timer> callback, EngineObject? caller = null) => new(delta, repeat, callback, caller, true);
    public static Timer callLoopFrame(Action callback, EngineObject? caller = null) => new(0.001f, 0, callback, caller, true);
    public static Timer callLoopFrame(Action<Timer> callback, EngineObject? caller = null) => new(0.001f, 0, callback, caller, true);
}
