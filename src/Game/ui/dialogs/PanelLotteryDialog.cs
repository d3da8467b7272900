using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// A prize wheel of eight sectors: a spin costs one daily draw (item "501"), or, with none left, a
/// rewarded ad; the wheel turns three rounds and a random angle in 3 s and the sector under the pointer
/// names the prize, shown on the item-got panel and added when it is confirmed. The prize is claimed as
/// the spin starts (the draw is paid then) and kept in the record until confirmed; a dialog closed during
/// the spin hands it to the reward queue at once. Nothing in the game opens it.
/// </summary>
public sealed class PanelLotteryDialog : PanelBase
{
    public const string AD_LOTTERY = db.ADV_DB_ADVNAME.ad_free_lottery;
    public const string DRAWS_ITEM = "501";
    public const int SECTORS = 8;
    public const float SECTOR_DEGREES = 45f;
    public const float SPIN_SECONDS = 3f;
    public const float EXTRA_DEGREES = 1080f;
    public const string TIP_NO_DRAWS = "次数没有了";
    public const string RATIO_TIP = "1.每个物品概率12.5%\r\n2.每次转盘开奖必定获奖\r\n";

    public bool bLotterying;
    /// <summary>The sector of the last spin's end, 0 before any.</summary>
    public int lastSector;
    // the running spin's prize, null once shown; an item is claimed when the spin starts, a box is
    // rolled when it is shown
    db_d.lottery_db? _prize;
    mgrBoxItem.WaitingReward? _claimed;
    int _prizeSector;

    [UINode("cc_comPan")] public CustomLotteryPanel? comPan;
    [UINode("cc_buttonStart")] public GButton? buttonStart;
    [UINode("cc_buttonCancel")] public GButton? buttonCancel;
    [UINode("cc_buttonStartAd")] public GButton? buttonStartAd;
    [UINode("cc_buttonRatioTip")] public GButton? buttonRatioTip;
    [UINode("cc_buttonNoThanks")] public GButton? buttonNoThanks;
    [UINode("cc_buttonClose")] public GButton? buttonClose;
    [UINode("cc_labelLeftCount")] public GTextField? labelLeftCount;
    [UINode("cc_groupStartAd")] public GGroup? groupStartAd;

    public PanelLotteryDialog() => bOpenAndCloseAnim = false;

    public override string PANEL_NAME => "幸运大转盘";

    public override string getSourceName() => "ui://lottery/PanelLotteryDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        refresh();
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, d =>
        {
            if (d is not AdvUserData { advName: AD_LOTTERY }) return;
            doLottery(true);
            refresh();
        });
        arrangeCloseButtons();
    }

    static long draws => mItem.Inst?.getItemAmount(DRAWS_ITEM) ?? 0;

    public void refresh()
    {
        long left = draws;
        if (labelLeftCount != null)
        {
            labelLeftCount.text = "剩余次数：" + left.ToString(CultureInfo.InvariantCulture);
            labelLeftCount.visible = left > 0;
        }
        if (buttonStart != null) buttonStart.visible = left > 0;
        if (groupStartAd != null) groupStartAd.visible = left < 1;
        if (left < 1 && mgrAdv.checkActive(AD_LOTTERY)) mgrAdv.statisVideoShow(AD_LOTTERY);
    }

    void arrangeCloseButtons()
    {
        if (groupStartAd == null || !groupStartAd.visible)
        {
            if (buttonClose != null) buttonClose.visible = true;
            return;
        }
        foreach (var b in new[] { buttonCancel, buttonClose, buttonNoThanks })
            if (b != null) b.visible = false;
        switch (db.kiv_db.ad_video_button_mode)
        {
            case 1: if (buttonClose != null) buttonClose.visible = true; break;
            case 2: if (buttonNoThanks != null) buttonNoThanks.visible = true; break;
            default:
                if (buttonCancel != null) buttonCancel.visible = true;
                if (buttonClose != null) buttonClose.visible = true;
                break;
        }
        int delay = db.kiv_db.ad_video_button_close_delay_show;
        if (delay <= 0) return;
        var delayed = buttonClose is { visible: true } ? buttonClose : buttonCancel;
        if (delayed is not { visible: true }) return;
        delayed.alpha = 0;
        UITween.to(0f, 1f, 0.2f).setDelay(delay).setTarget(delayed, UITweenProperty.Alpha);
    }

    /// <summary>The sector under the pointer at a wheel rotation: 45 degrees each, from 1.</summary>
    public static int sectorAt(float rotation)
    {
        float r = rotation % 360f;
        if (r < 0) r += 360f;
        return Math.Min(SECTORS, (int)Math.Floor(r / SECTOR_DEGREES) + 1);
    }

    public bool doLottery(bool bIgnoreCountCheck)
    {
        if (bLotterying || comPan == null) return false;
        if (!bIgnoreCountCheck && draws <= 0)
        {
            mgrAlert.alertText(TIP_NO_DRAWS);
            return false;
        }
        bLotterying = true;
        int a = Tools.random(360);
        var wheel = comPan;
        float end = wheel.rotation + a + EXTRA_DEGREES;
        // the tween ends exactly on its end value, so the sector is known now: the draw is paid, and
        // its prize must outlive a close or a kill before the wheel stops
        _prizeSector = sectorAt(end);
        var row = db.get_lottery_db(sectorText(_prizeSector));
        if (row == null || string.IsNullOrEmpty(row.rewardItemId))
            Log.Warning("PanelLotteryDialog: no lottery_db row " + sectorText(_prizeSector));
        else
        {
            _prize = row;
            if (!mgrBoxItem.isBoxItem(row.rewardItemId)) _claimed = mgrBoxItem.claimItem(row.rewardItemId, row.count);
        }
        wheel.tweenRotate(end, SPIN_SECONDS).onComplete(() => spinEnded(wheel.rotation));
        return true;
    }

    static string sectorText(int sector) => sector.ToString(CultureInfo.InvariantCulture);

    string prizeText => _prize!.rewardItemId + " x " + _prize.count.ToString(CultureInfo.InvariantCulture);

    void spinEnded(float rotation)
    {
        bLotterying = false;
        lastSector = sectorAt(rotation);
        if (_prize == null) return;
        Log.Info("PanelLotteryDialog: the wheel stops on sector " + sectorText(lastSector) + ": " + prizeText);
        showPrize();
    }

    // the prize is added when its panel is confirmed, as the other reward dialogs do
    void showPrize()
    {
        var row = _prize!;
        var claimed = _claimed;
        _prize = null;
        _claimed = null;
        if (claimed != null) mgrBoxItem.showClaimed(claimed, "+" + row.count.ToString(CultureInfo.InvariantCulture));
        else mgrBoxItem.showItem(row.rewardItemId, row.count, null);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // closed during the spin: the wheel's tween dies with the dialog, the paid prize goes on (a
        // quitting game keeps a claimed item in the record for the next start)
        if (_prize != null && !Application.isQuitting)
        {
            Log.Info("PanelLotteryDialog: closed during the spin; the prize of sector " + sectorText(_prizeSector) + " goes to the reward queue: " + prizeText);
            showPrize();
        }
        base.Dispose();
    }

    void on_click_buttonStart()
    {
        if (!doLottery(false)) return;
        mItem.Inst?.subItem(DRAWS_ITEM, 1, -1);
        refresh();
    }

    void on_click_buttonStartAd()
    {
        if (!bLotterying) mgrAdv.dispatchAdv(AD_LOTTERY);
    }

    void on_click_buttonRatioTip() => mgrAlert.alertDialog(RATIO_TIP, null, null);

    void on_click_buttonClose() => close(false);

    void on_click_buttonCancel() => close(false);

    void on_click_buttonNoThanks() => close(false);
}

