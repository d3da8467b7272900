using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// A building machine's research: the make time now and after the next level, five lights for the
/// level on offer, and either the diamond purchase (page 0), the fully researched look (page 1) or the
/// go-to button towards the research building when no level is open yet (page 2). A purchase closes
/// this dialog and the building dialog beneath it.
/// </summary>
public sealed class PanelBuildingResearchLevelUpDialog : PanelBase
{
    public const string SOUND_RESEARCHED = "10228";
    public const string TIP_RESEARCHED = "研究成功";
    public const string TIP_GO_TO = "研究等级不足，快去升级吧";
    public const int RESEARCH_BUILDING_ID = 8092;
    public const int PAGE_BUY = 0, PAGE_FULL = 1, PAGE_GO_TO = 2;

    public PanelBuildingResearchLevelUpDialogContext? ctx;
    string buildingId => ctx?.buildingId ?? "";

    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_buttonLevelUp")] public GButton? buttonLevelUp;
    [UINode("cc_customConfirmStar")] public CustomBuildingResearchConfirmStarItem? customConfirmStar;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_buttonGoTo")] public GButton? buttonGoTo;
    [UINode("cc_labelCurrPropertyValue")] public GTextField? labelCurrPropertyValue;
    [UINode("cc_labelNextPropertyValue")] public GTextField? labelNextPropertyValue;
    [UINode("cc_groupNextValue")] public GGroup? groupNextValue;
    [UINode("cc_loaderNextIcon")] public GLoader? loaderNextIcon;

    public override string PANEL_NAME => "建筑研究升级";

    public override string getSourceName() => "ui://building/PanelBuildingResearchLevelUpDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onWeight() => ObjExtentions.WidgetTop(componentTitleBar);

    Controller? c1 => resNode?.getController("c1");

    /// <summary>The page shown: 0 buy, 1 fully researched, 2 go to the research building.</summary>
    public int page => c1?.selectedIndex ?? -1;

    public override void onLoaded()
    {
        ctx = context as PanelBuildingResearchLevelUpDialogContext;
        if (ctx?.buildingId == null || db.get_building_db(ctx.buildingId) == null)
        {
            Log.Error("PanelBuildingResearchLevelUpDialog: opened without a building (context " + (context?.GetType().Name ?? "null") + "); closed");
            ctx = null;
            close(true);
            return;
        }
        customConfirmStar?.setBuilding(buildingId);
        var next = mgrResearch.getNextBuildingResearchLevelData(buildingId);
        var makeTime = CustomBuildingItem.seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime(buildingId, false, false));
        if (next == null)
        {
            setPage(PAGE_FULL);
            var model = mgrResearch.getCurrBuildingResearchLevelData(buildingId);
            loaderNextIcon?.show(model?.icon, model?.name);
            if (labelCurrPropertyValue != null) labelCurrPropertyValue.text = makeTime;
            Log.Info("PanelBuildingResearchLevelUpDialog: building " + buildingId + " is fully researched");
            return;
        }
        bool open = isStepResearchEnough(buildingId);
        setPage(open ? PAGE_BUY : PAGE_GO_TO);
        loaderNextIcon?.show(next.icon, next.name);
        if (labelCurrPropertyValue != null) labelCurrPropertyValue.text = makeTime;
        if (labelNextPropertyValue != null)
            labelNextPropertyValue.text = CustomBuildingItem.seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime(buildingId, true, false));
        if (buttonLevelUp != null) buttonLevelUp.title = next.upgradeCost.ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PanelBuildingResearchLevelUpDialog: building {0} offers research level {1} for {2} diamonds ({3})",
            buildingId, next.level, next.upgradeCost, open ? "open" : "locked: go to the research building"));
    }

    void setPage(int p)
    {
        if (c1 != null) c1.selectedIndex = p;
    }

    /// <summary>
    /// Whether some research level is open: the machine's efficiency has reached the row's level, the
    /// step research stands at least at the row's level, and the building has not researched it yet.
    /// </summary>
    public static bool isStepResearchEnough(string buildingId)
    {
        int p = mgrBuilding.getCurrBuildingPropertyLevel(buildingId, BuildingProperty.MAKE_TIME);
        var stepNo = IdText.of(db.get_building_db(buildingId)?.stepNo ?? 0);
        int s = mgrResearch.getCurrStepResearchLevelData(stepNo)?.level ?? 0;
        int b = mgrResearch.getCurrBuildingResearchLevelData(buildingId)?.level ?? 0;
        var map = db.get_building_research_level_db_map();
        if (map == null) return false;
        foreach (var r in map.Values)
            if (r.buildingId == buildingId && r.level != 0 && r.buildingPropertyLevel <= p && r.level <= s && r.level > b) return true;
        return false;
    }

    void on_click_buttonBack() => close(false);

    void on_click_buttonLevelUp()
    {
        // the manager buys the next level without looking at the gates: only the purchase page may buy
        if (page != PAGE_BUY)
        {
            Log.Warning("PanelBuildingResearchLevelUpDialog: level-up pressed on page " + page + "; ignored");
            return;
        }
        if (!mgrResearch.tryUpgradeBuildingResearch(buildingId, false)) return;
        mgrSound.playSoundById(SOUND_RESEARCHED);
        mgrAlert.alertText(TIP_RESEARCHED);
        Log.Info("PanelBuildingResearchLevelUpDialog: building " + buildingId + " researched level " + mgrResearch.getCurrBuildingResearchLevel(buildingId));
        close(true);
        Director.closePanel<PanelBuildingDialog>();
    }

    void on_click_buttonGoTo()
    {
        var list = mgrGame.currStageBase?.loadedBuildingScriptList;
        if (list != null)
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!EngineObject.exists(b) || b._buildingId != RESEARCH_BUILDING_ID) continue;
                var pos = b.transform.position;
                QamEventDispatcher.DispatchEvent(BASE_MSG.FORCE_CAMERA_MOVE_TO_TARGET, new mgrGame.CommonParamObjectStruct
                {
                    paramVe31 = new Vector3(pos.X, 0, pos.Z),
                    paramFloat1 = 2,
                    paramString1 = TIP_GO_TO,
                    action3 = static () => { },
                });
                Log.Info("PanelBuildingResearchLevelUpDialog: the camera goes to the research building");
                break;
            }
        Director.closePanel<PanelBuildingDialog>();
        close(true);
    }
}

