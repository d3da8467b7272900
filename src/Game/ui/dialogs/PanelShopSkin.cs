/*
 * Drives a coin shop whose list rows sell, put on and take off items. The panel copies the shop
 * table's ids into shopIds, and the list's renderer hands each id to a CustomItemShopSkin, which
 * looks up its own table row. Rows never call the panel: a paid purchase, a put-on or a take-off
 * is dispatched as an event that the panel registered for in onLoaded. Payment and granting are
 * split, with the row subtracting the coins and the panel's getShop adding the item afterwards.
 * Put-on and take-off change the hero manager first and then make the panel rebuild the list, so
 * the pages are read from the new state.
 */
using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The hero's skins and rides for coins: a row buys its entry (which is then put on at once and the shop
/// closes), puts an owned one on, or takes it off. Ownership is the entry's item; the slot in use is the
/// hero manager's; the stage puts the skin or ride on through the tables' events.
/// </summary>
public sealed class PanelShopSkin : PanelBase
{
    /// <summary>
    /// Has to stay a compile-time constant, because the property pattern in onLoaded matches an
    /// ad's advName against it.
    /// </summary>
    public const string AD_SKIN_SHOP = db.ADV_DB_ADVNAME.ad_skin_shop_get;
    public const string TIP_NO_COINS = "钱不够~";
    public const string TIP_BOUGHT = "购买成功";
    public const int REASON_SHOP = 14;

    /// <summary>The entries listed, in list order.</summary>
    public readonly List<string> shopIds = new();

    [UINode("cc_list")] public GList? list;
    [UINode("cc_buttonBack", scaleButton = true)] public GButton? buttonBack;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("CC_buttonNativeBannerGo")] public GButton? buttonNativeBannerGo;

    public PanelShopSkin() => bOpenAndCloseAnim = true;

    public override string PANEL_NAME => "皮肤商店界面";

    public override string getSourceName() => "ui://shop/PanelShopSkin";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onWeight() => ObjExtentions.WidgetRight(customGoldBar);

    public override void onLoaded()
    {
        if (list != null)
        {
            list.scrollEnabled = false;
            // The renderer must be set before refreshList, which triggers it by setting numItems.
            // The index is checked against shopIds, and a child of another type is skipped.
            list.itemRenderer = (i, item) => { if (item is CustomItemShopSkin row && i < shopIds.Count) row.setGameInfo(shopIds[i]); };
        }
        refreshList();
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, d =>
        {
            // a watched shop ad only names its row; entries are bought for coins
            if (d is AdvUserData { advName: AD_SKIN_SHOP } u && db.get_shop_db(u.param) == null)
                Log.Warning("PanelShopSkin: an ad's param \"" + (u.param ?? "null") + "\" names no shop row");
        });
        // The payload is the shop id sent by the row's coin button after it has taken the price.
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_SHOP_PROP_COIN_BOUGHT, this, d => getShop(d as string));
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_SHOP_PROP_USE, this, _ => refreshList());
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_SHOP_PROP_REMOVE, this, _ => refreshList());
        Log.Info("PanelShopSkin: " + string.Join(", ", shopIds));
    }

    public void refreshList()
    {
        // The ids are rebuilt from the table on each call, and this must be done before numItems
        // is set, since the renderer reads shopIds by index.
        shopIds.Clear();
        var rows = new List<db_d.shop_db>();
        var map = db.get_shop_db_map();
        if (map != null) rows.AddRange(map.Values);
        // Descending by order: rows with order 1, 3 and 2 are listed as 3, 2, 1. List.Sort is not
        // stable, so rows sharing an order have no guaranteed sequence.
        rows.Sort(static (a, b) => b.order.CompareTo(a.order));
        foreach (var r in rows) shopIds.Add(r.id ?? "");
        if (list != null)
        {
            // Emptying the list first makes it build its rows again even when the count is
            // unchanged, as it is after a put-on or take-off.
            list.numItems = 0;
            list.numItems = shopIds.Count;
        }
        mgrAdv.statisVideoShow(AD_SKIN_SHOP);
    }

    /// <summary>The row of a shop id, or null.</summary>
    public CustomItemShopSkin? row(string id)
    {
        if (list == null) return null;
        // Searches the list's present children, so an id is found only after the renderer has
        // given it to a row.
        for (int i = 0; i < list.numChildren; i++)
            if (list.getChildAt(i) is CustomItemShopSkin r && r.shopId == id) return r;
        return null;
    }

    /// <summary>A bought entry: owned, put on, announced, counted, and the shop closes.</summary>
    public void getShop(string? shopId)
    {
        // Nothing is charged here: on_click_buttonCoinGet has already subtracted the price. A
        // direct call would therefore hand out the entry for free.
        var row = db.get_shop_db(shopId);
        if (row == null)
        {
            Log.Warning("PanelShopSkin: no shop_db row " + (shopId ?? "null"));
            return;
        }
        string item = row.typeRelateId.ToString(CultureInfo.InvariantCulture);
        // The item is added before it is put on, so the entry is already owned when the slot
        // changes and the events below go out.
        mItem.Inst?.addItem(item, 1, -1, 0, false);
        mgrMainRole.useSpecialTypeItem(row.type, row.typeRelateId);
        string? useMsg;
        int point;
        // The type picks the clean-up event and the template table that supplies useMsg and the
        // statistics point. The clean-up event is dispatched ahead of useMsg. A missing template
        // gives no message and point 0.
        if (row.type == SPECIAL_ITEM_TYPE.SKIN)
        {
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_CLEAN_AD_SKIN, row.typeRelateId);
            var t = db.get_skin_template_db(item);
            useMsg = t?.useMsg;
            point = t?.pointEventId ?? 0;
        }
        else if (row.type == SPECIAL_ITEM_TYPE.DRIVE)
        {
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_CLEAN_AD_DRIVE, row.typeRelateId);
            var t = db.get_drive_template_db(item);
            useMsg = t?.useMsg;
            point = t?.pointEventId ?? 0;
        }
        else
        {
            // An entry of another type is still owned and put on by the lines above, but it gets
            // no stage message and no statistics.
            close(false);
            return;
        }
        Log.Info("PanelShopSkin: entry " + shopId + " bought, " + item + " put on (" + (useMsg ?? "") + ")");
        if (!string.IsNullOrEmpty(useMsg)) QamEventDispatcher.DispatchEvent(useMsg, row.typeRelateId);
        GameStatistics.statisCommonEvent(point.ToString(CultureInfo.InvariantCulture), "0", "0");
        close(false);
    }

    void on_click_buttonBack() => close(false);

    [EmptyBody("the banner's go button reports its clicks through the panel base")]
    void on_click_buttonNativeBannerGo() { }
}

