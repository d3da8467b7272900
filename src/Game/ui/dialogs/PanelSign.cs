using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>Input of the sign-in dialog: what runs when it goes (the start sequence's next step), or null.</summary>
public sealed class PanelSignContext
{
    public Action? callback;
}

/// <summary>
/// The sign-in calendar: one card per day of the table with its normal reward and up to two ad rewards.
/// Today's normal reward is taken with the card's button, a day's ad rewards for a rewarded ad (the ad
/// request carries the day). Rewards go through the reward queue, so each is granted when its item-got
/// dialog is confirmed and kept in the record until then. Closing it the first time marks item "549".
/// </summary>
public sealed class PanelSign : PanelBase
{
    public const string AD_SIGN = db.ADV_DB_ADVNAME.ad_sign_reward;
    public const string CLOSED_ONCE_ITEM = "549";
    public const string MANAGER_ICON_PACKAGE = "Assets/Game/fgui/managericon/managericon";

    public PanelSignContext? ctx;
    /// <summary>The day numbers of the table, ascending, one card each.</summary>
    public readonly List<int> days = new();
    bool _disposedRan;

    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_list")] public GList? list;

    public PanelSign() => bOpenAndCloseAnim = false;

    public override string PANEL_NAME => "签到界面";

    public override string getSourceName() => "ui://sign/PanelSign";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        if (!UIPackage.isLoaded("managericon")) task.addFguiPackage(MANAGER_ICON_PACKAGE);
    }

    public override void onWeight() => ObjExtentions.WidgetTop(componentTitleBar);

    public override void onLoaded()
    {
        ctx = context as PanelSignContext;
        if (list != null)
        {
            list.scrollEnabled = false;
            list.itemRenderer = renderCard;
        }
        refreshList();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_SIGN_SUCESS, this, _ => refreshList());
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        mgrAdv.statisVideoShow(AD_SIGN);
        Log.Info("PanelSign: current day " + mgrSign.getCurrSignDay().ToString(CultureInfo.InvariantCulture) + ", " + days.Count.ToString(CultureInfo.InvariantCulture) + " days listed");
    }

    public void refreshList()
    {
        days.Clear();
        var map = db.get_sign_db_map();
        if (map != null)
            foreach (var key in map.Keys)
                if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d)) days.Add(d);
        days.Sort();
        if (list == null) return;
        list.numItems = 0;
        list.numItems = days.Count;
    }

    void renderCard(int index, GObject item)
    {
        if (item is CustomItemSign card && index < days.Count) card.setDay(days[index]);
    }

    /// <summary>The card of a day, or null.</summary>
    public CustomItemSign? card(int day)
    {
        if (list == null) return null;
        for (int i = 0; i < list.numChildren; i++)
            if (list.getChildAt(i) is CustomItemSign c && c.dayId == day) return c;
        return null;
    }

    void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData { advName: AD_SIGN } u) return;
        // the day comes back from the channel: only a listed day whose card offers its ad reward is taken
        if (!int.TryParse(u.param, NumberStyles.Integer, CultureInfo.InvariantCulture, out int day) || !days.Contains(day) ||
            CustomItemSign.stateOf(day) != CustomItemSign.STATE_AD_OPEN)
        {
            Log.Warning("PanelSign: an ad's param \"" + (u.param ?? "null") + "\" names no day with an ad reward to take; ignored");
            return;
        }
        mgrBoxItem.showItems(mgrSign.sign(day), null);
    }

    void on_click_buttonBack()
    {
        close(false);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        if (!_disposedRan)
        {
            _disposedRan = true;
            var items = mItem.Inst;
            if (items != null && items.getItemAmount(CLOSED_ONCE_ITEM) <= 0) items.addItem(CLOSED_ONCE_ITEM, 1, -1, 0, false);
            var cb = ctx?.callback;
            if (cb != null)
                try { cb(); }
                catch (Exception e) { Log.Exception("PanelSign: the closing callback", e); }
        }
        base.Dispose();
    }
}

/// <summary>One day card of the sign-in calendar; its page ("c1") tells what the day still offers.</summary>
public sealed class CustomItemSign : CustomComponent
{
    public const int STATE_NOT_ARRIVED = 0;
    public const int STATE_NORMAL_OPEN = 1;
    public const int STATE_AD_OPEN = 3;
    public const int STATE_DONE = 4;

    public int dayId;
    public Controller? signStateCtrl;