/// <summary>Five lights for a building's research: the page is the level on offer, its light pulses.</summary>
public sealed class CustomBuildingResearchConfirmStarItem : CustomComponent
{
    [UINode("cc_imageDarkLight1")] public GImage? imageDarkLight1;
    [UINode("cc_imageLight1")] public GImage? imageLight1;
    [UINode("cc_imageLight1Bright")] public GImage? imageLight1Bright;
    [UINode("cc_imageDarkLight2")] public GImage? imageDarkLight2;
    [UINode("cc_imageLight2")] public GImage? imageLight2;
    [UINode("cc_imageLight2Bright")] public GImage? imageLight2Bright;
    [UINode("cc_imageDarkLight3")] public GImage? imageDarkLight3;
    [UINode("cc_imageLight3")] public GImage? imageLight3;
    [UINode("cc_imageLight3Bright")] public GImage? imageLight3Bright;
    [UINode("cc_imageDarkLight4")] public GImage? imageDarkLight4;
    [UINode("cc_imageLight4")] public GImage? imageLight4;
    [UINode("cc_imageLight4Bright")] public GImage? imageLight4Bright;
    [UINode("cc_imageDarkLight5")] public GImage? imageDarkLight5;
    [UINode("cc_imageLight5")] public GImage? imageLight5;
    [UINode("cc_imageLight5Bright")] public GImage? imageLight5Bright;

    /// <summary>The light that pulses, or null.</summary>
    public GImage? pulsing { get; private set; }

    public override string getSourceName() => "ui://building/CustomBuildingResearchConfirmStarItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    GImage?[] lights => new[] { imageLight1, imageLight2, imageLight3, imageLight4, imageLight5 };

    public void setBuilding(string? buildingId)
    {
        var next = mgrResearch.getNextBuildingResearchLevelData(buildingId);
        var cur = mgrResearch.getCurrBuildingResearchLevelData(buildingId);
        int level = next?.level ?? cur?.level ?? 0;
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = Math.Clamp(level, 0, c1.pageCount - 1);
        stopPulses();
        if (next == null || next.level < 1 || next.level > 5) return;
        pulsing = lights[next.level - 1];
        mgrGame.shineFguiNode(pulsing);
        mgrGame.shineFguiNodeAlpha(pulsing);
    }

    void stopPulses()
    {
        foreach (var l in lights)
        {
            mgrGame.stopShineFguiNode(l);
            mgrGame.stopShineFguiNodeAlpha(l);
        }
        pulsing = null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        stopPulses();
        removeAllEffects();
        base.Dispose();
    }
}
