using System.Globalization;
using Display;
using ScriptedInput;
using SkiaSharp;

namespace Tests.Views;

/// <summary>
/// Whether every word of a picture can be read: each text of the game stands out from what is drawn
/// under it (a contrast ratio of at least <see cref="MinContrast"/>), and no two words share their place
/// (the game's texts and the captions the picture puts on placeholder art), nor a button two captions (its name and its look's). Words something drawn later
/// covers (a dialog's veil over the main screen, the dialog itself) are not meant to be read and are left
/// out. Each problem names the node by its snapshot path with its words and box.
/// </summary>
internal static class PictureCheck
{
    /// <summary>The least contrast ratio of words with what lies under them (as for large text and the parts of a screen that must be seen).</summary>
    public const float MinContrast = 3;

    public static List<string> check(ScreenPicture pic, string where)
    {
        var problems = new List<string>();
        foreach (var t in pic.texts)
            if (!t.covered && t.contrast < MinContrast)
                problems.Add($"{where}: the words \"{t.text}\" of {NodePaths.describe(t.node)} {box(t.box)} stand out from what lies under them by {t.contrast.ToString("0.0", CultureInfo.InvariantCulture)}:1 only");
        var words = pic.texts.Where(t => !t.covered).Select(t => (t.node, kind: "words", t.text, t.box))
            .Concat(pic.captions.Where(c => !c.covered).Select(c => (c.node, kind: "caption", c.text, c.box))).ToList();
        for (int i = 0; i < words.Count; i++)
            for (int j = i + 1; j < words.Count; j++)
            {
                var (a, b) = (words[i], words[j]);
                var both = SKRect.Intersect(a.box, b.box);
                if (both.Width <= 2 || both.Height <= 2) continue;
                problems.Add($"{where}: the {a.kind} \"{a.text}\" of {NodePaths.describe(a.node)} {box(a.box)} and the {b.kind} \"{b.text}\" of {NodePaths.describe(b.node)} {box(b.box)} share their place");
            }
        // a button carries one caption: its name, or the words of the picture it is drawn with
        foreach (var c in pic.captions)
        {
            if (c.covered || c.node is not global::Gui.GButton button) continue;
            foreach (var look in pic.captions)
                if (!look.covered && look.node is global::Gui.GImage or global::Gui.GLoader && within(look.node, button)
                    && look.node.width * look.node.height >= 0.9f * button.width * button.height)
                    problems.Add($"{where}: the button {NodePaths.describe(button)} {box(c.box)} carries two captions, its name \"{c.text}\" and \"{look.text}\" of its look {NodePaths.describe(look.node)}");
        }
        return problems;
    }

    static bool within(global::Gui.GObject n, global::Gui.GObject holder)
    {
        for (var p = n.parent; p != null; p = p.parent)
            if (ReferenceEquals(p, holder)) return true;
        return false;
    }

    static string box(SKRect b) => string.Create(CultureInfo.InvariantCulture, $"[{b.Left:0},{b.Top:0} {b.Width:0}x{b.Height:0}]");
}
