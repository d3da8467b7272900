/*
 * Runs the timing and value changes behind tween handles: a node is handed elapsed time through
 * advance, uses up its delay, then plays its rounds and reports a Step to its caller. TweenNode
 * reads its start values once in capture, then renders each step from them; SequenceNode passes
 * time on to its children in start order. User callbacks, getters and setters run in the middle of
 * a step and may kill, restart or complete the very node being run. So each advance notes its
 * version and its root's playId first and checks them through halted after such calls. The
 * completion callback is left to whoever receives Step.Finished.
 */
using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopMode
{
    /// <summary>Back to the start value, then forward again.</summary>
    Restart,
    /// <summary>Forward, then backward, then forward... (tweens only; sequences restart).</summary>
    Yoyo,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The short way between the two orientations (an exact half turn keeps the direction the angles suggest).</summary>
    Shortest,
    /// <summary>Interpolates the Euler angles themselves, so 0 to 720 turns twice.</summary>
    Beyond360,
}

/// <summary>
/// Handles see a node only while it is Alive or Completed; Completed is a tween that reached its
/// end and was kept because auto-kill is off.
/// </summary>
internal enum NodeState : byte { Pooled, Alive, Completed, Dead }

/// <summary>
/// Finished asks the caller to run the completion, and Aborted says to stop without one. RunOut
/// passes only from runPass to the sequence's own advance, which turns it into a pass to the end.
/// </summary>
internal enum Step : byte { Running, Finished, Aborted, RunOut }

/// <summary>What tweens and sequences share: timing, loops, callbacks, ownership.</summary>
internal abstract class Node
{
    internal int version = 1;          // bumped on kill, so old handles go stale
    internal NodeState state;
    internal bool paused, started, autoKill = true;
    internal bool advancing;           // a root inside its own advance (callbacks may ask to complete)
    internal bool forceEnd;            // run to the end now (kill with completion)
    internal SequenceNode? owner;
    internal object? target, id;
    /// <summary>
    /// consumed counts all time taken in since the last rewind, delay included, so a sequence can
    /// work out how much a child is still owed.
    /// </summary>
    internal float delay, delayLeft, consumed;
    internal int loops = 1, loopIndex;
    internal LoopMode loopMode;
    internal long lastTicks;
    internal int playId;               // bumped by restart, so a completion that restarts is not undone
    internal Action? onCompleteCb, onUpdateCb;

    internal abstract float cycleLength { get; }
    /// <summary>
    /// The delay counts once, not per round: delay 0.5, cycle 1 and 3 loops give 3.5 seconds.
    /// Endless loops give infinity, so a finite local time never reaches it.
    /// </summary>
    internal float fullLength => loops < 0 ? float.PositiveInfinity : delay + cycleLength * loops;

    /// <summary>
    /// A top-level node is its own root. Pause state and playId are read from the root, since a
    /// child moves only when its sequence does.
    /// </summary>
    internal Node root
    {
        get { Node n = this; while (n.owner != null) n = n.owner; return n; }
    }

    /// <summary>
    /// Turns true as soon as part of the delay has run, which is earlier than started.
    /// </summary>
    internal bool touched => started || consumed > 0f;

    /// <summary>Takes a frame's time: a forced end takes all of it; false while the delay still runs,
    /// else dt is what is left after the delay.</summary>
    protected bool beginStep(ref float dt)
    {
        if (forceEnd) dt = float.PositiveInfinity;
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        // Counted before the delay is taken off, because a sequence compares consumed with local
        // time that includes the delay.
        consumed += dt;
        if (started || delayLeft <= 0f) return true;
        delayLeft -= dt;
        if (delayLeft > 0f) return false;
        // The overshoot past the delay goes into the first round, so no time is lost: with delay
        // 0.5 and steps of 0.2, the third step leaves delayLeft at -0.1 and the round starts 0.1
        // in. An infinite dt stays infinite here.
        dt = -delayLeft;
        delayLeft = 0f;
        return true;
    }

