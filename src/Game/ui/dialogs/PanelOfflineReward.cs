using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>Input of the offline-reward dialog: what runs when it goes (the start sequence's next step).</summary>
public sealed class PanelOfflineRewardContext
{
    public Action? callback;
}

/// <summary>
/// The coins earned while the game was closed: the plain amount, or 2.2 times as much after a rewarded
/// ad. Either choice hands the coins to the reward queue (an item-got dialog whose confirmation adds
/// them; kept in the record until then) and closes; the close button takes nothing. The opener's
/// callback runs once, when the dialog goes, however it went.
/// </summary>
public sealed class PanelOfflineReward : PanelBase
{
    public const string AD_MORE = db.ADV_DB_ADVNAME.ad_offline_reward_more;
    public const double AD_FACTOR = 2.2;

    public PanelOfflineRewardContext? ctx;
    public long normalRewardCount;
    public long adRewardCount;
    bool _disposedRan;

    [UINode("cc_labelGoneTime")] public GTextField? labelGoneTime;
    [UINode("cc_labelMoneyAmount")] public GTextField? labelMoneyAmount;
    [UINode("cc_labelMoneyAmountAd")] public GTextField? labelMoneyAmountAd;
    [UINode("cc_buttonReward")] public GButton? buttonReward;
    [UINode("cc_buttonRewardAd")] public GButton? buttonRewardAd;
    [UINode("cc_button_close")] public GButton? button_close;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;

    public PanelOfflineReward()
    {
        bOpenAndCloseAnim = false;
        panelLayer = PANEL_LAYER.UI_TOP;
        panelStyle = PANEL_STYLE.DIALOG;
    }

    public override string PANEL_NAME => "离线奖励弹窗";

    public override string getSourceName() => "ui://offlineReward/PanelOfflineReward";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onWeight() => ObjExtentions.WidgetTop(componentTitleBar);

    /// <summary>The ad amount: floor(coins x 2.2), saturating at the 64-bit limit.</summary>
    public static long adAmount(long normal)
    {
        double v = Math.Floor(normal * AD_FACTOR);
        return v >= long.MaxValue ? long.MaxValue : (long)v;
    }

    public override void onLoaded()
    {
        ctx = context as PanelOfflineRewardContext;
        var offer = mgrOfflineReward.getOfflineRewardCount();
        normalRewardCount = offer[1];
        adRewardCount = adAmount(normalRewardCount);
        if (labelMoneyAmount != null) labelMoneyAmount.text = Tools.formatNumber(normalRewardCount) ?? "";
        if (labelMoneyAmountAd != null) labelMoneyAmountAd.text = Tools.formatNumber(adRewardCount) ?? "";
        if (labelGoneTime != null) labelGoneTime.text = offer[0].ToString(CultureInfo.InvariantCulture);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        mgrAdv.statisVideoShow(AD_MORE);
        Log.Info("PanelOfflineReward: " + labelGoneTime?.text + " minutes away, " + labelMoneyAmount?.text + " coins or " + labelMoneyAmountAd?.text + " after an ad");
    }

    void on_click_buttonReward()
    {
        take(normalRewardCount);
    }

    void on_click_buttonRewardAd()
    {
        mgrAdv.dispatchAdv(AD_MORE);
    }

    void on_click_button_close()
    {
        close(false);
    }

    void onMsgAdvShowSuc(object? data)
    {
        if (data is AdvUserData { advName: AD_MORE }) take(adRewardCount);
    }

    bool _taken;

    void take(long coins)
    {
        // one choice per opening: a late ad answer after a plain take grants nothing more
        if (_taken) return;
        _taken = true;
        mgrOfflineReward.doOfflineReward(coins);
        close(false);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        if (!_disposedRan)
        {
            _disposedRan = true;
            var cb = ctx?.callback;
            if (cb != null)
                try { cb(); }
                catch (Exception e) { Log.Exception("PanelOfflineReward: the closing callback", e); }
        }
        base.Dispose();
    }
}
