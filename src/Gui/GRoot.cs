using Engine;

namespace Gui;

public enum ScreenMatchMode
{
    /// <summary>Scale = the smaller of screen width / design width and screen height / design height,
    /// so the whole design area fits and one side has extra room.</summary>
    MatchWidthOrHeight,
    MatchWidth,
    MatchHeight,
}

/// <summary>
/// The UI content scale: the factor from design units to screen pixels. Until a design size is set the
/// factor is 1. The UI root measures the screen's pixel size divided by the factor.
/// </summary>
public static class UIContentScaler
{
    public static float designResolutionX { get; private set; }
    public static float designResolutionY { get; private set; }
    public static ScreenMatchMode screenMatchMode { get; private set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Design units to screen pixels.</summary>
    public static float scaleFactor { get; private set; } = 1f;

    public static void setContentScale(int designWidth, int designHeight, ScreenMatchMode mode)
    {
        if (designWidth <= 0 || designHeight <= 0)
        {
            Log.Warning($"UIContentScaler: bad design size {designWidth} x {designHeight}; ignored");
            return;
        }
        designResolutionX = designWidth;
        designResolutionY = designHeight;
        screenMatchMode = mode;
        apply();
    }

    /// <summary>The factor for a screen of that pixel size under the current settings.</summary>
    public static float computeScale(int screenWidth, int screenHeight) =>
        computeScale(screenWidth, screenHeight, designResolutionX, designResolutionY, screenMatchMode);

    /// <summary>The factor for a screen of that pixel size under the given settings, as a run would set them.</summary>
    public static float computeScale(int screenWidth, int screenHeight, float designWidth, float designHeight, ScreenMatchMode mode)
    {
        if (designWidth <= 0 || designHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = screenWidth / designWidth, sy = screenHeight / designHeight;
        return mode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => Math.Min(sx, sy),
        };
    }

    internal static void apply()
    {
        refreshFactor();
        GRoot.instOrNull?.applyContentScale();
    }

    internal static void refreshFactor() => scaleFactor = computeScale(Screen.width, Screen.height);

    internal static void reset()
    {
        designResolutionX = 0; designResolutionY = 0;
        screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaleFactor = 1f;
    }
}

/// <summary>
/// The UI root: the top of the UI tree, scaled by the content scale and as large as the screen in
/// design units. It follows screen size changes at the start of each frame's input phase. Layers and
/// panels are its children; it is not opaque, so touches on nothing hit nothing.
/// </summary>
public sealed class GRoot : GComponent
{
    static GRoot? _inst;
    readonly List<GObject> _followers = new();
    int _screenW = -1, _screenH = -1;

    GRoot()
    {
        name = "GRoot";
        StageCamera.ensure();
        UIContentScaler.refreshFactor();
        applyContentScale();
    }

    public static GRoot inst => _inst ??= new GRoot();

    /// <summary>The UI root when it has been made, else null (nothing is made by asking).</summary>
    public static GRoot? instOrNull => _inst;

    /// <summary>The UI root if one was made, without making one.</summary>
    public static GRoot? existing => _inst;

    public static float contentScaleFactor => UIContentScaler.scaleFactor;

    /// <summary>Sets the content scale (see <see cref="UIContentScaler"/>).</summary>
    public void setContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight) =>
        UIContentScaler.setContentScale(designWidth, designHeight, mode);

    internal void applyContentScale()
    {
        float f = UIContentScaler.scaleFactor;
        _screenW = Screen.width; _screenH = Screen.height;
        setScale(f, f);
        setSize(Screen.width / f, Screen.height / f);
        for (int i = 0; i < _followers.Count; i++)
        {
            var o = _followers[i];
            if (!o.isDisposed) o.setSize(width, height);
        }
    }

    internal void checkScreenSize()
    {
        if (Screen.width == _screenW && Screen.height == _screenH) return;
        UIContentScaler.apply();
    }

    internal void addFollower(GObject o) { if (!_followers.Contains(o)) _followers.Add(o); }

    internal static void removeFollower(GObject o) => _inst?._followers.Remove(o);

    /// <summary>The root is never disposed by the game; disposing it only forgets it.</summary>
    public override void Dispose()
    {
        if (_inst == this) _inst = null;
        base.Dispose();
    }

    internal static void reset()
    {
        _inst = null;
    }
}

/// <summary>
/// The camera that draws the UI: an orthographic camera on a persistent engine object, a base camera
/// until the game makes it an overlay and adds it to the main camera's stack.
/// </summary>
public static class StageCamera
{
    public const string objectName = "Stage Camera";
    static Camera? _main;

    /// <summary>The UI camera (made on first use).</summary>
    public static Camera main
    {
        get
        {
            ensure();
            return _main!;
        }
    }

    internal static void ensure()
    {
        if (_main != null && !_main.isDestroyed) return;
        var go = new GameObject(objectName);
        GameObject.dontDestroyOnLoad(go);
        _main = go.addComponent<Camera>();
        _main.orthographic = true;
        _main.orthographicSize = Screen.height * 0.5f;
        _main.nearClipPlane = -30f;
        _main.farClipPlane = 30f;
    }

    internal static void reset() => _main = null;
}
