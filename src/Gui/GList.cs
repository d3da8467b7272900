using System.Numerics;
using Engine;

namespace Gui;

public enum ListLayout { SingleColumn, SingleRow, FlowHorizontal, FlowVertical }
public enum ListSelection { Single, Multiple, MultipleSingleClick, None }

public delegate void ListItemRenderer(int index, GObject item);

/// <summary>
/// Scroll state of a scrolling component: the position (clamped to the content) shifts the children
/// up and left by that much, for drawing and for touches. Code scrolls by setting the position; a
/// finger scrolls by dragging the content along an axis it overflows.
/// </summary>
public sealed class ScrollPane
{
    float _posX, _posY;
    // a drag that moves the content: its finger, where it went down, where the content stood then and
    // the axes along which the content overflows the view
    int _dragTouch = -1;
    Vector2 _dragStart, _posAtStart;
    bool _dragging, _dragsX, _dragsY;

    /// <summary>How far a finger moves before its drag scrolls (and the tap it began is no tap).</summary>
    public const float DragThreshold = 10;

    internal ScrollPane(GComponent owner) { this.owner = owner; }

    public GComponent owner { get; }

    /// <summary>Whether dragging scrolls (false = the player cannot drag the content).</summary>
    public bool touchEffect { get; set; } = true;
    public bool bouncebackEffect { get; set; } = true;
    public bool inertiaDisabled { get; set; }

    public float viewWidth => owner.width;
    public float viewHeight => owner.height;

    /// <summary>Extent of the children (right and bottom edges of the farthest ones).</summary>
    public float contentWidth
    {
        get
        {
            float w = 0;
            for (int i = 0; i < owner.numChildren; i++)
            {
                var c = owner.getChildAt(i);
                if (c.internalVisible) w = Math.Max(w, c.x + c.actualWidth);
            }
            return w;
        }
    }

    public float contentHeight
    {
        get
        {
            float h = 0;
            for (int i = 0; i < owner.numChildren; i++)
            {
                var c = owner.getChildAt(i);
                if (c.internalVisible) h = Math.Max(h, c.y + c.actualHeight);
            }
            return h;
        }
    }

    public float posX
    {
        get => _posX;
        set { _posX = Math.Clamp(value, 0, Math.Max(0, contentWidth - viewWidth)); owner.setScrollOffset(new Vector2(_posX, _posY)); }
    }

    public float posY
    {
        get => _posY;
        set { _posY = Math.Clamp(value, 0, Math.Max(0, contentHeight - viewHeight)); owner.setScrollOffset(new Vector2(_posX, _posY)); }
    }

    public void setPosX(float value, bool ani = false) => posX = value;
    public void setPosY(float value, bool ani = false) => posY = value;

    public float percX
    {
        get { float r = contentWidth - viewWidth; return r > 0 ? _posX / r : 0; }
        set => posX = Math.Max(0, contentWidth - viewWidth) * Math.Clamp(value, 0, 1);
    }

    public float percY
    {
        get { float r = contentHeight - viewHeight; return r > 0 ? _posY / r : 0; }
        set => posY = Math.Max(0, contentHeight - viewHeight) * Math.Clamp(value, 0, 1);
    }

    public bool isBottomMost => _posY >= Math.Max(0, contentHeight - viewHeight) - 0.5f;
    public bool isRightMost => _posX >= Math.Max(0, contentWidth - viewWidth) - 0.5f;

    public void scrollTop(bool ani = false) => posY = 0;
    public void scrollBottom(bool ani = false) => posY = float.MaxValue;
    public void scrollLeft(bool ani = false) => posX = 0;
    public void scrollRight(bool ani = false) => posX = float.MaxValue;

    // whether there is more content than the view shows across, and down, so a drag that way moves it
    bool overflowsX => contentWidth > viewWidth + 0.5f;
    bool overflowsY => contentHeight > viewHeight + 0.5f;

    // A finger that goes down on the owner (or on what it holds) and moves past the threshold along an
    // axis the content overflows drags the content with it; the touch is captured, so the drag goes on
    // outside the view. A finger that slides only across (along a column of rows) still taps.
    internal void touchBegin(EventContext ctx)
    {
        if (!touchEffect || _dragTouch >= 0) return;
        _dragsX = overflowsX;
        _dragsY = overflowsY;
        if (!_dragsX && !_dragsY) return;
        _dragTouch = ctx.inputEvent.touchId;
        _dragStart = owner.globalToLocal(ctx.inputEvent.position);
        _posAtStart = new Vector2(_posX, _posY);
        _dragging = false;
        ctx.captureTouch();
    }

