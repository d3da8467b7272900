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
