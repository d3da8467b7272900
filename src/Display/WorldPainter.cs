/*
 * Draws one finished picture of the world onto a canvas from a WorldView whose items are already
 * projected to pixels and sorted. Order alone decides what covers what, as there is no depth
 * buffer: sky, ground and grid, boxes, hero outline, then labels. The ground and grid are not
 * items, so they are clipped and projected here through the ViewProjection. One fill and one line
 * paint are shared by the whole pass, so each step sets the colour and width it needs before
 * drawing.
 */
using System.Numerics;
using Engine;
using SkiaSharp;

namespace Display;

/// <summary>Paints the world through the main camera: sky, the ground plane with a grid, floors,
/// then the boxes far to near, trigger outlines, and the names of buildings and roles.</summary>
internal static class WorldPainter
{
    /// <summary>
    /// The grid runs from -60 to 60 on x and z in steps of 2, which gives 61 lines each way around
    /// the world's origin, not around the camera.
    /// </summary>
    const float GridStep = 2f, GridReach = 60f;

    /// <summary>A carried stack's fill is see-through, so the role under it stays in sight.</summary>
    const byte CarriedAlpha = 90;

    /// <summary>
    /// The items must come in the order WorldScene.collect leaves them, flat floors first and then
    /// far to near, because nothing is sorted again here.
    /// </summary>
    public static void paint(SKCanvas canvas, in ViewProjection vp, WorldView view, bool labels)
    {
        // Face points and label boxes are absolute pixels from the top-left corner, so a transform
        // left on the canvas would shift them all.
        canvas.ResetMatrix();
        canvas.Clear(ScreenPalette.sky);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        paintGround(canvas, vp, fill, line);

        var items = view.items;
        // a role's stack is drawn just before the role, so the role stays in front of what it carries
        Dictionary<GameObject, List<WorldItem>>? stacks = null;
        // Groups the visible goods by carrier; each list keeps the order of the items, so a stack
        // is still painted far to near.
        foreach (var it in items)
        {
            if (it.carrier == null || !it.onScreen) continue;
            stacks ??= new Dictionary<GameObject, List<WorldItem>>();
            if (!stacks.TryGetValue(it.carrier, out var list)) stacks[it.carrier] = list = new List<WorldItem>();
            list.Add(it);
        }
        foreach (var it in items)
        {
            if (it.carried) continue;
            // Remove hands the stack out once, so a role with several boxes gets its goods before
            // the first of them and not again. A trigger box does not claim the stack, since it is
            // only an outline.
            if (stacks != null && !it.trigger && stacks.Remove(it.owner, out var stack))
                foreach (var goods in stack) paintItem(canvas, goods, fill, line);
            paintItem(canvas, it, fill, line);
        }
        // What is left belongs to carriers that own no solid box among the items; without this
        // pass their goods would be missing.
        if (stacks != null)
            foreach (var stack in stacks.Values)
                foreach (var goods in stack) paintItem(canvas, goods, fill, line);
        // the hero's outline over everything: what stands in front of it never hides where it is
        line.StrokeWidth = 2;
        line.Color = ScreenPalette.heroOutline;
        foreach (var it in items)
        {
            if (!it.onScreen || it.trigger || it.kind != RenderKind.Hero) continue;
            foreach (var f in it.faces)
            {
                using var path = polygon(f.points);
                canvas.DrawPath(path, line);
            }
        }
        // Labels are placed with the projection's own size, so their boxes are in the same pixels
        // as the faces.
        if (labels) paintLabels(canvas, WorldLabels.place(view, vp.width, vp.height));
    }

    static void paintItem(SKCanvas canvas, WorldItem it, SKPaint fill, SKPaint line)
    {
        if (!it.onScreen) return;
        var baseColor = ScreenPalette.colorOf(it.kind);
        foreach (var f in it.faces)
        {
            using var path = polygon(f.points);
            if (it.trigger)
            {
                line.Color = ScreenPalette.trigger;
                line.StrokeWidth = 1.5f;
                canvas.DrawPath(path, line);
                continue;
            }
            fill.Color = ScreenPalette.shade(baseColor, f.shade);
            // Only the fill turns see-through; the edge drawn below keeps its own colour, so
            // carried goods stay readable as boxes.
            if (it.carried) fill.Color = fill.Color.WithAlpha(CarriedAlpha);
            canvas.DrawPath(path, fill);
            line.StrokeWidth = 1;
            // The edge is the face's colour at 0.7 of its shade: a top face of 1.00 gets an edge
            // of 0.70.
            line.Color = ScreenPalette.shade(baseColor, f.shade * 0.7f);
            canvas.DrawPath(path, line);
        }
    }

