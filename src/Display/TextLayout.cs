using Gui;
using SkiaSharp;

namespace Display;

/// <summary>A text's words as pictures draw them: what it shows, its number of lines, the widest line's
/// width, the lines' height, and the box the drawn lines take in the text's own top-left-based space.</summary>
public readonly record struct TextWords(string words, int lines, float wide, float tall, SKRect box);

/// <summary>One drawn line of a text: its characters and where it stands in the text's own space.</summary>
internal readonly record struct TextLine(string text, float x, float top, float width);

/// <summary>
/// Where a text's words go in a picture: what it shows (<see cref="TextContent"/>), its lines (a
/// single-line text's on one), each measured in the typefaces that draw its characters
/// (<see cref="TextPen"/>) and aligned in its box. The painter draws the lines where this puts them, and
/// whoever asks where a text's words are (<see cref="of"/>) is told the same boxes.
/// </summary>
public static class TextLayout
{
    /// <summary>The pen texts are measured and drawn with: pictures are taken one at a time.</summary>
    internal static readonly TextPen pen = new(12);

    static readonly List<TextLine> _lines = new();

    /// <summary>The words a text shows as a picture draws them; null when it shows none or there is no font.</summary>
    public static TextWords? of(GTextField t)
    {
        var text = TextContent.shown(t, out _);
        if (text.Trim().Length == 0 || !pen.usable) return null;
        var box = layOut(t, text, _lines, out float wide, out float tall);
        return new TextWords(text, _lines.Count, wide, tall, box);
    }

    /// <summary>
    /// Lays the text out at the text's size: its lines into <paramref name="lines"/> (empty ones too, they
    /// take their height), the widest line's width and the lines' height; returns the box of the lines
    /// that draw something (empty when none does). Needs a usable <see cref="pen"/>.
    /// </summary>
    internal static SKRect layOut(GTextField t, string text, List<TextLine> lines, out float wide, out float tall)
    {
        lines.Clear();
        pen.size = t.fontSize;
        pen.bold = t.bold;
        var parts = t.singleLine ? new[] { text.Replace("\n", "", StringComparison.Ordinal) } : text.Split('\n');
        float step = t.fontSize + t.leading;
        tall = parts.Length * t.fontSize + (parts.Length - 1) * t.leading;
        float top = t.verticalAlign switch
        {
            VerticalAlign.Middle => (t.height - tall) * 0.5f,
            VerticalAlign.Bottom => t.height - tall,
            _ => 0,
        };
        wide = 0;
        var box = SKRect.Empty;
        for (int i = 0; i < parts.Length; i++)
        {
            float w = pen.measure(parts[i]);
            float x = t.align switch { HorizontalAlign.Center => (t.width - w) * 0.5f, HorizontalAlign.Right => t.width - w, _ => 0 };
            lines.Add(new TextLine(parts[i], x, top + i * step, w));
            wide = Math.Max(wide, w);
            if (parts[i].Length == 0) continue;
            var line = SKRect.Create(x, top + i * step, w, t.fontSize);
            box = box.IsEmpty ? line : SKRect.Union(box, line);
        }
        return box;
    }
}
