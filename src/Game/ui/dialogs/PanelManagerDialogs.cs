/*
 * Lists the managers of a production line as cards and lets one be levelled in a second dialog. A
 * tab does not call the list dialog: it dispatches its line number as text, and the dialog parses
 * it, stores it in currLineNo and redraws through refresh. The level-change and welcome-reward
 * events end in the same refresh, so cards and badges are redrawn without the senders knowing the
 * dialog. Ownership, levels and rewards are not kept here but read from mgrGrieveRole and mItem at
 * each fill, with the role id serving as the item id of the manager's fragments. A card hands its
 * role id to the level-up dialog as the context, which that dialog checks before it shows
 * anything.
 */
using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The managers of one production line as cards, with six line tabs. A card takes a new manager's
/// one-time welcome diamond or opens the manager's level-up dialog; "more" leads to the exchange shop.
/// A tab's badge tells that a manager of its line can level up or still has its welcome reward.
/// </summary>
public sealed class PanelManagerDialog : PanelBase
{
    /// <summary>
    /// The roleType that marks a role_db row as a manager; managersOf filters by it and the
    /// level-up dialog refuses rows of another type.
    /// </summary>
    public const int ROLE_TYPE_MANAGER = 4;

    /// <summary>
    /// Position i stands for line i + 1, so a tab missing from the layout stays in the list as null
    /// instead of shifting the later ones.
    /// </summary>
    public readonly List<CustomLineTab?> listTab = new();
    public int currLineNo = 1;
    /// <summary>The cards' role ids of the line shown, in order.</summary>
    public readonly List<string> roleIds = new();

    [UINode("cc_list")] public GList? list;
    [UINode("cc_buttonMore")] public GButton? buttonMore;
    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_customLineNoTab1")] public CustomLineTab? customLineNoTab1;
    [UINode("cc_customLineNoTab2")] public CustomLineTab? customLineNoTab2;
    [UINode("cc_customLineNoTab3")] public CustomLineTab? customLineNoTab3;
    [UINode("cc_customLineNoTab4")] public CustomLineTab? customLineNoTab4;
    [UINode("cc_customLineNoTab5")] public CustomLineTab? customLineNoTab5;
    [UINode("cc_customLineNoTab6")] public CustomLineTab? customLineNoTab6;

    public override string PANEL_NAME => "管理员界面";

    public override string getSourceName() => "ui://manager/PanelManagerDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        // Queued only when the package is not loaded yet, since another dialog may already have
        // brought it in.
        if (!UIPackage.isLoaded("managericon")) task.addFguiPackage(PanelBuildingDialog.MANAGER_ICON_PACKAGE);
    }

    public override void onLoaded()
    {
        // Cleared first so that loading again would not append six more tabs and number them 7 to
        // 12.
        listTab.Clear();
        listTab.AddRange(new[] { customLineNoTab1, customLineNoTab2, customLineNoTab3, customLineNoTab4, customLineNoTab5, customLineNoTab6 });
        currLineNo = 1;
        refresh();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_GRIEVE_PROPERTY_LEVEL_CHANGED, this, _ => refresh());
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MANAGER_TAB_CLICK, this, onMsgTabClick);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MANAGER_RECEIVE_NEW_REWARD, this, _ => refresh());
        logLineShown();
    }

    void logLineShown() =>
        Log.Info("PanelManagerDialog: line " + currLineNo + " shows " + (roleIds.Count == 0 ? "no managers" : "managers " + string.Join(", ", roleIds)));

    void onMsgTabClick(object? data)
    {
        // The payload has to be text, as CustomLineTab sends it; a boxed int would be turned away
        // here as well.
        if (data is not string s || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            Log.Warning("PanelManagerDialog: a tab click without a line number; ignored");
            return;
        }
        currLineNo = n;
        refresh();
        logLineShown();
    }

    /// <summary>Tabs, cards and badges, whole.</summary>
    public void refresh()
    {
        for (int i = 0; i < listTab.Count; i++)
        {
            var tab = listTab[i];
            if (tab == null) continue;
            // Besides the caption this sets the number the tab sends when tapped, so slot 0 shows
            // and sends 1.
            tab.setLineNo(i + 1);
            var c1 = tab.getController("c1");
            if (c1 != null) c1.selectedIndex = i + 1 == currLineNo ? 1 : 0;
        }
        fillCards();
        for (int i = 0; i < listTab.Count; i++)
        {
            var badge = listTab[i]?.getController("badge");
            if (badge != null) badge.selectedIndex = mgrGrieveRole.containCanLvupOrReward(i + 1) ? 1 : 0;
        }
    }

    void fillCards()
    {
        // The ids have to be replaced before numItems is set, because renderCard looks them up by
        // index. They are filled even without a list, since logLineShown reads them.
        roleIds.Clear();
        roleIds.AddRange(managersOf(currLineNo));
        if (list == null) return;
        list.itemRenderer = renderCard;
        list.numItems = roleIds.Count;
    }

    void renderCard(int index, GObject item)
    {
        if (item is CustomManagerItem card && index < roleIds.Count) card.setRoleId(roleIds[index]);
    }

    /// <summary>The managers of a line by numeric id, ascending.</summary>
    public static List<string> managersOf(int lineNo)
    {
        var rows = new List<db_d.role_db>();
        var map = db.get_role_db_map();
        // A null table yields an empty list, which the callers show as a line without managers.
        if (map != null)
            foreach (var r in map.Values)
                if (r.lineNo == lineNo && r.roleType == ROLE_TYPE_MANAGER && r.id != null) rows.Add(r);
        rows.Sort(static (a, b) => num(a.id) > num(b.id) ? 1 : -1);
        var ids = new List<string>(rows.Count);
        foreach (var r in rows) ids.Add(r.id!);
        return ids;
    }

    /// <summary>
    /// Ids are text but are compared as numbers, so "9" comes before "10". A null, unparsable or
    /// overflowing id counts as 0 and therefore sorts before positive ids.
    /// </summary>
    static long num(string? id) => long.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0;

    void on_click_buttonBack() => close(false);

    void on_click_buttonMore()
    {
        Director.openPanelByWait<PanelExchangeManagerDialog>(null, null);
        close(false);
    }
}

