using System.Numerics;
using Engine;

namespace Gui;

/// <summary>
/// Base of every UI object.
///
/// Geometry (design units, y downwards). (x, y) places the object in its parent: the top-left corner,
/// or the pivot point when the pivot is the anchor (<see cref="pivotAsAnchor"/>). The pivot
/// (pivotX, pivotY, fractions of the size) is the centre of scaling and rotation; rotation is in degrees,
/// clockwise on screen; scales may be negative (mirroring). Children are laid out from the parent's
/// top-left corner. <see cref="localToGlobal"/> and <see cref="globalToLocal"/> measure local points
/// from the top-left corner, except for an object whose pivot is its anchor: its local points are
/// measured from the pivot point, so the local point (0, 0) is the point that (x, y) places. Global
/// (stage) coordinates are screen pixels from the top-left corner; the UI root carries the content scale.
///
/// Every object owns an engine scene object (<see cref="displayObject"/>) made at construction, named
/// like the object, parented like the object and placed like it (its local space is the object's
/// top-left-based local space in design units, y downwards, z from <see cref="z"/>). Disposing the
/// object destroys it at once. Display objects are kept across engine scene changes.
/// </summary>
public class GObject
{
    string _name = "";
    float _x, _y, _z, _width, _height, _pivotX, _pivotY, _scaleX = 1, _scaleY = 1, _rotation, _alpha = 1;
    float _cos = 1, _sin;
    bool _pivotAsAnchor, _visible = true, _touchable = true, _grayed, _internalVisible = true;
    internal GComponent? _parent;
    internal GLoader? _hostLoader;
    internal GGroup? _group;
    internal bool _followsRoot;
    bool _disposed;
    EventListener? _onClick, _onTouchBegin, _onTouchMove, _onTouchEnd, _onRollOver, _onRollOut;

    public GObject()
    {
        GuiSystem.ensure();
        displayObject = new GameObject(GetType().Name);
        GameObject.dontDestroyOnLoad(displayObject);
    }

    // ---- game-side per-object fields --------------------------------------------------------------

    /// <summary>Free user data.</summary>
    public object? data;
    /// <summary>Edge anchoring: the design position was remembered in <see cref="originX"/>, <see cref="originY"/>.</summary>
    public bool hasOriginPos;
    public float originX;
    public float originY;
    /// <summary>Click debounce in seconds; 0 = none.</summary>
    public float clickDeltaTime;
    /// <summary>Click sound name; empty = the default sound.</summary>
    public string clickSound = "";
    /// <summary>Free user data of the game's own tools.</summary>
    public object? qamData;

    // ---- identity -----------------------------------------------------------------------------------

    /// <summary>The engine object behind this UI object.</summary>
    public GameObject displayObject { get; }

    /// <summary>The package item this object was built from, or null for objects made in code.</summary>
    public PackageItem? packageItem { get; internal set; }

    /// <summary>"ui://pkg/item" of the package item, or null.</summary>
    public string? resourceURL => packageItem?.url;

    public string name
    {
        get => _name;
        set
        {
            _name = value ?? "";
            displayObject.name = _name.Length > 0 ? _name : GetType().Name;
        }
    }

    public GComponent? parent => _parent;

    int _sortingOrder;

