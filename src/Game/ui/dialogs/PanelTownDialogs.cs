/*
 * Runs two dialogs for a town building: one confirms a build with its output and food costs, the
 * other counts down a build in progress. Each takes the building id from its context in onLoaded,
 * looks up the table row, and closes itself when there is no row to show. Clicks are passed to
 * mgrTown, and its bool result decides whether a dialog goes on or stays open. The countdown
 * dialog holds no completion time of its own: each tick asks mgrTown again, so a shortened build
 * shows without extra wiring. Its timer runs from onLoaded until Dispose, tracked by currTimerUid.
 */
using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The build confirmation of a town building: its picture, output per hour, output cap, build time
/// and the three food costs against the food held (red while short, green when enough).
/// </summary>
public sealed class PanelTownBuildingPreviewDialog : PanelBase
{
    public const string SOUND_BUILD = "10228";
    public const string GUIDE_NODE = "PanelTownBuildingPreviewDialog.buttonBuild";
    public const string GUIDE_LOADED = "PanelTownBuildingPreviewDialog.onLoaded";
    /// <summary>
    /// The prefix is not this class's name, yet on_click_buttonBuild sends this text after a
    /// successful build.
    /// </summary>
    public const string GUIDE_BUILT = "CustomTownBuildingProgress.upgradeBuildingSuccess";
    public static readonly UIColor SHORT = new(232, 68, 20);
    public static readonly UIColor ENOUGH = new(119, 182, 54);

    public PanelTownBuildingPreviewDialogContext? ctx;

    [UINode("cc_loaderBuildingIcon")] public GLoader? loaderBuildingIcon;
    [UINode("cc_labelOutput")] public GTextField? labelOutput;
    [UINode("cc_labelMaxOutput")] public GTextField? labelMaxOutput;
    [UINode("cc_labelCostCount01Now")] public GTextField? labelCostCount01Now;
    [UINode("cc_labelCostCount01")] public GTextField? labelCostCount01;
    [UINode("cc_labelCostCount02Now")] public GTextField? labelCostCount02Now;
    [UINode("cc_labelCostCount02")] public GTextField? labelCostCount02;
    [UINode("cc_labelCostCount03Now")] public GTextField? labelCostCount03Now;
    [UINode("cc_labelCostCount03")] public GTextField? labelCostCount03;
    [UINode("cc_labelBuildCostTime")] public GTextField? labelBuildCostTime;
    [UINode("cc_groupCost01")] public GGroup? groupCost01;
    [UINode("cc_groupCost02")] public GGroup? groupCost02;
    [UINode("cc_groupCost03")] public GGroup? groupCost03;
    [UINode("cc_buttonBuild")] public GButton? buttonBuild;
    [UINode("cc_buttonClose")] public GButton? buttonClose;

    public override string PANEL_NAME => "小镇建造前预览界面";

    public override string getSourceName() => "ui://town/PanelTownBuildingPreviewDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>
    /// Falls back to 0 without a context, which is also the state onLoaded leaves behind when it
    /// rejects the opening.
    /// </summary>
    int buildingId => ctx?.buildingId ?? 0;

