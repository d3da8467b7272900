using System.Runtime.CompilerServices;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>
/// Short captions on placeholder art, so that pictures tell things apart: a button that shows no text
/// of its own carries its node's name as words ("cc_buttonSign" → "Sign", "CC_buttonSwitchMusic" →
/// "Switch Music"), and an icon whose sprite is a flat
/// placeholder or shares its pixels with other sprites carries the words the game gave with the picture
/// (a loader's alt text: a building's name on its name plate), else the sprite's name ("icon_701" →
/// "701", "head_3111" → "head 3111"), a name plate in the middle; an icon fetched from an address carries
/// its words or its file's name. Backgrounds, bars, frames and badges carry none, known by a word of their sprite's name. A caption keeps inside
/// its box: it shrinks, or breaks into two lines where its words part, never below
/// <see cref="PictureCaption.ReadableSize"/> on the picture: where it fits only smaller, its last words stand
/// for it ("Building Info" → "Info"), and one that still does not fit is not drawn.
/// </summary>
internal static class Captions
{
    /// <summary>Words of sprite names that are backgrounds, bars, frames and marks rather than things: a sprite is one
    /// when a word of its name is ("row_bg", "titleBar"), not when a word holds one ("arrow"). A logo is none: it
    /// stands for a name.</summary>
    static readonly HashSet<string> Plain = new(StringComparer.OrdinalIgnoreCase)
    {
        "bg", "bar", "black", "white", "panel", "row", "cell", "frame", "glow", "bubble", "town", "loading",
        "guide", "joystick", "channel", "card", "banner", "badge", "mark", "tip", "tick", "placeholder", "btn", "spinner",
    };

    /// <summary>The kinds a node's name names after its prefix ("cc_buttonSign", "CC_comScaleChild"): what the node
    /// is made of, not what it stands for. Longer ones first, where one starts another.</summary>
    static readonly string[] Kinds = { "button", "btn", "component", "com", "custom", "image", "img", "loader", "label", "text", "graph", "group", "list" };

    /// <summary>Icons are at most this many design units on a side; larger pictures are scenery.</summary>
    const float IconMax = 160, IconMin = 20;

    sealed class Shared { public bool value; }
    static readonly ConditionalWeakTable<PackageItem, Shared> _shared = new();

    /// <summary>A name plate ("name_8012"): a word-picture wider than any icon, captioned at any width.</summary>
    public static bool isNamePlate(PackageItem? item) => item != null && item.name.StartsWith("name_", StringComparison.Ordinal);

    /// <summary>A picture of words (a name plate, a logo): its caption stands in its middle, as its words would.</summary>
    public static bool isWordPicture(PackageItem? item) => isNamePlate(item) || (item != null && hasWord(item.name, "logo"));

    /// <summary>Whether a sprite is a background, bar, frame or mark by a word of its name (<see cref="Plain"/>).</summary>
    public static bool isBackground(PackageItem item)
    {
        foreach (var word in spriteWords(item.name))
            if (Plain.Contains(word)) return true;
        return false;
    }

