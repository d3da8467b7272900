using Engine;

namespace QamSDK.Tools;

public delegate void QamTimerCallback(object? param);

/// <summary>
/// The library's own per-frame timer service, keyed by callback identity. Each frame's unscaled time is
/// added to every timer; once the sum reaches the interval the callback runs and the interval is taken
/// off again. A remainder above 0.03 s is dropped, so a long frame gives one call, not a burst. A timer
/// ends after its repeat count of calls (0: never). A timer added during a frame counts from the next.
/// </summary>
public sealed class QamTimerService
{
    sealed class Entry
    {
        public QamTimerCallback callback = null!;
        public object? param;
        public float interval;
        public int repeat;
        public int called;
        public double elapsed;
        public int addedFrame;
        public bool removed;
    }

    const double DropRemainderAbove = 0.03;
    const double Epsilon = 1e-6;

    static QamTimerService? _inst;

    readonly Dictionary<QamTimerCallback, Entry> _byCallback = new();
    readonly List<Entry> _entries = new();
    readonly List<Entry> _snapshot = new();
    readonly Stack<Entry> _free = new();
    GameObject? _driverObject;
    int _lastTickFrame = -1;

    static QamTimerService()
    {
        Runtime.onReset(() =>
        {
            _inst?.clear();
            _inst = null;
        });
    }

    QamTimerService() { }

    /// <summary>The service of this engine run, made on first use.</summary>
    public static QamTimerService inst => _inst ??= new QamTimerService();

    public int count => _entries.Count;

    /// <summary>Registers the callback (or replaces the settings of one already registered).</summary>
    public void add(float interval, int repeat, QamTimerCallback callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ensureDriver();
        int frame = Runtime.clock.frameCount;
        if (!_byCallback.TryGetValue(callback, out var e))
        {
            e = _free.Count > 0 ? _free.Pop() : new Entry();
            e.callback = callback;
            e.removed = false;
            _byCallback[callback] = e;
            _entries.Add(e);
        }
        e.param = param;
        e.interval = interval;
        e.repeat = repeat;
        e.called = 0;
        e.elapsed = 0;
        e.addedFrame = frame;
    }

    public bool exists(QamTimerCallback callback) => _byCallback.ContainsKey(callback);

    public void remove(QamTimerCallback callback)
    {
        if (!_byCallback.Remove(callback, out var e)) return;
        e.removed = true;
        _entries.Remove(e);
    }

    /// <summary>One frame of dt seconds; the service's driver calls it once per frame.</summary>
    public void tick(float dt)
    {
        int frame = Runtime.clock.frameCount;
        if (frame == _lastTickFrame) return;
        _lastTickFrame = frame;
        if (_entries.Count == 0) return;
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var e = _snapshot[i];
            if (e.removed || e.addedFrame == frame) continue;
            e.elapsed += dt;
            if (e.elapsed + Epsilon < e.interval) continue;
            e.elapsed -= e.interval;
            if (e.elapsed > DropRemainderAbove || e.elapsed < 0) e.elapsed = 0;
            var cb = e.callback;
            var param = e.param;
            e.called++;
            bool last = e.repeat > 0 && e.called >= e.repeat;
            if (last) remove(cb);
            try { cb(param); }
            catch (Exception ex) { Log.write(LogLevel.Warning, "QamTimer 回调异常\n" + ex); }
            if (last && !_byCallback.ContainsKey(cb) && e.removed)
            {
                e.callback = null!;
                e.param = null;
                _free.Push(e);
            }
        }
        _snapshot.Clear();
    }

    void ensureDriver()
    {
        if (EngineObject.exists(_driverObject)) return;
        _driverObject = new GameObject("QamTimerService");
        GameObject.dontDestroyOnLoad(_driverObject);
        _driverObject.addComponent<QamTimerDriver>();
    }

    void clear()
    {
        foreach (var e in _entries) e.removed = true;
        _entries.Clear();
        _byCallback.Clear();
        _driverObject = null;
    }

    internal static void tickFrame(QamTimerDriver driver)
    {
        if (_inst != null && ReferenceEquals(_inst._driverObject, driver.gameObject)) _inst.tick(Time.unscaledDeltaTime);
    }
}

