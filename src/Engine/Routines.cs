using System.Collections;

namespace Engine;

/// <summary>Something a routine waits on; checked once per frame.</summary>
public interface IWait
{
    bool keepWaiting { get; }
}

/// <summary>Waits a number of seconds of engine time, counted from when the routine yields it.</summary>
public sealed class WaitForSeconds : IWait
{
    readonly long _ticks;
    long _until = -1;
    public WaitForSeconds(float seconds) { _ticks = VirtualClock.ticksOf(seconds); }
    public bool keepWaiting
    {
        get
        {
            if (_until < 0) arm();
            return Runtime.clock.engineTicks < _until;
        }
    }
    internal void arm()
    {
        long now = Runtime.clock.engineTicks;
        _until = _ticks > long.MaxValue - now ? long.MaxValue : now + _ticks;
    }
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    readonly Func<bool> _cond;
    public WaitUntil(Func<bool> cond) { _cond = cond; }
    public bool keepWaiting => !_cond();
}

/// <summary>A running routine; yield null to wait a frame, an <see cref="IWait"/> to wait on it, or an enumerator to run it nested.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal IWait? waiting;
    internal Component owner = null!;
    internal bool done;
    public bool isDone => done;
}

public sealed class RoutineRunner
{
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _snapshot = new();

    internal Coroutine start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { owner = owner };
        c.stack.Push(routine);
        _running.Add(c);
        advance(c); // runs up to its first yield inside the call, like a plain method would
        return c;
    }

    internal void stop(Coroutine c) { c.done = true; _running.Remove(c); }

    internal void stopAll(Component owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].owner == owner) { _running[i].done = true; _running.RemoveAt(i); }
    }

    internal void clear() => _running.Clear();

    internal void tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var c = _snapshot[i];
            if (c.done) continue;
            if (!EngineObject.exists(c.owner)) { stop(c); continue; }
            if (!c.owner.isActiveAndEnabled) continue;
            if (c.waiting != null && c.waiting.keepWaiting) continue;
            c.waiting = null;
            advance(c);
        }
        _snapshot.Clear();
    }

    void advance(Coroutine c)
    {
        while (c.stack.Count > 0 && !c.done)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Log.Exception(Runtime.hookText(c.owner, "routine") + "; the routine ends", e); stop(c); return; }
            if (!moved) { c.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: w.arm(); c.waiting = w; return;
                case IWait w: c.waiting = w; if (!w.keepWaiting) { c.waiting = null; } return;
                case IEnumerator nested: c.stack.Push(nested); continue;
                case Coroutine other: c.waiting = new WaitUntil(() => other.done); return;
                default: return;
            }
        }
        if (c.stack.Count == 0) stop(c);
    }
}
