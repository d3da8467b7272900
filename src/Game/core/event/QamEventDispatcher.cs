using Engine;

namespace Game;

public interface IEventListener
{
    bool isListenerValid();
}

/// <summary>An event handler; the payload is one untyped value, possibly null.</summary>
public delegate void IEventHander(object? data);

/// <summary>The always-valid listener of common registrations.</summary>
public sealed class CommonLisener : IEventListener
{
    public bool isListenerValid() => true;
}

public sealed class EventNode
{
    public bool stoped;
    public IEventListener? listener;
    public IEventHander? handler;
    internal EventNode? next;
    internal EventNode? prev;
    internal bool linked;

    /// <summary>The listener is there and still valid.</summary>
    internal bool valid => listener != null && listener.isListenerValid();

    /// <summary>Stops the node and lets go of its listener and handler, so that it keeps neither alive.</summary>
    internal void retire()
    {
        stoped = true;
        listener = null;
        handler = null;
    }
}

/// <summary>Registrations of one event id in registration order; stopped nodes are unlinked lazily.</summary>
internal sealed class EventList
{
    public EventNode? first;
    public EventNode? last;
    /// <summary>Walks of this id now running; nested ones leave unlinking to the outermost.</summary>
    public int walking;

    public void append(EventNode n)
    {
        n.linked = true;
        n.prev = last;
        n.next = null;
        if (last == null) first = n; else last.next = n;
        last = n;
    }

    /// <summary>Takes a node out; its next pointer is kept so a walk standing on it can go on.</summary>
    public void unlink(EventNode n)
    {
        if (!n.linked) return;
        n.linked = false;
        if (n.prev == null) first = n.next; else n.prev.next = n.next;
        if (n.next == null) last = n.prev; else n.next.prev = n.prev;
        n.prev = null;
    }
}

public readonly struct QueuedEvent
{
    public readonly string eventId;
    public readonly object? data;
    public QueuedEvent(string eventId, object? data) { this.eventId = eventId; this.data = data; }
}

/// <summary>
/// One event bus: registrations per id in registration order, events queued for the next pump and
/// events sent at once. Its queues and lock are its own; a bus that is not synchronous locks around
/// every change.
/// </summary>
public sealed class Dispatcher
{
    public readonly CommonLisener Instance = new();
    readonly object m_LockObject = new();
    GQueue<QueuedEvent> m_Events = new();
    GQueue<QueuedEvent> m_EventsMid = new();
    readonly Dictionary<string, EventList> m_EventListeners = new(StringComparer.Ordinal);
    public readonly bool isSync;

    public Dispatcher(bool isSync) { this.isSync = isSync; }

    public void RegisterEvent(string eventId, IEventListener listener, IEventHander handler)
    {
        if (isSync) register(eventId, listener, handler);
        else lock (m_EventListeners) register(eventId, listener, handler);
    }

    void register(string eventId, IEventListener listener, IEventHander handler)
    {
        if (!m_EventListeners.TryGetValue(eventId, out var list))
            m_EventListeners[eventId] = list = new EventList();
        else if (list.walking == 0) dropInvalid(list);
        list.append(new EventNode { listener = listener, handler = handler });
    }

    // A listener that went invalid (a disposed panel, a destroyed object) stays so, and a handling
    // would only drop it; an id that is seldom sent would otherwise keep every closed panel alive.
    static void dropInvalid(EventList list)
    {
        var n = list.first;
        while (n != null)
        {
            var after = n.next;
            if (!n.valid)
            {
                n.retire();
                list.unlink(n);
            }
            n = after;
        }
    }

    public void RegisterCommonEvent(string eventId, IEventHander handler) => RegisterEvent(eventId, Instance, handler);

    public void RemoveEvent(IEventListener listener)
    {
        if (isSync) remove(listener);
        else lock (m_EventListeners) remove(listener);
    }