    static bool hasWord(string name, string word)
    {
        foreach (var w in spriteWords(name))
            if (w.Equals(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A sprite name's words (made once per name).</summary>
    static string[] spriteWords(string name)
    {
        if (!_spriteWords.TryGetValue(name, out var words))
            _spriteWords[name] = words = partWords(name).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words;
    }

    /// <summary>
    /// A placeholder that stands for a thing: drawn flat or with another sprite's pixels, and no background by its
    /// name's words. Drawn without words, it says nothing of what it is, whatever its size.
    /// </summary>
    public static bool standsInFor(PackageItem item, SKImage pixels, Engine.Texture2D native, SKRectI part) =>
        !isBackground(item) && (Textures.isFlat(native, pixels, part) || sharesPixels(item));

    /// <summary>
    /// The caption of a sprite drawn w x h, or null when it needs none. Words given with the picture
    /// are its caption at any size: the game said what the picture stands for.
    /// </summary>
    public static string? ofPicture(PackageItem? item, float w, float h, SKImage pixels, Engine.Texture2D native, SKRectI part, string? words = null)
    {
        if (item == null || w < IconMin || h < IconMin) return null;
        bool given = !string.IsNullOrWhiteSpace(words);
        if (!given && (h > IconMax || (w > IconMax && !isNamePlate(item)) || isBackground(item))) return null;
        if (!Textures.isFlat(native, pixels, part) && !sharesPixels(item)) return null;
        return given ? words!.Trim() : pretty(item.name);
    }

    /// <summary>
    /// The caption of a picture a loader fetched from an address (a promoted game's icon): what the run
    /// serves there stands in for the art a device would download, so it carries the words given with it,
    /// else its file's name ("https://icons.game.invalid/prod702.png" → "prod702"). Null for a package's
    /// own picture or a size no icon has.
    /// </summary>
    public static string? ofAddress(string url, float w, float h, string? words)
    {
        if (w < IconMin || h < IconMin || w > IconMax || h > IconMax) return null;
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        if (!string.IsNullOrWhiteSpace(words)) return words.Trim();
        if (_fileNames.TryGetValue(url, out var known)) return known;
        var path = url;
        int cut = path.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) path = path[..cut];
        var name = Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
        return _fileNames[url] = name.Length > 0 ? name : null;
    }

    static readonly Dictionary<string, string?> _fileNames = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> _pretty = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string?> _nameWords = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string[]> _spriteWords = new(StringComparer.Ordinal);
    static readonly List<SKRect> _texts = new();

    /// <summary>"icon_701" → "701", "ad_icon" → "ad", "research_8012_1" → "research 8012 1" (made once per name).</summary>
    public static string pretty(string name)
    {
        if (_pretty.TryGetValue(name, out var known)) return known;
        var s = name;
        if (s.StartsWith("icon_", StringComparison.OrdinalIgnoreCase)) s = s[5..];
        s = s.Replace("_icon", "", StringComparison.OrdinalIgnoreCase).Replace('_', ' ').Trim();
        return _pretty[name] = s.Length > 0 ? s : name;
    }

    /// <summary>Whether another sprite of the package shows the same part of the same sheet.</summary>
    static bool sharesPixels(PackageItem item)
    {
        if (_shared.TryGetValue(item, out var known)) return known.value;
        bool shared = false;
        var tex = item.texture;
        if (tex != null)
            foreach (var other in item.owner.items)
            {
                if (ReferenceEquals(other, item) || other.type != PackageItemType.Image || other.texture is not { } o) continue;
                if (ReferenceEquals(o.nativeTexture, tex.nativeTexture) && o.region == tex.region) { shared = true; break; }
            }
        _shared.AddOrUpdate(item, new Shared { value = shared });
        return shared;
    }

    /// <summary>The caption of a button that has a look but no title and shows no words (a count or a
    /// percentage is no name), or null.</summary>
    public static string? ofButton(GButton b, float rootWidth)
    {
        if (b.width < 32 || b.height < 24 || b.width > rootWidth * 0.8f) return null;
        if (b.title.Trim().Length > 0 || showsWords(b) || !hasLook(b)) return null;
        return wordsOfName(b.name);
    }

    /// <summary>
    /// A node's name as words: its prefix left out in any case ("cc_", "CC_"), then the kind it names
    /// (<see cref="Kinds"/>), the rest parted where a capital follows a small letter and at underscores:
    /// "CC_buttonSwitchMusic" → "Switch Music", "cc_buttonBackToHub" → "Back To Hub", "cc_button_close" →
    /// "close", "cc_buttonPrivacy2" → "Privacy2"; null for a name of no words (made once per name).
    /// </summary>
    public static string? wordsOfName(string name)
    {
        if (_nameWords.TryGetValue(name, out var known)) return known;
        var s = name.AsSpan();
        if (s.StartsWith("cc_", StringComparison.OrdinalIgnoreCase)) s = s[3..];
        foreach (var kind in Kinds)
            if (s.Length > kind.Length && s.StartsWith(kind, StringComparison.OrdinalIgnoreCase) && !char.IsLower(s[kind.Length])) { s = s[kind.Length..]; break; }
        var words = partWords(s);
        return _nameWords[name] = words.Length > 0 ? words : null;
    }

    /// <summary>A name's words, one space apart: parted at underscores, spaces and a change of case ("title_barBg" →
    /// "title bar Bg").</summary>
    static string partWords(ReadOnlySpan<char> s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 4);
        bool apart = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '_' || char.IsWhiteSpace(c)) { apart = true; continue; }
            // "SwitchMusic" parts before the M, "HTTPServer" before the S
            bool capital = char.IsUpper(c) && i > 0 && (char.IsLower(s[i - 1]) || (char.IsUpper(s[i - 1]) && i + 1 < s.Length && char.IsLower(s[i + 1])));
            if (sb.Length > 0 && (apart || capital)) sb.Append(' ');
            sb.Append(c);
            apart = false;
        }
        return sb.ToString();
    }

    static bool showsWords(GComponent c)
    {
        var ch = c.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var n = ch[i];
            if (!Shown.alone(n)) continue;
            if (n is GTextField t && isWords(TextContent.shown(t, out _))) return true;
            if (n is GComponent sub && showsWords(sub)) return true;
        }
        return false;
    }

    /// <summary>Two letters or more, or any letter beyond ASCII: "领取" and "Go" are words, "118s" and "0%" are not.</summary>
    static bool isWords(string s)
    {
        int letters = 0;
        foreach (var ch in s)
        {
            if (!char.IsLetter(ch)) continue;
            if (ch > 0x7F || ++letters >= 2) return true;
        }
        return false;
    }

    static bool hasLook(GComponent c)
    {
        var ch = c.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var n = ch[i];
            if (!Shown.alone(n)) continue;
            if (n is GImage { texture: not null } || n is GLoader { texture: not null }) return true;
            if (n is GGraph g && g.shape != GraphShape.Empty && g.color.a > 0) return true;
            if (n is GComponent sub && hasLook(sub)) return true;
        }
        return false;
    }

    /// <summary>The caption's size in a box of height h.</summary>
    public static float sizeFor(float h) => Math.Clamp(h * 0.22f, 9, 15);

    /// <summary>Lines are this many sizes apart.</summary>
    const float LineStep = 1.15f;

    /// <summary>A caption laid out in its box: the words it shows (the caption or its last words), on one line or two, at a size.</summary>
    public readonly record struct Fit(string words, string first, string? second, float size)
    {
        public float height => second == null ? size : size * (1 + LineStep);
    }

    /// <summary>
    /// The caption in a w x h box, at <paramref name="least"/> or larger (the readable size in the box's
    /// units): at its size on one line when that fits the box's width less a margin on each side (a round
    /// button's rim), else at the larger of one shrunk line and two lines broken where its words part (a
    /// space, a capital after a small letter, between two Chinese characters). Where neither reaches
    /// <paramref name="least"/>, the caption's last words laid out so, the most of them that reach it:
    /// a name's last word says what it is ("Building Info" → "Info"); null when not even its last word
    /// does: a caption too small to read is not drawn at all.
    /// </summary>
    public static Fit? fit(TextPen pen, string caption, float w, float h, float least)
    {
        if (fitWhole(pen, caption, w, h, least) is { } whole) return whole;
        for (int i = caption.IndexOf(' ', StringComparison.Ordinal); i >= 0; i = caption.IndexOf(' ', i + 1))
        {
            var last = caption[(i + 1)..].TrimStart();
            if (last.Length > 0 && fitWhole(pen, last, w, h, least) is { } shorter) return shorter;
        }
        return null;
    }

    static Fit? fitWhole(TextPen pen, string caption, float w, float h, float least)
    {
        float room = Math.Max(1, w - 2 * Math.Max(2, w * 0.1f));
        float size = Math.Max(sizeFor(h), least);
        pen.size = size;
        float width = pen.measure(caption);
        if (width <= room && size <= h - 2) return new Fit(caption, caption, null, size);
        var best = pick(pen, caption, size, width, room, h);
        return best.size >= least ? best : null;
    }

    /// <summary>The larger of the caption shrunk onto one line and broken into two, in a box of that room and height.</summary>
    static Fit pick(TextPen pen, string caption, float size, float width, float room, float h)
    {
        var one = new Fit(caption, caption, null, Math.Min(shrunk(size, width, room), h - 2));
        float best = float.MaxValue;
        string? first = null, second = null;
        for (int i = 1; i < caption.Length; i++)
        {
            if (!breaksBefore(caption, i)) continue;
            string a = caption[..i].TrimEnd(), b = caption[i..].TrimStart();
            if (a.Length == 0 || b.Length == 0) continue;
            float longest = Math.Max(pen.measure(a), pen.measure(b));
            if (longest < best) (best, first, second) = (longest, a, b);
        }
        if (first == null) return one;
        // two lines stay inside the box's height too
        float two = Math.Min(shrunk(size, best, room), (h - 2) / (1 + LineStep));
        return two > one.size ? new Fit(caption, first, second, two) : one;
    }

    // a little under the proportional size: measured widths do not scale quite linearly with the size
    static float shrunk(float size, float width, float room) => width <= room ? size : size * room / width * 0.98f;

    static bool breaksBefore(string s, int i)
    {
        char p = s[i - 1], c = s[i];
        if (c == ' ' || p == ' ') return true;
        if (char.IsLower(p) && char.IsUpper(c)) return true;
        if (char.IsLetter(p) && char.IsDigit(c)) return true;
        return p > 0x2E7F && c > 0x2E7F && !char.IsSurrogate(p) && !char.IsSurrogate(c);
    }

    /// <summary>Where a button's caption <paramref name="band"/> high goes: the middle, else a band along its top or bottom
    /// edge, the first that none of the button's texts (a price, a count) covers; null when each is covered.</summary>
    public static float? topIn(GButton b, float band)
    {
        float h = b.height;
        var texts = _texts;
        texts.Clear();
        collectTexts(b, b, texts);
        Span<float> tops = stackalloc float[] { (h - band) * 0.5f, 1, h - band - 1 };
        foreach (var top in tops)
        {
            var strip = new SKRect(0, top, b.width, top + band);
            bool free = true;
            foreach (var t in texts) free &= !t.IntersectsWith(strip);
            if (free) return top;
        }
        return null;
    }

    static void collectTexts(GComponent c, GObject frame, List<SKRect> into)
    {
        var ch = c.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var n = ch[i];
            if (!Shown.alone(n)) continue;
            if (n is GTextField t && TextContent.shown(t, out _).Trim().Length > 0) into.Add(boxIn(n, frame));
            else if (n is GComponent sub) collectTexts(sub, frame, into);
        }
    }

    /// <summary>A node's box in another node's top-left-based local space.</summary>
    static SKRect boxIn(GObject n, GObject frame)
    {
        var off = n.pivotAsAnchor ? new System.Numerics.Vector2(n.pivotX * n.width, n.pivotY * n.height) : default;
        var frameOff = frame.pivotAsAnchor ? new System.Numerics.Vector2(frame.pivotX * frame.width, frame.pivotY * frame.height) : default;
        var a = frame.globalToLocal(n.localToGlobal(-off)) + frameOff;
        var b = frame.globalToLocal(n.localToGlobal(new System.Numerics.Vector2(n.width, n.height) - off)) + frameOff;
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Where an icon's caption of a height goes: along its bottom edge, as a name under a picture.</summary>
    public static float bottomIn(float h, float size) => h - size - 1;

    /// <summary>Draws a caption laid out in a w x h box (local units), white on a dark halo: at
    /// <paramref name="top"/>, or in the middle. The box its lines take, in the same units.</summary>
    public static SKRect draw(SKCanvas canvas, TextPen pen, SKPaint fill, SKPaint halo, in Fit fit, float w, float h, float alpha, float? top = null)
    {
        if (!pen.usable) return SKRect.Empty;
        float size = fit.size;
        pen.size = size;
        float ascent = pen.ascent;
        float y0 = top ?? (h - fit.height) * 0.5f;
        byte a = (byte)Math.Clamp(255 * alpha, 0, 255);
        halo.Color = new SKColor(0x20, 0x20, 0x20, (byte)(a * 0.85f));
        halo.StrokeWidth = Math.Max(2, size * 0.25f);
        fill.Color = new SKColor(255, 255, 255, a);
        var box = SKRect.Empty;
        for (int i = 0; i < 2; i++)
        {
            var line = i == 0 ? fit.first : fit.second;
            if (line == null) break;
            float tw = pen.measure(line), x = (w - tw) * 0.5f, y = y0 + i * size * LineStep;
            pen.draw(canvas, line, x, y + ascent, halo);
            pen.draw(canvas, line, x, y + ascent, fill);
            var lineBox = new SKRect(x, y, x + tw, y + size);
            lineBox.Inflate(halo.StrokeWidth * 0.5f, halo.StrokeWidth * 0.5f);
            box = box.IsEmpty ? lineBox : SKRect.Union(box, lineBox);
        }
        return box;
    }
}
