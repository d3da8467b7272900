/*
 * Shows one row per property in the hero's level table and turns a row's request or a finished ad
 * into a new level. onLoaded registers for ad results, fills the list, then starts a one-second
 * loop that keeps the money-box amount current. Both ways to a level meet in tryUpgrade, which
 * rebuilds the rows only after the manager has accepted. propertyIds is shared: rows are drawn
 * from it by index and an ad's answer is checked against it, so it has to be complete before the
 * list gets its count.
 */
using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Levels of the hero's own properties, bought for coins or for a rewarded ad, and the money box of the
/// building dialog. Every figure is read from the hero's manager when the dialog fills itself.
/// </summary>
public sealed class PanelMainRoleDialog : PanelBase
{
    public const string AD_LEVEL_UP = db.ADV_DB_ADVNAME.ad_main_role_property_level_up;
    public const string SOUND_UPGRADED = PanelBuildingDialog.SOUND_UPGRADED;

    /// <summary>Null when opened without a context (tolerated).</summary>
    public PanelMainRoleDialogContext? ctx;
    public string itemId = ITEM_ID.COIN;
    /// <summary>
    /// What a finished money-box ad pays. Each refreshMoneyBox tick overwrites it, and
    /// onMsgAdvShowSuc grants the value held when the ad result arrives, not one saved at the tap.
    /// </summary>
    public long amount;
    /// <summary>The properties listed, as the rows show them.</summary>
    public readonly List<string> propertyIds = new();
    /// <summary>
    /// Set before onClosed is invoked, so a callback that leads back into Dispose cannot run it a
    /// second time.
    /// </summary>
    bool _closedRan;

    [UINode("cc_buttonBlack")] public GButton? buttonBlack;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_buttonMoneyAd")] public GButton? buttonMoneyAd;
    [UINode("cc_graphGuide")] public GGraph? graphGuide;
    [UINode("cc_list")] public GList? list;
    [UINode("cc_groupContent")] public GGroup? groupContent;

    public override string PANEL_NAME => "主角升级面板";

    public override string getSourceName() => "ui://building/PanelMainRoleDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onWeight()
    {
        ObjExtentions.WidgetTop(componentTitleBar);
        ObjExtentions.WidgetBottom(groupContent);
        ObjExtentions.WidgetBottom(buttonMoneyAd);
    }

    public override void onLoaded()
    {
        ctx = context as PanelMainRoleDialogContext;
        // Has to be set before refreshList, because the count given there is what makes the list
        // ask for rows.
        if (list != null) list.itemRenderer = renderRow;
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        refreshList();
        itemId = ITEM_ID.COIN;
        // Read once here because the loop first ticks after a second; an ad result before that
        // would otherwise grant 0.
        amount = MoneyBox.amountNow();
        // the box button keeps its layout state until the first refresh, a second after opening
        Timer.callLoop(1f, refreshMoneyBox, displayObject);
        mgrAdv.statisVideoShow(AD_LEVEL_UP);
        Log.Info("PanelMainRoleDialog: the hero lists properties " + string.Join(", ", propertyIds));
    }

    public void refreshMoneyBox() => amount = MoneyBox.refresh(buttonMoneyAd);

    /// <summary>Every property of the hero's level table, once, as text in ascending order; every row rebuilt.</summary>
    public void refreshList()
    {
        // Emptied before the table is read, so a null table leaves no properties and the list ends
        // with zero rows.
        propertyIds.Clear();
        var map = db.get_main_role_level_db_map();
        if (map != null)
            foreach (var r in map.Values)
                if (r.propertyId != null && !propertyIds.Contains(r.propertyId)) propertyIds.Add(r.propertyId);
        // Ordinal order compares characters, not numbers: "10" would come before "2".
        propertyIds.Sort(StringComparer.Ordinal);
        if (list == null) return;
        // An upgrade changes levels but not the number of rows. Going through zero forces them to
        // be rendered again even though the count is the same.
        list.numItems = 0;
        list.numItems = propertyIds.Count;
    }

