using System.Numerics;
using System.Reflection;
using Engine;

namespace Gui;

/// <summary>
/// A UI object with children, controllers and transitions. Children draw in index order (later ones
/// over earlier ones) and are hit-tested the other way round. A component is hit by its own area only
/// when it is <see cref="opaque"/>: components built from a package are opaque unless the package says
/// otherwise, components made in code are not, so empty full-screen layers let touches through.
/// </summary>
public class GComponent : GObject
{
    internal readonly List<GObject> _children = new();
    List<Controller>? _controllers;
    List<Transition>? _transitions;

    public GComponent()
    {
        if (UpdateList.overridesUpdate(GetType())) UpdateList.add(this);
    }

    /// <summary>Hit by its own rectangle, not only through its children.</summary>
    public bool opaque { get; set; }

    /// <summary>
    /// A child whose rectangle clips what the component draws: only inside it, or with
    /// <see cref="reversedMask"/> everywhere but inside it (a dim layer with a hole). Drawing only; touches
    /// are not clipped.
    /// </summary>
    public GObject? mask { get; set; }

    public bool reversedMask { get; set; }

    /// <summary>Draw-call batching hint; no headless effect.</summary>
    public bool batching { get; set; }

    /// <summary>The scroll state of scrolling components (lists); null for others.</summary>
    public ScrollPane? scrollPane { get; internal set; }

    /// <summary>How far the content is scrolled; children are drawn and hit that much up and left.</summary>
    internal Vector2 _scrollOffset;

    internal void setScrollOffset(Vector2 offset)
    {
        if (offset == _scrollOffset) return;
        _scrollOffset = offset;
        for (int i = 0; i < _children.Count; i++) _children[i].updateTransform();
    }

    // ---- children -----------------------------------------------------------------------------------

    public int numChildren => _children.Count;
    public IReadOnlyList<GObject> children => _children;

    public GObject getChildAt(int index) => _children[index];

    /// <summary>First direct child with this exact name, or null.</summary>
    public GObject? getChild(string name)
    {
        for (int i = 0; i < _children.Count; i++) if (_children[i].name == name) return _children[i];
        return null;
    }