    internal void touchMove(EventContext ctx)
    {
        if (ctx.inputEvent.touchId != _dragTouch || _dragTouch < 0) return;
        var d = owner.globalToLocal(ctx.inputEvent.position) - _dragStart;
        if (!_dragging)
        {
            var along = new Vector2(_dragsX ? d.X : 0, _dragsY ? d.Y : 0);
            if (along.Length() < DragThreshold) return;
            _dragging = true;
            Stage.cancelClick(_dragTouch);
        }
        _posX = Math.Clamp(_posAtStart.X - d.X, 0, Math.Max(0, contentWidth - viewWidth));
        _posY = Math.Clamp(_posAtStart.Y - d.Y, 0, Math.Max(0, contentHeight - viewHeight));
        owner.setScrollOffset(new Vector2(_posX, _posY));
    }

    internal void touchEnd(EventContext ctx)
    {
        if (ctx.inputEvent.touchId == _dragTouch) _dragTouch = -1;
    }

    /// <summary>Scrolls just enough for the child to be inside the view.</summary>
    public void scrollToView(GObject child, bool ani = false, bool setFirst = false)
    {
        if (child.parent != owner) return;
        if (setFirst || child.y < _posY) posY = child.y;
        else if (child.y + child.actualHeight > _posY + viewHeight) posY = child.y + child.actualHeight - viewHeight;
        if (setFirst || child.x < _posX) posX = child.x;
        else if (child.x + child.actualWidth > _posX + viewWidth) posX = child.x + child.actualWidth - viewWidth;
    }
}

/// <summary>
/// A list of items. Headless it is never virtual: one object per item, built from
/// <see cref="defaultItem"/> (or <see cref="itemProvider"/>) and recycled through the list's pool.
/// Setting <see cref="numItems"/> grows or shrinks the children to that count and then calls the item
/// renderer for every index from 0 upwards, so setting 0 and then N rebuilds every row. The list also
/// serves as a plain parent (add, remove, place children yourself). Layout: a single column sets only
/// the children's y (stacked with <see cref="lineGap"/>), a single row only their x, flow layouts both
/// (<see cref="columnCount"/> items per row, or wrapping at the list's width); the layout is redone
/// whenever children are added, removed or reordered. Touches reach items only inside the list's own
/// area, shifted by the scroll position. A click on an item (or inside it) raises
/// <see cref="onClickItem"/> with the item as the context's data.
/// </summary>
public class GList : GComponent
{
    readonly Dictionary<string, Stack<GObject>> _pool = new();
    ListLayout _layout;
    int _columnCount, _lineCount;
    float _lineGap, _columnGap;
    int _selectedIndex = -1;
    bool _suspendLayout;
    EventListener? _onClickItem;

    public GList()
    {
        opaque = true;
        scrollPane = new ScrollPane(this);
    }

    /// <summary>Address of the item made for each row ("ui://pkg/item").</summary>
    public string defaultItem { get; set; } = "";

    /// <summary>Fills item <c>index</c>; called for every index when <see cref="numItems"/> is set.</summary>
    public ListItemRenderer? itemRenderer { get; set; }

    /// <summary>Chooses the item address per index; <see cref="defaultItem"/> when it gives null or empty.</summary>
    public Func<int, string?>? itemProvider { get; set; }

    public EventListener onClickItem => _onClickItem ??= new EventListener(this, "onClickItem");

    public ListSelection selectionMode { get; set; } = ListSelection.Single;
    public bool scrollItemToViewOnClick { get; set; }

    /// <summary>Kept for callers that ask for a virtual list; headless lists hold every item.</summary>
    public bool isVirtual { get; private set; }
    public void setVirtual() => isVirtual = true;
    public void setVirtualAndLoop() => isVirtual = true;

    public ListLayout layout { get => _layout; set { _layout = value; arrange(); } }
    /// <summary>Items per row of a horizontal flow; 0 = wrap at the list's width.</summary>
    public int columnCount { get => _columnCount; set { _columnCount = Math.Max(0, value); arrange(); } }
    /// <summary>Items per column of a vertical flow; 0 = wrap at the list's height.</summary>
    public int lineCount { get => _lineCount; set { _lineCount = Math.Max(0, value); arrange(); } }
    public float lineGap { get => _lineGap; set { _lineGap = value; arrange(); } }
    public float columnGap { get => _columnGap; set { _columnGap = value; arrange(); } }

