using System.Globalization;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// The channel's rewarded cross-promotion list: the games whose play the channel rewards. It asks for
/// the "reward" list when it opens and keeps the first non-empty answer until it closes.
/// </summary>
public sealed class PanelTryToPlay : PanelBase
{
    public const string JUMP_TYPE = "reward";

    public SdkStruct.JumpInfoData[]? datas;

    [UINode("cc_button_close", scaleButton = true)] public GButton? button_close;
    [UINode("cc_list")] public GList? list;

    public PanelTryToPlay()
    {
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "有奖互推";

    public override string getSourceName() => "ui://channel/PanelTryToPlay";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>What the main screen's reward-jump button runs.</summary>
    public static PanelTryToPlay open() => Director.openPanel<PanelTryToPlay>(null);

    public override void onLoaded()
    {
        if (list != null)
        {
            list.itemRenderer = renderItem;
            list.numItems = 0;
            list.onClickItem.add(onClickItem);
        }
        mgrSdk.openJump(JUMP_TYPE, 0);
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_OPEN_JUMP_RESULT, this, onOpenJumpResult);
    }

    void onOpenJumpResult(object? data)
    {
        if (data is not SdkStruct.R_openJumpGame rec || rec.type != JUMP_TYPE) return;
        if (datas is { Length: > 0 }) return;
        datas = rec.jumpInfo ?? Array.Empty<SdkStruct.JumpInfoData>();
        if (list != null) list.numItems = datas.Length;
    }

    void renderItem(int index, GObject item)
    {
        if (item is not CustomTryPlayWechat cell || datas == null || index >= datas.Length) return;
        var entry = datas[index];
        cell.dataIndex = index;
        cell.setGameInfo(entry?.url, entry?.rewards, entry?.bReceived ?? false);
    }

    void onClickItem(EventContext ctx)
    {
        if (ctx.data is not CustomTryPlayWechat cell || datas == null) return;
        if (cell.dataIndex < 0 || cell.dataIndex >= datas.Length) return;
        mgrSdk.jumpOtherGame(datas[cell.dataIndex]?.index, JUMP_TYPE, "");
        close(false);
    }

    void on_click_button_close() => close(false);
}

/// <summary>One game of the rewarded list: its icon and, until received, the reward's amount.</summary>
public sealed class CustomTryPlayWechat : CustomComponent
{
    public int dataIndex;

    [UINode("CC_loaderIcon")] public GLoader? loaderIcon;
    [UINode("CC_loaderItemIcon")] public GImage? loaderItemIcon;
    [UINode("CC_labelItemAmount")] public GTextField? labelItemAmount;
    [UINode("CC_groupReward")] public GGroup? groupReward;
    [UINode("CC_labelMoreRewards")] public GTextField? labelMoreRewards;

    public override string getSourceName() => "ui://channel/CustomTryPlayWechat";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    [EmptyBody("the item is drawn by setGameInfo")]
    public override void onCreate() { }

    /// <summary>The icon, and the first reward pair's amount while it was not received; the further pairs
    /// below it, each as its item's name and amount ("+钻石x5"), so every reward of the entry shows. An entry
    /// without a reward pair (the list comes from the channel) shows no reward.</summary>
    public void setGameInfo(string? url, int[][]? rewards, bool bGeted)
    {
        if (loaderIcon != null) loaderIcon.url = url ?? "";
        var pair = rewards is { Length: > 0 } ? rewards[0] : null;
        bool hasReward = pair is { Length: >= 2 };
        if (labelItemAmount != null) labelItemAmount.text = hasReward ? pair![1].ToString(CultureInfo.InvariantCulture) : "";
        if (labelMoreRewards != null) labelMoreRewards.text = moreRewards(rewards);
        if (groupReward != null) groupReward.visible = hasReward && !bGeted;
    }

    static string moreRewards(int[][]? rewards)
    {
        if (rewards is not { Length: > 1 }) return "";
        var lines = new List<string>();
        for (int i = 1; i < rewards.Length; i++)
        {
            if (rewards[i] is not { Length: >= 2 } p) continue;
            var id = p[0].ToString(CultureInfo.InvariantCulture);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "+{0}x{1}", db.get_item_db(id)?.name ?? id, p[1]));
        }
        return string.Join("\n", lines);
    }
}

/// <summary>
/// The wiggling icon of one promoted game that the panels chosen by the remote switches carry. Hidden
/// until the channel's "single" list arrives; a click jumps to the list's first game.
/// </summary>
public sealed class ViewJumpGameSingle : ViewBase
{
    public const string JUMP_TYPE = "single";

    public SdkStruct.JumpInfoData[]? datas;
    public Sequence rotationTween;

