/*
 * Fills the upgrade dialog of one building and carries out what is bought in it. onLoaded checks
 * the building, registers for the ad and research messages, then calls refreshList and starts the
 * money box's one-second loop. refreshList rebuilds the property rows and goes on to the manager
 * button and research cells, and it runs again after each successful upgrade. Rows buy through
 * tryUpgrade directly, while a finished ad arrives as a message and is routed by its name.
 * propertyIds is both the row source and the list an ad's param is checked against.
 */
using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Where coins are spent on a production building: its upgradable properties with their current and
/// next values and prices, bought for coins or for a rewarded ad; a money box that pays 15 times the coin
/// base for an ad while charges of item "512" last; the building's research cells with the button to
/// the research dialog; and the manager button. The main screen is hidden while it is open. Every
/// figure is read from the managers when the dialog fills itself.
/// </summary>
public sealed class PanelBuildingDialog : PanelBase
{
    /// <summary>
    /// Must stay a compile-time constant, as must AD_LEVEL_UP, because onMsgAdvShowSuc uses both as
    /// case labels.
    /// </summary>
    public const string AD_BOX = MoneyBox.AD_BOX;
    public const string AD_LEVEL_UP = db.ADV_DB_ADVNAME.ad_building_property_level_up;
    public const string SOUND_UPGRADED = "10230";
    public const string GUIDE_NODE = "PanelBuildingDialog.graphGuide";
    public const string GUIDE_LOADED = "PanelBuildingDialog.onLoaded";
    public const string GUIDE_UPGRADE_CLICKED = "PanelBuildingDialog.upgradeClicked";
    public const string MANAGER_ICON_PACKAGE = "Assets/Game/fgui/managericon/managericon";
    public const int BOX_COIN_RATIO = MoneyBox.BOX_COIN_RATIO;

    public PanelBuildingDialogContext? ctx;
    public string buildingId = "";
    /// <summary>The money box's reward item: coins.</summary>
    public string itemId = ITEM_ID.COIN;
    /// <summary>The money box's reward, as its last refresh computed it.</summary>
    public long amount;
    /// <summary>The properties listed, as the rows show them.</summary>
    public readonly List<string> propertyIds = new();
    /// <summary>
    /// Set before onClosed is invoked, so a callback that disposes the dialog again cannot run the
    /// closing part twice.
    /// </summary>
    bool _closedRan;

    [UINode("cc_buttonBlack")] public GButton? buttonBlack;
    [UINode("cc_componentTitleBar")] public GComponent? componentTitleBar;
    [UINode("cc_customGoldBar")] public CustomGoldBarMain? customGoldBar;
    [UINode("cc_customDiamondBar")] public CustomDiamondBarMain? customDiamondBar;
    [UINode("cc_customResearch1")] public CustomBuildingResearchItem? customResearch1;
    [UINode("cc_customResearch2")] public CustomBuildingResearchItem? customResearch2;
    [UINode("cc_customResearch3")] public CustomBuildingResearchItem? customResearch3;
    [UINode("cc_customResearch4")] public CustomBuildingResearchItem? customResearch4;
    [UINode("cc_customResearch5")] public CustomBuildingResearchItem? customResearch5;
    [UINode("cc_buttonResearchLevelUp")] public GButton? buttonResearchLevelUp;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_buttonShop")] public GButton? buttonShop;
    [UINode("cc_buttonMoneyAd")] public GButton? buttonMoneyAd;
    [UINode("cc_graphGuide")] public GGraph? graphGuide;
    [UINode("cc_list")] public GList? list;
    [UINode("cc_groupResearch")] public GGroup? groupResearch;
    [UINode("cc_groupContent")] public GGroup? groupContent;
    [UINode("cc_labelBuildingLineNo")] public GTextField? labelBuildingLineNo;
    [UINode("cc_loaderBuildingNameIcon")] public GLoader? loaderBuildingNameIcon;

    public PanelBuildingDialog()
    {
        bShowMask = false;
        bOpenAndCloseAnim = false;
    }

    public override string PANEL_NAME => "建筑升级面板";

