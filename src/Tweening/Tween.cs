using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>
/// <para><b>Tweening</b> — time-driven changes of values, run by the engine's virtual clock in the
/// animation phase of every frame. Everything is pooled (see <see cref="TweenSettings.setCapacity"/>),
/// so a running game allocates nothing per frame.</para>
///
/// <para><b>Making tweens.</b> Transform shortcuts (extension methods in <see cref="TransformTweens"/>):
/// <c>tf.tweenMove(to, dur)</c>, <c>tweenLocalMove</c>, <c>tweenMoveX/Y/Z</c>, <c>tweenLocalMoveX/Y/Z</c>,
/// <c>tweenJump(to, power, jumps, dur)</c>, <c>tweenLocalJump</c>, <c>tweenRotate(euler, dur, mode)</c>,
/// <c>tweenLocalRotate</c>, <c>tweenRotate(quaternion, dur)</c>, <c>tweenLocalRotate(Quaternion.Identity, dur)</c>,
/// <c>tweenScale(s | vector, dur)</c>, <c>tweenPunchScale</c>, <c>tweenShakePosition</c>. Values:
/// <c>Tween.to(getter, setter, end, dur)</c> (float, Vector2, Vector3), <c>Tween.toLong</c> (64-bit),
/// <c>Tween.to(target, getter, setter, end, dur)</c> for any object (static lambdas keep it
/// allocation-free), <c>Tween.value(from, to, dur, setter)</c>, <c>Tween.interval(seconds, then)</c>.</para>
///
/// <para><b>Shaping.</b> Fluent: <c>.setEase(Ease.OutBack)</c>, <c>.setDelay(s)</c>, <c>.setLoops(n, LoopMode.Yoyo)</c>
/// (-1 = endless), <c>.setRelative()</c>, <c>.setAutoKill(false)</c> (kept after the end, can be restarted),
/// <c>.setTarget(key)</c>, <c>.setId(id)</c>, <c>.onUpdate(cb)</c>, <c>.onComplete(cb)</c>. Tweens that set no ease
/// use <see cref="TweenSettings.defaultEase"/> (OutQuad).</para>
///
/// <para><b>Sequences.</b> <c>Tween.sequence().append(a).join(b).appendInterval(0.2f).appendCallback(cb)
/// .insert(1f, c).insertCallback(0.5f, cb2).setLoops(-1).onComplete(done)</c>. A sequence is built before
/// it first runs (the frame it was made in); tweens added to it are run by it.</para>
///
/// <para><b>Timing.</b> A tween made during a frame starts at that frame's time: its first step
/// renders the start (and fires time-0 callbacks), and it ends exactly <c>delay + duration</c> later.
/// Start values are read when each tween starts, so a tween later in a sequence starts from where the
/// earlier ones left the value.</para>
///
/// <para><b>Control.</b> <c>pause()</c>, <c>play()</c>, <c>restart()</c>, <c>kill(complete)</c>, <c>isActive</c>,
/// <c>isPlaying</c>; <c>Tween.killTarget(key)</c>, <c>Tween.isTweening(key)</c>, <c>Tween.killId(id)</c>,
/// <c>Tween.killAll()</c>. Targets are compared by reference; transform shortcuts use the transform.
/// A tween inside a sequence counts for its target, and killing that target kills the whole sequence.</para>
///
/// <para><b>Guarantees.</b> On completion the value is set to the exact end. Killed tweens never call
/// their completion (unless killed with complete = true). An exception in any callback, getter or
/// setter is logged and the tween goes on. A tween whose target scene object was destroyed stops
/// quietly, and takes its sequence with it. Handles are small structs: once a tween is killed or
/// recycled its old handles go inactive, and calls on them do nothing.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenNode? node;
    internal readonly int version;

    internal Tween(TweenNode n)
    {
        node = n;
        version = n.version;
    }

    internal TweenNode? live
    {
        get
        {
            var n = node;
            if (n == null || n.version != version) return null;
            return n.state == NodeState.Alive || n.state == NodeState.Completed ? n : null;
        }
    }

    // ---- state ----

    /// <summary>Alive: running, paused, or kept after its end. False once killed (or for a default handle).</summary>
    public bool isActive => live != null;

    /// <summary>Moving on with the clock: alive, not paused, not at its end; inside a sequence, while the sequence plays.</summary>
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

    /// <summary>Ran to its end and kept (auto-kill off).</summary>
    public bool isComplete => live?.root.state == NodeState.Completed;

    public bool isPaused => live?.root.paused ?? false;

    /// <summary>Length of one round in seconds.</summary>
    public float duration => live?.duration ?? 0f;

    /// <summary>Seconds into the current round (delay not counted).</summary>
    public float elapsed => live?.elapsed ?? 0f;

    /// <summary>Rounds finished so far.</summary>
    public int completedLoops => live?.loopIndex ?? 0;

    public object? target => live?.target;
    public object? id => live?.id;

    // ---- shaping ----

    public Tween setEase(Ease ease)
    {
        var n = live;
        if (n != null) { n.ease = ease; n.curve = null; n.overshoot = float.NaN; n.period = float.NaN; }
        return this;
    }

    /// <summary>An ease with its overshoot (Back) or amplitude (Elastic); period only for Elastic.</summary>
    public Tween setEase(Ease ease, float overshoot, float period = float.NaN)
    {
        var n = live;
        if (n != null) { n.ease = ease; n.curve = null; n.overshoot = overshoot; n.period = period; }
        return this;
    }

    /// <summary>A custom curve from 0..1 to the eased share; it should map 0 to 0 and 1 to 1.</summary>
    public Tween setEase(Func<float, float> curve)
    {
        var n = live;
        if (n != null) n.curve = curve;
        return this;
    }

    /// <summary>Seconds to wait before the first round. Set it before the tween goes into a sequence.</summary>
    public Tween setDelay(float seconds)
    {
        var n = live;
        if (n != null && editable(n, "delay"))
        {
            n.delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
            if (!n.started) n.delayLeft = n.delay;
        }
        return this;
    }

    /// <summary>Rounds to play (-1 endless, 0 treated as 1). Set it before the tween goes into a sequence.</summary>
    public Tween setLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        var n = live;
        if (n != null && editable(n, "loops"))
        {
            n.loops = loops < 0 ? -1 : Math.Max(1, loops);
            n.loopMode = mode;
        }
        return this;
    }

    /// <summary>With auto-kill off the tween stays alive at its end, to be restarted or killed later.</summary>
    public Tween setAutoKill(bool autoKill)
    {
        var n = live;
        if (n != null) n.autoKill = autoKill;
        return this;
    }

    /// <summary>The end is taken as an offset from the start value. Only before the tween starts.</summary>
    public Tween setRelative(bool relative = true)
    {
        var n = live;
        if (n != null && !n.captured) n.relative = relative;
        return this;
    }

    /// <summary>The key for <see cref="killTarget"/> and <see cref="isTweening"/> (any object; null for none).</summary>
    public Tween setTarget(object? key)
    {
        var n = live;
        if (n != null) TweenRunner.setTarget(n, key);
        return this;
    }

    /// <summary>A free label for <see cref="killId"/> (compared with Equals).</summary>
    public Tween setId(object? id)
    {
        var n = live;
        if (n != null) n.id = id;
        return this;
    }

    /// <summary>Called once at the end; replaces an earlier one. Not called when killed.</summary>
    public Tween onComplete(Action? callback)
    {
        var n = live;
        if (n != null) n.onCompleteCb = callback;
        return this;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween onUpdate(Action? callback)
    {
        var n = live;
        if (n != null) n.onUpdateCb = callback;
        return this;
    }

    // ---- control ----

    public Tween pause()
    {
        var n = live;
        if (n != null) TweenRunner.setPaused(n, true);
        return this;
    }

    public Tween play()
    {
        var n = live;
        if (n != null) TweenRunner.setPaused(n, false);
        return this;
    }

    /// <summary>
    /// Back to the start (delay included) and playing, also after its end when kept. The start values
    /// read the first time are put back; with rereadStart they are forgotten and read again as it starts.
    /// </summary>
    public Tween restart(bool rereadStart = false)
    {
        var n = live;
        if (n != null) TweenRunner.restart(n, rereadStart);
        return this;
    }

    /// <summary>Stops it. With complete the value jumps to the end and the completion runs first.</summary>
    public void kill(bool complete = false)
    {
        var n = live;
        if (n != null) TweenRunner.kill(n, complete);
    }

    static bool editable(Node n, string what)
    {
        if (n.owner == null) return true;
        Log.Warning($"Tweening: {what} of a tween already in a sequence cannot change");
        return false;
    }

    public bool Equals(Tween other) => node == other.node && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(node, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- factories ----

    /// <summary>A float from its value when the tween starts to end.</summary>
    public static Tween to(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var n = TweenRunner.newTween(TweenKind.Float, duration);
        n.getF = getter; n.setF = setter; n.arg.X = end;
        return new Tween(n);
    }

    public static Tween to(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var n = TweenRunner.newTween(TweenKind.Vector2, duration);
        n.getV2 = getter; n.setV2 = setter; n.arg = new Vector3(end, 0f);
        return new Tween(n);
    }

    public static Tween to(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var n = TweenRunner.newTween(TweenKind.Vector3, duration);
        n.getV3 = getter; n.setV3 = setter; n.arg = end;
        return new Tween(n);
    }

    /// <summary>A 64-bit integer (counters), rounded to the nearest whole number on the way.</summary>
    public static Tween toLong(Func<long> getter, Action<long> setter, long end, float duration)
    {
        var n = TweenRunner.newTween(TweenKind.Long, duration);
        n.getL = getter; n.setL = setter; n.argL = end;
        return new Tween(n);
    }

    /// <summary>A float property of any object; the object is the target key. Pass static lambdas to stay allocation-free.</summary>
    public static Tween to(object target, Func<object, float> getter, Action<object, float> setter, float end, float duration)
    {
        var n = TweenRunner.newTween(TweenKind.ObjFloat, duration);
        n.getOF = getter; n.setOF = setter; n.arg.X = end;
        TweenRunner.setTarget(n, target);
        return new Tween(n);
    }

    /// <summary>A 2D property (x, y) of any object; the object is the target key.</summary>
    public static Tween to(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 end, float duration)
    {
        var n = TweenRunner.newTween(TweenKind.ObjVector2, duration);
        n.getOV2 = getter; n.setOV2 = setter; n.arg = new Vector3(end, 0f);
        TweenRunner.setTarget(n, target);
        return new Tween(n);
    }

    /// <summary>A float from a fixed start to an end, handed to setter on every step (0 to 1 for a progress).</summary>
    public static Tween value(float from, float to, float duration, Action<float> setter)
    {
        var n = TweenRunner.newTween(TweenKind.Float, duration);
        n.setF = setter; n.fixedFrom = true; n.from.X = from; n.arg.X = to;
        return new Tween(n);
    }

    public static Tween value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        var n = TweenRunner.newTween(TweenKind.Vector2, duration);
        n.setV2 = setter; n.fixedFrom = true; n.from = new Vector3(from, 0f); n.arg = new Vector3(to, 0f);
        return new Tween(n);
    }

    public static Tween value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        var n = TweenRunner.newTween(TweenKind.Vector3, duration);
        n.setV3 = setter; n.fixedFrom = true; n.from = from; n.arg = to;
        return new Tween(n);
    }

    public static Tween valueLong(long from, long to, float duration, Action<long> setter)
    {
        var n = TweenRunner.newTween(TweenKind.Long, duration);
        n.setL = setter; n.fixedFrom = true; n.fromL = from; n.argL = to;
        return new Tween(n);
    }

    /// <summary>A float of any object from a fixed start; the object is the target key.</summary>
    public static Tween value(object target, float from, float to, float duration, Action<object, float> setter)
    {
        var n = TweenRunner.newTween(TweenKind.ObjFloat, duration);
        n.setOF = setter; n.fixedFrom = true; n.from.X = from; n.arg.X = to;
        TweenRunner.setTarget(n, target);
        return new Tween(n);
    }

    /// <summary>A wait of the given seconds; then, when given, runs as its completion.</summary>
    public static Tween interval(float seconds, Action? then = null)
    {
        var n = TweenRunner.newTween(TweenKind.Interval, seconds);
        n.onCompleteCb = then;
        return new Tween(n);
    }

    /// <summary>An empty sequence to build with append, join, insert and the rest.</summary>
    public static Sequence sequence() => new(TweenRunner.newSequence());

    // ---- by target, id, all ----

    /// <summary>Kills every tween and sequence of the key (sequences holding a tween of it included); returns how many.</summary>
    public static int killTarget(object? key, bool complete = false) => key == null ? 0 : TweenRunner.killTarget(key, complete);

    /// <summary>True while a tween or sequence of the key is alive and not at its end (paused ones count unless playingOnly).</summary>
    public static bool isTweening(object? key, bool playingOnly = false) => key != null && TweenRunner.isTweening(key, playingOnly);

    public static int killId(object? id, bool complete = false) => id == null ? 0 : TweenRunner.killId(id, complete);

    public static int killAll(bool complete = false) => TweenRunner.killAll(complete);

    /// <summary>Tweens and sequences alive at top level (running, paused or kept).</summary>
    public static int aliveCount => TweenRunner.aliveCount;

    /// <summary>Pool figures, for diagnostics.</summary>
    public static TweenPoolInfo poolInfo() =>
        new(TweenRunner.tweensMade, TweenRunner.freeTweens, TweenRunner.sequencesMade, TweenRunner.freeSequences);
}

/// <summary>How many pooled tweens and sequences exist and how many wait for reuse.</summary>
public readonly record struct TweenPoolInfo(int tweensMade, int tweensFree, int sequencesMade, int sequencesFree);
