using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>Minutes as the offers write them: a float without trailing zeros (2, 3, 5, 2.5).</summary>
static class OfferText
{
    public static string minutes(int seconds) => (seconds / 60f).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Lets the stage paused for an offer go on, once per dialog.</summary>
    public static void resumeOnce(ref bool resumed)
    {
        if (resumed) return;
        resumed = true;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_RESUME_STAGE, AdOffer.PAUSE_REASON);
    }
}

/// <summary>
/// The ride offer: a ride for a few minutes, free or for a rewarded ad (the page tells whether the player
/// has had a ride before). Taking it hands the choice to the trigger area's callback and closes; refusing
/// tells the offer to stand back. Whatever closed it, its disposal lets the paused stage go on.
/// </summary>
public sealed class PanelAdDrive : PanelBase
{
    public AdDriveContext? ctx;
    bool _resumed;
    bool _chosen;

    [UINode("cc_buttonFree")] public GButton? buttonFree;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_buttonCloseAd")] public GButton? buttonCloseAd;
    [UINode("cc_buttonRewardAd")] public GButton? buttonRewardAd;
    [UINode("cc_labelRewardCount")] public GTextField? labelRewardCount;
    [UINode("cc_labelNextTime")] public GTextField? labelNextTime;

    public PanelAdDrive()
    {
        bOpenAndCloseAnim = false;
        panelLayer = PANEL_LAYER.UI_TOP;
        panelStyle = PANEL_STYLE.DIALOG;
    }

    public override string PANEL_NAME => "广告获得交通工具弹窗";

    public override string getSourceName() => "ui://skin/PanelAdDrive";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>The page controller of the content node: 0 before the first ride, 1 afterwards.</summary>
    public Controller? page => (resNode?.getChild("content") as GComponent)?.getController("c1") ?? resNode?.getController("c1");

    public override void onLoaded()
    {
        ctx = context as AdDriveContext;
        if (ctx == null)
        {
            Log.Error("PanelAdDrive: opened without an AdDriveContext; it closes");
            close(true);
            return;
        }
        if (!string.IsNullOrEmpty(ctx.adName)) mgrAdv.statisVideoShow(ctx.adName);
        if (page != null) page.selectedIndex = mgrDrive.isBoughtDrive() ? 1 : 0;
        if (labelNextTime != null) labelNextTime.text = "下次观看免费" + OfferText.minutes(mgrDrive.getAdDriveCanLastTime(true)) + "分钟";
        string title = "免费" + OfferText.minutes(mgrDrive.getAdDriveCanLastTime(false)) + "分钟";
        if (buttonFree != null) buttonFree.title = title;
        if (buttonRewardAd != null) buttonRewardAd.title = title;
        Log.Info("PanelAdDrive: " + title + (mgrDrive.isBoughtDrive() ? ", ridden before" : ", a first ride"));
    }

    /// <summary>The offer hears the choice while the dialog still stands, so its answer is queued before the resume.</summary>
    void choose(bool free)
    {
        if (_chosen) return;
        _chosen = true;
        try { ctx?.callback?.Invoke(free); }
        catch (Exception e) { Log.Exception("PanelAdDrive: the ride callback", e); }
        close(false);
    }

    void on_click_buttonFree() => choose(true);

    void on_click_buttonRewardAd() => choose(false);

    void refuse()
    {
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_REFUSED_AD_DRIVE, null);
        close(false);
    }

    void on_click_buttonBack() => refuse();

    void on_click_buttonCloseAd() => refuse();

    public override void Dispose()
    {
        if (isDisposed) return;
        base.Dispose();
        OfferText.resumeOnce(ref _resumed);
    }
}

/// <summary>
/// The skin offer: a skin with its speed bonus for a rewarded ad (the ride ad point, with the skin id as
/// its param; the main screen puts it on when the ad succeeds). Its disposal lets the paused stage go on.
/// </summary>
public sealed class PanelAdSkin : PanelBase
{
    public AdSkinContext? ctx;
    public int skinId;
    bool _resumed;

    [UINode("cc_button_no")] public GButton? button_no;
    [UINode("cc_button_ad")] public GButton? button_ad;
    [UINode("cc_button_close", scaleButton = true)] public GButton? button_close;
    [UINode("CC_buttonNativeBannerGo")] public GButton? buttonNativeBannerGo;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_loaderTitle")] public GLoader? loaderTitle;
    [UINode("cc_labelAbility")] public GTextField? labelAbility;
    [UINode("cc_labelAbilityAdd")] public GTextField? labelAbilityAdd;

    public PanelAdSkin()
    {
        bOpenAndCloseAnim = true;
        panelLayer = PANEL_LAYER.UI_TOP;
        panelStyle = PANEL_STYLE.DIALOG;
    }

    public override string PANEL_NAME => "广告获得皮肤弹窗";

