using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The exchange shop: reward boxes in three rows (diamond, manager and coin boxes), each entry taken
/// free, for diamonds or for a rewarded ad by its row and the player's history, some with a daily limit
/// or a wait. A purchase rolls its box before anything is paid, so a roll that holds nothing takes and
/// counts nothing; a box with managers goes to the box dialog, any other box shows its first item on the
/// item-got panel. Both go through the reward queue, which keeps the box in the record until granted.
/// During a tutorial step a manager box closes the shop once shown.
/// </summary>
public sealed class PanelExchangeManagerDialog : PanelBase
{
    public const string AD_SHOP = db.ADV_DB_ADVNAME.ad_exchange_shop_get;
    public const string GUIDE_NODE = "PanelExchangeManagerDialog.graphGuide";
    public const string GUIDE_LOADED = "PanelExchangeManagerDialog.onLoaded";
    public const string TIP_NO_DIAMOND = "钻石不足";
    public const string TIP_NO_COUNT = "今日次数用尽";
    public const string TIP_WAIT = "{0}后免费";
    public const string MANAGER_ICON_PACKAGE = "Assets/Game/fgui/managericon/managericon";

    [UINode("cc_list")] public GList? list;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_customDiamondRow")] public CustomExchangeBoxCoinListRow? customDiamondRow;
    [UINode("cc_customManagerRow")] public CustomExchangeBoxManagerListRow? customManagerRow;
    [UINode("cc_customCoinRow")] public CustomExchangeBoxCoinListRow? customCoinRow;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_graphGuide")] public GGraph? graphGuide;

    public PanelExchangeManagerDialog() => bOpenAndCloseAnim = false;

    public override string PANEL_NAME => "兑换商店";

    public override string getSourceName() => "ui://exManager/PanelExchangeManagerDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        if (!UIPackage.isLoaded("managericon")) task.addFguiPackage(MANAGER_ICON_PACKAGE);
    }

    public override void onWeight() => ObjExtentions.WidgetTop(componentTitleBar);

    public override void onLoaded()
    {
        refreshRows();
        if (list != null)
            foreach (GObject? row in new GObject?[] { customDiamondRow, customManagerRow, customCoinRow })
            {
                if (row == null) continue;
                list.addChild(row);
                row.x = list.width / 2;
            }
        mgrAdv.statisVideoShow(AD_SHOP);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_REWARD_EXCHANGE_MANAGER_SHOP, this, d => purchase(d as string));
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        mgrGuide.sendGuideMsg(GUIDE_LOADED);
        mgrGuide.registerGuideNode(GUIDE_NODE, graphGuide);
    }

    public void refreshRows()
    {
        customDiamondRow?.setShopType(EXCHANGE_MANAGER_TYPE.diamond);
        customManagerRow?.setShopType(EXCHANGE_MANAGER_TYPE.manager);
        customCoinRow?.setShopType(EXCHANGE_MANAGER_TYPE.coin);
    }

    /// <summary>The entry cell of a shop id, or null.</summary>
    public CustomExchangeBoxItem? entry(string id)
    {
        foreach (var row in new CustomComponent?[] { customDiamondRow, customManagerRow, customCoinRow })
            if (row is IExchangeBoxRow r)
                foreach (var item in r.items)
                    if (item != null && item.visible && item.exchangeShopId == id) return item;
        return null;
    }

    void on_click_buttonBack()
    {
        close(false);
    }

    void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData { advName: AD_SHOP } u) return;
        // the id comes back from the channel: only an ad entry of this shop is rewarded
        var row = db.get_exchange_manager_shop_db(u.param);
        if (row == null || !row.bAdGet)
        {
            Log.Warning("PanelExchangeManagerDialog: an ad's param \"" + (u.param ?? "null") + "\" names no ad entry of the shop; ignored");
            return;
        }
        if (mgrGame.getExchangeShopBuyStatus(u.param) == EXCHANGE_ITEM_BUY_STATUS.noCount) return;
        doReward(u.param!, null);
    }

    public void purchase(string? id)
    {
        var row = db.get_exchange_manager_shop_db(id);
        if (row == null)
        {
            Log.Error("PanelExchangeManagerDialog: no exchange_manager_shop_db row " + (id ?? "null"));
            return;
        }
        int status = mgrGame.getExchangeShopBuyStatus(id);
        switch (status)
        {
            case EXCHANGE_ITEM_BUY_STATUS.noCount:
                return;
            case EXCHANGE_ITEM_BUY_STATUS.diamond:
                if ((mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND, true) ?? 0) < row.costCount)
                {
                    mgrAlert.alertText(TIP_NO_DIAMOND);
                    return;
                }
                doReward(id!, () => mItem.Inst?.subItem(ITEM_ID.DIAMOND, row.costCount, -1));
                return;
            case EXCHANGE_ITEM_BUY_STATUS.free:
                doReward(id!, () => mgrGame.markLastFreeBoughtExchangeShopItem(id));
                return;
            case EXCHANGE_ITEM_BUY_STATUS.ad:
                mgrAdv.dispatchAdv(AD_SHOP, id, false, false, null);
                return;
        }
    }

    /// <summary>Rolls the box first; only a roll with something in it is paid for, counted and shown.</summary>
    void doReward(string id, Action? pay)
    {
        var row = db.get_exchange_manager_shop_db(id)!;
        var box = mgrBoxItem.openBox(row.rewardBoxId);
        if (box == null || (box.managerCount == 0 && box.itemCount == 0))
        {
            Log.Warning("PanelExchangeManagerDialog: box " + row.rewardBoxId.ToString(CultureInfo.InvariantCulture) + " of entry " + id + " rolled nothing; nothing taken");
            return;
        }
        pay?.Invoke();
        mgrGame.boughtExchangeShopItem(id, false);
        GameStatistics.statisCommonEvent(row.pointId, "0", "0");
        Log.Info("PanelExchangeManagerDialog: entry " + id + " bought: " + box.managerCount.ToString(CultureInfo.InvariantCulture) + " managers, " + box.itemCount.ToString(CultureInfo.InvariantCulture) + " items");
        if (box.managerCount > 0)
        {
            // decided when the box dialog finishes, with the queue's "got manager" messages: a step that
            // ran then closes the shop, whether or not it ran at the purchase
            mgrBoxItem.presentRolledBoxGuided(box, guiding =>
            {
                if (isDisposed) return;
                if (guiding) close(false);
                else refreshRows();
            });
            return;
        }
        string first = "";
        foreach (var k in box.itemInfoDict.Keys) { first = k; break; }
        var only = new BoxInfo { boxId = box.boxId, boxType = box.boxType, itemCount = 1, totalCount = 1 };
        only.itemInfoDict[first] = box.itemInfoDict[first];
        mgrBoxItem.presentRolledBox(only, () => { if (!isDisposed) refreshRows(); });
    }
}

