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
    public float depth;
    public readonly List<FacePolygon> faces = new();
    public SKRect screenBox = SKRect.Empty;
    /// <summary>The role holding these goods (the hero's or an assistant's stack), or null: drawn see-through.</summary>
    public GameObject? carrier;
    public bool carried => carrier != null;

    public bool onScreen => faces.Count > 0;
    public string shownName => string.IsNullOrEmpty(label) ? owner.name : label!;

    public bool isFlat => kind is RenderKind.Ground or RenderKind.Walkable;
}

/// <summary>A number standing in the world (a pad's price, a count over an area, a money text): an
/// object named "showNumber" whose shown children are named by their characters, in order along x.</summary>
internal sealed class WorldNumber
{
    public required GameObject owner;
    public required RenderKind ownerKind;
    public required string text;
    public Vector3 position;
    public SKPoint at;
    public bool onScreen;
}

/// <summary>What the main camera sees: the boxes far to near and the numbers standing in the world.</summary>
internal sealed class WorldView
{
    public readonly List<WorldItem> items = new();
    public readonly List<WorldNumber> numbers = new();
}

/// <summary>Collects what the main camera sees: every active object with an active bounds source,
/// projected face by face, far to near (flat floors first), and the world's numbers.</summary>
internal static class WorldScene
{
    public const string NumberNode = "showNumber";

    public static WorldView collect(in ViewProjection vp, bool withTriggers)
    {
        var view = new WorldView();
        var items = view.items;
        var uiRoot = GRoot.existing?.displayObject;
        var camera = Camera.main;
        int mask = camera?.cullingMask ?? -1;
        var roots = Runtime.scene.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            // the UI tree and what it hosts are drawn by the UI pass
            if (r == uiRoot || r.isDestroyed || !r.activeInHierarchy) continue;
            visit(r, vp, mask, withTriggers, view);
        }
        var scratchA = new List<Vector3>();
        var scratchB = new List<Vector3>();
        foreach (var it in items) project(it, vp, scratchA, scratchB);
        markCarried(items);
        foreach (var n in view.numbers)
        {
            var v = vp.toView(n.position);
            n.onScreen = v.Z > vp.near && v.Z < vp.far;
            if (!n.onScreen) continue;
            n.at = vp.project(v);
            n.onScreen = n.at.X >= 0 && n.at.Y >= 0 && n.at.X <= vp.width && n.at.Y <= vp.height;
        }
        // floors under everything; then far to near
        items.Sort(static (a, b) =>
        {
            if (a.isFlat != b.isFlat) return a.isFlat ? -1 : 1;
            return b.depth.CompareTo(a.depth);
        });
        return view;
    }

    /// <summary>Goods below a role's object are what the role carries.</summary>
    static void markCarried(List<WorldItem> items)
    {
        foreach (var it in items)
        {
            if (it.kind != RenderKind.Goods) continue;
            for (var t = it.source.transform.parent; t != null; t = t.parent)
            {
                var k = RenderKinds.fromName(t.gameObject.name);
                var tag = t.gameObject.getComponent<ScreenKind>();
                if (tag != null && tag.kind != RenderKind.None) k = tag.kind;
                if (k is RenderKind.Hero or RenderKind.Assistant) { it.carrier = t.gameObject; break; }
            }
        }
    }

    /// <summary>The characters a number object shows: its active children's first letters along x; "_" is
    /// the point, or the stroke between a count and its most under a counter (a parent named "...count...").</summary>
    static string? numberText(GameObject go)
    {
        var holder = go.transform.parent?.gameObject.name ?? "";
        char underscore = holder.Contains("count", StringComparison.OrdinalIgnoreCase) ? '/' : '.';
        var ch = go.transform.children;
        if (ch.Count == 0) return null;
        var shown = new List<Transform>();
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].gameObject.activeSelf && ch[i].gameObject.name.Length > 0) shown.Add(ch[i]);
        if (shown.Count == 0) return null;
        shown.Sort(static (a, b) => a.localPosition.X.CompareTo(b.localPosition.X));
        var chars = new char[shown.Count];
        for (int i = 0; i < chars.Length; i++)
        {
            var c = shown[i].gameObject.name[0];
            chars[i] = c == '_' ? underscore : c;
        }
        return new string(chars);
    }

    static void visit(GameObject go, in ViewProjection vp, int mask, bool withTriggers, WorldView view)
    {
        if (!go.activeInHierarchy) return;
        var into = view.items;
        if (go.name == NumberNode && (mask & (1 << (go.layer & 31))) != 0)
        {
            var text = numberText(go);
            if (text != null)
            {
                var kind = RenderKinds.resolve(go, null, out var owner, out _);
                view.numbers.Add(new WorldNumber { owner = owner, ownerKind = kind, text = text, position = go.transform.position });
            }
        }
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
                    NodeLog.once(c, $"object \"{go.name}\" ({c.GetType().Name})", "its bounds failed: " + e.Message, LogLevel.Error);
                    continue;
                }
                if (!b.isFinite)
                {
                    NodeLog.once(c, $"object \"{go.name}\" ({c.GetType().Name})", "its bounds are not finite numbers");
                    continue;
                }
                var kind = RenderKinds.resolve(go, src, out var owner, out var label);
                into.Add(new WorldItem
                {
                    source = c, owner = owner, bounds = b, kind = kind, label = label, trigger = src.isTrigger,
                    depth = vp.depthOf(b.center),
                });
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) visit(ch[i].gameObject, vp, mask, withTriggers, view);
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
            world[i] = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            view[i] = vp.toView(world[i]);
        }
        var eye = vp.eye;
        Span<Vector3> quad = stackalloc Vector3[4];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (axis, sign, corners, shade) in _faces)
        {
            if (it.isFlat && !(axis == 1 && sign > 0)) continue;
            if (!it.isFlat)
            {
                // a face is seen when the eye is on its outer side
                var p = world[corners[0]];
                float side = axis switch { 0 => eye.X - p.X, 1 => eye.Y - p.Y, _ => eye.Z - p.Z };
                bool flatAxis = axis switch { 0 => hi.X == lo.X, 1 => hi.Y == lo.Y, _ => hi.Z == lo.Z };
                if (vp.orthographic) side = -(axis switch { 0 => vp.forward.X, 1 => vp.forward.Y, _ => vp.forward.Z });
                if (side * sign <= 0 && !flatAxis) continue;
                if (flatAxis && sign < 0) continue;
            }
            for (int k = 0; k < 4; k++) quad[k] = view[corners[k]];
            vp.clip(quad, clipped, scratch);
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
        if (!box.IntersectsWith(new SKRect(0, 0, vp.width, vp.height))) { it.faces.Clear(); return; }
        it.screenBox = box;
    }
}
