using Engine;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>Paints the UI tree over the world: images and loaders from their sprites, flat boxes
/// where there are no pixels, graphs as their shapes, texts, bars without parts at their value.</summary>
internal sealed class UiPainter : IUiVisitor, IDisposable
{
    readonly SKCanvas _canvas;
    readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    readonly SKPaint _image = new() { IsAntialias = true };
    // pictures are taken one at a time: their pens are made once
    static readonly TextPen _pen = TextLayout.pen, _captionPen = new(12);
    readonly SKPaint _captionFill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint _captionHalo = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };
    // the buttons being drawn that carry their name, each with its caption's layout (none where it fits at no readable size)
    readonly Stack<(GObject node, SKMatrix matrix, string words, Captions.Fit? fit, float alpha, float top)> _buttonCaptions = new();
    readonly float _rootWidth;
    readonly Stack<bool> _clipped = new();
    static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    readonly InkMeter? _ink;

    /// <summary>With the bitmap the canvas draws into, each text's contrast with what lies under it is measured.</summary>
    public UiPainter(SKCanvas canvas, SKBitmap? target = null)
    {
        _canvas = canvas;
        _rootWidth = GRoot.existing?.width ?? 576;
        if (target != null) _ink = new InkMeter(target);
    }

    public void Dispose()
    {
        _fill.Dispose(); _stroke.Dispose(); _image.Dispose();
        _captionFill.Dispose(); _captionHalo.Dispose();
    }

    /// <summary>Stage pixels to the canvas's pixels (identity for the screen; offscreen, a node's own space).</summary>
    public SKMatrix origin { get; init; } = SKMatrix.Identity;

    /// <summary>True for a drawing only looked at (the snapshot's, for its captions): what it cannot draw is told
    /// by the pictures, not by it.</summary>
    public bool quiet { get; init; }

    void tell(GObject n, string path, string reason, LogLevel level = LogLevel.Warning)
    {
        if (!quiet) NodeLog.once(n, UiWalker.describe(n, path), reason, level);
    }

    /// <summary>The captions drawn, in the canvas's pixels, in the order drawn.</summary>
    public readonly List<PictureCaption> captions = new();

    /// <summary>The game's texts drawn, in the canvas's pixels, in the order drawn.</summary>
    public readonly List<PictureText> texts = new();

    void caption(GObject node, in Captions.Fit fit, float w, float h, float alpha, float? top)
    {
        var box = Captions.draw(_canvas, _captionPen, _captionFill, _captionHalo, fit, w, h, alpha, top);
        if (box.IsEmpty) return;
        var at = _canvas.TotalMatrix.MapRect(box);
        captions.Add(new PictureCaption(node, fit.words, fit.second == null ? 1 : 2, fit.size * heightScale(_canvas.TotalMatrix), at));
        _captionAt.Add(drawn(node, at));
        _ink?.sample(at, _captionSamples);
    }

    /// <summary>The pictures and buttons drawn without the caption they stand for, too small for any of its words, in the order drawn.</summary>
    public readonly List<PictureBare> bare = new();

    /// <summary>Notes a picture or button, by its box in local units, whose caption did not fit (null: a placeholder
    /// no caption is given to).</summary>
    void withoutCaption(GObject node, string? words, SKRect local)
    {
        var at = _canvas.TotalMatrix.MapRect(local);
        bare.Add(new PictureBare(node, words, at));
        _bareFrom.Add((texts.Count, captions.Count));
        _ink?.sample(at, _bareSamples);
    }

    // where the texts and captions drawn after each bare picture begin: the words written on it
    readonly List<(int texts, int captions)> _bareFrom = new();

    /// <summary>Whether words drawn after a picture lie on it (their box's middle inside its box): a placeholder the game
    /// writes its words on carries them, as a strip under a line's name.</summary>
    bool carriesWords(int i)
    {
        var (fromTexts, fromCaptions) = _bareFrom[i];
        var box = bare[i].box;
        for (int t = fromTexts; t < texts.Count; t++)
            if (box.Contains(texts[t].box.MidX, texts[t].box.MidY)) return true;
        for (int c = fromCaptions; c < captions.Count; c++)
            if (box.Contains(captions[c].box.MidX, captions[c].box.MidY)) return true;
        return false;
    }

    readonly List<uint> _captionSamples = new(), _textSamples = new(), _bareSamples = new();

    /// <summary>What covers the words drawn: each word with each node drawn after it over part of it.</summary>
    public readonly List<PictureCover> covers = new();

    // what each node drew, in picture pixels and in the order drawn, and where each word's own entry lies
    // with the clip it was drawn in (what a clip leaves out of a word is not drawn, so nothing covers it)
    readonly List<(GObject node, SKRect box)> _painted = new();
    readonly List<(int at, SKRect clip)> _textAt = new(), _captionAt = new();

    /// <summary>Notes what a node drew, a rectangle of its own space.</summary>
    void painted(GObject node, SKRect local) => drawn(node, _canvas.TotalMatrix.MapRect(local));

    (int at, SKRect clip) drawn(GObject node, SKRect box)
    {
        SKRect clip = _canvas.DeviceClipBounds;
        _painted.Add((node, SKRect.Intersect(box, clip)));
        return (_painted.Count - 1, clip);
    }

    /// <summary>Once everything is drawn: which texts and captions something drawn after them covers, and what; the
    /// placeholders drawn without a caption that carry the game's words are let go.</summary>
    public void finish()
    {
        if (_ink != null) measureCovers(_ink);
        for (int i = bare.Count - 1; i >= 0; i--)
            if (bare[i].caption == null && carriesWords(i)) bare.RemoveAt(i);
    }

    void measureCovers(InkMeter ink)
    {
        for (int i = 0; i < captions.Count; i++)
        {
            if (ink.coveredSince(captions[i].box, _captionSamples, i * InkMeter.GridPoints)) captions[i] = captions[i] with { covered = true };
            coversOf(captions[i].node, captions[i].text, captions[i].box, true, _captionSamples, i * InkMeter.GridPoints, _captionAt[i]);
        }
        for (int i = 0; i < texts.Count; i++)
        {
            if (ink.coveredSince(texts[i].box, _textSamples, i * InkMeter.GridPoints)) texts[i] = texts[i] with { covered = true };
            coversOf(texts[i].node, texts[i].text, texts[i].box, false, _textSamples, i * InkMeter.GridPoints, _textAt[i]);
        }
        for (int i = 0; i < bare.Count; i++)
            if (ink.coveredSince(bare[i].box, _bareSamples, i * InkMeter.GridPoints)) bare[i] = bare[i] with { covered = true };
    }

    /// <summary>For each point of a word's box that changed since it was drawn, every node drawn later over it.</summary>
    void coversOf(GObject word, string text, SKRect box, bool caption, List<uint> samples, int from, (int at, SKRect clip) own)
    {
        uint changed = 0;
        for (int k = 0; k < InkMeter.GridPoints; k++)
        {
            var p = InkMeter.gridPoint(box, k);
            if (own.clip.Contains(p.X + 0.5f, p.Y + 0.5f) && _ink!.changedSince(box, samples, from, k)) changed |= 1u << k;
        }
        if (changed == 0) return;
        for (int j = own.at + 1; j < _painted.Count; j++)
        {
            var (node, drew) = _painted[j];
            if (!drew.IntersectsWith(box)) continue;
            uint under = 0;
            for (int k = 0; k < InkMeter.GridPoints; k++)
            {
                if ((changed & (1u << k)) == 0) continue;
                var p = InkMeter.gridPoint(box, k);
                if (drew.Contains(p.X + 0.5f, p.Y + 0.5f)) under |= 1u << k;
            }
            if (under != 0) covers.Add(new PictureCover(word, text, box, caption, node, under));
        }
    }

    public bool enter(GObject node, string path, in SKMatrix stageMatrix, float alpha, bool grayed)
    {
        var matrix = origin.PreConcat(stageMatrix);
        _canvas.SetMatrix(matrix);
        bool clip = node is GComponent { scrollPane: not null };
        var mask = node is GComponent { mask: { isDisposed: false, visible: true } m } ? m : null;
        if (clip || mask != null) _canvas.Save();
        if (clip) _canvas.ClipRect(new SKRect(0, 0, node.width, node.height), SKClipOperation.Intersect, true);
        if (mask != null)
        {
            clipToMask(mask, ((GComponent)node).reversedMask);
            _canvas.SetMatrix(matrix);
            clip = true;
        }
        _clipped.Push(clip);
        switch (node)
        {
            case GImage img: drawImage(img, path, alpha, grayed); break;
            case GLoader l: drawLoader(l, path, alpha, grayed); break;
            case GGraph g: drawGraph(g, path, alpha, grayed); break;
            case GTextField t: drawText(t, path, alpha, grayed); break;
            case GProgressBar bar when bar.numChildren == 0: drawBar(bar, path, alpha, grayed); break;
        }
        // a button without words of its own is captioned over what it holds, once that is drawn
        if (node is GButton button && Captions.ofButton(button, _rootWidth) is { } words && _captionPen.usable)
        {
            if (Captions.fit(_captionPen, words, button.width, button.height, leastCaption(matrix)) is not { } fit)
                _buttonCaptions.Push((node, matrix, words, null, alpha, 0));
            else if (Captions.topIn(button, fit.height) is { } top) _buttonCaptions.Push((node, matrix, words, fit, alpha, top));
        }
        return true;
    }

    /// <summary>Clips to the mask's rectangle, or cuts it out when reversed; in picture pixels.</summary>
    void clipToMask(GObject mask, bool reversed)
    {
        var off = mask.pivotAsAnchor ? new System.Numerics.Vector2(mask.pivotX * mask.width, mask.pivotY * mask.height) : default;
        var a = mask.localToGlobal(-off);
        var b = mask.localToGlobal(new System.Numerics.Vector2(mask.width, 0) - off);
        var c = mask.localToGlobal(new System.Numerics.Vector2(mask.width, mask.height) - off);
        var d = mask.localToGlobal(new System.Numerics.Vector2(0, mask.height) - off);
        using var builder = new SKPathBuilder();
        builder.AddPoly(new[] { new SKPoint(a.X, a.Y), new SKPoint(b.X, b.Y), new SKPoint(c.X, c.Y), new SKPoint(d.X, d.Y) }, true);
        using var path = builder.Detach();
        _canvas.SetMatrix(origin);
        _canvas.ClipPath(path, reversed ? SKClipOperation.Difference : SKClipOperation.Intersect, true);
    }

    public void leave(GObject node)
    {
        if (_clipped.Count > 0 && _clipped.Pop()) _canvas.Restore();
        if (_buttonCaptions.Count > 0 && ReferenceEquals(_buttonCaptions.Peek().node, node))
        {
            var (_, m, words, fit, alpha, top) = _buttonCaptions.Pop();
            _canvas.SetMatrix(m);
            if (fit is { } f) caption(node, f, node.width, node.height, alpha, top);
            // a button too small for its name is looked at as drawn, with what it holds
            else withoutCaption(node, words, new SKRect(0, 0, node.width, node.height));
        }
    }

    public void skipped(GObject node, string path, string reason) { }

    bool hasArea(GObject n, string path)
    {
        if (n.width > 0 && n.height > 0) return true;
        tell(n, path, "its size is zero", LogLevel.Info);
        return false;
    }

    /// <summary>The least size of a caption in a matrix's local units: what reads as <see cref="PictureCaption.ReadableSize"/> pixels.</summary>
    static float leastCaption(in SKMatrix m) => PictureCaption.ReadableSize / Math.Max(1e-3f, heightScale(m));

    /// <summary>How many picture pixels a unit of height of a matrix's local space takes: a font's size on the picture.</summary>
    static float heightScale(in SKMatrix m) => MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);

    static SKColor colorOf(UIColor c, float alpha) => new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * alpha, 0, 255));

    static SKColorFilter? greyFilter(bool grayed) => grayed
        ? SKColorFilter.CreateColorMatrix(new float[]
        {
            0.30f, 0.59f, 0.11f, 0, 0,
            0.30f, 0.59f, 0.11f, 0, 0,
            0.30f, 0.59f, 0.11f, 0, 0,
            0, 0, 0, 1, 0,
        })
        : null;

    void flatBox(GObject n, UIColor color, float alpha, bool grayed)
    {
        var rect = new SKRect(0, 0, n.width, n.height);
        painted(n, rect);
        using var filter = greyFilter(grayed);
        _fill.ColorFilter = filter;
        _fill.Color = colorOf(color, alpha);
        _canvas.DrawRect(rect, _fill);
        _stroke.ColorFilter = filter;
        _stroke.StrokeWidth = 0;
        _stroke.Color = ScreenPalette.shade(colorOf(color, alpha), 0.6f);
        _canvas.DrawRect(rect, _stroke);
        _fill.ColorFilter = null;
        _stroke.ColorFilter = null;
    }

    void drawImage(GImage img, string path, float alpha, bool grayed)
    {
        if (!hasArea(img, path)) return;
        var tex = img.texture;
        if (tex == null)
        {
            tell(img, path, "it has no sprite; a flat box stands in");
            flatBox(img, img.color, alpha, grayed);
            return;
        }
        if (!drawTexture(img, path, tex, new SKRect(0, 0, img.width, img.height), img.color, img.flip, alpha, grayed, img.packageItem))
            flatBox(img, img.color, alpha, grayed);
    }

    /// <summary>Draws the texture's pixels into dest; false when it has none to draw.</summary>
    bool drawTexture(GObject n, string path, UITexture tex, SKRect dest, UIColor tint, ImageFlip flip, float alpha, bool grayed, PackageItem? item)
    {
        var native = tex.nativeTexture;
        if (native == null)
        {
            tell(n, path, "its sprite's texture did not load; a flat box stands in");
            return false;
        }
        var sk = Textures.imageOf(native, out var unreadable);
        if (sk == null)
        {
            if (unreadable) tell(n, path, $"the pixels of texture \"{native.name}\" cannot be read; a flat box stands in");
            return false;
        }
        if (tex.region is { } r)
        {
            sk = Textures.partOf(native, sk, new SKRectI(r.x, r.y, r.x + r.width, r.y + r.height));
            if (sk == null)
            {
                tell(n, path, $"its region lies outside texture \"{native.name}\"; a flat box stands in");
                return false;
            }
        }
        var part = tex.region is { } pr ? new SKRectI(pr.x, pr.y, pr.x + pr.width, pr.y + pr.height) : new SKRectI(0, 0, sk.Width, sk.Height);
        var src = new SKRect(0, 0, sk.Width, sk.Height);
        using var tintFilter = tint == UIColor.white ? null : SKColorFilter.CreateBlendMode(new SKColor(tint.r, tint.g, tint.b, tint.a), SKBlendMode.Modulate);
        using var grey = greyFilter(grayed);
        using var both = tintFilter != null && grey != null ? SKColorFilter.CreateCompose(grey, tintFilter) : null;
        _image.ColorFilter = both ?? tintFilter ?? grey;
        _image.Color = new SKColor(255, 255, 255, (byte)Math.Clamp(255 * alpha, 0, 255));
        bool flipX = flip is ImageFlip.Horizontal or ImageFlip.Both, flipY = flip is ImageFlip.Vertical or ImageFlip.Both;
        if (flipX || flipY)
        {
            _canvas.Save();
            _canvas.Scale(flipX ? -1 : 1, flipY ? -1 : 1, dest.MidX, dest.MidY);
        }
        _canvas.DrawImage(sk, src, dest, Sampling, _image);
        if (flipX || flipY) _canvas.Restore();
        painted(n, dest);
        _image.ColorFilter = null;
        if (_captionPen.usable && (item == null && n is GLoader fetched ? Captions.ofAddress(fetched.url, dest.Width, dest.Height, fetched.altText)
            : Captions.ofPicture(item, dest.Width, dest.Height, sk, native, part, (n as GLoader)?.altText)) is { } words)
        {
            if (Captions.fit(_captionPen, words, dest.Width, dest.Height, leastCaption(_canvas.TotalMatrix)) is { } fit)
            {
                _canvas.Save();
                _canvas.Translate(dest.Left, dest.Top);
                caption(n, fit, dest.Width, dest.Height, alpha, Captions.isWordPicture(item) ? null : Captions.bottomIn(dest.Height, fit.height));
                _canvas.Restore();
            }
            else withoutCaption(n, words, dest);
        }
        // a placeholder too large for an icon's caption still stands for something: drawn so, it says nothing
        else if (_captionPen.usable && item != null && isSized(_canvas.TotalMatrix.MapRect(dest), WordlessSide) && Captions.standsInFor(item, sk, native, part))
            withoutCaption(n, null, dest);
        return true;
    }

    /// <summary>The least side in picture pixels of a placeholder looked at as one that says nothing without words.</summary>
    const float WordlessSide = 24;

    static bool isSized(in SKRect box, float least) => box.Width >= least && box.Height >= least;

    void drawLoader(GLoader l, string path, float alpha, bool grayed)
    {
        var tex = l.texture;
        if (tex == null)
        {
            if (l.url.Length > 0 && l.isLoadFailed && l.component == null && hasArea(l, path))
            {
                tell(l, path, $"its picture \"{l.url}\" did not load; a flat box stands in");
                flatBox(l, l.color, alpha, grayed);
            }
            return;
        }
        if (!hasArea(l, path)) return;
        if (!drawTexture(l, path, tex, contentRect(l, tex), l.color, ImageFlip.None, alpha, grayed, UIPackage.getItemByURL(l.url)))
            flatBox(l, l.color, alpha, grayed);
    }

    /// <summary>Where a loader shows its picture, as its fill and alignment say.</summary>
    static SKRect contentRect(GLoader l, UITexture tex)
    {
        float w = l.width, h = l.height, cw = tex.width, ch = tex.height;
        if (l.autoSize || cw <= 0 || ch <= 0) return new SKRect(0, 0, w, h);
        float rx = w / cw, ry = h / ch, sx = 1, sy = 1;
        switch (l.fill)
        {
            case LoaderFill.Scale: sx = sy = Math.Min(rx, ry); break;
            case LoaderFill.ScaleMatchHeight: sx = sy = ry; break;
            case LoaderFill.ScaleMatchWidth: sx = sy = rx; break;
            case LoaderFill.ScaleFree: sx = rx; sy = ry; break;
            case LoaderFill.ScaleNoBorder: sx = sy = Math.Max(rx, ry); break;
        }
        if (l.shrinkOnly) { sx = Math.Min(sx, 1); sy = Math.Min(sy, 1); }
        float dw = cw * sx, dh = ch * sy;
        float ox = l.align switch { HorizontalAlign.Center => (w - dw) * 0.5f, HorizontalAlign.Right => w - dw, _ => 0 };
        float oy = l.verticalAlign switch { VerticalAlign.Middle => (h - dh) * 0.5f, VerticalAlign.Bottom => h - dh, _ => 0 };
        return new SKRect(ox, oy, ox + dw, oy + dh);
    }

    void drawGraph(GGraph g, string path, float alpha, bool grayed)
    {
        if (g.shape == GraphShape.Empty) return;
        if (!hasArea(g, path)) return;
        var rect = new SKRect(0, 0, g.width, g.height);
        painted(g, rect);
        using var filter = greyFilter(grayed);
        _fill.ColorFilter = filter;
        _fill.Color = colorOf(g.color, alpha);
        if (g.shape == GraphShape.Ellipse) _canvas.DrawOval(rect, _fill);
        else _canvas.DrawRect(rect, _fill);
        if (g.lineSize > 0)
        {
            _stroke.ColorFilter = filter;
            _stroke.StrokeWidth = g.lineSize;
            _stroke.Color = colorOf(g.lineColor, alpha);
            if (g.shape == GraphShape.Ellipse) _canvas.DrawOval(rect, _stroke);
            else _canvas.DrawRect(rect, _stroke);
        }
        _fill.ColorFilter = null;
        _stroke.ColorFilter = null;
    }

    void drawBar(GProgressBar bar, string path, float alpha, bool grayed)
    {
        if (!hasArea(bar, path)) return;
        painted(bar, new SKRect(0, 0, bar.width, bar.height));
        using var filter = greyFilter(grayed);
        _fill.ColorFilter = filter;
        _fill.Color = new SKColor(0, 0, 0, (byte)(110 * alpha));
        _canvas.DrawRect(new SKRect(0, 0, bar.width, bar.height), _fill);
        _fill.Color = new SKColor(0x7E, 0xD9, 0x57, (byte)(255 * alpha));
        _canvas.DrawRect(new SKRect(0, 0, bar.width * bar.percent, bar.height), _fill);
        _fill.ColorFilter = null;
    }

    readonly List<TextLine> _lines = new();

    void drawText(GTextField t, string path, float alpha, bool grayed)
    {
        var text = TextContent.shown(t, out bool isPrompt);
        if (text.Length == 0)
        {
            tell(t, path, "its text is empty", LogLevel.Info);
            return;
        }
        if (!_pen.usable) return;
        // where the words go: the measured lines, as aligned in the box
        var words = TextLayout.layOut(t, text, _lines, out _, out _);
        float ascent = _pen.ascent;
        var box = _canvas.TotalMatrix.MapRect(words);
        // what a clip leaves of the words is what shows of them
        var inked = SKRect.Intersect(SKRect.Inflate(box, 2 + t.stroke, 2 + t.stroke), _canvas.DeviceClipBounds);
        bool measured = _ink != null && !words.IsEmpty && _ink.before(inked);
        using var filter = greyFilter(grayed);
        _fill.ColorFilter = filter;
        var c = colorOf(t.color, alpha);
        // a prompt is lighter than typed words, yet reads at its size
        _fill.Color = isPrompt ? c.WithAlpha((byte)(c.Alpha * 2 / 3)) : c;
        if (t.stroke > 0)
        {
            _stroke.ColorFilter = filter;
            _stroke.StrokeWidth = t.stroke * 2;                                   // half of it lies under the letters
            _stroke.StrokeJoin = SKStrokeJoin.Round;
            _stroke.Color = colorOf(t.strokeColor, alpha);
        }
        foreach (var line in _lines)
        {
            if (line.text.Length == 0) continue;
            if (t.stroke > 0) _pen.draw(_canvas, line.text, line.x, line.top + ascent, _stroke);
            _pen.draw(_canvas, line.text, line.x, line.top + ascent, _fill);
        }
        _stroke.ColorFilter = null;
        _stroke.StrokeJoin = SKStrokeJoin.Miter;
        if (!words.IsEmpty)
        {
            texts.Add(new PictureText(t, text, box, measured ? _ink!.after() : float.NaN, t.fontSize * heightScale(_canvas.TotalMatrix), t.bold));
            _textAt.Add(drawn(t, box));
            _ink?.sample(box, _textSamples);
        }
        _fill.ColorFilter = null;
    }
}

/// <summary>The text a text node shows: markup left out of rich texts, as its font draws it, the prompt of
/// an empty input, stars for passwords.</summary>
internal static class TextContent
{
    public static string shown(GTextField t, out bool isPrompt)
    {
        isPrompt = false;
        var s = t.drawnText.Replace("\r", "", StringComparison.Ordinal);
        if (t is GTextInput input)
        {
            if (s.Length == 0 && input.promptText.Length > 0) { isPrompt = true; return input.promptText; }
            if (input.displayAsPassword) return new string('*', s.Length);
        }
        return s;
    }
}
