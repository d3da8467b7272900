using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>Input of the quest ad-reward chooser: the reward at multiplier 1, the multiplier, and the grant (true after a watched ad).</summary>
public sealed class PanelDailyQuestAdRewardContext
{
    public string? itemId;
    public long count;
    public int adRatio;
    public Action<bool>? cb;
}

/// <summary>
/// Today's quests, one row per quest type, and the three reward boxes that open with enough quests
/// claimed today. A quest or box with an ad multiplier offers the plain or the multiplied reward on the
/// chooser. What is claimed, and what a box pays, belongs to the quest manager; a reward shown on the
/// item-got panel is kept in the record until that panel is confirmed.
/// </summary>
public sealed class PanelDailyQuest : PanelBase
{
    public static readonly int[] QUEST_TYPES = { 1, 2, 3, 4, 5 };
    public const float STOP1 = 31, STOP2 = 68;
    public const string TIP_OPENED = "已经领取过";
    public const string TIP_TOO_FEW = "任务完成数量不足";

    public readonly BoxPulse?[] boxPulses = new BoxPulse?[3];

    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_progressBarTotalQuest")] public GProgressBar? progressBarTotalQuest;
    [UINode("cc_buttonBox1")] public GButton? buttonBox1;
    [UINode("cc_buttonBox2")] public GButton? buttonBox2;
    [UINode("cc_buttonBox3")] public GButton? buttonBox3;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_list")] public GList? list;
    [UINode("cc_labelRefreshQuestLeftTime")] public GTextField? labelRefreshQuestLeftTime;
    [UINode("cc_labelTotalCompleteQuestCount")] public GTextField? labelTotalCompleteQuestCount;
    [UINode("cc_labelBox1CompleteCount")] public GTextField? labelBox1CompleteCount;
    [UINode("cc_labelBox2CompleteCount")] public GTextField? labelBox2CompleteCount;
    [UINode("cc_labelBox3CompleteCount")] public GTextField? labelBox3CompleteCount;

    public PanelDailyQuest() => bOpenAndCloseAnim = false;

    public override string PANEL_NAME => "每日任务界面";

    public override string getSourceName() => "ui://quest/PanelDailyQuest";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onWeight() => ObjExtentions.WidgetLeftTop(componentTitleBar, true, false);

    static int[]? boxArray(int n)
    {
        var row = db.get_quest_box_reward_db("1");
        var a = n switch { 1 => row?.reward1, 2 => row?.reward2, _ => row?.reward3 };
        return a != null && a.Length >= 3 ? a : null;
    }

    static string num(long v) => v.ToString(CultureInfo.InvariantCulture);

