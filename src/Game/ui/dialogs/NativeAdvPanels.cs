using Engine;
using Gui;

namespace Game;

/// <summary>Picture fixes and the broken-picture fallback shared by the two game-drawn native ad panels.</summary>
public static class NativeAdvPicture
{
    /// <summary>Below this many pixels in either direction a loaded picture counts as broken.</summary>
    public const float MIN_SIDE = 10;

    /// <summary>The channel's short webp variant of a jpg is not loadable; the plain jpg is.</summary>
    public static string fixUrl(string? url) => string.IsNullOrEmpty(url) ? "" : url.Replace("jpg.short.webp", "jpg", StringComparison.Ordinal);

    /// <summary>Shows the content's picture (address fixed), title and text; the fixed picture and label step back.</summary>
    public static void show(SdkStruct.NativeData nativeData, GLoader? advIcon, GLoader? spriteDefaultAdvIcon,
        GTextField? labelDefaultAdvDesc, GTextField? advTitle, GTextField? advDesc)
    {
        if (advIcon != null)
        {
            advIcon.visible = true;
            advIcon.url = fixUrl(nativeData.url);
        }
        if (spriteDefaultAdvIcon != null) spriteDefaultAdvIcon.visible = false;
        if (labelDefaultAdvDesc != null) labelDefaultAdvDesc.visible = false;
        if (advTitle != null) advTitle.text = nativeData.title ?? "";
        if (advDesc != null) advDesc.text = nativeData.desc ?? "";
    }

    /// <summary>
    /// True when the loader holds an address whose picture failed to load or is under 10 px in a
    /// direction; the fixed picture and label then stand in and the label takes the ad's text.
    /// </summary>
    public static bool checkBroken(GLoader? advIcon, GLoader? spriteDefaultAdvIcon, GTextField? labelDefaultAdvDesc, GTextField? advDesc)
    {
        if (advIcon == null || advIcon.isDisposed || string.IsNullOrEmpty(advIcon.url)) return false;
        bool broken = advIcon.isLoadFailed
            || (advIcon.texture != null && (advIcon.texture.width < MIN_SIDE || advIcon.texture.height < MIN_SIDE));
        if (!broken) return false;
        advIcon.visible = false;
        if (spriteDefaultAdvIcon != null) spriteDefaultAdvIcon.visible = true;
        if (labelDefaultAdvDesc != null)
        {
            labelDefaultAdvDesc.visible = true;
            labelDefaultAdvDesc.text = advDesc?.text ?? "";
        }
        return true;
    }
}

/// <summary>
/// The game-drawn native banner: a strip at the bottom of the screen showing the content the channel
/// delivered for a banner point. It opens with the first banner request and stays open; later requests
/// show it again, and only its close button, a reported click or "ADV_CLOSE_NATIVE_BANNER" remove it.
/// </summary>
public sealed class PanelLocalBanner : PanelBase
{
    public const float CLICK_CLOSE_DELAY = 0.01f;

    public string? advName;
    public AdvUserData? userData;

    [UINode("cc_buttonFull")] public GButton? buttonFull;
    [UINode("CC_comBanner")] public GComponent? comBanner;
    [UINode("cc_labelDefaultAdvDesc")] public GTextField? labelDefaultAdvDesc;
    [UINode("cc_advTitle")] public GTextField? advTitle;
    [UINode("cc_advDesc")] public GTextField? advDesc;
    [UINode("cc_spriteDefaultAdvIcon")] public GLoader? spriteDefaultAdvIcon;
    [UINode("cc_advIcon")] public GLoader? advIcon;
    [UINode("cc_buttonPanel")] public GButton? buttonPanel;
    [UINode("CC_btnClick")] public GComponent? btnClick;
    [UINode("cc_button_close")] public GButton? button_close;

    Timer? _check;
    Timer? _clickClose;

    public PanelLocalBanner()
    {
        panelLayer = PANEL_LAYER.FUNCTION;
        panelStyle = PANEL_STYLE.SPECIAL;
        bShowMask = false;
        bOpenAndCloseAnim = false;
    }

    public override string PANEL_NAME => "无效界面";

    public override string getSourceName() => "ui://channel/PanelLocalBanner";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>The content is shown (not emptied).</summary>
    public bool isContentVisible => resNode != null && resNode.visible;

