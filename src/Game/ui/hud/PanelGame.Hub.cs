using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The HUD's buttons: the channel buttons shown where the channel offers their service, the hub buttons
/// that appear as the tutorial goes on, their red dots, the ride icon, the speed-up button's glow and
/// bar, the recording button, the ride grant of a watched ride ad and every button's click.
/// </summary>
public sealed partial class PanelGame
{
    public const string GLOW_EFFECT = "Assets/Art/effect/prefab/fx_ui_js_glow.prefab";
    public const string TIP_NO_MANAGER_BUILDING = "需先解锁建筑";
    public const string TIP_RECORD_TOO_SHORT = "录屏时长不足";
    public const string RESUME_RIDE = "ad_drive_trigger";

    /// <summary>Uid of the speed-up button's loop entry; null while none runs.</summary>
    public string? currTimerUid;
    Action? _speedUpTick;
    /// <summary>"0" to "100", the bar values sent every second of a speed-up.</summary>
    static readonly string[] s_percentText = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    static void show(GObject? node, bool shown)
    {
        if (node != null) node.visible = shown;
    }

    static void selectPage(GComponent? node, string controller, int page)
    {
        var c = node?.getController(controller);
        if (c != null) c.selectedIndex = page;
    }

    // ---- channel buttons ----------------------------------------------------------------------------------

    /// <summary>Each channel button shows where its service is offered; the recording button follows the recorder.</summary>
    public void updateButtonState()
    {
        show(buttonLaunchReward, db.kiv_db.isSupportLaunchReward);
        show(buttonRanking, db.kiv_db.isSupportHeadlineImRank);
        applyDesktopButtonRule();
        show(buttonShare, db.kiv_db.isShareEnabled);
        show(buttonRewardJump, mgrSdk.canRewardJumpOtherGame());
        show(buttonPrivacy, db.kiv_db.b_advanced_setting == 1);
        show(buttonLeisure, db.kiv_db.isJumpLeisureEnabled);
        show(buttonVideoShare, mgrVideoRecorder.isSupportRecord());
        show(buttonFavorite, db.kiv_db.isSupportFavoriteGuide && !mgrGame.isAddFavoriteSuccess());
        updateVideoShareStatus();
    }

    void applyDesktopButtonRule() => show(buttonAddDesktop, db.kiv_db.isSupportInstallShortcut && !mgrSdk.isInstallShortcut());

    /// <summary>The recording button's child that matches the recorder's state, or none.</summary>
    public void updateVideoShareStatus()
    {
        var b = buttonVideoShare;
        if (b == null) return;
        show(b.getChild("publish"), false);
        show(b.getChild("videoing"), false);
        show(b.getChild("start"), false);
        var child = mgrVideoRecorder.recordStatus switch
        {
            mgrVideoRecorder.RECORD_STATUS.PRE_RECORD => "start",
            mgrVideoRecorder.RECORD_STATUS.RECORDING => "videoing",
            mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH => "publish",
            _ => null,
        };
        if (child != null) show(b.getChild(child), true);
    }

    // ---- hub buttons --------------------------------------------------------------------------------------

    /// <summary>Whether the hub button of the id shows, by its row of the opening table.</summary>
    public static bool canShowHubFunc(int hubFuncValue)
    {
        var row = db.get_hub_func_open_db(idText(hubFuncValue));
        if (row == null) return true;
        if (row.bStageGuideCompleted) return mgrGame.isAllStageGuideCompleted();
        bool uiDone = row.preCompleteUIGuideId != 0 && mgrGuide.isFinished(idText(row.preCompleteUIGuideId));
        if (row.preCompleteStageGuideId != 0) return mgrGame.isCompletedStageGuideId(row.preCompleteStageGuideId) || uiDone;
        return row.preCompleteUIGuideId == 0 || uiDone;
    }

    /// <summary>The hub buttons by their rules, and the town button's lock page.</summary>
    public void adaptHubFunc()
    {
        show(buttonSkin, false);
        show(buttonPrize, false);
        show(buttonSetting, canShowHubFunc(HUB_FUNC.setting));
        show(buttonCameraScale, canShowHubFunc(HUB_FUNC.scale));
        show(buttonSign, canShowHubFunc(HUB_FUNC.sign));
        show(buttonQuest, canShowHubFunc(HUB_FUNC.quest));
        show(buttonExManager, canShowHubFunc(HUB_FUNC.shop));
        show(buttonManager, canShowHubFunc(HUB_FUNC.manager));
        show(buttonMakeSpeedUp, canShowHubFunc(HUB_FUNC.speedup));
        show(buttonBuildingOverview, canShowHubFunc(HUB_FUNC.building));
        show(buttonTown, canShowHubFunc(HUB_FUNC.town));
        selectPage(buttonTown, "lock", mgrTown.isUnlockedBuildingId(TOWN_GUIDE_BUILDING) ? 1 : 0);
    }

