using System.Globalization;
using Gui;

namespace Game;

/// <summary>
/// The item editor: an item type picks the items listed, a selected item's amount changes by the typed
/// number (a negative number takes). Nothing in the game opens it, and nothing fills its type options or
/// its list; it changes an item selected through <see cref="onClickItem"/>.
/// </summary>
public sealed class DebugItem : DebugBase
{
    public readonly List<CustomEditorOption.CustomOptionData> _itemTypes = new();
    public readonly List<string> _allItems = new();
    public string? _curSelectItem;
    public int _curItemType;

    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("cc_options")] public CustomEditorOption? options;
    [UINode("cc_btnAdd")] public GButton? btnAdd;
    [UINode("cc_itemScroll")] public GList? itemScroll;
    [UINode("cc_itemInfo")] public GTextField? itemInfo;
    [UINode("cc_inputBox")] public GTextInput? inputBox;

    public override string getSourceName() => "ui://debug/DebugItem";

    void on_click_btnClose() => close(false);

    /// <summary>Lists the ids of the item rows of that type (a boxed int).</summary>
    public void onSelectType(object? type)
    {
        _curItemType = type is int t ? t : 0;
        _allItems.Clear();
        var rows = db.get_item_db_map();
        if (rows != null)
            foreach (var (id, row) in rows)
                if (row.type == _curItemType) _allItems.Add(id);
        if (itemScroll != null) itemScroll.numItems = _allItems.Count;
    }

    public void onClickItem(string itemId)
    {
        _curSelectItem = itemId;
        mgrAlert.alertText(string.Format(CultureInfo.InvariantCulture, "选中[{0}]", itemId));
    }

    void on_click_btnAdd()
    {
        int n = Tools.safeParseInt(inputBox?.text, 0);
        if (string.IsNullOrEmpty(_curSelectItem))
        {
            mgrAlert.alertText("先选择一个物品.");
            return;
        }
        if (n == 0) return;
        var items = mItem.Inst;
        if (items == null) return;
        if (n > 0) items.addItem(_curSelectItem, n, ITEM_CHANGE_REASON.DEBUG, 0, false);
        else items.subItem(_curSelectItem, -(long)n, ITEM_CHANGE_REASON.DEBUG);
        mgrAlert.alertText(string.Format(CultureInfo.InvariantCulture, "改变[{0}]数量{1}", _curSelectItem, n));
        onSelectType(_curItemType);
    }
}
