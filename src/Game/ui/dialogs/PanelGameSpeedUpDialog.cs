/*
 * Shows the speed-up time left in the game manager and offers a rewarded ad that extends it. A
 * click on the ad button only requests the ad; the time is added when the success message comes
 * back through the event dispatcher. Loading collects the bars, draws everything once and starts a
 * loop that redraws the bars and countdown. No time is stored here: each redraw reads the manager
 * again.
 */
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Machine speed-up time for rewarded ads: each watched ad adds 2, 3 or 5 minutes to a bank of at most
/// 15, shown as fifteen one-minute bars (the last one as wide as its part of a minute) and a countdown.
/// The bank itself is the game manager's.
/// </summary>
public sealed class PanelGameSpeedUpDialog : PanelBase
{
    public const string AD_SPEED_UP = db.ADV_DB_ADVNAME.ad_game_speed_up;
    /// <summary>
    /// Caps the bar count in barScale and refreshBars, so it has to match the number of tag nodes
    /// bound below.
    /// </summary>
    public const int BARS = 15;

    /// <summary>
    /// The position in this list is the minute a bar stands for; a tag that failed to bind is left
    /// out and later bars move down one index.
    /// </summary>
    public readonly List<GComponent> listTag = new();

    [UINode("cc_componentTag01")] public GComponent? componentTag01;
    [UINode("cc_componentTag02")] public GComponent? componentTag02;
    [UINode("cc_componentTag03")] public GComponent? componentTag03;
    [UINode("cc_componentTag04")] public GComponent? componentTag04;
    [UINode("cc_componentTag05")] public GComponent? componentTag05;
    [UINode("cc_componentTag06")] public GComponent? componentTag06;
    [UINode("cc_componentTag07")] public GComponent? componentTag07;
    [UINode("cc_componentTag08")] public GComponent? componentTag08;
    [UINode("cc_componentTag09")] public GComponent? componentTag09;
    [UINode("cc_componentTag10")] public GComponent? componentTag10;
    [UINode("cc_componentTag11")] public GComponent? componentTag11;
    [UINode("cc_componentTag12")] public GComponent? componentTag12;
    [UINode("cc_componentTag13")] public GComponent? componentTag13;
    [UINode("cc_componentTag14")] public GComponent? componentTag14;
    [UINode("cc_componentTag15")] public GComponent? componentTag15;
    [UINode("cc_buttonClose")] public GButton? buttonClose;
    [UINode("cc_buttonCloseAd")] public GButton? buttonCloseAd;
    [UINode("cc_buttonSpeedUpAd")] public GButton? buttonSpeedUpAd;
    [UINode("cc_labelNextTime")] public GTextField? labelNextTime;
    [UINode("cc_labelLastTime")] public GTextField? labelLastTime;

    public PanelGameSpeedUpDialog() => bOpenAndCloseAnim = false;

    public override string PANEL_NAME => "游戏加速界面";

    public override string getSourceName() => "ui://speedall/PanelGameSpeedUpDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, d =>
        {
            // Other dialogs listen to the same message, so the ad name decides whether this one
            // pays out.
            if (d is not AdvUserData { advName: AD_SPEED_UP }) return;
            // Added before the refresh, so the captions and bars already show the extended time.
            mgrGame.gameSpeedUpOnce();
            refreshTexts();
        });
        mgrAdv.statisVideoShow(AD_SPEED_UP);
        foreach (var t in new[] { componentTag01, componentTag02, componentTag03, componentTag04, componentTag05, componentTag06, componentTag07,
                     componentTag08, componentTag09, componentTag10, componentTag11, componentTag12, componentTag13, componentTag14, componentTag15 })
            if (t != null) listTag.Add(t);
        // Needs the filled list, since the bar redraw walks it.
        refreshTexts();
        Timer.callLoop(1f, refreshBars, displayObject);
        Log.Info("PanelGameSpeedUpDialog: " + (buttonSpeedUpAd?.title ?? "") + ", " + (labelLastTime?.text ?? "") + " left");
    }

    public void refreshTexts()
    {
        if (buttonSpeedUpAd != null) buttonSpeedUpAd.title = "加速" + OfferText.minutes(mgrGame.getGameSpeedUpTime(false)) + "分钟";
        if (labelNextTime != null) labelNextTime.text = "下次观看加速" + OfferText.minutes(mgrGame.getGameSpeedUpTime(true)) + "分钟";
        refreshBars();
    }

    /// <summary>The scale of a bar's fill: whole minutes full, the last one by its part of a minute (full at a whole minute).</summary>
    public static float barScale(int i, int left)
    {
        // Rounds up, so a started minute gets a bar: 61 s gives 120 / 60 = 2, and 0 s gives none.
        int count = Math.Min(BARS, (left + 59) / 60);
        if (i >= count) return 0;
        if (i < count - 1) return 1;
        // Seconds into the last minute: 150 s has 3 bars, rest is 150 - 120 = 30, and bar index 2
        // gets 0.5.
        int rest = left - left / 60 * 60;
        return rest == 0 ? 1 : rest / 60f;
    }

    public void refreshBars()
    {
        // Read once, so the bars and the countdown show the same moment.
        int left = mgrGame.getGameSpeedUpLeftTime();
        int count = Math.Min(BARS, (left + 59) / 60);
        for (int i = 0; i < listTag.Count; i++)
        {
            var green = listTag[i].getChild("green");
            if (green == null) continue;
            green.visible = i < count;
            green.scaleX = i < count ? barScale(i, left) : 1;
        }
        if (labelLastTime != null) labelLastTime.text = Tools.formatTime(left, false);
    }

    void on_click_buttonSpeedUpAd() => mgrAdv.dispatchAdv(AD_SPEED_UP);

    void on_click_buttonClose() => close(false);

    void on_click_buttonCloseAd() => close(false);
}