    void remove(IEventListener listener)
    {
        foreach (var list in m_EventListeners.Values)
        {
            for (var n = list.first; n != null; n = n.next)
            {
                // the first node of the listener, stopped already or not: until the next handling of the
                // id unlinks it, a second removal meets the same node and later registrations stay
                if (ReferenceEquals(n.listener, listener)) { n.stoped = true; break; }
            }
        }
    }

    public void RemoveCommonEvent() => RemoveEvent(Instance);

    /// <summary>Whether an event of the id sent now would reach a handler.</summary>
    public bool hasListener(string eventId)
    {
        if (isSync) return listening(eventId);
        lock (m_EventListeners) return listening(eventId);
    }

    bool listening(string eventId)
    {
        if (!m_EventListeners.TryGetValue(eventId, out var list)) return false;
        for (var n = list.first; n != null; n = n.next)
            if (!n.stoped && n.valid) return true;
        return false;
    }

    public void DispatchEvent(string eventId, object? data)
    {
        if (isSync) m_Events.enqueue(new QueuedEvent(eventId, data));
        else lock (m_LockObject) m_Events.enqueue(new QueuedEvent(eventId, data));
    }

    public void DispatchEventImm(string eventId, object? data)
    {
        if (isSync) HandleEvent(eventId, data);
        else lock (m_EventListeners) HandleEvent(eventId, data);
    }

    public void SwitchEvents()
    {
        if (isSync) swap();
        else lock (m_LockObject) swap();

        void swap() => (m_Events, m_EventsMid) = (m_EventsMid, m_Events);
    }

    public void Update()
    {
        SwitchEvents();
        while (m_EventsMid.size() > 0)
        {
            var e = m_EventsMid.dequeue();
            DispatchEventImm(e.eventId, e.data);
        }
    }

    void HandleEvent(string eventId, object? data)
    {
        if (eventId == null || !m_EventListeners.TryGetValue(eventId, out var list)) return;
        var n = list.first;
        list.walking++;
        try
        {
            while (n != null)
            {
                if (n.stoped || !n.valid)
                {
                    n.retire();
                    var after = n.next;
                    // unlinking under an outer walk could cut it off from nodes appended later
                    if (list.walking == 1) list.unlink(n);
                    n = after;
                    continue;
                }
                n.handler!(data);
                // read next after the call: a handler may have appended nodes
                n = n.next;
            }
        }
        catch (Exception e)
        {
            // A throwing handler ends this dispatch: the listeners after it miss this one event, while
            // later events (and this id's next dispatch) reach every listener. Going on past a broken
            // handler could run the rest against the half-changed state it left.
            Log.Exception("QamEventDispatcher: a handler of " + eventId + " threw; this dispatch ends", e);
        }
        finally { list.walking--; }
    }

    /// <summary>A fresh engine run starts with no registrations and no queued events.</summary>
    internal void reset()
    {
        m_EventListeners.Clear();
        m_Events.clear();
        m_EventsMid.clear();
    }
}

/// <summary>The process-wide event bus keyed by text ids.</summary>
public static class QamEventDispatcher
{
    public static readonly Dispatcher dispatcher = new(true);

    // registrations and queued events belong to one engine run, which for the game is the process
    static QamEventDispatcher() => Runtime.onReset(dispatcher.reset);

    public static void RegisterEvent(string eventId, IEventListener listener, IEventHander handler) => dispatcher.RegisterEvent(eventId, listener, handler);
    public static void RegisterCommonEvent(string eventId, IEventHander handler) => dispatcher.RegisterCommonEvent(eventId, handler);
    public static void RemoveEvent(IEventListener listener) => dispatcher.RemoveEvent(listener);
    public static void RemoveCommonEvent() => dispatcher.RemoveCommonEvent();
    public static void DispatchEvent(string eventId, object? data) => dispatcher.DispatchEvent(eventId, data);
    public static void DispatchEventImm(string eventId, object? data) => dispatcher.DispatchEventImm(eventId, data);
    public static bool hasListener(string eventId) => dispatcher.hasListener(eventId);
    public static void Update() => dispatcher.Update();
}
