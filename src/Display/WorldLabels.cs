using Engine;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>One label of the world on the picture: its text, its box in pixels, and whether it is a
/// number (a pad's price, a count) drawn on a plate rather than a name drawn beside its box.</summary>
internal readonly record struct WorldLabel(string text, SKRect box, float baseline, RenderKind kind, bool number);

/// <summary>
/// Places the world's labels so that none covers another: the names of buildings and roles beside their
/// boxes and the numbers standing in the world on plates at their place. The hero comes first, then
/// prices, buildings, the other roles and the other numbers; each takes the first spot around its thing
/// that is free, on the picture and not under the UI's buttons, icons and texts; a label that finds none
/// is left out.
/// </summary>
internal static class WorldLabels
{
    public const float NameSize = 11, NumberSize = 12, PriceSize = 15;
    const float Pad = 2;

    // pictures are taken one at a time: their pens are made once
    internal static readonly TextPen names = new(NameSize), numbers = new(NumberSize), prices = new(PriceSize);

    static bool isNamed(RenderKind k) => k is RenderKind.Building or RenderKind.Hero or RenderKind.Assistant or RenderKind.Wagon;

    static int rank(RenderKind k, bool number) => (k, number) switch
    {
        (RenderKind.Hero, false) => 0,
        (RenderKind.Pad, true) => 1,
        (RenderKind.Building, false) => 2,
        (_, false) => 3,
        _ => 4,
    };

    public static List<WorldLabel> place(WorldView view, int width, int height)
    {
        var placed = new List<WorldLabel>();
        var covered = UiCover.of(GRoot.existing, width, height);
        if (!names.usable) return placed;

        // one name per object, beside its widest box
        var best = new Dictionary<GameObject, WorldItem>();
        foreach (var it in view.items)
        {
            if (!it.onScreen || it.trigger || !isNamed(it.kind) || it.shownName.Length == 0) continue;
            if (!best.TryGetValue(it.owner, out var b) || it.screenBox.Width > b.screenBox.Width) best[it.owner] = it;
        }
        var wanted = new List<(int rank, int order, WorldItem? item, WorldNumber? number)>();
        int order = 0;
        foreach (var it in view.items)
            if (best.TryGetValue(it.owner, out var b) && b == it) wanted.Add((rank(it.kind, false), order++, it, null));
        foreach (var n in view.numbers)
            if (n.onScreen) wanted.Add((rank(n.ownerKind, true), order++, null, n));
        wanted.Sort(static (a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : a.order.CompareTo(b.order));

        Span<SKPoint> spots = stackalloc SKPoint[8];
        foreach (var (_, _, item, number) in wanted)
        {
            var pen = number == null ? names : number.ownerKind == RenderKind.Pad ? prices : numbers;
            pen.size = number == null ? NameSize : number.ownerKind == RenderKind.Pad ? PriceSize : NumberSize;
            var text = number != null ? number.text : item!.shownName;
            float w = pen.measure(text) + 2 * Pad, h = pen.size + 2 * Pad;
            int count;
            if (number != null)
            {
                var p = number.at;
                spots[0] = new SKPoint(p.X - w / 2, p.Y - h / 2);
                spots[1] = new SKPoint(p.X - w / 2, p.Y - h * 1.5f);
                spots[2] = new SKPoint(p.X - w / 2, p.Y + h * 0.5f);
                spots[3] = new SKPoint(p.X + 4, p.Y - h / 2);
                spots[4] = new SKPoint(p.X - w - 4, p.Y - h / 2);
                count = 5;
            }
            else
            {
                var b = item!.screenBox;
                spots[0] = new SKPoint(b.Right + 3, b.Top);
                spots[1] = new SKPoint(b.Left - 3 - w, b.Top);
                spots[2] = new SKPoint(b.MidX - w / 2, b.Top - h - 1);
                spots[3] = new SKPoint(b.MidX - w / 2, b.Bottom + 1);
                spots[4] = new SKPoint(b.Right + 3, b.MidY - h / 2);
                spots[5] = new SKPoint(b.Left - 3 - w, b.MidY - h / 2);
                spots[6] = new SKPoint(b.MidX - w / 2, b.MidY - h / 2);
                count = 7;
            }
            SKRect? chosen = null;
            // the spots around the thing, then the same spots a line further down or up
            for (int shift = 0; shift <= 6 && chosen == null; shift++)
            {
                float dy = (shift + 1) / 2 * h * (shift % 2 == 1 ? 1 : -1);
                for (int i = 0; i < count && chosen == null; i++)
                {
                    var r = SKRect.Create(spots[i].X, spots[i].Y + dy, w, h);
                    if (r.Left < 0 || r.Top < 0 || r.Right > width || r.Bottom > height) continue;
                    if (free(placed, r) && free(covered, r)) chosen = r;
                }
            }
            if (chosen is not { } box) continue;
            placed.Add(new WorldLabel(text, box, box.Top + Pad + pen.ascent, number != null ? number.ownerKind : item!.kind, number != null));
        }
        return placed;
    }

    static bool free(List<WorldLabel> placed, SKRect r)
    {
        foreach (var l in placed)
            if (l.box.IntersectsWith(r)) return false;
        return true;
    }

    static bool free(List<SKRect> covered, SKRect r)
    {
        foreach (var c in covered)
            if (c.IntersectsWith(r)) return false;
        return true;
    }
}

/// <summary>Where the UI covers the world with things a label would hide under: shown buttons, pictures,
/// texts and bars smaller than a quarter of the screen (panels and full-screen masks do not count).</summary>
internal sealed class UiCover : IUiVisitor
{
    static readonly UiCover _one = new();
    readonly List<SKRect> _boxes = new();
    float _most;

    /// <summary>The covered boxes, in a list reused by the next picture.</summary>
    public static List<SKRect> of(GRoot? root, int width, int height)
    {
        var v = _one;
        v._boxes.Clear();
        v._most = width * height * 0.25f;
        if (root != null) UiWalker.walk(root, v, paths: false);
        return v._boxes;
    }

    public bool enter(GObject node, string path, in SKMatrix m, float alpha, bool grayed)
    {
        bool covers = node switch
        {
            GButton => true,
            GImage img => img.texture != null,
            GLoader l => l.texture != null,
            GTextField t => t.text.Length > 0,
            GProgressBar => true,
            _ => false,
        };
        if (!covers || alpha < 0.3f) return true;
        var r = m.MapRect(new SKRect(0, 0, node.width, node.height));
        if (r.Width > 0 && r.Height > 0 && r.Width * r.Height <= _most) _boxes.Add(r);
        return true;
    }

    public void leave(GObject node) { }

    public void skipped(GObject node, string path, string reason) { }
}
