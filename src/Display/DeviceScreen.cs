using System.Globalization;
using Engine;
using Gui;
using SkiaSharp;

namespace Display;

/// <summary>
/// The device's screen: pictures and a text snapshot of what the player sees, made on request only.
/// A picture is the screen's pixel size: the world through the main camera's projection, then the UI
/// root over it in the toolkit's order, the immediate-mode overlay's labels over both. Nothing runs per
/// frame unless a capture at the end of a frame was asked for; nothing here changes the game.
/// </summary>
public static class DeviceScreen
{
    static readonly List<(string name, Func<string?> read)> _counters = new();
    static readonly List<string> _atFrameEnd = new();
    static readonly Action _flush = flushAtFrameEnd;

    static DeviceScreen()
    {
        Runtime.onReset(static () =>
        {
            _atFrameEnd.Clear();
            picturesAsked = picturesNotWritten = 0;
        });
    }

    /// <summary>The pictures asked for in this engine run (<see cref="capture"/>, <see cref="captureNamed"/>),
    /// and those of them not written: a run that was asked for a picture and made none says so.</summary>
    public static int picturesAsked { get; private set; }
    public static int picturesNotWritten { get; private set; }

    /// <summary>Trigger volumes drawn as outlines.</summary>
    public static bool showTriggers { get; set; }

    /// <summary>Names of buildings and roles drawn beside them (on by default).</summary>
    public static bool showLabels { get; set; } = true;

    /// <summary>The folder named pictures go to (<see cref="captureNamed"/>); the current folder when null.</summary>
    public static string? shotFolder { get; set; }

    /// <summary>Adds a line to the snapshot's counters (the host names what the HUD shows).</summary>
    public static void addCounter(string name, Func<string?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        _counters.RemoveAll(c => c.name == name);
        _counters.Add((name, read));
    }

    public static void clearCounters() => _counters.Clear();

    /// <summary>Draws the screen as it is now. The caller disposes the picture.</summary>
    public static ScreenPicture takePicture()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        List<PictureCaption>? captions = null;
        List<PictureText>? texts = null;
        List<PictureCover>? covers = null;
        List<PictureBare>? bare = null;
        List<PictureLabel> overlay;
        using (var canvas = new SKCanvas(bmp))
        {
            var world = collectWorld(w, h, out var vp);
            if (world != null) WorldPainter.paint(canvas, vp, world, showLabels);
            else canvas.Clear(ScreenPalette.noWorld);
            var root = GRoot.existing;
            if (root != null)
            {
                using var painter = new UiPainter(canvas, bmp);
                UiWalker.walk(root, painter);
                painter.finish();
                captions = painter.captions;
                texts = painter.texts;
                covers = painter.covers;
                bare = painter.bare;
            }
            overlay = OverlayPainter.paint(canvas);
            canvas.Flush();
        }
        Fonts.reportMissing();
        return new ScreenPicture(bmp, Runtime.hasClock ? Runtime.clock.seconds : 0, captions, texts, covers, overlay, bare);
    }

    /// <summary>Writes a picture of the screen as it is now to a PNG file; false (logged, and counted in
    /// <see cref="picturesNotWritten"/>) when it cannot. What stands at the name is looked at first, without
    /// opening it: a FIFO, a device or a socket is no place for a picture (the replace would take it away),
    /// while a link to a file is replaced by the picture.</summary>
    public static bool capture(string path)
    {
        picturesAsked++;
        try
        {
            if (DurableFile.notWanted(path) is { } wrong) throw new IOException("it " + wrong);
            using var pic = takePicture();
            pic.savePng(path);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Screen] picture {0} ({1} x {2})", Path.GetFullPath(path), pic.width, pic.height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Screen] cannot write the picture {path}: {e.Message}");
            picturesNotWritten++;
            return false;
        }
    }

    /// <summary>
    /// Writes a picture named by a script or a tool into <see cref="shotFolder"/>: NAME.png (".png" is
    /// added when missing). The name must be a given one (<see cref="FileNames.isGivenName"/>); anything
    /// else is refused with a log line, so a script cannot write outside the folder. The path written, or null.
    /// </summary>
    public static string? captureNamed(string name)
    {
        if (!FileNames.isGivenName(name))
        {
            Log.Error($"[Screen] picture name \"{name}\" refused: a plain file name is needed (no folders)");
            picturesAsked++;
            picturesNotWritten++;
            return null;
        }
        var file = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";
        var path = Path.Combine(shotFolder ?? Directory.GetCurrentDirectory(), file);
        return capture(path) ? path : null;
    }

    /// <summary>The screen layer: pictures asked for during a frame are taken at its end; nothing runs otherwise.</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Destroy, _flush);

    /// <summary>Writes a picture at the end of the current frame (after the after-frame updates).</summary>
    public static void captureAtFrameEnd(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _atFrameEnd.Add(path);
    }

    static void flushAtFrameEnd()
    {
        if (_atFrameEnd.Count == 0) return;
        var due = _atFrameEnd.ToArray();
        _atFrameEnd.Clear();
        foreach (var p in due) capture(p);
    }

    /// <summary>The text snapshot of the screen as it is now, with the captions a picture of it draws.</summary>
    public static string snapshot()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var world = collectWorld(w, h, out _);
        return SnapshotWriter.write(world, _counters, captionsNow(w, h));
    }

    /// <summary>The captions a picture taken now would draw, by node: the UI walked as a picture draws it, quietly,
    /// onto a canvas that keeps no pixels (where a caption goes and what it says need only the placement).</summary>
    static Dictionary<GObject, string>? captionsNow(int w, int h)
    {
        var root = GRoot.existing;
        if (root == null) return null;
        using var canvas = new SKNoDrawCanvas(w, h);
        using var painter = new UiPainter(canvas) { quiet = true };
        UiWalker.walk(root, painter, paths: false);
        var byNode = new Dictionary<GObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var c in painter.captions) byNode.TryAdd(c.node, c.text);
        return byNode;
    }

    static WorldView? collectWorld(int w, int h, out ViewProjection vp)
    {
        vp = default;
        var cam = Camera.main;
        if (cam == null) return null;
        vp = new ViewProjection(cam, w, h);
        if (!vp.isUsable)
        {
            NodeLog.once(cam, $"camera \"{cam.name}\"", "its placement or field of view is not usable; the world is left out");
            return null;
        }
        return WorldScene.collect(vp, showTriggers);
    }
}
