using Engine;

namespace Gui;

public delegate void TimerCallback(object? param);

/// <summary>
/// The toolkit's timer service, driven once per frame by the engine clock. An entry is called at most
/// once per frame. Due times are whole engine ticks and the next due time counts from the previous due
/// time, so a 0.03 s entry on 1/60 s frames averages 30 ms exactly, however long the run; when a frame
/// comes later than a whole interval, the missed calls are dropped and the next one is due an interval
/// after this call. Entries are keyed by delegate identity.
/// </summary>
public sealed class Timers
{
    sealed class Entry
    {
        public TimerCallback callback = null!;
        public object? param;
        public long interval;
        public int repeat;
        public int called;
        public long due;
        public bool removed;
    }

    public static readonly Timers inst = new();

    readonly Dictionary<TimerCallback, Entry> _byCallback = new();
    // sized for a busy stage's timers, so a rare peak of them does not grow the lists during play
    readonly List<Entry> _entries = new(128);
    readonly List<Entry> _snapshot = new(128);
    readonly Stack<Entry> _free = new(128);
    long _lastFrame = -1;

    Timers()
    {
        tickAction = tick;
        Runtime.onReset(clear);
    }

    /// <summary>The service's step of the timer phase (6).</summary>
    internal readonly Action tickAction;

    public int count => _entries.Count;

    /// <summary>Registers callback to be called repeat times (0 = without end), interval seconds apart.
    /// Adding a callback that is already registered replaces its settings.</summary>
    public void Add(float interval, int repeat, TimerCallback callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        long ticks = VirtualClock.ticksOf(interval);
        if (_byCallback.TryGetValue(callback, out var e))
        {
            e.interval = ticks; e.repeat = repeat; e.param = param; e.called = 0;
            e.due = after(now, ticks);
            return;
        }
        e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.callback = callback; e.param = param; e.interval = ticks; e.repeat = repeat;
        e.called = 0; e.removed = false; e.due = after(now, ticks);
        _byCallback[callback] = e;
        _entries.Add(e);
    }

    /// <summary>Calls the callback once per frame until it is removed.</summary>
    public void AddUpdate(TimerCallback callback, object? param = null) => Add(0, 0, callback, param);

    /// <summary>Calls the callback once, at the next round of the service (this frame's when added before the timer phase).</summary>
    public void CallLater(TimerCallback callback, object? param = null) => Add(0, 1, callback, param);

    public bool Exists(TimerCallback callback) => _byCallback.ContainsKey(callback);

    public void Remove(TimerCallback callback)
    {
        if (!_byCallback.Remove(callback, out var e)) return;
        e.removed = true;
        _entries.Remove(e);
    }

    static long now => Runtime.clock.engineTicks;

    static long after(long t, long interval) => interval > long.MaxValue - t ? long.MaxValue : t + interval;

    void clear()
    {
        foreach (var e in _entries) { e.removed = true; }
        _entries.Clear();
        _byCallback.Clear();
        _lastFrame = -1;
    }

    void tick()
    {
        long frame = Runtime.clock.frameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        long t = now;
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var e = _snapshot[i];
            if (e.removed || t < e.due) continue;
            var cb = e.callback;
            e.called++;
            bool last = e.repeat > 0 && e.called >= e.repeat;
            if (last) { Remove(cb); }
            else
            {
                e.due = after(e.due, e.interval);
                if (e.due <= t) e.due = after(t, e.interval);
            }
            try { cb(e.param); }
            catch (Exception ex) { Log.Exception("a UI timer callback threw (" + cb.Method.Name + ")", ex, cb); }
            // a callback that registered itself again got another entry: this one is free all the same
            if (last && e.removed) { e.param = null; e.callback = null!; _free.Push(e); }
        }
        _snapshot.Clear();
    }
}
