/*
 * Turns the active objects of the scene into a list of WorldItem boxes ready to paint. collect
 * walks the roots with visit, which records each box's bounds, kind, owner and depth; project then
 * adds the visible faces and the screen rectangle, and a sort puts the list in painting order. A
 * box that misses the picture stays in the list without faces, so readers must check onScreen. The
 * two scratch lists are reused from item to item, so each face copies its points into an array of
 * its own.
 */
using System.Numerics;
using Engine;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>One face of a box as it lands on the picture.</summary>
internal readonly record struct FacePolygon(SKPoint[] points, float shade);

/// <summary>A box of the world as the main camera sees it.</summary>
internal sealed class WorldItem
{
    public required Component source;
    /// <summary>The object whose tag or name gave the kind; its name (or the tag's label) is shown.</summary>
    public required GameObject owner;
    public Bounds bounds;
    public RenderKind kind;
    public string? label;
    public bool trigger;
    /// <summary>
    /// Measured at the centre of the bounds, so a large box sorts by its middle and not by its
    /// nearest side.
    /// </summary>
    public float depth;
    public readonly List<FacePolygon> faces = new();
    /// <summary>
    /// Stays empty unless the box has faces; it is not cut to the picture, so it can reach past the
    /// edges.
    /// </summary>
    public SKRect screenBox = SKRect.Empty;

    public bool onScreen => faces.Count > 0;
    public string shownName => string.IsNullOrEmpty(label) ? owner.name : label!;

    /// <summary>
    /// Flat kinds sort before all others and show only their top face.
    /// </summary>
    public bool isFlat => kind is RenderKind.Ground or RenderKind.Walkable;
}

/// <summary>Collects what the main camera sees: every active object with an active bounds source,
/// projected face by face, far to near (flat floors first).</summary>
internal static class WorldScene
{
    static readonly List<IBoundsSource> _sources = new();

