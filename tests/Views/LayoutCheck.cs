using System.Globalization;
using System.Numerics;
using Screen;
using Gui;
using SkiaSharp;

namespace Tests.Views;

/// <summary>
/// Where what a panel shows sits, as a player sees it: every node inside the panel's frame (its
/// background picture; the screen for a panel without one), every node inside the component that
/// holds it, no badge (a mark of at most 40 x 40 such as "ad", a gear, a lock or a red dot) over a text
/// or over the lower half of a picture, where a picture's name goes, and no text wider than its box.
/// Each problem names the package, the component, the node's path below it and the boxes, so one run
/// names them all. Checked as built (every node, hidden ones too: some page shows them) or as shown.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The names a panel's frame goes by: its background picture, or the picture a channel's dialog is drawn on.</summary>
    static readonly string[] FrameNames = { "bg", "panelBg", "cc_image" };

    /// <summary>What a panel puts on the screen rather than in its frame: the currency bars along the top,
    /// the native banner's strip along the bottom and the holder of the promoted game's icon.</summary>
    static readonly HashSet<string> ScreenPieces = new(StringComparer.Ordinal)
    {
        "cc_componentTitleBar", "cc_customGoldBar", "cc_customDiamondBar", "CC_buttonNativeBannerGo", "cc_comJumpSingle",
    };

    /// <summary>Components that turn about their pivot (the lottery wheel): they cover the circle their corners sweep.</summary>
    static readonly HashSet<string> Turning = new(StringComparer.Ordinal) { "ui://lottery/CustomLotteryPanel" };

    /// <summary>Components whose code sizes them to what they show: an overview block ends with its last shown row.</summary>
    static readonly HashSet<string> SizedByCode = new(StringComparer.Ordinal) { "ui://building/CustomBuildingLineOverviewItem" };

    public const float BadgeMax = 40;
    const float Slack = 0.5f;
    static readonly SKRect Screen = new(0, 0, 576, 1024);

    public static List<string> check(GComponent root, string where, bool shownOnly)
    {
        var c = new Walk(where, shownOnly);
        c.root(root);
        return c.problems;
    }

    sealed class Walk
    {
        public readonly List<string> problems = new();
        readonly string _where;
        readonly bool _shownOnly;

        public Walk(string where, bool shownOnly) => (_where, _shownOnly) = (where, shownOnly);

        void problem(string s) => problems.Add(_where + ": " + s);

        public void root(GComponent c)
        {
            var box = boxOf(c);
            if (covers(box, Screen)) panel(c, "");
            else below(c, "", box);
        }

        /// <summary>A screen-sized component: its frame, and what belongs to the frame or to the screen.</summary>
        public void panel(GComponent c, string path)
        {
            var frame = frameOf(c);
            var frameBox = frame == null ? Screen : boxOf(frame);
            string frameName = frame == null ? "the screen" : "the frame " + named(join(path, label(frame)), frameBox);
            badges(c, path);
            for (int i = 0; i < c.numChildren; i++)
            {
                var k = c.getChildAt(i);
                if (!counts(k)) continue;
                var box = boxOf(k);
                bool onScreen = k == frame || ScreenPieces.Contains(k.name) || covers(box, Screen)
                    || (frame?.group != null && !inGroup(k, frame.group));
                if (!onScreen) inside(k, join(path, label(k)), box, frameBox, frameName);
                else
                {
                    inside(k, join(path, label(k)), box, Screen, "the screen");
                    if (frame != null && k != frame && !covers(box, Screen) && overlap(box, frameBox))
                        problem($"{named(join(path, label(k)), box)} belongs to the screen but lies over {frameName}");
                }
                below(k, join(path, label(k)), box);
            }
        }

        /// <summary>Into a node's own children, each inside it.</summary>
        void below(GObject k, string path, SKRect box)
        {
            if (k is GTextField t) { fits(t, path, box); return; }
            if (k is not GComponent c) return;
            if (covers(box, Screen) && c is not GList) { panel(c, path); return; }
            if (c is GList { scrollPane: not null }) return;                 // rows scroll by under the list's edges
            bool free = c.packageItem is { } item && SizedByCode.Contains(item.url);
            badges(c, path);
            string holder = path.Length == 0 ? "the component" + named("", box) : named(path, box);
            for (int i = 0; i < c.numChildren; i++)
            {
                var n = c.getChildAt(i);
                if (!counts(n)) continue;
                var nb = boxOf(n);
                if (!free) inside(n, join(path, label(n)), nb, box, holder);
                below(n, join(path, label(n)), nb);
            }
        }

        void inside(GObject n, string path, SKRect box, SKRect frame, string frameName)
        {
            if (covers(box, Screen)) return;                                  // a veil over the whole screen shows as the screen
            if (box.Left >= frame.Left - Slack && box.Top >= frame.Top - Slack && box.Right <= frame.Right + Slack && box.Bottom <= frame.Bottom + Slack) return;
            problem($"{named(path, box)}{(Turning.Contains(n.packageItem?.url ?? "") ? " (as it turns)" : "")} lies outside {frameName}");
        }

        /// <summary>No small mark of a component over a text or the lower half of a picture of it.</summary>
        void badges(GComponent c, string path)
        {
            for (int i = 0; i < c.numChildren; i++)
            {
                var b = c.getChildAt(i);
                if (b is not GImage || b.width > BadgeMax || b.height > BadgeMax || !counts(b)) continue;
                var bb = boxOf(b);
                for (int j = 0; j < c.numChildren; j++)
                {
                    var s = c.getChildAt(j);
                    if (s != b) under(b, join(path, label(b)), bb, s, join(path, label(s)));
                }
            }
        }

        void under(GObject badge, string badgePath, SKRect bb, GObject n, string path)
        {
            if (!counts(n) || n is GList) return;
            var box = boxOf(n);
            if (n is GTextField && box.Width > 0 && box.Height > 0 && overlap(bb, box))
                problem($"the badge {named(badgePath, bb)} covers the text {named(path, box)}");
            else if (n is GImage or GLoader && Math.Min(box.Width, box.Height) >= BadgeMax && !background(n, box))
            {
                var lower = new SKRect(box.Left, box.MidY, box.Right, box.Bottom);
                if (overlap(bb, lower)) problem($"the badge {named(badgePath, bb)} covers the lower half of the picture {named(path, box)}, where its name goes");
            }
            else if (n is GComponent sub)
                for (int i = 0; i < sub.numChildren; i++) under(badge, badgePath, bb, sub.getChildAt(i), join(path, label(sub.getChildAt(i))));
        }

        /// <summary>The words of a text inside its box.</summary>
        void fits(GTextField t, string path, SKRect box)
        {
            if (t.autoSize == TextAutoSize.Both || Fonts.typeface is not { } face) return;
            var s = t is GTextInput { text.Length: 0 } input ? input.promptText : t.drawnText;
            if (s.Trim().Length == 0) return;
            using var font = new SKFont(face, t.fontSize);
            float wide = 0;
            foreach (var line in s.Replace("\r", "", StringComparison.Ordinal).Split('\n')) wide = Math.Max(wide, font.MeasureText(line));
            if (wide > t.width + 1)
                problem($"the words \"{s}\" of {named(path, box)} take {wide.ToString("0.#", CultureInfo.InvariantCulture)} units at size {t.fontSize}, more than the box's width");
        }

        bool counts(GObject n)
        {
            if (n.isDisposed || (n.parent is { } p && p.mask == n)) return false;      // a mask clips, it is not drawn
            if (_shownOnly && !Shown.isShown(n)) return false;
            return n switch
            {
                GGroup => false,
                GGraph g => g.shape != GraphShape.Empty && (g.color.a > 0 || g.lineSize > 0),
                GTextField t => !_shownOnly || t.drawnText.Trim().Length > 0 || t is GTextInput,
                GLoader l => !_shownOnly || l.url.Length > 0 || l.texture != null || l.component != null,   // a picture on its way counts
                GList l => !_shownOnly || l.numChildren > 0,
                GComponent c => holdsAnything(c),
                _ => true,
            };
        }

        bool holdsAnything(GComponent c)
        {
            for (int i = 0; i < c.numChildren; i++)
                if (counts(c.getChildAt(i))) return true;
            return false;
        }
    }

    static GObject? frameOf(GComponent c)
    {
        for (int i = 0; i < c.numChildren; i++)
        {
            var k = c.getChildAt(i);
            if (k is (GImage or GLoader) && Array.IndexOf(FrameNames, k.name) >= 0 && !covers(boxOf(k), Screen)) return k;
        }
        return null;
    }

    static bool inGroup(GObject n, GGroup g)
    {
        for (var x = n.group; x != null; x = x.group)
            if (x == g) return true;
        return false;
    }

    /// <summary>Whether a picture is the background of what holds it (it covers nearly all of it).</summary>
    static bool background(GObject n, SKRect box)
    {
        if (n.parent is not { } p) return false;
        if (Array.IndexOf(FrameNames, n.name) >= 0) return true;
        var pb = boxOf(p);
        return box.Width * box.Height >= 0.9f * pb.Width * pb.Height;
    }

    static bool covers(SKRect box, SKRect what) =>
        box.Left <= what.Left + Slack && box.Top <= what.Top + Slack && box.Right >= what.Right - Slack && box.Bottom >= what.Bottom - Slack;

    static bool overlap(SKRect a, SKRect b) =>
        Math.Min(a.Right, b.Right) - Math.Max(a.Left, b.Left) > 1 && Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Top, b.Top) > 1;

    /// <summary>A node's box in the root's space; for a turning component the box of the circle its corners sweep.</summary>
    public static SKRect boxOf(GObject n)
    {
        var off = n.pivotAsAnchor ? new Vector2(n.pivotX * n.width, n.pivotY * n.height) : default;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            n.localToGlobal(-off), n.localToGlobal(new Vector2(n.width, 0) - off),
            n.localToGlobal(new Vector2(n.width, n.height) - off), n.localToGlobal(new Vector2(0, n.height) - off),
        };
        if (n.packageItem is { } item && Turning.Contains(item.url))
        {
            var pivot = n.localToGlobal(new Vector2(n.pivotX * n.width, n.pivotY * n.height) - off);
            float r = 0;
            foreach (var c in corners) r = Math.Max(r, Vector2.Distance(c, pivot));
            return new SKRect(pivot.X - r, pivot.Y - r, pivot.X + r, pivot.Y + r);
        }
        float l = float.MaxValue, t = float.MaxValue, ri = float.MinValue, b = float.MinValue;
        foreach (var c in corners) { l = Math.Min(l, c.X); t = Math.Min(t, c.Y); ri = Math.Max(ri, c.X); b = Math.Max(b, c.Y); }
        return new SKRect(l, t, ri, b);
    }

    static string join(string path, string name) => path.Length == 0 ? name : path + "/" + name;

    /// <summary>A node's name, or its class for a node made by code without one.</summary>
    static string label(GObject n) => n.name.Length > 0 ? n.name : "(" + n.GetType().Name + ")";

    static string num(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    static string named(string path, SKRect b) => $"{path} [{num(b.Left)},{num(b.Top)} {num(b.Width)}x{num(b.Height)}]";
}
