/*
 * Steps the top-level tweens and sequences: tick turns elapsed clock ticks into seconds, runRoot
 * advances a node by them, and finish settles one that has run out. Nodes leave the two free
 * stacks for _active and return to the stacks in compact. Killing marks a node Dead and raises its
 * version; the list is cleaned after the step, so callbacks may kill or start nodes while it is
 * walked. Nodes with an owner are skipped, since their sequence drives them. Code that runs a
 * callback must compare version, and playId for restarts, before touching the node again.
 */
using Engine;

namespace Tweening;

/// <summary>
/// Drives every live tween and sequence in the animation phase of each frame, owns the pools and the
/// target index. Empties itself on every engine reset; the pools' nodes are kept for the next run.
/// </summary>
internal static class TweenRunner
{
    static readonly Stack<TweenNode> _freeTweens = new();
    static readonly Stack<SequenceNode> _freeSequences = new();
    /// <summary>
    /// Dead and newly adopted nodes stay listed until compact, so a walk over this list has to
    /// check owner and state.
    /// </summary>
    static readonly List<Node> _active = new();
    /// <summary>
    /// Counts the nodes not yet killed that name a target, those inside sequences included. Keys
    /// compare by reference, so two equal objects are two targets.
    /// </summary>
    static readonly Dictionary<object, int> _targets = new(ReferenceEqualityComparer.Instance);
    internal static readonly Action tickAction = tick;
    static readonly Action _reset = reset;

    /// <summary>
    /// Nodes ever created, pooled or not; made minus free is the number in use.
    /// </summary>
    static int _tweensMade, _sequencesMade;
    static bool _warnedTweens, _warnedSequences; // growing past the capacity is told once per engine run
    static bool _dirty;

    /// <summary>
    /// The capacities are read here, so a setCapacity call that comes first already decides how
    /// many nodes this fill makes.
    /// </summary>
    static TweenRunner()
    {
        Runtime.onReset(_reset);
        ensureCapacity(TweenSettings.tweenCapacity, TweenSettings.sequenceCapacity);
    }

    internal static int tweensMade => _tweensMade;
    internal static int sequencesMade => _sequencesMade;
    internal static int freeTweens => _freeTweens.Count;
    internal static int freeSequences => _freeSequences.Count;

    internal static int aliveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var a = _active[i];
                if (a.owner == null && (a.state == NodeState.Alive || a.state == NodeState.Completed)) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Compares with nodes made, not nodes free: with 200 made and 30 in use, asking for 250 adds
    /// 50 and asking for 100 adds none.
    /// </summary>
    internal static void ensureCapacity(int tweens, int sequences)
    {
        while (_tweensMade < tweens) { _freeTweens.Push(new TweenNode()); _tweensMade++; }
        while (_sequencesMade < sequences) { _freeSequences.Push(new SequenceNode()); _sequencesMade++; }
        if (_active.Capacity < tweens + sequences) _active.Capacity = tweens + sequences;
        _targets.EnsureCapacity(tweens + sequences);
    }

    static long nowTicks => Runtime.hasClock ? Runtime.clock.engineTicks : 0;

    /// <summary>
    /// Takes a pooled node or makes one, then lists it as alive. Use is counted after the pop: with
    /// a capacity of 200, the 201st node held gives 201 &gt; 200 and warns, even if an earlier run
    /// had grown the pool.
    /// </summary>
    internal static TweenNode newTween(TweenKind kind, float duration)
    {
        TweenNode n;
        if (_freeTweens.Count > 0) n = _freeTweens.Pop();
        else
        {
            n = new TweenNode();
            _tweensMade++;
        }
        // the pool outlives runs; what counts is how many this run holds
        if (_tweensMade - _freeTweens.Count > TweenSettings.tweenCapacity && !_warnedTweens)
        {
            _warnedTweens = true;
            Log.Warning($"Tweening: more than {TweenSettings.tweenCapacity} tweens alive; the pool grows (raise TweenSettings.setCapacity)");
        }
        n.kind = kind;
        // NaN needs its own test because Math.Max(0f, NaN) is NaN; negative durations become 0.
        n.duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
        activate(n);
        return n;
    }

    internal static SequenceNode newSequence()
    {
        SequenceNode n;
        if (_freeSequences.Count > 0) n = _freeSequences.Pop();
        else
        {
            n = new SequenceNode();
            _sequencesMade++;
        }
        if (_sequencesMade - _freeSequences.Count > TweenSettings.sequenceCapacity && !_warnedSequences)
        {
            _warnedSequences = true;
            Log.Warning($"Tweening: more than {TweenSettings.sequenceCapacity} sequences alive; the pool grows (raise TweenSettings.setCapacity)");
        }
        activate(n);
        return n;
    }

    /// <summary>
    /// Stamping the current time makes the first step measure from creation, not from the pooled
    /// node's previous use.
    /// </summary>
    static void activate(Node n)
    {
        n.state = NodeState.Alive;
        n.lastTicks = nowTicks;
        _active.Add(n);
    }