/// <summary>The engine component that ticks the library's timer service once per frame.</summary>
public sealed class QamTimerDriver : Component
{
    protected override void update() => QamTimerService.tickFrame(this);
}

/// <summary>
/// A second-based timer of the library: one-shot or repeating, on <see cref="QamTimerService"/>.
/// A timer bound to a caller object runs its callback only while that object exists; at its first call
/// after the object was destroyed it takes itself off the service and is invalid from then on.
/// </summary>
public sealed class QamTimer
{
    readonly Action? _plain;
    readonly Action<QamTimer>? _withSelf;
    EngineObject? _caller;
    readonly bool _hasCaller;

    public float interval;
    /// <summary>Calls before the timer ends by itself; 0 means without end.</summary>
    public int repeat;

    public QamTimer(float interval, int repeat, Action callback, EngineObject? caller, bool autoStart)
        : this(interval, repeat, caller)
    {
        _plain = callback ?? throw new ArgumentNullException(nameof(callback));
        if (autoStart) start();
    }

    public QamTimer(float interval, int repeat, Action<QamTimer> callback, EngineObject? caller, bool autoStart)
        : this(interval, repeat, caller)
    {
        _withSelf = callback ?? throw new ArgumentNullException(nameof(callback));
        if (autoStart) start();
    }

    QamTimer(float interval, int repeat, EngineObject? caller)
    {
        this.interval = interval;
        this.repeat = repeat;
        _caller = caller;
        _hasCaller = caller is not null;
        callback = onTick;
    }

    /// <summary>What the service holds for this timer; null once the timer has become invalid.</summary>
    public QamTimerCallback? callback { get; private set; }

    public bool isRunning => callback != null && QamTimerService.inst.exists(callback);

    void onTick(object? _)
    {
        if (_hasCaller && !EngineObject.exists(_caller))
        {
            if (callback != null) QamTimerService.inst.remove(callback);
            callback = null;
            _caller = null;
            return;
        }
        if (_plain != null) _plain();
        else _withSelf?.Invoke(this);
    }

    /// <summary>Registers the timer unless it is running already (a running countdown is not restarted).</summary>
    public void start()
    {
        if (callback == null)
        {
            Log.Warning("Timer已失效");
            return;
        }
        var service = QamTimerService.inst;
        if (service.exists(callback)) return;
        service.add(interval, repeat, callback);
    }

    /// <summary>Takes the timer off the service; it can be started again.</summary>
    public void stop()
    {
        if (callback != null) QamTimerService.inst.remove(callback);
    }

    public static QamTimer callLater(float time, Action callback, EngineObject? caller = null) => new(time, 1, callback, caller, true);
    public static QamTimer callLater(float time, Action<QamTimer> callback, EngineObject? caller = null) => new(time, 1, callback, caller, true);
    public static QamTimer callLoop(float delta, Action callback, EngineObject? caller = null) => new(delta, 0, callback, caller, true);
    public static QamTimer callLoop(float delta, Action<QamTimer> callback, EngineObject? caller = null) => new(delta, 0, callback, caller, true);
    public static QamTimer callLoop(float delta, int repeat, Action callback, EngineObject? caller = null) => new(delta, repeat, callback, caller, true);
    public static QamTimer callLoop(float delta, int repeat, Action<QamTimer> callback, EngineObject? caller = null) => new(delta, repeat, callback, caller, true);
    public static QamTimer callLoopFrame(Action callback, EngineObject? caller = null) => new(0.001f, 0, callback, caller, true);
    public static QamTimer callLoopFrame(Action<QamTimer> callback, EngineObject? caller = null) => new(0.001f, 0, callback, caller, true);
}
