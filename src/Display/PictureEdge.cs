using Gui;
using SkiaSharp;

namespace Display;

/// <summary>
/// The frame a player sees of a picture that draws an edge round itself (a dialog's sheet with its brown
/// rim): the part of the node inside that edge, which its sprite's outer pixels unlike its middle make,
/// stretched as the picture is drawn. What lies across the rim lies outside the frame, though it lies
/// inside the node.
/// </summary>
public static class PictureEdge
{
    /// <summary>The part of an image or a loader inside the edge its sprite draws, in the node's own
    /// top-left-based units; the whole node when its sprite draws no edge or has no pixels to read.</summary>
    public static SKRect inside(GObject picture)
    {
        var whole = SKRect.Create(0, 0, picture.width, picture.height);
        var tex = picture switch { GImage i => i.texture, GLoader l => l.texture, _ => null };
        if (tex?.nativeTexture is not { } native || Textures.imageOf(native, out _) is not { } sk) return whole;
        var key = tex.region is { } r ? new SKRectI(r.x, r.y, r.x + r.width, r.y + r.height) : new SKRectI(0, 0, sk.Width, sk.Height);
        if (key.Width <= 2 || key.Height <= 2 || Textures.partOf(native, sk, key) is not { } part) return whole;
        var edge = Textures.edgeOf(native, part, key);
        float sx = picture.width / key.Width, sy = picture.height / key.Height;
        return new SKRect(edge.Left * sx, edge.Top * sy, picture.width - edge.Right * sx, picture.height - edge.Bottom * sy);
    }
}