    public override void onLoaded()
    {
        if (labelBox1CompleteCount != null) labelBox1CompleteCount.text = num(boxArray(1)?[0] ?? 0);
        if (labelBox2CompleteCount != null) labelBox2CompleteCount.text = num(boxArray(2)?[0] ?? 0);
        if (labelBox3CompleteCount != null) labelBox3CompleteCount.text = num(boxArray(3)?[0] ?? 0);
        if (list != null)
        {
            list.scrollEnabled = false;
            list.itemRenderer = (i, item) => { if (item is CustomItemDailyQuest row && i < QUEST_TYPES.Length) row.setQuestType(QUEST_TYPES[i]); };
        }
        refreshList();
        refreshBox();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_RECEIVED_QUEST_REWARD, this, _ => { refreshList(); refreshBox(); });
        Timer.callLoop(1f, () =>
        {
            if (labelRefreshQuestLeftTime != null) labelRefreshQuestLeftTime.text = Tools.formatTime(mgrQuest.getGenQuestLeftTime() / 1000, false);
        }, displayObject);
        Log.Info("PanelDailyQuest: " + num(mgrQuest.getTotalRewardedQuestCount()) + " quests claimed today");
    }

    public void refreshList()
    {
        if (list == null) return;
        list.numItems = 0;
        list.numItems = QUEST_TYPES.Length;
    }

    /// <summary>The total bar in percent: 31 at box 1, 68 at box 2, 100 at box 3, linear between.</summary>
    public static double barValue(int total, int r1, int r2, int r3)
    {
        if (total <= r1) return r1 <= 0 ? STOP1 : total / (double)r1 * STOP1;
        if (total <= r2) return STOP1 + (total - r1) / (double)Math.Max(1, r2 - r1) * (STOP2 - STOP1);
        return STOP2 + (total - r2) / (double)Math.Max(1, r3 - r2) * (100 - STOP2);
    }

    GButton? boxButton(int n) => n switch { 1 => buttonBox1, 2 => buttonBox2, _ => buttonBox3 };

    public void refreshBox()
    {
        int total = mgrQuest.getTotalRewardedQuestCount();
        if (labelTotalCompleteQuestCount != null) labelTotalCompleteQuestCount.text = num(total);
        if (progressBarTotalQuest != null)
            progressBarTotalQuest.value = barValue(total, boxArray(1)?[0] ?? 0, boxArray(2)?[0] ?? 0, boxArray(3)?[0] ?? 0);
        for (int n = 1; n <= 3; n++)
        {
            var b = boxButton(n);
            if (b == null) continue;
            var c1 = b.getController("c1");
            if (c1 != null) c1.selectedIndex = mgrQuest.isReceivedRewardBox(n) ? 1 : 0;
            boxPulses[n - 1]?.kill();
            boxPulses[n - 1] = mgrQuest.canRewardBox(n) ? new BoxPulse(b) : null;
        }
    }

    void on_click_buttonBack() => close(false);

    void on_click_buttonBox1() => doRewardBox(1);

    void on_click_buttonBox2() => doRewardBox(2);

    void on_click_buttonBox3() => doRewardBox(3);

    public void doRewardBox(int n)
    {
        if (mgrQuest.isReceivedRewardBox(n))
        {
            mgrAlert.alertText(TIP_OPENED);
            return;
        }
        var test = mgrQuest.receiveRewardBox(n, 1, true);
        if (test == null)
        {
            mgrAlert.alertText(TIP_TOO_FEW);
            return;
        }
        int adRatio = boxArray(n)?[2] ?? 0;
        void grant(bool bAd)
        {
            var got = mgrQuest.receiveRewardBox(n, bAd ? adRatio : 1, false);
            if (got == null) return;
            // kept with the waiting rewards until the item-got panel is confirmed
            mgrBoxItem.showItem(got.itemId, got.count, () => { if (!isDisposed) refreshBox(); });
        }
        if (adRatio <= 0) grant(false);
        else Director.openPanelByWait<PanelDailyQuestAdReward>(new PanelDailyQuestAdRewardContext { itemId = test.itemId, count = test.count, adRatio = adRatio, cb = grant }, null);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (var p in boxPulses) p?.kill();
        base.Dispose();
    }
}

/// <summary>The endless pulse of an openable box: 1 → 1.3 → 1 → 1.3 → 1 (0.4 s each), then 0.3 s still.</summary>
public sealed class BoxPulse
{
    static readonly float[] Steps = { 1.3f, 1f, 1.3f, 1f };
    readonly GObject _node;
    bool _dead;
    int _step;

    public BoxPulse(GObject node)
    {
        _node = node;
        next();
    }

    public bool alive => !_dead;

    void next()
    {
        if (_dead || _node.isDisposed) return;
        if (_step == Steps.Length)
        {
            _step = 0;
            UITween.delayedCall(0.3f).setTarget(_node).onComplete(next);
            return;
        }
        float s = Steps[_step++];
        _node.tweenScale(new Vector2(s, s), 0.4f).onComplete(next);
    }

    public void kill()
    {
        if (_dead) return;
        _dead = true;
        if (_node.isDisposed) return;
        UITween.kill(_node);
        _node.scale = Vector2.One;
    }
}

/// <summary>
/// One quest row: the type's current quest with its text, progress and reward, and the receive button,
/// which acts only on a quest reached and not claimed (page 1).
/// </summary>
public sealed class CustomItemDailyQuest : CustomComponent
{
    public int currQuestType;

    [UINode("cc_textDesc")] public GTextField? textDesc;
    [UINode("cc_labelMoney")] public GTextField? labelMoney;
    [UINode("cc_textProgress")] public GTextField? textProgress;
    [UINode("cc_textProgressMax")] public GTextField? textProgressMax;
    [UINode("cc_progressBar")] public GProgressBar? progressBar;
    [UINode("cc_buttonReceive")] public GButton? buttonReceive;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;

    public override string getSourceName() => "ui://quest/CustomItemDailyQuest";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public int state => getControllerAt(0)?.selectedIndex ?? 0;

    public static int stateOf(string? questId) => mgrQuest.isRewarded(questId) ? 2 : mgrQuest.isArrivedCount(questId) ? 1 : 0;

