using Engine;
using Gui;

namespace Game;

/// <summary>Asks the player to add the game to the desktop; "go" asks the channel for the shortcut.</summary>
public sealed class PanelAddDeskTop : PanelBase
{
    [UINode("CC_buttonClose")] public GButton? buttonClose;
    [UINode("CC_buttonGo")] public GButton? buttonGo;

    public PanelAddDeskTop()
    {
        panelLayer = PANEL_LAYER.UI_TOP;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "添加到桌面提示弹窗";
    public override string getSourceName() => "ui://PanelAddDeskTop/PanelAddDeskTop";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    void on_click_buttonClose() => close(false);

    void on_click_buttonGo()
    {
        mgrSdk.installShortcut(null);
        close(false);
    }
}

/// <summary>A picture of where the game is found again in the channel's app; shows the package's layout only.</summary>
public sealed class PanelAddToDesktopDouyin : PanelBase
{
    [UINode("CC_buttonClose")] public GImage? buttonClose;
    [UINode("cc_game_icon")] public GLoader? game_icon;
    [UINode("cc_image")] public GLoader? image;

    public override string PANEL_NAME => "添加到桌面抖音";
    public override string getSourceName() => "ui://channel/PanelAddToDesktopDouyin";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>A picture of where the game is found again in the channel's app; shows the package's layout only.</summary>
public sealed class PanelFindMeBaidu : PanelBase
{
    [UINode("CC_buttonClose")] public GImage? buttonClose;
    [UINode("cc_image")] public GLoader? image;

    public override string PANEL_NAME => "找到我百度";
    public override string getSourceName() => "ui://channel/PanelFindMeBaidu";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>Where to find the game again; its close button closes it.</summary>
public sealed class PanelFindMeDouyin : PanelBase
{
    [UINode("CC_buttonClose", scaleButton = true)] public GButton? buttonClose;
    [UINode("cc_game_icon")] public GLoader? game_icon;
    [UINode("cc_image")] public GLoader? image;

    public PanelFindMeDouyin() { bOpenAndCloseAnim = true; }

    public override string PANEL_NAME => "抖音界面";
    public override string getSourceName() => "ui://channel/PanelFindMeDouyin";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    void on_click_buttonClose() => close(false);
}

/// <summary>A picture of where the game is found again in the channel's app; shows the package's layout only.</summary>
public sealed class PanelFindMeWeixin : PanelBase
{
    [UINode("CC_buttonClose")] public GImage? buttonClose;
    [UINode("cc_game_icon1")] public GLoader? game_icon1;
    [UINode("cc_game_icon2")] public GLoader? game_icon2;
    [UINode("cc_image")] public GLoader? image;

    public override string PANEL_NAME => "找到我微信";
    public override string getSourceName() => "ui://channel/PanelFindMeWeixin";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>Where to find the game again; its close button closes it.</summary>
public sealed class PanelFindmeToutiao : PanelBase
{
    [UINode("CC_buttonClose", scaleButton = true)] public GButton? buttonClose;
    [UINode("cc_game_icon1")] public GLoader? game_icon1;
    [UINode("cc_game_icon2")] public GLoader? game_icon2;
    [UINode("cc_image")] public GLoader? image;

    public PanelFindmeToutiao() { bOpenAndCloseAnim = true; }

    public override string PANEL_NAME => "找到我头条";
    public override string getSourceName() => "ui://channel/PanelFindmeToutiao";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    void on_click_buttonClose() => close(false);
}

/// <summary>A cross-promotion picture; shows the package's layout only.</summary>
public sealed class PanelFriendHutui : PanelBase
{
    public override string PANEL_NAME => "互推";
    public override string getSourceName() => "ui://channel/PanelFriendHutui";

    [EmptyBody("the panel has no nodes")]
    public override void getExportNodeNames() { }
}

/// <summary>The channel's more-games page; shows the package's layout only.</summary>
public sealed class PanelMoreGameOppo : PanelBase
{
    [UINode("cc_button_close")] public GImage? button_close;
    [UINode("cc_list")] public GList? list;

    public override string PANEL_NAME => "无效界面";
    public override string getSourceName() => "ui://channel/PanelMoreGameOppo";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>The lower more-games page; shows the package's layout only.</summary>
public sealed class PanelMoreGameOppoDown : PanelBase
{
    public override string PANEL_NAME => "无效界面";
    public override string getSourceName() => "ui://channel/PanelMoreGameOppoDown";

    [EmptyBody("the panel has no nodes")]
    public override void getExportNodeNames() { }
}

/// <summary>
/// Offers to share the recorded game video, showing its still picture. The panel owns the texture it
/// was opened with and destroys it once, when it is disposed.
/// </summary>
public sealed class PanelShare : PanelBase
{
    [UINode("cc_btn_share")] public GButton? btn_share;
    [UINode("cc_maskLoader")] public CustomMaskLoader? maskLoader;
    [UINode("cc_button_close", scaleButton = true)] public GButton? button_close;
    [UINode("cc_button_play", scaleButton = true)] public GButton? button_play;

    Texture2D? _texture;

    public PanelShare() { bOpenAndCloseAnim = true; }

    public override string PANEL_NAME => "无效界面";
    public override string getSourceName() => "ui://main/PanelShare";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        var time = resNode?.getController("time");
        if (time != null) time.selectedIndex = 1;
        if (context is Texture2D tex)
        {
            _texture = tex;
            maskLoader?.setTexture(tex);
        }
        mgrVideoRecorder.stopRecordGameVideo();
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_VIDEO_SHARE_SUC, this, _ => close(false));
    }

    void on_click_btn_share() => mgrSdk.shareVideo("", "");

    void on_click_button_play() => mgrSdk.shareVideo("", "");

    void on_click_button_close() => close(false);

    public override void Dispose()
    {
        var tex = _texture;
        _texture = null;
        if (tex != null)
        {
            maskLoader?.setTexture(null);
            EngineObject.destroyImmediate(tex);
        }
        base.Dispose();
    }
}