    /// <summary>After user code ran: stop this step when the node was killed (aborted) or its root restarted (running on from 0 next frame).</summary>
    protected bool halted(int v, Node r, int p, out Step s)
    {
        // The version is tested first, as a killed node must not go on even if its root was
        // restarted as well. Callers return s at once, because after a restart the local time and
        // loop index belong to the new run.
        if (version != v) { s = Step.Aborted; return true; }
        if (r.playId != p) { s = Step.Running; return true; }
        s = Step.Running;
        return false;
    }

    /// <summary>Moves local time on by dt (+∞ runs it out). Callbacks may kill or complete it meanwhile.</summary>
    internal abstract Step advance(float dt);

    /// <summary>Back to local time 0; renderStart puts captured start values back.</summary>
    internal abstract void rewind(bool renderStart, bool recapture);

    internal abstract bool involves(object key);

    /// <summary>The target's scene object is gone; a tween on it stops quietly.</summary>
    internal virtual bool targetAlive() => keyAlive(target);

    /// <summary>
    /// A destroyed scene object is still a non-null reference, so it has to be asked for through
    /// EngineObject.exists; a transform is judged by its game object. Keys of other types have no
    /// such end and count as alive.
    /// </summary>
    internal static bool keyAlive(object? key) => key switch
    {
        null => true,
        EngineObject eo => EngineObject.exists(eo),
        Transform tf => EngineObject.exists(tf.gameObject),
        _ => true,
    };

    /// <summary>
    /// Leaves state, version and playId alone. Resetting version would let a stale handle match the
    /// node again once it is reused. A new field in Node needs its reset here, or it leaks into the
    /// next use.
    /// </summary>
    protected void resetBase()
    {
        paused = started = advancing = forceEnd = false;
        autoKill = true;
        owner = null;
        target = id = null;
        delay = delayLeft = consumed = 0f;
        loops = 1; loopIndex = 0;
        loopMode = LoopMode.Restart;
        lastTicks = 0;
        onCompleteCb = onUpdateCb = null;
    }

    internal abstract void clear();
}

/// <summary>
/// A kind that moves a value needs a case in capture, render and renderEnd; a missing case does
/// nothing, without an error.
/// </summary>
internal enum TweenKind : byte
{
    Interval, Float, Vector2, Vector3, Long, ObjFloat, ObjVector2,
    Move, MoveAxis, Jump, RotateQ, RotateEuler, Scale, PunchScale, Shake,
}

/// <summary>
/// One class serves every kind of tween, so a pooled node can be reused for any of them; kind
/// decides which of the fields below mean something.
/// </summary>
internal sealed class TweenNode : Node
{
    internal TweenKind kind;
    internal float duration;
    internal Ease ease;
    /// <summary>
    /// NaN stands for "not given", which is what the plain setEase stores.
    /// </summary>
    internal float overshoot = float.NaN, period = float.NaN;
    internal Func<float, float>? curve;
    /// <summary>
    /// captured outlives a plain rewind, so a restart reuses the first start values. fixedFrom
    /// marks a start given up front, which capture must not overwrite from a getter.
    /// </summary>
    internal bool relative, captured, fixedFrom;
    internal float elapsed;

    // values: what was asked (arg) and what runs (from/to), so a recapture can redo relative ends
    internal Vector3 arg, from, to;
    internal long argL, fromL, toL;
    internal Quaternion argQ, fromQ, toQ;
    internal bool argIsEuler;

    // transform tweens
    internal Transform? tf;
    internal bool local;
    internal int axis;
    internal float power, elasticity, randomness;
    /// <summary>
    /// Number of hops for Jump, of waves for PunchScale and of stretches for Shake; each use raises
    /// values below 1 to 1.
    /// </summary>
    internal int count;
    internal bool snapping, fadeOut;

