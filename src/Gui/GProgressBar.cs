using System.Globalization;
using System.Numerics;

namespace Gui;

public enum ProgressTitle { Percent, ValueAndMax, Value, Max }

/// <summary>
/// A bar from min to max (0 to 100 unless set). Its child "bar" is stretched horizontally and "bar_v"
/// vertically with the fraction filled; its child "title" shows the value as <see cref="titleType"/> says.
/// A bar placed wider or taller than its package item stretches the parts that span the item (its track,
/// its fill when full, its title) to span the node; other parts keep their size and place.
/// </summary>
public class GProgressBar : GComponent
{
    double _min, _max = 100, _value;
    GObject? _title, _bar, _barV;
    float _barMaxWidth, _barMaxHeight;
    // the parts that span the item's width or height (its track, its fill when full, its title) span the node's
    (GObject part, bool wide, bool tall)[] _spanning = Array.Empty<(GObject, bool, bool)>();

    public ProgressTitle titleType { get; set; } = ProgressTitle.Percent;

    /// <summary>The width of the fill "bar" when the bar is full.</summary>
    public float barMaxWidth => _barMaxWidth;

    public double min { get => _min; set { _min = value; refresh(); } }
    public double max { get => _max; set { _max = value; refresh(); } }

    public double value
    {
        get => _value;
        set
        {
            if (double.IsNaN(value)) value = _min;
            _value = value;
            refresh();
        }
    }

    /// <summary>Fraction filled, 0 to 1.</summary>
    public float percent => _max > _min ? (float)Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0f;

    /// <summary>Tweens the value from where it is; a running value tween of this bar is killed first.
    /// Kill the returned tween (or <see cref="UITween.kill(object, UITweenProperty, bool)"/> with
    /// <see cref="UITweenProperty.Progress"/>) to stop it where it is.</summary>
    public UITweener tweenValue(double target, float duration)
    {
        UITween.kill(this, UITweenProperty.Progress);
        return UITween.toDouble(_value, target, duration).setTarget(this, UITweenProperty.Progress);
    }

    /// <summary>Sets the value and kills a running value tween.</summary>
    public void update(double newValue)
    {
        UITween.kill(this, UITweenProperty.Progress);
        value = newValue;
    }

    void refresh()
    {
        float p = percent;
        if (_title != null)
        {
            _title.text = titleType switch
            {
                ProgressTitle.ValueAndMax => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Round(_value), Math.Round(_max)),
                ProgressTitle.Value => Math.Round(_value).ToString(CultureInfo.InvariantCulture),
                ProgressTitle.Max => Math.Round(_max).ToString(CultureInfo.InvariantCulture),
                _ => Math.Round(p * 100).ToString(CultureInfo.InvariantCulture) + "%",
            };
        }
        if (_bar != null) _bar.width = _barMaxWidth * p;
        if (_barV != null) _barV.height = _barMaxHeight * p;
    }

    internal override void constructParts(ComponentData data)
    {
        _title = getChild("title");
        _bar = getChild("bar");
        _barV = getChild("bar_v");
        // the item's own size: the node's may differ (it is set before the parts are built)
        float w = sourceWidth > 0 ? sourceWidth : width, h = sourceHeight > 0 ? sourceHeight : height;
        var spanning = new List<(GObject, bool, bool)>();
        for (int i = 0; i < numChildren; i++)
        {
            var c = getChildAt(i);
            bool wide = c.x <= 0.5f && c.x + c.width >= w - 0.5f, tall = c.y <= 0.5f && c.y + c.height >= h - 0.5f;
            if (wide || tall) spanning.Add((c, wide, tall));
        }
        _spanning = spanning.ToArray();
        if (_bar != null) _barMaxWidth = _bar.width;
        if (_barV != null) _barMaxHeight = _barV.height;
        fitParts();
        var p = data.progress;
        if (p != null)
        {
            if (p.min.HasValue) _min = p.min.Value;
            if (p.max.HasValue) _max = p.max.Value;
            if (p.value.HasValue) _value = p.value.Value;
            titleType = parseTitle(p.titleType);
        }
        refresh();
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.min.HasValue) _min = n.min.Value;
        if (n.max.HasValue) _max = n.max.Value;
        if (n.value.HasValue) _value = n.value.Value;
        refresh();
    }

    protected override void onSizeChanged()
    {
        fitParts();
        refresh();
    }

    /// <summary>The spanning parts across the node; the fills by their full size.</summary>
    void fitParts()
    {
        foreach (var (part, wide, tall) in _spanning)
        {
            if (part.isDisposed) continue;
            float pw = wide ? width : part.width, ph = tall ? height : part.height;
            if (part == _bar) { if (wide) _barMaxWidth = width; pw = part.width; }
            if (part == _barV) { if (tall) _barMaxHeight = height; ph = part.height; }
            part.setSize(pw, ph);
        }
    }

    internal static ProgressTitle parseTitle(string? s) => s?.ToLowerInvariant() switch
    {
        "valueandmax" => ProgressTitle.ValueAndMax,
        "value" => ProgressTitle.Value,
        "max" => ProgressTitle.Max,
        _ => ProgressTitle.Percent,
    };
}

/// <summary>
/// A bar with a grip: child "bar" (filled part), "grip" (dragged), "title". Dragging the grip (the
/// touch is captured) or, with <see cref="changeOnClick"/>, clicking the bar sets the value and raises
/// <see cref="onChanged"/>; setting <see cref="value"/> in code does not.
/// </summary>
public class GSlider : GComponent
{
    double _min, _max = 100, _value;
    GObject? _title, _bar, _grip;
    float _barMaxWidth, _barStartX, _gripOffset;
    bool _dragging;
    EventListener? _onChanged;

