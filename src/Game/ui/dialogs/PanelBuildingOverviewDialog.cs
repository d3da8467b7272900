using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The stage's production lines with their steps: each step's building, whether it is built, can be
/// unlocked or is out of reach, and how far its properties are upgraded. A step's button closes the
/// dialog and guides the camera to that building's unlock pad. Computed once on load.
/// </summary>
public sealed class PanelBuildingOverviewDialog : PanelBase
{
    public readonly List<CustomBuildingLineOverviewItem?> listLineStepItem = new();

    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_customLine01")] public CustomBuildingLineOverviewItem? customLine01;
    [UINode("cc_customLine02")] public CustomBuildingLineOverviewItem? customLine02;
    [UINode("cc_customLine03")] public CustomBuildingLineOverviewItem? customLine03;
    [UINode("cc_customLine04")] public CustomBuildingLineOverviewItem? customLine04;
    [UINode("cc_customLine05")] public CustomBuildingLineOverviewItem? customLine05;
    [UINode("cc_customLine06")] public CustomBuildingLineOverviewItem? customLine06;
    [UINode("cc_list")] public GList? list;

    public override string PANEL_NAME => "设施界面";

    public override string getSourceName() => "ui://building/PanelBuildingOverviewDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        listLineStepItem.Clear();
        listLineStepItem.AddRange(new[] { customLine01, customLine02, customLine03, customLine04, customLine05, customLine06 });
        foreach (var b in listLineStepItem)
            if (b != null && list != null)
            {
                list.addChild(b);
                b.x = 0;
            }
        refresh();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_CLICK_BUILDING_OVERVIEW_STEP_GO, this, onMsgStepGo);
    }

    /// <summary>Places the valid lines one under the other; a hidden line takes no room.</summary>
    public void refresh()
    {
        float y = 0;
        var shown = new List<int>();
        for (int lineNo = 1; lineNo <= listLineStepItem.Count; lineNo++)
        {
            var block = listLineStepItem[lineNo - 1];
            if (block == null) continue;
            block.setLine(lineNo);
            block.visible = isValidLine(lineNo);
            if (block.visible) shown.Add(lineNo);
            block.y = y;
            y += block.height;
        }
        Log.Info("PanelBuildingOverviewDialog: lines " + string.Join(", ", shown) + " shown");
    }

    /// <summary>A line with a built step or a step whose prerequisite is built.</summary>
    public static bool isValidLine(int lineNo)
    {
        for (int s = 1; s <= 6; s++)
        {
            var id = mgrBuilding.getLineStepBuildingId(lineNo, s);
            if (string.IsNullOrEmpty(id)) continue;
            if (mgrBuilding.isUnlockedBuildingLineStep(lineNo, s) || prerequisiteBuilt(id)) return true;
        }
        return false;
    }

    /// <summary>The building has a prerequisite and it is built (no prerequisite counts as not ready).</summary>
    public static bool prerequisiteBuilt(string? buildingId)
    {
        int pre = db.get_building_db(buildingId)?.preUnlockBuildingId ?? 0;
        return pre != 0 && mgrBuilding.isUnlockedBuildingId(pre);
    }

    void onMsgStepGo(object? data)
    {
        if (data is not string id || id.Length == 0) return;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_GUIDE_PLAYER_TO_BUILDING, id);
        Log.Info("PanelBuildingOverviewDialog: guiding the player to building " + id);
        close(false);
    }

    void on_click_buttonBack() => close(false);
}

/// <summary>One line block: its header, then its shown step rows stacked downwards; its height ends with the last row.</summary>
public sealed class CustomBuildingLineOverviewItem : CustomComponent
{
    public const float ROW_GAP = 10;

    public readonly List<CustomBuildingStepOverviewItem?> listLineStepItem = new();
    public float originHeight;

    [UINode("cc_customStep01")] public CustomBuildingStepOverviewItem? customStep01;
    [UINode("cc_customStep02")] public CustomBuildingStepOverviewItem? customStep02;
    [UINode("cc_customStep03")] public CustomBuildingStepOverviewItem? customStep03;
    [UINode("cc_customStep04")] public CustomBuildingStepOverviewItem? customStep04;
    [UINode("cc_customStep05")] public CustomBuildingStepOverviewItem? customStep05;
    [UINode("cc_customStep06")] public CustomBuildingStepOverviewItem? customStep06;

