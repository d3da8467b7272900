using System.Text;
using Engine;
using Gui;

namespace Game;

/// <summary>One registration: a package item address and the factory of the game widget class built for it.</summary>
public readonly record struct WidgetEntry(string url, Func<GComponent>? create);

/// <summary>
/// Tells the toolkit which game widget class to build for each package item, so that a widget placed
/// inside any component comes to life as the game's class. The table below is the one place where a
/// widget class is tied to its item: a new widget class puts its factory in its entry
/// (<c>new("ui://main/CustomJoyStick", static () =&gt; new CustomJoyStick())</c>). Entries without a factory
/// are built by the toolkit as plain components.
/// </summary>
public static class RegisterFui
{
    /// <summary>Every registered item, in registration order (package by package).</summary>
    public static IReadOnlyList<WidgetEntry> entries => _entries;

    static readonly WidgetEntry[] _entries =
    {
        // base
        new("ui://base/CustomAdPointBarMain", static () => new CustomAdPointBarMain()),
        new("ui://base/CustomDiamondBarMain", static () => new CustomDiamondBarMain()),
        new("ui://base/CustomEnergyBar", static () => new CustomEnergyBar()),
        new("ui://base/CustomGoldBarMain", static () => new CustomGoldBarMain()),
        new("ui://base/CustomStep3FoodBarMain", static () => new CustomStep3FoodBarMain()),
        new("ui://base/CustomStep4FoodBarMain", static () => new CustomStep4FoodBarMain()),
        new("ui://base/CustomStep5FoodBarMain", static () => new CustomStep5FoodBarMain()),
        // building
        new("ui://building/CustomBuildingItem", static () => new CustomBuildingItem()),
        new("ui://building/CustomBuildingLineOverviewItem", static () => new CustomBuildingLineOverviewItem()),
        new("ui://building/CustomBuildingResearchConfirmStarItem", static () => new CustomBuildingResearchConfirmStarItem()),
        new("ui://building/CustomBuildingResearchItem", static () => new CustomBuildingResearchItem()),
        new("ui://building/CustomBuildingStepOverviewItem", static () => new CustomBuildingStepOverviewItem()),
        new("ui://building/CustomMainRoleItem", static () => new CustomMainRoleItem()),
        // channel
        new("ui://channel/CustomTryPlayWechat", static () => new CustomTryPlayWechat()),
        // debug
        new("ui://debug/CustomEditorCheckBox", static () => new CustomEditorCheckBox()),
        new("ui://debug/CustomEditorColor", static () => new CustomEditorColor()),
        new("ui://debug/CustomEditorInput", static () => new CustomEditorInput()),
        new("ui://debug/CustomEditorOption", static () => new CustomEditorOption()),
        new("ui://debug/CustomEditorSlider", static () => new CustomEditorSlider()),
        new("ui://debug/CustomEditorTextrue", static () => new CustomEditorTextrue()),
        // exManager
        new("ui://exManager/CustomExchangeBoxCoinListRow", static () => new CustomExchangeBoxCoinListRow()),
        new("ui://exManager/CustomExchangeBoxDiamondListRow", static () => new CustomExchangeBoxDiamondListRow()),
        new("ui://exManager/CustomExchangeBoxItem", static () => new CustomExchangeBoxItem()),
        new("ui://exManager/CustomExchangeBoxManagerListRow", static () => new CustomExchangeBoxManagerListRow()),
        // itemGot
        new("ui://itemGot/CustomExchangeRewardResultCoinItem", static () => new CustomExchangeRewardResultCoinItem()),
        new("ui://itemGot/CustomExchangeRewardResultManagerItem", static () => new CustomExchangeRewardResultManagerItem()),
        // lottery
        new("ui://lottery/CustomLotteryItem", static () => new CustomLotteryItem()),
        new("ui://lottery/CustomLotteryPanel", static () => new CustomLotteryPanel()),
        // main
        new("ui://main/CustomMaskLoader", static () => new CustomMaskLoader()),
        new("ui://main/CustomAdGrandfatherTipBar", static () => new CustomAdGrandfatherTipBar()),
        new("ui://main/CustomBuildingDropCountBar", static () => new CustomBuildingDropCountBar()),
        new("ui://main/CustomBuildingTipBar", static () => new CustomBuildingTipBar()),
        new("ui://main/CustomJoyStick", static () => new CustomJoyStick()),
        new("ui://main/CustomLineSellMoney", static () => new CustomLineSellMoney()),
        new("ui://main/CustomTownBuildingProgress", static () => new CustomTownBuildingProgress()),
        new("ui://main/CustomTownLoading", static () => new CustomTownLoading()),
        // manager
        new("ui://manager/CustomLineTab", static () => new CustomLineTab()),
        new("ui://manager/CustomManagerItem", static () => new CustomManagerItem()),
        new("ui://manager/CustomManagerListRow1", static () => new CustomManagerListRow1()),
        new("ui://manager/CustomManagerListRow2", static () => new CustomManagerListRow2()),
        // quest
        new("ui://quest/CustomItemDailyQuest", static () => new CustomItemDailyQuest()),
        // research
        new("ui://research/CustomResearchInfo", static () => new CustomResearchInfo()),
        new("ui://research/CustomStepResearchItem", static () => new CustomStepResearchItem()),
        // shop
        new("ui://shop/CustomItemShopSkin", static () => new CustomItemShopSkin()),
        // sign
        new("ui://sign/CustomItemSign", static () => new CustomItemSign()),
        new("ui://sign/CustomRewardIem", static () => new CustomRewardIem()),
    };

    /// <summary>
    /// Registers every entry of the table that has a factory with the toolkit. Items still without
    /// a class are named in one warning. Returns the number registered.
    /// </summary>
    public static int registerClass() => registerClass(_entries);

    /// <summary>Registers the given entries in order (the start-up uses <see cref="entries"/>).</summary>
    public static int registerClass(IReadOnlyList<WidgetEntry> table)
    {
        int count = 0;
        StringBuilder? missing = null;
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if (e.create == null)
            {
                (missing ??= new StringBuilder()).Append(missing.Length > 0 ? ", " : "").Append(e.url);
                continue;
            }
            UIObjectFactory.setPackageItemExtension(e.url, e.create);
            count++;
        }
        if (missing != null) Log.Warning("RegisterFui: no widget class for " + missing);
        return count;
    }

    /// <summary>Every address of the table, in registration order.</summary>
    public static IEnumerable<string> addresses()
    {
        foreach (var e in _entries) yield return e.url;
    }
}