    public override string getSourceName() => "ui://building/PanelBuildingDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        if (!UIPackage.isLoaded("managericon")) task.addFguiPackage(MANAGER_ICON_PACKAGE);
    }

    public override void onWeight()
    {
        ObjExtentions.WidgetTop(componentTitleBar);
        ObjExtentions.WidgetBottom(groupContent);
        ObjExtentions.WidgetBottom(buttonMoneyAd);
    }

    db_d.building_db? row => db.get_building_db(buildingId);

    public override void onLoaded()
    {
        ctx = context as PanelBuildingDialogContext;
        // it cannot work without a building: closed as its sibling dialogs are (the opener's onClosed still runs)
        if (ctx == null || db.get_building_db(ctx.buildingId) == null)
        {
            Log.Error("PanelBuildingDialog: opened without a building (context " + (ctx != null ? "building " + (ctx.buildingId ?? "null") : context?.GetType().Name ?? "null") + "); closed");
            close(true);
            return;
        }
        buildingId = ctx.buildingId!;
        // The renderer has to be in place before refreshList sets the number of rows, since
        // renderRow is what gives each row its property and its upgrade callback.
        if (list != null)
        {
            list.scrollEnabled = false;
            list.itemRenderer = renderRow;
        }
        QamEventDispatcher.RegisterEvent(BASE_MSG.ADV_SHOW_SUC, this, onMsgAdvShowSuc);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_BUILDING_RESEARCH_LEVEL_CHANGED, this, _ => refreshResearch());

        var b = row;
        if (labelBuildingLineNo != null) labelBuildingLineNo.text = string.Format(CultureInfo.InvariantCulture, "{0}_", b?.lineNo ?? 0);
        loaderBuildingNameIcon?.show(b?.nameIcon, b?.name);

        refreshList();
        beginMoneyBox();

        mgrGuide.registerGuideNode(GUIDE_NODE, graphGuide);
        mgrGuide.sendGuideMsg(GUIDE_LOADED);
        // Dispose sends "1" as the counterpart of this "0"; a new way out of the dialog has to go
        // through Dispose, or the main screen keeps the state set here.
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_PANEL_GAME_RES_NODE_ALPHA_CHANGE, "0");

        mgrAdv.statisVideoShow(AD_BOX);
        // Until guide "1022" is finished the manager button stays hidden: refreshShopButton
        // changes its page and icon but not its visibility.
        if (buttonShop != null && !mgrGuide.isFinished("1022")) buttonShop.visible = false;
        mgrAdv.statisVideoShow(AD_LEVEL_UP);
        Log.Info("PanelBuildingDialog: building " + buildingId + " lists properties " + string.Join(", ", propertyIds));
    }

    // ---- the property list --------------------------------------------------------------------------------

    /// <summary>The properties with at least two level rows, as text in ascending order; every row rebuilt.</summary>
    public void refreshList()
    {
        propertyIds.Clear();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var levels = db.get_building_level_db_map();
        if (levels != null)
            foreach (var r in levels.Values)
            {
                if (r.buildingId != buildingId || r.propertyId == null) continue;
                counts.TryGetValue(r.propertyId, out int n);
                counts[r.propertyId] = ++n;
                // Adding at exactly the second row lists a property once however many rows follow.
                // With three rows for one property and a single row for another, only the first is
                // listed.
                if (n == 2) propertyIds.Add(r.propertyId);
            }
        // The ids are compared as text, so "10" comes before "9".
        propertyIds.Sort(StringComparer.Ordinal);
        if (list != null)
        {
            list.numItems = 0;
            list.numItems = propertyIds.Count;
        }
        refreshShopButton();
        refreshResearch();
    }

    void renderRow(int index, GObject item)
    {
        // The index is checked because it is used directly on propertyIds, which refreshList
        // clears and fills again.
        if (item is not CustomBuildingItem rowItem || index >= propertyIds.Count) return;
        rowItem.steItemInfo(buildingId, propertyIds[index]);
        rowItem.lvupFunc = tryUpgrade;
    }

    /// <summary>The building's manager role, when the player holds some of it.</summary>
    string? ownedManager()
    {
        var role = mgrBuilding.getBuildingGrieveRoleId(buildingId);
        // A role held in zero amount counts as not owned. Both the look of the manager button and
        // its click ask this method, so they follow the same rule.
        return role != null && (mItem.Inst?.getItemAmount(role) ?? 0) > 0 ? role : null;
    }

    void refreshShopButton()
    {
        if (buttonShop == null) return;
        var role = ownedManager();
        var c1 = buttonShop.getController("c1");
        if (c1 != null) c1.selectedIndex = role != null ? 1 : 0;
        if (role == null) return;
        // The "is var" part matches a null row too and only names the result; a missing role row
        // passes nulls to show.
        if (buttonShop.getChild("loaderIcon") is GLoader icon && db.get_role_db(role) is var manager) icon.show(manager?.headIcon, manager?.name);
    }

    /// <summary>Buys the next level of a property (for an ad: without paying); during a tutorial step the dialog then closes.</summary>
    public void tryUpgrade(string propertyId, bool bAd)
    {
        // A refused purchase changes nothing and skips the sound, the log and the refresh, but the
        // tutorial part below runs either way. The logged level is one above the stored one, so a
        // stored 4 is logged as 5.
        if (mgrBuilding.tryUpgradeBuildingProperty(buildingId, propertyId, bAd))
        {
            mgrSound.playSoundById(SOUND_UPGRADED);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "PanelBuildingDialog: building {0} property {1} is now level {2}{3}",
                buildingId, propertyId, mgrBuilding.getCurrBuildingPropertyLevel(buildingId, propertyId) + 1, bAd ? " (an ad)" : ""));
            refreshList();
        }
        // The dialog is closed first and the guide told afterwards, so the guide's next step
        // starts with the close already requested.
        if (!mgrGuide.isGuiding()) return;
        close(false);
        mgrGuide.sendGuideMsg(GUIDE_UPGRADE_CLICKED);
    }

    void onMsgAdvShowSuc(object? data)
    {
        if (data is not AdvUserData u) return;
        switch (u.advName)
        {
            case AD_BOX:
                // Pays the figure from the last refresh, at most about a second old while the loop
                // runs, and does not compute it anew when the ad ends.
                MoneyBox.grant(amount);
                return;
            case AD_LEVEL_UP:
                // the echoed param comes back from outside: only a property this dialog lists is levelled
                if (u.param == null || !propertyIds.Contains(u.param))
                {
                    Log.Warning("PanelBuildingDialog: an ad's param \"" + (u.param ?? "null") + "\" names no property of building " + buildingId + "; ignored");
                    return;
                }
                tryUpgrade(u.param, true);
                return;
        }
    }

    // ---- the money box ------------------------------------------------------------------------------------

    void beginMoneyBox()
    {
        itemId = ITEM_ID.COIN;
        // The refresh that follows replaces this value at once and brings the button up to date
        // without waiting for the loop's first tick.
        amount = MoneyBox.amountNow();
        refreshMoneyBox();
        Timer.callLoop(1f, refreshMoneyBox, displayObject);
    }

    /// <summary>
    /// The button and the amount are updated in one call, so the sum paid after an ad is the one
    /// computed with the button's last refresh.
    /// </summary>
    public void refreshMoneyBox() => amount = MoneyBox.refresh(buttonMoneyAd);

    // ---- research cells -----------------------------------------------------------------------------------

    public void refreshResearch()
    {
        var rows = new List<db_d.building_research_level_db>();
        var map = db.get_building_research_level_db_map();
        if (map != null)
            foreach (var r in map.Values)
                if (r.buildingId == buildingId && r.level != 0) rows.Add(r);
        rows.Sort(static (a, b) => a.level.CompareTo(b.level));
        if (groupResearch != null) groupResearch.visible = rows.Count > 0;
        if (buttonResearchLevelUp != null) buttonResearchLevelUp.visible = false;
        mgrGame.stopShineFguiNode(buttonResearchLevelUp);

        // The level of the MAKE_TIME property is what each research row's buildingPropertyLevel is
        // compared with below.
        int p = mgrBuilding.getCurrBuildingPropertyLevel(buildingId, BuildingProperty.MAKE_TIME);
        var step = mgrResearch.getCurrStepResearchLevelData(IdText.of(row?.stepNo ?? 0));
        var built = mgrResearch.getCurrBuildingResearchLevelData(buildingId);
        CustomBuildingResearchItem?[] cells = { customResearch1, customResearch2, customResearch3, customResearch4, customResearch5 };
        bool buttonSet = false;
        // Rows beyond the five cells are neither shown nor considered for the button.
        for (int i = 0; i < rows.Count && i < cells.Length; i++)
        {
            var r = rows[i];
            cells[i]?.setResearchInfo(buildingId, r);
            // Only the first row, in level order, whose required property level is reached decides
            // about the button. With p = 5 and rows asking for 3 and 8, the first row makes it
            // visible and the second only fills its cell.
            if (buttonSet || r.buildingPropertyLevel > p) continue;
            buttonSet = true;
            if (buttonResearchLevelUp == null) continue;
            buttonResearchLevelUp.visible = true;
            // The shine needs the step's research to have reached this row's level and the
            // building's own research to be still below it. Missing data counts as level 0: with a
            // step level of 2 and no building research yet, a level 1 row shines.
            if ((step?.level ?? 0) >= r.level && (built?.level ?? 0) < r.level) mgrGame.shineFguiNode(buttonResearchLevelUp);
        }
    }

    // ---- buttons ------------------------------------------------------------------------------------------

    void on_click_buttonBack() => close(false);

    void on_click_buttonBlack() => close(false);

    void on_click_buttonResearchLevelUp() =>
        Director.openPanelByWait<PanelBuildingResearchLevelUpDialog>(new PanelBuildingResearchLevelUpDialogContext { buildingId = buildingId }, null);

    /// <summary>
    /// An owned manager's level dialog opens over this one, with the role id as its context;
    /// without an owned manager the exchange dialog opens and this one closes.
    /// </summary>
    void on_click_buttonShop()
    {
        var role = ownedManager();
        if (role != null)
        {
            Director.openPanelByWait<PanelManagerLevelUpDialog>(role, null);
            return;
        }
        Director.openPanelByWait<PanelExchangeManagerDialog>(null, null);
        close(false);
    }

    void on_click_buttonMoneyAd() => MoneyBox.click();

    public override void Dispose()
    {
        if (isDisposed) return;
        // Runs on every disposal, including that of a dialog refused in onLoaded, so an opener
        // that passed a valid context hears of the close even then.
        if (!_closedRan)
        {
            _closedRan = true;
            ctx?.onClosed?.Invoke();
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_PANEL_GAME_RES_NODE_ALPHA_CHANGE, "1");
        }
        mgrGame.stopShineFguiNode(buttonResearchLevelUp);
        base.Dispose();
    }
}