    /// <summary>First direct child whose name contains the text, or null.</summary>
    public GObject? getChildContaining(string part)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].name.Contains(part, StringComparison.Ordinal)) return _children[i];
        return null;
    }

    /// <summary>A child down a path of direct-child names separated by '.', or null.</summary>
    public GObject? getChildByPath(string path)
    {
        GComponent? com = this;
        GObject? obj = null;
        foreach (var part in path.Split('.'))
        {
            if (com == null) return null;
            obj = com.getChild(part);
            if (obj == null) return null;
            com = obj as GComponent;
        }
        return obj;
    }

    /// <summary>
    /// Depth-first search of the descendants by exact name: the direct children in index order, each
    /// tested before its own subtree; the component itself is not tested.
    /// </summary>
    public GObject? findChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.name == name) return c;
            if (c is GComponent gc)
            {
                var r = gc.findChild(name);
                if (r != null) return r;
            }
        }
        return null;
    }

    public int getChildIndex(GObject child) => _children.IndexOf(child);

    public GObject addChild(GObject child) => addChildAt(child, child._parent == this ? _children.Count - 1 : _children.Count);

    public GObject addChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (isDisposed) { Log.Warning($"GComponent({name}).addChild: the component is disposed"); return child; }
        if (child.isDisposed) { Log.Warning($"GComponent({name}).addChild: child {child.name} is disposed"); return child; }
        for (GObject? p = this; p != null; p = p.placementParent)
            if (p == child) throw new InvalidOperationException("a UI object cannot be added below itself");
        if (child._parent == this)
        {
            setChildIndex(child, index);
            return child;
        }
        if (index < 0 || index > _children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        child._parent?.removeChild(child);
        index = inOrder(child, index);
        _children.Insert(index, child);
        child._parent = this;
        var t = child.displayObject.transform;
        t.setParent(displayObject.transform, false);
        if (_scrollOffset != Vector2.Zero) child.updateTransform();
        syncSiblingIndex(index);
        onChildAdded(child);
        return child;
    }

    public GObject? removeChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i < 0) return null;
        return removeChildAt(i, dispose);
    }

    public GObject removeChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        child._parent = null;
        if (!child.isDisposed && !child.displayObject.isDestroyed)
        {
            child.displayObject.transform.setParent(null, false);
            if (_scrollOffset != Vector2.Zero) child.updateTransform();
        }
        onChildRemoved(child);
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Removes the children from begin to end (inclusive; -1 = the last).</summary>
    public void removeChildren(int beginIndex = 0, int endIndex = -1, bool dispose = false)
    {
        if (endIndex < 0 || endIndex >= _children.Count) endIndex = _children.Count - 1;
        for (int i = endIndex; i >= beginIndex && i < _children.Count; i--) removeChildAt(i, dispose);
    }

    /// <summary>Moves a child to an index, clamped to the child range and to the places its sorting order allows.</summary>
    public void setChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException("not a child of this component", nameof(child));
        _children.RemoveAt(old);
        index = inOrder(child, Math.Clamp(index, 0, _children.Count));
        _children.Insert(index, child);
        if (old == index) return;
        syncSiblingIndex(index);
        onChildOrderChanged();
    }

    /// <summary>The index nearest the asked one that keeps the children (the child not among them) in
    /// ascending sorting order: after every sibling of a lower order, before every one of a higher.</summary>
    int inOrder(GObject child, int index)
    {
        int order = child.sortingOrder, lo = 0, hi = _children.Count;
        while (lo < _children.Count && _children[lo].sortingOrder < order) lo++;
        while (hi > lo && _children[hi - 1].sortingOrder > order) hi--;
        return Math.Clamp(index, lo, hi);
    }

    /// <summary>A child whose sorting order changed goes to the end of the places its new order allows.</summary>
    internal void keepInOrder(GObject child) => setChildIndex(child, _children.Count);

    void syncSiblingIndex(int index)
    {
        var t = _children[index].displayObject.transform;
        int at = index == 0 ? 0 : _children[index - 1].displayObject.transform.getSiblingIndex() + 1;
        if (t.getSiblingIndex() < at) at--;
        t.setSiblingIndex(at);
    }

    internal virtual void onChildAdded(GObject child) { }
    internal virtual void onChildRemoved(GObject child) { }
    internal virtual void onChildOrderChanged() { }

    /// <summary>Layout is explicit; kept so callers can ask for up-to-date bounds.</summary>
    public virtual void ensureBoundsCorrect() { }

    // ---- controllers and transitions ----------------------------------------------------------------

    public IReadOnlyList<Controller> controllers => (IReadOnlyList<Controller>?)_controllers ?? Array.Empty<Controller>();

    public Controller? getController(string name)
    {
        if (_controllers == null) return null;
        for (int i = 0; i < _controllers.Count; i++) if (_controllers[i].name == name) return _controllers[i];
        return null;
    }

    public Controller? getControllerAt(int index) =>
        _controllers != null && index >= 0 && index < _controllers.Count ? _controllers[index] : null;

    public void addController(Controller controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        (_controllers ??= new()).Add(controller);
        controller.owner = this;
    }

    public IReadOnlyList<Transition> transitions => (IReadOnlyList<Transition>?)_transitions ?? Array.Empty<Transition>();

    /// <summary>The transition of that name, or null.</summary>
    public Transition? getTransition(string name)
    {
        if (_transitions == null) return null;
        for (int i = 0; i < _transitions.Count; i++) if (_transitions[i].name == name) return _transitions[i];
        return null;
    }

    public Transition? getTransitionAt(int index) =>
        _transitions != null && index >= 0 && index < _transitions.Count ? _transitions[index] : null;

    internal void addTransition(Transition t) => (_transitions ??= new()).Add(t);

    /// <summary>Plays a transition by name. An unknown name logs a warning and calls back at once.</summary>
    public void playTransition(string name, Action? onComplete = null)
    {
        var t = getTransition(name);
        if (t == null)
        {
            Log.Warning($"GComponent({this.name}): no transition \"{name}\"");
            if (onComplete != null)
            {
                try { onComplete(); } catch (Exception e) { Log.Exception($"GComponent({this.name}): the transition callback threw", e); }
            }
            return;
        }
        t.play(onComplete);
    }

    // ---- building -----------------------------------------------------------------------------------

    /// <summary>
    /// Builds the component from its package item: children (nested items through the object factory,
    /// so registered classes are built complete), groups, controllers (their first pages applied),
    /// transitions and the parts of buttons, labels, bars and sliders; then runs <see cref="onConstruct"/>.
    /// Called by the toolkit once for objects made from a package item; a subclass that overrides it
    /// calls the base first.
    /// </summary>
    public virtual void ConstructFromResource()
    {
        var data = packageItem?.component;
        if (data != null)
        {
            opaque = data.opaque ?? true;
            if (data.scroll && scrollPane == null) scrollPane = new ScrollPane(this);
            PackageBuilder.buildChildren(this, packageItem!, data);
            constructParts(data);
        }
        onConstruct();
    }

    /// <summary>Hook after the component is built from its package item; empty in the base.</summary>
    protected virtual void onConstruct() { }

    internal virtual void constructParts(ComponentData data) { }

    /// <summary>
    /// Per-frame hook, run in the update phase for components on the stage whose class overrides it;
    /// empty in the base.
    /// </summary>
    public virtual void onUpdate() { }

    // ---- touches ------------------------------------------------------------------------------------

    // a component that scrolls drags its content with a finger that moves over it
    internal override void handleTouchBegin(EventContext context) => scrollPane?.touchBegin(context);
    internal override void handleTouchMove(EventContext context) => scrollPane?.touchMove(context);
    internal override void handleTouchEnd(EventContext context) => scrollPane?.touchEnd(context);

    internal override GObject? hitTestLocal(Vector2 local)
    {
        // what scrolls shows only inside the view: touches outside it never reach the content
        if (scrollPane != null && width > 0 && height > 0 && !containsLocal(local)) return null;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var r = _children[i].hitTest(local);
            if (r != null) return r;
        }
        return opaque && containsLocal(local) ? this : null;
    }

    // ---- disposal -----------------------------------------------------------------------------------

    /// <summary>Stops the transitions (without their callbacks), disposes the children, then the component.</summary>
    public override void Dispose()
    {
        if (isDisposed) return;
        if (_transitions != null)
            for (int i = 0; i < _transitions.Count; i++) _transitions[i].stop(false, false);
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i >= _children.Count) continue;
            var c = _children[i];
            c._parent = null;
            c.Dispose();
        }
        _children.Clear();
        UpdateList.remove(this);
        base.Dispose();
    }
}

