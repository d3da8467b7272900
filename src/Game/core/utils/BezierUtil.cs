using System.Numerics;

namespace Game;

/// <summary>Quadratic and cubic Bezier points and a sampled quadratic path.</summary>
public static class BezierUtil
{
    public static Vector3 Bezier2(Vector3 startPos, Vector3 controlPos, Vector3 endPos, float t)
    {
        float u = 1 - t;
        return u * u * startPos + 2 * t * u * controlPos + t * t * endPos;
    }

    public static Vector3 Bezier3(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float t)
    {
        float u = 1 - t;
        return u * u * u * startPos + 3 * t * u * u * controlPos1 + 3 * t * t * u * controlPos2 + t * t * t * endPos;
    }

    /// <summary>Point k (from 0) lies at t = (k + 1) / count: the start is left out, the last point is the end.</summary>
    public static Vector3[] GetBezier2Path(Vector3 startPos, Vector3 controlPos, Vector3 endPos, int _pointCount)
    {
        if (_pointCount <= 0) return Array.Empty<Vector3>();
        var path = new Vector3[_pointCount];
        for (int k = 0; k < _pointCount; k++) path[k] = Bezier2(startPos, controlPos, endPos, (k + 1) / (float)_pointCount);
        return path;
    }
}
