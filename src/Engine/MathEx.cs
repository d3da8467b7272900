using System.Numerics;

namespace Engine;

/// <summary>Vector and rotation helpers in the engine's left-handed, y-up frame.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees: z (roll) first, then x (pitch), then y (yaw).</summary>
    public static Quaternion fromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion fromEuler(float x, float y, float z) => fromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) of a rotation, the inverse of <see cref="fromEuler(Vector3)"/>.</summary>
    public static Vector3 toEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix rows for yaw-pitch-roll (Y * X * Z)
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(wrap(pitch * Rad2Deg), wrap(yaw * Rad2Deg), wrap(roll * Rad2Deg));
    }

    static float wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    /// <summary>A rotation whose forward (+z) is dir and whose up is as close to up as possible.</summary>
    public static Quaternion lookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitX, f) : Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // columns are the rotated basis vectors: right, up, forward
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion lookRotation(Vector3 forward) => lookRotation(forward, Vector3.UnitY);

    public static Quaternion angleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The rotation that turns direction from into direction to.</summary>
    public static Quaternion fromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Turns a vector about the up axis by degrees (positive turns +z towards +x).</summary>
    public static Vector3 rotateAboutUp(Vector3 v, float degrees) => Vector3.Transform(v, angleAxis(degrees, Vector3.UnitY));

    /// <summary>Unsigned angle in degrees between two 2D vectors.</summary>
    public static float angle(Vector2 a, Vector2 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0;
        float dot = Math.Clamp(Vector2.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Critically damped approach of current to target; velocity is kept between calls.</summary>
    public static Vector3 smoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float lenSq = change.LengthSquared();
        if (lenSq > maxChange * maxChange) change = change / MathF.Sqrt(lenSq) * maxChange;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        var origMinusCurrent = originalTarget - current;
        var outMinusOrig = output - originalTarget;
        if (Vector3.Dot(origMinusCurrent, outMinusOrig) > 0)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    public static float lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float lerpUnclamped(float a, float b, float t) => a + (b - a) * t;
}
