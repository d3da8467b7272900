using Engine;
using SkiaSharp;

namespace Display;

/// <summary>A label of the immediate-mode overlay a picture drew (the developer frame-rate counter): its
/// words, its font's size and the box its words take, in picture pixels.</summary>
public readonly record struct PictureLabel(string text, float size, SKRect box);

/// <summary>
/// Draws the labels of the overlay's last pass over the UI, as the overlay lays them out: one column from
/// the screen's top-left corner, in screen pixels, each label at its style's size and colour.
/// </summary>
internal static class OverlayPainter
{
    public static List<PictureLabel> paint(SKCanvas canvas)
    {
        var drawn = new List<PictureLabel>();
        var labels = GUILayout.labels;
        var pen = TextLayout.pen;
        if (labels.Count == 0 || !pen.usable) return drawn;
        canvas.ResetMatrix();
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        pen.bold = false;
        foreach (var label in labels)
        {
            if (label.text.Length == 0) continue;
            pen.size = label.fontSize;
            var c = label.color;
            fill.Color = new SKColor(channel(c.X), channel(c.Y), channel(c.Z), channel(c.W));
            pen.draw(canvas, label.text, 0, label.y + pen.ascent, fill);
            drawn.Add(new PictureLabel(label.text, label.fontSize, SKRect.Create(0, label.y, pen.measure(label.text), label.fontSize)));
        }
        return drawn;
    }

    static byte channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
