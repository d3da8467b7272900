using System.Text;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Tells the toolkit which game widget class to build for each package item, so that a widget placed
/// inside any component comes to life as the game's class. Each item address "ui://pkg/Item" maps to
/// the game class named like the item.
/// </summary>
public static class RegisterFui
{
    /// <summary>Package, then its items, in registration order.</summary>
    public static readonly (string package, string[] items)[] table =
    {
        ("base", new[] { "CustomAdPointBarMain", "CustomDiamondBarMain", "CustomEnergyBar", "CustomGoldBarMain",
            "CustomStep3FoodBarMain", "CustomStep4FoodBarMain", "CustomStep5FoodBarMain" }),
        ("building", new[] { "CustomBuildingItem", "CustomBuildingLineOverviewItem", "CustomBuildingResearchConfirmStarItem",
            "CustomBuildingResearchItem", "CustomBuildingStepOverviewItem", "CustomMainRoleItem" }),
        ("channel", new[] { "CustomTryPlayWechat" }),
        ("debug", new[] { "CustomEditorCheckBox", "CustomEditorColor", "CustomEditorInput", "CustomEditorOption",
            "CustomEditorSlider", "CustomEditorTextrue" }),
        ("exManager", new[] { "CustomExchangeBoxCoinListRow", "CustomExchangeBoxDiamondListRow", "CustomExchangeBoxItem",
            "CustomExchangeBoxManagerListRow" }),
        ("itemGot", new[] { "CustomExchangeRewardResultCoinItem", "CustomExchangeRewardResultManagerItem" }),
        ("lottery", new[] { "CustomLotteryItem", "CustomLotteryPanel" }),
        ("main", new[] { "CustomMaskLoader", "CustomAdGrandfatherTipBar", "CustomBuildingDropCountBar", "CustomBuildingTipBar",
            "CustomJoyStick", "CustomLineSellMoney", "CustomTownBuildingProgress", "CustomTownLoading" }),
        ("manager", new[] { "CustomLineTab", "CustomManagerItem", "CustomManagerListRow1", "CustomManagerListRow2" }),
        ("quest", new[] { "CustomItemDailyQuest" }),
        ("research", new[] { "CustomResearchInfo", "CustomStepResearchItem" }),
        ("shop", new[] { "CustomItemShopSkin" }),
        ("sign", new[] { "CustomItemSign", "CustomRewardIem" }),
    };

    /// <summary>
    /// Registers every entry of the table whose game class exists (a widget class derived from the
    /// toolkit's component with a parameterless constructor). Items whose class is not part of this build
    /// are named in one warning and built by the toolkit as plain components. Returns the number
    /// registered.
    /// </summary>
    public static int registerClass()
    {
        int count = 0;
        StringBuilder? missing = null;
        var asm = typeof(RegisterFui).Assembly;
        foreach (var (pkg, items) in table)
        {
            foreach (var item in items)
            {
                var url = "ui://" + pkg + "/" + item;
                var type = asm.GetType("Game." + item, false);
                if (type == null || type.IsAbstract || !typeof(GComponent).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                {
                    (missing ??= new StringBuilder()).Append(missing.Length > 0 ? ", " : "").Append(url);
                    continue;
                }
                var t = type;
                UIObjectFactory.setPackageItemExtension(url, () => (GComponent)Activator.CreateInstance(t)!);
                count++;
            }
        }
        if (missing != null) Log.Warning("RegisterFui: no widget class for " + missing);
        return count;
    }

    /// <summary>Every address of the table, in registration order.</summary>
    public static IEnumerable<string> addresses()
    {
        foreach (var (pkg, items) in table)
            foreach (var item in items) yield return "ui://" + pkg + "/" + item;
    }
}
