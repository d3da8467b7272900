using System.Numerics;
using Engine;
using SkiaSharp;

namespace Display;

/// <summary>
/// The main camera's projection as the picture uses it: view space (x right, y up, z forward) and
/// pixels from the top-left corner. The maths is the camera's own (vertical field of view, the
/// screen's aspect unless the camera sets one), so what it projects lands where the game's
/// world-to-screen conversions put it; polygons are clipped to the near and far planes first.
/// </summary>
internal readonly struct ViewProjection
{
    readonly Vector3 _position;
    readonly Quaternion _inverse;
    readonly float _tanHalf, _aspect, _orthoSize;
    readonly bool _ortho;
    public readonly float near, far;
    public readonly int width, height;
    /// <summary>The camera's world position and forward axis.</summary>
    public readonly Vector3 eye, forward;
    public bool orthographic => _ortho;

    public ViewProjection(Camera cam, int width, int height)
    {
        _position = cam.transform.position;
        _inverse = Quaternion.Inverse(cam.transform.rotation);
        _tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad);
        _aspect = cam.aspect;
        _ortho = cam.orthographic;
        _orthoSize = cam.orthographicSize;
        near = MathF.Max(cam.nearClipPlane, 1e-3f);
        far = MathF.Max(cam.farClipPlane, near + 1e-3f);
        this.width = width;
        this.height = height;
        eye = _position;
        forward = cam.transform.forward;
    }

    public bool isUsable => float.IsFinite(_tanHalf) && _tanHalf > 0 && float.IsFinite(_aspect) && _aspect > 0
        && float.IsFinite(_position.X + _position.Y + _position.Z) && (!_ortho || _orthoSize > 0);

    public Vector3 toView(Vector3 world) => Vector3.Transform(world - _position, _inverse);

    /// <summary>A view-space point in front of the near plane to pixels, y downwards.</summary>
    public SKPoint project(Vector3 v)
    {
        float hx, hy;
        if (_ortho) { hy = _orthoSize; hx = hy * _aspect; }
        else { hy = v.Z * _tanHalf; hx = hy * _aspect; }
        float vx = v.X / hx * 0.5f + 0.5f, vy = v.Y / hy * 0.5f + 0.5f;
        return new SKPoint(vx * width, (1f - vy) * height);
    }

    /// <summary>Clips a view-space polygon to the space between the near and far planes; the result
    /// goes into <paramref name="into"/> (cleared first). Empty when nothing of it is in front.</summary>
    public void clip(ReadOnlySpan<Vector3> poly, List<Vector3> into, List<Vector3> scratch)
    {
        into.Clear();
        scratch.Clear();
        foreach (var p in poly) scratch.Add(p);
        clipAgainst(scratch, into, near, keepAbove: true);
        scratch.Clear();
        scratch.AddRange(into);
        clipAgainst(scratch, into, far, keepAbove: false);
    }

    static void clipAgainst(List<Vector3> src, List<Vector3> dst, float plane, bool keepAbove)
    {
        dst.Clear();
        int n = src.Count;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            bool ina = keepAbove ? a.Z >= plane : a.Z <= plane;
            bool inb = keepAbove ? b.Z >= plane : b.Z <= plane;
            if (ina) dst.Add(a);
            if (ina != inb)
            {
                float t = (plane - a.Z) / (b.Z - a.Z);
                dst.Add(a + (b - a) * t);
            }
        }
    }

    /// <summary>Distance along the view axis; what sorts far to near.</summary>
    public float depthOf(Vector3 world) => toView(world).Z;
}
