using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object in a left-handed, y-up frame: yaw θ faces (sin θ, 0, cos θ).
/// Euler angles are degrees applied z, then x, then y (roll, pitch, yaw). What is set reads back
/// exactly, world values included: a world position, rotation or Euler set below a parent reads back
/// as set until this transform or one of its ancestors moves; otherwise world values are derived
/// through the parent chain on read.
/// </summary>
public sealed class Transform
{
    // every change of a local placement or parent takes the next stamp; a world value set on a child
    // stays valid while no ancestor carries a later stamp than the one noted when it was set
    static long s_lastStamp;

    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Vector3? _localEuler; // what was last set as Euler angles, so it reads back exactly
    long _stamp;

    Vector3 _setPosition; long _setPositionChain = -1;
    Quaternion _setRotation; long _setRotationChain = -1;
    Vector3 _setEuler; long _setEulerChain = -1;

    internal Transform(GameObject owner) { gameObject = owner; }

    static long s_lastShape;
    long _shape;

    /// <summary>Changes whenever an object at or below this transform gains or loses a component or a
    /// child, or children below it change order. While it stays the same, a search below this transform
    /// that ignores placement and active flags finds what it found before.</summary>
    public long shapeStamp => _shape;

    internal void shapeChanged()
    {
        long v = ++s_lastShape;
        for (var t = this; t != null; t = t.parent) t._shape = v;
    }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform getChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public Transform root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; _setPositionChain = -1; touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localEuler = null; _setRotationChain = -1; _setEulerChain = -1; touch(); }
    }

    public Vector3 localScale { get => _localScale; set { _localScale = value; touch(); } }

    /// <summary>The Euler angles last set locally, when the local rotation came from them.</summary>
    internal Vector3? localEulerSet => _localEuler;

    public Vector3 localEulerAngles
    {
        get => _localEuler ?? MathEx.toEuler(_localRotation);
        set { localRotation = MathEx.fromEuler(value); _localEuler = value; }
    }

    public Vector3 position
    {
        get
        {
            if (parent == null) return _localPosition;
            return stillSet(_setPositionChain) ? _setPosition : parent.transformPoint(_localPosition);
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            localPosition = parent.inverseTransformPoint(value);
            _setPosition = value;
            _setPositionChain = ancestorStamp();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (parent == null) return _localRotation;
            return stillSet(_setRotationChain) ? _setRotation : Quaternion.Normalize(parent.rotation * _localRotation);
        }
        set
        {
            if (parent == null) { localRotation = value; return; }
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
            _setRotation = value;
            _setRotationChain = ancestorStamp();
        }
    }

    public Vector3 eulerAngles
    {
        get
        {
            if (parent == null) return localEulerAngles;
            return stillSet(_setEulerChain) ? _setEuler : MathEx.toEuler(rotation);
        }
        set
        {
            if (parent == null) { localEulerAngles = value; return; }
            rotation = MathEx.fromEuler(value);
            _setEuler = value;
            _setEulerChain = _setRotationChain;
        }
    }

    public Vector3 lossyScale => parent == null ? _localScale : parent.lossyScale * _localScale;

    void touch()
    {
        _stamp = ++s_lastStamp;
        if (_movedMark != s_moveMark) markMoved();
    }

    // a change marks the transform and everything below it with the current move mark, once per mark: a
    // transform marked has all its descendants marked, so a marked one stops the walk
    static int s_moveMark = 1;
    int _movedMark;

    void markMoved()
    {
        _movedMark = s_moveMark;
        // the next contact phase looks at the colliders that moved, and at no other
        if (gameObject.liveColliders > 0) Physics.looksAgain(gameObject);
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._movedMark != s_moveMark) c.markMoved();
        }
    }

    /// <summary>Whether this transform or one of its ancestors changed (placement or parent) since the
    /// contact phase last moved the mark on.</summary>
    internal bool movedSinceMark => _movedMark == s_moveMark;

    /// <summary>Starts a new move mark: from now on only later changes count as moved.</summary>
    internal static void nextMoveMark() => s_moveMark++;

    /// <summary>Whether a world value set with this ancestor stamp still holds.</summary>
    bool stillSet(long chain) => chain >= 0 && chain == ancestorStamp();

    /// <summary>The latest stamp among the ancestors: any later move of one of them gives a larger one.</summary>
    long ancestorStamp()
    {
        long m = 0;
        for (var p = parent; p != null; p = p.parent) if (p._stamp > m) m = p._stamp;
        return m;
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 transformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t != null)
        {
            p = t._localPosition + Vector3.Transform(p * t._localScale, t._localRotation);
            t = t.parent;
        }
        return p;
    }

    /// <summary>A direction in local space to world space (no scale, no translation).</summary>
    public Vector3 transformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);

    public Vector3 inverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.inverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(div(p.X, _localScale.X), div(p.Y, _localScale.Y), div(p.Z, _localScale.Z));
    }

    static float div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Re-parents. With worldPositionStays the world placement is kept, else the local one.</summary>
    public void setParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            if (newParent != null)
            {
                newParent._children.Remove(this);
                newParent._children.Add(this);
                newParent.shapeChanged();
                Scene.drawnChanged(gameObject);
            }
            return;
        }
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform below itself");

        var wasActive = gameObject.activeInHierarchy;
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        int below = gameObject.renderersBelow;
        if (parent != null) { parent._children.Remove(this); parent.gameObject.countRenderers(-below); parent.shapeChanged(); }
        else Runtime.scene.removeRoot(gameObject);
        parent = newParent;
        if (parent != null) { parent._children.Add(this); parent.gameObject.countRenderers(below); parent.shapeChanged(); }
        else Runtime.scene.addRoot(gameObject);
        Scene.drawnChanged(gameObject);
        _setPositionChain = _setRotationChain = _setEulerChain = -1;
        touch();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(div(ws.X, ps.X), div(ws.Y, ps.Y), div(ws.Z, ps.Z));
        }
        gameObject.onHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Keeps only the world rotation; the local position and scale are taken as they are.</summary>
    public void setParentKeepRotation(Transform? newParent)
    {
        var wr = rotation;
        setParent(newParent, false);
        rotation = wr;
    }

    public void detachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].setParent(null, true);
    }

    /// <summary>Moves this child to an index among its siblings.</summary>
    public void setSiblingIndex(int index)
    {
        if (parent == null) return;
        parent._children.Remove(this);
        index = Math.Clamp(index, 0, parent._children.Count);
        parent._children.Insert(index, this);
        parent.shapeChanged();
        Scene.drawnChanged(gameObject);
    }

    public int getSiblingIndex() => parent?._children.IndexOf(this) ?? 0;
    public void setAsFirstSibling() => setSiblingIndex(0);
    public void setAsLastSibling() => setSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name (first match), or null.</summary>
    public Transform? find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Descendant by name: depth first, each child before its subtree, this one excluded.</summary>
    public Transform? findDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var r = c.findDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool isChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    public void lookAt(Vector3 worldPoint) => lookAt(worldPoint, Vector3.UnitY);

    public void lookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.lookRotation(dir, worldUp);
    }

    public void translate(Vector3 delta) => position += delta;

    internal void removeChildInternal(Transform child)
    {
        if (!_children.Remove(child)) return;
        gameObject.countRenderers(-child.gameObject.renderersBelow);
        shapeChanged();
        Scene.drawnChanged(child.gameObject);
    }
}