    public GSlider() { opaque = true; }

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");
    public ProgressTitle titleType { get; set; } = ProgressTitle.Percent;
    public bool wholeNumbers { get; set; }
    public bool changeOnClick { get; set; } = true;

    public double min { get => _min; set { _min = value; refresh(); } }
    public double max { get => _max; set { _max = value; refresh(); } }
    public double value { get => _value; set { _value = clamp(value); refresh(); } }

    public float percent => _max > _min ? (float)Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0f;

    double clamp(double v)
    {
        if (double.IsNaN(v)) v = _min;
        v = Math.Clamp(v, Math.Min(_min, _max), Math.Max(_min, _max));
        return wholeNumbers ? Math.Round(v) : v;
    }

    void refresh()
    {
        float p = percent;
        if (_title != null)
            _title.text = titleType == ProgressTitle.Percent
                ? Math.Round(p * 100).ToString(CultureInfo.InvariantCulture) + "%"
                : Math.Round(_value).ToString(CultureInfo.InvariantCulture);
        if (_bar != null) _bar.width = _barMaxWidth * p;
        if (_grip != null) _grip.x = _barStartX + _barMaxWidth * p - _gripOffset;
    }

    void setFromLocalX(float localX)
    {
        if (_barMaxWidth <= 0) return;
        double p = Math.Clamp((localX - _barStartX) / _barMaxWidth, 0, 1);
        var v = clamp(_min + (_max - _min) * p);
        if (v == _value) return;
        _value = v;
        refresh();
        _onChanged?.call();
    }

    internal override void handleTouchBegin(EventContext context)
    {
        if (_grip != null && context.initiator is GObject o && isInside(o, _grip))
        {
            _dragging = true;
            context.captureTouch();
        }
    }

    internal override void handleTouchMove(EventContext context)
    {
        if (_dragging) setFromLocalX(globalToLocalTopLeft(context.inputEvent.position).X);
    }

    internal override void handleTouchEnd(EventContext context) => _dragging = false;

    internal override void handleClick(EventContext context)
    {
        if (!changeOnClick || (_grip != null && context.initiator is GObject o && isInside(o, _grip))) return;
        setFromLocalX(globalToLocalTopLeft(context.inputEvent.position).X);
    }

    Vector2 globalToLocalTopLeft(Vector2 g)
    {
        var l = globalToLocal(g);
        return pivotAsAnchor ? l + new Vector2(pivotX * width, pivotY * height) : l;
    }

    static bool isInside(GObject o, GObject ancestor)
    {
        for (GObject? p = o; p != null; p = p.placementParent) if (p == ancestor) return true;
        return false;
    }

    internal override void constructParts(ComponentData data)
    {
        _title = getChild("title");
        _bar = getChild("bar");
        _grip = getChild("grip");
        if (_bar != null) { _barMaxWidth = _bar.width; _barStartX = _bar.x; }
        if (_grip != null) _gripOffset = _grip.width * 0.5f;
        var p = data.progress;
        if (p != null)
        {
            if (p.min.HasValue) _min = p.min.Value;
            if (p.max.HasValue) _max = p.max.Value;
            if (p.value.HasValue) _value = p.value.Value;
            titleType = GProgressBar.parseTitle(p.titleType);
        }
        _value = clamp(_value);
        refresh();
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.min.HasValue) _min = n.min.Value;
        if (n.max.HasValue) _max = n.max.Value;
        if (n.value.HasValue) _value = n.value.Value;
        _value = clamp(_value);
        refresh();
    }
}

/// <summary>A drop-down choice (headless: no popup). <see cref="selectByUser"/> stands for the player's
/// choice and raises <see cref="onChanged"/>; the child "title" shows the selected item.</summary>
public class GComboBox : GComponent
{
    string[] _items = Array.Empty<string>();
    string[] _values = Array.Empty<string>();
    int _selectedIndex = -1;
    GObject? _title;
    EventListener? _onChanged;

    public GComboBox() { opaque = true; }

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    public string[] items
    {
        get => _items;
        set
        {
            _items = value ?? Array.Empty<string>();
            if (_selectedIndex >= _items.Length) _selectedIndex = _items.Length - 1;
            if (_selectedIndex < 0 && _items.Length > 0) _selectedIndex = 0;
            showTitle();
        }
    }

    public string[] values { get => _values; set => _values = value ?? Array.Empty<string>(); }

    /// <summary>-1 when there are no items; out-of-range values are ignored.</summary>
    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= _items.Length) return;
            _selectedIndex = value;
            showTitle();
        }
    }

    public string value => _selectedIndex >= 0 && _selectedIndex < _values.Length ? _values[_selectedIndex] : "";

    public override string text
    {
        get => _selectedIndex >= 0 && _selectedIndex < _items.Length ? _items[_selectedIndex] : "";
        set { }
    }

    public bool selectByUser(int index)
    {
        if (index < 0 || index >= _items.Length) return false;
        if (index == _selectedIndex) return true;
        selectedIndex = index;
        _onChanged?.call();
        return true;
    }

    void showTitle() { if (_title != null) _title.text = text; }

    internal override void constructParts(ComponentData data)
    {
        _title = getChild("title");
        if (data.combo != null)
        {
            _items = data.combo.items ?? Array.Empty<string>();
            _values = data.combo.values ?? Array.Empty<string>();
            _selectedIndex = _items.Length == 0 ? -1 : Math.Clamp(data.combo.selectedIndex, 0, _items.Length - 1);
        }
        showTitle();
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.comboItems != null) items = n.comboItems;
        if (n.comboValues != null) values = n.comboValues;
        if (n.selectedIndex.HasValue) selectedIndex = n.selectedIndex.Value;
    }
}
