/*
 * Shows a research grid and the details of one selected cell, while the research manager holds the
 * progress. On load the panel gathers its cells into one flat list, gives each matching table row
 * to its cell and selects the first. A tap on the grid is matched to a cell by position, and
 * select passes that cell's id to CustomResearchInfo. The detail widget starts a research or
 * speeds it up through the manager and polls it with a timer. Level and start events bring the
 * cells up to date: the panel refills the affected ones, and each cell renews its own glow.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The research of production steps 2 to 5: a grid of four rows by five level cells and a detail
/// widget for the selected cell (name, level, price, duration, state, and while it runs the time
/// left with a bar and the ad speed-up). The research itself runs in the research manager.
/// </summary>
public sealed class PanelStepResearchDialog : PanelBase
{
    /// <summary>
    /// The position in this array decides the grid row: step "2" is row 1 and step "5" is row 4.
    /// The strings must match stepNo in the table exactly.
    /// </summary>
    public static readonly string[] GRID_STEPS = { "2", "3", "4", "5" };

    public PanelStepResearchDialogContext? ctx;
    /// <summary>
    /// Filled in onLoaded. A cell that was not bound stays in as null, so that the later ones keep
    /// their index.
    /// </summary>
    public readonly List<CustomStepResearchItem?> listItemStep1 = new(), listItemStep2 = new(), listItemStep3 = new(), listItemStep4 = new();
    public readonly List<CustomStepResearchItem?> listItemStepAll = new();
    /// <summary>
    /// Null until select accepts a cell that has a research id.
    /// </summary>
    public CustomStepResearchItem? selectResearchItem;
    bool _closedRan;

    [UINode("cc_imageSelect")] public GImage? imageSelect;
    [UINode("cc_graphEvent")] public GGraph? graphEvent;
    /// <summary>
    /// The first digit is the grid row, the second the level: customStep23 shows level 3 of step
    /// "3".
    /// </summary>
    [UINode("cc_customStep11")] public CustomStepResearchItem? customStep11;
    [UINode("cc_customStep21")] public CustomStepResearchItem? customStep21;
    [UINode("cc_customStep31")] public CustomStepResearchItem? customStep31;
    [UINode("cc_customStep41")] public CustomStepResearchItem? customStep41;
    [UINode("cc_customStep12")] public CustomStepResearchItem? customStep12;
    [UINode("cc_customStep22")] public CustomStepResearchItem? customStep22;
    [UINode("cc_customStep32")] public CustomStepResearchItem? customStep32;
    [UINode("cc_customStep42")] public CustomStepResearchItem? customStep42;
    [UINode("cc_customStep13")] public CustomStepResearchItem? customStep13;
    [UINode("cc_customStep23")] public CustomStepResearchItem? customStep23;
    [UINode("cc_customStep33")] public CustomStepResearchItem? customStep33;
    [UINode("cc_customStep43")] public CustomStepResearchItem? customStep43;
    [UINode("cc_customStep14")] public CustomStepResearchItem? customStep14;
    [UINode("cc_customStep24")] public CustomStepResearchItem? customStep24;
    [UINode("cc_customStep34")] public CustomStepResearchItem? customStep34;
    [UINode("cc_customStep44")] public CustomStepResearchItem? customStep44;
    [UINode("cc_customStep15")] public CustomStepResearchItem? customStep15;
    [UINode("cc_customStep25")] public CustomStepResearchItem? customStep25;
    [UINode("cc_customStep35")] public CustomStepResearchItem? customStep35;
    [UINode("cc_customStep45")] public CustomStepResearchItem? customStep45;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_customResearchInfo")] public CustomResearchInfo? customResearchInfo;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;

    public PanelStepResearchDialog() => bOpenAndCloseAnim = true;

    public override string PANEL_NAME => "生产步骤研究界面";

    public override string getSourceName() => "ui://research/PanelStepResearchDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onWeight() => ObjExtentions.WidgetTop(componentTitleBar);

    /// <summary>The cell of a grid row (1 to 4) and level (1 to 5).</summary>
    public CustomStepResearchItem? cell(int row, int level) =>
        row is >= 1 and <= 4 && level is >= 1 and <= 5 ? listItemStepAll[(row - 1) * 5 + level - 1] : null;

    public override void onLoaded()
    {
        ctx = context as PanelStepResearchDialogContext;
        // AddRange appends, so running this twice on one instance would double the lists.
        listItemStep1.AddRange(new[] { customStep11, customStep12, customStep13, customStep14, customStep15 });
        listItemStep2.AddRange(new[] { customStep21, customStep22, customStep23, customStep24, customStep25 });
        listItemStep3.AddRange(new[] { customStep31, customStep32, customStep33, customStep34, customStep35 });
        listItemStep4.AddRange(new[] { customStep41, customStep42, customStep43, customStep44, customStep45 });
        // The rows must be joined in this order, five cells each, because cell() computes its
        // index from it: row 2, level 3 gives (2 - 1) * 5 + 3 - 1 = 7, which is customStep23.
        // Until this is done cell() has nothing to index.
        listItemStepAll.AddRange(listItemStep1);
        listItemStepAll.AddRange(listItemStep2);
        listItemStepAll.AddRange(listItemStep3);
        listItemStepAll.AddRange(listItemStep4);

        var map = db.get_step_research_level_db_map();
        if (map != null)
            foreach (var r in map.Values)
            {
                // IndexOf gives -1 for a step outside the grid, so row becomes 0 and the entry is
                // skipped. Step "4" is at index 2 and lands in row 3. Levels outside 1 to 5 are
                // skipped too.
                int row = Array.IndexOf(GRID_STEPS, r.stepNo) + 1;
                if (row == 0 || r.level < 1 || r.level > 5) continue;
                cell(row, r.level)?.setResearch(r.id);
            }
        graphEvent?.onClick.add(onTapGrid);
        // Has to follow the filling loop, since select ignores a cell without a research id. If
        // the first cell got none, the dialog opens with nothing selected.
        select(listItemStep1[0]);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED, this, onMsgLevelChanged);
        Log.Info("PanelStepResearchDialog: opened on research " + (selectResearchItem?.getResearchId() ?? "none"));
    }

    void onTapGrid(EventContext e)
    {
        // The tap's position is tested against each bound cell and the first hit wins. A tap
        // between cells leaves the selection alone.
        var at = e.inputEvent.position;
        foreach (var c in listItemStepAll)
            if (c != null && ToolsUI.isContainGPosFgui(c, at))
            {
                select(c);
                return;
            }
    }

    /// <summary>Selects a cell: the frame moves onto it and the detail widget shows its research.</summary>
    public void select(CustomStepResearchItem? c)
    {
        // A missing or unfilled cell changes nothing, so the frame and the details stay on the
        // earlier selection.
        if (c == null || string.IsNullOrEmpty(c.getResearchId())) return;
        // Copies the cell's local coordinates, which puts the frame on the cell only while both
        // share the same parent.
        if (imageSelect != null) imageSelect.setXY(c.x, c.y);
        selectResearchItem = c;
        customResearchInfo?.setResearchId(c.getResearchId());
    }

    void onMsgLevelChanged(object? data)
    {
        // The payload must be a string array with the step number first; anything else, null
        // included, is ignored.
        if (data is not string[] { Length: >= 1 } a) return;
        // A new level affects two pages, the step's current level and the one after it. If a step
        // is now at level 2, its cells for levels 2 and 3 are refilled. A null from the manager
        // matches no cell, because empty ids are ruled out below.
        var cur = mgrResearch.getCurrStepResearchLevelData(a[0])?.id;
        var next = mgrResearch.getNextStepResearchLevelData(a[0])?.id;
        foreach (var c in listItemStepAll)
        {
            var id = c?.getResearchId();
            if (!string.IsNullOrEmpty(id) && (id == cur || id == next)) c!.refresh();
        }
    }

    void on_click_buttonBack() => close(false);

    public override void Dispose()
    {
        if (isDisposed) return;
        if (!_closedRan)
        {
            // Set before the callback runs, so that a callback which disposes the panel again
            // cannot trigger itself a second time. The callback comes before base.Dispose and
            // still finds the panel undisposed.
            _closedRan = true;
            ctx?.onClosed?.Invoke();
        }
        base.Dispose();
    }
}

/// <summary>One research cell: icon, name and the research's state as its page; a running research glows.</summary>
public sealed class CustomStepResearchItem : CustomComponent
{
    public const string EFFECT_RUNNING = "Assets/Art/effect/prefab/fx_ui_gz_bk.prefab";

    public string researchId = "";

    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_imageLocked")] public GImage? imageLocked;
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_graphEffect")] public GGraph? graphEffect;

    public override string getSourceName() => "ui://research/CustomStepResearchItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        // The payload is ignored, so each cell rechecks its own research whichever step the event
        // concerns. A cell that has no research yet returns early in refreshEffect.
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_STEP_RESEARCH_STARTED, this, _ => refreshEffect());
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED, this, _ => refreshEffect());
    }

    public string getResearchId() => researchId;

    public void setResearch(string? rId)
    {
        // Null becomes the empty string, which the other methods read as "no research". An id
        // without a table row is kept, but the name is blank.
        researchId = rId ?? "";
        var row = db.get_step_research_level_db(researchId);
        loaderIcon?.show(row?.icon, row?.name);
        if (labelName != null) labelName.text = row?.name ?? "";
        // The type index serves directly as the page number of c1, so the controller's page order
        // must match STEP_RESEARCH_TYPE.
        int type = mgrResearch.getStepResearchTypeIndex(researchId);
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = type;
        // Clearing first keeps repeated calls from stacking a second glow on a running research.
        removeAllEffects();
        if (type == STEP_RESEARCH_TYPE.researching) addRunningEffect();
    }

    public void refresh()
    {
        if (researchId.Length > 0) setResearch(researchId);
    }

    /// <summary>The start and level events change the glow only, not the page.</summary>
    void refreshEffect()
    {
        if (researchId.Length == 0) return;
        removeAllEffects();
        if (mgrResearch.getStepResearchTypeIndex(researchId) == STEP_RESEARCH_TYPE.researching) addRunningEffect();
    }

    void addRunningEffect()
    {
        if (graphEffect != null) addEffect(EFFECT_RUNNING, graphEffect, 0, 100, null);
    }

    /// <summary>Whether the running-research glow is on.</summary>
    public bool glowing => effs.effs.TryGetValue(EFFECT_RUNNING, out var l) && l.Count > 0;
}

/// <summary>
/// The selected research in detail: name, level, price, duration and state; while it runs the time
/// left, its bar and the ad that shortens it. A one-second game timer keeps it current.
/// </summary>
public sealed class CustomResearchInfo : CustomComponent
{
    /// <summary>
    /// Must remain a compile-time constant, because onMsgAdvShowSuc uses it in a pattern.
    /// </summary>
    public const string AD_SPEED_UP = db.ADV_DB_ADVNAME.ad_research_step_speed_up;
    public const string TIP_STARTED = "开始研究";

    public string researchId = "";
    /// <summary>
    /// The step's level as of the last fill. tick compares it with the manager's value to notice
    /// that a research has finished.
    /// </summary>
    public int currResearchLevel;
    public string currTimerUid = "";
    /// <summary>
    /// Limits the warning about a missing duration to one per widget; tick would otherwise log it
    /// every second.
    /// </summary>
    bool _zeroTimeNoted;

    [UINode("cc_imageArrivedFlag")] public GImage? imageArrivedFlag;
    [UINode("cc_customSelectStep")] public CustomStepResearchItem? customSelectStep;
    [UINode("cc_progressBarResearching")] public GProgressBar? progressBarResearching;
    [UINode("cc_buttonSelectLvup")] public GButton? buttonSelectLvup;
    [UINode("cc_buttonSpeedAd")] public GButton? buttonSpeedAd;
    [UINode("cc_labeSelectlName")] public GTextField? labeSelectlName;
    [UINode("cc_labelSelectResearchCount")] public GTextField? labelSelectResearchCount;
    [UINode("cc_labelNeedTime")] public GTextField? labelNeedTime;
    [UINode("cc_labelResearchLeftTime")] public GTextField? labelResearchLeftTime;
    [UINode("cc_labelSpeedTime")] public GTextField? labelSpeedTime;
    [UINode("cc_labelCantResearchDesc")] public GTextField? labelCantResearchDesc;
    [UINode("cc_groupCost")] public GGroup? groupCost;
    [UINode("cc_groupResearching")] public GGroup? groupResearching;

    public override string getSourceName() => "ui://research/CustomResearchInfo";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        // Stops a timer left from an earlier call before its id is overwritten, since the id is
        // what stopTimerLoop needs to end it.
        mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = mgrGame.addTimerLoopCallByParam(displayObject, tick, null, 1000, 0, false);
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
    }

    db_d.step_research_level_db? row => db.get_step_research_level_db(researchId);

    /// <summary>
    /// Gives 0 when there is no row or its stepNo is not a number.
    /// </summary>
    int stepNo => int.TryParse(row?.stepNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;

    public int page => getController("c1")?.selectedIndex ?? -1;

    public void setResearchId(string? id)
    {
        researchId = id ?? "";
        // The fill comes first because it decides whether the speed-up button is visible, and the
        // ad is counted as shown only for a visible button.
        refreshData();
        if (buttonSpeedAd != null && buttonSpeedAd.visible) mgrAdv.statisVideoShow(AD_SPEED_UP);
    }

    public void refreshData()
    {
        var r = row;
        if (r == null)
        {
            if (researchId.Length > 0) Log.Warning("CustomResearchInfo: no research row " + researchId + "; the widget stays as it is");
            return;
        }
        // Must be stored before tick() runs at the end of this method. tick calls refreshData
        // whenever the stored level differs from the manager's, so without this line the two would
        // call each other endlessly.
        currResearchLevel = mgrResearch.getCurrStepResearchLevel(r.stepNo);
        if (buttonSelectLvup != null) buttonSelectLvup.title = r.upgradeCost.ToString(CultureInfo.InvariantCulture);
        if (labelNeedTime != null) labelNeedTime.text = formatCusttomTime(r.upgradeTime);
        if (labeSelectlName != null) labeSelectlName.text = r.namelv ?? "";
        if (labelSelectResearchCount != null) labelSelectResearchCount.text = r.level.ToString(CultureInfo.InvariantCulture);
        // Depends on the table row alone, not on whether the research is running.
        bool ad = r.adDecreaseTime > 0;
        if (buttonSpeedAd != null) buttonSpeedAd.visible = ad;
        if (labelSpeedTime != null)
        {
            labelSpeedTime.visible = ad;
            labelSpeedTime.text = r.adDecreaseTime.ToString(CultureInfo.InvariantCulture) + "秒";
        }
        if (labelCantResearchDesc != null)
            labelCantResearchDesc.text = r.level == 1 && r.preresearchMinLineNo != 0
                ? string.Format(CultureInfo.InvariantCulture, "第【{0}】条生产线完全建设后可解锁", r.preresearchMinLineNo)
                : "前置研究完成后可解锁";
        customSelectStep?.setResearch(researchId);
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = mgrResearch.getStepResearchTypeIndex(researchId);
        tick();
    }

    /// <summary>Runs every second and after each fill: the time left of a running research; a level change refills.</summary>
    public void tick()
    {
        var r = row;
        if (r == null) return;
        // The manager takes a numeric id, so a research id that does not parse is treated as not
        // running and the time and bar are left as they are.
        if (int.TryParse(researchId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && mgrResearch.isResearching(id))
        {
            // Clamped at 0, so a completion time that has already passed shows no negative time.
            // It is a float to keep the division below from being cut to whole numbers.
            float left = Math.Max(0, mgrResearch.getStepResearchCompleteTime(stepNo) - Tools.nowSecond());
            if (labelResearchLeftTime != null) labelResearchLeftTime.text = Tools.formatTime((long)left, false);
            if (progressBarResearching != null)
            {
                // The share of the duration that has passed, in percent: with 200 seconds in total
                // and 50 left, (1 - 50 / 200) * 100 = 75.
                if (r.upgradeTime > 0) progressBarResearching.value = (1 - left / r.upgradeTime) * 100;
                else
                {
                    // a row without a duration would divide by zero: its bar stands full
                    if (!_zeroTimeNoted) Log.Warning("CustomResearchInfo: research " + researchId + " has no upgradeTime; its bar shows full");
                    _zeroTimeNoted = true;
                    progressBarResearching.value = 100;
                }
            }
        }
        // Checked even when the shown research is not running, because finishing a level can
        // change its page as well. The refill stores the new level, so the nested tick stops here.
        if (currResearchLevel != mgrResearch.getCurrStepResearchLevel(r.stepNo)) refreshData();
    }

    /// <summary>A duration as hours, minutes and seconds: 45秒, 5分, 1时30分, 1时2分5秒; 3605 s reads 1时0分5秒.</summary>
    public static string formatCusttomTime(long secTime)
    {
        // Handled apart because a 0 would pass none of the conditions below and give an empty
        // text.
        if (secTime <= 0) return "0秒";
        // For 3725 seconds h is 1, m is 62 % 60 = 2 and s is 5.
        long h = secTime / 3600, m = secTime / 60 % 60, s = secTime % 60;
        var t = "";
        if (secTime >= 3600) t += h.ToString(CultureInfo.InvariantCulture) + "时";
        // Zero minutes are written only between hours and seconds: 3605 has m = 0 and s = 5 and
        // keeps its 0分, while 3600 reads just 1时.
        if (m != 0 || (secTime >= 3600 && s != 0)) t += m.ToString(CultureInfo.InvariantCulture) + "分";
        if (s != 0) t += s.ToString(CultureInfo.InvariantCulture) + "秒";
        return t;
    }

    void on_click_buttonSelectLvup()
    {
        var r = row;
        // Covers both a missing row and a row without a step.
        if (r?.stepNo == null) return;
        // the manager starts the step's next level whatever is selected: only the start page may start it
        if (page != STEP_RESEARCH_TYPE.valid)
        {
            Log.Warning("CustomResearchInfo: start pressed on page " + page + "; ignored");
            return;
        }
        // A refusal by the manager ends here, with no tip and no redraw.
        if (!mgrResearch.tryUpgradeStepResearch(r.stepNo, false)) return;
        mgrAlert.alertText(TIP_STARTED);
        Log.Info("CustomResearchInfo: research " + researchId + " of step " + r.stepNo + " started");
        // Needed because tick refills only on a level change, so the page showing a running
        // research has to be set here.
        refreshData();
    }

    /// <summary>
    /// The request carries no step. When the ad succeeds, the handler uses the step of the research
    /// shown at that moment.
    /// </summary>
    void on_click_buttonSpeedAd() => mgrAdv.dispatchAdv(AD_SPEED_UP);

    void onMsgAdvShowSuc(object? data)
    {
        // The event is shared by all rewarded ads, so those with another name are passed over. The
        // shortened time appears with the next tick.
        if (data is not AdvUserData { advName: AD_SPEED_UP }) return;
        if (mgrResearch.speedUpStepResearchCompleteTime(stepNo)) Log.Info("CustomResearchInfo: step " + stepNo + "'s research sped up by an ad");
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // The timer is stopped before the base class disposes the widget, so that tick does not go
        // on writing to disposed labels.
        mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = "";
        base.Dispose();
    }
}
