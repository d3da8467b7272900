using Engine;
using Gui;

namespace Game;

/// <summary>Plain record of a dialog's open and close callbacks; nothing builds or reads it.</summary>
public sealed class CommonDialogContext
{
    public Action? onOpen;
    public Action? onClose;
}

/// <summary>
/// The general yes/no prompt (opened by <see cref="mgrAlert.alertDialog"/>): either button closes it first
/// and then runs its callback, so a callback that asks again gets a fresh dialog on top.
/// </summary>
public sealed class PanelDialog : PanelBase
{
    public DialogContext? ctx;

    [UINode("cc_text_desc")] public GTextField? text_desc;
    [UINode("cc_button_yes")] public GButton? button_yes;
    [UINode("cc_button_no")] public GButton? button_no;
    [UINode("CC_buttonNativeBannerGo")] public GButton? buttonNativeBannerGo;

    public PanelDialog()
    {
        panelLayer = PANEL_LAYER.UI_TOP;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "通用提示窗";

    public override string getSourceName() => "ui://main/PanelDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        ctx = context as DialogContext;
        if (ctx == null)
        {
            Log.Warning("PanelDialog: opened without a DialogContext; it closes");
            close(true);
            return;
        }
        if (ctx.desc != null && text_desc != null) text_desc.text = ctx.desc;
    }

    void on_click_button_yes() => answer(ctx?.onYes);

    void on_click_button_no() => answer(ctx?.onNo);

    [EmptyBody("the banner's go button reports its clicks through the panel base")]
    void on_click_buttonNativeBannerGo() { }

    void answer(Action? callback)
    {
        close(false);
        callback?.Invoke();
    }
}

/// <summary>
/// The item-received panel: one item's picture and amount. The panel never adds the item: its reward
/// button runs the opener's callback (which grants it) and closes.
/// </summary>
public sealed class PanelItemGet : PanelBase
{
    public const string SOUND_OPEN = "10227";

    [UINode("cc_buttonReward")] public GButton? buttonReward;
    [UINode("cc_imageIcon")] public GLoader? imageIcon;
    [UINode("cc_labelAmount")] public GTextField? labelAmount;

    public PanelItemGet()
    {
        panelLayer = PANEL_LAYER.FUNCTION;
    }

    public override string PANEL_NAME => "物品获得";

    public override string getSourceName() => "ui://itemGot/PanelItemGet";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public ItemInfo? info => context as ItemInfo;

    /// <summary>The picture of an item shown large, as a reward: its large icon where it has one.</summary>
    public static string? largeIcon(db_d.item_db row) => string.IsNullOrEmpty(row.iconHd) ? row.icon : row.iconHd;

    public override void onLoaded()
    {
        var item = info;
        if (item == null)
        {
            Log.Error("PanelItemGet: opened without an ItemInfo");
            return;
        }
        var row = db.get_item_db(item.itemId);
        if (row == null)
        {
            Log.Warning("PanelItemGet: no item_db row for \"" + (item.itemId ?? "null") + "\"; the panel shows its defaults");
            return;
        }
        imageIcon?.show(largeIcon(row), row.name);
        if (labelAmount != null) labelAmount.text = Tools.formatNumber(item.count) ?? "";
        mgrSound.playSoundById(SOUND_OPEN);
    }

    void on_click_buttonReward()
    {
        info?.cb?.Invoke();
        close(false);
    }
}
