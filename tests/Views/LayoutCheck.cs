using System.Globalization;
using System.Numerics;
using Display;
using Gui;
using SkiaSharp;

namespace Tests.Views;

/// <summary>
/// Where what a panel shows sits, as a player sees it: every node inside the panel's frame (its
/// background picture; the screen for a panel without one), what pulses inside the frame the player sees
/// (inside the edge the frame's picture draws round itself), every node inside the component that
/// holds it (what scrolls may pass under its edges), no badge (a mark of at most 40 x 40 such as "ad", a
/// gear, a lock or a red dot) over a text or over the lower half of a picture, where a picture's name
/// goes, no picture over the words of a text and no words over the lower half of a picture, no text
/// wider or taller than its box, a progress bar's track and full fill across its whole node, an option
/// box that shows an option, and, as shown, nothing drawn over a button of the panel but its marks (and
/// what the tutorial's mask lights, which takes the taps there while it does), no two
/// texts' words in one place, no loader shown without its picture, and a button's words in the middle of
/// the room its marks leave them. Words are where pictures draw them (<see cref="TextLayout"/>).
/// Each problem names the package, the component, the node's path below it and the boxes, so one run
/// names them all. Checked as built (every node, hidden ones too: some page shows them) or as shown;
/// checked again as things move, a node's problem is named once.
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

    /// <summary>Components, by name, that are a touch area the player does not see: what they show is drawn at
    /// the finger (the joystick's base where a drag begins), so it keeps to the screen, not to the area.</summary>
    static readonly HashSet<string> TouchAreas = new(StringComparer.Ordinal) { "CustomJoyStick" };

    public const float BadgeMax = 40;
    /// <summary>A mark this near a button's words goes with them (a coin before its price).</summary>
    const float AttachGap = 8;
    /// <summary>The largest side of an icon; a larger picture is a backdrop, whose name pictures do not write.</summary>
    const float IconMax = 160;
    const float Slack = 0.5f;
    static readonly SKRect Screen = new(0, 0, 576, 1024);

    /// <param name="told">The problems told before, by rule and node: a check of a later frame leaves them out.</param>
    public static List<string> check(GComponent root, string where, bool shownOnly, HashSet<string>? told = null)
    {
        var c = new Walk(where, shownOnly, told ?? new HashSet<string>(StringComparer.Ordinal));
        c.root(root);
        return c.problems;
    }

    /// <summary>The frames of a pulse's round at 60 a second: four steps of 0.4 s and a rest of 0.3 s.</summary>
    public const int PulseRoundFrames = 114;

    /// <summary>The problems of what is shown at every frame of a pulse's round, so what pulses or turns is seen
    /// at its widest; each named once (also against <paramref name="told"/>). <paramref name="nextFrame"/> moves on a frame.</summary>
    public static List<string> checkWhileMoving(GComponent root, string where, Action nextFrame, HashSet<string>? told = null)
    {
        var problems = new List<string>();
        told ??= new HashSet<string>(StringComparer.Ordinal);
        for (int frame = 0; frame <= PulseRoundFrames; frame++)
        {
            problems.AddRange(check(root, where, shownOnly: true, told));
            nextFrame();
        }
        return problems;
    }

    /// <summary>
    /// The problems of every page of every controller of what is shown (<see cref="eachPage"/>): pages the
    /// opened state does not show (a maxed card, a button without its head) are checked as shown too. The
    /// code that turns to a page fills its pictures, so a loader shown without one is left to the states opened.
    /// </summary>
    public static List<string> checkEveryPage(GComponent root, string where, HashSet<string> told)
    {
        var problems = new List<string>();
        eachPage(root, at =>
        {
            var walk = new Walk($"{where} with {at}", shownOnly: true, told, icons: false);
            walk.root(root);
            problems.AddRange(walk.problems);
        });
        return problems;
    }

    /// <summary>Turns every controller of what is shown to each of its other pages, one controller at a time
    /// from the page it was opened on, and back; <paramref name="atPage"/> is told where it is at each.</summary>
    public static void eachPage(GComponent root, Action<string> atPage)
    {
        var controllers = new List<(Controller controller, string path)>();
        controllersOf(root, "", controllers);
        foreach (var (c, path) in controllers)
        {
            int opened = c.selectedIndex;
            for (int page = 0; page < c.pageCount; page++)
            {
                if (page == opened) continue;
                c.selectedIndex = page;
                atPage($"the controller \"{c.name}\" of {(path.Length == 0 ? "the panel" : path)} on page {page}");
            }
            c.selectedIndex = opened;
        }
    }

    static void controllersOf(GComponent c, string path, List<(Controller, string)> into)
    {
        foreach (var controller in c.controllers)
            if (controller.pageCount > 1) into.Add((controller, path));
        for (int i = 0; i < c.numChildren; i++)
            if (c.getChildAt(i) is GComponent sub && Shown.isShown(sub)) controllersOf(sub, join(path, label(sub)), into);
    }

    sealed class Walk
    {
        public readonly List<string> problems = new();
        readonly string _where;
        readonly bool _shownOnly;
        readonly bool _icons;
        readonly HashSet<string> _told;

        public Walk(string where, bool shownOnly, HashSet<string> told, bool icons = true) => (_where, _shownOnly, _told, _icons) = (where, shownOnly, told, icons);

        /// <summary>A problem of a rule at a node path, once however often the node is checked.</summary>
        void problem(string rule, string path, string s)
        {
            if (_told.Add(rule + " " + path)) problems.Add(_where + ": " + s);
        }

        public void root(GComponent c)
        {
            var box = boxOf(c);
            if (covers(box, Screen)) panel(c, "");
            else below(c, "", box);
            if (_shownOnly) apart();
        }

        // the shown texts with their words' boxes, in the order walked
        readonly List<(GTextField text, string path, SKRect words)> _shownTexts = new();

        /// <summary>No two shown texts' words share their place: a count written on a word reads as one word
        /// ("15" on "已满级" reads "1已满级").</summary>
        void apart()
        {
            for (int i = 0; i < _shownTexts.Count; i++)
                for (int j = i + 1; j < _shownTexts.Count; j++)
                {
                    var (a, ap, ab) = _shownTexts[i];
                    var (b, bp, bb) = _shownTexts[j];
                    if (overlap(ab, bb))
                        problem("apart " + ap, bp, $"the words \"{a.drawnText}\" of {named(ap, ab)} and \"{b.drawnText}\" of {named(bp, bb)} share their place");
                }
        }

        /// <summary>A loader the player sees shows a picture: one without an address, or whose picture did not
        /// load, is an empty square where an icon belongs.</summary>
        void icon(GObject n, string path)
        {
            if (!_shownOnly || !_icons || n is not GLoader l || !Shown.isShown(l) || boxOf(l) is not { Width: > 0, Height: > 0 } || l.texture != null || l.component != null) return;
            // a loader that takes taps and shows nothing is a hidden place to tap (the developer entry)
            if (l.url.Length == 0 && !l.onClick.isEmpty) return;
            if (l.url.Length == 0) problem("icon", path, $"the loader {named(path, boxOf(l))} is shown without a picture");
            // a picture fetched from an address comes with the network; one of a package is the package's
            else if (l.isLoadFailed && l.url.StartsWith("ui://", StringComparison.Ordinal)) problem("icon", path, $"the loader {named(path, boxOf(l))} is shown, but its picture \"{l.url}\" did not load");
        }

        /// <summary>A button's words stand in the middle of the room its marks (an icon, a head) leave them in their
        /// row, a mark right beside them (a price's coin) going with them: a title made to stand beside a head
        /// stands in the button's middle when the head is not shown.</summary>
        void centred(GButton b, string path, SKRect box)
        {
            var marks = new List<SKRect>();
            for (int i = 0; i < b.numChildren; i++)
            {
                if (b.getChildAt(i) is not GTextField t || !counts(t) || wordsBox(t) is not { IsEmpty: false } wb) continue;
                marks.Clear();
                for (int j = 0; j < b.numChildren; j++)
                {
                    var m = b.getChildAt(j);
                    // a loader keeps its room whether or not its picture has come
                    if (m is not (GImage or GLoader) || !(m is GLoader ? Shown.isShown(m) : counts(m))) continue;
                    var mb = boxOf(m);
                    if (!background(m, mb) && mb.Bottom > wb.Top + 1 && mb.Top < wb.Bottom - 1) marks.Add(mb);
                }
                var unit = wb;
                for (bool grew = true; grew;)
                {
                    grew = false;
                    for (int k = marks.Count - 1; k >= 0; k--)
                        if (marks[k].Left - unit.Right <= AttachGap && unit.Left - marks[k].Right <= AttachGap)
                        {
                            unit = SKRect.Union(unit, marks[k]);
                            marks.RemoveAt(k);
                            grew = true;
                        }
                }
                float left = box.Left, right = box.Right;
                foreach (var mb in marks)
                    if (mb.Right <= unit.Left + 1) left = Math.Max(left, mb.Right);
                    else if (mb.Left >= unit.Right - 1) right = Math.Min(right, mb.Left);
                float off = unit.MidX - (left + right) * 0.5f;
                if (Math.Abs(off) > Math.Max(4, (right - left) * 0.1f))
                    problem("centred", join(path, label(t)), $"the words \"{t.drawnText}\" of {named(join(path, label(t)), wb)} stand {num(Math.Abs(off))} units {(off > 0 ? "right" : "left")} of the middle of the room [{num(left)} to {num(right)}] the button {named(path, box)} leaves them");
            }
        }

        /// <summary>A screen-sized component: its frame, and what belongs to the frame or to the screen.</summary>
        public void panel(GComponent c, string path)
        {
            var frame = frameOf(c);
            var frameBox = frame == null ? Screen : boxOf(frame);
            string frameName = frame == null ? "the screen" : "the frame " + named(join(path, label(frame)), frameBox);
            var seen = frame == null ? Screen : seenOf(frame);
            badges(c, path);
            for (int i = 0; i < c.numChildren; i++)
            {
                var k = c.getChildAt(i);
                icon(k, join(path, label(k)));
                if (!counts(k)) continue;
                var box = boxOf(k);
                bool onScreen = k == frame || ScreenPieces.Contains(k.name) || covers(box, Screen)
                    || (frame?.group != null && !inGroup(k, frame.group));
                if (!onScreen)
                {
                    inside(k, join(path, label(k)), box, frameBox, frameName);
                    if (frame != null && Game.mgrGame.isShiningFguiNode(k)) pulse(k, join(path, label(k)), box, seen, join(path, label(frame)));
                }
                else
                {
                    inside(k, join(path, label(k)), box, Screen, "the screen");
                    if (frame != null && k != frame && !covers(box, Screen) && overlap(box, frameBox))
                        problem("screen", join(path, label(k)), $"{named(join(path, label(k)), box)} belongs to the screen but lies over {frameName}");
                }
                below(k, join(path, label(k)), box);
            }
            if (_shownOnly) buttons(c, path, frame);
        }

        /// <summary>Nothing of a panel drawn over one of its buttons but a badge: a bubble or a tip over a button
        /// hides what it says and takes its touches.</summary>
        void buttons(GComponent c, string path, GObject? frame)
        {
            for (int i = 0; i < c.numChildren; i++)
            {
                if (c.getChildAt(i) is not GButton b || !counts(b)) continue;
                var bb = boxOf(b);
                if (covers(bb, Screen)) continue;
                for (int j = i + 1; j < c.numChildren; j++)
                {
                    var k = c.getChildAt(j);
                    if (k == frame || !counts(k) || Game.PanelGuide.lights(k)) continue;
                    var kb = boxOf(k);
                    if (covers(kb, Screen) || (k is GImage && kb.Width <= BadgeMax && kb.Height <= BadgeMax) || !overlap(kb, bb)) continue;
                    problem("over " + join(path, label(b)), join(path, label(k)), $"{named(join(path, label(k)), kb)} lies over the button {named(join(path, label(b)), bb)}");
                }
            }
        }

        /// <summary>Into a node's own children, each inside it.</summary>
        void below(GObject k, string path, SKRect box)
        {
            if (k is GTextField t) { fits(t, path, box); return; }
            if (k is not GComponent c) return;
            if (covers(box, Screen) && c is not GList) { panel(c, path); return; }
            bool scrolls = c.scrollPane != null;                              // what scrolls passes under the edges
            if (c is GProgressBar bar) track(bar, path, box);
            if (c is GComboBox combo && combo.items.Length == 0 | combo.text.Trim().Length == 0)
                problem("option", path, $"the option box {named(path, box)} shows no option");
            bool free = c.packageItem is { } item && SizedByCode.Contains(item.url);
            bool touchArea = c.packageItem is { } area && TouchAreas.Contains(area.name);
            badges(c, path);
            words(c, path);
            marks(c, path);
            string holder = path.Length == 0 ? "the component" + named("", box) : named(path, box);
            if (_shownOnly && c is GButton button) centred(button, path, box);
            for (int i = 0; i < c.numChildren; i++)
            {
                var n = c.getChildAt(i);
                icon(n, join(path, label(n)));
                if (!counts(n)) continue;
                var nb = boxOf(n);
                if (touchArea) inside(n, join(path, label(n)), nb, Screen, "the screen");
                else if (!free && !scrolls) inside(n, join(path, label(n)), nb, box, holder);
                below(n, join(path, label(n)), nb);
            }
        }

        /// <summary>A node that pulses stays inside the frame the player sees at its largest: inside the edge its
        /// frame's picture draws, not only inside the picture's node.</summary>
        void pulse(GObject n, string path, SKRect box, SKRect seen, string framePath)
        {
            if (box.Left >= seen.Left - Slack && box.Top >= seen.Top - Slack && box.Right <= seen.Right + Slack && box.Bottom <= seen.Bottom + Slack) return;
            problem("pulse", path, $"{named(path, box)} pulses across the edge of the frame {framePath}: the player sees its frame inside [{num(seen.Left)},{num(seen.Top)} {num(seen.Width)}x{num(seen.Height)}]");
        }

        void inside(GObject n, string path, SKRect box, SKRect frame, string frameName)
        {
            if (covers(box, Screen)) return;                                  // a veil over the whole screen shows as the screen
            if (box.Left >= frame.Left - Slack && box.Top >= frame.Top - Slack && box.Right <= frame.Right + Slack && box.Bottom <= frame.Bottom + Slack) return;
            problem("inside", path, $"{named(path, box)}{(Turning.Contains(n.packageItem?.url ?? "") ? " (as it turns)" : "")} lies outside {frameName}");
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
                problem("badge " + badgePath, path, $"the badge {named(badgePath, bb)} covers the text {named(path, box)}");
            else if (n is GImage or GLoader && Math.Min(box.Width, box.Height) >= BadgeMax && !background(n, box))
            {
                var lower = new SKRect(box.Left, box.MidY, box.Right, box.Bottom);
                if (overlap(bb, lower)) problem("badge " + badgePath, path, $"the badge {named(badgePath, bb)} covers the lower half of the picture {named(path, box)}, where its name goes");
            }
            else if (n is GComponent sub)
                for (int i = 0; i < sub.numChildren; i++) under(badge, badgePath, bb, sub.getChildAt(i), join(path, label(sub.getChildAt(i))));
        }

        /// <summary>The words of a text inside its box.</summary>
        void fits(GTextField t, string path, SKRect box)
        {
            if (_shownOnly && wordsBox(t) is { IsEmpty: false } shown) _shownTexts.Add((t, path, shown));
            if (t.autoSize == TextAutoSize.Both || TextLayout.of(t) is not { } m) return;
            var (s, lines, wide, tall, _) = m;
            if (wide > t.width + 1)
                problem("wide", path, $"the words \"{s}\" of {named(path, box)} take {wide.ToString("0.#", CultureInfo.InvariantCulture)} units at size {t.fontSize}, more than the box's width");
            if (t.autoSize != TextAutoSize.Height && tall > t.height + 1)
                problem("tall", path, $"the {lines} lines of {named(path, box)} take {num(tall)} units at size {t.fontSize}, more than the box's height");
        }

        /// <summary>A bar's track and its fill at the end span the bar's node: its stops lie where its node says.</summary>
        void track(GProgressBar bar, string path, SKRect box)
        {
            for (int i = 0; i < bar.numChildren; i++)
            {
                var part = bar.getChildAt(i);
                if (part.name != "bg" || part is not (GImage or GLoader)) continue;
                var pb = boxOf(part);
                if (pb.Left > box.Left + 1 || pb.Right < box.Right - 1)
                    problem("track", path, $"the progress bar {named(path, box)} draws its track {named(join(path, part.name), pb)} across only part of it");
            }
            if (bar.getChild("bar") is { } fill && fill.x + bar.barMaxWidth < bar.width - 1)
                problem("track", path, $"the progress bar {named(path, box)} fills only {num(fill.x + bar.barMaxWidth)} of its {num(bar.width)} units when full");
        }

        /// <summary>No picture over the words of a text of the component, and no words over the lower half of a
        /// picture, where its name goes; backgrounds and badges (whose own rule holds) left out.</summary>
        void words(GComponent c, string path)
        {
            for (int i = 0; i < c.numChildren; i++)
            {
                var p = c.getChildAt(i);
                if (p is not (GImage or GLoader) || !counts(p)) continue;
                var pb = boxOf(p);
                if (Math.Min(pb.Width, pb.Height) < BadgeMax && p is GImage || background(p, pb)) continue;
                for (int j = 0; j < c.numChildren; j++)
                    if (j != i) wordsBy(p, join(path, label(p)), pb, c.getChildAt(j), join(path, label(c.getChildAt(j))), j > i);
            }
        }

        /// <summary>No picture larger than a badge over the edge of an icon drawn before it: a mark that big hides
        /// the icon's corner.</summary>
        void marks(GComponent c, string path)
        {
            for (int i = 0; i < c.numChildren; i++)
            {
                var q = c.getChildAt(i);
                if (q is not (GImage or GLoader) || !counts(q)) continue;
                var qb = boxOf(q);
                if (Math.Min(qb.Width, qb.Height) < BadgeMax || Math.Max(qb.Width, qb.Height) > IconMax || background(q, qb) || turned(q)) continue;
                for (int j = i + 1; j < c.numChildren; j++)
                {
                    var p = c.getChildAt(j);
                    if (p is not (GImage or GLoader) || !counts(p)) continue;
                    var pb = boxOf(p);
                    // a mark hangs over the picture's edge; one inside it (a knob's arrow) or over all of it (a state) is the picture's own
                    if (pb.Width <= BadgeMax && pb.Height <= BadgeMax || background(p, pb) || !overlap(pb, qb) || covers(pb, qb) || covers(qb, pb)) continue;
                    problem("mark " + join(path, label(q)), join(path, label(p)), $"the picture {named(join(path, label(p)), pb)} lies over part of the picture {named(join(path, label(q)), qb)}: a mark over a picture is a badge of at most {BadgeMax} x {BadgeMax}");
                }
            }
        }

        void wordsBy(GObject picture, string picturePath, SKRect pb, GObject n, string path, bool drawnLater)
        {
            if (!counts(n) || n is GList) return;
            if (n is GTextField t && wordsBox(t) is { IsEmpty: false } wb)
            {
                var lower = new SKRect(pb.Left, pb.MidY, pb.Right, pb.Bottom);
                if (!drawnLater && overlap(pb, wb))
                    problem("picture " + picturePath, path, $"the picture {named(picturePath, pb)} covers the words \"{t.drawnText}\" of {named(path, wb)}");
                // an icon's name goes along its bottom (a larger picture is a backdrop; a turned one has no bottom)
                else if (drawnLater && Math.Max(pb.Width, pb.Height) <= IconMax && !turned(picture) && overlap(lower, wb))
                    problem("picture " + picturePath, path, $"the words \"{t.drawnText}\" of {named(path, wb)} lie over the lower half of the picture {named(picturePath, pb)}, where its name goes");
            }
            else if (n is GComponent sub && !(sub is GButton && n.width * n.height > 0 && background(picture, pb)))
                for (int i = 0; i < sub.numChildren; i++) wordsBy(picture, picturePath, pb, sub.getChildAt(i), join(path, label(sub.getChildAt(i))), drawnLater);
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

    static bool turned(GObject n)
    {
        for (GObject? o = n; o != null; o = o.parent)
            if (o.rotation != 0) return true;
        return false;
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

    /// <summary>Where a text's words go, as pictures draw them, in the root's space; empty when it shows none.</summary>
    static SKRect wordsBox(GTextField t) => TextLayout.of(t) is { } w ? rectOf(t, w.box) : SKRect.Empty;

    /// <summary>The corners of a rectangle of a node's top-left-based local space, in the root's space.</summary>
    static void cornersOf(GObject n, SKRect local, Span<Vector2> corners)
    {
        var off = n.pivotAsAnchor ? new Vector2(n.pivotX * n.width, n.pivotY * n.height) : default;
        corners[0] = n.localToGlobal(new Vector2(local.Left, local.Top) - off);
        corners[1] = n.localToGlobal(new Vector2(local.Right, local.Top) - off);
        corners[2] = n.localToGlobal(new Vector2(local.Right, local.Bottom) - off);
        corners[3] = n.localToGlobal(new Vector2(local.Left, local.Bottom) - off);
    }

    /// <summary>A rectangle of a node's top-left-based local space in the root's space.</summary>
    static SKRect rectOf(GObject n, SKRect local)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        cornersOf(n, local, corners);
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var c in corners) { l = Math.Min(l, c.X); t = Math.Min(t, c.Y); r = Math.Max(r, c.X); b = Math.Max(b, c.Y); }
        return new SKRect(l, t, r, b);
    }

    /// <summary>The frame the player sees of a panel's frame picture, in the root's space: inside the edge the
    /// picture draws round itself, against which what pulses is seen.</summary>
    public static SKRect seenOf(GObject frame) => rectOf(frame, PictureEdge.inside(frame));

    /// <summary>A node's box in the root's space; for a turning component the box of the circle its corners sweep.</summary>
    public static SKRect boxOf(GObject n)
    {
        var whole = SKRect.Create(0, 0, n.width, n.height);
        if (n.packageItem is not { } item || !Turning.Contains(item.url)) return rectOf(n, whole);
        Span<Vector2> corners = stackalloc Vector2[4];
        cornersOf(n, whole, corners);
        var off = n.pivotAsAnchor ? new Vector2(n.pivotX * n.width, n.pivotY * n.height) : default;
        var pivot = n.localToGlobal(new Vector2(n.pivotX * n.width, n.pivotY * n.height) - off);
        float r = 0;
        foreach (var c in corners) r = Math.Max(r, Vector2.Distance(c, pivot));
        return new SKRect(pivot.X - r, pivot.Y - r, pivot.X + r, pivot.Y + r);
    }

    static string join(string path, string name) => path.Length == 0 ? name : path + "/" + name;

    /// <summary>A node's name, or its class for a node made by code without one.</summary>
    static string label(GObject n) => n.name.Length > 0 ? n.name : "(" + n.GetType().Name + ")";

    static string num(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    static string named(string path, SKRect b) => $"{path} [{num(b.Left)},{num(b.Top)} {num(b.Width)}x{num(b.Height)}]";
}
