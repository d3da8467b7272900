using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>
/// Tween shortcuts on transforms. The transform is each tween's target key; start values are read when
/// the tween starts; world variants work on position/rotation, local ones on the local values.
/// </summary>
public static class TransformTweens
{
    static TweenNode make(Transform tf, TweenKind kind, float duration, bool local)
    {
        var n = TweenRunner.newTween(kind, duration);
        n.tf = tf;
        n.local = local;
        TweenRunner.setTarget(n, tf);
        return n;
    }

    // ---- moves ----

    public static Tween tweenMove(this Transform tf, Vector3 to, float duration)
    {
        var n = make(tf, TweenKind.Move, duration, local: false);
        n.arg = to;
        return new Tween(n);
    }

    public static Tween tweenLocalMove(this Transform tf, Vector3 to, float duration)
    {
        var n = make(tf, TweenKind.Move, duration, local: true);
        n.arg = to;
        return new Tween(n);
    }

    public static Tween tweenMoveX(this Transform tf, float to, float duration) => axisMove(tf, 0, to, duration, false);
    public static Tween tweenMoveY(this Transform tf, float to, float duration) => axisMove(tf, 1, to, duration, false);
    public static Tween tweenMoveZ(this Transform tf, float to, float duration) => axisMove(tf, 2, to, duration, false);
    public static Tween tweenLocalMoveX(this Transform tf, float to, float duration) => axisMove(tf, 0, to, duration, true);
    public static Tween tweenLocalMoveY(this Transform tf, float to, float duration) => axisMove(tf, 1, to, duration, true);
    public static Tween tweenLocalMoveZ(this Transform tf, float to, float duration) => axisMove(tf, 2, to, duration, true);

    /// <summary>One axis only; the other two stay free for other tweens.</summary>
    static Tween axisMove(Transform tf, int axis, float to, float duration, bool local)
    {
        var n = make(tf, TweenKind.MoveAxis, duration, local);
        n.axis = axis;
        n.arg.X = to;
        return new Tween(n);
    }

    // ---- jumps ----

    /// <summary>
    /// Straight to the end in the plane while hopping: numJumps arcs of height power on top of the
    /// straight line. Lands exactly on the end.
    /// </summary>
    public static Tween tweenJump(this Transform tf, Vector3 to, float power, int numJumps, float duration)
    {
        var n = make(tf, TweenKind.Jump, duration, local: false);
        n.arg = to; n.power = power; n.count = Math.Max(1, numJumps);
        return new Tween(n);
    }

    public static Tween tweenLocalJump(this Transform tf, Vector3 to, float power, int numJumps, float duration)
    {
        var n = make(tf, TweenKind.Jump, duration, local: true);
        n.arg = to; n.power = power; n.count = Math.Max(1, numJumps);
        return new Tween(n);
    }

    // ---- rotations ----

    /// <summary>World rotation to Euler angles; Shortest turns the short way, Beyond360 runs the angles themselves (720 = two turns).</summary>
    public static Tween tweenRotate(this Transform tf, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        rotate(tf, eulerDegrees, duration, mode, local: false);

    public static Tween tweenLocalRotate(this Transform tf, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        rotate(tf, eulerDegrees, duration, mode, local: true);

    /// <summary>World rotation to an orientation (Quaternion.Identity for none), the short way.</summary>
    public static Tween tweenRotate(this Transform tf, Quaternion to, float duration) => rotateQ(tf, to, duration, local: false);

    public static Tween tweenLocalRotate(this Transform tf, Quaternion to, float duration) => rotateQ(tf, to, duration, local: true);

    static Tween rotate(Transform tf, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        var n = make(tf, mode == RotateMode.Beyond360 ? TweenKind.RotateEuler : TweenKind.RotateQ, duration, local);
        n.arg = euler;
        n.argIsEuler = true;
        return new Tween(n);
    }

    static Tween rotateQ(Transform tf, Quaternion to, float duration, bool local)
    {
        var n = make(tf, TweenKind.RotateQ, duration, local);
        n.argQ = Quaternion.Normalize(to);
        return new Tween(n);
    }

    // ---- scale ----

    public static Tween tweenScale(this Transform tf, float uniform, float duration) => tweenScale(tf, new Vector3(uniform), duration);

    /// <summary>Local scale to a vector (per axis).</summary>
    public static Tween tweenScale(this Transform tf, Vector3 to, float duration)
    {
        var n = make(tf, TweenKind.Scale, duration, local: true);
        n.arg = to;
        return new Tween(n);
    }

    /// <summary>
    /// Punches the local scale by punch and lets it spring back: vibrato swings over the duration,
    /// elasticity 0..1 sets how far it swings past the rest scale. Ends on the scale it started from.
    /// </summary>
    public static Tween tweenPunchScale(this Transform tf, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var n = make(tf, TweenKind.PunchScale, duration, local: true);
        n.arg = punch; n.count = Math.Max(1, vibrato); n.elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(n);
    }

    /// <summary>
    /// Shakes the local position around where it started: vibrato direction changes over the duration,
    /// each one turned at most randomness degrees off the way back; snapping rounds to whole units;
    /// fadeOut calms it towards the end. Ends on the start position. Directions come from the engine's random source.
    /// </summary>
    public static Tween tweenShakePosition(this Transform tf, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        tweenShakePosition(tf, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static Tween tweenShakePosition(this Transform tf, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var n = make(tf, TweenKind.Shake, duration, local: true);
        n.arg = strength; n.count = Math.Max(1, vibrato); n.randomness = Math.Clamp(randomness, 0f, 180f);
        n.snapping = snapping; n.fadeOut = fadeOut;
        return new Tween(n);
    }

    // ---- by transform ----

    /// <summary>Kills every tween on this transform (and sequences holding one); returns how many.</summary>
    public static int killTweens(this Transform tf, bool complete = false) => Tween.killTarget(tf, complete);

    public static bool isTweening(this Transform tf, bool playingOnly = false) => Tween.isTweening(tf, playingOnly);
}
