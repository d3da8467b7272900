using System.Globalization;
using Gui;

namespace Game;

/// <summary>
/// The first screen of a run: shows the splash scene's load progress and, once loading has ended, lets
/// the game go on (at once, or after a tap where the channel asks for one; on the first run only after
/// the intro, which the player watches to its end or skips). It then sends "WAIT_LOADING_CLOSE" and
/// closes. Its context is the scene-open id that "RES_LOAD_END" carries for its scene.
/// </summary>
public sealed class PanelLoading : PanelBase
{
    public const string GAME_TITLE = "竹影坊";

    [UINode("cc_imageBg")] public GImage? imageBg;
    [UINode("cc_componentAnimationBlackBg")] public GImage? componentAnimationBlackBg;
    [UINode("cc_loaderLogo1")] public GLoader? loaderLogo1;
    [UINode("cc_loaderLogo2")] public GLoader? loaderLogo2;
    [UINode("CC_labelClickTip")] public GTextField? labelClickTip;
    [UINode("CC_labelProgress")] public GTextField? labelProgress;
    [UINode("CC_labelLicenseInfo")] public GTextField? labelLicenseInfo;
    [UINode("CC_progressBardLoading")] public GProgressBar? progressBardLoading;
    [UINode("CC_buttonAgeTip")] public GButton? buttonAgeTip;
    [UINode("cc_componentAnimation")] public GComponent? componentAnimation;
    [UINode("CC_buttonSkip")] public GButton? buttonSkip;
    [UINode("cc_buttonContinueEvent")] public GButton? buttonContinueEvent;
    [UINode("CC_groupNormalContent")] public GGroup? groupNormalContent;

    /// <summary>The end-of-loading step has run.</summary>
    public bool bStartedAni;

    public PanelLoading()
    {
        bShowMask = false;
        bOpenAndCloseAnim = false;
    }

    public override string PANEL_NAME => "加载界面";

    public override string getSourceName() => "ui://load/PanelLoading";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        QamEventDispatcher.RegisterEvent("RES_LOAD_PROGRESS", this, onResLoadProgress);
        QamEventDispatcher.RegisterEvent("RES_LOAD_END", this, onResLoadEnd);

        if (progressBardLoading != null) progressBardLoading.value = 0;
        if (labelProgress != null) labelProgress.text = "0%";

        var info = mgrSdk.baseChannelInfo;
        if (buttonAgeTip != null) buttonAgeTip.visible = info?.isShowAgeLevelInfo ?? db.kiv_db.isShowAgeLevelInfo;
        if (labelLicenseInfo != null)
        {
            labelLicenseInfo.visible = info != null && info.isShowLicenceInfo;
            labelLicenseInfo.text = info != null ? info.licenceInfo ?? "" : " ";
        }
        if (info != null && info.gameName == GAME_TITLE && loaderLogo1 != null) loaderLogo1.visible = true;
        if (labelClickTip != null) labelClickTip.visible = false;
    }

    void onResLoadProgress(object? data)
    {
        float v = data switch
        {
            float f => f,
            double d => (float)d,
            _ => 0f,
        };
        if (progressBardLoading != null) progressBardLoading.value = v * 100;
        if (labelProgress != null)
            labelProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(v * 100));
    }

    void onResLoadEnd(object? data)
    {
        if (context is not int mine || data is not int id || id != mine) return;
        var info = mgrSdk.baseChannelInfo;
        if (info == null || !info.isStartGameByTouch)
        {
            startAni();
            return;
        }
        if (labelClickTip != null) labelClickTip.visible = true;
        Engine.Log.Info("PanelLoading: the channel starts the game by touch; waiting for one");
        ToolsUI.registerTouch(resNode, ctx =>
        {
            if (!ctx.bClick) return;
            if (!bStartedAni) Engine.Log.Info("PanelLoading: touched, the game starts");
            startAni();
        });
    }

    /// <summary>The end-of-loading step, once: the repair, then close or play the intro.</summary>
    public void startAni()
    {
        if (bStartedAni) return;
        bStartedAni = true;
        if (labelClickTip != null) labelClickTip.visible = false;

        managerExceptionHandler();

        if (mgrGame.isShowedStartAni())
        {
            QamEventDispatcher.DispatchEventImm("WAIT_LOADING_CLOSE", null);
            close(false);
            return;
        }

        if (groupNormalContent != null) groupNormalContent.visible = false;
        if (buttonSkip != null) buttonSkip.visible = true;
        if (componentAnimationBlackBg != null) componentAnimationBlackBg.visible = true;
        if (componentAnimation == null)
        {
            onIntroEnd();
            return;
        }
        componentAnimation.visible = true;
        componentAnimation.playTransition("idle", onIntroEnd);
    }

    void onIntroEnd()
    {
        if (isDisposed || buttonContinueEvent == null) return;
        buttonContinueEvent.visible = true;
        mgrGame.shineFguiNode(buttonContinueEvent);
    }

    /// <summary>Skip and continue: only while the intro shows.</summary>
    public void skip()
    {
        if (componentAnimation == null || !componentAnimation.visible || isDisposed) return;
        mgrGame.markShowStartAni();
        QamEventDispatcher.DispatchEventImm("WAIT_LOADING_CLOSE", null);
        close(false);
    }

    /// <summary>
    /// A player who already owns a manager has played past every tutorial: complete the open steps of
    /// the stage tutorial, finish the early UI tutorial steps and set the once-only marker items.
    /// </summary>
    public void managerExceptionHandler()
    {
        if (!ownsManager()) return;
        // only the open steps: marking a step again would re-send its statistics row and finish event at every start
        var stageGuides = db.get_stage_guide_db_map();
        if (stageGuides != null)
            foreach (var row in stageGuides.Values)
            {
                int id = Tools.safeParseInt(row.id, 0);
                if (!mgrGame.isCompletedStageGuideId(id)) mgrGame.markCompletedStageGuideId(id);
            }
        foreach (var g in new[] { "1001", "1002", "1011", "1012", "1021", "1022" }) mgrGuide.markGuideFinished(g);
        var items = mItem.Inst;
        if (items != null)
            for (int item = 545; item <= 550; item++) items.setItem(item.ToString(CultureInfo.InvariantCulture), 1);
        if (mgrTown.isUnlockedBuildingId(9001))
            foreach (var g in new[] { "1051", "1052", "1053" }) mgrGuide.markGuideFinished(g);
        mgrGuide.endGuide();
        mgrGame.markShowStartAni();
    }

    static bool ownsManager()
    {
        var roles = db.get_role_db_map();
        var items = mItem.Inst;
        if (roles == null || items == null) return false;
        foreach (var row in roles.Values)
            if (row.roleType == 4 && row.id != null && items.getItemAmount(row.id) >= 1) return true;
        return false;
    }

    void on_click_buttonAgeTip() => Director.openPanel<PanelAgeTip>(null);

    void on_click_buttonSkip() => skip();

    void on_click_buttonContinueEvent() => skip();

    public override void Dispose()
    {
        base.Dispose();
        mgrGame.stopShineFguiNode(buttonContinueEvent);
    }
}
