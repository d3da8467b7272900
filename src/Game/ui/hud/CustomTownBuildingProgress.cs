/*
 * Drives two pieces of the town view that share no state: the status widget over a building and
 * the strip curtain that covers the screen. The widget's display is worked out afresh in
 * setBuildingId from the town manager's data, so a build message about its building and a
 * collected output both go back through that method. Between those moments a repeating timer only
 * moves the countdown or the output numbers. For the curtain, onCreate has to record the strips'
 * resting places before close or open runs, since both compute their targets from them.
 */
using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The widget over one town building: the countdown of a construction, the build-or-locked state of a
/// building not built, and for a built one its output progress and the output waiting; a tap collects
/// the output as diamonds or opens a town dialog. Pages of the bar's "c1": 0 locked, 1 affordable,
/// 2 producing, 3 full (pulsing).
/// </summary>
public sealed class CustomTownBuildingProgress : CustomComponent
{
    public const int PAGE_LOCKED = 0, PAGE_AFFORDABLE = 1, PAGE_PRODUCING = 2, PAGE_FULL = 3;
    /// <summary>Added without a statistics row.</summary>
    public const int COLLECT_REASON = -1;

    /// <summary>
    /// 0 means no building is assigned yet, and build messages are ignored until one is.
    /// </summary>
    public int buildingId;
    /// <summary>
    /// Set while the loop is registered; startTimer relies on it to keep a single timer per widget.
    /// </summary>
    public string? currTimerUid;
    Action? _loop;
    /// <summary>The count last written, so a second without new output writes nothing.</summary>
    int _shownCount = -1;

    [UINode("cc_progressBuildLeftTime")] public GProgressBar? progressBuildLeftTime;
    [UINode("cc_labelBuildLeftTime")] public GTextField? labelBuildLeftTime;
    [UINode("cc_progressTownBuilding01")] public GProgressBar? progressTownBuilding01;
    [UINode("cc_labelCount")] public GTextField? labelCount;
    [UINode("cc_buttonEvent")] public GButton? buttonEvent;
    [UINode("cc_buttonBuildingInfo")] public GButton? buttonBuildingInfo;
    [UINode("cc_groupBuilding")] public GGroup? groupBuilding;
    [UINode("cc_groupStatusProgress")] public GGroup? groupStatusProgress;

