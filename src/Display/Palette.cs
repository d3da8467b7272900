using Engine;
using SkiaSharp;

namespace Display;

/// <summary>The colours of pictures: one fill per kind of world object, the sky and the ground.</summary>
public static class ScreenPalette
{
    public static readonly SKColor sky = new(0xBF, 0xE3, 0xF5);
    public static readonly SKColor ground = new(0x8C, 0xC5, 0x6E);
    public static readonly SKColor groundLine = new(0x7A, 0xB3, 0x5D);
    /// <summary>The picture's background without a main camera: a screen showing no world.</summary>
    public static readonly SKColor noWorld = new(0x10, 0x10, 0x10);
    public static readonly SKColor trigger = new(0xFF, 0x4F, 0xD8);
    public static readonly SKColor label = new(0x20, 0x20, 0x20);
    /// <summary>The hero's outline, drawn over everything in front of it.</summary>
    public static readonly SKColor heroOutline = new(0xB0, 0x10, 0x10);

    /// <summary>The fill of a kind as seen on its top face; the sides are darker.</summary>
    public static SKColor colorOf(RenderKind kind) => kind switch
    {
        RenderKind.Ground => ground,
        RenderKind.Walkable => new SKColor(0xE3, 0xD3, 0xA8),
        RenderKind.Hero => new SKColor(0xE8, 0x45, 0x3C),
        RenderKind.Assistant => new SKColor(0xF2, 0xA9, 0x3B),
        RenderKind.Wagon => new SKColor(0x8E, 0x5C, 0xC4),
        RenderKind.Building => new SKColor(0x4A, 0x7F, 0xC1),
        RenderKind.Goods => new SKColor(0xB5, 0xD3, 0x34),
        RenderKind.Coin => new SKColor(0xFF, 0xD2, 0x3F),
        RenderKind.Plant => new SKColor(0x2E, 0x8B, 0x57),
        RenderKind.Pad => new SKColor(0x3C, 0xC7, 0xC0),
        RenderKind.Marker => new SKColor(0xFF, 0x6A, 0x00),
        _ => new SKColor(0x9E, 0x9E, 0x9E),
    };

    /// <summary>A colour darkened by a factor (the sides of boxes).</summary>
    public static SKColor shade(SKColor c, float f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);
}
