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

    /// <summary>The 576 x 1024 design fits the screen, matching width or height.</summary>
    public static void setContentScale() =>
        UIContentScaler.setContentScale(GConst.designWidth, GConst.designHeight, ScreenMatchMode.MatchWidthOrHeight);

    /// <summary>Every loader the toolkit creates is a <see cref="QamGLoader"/>.</summary>
    public static void installLoaderExtension() => UIObjectFactory.setLoaderExtension(static () => new QamGLoader());
}