    // setters and getters
    internal Func<float>? getF; internal Action<float>? setF;
    internal Func<Vector2>? getV2; internal Action<Vector2>? setV2;
    internal Func<Vector3>? getV3; internal Action<Vector3>? setV3;
    internal Func<long>? getL; internal Action<long>? setL;
    /// <summary>
    /// These receive the node's target as their object, so changing the target key also changes
    /// which object is read and written.
    /// </summary>
    internal Func<object, float>? getOF; internal Action<object, float>? setOF;
    internal Func<object, Vector2>? getOV2; internal Action<object, Vector2>? setOV2;

    // shake path: the offsets at both ends of the current stretch
    int _shakeSegment;
    Vector3 _shakeA, _shakeB, _shakeDir;

    internal override float cycleLength => duration;

    internal override bool targetAlive()
    {
        // The transform is checked apart from the key, since setTarget may have replaced the key
        // with something else or with null.
        if (tf != null && !EngineObject.exists(tf.gameObject)) return false;
        return keyAlive(target);
    }

    internal override bool involves(object key) => ReferenceEquals(target, key);

    /// <summary>
    /// Takes dt seconds, or infinity to run out the rounds. Time left over at the end of a round
    /// carries into the next: with duration 1, elapsed 0.9 and dt 0.3, round 0 ends and round 1
    /// renders at 0.2. A round passed over this way does not render its own end.
    /// </summary>
    internal override Step advance(float dt)
    {
        if (!targetAlive()) return Step.Aborted;
        int v = version;
        var r = root;
        int p = r.playId;
        Step s;
        if (!beginStep(ref dt)) return Step.Running;
        if (!started)
        {
            started = true;
            elapsed = 0f;
            if (!captured)
            {
                // Set before capture runs the getter, so that a restart with recapture made from
                // inside the getter can clear it without being overwritten here.
                captured = true;
                capture();
                if (halted(v, r, p, out s)) return s;
            }
            beginRound();
        }
        elapsed += dt;
        while (true)
        {
            if (duration > 0f && elapsed < duration)
            {
                renderAt(elapsed / duration);
                break;
            }
            // A forced end makes the current round the last, which is also how an endless tween
            // can finish. loopIndex is not raised for the last round, because renderFinal needs
            // its parity.
            bool last = forceEnd || (loops >= 0 && loopIndex + 1 >= loops);
            if (last)
            {
                renderFinal();
                if (halted(v, r, p, out s)) return s;
                TweenRunner.invoke(onUpdateCb);
                if (halted(v, r, p, out s)) return s;
                return Step.Finished;
            }
            loopIndex++;
            if (duration > 0f)
            {
                elapsed -= duration;
                beginRound();
                continue;
            }
            // an endless zero-length tween: one round per frame
            elapsed = 0f;
            renderFinal();
            break;
        }
        if (halted(v, r, p, out s)) return s;
        TweenRunner.invoke(onUpdateCb);
        if (halted(v, r, p, out s)) return s;
        // With forceEnd set, beginStep turns the 0 into infinity, so the nested call renders the
        // end, fires the update callback once more and returns Finished.
        if (forceEnd) return advance(0f); // completion asked from the update callback
        return Step.Running;
    }

    internal override void rewind(bool renderStart, bool recapture)
    {
        // Only a captured tween has a start value to put back; one that never started leaves the
        // property untouched. This can run a user setter, so the sequence checks halted after
        // rewinding its children within a step.
        if (renderStart && captured && !recapture && targetAlive()) render(0f, 0f);
        started = false;
        forceEnd = false;
        delayLeft = delay;
        consumed = 0f;
        loopIndex = 0;
        elapsed = 0f;
        if (recapture) captured = false;
    }

    float easeAt(float t)
    {
        if (curve != null)
        {
            // The curve is dropped after a throw, so the same exception is not logged again on
            // every later step.
            try { return curve(t); }
            catch (Exception e) { Log.Exception("a tween's custom ease threw; the tween eases linearly from here", e); curve = null; }
        }
        return EaseMath.evaluate(ease, t, overshoot, period);
    }

