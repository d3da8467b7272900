using System.Numerics;
using Engine;

namespace Gui;

/// <summary>
/// Points of the design frame (the design size set on the content scaler, 576 x 1024 by default;
/// y downwards) on the real screen. The frame sits centred in the UI root, so on a screen of another
/// shape the extra room is shared on both sides.
/// </summary>
public static class DesignSpace
{
    public static float width => UIContentScaler.designResolutionX > 0 ? UIContentScaler.designResolutionX : 576;
    public static float height => UIContentScaler.designResolutionY > 0 ? UIContentScaler.designResolutionY : 1024;

    static Vector2 frameOffset()
    {
        float f = UIContentScaler.computeScale(Screen.width, Screen.height);
        return new Vector2((Screen.width / f - width) * 0.5f, (Screen.height / f - height) * 0.5f);
    }

    /// <summary>A design point in stage coordinates (screen pixels from the top-left corner).</summary>
    public static Vector2 toStage(Vector2 design)
    {
        float f = UIContentScaler.computeScale(Screen.width, Screen.height);
        return (design + frameOffset()) * f;
    }

    /// <summary>A design point in engine screen coordinates (pixels from the bottom-left corner, as touches are).</summary>
    public static Vector2 toScreen(Vector2 design)
    {
        var s = toStage(design);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    /// <summary>A stage point back in the design frame.</summary>
    public static Vector2 fromStage(Vector2 stage)
    {
        float f = UIContentScaler.computeScale(Screen.width, Screen.height);
        return stage / f - frameOffset();
    }
}
