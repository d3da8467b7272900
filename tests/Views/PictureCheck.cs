using System.Globalization;
using Display;
using ScriptedInput;
using SkiaSharp;

namespace Tests.Views;

/// <summary>
/// Whether every word of a picture can be read: each text of the game stands out from what is drawn
/// under it (a contrast ratio of at least <see cref="minContrast"/>: the web's rule for text), and no two words share their place
/// (the game's texts and the captions the picture puts on placeholder art), nor a button two captions (its name and its look's). Words something drawn later
/// covers (a dialog's veil over the main screen, the dialog itself) are not meant to be read and are left
/// out of those rules; what else is drawn over part of a word (a toast, a bubble, a tip of the same
/// screen) hides it and is named. A button's name is also the words it shows (a title over a captioned
/// look is two names); a caption keeps <see cref="CaptionRoom"/> from the game's words and names what its
/// picture stands for, not a kind of picture ("flag"), and is drawn at a size it can be read at. Each
/// problem names the node by its snapshot path with its words and box.
/// </summary>
internal static class PictureCheck
{
    /// <summary>The least contrast ratio of small words with what lies under them, and of large ones.</summary>
    public const float SmallTextContrast = 4.5f, LargeTextContrast = 3;

    /// <summary>Words are large from this size in picture pixels on (18 points), bold ones from this (14 points).</summary>
    public const float LargeText = 24, LargeBoldText = 18.67f;

    /// <summary>The least contrast ratio a text's words need: large words read at less than small ones.</summary>
    public static float minContrast(in PictureText t) =>
        MathF.Round(t.size, 2) < (t.bold ? LargeBoldText : LargeText) ? SmallTextContrast : LargeTextContrast;

    public static List<string> check(ScreenPicture pic, string where) => check(new Drawn(pic.texts, pic.captions, pic.covers, pic.bare), where);

    /// <summary>What a picture drew, as the rules read it.</summary>
    internal readonly record struct Drawn(IReadOnlyList<PictureText> texts, IReadOnlyList<PictureCaption> captions, IReadOnlyList<PictureCover> covers,
        IReadOnlyList<PictureBare> bare);