    /// <summary>Whether the player can drag the list (the scroll pane's touch effect).</summary>
    public bool scrollEnabled
    {
        get => scrollPane!.touchEffect;
        set => scrollPane!.touchEffect = value;
    }

    public int numItems
    {
        get => numChildren;
        set
        {
            if (value < 0) value = 0;
            _suspendLayout = true;
            try
            {
                if (value < numChildren) removeChildrenToPool(value, numChildren - 1);
                while (numChildren < value)
                {
                    var url = itemProvider?.Invoke(numChildren);
                    if (string.IsNullOrEmpty(url)) url = defaultItem;
                    var item = getFromPool(url);
                    if (item == null)
                    {
                        Log.Error($"GList({name}): cannot make item {numChildren} from \"{url}\"");
                        break;
                    }
                    addChild(item);
                }
            }
            finally { _suspendLayout = false; }
            arrange();
            if (_selectedIndex >= numChildren) _selectedIndex = -1;
            var r = itemRenderer;
            if (r == null) return;
            for (int i = 0; i < numChildren; i++)
            {
                try { r(i, getChildAt(i)); }
                catch (Exception e) { Log.Exception($"GList({name}): the item renderer threw for item {i}", e); }
            }
        }
    }

    /// <summary>Calls the renderer again for every item.</summary>
    public void refreshVirtualList() => numItems = numChildren;