/// <summary>One line tab: its number in both looks; a tap switches the open manager dialog to its line.</summary>
public sealed class CustomLineTab : CustomComponent
{
    /// <summary>
    /// Stays 0 until setLineNo runs; a tap sends whatever is held here.
    /// </summary>
    public int currLineNo;

    [UINode("cc_labelLineNoNormal")] public GTextField? labelLineNoNormal;
    [UINode("cc_labelLineNoSelect")] public GTextField? labelLineNoSelect;
    [UINode("cc_buttonEvent")] public GButton? buttonEvent;

    public override string getSourceName() => "ui://manager/CustomLineTab";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public void setLineNo(int lineNo)
    {
        currLineNo = lineNo;
        if (labelLineNoNormal != null) labelLineNoNormal.text = lineNo.ToString(CultureInfo.InvariantCulture);
        // Copied from the normal label so both looks carry the same text; the number is formatted
        // again only when that label is missing.
        if (labelLineNoSelect != null) labelLineNoSelect.text = labelLineNoNormal?.text ?? lineNo.ToString(CultureInfo.InvariantCulture);
    }

    void on_click_buttonEvent() =>
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_MANAGER_TAB_CLICK, currLineNo.ToString(CultureInfo.InvariantCulture));
}

/// <summary>
/// One manager card: head, name, level, fragments towards the next level and its state as the page
/// (0 not owned, 1 welcome reward waiting, 2 levelling, 3 highest level).
/// </summary>
public sealed class CustomManagerItem : CustomComponent
{
    public const int PAGE_NOT_OWNED = 0, PAGE_WELCOME = 1, PAGE_LEVELLING = 2, PAGE_TOP = 3;

    /// <summary>
    /// Also the item id under which this manager's fragments are counted. An empty string stands
    /// for a null id.
    /// </summary>
    public string roleId = "";

    [UINode("cc_imageNewFlag")] public GImage? imageNewFlag;
    [UINode("cc_imageLvupFlag")] public GImage? imageLvupFlag;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelItemCount")] public GTextField? labelItemCount;
    [UINode("cc_labelLevel")] public GTextField? labelLevel;
    [UINode("cc_progressBar")] public GProgressBar? progressBar;
    [UINode("cc_componentReward")] public GComponent? componentReward;
    [UINode("cc_buttonEvent")] public GButton? buttonEvent;

