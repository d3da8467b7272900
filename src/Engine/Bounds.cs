/*
 * Axis-aligned box stored as centre and half sizes; min, max and size are worked out from these on
 * each read. Growing a box takes the outer corners and rebuilds it through fromMinMax. It is a
 * mutable struct, so encapsulate changes only the variable it is called on, not copies.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world space: centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 center;
    /// <summary>Half the size on each axis.</summary>
    public Vector3 extents;

    /// <summary>
    /// Setting the size keeps the centre, so the box grows or shrinks on both sides.
    /// </summary>
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// From 1 to 5 on an axis gives centre 3, size 4 and extent 2. Swapped corners give negative
    /// extents, which isFinite rejects.
    /// </summary>
    public static Bounds fromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Every coordinate a finite number and no negative size.</summary>
    public readonly bool isFinite =>
        float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z) &&
        float.IsFinite(extents.X) && float.IsFinite(extents.Y) && float.IsFinite(extents.Z) &&
        extents.X >= 0 && extents.Y >= 0 && extents.Z >= 0;

    /// <summary>Grows the box to hold the point.</summary>
    public void encapsulate(Vector3 point)
    {
        // A default box is a point at the origin, which growing keeps inside; to enclose points
        // only, start from the first one, as around does.
        var lo = Vector3.Min(min, point);
        var hi = Vector3.Max(max, point);
        this = fromMinMax(lo, hi);
    }

    public void encapsulate(Bounds other)
    {
        this = fromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));
    }

    public readonly bool contains(Vector3 p)
    {
        var lo = min; var hi = max;
        // Points on a face count as inside.
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public readonly bool intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        // Boxes overlap only when their ranges meet on all three axes; touching faces count.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The world box around a local box (centre, size) of a transform: its eight corners
    /// through the transform's position, rotation and scale.</summary>
    public static Bounds around(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        var h = localSize * 0.5f;
        var first = t.transformPoint(localCenter - h);
        var b = new Bounds(first, Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the sign on X, Y and Z: 5 is +X, -Y, +Z. Corner 0, all
            // minus, already started the box.
            var corner = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            b.encapsulate(t.transformPoint(localCenter + corner));
        }
        return b;
    }

    /// <summary>
    /// Exact comparison with no tolerance, so boxes reached by different arithmetic may differ.
    /// </summary>
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
