/*
 * Draws one frame from boxes that are already projected. There is no depth test, so what is
 * painted later covers what is earlier, and paint relies on the list order WorldScene.collect
 * returns. Item faces arrive as finished picture points, while the ground and its grid are still
 * world points that are moved to view space, clipped and projected here. One fill and one line
 * paint are shared by the ground and the boxes, so colour and width are set before use.
 */
using System.Numerics;
using Engine;
using SkiaSharp;

namespace Display;

/// <summary>Paints the world through the main camera: sky, the ground plane with a grid, floors,
/// then the boxes far to near, trigger outlines, and the names of buildings and roles.</summary>
internal static class WorldPainter
{
    const float GridStep = 2f, GridReach = 60f;

    public static void paint(SKCanvas canvas, in ViewProjection vp, List<WorldItem> items, bool labels)
    {
        // Face points are already picture pixels, so a transform left on the canvas would shift
        // them.
        canvas.ResetMatrix();
        canvas.Clear(ScreenPalette.sky);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        paintGround(canvas, vp, fill, line);

        foreach (var it in items)
        {
            if (!it.onScreen) continue;
            var baseColor = ScreenPalette.colorOf(it.kind);
            foreach (var f in it.faces)
            {
                using var path = polygon(f.points);
                // A trigger gets outlines only, so whatever was painted behind it stays visible.
                if (it.trigger)
                {
                    line.Color = ScreenPalette.trigger;
                    line.StrokeWidth = 1.5f;
                    canvas.DrawPath(path, line);
                    continue;
                }
                fill.Color = ScreenPalette.shade(baseColor, f.shade);
                canvas.DrawPath(path, fill);
                // Set again for each face because a trigger earlier in the list leaves the shared
                // paint at 1.5.
                line.StrokeWidth = 1;
                line.Color = ScreenPalette.shade(baseColor, f.shade * 0.7f);
                canvas.DrawPath(path, line);
            }
        }
        if (labels) paintLabels(canvas, items, vp.width, vp.height);
    }

    /// <summary>
    /// Closes the outline through the points; the caller owns the returned path and must dispose
    /// it.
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
        // The square follows the camera: with the eye at X 10, Z -20 and a reach of 100 it spans X
        // -90 to 110 and Z -120 to 80.
        Span<Vector3> quad = stackalloc Vector3[4];
        quad[0] = vp.toView(new Vector3(cx - reach, 0, cz - reach));
        quad[1] = vp.toView(new Vector3(cx - reach, 0, cz + reach));
        quad[2] = vp.toView(new Vector3(cx + reach, 0, cz + reach));
        quad[3] = vp.toView(new Vector3(cx + reach, 0, cz - reach));
        vp.clip(quad, clipped, scratch);
        if (clipped.Count >= 3)
        {
            // Clipping can change the number of corners, so the array is sized from the result,
            // not from the four that went in.
            var pts = new SKPoint[clipped.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = vp.project(clipped[i]);
            using var path = polygon(pts);
            fill.Color = ScreenPalette.ground;
            canvas.DrawPath(path, fill);
        }
        // grid lines near the origin show depth and scale (one line every two units)
        line.Color = ScreenPalette.groundLine;
        line.StrokeWidth = 1;
        // The grid stays fixed around the world origin: 61 lines each way, from -60 to 60.
        for (float g = -GridReach; g <= GridReach; g += GridStep)
        {
            segment(canvas, vp, new Vector3(g, 0, -GridReach), new Vector3(g, 0, GridReach), line);
            segment(canvas, vp, new Vector3(-GridReach, 0, g), new Vector3(GridReach, 0, g), line);
        }
    }

    static void segment(SKCanvas canvas, in ViewProjection vp, Vector3 a, Vector3 b, SKPaint line)
    {
        var va = vp.toView(a);
        var vb = vp.toView(b);
        float n = vp.near, f = vp.far;
        if ((va.Z < n && vb.Z < n) || (va.Z > f && vb.Z > f)) return;
        // Moves the end in front of the near plane onto it: with near 1 and depths -3 and 5 the
        // fraction is 4 / 8, which lands on depth 1. The divisor cannot be zero, since the return
        // above leaves the ends on different sides.
        if (va.Z < n) va = Vector3.Lerp(va, vb, (n - va.Z) / (vb.Z - va.Z));
        else if (vb.Z < n) vb = Vector3.Lerp(vb, va, (n - vb.Z) / (va.Z - vb.Z));
        if (va.Z > f) va = Vector3.Lerp(va, vb, (va.Z - f) / (va.Z - vb.Z));
        else if (vb.Z > f) vb = Vector3.Lerp(vb, va, (vb.Z - f) / (vb.Z - va.Z));
        canvas.DrawLine(vp.project(va), vp.project(vb), line);
    }

    static bool isNamed(RenderKind k) => k is RenderKind.Building or RenderKind.Hero or RenderKind.Assistant or RenderKind.Wagon;

    static void paintLabels(SKCanvas canvas, List<WorldItem> items, int width, int height)
    {
        var tf = Fonts.typeface;
        if (tf == null) return;
        using var font = new SKFont(tf, 11) { Edging = SKFontEdging.Antialias };
        using var text = new SKPaint { IsAntialias = true, Color = ScreenPalette.label };
        using var halo = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        // one name per object, beside its widest box
        var best = new Dictionary<GameObject, WorldItem>();
        foreach (var it in items)
        {
            if (!it.onScreen || it.trigger || !isNamed(it.kind)) continue;
            // On equal widths the box earlier in the list is kept.
            if (!best.TryGetValue(it.owner, out var b) || it.screenBox.Width > b.screenBox.Width) best[it.owner] = it;
        }
        foreach (var it in items)
        {
            // Walking the list again, not the dictionary, paints nearer names over farther ones.
            if (!best.TryGetValue(it.owner, out var b) || b != it) continue;
            var name = it.shownName;
            if (name.Length == 0) continue;
            // beside the box, on the side that has room on the picture
            float tw = font.MeasureText(name);
            float x = it.screenBox.Right + 3;
            // On a picture 576 wide, a box from 500 to 560 with a name 40 wide would end at 603,
            // so the name starts at 457 instead.
            if (x + tw > width) x = it.screenBox.Left - 3 - tw;
            // Math.Clamp throws when its minimum exceeds its maximum; the inner Max prevents that
            // for a name wider than the picture, which then starts at 2.
            x = Math.Clamp(x, 2, Math.Max(2, width - tw - 2));
            float y = Math.Clamp(it.screenBox.Top + 10, 12, Math.Max(12, height - 4));
            canvas.DrawText(name, x, y, SKTextAlign.Left, font, halo);
            canvas.DrawText(name, x, y, SKTextAlign.Left, font, text);
        }
    }
}
