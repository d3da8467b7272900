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

    static Vector2 frameOffset() =>
        frameOffset(Screen.width, Screen.height, width, height, UIContentScaler.computeScale(Screen.width, Screen.height));

    static Vector2 frameOffset(int screenWidth, int screenHeight, float designWidth, float designHeight, float f) =>
        new((screenWidth / f - designWidth) * 0.5f, (screenHeight / f - designHeight) * 0.5f);

    /// <summary>The part of a design frame a screen of that pixel size shows, from its top-left to its
    /// bottom-right corner in design points: the frame itself and the room the screen's other shape adds
    /// around it. Computed from the settings given, so it holds before any run has set them.</summary>
    public static (Vector2 from, Vector2 to) shownArea(int screenWidth, int screenHeight, float designWidth, float designHeight, ScreenMatchMode mode)
    {
        float f = UIContentScaler.computeScale(screenWidth, screenHeight, designWidth, designHeight, mode);
        var room = frameOffset(screenWidth, screenHeight, designWidth, designHeight, f);
        // 0 - room: a screen of the frame's own shape shows from 0, not from -0
        return (Vector2.Zero - room, new Vector2(designWidth, designHeight) + room);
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
