using Engine;
using Gui;

namespace Game;

/// <summary>
/// A picker of one text out of a list, laid out in columns across 500 units: as many columns as the
/// wanted width fits (one at least), each 500 / columns wide. A click on an entry closes the picker and
/// reports its index; the close button reports a cancel. Nothing in the game opens it.
/// </summary>
public sealed class EditorList : PanelBase
{
    public const float LIST_WIDTH = 500;
    public const float ITEM_HEIGHT = 50;

    public List<string> allItems = new();
    public List<string> curItems = new();
    ListData? _data;
    float _itemWidth = LIST_WIDTH;

    [UINode("cc_btnClose")] public GButton? btnClose;
    [UINode("cc_scrollList")] public GList? scrollList;
    [UINode("cc_input")] public GTextInput? input;

    public override string PANEL_NAME => "无效界面";

    public override string getSourceName() => "ui://debug/EditorList";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public static EditorList openList(IEnumerable<string> items, Action<int>? onSelect, int width, Action? onCancel) =>
        Director.openPanel<EditorList>(new ListData { items = new List<string>(items), onSelect = onSelect, width = width, onCancel = onCancel }, null);

    /// <summary>Columns for a wanted width; a width of 0 or less gives the one column of the whole list.</summary>
    public static int columnsFor(int width) => width <= 0 ? 1 : Math.Max(1, (int)Math.Floor(LIST_WIDTH / width));

    public override void onLoaded()
    {
        _data = context as ListData;
        if (_data == null)
        {
            Log.Error("EditorList: opened without a ListData");
            return;
        }
        allItems = _data.items ?? new List<string>();
        int columns = columnsFor(_data.width);
        _itemWidth = LIST_WIDTH / columns;
        if (input != null) input.onChanged.add(onInputChanged);
        if (scrollList == null) return;
        scrollList.setVirtual();
        scrollList.layout = ListLayout.FlowHorizontal;
        scrollList.columnCount = columns;
        scrollList.itemRenderer = renderItem;
        scrollList.onClickItem.add(onClickItem);
        curItems = new List<string>(allItems);
        scrollList.numItems = curItems.Count;
        // the entries took their size in the renderer: lay them out again
        scrollList.ensureBoundsCorrect();
    }

    void renderItem(int index, GObject item)
    {
        item.text = curItems[index];
        item.setSize(_itemWidth, ITEM_HEIGHT);
        item.qamData = index;
    }

    void onClickItem(EventContext ctx)
    {
        if (ctx.data is not GObject item || item.qamData is not int index) return;
        var select = _data?.onSelect;
        close(false);
        select?.Invoke(index);
    }

    // typing does not filter the list
    static void onInputChanged() { }

    void on_click_btnClose()
    {
        var cancel = _data?.onCancel;
        close(false);
        cancel?.Invoke();
    }
}