/// <summary>The three entry cells of a shop row.</summary>
public interface IExchangeBoxRow
{
    CustomExchangeBoxItem?[] items { get; }
}

/// <summary>Fills a row's three cells with the entries of one type, lowest ids first; cells without an entry hide.</summary>
static class ExchangeRowFill
{
    public static void fill(CustomExchangeBoxItem?[] cells, int type)
    {
        var rows = new List<db_d.exchange_manager_shop_db>();
        var map = db.get_exchange_manager_shop_db_map();
        if (map != null)
            foreach (var r in map.Values)
                if (r.type == type) rows.Add(r);
        rows.Sort(static (a, b) => Tools.safeParseInt(a.id) > Tools.safeParseInt(b.id) ? 1 : -1);
        for (int k = 0; k < cells.Length; k++)
        {
            var cell = cells[k];
            if (cell == null) continue;
            cell.visible = k < rows.Count;
            if (k < rows.Count) cell.setShopId(rows[k].id!);
        }
    }
}

/// <summary>A shop row: three entry cells, filled with the entries of one type.</summary>
public abstract class ExchangeBoxListRow : CustomComponent, IExchangeBoxRow
{
    [UINode("cc_customItem1")] public CustomExchangeBoxItem? customItem1;
    [UINode("cc_customItem2")] public CustomExchangeBoxItem? customItem2;
    [UINode("cc_customItem3")] public CustomExchangeBoxItem? customItem3;
    public CustomExchangeBoxItem?[] items => new[] { customItem1, customItem2, customItem3 };
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
    public void setShopType(int type) => ExchangeRowFill.fill(items, type);
}

/// <summary>A shop row of coin boxes (also placed for the diamond boxes).</summary>
public sealed class CustomExchangeBoxCoinListRow : ExchangeBoxListRow
{
    public override string getSourceName() => "ui://exManager/CustomExchangeBoxCoinListRow";
}

/// <summary>A shop row of manager boxes.</summary>
public sealed class CustomExchangeBoxManagerListRow : ExchangeBoxListRow
{
    public override string getSourceName() => "ui://exManager/CustomExchangeBoxManagerListRow";
}

/// <summary>A shop row of diamond boxes; registered, though the shop places the coin row for them.</summary>
public sealed class CustomExchangeBoxDiamondListRow : ExchangeBoxListRow
{
    public override string getSourceName() => "ui://exManager/CustomExchangeBoxDiamondListRow";
}

/// <summary>
/// One shop entry: picture, name, reward text, the limit or wait line and the button of its buy status
/// ("c2": free, diamonds, ad, none left). Entries with a wait tick every second.
/// </summary>
public sealed class CustomExchangeBoxItem : CustomComponent
{
    public string? exchangeShopId;
    public db_d.exchange_manager_shop_db? exchangeData;
    public string? currTimerUid;

    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_labelCount")] public GTextField? labelCount;
    [UINode("cc_labelCount2")] public GTextField? labelCount2;
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelLimitTip")] public GTextField? labelLimitTip;
    [UINode("cc_buttonGotFree")] public GButton? buttonGotFree;
    [UINode("cc_buttonGotDiamond")] public GButton? buttonGotDiamond;
    [UINode("cc_buttonGotAd")] public GButton? buttonGotAd;
    [UINode("cc_buttonNoCount")] public GButton? buttonNoCount;

