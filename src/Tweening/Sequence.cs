using Engine;

namespace Tweening;

/// <summary>
/// A timeline of tweens, waits and callbacks (made by <see cref="Tween.sequence"/>). Placement:
/// <c>append</c> puts a tween at the current end; <c>join</c> starts it with the last tween placed by
/// append, join, insert or prepend (waits and callbacks do not move that point); <c>insert</c> places
/// it at a time; <c>appendInterval</c> lengthens the end; callbacks run when the timeline reaches
/// their time, in order with the tweens. The sequence ends when the last thing in it does. Loops always
/// restart from the beginning, putting the start values back. Build it before it first runs.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly SequenceNode? node;
    internal readonly int version;

    internal Sequence(SequenceNode n)
    {
        node = n;
        version = n.version;
    }

    internal SequenceNode? live
    {
        get
        {
            var n = node;
            if (n == null || n.version != version) return null;
            return n.state == NodeState.Alive || n.state == NodeState.Completed ? n : null;
        }
    }

    // ---- state ----

    public bool isActive => live != null;

    public bool isPlaying
    {
        get
        {
            var n = live;
            if (n == null) return false;
            var r = n.root;
            return r.state == NodeState.Alive && !r.paused;
        }
    }

    public bool isComplete => live?.root.state == NodeState.Completed;
    public bool isPaused => live?.root.paused ?? false;

    /// <summary>Length of one pass in seconds.</summary>
    public float duration => live?.span ?? 0f;

    /// <summary>Seconds into the current pass (delay not counted).</summary>
    public float elapsed => live?.time ?? 0f;

    public int completedLoops => live?.loopIndex ?? 0;
    public object? target => live?.target;
    public object? id => live?.id;

    // ---- building ----

    public Sequence append(Tween t) => place(t.live, Place.Append, 0f);
    public Sequence append(Sequence s) => place(s.live, Place.Append, 0f);
    public Sequence join(Tween t) => place(t.live, Place.Join, 0f);
    public Sequence join(Sequence s) => place(s.live, Place.Join, 0f);
    public Sequence insert(float atSeconds, Tween t) => place(t.live, Place.Insert, atSeconds);
    public Sequence insert(float atSeconds, Sequence s) => place(s.live, Place.Insert, atSeconds);
    public Sequence prepend(Tween t) => place(t.live, Place.Prepend, 0f);
    public Sequence prepend(Sequence s) => place(s.live, Place.Prepend, 0f);

    /// <summary>A wait at the end.</summary>
    public Sequence appendInterval(float seconds)
    {
        var n = live;
        if (n != null && TweenRunner.canEdit(n)) n.span += clampTime(seconds);
        return this;
    }

    /// <summary>A wait at the start: everything already placed moves later.</summary>
    public Sequence prependInterval(float seconds)
    {
        var n = live;
        if (n != null && TweenRunner.canEdit(n)) n.shiftAll(clampTime(seconds));
        return this;
    }

    /// <summary>A callback at the current end.</summary>
    public Sequence appendCallback(Action callback)
    {
        var n = live;
        if (n != null && TweenRunner.canEdit(n)) n.insertEntry(null, callback, n.span);
        return this;
    }

    /// <summary>A callback at a time (the sequence grows to reach it).</summary>
    public Sequence insertCallback(float atSeconds, Action callback)
    {
        var n = live;
        if (n != null && TweenRunner.canEdit(n))
        {
            float at = clampTime(atSeconds);
            n.insertEntry(null, callback, at);
            if (at > n.span) n.span = at;
        }
        return this;
    }

    /// <summary>A callback at the start, before everything already placed.</summary>
    public Sequence prependCallback(Action callback)
    {
        var n = live;
        if (n != null && TweenRunner.canEdit(n)) n.insertFirst(null, callback);
        return this;
    }

    enum Place { Append, Join, Insert, Prepend }

    Sequence place(Node? child, Place how, float at)
    {
        var n = live;
        if (n == null) return this;
        if (child == null)
        {
            Log.Warning("Tweening: a killed or finished tween cannot be added to a sequence");
            return this;
        }
        if (!TweenRunner.adopt(n, child)) return this;
        float len = child.fullLength;
        switch (how)
        {
            case Place.Append:
                n.lastStart = n.span;
                n.insertEntry(child, null, n.span);
                n.span += len;
                break;
            case Place.Join:
                n.insertEntry(child, null, n.lastStart);
                n.span = Math.Max(n.span, n.lastStart + len);
                break;
            case Place.Insert:
            {
                float t = clampTime(at);
                n.lastStart = t;
                n.insertEntry(child, null, t);
                n.span = Math.Max(n.span, t + len);
                break;
            }
            case Place.Prepend:
                n.shiftAll(len);
                n.lastStart = 0f;
                n.insertFirst(child, null);
                break;
        }
        return this;
    }

    static float clampTime(float s) => float.IsNaN(s) || s < 0f ? 0f : s;

    // ---- shaping ----

    public Sequence setDelay(float seconds)
    {
        var n = live;
        if (n != null && editable(n))
        {
            n.delay = clampTime(seconds);
            if (!n.started) n.delayLeft = n.delay;
        }
        return this;
    }

    /// <summary>Passes to play (-1 endless). Each pass restarts from the beginning; Yoyo is taken as Restart.</summary>
    public Sequence setLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        var n = live;
        if (n != null && editable(n))
        {
            if (mode == LoopMode.Yoyo) Log.Warning("Tweening: sequences loop by restarting; Yoyo is taken as Restart");
            n.loops = loops < 0 ? -1 : Math.Max(1, loops);
            n.loopMode = LoopMode.Restart;
        }
        return this;
    }

    public Sequence setAutoKill(bool autoKill)
    {
        var n = live;
        if (n != null) n.autoKill = autoKill;
        return this;
    }

    public Sequence setTarget(object? key)
    {
        var n = live;
        if (n != null) TweenRunner.setTarget(n, key);
        return this;
    }

    public Sequence setId(object? id)
    {
        var n = live;
        if (n != null) n.id = id;
        return this;
    }

    public Sequence onComplete(Action? callback)
    {
        var n = live;
        if (n != null) n.onCompleteCb = callback;
        return this;
    }

    public Sequence onUpdate(Action? callback)
    {
        var n = live;
        if (n != null) n.onUpdateCb = callback;
        return this;
    }

    // ---- control ----

    public Sequence pause()
    {
        var n = live;
        if (n != null) TweenRunner.setPaused(n, true);
        return this;
    }

    public Sequence play()
    {
        var n = live;
        if (n != null) TweenRunner.setPaused(n, false);
        return this;
    }

    /// <summary>From the beginning again, also after its end when kept; see <see cref="Tween.restart"/> for rereadStart.</summary>
    public Sequence restart(bool rereadStart = false)
    {
        var n = live;
        if (n != null) TweenRunner.restart(n, rereadStart);
        return this;
    }

    /// <summary>Stops it. With complete, everything left of the current pass runs to its end at once, then the completion.</summary>
    public void kill(bool complete = false)
    {
        var n = live;
        if (n != null) TweenRunner.kill(n, complete);
    }

    static bool editable(Node n)
    {
        if (n.owner == null) return true;
        Log.Warning("Tweening: a sequence inside another cannot change its timing");
        return false;
    }

    public bool Equals(Sequence other) => node == other.node && version == other.version;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(node, version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