    // ---- the one-second refresh ---------------------------------------------------------------------------

    public void refreshOneSecTimer()
    {
        if (isDisposed) return;
        refreshDriveUi();
        refreshBadgeUi();
    }

    /// <summary>The ride icon with the ride's seconds left; a ride whose time is up ends in the hero's one expiry place.</summary>
    public void refreshDriveUi()
    {
        int driveId = mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE);
        var icon = buttonDriveIcon;
        if (driveId > 0)
        {
            int left = mgrDrive.getAdDriveUseLeftTime(idText(driveId));
            if (left > 0)
            {
                if (icon == null) return;
                icon.visible = true;
                var text = icon.getChild("text");
                if (text != null) text.text = string.Format(CultureInfo.InvariantCulture, "{0}s", left);
                return;
            }
            // an owned vehicle has no ride time and stays on; only an ad ride ends here
            mgrMainRole.checkAdRideExpired();
        }
        if (icon != null && icon.visible) icon.visible = false;
    }

    /// <summary>The red dots of the buttons on screen; hidden buttons keep theirs.</summary>
    public void refreshBadgeUi()
    {
        if (isShown(buttonSign)) badge(buttonSign, mgrSign.containNormalSign());
        if (isShown(buttonQuest)) badge(buttonQuest, mgrQuest.containCanRewardQuest());
        if (isShown(buttonExManager)) badge(buttonExManager, mgrGrieveRole.containCanBuyShopItem());
        if (isShown(buttonManager)) badge(buttonManager, mgrGrieveRole.containCanLvupOrReward(0));
        if (isShown(buttonTown)) badge(buttonTown, mgrTown.isUnlockedBuildingId(TOWN_GUIDE_BUILDING) && mgrTown.containCanRewardOrBuild());
        if (isShown(buttonLaunchReward))
            badge(buttonLaunchReward, mgrGame.isDailyNavigateLaunchRewardScene() && !mgrGame.isDailyReceivedNavigateLaunchReward());
    }

    static bool isShown(GObject? b) => b != null && b.visible;

    static void badge(GComponent? b, bool lit) => selectPage(b, "badge", lit ? 1 : 0);

    // ---- the speed-up button ------------------------------------------------------------------------------

    GGraph? speedUpGlowHolder => buttonMakeSpeedUp?.getChild("graphEffect") as GGraph;

    /// <summary>While a speed-up runs: the button glows and its bar counts down, one loop at a time.</summary>
    public void tryStartMachineMakeSpeedTimer()
    {
        if (mgrGame.getGameSpeedUpLeftTime() <= 0 || !string.IsNullOrEmpty(currTimerUid)) return;
        var holder = speedUpGlowHolder;
        if (holder != null)
        {
            removeEffect(GLOW_EFFECT, holder);
            addEffect(GLOW_EFFECT, holder, 0, 100, null);
        }
        var tick = _speedUpTick ??= speedUpTick;
        tick();
        if (mgrGame.getGameSpeedUpLeftTime() <= 0) return;
        currTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 1000, caller = displayObject, timerCall = tick });
    }

    void speedUpTick()
    {
        int left = mgrGame.getGameSpeedUpLeftTime();
        int max = mgrGame.getGameSpeedUpMaxTime();
        double value = max > 0 ? Math.Max(0, left) / (double)max * 100 : 0;
        if (buttonMakeSpeedUp?.getChild("progress") is GProgressBar bar) bar.value = value;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_MAKE_SPEED_UP_PROGRESS_CHANGED, s_percentText[Math.Clamp((int)value, 0, 100)]);
        if (left <= 0) stopMachineMakeSpeedTimer();
    }

    public void stopMachineMakeSpeedTimer()
    {
        if (currTimerUid != null) mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = null;
        var holder = speedUpGlowHolder;
        if (holder != null) removeEffect(GLOW_EFFECT, holder);
    }

    // ---- the ride grant -----------------------------------------------------------------------------------

    /// <summary>
    /// A watched ride ad or a free ride: the vehicle goes on for its ad time and the stage drops its ride
    /// pause. A skin offer's ad comes the same way with a skin id; that skin is put on instead. An id of
    /// neither kind gives nothing, and the stage resumes all the same.
    /// </summary>
    public void addDrive(string? driveId)
    {
        if (!string.IsNullOrEmpty(driveId) && db.get_drive_template_db(driveId) != null) mgrMainRole.mountAdRide(driveId);
        else if (!putOnSkin(driveId)) Log.Warning("PanelGame.addDrive: no ride or skin \"" + (driveId ?? "null") + "\"; nothing is granted");
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_RESUME_STAGE, RESUME_RIDE);
    }

    static bool putOnSkin(string? skinId)
    {
        var row = string.IsNullOrEmpty(skinId) ? null : db.get_skin_template_db(skinId);
        if (row == null || !int.TryParse(row.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0) return false;
        mgrMainRole.useSpecialTypeItem(SPECIAL_ITEM_TYPE.SKIN, id);
        Log.Info("PanelGame: the hero wears skin " + row.id + " (" + (row.useMsg ?? "") + ")");
        if (!string.IsNullOrEmpty(row.useMsg)) QamEventDispatcher.DispatchEvent(row.useMsg, row.id);
        GameStatistics.statisCommonEvent(row.pointEventId.ToString(CultureInfo.InvariantCulture), "0", "0");
        return true;
    }

    // ---- clicks (the binding logs "---> on_click_" and the name first, but for the four quiet channel buttons) 

    void on_click_buttonStartGame() => show(buttonStartGame, false);

    void on_click_buttonSetting()
    {
        if (db.kiv_db.b_click_setting_show_debug == 1) Director.openPanelWithSingleton<DebugMain>();
        else Director.openPanelByWait<PanelSetting>(null, null);
    }

    void on_click_buttonQuest() => Director.openPanelByWait<PanelDailyQuest>(null, null);

    void on_click_buttonSign() => Director.openPanelByWait<PanelSign>(null, null);

    void on_click_buttonShare() => mgrSdk.share("none");

    void on_click_buttonAddDesktop() => mgrSdk.installShortcut(null);

    void on_click_buttonRewardJump() => Director.openPanelByWait<PanelTryToPlay>(null, null);

    void on_click_buttonPrivacy() => mgrSdk.openAdvancedSetting();

    void on_click_buttonLeisure() => mgrSdk.openMoreWonderful();

    void on_click_buttonRanking()
    {
        if (db.kiv_db.isSupportHeadlineImRank) mgrSdk.getHeadlineIMRankData("month", "", "排名", "default", 0, "none");
    }

    void on_click_buttonFavorite() => mgrSdk.AddGameToMyFavorite("", 1, "");

    void on_click_buttonSkin() => Director.openPanelByWait<PanelShopSkin>(null, null);

    void on_click_buttonCameraScale() => doClickButtonCameraScale(-1);

    void on_click_buttonManager() => Director.openPanelByWait<PanelManagerDialog>(null, null);

    void on_click_buttonExManager()
    {
        var ids = mgrGrieveRole.getUnlockedStepManagerIds();
        if (ids == null || ids.Count == 0)
        {
            mgrAlert.alertText(TIP_NO_MANAGER_BUILDING);
            return;
        }
        Director.openPanelByWait<PanelExchangeManagerDialog>(null, null);
    }

    void on_click_buttonMakeSpeedUp() => Director.openPanelByWait<PanelGameSpeedUpDialog>(null, null);

    void on_click_buttonBuildingOverview() => Director.openPanelByWait<PanelBuildingOverviewDialog>(null, null);

    void on_click_buttonLaunchReward() => Director.openPanelByWait<PanelLaunchRewardDialog>(null, null);

    /// <summary>Start, stop or publish a recording; a too short one is not stopped or shared.</summary>
    void on_click_buttonVideoShare()
    {
        switch (mgrVideoRecorder.recordStatus)
        {
            case mgrVideoRecorder.RECORD_STATUS.PRE_RECORD:
                mgrVideoRecorder.startRecordGameVideo();
                break;
            case mgrVideoRecorder.RECORD_STATUS.RECORDING:
                if (mgrVideoRecorder.canShareVideoRecord(0)) mgrVideoRecorder.stopRecordGameVideo();
                else tipRecordTooShort();
                break;
            case mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH:
                if (mgrVideoRecorder.canShareVideoRecord(0)) mgrSdk.shareVideo("", "");
                else
                {
                    mgrVideoRecorder.recordStatus = mgrVideoRecorder.RECORD_STATUS.PRE_RECORD;
                    tipRecordTooShort();
                }
                break;
        }
        updateVideoShareStatus();
    }

    static void tipRecordTooShort() =>
        mgrAlert.alertText(TIP_RECORD_TOO_SHORT + mgrVideoRecorder.getShareVideoMinRecordTime(0).ToString(CultureInfo.InvariantCulture) + "秒");
}