/// <summary>Components whose class overrides <see cref="GComponent.onUpdate"/>, run once per frame.</summary>
internal static class UpdateList
{
    static readonly Dictionary<Type, bool> _overrides = new();
    static readonly List<GComponent> _list = new();
    static bool _dirty;

    internal static bool overridesUpdate(Type t)
    {
        if (_overrides.TryGetValue(t, out var b)) return b;
        var m = t.GetMethod(nameof(GComponent.onUpdate), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        b = m != null && m.DeclaringType != typeof(GComponent);
        _overrides[t] = b;
        return b;
    }

    internal static void add(GComponent c) => _list.Add(c);
    internal static void remove(GComponent c) { _dirty = true; }

    internal static void reset() { _list.Clear(); _dirty = false; }

    internal static void tick()
    {
        int n = _list.Count;
        for (int i = 0; i < n && i < _list.Count; i++)
        {
            var c = _list[i];
            if (c.isDisposed) { _dirty = true; continue; }
            if (!c.onStage) continue;
            try { c.onUpdate(); }
            catch (Exception e) { Log.Exception($"{c.GetType().Name}({c.name}).onUpdate threw", e, c); }
        }
        if (_dirty)
        {
            _dirty = false;
            _list.RemoveAll(static c => c.isDisposed);
        }
    }
}