    public void setQuestType(int questType)
    {
        currQuestType = questType;
        var id = mgrQuest.getCurrQuestIdByType(questType);
        var c = getControllerAt(0);
        if (c != null) c.selectedIndex = stateOf(id);
        var row = db.get_quest_db(id);
        if (row == null)
        {
            Log.Warning("CustomItemDailyQuest: no quest_db row for type " + questType.ToString(CultureInfo.InvariantCulture) + " (" + (id ?? "null") + ")");
            return;
        }
        int done = mgrQuest.getCompletedCount(id);
        int target = Math.Max(1, row.targetCount);
        if (textDesc != null) textDesc.text = string.Format(CultureInfo.InvariantCulture, row.desc ?? "", row.targetCount);
        if (textProgress != null) textProgress.text = done.ToString(CultureInfo.InvariantCulture);
        if (textProgressMax != null) textProgressMax.text = "/" + row.targetCount.ToString(CultureInfo.InvariantCulture);
        if (progressBar != null) progressBar.value = Math.Min(done, target) / (double)target * 100.0;
        if (labelMoney != null) labelMoney.text = row.rewardCount.ToString(CultureInfo.InvariantCulture);
        if (loaderIcon != null) loaderIcon.url = row.icon ?? "";
    }

    void on_click_buttonReceive()
    {
        var questId = mgrQuest.getCurrQuestIdByType(currQuestType);
        var row = db.get_quest_db(questId);
        if (row == null)
        {
            Log.Warning("CustomItemDailyQuest: no quest_db row " + (questId ?? "null"));
            return;
        }
        // only a reached quest not yet claimed
        if (stateOf(questId) != 1) return;
        void grant(bool bAd)
        {
            var got = mgrQuest.tryReward(questId, bAd ? row.adRatio : 1, false);
            if (got == null) return;
            // the ad's multiplied reward waits in the saved reward queue for its item-got confirmation
            if (bAd) mgrBoxItem.showItem(got.itemId, got.count, null);
            else mgrBoxItem.addAtOnce(got.itemId, got.count);
        }
        if (row.adRatio <= 0)
        {
            grant(false);
            return;
        }
        var test = mgrQuest.tryReward(questId, 1, true);
        if (test == null) return;
        Director.openPanelByWait<PanelDailyQuestAdReward>(new PanelDailyQuestAdRewardContext { itemId = test.itemId, count = test.count, adRatio = row.adRatio, cb = grant }, null);
    }
}

/// <summary>The chooser between the plain reward and the reward multiplied for a rewarded ad; back grants nothing.</summary>
public sealed class PanelDailyQuestAdReward : PanelBase
{
    public const string AD_QUEST = db.ADV_DB_ADVNAME.ad_double_reward_quest;

    public PanelDailyQuestAdRewardContext? ctx;
    bool _done;

    [UINode("cc_buttonReward")] public GButton? buttonReward;
    [UINode("cc_buttonRewardAd")] public GButton? buttonRewardAd;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_labelAdRatio")] public GTextField? labelAdRatio;
    [UINode("cc_labelRewardCount")] public GTextField? labelRewardCount;
    [UINode("cc_labelRewardCountAd")] public GTextField? labelRewardCountAd;

    public override string PANEL_NAME => "每日任务领取界面";

    public override string getSourceName() => "ui://quest/PanelDailyQuestAdReward";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        ctx = context as PanelDailyQuestAdRewardContext;
        if (ctx == null)
        {
            Log.Error("PanelDailyQuestAdReward: opened without a PanelDailyQuestAdRewardContext; it closes");
            close(true);
            return;
        }
        mgrAdv.statisVideoShow(AD_QUEST);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, d => { if (d is AdvUserData { advName: AD_QUEST }) doReward(true); });
        long ad = ctx.adRatio > 0 && ctx.count > long.MaxValue / ctx.adRatio ? long.MaxValue : ctx.count * ctx.adRatio;
        if (labelRewardCount != null) labelRewardCount.text = ctx.count.ToString(CultureInfo.InvariantCulture);
        if (labelRewardCountAd != null) labelRewardCountAd.text = ad.ToString(CultureInfo.InvariantCulture);
        if (labelAdRatio != null) labelAdRatio.text = "x" + ctx.adRatio.ToString(CultureInfo.InvariantCulture);
    }

    void on_click_buttonReward() => doReward(false);

    void on_click_buttonRewardAd() => mgrAdv.dispatchAdv(AD_QUEST);

    void on_click_buttonBack() => close(false);

    public void doReward(bool bAd)
    {
        if (_done) return;
        _done = true;
        ctx?.cb?.Invoke(bAd);
        close(false);
    }
}
