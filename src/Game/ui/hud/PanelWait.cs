using Gui;

namespace Game;

/// <summary>
/// The wait spinner of the TOP layer. The director shows it while a wait key is held (no context, so it
/// closes only through the director). Opened with a scene-open id as its context, it closes itself
/// once that scene has loaded and its fade-in has played.
/// </summary>
public sealed class PanelWait : PanelBase
{
    [UINode("CC_graphLoading")] public GGraph? graphLoading;
    [UINode("CC_imageLoading")] public GImage? imageLoading;

    public bool bSceneLoadEnded;
    public bool bAnimPlayEnd;
    bool _closing;

    public PanelWait()
    {
        panelLayer = PANEL_LAYER.TOP;
        panelStyle = PANEL_STYLE.DIALOG;
        bShowMask = false;
        bOpenAndCloseAnim = false;
    }

    public override string PANEL_NAME => "loading";

    public override string getSourceName() => "ui://load/PanelWait";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>The opener hears of the spinner 0.3 s after it is built.</summary>
    public override void CustomDely(Action callback) => Timer.callLater(0.3f, callback, displayObject);

    public override void onLoaded()
    {
        QamEventDispatcher.RegisterEvent("RES_LOAD_END", this, onResLoadEnd);
        if (imageLoading != null)
        {
            imageLoading.alpha = 0;
            imageLoading.tweenFade(1, 0.3f);
        }
        Timer.callLater(0.3f, () =>
        {
            bAnimPlayEnd = true;
            tryCloseLoadingPanel();
        }, displayObject);
    }

    void onResLoadEnd(object? data)
    {
        if (context is not int mine || data is not int id || id != mine) return;
        bSceneLoadEnded = true;
        tryCloseLoadingPanel();
    }

    /// <summary>Starts closing once the scene has loaded and the fade-in has played; true when closing has started.</summary>
    public bool tryCloseLoadingPanel()
    {
        if (_closing) return true;
        if (!bSceneLoadEnded || !bAnimPlayEnd) return false;
        _closing = true;
        imageLoading?.tweenFade(0, 0.3f);
        Timer.callLater(0.3f, () => close(false), displayObject);
        return true;
    }
}