    void renderRow(int index, GObject item)
    {
        if (item is not CustomMainRoleItem row || index >= propertyIds.Count) return;
        row.steItemInfo(propertyIds[index]);
        // Assigned rather than added, so rendering a row again does not stack a second call to
        // tryUpgrade.
        row.lvupFunc = tryUpgrade;
    }

    /// <summary>
    /// The manager decides whether the level is gained. On false nothing has changed for this
    /// dialog, so there is no sound, log line or rebuild.
    /// </summary>
    public void tryUpgrade(string propertyId, bool bAd)
    {
        if (!mgrMainRole.tryUpgradeProperty(propertyId, bAd)) return;
        mgrSound.playSoundById(SOUND_UPGRADED);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PanelMainRoleDialog: hero property {0} is now level {1}{2}",
            propertyId, mgrMainRole.getCurrPropertyLevel(propertyId) + 1, bAd ? " (an ad)" : ""));
        refreshList();
    }

    /// <summary>
    /// The event is broadcast for other ad points too; their names match no case here and fall
    /// through without effect.
    /// </summary>
    void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData u) return;
        switch (u.advName)
        {
            case MoneyBox.AD_BOX:
                MoneyBox.grant(amount);
                return;
            case AD_LEVEL_UP:
                // the echoed param comes back from outside: only a property this dialog lists is levelled
                if (u.param == null || !propertyIds.Contains(u.param))
                {
                    Log.Warning("PanelMainRoleDialog: an ad's param \"" + (u.param ?? "null") + "\" names no hero property; ignored");
                    return;
                }
                tryUpgrade(u.param, true);
                return;
        }
    }

    void on_click_buttonBack() => close(false);

    void on_click_buttonBlack() => close(false);

    void on_click_buttonMoneyAd() => MoneyBox.click();

    public override void Dispose()
    {
        if (isDisposed) return;
        if (!_closedRan)
        {
            _closedRan = true;
            // Runs ahead of base.Dispose, while the dialog itself is not yet disposed.
            ctx?.onClosed?.Invoke();
        }
        base.Dispose();
    }
}

/// <summary>One hero property row; the hero has no machine, so "3" and unknown ids show the id itself.</summary>
public sealed class CustomMainRoleItem : PropertyRowItem
{
    public override string getSourceName() => "ui://building/CustomMainRoleItem";

    /// <summary>
    /// Has to be the name onMsgAdvShowSuc switches on, otherwise a finished ad would level nothing.
    /// </summary>
    protected override string adPoint => PanelMainRoleDialog.AD_LEVEL_UP;

    public void steItemInfo(string? property)
    {
        propertyId = property;
        var cur = mgrMainRole.getCurrPropertyLevelData(property);
        var next = mgrMainRole.getNextPropertyLevelData(property);
        var top = mgrMainRole.getPropertyMaxLevelData(property);
        // Counts are shown against their highest level, so a current 2 with a top of 5 reads
        // "2/5". They get no separate next value, because the second figure already shows where
        // levelling leads.
        bool counted = property is BuildingProperty.ASSISTANT_COUNT or BuildingProperty.CARRY_COUNT;
        // A property without a current row counts as level 0, and a missing next row passes a null
        // cost.
        fillLevel(cur?.level ?? 0, next?.upgradeCost);

        float now = cur?.showValue ?? 0;
        string prefix = property == BuildingProperty.SOLD_PRICE ? "x" : "";
        if (labelCurrValue != null)
            labelCurrValue.text = counted ? CustomBuildingItem.plain(now) + "/" + CustomBuildingItem.plain(top?.showValue ?? 0) : prefix + CustomBuildingItem.plain(now);
        fillNext(next != null && !counted ? prefix + CustomBuildingItem.plain(next.showValue) : null);
        refreshButtons();

        var name = nameOf(property);
        if (labelName != null) labelName.text = name;
        fillIcon(property, name);
    }

    public static string nameOf(string? property) =>
        property == BuildingProperty.MAKE_TIME ? property : CustomBuildingItem.nameOf(property);
}