    public override string getSourceName() => "ui://skin/PanelAdSkin";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        ctx = context as AdSkinContext;
        if (ctx == null)
        {
            Log.Error("PanelAdSkin: opened without an AdSkinContext; it closes");
            close(true);
            return;
        }
        skinId = ctx.skinId;
        var row = db.get_skin_template_db(skinId.ToString(CultureInfo.InvariantCulture));
        if (row == null) Log.Warning("PanelAdSkin: no skin_template_db row " + skinId.ToString(CultureInfo.InvariantCulture));
        // the skin's words are those of its item
        var name = db.get_item_db(skinId.ToString(CultureInfo.InvariantCulture))?.name;
        loaderIcon?.show(row?.icon, name);
        loaderTitle?.show(row?.titleIcon, name);
        if (labelAbility != null) labelAbility.text = "跑腿速度";
        if (labelAbilityAdd != null) labelAbilityAdd.text = "+" + (row?.speedCount ?? 0).ToString(CultureInfo.InvariantCulture);
        mgrAdv.statisVideoShow(AdOffer.AD_POINT);
        Log.Info("PanelAdSkin: skin " + skinId.ToString(CultureInfo.InvariantCulture) + " for an ad");
    }

    void on_click_button_ad()
    {
        mgrAdv.dispatchAdv(AdOffer.AD_POINT, skinId.ToString(CultureInfo.InvariantCulture));
        close(false);
    }

    void on_click_button_no() => close(false);

    void on_click_button_close() => close(false);

    [EmptyBody("the banner's go button reports its clicks through the panel base")]
    void on_click_buttonNativeBannerGo() { }

    public override void Dispose()
    {
        if (isDisposed) return;
        base.Dispose();
        OfferText.resumeOnce(ref _resumed);
    }
}

/// <summary>
/// The visiting grandfather's gift (coins, or diamonds from the fourth offer on) for a rewarded ad: the
/// watched ad shows the gift on the item-got panel, whose confirmation adds it and sends him away;
/// refusing sends him away at once. Each opening counts item "511".
/// </summary>
public sealed class PanelAdGrandfatherDialog : PanelBase
{
    public const string OFFERS_ITEM = "511";

    public string itemId = ITEM_ID.COIN;
    public long amount;
    bool _rewarded;

    [UINode("cc_buttonClose")] public GButton? buttonClose;
    [UINode("cc_buttonCloseAd")] public GButton? buttonCloseAd;
    [UINode("cc_buttonAd")] public GButton? buttonAd;
    [UINode("cc_labelGotMoney")] public GTextField? labelGotMoney;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;

    public PanelAdGrandfatherDialog() => bOpenAndCloseAnim = false;

    public override string PANEL_NAME => "爷爷视频广告界面";

    public override string getSourceName() => "ui://speedall/PanelAdGrandfatherDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public string adPoint => itemId == ITEM_ID.DIAMOND ? db.ADV_DB_ADVNAME.ad_grandfather_diamond : db.ADV_DB_ADVNAME.ad_grandfather;

    public override void onLoaded()
    {
        mItem.Inst?.addItem(OFFERS_ITEM, 1, -1, 0, false);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        if (context is not ItemInfo info || string.IsNullOrEmpty(info.itemId))
        {
            Log.Error("PanelAdGrandfatherDialog: opened without an ItemInfo; it closes");
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT, null);
            close(true);
            return;
        }
        itemId = info.itemId!;
        amount = info.count;
        mgrAdv.statisVideoShow(adPoint);
        var item = db.get_item_db(itemId);
        loaderIcon?.show(item?.icon, item?.name);
        if (labelGotMoney != null) labelGotMoney.text = Tools.formatNumber(amount) ?? "";
        Log.Info("PanelAdGrandfatherDialog: " + (labelGotMoney?.text ?? "") + " of item " + itemId + " for an ad");
    }

    void on_click_buttonAd() => mgrAdv.dispatchAdv(adPoint);

    void leave()
    {
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT, null);
        close(false);
    }

    void on_click_buttonClose() => leave();

    void on_click_buttonCloseAd() => leave();

    void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData u || (u.advName != db.ADV_DB_ADVNAME.ad_grandfather && u.advName != db.ADV_DB_ADVNAME.ad_grandfather_diamond)) return;
        if (_rewarded) return;
        _rewarded = true;
        string id = itemId;
        long n = amount;
        // the gift is kept with the waiting rewards until the item-got panel is confirmed
        mgrBoxItem.showItem(id, n, () => QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT, null));
        close(false);
    }
}

/// <summary>Opens the in-world offers' dialogs by name; the callback tells whether the dialog opened.</summary>
public static class AdOfferDialogs
{
    public static void open(string name, object context, SuccessCallback done)
    {
        switch (name)
        {
            case AdOffer.PANEL_AD_DRIVE:
                Director.openPanel<PanelAdDrive>(context, done);
                return;
            case AdOffer.PANEL_AD_SKIN:
                Director.openPanel<PanelAdSkin>(context, done);
                return;
            default:
                Log.Error("AdOfferDialogs: no offer dialog named " + name);
                done(false);
                return;
        }
    }
}