    public override string getSourceName() => "ui://exManager/CustomExchangeBoxItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    static string waitText(long wait) => string.Format(CultureInfo.InvariantCulture, PanelExchangeManagerDialog.TIP_WAIT, Tools.formatTime(wait, true));

    public void setShopId(string id)
    {
        exchangeShopId = id;
        exchangeData = db.get_exchange_manager_shop_db(id);
        var row = exchangeData;
        if (row == null)
        {
            Log.Warning("CustomExchangeBoxItem: no exchange_manager_shop_db row " + id);
            return;
        }
        startTimer();
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = row.type;
        var c2 = getController("c2");
        if (c2 != null) c2.selectedIndex = mgrGame.getExchangeShopBuyStatus(id);

        if (labelLimitTip != null) labelLimitTip.text = "";
        var info = mgrGame.getExchangeShopItemInfo(id);
        long now = Tools.nowSecond();
        if (row.dailyLimitCount != 0)
        {
            if (labelLimitTip != null)
                labelLimitTip.text = string.Format(CultureInfo.InvariantCulture, "今日限额{0}/{1}", info?.dailyBoughtCount ?? 0, row.dailyLimitCount);
        }
        else if (row.loopGetGap > 0)
        {
            if (info != null && info.lastBoughtTime + row.loopGetGap - now > 0 && labelLimitTip != null)
                labelLimitTip.text = waitText(info.lastBoughtTime + row.loopGetGap - now);
        }
        else if (row.realFreeGetGap > 0)
        {
            long wait = mgrGame.getLastFreeBoughtExchangeShopItem(id) + row.realFreeGetGap - now;
            if (wait > 0 && labelLimitTip != null) labelLimitTip.text = waitText(wait);
        }

        string reward = row.rewardDesc ?? "";
        if (reward.Length == 0)
        {
            var sample = mgrBoxItem.openBox(row.rewardBoxId);
            if (sample != null)
                foreach (var n in sample.itemInfoDict.Values) { reward = Tools.formatNumber(n) ?? ""; break; }
        }
        loaderIcon?.show(row.icon, row.name);
        if (labelCount != null) labelCount.text = reward;
        if (labelCount2 != null) labelCount2.text = reward;
        if (labelName != null) labelName.text = row.name ?? "";
        if (buttonGotDiamond != null) buttonGotDiamond.title = row.costCount.ToString(CultureInfo.InvariantCulture);
    }

    public void startTimer()
    {
        var row = exchangeData;
        if (row == null || (row.loopGetGap <= 0 && row.realFreeGetGap <= 0)) return;
        stopTimer();
        currTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 1000, caller = displayObject, timerCall = tick });
    }

    public void stopTimer()
    {
        if (currTimerUid == null) return;
        mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = null;
    }

    void tick()
    {
        var row = exchangeData;
        if (row == null || isDisposed) return;
        long now = Tools.nowSecond();
        bool keepLabel = row.dailyLimitCount != 0;
        if (row.loopGetGap > 0)
        {
            var info = mgrGame.getExchangeShopItemInfo(exchangeShopId);
            if (info == null) return;
            long wait = info.lastBoughtTime + row.loopGetGap - now;
            if (!keepLabel && labelLimitTip != null) labelLimitTip.text = wait > 0 ? waitText(wait) : "";
            if (buttonGotAd != null) buttonGotAd.grayed = wait > 0;
            return;
        }
        long w = mgrGame.getLastFreeBoughtExchangeShopItem(exchangeShopId) + row.realFreeGetGap - now;
        if (!keepLabel && labelLimitTip != null) labelLimitTip.text = w > 0 ? waitText(w) : "";
    }

    void send()
    {
        if (exchangeShopId != null) QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_REWARD_EXCHANGE_MANAGER_SHOP, exchangeShopId);
    }

    void on_click_buttonGotFree()
    {
        send();
    }

    void on_click_buttonGotDiamond()
    {
        send();
    }

    void on_click_buttonGotAd()
    {
        var row = exchangeData;
        var info = mgrGame.getExchangeShopItemInfo(exchangeShopId);
        if (row != null && row.loopGetGap > 0 && info != null)
        {
            long wait = info.lastBoughtTime + row.loopGetGap - Tools.nowSecond();
            if (wait > 0)
            {
                mgrAlert.alertText(waitText(wait));
                return;
            }
        }
        send();
    }

    void on_click_buttonNoCount()
    {
        var row = exchangeData;
        Log.Info("CustomExchangeBoxItem: entry " + (exchangeShopId ?? "null") + " is bought out for today ("
                 + (mgrGame.getExchangeShopItemInfo(exchangeShopId)?.dailyBoughtCount ?? 0).ToString(CultureInfo.InvariantCulture) + " of "
                 + (row?.dailyLimitCount ?? 0).ToString(CultureInfo.InvariantCulture) + "): " + PanelExchangeManagerDialog.TIP_NO_COUNT);
        mgrAlert.alertText(PanelExchangeManagerDialog.TIP_NO_COUNT);
    }
}
