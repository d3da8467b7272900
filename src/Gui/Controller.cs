using Engine;

namespace Gui;

/// <summary>
/// A named set of pages on a component. Each page holds property values for nodes of the component
/// (visible, x, y, alpha, text, icon); selecting a page applies its values at once and then raises
/// <see cref="onChanged"/>. Selecting the page that is already selected does nothing.
/// </summary>
public sealed class Controller
{
    internal sealed class Page
    {
        public string name = "";
        public readonly List<PageValueData> values = new();
    }

    readonly List<Page> _pages = new();
    int _selectedIndex = -1;
    int _previousIndex = -1;
    EventListener? _onChanged;
    bool _warnedMissingNode;

    public Controller(string name) { this.name = name ?? ""; }

    public string name { get; }

    /// <summary>The component the controller belongs to.</summary>
    public GComponent? owner { get; internal set; }

    public int pageCount => _pages.Count;

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    /// <summary>Adds an empty page; returns its index. The first page added becomes the selected one.</summary>
    public int addPage(string pageName = "")
    {
        _pages.Add(new Page { name = pageName ?? "" });
        if (_selectedIndex < 0) _selectedIndex = 0;
        return _pages.Count - 1;
    }

    internal void addPage(PageData data)
    {
        var p = new Page { name = data.name ?? "" };
        if (data.values != null) p.values.AddRange(data.values);
        _pages.Add(p);
        if (_selectedIndex < 0) _selectedIndex = 0;
    }

    public string getPageName(int index) => index >= 0 && index < _pages.Count ? _pages[index].name : "";

    /// <summary>Index of the first page of that name, or -1.</summary>
    public int getPageIndex(string pageName)
    {
        for (int i = 0; i < _pages.Count; i++) if (_pages[i].name == pageName) return i;
        return -1;
    }

    public bool hasPage(string pageName) => getPageIndex(pageName) >= 0;

    /// <summary>The selected page index; -1 only while the controller has no pages. An index out of
    /// range logs a warning and leaves the selection as it is.</summary>
    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value == _selectedIndex) return;
            if (value < 0 || value >= _pages.Count)
            {
                Log.Warning($"Controller({name}) of {owner?.name}: no page {value} ({_pages.Count} pages)");
                return;
            }
            _previousIndex = _selectedIndex;
            _selectedIndex = value;
            apply();
            _onChanged?.call();
        }
    }

    /// <summary>Name of the selected page; setting an unknown name logs a warning and changes nothing.</summary>
    public string selectedPage
    {
        get => getPageName(_selectedIndex);
        set
        {
            int i = getPageIndex(value);
            if (i < 0) { Log.Warning($"Controller({name}) of {owner?.name}: no page \"{value}\""); return; }
            selectedIndex = i;
        }
    }

    public int previousIndex => _previousIndex;
    public string previousPage => getPageName(_previousIndex);

    /// <summary>Selects a page without raising <see cref="onChanged"/>.</summary>
    public void setSelectedIndex(int value)
    {
        if (value == _selectedIndex || value < 0 || value >= _pages.Count) return;
        _previousIndex = _selectedIndex;
        _selectedIndex = value;
        apply();
    }

    /// <summary>Selects the page a package gives as the first one and applies it.</summary>
    internal void init(int selected)
    {
        if (_pages.Count == 0) return;
        if (selected < 0 || selected >= _pages.Count)
        {
            Log.Warning($"Controller({name}) of {owner?.name}: first page {selected} out of range, 0 used");
            selected = 0;
        }
        _selectedIndex = selected;
        apply();
    }

    /// <summary>Applies the selected page's values again.</summary>
    public void apply()
    {
        if (owner == null || _selectedIndex < 0 || _selectedIndex >= _pages.Count) return;
        var values = _pages[_selectedIndex].values;
        for (int i = 0; i < values.Count; i++)
        {
            var v = values[i];
            GObject? node = string.IsNullOrEmpty(v.node) ? owner : owner.getChild(v.node) ?? owner.findChild(v.node);
            if (node == null)
            {
                if (!_warnedMissingNode)
                {
                    _warnedMissingNode = true;
                    Log.Warning($"Controller({name}) of {owner.name}: page \"{selectedPage}\" names a missing node \"{v.node}\"");
                }
                continue;
            }
            if (v.x.HasValue || v.y.HasValue) node.setXY(v.x ?? node.x, v.y ?? node.y);
            if (v.alpha.HasValue) node.alpha = v.alpha.Value;
            if (v.visible.HasValue) node.visible = v.visible.Value;
            if (v.text != null) node.text = v.text;
            if (v.icon != null) node.icon = v.icon;
        }
    }
}
