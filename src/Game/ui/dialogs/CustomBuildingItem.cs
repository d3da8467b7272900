using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// A property row of the building and hero dialogs: name, icon, level, the value now and after the
/// next level, and the coin button (shown while the coins pay for the next level) or else the ad
/// button. A row at the highest level shows its maxed page, no next value and neither button. The coin
/// and ad buttons follow the coins while the dialog is open.
/// </summary>
public abstract class PropertyRowItem : CustomComponent
{
    public string? propertyId;
    /// <summary>The dialog's upgrade: the property and whether the level comes without paying.</summary>
    public Action<string, bool>? lvupFunc;
    /// <summary>Page 0 upgradable, page 1 at the highest level.</summary>
    public Controller? itemStateCtrl;
    long _cost;
    bool _hasNext;

    [UINode("cc_imagePropertyMachine")] public GImage? imagePropertyMachine;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_buttonLvup")] public GButton? buttonLvup;
    [UINode("cc_buttonLvupAd")] public GButton? buttonLvupAd;
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelCurrValue")] public GTextField? labelCurrValue;
    [UINode("cc_labelNextValue")] public GTextField? labelNextValue;
    [UINode("cc_labelLv")] public GTextField? labelLv;
    [UINode("cc_groupNextValue")] public GGroup? groupNextValue;

    /// <summary>The ad point of the row's ad button.</summary>
    protected abstract string adPoint { get; }

    /// <summary>Whether the row has what it needs to follow the coins.</summary>
    protected virtual bool filled => propertyId != null;

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        itemStateCtrl = getController("c1");
        QamEventDispatcher.RegisterEvent(BASE_MSG.ITEM_CHANGE, this, onMsgItemChange);
        if (buttonLvupAd != null) buttonLvupAd.visible = mgrAdv.checkActive(adPoint);
    }

    public void setLvupFunc(Action<string, bool>? func) => lvupFunc = func;

    void onMsgItemChange(object? data)
    {
        if (data is ItemChangeEvent { itemId: ITEM_ID.COIN } && filled) refreshButtons();
    }

    /// <summary>The next level's price (null without a next level), the page and the level label.</summary>
    protected void fillLevel(int currentLevel, long? nextCost)
    {
        _hasNext = nextCost != null;
        _cost = nextCost ?? 0;
        if (nextCost != null && buttonLvup?.getChild("amount") is { } amountText) amountText.text = Tools.formatNumber(nextCost.Value) ?? "";
        if (itemStateCtrl != null) itemStateCtrl.selectedIndex = nextCost != null ? 0 : 1;
        if (labelLv != null) labelLv.text = (currentLevel + 1).ToString(CultureInfo.InvariantCulture) + "级";
    }

    /// <summary>The value after the next level, or none (a row at its highest level, or one that counts up
    /// to its highest): the list reuses its rows, so a row keeps nothing of the property it showed before.</summary>
    protected void fillNext(string? next)
    {
        if (groupNextValue != null) groupNextValue.visible = next != null;
        if (labelNextValue != null) labelNextValue.text = next ?? "";
    }

    /// <summary>The property's icon, which stands for its name.</summary>
    protected void fillIcon(string? property, string name) =>
        loaderIcon?.show(property != null && mgrBuilding.BUILDING_PROPERTY_ICON_DICT.TryGetValue(property, out var icon) ? icon : "", name);

    /// <summary>The coin button while the coins pay for the next level, else the ad button; neither at the highest level.</summary>
    protected void refreshButtons()
    {
        bool coins = _hasNext && (mItem.Inst?.getItemAmount(ITEM_ID.COIN, true) ?? 0) >= _cost;
        if (buttonLvup != null)
        {
            buttonLvup.visible = coins;
            var badge = buttonLvup.getController("badge");
            if (badge != null && coins) badge.selectedIndex = 1;
        }
        // a maxed row offers no ad: the level it would buy does not exist
        if (buttonLvupAd != null) buttonLvupAd.visible = _hasNext && !coins;
    }

    void on_click_buttonLvup()
    {
        if (propertyId != null) lvupFunc?.Invoke(propertyId, false);
    }

    void on_click_buttonLvupAd() => mgrAdv.dispatchAdv(adPoint, propertyId);
}