    /// <summary>
    /// Builds a closed outline from the points in their given order. The caller owns the path and
    /// must dispose it.
    /// </summary>
    static SKPath polygon(SKPoint[] pts)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(pts, true);
        return b.Detach();
    }

    static void paintGround(SKCanvas canvas, in ViewProjection vp, SKPaint fill, SKPaint line)
    {
        var clipped = new List<Vector3>();
        var scratch = new List<Vector3>();
        // the plane y = 0 as far as the camera sees, centred under it
        float reach = vp.far;
        float cx = vp.eye.X, cz = vp.eye.Z;
        Span<Vector3> quad = stackalloc Vector3[4];
        // The corners go round the square in order, because clip treats neighbours in the list as
        // edges.
        quad[0] = vp.toView(new Vector3(cx - reach, 0, cz - reach));
        quad[1] = vp.toView(new Vector3(cx - reach, 0, cz + reach));
        quad[2] = vp.toView(new Vector3(cx + reach, 0, cz + reach));
        quad[3] = vp.toView(new Vector3(cx + reach, 0, cz - reach));
        vp.clip(quad, clipped, scratch);
        // Fewer than three points means the ground lies wholly outside the near and far planes.
        if (clipped.Count >= 3)
        {
            var pts = new SKPoint[clipped.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = vp.project(clipped[i]);
            using var path = polygon(pts);
            fill.Color = ScreenPalette.ground;
            canvas.DrawPath(path, fill);
        }
        // grid lines near the origin show depth and scale (one line every two units)
        line.Color = ScreenPalette.groundLine;
        line.StrokeWidth = 1;
        for (float g = -GridReach; g <= GridReach; g += GridStep)
        {
            segment(canvas, vp, new Vector3(g, 0, -GridReach), new Vector3(g, 0, GridReach), line);
            segment(canvas, vp, new Vector3(-GridReach, 0, g), new Vector3(GridReach, 0, g), line);
        }
    }

    /// <summary>
    /// Draws a world-space line after cutting it to the near and far planes; project divides by
    /// depth in perspective, so an end at or behind the eye must not reach it.
    /// </summary>
    static void segment(SKCanvas canvas, in ViewProjection vp, Vector3 a, Vector3 b, SKPaint line)
    {
        var va = vp.toView(a);
        var vb = vp.toView(b);
        float n = vp.near, f = vp.far;
        if ((va.Z < n && vb.Z < n) || (va.Z > f && vb.Z > f)) return;
        // Past the test above at most one end is before the near plane, so the divisor is not
        // zero. With near 1 and depths -1 and 3, the factor is 2 / 4 = 0.5, and the cut lands at
        // depth 1.
        if (va.Z < n) va = Vector3.Lerp(va, vb, (n - va.Z) / (vb.Z - va.Z));
        else if (vb.Z < n) vb = Vector3.Lerp(vb, va, (n - vb.Z) / (va.Z - vb.Z));
        if (va.Z > f) va = Vector3.Lerp(va, vb, (va.Z - f) / (va.Z - vb.Z));
        else if (vb.Z > f) vb = Vector3.Lerp(vb, va, (vb.Z - f) / (vb.Z - va.Z));
        canvas.DrawLine(vp.project(va), vp.project(vb), line);
    }

    static void paintLabels(SKCanvas canvas, List<WorldLabel> labels)
    {
        if (labels.Count == 0) return;
        var names = WorldLabels.names;
        var numbers = WorldLabels.numbers;
        var prices = WorldLabels.prices;
        // The pens are shared and resizable, so they are set to the sizes the boxes were measured
        // with.
        names.size = WorldLabels.NameSize;
        numbers.size = WorldLabels.NumberSize;
        prices.size = WorldLabels.PriceSize;
        using var text = new SKPaint { IsAntialias = true, Color = ScreenPalette.label };
        using var halo = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        using var plate = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, Color = ScreenPalette.label };
        foreach (var l in labels)
        {
            if (l.number)
            {
                // a price on a coin-coloured plate, other numbers on a white one
                plate.Color = l.kind == RenderKind.Pad ? ScreenPalette.colorOf(RenderKind.Coin) : new SKColor(255, 255, 255, 230);
                canvas.DrawRoundRect(l.box, 3, 3, plate);
                canvas.DrawRoundRect(l.box, 3, 3, edge);
                (l.kind == RenderKind.Pad ? prices : numbers).draw(canvas, l.text, l.box.Left + 2, l.baseline, text);
                continue;
            }
            // The halo goes first, so the text painted over it stays sharp. The offset of 2
            // matches the padding that place adds on each side.
            names.draw(canvas, l.text, l.box.Left + 2, l.baseline, halo);
            names.draw(canvas, l.text, l.box.Left + 2, l.baseline, text);
        }
    }
}
