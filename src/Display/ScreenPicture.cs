using Gui;
using SkiaSharp;

namespace Display;

/// <summary>A caption a picture drew on a node: its words, on one line or two, at a size in picture
/// pixels, in a box of picture pixels (its halo included); covered when something drawn later changed that box.</summary>
public readonly record struct PictureCaption(GObject node, string text, int lines, float size, SKRect box, bool covered = false)
{
    /// <summary>The least size in picture pixels a caption is drawn at: one that would be smaller is left out.</summary>
    public const float ReadableSize = 10;
}

/// <summary>A placeholder picture, or a button without words, that a picture drew without the caption it stands
/// for: too small for any of its words at <see cref="PictureCaption.ReadableSize"/>, or (caption null) a placeholder
/// of 24 px or more that no caption is given to, a picture larger than any icon. Its box in picture pixels;
/// covered when something drawn later changed that box.</summary>
public readonly record struct PictureBare(GObject node, string? caption, SKRect box, bool covered = false);

/// <summary>A text of the game a picture drew: its words, the box they take in picture pixels, how far they
/// stand out from what lies under them (the contrast ratio, 1 to 21; NaN where it was not measured: off
/// the picture or clipped away), its font's size in picture pixels and whether it is bold, and whether
/// something drawn later changed its box (a veil, a dialog).</summary>
public readonly record struct PictureText(GObject node, string text, SKRect box, float contrast, float size, bool bold = false, bool covered = false);

/// <summary>Part of a word (a text of the game or a caption) that something drawn after it covers: the
/// word's node, words and box, whether it is a caption, a node drawn later over it, and the points of the
/// grid over the word's box (bit k for point k, <see cref="CoverPoints"/> of them, row by row) that changed
/// since the word was drawn and lie in what that node drew (a word under a veil is covered by the veil at
/// every point; a toast over its lower half covers half of them).</summary>
public readonly record struct PictureCover(GObject word, string text, SKRect box, bool caption, GObject cover, uint points)
{
    /// <summary>The points of a word's box looked at: a grid over it.</summary>
    public const int CoverPoints = InkMeter.GridPoints;
}

/// <summary>One picture of the device's screen; pixels are read from the top-left corner.</summary>
public sealed class ScreenPicture : IDisposable
{
    readonly SKBitmap _bitmap;

    internal ScreenPicture(SKBitmap bitmap, double gameSeconds, IReadOnlyList<PictureCaption>? captions = null, IReadOnlyList<PictureText>? texts = null,
        IReadOnlyList<PictureCover>? covers = null, IReadOnlyList<PictureLabel>? overlay = null, IReadOnlyList<PictureBare>? bare = null)
    {
        this.bare = bare ?? Array.Empty<PictureBare>();
        _bitmap = bitmap;
        this.gameSeconds = gameSeconds;
        this.captions = captions ?? Array.Empty<PictureCaption>();
        this.texts = texts ?? Array.Empty<PictureText>();
        this.covers = covers ?? Array.Empty<PictureCover>();
        this.overlay = overlay ?? Array.Empty<PictureLabel>();
    }

    /// <summary>The labels of the immediate-mode overlay drawn over the UI (the frame-rate counter while it is on).</summary>
    public IReadOnlyList<PictureLabel> overlay { get; }

    /// <summary>What covers the words drawn, each word with each node over part of it, in the order drawn.</summary>
    public IReadOnlyList<PictureCover> covers { get; }

    /// <summary>The game's texts as drawn, in the order drawn.</summary>
    public IReadOnlyList<PictureText> texts { get; }

    /// <summary>The captions the picture added to placeholder art and to buttons without words, as drawn.</summary>
    public IReadOnlyList<PictureCaption> captions { get; }

    /// <summary>The placeholder pictures and buttons drawn without their captions, which did not fit, and the placeholders
    /// larger than any icon, drawn with no words.</summary>
    public IReadOnlyList<PictureBare> bare { get; }

    public int width => _bitmap.Width;
    public int height => _bitmap.Height;

    /// <summary>Game time the picture was taken at.</summary>
    public double gameSeconds { get; }

    /// <summary>The colour at a pixel; transparent outside the picture.</summary>
    public UIColor pixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return UIColor.clear;
        var c = _bitmap.GetPixel(x, y);
        return new UIColor(c.Red, c.Green, c.Blue, c.Alpha);
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] encodePng()
    {
        using var image = SKImage.FromBitmap(_bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes the PNG through the engine's durable replace, so a reader never sees half a picture.</summary>
    public void savePng(string path) => Engine.DurableFile.replace(path, encodePng());

    internal SKBitmap bitmap => _bitmap;

    public void Dispose() => _bitmap.Dispose();
}