    public override string getSourceName() => "ui://building/CustomBuildingLineOverviewItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        listLineStepItem.AddRange(new[] { customStep01, customStep02, customStep03, customStep04, customStep05, customStep06 });
        originHeight = height;
    }

    public void setLine(int lineNo)
    {
        int maxStep = db.get_line_food_db(IdText.of(lineNo))?.lineFoodMaxStep ?? 0;
        var c1 = getController("c1");
        if (c1 != null && lineNo < c1.pageCount) c1.selectedIndex = lineNo;
        float cursor = originHeight, bottom = 0;
        bool carry = false;
        for (int s = 1; s <= listLineStepItem.Count; s++)
        {
            var row = listLineStepItem[s - 1];
            bool show;
            if (s > maxStep + 1) show = false;
            else if (mgrBuilding.isUnlockedBuildingLineStep(lineNo, s)) show = true;
            else
            {
                var id = mgrBuilding.getLineStepBuildingId(lineNo, s);
                if (string.IsNullOrEmpty(id)) show = false;
                else
                {
                    bool ready = PanelBuildingOverviewDialog.prerequisiteBuilt(id);
                    show = ready || (s > 1 && carry);
                    carry = ready;
                }
            }
            if (row == null) continue;
            row.visible = show;
            if (!show) continue;
            row.y = cursor;
            cursor += row.height + ROW_GAP;
            row.setStep(lineNo, s);
            bottom = cursor;
        }
        height = bottom;
    }

    /// <summary>The steps whose rows are shown, in order.</summary>
    public List<int> shownSteps()
    {
        var l = new List<int>();
        for (int i = 0; i < listLineStepItem.Count; i++)
            if (listLineStepItem[i] is { visible: true }) l.Add(i + 1);
        return l;
    }
}

/// <summary>One step row: its building's name, description and picture, its state as the page and its upgrade progress.</summary>
public sealed class CustomBuildingStepOverviewItem : CustomComponent
{
    public const int PAGE_READY = 0, PAGE_BUILT = 1, PAGE_FULL = 2, PAGE_LOCKED = 3;

    public int lineNo, stepNo;
    string? _buildingId;

    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelContent")] public GTextField? labelContent;
    [UINode("cc_labelLvupProgress")] public GTextField? labelLvupProgress;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_buttonGoUnlock")] public GButton? buttonGoUnlock;
    [UINode("cc_buttonGoLevelUp")] public GButton? buttonGoLevelUp;
    [UINode("cc_progressBar")] public GProgressBar? progressBar;

    public override string getSourceName() => "ui://building/CustomBuildingStepOverviewItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public void setStep(int line, int step)
    {
        lineNo = line;
        stepNo = step;
        _buildingId = mgrBuilding.getLineStepBuildingId(line, step);
        var b = db.get_building_db(_buildingId);
        if (b == null) return;
        if (labelName != null) labelName.text = b.name ?? "";
        if (labelContent != null) labelContent.text = b.desc ?? "";
        loaderIcon?.show(b.iconOverview, b.name);
        int page = mgrBuilding.isUnlockedBuildingLineStep(line, step)
            ? (mgrBuilding.isBuildingAllPropertyLevelupFulled(_buildingId) ? PAGE_FULL : PAGE_BUILT)
            : (PanelBuildingOverviewDialog.prerequisiteBuilt(_buildingId) ? PAGE_READY : PAGE_LOCKED);
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = page;
        var p = mgrBuilding.getBuildingAllProgressLevelupProgress(_buildingId);
        if (p[1] == 0) return;
        if (labelLvupProgress != null) labelLvupProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p[0], p[1]);
        if (progressBar != null) progressBar.value = Math.Min(100.0, (double)p[0] / p[1] * 100.0);
    }

    void go()
    {
        if (!string.IsNullOrEmpty(_buildingId)) QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_CLICK_BUILDING_OVERVIEW_STEP_GO, _buildingId);
    }

    void on_click_buttonGoUnlock() => go();

    void on_click_buttonGoLevelUp() => go();
}
