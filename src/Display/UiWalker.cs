using Gui;
using SkiaSharp;

namespace Display;

/// <summary>What a walk over the UI tree hands each node it reaches.</summary>
internal interface IUiVisitor
{
    /// <summary>A shown node with its placement on the picture (its top-left-based local space to
    /// pixels), its effective alpha and grey state; true visits what it holds.</summary>
    bool enter(GObject node, string path, in SKMatrix matrix, float alpha, bool grayed);
    void leave(GObject node);
    /// <summary>A shown node left out for bad geometry (already logged).</summary>
    void skipped(GObject node, string path, string reason);
}

/// <summary>
/// Walks the UI root in the toolkit's drawing order: children by index, each before what it holds
/// (a loader's hosted component after the loader), each with its path as <see cref="NodeNames"/>
/// prints it. Nodes the toolkit's rule does not show (<see cref="Shown"/>: hidden by their own flag or
/// their group's, or faded out) are left out with everything below them; controllers' pages work
/// through the visibility they set.
/// </summary>
internal static class UiWalker
{
    /// <summary>Without <paramref name="paths"/> the visitor is handed no paths (empty ones) and nothing
    /// is logged: a look at where things are, before the walk that draws them.</summary>
    public static void walk(GRoot root, IUiVisitor v, bool paths = true)
    {
        if (root.isDisposed || !root.visible) return;
        var ch = root.children;
        for (int i = 0; i < ch.Count; i++) visit(ch[i], paths ? "" : null, root.alpha, root.grayed, v);
    }

    /// <summary>Walks one node and what it holds, as if it stood alone (its parents' alpha and grey left out).</summary>
    public static void walkNode(GObject node, IUiVisitor v) => visit(node, "", 1, false, v);

    static void visit(GObject n, string? parentPath, float parentAlpha, bool parentGrayed, IUiVisitor v)
    {
        if (!Shown.alone(n, parentAlpha)) return;
        var path = parentPath == null ? null : parentPath.Length == 0 ? NodeNames.segment(n) : parentPath + "/" + NodeNames.segment(n);
        float alpha = parentAlpha * n.alpha;
        if (!finite(n.x) || !finite(n.y) || !finite(n.width) || !finite(n.height) || !finite(n.scaleX) || !finite(n.scaleY)
            || !finite(n.rotation) || !finite(n.pivotX) || !finite(n.pivotY))
        {
            const string reason = "its position, size, pivot, scale or rotation is not a number";
            if (path == null) return;
            NodeLog.once(n, describe(n, path), reason);
            v.skipped(n, path, reason);
            return;
        }
        if (!matrixOf(n, out var m)) return; // scaled to nothing: nothing to see, nothing wrong
        bool grayed = parentGrayed || n.grayed;
        if (v.enter(n, path ?? "", m, alpha, grayed))
        {
            if (n is GComponent c)
            {
                var ch = c.children;
                for (int i = 0; i < ch.Count; i++) visit(ch[i], path, alpha, grayed, v);
            }
            else if (n is GLoader l && l.component != null) visit(l.component, path, alpha, grayed, v);
        }
        v.leave(n);
    }

    static bool finite(float f) => float.IsFinite(f);

    public static string describe(GObject n, string path) => $"node \"{path}\" ({n.GetType().Name})";

    /// <summary>The node's top-left-based local space to stage pixels, through the toolkit's own
    /// conversion (pivots, anchors, scales, rotations, scrolled parents, hosting loaders).</summary>
    internal static bool matrixOf(GObject n, out SKMatrix m)
    {
        var off = n.pivotAsAnchor ? new System.Numerics.Vector2(n.pivotX * n.width, n.pivotY * n.height) : default;
        var o = n.localToGlobal(-off);
        var ax = n.localToGlobal(new System.Numerics.Vector2(1, 0) - off) - o;
        var ay = n.localToGlobal(new System.Numerics.Vector2(0, 1) - off) - o;
        m = new SKMatrix(ax.X, ay.X, o.X, ax.Y, ay.Y, o.Y, 0, 0, 1);
        if (!float.IsFinite(o.X + o.Y + ax.X + ax.Y + ay.X + ay.Y)) return false;
        return MathF.Abs(ax.X * ay.Y - ax.Y * ay.X) > 1e-9f;
    }
}
