using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Over a building's drop or carry area while the hero stands in it: the icon of the goods that belong
/// there and their count against the maximum. Shown only once the stage tutorial is over, never at a sell
/// bar's drop area; transparent during a forced camera flight.
/// </summary>
public sealed class CustomBuildingDropCountBar : CustomComponent
{
    public baseDropAreaScript? enteredDropAreaScript;
    public baseCarryAreaScript? enteredCarryAreaScript;
    public Timer? syncBuildingAreaTipBarTimer;
    /// <summary>The tip should be showing.</summary>
    public bool bShow;

    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("CC_labelAmount")] public GTextField? labelAmount;

    Action? _step;
    Action? _shrunk;
    int _shownFood = -1, _shownCount = -1, _shownMax = -1;

    /// <summary>The main screen's building tip bar beside this tip, found once.</summary>
    GObject? _buildingBar;

    public override string getSourceName() => "ui://main/CustomBuildingDropCountBar";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        QamEventDispatcher.RegisterEvent(baseDropAreaScript.MSG_ENTER_BUILDING_DROP_AREA, this, onEnterDropArea);
        QamEventDispatcher.RegisterEvent(baseDropAreaScript.MSG_EXIT_BUILDING_DROP_AREA, this, onExitDropArea);
        QamEventDispatcher.RegisterEvent(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA, this, onEnterCarryArea);
        QamEventDispatcher.RegisterEvent(baseCarryAreaScript.MSG_EXIT_BUILDING_CARRY_AREA, this, onExitCarryArea);
    }

    void onEnterDropArea(object? data)
    {
        if (!mgrGame.isAllStageGuideCompleted() || data is not baseDropAreaScript area) return;
        var building = area.buildingScript ?? area.gameObject.getComponentInParent<baseBuildingScript>();
        if (building?.buildingData is { buildingType: BUILDING_TYPE.SELLER }) return;
        enteredDropAreaScript = area;
        beginFollowing();
    }

    void onEnterCarryArea(object? data)
    {
        if (!mgrGame.isAllStageGuideCompleted()) return;
        enteredCarryAreaScript = data as baseCarryAreaScript;
        beginFollowing();
    }

    void beginFollowing()
    {
        if (enteredDropAreaScript == null && enteredCarryAreaScript == null) return;
        bShow = true;
        WorldTips.follow(ref syncBuildingAreaTipBarTimer, _step ??= followStep, displayObject);
    }

    void followStep()
    {
        var info = enteredDropAreaScript != null ? enteredDropAreaScript.getFoodInfo() : enteredCarryAreaScript?.getFoodInfo();
        if (info == null) return;
        setFoodInfo(info);
        // far off the screen (the stage while the town shows) it is nowhere to be seen
        bool seen = info.target == null || WorldTips.placeAbove(this, info.target.position, 150);
        WorldTips.keepApart(this, ref _buildingBar);
        alpha = seen ? WorldTips.alphaForCamera() : 0;
        if (bShow && scaleX == 0 && scaleY == 0) WorldTips.popIn(this, 0);
    }

    /// <summary>The goods' icon and "count/max"; the texts are only rebuilt when a figure changes.</summary>
    public void setFoodInfo(DropCountBarFoodInfo? foodInfo)
    {
        if (foodInfo == null || foodInfo.foodId == 0) return;
        if (foodInfo.foodId != _shownFood)
        {
            _shownFood = foodInfo.foodId;
            var row = db.get_food_db(IdText.of(foodInfo.foodId));
            loaderIcon?.show(row?.icon, row?.name);
        }
        if (foodInfo.currCount == _shownCount && foodInfo.maxCount == _shownMax) return;
        _shownCount = foodInfo.currCount;
        _shownMax = foodInfo.maxCount;
        if (labelAmount != null) labelAmount.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _shownCount, _shownMax);
    }

    void onExitDropArea(object? _)
    {
        leave();
        enteredDropAreaScript = null;
    }

    void onExitCarryArea(object? _)
    {
        leave();
        enteredCarryAreaScript = null;
    }

    void leave()
    {
        bShow = false;
        WorldTips.shrink(this, _shrunk ??= onShrunk);
    }

    // an entry during the shrink set bShow again and keeps the loop
    void onShrunk()
    {
        if (bShow) return;
        syncBuildingAreaTipBarTimer?.stop();
        WorldTips.hideShrunk(this);
    }
}