    public override void onWeight() => ObjExtentions.WidgetBottom(comBanner);

    public override void onLoaded()
    {
        Log.Info("打开原生banner...");
        if (buttonFull != null) buttonFull.visible = false;
        fillEmpty();
        QamEventDispatcher.RegisterEvent(BASE_MSG.NATIVE_ADV_LOADED, this, onNativeAdvLoaded);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_CLICK_SUC, this, onAdvClickSuc);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_CLOSE_NATIVE_BANNER, this, onCloseNativeBanner);
        _check = Timer.callLoopFrame(checkPicture, displayObject);
    }

    void checkPicture() => NativeAdvPicture.checkBroken(advIcon, spriteDefaultAdvIcon, labelDefaultAdvDesc, advDesc);

    void onNativeAdvLoaded(object? data)
    {
        if (data is not NativeAdvLoadedData loaded) return;
        advName = loaded.userData?.advName;
        userData = loaded.userData;
        fillIcon(loaded.nativeData);
    }

    void onAdvClickSuc(object? data)
    {
        if (data is not AdvUserData u || u.advName != advName || advName == null) return;
        _clickClose?.stop();
        _clickClose = Timer.callLater(CLICK_CLOSE_DELAY, () => close(false), displayObject);
    }

    void onCloseNativeBanner(object? _)
    {
        base.close(false);
        mgrAdv.closeNativeAdv(advName, false);
    }

    /// <summary>Leaves the director, then closes the point and its native content; the flag tells a player's close.</summary>
    public override void close(bool bManualClose)
    {
        base.close(false);
        mgrAdv.closeAdv(advName);
        mgrAdv.closeNativeAdv(advName, bManualClose);
    }

    /// <summary>Fills the banner from content given directly.</summary>
    public void loadFromData(SdkStruct.NativeData? nativeData) => fillIcon(nativeData);

    public void fillIcon(SdkStruct.NativeData? nativeData)
    {
        if (nativeData == null)
        {
            Log.Info("PanelNativeBanner nativeData is nil");
            fillEmpty();
            return;
        }
        if (resNode != null) resNode.visible = true;
        NativeAdvPicture.show(nativeData, advIcon, spriteDefaultAdvIcon, labelDefaultAdvDesc, advTitle, advDesc);
        Log.Info("PanelNativeBanner fill native icon");
    }

    /// <summary>Hides the banner's whole content; the panel stays open and transparent.</summary>
    public void fillEmpty()
    {
        if (resNode != null) resNode.visible = false;
        Log.Info("PanelNativeBanner fill native empty");
    }

    void on_click_buttonPanel()
    {
        if (isContentVisible) on_click_btnClick();
    }

    void on_click_btnClick() => mgrAdv.onNativeAdvClick(advName, userData);

    [EmptyBody("the full-screen area only logs its click")]
    void on_click_buttonFull() { }

    void on_click_button_close() => close(true);

    public override void Dispose()
    {
        _check?.stop();
        _clickClose?.stop();
        _check = _clickClose = null;
        base.Dispose();
    }
}

/// <summary>State of the native interstitial's content.</summary>
public enum PanelState
{
    None = 0,
    Fill = 1,
    Empty = 2,
}

/// <summary>
/// The game-drawn native interstitial: a card with the content of one native interstitial answer,
/// opened as a single instance per answer; new content for the same point replaces the old.
/// </summary>
public sealed class PanelLocalInterstitial : PanelBase
{
    public const float CLICK_CLOSE_DELAY = 0.05f;

    public string? advName;
    public AdvUserData? userData;
    public PanelState state = PanelState.None;
    /// <summary>The click mode was applied.</summary>
    public bool bInited;

    [UINode("cc_spriteDefaultAdvIcon")] public GLoader? spriteDefaultAdvIcon;
    [UINode("cc_advIcon")] public GLoader? advIcon;
    [UINode("cc_labelDefaultAdvDesc")] public GTextField? labelDefaultAdvDesc;
    [UINode("cc_advTitle")] public GTextField? advTitle;
    [UINode("cc_advDesc")] public GTextField? advDesc;
    [UINode("cc_buttonFull")] public GButton? buttonFull;
    [UINode("cc_buttonPanel")] public GButton? buttonPanel;
    [UINode("cc_buttonPanelSmall")] public GButton? buttonPanelSmall;
    [UINode("cc_button_close")] public GButton? button_close;
    [UINode("cc_btnClick")] public GButton? btnClick;

