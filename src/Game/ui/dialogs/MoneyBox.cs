using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The money box of the building and hero dialogs: an ad that pays 15 times the coin base while
/// charges of item "512" last; without charges the button shows the time to the next refill.
/// </summary>
public static class MoneyBox
{
    public const string AD_BOX = db.ADV_DB_ADVNAME.ad_building_box;
    public const int BOX_COIN_RATIO = 15;

    public static long amountNow() => mgrGame.getBasicMoneyCount() * BOX_COIN_RATIO;

    /// <summary>One refresh of the box button; answers the reward the box pays now.</summary>
    public static long refresh(GButton? button)
    {
        long charges = mItem.Inst?.getItemAmount(ITEM_ID.AD_BUILDING_BOX_TIME) ?? 0;
        long amount = amountNow();
        if (button == null) return amount;
        var c1 = button.getController("c1");
        if (c1 != null) c1.selectedIndex = charges <= 0 ? 1 : 0;
        button.title = Tools.formatNumber(amount) ?? "";
        if (charges > 0) return amount;
        long next = mAutoIncreaseItem.Inst?.getNextTime(ITEM_ID.AD_BUILDING_BOX_TIME) ?? 0;
        var label = button.getChild("labelTime");
        if (label != null) label.text = Tools.formatTime((int)(next - Tools.nowSecond()), true);
        return amount;
    }

    /// <summary>The box button's click: an ad only while a charge is left.</summary>
    public static void click()
    {
        if ((mItem.Inst?.getItemAmount(ITEM_ID.AD_BUILDING_BOX_TIME) ?? 0) > 0) mgrAdv.dispatchAdv(AD_BOX);
    }

    /// <summary>
    /// After the box ad: one charge taken, the coins offered in the item panel and added on its
    /// confirmation, through the reward queue, which keeps them in the record until then: a run that ends
    /// while the panel shows grants them at the next start.
    /// </summary>
    public static void grant(long amount)
    {
        mItem.Inst?.subItem(ITEM_ID.AD_BUILDING_BOX_TIME, 1, -1);
        long left = mItem.Inst?.getItemAmount(ITEM_ID.AD_BUILDING_BOX_TIME) ?? 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "MoneyBox: the box pays {0} coins for the ad; charges of item {1} left: {2}",
            amount, ITEM_ID.AD_BUILDING_BOX_TIME, left));
        mgrBoxItem.showItem(ITEM_ID.COIN, amount, null);
    }
}
