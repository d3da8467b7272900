using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Base of every screen and dialog the director manages: a layer and a style for the director's
/// stacking, a dim mask, an optional open and close animation, focus, effects on placeholders, and
/// the configuration-driven extras keyed by the panel's component name (banner and interstitial ads,
/// the cross-promotion icon, duration statistics).
/// </summary>
public abstract class PanelBase : ViewBase
{
    /// <summary>Ad point of the banner now shown by a panel, or none.</summary>
    public static string? showingBannerAdvId;
    /// <summary>Engine seconds when that banner was requested.</summary>
    /// <summary>Engine ticks when the showing native banner was asked for (<see cref="Time.ticks"/>).</summary>
    public static long lastShowingNativeBannerTime;
    public static float NATIVE_BANNER_REFRESH_INTERVALE;

    static PanelBase() => Runtime.onReset(() =>
    {
        showingBannerAdvId = null;
        lastShowingNativeBannerTime = 0;
        NATIVE_BANNER_REFRESH_INTERVALE = 0;
    });

    public int panelLayer = PANEL_LAYER.UI;
    public PANEL_STYLE panelStyle = PANEL_STYLE.DIALOG;
    public bool isFocus;
    public bool bOpenAndCloseAnim;
    public bool bResetRootNode = true;
    public bool bShowMask = true;
    public bool bMaskClose;
    public GGraph? panelMask;
    public float panelMaskAlpha = 0.7f;

    // the banner "go" button: one loop per panel, one click handler per button
    Timer? _goLoop;
    bool _goSearched;
    GButton? _goButton;
    bool _goClickBound;

    /// <summary>A display name of the panel; nothing reads it.</summary>
    public abstract string PANEL_NAME { get; }

    // ---- opening -----------------------------------------------------------------------------------------

    /// <summary>Makes the panel full-screen, adds its mask, hands it to the director (focused), then builds it.</summary>
    public override void create(SuccessCallback? callback)
    {
        if (isLoaded || isLoading)
        {
            callback?.Invoke(false);
            return;
        }
        makeFullScreen();
        if (bShowMask)
        {
            var mask = new GGraph { name = "panelMask" };
            addChildAt(mask, 0);
            mask.makeFullScreen();
            mask.drawRect(width, height + 60, 0, UIColor.black, UIColor.black);
            mask.alpha = 0;
            mask.tweenFade(panelMaskAlpha, 0.3f);
            panelMask = mask;
        }
        Director.addPanel(this);
        base.create(suc => CustomDely(() => callback?.Invoke(suc)));
    }

    /// <summary>Hook between building and the creator's callback; the base reports at once.</summary>
    public virtual void CustomDely(Action callback) => callback();

    /// <summary>Centring, the cross-promotion icon, the interstitial, then <see cref="onWeight"/> and <see cref="onLoaded"/>.</summary>
    public override void onCreate()
    {
        var content = resNode!;
        if (bResetRootNode)
        {
            setPivot(0.5f, 0.5f, true);
            var p = parent;
            if (p != null) setXY(p.width * 0.5f, p.height * 0.5f);
            content.setPivot(0.5f, 0.5f, true);
            content.setXY(width * 0.5f, height * 0.5f);
            if (panelMask != null)
            {
                panelMask.setPivot(0.5f, 0.5f, true);
                panelMask.setXY(width * 0.5f, height * 0.5f);
            }
        }
        addJumpIcon();
        requestInterstitial();
        content.batching = true;
        onWeight();
        onLoaded();
        if (!bOpenAndCloseAnim) onOpenComplete();
        else onPanelOpenAnim(onOpenComplete);
    }

    /// <summary>Hook for edge anchoring of the panel's nodes.</summary>
    public virtual void onWeight() { }

    /// <summary>The panel's main initialisation: context, widgets, events.</summary>
    public virtual void onLoaded() { }

    /// <summary>After the open animation (at once without one).</summary>
    public virtual void onOpenComplete() { }

    public virtual void onPanelOpenAnim(Action onComplete)
    {
        var c = resNode;
        if (c != null)
        {
            c.setScale(0, 0);
            c.alpha = 0;
            c.tweenScale(Vector2.One, 0.4f).setDelay(0.05f).setEase(UIEase.BackOut);
            c.tweenFade(1, 0.35f).setDelay(0.05f);
        }
        // the toolkit's timer, not bound to the panel: the continuation always comes
        Timers.inst.Add(0.46f, 1, _ => onComplete());
    }

    // ---- closing -----------------------------------------------------------------------------------------

    /// <summary>Closes the panel, animated unless <paramref name="imm"/> or the panel has no animation.</summary>
    public virtual void close(bool imm)
    {
        if (imm || !bOpenAndCloseAnim)
        {
            finishClose();
            return;
        }
        panelMask?.tweenFade(0, 0.15f);
        onPanelCloseAnim(finishClose);
    }

    public virtual void onPanelCloseAnim(Action onComplete)
    {
        var c = resNode;
        if (c != null && !c.isDisposed)
        {
            c.tweenScale(Vector2.Zero, 0.2f);
            c.tweenFade(0, 0.2f);
        }
        Timers.inst.Add(0.2f, 1, _ => onComplete());
    }

    void finishClose()
    {
        // a panel that was never built goes through the director as well, so it leaves its layer
        Director.closePanel(this);
        QamEventDispatcher.DispatchEventImm("UI_PANEL_CLOSED", this);
    }

    public override void setTop()
    {
        base.setTop();
        Director.setPanelToTop(this);
    }