/// <summary>The wheel face: sector i shows lottery row i.</summary>
public sealed class CustomLotteryPanel : CustomComponent
{
    [UINode("cc_customLotteryItem1")] public CustomLotteryItem? customLotteryItem1;
    [UINode("cc_customLotteryItem2")] public CustomLotteryItem? customLotteryItem2;
    [UINode("cc_customLotteryItem3")] public CustomLotteryItem? customLotteryItem3;
    [UINode("cc_customLotteryItem4")] public CustomLotteryItem? customLotteryItem4;
    [UINode("cc_customLotteryItem5")] public CustomLotteryItem? customLotteryItem5;
    [UINode("cc_customLotteryItem6")] public CustomLotteryItem? customLotteryItem6;
    [UINode("cc_customLotteryItem7")] public CustomLotteryItem? customLotteryItem7;
    [UINode("cc_customLotteryItem8")] public CustomLotteryItem? customLotteryItem8;

    public override string getSourceName() => "ui://lottery/CustomLotteryPanel";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        var items = new[] { customLotteryItem1, customLotteryItem2, customLotteryItem3, customLotteryItem4, customLotteryItem5, customLotteryItem6, customLotteryItem7, customLotteryItem8 };
        for (int i = 0; i < items.Length; i++) items[i]?.setItemData(i + 1);
    }
}

/// <summary>One sector's prize: the item's picture and count.</summary>
public sealed class CustomLotteryItem : CustomComponent
{
    public int lotteryId;
    public bool bLoaded;

    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelCount")] public GTextField? labelCount;

    public override string getSourceName() => "ui://lottery/CustomLotteryItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        bLoaded = true;
        if (lotteryId != 0) show();
    }

    public void setItemData(int id)
    {
        lotteryId = id;
        if (bLoaded) show();
    }

    void show()
    {
        if (!CfgLoader.isLoaded) return;                                  // built before the tables: filled when set again
        var row = db.get_lottery_db(lotteryId.ToString(CultureInfo.InvariantCulture));
        if (row == null)
        {
            Log.Warning("CustomLotteryItem: no lottery_db row " + lotteryId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (loaderIcon != null)
        {
            loaderIcon.visible = true;
            loaderIcon.show(db.get_item_db(row.rewardItemId)?.icon, row.name);
        }
        if (labelName != null) labelName.visible = false;
        if (labelCount != null) labelCount.text = row.count.ToString(CultureInfo.InvariantCulture);
    }
}
