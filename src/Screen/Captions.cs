using System.Runtime.CompilerServices;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>
/// Short captions on placeholder art, so that pictures tell things apart: a button that shows no text
/// of its own carries its node's name ("cc_buttonSign" → "Sign"), and an icon whose sprite is a flat
/// placeholder or shares its pixels with other sprites carries the sprite's name ("icon_701" → "701",
/// "head_3111" → "head 3111"), a name plate its name in the middle ("name_8012" → "name 8012").
/// Backgrounds, bars, frames and badges carry none.
/// </summary>
internal static class Captions
{
    // parts of sprite names that are backgrounds, bars, frames and marks rather than things
    static readonly string[] Plain =
    {
        "bg", "bar", "black", "white", "panel", "row", "cell", "frame", "glow", "bubble", "town_", "loading", "logo",
        "guide", "joystick", "channel", "card", "banner", "badge", "mark_", "tip", "tick", "placeholder", "btn_", "spinner",
    };

    static readonly string[] ButtonPrefixes = { "button", "btn" };

    /// <summary>Icons are at most this many design units on a side; larger pictures are scenery.</summary>
    const float IconMax = 160, IconMin = 20;

    sealed class Shared { public bool value; }
    static readonly ConditionalWeakTable<PackageItem, Shared> _shared = new();

    /// <summary>A name plate ("name_8012"): a word-picture wider than any icon, captioned at any width.</summary>
    public static bool isNamePlate(PackageItem? item) => item != null && item.name.StartsWith("name_", StringComparison.Ordinal);

    /// <summary>The caption of a sprite drawn w x h, or null when it needs none.</summary>
    public static string? ofPicture(PackageItem? item, float w, float h, SKImage pixels, Engine.Texture2D native, SKRectI part)
    {
        if (item == null || w < IconMin || h < IconMin || h > IconMax || (w > IconMax && !isNamePlate(item))) return null;
        var name = item.name;
        foreach (var p in Plain)
            if (name.Contains(p, StringComparison.OrdinalIgnoreCase)) return null;
        if (!Textures.isFlat(native, pixels, part) && !sharesPixels(item)) return null;
        return pretty(name);
    }

    static readonly Dictionary<string, string> _pretty = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string?> _buttonNames = new(StringComparer.Ordinal);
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
        if (_buttonNames.TryGetValue(b.name, out var known)) return known;
        var s = b.name;
        if (s.StartsWith("cc_", StringComparison.Ordinal)) s = s[3..];
        foreach (var prefix in ButtonPrefixes)
            if (s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && s.Length > prefix.Length) { s = s[prefix.Length..]; break; }
        s = s.TrimStart('_');
        return _buttonNames[b.name] = s.Length > 0 ? s : null;
    }

    static bool shown(GObject n) => !n.isDisposed && n.visible && n.internalVisible && n.alpha > 0.002f;

    static bool showsWords(GComponent c)
    {
        var ch = c.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var n = ch[i];
            if (!shown(n)) continue;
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
            if (!shown(n)) continue;
            if (n is GImage { texture: not null } || n is GLoader { texture: not null }) return true;
            if (n is GGraph g && g.shape != GraphShape.Empty && g.color.a > 0) return true;
            if (n is GComponent sub && hasLook(sub)) return true;
        }
        return false;
    }

    /// <summary>The caption's size in a box of height h.</summary>
    public static float sizeFor(float h) => Math.Clamp(h * 0.22f, 9, 15);

    /// <summary>Where a button's caption goes: the middle, else a band along its top or bottom edge, the
    /// first that none of the button's texts (a price, a count) covers; null when each is covered.</summary>
    public static float? topIn(GButton b)
    {
        float size = sizeFor(b.height), h = b.height;
        var texts = _texts;
        texts.Clear();
        collectTexts(b, b, texts);
        Span<float> tops = stackalloc float[] { (h - size) * 0.5f, 1, h - size - 1 };
        foreach (var top in tops)
        {
            var band = new SKRect(0, top, b.width, top + size);
            bool free = true;
            foreach (var t in texts) free &= !t.IntersectsWith(band);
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
            if (!shown(n)) continue;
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

    /// <summary>Where an icon's caption goes: along its bottom edge, as a name under a picture.</summary>
    public static float bottomIn(float h) => h - sizeFor(h) - 1;

    /// <summary>Draws a caption in a w x h box (local units), white on a dark halo, shrunk to fit: at
    /// <paramref name="top"/>, or in the middle.</summary>
    public static void draw(SKCanvas canvas, TextPen pen, SKPaint fill, SKPaint halo, string caption, float w, float h, float alpha, float? top = null)
    {
        if (!pen.usable) return;
        float size = sizeFor(h);
        pen.size = size;
        float tw = pen.measure(caption);
        if (tw > w - 4 && tw > 0)
        {
            size = Math.Max(7, size * (w - 4) / tw);
            pen.size = size;
            tw = pen.measure(caption);
        }
        var m = pen.metrics;
        float span = m.Descent - m.Ascent;
        float ascent = span > 0 ? -m.Ascent / span * size : size * 0.8f;
        float x = (w - tw) * 0.5f, y = (top ?? (h - size) * 0.5f) + ascent;
        byte a = (byte)Math.Clamp(255 * alpha, 0, 255);
        halo.Color = new SKColor(0x20, 0x20, 0x20, (byte)(a * 0.85f));
        halo.StrokeWidth = Math.Max(2, size * 0.25f);
        fill.Color = new SKColor(255, 255, 255, a);
        pen.draw(canvas, caption, x, y, halo);
        pen.draw(canvas, caption, x, y, fill);
    }
}
