using Gui;

namespace Game;

/// <summary>
/// The UI part of start-up, in the order the boot object needs it: the content scale, the director's
/// layers, the widget classes and the loader extension. Runs before any UI package is loaded.
/// </summary>
public static class UiSetup
{
    public static void setUpUi()
    {
        setContentScale();
        Director.init();
        RegisterFui.registerClass();
        installLoaderExtension();
    }

    const ScreenMatchMode Match = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>The 576 x 1024 design fits the screen, matching width or height.</summary>
    public static void setContentScale() =>
        UIContentScaler.setContentScale(GConst.designWidth, GConst.designHeight, Match);

    /// <summary>The design points a screen of that pixel size shows once the content scale is set.</summary>
    public static (System.Numerics.Vector2 from, System.Numerics.Vector2 to) shownDesignArea(int screenWidth, int screenHeight) =>
        DesignSpace.shownArea(screenWidth, screenHeight, GConst.designWidth, GConst.designHeight, Match);

    /// <summary>Every loader the toolkit creates is a <see cref="QamGLoader"/>.</summary>
    public static void installLoaderExtension() => UIObjectFactory.setLoaderExtension(static () => new QamGLoader());
}
