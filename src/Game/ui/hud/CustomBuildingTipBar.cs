using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// Hovers over the building whose level area the hero stands in (the main screen places it) and opens
/// that building's dialog: the step research dialog for the research building, the hero dialog for the
/// hero upgrade building, and for every other building the upgrade dialog, with a short camera flight
/// over the building and back to the hero when the dialog goes.
/// </summary>
public sealed class CustomBuildingTipBar : CustomComponent
{
    public const float CAMERA_MOVE_TIME = 0.15f;

    public baseBuildingScript? scriptBuilding;

    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_buttonEvent")] public GButton? buttonEvent;

    public override string getSourceName() => "ui://main/CustomBuildingTipBar";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>Shows a building; the same building again changes nothing (the badge included).</summary>
    public void setBuildingId(baseBuildingScript? building)
    {
        if (building == null) return;
        if (scriptBuilding != null && EngineObject.exists(scriptBuilding) && scriptBuilding._buildingId == building._buildingId) return;
        scriptBuilding = building;
        var row = building.buildingData;
        if (!string.IsNullOrEmpty(row?.iconLvup)) showIcon(row!.iconLvup!, row.name, building);
        var badge = getController("badge");
        if (badge != null) badge.selectedIndex = mgrBuilding.canEnoughtLvupBuilding(IdText.of(building._buildingId)) ? 1 : 0;
    }

    /// <summary>The building's icon with its name; its package is loaded first when no dialog of it has been opened yet.</summary>
    void showIcon(string url, string? name, baseBuildingScript shown)
    {
        if (loaderIcon == null) return;
        ViewBase.splitSourceName(url, out var pkg, out _);
        if (pkg.Length == 0 || UIPackage.isLoaded(pkg))
        {
            loaderIcon.show(url, name);
            return;
        }
        ResLoader.loadFuiPackageAsync(string.Format(ViewBase.PACKAGE_PATH_FORMAT, pkg, pkg), _ =>
        {
            if (!isDisposed && ReferenceEquals(scriptBuilding, shown)) loaderIcon?.show(url, name);
        });
    }

    void on_click_buttonEvent() => onClickBar();

    public void onClickBar()
    {
        var building = scriptBuilding;
        if (building == null || !EngineObject.exists(building)) return;
        switch (building.buildingData?.buildingType ?? BUILDING_TYPE.UNKNOWN)
        {
            case BUILDING_TYPE.RESEARCH:
                Director.openPanelByWait<PanelStepResearchDialog>(new PanelStepResearchDialogContext { onClosed = static () => { } }, null);
                return;
            case BUILDING_TYPE.MAIN_ROLE_UPGRADE:
                Director.openPanelByWait<PanelMainRoleDialog>(new PanelMainRoleDialogContext { onClosed = static () => { } }, null);
                return;
        }
        var stage = mgrGame.currStageBase;
        if (stage != null)
        {
            stage.bDisableCameraFollow = true;
            var p = building.transform.position;
            stage.mainCameraObject?.transform.tweenMove(new System.Numerics.Vector3(p.X, p.Y - 8, p.Z), CAMERA_MOVE_TIME);
        }
        Director.openPanelByWait<PanelBuildingDialog>(new PanelBuildingDialogContext
        {
            buildingId = IdText.of(building._buildingId),
            onClosed = backToHero,
        }, null);
    }

    /// <summary>The camera goes back over the hero; it follows the hero again once there.</summary>
    static void backToHero()
    {
        var stage = mgrGame.currStageBase;
        if (stage == null || !EngineObject.exists(stage)) return;
        var camera = stage.mainCameraObject;
        var hero = stage.mainRoleScript;
        if (camera == null || hero == null || !EngineObject.exists(camera))
        {
            stage.bDisableCameraFollow = false;
            return;
        }
        camera.transform.tweenMove(hero.transform.position, CAMERA_MOVE_TIME).onComplete(() =>
        {
            if (EngineObject.exists(stage)) stage.bDisableCameraFollow = false;
        });
    }
}

/// <summary>
/// The interface through which the grandfather's bar reads the visitor who offers a gift for an ad: his
/// scene component implements it and is the payload of "MSG_ENTER_AD_GRANDFATHER_AREA".
/// </summary>
public interface IAdGrandfatherVisitor
{
    /// <summary>He is leaving (his leaving animation runs).</summary>
    bool isLeaving { get; }

    /// <summary>The gift he offers (drawn when none is held).</summary>
    ItemInfo? getItemInfo();
}

/// <summary>Hovers over the grandfather who offers a gift for an ad and opens the gift dialog.</summary>
public sealed class CustomAdGrandfatherTipBar : CustomComponent
{
    public ItemInfo? currItemInfo;

    [UINode("cc_buttonEvent")] public GButton? buttonEvent;

    public override string getSourceName() => "ui://main/CustomAdGrandfatherTipBar";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>A diamond gift shows page 1 of "c1", any other page 0.</summary>
    public void setItemInfo(ItemInfo? info)
    {
        currItemInfo = info;
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = info?.itemId == ITEM_ID.DIAMOND ? 1 : 0;
    }

    void on_click_buttonEvent() => Director.openPanelByWait<PanelAdGrandfatherDialog>(currItemInfo, null);
}