    /// <summary>Where the object stays among its siblings whatever is added later: a component keeps its
    /// children in ascending order of it (0 by default; equal orders by index), so one of a higher order
    /// is drawn over every sibling of a lower one, and those stay under it when added after it.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            _parent?.keepInOrder(this);
        }
    }

    /// <summary>The UI root when this object is on the stage, else null.</summary>
    public GRoot? root
    {
        get
        {
            for (GObject? o = this; o != null; o = o.placementParent)
                if (o is GRoot r) return r;
            return null;
        }
    }

    public bool onStage => root != null;

    public bool isDisposed => _disposed;

    public GGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            updateInternalVisible();
        }
    }

    /// <summary>The object whose local space this one is placed in: the parent, or the loader showing it.</summary>
    internal GObject? placementParent => (GObject?)_parent ?? _hostLoader;

    // ---- geometry -----------------------------------------------------------------------------------

    public float x { get => _x; set => setXY(value, _y); }
    public float y { get => _y; set => setXY(_x, value); }

    public Vector2 xy { get => new(_x, _y); set => setXY(value.X, value.Y); }

    public void setXY(float xv, float yv)
    {
        if (_x == xv && _y == yv) return;
        float dx = xv - _x, dy = yv - _y;
        _x = xv; _y = yv;
        updateTransform();
        onMoved(dx, dy);
    }

    /// <summary>Told after the position changed by (dx, dy); a group moves its members along.</summary>
    internal virtual void onMoved(float dx, float dy) { }

    /// <summary>Depth of the display object (layers stack at negative z).</summary>
    public float z
    {
        get => _z;
        set { if (_z == value) return; _z = value; updateTransform(); }
    }

    public float width { get => _width; set => setSize(value, _height); }
    public float height { get => _height; set => setSize(_width, value); }
    public Vector2 size { get => new(_width, _height); set => setSize(value.X, value.Y); }

    public void setSize(float w, float h)
    {
        if (float.IsNaN(w)) w = 0;
        if (float.IsNaN(h)) h = 0;
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        if (_width == w && _height == h) return;
        _width = w; _height = h;
        updateTransform();
        onSizeChanged();
    }

    /// <summary>Size as drawn: width and height times the absolute scales.</summary>
    public float actualWidth => _width * MathF.Abs(_scaleX);
    public float actualHeight => _height * MathF.Abs(_scaleY);

    /// <summary>Size of the package item this object was built from (0 for code-made objects).</summary>
    public float sourceWidth { get; internal set; }
    public float sourceHeight { get; internal set; }

    public float pivotX { get => _pivotX; set => setPivot(value, _pivotY, _pivotAsAnchor); }
    public float pivotY { get => _pivotY; set => setPivot(_pivotX, value, _pivotAsAnchor); }
    public Vector2 pivot { get => new(_pivotX, _pivotY); set => setPivot(value.X, value.Y, _pivotAsAnchor); }
    public bool pivotAsAnchor => _pivotAsAnchor;

    public void setPivot(float px, float py, bool asAnchor = false)
    {
        if (_pivotX == px && _pivotY == py && _pivotAsAnchor == asAnchor) return;
        _pivotX = px; _pivotY = py; _pivotAsAnchor = asAnchor;
        updateTransform();
    }

    public float scaleX { get => _scaleX; set => setScale(value, _scaleY); }
    public float scaleY { get => _scaleY; set => setScale(_scaleX, value); }
    public Vector2 scale { get => new(_scaleX, _scaleY); set => setScale(value.X, value.Y); }

    public void setScale(float sx, float sy)
    {
        if (_scaleX == sx && _scaleY == sy) return;
        _scaleX = sx; _scaleY = sy;
        updateTransform();
    }

    /// <summary>Degrees, clockwise on screen, about the pivot.</summary>
    public float rotation
    {
        get => _rotation;
        set
        {
            if (_rotation == value) return;
            _rotation = value;
            float rad = value * MathEx.Deg2Rad;
            _cos = MathF.Cos(rad); _sin = MathF.Sin(rad);
            updateTransform();
        }
    }

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            updateInternalVisible();
        }
    }

    /// <summary>Shown: visible itself and its group shown (parents are not looked at).</summary>
    public bool internalVisible => _internalVisible;

    /// <summary>Whether touches hit this object (and, for components, its children).</summary>
    public bool touchable { get => _touchable; set => _touchable = value; }

    /// <summary>Drawn in grey; stays touchable and clickable.</summary>
    public virtual bool grayed { get => _grayed; set => _grayed = value; }

    /// <summary>False = greyed and not touchable.</summary>
    public bool enabled
    {
        get => !_grayed && _touchable;
        set { grayed = !value; touchable = value; }
    }

    /// <summary>Text of objects that show one; empty for others.</summary>
    public virtual string text { get => ""; set { } }

    /// <summary>Picture address of objects that show one; empty for others.</summary>
    public virtual string icon { get => ""; set { } }

    /// <summary>Places the object centred in its parent (or in the UI root when it has no parent).</summary>
    public void center()
    {
        GObject? r = (GObject?)_parent ?? GRoot.inst;
        float left = (r.width - _width) * 0.5f, top = (r.height - _height) * 0.5f;
        if (_pivotAsAnchor) setXY(left + _pivotX * _width, top + _pivotY * _height);
        else setXY(left, top);
    }

    /// <summary>Gives the object the UI root's size, and keeps it so when the root is resized.</summary>
    public void makeFullScreen()
    {
        var r = GRoot.inst;
        setSize(r.width, r.height);
        if (!_followsRoot && this is not GRoot) { _followsRoot = true; r.addFollower(this); }
    }

    // ---- coordinates --------------------------------------------------------------------------------

    Vector2 pivotOffset => new(_pivotX * _width, _pivotY * _height);

    /// <summary>Where the pivot sits in the parent's local space (a scrolled parent shifts its children).</summary>
    Vector2 placement
    {
        get
        {
            var p = _pivotAsAnchor ? new Vector2(_x, _y) : new Vector2(_x + _pivotX * _width, _y + _pivotY * _height);
            return _parent == null ? p : p - _parent._scrollOffset;
        }
    }

    Vector2 rotateScale(Vector2 d)
    {
        float dx = d.X * _scaleX, dy = d.Y * _scaleY;
        return new Vector2(dx * _cos - dy * _sin, dx * _sin + dy * _cos);
    }

    /// <summary>A point of this object's top-left-based space into its parent's.</summary>
    internal Vector2 childSpaceToParent(Vector2 q) => placement + rotateScale(q - pivotOffset);

    /// <summary>A point of the parent's space into this object's top-left-based space; false when a scale is 0.</summary>
    internal bool parentToChildSpace(Vector2 p, out Vector2 q)
    {
        if (_scaleX == 0 || _scaleY == 0) { q = default; return false; }
        var d = p - placement;
        float rx = d.X * _cos + d.Y * _sin, ry = -d.X * _sin + d.Y * _cos;
        q = new Vector2(rx / _scaleX + _pivotX * _width, ry / _scaleY + _pivotY * _height);
        return true;
    }

    Vector2 stageToChildSpace(Vector2 g)
    {
        var pp = placementParent;
        var p = pp == null ? g : pp.stageToChildSpace(g);
        return parentToChildSpace(p, out var q) ? q : new Vector2(float.NaN, float.NaN);
    }

    /// <summary>A local point to stage coordinates (see the class notes for where local points start).</summary>
    public Vector2 localToGlobal(Vector2 pt)
    {
        var q = _pivotAsAnchor ? pt + pivotOffset : pt;
        for (GObject? o = this; o != null; o = o.placementParent) q = o.childSpaceToParent(q);
        return q;
    }

    /// <summary>A stage point to local coordinates; NaN when an object on the way is scaled to 0.</summary>
    public Vector2 globalToLocal(Vector2 pt)
    {
        var q = stageToChildSpace(pt);
        return _pivotAsAnchor ? q - pivotOffset : q;
    }

    /// <summary>A local point into the UI root's design space.</summary>
    public Vector2 localToRoot(Vector2 pt) => GRoot.inst.globalToLocal(localToGlobal(pt));

    public Vector2 rootToLocal(Vector2 pt) => globalToLocal(GRoot.inst.localToGlobal(pt));

    /// <summary>A local point of this object into another object's local space (the stage for null).</summary>
    public Vector2 transformPoint(Vector2 pt, GObject? targetSpace)
    {
        var g = localToGlobal(pt);
        return targetSpace == null ? g : targetSpace.globalToLocal(g);
    }

    internal void updateTransform()
    {
        var lp = placement + rotateScale(-pivotOffset);
        var t = displayObject.transform;
        t.localPosition = new Vector3(lp.X, lp.Y, _z);
        if (_rotation == 0) t.localRotation = Quaternion.Identity;
        else t.localEulerAngles = new Vector3(0, 0, _rotation);
        t.localScale = new Vector3(_scaleX, _scaleY, 1);
    }

    /// <summary>Called after the size changed.</summary>
    protected virtual void onSizeChanged() { }

    internal void updateInternalVisible()
    {
        bool v = _visible && (_group == null || _group.internalVisible);
        if (v == _internalVisible) return;
        _internalVisible = v;
        if (!_disposed) displayObject.setActive(v);
        onInternalVisibleChanged();
    }

    internal virtual void onInternalVisibleChanged() { }

    // ---- hit testing --------------------------------------------------------------------------------

    /// <summary>The topmost object under a point of the parent's space, or null.</summary>
    internal GObject? hitTest(Vector2 parentPoint)
    {
        if (_disposed || !_internalVisible || !_touchable) return null;
        if (!parentToChildSpace(parentPoint, out var local)) return null;
        return hitTestLocal(local);
    }

    /// <summary>The hit object for a point of this object's top-left-based space.</summary>
    internal virtual GObject? hitTestLocal(Vector2 local) => containsLocal(local) ? this : null;

    internal bool containsLocal(Vector2 l) => l.X >= 0 && l.Y >= 0 && l.X < _width && l.Y < _height;

    // hooks of the toolkit's own widgets, run when an event reaches the object
    internal virtual void handleTouchBegin(EventContext context) { }
    internal virtual void handleTouchEnd(EventContext context) { }
    internal virtual void handleTouchMove(EventContext context) { }
    internal virtual void handleClick(EventContext context) { }
    internal virtual void handleRollOut() { }

    // ---- events -------------------------------------------------------------------------------------

    public EventListener onClick => _onClick ??= new EventListener(this, "onClick");
    public EventListener onTouchBegin => _onTouchBegin ??= new EventListener(this, "onTouchBegin");
    public EventListener onTouchMove => _onTouchMove ??= new EventListener(this, "onTouchMove");
    public EventListener onTouchEnd => _onTouchEnd ??= new EventListener(this, "onTouchEnd");
    public EventListener onRollOver => _onRollOver ??= new EventListener(this, "onRollOver");
    public EventListener onRollOut => _onRollOut ??= new EventListener(this, "onRollOut");

    internal EventListener? listenerOf(StageEvent e) => e switch
    {
        StageEvent.Click => _onClick,
        StageEvent.TouchBegin => _onTouchBegin,
        StageEvent.TouchMove => _onTouchMove,
        StageEvent.TouchEnd => _onTouchEnd,
        StageEvent.RollOver => _onRollOver,
        StageEvent.RollOut => _onRollOut,
        _ => null,
    };

    // ---- kinds --------------------------------------------------------------------------------------

    public GComponent? asCom => this as GComponent;
    public GButton? asButton => this as GButton;
    public GLabel? asLabel => this as GLabel;
    public GTextField? asTextField => this as GTextField;
    public GRichTextField? asRichTextField => this as GRichTextField;
    public GTextInput? asTextInput => this as GTextInput;
    public GImage? asImage => this as GImage;
    public GLoader? asLoader => this as GLoader;
    public GList? asList => this as GList;
    public GGraph? asGraph => this as GGraph;
    public GGroup? asGroup => this as GGroup;
    public GProgressBar? asProgress => this as GProgressBar;
    public GSlider? asSlider => this as GSlider;
    public GComboBox? asComboBox => this as GComboBox;

    // ---- tweens -------------------------------------------------------------------------------------

    public UITweener tweenMove(Vector2 end, float duration) =>
        UITween.to(xy, end, duration).setTarget(this, UITweenProperty.XY);
    public UITweener tweenMoveX(float end, float duration) =>
        UITween.to(_x, end, duration).setTarget(this, UITweenProperty.X);
    public UITweener tweenMoveY(float end, float duration) =>
        UITween.to(_y, end, duration).setTarget(this, UITweenProperty.Y);
    public UITweener tweenScale(Vector2 end, float duration) =>
        UITween.to(scale, end, duration).setTarget(this, UITweenProperty.Scale);
    public UITweener tweenScaleX(float end, float duration) =>
        UITween.to(_scaleX, end, duration).setTarget(this, UITweenProperty.ScaleX);
    public UITweener tweenScaleY(float end, float duration) =>
        UITween.to(_scaleY, end, duration).setTarget(this, UITweenProperty.ScaleY);
    public UITweener tweenResize(Vector2 end, float duration) =>
        UITween.to(size, end, duration).setTarget(this, UITweenProperty.Size);
    public UITweener tweenFade(float end, float duration) =>
        UITween.to(_alpha, end, duration).setTarget(this, UITweenProperty.Alpha);
    public UITweener tweenRotate(float end, float duration) =>
        UITween.to(_rotation, end, duration).setTarget(this, UITweenProperty.Rotation);

    // ---- parent and disposal ------------------------------------------------------------------------

    /// <summary>Takes the object out of its parent without disposing it; nothing without a parent.</summary>
    public void removeFromParent() => _parent?.removeChild(this);

    /// <summary>
    /// Disposes the object: it leaves its parent, its tweens are killed, its touch captures end and its
    /// display object is destroyed at once. A second call does nothing.
    /// </summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_parent != null && !_parent.isDisposed) _parent.removeChild(this);
        _parent = null;
        _hostLoader = null;
        UITween.kill(this);
        Stage.forget(this);
        if (_followsRoot) GRoot.removeFollower(this);
        _onClick?.clear(); _onTouchBegin?.clear(); _onTouchMove?.clear(); _onTouchEnd?.clear();
        _onRollOver?.clear(); _onRollOut?.clear();
        EngineObject.destroyImmediate(displayObject);
    }

    // ---- package set-up -----------------------------------------------------------------------------

    internal void applyItemDefaults(PackageItem item)
    {
        packageItem = item;
        sourceWidth = item.width; sourceHeight = item.height;
        setSize(item.width, item.height);
        if (item.component != null)
        {
            var c = item.component;
            if (c.pivot is { Length: >= 2 } p) setPivot(p[0], p[1], c.pivotAsAnchor);
        }
    }

    /// <summary>Applies a node's common properties (name, geometry, flags) before the object is built.</summary>
    internal virtual void setupBeforeBuild(NodeData n)
    {
        name = n.name ?? "";
        if (n.width.HasValue || n.height.HasValue) setSize(n.width ?? _width, n.height ?? _height);
        if (n.pivot is { Length: >= 2 } p) setPivot(p[0], p[1], n.pivotAsAnchor ?? false);
        else if (n.pivotAsAnchor.HasValue) setPivot(_pivotX, _pivotY, n.pivotAsAnchor.Value);
        setXY(n.x ?? 0, n.y ?? 0);
        if (n.z.HasValue) z = n.z.Value;
        if (n.scale is { Length: >= 2 } s) setScale(s[0], s[1]);
        else if (n.scale is { Length: 1 } s1) setScale(s1[0], s1[0]);
        if (n.rotation.HasValue) rotation = n.rotation.Value;
        if (n.alpha.HasValue) alpha = n.alpha.Value;
        if (n.visible.HasValue) visible = n.visible.Value;
        if (n.touchable.HasValue) touchable = n.touchable.Value;
        if (n.grayed.HasValue) grayed = n.grayed.Value;
        if (n.clickSound != null) clickSound = n.clickSound;
        if (n.clickDeltaTime.HasValue) clickDeltaTime = n.clickDeltaTime.Value;
        if (n.data != null) data = n.data;
    }

    /// <summary>Applies a node's kind-specific values (texts, addresses, values) after the object is built.</summary>
    internal virtual void setupAfterBuild(NodeData n) { }

    public override string ToString() => $"{GetType().Name}({_name})";
}