    public override string getSourceName() => "ui://main/CustomTownBuildingProgress";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate() => QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_BUILD_TOWN_BUIDING, this, onMsgBuildTownBuilding);

    void onMsgBuildTownBuilding(object? data)
    {
        // Data that does not parse becomes 0, which the first test keeps from matching a widget
        // without a building.
        if (buildingId != 0 && Tools.safeParseInt(Convert.ToString(data, CultureInfo.InvariantCulture), 0) == buildingId) setBuildingId(buildingId);
    }

    Controller? barPage => progressTownBuilding01?.getController("c1");

    /// <summary>
    /// Without a bar or controller this is -1, which equals none of the PAGE constants.
    /// </summary>
    int page => barPage?.selectedIndex ?? -1;

    void selectPage(int p)
    {
        var c = barPage;
        if (c != null) c.selectedIndex = p;
    }

    /// <summary>
    /// Seconds until the construction completes; zero or less means none is running.
    /// </summary>
    long constructionLeft() => mgrTown.getBuildingBuildCompleteTime(buildingId) - Tools.nowSecond();

    /// <summary>Shows a town building in the state it is in now.</summary>
    public void setBuildingId(int id)
    {
        buildingId = id;
        bool built = mgrTown.isUnlockedBuildingId(id);
        long left = constructionLeft();
        // The pulse and its scale are cleared before the state is chosen, because the new state
        // may not be full; the last step of this method restarts the pulse if it is.
        mgrGame.stopShineFguiNode(progressTownBuilding01);
        progressTownBuilding01?.setScale(1, 1);
        if (left <= 0)
        {
            if (built)
            {
                // A full building starts no timer here: the single loopHandle call below puts it
                // on the full page, and collecting comes back through this method, which starts
                // the timer once there is room again.
                if (!mgrTown.isArrivedMaxOutputCount(id))
                {
                    selectPage(PAGE_PRODUCING);
                    startTimer();
                }
                loopHandle();
            }
            else selectPage(mgrTown.isEnoughUpgrade(id) ? PAGE_AFFORDABLE : PAGE_LOCKED);
        }
        else
        {
            showConstruction(left);
            startTimer();
        }
        // This "c1" belongs to the widget itself, not to the bar; its page 1 is chosen only for a
        // building under construction that is not yet unlocked.
        var own = getController("c1");
        if (own != null) own.selectedIndex = !built && left > 0 ? 1 : 0;
        // a full building shown again keeps pulsing
        if (page == PAGE_FULL && !mgrGame.isShiningFguiNode(progressTownBuilding01)) mgrGame.shineFguiNode(progressTownBuilding01);
    }

    void showConstruction(long left)
    {
        int cost = db.get_town_building_db(IdText.of(buildingId))?.buildCostTime ?? 0;
        // Percentage of the build time elapsed: with a cost of 200 s and 50 s left, (1 - 0.25) *
        // 100 = 75. The cast to double matters, since whole-number division would give 0 and show
        // a full bar. A missing row or zero cost shows 100.
        if (progressBuildLeftTime != null) progressBuildLeftTime.value = cost > 0 ? Math.Min(100, (1 - left / (double)cost) * 100) : 100;
        if (labelBuildLeftTime != null) labelBuildLeftTime.text = Tools.formatTime(left);
    }

    public void startTimer()
    {
        // A second call while the loop runs does nothing, so repeated setBuildingId calls do not
        // stack timers.
        if (!string.IsNullOrEmpty(currTimerUid)) return;
        currTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 1000, caller = displayObject, timerCall = _loop ??= loopHandle });
    }

    public void stopTimer()
    {
        if (currTimerUid != null) mgrGame.stopTimerLoop(currTimerUid);
        // Clearing the id is what lets startTimer register the loop again.
        currTimerUid = null;
    }

    /// <summary>Every second: the countdown while building, else the output's progress and count.</summary>
    public void loopHandle()
    {
        if (isDisposed) return;
        long left = constructionLeft();
        if (left > 0)
        {
            showConstruction(left);
            return;
        }
        if (mgrTown.isArrivedMaxOutputCount(buildingId))
        {
            // The page is read before it is set, so the pulse starts on the change to full and not
            // again on each tick.
            if (page != PAGE_FULL) mgrGame.shineFguiNode(progressTownBuilding01);
            selectPage(PAGE_FULL);
            if (progressTownBuilding01 != null) progressTownBuilding01.value = 100;
        }
        else if (progressTownBuilding01 != null) progressTownBuilding01.value = mgrTown.getBuildingOutputingProgress(buildingId) * 100;
        int count = mgrTown.getBuildingOutputCount(buildingId);
        // An empty label is filled even when the count equals the one last written.
        if (labelCount != null && (count != _shownCount || labelCount.text.Length == 0))
        {
            _shownCount = count;
            labelCount.text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    void on_click_buttonEvent()
    {
        // A building not unlocked has nothing to collect, so the tap opens its dialog instead.
        if (!mgrTown.isUnlockedBuildingId(buildingId))
        {
            Director.openPanelByWait<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = buildingId }, null);
            return;
        }
        int got = mgrTown.receiveBuildingOutput(buildingId);
        if (got <= 0) return;
        mItem.Inst?.addItem(ITEM_ID.DIAMOND, got, COLLECT_REASON, 0, true);
        // Refreshes at once: the pulse stops, and the bar returns to producing if the output is
        // now below its maximum.
        setBuildingId(buildingId);
    }

    /// <summary>
    /// Opens PanelTownBuildPreviewDialog, a different panel from the similarly named one that
    /// buttonEvent opens for a building not unlocked.
    /// </summary>
    void on_click_buttonBuildingInfo() =>
        Director.openPanelByWait<PanelTownBuildPreviewDialog>(new PanelTownBuildPreviewDialogContext { buildingId = buildingId }, null);

    public override void Dispose()
    {
        // The loop and the pulse are registered with mgrGame, so they are ended here before the
        // nodes they act on are disposed.
        stopTimer();
        mgrGame.stopShineFguiNode(progressTownBuilding01);
        base.Dispose();
    }
}

