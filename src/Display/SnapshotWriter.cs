/*
 * Builds one text report in a single StringBuilder, section by section in a fixed order. The
 * static entry point writes the panels, counters, hero, world, numbers and labels itself. For the
 * node section it hands a private instance to the UI walker, whose callbacks append to that same
 * builder, so the walk has to run between its own heading and the next. Missing input, such as no
 * UI root or no view, leaves the headings in place, mostly with a placeholder line beneath.
 */
using System.Globalization;
using System.Text;
using Engine;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>
/// The text form of what the player sees: the open panels per layer, each shown node (path, kind,
/// box in design units, text, the caption a picture draws on it), the counters the host names, the hero's position and carried stack,
/// the world objects on the picture, the numbers standing in the world and where the labels go.
/// </summary>
internal sealed class SnapshotWriter : IUiVisitor
{
    /// <summary>
    /// The same builder the static method is filling; node lines land wherever it stands when the
    /// walk runs.
    /// </summary>
    readonly StringBuilder _sb;
    readonly float _scale;
    readonly IReadOnlyDictionary<GObject, string>? _captions;

    SnapshotWriter(StringBuilder sb, float scale, IReadOnlyDictionary<GObject, string>? captions)
    {
        _sb = sb;
        // Box coordinates are divided by this, so a zero, negative or NaN scale becomes 1.
        _scale = scale > 0 ? scale : 1;
        _captions = captions;
    }