    public override void setBottom()
    {
        base.setBottom();
        Director.setPanelToBottom(this);
    }

    /// <summary>Disposes the view, then removes the effects.</summary>
    public override void Dispose()
    {
        _goLoop?.stop();
        _goLoop = null;
        base.Dispose();
    }

    // ---- focus -------------------------------------------------------------------------------------------

    /// <summary>Called by the director when the panel becomes or stops being the top of its layer.</summary>
    public virtual void onFocus(bool focus)
    {
        isFocus = focus;
        evaluateBanner();
        evaluateDurationStatistics();
    }

    void refreshViewName()
    {
        splitSourceName(getSourceName(), out _, out var item);
        viewName = item;
    }

    static bool guideAllowsAds(int bInGuide) =>
        bInGuide != 0 || (mgrGuide.isAllGuideFinished() && !mgrGuide.isGuiding());

    void evaluateBanner()
    {
        if (!CfgLoader.isLoaded) return;
        refreshViewName();
        NATIVE_BANNER_REFRESH_INTERVALE = db.kiv_db.ad_banner_refresh_cd;

        // one loop per panel: a new evaluation replaces the running one
        _goLoop?.stop();
        _goLoop = isDisposed ? null : Timer.callLoopFrame(goButtonTick, displayObject);

        if (!isFocus || (panelLayer != PANEL_LAYER.UI && panelLayer != PANEL_LAYER.UI_TOP)) return;
        var row = db.get_ad_banner_int_ui_db(viewName);
        if (row == null) return;

        if (guideAllowsAds(db.kiv_db.b_banner_in_guide) && mgrAdv.checkActive(row.bannerEventId, false))
        {
            if (!string.IsNullOrEmpty(showingBannerAdvId) && Time.ticks - lastShowingNativeBannerTime < Time.ticksOf(NATIVE_BANNER_REFRESH_INTERVALE))
                return;
            if (!string.IsNullOrEmpty(showingBannerAdvId)) mgrAdv.closeAdv(showingBannerAdvId);
            showingBannerAdvId = null;
            if (mgrAdv.dispatchAdv(row.bannerEventId, null, true, false, null))
            {
                showingBannerAdvId = row.bannerEventId;
                lastShowingNativeBannerTime = Time.ticks;
            }
        }
        else if (!string.IsNullOrEmpty(showingBannerAdvId))
        {
            mgrAdv.closeAdv(showingBannerAdvId);
            showingBannerAdvId = null;
        }
    }

    void goButtonTick(Timer t)
    {
        if (!isLoaded) return;
        if (!_goSearched)
        {
            _goSearched = true;
            var child = resNode?.getChildContaining("buttonNativeBannerGo");
            _goButton = child as GButton;
            if (_goButton != null && _goButton.name.StartsWith("CC_LB", StringComparison.Ordinal))
                ObjExtentions.WidgetLeftBottom(_goButton, true, false);
        }
        var go = _goButton;
        if (go == null || go.isDisposed)
        {
            t.stop();
            return;
        }
        var row = db.get_ad_banner_int_ui_db(viewName);
        if (row != null)
        {
            int at = ObjExtentions.IndexOf(db.kiv_db.ad_banner_switchs, row.index);
            var ratios = db.kiv_db.ad_banner_ratios;
            if (at >= 0 && at < ratios.Length && ratios[at] > 0)
            {
                var banner = findLocalBanner();
                if (banner != null && !_goClickBound)
                {
                    _goClickBound = true;
                    go.onClick.add(onGoButtonClick);
                }
                go.visible = banner != null && banner.visible && banner.isContentVisible
                    && ObjExtentions.IndexOf(db.kiv_db.ad_banner_go_switchs, row.index) >= 0;
                return;
            }
        }
        go.visible = false;
        t.stop();
    }

    void onGoButtonClick()
    {
        var banner = findLocalBanner();
        if (banner == null) return;
        mgrAdv.onNativeAdvClick(showingBannerAdvId, banner.userData);
    }

    static PanelLocalBanner? findLocalBanner() => Director.findPanel<PanelLocalBanner>(-1);

    void requestInterstitial()
    {
        if (!CfgLoader.isLoaded) return;
        var row = db.get_ad_banner_int_ui_db(viewName);
        if (row == null || !guideAllowsAds(db.kiv_db.b_inst_in_guide)) return;
        mgrAdv.dispatchAdv(row.intEventId, null, false, false, null);
    }

    void addJumpIcon()
    {
        if (!CfgLoader.isLoaded) return;
        var row = db.get_jump_point_event_db(viewName);
        if (row == null || !mgrGuide.isAllGuideFinished()) return;
        var child = resNode?.getChildContaining("comJumpSingle");
        if (child == null) return;
        if (child.name.StartsWith("CC_LLT", StringComparison.Ordinal)) ObjExtentions.WidgetLeftTop(child, false, false);
        if (ObjExtentions.IndexOf(db.kiv_db.jump_single_switchs, row.index) < 0 || child is not GComponent holder) return;
        var icon = ViewJumpGameSingle.createIn(holder);
        icon.setXY(holder.width * 0.5f, holder.height * 0.5f);
    }

    void evaluateDurationStatistics()
    {
        if (!CfgLoader.isLoaded) return;
        refreshViewName();
        var row = db.get_ui_statis_duration_db(viewName);
        if (row == null) return;
        var stage = row.index.ToString(CultureInfo.InvariantCulture);
        if (isFocus) GameStatistics.statisOnStageStart(stage, "0", null);
        else GameStatistics.statisOnStageEnd(stage, "0", "0", null);
    }
}
