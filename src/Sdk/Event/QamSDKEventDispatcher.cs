using Engine;
using QamSDK.Tools;

namespace QamSDK.Event;

/// <summary>One dispatch on the library's bus: its name, data, stop flag and return value.</summary>
public sealed class QamEvent
{
    public const int PRIORITY_ONE = 1;
    public const int PRIORITY_TWO = 2;
    public const int PRIORITY_NONE = -1;
    public const int PRIORITY_DISABLE = -2;
    public const string TEST_EVENT1 = "eventTest1";
    public const string TEST_EVENT2 = "eventTest2";
    public const string TEST_EVENT3 = "eventTest3";
    public const string MC_SHOW_GAME_SDK_COMMUNICATIONS = "eventMcShowGameSdkCommunications";
    public static string MODULE_CLOSE_ADV = "eventModuleCloseAdv";

    public delegate void CallBack(QamEvent e);

    /// <summary>A registration's identity: the same wrapper cannot be registered twice under one name.</summary>
    public sealed class QamEventCallBack
    {
        public QamEventCallBack(CallBack callBack) { this.callBack = callBack; }
        public CallBack callBack { get; }
        public void onCall(QamEvent e) => callBack(e);
    }

    public QamEvent(string eventName, object? param)
    {
        this.eventName = eventName;
        this.param = param;
    }

    public string eventName { get; }
    public object? param { get; }
    public bool isStopDispacth { get; private set; }
    public object? returnValue { get; private set; }
    public object? eventParam => null;

    public void stopDispatch() => isStopDispacth = true;

    /// <summary>Stores a value for the dispatcher; unless bDonotStop, also ends the dispatch. A none value does nothing.</summary>
    public void setReturnValue(object? value, bool bDonotStop)
    {
        if (value == null) return;
        returnValue = value;
        if (!bDonotStop) isStopDispacth = true;
    }

    public object? getReturnValue() => returnValue;
}

/// <summary>One registration on the bus.</summary>
public sealed class QamEventListener
{
    internal QamEventListener(string eventName, int priority, QamEvent.QamEventCallBack? callBack, bool bOnce)
    {
        this.eventName = eventName;
        this.priority = priority;
        this.callBack = callBack;
        this.bOnce = bOnce;
    }

    public string eventName { get; }
    public int priority { get; }
    public QamEvent.QamEventCallBack? callBack { get; }
    public bool bOnce { get; }
    /// <summary>A one-shot listener that has been called.</summary>
    public bool isCall { get; internal set; }
}

/// <summary>
/// The library's own event bus: listeners by event name, highest priority first (equal priorities in
/// registration order), synchronous dispatch that a listener may stop, one-shot listeners and a
/// return value. The bus catches nothing: a listener's exception reaches the dispatcher.
/// A fresh engine run starts with an empty bus.
/// </summary>
public sealed class QamSDKEventDispatcher
{
    public const string TAG = "QamSDKEventDispatcher";

    static QamSDKEventDispatcher? instance;
    static readonly object syncLock = new();

    static QamSDKEventDispatcher()
    {
        Runtime.onReset(() => instance = null);
    }

    readonly Dictionary<string, List<QamEventListener>> eventTable = new(StringComparer.Ordinal);
    // lists walked by a dispatch still running: a list is rebuilt when the last walk over it ends,
    // so a nested dispatch of the same name never shifts the records under the outer walk
    readonly List<List<QamEventListener>> _walking = new();

    QamSDKEventDispatcher() { }

    public static QamSDKEventDispatcher getInstance()
    {
        if (instance == null)
        {
            lock (syncLock)
            {
                instance ??= new QamSDKEventDispatcher();
            }
        }
        return instance;
    }

    public bool addEventListener(string eventName, int priority, QamEvent.QamEventCallBack eventCallBack) =>
        addListener(eventName, priority, eventCallBack, false);

    /// <summary>Not available: event names are texts.</summary>
    public bool addEventListener(object eventName, int priority, QamEvent.QamEventCallBack eventCallBack) =>
        throw new NotImplementedException();

    public bool addOnceEventListener(string eventName, int priority, QamEvent.QamEventCallBack eventCallBack) =>
        addListener(eventName, priority, eventCallBack, true);