/// <summary>One property row of the building dialog.</summary>
public sealed class CustomBuildingItem : PropertyRowItem
{
    public string? buildingId;

    public override string getSourceName() => "ui://building/CustomBuildingItem";

    protected override string adPoint => PanelBuildingDialog.AD_LEVEL_UP;

    protected override bool filled => buildingId != null && propertyId != null;

    /// <summary>Fills the row for a building's property.</summary>
    public void steItemInfo(string? building, string? property)
    {
        buildingId = building;
        propertyId = property;
        var cur = mgrBuilding.getCurrBuildingPropertyLevelData(building, property);
        var next = mgrBuilding.getNextBuildingPropertyLevelData(building, property);
        var top = mgrBuilding.getBuildingPropertyMaxLevelData(building, property);
        bool counted = property is BuildingProperty.ASSISTANT_COUNT or BuildingProperty.CARRY_COUNT;
        fillLevel(cur?.level ?? 0, next?.upgradeCost);

        if (labelCurrValue != null) labelCurrValue.text = currentText(property, building, cur, top);
        fillNext(next != null && !counted ? nextText(property, building, next) : null);
        refreshButtons();

        var name = nameOf(property);
        if (labelName != null) labelName.text = name;
        fillIcon(property, name);
        if (imagePropertyMachine != null) imagePropertyMachine.visible = property == BuildingProperty.MAKE_TIME;
    }

    public static string nameOf(string? property) => property switch
    {
        BuildingProperty.ASSISTANT_COUNT => "工人数量",
        BuildingProperty.CARRY_COUNT => "背包大小",
        BuildingProperty.MAKE_TIME => "机器效率",
        BuildingProperty.FELL_VALUE => "斧头威力",
        BuildingProperty.SOLD_PRICE => "售价",
        BuildingProperty.MOVE_SPEED => "移动速度",
        _ => property ?? "",
    };

    /// <summary>A shown value as a plain decimal without trailing zeros (2, 1.5), to a float's seven
    /// significant digits: 0.15 x 100 prints 15, not 15.000001.</summary>
    public static string plain(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public static string seconds(float v) => string.Format(CultureInfo.InvariantCulture, "{0:0.##}s", v);

    static string currentText(string? property, string? building, db_d.building_level_db? cur, db_d.building_level_db? top)
    {
        float now = cur?.showValue ?? 0;
        return property switch
        {
            BuildingProperty.ASSISTANT_COUNT or BuildingProperty.CARRY_COUNT => plain(now) + "/" + plain(top?.showValue ?? 0),
            BuildingProperty.MAKE_TIME => seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime(building, false, false)),
            BuildingProperty.SOLD_PRICE => "x" + plain(now),
            _ => plain(now),
        };
    }

    static string nextText(string? property, string? building, db_d.building_level_db next) => property switch
    {
        BuildingProperty.MAKE_TIME => seconds(mgrBuilding.getBuildingCurrResearchMachineMakeTime(building, false, true)),
        BuildingProperty.SOLD_PRICE => "x" + plain(next.showValue),
        _ => plain(next.showValue),
    };

}

/// <summary>
/// One research cell of the building dialog: locked while the machine's efficiency is below the level
/// that opens it (page 0), open (page 1), researched (page 2); its label is that opening level, shown
/// one-based.
/// </summary>
public sealed class CustomBuildingResearchItem : CustomComponent
{
    [UINode("cc_imageLight")] public GImage? imageLight;
    [UINode("cc_labelLv")] public GTextField? labelLv;

    public override string getSourceName() => "ui://building/CustomBuildingResearchItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public void setResearchInfo(string? buildingId, db_d.building_research_level_db levelData)
    {
        int p = mgrBuilding.getCurrBuildingPropertyLevel(buildingId, BuildingProperty.MAKE_TIME);
        int researched = mgrResearch.getCurrBuildingResearchLevelData(buildingId)?.level ?? 0;
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = researched >= levelData.level ? 2 : p >= levelData.buildingPropertyLevel ? 1 : 0;
        if (labelLv != null) labelLv.text = (levelData.buildingPropertyLevel + 1).ToString(CultureInfo.InvariantCulture);
    }
}
