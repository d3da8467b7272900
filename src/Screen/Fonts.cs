using Engine;
using SkiaSharp;

namespace Display;

/// <summary>
/// The typeface texts are drawn with: what SkiaSharp's font manager matches for a sans-serif family,
/// or else a font file it opens from the machine's usual font folders (a sans face first, one that
/// also covers Chinese before others). Characters the typeface lacks show as its missing-glyph box.
/// With no font at all, texts are left out of pictures and nothing else changes.
/// </summary>
internal static class Fonts
{
    static bool _looked;
    static SKTypeface? _typeface;

    public static SKTypeface? typeface
    {
        get
        {
            if (!_looked) { _looked = true; _typeface = find(); }
            return _typeface;
        }
    }

    static SKTypeface? find()
    {
        try
        {
            var fm = SKFontManager.Default;
            foreach (var family in new[] { "Noto Sans CJK SC", "Noto Sans", "DejaVu Sans", "Liberation Sans", "Arial", "sans-serif" })
            {
                var t = fm.MatchFamily(family);
                if (usable(t)) return found(t!);
                t?.Dispose();
            }
            foreach (var file in candidateFiles())
            {
                var t = fm.CreateTypeface(file);
                if (usable(t)) return found(t!);
                t?.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or TypeInitializationException)
        {
            Log.Warning("[Screen] no typeface: " + e.Message);
            return null;
        }
        Log.Warning("[Screen] no typeface found on this machine; texts are left out of pictures");
        return null;
    }

    static bool usable(SKTypeface? t) => t != null && t.GlyphCount > 0;

    static SKTypeface found(SKTypeface t)
    {
        Log.Info($"[Screen] texts drawn in {t.FamilyName}");
        return t;
    }

    static IEnumerable<string> candidateFiles()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new[]
        {
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/System/Library/Fonts", "/Library/Fonts", Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        };
        var files = new List<string>();
        foreach (var d in dirs)
        {
            if (string.IsNullOrEmpty(d) || !Directory.Exists(d)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(d, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(f);
                    if (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)
                        || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase))
                        files.Add(f);
                    if (files.Count > 4000) break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // the same machine gives the same face on every run
        return files.OrderByDescending(score).ThenBy(f => f, StringComparer.Ordinal);
    }

    static int score(string path)
    {
        var n = Path.GetFileNameWithoutExtension(path);
        int s = 0;
        if (n.Contains("CJK", StringComparison.OrdinalIgnoreCase) || n.Contains("wqy", StringComparison.OrdinalIgnoreCase)
            || n.Contains("Hei", StringComparison.Ordinal) || n.Contains("Fallback", StringComparison.OrdinalIgnoreCase)) s += 4;
        if (n.Contains("Sans", StringComparison.OrdinalIgnoreCase) || n.Contains("Arial", StringComparison.OrdinalIgnoreCase)) s += 2;
        foreach (var style in new[] { "Bold", "Italic", "Oblique", "Mono", "Condensed", "Light", "Thin", "Black", "Serif" })
            if (n.Contains(style, StringComparison.OrdinalIgnoreCase)) s -= 3;
        return s;
    }
}
