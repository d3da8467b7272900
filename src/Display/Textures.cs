using System.Runtime.CompilerServices;
using Engine;
using SkiaSharp;

namespace Display;

/// <summary>Pictures decoded from the engine textures' bytes, once per texture.</summary>
internal static class Textures
{
    sealed class Entry
    {
        public SKImage? image;
        public bool failed;
        public Dictionary<SKRectI, SKImage?>? parts;
        public Dictionary<SKRectI, bool>? flat;
        public Dictionary<SKRectI, SKRectI>? edges;
    }

    static readonly ConditionalWeakTable<Texture2D, Entry> _decoded = new();

    /// <summary>The texture's pixels; null when it has none (a size-only texture) or they cannot be read.</summary>
    public static SKImage? imageOf(Texture2D? texture, out bool unreadable)
    {
        unreadable = false;
        if (texture == null || texture.data == null || texture.data.Length == 0) return null;
        if (!_decoded.TryGetValue(texture, out var e))
        {
            e = new Entry();
            try
            {
                e.image = SKImage.FromEncodedData(texture.data);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                e.image = null;
            }
            // a JSON stand-in for a texture (its size only) has no pixels and is not a fault
            e.failed = e.image == null && !looksLikeJson(texture.data);
            _decoded.AddOrUpdate(texture, e);
        }
        unreadable = e.failed;
        return e.image;
    }

    /// <summary>A part of a texture's pixels as a picture of its own, so that stretching it never
    /// samples its neighbours in the sheet; null when the part lies outside the texture.</summary>
    public static SKImage? partOf(Texture2D texture, SKImage whole, SKRectI part)
    {
        if (part.Left <= 0 && part.Top <= 0 && part.Right >= whole.Width && part.Bottom >= whole.Height) return whole;
        if (!_decoded.TryGetValue(texture, out var e)) return null;
        e.parts ??= new Dictionary<SKRectI, SKImage?>();
        if (!e.parts.TryGetValue(part, out var img))
        {
            var clipped = SKRectI.Intersect(part, new SKRectI(0, 0, whole.Width, whole.Height));
            img = clipped.IsEmpty ? null : whole.Subset(clipped);
            e.parts[part] = img;
        }
        return img;
    }

    /// <summary>Whether a part of a texture is one flat colour inside its edge (a placeholder sprite), judged once per part.</summary>
    public static bool isFlat(Texture2D texture, SKImage part, SKRectI key)
    {
        if (!_decoded.TryGetValue(texture, out var e)) return false;
        e.flat ??= new Dictionary<SKRectI, bool>();
        if (e.flat.TryGetValue(key, out var known)) return known;
        bool flat = true;
        using (var bmp = SKBitmap.FromImage(part))
        {
            int w = bmp.Width, h = bmp.Height;
            // inside a fifth of the edge: rounded corners and borders are not the picture
            int x0 = w / 5, y0 = h / 5, x1 = Math.Max(x0, w - 1 - w / 5), y1 = Math.Max(y0, h - 1 - h / 5);
            var first = bmp.GetPixel((x0 + x1) / 2, (y0 + y1) / 2);
            for (int j = 0; j <= 6 && flat; j++)
                for (int i = 0; i <= 6 && flat; i++)
                {
                    flat = alike(bmp.GetPixel(x0 + (x1 - x0) * i / 6, y0 + (y1 - y0) * j / 6), first);
                }
        }
        e.flat[key] = flat;
        return flat;
    }

    /// <summary>The edge a part of a texture draws round itself, in its pixels from each side (left, top, right,
    /// bottom): the outer pixels of its middle row and column unlike its middle's colour; judged once per part.</summary>
    public static SKRectI edgeOf(Texture2D texture, SKImage part, SKRectI key)
    {
        if (!_decoded.TryGetValue(texture, out var e)) return default;
        e.edges ??= new Dictionary<SKRectI, SKRectI>();
        if (e.edges.TryGetValue(key, out var known)) return known;
        using var bmp = SKBitmap.FromImage(part);
        int w = bmp.Width, h = bmp.Height;
        var middle = bmp.GetPixel(w / 2, h / 2);
        int run(int x, int y, int dx, int dy, int most)
        {
            int n = 0;
            while (n < most && !alike(bmp.GetPixel(x + dx * n, y + dy * n), middle)) n++;
            return n;
        }
        var edge = new SKRectI(run(0, h / 2, 1, 0, w / 2), run(w / 2, 0, 0, 1, h / 2), run(w - 1, h / 2, -1, 0, w / 2), run(w / 2, h - 1, 0, -1, h / 2));
        e.edges[key] = edge;
        return edge;
    }

    static bool alike(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 10 && Math.Abs(a.Green - b.Green) <= 10 && Math.Abs(a.Blue - b.Blue) <= 10 && Math.Abs(a.Alpha - b.Alpha) <= 10;

    static bool looksLikeJson(byte[] b)
    {
        foreach (var x in b)
        {
            if (x is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or 0xEF or 0xBB or 0xBF) continue;
            return x == (byte)'{';
        }
        return false;
    }
}
