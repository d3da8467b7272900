using System.Numerics;

namespace Engine;

/// <summary>Rays from a camera through screen points onto the flat ground.</summary>
public static class GroundRays
{
    /// <summary>Where the ray hits the horizontal plane at that height; false when it runs parallel or away from it.</summary>
    public static bool hitGround(Ray ray, float groundY, out Vector3 point)
    {
        point = default;
        float dy = ray.direction.Y;
        if (MathF.Abs(dy) < 1e-6f) return false;
        float t = (groundY - ray.origin.Y) / dy;
        if (t < 0) return false;
        point = ray.getPoint(t);
        return true;
    }

    /// <summary>The ground point under a screen point (pixels from the bottom-left corner).</summary>
    public static bool screenPointToGround(this Camera camera, Vector2 screenPoint, float groundY, out Vector3 point) =>
        hitGround(camera.screenPointToRay(screenPoint), groundY, out point);
}