    public bool addListener(string eventName, int priority, QamEvent.QamEventCallBack listener, bool dispatchOnce)
    {
        if (priority <= 0)
        {
            QamLog.logWarning(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "事件优先级必须为大于0的整数,{0}优先级{1}不符合规范,事件将无法注册。", eventName, priority));
            return false;
        }
        if (!eventTable.TryGetValue(eventName, out var list))
        {
            list = new List<QamEventListener>();
            eventTable[eventName] = list;
        }
        int at = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (ReferenceEquals(r.callBack, listener))
            {
                QamLog.logWarning(TAG, "相同事件" + eventName + "，不重复注册");
                return false;
            }
            if (at < 0 && r.priority < priority) at = i;
        }
        var record = new QamEventListener(eventName, priority, listener, dispatchOnce);
        if (at < 0) list.Add(record);
        else list.Insert(at, record);
        return true;
    }

    public bool dispatchEvent(string eventName, object? param) => executeEvent(new QamEvent(eventName, param));

    public bool dispatchEvent(QamEvent uEvent) => executeEvent(uEvent);

    /// <summary>None when nobody listens to the name; else the value a listener handed back.</summary>
    public object? dispatchWithReturn(string type, object? data)
    {
        var e = new QamEvent(type, data);
        if (!eventTable.ContainsKey(type)) return null;
        executeEvent(e);
        return e.returnValue;
    }

    /// <summary>True when at least one listener was called.</summary>
    public bool executeEvent(QamEvent uEvent)
    {
        if (!eventTable.TryGetValue(uEvent.eventName, out var list) || list.Count == 0) return false;
        bool called = false;
        _walking.Add(list);
        try
        {
            int i = 0;
            while (i < list.Count)
            {
                var r = list[i];
                if (r.isCall) { i++; continue; }
                var next = i + 1 < list.Count ? list[i + 1] : null;
                if (r.bOnce) r.isCall = true;
                if (r.callBack != null)
                {
                    r.callBack.onCall(uEvent);
                    called = true;
                }
                if (uEvent.isStopDispacth) break;
                // listeners registered during the call may have moved this one: go on after it,
                // so that it never runs twice and newcomers above it wait for the next dispatch
                int at = i < list.Count && ReferenceEquals(list[i], r) ? i : list.IndexOf(r);
                i = at >= 0 ? at + 1 : resumeAfterRemoved(list, r.priority, next);
            }
        }
        finally { _walking.RemoveAt(_walking.Count - 1); }
        if (!isWalked(list)) rebuild(uEvent.eventName, list);
        return called;
    }

    // the running listener left the list during its own call: go on with the record that followed it,
    // or with a newcomer ranked below it placed before that one
    static int resumeAfterRemoved(List<QamEventListener> list, int priority, QamEventListener? next)
    {
        for (int j = 0; j < list.Count; j++)
            if (ReferenceEquals(list[j], next) || list[j].priority < priority) return j;
        return list.Count;
    }

    bool isWalked(List<QamEventListener> list)
    {
        for (int k = 0; k < _walking.Count; k++)
            if (ReferenceEquals(_walking[k], list)) return true;
        return false;
    }

    // drops the called one-shot records; an emptied list leaves the table
    void rebuild(string name, List<QamEventListener> list)
    {
        list.RemoveAll(static r => r.isCall);
        eventTable.TryGetValue(name, out var current);
        if (list.Count == 0)
        {
            if (ReferenceEquals(current, list)) eventTable.Remove(name);
        }
        else if (current == null) eventTable[name] = list; // dropped by removeEvent during the dispatch
    }

    /// <summary>Removes one registration record; false when the name has no listeners.</summary>
    public bool removeEventListener(string eventName, QamEventListener listener)
    {
        if (!eventTable.TryGetValue(eventName, out var list) || list.Count == 0) return false;
        list.Remove(listener);
        if (list.Count == 0) eventTable.Remove(eventName);
        return true;
    }

    public bool removeEvent(string eventName) => eventTable.Remove(eventName);

    public bool hasEvent(string eventName) => eventTable.ContainsKey(eventName);

    /// <summary>The registrations of a name in call order (a copy), for inspection.</summary>
    public IReadOnlyList<QamEventListener> listenersOf(string eventName) =>
        eventTable.TryGetValue(eventName, out var list) ? list.ToArray() : Array.Empty<QamEventListener>();
}
