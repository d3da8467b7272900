using System.Numerics;
using Engine;

namespace Gui;

public delegate void UIAction();
public delegate void UIEventHandler(EventContext context);

/// <summary>The pointer part of an event: which touch and where, in stage coordinates (screen pixels
/// from the top-left corner, y downwards).</summary>
public sealed class InputEvent
{
    /// <summary>The finger id; -1 for events not caused by a touch.</summary>
    public int touchId { get; internal set; } = -1;
    public float x { get; internal set; }
    public float y { get; internal set; }
    public Vector2 position => new(x, y);

    internal void set(int id, Vector2 pos) { touchId = id; x = pos.X; y = pos.Y; }
    internal void reset() { touchId = -1; x = 0; y = 0; }
}

/// <summary>
/// One event as a listener sees it. Contexts are pooled: a listener must not keep one after its call.
/// </summary>
public sealed class EventContext
{
    static readonly Stack<EventContext> _pool = new();

    internal bool _stopsPropagation;
    internal bool _touchCapture;
    internal bool _touchUncapture;

    /// <summary>The object whose listener is running now.</summary>
    public object? sender { get; internal set; }

    /// <summary>The object the event started on (the hit node for touches; the sender for plain calls).</summary>
    public object? initiator { get; internal set; }

    /// <summary>The listener's name ("onClick", "onTouchBegin" ...).</summary>
    public string type { get; internal set; } = "";

    /// <summary>Event data: the clicked item for list item clicks, what the caller gave for plain calls.</summary>
    public object? data { get; set; }

    public InputEvent inputEvent { get; } = new();

    public bool isDefaultPrevented { get; private set; }
    public void preventDefault() => isDefaultPrevented = true;

    /// <summary>Parents of the sender do not get this event.</summary>
    public void stopPropagation() => _stopsPropagation = true;
    public bool isPropagationStopped => _stopsPropagation;

    /// <summary>Later moves and the end of this touch come to the sender even outside it.</summary>
    public void captureTouch() { _touchCapture = true; _touchUncapture = false; }
    public void uncaptureTouch() { _touchUncapture = true; _touchCapture = false; }

    internal static EventContext get()
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new EventContext();
        c.reset();
        return c;
    }

    internal static void release(EventContext c)
    {
        c.reset();
        _pool.Push(c);
    }

    void reset()
    {
        sender = null; initiator = null; type = ""; data = null;
        isDefaultPrevented = false; _stopsPropagation = false; _touchCapture = false; _touchUncapture = false;
        inputEvent.reset();
    }
}

/// <summary>
/// The callbacks of one kind of event on one object, called in the order they were added. Adding a
/// callback that is already there does nothing; callbacks added during a dispatch are first called by
/// the next one, callbacks removed during a dispatch are not called any more. An exception in one
/// callback is logged and the others still run.
/// </summary>
public sealed class EventListener
{
    struct Entry
    {
        public UIAction? c0;
        public UIEventHandler? c1;
        public bool live => c0 != null || c1 != null;
    }

    readonly List<Entry> _entries = new();
    int _dispatching;
    bool _dirty;

    public EventListener(object owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public object owner { get; }
    public string type { get; }

    public bool isEmpty
    {
        get
        {
            for (int i = 0; i < _entries.Count; i++) if (_entries[i].live) return false;
            return true;
        }
    }

    public void add(UIEventHandler callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (indexOf(callback) >= 0) return;
        _entries.Add(new Entry { c1 = callback });
    }

    public void add(UIAction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (indexOf(callback) >= 0) return;
        _entries.Add(new Entry { c0 = callback });
    }

    public void remove(UIEventHandler callback) => removeAt(indexOf(callback));
    public void remove(UIAction callback) => removeAt(indexOf(callback));

    /// <summary>Replaces every callback by this one.</summary>
    public void set(UIEventHandler callback) { clear(); add(callback); }
    public void set(UIAction callback) { clear(); add(callback); }

    public void clear()
    {
        if (_dispatching > 0)
        {
            for (int i = 0; i < _entries.Count; i++) _entries[i] = default;
            _dirty = true;
        }
        else _entries.Clear();
    }

    /// <summary>Calls the callbacks of this listener alone (no bubbling); true when one prevented the default.</summary>
    public bool call(object? data = null)
    {
        var ctx = EventContext.get();
        ctx.sender = owner; ctx.initiator = owner; ctx.type = type; ctx.data = data;
        invoke(ctx);
        bool prevented = ctx.isDefaultPrevented;
        EventContext.release(ctx);
        return prevented;
    }

    internal void invoke(EventContext ctx)
    {
        int n = _entries.Count;
        if (n == 0) return;
        _dispatching++;
        try
        {
            for (int i = 0; i < n && i < _entries.Count; i++)
            {
                var e = _entries[i];
                try
                {
                    if (e.c1 != null) e.c1(ctx);
                    else e.c0?.Invoke();
                }
                catch (Exception ex) { Log.Exception("a UI event listener threw", ex); }
            }
        }
        finally
        {
            _dispatching--;
            if (_dispatching == 0 && _dirty)
            {
                _dirty = false;
                _entries.RemoveAll(static e => !e.live);
            }
        }
    }

    int indexOf(Delegate d)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if ((e.c0 != null && e.c0.Equals(d)) || (e.c1 != null && e.c1.Equals(d))) return i;
        }
        return -1;
    }

    void removeAt(int i)
    {
        if (i < 0) return;
        if (_dispatching > 0) { _entries[i] = default; _dirty = true; }
        else _entries.RemoveAt(i);
    }
}