    public override void onLoaded()
    {
        // A context of another type becomes null here, so the single row check below covers a
        // missing context, a wrong one and an unknown id.
        ctx = context as PanelTownBuildingPreviewDialogContext;
        var row = ctx == null ? null : db.get_town_building_db(IdText.of(ctx.buildingId));
        if (row == null)
        {
            Log.Error("PanelTownBuildingPreviewDialog: opened without a town building (context " + (ctx != null ? "building " + ctx.buildingId : context?.GetType().Name ?? "null") + "); closed");
            ctx = null;
            close(true);
            return;
        }
        loaderBuildingIcon?.show(row.icon, row.name);
        if (labelOutput != null) labelOutput.text = string.Format(CultureInfo.InvariantCulture, "{0}/小时", outputPerHour(row));
        if (labelMaxOutput != null) labelMaxOutput.text = row.maxOutputCount.ToString(CultureInfo.InvariantCulture);
        if (labelBuildCostTime != null) labelBuildCostTime.text = Tools.formatTime(row.buildCostTime, false);
        // Cost columns 1 to 3 are paid with the goods of production steps 3 to 5, hence the
        // shifted numbers.
        fillCost(labelCostCount01Now, labelCostCount01, groupCost01, 3, row.costStepCount1);
        fillCost(labelCostCount02Now, labelCostCount02, groupCost02, 4, row.costStepCount2);
        fillCost(labelCostCount03Now, labelCostCount03, groupCost03, 5, row.costStepCount3);
        // The button is registered before the loaded message goes out, so whoever reacts to the
        // message can already look it up.
        mgrGuide.registerGuideNode(GUIDE_NODE, buttonBuild);
        mgrGuide.sendGuideMsg(GUIDE_LOADED);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PanelTownBuildingPreviewDialog: town building {0} makes {1}/小时, costs {2}/{3}/{4}",
            buildingId, outputPerHour(row), row.costStepCount1, row.costStepCount2, row.costStepCount3));
    }

    /// <summary>Whole output periods per hour times the output per period; a row without a period makes nothing.</summary>
    public static long outputPerHour(db_d.town_building_db row)
    {
        // Dividing a float by zero gives infinity rather than an exception, and a negative period
        // would give negative output, so both stop here.
        if (row.perOutputTimeGap <= 0)
        {
            Log.Warning("PanelTownBuildingPreviewDialog: town building " + row.id + " has no output period; shown as 0");
            return 0;
        }
        // Only completed periods count: a gap of 7 with 2 per period gives floor(514.28) = 514,
        // times 2 = 1028. A gap above 3600 gives 0. The cast comes before the product, so the
        // multiplication is done in long.
        return (long)Math.Floor(3600f / row.perOutputTimeGap) * row.perOutputCount;
    }

    static void fillCost(GTextField? now, GTextField? cost, GGroup? group, int stepNo, int count)
    {
        int held = mgrTown.getStepFoodCount(stepNo);
        if (now != null)
        {
            now.text = held.ToString(CultureInfo.InvariantCulture);
            // Holding exactly the cost counts as enough: 5 held against 5 is green, 4 is red.
            now.color = held < count ? SHORT : ENOUGH;
        }
        if (cost != null) cost.text = "/" + Math.Max(0, count).ToString(CultureInfo.InvariantCulture);
        // A cost of zero or less hides its group, so a building may use fewer than three foods.
        if (group != null) group.visible = count > 0;
    }

    void on_click_buttonBuild()
    {
        // A refusal leaves the dialog open, with no sound and no guide message; those belong to a
        // build that really started.
        if (!mgrTown.tryUpgradeBuilding(buildingId)) return;
        mgrSound.playSoundById(SOUND_BUILD);
        mgrGuide.sendGuideMsg(GUIDE_BUILT);
        Log.Info("PanelTownBuildingPreviewDialog: town building " + buildingId + " is being built, ready at " + mgrTown.getBuildingBuildCompleteTime(buildingId));
        close(false);
    }

    void on_click_buttonClose() => close(false);
}

/// <summary>
/// A town building under construction: the countdown with its bar and percentage, a rewarded ad that
/// shortens it, and finishing at once for a diamond per started minute. It closes when the time is up.
/// </summary>
public sealed class PanelTownBuildPreviewDialog : PanelBase
{
    public const string AD_SPEED_UP = db.ADV_DB_ADVNAME.ad_town_speed_up_build;
    public const string SOUND_OPEN = "10228";
    public const string TIP_NO_DIAMOND = "钻石不足";

    public PanelTownBuildPreviewDialogContext? ctx;
    public db_d.town_building_db? buildingData;
    /// <summary>
    /// Empty until onLoaded starts the loop, and emptied again by Dispose.
    /// </summary>
    public string currTimerUid = "";

    [UINode("cc_loaderBuilding")] public GLoader? loaderBuilding;
    [UINode("cc_labelBuildLeftTime")] public GTextField? labelBuildLeftTime;
    [UINode("cc_labelBuildProgress")] public GTextField? labelBuildProgress;
    [UINode("cc_labelBuildingName")] public GTextField? labelBuildingName;
    [UINode("cc_progressBuildProgress")] public GProgressBar? progressBuildProgress;
    [UINode("cc_buttonSpeedUpAd")] public GButton? buttonSpeedUpAd;
    [UINode("cc_buttonCompleteNow")] public GButton? buttonCompleteNow;
    [UINode("cc_buttonClose")] public GButton? buttonClose;

    public override string PANEL_NAME => "小镇建造中预览界面";

    public override string getSourceName() => "ui://town/PanelTownBuildPreviewDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    int buildingId => ctx?.buildingId ?? 0;

