using SkiaSharp;

namespace Display;

/// <summary>
/// How far a text stands out from what is drawn under it: the contrast ratio of the relative luminances
/// (1 when the two are alike, 21 for black on white). Measured on the picture's own pixels: the pixels
/// under the text before it is drawn are what lies under it, the pixel its drawing changed most is its
/// ink, so tints, greying and fading count as drawn. A text over two grounds (a count over a bar's dark
/// track whose letters' tops reach the light card above it) is measured on each ground that lies under
/// a fifth of its pixels or more, and reads as well as it reads on the worst of them: one average of
/// both grounds would let the light one stand for the dark one.
/// </summary>
internal sealed class InkMeter
{
    readonly SKBitmap _bitmap;
    uint[] _before = new uint[256];
    SKRectI _rect;

    public InkMeter(SKBitmap bitmap) => _bitmap = bitmap;

    /// <summary>The relative luminance of an sRGB colour.</summary>
    public static float luminance(byte r, byte g, byte b) => 0.2126f * linear(r) + 0.7152f * linear(g) + 0.0722f * linear(b);

    static float linear(byte c)
    {
        float s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    public static float ratio(float a, float b) => (Math.Max(a, b) + 0.05f) / (Math.Min(a, b) + 0.05f);

    /// <summary>Keeps the pixels of a box (picture pixels) before a text is drawn over them; false when the box lies off the picture.</summary>
    public bool before(SKRect box)
    {
        _rect = SKRectI.Intersect(SKRectI.Round(box), new SKRectI(0, 0, _bitmap.Width, _bitmap.Height));
        if (_rect.Width <= 0 || _rect.Height <= 0) return false;
        int n = _rect.Width * _rect.Height;
        if (_before.Length < n) _before = new uint[Math.Max(n, _before.Length * 2)];
        var px = _bitmap.GetPixelSpan();
        int stride = _bitmap.RowBytes;
        for (int y = 0; y < _rect.Height; y++)
            for (int x = 0; x < _rect.Width; x++)
                _before[y * _rect.Width + x] = read(px, stride, _rect.Left + x, _rect.Top + y);
        return true;
    }

    /// <summary>The contrast of the text drawn since <see cref="before"/>: 1 when its drawing changed nothing.</summary>
    public float after()
    {
        var px = _bitmap.GetPixelSpan();
        int stride = _bitmap.RowBytes;
        Array.Clear(_count);
        Array.Clear(_under);
        Array.Fill(_most, -1f);
        double under = 0;
        int changed = 0;
        float inkLum = 0, most = -1;
        for (int y = 0; y < _rect.Height; y++)
            for (int x = 0; x < _rect.Width; x++)
            {
                uint was = _before[y * _rect.Width + x], now = read(px, stride, _rect.Left + x, _rect.Top + y);
                if (was == now) continue;
                float lw = lum(was), ln = lum(now);
                under += lw;
                changed++;
                float d = MathF.Abs(ln - lw);
                if (d > most) { most = d; inkLum = ln; }
                int g = ground(lw);
                _count[g]++;
                _under[g] += lw;
                if (d > _most[g]) { _most[g] = d; _ink[g] = ln; }
            }
        if (changed == 0) return 1;
        float worst = float.MaxValue;
        for (int g = 0; g < Grounds; g++)
            if (_count[g] * GroundShare >= changed) worst = Math.Min(worst, ratio(_ink[g], (float)(_under[g] / _count[g])));
        // a ground of many shades (a glow, the world) may leave no shade a fifth: then all it holds at once
        return worst != float.MaxValue ? worst : ratio(inkLum, (float)(under / changed));
    }

    /// <summary>The grounds a text is measured on: shades of what lay under it, each this many times
    /// as far from black as the one below in contrast terms (so within a ground the shades read alike).</summary>
    const int Grounds = 17;
    const float GroundStep = 1.2f;
    /// <summary>A ground counts when it lies under at least one in this many of the pixels the text changed.</summary>
    const int GroundShare = 5;
    readonly int[] _count = new int[Grounds];
    readonly double[] _under = new double[Grounds];
    readonly float[] _most = new float[Grounds], _ink = new float[Grounds];

    static readonly float LogDark = MathF.Log(0.05f), LogStep = MathF.Log(GroundStep);

    static int ground(float luminance) => Math.Clamp((int)((MathF.Log(luminance + 0.05f) - LogDark) / LogStep), 0, Grounds - 1);

    /// <summary>The pixels of a box of the picture at a grid of points, as they are now, added to the list.</summary>
    public void sample(SKRect box, List<uint> into)
    {
        var px = _bitmap.GetPixelSpan();
        for (int k = 0; k < GridPoints; k++) into.Add(gridPixel(px, box, k));
    }

    public const int GridColumns = 8, GridRows = 4, GridPoints = GridColumns * GridRows;

    /// <summary>Whether most points of a box sampled at <paramref name="from"/> changed since: something drawn
    /// later covers it (a veil or a panel; a word or a mark over a corner changes a few).</summary>
    public bool coveredSince(SKRect box, List<uint> samples, int from)
    {
        var px = _bitmap.GetPixelSpan();
        int changed = 0;
        for (int k = 0; k < GridPoints; k++)
            if (gridPixel(px, box, k) != samples[from + k]) changed++;
        return changed * 2 > GridPoints;
    }

    /// <summary>Whether the k-th point of a box sampled at <paramref name="from"/> changed since.</summary>
    public bool changedSince(SKRect box, List<uint> samples, int from, int k) => gridPixel(_bitmap.GetPixelSpan(), box, k) != samples[from + k];

    /// <summary>The k-th point of a box's grid, row by row, in picture pixels.</summary>
    public static SKPointI gridPoint(SKRect box, int k)
    {
        int i = k % GridColumns, j = k / GridColumns;
        return new SKPointI((int)(box.Left + box.Width * (i + 0.5f) / GridColumns), (int)(box.Top + box.Height * (j + 0.5f) / GridRows));
    }

    // the k-th point of a box's grid, row by row, as it is now; 0 off the picture
    uint gridPixel(ReadOnlySpan<byte> px, SKRect box, int k)
    {
        var p = gridPoint(box, k);
        return p.X < 0 || p.Y < 0 || p.X >= _bitmap.Width || p.Y >= _bitmap.Height ? 0 : read(px, _bitmap.RowBytes, p.X, p.Y);
    }

    // the picture is RGBA, premultiplied over an opaque background: its colours are as they show
    static uint read(ReadOnlySpan<byte> px, int stride, int x, int y)
    {
        int i = y * stride + x * 4;
        return (uint)(px[i] | px[i + 1] << 8 | px[i + 2] << 16);
    }

    static float lum(uint c) => luminance((byte)c, (byte)(c >> 8), (byte)(c >> 16));
}