    public static List<WorldItem> collect(in ViewProjection vp, bool withTriggers)
    {
        var items = new List<WorldItem>();
        var uiRoot = GRoot.existing?.displayObject;
        var camera = Camera.main;
        // Without a camera the mask is -1, all bits set, so objects on every layer pass.
        int mask = camera?.cullingMask ?? -1;
        var roots = Runtime.scene.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            // the UI tree and what it hosts are drawn by the UI pass
            if (r == uiRoot || r.isDestroyed || !r.activeInHierarchy) continue;
            visit(r, vp, mask, withTriggers, items);
        }
        var scratchA = new List<Vector3>();
        var scratchB = new List<Vector3>();
        foreach (var it in items) project(it, vp, scratchA, scratchB);
        // floors under everything; then far to near
        items.Sort(static (a, b) =>
        {
            if (a.isFlat != b.isFlat) return a.isFlat ? -1 : 1;
            return b.depth.CompareTo(a.depth);
        });
        return items;
    }

    static void visit(GameObject go, in ViewProjection vp, int mask, bool withTriggers, List<WorldItem> into)
    {
        if (!go.activeInHierarchy) return;
        // Layer 5 tests bit 32 of the mask. A hidden layer skips only this object's own
        // components; its children are still visited and tested by their own layers.
        if ((mask & (1 << (go.layer & 31))) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not IBoundsSource src || !c.isActiveAndEnabled) continue;
                if (src.isTrigger && !withTriggers) continue;
                Bounds b;
                try
                {
                    if (!src.tryGetWorldBounds(out b)) continue;
                }
                catch (Exception e)
                {
                    // A source that throws loses only its own box; the walk goes on with the next
                    // component.
                    NodeLog.once(c, $"object \"{go.name}\" ({c.GetType().Name})", "its bounds failed: " + e.Message, LogLevel.Error);
                    continue;
                }
                // Infinite or NaN bounds would carry over into the depth and the projected points.
                if (!b.isFinite)
                {
                    NodeLog.once(c, $"object \"{go.name}\" ({c.GetType().Name})", "its bounds are not finite numbers");
                    continue;
                }
                // The owner can be another object than go, and several boxes can share one; the
                // labels use it to show one name per owner.
                var kind = RenderKinds.resolve(go, src, out var owner, out var label);
                into.Add(new WorldItem
                {
                    source = c, owner = owner, bounds = b, kind = kind, label = label, trigger = src.isTrigger,
                    depth = vp.depthOf(b.center),
                });
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) visit(ch[i].gameObject, vp, mask, withTriggers, into);
    }

    // faces of a box: outward normal axis and sign, corner indices (bit 0 = x max, bit 1 = y max, bit 2 = z max)
    static readonly (int axis, int sign, int[] corners, float shade)[] _faces =
    {
        (1, +1, new[] { 2, 3, 7, 6 }, 1.00f),
        (1, -1, new[] { 0, 4, 5, 1 }, 0.55f),
        (0, +1, new[] { 1, 5, 7, 3 }, 0.78f),
        (0, -1, new[] { 0, 2, 6, 4 }, 0.78f),
        (2, +1, new[] { 4, 6, 7, 5 }, 0.88f),
        (2, -1, new[] { 0, 1, 3, 2 }, 0.88f),
    };

    static void project(WorldItem it, in ViewProjection vp, List<Vector3> clipped, List<Vector3> scratch)
    {
        var lo = it.bounds.min; var hi = it.bounds.max;
        Span<Vector3> world = stackalloc Vector3[8];
        Span<Vector3> view = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Corner 5 is binary 101: X max, Y min, Z max. The corner lists in _faces depend on
            // this numbering.
            world[i] = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            view[i] = vp.toView(world[i]);
        }
        var eye = vp.eye;
        Span<Vector3> quad = stackalloc Vector3[4];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (axis, sign, corners, shade) in _faces)
        {
            // A floor keeps its top face without the facing test below, so it is drawn even with
            // the eye beneath it.
            if (it.isFlat && !(axis == 1 && sign > 0)) continue;
            if (!it.isFlat)
            {
                // a face is seen when the eye is on its outer side
                var p = world[corners[0]];
                // For X from 2 to 4 and the eye at X 10, the +X face gives 6 and is kept, while
                // the -X face gives 8 times -1 and is dropped.
                float side = axis switch { 0 => eye.X - p.X, 1 => eye.Y - p.Y, _ => eye.Z - p.Z };
                bool flatAxis = axis switch { 0 => hi.X == lo.X, 1 => hi.Y == lo.Y, _ => hi.Z == lo.Z };
                // Orthographic rays all run along forward, so the eye's position says nothing; a
                // face is seen when its outward normal points against forward.
                if (vp.orthographic) side = -(axis switch { 0 => vp.forward.X, 1 => vp.forward.Y, _ => vp.forward.Z });
                if (side * sign <= 0 && !flatAxis) continue;
                // With no thickness on this axis both faces coincide. The positive one is kept
                // from either side, and this one is dropped so the same area is not painted twice.
                if (flatAxis && sign < 0) continue;
            }
            for (int k = 0; k < 4; k++) quad[k] = view[corners[k]];
            vp.clip(quad, clipped, scratch);
            // Fewer than three points enclose no area, so the face is left out and does not widen
            // the screen rectangle.
            if (clipped.Count < 3) continue;
            var pts = new SKPoint[clipped.Count];
            for (int k = 0; k < pts.Length; k++)
            {
                var s = vp.project(clipped[k]);
                pts[k] = s;
                if (s.X < minX) minX = s.X;
                if (s.Y < minY) minY = s.Y;
                if (s.X > maxX) maxX = s.X;
                if (s.Y > maxY) maxY = s.Y;
            }
            it.faces.Add(new FacePolygon(pts, shade));
        }
        if (it.faces.Count == 0) return;
        var box = new SKRect(minX, minY, maxX, maxY);
        // Clearing the faces makes onScreen false, so the painter skips the box and its name.
        if (!box.IntersectsWith(new SKRect(0, 0, vp.width, vp.height))) { it.faces.Clear(); return; }
        it.screenBox = box;
    }
}
