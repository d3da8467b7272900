using SkiaSharp;

namespace Display;

/// <summary>
/// Measures and draws one line of text for a picture: each run of characters in the typeface that has
/// them (<see cref="Fonts.faceFor"/>), so a Chinese tip, a number and a rare symbol share one line.
/// </summary>
internal sealed class TextPen : IDisposable
{
    readonly Dictionary<SKTypeface, SKFont> _fonts = new();
    readonly List<(int start, int length, SKFont font)> _runs = new();
    readonly SKFont? _lead;
    float _size;

    public TextPen(float size)
    {
        _size = size;
        var tf = Fonts.typeface;
        if (tf != null) _lead = fontOf(tf);
    }

    /// <summary>False when the machine has no font: texts are left out.</summary>
    public bool usable => _lead != null;

    public float size
    {
        get => _size;
        set
        {
            if (value == _size) return;
            _size = value;
            foreach (var f in _fonts.Values) f.Size = value;
        }
    }

    bool _bold;

    /// <summary>Letters drawn heavier, as a bold weight (the shipped font has the regular one).</summary>
    public bool bold
    {
        get => _bold;
        set
        {
            if (value == _bold) return;
            _bold = value;
            foreach (var f in _fonts.Values) f.Embolden = value;
        }
    }

    /// <summary>How far the baseline lies below the top of a line as tall as the size: the leading typeface's
    /// ascent as its share of ascent and descent.</summary>
    public float ascent
    {
        get
        {
            var m = _lead!.Metrics;
            float span = m.Descent - m.Ascent;
            return span > 0 ? -m.Ascent / span * _size : _size * 0.8f;
        }
    }

    SKFont fontOf(SKTypeface tf)
    {
        if (!_fonts.TryGetValue(tf, out var f))
        {
            f = new SKFont(tf, _size) { Subpixel = true, Edging = SKFontEdging.Antialias, Embolden = _bold };
            _fonts[tf] = f;
        }
        return f;
    }

    /// <summary>Splits the text into runs by typeface; true when one typeface draws it all.</summary>
    bool split(string text)
    {
        _runs.Clear();
        SKFont? current = null;
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int width = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                width = 2;
            }
            var face = Fonts.faceFor(cp);
            var font = face == null ? _lead! : fontOf(face);
            if (!ReferenceEquals(font, current))
            {
                if (current != null) _runs.Add((start, i - start, current));
                current = font;
                start = i;
            }
            i += width - 1;
        }
        if (current != null) _runs.Add((start, text.Length - start, current));
        return _runs.Count <= 1;
    }

    public float measure(string text)
    {
        if (_lead == null || text.Length == 0) return 0;
        if (split(text)) return _runs.Count == 0 ? 0 : _runs[0].font.MeasureText(text);
        float w = 0;
        foreach (var (s, n, f) in _runs) w += f.MeasureText(text.AsSpan(s, n));
        return w;
    }

    /// <summary>Draws the line with its baseline's left end at (x, y).</summary>
    public void draw(SKCanvas canvas, string text, float x, float y, SKPaint paint)
    {
        if (_lead == null || text.Length == 0) return;
        if (split(text))
        {
            canvas.DrawText(text, x, y, SKTextAlign.Left, _runs[0].font, paint);
            return;
        }
        foreach (var (s, n, f) in _runs)
        {
            var part = text.Substring(s, n);
            canvas.DrawText(part, x, y, SKTextAlign.Left, f, paint);
            x += f.MeasureText(part);
        }
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
    }
}