    public override void onLoaded()
    {
        mgrSound.playSoundById(SOUND_OPEN);
        ctx = context as PanelTownBuildPreviewDialogContext;
        buildingData = ctx == null ? null : db.get_town_building_db(IdText.of(ctx.buildingId));
        if (buildingData == null)
        {
            Log.Error("PanelTownBuildPreviewDialog: opened without a town building (context " + (ctx != null ? "building " + ctx.buildingId : context?.GetType().Name ?? "null") + "); closed");
            ctx = null;
            close(true);
            return;
        }
        if (labelBuildingName != null) labelBuildingName.text = buildingData.name ?? "";
        loaderBuilding?.show(buildingData.icon, buildingData.name);
        // Rounded up to whole minutes, so 90 seconds reads 2; dividing by 60.0 keeps the fraction
        // that an integer division would drop.
        if (buttonSpeedUpAd != null)
            buttonSpeedUpAd.title = string.Format(CultureInfo.InvariantCulture, "加速{0}分", (long)Math.Ceiling(buildingData.adDecreaseTime / 60.0));
        // a building not under construction closes at its first tick: nothing more is started for it
        if (!tick()) return;
        // The direct tick above has already filled the labels, so nothing waits for the loop's
        // first call. The running check keeps a second loop from being added while one is active.
        if (!mgrGame.isTimerLoopRunning(currTimerUid))
            currTimerUid = mgrGame.addTimerLoopCallByParam(displayObject, () => tick(), null, 1000, 0, false);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        mgrAdv.statisVideoShow(AD_SPEED_UP);
        Log.Info("PanelTownBuildPreviewDialog: town building " + buildingId + " has " + labelBuildLeftTime?.text + " left");
    }

    /// <summary>One countdown step; false when the construction is over and the dialog closed.</summary>
    public bool tick()
    {
        // Covers a call that arrives after disposal or without a building row.
        if (buildingData == null || isDisposed) return false;
        long left = mgrTown.getBuildingBuildCompleteTime(buildingId) - Tools.nowSecond();
        if (labelBuildLeftTime != null) labelBuildLeftTime.text = Tools.formatTime((int)left, false);
        // With 600 seconds in total and 150 left the bar is (1 - 0.25) * 100 = 75. Past the end
        // left is negative, and the minimum holds the bar at 100. A build time of zero skips the
        // division and counts as full.
        float bar = buildingData.buildCostTime > 0 ? Math.Min(100f, (1f - (float)left / buildingData.buildCostTime) * 100f) : 100f;
        if (progressBuildProgress != null) progressBuildProgress.value = bar;
        // Rounding up means 100% can appear early: 3 of 600 seconds left is 99.5, shown as 100%.
        if (labelBuildProgress != null) labelBuildProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Ceiling(bar));
        // Shows one per started minute: 60 seconds reads 1, 61 reads 2. This is display only;
        // mgrTown makes the check and completes the build.
        if (buttonCompleteNow?.getChild("labelItemCount") is { } price)
            price.text = ((long)Math.Ceiling(left / 60.0)).ToString(CultureInfo.InvariantCulture);
        if (left > 0) return true;
        Log.Info("PanelTownBuildPreviewDialog: town building " + buildingId + " is not under construction any more; closed");
        close(true);
        return false;
    }

    void onMsgAdvShowSuc(object? data)
    {
        // Success of an ad with another name, or another payload, must not shorten this build.
        if (data is not AdvUserData { advName: AD_SPEED_UP }) return;
        // The labels are not redrawn here; the next tick reads the new completion time and closes
        // the dialog if it has passed.
        if (mgrTown.speedUpBuildingBuildCompleteTime(buildingId)) Log.Info("PanelTownBuildPreviewDialog: town building " + buildingId + " sped up by an ad");
    }

    /// <summary>
    /// Only requests the ad; the time is cut in onMsgAdvShowSuc once success is reported.
    /// </summary>
    void on_click_buttonSpeedUpAd() => mgrAdv.dispatchAdv(AD_SPEED_UP);

    void on_click_buttonCompleteNow()
    {
        if (!mgrTown.isEnoughtCompleteNow(buildingId))
        {
            mgrAlert.alertText(TIP_NO_DIAMOND);
            return;
        }
        // Passing the diamond check is not enough: if mgrTown still declines, the dialog stays
        // open and the countdown goes on.
        if (!mgrTown.buildCompleteNow(buildingId, false)) return;
        Log.Info("PanelTownBuildPreviewDialog: town building " + buildingId + " finished with diamonds");
        close(false);
    }

    void on_click_buttonClose() => close(false);

    public override void Dispose()
    {
        // The loop's callback captures this dialog, so it is stopped before the base class tears
        // the panel down. A rejected opening also gets here, with the id still empty.
        mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = "";
        base.Dispose();
    }
}