    Timer? _check;

    public PanelLocalInterstitial()
    {
        panelLayer = PANEL_LAYER.FUNCTION;
        panelStyle = PANEL_STYLE.SPECIAL;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "无效界面";

    public override string getSourceName() => "ui://channel/PanelLocalInterstitial";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        Log.Info("打开原生插屏广告...");
        var loaded = context as NativeAdvLoadedData;
        advName = loaded?.userData?.advName;
        userData = loaded?.userData;
        fillIcon(loaded?.nativeData);
        QamEventDispatcher.RegisterEvent(BASE_MSG.NATIVE_ADV_LOADED, this, onNativeAdvLoaded);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_CLICK_SUC, this, onAdvClickSuc);
        _check = Timer.callLoopFrame(checkPicture, displayObject);
    }

    void checkPicture() => NativeAdvPicture.checkBroken(advIcon, spriteDefaultAdvIcon, labelDefaultAdvDesc, advDesc);

    void onNativeAdvLoaded(object? data)
    {
        if (data is not NativeAdvLoadedData loaded || loaded.userData?.advName != advName) return;
        userData = loaded.userData;
        visible = true;
        fillEmpty();
        fillIcon(loaded.nativeData);
    }

    void onAdvClickSuc(object? data)
    {
        if (data is not AdvUserData u || u.advName != advName || advName == null) return;
        Timer.callLater(CLICK_CLOSE_DELAY, () => close(false));
    }

    bool _closed;

    /// <summary>Closes through the panel base (animated), then the point and its native content.</summary>
    public override void close(bool bManualClose)
    {
        // a click report and the close button may both arrive; the point is closed once
        if (_closed) return;
        _closed = true;
        base.close(false);
        mgrAdv.closeAdv(advName);
        mgrAdv.closeNativeAdv(advName, bManualClose);
    }

    /// <summary>Not disposed and the click mode applied.</summary>
    public bool canFillUi() => !isDisposed && bInited;

    /// <summary>Fills the card from content given directly.</summary>
    public void loadFromData(SdkStruct.NativeData? nativeData) => fillIcon(nativeData);

    /// <summary>Which of the three optional click areas the remote mode shows; the small button for 2 and 4, the full one for 3.</summary>
    public void initClickType()
    {
        if (bInited) return;
        bInited = true;
        int mode = db.kiv_db.native_insert_mode;
        if (buttonPanel != null) buttonPanel.visible = false;
        if (buttonPanelSmall != null) buttonPanelSmall.visible = mode == 2 || mode == 4;
        if (buttonFull != null) buttonFull.visible = mode == 3;
    }

    public void fillIcon(SdkStruct.NativeData? nativeData)
    {
        initClickType();
        if (state == PanelState.Fill || isDisposed) return;
        if (nativeData == null)
        {
            Log.Info("插屏PanelNativeAdv nativeData is nil");
            fillEmpty();
            return;
        }
        NativeAdvPicture.show(nativeData, advIcon, spriteDefaultAdvIcon, labelDefaultAdvDesc, advTitle, advDesc);
        state = PanelState.Fill;
        Log.Info("PanelNativeAdv fill native icon");
    }

    public void fillEmpty()
    {
        initClickType();
        if (state == PanelState.Empty || isDisposed) return;
        if (advIcon != null)
        {
            advIcon.visible = false;
            advIcon.url = "";
        }
        if (advTitle != null) advTitle.text = "";
        if (advDesc != null) advDesc.text = "";
        state = PanelState.Empty;
        Log.Info("PanelNativeAdv fill native empty");
    }

    void reportClick()
    {
        if (state == PanelState.Fill) mgrAdv.onNativeAdvClick(advName, userData);
    }

    void on_click_buttonFull() => reportClick();

    void on_click_buttonPanel() => reportClick();

    void on_click_buttonPanelSmall() => reportClick();

    void on_click_btnClick() => reportClick();

    void on_click_button_close() => close(true);

    public override void Dispose()
    {
        _check?.stop();
        _check = null;
        base.Dispose();
    }
}