    /// <summary>An item from the pool or a new one (null when the address makes nothing).</summary>
    public GObject? getFromPool(string? url = null)
    {
        if (string.IsNullOrEmpty(url)) url = defaultItem;
        if (string.IsNullOrEmpty(url)) return null;
        if (_pool.TryGetValue(url, out var stack))
        {
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!o.isDisposed) { o.visible = true; return o; }
            }
        }
        return UIPackage.createObjectFromURL(url);
    }

    /// <summary>Keeps an object for reuse (it must not be a child any more).</summary>
    public void returnToPool(GObject obj)
    {
        if (obj.isDisposed) return;
        var url = obj.resourceURL;
        if (string.IsNullOrEmpty(url)) { obj.Dispose(); return; }
        if (!_pool.TryGetValue(url, out var stack)) _pool[url] = stack = new Stack<GObject>();
        if (!stack.Contains(obj)) stack.Push(obj);
    }

    public GObject? addItemFromPool(string? url = null)
    {
        var o = getFromPool(url);
        if (o != null) addChild(o);
        return o;
    }

    public void removeChildToPoolAt(int index) => returnToPool(removeChildAt(index));

    public void removeChildToPool(GObject child)
    {
        if (removeChild(child) != null) returnToPool(child);
    }

    public void removeChildrenToPool(int beginIndex = 0, int endIndex = -1)
    {
        if (endIndex < 0 || endIndex >= numChildren) endIndex = numChildren - 1;
        bool was = _suspendLayout;
        _suspendLayout = true;
        for (int i = endIndex; i >= beginIndex && i < numChildren; i--) removeChildToPoolAt(i);
        _suspendLayout = was;
        arrange();
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= numChildren) return;
            if (_selectedIndex >= 0 && _selectedIndex < numChildren && getChildAt(_selectedIndex) is GButton old) old.selected = false;
            _selectedIndex = value;
            if (value >= 0 && getChildAt(value) is GButton b) b.selected = true;
        }
    }

    public void clearSelection() => selectedIndex = -1;

    public int childIndexToItemIndex(int index) => index;
    public int itemIndexToChildIndex(int index) => index;

    public void scrollToView(int index, bool ani = false, bool setFirst = false)
    {
        if (index >= 0 && index < numChildren) scrollPane!.scrollToView(getChildAt(index), ani, setFirst);
    }

    /// <summary>Sizes the list to show the first <paramref name="itemCount"/> items (along its layout).</summary>
    public void resizeToFit(int itemCount = int.MaxValue, int minSize = 0)
    {
        arrange();
        int n = Math.Min(itemCount, numChildren);
        float extent = 0;
        for (int i = 0; i < n; i++)
        {
            var c = getChildAt(i);
            extent = _layout is ListLayout.SingleRow or ListLayout.FlowVertical
                ? Math.Max(extent, c.x + c.actualWidth)
                : Math.Max(extent, c.y + c.actualHeight);
        }
        extent = Math.Max(extent, minSize);
        if (_layout is ListLayout.SingleRow or ListLayout.FlowVertical) width = extent;
        else height = extent;
    }

    public override void ensureBoundsCorrect() => arrange();

    internal override void onChildAdded(GObject child) => arrange();
    internal override void onChildRemoved(GObject child) => arrange();
    internal override void onChildOrderChanged() => arrange();

    void arrange()
    {
        if (_suspendLayout) return;
        float cx = 0, cy = 0, lineExtent = 0;
        int inLine = 0;
        for (int i = 0; i < numChildren; i++)
        {
            var c = getChildAt(i);
            float w = c.actualWidth, h = c.actualHeight;
            switch (_layout)
            {
                case ListLayout.SingleColumn:
                    c.y = cy;
                    cy += h + _lineGap;
                    break;
                case ListLayout.SingleRow:
                    c.x = cx;
                    cx += w + _columnGap;
                    break;
                case ListLayout.FlowHorizontal:
                {
                    bool wrap = inLine > 0 && (_columnCount > 0 ? inLine >= _columnCount : width > 0 && cx + w > width);
                    if (wrap) { cx = 0; cy += lineExtent + _lineGap; lineExtent = 0; inLine = 0; }
                    c.setXY(cx, cy);
                    cx += w + _columnGap;
                    lineExtent = Math.Max(lineExtent, h);
                    inLine++;
                    break;
                }
                case ListLayout.FlowVertical:
                {
                    bool wrap = inLine > 0 && (_lineCount > 0 ? inLine >= _lineCount : height > 0 && cy + h > height);
                    if (wrap) { cy = 0; cx += lineExtent + _columnGap; lineExtent = 0; inLine = 0; }
                    c.setXY(cx, cy);
                    cy += h + _lineGap;
                    lineExtent = Math.Max(lineExtent, w);
                    inLine++;
                    break;
                }
            }
        }
    }

    internal void dispatchItemClick(GObject item, int touchId, Vector2 position)
    {
        int index = getChildIndex(item);
        if (index < 0) return;
        if (selectionMode == ListSelection.Single) selectedIndex = index;
        if (scrollItemToViewOnClick) scrollToView(index);
        var l = _onClickItem;
        if (l == null) return;
        var ctx = EventContext.get();
        ctx.sender = this; ctx.initiator = item; ctx.type = "onClickItem"; ctx.data = item;
        ctx.inputEvent.set(touchId, position);
        l.invoke(ctx);
        EventContext.release(ctx);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (var stack in _pool.Values)
            while (stack.Count > 0) stack.Pop().Dispose();
        _pool.Clear();
        base.Dispose();
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.defaultItem != null) defaultItem = PackageBuilder.resolveUrl(packageOwnerName, n.defaultItem);
        _suspendLayout = true;
        _layout = n.layout?.ToLowerInvariant() switch
        {
            "row" or "singlerow" => ListLayout.SingleRow,
            "flowh" or "flowhorizontal" => ListLayout.FlowHorizontal,
            "flowv" or "flowvertical" => ListLayout.FlowVertical,
            _ => ListLayout.SingleColumn,
        };
        if (n.columnCount.HasValue) _columnCount = Math.Max(0, n.columnCount.Value);
        if (n.lineGap.HasValue) _lineGap = n.lineGap.Value;
        if (n.columnGap.HasValue) _columnGap = n.columnGap.Value;
        if (n.scroll.HasValue) scrollPane!.touchEffect = n.scroll.Value;
        if (n.items != null)
        {
            foreach (var it in n.items)
            {
                var url = string.IsNullOrEmpty(it.url) ? defaultItem : PackageBuilder.resolveUrl(packageOwnerName, it.url);
                var o = getFromPool(url);
                if (o == null) { Log.Warning($"GList({name}): cannot make item from \"{url}\""); continue; }
                if (it.name != null) o.name = it.name;
                if (it.title != null) o.text = it.title;
                if (it.icon != null) o.icon = it.icon;
                addChild(o);
            }
        }
        _suspendLayout = false;
        arrange();
    }

    /// <summary>Package whose item addresses a bare item name refers to (set while building).</summary>
    internal string packageOwnerName = "";
}