    public override string getSourceName() => "ui://manager/CustomManagerItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>
    /// Reads everything anew, so calling it again after a level or reward change brings the card up
    /// to date. With no table row it leaves before touching a label or page.
    /// </summary>
    public void setRoleId(string? id)
    {
        roleId = id ?? "";
        var row = db.get_role_db(roleId);
        if (row == null)
        {
            Log.Warning("CustomManagerItem: no role_db row " + roleId + "; the card stays as it is");
            return;
        }
        // The table holds the property as a number while mgrGrieveRole is asked with its text
        // form.
        var prop = IdText.of(row.grievePropertyId);
        var cur = mgrGrieveRole.getCurrGrieveRolePropertyLevelData(roleId, prop);
        var next = mgrGrieveRole.getNextGrieveRolePropertyLevelData(roleId, prop);
        loaderIcon?.show(row.headIcon, row.name);
        if (labelName != null) labelName.text = row.name ?? "";
        if (labelLevel != null && cur != null) labelLevel.text = cur.level.ToString(CultureInfo.InvariantCulture);
        // The fragment count doubles as the ownership test below. Without an item store it is 0,
        // so the card shows as not owned.
        long a = mItem.Inst?.getItemAmount(roleId, true) ?? 0;
        // No next row means the highest level: the bar is full and the text is "MAX". Otherwise 3
        // fragments of 4 give 75 and "3/4".
        if (progressBar != null) progressBar.value = next != null ? fill(a, next.upgradeNeedCount) : 100;
        if (labelItemCount != null)
            labelItemCount.text = next != null ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, next.upgradeNeedCount) : "MAX";
        int page;
        // The order of the tests matters. No fragments wins over everything, and an untaken
        // welcome reward comes before levelling: with 5 fragments of 4 needed the card still shows
        // page 1 until the reward is taken, and only then page 2.
        if (a == 0) page = PAGE_NOT_OWNED;
        else if (!mgrGrieveRole.isReceivedNewReward(roleId)) page = PAGE_WELCOME;
        else if (next != null)
        {
            page = PAGE_LEVELLING;
            // Reaching the need exactly is enough: 5 of 5 shows the flag, 4 of 5 hides it.
            if (imageLvupFlag != null) imageLvupFlag.visible = a >= next.upgradeNeedCount;
        }
        else page = PAGE_TOP;
        var c1 = getController("c1");
        if (c1 != null) c1.selectedIndex = page;
        if (buttonEvent != null && !buttonEvent.visible) buttonEvent.visible = true;
    }

    /// <summary>Fragments against the need as a bar value, full at or above it.</summary>
    public static float fill(long have, int need) => need <= 0 ? 100f : Math.Min(100f, (float)have / need * 100f);

    /// <summary>
    /// Follows the same order as the pages in setRoleId, but reads the state again at the tap: not
    /// owned does nothing, a waiting reward is taken, otherwise the level-up dialog opens. Taking
    /// the reward does not redraw the card here; the list dialog does that on
    /// MSG_MANAGER_RECEIVE_NEW_REWARD.
    /// </summary>
    void on_click_buttonEvent()
    {
        if ((mItem.Inst?.getItemAmount(roleId, true) ?? 0) == 0) return;
        if (mgrGrieveRole.isReceivedNewReward(roleId))
        {
            // The role id travels as the dialog's context and has to stay a string, since onLoaded
            // there accepts no other type.
            Director.openPanelByWait<PanelManagerLevelUpDialog>(roleId, null);
            return;
        }
        if (mgrGrieveRole.tryReceivedNewReward(roleId)) Log.Info("CustomManagerItem: manager " + roleId + "'s welcome diamond taken");
    }
}

/// <summary>A row of three manager cards for one line (registered; no dialog places it).</summary>
public class CustomManagerListRow1 : CustomComponent
{
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_customItem1")] public CustomManagerItem? customItem1;
    [UINode("cc_customItem2")] public CustomManagerItem? customItem2;
    [UINode("cc_customItem3")] public CustomManagerItem? customItem3;

    public override string getSourceName() => "ui://manager/CustomManagerListRow1";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>
    /// The slots setLineNo fills, from left to right. Being virtual, it lets the wider row reuse
    /// that method, and building the array at each call picks up the nodes as they are bound at
    /// that time.
    /// </summary>
    protected virtual CustomManagerItem?[] cards => new[] { customItem1, customItem2, customItem3 };

