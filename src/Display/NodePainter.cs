using System.Runtime.InteropServices;
using Engine;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>
/// Paints one UI object and what it holds into a texture of its own: its size times the scale in
/// pixels, its top-left corner at the texture's, drawn as the screen draws it. Wherever the object
/// stands (off the stage too), only the object itself shows, on transparent pixels.
/// </summary>
public sealed class NodePainter : IOffscreenPainter
{
    public static readonly NodePainter instance = new();

    /// <summary>Makes this the run's offscreen painter (with the screen layer).</summary>
    public static void install() => OffscreenPainting.install(instance);

    public Texture2D? paint(object target, float scale)
    {
        if (target is not GObject node || node.isDisposed || !(scale > 0) || !float.IsFinite(scale)) return null;
        int w = Math.Max(1, (int)MathF.Round(node.width * scale));
        int h = Math.Max(1, (int)MathF.Round(node.height * scale));
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            // the node's stage placement undone, so its own space maps onto the texture
            if (UiWalker.matrixOf(node, out var place) && place.TryInvert(out var toNode))
            {
                using var painter = new UiPainter(canvas) { origin = SKMatrix.CreateScale(scale, scale).PreConcat(toNode) };
                UiWalker.walkNode(node, painter);
            }
            canvas.Flush();
        }
        var pixels = new byte[w * h * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = bmp.PeekPixels();
            pixmap.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), w * 4, 0, 0);
        }
        finally { handle.Free(); }
        using var image = SKImage.FromBitmap(bmp);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return new Texture2D(node.name + "_paint", w, h) { pixels = pixels, data = png.ToArray() };
    }
}
