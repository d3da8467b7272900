namespace Engine;

/// <summary>Paints an object of a display layer (a UI object) into a texture of its own, offscreen.</summary>
public interface IOffscreenPainter
{
    /// <summary>The object painted at the scale (its size x scale pixels, 32-bit RGBA), or null when
    /// it is nothing this painter can paint.</summary>
    Texture2D? paint(object target, float scale);
}

/// <summary>
/// Offscreen painting: the layer that draws the screen installs a painter at the run's start, so the
/// game can paint its UI objects into textures without knowing that layer. Without one (a run that
/// draws nothing) a painting gives a blank texture, and the first of the run says why.
/// </summary>
public static class OffscreenPainting
{
    static IOffscreenPainter? _painter;
    static bool _warned;

    static OffscreenPainting()
    {
        Runtime.onReset(static () =>
        {
            _painter = null;
            _warned = false;
        });
    }

    public static IOffscreenPainter? painter => _painter;

    /// <summary>Sets the run's painter (null: none); a fresh run starts without one.</summary>
    public static void install(IOffscreenPainter? painter) => _painter = painter;

    /// <summary>The target painted at the scale; a blank texture of the given size when nothing can paint it.</summary>
    public static Texture2D paint(object target, string name, int width, int height, float scale)
    {
        ArgumentNullException.ThrowIfNull(target);
        var painted = _painter?.paint(target, scale);
        if (painted != null) return painted;
        if (_painter == null && !_warned)
        {
            _warned = true;
            Log.Warning($"Offscreen painting of \"{name}\": no painter is installed (this run has no screen layer); the texture stays blank");
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new Texture2D(name, width, height) { pixels = new byte[width * height * 4] };
    }
}