    public void setLineNo(int lineNo)
    {
        if (labelName != null) labelName.text = "生产线" + lineNo.ToString(CultureInfo.InvariantCulture);
        var ids = PanelManagerDialog.managersOf(lineNo);
        var slots = cards;
        for (int k = 0; k < slots.Length; k++)
        {
            var c = slots[k];
            if (c == null) continue;
            // Slots beyond the managers are hidden and managers beyond the slots are not shown:
            // with three slots, two managers hide the third card and a fourth manager gets none.
            c.visible = k < ids.Count;
            if (k < ids.Count) c.setRoleId(ids[k]);
        }
    }
}

/// <summary>A row of six manager cards for one line (registered; no dialog places it).</summary>
public sealed class CustomManagerListRow2 : CustomManagerListRow1
{
    [UINode("cc_customItem4")] public CustomManagerItem? customItem4;
    [UINode("cc_customItem5")] public CustomManagerItem? customItem5;
    [UINode("cc_customItem6")] public CustomManagerItem? customItem6;

    public override string getSourceName() => "ui://manager/CustomManagerListRow2";

    /// <summary>
    /// Repeats the first three cards because it replaces the base array; leaving them out would put
    /// the line's first manager in slot 4.
    /// </summary>
    protected override CustomManagerItem?[] cards => new[] { customItem1, customItem2, customItem3, customItem4, customItem5, customItem6 };
}

/// <summary>
/// One manager in detail: head, name, the machine of its step, its property now and at the next level,
/// its level and the fragments towards the next one. Levelling costs nothing; the fragments stay.
/// </summary>
public sealed class PanelManagerLevelUpDialog : PanelBase
{
    public const string BUILDING_PACKAGE = "Assets/Game/fgui/building/building";

    public string roleId = "";
    /// <summary>
    /// Taken from the manager's role row in onLoaded. It picks the value format and, through prop,
    /// the level rows that refresh reads.
    /// </summary>
    public int propertyId;

    [UINode("cc_buttonBack")] public GButton? buttonBack;
    [UINode("cc_progressBar")] public GProgressBar? progressBar;
    [UINode("cc_buttonLevelUp")] public GButton? buttonLevelUp;
    [UINode("cc_loaderRoleIcon")] public GLoader? loaderRoleIcon;
    [UINode("cc_loaderMachineIcon")] public GLoader? loaderMachineIcon;
    [UINode("cc_labelRoleName")] public GTextField? labelRoleName;
    [UINode("cc_labelMachineName")] public GTextField? labelMachineName;
    [UINode("cc_labelPropertyName")] public GTextField? labelPropertyName;
    [UINode("cc_labelCurrPropertyValue")] public GTextField? labelCurrPropertyValue;
    [UINode("cc_labelItemCount")] public GTextField? labelItemCount;
    [UINode("cc_labelLevel")] public GTextField? labelLevel;
    [UINode("cc_labelNextPropertyValue")] public GTextField? labelNextPropertyValue;

    public PanelManagerLevelUpDialog() => bOpenAndCloseAnim = true;

    public override string PANEL_NAME => "监工升级界面";