    void renderAt(float t)
    {
        // Odd rounds mirror the time before easing, so the way back retraces the same curve: 0.25
        // into round 1 renders what 0.75 rendered in round 0.
        if (loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        render(t, easeAt(t));
    }

    /// <summary>The exact value that ends the current round: the end, or the start on a yoyo's way back.</summary>
    void renderFinal()
    {
        if (loopMode == LoopMode.Yoyo && (loopIndex & 1) == 1) render(0f, 0f);
        else renderEnd();
    }

    Vector3 readPosition() => local ? tf!.localPosition : tf!.position;

    void writePosition(Vector3 p)
    {
        if (local) tf!.localPosition = p;
        else tf!.position = p;
    }

    /// <summary>
    /// Works out from and to but leaves arg as it was given, so a later recapture can apply a
    /// relative end to a new start. Runs when the tween first starts, not when it is made.
    /// </summary>
    void capture()
    {
        switch (kind)
        {
            case TweenKind.Float:
                if (!fixedFrom) from.X = call(getF);
                to.X = relative ? from.X + arg.X : arg.X;
                break;
            case TweenKind.ObjFloat:
                if (!fixedFrom) from.X = callObj(getOF);
                to.X = relative ? from.X + arg.X : arg.X;
                break;
            case TweenKind.Vector2:
                if (!fixedFrom) { var p = call(getV2); from = new Vector3(p, 0f); }
                to = relative ? from + arg : arg;
                break;
            case TweenKind.ObjVector2:
                if (!fixedFrom) { var p = callObj(getOV2); from = new Vector3(p, 0f); }
                to = relative ? from + arg : arg;
                break;
            case TweenKind.Vector3:
                if (!fixedFrom) from = call(getV3);
                to = relative ? from + arg : arg;
                break;
            case TweenKind.Long:
                if (!fixedFrom) fromL = call(getL);
                toL = relative ? unchecked(fromL + argL) : argL;
                break;
            case TweenKind.Move:
            case TweenKind.Jump:
                from = readPosition();
                to = relative ? from + arg : arg;
                break;
            case TweenKind.MoveAxis:
            {
                from = readPosition();
                float a = component(from, axis);
                to = withComponent(from, axis, relative ? a + arg.X : arg.X);
                break;
            }
            case TweenKind.RotateQ:
            {
                fromQ = local ? tf!.localRotation : tf!.rotation;
                // The end is held as a quaternion for the turn itself; renderEnd goes back to the
                // given angles. A relative turn is multiplied on the right of the start
                // orientation.
                var target = argIsEuler ? MathEx.fromEuler(arg) : argQ;
                if (relative) target = Quaternion.Normalize(fromQ * target);
                // the short way; an exact half turn (dot about 0) keeps the sign it has
                if (Quaternion.Dot(fromQ, target) < -1e-4f) target = Quaternion.Negate(target);
                toQ = target;
                break;
            }
            case TweenKind.RotateEuler:
                from = local ? tf!.localEulerAngles : tf!.eulerAngles;
                to = relative ? from + arg : arg;
                break;
            case TweenKind.Scale:
                from = tf!.localScale;
                to = relative ? from + arg : arg;
                break;
            case TweenKind.PunchScale:
                from = tf!.localScale;
                break;
            case TweenKind.Shake:
                from = tf!.localPosition;
                break;
        }
    }

    /// <summary>
    /// Each round of a shake draws a fresh path, starting from zero offset.
    /// </summary>
    void beginRound()
    {
        if (kind != TweenKind.Shake) return;
        _shakeSegment = 0;
        _shakeA = Vector3.Zero;
        _shakeDir = randomUnit();
        _shakeB = shakeOffset(0);
    }

    /// <summary>
    /// t is the plain share of the round and e the eased one, which may leave 0..1. PunchScale and
    /// Shake follow t, so an ease does not change them.
    /// </summary>
    void render(float t, float e)
    {
        switch (kind)
        {
            case TweenKind.Interval:
                break;
            case TweenKind.Float:
                set(setF, from.X + (to.X - from.X) * e);
                break;
            case TweenKind.ObjFloat:
                setObj(setOF, from.X + (to.X - from.X) * e);
                break;
            case TweenKind.Vector2:
            { var p = Vector3.Lerp(from, to, e); set(setV2, new Vector2(p.X, p.Y)); break; }
            case TweenKind.ObjVector2:
            { var p = Vector3.Lerp(from, to, e); setObj(setOV2, new Vector2(p.X, p.Y)); break; }
            case TweenKind.Vector3:
                set(setV3, Vector3.Lerp(from, to, e));
                break;
            // A share of exactly 0 returns fromL itself, since a double cannot hold every 64-bit
            // value. The subtraction is done in double so that a wide range does not overflow.
            // Halves round to the even number: 0 to 10 at 0.25 gives 2.
            case TweenKind.Long:
                set(setL, e == 0f ? fromL : (long)Math.Round(fromL + ((double)toL - fromL) * e));
                break;
            case TweenKind.Move:
                writePosition(Vector3.Lerp(from, to, e));
                break;
            // Only the one axis is replaced in the position as it is now, so other tweens or code
            // can move the remaining axes meanwhile.
            case TweenKind.MoveAxis:
            {
                float a = component(from, axis), b = component(to, axis);
                writePosition(withComponent(readPosition(), axis, a + (b - a) * e));
                break;
            }
            case TweenKind.Jump:
            {
                var p = Vector3.Lerp(from, to, e);
                // Each hop is the parabola 4f(1-f), which peaks at power when f is 0.5. With 2
                // hops, e = 0.25 gives phase 0.5 and full height, and e = 0.5 gives phase 1 and
                // height 0. The clamp stops further hops when an ease overshoots, while the Lerp
                // above still follows it.
                float phase = Math.Clamp(e, 0f, 1f) * Math.Max(1, count);
                float f = phase - MathF.Floor(phase);
                if (phase >= Math.Max(1, count)) f = 0f;
                p.Y += power * 4f * f * (1f - f);
                writePosition(p);
                break;
            }
            case TweenKind.RotateQ:
            {
                var q = slerp(fromQ, toQ, e);
                if (local) tf!.localRotation = q; else tf!.rotation = q;
                break;
            }
            case TweenKind.RotateEuler:
            {
                var a = Vector3.Lerp(from, to, e);
                if (local) tf!.localEulerAngles = a; else tf!.eulerAngles = a;
                break;
            }
            case TweenKind.Scale:
                tf!.localScale = Vector3.Lerp(from, to, e);
                break;
            case TweenKind.PunchScale:
            {
                if (t <= 0f || t >= 1f) { tf!.localScale = from; break; }
                // Each wave first goes along arg, then against it scaled by elasticity, and all of
                // it fades with 1 - t. With count 1, t = 0.25 adds 0.75 of arg and t = 0.75 takes
                // away a quarter of arg times elasticity.
                float wave = MathF.Sin(2f * MathF.PI * Math.Max(1, count) * t);
                if (wave < 0f) wave *= elasticity;
                tf!.localScale = from + arg * (wave * (1f - t));
                break;
            }
            case TweenKind.Shake:
                renderShake(t);
                break;
        }
    }

    /// <summary>
    /// Writes the stored end instead of rendering at 1, so neither rounding in the interpolation
    /// nor a custom curve that misses 1 shifts the final value. Punch and shake end where they
    /// started.
    /// </summary>
    void renderEnd()
    {
        switch (kind)
        {
            case TweenKind.Interval: break;
            case TweenKind.Float: set(setF, to.X); break;
            case TweenKind.ObjFloat: setObj(setOF, to.X); break;
            case TweenKind.Vector2: set(setV2, new Vector2(to.X, to.Y)); break;
            case TweenKind.ObjVector2: setObj(setOV2, new Vector2(to.X, to.Y)); break;
            case TweenKind.Vector3: set(setV3, to); break;
            case TweenKind.Long: set(setL, toL); break;
            case TweenKind.Move:
            case TweenKind.Jump:
                writePosition(to);
                break;
            case TweenKind.MoveAxis:
                writePosition(withComponent(readPosition(), axis, component(to, axis)));
                break;
            case TweenKind.RotateQ:
                if (argIsEuler && !relative)
                {
                    // Euler ends read back exactly as given
                    if (local) tf!.localEulerAngles = arg; else tf!.eulerAngles = arg;
                }
                else if (local) tf!.localRotation = toQ;
                else tf!.rotation = toQ;
                break;
            case TweenKind.RotateEuler:
                if (local) tf!.localEulerAngles = to; else tf!.eulerAngles = to;
                break;
            case TweenKind.Scale: tf!.localScale = to; break;
            case TweenKind.PunchScale: tf!.localScale = from; break;
            case TweenKind.Shake: tf!.localPosition = from; break;
        }
    }

    void renderShake(float t)
    {
        int segments = Math.Max(1, count);
        if (t >= 1f) { tf!.localPosition = from; return; }
        float u = Math.Max(0f, t) * segments;
        int seg = Math.Min((int)u, segments - 1);
        // A long frame can skip several stretches. They are stepped through one at a time because
        // each offset is built from the direction before it. With 4 stretches, t = 0.6 gives u =
        // 2.4, so it renders 0.4 of the way along stretch 2.
        while (_shakeSegment < seg)
        {
            _shakeSegment++;
            _shakeA = _shakeB;
            _shakeB = _shakeSegment == segments - 1 ? Vector3.Zero : shakeOffset(_shakeSegment);
        }
        var offset = Vector3.Lerp(_shakeA, _shakeB, u - seg);
        var p = from + offset;
        if (snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        tf!.localPosition = p;
    }

    /// <summary>The offset the shake heads for at the end of a stretch: roughly away from the last one.</summary>
    Vector3 shakeOffset(int segment)
    {
        int segments = Math.Max(1, count);
        if (segment > 0)
        {
            // Turns the reversed direction by up to randomness degrees either way, about a random
            // axis at right angles to it. If the cross product vanishes the Y axis is tried, and
            // if back lies along Y, X is at right angles to it.
            var back = -_shakeDir;
            var axisV = Vector3.Cross(back, randomUnit());
            if (axisV.LengthSquared() < 1e-8f) axisV = Vector3.Cross(back, Vector3.UnitY);
            if (axisV.LengthSquared() < 1e-8f) axisV = Vector3.UnitX;
            float angle = RandomSource.range(-randomness, randomness);
            _shakeDir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axisV), angle * MathEx.Deg2Rad)));
        }
        // With 4 stretches the strengths run 1, 0.75, 0.5; arg then scales each axis on its own.
        float fade = fadeOut ? 1f - segment / (float)segments : 1f;
        return _shakeDir * arg * fade;
    }

    static Vector3 randomUnit()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(RandomSource.range(-1f, 1f), RandomSource.range(-1f, 1f), RandomSource.range(-1f, 1f));
            float l = v.LengthSquared();
            // Points outside the unit ball are thrown away so the cube's corners do not favour
            // diagonals, and very short ones because they normalize poorly. After 8 misses a fixed
            // direction is used, which bounds the loop.
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    /// <summary>Spherical interpolation that also runs past both ends (for overshooting eases).</summary>
    static Quaternion slerp(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        float dot = Math.Clamp(Quaternion.Dot(a, b), -1f, 1f);
        // Near-equal orientations are blended linearly, as sin(theta) would be close to 0 in the
        // division below. The opposite extreme does not arise from capture, which flips the end
        // when the dot is clearly negative.
        if (dot > 0.9995f)
            return Quaternion.Normalize(new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        float theta = MathF.Acos(dot);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    static float component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 withComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    /// <summary>
    /// A missing or throwing getter yields zero, and the tween then runs from there.
    /// </summary>
    static T call<T>(Func<T>? getter) where T : struct
    {
        if (getter == null) return default;
        try { return getter(); }
        catch (Exception e) { Log.Exception("a tween's getter threw", e, getter); return default; }
    }

    T callObj<T>(Func<object, T>? getter) where T : struct
    {
        if (getter == null || target == null) return default;
        try { return getter(target); }
        catch (Exception e) { Log.Exception("a tween's getter threw", e, getter); return default; }
    }

    static void set<T>(Action<T>? setter, T value)
    {
        if (setter == null) return;
        try { setter(value); }
        catch (Exception e) { Log.Exception("a tween's setter threw", e, setter); }
    }

    void setObj<T>(Action<object, T>? setter, T value)
    {
        if (setter == null || target == null) return;
        try { setter(target, value); }
        catch (Exception e) { Log.Exception("a tween's setter threw", e, setter); }
    }

    /// <summary>
    /// Drops the delegates, target and transform as well, so a node waiting for reuse does not keep
    /// them in memory. A field added to this class has to be reset here too.
    /// </summary>
    internal override void clear()
    {
        resetBase();
        kind = TweenKind.Interval;
        duration = 0f;
        ease = Ease.Default;
        overshoot = period = float.NaN;
        curve = null;
        relative = captured = fixedFrom = false;
        elapsed = 0f;
        arg = from = to = Vector3.Zero;
        argL = fromL = toL = 0;
        argQ = fromQ = toQ = Quaternion.Identity;
        argIsEuler = false;
        tf = null;
        local = false;
        axis = 0;
        power = elasticity = randomness = 0f;
        count = 0;
        snapping = fadeOut = false;
        getF = null; setF = null; getV2 = null; setV2 = null; getV3 = null; setV3 = null;
        getL = null; setL = null; getOF = null; setOF = null; getOV2 = null; setOV2 = null;
        _shakeSegment = 0; _shakeA = _shakeB = _shakeDir = Vector3.Zero;
    }
}

/// <summary>
/// Holds children and callbacks sorted by start time and plays them as one node. A child can itself
/// be a sequence, since both are driven through Node.
/// </summary>
internal sealed class SequenceNode : Node
{
    internal struct Entry
    {
        public Node? node;
        public Action? callback;
        public float start;
        public bool done;
    }

    internal Entry[] entries = new Entry[8];
    internal int count;
    /// <summary>
    /// span is the length of one round, and time the position in it with the sequence's own delay
    /// already taken off.
    /// </summary>
    internal float span, lastStart, time;

    internal override float cycleLength => span;

    internal override bool involves(object key)
    {
        if (ReferenceEquals(target, key)) return true;
        for (int i = 0; i < count; i++)
        {
            var n = entries[i].node;
            if (n != null && n.involves(key)) return true;
        }
        return false;
    }

    /// <summary>
    /// Time beyond span carries into the next round, after the children are put back to their
    /// start. Killing, restarting or completing from any callback is noticed before the next piece
    /// of work.
    /// </summary>
    internal override Step advance(float dt)
    {
        if (!targetAlive()) return Step.Aborted;
        int v = version;
        var r = root;
        int p = r.playId;
        Step s;
        if (!beginStep(ref dt)) return Step.Running;
        if (!started)
        {
            started = true;
            time = 0f;
        }
        time += dt;
        while (true)
        {
            bool passEnd = time >= span;
            var ps = runPass(passEnd ? span : time, passEnd, v, r, p);
            // A callback asked for completion halfway through the pass. Infinite time makes the
            // repeated pass cover every entry not yet done.
            if (ps == Step.RunOut) { time = float.PositiveInfinity; continue; }
            if (halted(v, r, p, out s)) return s;
            if (ps == Step.Aborted) return Step.Aborted;
            if (!passEnd) break;
            bool last = forceEnd || (loops >= 0 && loopIndex + 1 >= loops);
            if (last)
            {
                TweenRunner.invoke(onUpdateCb);
                if (halted(v, r, p, out s)) return s;
                return Step.Finished;
            }
            loopIndex++;
            time = span > 0f ? time - span : 0f;
            // Children keep the start values they captured in the first round, so each round plays
            // the same stretch again.
            rewindChildren(renderStart: true, recapture: false);
            if (halted(v, r, p, out s)) return s;
            if (span <= 0f) break; // an empty pass runs once per frame
        }
        TweenRunner.invoke(onUpdateCb);
        if (halted(v, r, p, out s)) return s;
        if (forceEnd) return advance(0f);
        return Step.Running;
    }

    /// <summary>Runs everything due by local time t, in start order; stops as soon as a callback kills, restarts or completes the sequence.</summary>
    Step runPass(float t, bool passEnd, int v, Node r, int p)
    {
        for (int i = 0; i < count; i++)
        {
            if (entries[i].done) continue;
            float start = entries[i].start;
            if (!passEnd && t < start) break; // entries are kept in start order
            var node = entries[i].node;
            if (node == null)
            {
                // Marked before the callback runs: if the callback restarts the sequence, the
                // rewind clears this flag, and setting it afterwards would make the new run skip
                // the entry.
                entries[i].done = true;
                TweenRunner.invoke(entries[i].callback);
            }
            else
            {
                float localT = t - start;
                // A child gets the difference between its local time and what it has consumed, so
                // it stays in step with the sequence: start 1, t = 1.5 and 0.3 consumed gives 0.2.
                // At its full length it gets infinity instead, so float rounding cannot leave it
                // just short of its end.
                var cs = passEnd || localT >= node.fullLength
                    ? node.advance(float.PositiveInfinity)
                    : node.advance(Math.Max(0f, localT - node.consumed));
                if (halted(v, r, p, out var hs)) return hs;
                // A child whose target is gone ends the whole sequence, and its remaining entries
                // do not run.
                if (cs == Step.Aborted) return Step.Aborted;
                if (cs == Step.Finished)
                {
                    entries[i].done = true;
                    TweenRunner.invoke(node.onCompleteCb);
                }
            }
            if (halted(v, r, p, out var s)) return s;
            if (forceEnd && !passEnd) return Step.RunOut;
        }
        return Step.Running;
    }

    internal override void rewind(bool renderStart, bool recapture)
    {
        started = false;
        forceEnd = false;
        delayLeft = delay;
        consumed = 0f;
        loopIndex = 0;
        time = 0f;
        rewindChildren(renderStart, recapture);
    }

    void rewindChildren(bool renderStart, bool recapture)
    {
        // latest first, so where two children share a property the earliest start value stays
        for (int i = count - 1; i >= 0; i--)
        {
            entries[i].done = false;
            entries[i].node?.rewind(renderStart, recapture);
        }
    }

    /// <summary>
    /// Entries with equal starts keep the order they were added in: into starts 0, 1, 1 a new 1
    /// goes last and 0.5 goes second. runPass relies on this order to stop early. span, lastStart
    /// and the node's owner are not touched here.
    /// </summary>
    internal void insertEntry(Node? node, Action? callback, float start)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        int at = count;
        while (at > 0 && entries[at - 1].start > start) at--;
        if (at < count) Array.Copy(entries, at, entries, at + 1, count - at);
        entries[at] = new Entry { node = node, callback = callback, start = start };
        count++;
    }

    /// <summary>At time 0, before everything else.</summary>
    internal void insertFirst(Node? node, Action? callback)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        // Array.Copy handles overlapping ranges, so every entry moves up one place intact.
        Array.Copy(entries, 0, entries, 1, count);
        entries[0] = new Entry { node = node, callback = callback, start = 0f };
        count++;
    }

    /// <summary>
    /// Moves every entry by the same amount, which keeps the sort order, and lengthens the round to
    /// match.
    /// </summary>
    internal void shiftAll(float by)
    {
        for (int i = 0; i < count; i++) entries[i].start += by;
        span += by;
        lastStart += by;
    }

    internal override void clear()
    {
        resetBase();
        // Only the used slots need emptying, to let go of nodes and callbacks; a grown array is
        // kept for the next use. The children themselves are not cleared here.
        for (int i = 0; i < count; i++) entries[i] = default;
        count = 0;
        span = lastStart = time = 0f;
    }
}
