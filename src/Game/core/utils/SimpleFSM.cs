/*
 * Runs logic as named states and keeps lists whose elements can be dropped while they are walked.
 * In SimpleFSM, setNextState stores a registered name and its data; switchState then runs leave,
 * moves the names on and runs enter, either at once or from the next updateState, which also
 * executes the current state. ForeachContainer and ForeachList walk from the end and fill a
 * removed slot with the last element, so removal shifts nothing but the order is not kept.
 */
using Engine;

namespace Game;

public sealed class StateFun
{
    public static readonly Action<object?> EmptyFunc = _ => { };
    public static readonly Action<float> EmptyFunc2 = _ => { };
    public static readonly Action EmptyFunc3 = () => { };

    public Action<object?> enter = EmptyFunc;
    public Action<float> execute = EmptyFunc2;
    public Action leave = EmptyFunc3;
}

/// <summary>A state machine whose states are named by texts with enter, execute and leave callbacks.</summary>
public sealed class SimpleFSM
{
    public const string ST_NONE = "None";
    public static readonly StateFun EmptyState = new();

    Dictionary<string, StateFun> _states = new(StringComparer.Ordinal);
    string _nextStateName = ST_NONE;
    string _currentStateName = ST_NONE;
    string _lastStateName = ST_NONE;
    bool _isSwitchingState;
    object? _stateData;
    readonly bool _bSwitchStateImm;
    public bool destroyed;
    public int fsmObjectId;

    public SimpleFSM(bool bSwitchStateImm = false)
    {
        _bSwitchStateImm = bSwitchStateImm;
        // ST_NONE counts as registered, so setNextState accepts it: the current state is left and
        // nothing runs afterwards.
        _states[ST_NONE] = EmptyState;
    }

    public void registerState(string stateName, Action<object?>? enter, Action<float>? execute, Action? leave)
    {
        if (_states.ContainsKey(stateName)) Log.Warning("警告] FSMObject.registerState state override!" + stateName);
        _states[stateName] = new StateFun
        {
            enter = enter ?? StateFun.EmptyFunc,
            execute = execute ?? StateFun.EmptyFunc2,
            leave = leave ?? StateFun.EmptyFunc3,
        };
    }

    public void removeState(string stateName) => _states.Remove(stateName);
    public string getState() => _currentStateName;
    public string getLastState() => _lastStateName;

    /// <summary>
    /// Drops the states without running the current one's leave; from then on updateState returns
    /// at once.
    /// </summary>
    public void dispose()
    {
        destroyed = true;
        _states = new Dictionary<string, StateFun>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Refused with a warning while a leave callback runs or when the name is not registered; an
    /// earlier pending request then stays. Asking for the current state does not re-enter it, but
    /// cancels a switch still pending.
    /// </summary>
    public void setNextState(string stateName, object? stateData = null)
    {
        if (_isSwitchingState)
        {
            Log.Warning("FSM.setNextState[" + _nextStateName + " is busy.");
            return;
        }
        if (!_states.ContainsKey(stateName))
        {
            Log.Warning("FSM.setNextState[" + stateName + " is not exist.");
            return;
        }
        _nextStateName = stateName;
        _stateData = stateData;
        if (_bSwitchStateImm) switchState();
    }

    bool switchPending => _nextStateName != _currentStateName;

    void switchState()
    {
        if (!switchPending) return;
        // The flag covers leave only: leave cannot redirect the switch in progress, while enter
        // may already ask for a further state.
        _isSwitchingState = true;
        if (_states.TryGetValue(_currentStateName, out var cur)) cur.leave();
        _isSwitchingState = false;
        // leave may have called dispose, and then the next state must not be entered.
        if (destroyed) return;
        var data = _stateData;
        // Cleared before enter runs, so data that enter passes to a setNextState of its own is not
        // wiped.
        _stateData = null;
        _lastStateName = _currentStateName;
        _currentStateName = _nextStateName;
        if (_states.TryGetValue(_currentStateName, out var next)) next.enter(data);
    }

    public void updateState(float dt)
    {
        if (destroyed) return;
        if (switchPending) switchState();
        // The new state's first execute falls in the same update as its enter, unless enter left
        // another switch pending.
        if (!switchPending && _states.TryGetValue(_currentStateName, out var cur)) cur.execute(dt);
    }
}

public interface IAutoRemove
{
    bool autoRemove { get; set; }
}

/// <summary>A list that removes by swapping in the last element and sweeps out elements that ask to go.</summary>
public sealed class ForeachContainer<T> where T : IAutoRemove
{
    public readonly List<T> nodes = new();
    public Action<T>? onForeach;
    public Action<T>? onRemove;
    public bool isForeaching;

    public ForeachContainer(Action<T>? onForeach, Action<T>? onRemove)
    {
        this.onForeach = onForeach;
        this.onRemove = onRemove;
    }

    public int Count => nodes.Count;
    public void Add(T item) => nodes.Add(item);

    public void Remove(T item)
    {
        if (isForeaching) { Log.Error("正在遍历，无法移除对象"); return; }
        int i = nodes.IndexOf(item);
        if (i < 0) return;
        removeAt(i);
        onRemove?.Invoke(item);
    }

    void removeAt(int i)
    {
        int last = nodes.Count - 1;
        nodes[i] = nodes[last];
        nodes.RemoveAt(last);
    }

    public void DoForeach()
    {
        isForeaching = true;
        try
        {
            // Backwards, because removeAt fills slot i from the end: that element was visited
            // already, or was added during this pass and waits for the next.
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                if (i >= nodes.Count) continue;
                var item = nodes[i];
                if (item.autoRemove)
                {
                    removeAt(i);
                    onRemove?.Invoke(item);
                }
                else onForeach?.Invoke(item);
            }
        }
        finally { isForeaching = false; }
    }

    public void Foreach(Action<T> customAction)
    {
        for (int i = nodes.Count - 1; i >= 0; i--) customAction(nodes[i]);
    }

    public void RemoveAll()
    {
        if (isForeaching) { Log.Error("正在遍历，无法清理容器"); return; }
        // onRemove sees the element while it is still in nodes, whereas Remove and DoForeach take
        // it out first.
        for (int i = nodes.Count - 1; i >= 0; i--) onRemove?.Invoke(nodes[i]);
        nodes.Clear();
    }
}

public delegate bool ForeachFun<in T>(T item);

/// <summary>A list that sweeps out the elements for which the predicate answers true.</summary>
public sealed class ForeachList<T> : List<T>
{
    public ForeachFun<T>? onForeach;

    public void DoForeach()
    {
        if (onForeach == null) return;
        for (int i = Count - 1; i >= 0; i--)
        {
            if (i >= Count) continue;
            if (onForeach(this[i]))
            {
                int last = Count - 1;
                // With A, B, C, D and B answering true, D takes B's slot, giving A, D, C; D was
                // already asked, so the walk goes on with A.
                this[i] = this[last];
                RemoveAt(last);
            }
        }
    }
}