/// <summary>One skin-shop entry: name and picture, and its page ("itemState": 0 owned, 1 in use, else for sale).</summary>
public sealed class CustomItemShopSkin : CustomComponent
{
    public string? shopId;
    public Controller? itemStateCtrl;

    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelAdExchange")] public GTextField? labelAdExchange;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_buttonRemove")] public GButton? buttonRemove;
    [UINode("cc_buttonUse")] public GButton? buttonUse;
    [UINode("cc_buttonAdGet")] public GButton? buttonAdGet;
    [UINode("cc_buttonCoinGet")] public GButton? buttonCoinGet;

    public override string getSourceName() => "ui://shop/CustomItemShopSkin";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate() => itemStateCtrl = getController("itemState");

    /// <summary>
    /// Looked up anew on each access, so the handlers take it into a local once and work on that
    /// one result.
    /// </summary>
    db_d.shop_db? row => db.get_shop_db(shopId);

    public void setGameInfo(string id)
    {
        // Returning here keeps the previous shopId. refreshList turns a null id in the table into
        // an empty one, which ends up in this branch.
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("没有对应的商品id..." + id);
            return;
        }
        shopId = id;
        var r = row;
        if (r == null)
        {
            Log.Warning("CustomItemShopSkin: no shop_db row " + id);
            return;
        }
        if (labelName != null) labelName.text = r.name ?? "";
        loaderIcon?.show(r.icon, r.name);
        if (buttonCoinGet != null) buttonCoinGet.title = r.needCount.ToString(CultureInfo.InvariantCulture);
        // Sets the page only for an owned entry: 1 if its item is the one in the slot of its type,
        // otherwise 0. With an amount of 0 the controller keeps the page it is on.
        if ((mItem.Inst?.getItemAmount(r.typeRelateId.ToString(CultureInfo.InvariantCulture)) ?? 0) > 0 && itemStateCtrl != null)
            itemStateCtrl.selectedIndex = mgrMainRole.getSpecialTypeUsingItemId(r.type) == r.typeRelateId ? 1 : 0;
    }

    void on_click_buttonCoinGet()
    {
        var r = row;
        if (r == null) return;
        // Having exactly the price is enough: 500 coins buy an entry costing 500, while 499 do
        // not. Without an item manager the amount counts as 0.
        if ((mItem.Inst?.getItemAmount(ITEM_ID.COIN, true) ?? 0) < r.needCount)
        {
            mgrAlert.alertText(PanelShopSkin.TIP_NO_COINS);
            return;
        }
        mgrAlert.alertText(PanelShopSkin.TIP_BOUGHT);
        // The coins go before the event is dispatched, because the panel's getShop grants the
        // entry without checking any price.
        mItem.Inst?.subItem(ITEM_ID.COIN, r.needCount, PanelShopSkin.REASON_SHOP);
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_SHOP_PROP_COIN_BOUGHT, shopId);
    }

    /// <summary>
    /// The message comes from the template named by typeRelateId, not by the shop id. Other types
    /// and missing templates give null, and the callers then dispatch nothing to the stage.
    /// </summary>
    static string? useMsgOf(db_d.shop_db r, bool use)
    {
        string id = r.typeRelateId.ToString(CultureInfo.InvariantCulture);
        if (r.type == SPECIAL_ITEM_TYPE.SKIN) { var t = db.get_skin_template_db(id); return use ? t?.useMsg : t?.unuseMsg; }
        if (r.type == SPECIAL_ITEM_TYPE.DRIVE) { var t = db.get_drive_template_db(id); return use ? t?.useMsg : t?.unuseMsg; }
        return null;
    }

    void on_click_buttonUse()
    {
        var r = row;
        if (r == null) return;
        mgrMainRole.useSpecialTypeItem(r.type, r.typeRelateId);
        var msg = useMsgOf(r, true);
        if (!string.IsNullOrEmpty(msg)) QamEventDispatcher.DispatchEvent(msg, r.typeRelateId);
        // Sent last, after the slot has changed: the panel's refreshList asks the hero manager
        // which item is in use when it redraws the rows.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_SHOP_PROP_USE, shopId);
    }

    void on_click_buttonRemove()
    {
        var r = row;
        if (r == null) return;
        // The slot is cleared by type alone, while the message below still carries the item id so
        // that its receiver knows what came off.
        mgrMainRole.unuseSpecialItem(r.type);
        var msg = useMsgOf(r, false);
        if (!string.IsNullOrEmpty(msg)) QamEventDispatcher.DispatchEvent(msg, r.typeRelateId);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_SHOP_PROP_REMOVE, shopId);
    }

    [EmptyBody("entries are not granted for an ad")]
    void on_click_buttonAdGet() { }
}
