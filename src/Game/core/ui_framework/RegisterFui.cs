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
        new("ui://base/CustomAdPointBarMain", null),
        new("ui://base/CustomDiamondBarMain", static () => new CustomDiamondBarMain()),
        new("ui://base/CustomEnergyBar", null),
        new("ui://base/CustomGoldBarMain", static () => new CustomGoldBarMain()),
        new("ui://base/CustomStep3FoodBarMain", null),
        new("ui://base/CustomStep4FoodBarMain", null),
        new("ui://base/CustomStep5FoodBarMain", null),
        // building
        new("ui://building/CustomBuildingItem", static () => new CustomBuildingItem()),
        new("ui://building/CustomBuildingLineOverviewItem", null),
        new("ui://building/CustomBuildingResearchConfirmStarItem", null),
        new("ui://building/CustomBuildingResearchItem", static () => new CustomBuildingResearchItem()),
        new("ui://building/CustomBuildingStepOverviewItem", null),
        new("ui://building/CustomMainRoleItem", null),
        // channel
        new("ui://channel/CustomTryPlayWechat", null),
        // debug
        new("ui://debug/CustomEditorCheckBox", null),
        new("ui://debug/CustomEditorColor", null),
        new("ui://debug/CustomEditorInput", null),
        new("ui://debug/CustomEditorOption", null),
        new("ui://debug/CustomEditorSlider", null),
        new("ui://debug/CustomEditorTextrue", null),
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
        new("ui://main/CustomMaskLoader", null),
        new("ui://main/CustomAdGrandfatherTipBar", static () => new CustomAdGrandfatherTipBar()),
        new("ui://main/CustomBuildingDropCountBar", static () => new CustomBuildingDropCountBar()),
        new("ui://main/CustomBuildingTipBar", static () => new CustomBuildingTipBar()),
        new("ui://main/CustomJoyStick", static () => new CustomJoyStick()),
        new("ui://main/CustomLineSellMoney", static () => new CustomLineSellMoney()),
        new("ui://main/CustomTownBuildingProgress", null),
        new("ui://main/CustomTownLoading", null),
        // manager
        new("ui://manager/CustomLineTab", null),
        new("ui://manager/CustomManagerItem", null),
        new("ui://manager/CustomManagerListRow1", null),
        new("ui://manager/CustomManagerListRow2", null),
        // quest
        new("ui://quest/CustomItemDailyQuest", static () => new CustomItemDailyQuest()),
        // research
        new("ui://research/CustomResearchInfo", null),
        new("ui://research/CustomStepResearchItem", null),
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
