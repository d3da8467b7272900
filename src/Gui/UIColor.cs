/*
 * Holds a colour as four bytes, compared by value, and converts it to and from a packed number and
 * hex text. ToString writes a form that tryParse reads back to the same colour.
 */
using System.Globalization;

namespace Gui;

/// <summary>An 8-bit RGBA colour of the toolkit (texts, graphs, images).</summary>
public readonly record struct UIColor(byte r, byte g, byte b, byte a = 255)
{
    public static readonly UIColor white = new(255, 255, 255);
    public static readonly UIColor black = new(0, 0, 0);
    public static readonly UIColor clear = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB (opaque).</summary>
    public static UIColor fromRgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>0xRRGGBB, alpha left out.</summary>
    public uint rgb => ((uint)r << 16) | ((uint)g << 8) | b;

    /// <summary>Reads "#RRGGBB" or "#AARRGGBB"; false for anything else.</summary>
    public static bool tryParse(string? text, out UIColor color)
    {
        // Callers that ignore the result get white on failure.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        // The leading # is optional; the length test counts only what follows it.
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Eight digits put alpha first: "#80FF0000" gives r 255, a 128, while six digits leave a
        // at 255.
        color = s.Length == 6
            ? new UIColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new UIColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24));
        return true;
    }

    public override string ToString() => a == 255
        ? string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", r, g, b)
        : string.Format(CultureInfo.InvariantCulture, "#{3:X2}{0:X2}{1:X2}{2:X2}", r, g, b, a);
}