    /// <summary>
    /// At most two decimals with a point on any machine: 12.5 gives "12.5" and 3 gives "3".
    /// </summary>
    static string f(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The snapshot; <paramref name="captions"/> are the captions a picture draws, by node, each printed at
    /// the end of its node's line as <c>caption "TEXT"</c>.</summary>
    public static string write(WorldView? view, IReadOnlyList<(string name, Func<string?> read)> counters, IReadOnlyDictionary<GObject, string>? captions = null)
    {
        var sb = new StringBuilder();
        // Numbers are formatted with this culture so that the text does not change with the
        // machine's regional settings.
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"screen {Screen.width} x {Screen.height}");
        if (Runtime.hasClock) sb.Append(inv, $" at {Runtime.clock.seconds:0.000} s (frame {Runtime.clock.frameCount})");
        sb.Append('\n');

        var root = GRoot.existing;
        sb.Append("panels:\n");
        if (root == null) sb.Append("  (no UI root)\n");
        else
        {
            foreach (var layer in root.children)
            {
                sb.Append("  ").Append(NodeNames.nameOrKind(layer)).Append(':');
                if (layer is GComponent lc && lc.numChildren > 0)
                {
                    foreach (var p in lc.children)
                    {
                        sb.Append(' ').Append(NodeNames.nameOrKind(p));
                        // Either flag being false marks the panel hidden; the panel is still
                        // listed.
                        if (!p.visible || !p.internalVisible) sb.Append(" (hidden)");
                    }
                }
                else sb.Append(" -");
                if (!layer.visible) sb.Append(" [layer hidden]");
                sb.Append('\n');
            }
        }

        // Without a root this heading stands alone, with no placeholder line under it.
        sb.Append("nodes:\n");
        // The root's horizontal scale alone turns stage units back into design units, for both
        // axes.
        if (root != null) UiWalker.walk(root, new SnapshotWriter(sb, root.scaleX, captions));

        sb.Append("counters:\n");
        if (counters.Count == 0) sb.Append("  -\n");
        foreach (var (name, read) in counters)
        {
            string? v;
            // A counter that throws reports its message as its value, so one bad reader does not
            // lose the rest of the snapshot.
            try { v = read(); }
            catch (Exception e) { v = "(failed: " + e.Message + ")"; }
            sb.Append("  ").Append(name).Append(": ").Append(string.IsNullOrEmpty(v) ? "-" : v).Append('\n');
        }

        // A null view makes this null too, which then gives "none" for the hero and "(no main
        // camera)" for the world.
        var world = view?.items;
        sb.Append("hero: ");
        // Takes the first hero item in list order that is not a trigger, whether or not it is on
        // the picture.
        var hero = world?.Find(static w => w.kind == RenderKind.Hero && !w.trigger);
        if (hero == null) sb.Append("none\n");
        else
        {
            // This is the owner's transform position, while the world section prints the centre of
            // an item's bounds, so the hero's two positions can differ.
            var p = hero.owner.transform.position;
            sb.Append(inv, $"\"{hero.shownName}\" at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})").Append(hero.onScreen ? "" : " (off the picture)").Append('\n');
            sb.Append("  carrying: ").Append(carried(world!, hero.owner)).Append('\n');
        }

        sb.Append("world:\n");
        if (world == null) sb.Append("  (no main camera)\n");
        else
        {
            int shown = 0;
            // near to far reads like the picture from the front
            for (int i = world.Count - 1; i >= 0; i--)
            {
                var w = world[i];
                if (!w.onScreen) continue;
                shown++;
                var b = w.screenBox;
                var c = w.bounds.center;
                sb.Append(inv, $"  {w.kind.ToString().ToLowerInvariant()}{(w.trigger ? " trigger" : "")} \"{w.shownName}\" at ({c.X:0.00}, {c.Y:0.00}, {c.Z:0.00}) [{b.Left:0},{b.Top:0} {b.Width:0}x{b.Height:0} px]\n");
            }
            if (shown == 0) sb.Append("  -\n");
        }

        sb.Append("numbers:\n");
        int numbers = 0;
        if (view != null)
            foreach (var n in view.numbers)
            {
                if (!n.onScreen) continue;
                numbers++;
                sb.Append(inv, $"  {n.ownerKind.ToString().ToLowerInvariant()} \"{n.owner.name}\" shows \"{n.text}\" at [{n.at.X:0},{n.at.Y:0} px]\n");
            }
        if (numbers == 0) sb.Append("  -\n");

        sb.Append("labels:\n");
        // Width and height are raised to at least 1, so label placement never gets an empty or
        // negative picture size.
        var labels = view == null ? null : WorldLabels.place(view, Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (labels == null || labels.Count == 0) sb.Append("  -\n");
        else
            foreach (var l in labels)
                sb.Append(inv, $"  {quote(l.text)} [{l.box.Left:0},{l.box.Top:0} {l.box.Width:0}x{l.box.Height:0} px]\n");
        return sb.ToString();
    }

    /// <summary>The goods a role holds: their count and kinds, bottom of the stack first ("3: food1001 x2, food1002").</summary>
    static string carried(List<WorldItem> world, GameObject role)
    {
        // A list rather than a dictionary, because the names must come out in the order first met,
        // which is bottom first after the sort.
        var kinds = new List<(string name, int count)>();
        int total = 0;
        var stack = new List<WorldItem>();
        foreach (var w in world)
        {
            if (w.kind != RenderKind.Goods || w.trigger) continue;
            // Goods count as held in either of two ways: the role is their recorded carrier, or
            // their source sits somewhere under the role in the transform tree.
            if (!ReferenceEquals(w.carrier, role) && !below(w.source.transform, role.transform)) continue;
            stack.Add(w);
        }
        // Sorts by the height of each item's centre, lowest first; items at equal height may come
        // in any order, as this sort is not stable.
        stack.Sort(static (a, b) => a.bounds.center.Y.CompareTo(b.bounds.center.Y));
        foreach (var w in stack)
        {
            total++;
            var name = w.shownName;
            // Counts are merged by name even when the items are not adjacent: A, B, A from the
            // bottom up gives "3: A x2, B".
            int i = kinds.FindIndex(k => k.name == name);
            if (i < 0) kinds.Add((name, 1));
            else kinds[i] = (name, kinds[i].count + 1);
        }
        if (total == 0) return "nothing";
        var sb = new StringBuilder();
        sb.Append(total.ToString(CultureInfo.InvariantCulture)).Append(": ");
        for (int i = 0; i < kinds.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(kinds[i].name);
            if (kinds[i].count > 1) sb.Append(" x").Append(kinds[i].count.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static bool below(Transform t, Transform ancestor)
    {
        // The search starts at the parent, so a transform is not below itself.
        for (var p = t.parent; p != null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    public bool enter(GObject node, string path, in SKMatrix m, float alpha, bool grayed)
    {
        // the node's box: its corners on the stage, back in the root's design units
        float w = node.width, h = node.height;
        // All four corners are mapped because the matrix may rotate. A 100 by 40 node turned a
        // quarter clockwise about its corner has corners (0,0), (0,100), (-40,0) and (-40,100), so
        // its upright box is 40 wide and 100 tall.
        Span<SKPoint> c = stackalloc SKPoint[4];
        c[0] = m.MapPoint(0, 0); c[1] = m.MapPoint(w, 0); c[2] = m.MapPoint(0, h); c[3] = m.MapPoint(w, h);
        float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); y0 = MathF.Min(y0, c[i].Y);
            x1 = MathF.Max(x1, c[i].X); y1 = MathF.Max(y1, c[i].Y);
        }
        // With a scale of 2, a left edge at 100 on the stage prints as 50.
        _sb.Append("  ").Append(path).Append("  ").Append(node.GetType().Name)
           .Append("  [").Append(f(x0 / _scale)).Append(',').Append(f(y0 / _scale)).Append(' ')
           .Append(f((x1 - x0) / _scale)).Append('x').Append(f((y1 - y0) / _scale)).Append(']');
        // Alpha from 0.999 up counts as opaque and is not printed.
        if (alpha < 0.999f) _sb.Append(" alpha ").Append(f(alpha));
        if (grayed) _sb.Append(" grey");
        switch (node)
        {
            case GTextField t:
                var s = TextContent.shown(t, out bool prompt);
                if (s.Length > 0) _sb.Append(prompt ? " prompt " : " ").Append(quote(s));
                break;
            // The title is printed here only when the button has no title object.
            case GButton b when b.title.Length > 0 && b.titleObject == null: _sb.Append(' ').Append(quote(b.title)); break;
            case GLoader l when l.url.Length > 0: _sb.Append(" url ").Append(l.url).Append(l.isLoadFailed ? " (failed)" : ""); break;
            case GProgressBar p: _sb.Append(CultureInfo.InvariantCulture, $" value {p.value:0.##}/{p.max:0.##}"); break;
            case GSlider sl: _sb.Append(CultureInfo.InvariantCulture, $" value {sl.value:0.##}/{sl.max:0.##}"); break;
        }
        // A controller shows its page's name, or the page's index when that name is empty.
        if (node is GComponent com)
            foreach (var ctl in com.controllers) _sb.Append(' ').Append(ctl.name).Append('=').Append(ctl.selectedPage.Length > 0 ? ctl.selectedPage : ctl.selectedIndex.ToString(CultureInfo.InvariantCulture));
        // what the picture says of the node where it draws a caption: a script writer reads what the player reads
        if (_captions != null && _captions.TryGetValue(node, out var caption)) _sb.Append(" caption ").Append(quote(caption));
        _sb.Append('\n');
        return true;
    }

    /// <summary>
    /// Nothing to close: each node's line is finished on entering, and its path shows the nesting.
    /// </summary>
    public void leave(GObject node) { }

    public void skipped(GObject node, string path, string reason) =>
        _sb.Append("  ").Append(path).Append("  ").Append(node.GetType().Name).Append("  (not drawn: ").Append(reason).Append(")\n");

    /// <summary>
    /// Backslashes are doubled first; done later, that step would also double those added before
    /// quotes and line breaks. Escaping line breaks keeps each entry on one line.
    /// </summary>
    static string quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
}