    [UINode("cc_labelUnvalidDay")] public GTextField? labelUnvalidDay;
    [UINode("cc_labelValidDay")] public GTextField? labelValidDay;
    [UINode("cc_itemReward1")] public CustomRewardIem? itemReward1;
    [UINode("cc_itemReward2")] public CustomRewardIem? itemReward2;
    [UINode("cc_itemReward3")] public CustomRewardIem? itemReward3;
    [UINode("cc_buttonRewardAd")] public GButton? buttonRewardAd;
    [UINode("cc_buttonReward")] public GButton? buttonReward;
    [UINode("cc_buttonUnarrived")] public GButton? buttonUnarrived;

    public override string getSourceName() => "ui://sign/CustomItemSign";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate() => signStateCtrl = getController("signState");

    /// <summary>A day's page: 0 not arrived, 1 normal reward open, 3 ad reward open, 4 all taken.</summary>
    public static int stateOf(int day)
    {
        if (mgrSign.getCurrSignDay() < day) return STATE_NOT_ARRIVED;
        if (!mgrSign.isNormalRewarded(day)) return STATE_NORMAL_OPEN;
        if (!mgrSign.isContainAdReward(day)) return STATE_DONE;
        return mgrSign.isAdRewarded(day) ? STATE_DONE : STATE_AD_OPEN;
    }

    public int state => getController("c1")?.selectedIndex ?? -1;

    public void setDay(int day)
    {
        dayId = day;
        var row = db.get_sign_db(day.ToString(CultureInfo.InvariantCulture));
        int s = stateOf(day);
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = s;
        string n = day.ToString(CultureInfo.InvariantCulture);
        if (buttonUnarrived != null) buttonUnarrived.title = "第" + n + "天";
        if (labelUnvalidDay != null) labelUnvalidDay.text = n + "天";
        if (labelValidDay != null) labelValidDay.text = n + "天";
        if (row == null)
        {
            Log.Warning("CustomItemSign: no sign_db row for day " + n);
            return;
        }
        if (itemReward2 != null) itemReward2.visible = row.adRewardCount1 > 0;
        if (itemReward3 != null) itemReward3.visible = row.adRewardCount2 > 0;
        itemReward1?.setItem(Tools.safeParseInt(row.rewardItemId), 0, row.rewardItemIcon1, row.rewardItemName1, false, s);
        if (row.adRewardCount1 > 0) itemReward2?.setItem(Tools.safeParseInt(row.adRewardItemId1), 0, row.rewardItemIcon2, row.rewardItemName2, true, s);
        if (row.adRewardCount2 > 0) itemReward3?.setItem(Tools.safeParseInt(row.adRewardItemId2), 0, row.rewardItemIcon3, row.rewardItemName3, true, s);
    }

    void on_click_buttonReward()
    {
        // only today's normal reward: on another page sign(0) would hand out the ad rewards
        if (stateOf(dayId) != STATE_NORMAL_OPEN || dayId != mgrSign.getCurrSignDay()) return;
        mgrBoxItem.showItems(mgrSign.sign(0), null);
    }

    void on_click_buttonRewardAd()
    {
        mgrAdv.dispatchAdv(PanelSign.AD_SIGN, dayId.ToString(CultureInfo.InvariantCulture));
    }

    [EmptyBody("the not-arrived button only tells the day")]
    void on_click_buttonUnarrived() { }

}

/// <summary>One reward icon of a sign-in card: its picture and name, and whether it is an ad reward and takeable.</summary>
public sealed class CustomRewardIem : CustomComponent
{
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_labelName")] public GTextField? labelName;

    public override string getSourceName() => "ui://sign/CustomRewardIem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public void setItem(int itemId, long count, string? itemShowIcon, string? itemShowName, bool bAd, int signStatus)
    {
        var item = db.get_item_db(itemId.ToString(CultureInfo.InvariantCulture));
        var name = (string.IsNullOrEmpty(itemShowName) ? item?.name : itemShowName) ?? "";
        loaderIcon?.show(string.IsNullOrEmpty(itemShowIcon) ? item?.icon : itemShowIcon, name);
        if (labelName != null) labelName.text = name;
        var ad = getController("ad");
        if (ad != null) ad.selectedIndex = bAd ? 1 : 0;
        var st = getController("state");
        if (st == null) return;
        if (bAd) st.selectedIndex = signStatus == CustomItemSign.STATE_AD_OPEN ? 1 : signStatus == CustomItemSign.STATE_DONE ? 2 : 0;
        else st.selectedIndex = signStatus == CustomItemSign.STATE_NORMAL_OPEN ? 1 : signStatus == CustomItemSign.STATE_NOT_ARRIVED ? 0 : 2;
    }
}
