namespace Engine;

/// <summary>A scene object: name, own active flag, transform with ordered children, components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public GameObject() : this("GameObject", null) { }
    public GameObject(string name) : this(name, null) { }

    /// <summary>Creates an empty object, under a parent when one is given (local placement zero).</summary>
    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null) transform.setParent(parent, false);
        else Runtime.scene.addRoot(this);
    }

    public Transform transform { get; }

    /// <summary>Kept across scene changes.</summary>
    public bool isPersistent { get; internal set; }

    int _layer;

    /// <summary>Render layer (0..31); which cameras draw the object.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // the layer decides which colliders its own meet
            if (liveColliders > 0) Physics.looksAgain(this);
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active only when it and all its ancestors are.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> components => _components;

    public void setActive(bool value)
    {
        if (isDestroyed || _activeSelf == value) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        Scene.drawnChanged(this);
        onHierarchyActiveMaybeChanged(was);
    }

    internal void onHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        propagateActive(now, true);
    }

    void propagateActive(bool nowActive, bool changedHere)
    {
        // below the change, children whose own flag is off were and stay inactive
        if (!changedHere && !_activeSelf) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (nowActive) c.onBecameActive();
            else c.onBecameInactive();
            // a hook that destroyed its own component must not make the next one miss the change
            if (i < _components.Count && _components[i] != c) i--;
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var t = ch[i];
            t.gameObject.propagateActive(nowActive, false);
            if (i < ch.Count && ch[i] != t) i--;
        }
    }

    public T addComponent<T>() where T : Component, new() => (T)addComponent(new T());

    /// <summary>Adds a component made elsewhere (templates, registries).</summary>
    public Component addComponent(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException($"addComponent on destroyed object {name}");
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        c.attach(this);
        _components.Add(c);
        transform.shapeChanged();
        if (c is Renderer r) r.counted(true);
        if (c is Rigidbody || c is ITriggerStayHandler) Physics.componentsChanged(this, c, 1);
        Runtime.registerComponent(c);
        if (activeInHierarchy) c.onBecameActive();
        return c;
    }

    /// <summary>First component of type T (subclasses included) on this object.</summary>
    public T? getComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) return t;
        return null;
    }

    public Component? getComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public T getOrAddComponent<T>() where T : Component, new() => getComponent<T>() ?? addComponent<T>();

    public void getComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.isDestroyed) into.Add(t);
    }

    /// <summary>First T on this object or below it, depth first in child order; inactive ones included when asked.</summary>
    public T? getComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = getComponent<T>();
        if (own != null) return own;
        // by index: a search must not allocate an enumerator per object it visits
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.getComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>First T on this object or its ancestors.</summary>
    public T? getComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var r = t.gameObject.getComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every T on this object (when includeSelf) and below it, depth first in child order.</summary>
    public List<T> getComponentsInChildren<T>(bool includeSelf = true, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (includeSelf) getComponents(into);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.getComponentsInChildren(true, into);
        return into;
    }

    /// <summary>First object of this name anywhere in the scene (roots in order, depth first).</summary>
    public static GameObject? find(string name)
    {
        foreach (var r in Runtime.scene.roots)
        {
            if (r.isDestroyed) continue;
            if (r.name == name) return r;
            var t = r.transform.findDeep(name);
            if (t != null && !t.gameObject.isDestroyed) return t.gameObject;
        }
        return null;
    }

    /// <summary>Keeps this root object across scene changes.</summary>
    public static void dontDestroyOnLoad(GameObject go)
    {
        go.transform.root.gameObject.isPersistent = true;
    }

    internal void removeComponent(Component c)
    {
        if (!_components.Remove(c)) return;
        transform.shapeChanged();
        if (c is Rigidbody || c is ITriggerStayHandler) Physics.componentsChanged(this, c, -1);
        if (c is Renderer r) r.counted(false);
    }

    /// <summary>Renderers with a material on this object and below it, enabled or not: a walk for the
    /// renderers the passes draw skips nothing it could find when it leaves a subtree without any.</summary>
    internal int renderersBelow;

    internal void countRenderers(int delta)
    {
        if (delta == 0) return;
        for (var t = transform; t != null; t = t.parent) t.gameObject.renderersBelow += delta;
    }

    /// <summary>Components that hear every phase of a trigger contact (their contacts are tested every phase).</summary>
    internal int stayHandlers;

    /// <summary>Colliders of this object taking part in contacts now.</summary>
    internal int liveColliders;

    /// <summary>Flags the tree destroyed without running any hook (the engine was started afresh).</summary>
    internal void abandon()
    {
        foreach (var ch in transform.children.ToArray()) ch.gameObject.abandon();
        foreach (var c in _components) c.isDestroyed = true;
        isDestroyed = true;
    }

    internal override void destroyNow()
    {
        if (isDestroyed) return;
        bool wasActive = activeInHierarchy;
        // children first, then own components, like tearing down a tree bottom up
        // hooks may destroy siblings at once, so the index is checked against the shrinking lists
        var ch = transform.children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            if (i >= ch.Count) continue;
            ch[i].gameObject.destroyNow();
        }
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i >= _components.Count) continue;
            var c = _components[i];
            if (wasActive) c.onBecameInactive();
            c.destroyNow();
        }
        isDestroyed = true;
        if (transform.parent != null) transform.parent.removeChildInternal(transform);
        else Runtime.scene.removeRoot(this);
    }
}
