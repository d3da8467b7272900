using System.Globalization;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>Input of the watch-ad prompt: its text, its ad point and what each answer runs.</summary>
public sealed class PanelAdDialogContext
{
    public string? desc;
    public string? advName;
    public EmptyCallback? cancleCallback;
    public EmptyCallback? sureCallback;
}

/// <summary>Fails the panel's load when it was opened with another context than it needs; the director then takes it off its layer.</summary>
static class ContextCheck
{
    public static void require<T>(PanelBase panel, TaskManager task) where T : class
    {
        if (panel.context is T) return;
        var text = panel.GetType().Name + ": opened with a " + (panel.context?.GetType().Name ?? "missing") + " context, not a " + typeof(T).Name;
        // a failing step is what ends a panel's load
        task.addCall(_ => throw new InvalidOperationException(text), 1);
    }
}

/// <summary>An older start screen; it listens to three events and does nothing with them.</summary>
public sealed class PanelSplash : PanelBase
{
    public PanelSplash() => panelStyle = PANEL_STYLE.FULL;

    public override string PANEL_NAME => "新主界面";

    public override string getSourceName() => "ui://load/PanelSplash";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, static _ => { });
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_GET_SHORTCUT_STATE_SUC, this, static _ => { });
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_INSTALL_SHORTCUT_SUC, this, static _ => { });
    }

    [EmptyBody("the start screen has no channel buttons")]
    public void updateButtonState() { }

    public override void Dispose()
    {
        base.Dispose();
        QamEventDispatcher.RemoveEvent(this);
    }
}

/// <summary>An item-got panel offering an ad for more; opened with the item as an ItemInfo.</summary>
public sealed class PanelItemAdGet : PanelBase
{
    public const string AD_POINT = "ad_item_got_addition";

    public ItemAdContext? ctx;
    public ItemInfo? currItemInfo;

    [UINode("cc_buttonReward")] public GButton? buttonReward;
    [UINode("cc_buttonRewardAd")] public GButton? buttonRewardAd;
    [UINode("cc_imageIcon")] public GLoader? imageIcon;

    public PanelItemAdGet() => panelLayer = PANEL_LAYER.UI_TOP;

    public override string PANEL_NAME => "看广告得物品界面";

    public override string getSourceName() => "ui://main/PanelItemAdGet";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        ContextCheck.require<ItemInfo>(this, task);
    }

    public override void onLoaded()
    {
        currItemInfo = context as ItemInfo;
        var row = db.get_item_db(currItemInfo?.itemId);
        if (row == null) return;
        imageIcon?.show(PanelItemGet.largeIcon(row), row.name);
        mgrAdv.statisVideoShow(AD_POINT);
    }

    void on_click_buttonReward() => close(false);

    void on_click_buttonRewardAd() => mgrAdv.dispatchAdv(AD_POINT);

    /// <summary>Would run the ad's bonus; the panel registers it nowhere and nothing fills ctx.</summary>
    public void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData { advName: AD_POINT }) return;
        ctx?.adTrigger?.Invoke();
        close(false);
    }
}

/// <summary>A watch-ad prompt: closes itself when its own ad point's ad was watched, or on "no".</summary>
public sealed class PanelAdDialog : PanelBase
{
    public PanelAdDialogContext? ctx;

    [UINode("cc_text_desc")] public GTextField? text_desc;
    [UINode("cc_button_no")] public GButton? button_no;
    [UINode("cc_button_yes")] public GButton? button_yes;

    public PanelAdDialog()
    {
        panelLayer = PANEL_LAYER.UI_TOP;
        panelStyle = PANEL_STYLE.DIALOG;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "看广告提示弹窗";

    public override string getSourceName() => "ui://main/PanelAdDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        ContextCheck.require<PanelAdDialogContext>(this, task);
    }

    public override void onLoaded()
    {
        ctx = context as PanelAdDialogContext;
        if (text_desc != null) text_desc.text = ctx?.desc ?? "";
        mgrAdv.statisVideoShow(ctx?.advName);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
    }

    void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData u || ctx == null || u.advName != ctx.advName) return;
        var sure = ctx.sureCallback;
        close(false);
        sure?.Invoke();
    }

    void on_click_button_no()
    {
        var cancel = ctx?.cancleCallback;
        close(false);
        cancel?.Invoke();
    }

    [EmptyBody("the prompt never asks for its ad point by itself")]
    void on_click_button_yes() { }

    public override void Dispose()
    {
        base.Dispose();
        QamEventDispatcher.RemoveEvent(this);
    }
}

/// <summary>An empty white panel.</summary>
public sealed class PanelWarpWithWhite : PanelBase
{
    public override string PANEL_NAME => "无效界面";

    public override string getSourceName() => "ui://base/PanelWarpWithWhite";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>An empty panel.</summary>
public sealed class PanelWarpWithoutAnim : PanelBase
{
    public override string PANEL_NAME => "无效界面";

    public override string getSourceName() => "ui://base/PanelWarpWithoutAnim";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

/// <summary>A floating "+N" that pops in, rises and goes back to the pool; one play at a time.</summary>
public sealed class CustomScoreBar : CustomComponent, IScoreBar
{
    public Sequence tween;
    public bool isPlaying;
    public float startX, startY;

    [UINode("cc_score")] public GTextField? score;

    public override string getSourceName() => "ui://main/CustomScoreBar";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        tween = Tween.sequence()
            .append(Tween.to(() => scaleX, v => { if (!isDisposed) setScale(v, v); }, 1f, 0.2f).setEase(Ease.OutBack))
            .insert(0.4f, Tween.to(() => y, v => { if (!isDisposed) setXY(startX, v); }, 0f, 0.3f))
            .appendCallback(() =>
            {
                isPlaying = false;
                Pool.Inst.putByKey(mgrAlert.SCORE_BAR_POOL_KEY, this);
            })
            .setAutoKill(false)
            .pause();
    }

    public void play(float x, float y, float v)
    {
        if (isPlaying)
        {
            Log.Warning("number is playing");
            return;
        }
        startX = x;
        startY = y;
        tween.pause();
        setXY(x, y);
        setScale(0, 0);
        alpha = 1;
        isPlaying = true;
        tween.restart(true);
        if (score != null) score.text = "+" + v.ToString(CultureInfo.InvariantCulture);
    }

    void IScoreBar.play(float x, float y, int v) => play(x, y, v);

    public override void Dispose()
    {
        tween.kill();
        base.Dispose();
    }
}

/// <summary>A timing bar: the cursor swings back and forth until stopped, and the stop tells its zone.</summary>
public sealed class CustomRaidBar : CustomComponent
{
    public static readonly float[] ZONE_BOUNDS = { 55, 125, 195, 265, 335 };

    public UITweener? tween;

    [UINode("cc_spriteCuser")] public GImage? spriteCuser;

    public override string getSourceName() => "ui://main/CustomRaidBar";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        if (spriteCuser != null) tween = spriteCuser.tweenMoveX(0, 1f).setRepeat(1000, true).setEase(UIEase.SineInOut);
    }

    /// <summary>Stops the cursor; the zone is the first bound above its x, or 4.</summary>
    public int stop()
    {
        tween?.kill();
        return zoneOf(spriteCuser?.x ?? 0);
    }

    public static int zoneOf(float x)
    {
        for (int i = 0; i < ZONE_BOUNDS.Length; i++)
            if (ZONE_BOUNDS[i] > x) return i;
        return 4;
    }

    public bool isStoped() => tween == null || tween.isKilled;
}