    [UINode("CC_loaderIcon")] public GLoader? loaderIcon;

    public override string getSourceName() => "ui://channel/ViewJumpGameSingle";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>Creates the icon in its holder (what the panel base does for a listed panel).</summary>
    public static ViewJumpGameSingle createIn(GComponent holder)
    {
        var view = new ViewJumpGameSingle();
        holder.addChild(view);
        view.create(null);
        return view;
    }

    public override void onCreate()
    {
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_OPEN_JUMP_RESULT, this, onOpenJumpResult);
        ToolsUI.registerTouch(this, onTouch);
        visible = false;
        mgrSdk.openJump(JUMP_TYPE, 0);
        startWiggle();
    }

    void onTouch(QamTouchEventContext t)
    {
        if (!t.bClick || datas is not { Length: > 0 }) return;
        mgrSdk.jumpOtherGame(datas[0]?.index, JUMP_TYPE, "");
    }

    void onOpenJumpResult(object? data)
    {
        if (data is not SdkStruct.R_openJumpGame rec || rec.type != JUMP_TYPE) return;
        if (rec.jumpInfo is not { Length: > 0 })
        {
            visible = false;
            return;
        }
        visible = true;
        datas = rec.jumpInfo;
        if (loaderIcon != null) loaderIcon.url = datas[0]?.url ?? "";
    }

    /// <summary>Wait 1 s, to 5 degrees, to -5, to 5, back to 0, wait 1 s, and again, endlessly.</summary>
    void startWiggle()
    {
        var icon = loaderIcon;
        if (icon == null) return;
        rotationTween = Tween.sequence()
            .appendInterval(1f)
            .append(rotate(icon, 5, 0.1f))
            .append(rotate(icon, -5, 0.2f))
            .append(rotate(icon, 5, 0.2f))
            .append(rotate(icon, 0, 0.1f))
            .appendInterval(1f)
            .setLoops(-1, LoopMode.Restart)
            .setAutoKill(false);
    }

    static Tween rotate(GObject node, float to, float duration) =>
        Tween.to(() => node.rotation, v => { if (!node.isDisposed) node.rotation = v; }, to, duration);

    public override void Dispose()
    {
        base.Dispose();
        rotationTween.kill();
    }
}

/// <summary>An icon view of the channel's catalogue that nothing creates; it shows the package's layout.</summary>
public sealed class ViewIconHutuiWechat : ViewBase
{
    public override string getSourceName() => "ui://channel/ViewIconHutuiWechat";

    [EmptyBody("the view has no nodes")]
    public override void getExportNodeNames() { }
}

/// <summary>
/// Leads the player to the channel's launch-reward page (page 0) and, once today's visit is recorded
/// and the reward not yet taken, offers the daily 10 diamonds (page 1).
/// </summary>
public sealed class PanelLaunchRewardDialog : PanelBase
{
    public const string rewardItemId = "1";
    public const long rewardItemAmount = 10;

    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_buttonGo")] public GButton? buttonGo;
    [UINode("cc_buttonReward")] public GButton? buttonReward;

    public PanelLaunchRewardDialog()
    {
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "侧边栏界面";

    public override string getSourceName() => "ui://toutiaoreward/PanelLaunchRewardDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>What the main screen's launch-reward button runs.</summary>
    public static PanelLaunchRewardDialog open() => Director.openPanel<PanelLaunchRewardDialog>(null);

    /// <summary>The page shown: 1 offers the reward, 0 leads to the channel's page.</summary>
    public int page => resNode?.getController("c1")?.selectedIndex ?? -1;

    public override void onLoaded()
    {
        refreshUi();
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_LAUNCH_REWARD_RESULT, this, _ => refreshUi());
    }

    public void refreshUi()
    {
        var c1 = resNode?.getController("c1");
        if (c1 == null) return;
        c1.selectedIndex = mgrGame.isDailyNavigateLaunchRewardScene() && !mgrGame.isDailyReceivedNavigateLaunchReward() ? 1 : 0;
    }

    void on_click_buttonBack() => close(false);

    void on_click_buttonGo() => mgrSdk.navigateLaunchRewardScene();

    void on_click_buttonReward()
    {
        Director.openPanelByWait<PanelItemGet>(new ItemInfo { itemId = rewardItemId, count = rewardItemAmount, cb = grant }, null);
        close(false);
    }

    static void grant()
    {
        // confirming twice (or a second dialog) must not pay twice on one day
        if (mgrGame.isDailyReceivedNavigateLaunchReward()) return;
        mItem.Inst?.addItem(rewardItemId, rewardItemAmount, -1);
        mgrGame.markDailyReceivedNavigateLaunchReward();
    }
}