    internal static List<string> check(Drawn pic, string where)
    {
        var problems = new List<string>();
        foreach (var t in pic.texts)
            if (!t.covered && t.contrast < minContrast(t))
                problems.Add($"{where}: the words \"{t.text}\" of {NodePaths.describe(t.node)} {box(t.box)} stand out from what lies under them by {t.contrast.ToString("0.0", CultureInfo.InvariantCulture)}:1 only, less than the {minContrast(t).ToString("0.0", CultureInfo.InvariantCulture)}:1 {(t.bold ? "bold " : "")}words of {t.size.ToString("0.#", CultureInfo.InvariantCulture)} px need");
        var words = pic.texts.Where(t => !t.covered).Select(t => (t.node, kind: "words", t.text, t.box))
            .Concat(pic.captions.Where(c => !c.covered).Select(c => (c.node, kind: "caption", c.text, c.box))).ToList();
        for (int i = 0; i < words.Count; i++)
            for (int j = i + 1; j < words.Count; j++)
            {
                var (a, b) = (words[i], words[j]);
                var both = SKRect.Intersect(a.box, b.box);
                if (both.Width <= 2 || both.Height <= 2 || tipUnderButton(a.node, b.node) || tipUnderButton(b.node, a.node)) continue;
                problems.Add($"{where}: the {a.kind} \"{a.text}\" of {NodePaths.describe(a.node)} {box(a.box)} and the {b.kind} \"{b.text}\" of {NodePaths.describe(b.node)} {box(b.box)} share their place");
            }
        // what is drawn over a word hides it, unless a dialog or mask opened over the word's panel covers it there
        var panels = new Dictionary<Gui.GObject, Game.PanelBase?>(ReferenceEqualityComparer.Instance);
        bool openedOver(Gui.GObject cover, Gui.GObject word) =>
            (panelOf(cover, panels) is { } p && !ReferenceEquals(p, panelOf(word, panels))) || tipUnderButton(cover, word);
        for (int i = 0; i < pic.covers.Count; i++)
        {
            var w = pic.covers[i];
            if (i > 0 && sameWord(pic.covers[i - 1], w)) continue;
            uint excused = 0, hidden = 0;
            int end = i;
            for (; end < pic.covers.Count && sameWord(pic.covers[end], w); end++)
                if (openedOver(pic.covers[end].cover, w.word)) excused |= pic.covers[end].points;
            for (int j = i; j < end; j++)
                if (!openedOver(pic.covers[j].cover, w.word)) hidden |= pic.covers[j].points & ~excused;
            int points = System.Numerics.BitOperations.PopCount(hidden);
            if (points < MinCoveredPoints) continue;
            // named by what hides most of it, the last drawn of those that hide as much
            PictureCover most = default;
            int mostPoints = 0;
            for (int j = i; j < end; j++)
            {
                int n = System.Numerics.BitOperations.PopCount(pic.covers[j].points & hidden);
                if (n >= mostPoints && !openedOver(pic.covers[j].cover, w.word)) (most, mostPoints) = (pic.covers[j], n);
            }
            problems.Add($"{where}: the {(w.caption ? "caption" : "words")} \"{w.text}\" of {NodePaths.describe(w.word)} {box(w.box)} {(w.caption ? "lies" : "lie")} under {NodePaths.describe(most.cover)}, at {points} of {PictureCover.CoverPoints} points");
        }
        // a button carries one caption: its name (the picture's, or the words it shows), or the words of the picture it is drawn with
        foreach (var c in pic.captions)
        {
            if (c.covered || c.node is not Gui.GButton button) continue;
            foreach (var look in pic.captions)
                if (!look.covered && isLook(look.node, button))
                    problems.Add($"{where}: the button {NodePaths.describe(button)} {box(c.box)} carries two captions, its name \"{c.text}\" and \"{look.text}\" of its look {NodePaths.describe(look.node)}");
        }
        crowded(pic, where, problems);
        twoNames(pic, where, problems);
        kindWords(pic, where, problems);
        readable(pic, where, problems);
        wordless(pic, where, problems);
        rawNames(pic, where, problems);
        return problems;
    }

    /// <summary>A placeholder picture or a button drawn with no words where its caption was (too small for any
    /// of them): a flat square beside a price tells no coin from a diamond. So is a flat placeholder of any size that
    /// is no background by its sprite's words and carries none: a plain block where a title or a panda stands.</summary>
    static void wordless(Drawn pic, string where, List<string> problems)
    {
        foreach (var b in pic.bare)
            if (!b.covered)
                problems.Add(b.caption == null
                    ? $"{where}: {NodePaths.describe(b.node)} {box(b.box)} is a flat placeholder drawn with no words: nothing says what it stands for"
                    : $"{where}: {NodePaths.describe(b.node)} {box(b.box)} is drawn with no words where its caption \"{b.caption}\" was: it fits at no size a caption is read at");
    }

    /// <summary>A caption is words, not a node's name: it keeps no prefix ("cc_" in any case) nor other underscore,
    /// and glues no words together, a kind to a name ("buttonSwitch") or two names ("SwitchMusic").</summary>
    static void rawNames(Drawn pic, string where, List<string> problems)
    {
        foreach (var c in pic.captions)
            if (!c.covered && isRawName(c.text))
                problems.Add($"{where}: the caption \"{c.text}\" of {NodePaths.describe(c.node)} {box(c.box)} is a node's name, not words");
    }

    static bool isRawName(string caption)
    {
        if (caption.Contains('_', StringComparison.Ordinal)) return true;
        for (int i = 1; i < caption.Length; i++)
            if (char.IsLower(caption[i - 1]) && char.IsUpper(caption[i])) return true;
        return false;
    }

    /// <summary>A caption is drawn at a size it can be read at, or not at all: one shrunk below it is a smudge.</summary>
    static void readable(Drawn pic, string where, List<string> problems)
    {
        foreach (var c in pic.captions)
            if (!c.covered && MathF.Round(c.size, 2) < PictureCaption.ReadableSize)
                problems.Add($"{where}: the caption \"{c.text}\" of {NodePaths.describe(c.node)} {box(c.box)} is drawn at {c.size.ToString("0.#", CultureInfo.InvariantCulture)} px, below the {PictureCaption.ReadableSize.ToString(CultureInfo.InvariantCulture)} px a caption is read at");
    }

    /// <summary>The least part of a word, in points of the grid over its box, that a cover is named for: an
    /// outline's edge or a mark's corner over the box changes a point or two, a toast over the lower half
    /// of the words half of them.</summary>
    public const int MinCoveredPoints = 4;

    /// <summary>A tip that follows the world is drawn beneath the main screen's buttons and the toasts: where it
    /// passes under a button, the button's words are the ones to read, and a toast covers it for its time.</summary>
    static bool tipUnderButton(Gui.GObject cover, Gui.GObject word) =>
        worldTipOf(word) != null && worldTipOf(cover) == null && (cover is Gui.GButton || buttonOf(cover) != null || isToast(cover));

    /// <summary>A toast: drawn on the toasts' layer (the screen's top layer, "Layer5"), over every panel, in none.</summary>
    static bool isToast(Gui.GObject n)
    {
        for (Gui.GObject? o = n; o != null; o = o.parent)
        {
            if (o is Game.PanelBase) return false;
            if (o.parent is Gui.GRoot) return o.name == ToastLayer;
        }
        return false;
    }

    static readonly string ToastLayer = "Layer" + Game.PANEL_LAYER.TOP;

    static Gui.GObject? worldTipOf(Gui.GObject n)
    {
        for (Gui.GObject? o = n; o != null; o = o.parent)
            if (Game.WorldTips.isWorldTip(o)) return o;
        return null;
    }

    static bool sameWord(PictureCover a, PictureCover b) => ReferenceEquals(a.word, b.word) && a.text == b.text && a.box == b.box;

    /// <summary>The panel (a dialog, a mask, the main screen) a node lies in, or null (a toast); known ones kept.
    /// A cover in another panel than the word's belongs to a dialog or mask opened over it: it is drawn later.</summary>
    static Game.PanelBase? panelOf(Gui.GObject n, Dictionary<Gui.GObject, Game.PanelBase?> known)
    {
        if (known.TryGetValue(n, out var kept)) return kept;
        Game.PanelBase? found = null;
        for (Gui.GObject? o = n; o != null && o is not Gui.GRoot; o = (Gui.GObject?)o.parent ?? hostOf(Gui.GRoot.instOrNull, o))
            if (o is Game.PanelBase p) { found = p; break; }
        known[n] = found;
        return found;
    }

    // a component a loader shows has no parent: the loader stands above it
    static Gui.GLoader? hostOf(Gui.GComponent? under, Gui.GObject hosted)
    {
        if (under == null || hosted is not Gui.GComponent) return null;
        for (int i = 0; i < under.numChildren; i++)
        {
            var ch = under.getChildAt(i);
            if (ch is Gui.GLoader { component: { } inner } l)
            {
                if (ReferenceEquals(inner, hosted)) return l;
                if (hostOf(inner, hosted) is { } deeper) return deeper;
            }
            else if (ch is Gui.GComponent c && hostOf(c, hosted) is { } r) return r;
        }
        return null;
    }

    /// <summary>The least room between a caption and the game's words beside it.</summary>
    public const float CaptionRoom = 2;

    /// <summary>A caption keeps <see cref="CaptionRoom"/> from the game's words: one squeezed against a price
    /// reads as part of it.</summary>
    static void crowded(Drawn pic, string where, List<string> problems)
    {
        foreach (var c in pic.captions)
        {
            if (c.covered) continue;
            var room = SKRect.Inflate(c.box, CaptionRoom, CaptionRoom);
            foreach (var t in pic.texts)
            {
                if (t.covered) continue;
                var near = SKRect.Intersect(room, t.box);
                var both = SKRect.Intersect(c.box, t.box);
                if (near.Width <= 0 || near.Height <= 0 || (both.Width > 2 && both.Height > 2) || tipUnderButton(c.node, t.node)) continue;     // apart, or told as sharing
                problems.Add($"{where}: the caption \"{c.text}\" of {NodePaths.describe(c.node)} {box(c.box)} touches the words \"{t.text}\" of {NodePaths.describe(t.node)} {box(t.box)}");
            }
        }
    }

    static bool isLook(Gui.GObject n, Gui.GButton button) =>
        n is Gui.GImage or Gui.GLoader && within(n, button) && n.width * n.height >= 0.9f * button.width * button.height;

    /// <summary>A button whose own words show (its title, a label) and whose look carries the words of its picture
    /// shows two names: the title "8岁+" over the caption "age" of its placeholder look.</summary>
    static void twoNames(Drawn pic, string where, List<string> problems)
    {
        var told = new HashSet<(Gui.GObject, Gui.GObject)>();
        foreach (var t in pic.texts)
        {
            if (t.covered || !isWords(t.text) || buttonOf(t.node) is not { } button) continue;
            foreach (var look in pic.captions)
                if (!look.covered && isLook(look.node, button) && told.Add((button, look.node)))
                    problems.Add($"{where}: the button {NodePaths.describe(button)} carries two captions, its words \"{t.text}\" {box(t.box)} and \"{look.text}\" {box(look.box)} of its look {NodePaths.describe(look.node)}");
        }
    }

    /// <summary>Words that name what a picture is for on the screen, not what it shows: a caption of one of them alone
    /// (a flag's sprite "flag") tells a player nothing of what it marks.</summary>
    static readonly HashSet<string> KindWords = new(StringComparer.OrdinalIgnoreCase) { "flag", "mark", "tag", "icon", "image", "img", "pic", "sprite" };

    static void kindWords(Drawn pic, string where, List<string> problems)
    {
        foreach (var c in pic.captions)
            if (!c.covered && KindWords.Contains(c.text.Trim()))
                problems.Add($"{where}: the caption \"{c.text}\" of {NodePaths.describe(c.node)} {box(c.box)} names a kind of picture, not what it stands for");
    }

    static Gui.GButton? buttonOf(Gui.GObject n)
    {
        for (var p = n.parent; p != null; p = p.parent)
            if (p is Gui.GButton b) return b;
        return null;
    }

    /// <summary>Two letters or more, or a letter beyond ASCII: "领取" and "Go" are words, "118s", "2K" and "0%" are not.</summary>
    static bool isWords(string s)
    {
        int letters = 0;
        foreach (var ch in s)
            if (char.IsLetter(ch) && (ch > 0x7F || ++letters >= 2)) return true;
        return false;
    }

    static bool within(Gui.GObject n, Gui.GObject holder)
    {
        for (var p = n.parent; p != null; p = p.parent)
            if (ReferenceEquals(p, holder)) return true;
        return false;
    }

    static string box(SKRect b) => string.Create(CultureInfo.InvariantCulture, $"[{b.Left:0},{b.Top:0} {b.Width:0}x{b.Height:0}]");
}