    // ---- frame step ----

    static void tick()
    {
        long now = nowTicks;
        // nodes added while stepping (by callbacks) get their first step in this pass, at time 0
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.owner != null || n.state != NodeState.Alive) continue;
            // Moving the stamp along keeps paused time out of the next dt.
            if (n.paused) { n.lastTicks = now; continue; }
            float dt = (float)((now - n.lastTicks) / (double)VirtualClock.TicksPerSecond);
            n.lastTicks = now;
            runRoot(n, dt < 0f ? 0f : dt);
        }
        if (_dirty) compact();
    }

    /// <summary>
    /// Advances one node and settles the outcome: Finished goes to finish, while Aborted or an
    /// exception kills the node. Because exceptions stop here, one throwing tween does not end the
    /// pass for the others.
    /// </summary>
    internal static void runRoot(Node n, float dt)
    {
        int v = n.version;
        Step s;
        n.advancing = true;
        try { s = n.advance(dt); }
        catch (Exception e) { Log.Exception("a tween step threw; the tween ends", e); s = Step.Aborted; }
        finally { n.advancing = false; }
        if (n.version != v) return; // killed by one of its callbacks
        if (s == Step.Finished) finish(n, v);
        else if (s == Step.Aborted) killNode(n);
    }

    /// <summary>
    /// The completion callback may kill the node (version changes) or restart it (playId changes);
    /// its state is then already right and must not be overwritten. Otherwise forceEnd or autoKill
    /// retires it, and a node with neither stays Completed, ready for restart.
    /// </summary>
    static void finish(Node n, int v)
    {
        int play = n.playId;
        invoke(n.onCompleteCb);
        if (n.version != v || n.playId != play) return; // killed or restarted by the completion
        if (n.forceEnd || n.autoKill) killNode(n);
        else n.state = NodeState.Completed;
    }

    /// <summary>Drops killed nodes (back to their pools) and nodes now owned by a sequence from the list.</summary>
    static void compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var n = _active[r];
            // A child adopted this frame may still be listed. Its sequence recycles it, so it is
            // dropped here; if that has already happened in this pass it is Pooled, and must not
            // enter the stack twice.
            if (n.state == NodeState.Pooled || n.owner != null) continue;
            if (n.state == NodeState.Dead) { recycle(n); continue; }
            // Survivors move forward in order: alive, dead, alive ends with w = 2, and the tail is
            // cut below.
            _active[w++] = n;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    static void recycle(Node n)
    {
        if (n is SequenceNode s)
        {
            for (int i = 0; i < s.count; i++)
            {
                var c = s.entries[i].node;
                if (c != null) recycle(c);
            }
        }
        n.clear();
        n.state = NodeState.Pooled;
        if (n is TweenNode t) _freeTweens.Push(t);
        else _freeSequences.Push((SequenceNode)n);
    }

    /// <summary>
    /// Kills what is left without completion callbacks and lets compact refill the pools before the
    /// list, the index, the warnings and the settings start over.
    /// </summary>
    static void reset()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.owner == null && (n.state == NodeState.Alive || n.state == NodeState.Completed)) killNode(n);
        }
        compact();
        _active.Clear();
        _targets.Clear();
        _warnedTweens = _warnedSequences = false;
        TweenSettings.resetDefaults();
    }

    // ---- kill, complete, restart ----

    /// <summary>Marks a node and everything it holds dead: old handles go stale at once, the pool gets them back after the frame step.</summary>
    internal static void killNode(Node n)
    {
        // This return also keeps unindex from lowering a target's count twice for one node.
        if (n.state == NodeState.Dead || n.state == NodeState.Pooled) return;
        n.state = NodeState.Dead;
        n.version++;
        unindex(n.target);
        if (n is SequenceNode s)
        {
            for (int i = 0; i < s.count; i++)
            {
                var c = s.entries[i].node;
                if (c != null) killNode(c);
            }
        }
        _dirty = true;
    }

    /// <summary>
    /// With complete, a live node runs to its end first: forceEnd is set and a zero-length step
    /// takes it through finish, which kills it. A node already Completed is killed directly, so its
    /// completion callback does not run again.
    /// </summary>
    internal static void kill(Node n, bool complete)
    {
        if (n.state == NodeState.Dead || n.state == NodeState.Pooled) return;
        if (n.owner != null)
        {
            Log.Warning("Tweening: a tween inside a sequence ends with its sequence; kill the sequence instead");
            return;
        }
        if (complete && n.state == NodeState.Alive)
        {
            n.forceEnd = true;
            if (n.advancing) return; // the running step sees the flag and runs out
            runRoot(n, 0f);
            return;
        }
        killNode(n);
    }

    /// <summary>
    /// Raising playId tells a finish in progress that a new play began; version stays, so existing
    /// handles keep working. The new time stamp leaves out time spent completed or paused.
    /// </summary>
    internal static void restart(Node n, bool recapture)
    {
        if (n.state != NodeState.Alive && n.state != NodeState.Completed) return;
        if (n.owner != null)
        {
            Log.Warning("Tweening: a tween inside a sequence restarts with its sequence");
            return;
        }
        n.state = NodeState.Alive;
        n.paused = false;
        n.playId++;
        n.rewind(renderStart: !recapture, recapture);
        n.lastTicks = nowTicks;
    }

    internal static void setPaused(Node n, bool paused)
    {
        if (n.state != NodeState.Alive && n.state != NodeState.Completed) return;
        if (n.owner != null) return;
        if (n.paused == paused) return;
        n.paused = paused;
        if (!paused) n.lastTicks = nowTicks;
    }

    // ---- targets ----

    internal static void setTarget(Node n, object? key)
    {
        if (ReferenceEquals(n.target, key)) return;
        unindex(n.target);
        n.target = key;
        if (key != null)
        {
            // A missing key leaves c at 0, so the first node stores 1 and the second 2.
            _targets.TryGetValue(key, out int c);
            _targets[key] = c + 1;
        }
    }

    /// <summary>
    /// Undoes one setTarget: a count of 2 becomes 1, and the last removes the key, so the index
    /// does not keep unused targets in memory.
    /// </summary>
    static void unindex(object? key)
    {
        if (key == null || !_targets.TryGetValue(key, out int c)) return;
        if (c <= 1) _targets.Remove(key);
        else _targets[key] = c - 1;
    }

    /// <summary>
    /// The index gives a quick no. A hit is not yet a yes, because completed and paused nodes are
    /// counted too, so the list is searched.
    /// </summary>
    internal static bool isTweening(object key, bool playingOnly)
    {
        if (!_targets.ContainsKey(key)) return false;
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.owner != null || n.state != NodeState.Alive) continue;
            if (playingOnly && n.paused) continue;
            if (n.involves(key)) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns how many top-level nodes matched, completed ones included; a sequence counts once
    /// and ends as a whole.
    /// </summary>
    internal static int killTarget(object key, bool complete)
    {
        if (!_targets.ContainsKey(key)) return 0;
        int killed = 0;
        int end = _active.Count; // tweens started by completions of these are left alone
        for (int i = 0; i < end && i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.owner != null || (n.state != NodeState.Alive && n.state != NodeState.Completed)) continue;
            if (!n.involves(key)) continue;
            kill(n, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Ids match by Equals, unlike targets, so an equal string or boxed number is enough.
    /// </summary>
    internal static int killId(object id, bool complete)
    {
        int killed = 0;
        int end = _active.Count;
        for (int i = 0; i < end && i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.owner != null || (n.state != NodeState.Alive && n.state != NodeState.Completed)) continue;
            if (n.id == null || !n.id.Equals(id)) continue;
            kill(n, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Children of sequences are passed over: they die with their sequence, and kill would refuse
    /// them with a warning.
    /// </summary>
    internal static int killAll(bool complete)
    {
        int killed = 0;
        int end = _active.Count;
        for (int i = 0; i < end && i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.owner != null || (n.state != NodeState.Alive && n.state != NodeState.Completed)) continue;
            kill(n, complete);
            killed++;
        }
        return killed;
    }

    // ---- sequences ----

    /// <summary>Takes a fresh top-level node into a sequence that has not started yet.</summary>
    internal static bool adopt(SequenceNode seq, Node child)
    {
        if (!canEdit(seq)) return false;
        if (child.state != NodeState.Alive || child.owner != null)
        {
            Log.Warning("Tweening: only a live tween that is in no sequence can be added to a sequence");
            return false;
        }
        if (child.touched)
        {
            Log.Warning("Tweening: a tween that has already run cannot be added to a sequence");
            return false;
        }
        // Walks from seq up through its owners. If A already holds B, adding A to B meets A on the
        // way; such a ring would make recycle recurse without end.
        for (Node? p = seq; p != null; p = p.owner)
        {
            if (p == child)
            {
                Log.Warning("Tweening: a sequence cannot hold itself");
                return false;
            }
        }
        if (child.loops < 0)
        {
            Log.Warning("Tweening: endless loops inside a sequence run once; loop the sequence instead");
            child.loops = 1;
        }
        // The owner drives the child from here on, and _dirty gets it out of _active. Its target
        // count stays, so the key still passes the first test in isTweening.
        child.owner = seq;
        child.paused = false;
        _dirty = true;
        return true;
    }

    internal static bool canEdit(SequenceNode seq)
    {
        if (seq.state != NodeState.Alive || seq.touched)
        {
            Log.Warning("Tweening: a sequence can only be built before it starts");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Catches what the callback throws, so finish still goes on to kill or complete the node.
    /// </summary>
    internal static void invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception("a tween callback threw", e); }
    }
}

/// <summary>The tween library as a layer of the frame: every live tween and sequence steps in the animation phase (7).</summary>
public static class TweenLayer
{
    /// <summary>
    /// Reading tickAction runs TweenRunner's static constructor if it has not run yet, which
    /// registers the reset handler and fills the pools before the first step.
    /// </summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Animation, TweenRunner.tickAction);
}
