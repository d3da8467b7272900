using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>The ad-point counter: the amount of item "5", kept up to date on its changes.</summary>
public sealed class CustomAdPointBarMain : CustomComponent
{
    int amount;

    [UINode("CC_nodeIcon")] public GImage? nodeIcon;
    [UINode("CC_labelCurrGold")] public GTextField? labelCurrGold;

    public override string getSourceName() => "ui://base/CustomAdPointBarMain";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>Writing stores the value and refreshes; the refresh shows the item's amount, not the value.</summary>
    public int Amount
    {
        get => amount;
        set
        {
            amount = value;
            fillData(value);
        }
    }

    public override void onCreate()
    {
        QamEventDispatcher.RegisterEvent(BASE_MSG.ITEM_CHANGE, this, onMsgItemChange);
        fillData(-1);
    }

    void onMsgItemChange(object? data)
    {
        if (data is ItemChangeEvent { itemId: ITEM_ID.AD_SECURITIE }) fillData(-1);
    }

    /// <summary>Reads the item's amount whatever the argument.</summary>
    public void fillData(long _)
    {
        if (labelCurrGold != null) labelCurrGold.text = string.Format(CultureInfo.InvariantCulture, "{0}", mItem.Inst?.getItemAmount(ITEM_ID.AD_SECURITIE) ?? 0);
    }

    public Vector2 getIconGlobalPos() => nodeIcon == null ? ObjExtentions.GetGlobalPosition(this) : ObjExtentions.GetGlobalPosition(nodeIcon);
}

/// <summary>
/// The energy counter: the amount of item "3", or "无限体力" with the countdown of the 24-hour unlimited
/// energy period while it lasts.
/// </summary>
public sealed class CustomEnergyBar : CustomComponent
{
    public const string TEXT_INFINITE = "无限体力";
    public const long INFINITE_SECONDS = 86400;

    [UINode("CC_labelCurrEnergy")] public GTextField? labelCurrEnergy;
    [UINode("CC_labelRemainTime")] public GTextField? labelRemainTime;

    /// <summary>The countdown last written, so a frame without a new second writes nothing.</summary>
    long _shownSeconds = -1;

    public override string getSourceName() => "ui://base/CustomEnergyBar";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        QamEventDispatcher.RegisterEvent(BASE_MSG.ITEM_CHANGE, this, _ => fillData(-1));
        if (labelRemainTime != null) labelRemainTime.text = "";
        fillData(-1);
    }

    /// <summary>Reads the item's amount whatever the argument.</summary>
    public void fillData(long _)
    {
        if (labelCurrEnergy != null)
            labelCurrEnergy.text = string.Format(CultureInfo.InvariantCulture, "{0}", mItem.Inst?.getItemAmount(ITEM_ID.ENERGY) ?? 0);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        var remain = labelRemainTime;
        if (remain == null) return;
        if (!mgrGame.isEnergyInfiniteValiding())
        {
            if (_shownSeconds != -1 || remain.text.Length > 0) remain.text = "";
            _shownSeconds = -1;
            return;
        }
        // every frame: an item change in between writes the amount; the same text costs nothing
        if (labelCurrEnergy != null) labelCurrEnergy.text = TEXT_INFINITE;
        long s = Math.Max(0, mgrGame.getEnergyInfiniteStartTime() - Tools.nowSecond() + INFINITE_SECONDS);
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        remain.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s % 3600 / 60, s % 60);
    }

    /// <summary>
    /// The goods the hero carries, counted by food in first-seen order: the first controller's page is the
    /// number of kinds, and up to four kinds show their count and icon.
    /// </summary>
    public void onCarryFoodsChanged(IReadOnlyList<GameObject>? carried)
    {
        var ids = new List<int>();
        var counts = new Dictionary<int, int>();
        if (carried != null)
            foreach (var go in carried)
            {
                var food = go == null ? null : go.getComponent<carryFoodObjectScript>();
                if (food == null) continue;
                if (counts.TryGetValue(food.foodId, out var n)) counts[food.foodId] = n + 1;
                else
                {
                    counts[food.foodId] = 1;
                    ids.Add(food.foodId);
                }
            }
        var c = getControllerAt(0);
        if (c != null && ids.Count < c.pageCount) c.selectedIndex = ids.Count;
        for (int k = 1; k <= 4 && k <= ids.Count; k++)
        {
            var id = ids[k - 1];
            var label = getChild("CC_labelFoodCount" + k);
            if (label != null) label.text = counts[id].ToString(CultureInfo.InvariantCulture);
            if (getChild("CC_loaderFoodIcon" + k) is GLoader icon && db.get_food_db(IdText.of(id)) is var food) icon.show(food?.icon, food?.name);
        }
    }
}

/// <summary>A town food counter: the goods of one production step held for the town; a counter whose icon
/// is a loader ("CC_loaderIcon") shows line 1's goods of the step there with their name.</summary>
public abstract class CustomStepFoodBarMain : CustomComponent
{
    [UINode("CC_labelCurrGold")] public GTextField? labelCurrGold;

    /// <summary>The production step counted.</summary>
    public abstract int stepNo { get; }

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        // a counter made before the tables are read keeps its picture without a name
        if (getChild("CC_loaderIcon") is GLoader icon && db.get_line_food_db(IdText.of(1)) != null
            && db.get_food_db(mgrGame.getFoodIdByLineStep(1, stepNo)) is { } food) icon.show(food.icon, food.name);
        fillData(-1);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_TOWN_STEP_FOOD_CHANGED, this, _ => fillData(-1));
    }

    /// <summary>A non-negative amount is shown as it is; a negative one reads the step's count.</summary>
    public void fillData(long amount)
    {
        if (amount < 0) amount = mgrTown.getStepFoodCount(stepNo);
        var label = labelCurrGold;
        if (label == null) return;
        // every step's sale reaches every bar: the label keeps its text when the characters are the same
        Span<char> buf = stackalloc char[20];
        if (amount.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture)) label.setText(buf[..n]);
        else label.text = amount.ToString(CultureInfo.InvariantCulture);
    }
}

public sealed class CustomStep3FoodBarMain : CustomStepFoodBarMain
{
    [UINode("CC_nodeIcon")] public GImage? nodeIcon;

    public override int stepNo => 3;

    public override string getSourceName() => "ui://base/CustomStep3FoodBarMain";
}

public sealed class CustomStep4FoodBarMain : CustomStepFoodBarMain
{
    public override int stepNo => 4;

    public override string getSourceName() => "ui://base/CustomStep4FoodBarMain";
}

public sealed class CustomStep5FoodBarMain : CustomStepFoodBarMain
{
    public override int stepNo => 5;

    public override string getSourceName() => "ui://base/CustomStep5FoodBarMain";
}