    public override string getSourceName() => "ui://manager/PanelManagerLevelUpDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        if (!UIPackage.isLoaded("managericon")) task.addFguiPackage(PanelBuildingDialog.MANAGER_ICON_PACKAGE);
        if (!UIPackage.isLoaded("building")) task.addFguiPackage(BUILDING_PACKAGE);
    }

    /// <summary>
    /// Derived at each use, so it follows propertyId and never needs updating by itself.
    /// </summary>
    string prop => IdText.of(propertyId);

    /// <summary>
    /// The page refresh selected: 0 while a next level exists, 1 at the highest. It is -1 when the
    /// node or its controller is missing.
    /// </summary>
    public int page => resNode?.getController("c1")?.selectedIndex ?? -1;

    public override void onLoaded()
    {
        // Any context that is not a string ends up as a null row, and so takes the same way out as
        // an unknown id or a role that is no manager.
        var row = context is string id ? db.get_role_db(id) : null;
        if (row == null || row.roleType != PanelManagerDialog.ROLE_TYPE_MANAGER)
        {
            Log.Error("PanelManagerLevelUpDialog: opened without a manager's role id (context " + (context as string ?? context?.GetType().Name ?? "null") + "); closed");
            close(true);
            // Has to leave here, because the lines below read from a row that may be null.
            return;
        }
        roleId = row.id ?? "";
        loaderRoleIcon?.show(row.headIcon, row.name);
        if (labelRoleName != null) labelRoleName.text = row.name ?? "";
        var building = machineOf(row);
        // A missing machine is tolerated: its name and picture are left alone, and the manager can
        // still be levelled.
        if (building == null) Log.Warning("PanelManagerLevelUpDialog: no building at line " + row.lineNo + " step " + row.stepNo + " for manager " + roleId);
        else
        {
            if (labelMachineName != null) labelMachineName.text = building.name ?? "";
            var model = mgrResearch.getCurrBuildingResearchLevelData(building.id);
            // The picture of the machine's current research level is preferred; the building's own
            // stands in when there is no such level or it has no icon. The name label shows the
            // building's name in both cases.
            if (model?.icon != null) loaderMachineIcon?.show(model.icon, model.name);
            else loaderMachineIcon?.show(building.icon, building.name);
        }
        // Has to be set before refresh, which looks up the levels through prop.
        propertyId = row.grievePropertyId;
        refresh();
        Log.Info("PanelManagerLevelUpDialog: manager " + roleId + " at level " + labelLevel?.text + ", fragments " + labelItemCount?.text);
    }

    /// <summary>The first building, in table order, at the manager's line and step.</summary>
    static db_d.building_db? machineOf(db_d.role_db role)
    {
        var map = db.get_building_db_map();
        if (map == null) return null;
        foreach (var b in map.Values)
            if (b.lineNo == role.lineNo && b.stepNo == role.stepNo) return b;
        return null;
    }

    /// <summary>
    /// Called on opening and after each successful level-up. Without a current level row it changes
    /// nothing; without a next one it switches to the highest-level page and shows a full bar.
    /// </summary>
    public void refresh()
    {
        var cur = mgrGrieveRole.getCurrGrieveRolePropertyLevelData(roleId, prop);
        if (cur == null) return;
        var next = mgrGrieveRole.getNextGrieveRolePropertyLevelData(roleId, prop);
        var c1 = resNode?.getController("c1");
        if (c1 != null) c1.selectedIndex = next == null ? 1 : 0;
        // Only these two properties have a value text, 3 in seconds and 5 in percent; for others
        // the value labels keep the text they have.
        if (propertyId is 3 or 5)
        {
            if (labelCurrPropertyValue != null) labelCurrPropertyValue.text = valueText(cur);
            if (next != null && labelNextPropertyValue != null) labelNextPropertyValue.text = valueText(next);
        }
        if (labelLevel != null) labelLevel.text = cur.level.ToString(CultureInfo.InvariantCulture);
        // Ids outside 1 to 6 get an empty name instead of being passed on to nameOf.
        if (labelPropertyName != null) labelPropertyName.text = propertyId is >= 1 and <= 6 ? CustomBuildingItem.nameOf(prop) : "";
        if (labelNextPropertyValue != null) labelNextPropertyValue.visible = next != null;
        if (next != null)
        {
            long a = mItem.Inst?.getItemAmount(roleId, true) ?? 0;
            if (progressBar != null) progressBar.value = CustomManagerItem.fill(a, next.upgradeNeedCount);
            if (labelItemCount != null) labelItemCount.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, next.upgradeNeedCount);
            // Uses the same need as the bar: gray at 4 of 5, normal at 5 of 5.
            if (buttonLevelUp != null) buttonLevelUp.grayed = a < next.upgradeNeedCount;
        }
        else
        {
            if (progressBar != null) progressBar.value = 100;
            if (labelItemCount != null) labelItemCount.text = "MAX";
        }
    }

    /// <summary>
    /// Property 3 is written as a reduction whatever the sign in the table: 0.5 and -0.5 both give
    /// "-0.5s", with at most two decimals. The other case treats showValue as a fraction, so 0.25
    /// becomes 25 percent with a plus sign.
    /// </summary>
    string valueText(db_d.grieve_role_level_db r) => propertyId == 3
        ? string.Format(CultureInfo.InvariantCulture, "-{0:0.##}s", Math.Abs(r.realValue))
        : "+" + CustomBuildingItem.plain(r.showValue * 100) + "%";

    void on_click_buttonBack() => close(false);

    void on_click_buttonLevelUp()
    {
        // The manager makes the decision again at the tap, whatever the button looks like; a
        // refusal leaves the dialog as it is.
        if (!mgrGrieveRole.tryUpgradeGrieveRoleProperty(roleId, prop)) return;
        Log.Info("PanelManagerLevelUpDialog: manager " + roleId + " is now level " + mgrGrieveRole.getCurrGrieveRolePropertyLevel(roleId, prop));
        // Redraws this dialog directly, as it registers for no level-change event of its own.
        refresh();
    }
}