/// <summary>
/// The curtain of the town switch: three strips that slide in from the sides until they cover the
/// screen, and out again, at 1000 units a second.
/// </summary>
public sealed class CustomTownLoading : CustomComponent
{
    /// <summary>
    /// Serves as both the distance off screen and the speed per second, so a full slide takes 1
    /// second whatever the value; changing it does not change the duration.
    /// </summary>
    public const float SLIDE = 1000;

    public System.Numerics.Vector2 originImageTopPos, originImageCenterPos, originImageBottomPos;

    [UINode("cc_imageTop")] public GImage? imageTop;
    [UINode("cc_imageCenter")] public GImage? imageCenter;
    [UINode("cc_imageBottom")] public GImage? imageBottom;
    [UINode("cc_graphEvent")] public GGraph? graphEvent;

    public override string getSourceName() => "ui://main/CustomTownLoading";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        // The positions laid out in the package are the closed ones, where the strips cover the
        // screen.
        if (imageTop != null) originImageTopPos = imageTop.xy;
        if (imageCenter != null) originImageCenterPos = imageCenter.xy;
        if (imageBottom != null) originImageBottomPos = imageBottom.xy;
    }

    void killStrips()
    {
        if (imageTop != null) UITween.kill(imageTop);
        if (imageCenter != null) UITween.kill(imageCenter);
        if (imageBottom != null) UITween.kill(imageBottom);
    }

    /// <summary>Slides the strips in (from off screen with bReset) and runs the callback once they cover the screen.</summary>
    public void close(Action? callback, bool bReset)
    {
        // The touch guard goes up before the strips move and stays until open has finished.
        if (graphEvent != null) graphEvent.visible = true;
        if (bReset)
        {
            // Top and bottom wait on the right and the centre on the left; open sends each back to
            // the same side.
            imageTop?.setXY(originImageTopPos.X + SLIDE, originImageTopPos.Y);
            imageBottom?.setXY(originImageBottomPos.X + SLIDE, originImageBottomPos.Y);
            imageCenter?.setXY(originImageCenterPos.X - SLIDE, originImageCenterPos.Y);
        }
        killStrips();
        // The time comes from the top strip's remaining distance and is used for all three.
        // Without bReset a half-finished move is picked up where it stands: 400 units from home
        // takes 0.4 s.
        float seconds = imageTop == null ? 0 : Math.Abs(originImageTopPos.X - imageTop.x) / SLIDE;
        slide(originImageTopPos.X, originImageCenterPos.X, originImageBottomPos.X, seconds, callback);
    }

    /// <summary>Slides the strips out (from their homes with bReset), hides the touch guard and runs the callback.</summary>
    public void open(Action? callback, bool bReset)
    {
        if (bReset)
        {
            imageTop?.setXY(originImageTopPos.X, originImageTopPos.Y);
            imageCenter?.setXY(originImageCenterPos.X, originImageCenterPos.Y);
            imageBottom?.setXY(originImageBottomPos.X, originImageBottomPos.Y);
        }
        killStrips();
        // Measured to the off-screen place: 1 s from home, 0 if the top strip is already out.
        float seconds = imageTop == null ? 0 : Math.Abs(originImageTopPos.X + SLIDE - imageTop.x) / SLIDE;
        slide(originImageTopPos.X + SLIDE, originImageCenterPos.X - SLIDE, originImageBottomPos.X + SLIDE, seconds, () =>
        {
            if (graphEvent != null) graphEvent.visible = false;
            callback?.Invoke();
        });
    }

    void slide(float topX, float centerX, float bottomX, float seconds, Action? done)
    {
        imageTop?.tweenMoveX(topX, seconds);
        imageCenter?.tweenMoveX(centerX, seconds);
        // The bottom strip alone carries the completion call, so it runs once and not per strip;
        // without that strip the callback runs immediately, while the others may still be moving.
        if (imageBottom == null)
        {
            done?.Invoke();
            return;
        }
        imageBottom.tweenMoveX(bottomX, seconds).onComplete(() => done?.Invoke());
    }
}
