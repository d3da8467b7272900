using Engine;
using SkiaSharp;

namespace Display;

/// <summary>
/// The typefaces texts are drawn with. First the font shipped with the content (content/Fonts, copied
/// beside the program by the build: the game's own characters, Chinese included); a character it lacks
/// comes from whatever machine font has it; a character no font has shows as the missing-glyph box and
/// is named in one warning per run. Without the shipped font the machine's sans-serif face leads.
/// With no font at all, texts are left out of pictures and nothing else changes.
/// </summary>
public static class Fonts
{
    /// <summary>The shipped font, below the program's folder (and the content folder).</summary>
    public const string ShippedFile = "content/Fonts/NotoSansCJKsc-Regular-subset.otf";

    static bool _looked;
    static SKTypeface? _typeface;
    static SKFont? _probe;
    static readonly Dictionary<int, SKTypeface?> _fallbacks = new();
    static readonly SortedSet<int> _missing = new();
    static bool _warned;

    static Fonts()
    {
        Runtime.onReset(static () => { _missing.Clear(); _warned = false; });
    }

    /// <summary>The leading typeface, or null when the machine has none.</summary>
    public static SKTypeface? typeface
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _typeface = find();
                if (_typeface != null) _probe = new SKFont(_typeface);
            }
            return _typeface;
        }
    }

    /// <summary>The family texts are drawn in first, or null.</summary>
    public static string? familyName => typeface?.FamilyName;

    /// <summary>Characters met in this run that no font has.</summary>
    public static IReadOnlyCollection<int> missing => _missing;

    /// <summary>The typeface that draws a character: the leading one when it has it, else a machine font
    /// that does (looked up once per character); null when none has it (the character is noted).</summary>
    internal static SKTypeface? faceFor(int codePoint)
    {
        var lead = typeface;
        if (lead == null) return null;
        if (codePoint < 0x20 || _probe!.ContainsGlyph(codePoint)) return lead;
        if (!_fallbacks.TryGetValue(codePoint, out var face))
        {
            try
            {
                face = SKFontManager.Default.MatchCharacter(codePoint);
                if (face != null && !has(face, codePoint)) { face.Dispose(); face = null; }
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or InvalidOperationException)
            {
                face = null;
            }
            _fallbacks[codePoint] = face;
        }
        if (face == null) _missing.Add(codePoint);
        return face;
    }

    static bool has(SKTypeface face, int codePoint)
    {
        using var f = new SKFont(face);
        return f.ContainsGlyph(codePoint);
    }

    /// <summary>After a picture: one warning per run when texts met characters no font has.</summary>
    internal static void reportMissing()
    {
        if (_warned || _missing.Count == 0) return;
        _warned = true;
        var shown = new System.Text.StringBuilder();
        int n = 0;
        foreach (var cp in _missing)
        {
            if (n++ == 12) { shown.Append(" ..."); break; }
            shown.Append(shown.Length == 0 ? "" : " ").Append(char.ConvertFromUtf32(cp)).Append(" U+").Append(cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        Log.Warning($"[Screen] {_missing.Count} character{(_missing.Count == 1 ? "" : "s")} of the texts drawn {(_missing.Count == 1 ? "has" : "have")} no glyph in {familyName} "
            + $"nor in any font of this machine and show as boxes: {shown} (add them to the shipped font: tools/font/make-font.sh)");
    }

    /// <summary>Where the shipped font is: beside the program, else in a content folder above it (a run
    /// from a source tree); null when neither has it.</summary>
    public static string? shippedPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, ShippedFile);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static SKTypeface? find()
    {
        try
        {
            var shipped = shippedPath();
            if (shipped != null)
            {
                var t = SKTypeface.FromFile(shipped);
                if (usable(t)) return found(t!, shipped);
                t?.Dispose();
                Log.Warning($"[Screen] the shipped font {shipped} cannot be read; texts are drawn in the machine's fonts");
            }
            else Log.Warning($"[Screen] the shipped font {ShippedFile} is not beside the program; texts are drawn in the machine's fonts");
            var fm = SKFontManager.Default;
            foreach (var family in new[] { "Noto Sans CJK SC", "Noto Sans", "DejaVu Sans", "Liberation Sans", "Arial", "sans-serif" })
            {
                var t = fm.MatchFamily(family);
                if (usable(t)) return found(t!, null);
                t?.Dispose();
            }
            foreach (var file in candidateFiles())
            {
                var t = fm.CreateTypeface(file);
                if (usable(t)) return found(t!, file);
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

    static SKTypeface found(SKTypeface t, string? file)
    {
        Log.Info($"[Screen] texts drawn in {t.FamilyName}" + (file != null ? $" ({file})" : "") + ", other characters in the machine's fonts");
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
