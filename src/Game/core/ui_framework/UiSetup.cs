using Engine;
using Gui;

namespace Game;

/// <summary>
/// The UI part of start-up, in the order the boot object needs it: the content scale, the director's
/// layers, the widget classes, the loader extension, and the UI toolkit as the resource loader's
/// package service. Runs before any UI package is loaded.
/// </summary>
public static class UiSetup
{
    public static void setUpUi()
    {
        setContentScale();
        Director.init();
        RegisterFui.registerClass();
        installLoaderExtension();
        installPackageService();
    }

    /// <summary>The 576 x 1024 design fits the screen, matching width or height.</summary>
    public static void setContentScale() =>
        UIContentScaler.setContentScale(GConst.designWidth, GConst.designHeight, ScreenMatchMode.MatchWidthOrHeight);

    /// <summary>Every loader the toolkit creates is a <see cref="QamGLoader"/>.</summary>
    public static void installLoaderExtension() => UIObjectFactory.setLoaderExtension(static () => new QamGLoader());

    /// <summary>Packages read by the resource loader are added to the UI toolkit, which then loads their textures.</summary>
    public static void installPackageService() => ResLoader.uiPackageAdder = addPackage;

    static void addPackage(byte[] desc, string path, FguiResLoader loader, SuccessCallback done)
    {
        var pkg = UIPackage.addPackage(desc, path, (name, ext, type, onLoaded) => loader(name, ext, type, onLoaded));
        if (pkg == null)
        {
            Log.Error("loadFuiPackageAsync: cannot add the package " + path);
            done(false);
            return;
        }
        pkg.loadAllAssets(() => done(true));
    }
}
